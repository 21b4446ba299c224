/*
 * Turns typed state into JSON text and back through one contract object per type. SaveJson takes
 * SaveContract<T>.Instance, or goes through BoxedContract when the type is known only at run time;
 * on first use ContractFactory picks the class that handles the type. Contracts for collections,
 * nullable values and records call the contracts of their elements or members in turn, passing
 * along the same writer or reader. RecordContract does its reflection in its constructor and
 * compiles accessors that later writes and reads reuse. A contract must consume its whole value,
 * because the next read starts where it stopped.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Saltmere.Game;

/// <summary>Writes a field that is not public, or a property, into the saved state; a property without a setter is written and not read back.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SaveMemberAttribute : Attribute
{
    public SaveMemberAttribute(string? key = null) => Key = key;
    /// <summary>The JSON key; the member's own name when not given.</summary>
    public string? Key { get; }
}

/// <summary>Keeps a public field out of the saved state.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SaveIgnoreAttribute : Attribute;

/// <summary>
/// Turns state records into save texts and back. A record is a class (with a constructor without
/// arguments) or a struct; its public instance fields are written in declaration order under their own
/// names, base class first, then fields and properties marked <see cref="SaveMemberAttribute"/>
/// follow the same order rule. Values: bool, whole numbers, float, double, string, enums (as numbers),
/// nullable values, arrays, lists, maps with text keys (in insertion order) and nested records.
/// A text is always read into the type the code asks for: no type named in the text is ever looked up.
/// A float that is not finite is written as the member's default value.
/// </summary>
public static class SaveJson
{
    public static string Serialize<T>(T value)
    {
        using var w = new SaveJsonWriter();
        SaveContract<T>.Instance.Write(w, value);
        return w.ToString();
    }

    /// <summary>
    /// Writes into the caller's writer, which stays open and remains the caller's to dispose, so a
    /// record can be placed inside a larger text.
    /// </summary>
    public static void Serialize<T>(SaveJsonWriter writer, T value) => SaveContract<T>.Instance.Write(writer, value);

    /// <summary>
    /// The given type, not the value's run-time type, selects the contract; a value that cannot be
    /// cast to it throws.
    /// </summary>
    public static string Serialize(object value, Type type)
    {
        using var w = new SaveJsonWriter();
        BoxedContract.For(type).WriteBoxed(w, value);
        return w.ToString();
    }

    public static T Deserialize<T>(string text)
    {
        var r = new SaveJsonReader(text);
        var v = SaveContract<T>.Instance.Read(r);
        r.ReadEnd();
        return v;
    }

    public static object? Deserialize(string text, Type type)
    {
        var r = new SaveJsonReader(text);
        var v = BoxedContract.For(type).ReadBoxed(r);
        r.ReadEnd();
        return v;
    }

    /// <summary>Builds the type's contract now, so that a type that cannot be saved fails here with its reason.</summary>
    public static void Check(Type type) => BoxedContract.For(type);
}

/// <summary>
/// Lets code that holds only a Type use a contract without knowing its type argument, at the cost
/// of boxing structs.
/// </summary>
internal interface IBoxedContract
{
    void WriteBoxed(SaveJsonWriter w, object? value);
    object? ReadBoxed(SaveJsonReader r);
}

internal static class BoxedContract
{
    private static readonly ConcurrentDictionary<Type, IBoxedContract> s_byType = new();

    /// <summary>
    /// Reflection runs when a type is first asked for; later calls are a dictionary lookup. If
    /// creation throws, nothing is stored and the next call tries again.
    /// </summary>
    public static IBoxedContract For(Type type) => s_byType.GetOrAdd(type, static t =>
        (IBoxedContract)typeof(SaveContract<>).MakeGenericType(t).GetProperty(nameof(SaveContract<int>.Instance))!.GetValue(null)!);
}

/// <summary>How one type is written and read. One instance per type, built on first use.</summary>
public abstract class SaveContract<T> : IBoxedContract
{
    private static SaveContract<T>? s_instance;

    /// <summary>
    /// Two threads may both find null and build a contract each. Either one works, because
    /// contracts hold no state that changes after construction; a new contract must keep to that.
    /// </summary>
    public static SaveContract<T> Instance => s_instance ??= (SaveContract<T>)ContractFactory.Create(typeof(T));

    public abstract void Write(SaveJsonWriter w, T value);
    public abstract T Read(SaveJsonReader r);

    void IBoxedContract.WriteBoxed(SaveJsonWriter w, object? value) => Write(w, (T)value!);
    object? IBoxedContract.ReadBoxed(SaveJsonReader r) => Read(r);
}

internal static class ContractFactory
{
    /// <summary>
    /// The order of the tests matters: exact types and known collections come first, then the
    /// refusals, and whatever is left is treated as a record. Support for a new type has to be
    /// added above the refusals that would catch it.
    /// </summary>
    public static object Create(Type t)
    {
        if (t == typeof(bool)) return new BoolContract();
        if (t == typeof(string)) return new StringContract();
        if (t == typeof(int)) return new Int32Contract();
        if (t == typeof(long)) return new Int64Contract();
        if (t == typeof(float)) return new SingleContract();
        if (t == typeof(double)) return new DoubleContract();
        // The narrow types share one contract that goes through long. The range of uint fits in a
        // long, that of ulong does not, which is why ulong has its own contract.
        if (t == typeof(short)) return new NarrowContract<short>(short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return new NarrowContract<byte>(byte.MinValue, byte.MaxValue);
        if (t == typeof(sbyte)) return new NarrowContract<sbyte>(sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(ushort)) return new NarrowContract<ushort>(ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return new NarrowContract<uint>(uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong)) return new UInt64Contract();
        if (t.IsEnum) return Make(typeof(EnumContract<>), t);
        // The contract is closed over the underlying type: for int? it is NullableContract<int>,
        // which is a SaveContract<int?>.
        if (Nullable.GetUnderlyingType(t) is { } u) return Make(typeof(NullableContract<>), u);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw Unsupported(t, "only one-dimensional arrays are saved");
            return Make(typeof(ArrayContract<>), t.GetElementType()!);
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return Make(typeof(ListContract<>), args[0]);
            if (def == typeof(Dictionary<,>) || def == typeof(OrderedDictionary<,>))
            {
                if (args[0] != typeof(string)) throw Unsupported(t, "map keys must be texts");
                // Only the value type is passed on, as the key type is fixed to string by now.
                return Make(def == typeof(Dictionary<,>) ? typeof(DictionaryContract<>) : typeof(OrderedMapContract<>), args[1]);
            }
        }
        // IsPrimitive is also true for int, bool and the other types accepted above, so this test
        // must stay below them.
        if (t.IsPrimitive || t == typeof(decimal) || t == typeof(char) || t == typeof(nint) || t == typeof(nuint))
            throw Unsupported(t, "this kind of number is not saved");
        if (t.IsInterface || t.IsAbstract || t == typeof(object))
            throw Unsupported(t, "a saved member needs a concrete type; the text never names one");
        if (typeof(Delegate).IsAssignableFrom(t)) throw Unsupported(t, "delegates are not state");
        if (typeof(Saltmere.Engine.EngineObject).IsAssignableFrom(t) || t == typeof(Saltmere.Engine.Transform))
            throw Unsupported(t, "engine objects are not state; save an id instead");
        if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) throw Unsupported(t, "not a data type");
        return Make(typeof(RecordContract<>), t);
    }

    /// <summary>
    /// Needs a constructor without arguments on the contract class. For a record, that constructor
    /// is where its members are checked.
    /// </summary>
    private static object Make(Type generic, Type arg) => Activator.CreateInstance(generic.MakeGenericType(arg))!;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw themselves,
    /// also after a ?? operator.
    /// </summary>
    internal static NotSupportedException Unsupported(Type t, string why) => new($"'{t.Name}' can't be saved: {why}.");
}

// ---- values ---------------------------------------------------------------------------------

internal sealed class BoolContract : SaveContract<bool>
{
    public override void Write(SaveJsonWriter w, bool value) => w.Bool(value);
    public override bool Read(SaveJsonReader r) => r.ReadBoolean();
}

internal sealed class StringContract : SaveContract<string>
{
    public override void Write(SaveJsonWriter w, string value) => w.String(value);
    public override string Read(SaveJsonReader r) => r.ReadString()!;
}

internal sealed class Int32Contract : SaveContract<int>
{
    public override void Write(SaveJsonWriter w, int value) => w.Number(value);
    public override int Read(SaveJsonReader r) => r.ReadInt32();
}

internal sealed class Int64Contract : SaveContract<long>
{
    public override void Write(SaveJsonWriter w, long value) => w.Number(value);
    public override long Read(SaveJsonReader r) => r.ReadInt64();
}

internal sealed class UInt64Contract : SaveContract<ulong>
{
    public override void Write(SaveJsonWriter w, ulong value) => w.Number(value);
    public override ulong Read(SaveJsonReader r) => r.ReadUInt64();
}

internal sealed class NarrowContract<T>(long min, long max) : SaveContract<T> where T : struct
{
    public override void Write(SaveJsonWriter w, T value) => w.Number(Convert.ToInt64(value));

    public override T Read(SaveJsonReader r)
    {
        var v = r.ReadInt64();
        // Reading as long first lets an oversized number be refused: 300 for a byte is an error
        // here and does not wrap round to 44.
        if (v < min || v > max) throw r.Error($"{v} does not fit a {typeof(T).Name}");
        return (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}

internal sealed class SingleContract : SaveContract<float>
{
    public override void Write(SaveJsonWriter w, float value) => w.Number(value);
    public override float Read(SaveJsonReader r) => r.ReadSingle();
}

internal sealed class DoubleContract : SaveContract<double>
{
    public override void Write(SaveJsonWriter w, double value) => w.Number(value);
    public override double Read(SaveJsonReader r) => r.ReadDouble();
}

/// <summary>Enums are written as their numbers, as the scene data stores them.</summary>
internal sealed class EnumContract<T> : SaveContract<T> where T : struct, Enum
{
    /// <summary>
    /// The size alone does not tell how to read the bits: a byte enum value of 200 taken as sbyte
    /// would be written as -56.
    /// </summary>
    private static readonly bool s_unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

    public override void Write(SaveJsonWriter w, T value)
    {
        if (s_unsigned) w.Number(ToUInt64(value));
        else w.Number(ToInt64(value));
    }

    public override T Read(SaveJsonReader r)
    {
        if (s_unsigned)
        {
            ulong u = r.ReadUInt64();
            return FromBits(u);
        }
        long v = r.ReadInt64();
        return FromBits((ulong)v);
    }

    /// <summary>
    /// Reinterprets the enum's bytes as a signed number of the same size, without boxing; widening
    /// to long then keeps the sign.
    /// </summary>
    private static long ToInt64(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    private static ulong ToUInt64(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, ushort>(ref v),
        4 => Unsafe.As<T, uint>(ref v),
        _ => Unsafe.As<T, ulong>(ref v),
    };

    /// <summary>
    /// Keeps as many low bits as the enum has. A signed -1 arrives with all 64 bits set; for an
    /// enum of one byte 0xFF is stored, which is -1 again.
    /// </summary>
    private static T FromBits(ulong bits)
    {
        T result = default;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref result) = (byte)bits; break;
            case 2: Unsafe.As<T, ushort>(ref result) = (ushort)bits; break;
            case 4: Unsafe.As<T, uint>(ref result) = (uint)bits; break;
            default: Unsafe.As<T, ulong>(ref result) = bits; break;
        }
        return result;
    }
}

internal sealed class NullableContract<T> : SaveContract<T?> where T : struct
{
    public override void Write(SaveJsonWriter w, T? value)
    {
        if (value.HasValue) SaveContract<T>.Instance.Write(w, value.GetValueOrDefault());
        else w.Null();
    }

    /// <summary>
    /// TryReadNull must come first: the inner contract expects a real value.
    /// </summary>
    public override T? Read(SaveJsonReader r) => r.TryReadNull() ? null : SaveContract<T>.Instance.Read(r);
}

// ---- collections ----------------------------------------------------------------------------

internal sealed class ArrayContract<T> : SaveContract<T[]>
{
    public override void Write(SaveJsonWriter w, T[] value)
    {
        // Null and empty are kept apart: a null array is written as null, an empty one as an array
        // without elements.
        if (value is null) { w.Null(); return; }
        var c = SaveContract<T>.Instance;
        w.BeginArray();
        for (int i = 0; i < value.Length; i++) c.Write(w, value[i]);
        w.EndArray();
    }

    public override T[] Read(SaveJsonReader r)
    {
        if (r.TryReadNull()) return null!;
        var c = SaveContract<T>.Instance;
        // The text does not state the length up front, so the elements are gathered in a list and
        // copied at the end.
        var list = new List<T>();
        r.ReadArrayStart();
        while (r.NextElement()) list.Add(c.Read(r));
        return list.ToArray();
    }
}

internal sealed class ListContract<T> : SaveContract<List<T>>
{
    public override void Write(SaveJsonWriter w, List<T> value)
    {
        if (value is null) { w.Null(); return; }
        var c = SaveContract<T>.Instance;
        w.BeginArray();
        for (int i = 0; i < value.Count; i++) c.Write(w, value[i]);
        w.EndArray();
    }

    /// <summary>
    /// Builds a new list each time. A list that a record's constructor has filled is therefore
    /// replaced, not added to.
    /// </summary>
    public override List<T> Read(SaveJsonReader r)
    {
        if (r.TryReadNull()) return null!;
        var c = SaveContract<T>.Instance;
        var list = new List<T>();
        r.ReadArrayStart();
        while (r.NextElement()) list.Add(c.Read(r));
        return list;
    }
}

// Both kinds of map are written and read alike; only the map made on reading differs.
internal abstract class StringMapContract<TMap, T> : SaveContract<TMap> where TMap : class, IDictionary<string, T>
{
    /// <summary>
    /// Supplies the empty map for each read, the one step that depends on the map type.
    /// </summary>
    protected abstract TMap Create();

    public override void Write(SaveJsonWriter w, TMap value)
    {
        if (value is null) { w.Null(); return; }
        var c = SaveContract<T>.Instance;
        w.BeginObject();
        foreach (var (k, v) in value) { w.Name(k); c.Write(w, v); }
        w.EndObject();
    }

    public override TMap Read(SaveJsonReader r)
    {
        if (r.TryReadNull()) return null!;
        var c = SaveContract<T>.Instance;
        var map = Create();
        r.ReadObjectStart();
        // The name has to be read before its value. Assigning through the indexer means that a
        // repeated key keeps the last value, where Add would throw.
        while (r.NextMember()) { var k = r.ReadName(); map[k] = c.Read(r); }
        return map;
    }
}

internal sealed class DictionaryContract<T> : StringMapContract<Dictionary<string, T>, T>
{
    /// <summary>
    /// The comparer of the saved map is not written; a map that has been read compares keys by
    /// exact character codes, so "A" and "a" are two entries.
    /// </summary>
    protected override Dictionary<string, T> Create() => new(StringComparer.Ordinal);
}

internal sealed class OrderedMapContract<T> : StringMapContract<OrderedDictionary<string, T>, T>
{
    protected override OrderedDictionary<string, T> Create() => new(StringComparer.Ordinal);
}

// ---- records --------------------------------------------------------------------------------

internal delegate F RefGetter<T, F>(ref T target);
/// <summary>
/// The target goes by reference so that setting a member of a struct changes the caller's variable
/// and not a copy.
/// </summary>
internal delegate void RefSetter<T, F>(ref T target, F value);

/// <summary>
/// Hides the member's own type, so that a record can keep bindings of different types in one array.
/// </summary>
internal abstract class MemberBinding<T>(string key, bool readable)
{
    public string Key { get; } = key;
    /// <summary>False for members that are written but never read back.</summary>
    public bool Readable { get; } = readable;
    public abstract void Write(SaveJsonWriter w, ref T target);
    public abstract void Read(SaveJsonReader r, ref T target);
}

internal sealed class MemberBinding<T, F> : MemberBinding<T>
{
    private readonly RefGetter<T, F> _get;
    private readonly RefSetter<T, F>? _set;
    /// <summary>
    /// The member's value in a freshly made record, written in place of a NaN or an infinity.
    /// </summary>
    private readonly F _fallback;

    /// <summary>
    /// A missing setter is what makes the binding unreadable; the base class takes Readable from
    /// it.
    /// </summary>
    public MemberBinding(string key, RefGetter<T, F> get, RefSetter<T, F>? set, F fallback) : base(key, set != null)
    {
        _get = get;
        _set = set;
        _fallback = fallback;
    }

    public override void Write(SaveJsonWriter w, ref T target)
    {
        var v = _get(ref target);
        // typeof tests fold away per instantiation: only float and double members pay for the check.
        if (typeof(F) == typeof(float) && !float.IsFinite(Unsafe.As<F, float>(ref v))) v = _fallback;
        else if (typeof(F) == typeof(double) && !double.IsFinite(Unsafe.As<F, double>(ref v))) v = _fallback;
        // The contract of the member's type is looked up here and not when the binding is built. A
        // record may therefore contain a list of its own type without endless construction, and a
        // member type without a contract fails only when it is first written or read.
        SaveContract<F>.Instance.Write(w, v);
    }

    /// <summary>
    /// Callable only while Readable is true, since _set is null otherwise; RecordContract.Read
    /// tests that first.
    /// </summary>
    public override void Read(SaveJsonReader r, ref T target) => _set!(ref target, SaveContract<F>.Instance.Read(r));
}

internal sealed class RecordContract<T> : SaveContract<T>
{
    private readonly MemberBinding<T>[] _members;
    private readonly string[] _keys;
    private readonly Func<T> _create;

    public RecordContract()
    {
        var type = typeof(T);
        _create = BuildFactory(type);
        // One instance is made just to learn the members' default values, so a record's
        // constructor runs once more than there are records and should not have side effects.
        var sample = _create();
        var members = new List<MemberBinding<T>>();
        foreach (var m in SavedMembers(type))
            members.Add(Bind(m, sample));
        _members = members.ToArray();
        _keys = members.Select(m => m.Key).ToArray();
        // Keys are compared by exact characters across the whole class chain, so a public field
        // that hides a public base field of the same name is refused too, unless one of them is
        // given another key.
        var dup = _keys.GroupBy(k => k, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw ContractFactory.Unsupported(type, $"two members use the key \"{dup.Key}\"");
    }

    /// <summary>
    /// For a struct, value is already this method's own copy, and the reference passed to the
    /// bindings points to that copy.
    /// </summary>
    public override void Write(SaveJsonWriter w, T value)
    {
        if (value is null) { w.Null(); return; }
        w.BeginObject();
        var members = _members;
        for (int i = 0; i < members.Length; i++)
        {
            w.Name(members[i].Key);
            members[i].Write(w, ref value);
        }
        w.EndObject();
    }

    public override T Read(SaveJsonReader r)
    {
        if (r.TryReadNull())
        {
            // A struct has no null to return, so null in the text is an error; a class simply
            // yields null.
            if (typeof(T).IsValueType) throw r.Error($"expected an object for {typeof(T).Name}, found null");
            return default!;
        }
        // Starting from a constructed record means that a member missing from the text keeps the
        // value its constructor gave it.
        var value = _create();
        r.ReadObjectStart();
        // Index at which the next key is expected. Write emits keys in the order of _keys, so
        // after member 0 the next is probably member 1. After the last member it equals the number
        // of keys.
        int hint = 0;
        while (r.NextMember())
        {
            int i = r.MatchName(_keys, hint);
            // Unknown keys and members that are only written still have a value in the text, which
            // must be skipped to reach the next name.
            if (i < 0 || !_members[i].Readable) { r.SkipValue(); continue; }
            _members[i].Read(r, ref value);
            hint = i + 1;
        }
        return value;
    }

    private static Func<T> BuildFactory(Type type)
    {
        if (type.IsValueType) return Expression.Lambda<Func<T>>(Expression.New(type)).Compile();
        // A private constructor is accepted as well. The compiled delegate is kept, so reading a
        // record needs no reflection.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw ContractFactory.Unsupported(type, "a saved record needs a constructor without arguments");
        return Expression.Lambda<Func<T>>(Expression.New(ctor)).Compile();
    }

    /// <summary>Fields, then marked properties, of each class from the base down, each in declaration order.</summary>
    private static IEnumerable<MemberInfo> SavedMembers(Type type)
    {
        // Pushed from the derived class up and taken off in reverse: for C : B : A the loop below
        // sees A, B, C.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        // DeclaredOnly stops inherited members from being listed twice, and asking each class in
        // turn also finds private fields of base classes, which a query on the derived type leaves
        // out.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Reflection promises no order for fields; sorting by metadata token gives the
            // declaration order that the text follows.
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                // Leaves out the hidden backing fields of automatic properties; a property is
                // saved through its own mark below.
                if (f.IsDefined(typeof(SaveIgnoreAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SaveMemberAttribute))) yield return f;
            }
            foreach (var p in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                // Being public is not enough for a property: it needs the mark, and SaveIgnore
                // wins if both are present.
                if (p.IsDefined(typeof(SaveIgnoreAttribute)) || !p.IsDefined(typeof(SaveMemberAttribute))) continue;
                if (p.GetMethod == null || p.GetIndexParameters().Length > 0)
                    throw ContractFactory.Unsupported(type, $"the saved property '{p.Name}' needs a getter and no index");
                yield return p;
            }
        }
    }

    private static MemberBinding<T> Bind(MemberInfo m, T sample)
    {
        var memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        var key = m.GetCustomAttribute<SaveMemberAttribute>()?.Key ?? m.Name;
        // The member's type is known only at run time, so the generic method is closed over it by
        // reflection, once per member.
        var make = typeof(RecordContract<T>).GetMethod(nameof(BindTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(memberType);
        // Invoke wraps whatever BindTyped throws; the catch unwraps it so that the exception with
        // the reason comes out itself.
        try { return (MemberBinding<T>)make.Invoke(null, new object?[] { m, key, sample })!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    private static MemberBinding<T> BindTyped<F>(MemberInfo m, string key, T sample)
    {
        // Must be a by-reference parameter to match RefGetter and RefSetter. The same parameter
        // object and access expression serve both lambdas.
        var target = Expression.Parameter(typeof(T).MakeByRefType(), "target");
        var value = Expression.Parameter(typeof(F), "value");
        MemberExpression access = m is FieldInfo fi ? Expression.Field(target, fi) : Expression.Property(target, (PropertyInfo)m);
        var get = Expression.Lambda<RefGetter<T, F>>(access, target).Compile();
        RefSetter<T, F>? set = null;
        // A setter of any visibility counts, so a property with a private setter is read back too.
        bool writable = m switch
        {
            FieldInfo field => !field.IsInitOnly && !field.IsLiteral,
            PropertyInfo prop => prop.SetMethod != null,
            _ => false,
        };
        if (writable) set = Expression.Lambda<RefSetter<T, F>>(Expression.Assign(access, value), target, value).Compile();
        else if (m is FieldInfo) throw ContractFactory.Unsupported(typeof(T), $"the saved field '{m.Name}' is read-only");
        F fallback = default!;
        // Example: a field declared as 5f that holds NaN is written as 5. If the default is itself
        // not finite, zero takes its place. The getter runs on a new record here, so a marked
        // property must be readable straight after construction.
        if (sample is not null)
        {
            var s = sample;
            fallback = get(ref s);
            if (fallback is float fl && !float.IsFinite(fl)) fallback = default!;
            if (fallback is double db && !double.IsFinite(db)) fallback = default!;
        }
        return new MemberBinding<T, F>(key, get, set, fallback);
    }
}
