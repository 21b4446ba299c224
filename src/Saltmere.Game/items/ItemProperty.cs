using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Typed item properties: their kinds, their catalogue entries, the six numeric records and the named value.</summary>
public static class ItemProperty
{
    /// <summary>The kinds of property value. The numbers are stored in saves: keep them.</summary>
    public enum Type { None = 0, Bool = 1, Int = 2, IntRange = 3, RandomInt = 4, Float = 5, FloatRange = 6, RandomFloat = 7, String = 8, Sound = 9, Sprite = 10 }

    /// <summary>One entry of the database's property catalogue.</summary>
    public struct Definition
    {
        public string m_Name;
        public Type m_Type;
        public bool m_Savable;

        public Definition(string name, Type type, bool savable) { m_Name = name; m_Type = type; m_Savable = savable; }

        public readonly string Name => m_Name;
        public readonly Type Type => m_Type;
        /// <summary>A loaded item takes its saved value; otherwise it keeps the definition's initial value.</summary>
        public readonly bool Savable => m_Savable;
    }

    private static string Text(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    public struct Int
    {
        public int m_Current;
        public int m_Default;

        public Int(int current, int @default) { m_Current = current; m_Default = @default; }

        public int Current { readonly get => m_Current; set => m_Current = value; }
        public readonly int Default => m_Default;
        public readonly float Ratio => m_Current / (float)m_Default;
        public override readonly string ToString() => Text(m_Current);
    }

    public struct IntRange
    {
        public int m_Current;
        public int m_Min;
        public int m_Max;

        public IntRange(int current, int min, int max) { m_Min = min; m_Max = max; m_Current = Math.Clamp(current, min, Math.Max(min, max)); }

        public int Current { readonly get => m_Current; set => m_Current = Math.Clamp(value, m_Min, Math.Max(m_Min, m_Max)); }
        public int Min { readonly get => m_Min; set => m_Min = value; }
        public int Max { readonly get => m_Max; set => m_Max = value; }
        public readonly float Ratio => m_Current / (float)m_Max;
        public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{m_Current} / {m_Max}");
    }

    public struct RandomInt
    {
        public int m_Min;
        public int m_Max;

        public RandomInt(int min, int max) { m_Min = min; m_Max = max; }

        public int Min { readonly get => m_Min; set => m_Min = value; }
        public int Max { readonly get => m_Max; set => m_Max = value; }
        /// <summary>A uniform whole number from min up to max, max excluded (min when they are equal).</summary>
        public readonly int RandomValue => GetRandomValue(CurrentRandom());
        public readonly int GetRandomValue(RandomSource random) => random.Range(m_Min, m_Max);
        public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{m_Min} - {m_Max}");
    }

    public struct Float
    {
        public float m_Current;
        public float m_Default;

        public Float(float current, float @default) { m_Current = current; m_Default = @default; }

        public float Current { readonly get => m_Current; set => m_Current = value; }
        public readonly float Default => m_Default;
        public readonly float Ratio => m_Current / m_Default;
        public override readonly string ToString() => Text(m_Current);
    }

    public struct FloatRange
    {
        public float m_Current;
        public float m_Min;
        public float m_Max;

        public FloatRange(float current, float min, float max) { m_Min = min; m_Max = max; m_Current = Math.Clamp(current, min, Math.Max(min, max)); }

        public float Current { readonly get => m_Current; set => m_Current = Math.Clamp(value, m_Min, Math.Max(m_Min, m_Max)); }
        public float Min { readonly get => m_Min; set => m_Min = value; }
        public float Max { readonly get => m_Max; set => m_Max = value; }
        public readonly float Ratio => m_Current / m_Max;
        public override readonly string ToString() => $"{Text(m_Current)} / {Text(m_Max)}";
    }

    public struct RandomFloat
    {
        public float m_Min;
        public float m_Max;

        public RandomFloat(float min, float max) { m_Min = min; m_Max = max; }

        public float Min { readonly get => m_Min; set => m_Min = value; }
        public float Max { readonly get => m_Max; set => m_Max = value; }
        /// <summary>A uniform number from min to max, both included.</summary>
        public readonly float RandomValue => GetRandomValue(CurrentRandom());
        public readonly float GetRandomValue(RandomSource random) => random.Range(m_Min, m_Max);
        public override readonly string ToString() => $"{Text(m_Min)} - {Text(m_Max)}";
    }

    private static RandomSource CurrentRandom()
        => World.Current?.Random ?? throw new InvalidOperationException("A random property value needs a running world; pass its RandomSource.");

    /// <summary>
    /// One named, typed property value. Only the field that <see cref="Type"/> names means anything; all
    /// of them are saved (but the sound, the picture and the notification, which never are).
    /// </summary>
    public sealed class Value
    {
        public string m_Name = "";
        public Type m_Type;
        public bool m_Bool;
        public Int m_Int;
        public IntRange m_IntRange;
        public RandomInt m_RandomInt;
        public Float m_Float;
        public FloatRange m_FloatRange;
        public RandomFloat m_RandomFloat;
        public string? m_String;
        [SaveIgnore] public AudioClip? m_Sound;
        [SaveIgnore] public Sprite? m_Sprite;

        /// <summary>Sent with this value after every <see cref="SetValue"/> that stored something.</summary>
        public Message<Value> Changed { get; private set; } = new();

        public string Name => m_Name;
        public Type Type => m_Type;
        public bool Bool => m_Bool;
        public Int Int => m_Int;
        public IntRange IntRange => m_IntRange;
        public RandomInt RandomInt => m_RandomInt;
        public Float Float => m_Float;
        public FloatRange FloatRange => m_FloatRange;
        public RandomFloat RandomFloat => m_RandomFloat;
        public string? String => m_String;
        public AudioClip? Sound => m_Sound;
        public Sprite? Sprite => m_Sprite;

        /// <summary>The meaningful field for the kind, boxed; null for <see cref="Type.None"/>.</summary>
        public object? CurrentValue => m_Type switch
        {
            Type.Bool => m_Bool,
            Type.Int => m_Int,
            Type.IntRange => m_IntRange,
            Type.RandomInt => m_RandomInt,
            Type.Float => m_Float,
            Type.FloatRange => m_FloatRange,
            Type.RandomFloat => m_RandomFloat,
            Type.String => m_String,
            Type.Sound => m_Sound,
            Type.Sprite => m_Sprite,
            _ => null,
        };

        /// <summary>
        /// Stores <paramref name="value"/> in the field of kind <paramref name="type"/> (not of this value's own
        /// kind, which stays) and sends <see cref="Changed"/>. A value of another type is a programming error.
        /// </summary>
        public void SetValue(Type type, object? value)
        {
            switch (type)
            {
                case Type.None: return;
                case Type.Bool: m_Bool = Exactly<bool>(type, value); break;
                case Type.Int: m_Int = Exactly<Int>(type, value); break;
                case Type.IntRange: m_IntRange = Exactly<IntRange>(type, value); break;
                case Type.RandomInt: m_RandomInt = Exactly<RandomInt>(type, value); break;
                case Type.Float: m_Float = Exactly<Float>(type, value); break;
                case Type.FloatRange: m_FloatRange = Exactly<FloatRange>(type, value); break;
                case Type.RandomFloat: m_RandomFloat = Exactly<RandomFloat>(type, value); break;
                case Type.String: m_String = OrNull<string>(type, value); break;
                case Type.Sound: m_Sound = OrNull<AudioClip>(type, value); break;
                case Type.Sprite: m_Sprite = OrNull<Sprite>(type, value); break;
                default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a property kind");
            }
            Changed.Send(this);
        }

        /// <summary>As <c>SetValue(Type.Int, value)</c> without boxing the number: for values written every shot (a magazine).</summary>
        public void SetValue(Int value)
        {
            m_Int = value;
            Changed.Send(this);
        }

        /// <summary>As <c>SetValue(Type.Float, value)</c> without boxing the number: for values written every tick (a fire's times).</summary>
        public void SetValue(Float value)
        {
            m_Float = value;
            Changed.Send(this);
        }

        private static T Exactly<T>(Type type, object? value) where T : struct
            => value is T t && value.GetType() == typeof(T) ? t : throw WrongType(type, value, typeof(T));

        private static T? OrNull<T>(Type type, object? value) where T : class
            => value == null ? null : value.GetType() == typeof(T) ? (T)value : throw WrongType(type, value, typeof(T));

        private static InvalidCastException WrongType(Type type, object? value, System.Type expected)
            => new($"A {type} property value needs a {expected.Name}, not {(value == null ? "null" : value.GetType().Name)}.");

        /// <summary>A copy of every field, with a new notification of its own.</summary>
        public Value GetClone() => new()
        {
            m_Name = m_Name, m_Type = m_Type, m_Bool = m_Bool, m_Int = m_Int, m_IntRange = m_IntRange, m_RandomInt = m_RandomInt,
            m_Float = m_Float, m_FloatRange = m_FloatRange, m_RandomFloat = m_RandomFloat, m_String = m_String, m_Sound = m_Sound, m_Sprite = m_Sprite,
        };

        /// <summary>The text descriptions show for this value.</summary>
        public override string ToString() => m_Type switch
        {
            Type.Bool => m_Bool ? "True" : "False",
            Type.Int => m_Int.ToString(),
            Type.IntRange => m_IntRange.ToString(),
            Type.RandomInt => m_RandomInt.ToString(),
            Type.Float => m_Float.ToString(),
            Type.FloatRange => m_FloatRange.ToString(),
            Type.RandomFloat => m_RandomFloat.ToString(),
            Type.String => m_String ?? "",
            _ => m_Name,
        };
    }
}
