/*
 * Fixes the exact JSON that saves are written in and what the reader accepts or refuses. Record
 * tests go through SaveJson.Serialize and Deserialize, mostly with Sample, whose members cover the
 * supported kinds of value. Number and nesting tests drive SaveJsonWriter and SaveJsonReader
 * directly, with Write collecting the text. Expected texts are compared character by character, so
 * a change of format shows up here.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

public class SaveJsonTests
{
    /// <summary>
    /// The gap between 0 and 7 shows that the enum is stored by its value, not by its name or its
    /// position.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 7 }

    /// <summary>
    /// The order of the members is the order in the expected text below, so moving one here breaks
    /// that test. Defaults other than zero show whether a value came from the text or was left
    /// alone.
    /// </summary>
    public sealed class Sample
    {
        public float ratio = 1f;
        public double precise;
        public int count;
        public long big;
        public bool flag;
        public string? label;
        public Mood mood;
        public int? maybe;
        public List<int> numbers = new();
        public string[] names = Array.Empty<string>();
        public Dictionary<string, float> weights = new();
        public Inner inner = new();
        [SaveIgnore] public int ignored = 5;
        /// <summary>
        /// Private, so it is saved only because of the attribute; the Hidden property lets a test
        /// read it and is itself not saved.
        /// </summary>
        [SaveMember] private int hidden = 3;
        /// <summary>
        /// Written under the name given in the attribute, but it has no setter. The reader must
        /// accept the member in a text, such as the 99 below, without storing it.
        /// </summary>
        [SaveMember("Derived")] public int DerivedValue => count * 2;

        public int Hidden => hidden;
    }

    public struct Inner
    {
        public float a;
        public float b;
        /// <summary>
        /// default(Inner) would skip this constructor and leave a at 0. Reading a text without "a"
        /// must give 2, so the reader has to start from a constructed value.
        /// </summary>
        public Inner() { a = 2f; b = 0f; }
    }

    private static string Write(Action<SaveJsonWriter> write)
    {
        using var w = new SaveJsonWriter();
        write(w);
        return w.ToString();
    }

    /// <summary>
    /// A whole number gets ".0", but a number with an exponent gets nothing added. Negative zero
    /// keeps its sign. JSON has no NaN or infinity, so a bare value of that kind becomes 0.0.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3f, "-3.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.PositiveInfinity, "0.0")]
    public void Floats_are_shortest_with_a_decimal_point_or_an_exponent(float value, string expected)
        => Assert.Equal(expected, Write(w => w.Number(value)));

    /// <summary>
    /// Random bit patterns reach very small and very large values that chosen samples would miss,
    /// and the fixed seed makes a failure repeatable. Bits are compared because == takes 0.0 and
    /// -0.0 as equal. Values that aren't finite are skipped, since they are written as 0.0 and
    /// can't come back.
    /// </summary>
    [Fact]
    public void Floats_and_doubles_read_back_bit_for_bit()
    {
        var random = new RandomSource(11);
        for (int i = 0; i < 2000; i++)
        {
            float f = BitConverter.Int32BitsToSingle((int)random.NextUInt());
            if (!float.IsFinite(f)) continue;
            var text = Write(w => w.Number(f));
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(new SaveJsonReader(text).ReadSingle()));
            // The first draw fills the upper 32 bits and the second the lower 32.
            double d = BitConverter.Int64BitsToDouble(((long)random.NextUInt() << 32) | random.NextUInt());
            if (!double.IsFinite(d)) continue;
            var dt = Write(w => w.Number(d));
            Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(new SaveJsonReader(dt).ReadDouble()));
        }
    }

    /// <summary>
    /// 1L &lt;&lt; 40 is beyond the range of int, so it shows that a long is written in full. The
    /// member marked SaveIgnore is absent, an empty array stays on one line, and a null is written
    /// out instead of being left out.
    /// </summary>
    [Fact]
    public void A_record_is_written_in_declaration_order_with_two_space_indents()
    {
        var s = new Sample { count = 2, big = 1L << 40, flag = true, label = "a\"b\\c\nd", mood = Mood.Angry, numbers = { 1, 2 }, weights = { ["x"] = 0.5f } };
        Assert.Equal(
            "{\n" +
            "  \"ratio\": 1.0,\n" +
            "  \"precise\": 0.0,\n" +
            "  \"count\": 2,\n" +
            "  \"big\": 1099511627776,\n" +
            "  \"flag\": true,\n" +
            "  \"label\": \"a\\\"b\\\\c\\nd\",\n" +
            "  \"mood\": 7,\n" +
            "  \"maybe\": null,\n" +
            "  \"numbers\": [\n" +
            "    1,\n" +
            "    2\n" +
            "  ],\n" +
            "  \"names\": [],\n" +
            "  \"weights\": {\n" +
            "    \"x\": 0.5\n" +
            "  },\n" +
            "  \"inner\": {\n" +
            "    \"a\": 2.0,\n" +
            "    \"b\": 0.0\n" +
            "  },\n" +
            "  \"hidden\": 3,\n" +
            "  \"Derived\": 4\n" +
            "}", SaveJson.Serialize(s));
    }

    /// <summary>
    /// The unknown member holds an object with an array in it, so the reader has to skip a whole
    /// nested value, not just one token.
    /// </summary>
    [Fact]
    public void A_record_reads_back_in_any_member_order_and_white_space()
    {
        var text = "{ \"Derived\" : 99, \"inner\":{\"b\":1.5},\r\n\t\"label\":\"\\u00e9\\/x\", \"unknown\": {\"deep\": [1, {\"x\": null}]},"
                 + " \"numbers\": [3,4], \"mood\": 7, \"maybe\": 12, \"hidden\": 8, \"ignored\": 1, \"ratio\": 0.5 }";
        var s = SaveJson.Deserialize<Sample>(text);
        Assert.Equal("é/x", s.label);
        Assert.Equal(new[] { 3, 4 }, s.numbers);
        Assert.Equal(Mood.Angry, s.mood);
        Assert.Equal(12, s.maybe);
        Assert.Equal(8, s.Hidden);
        Assert.Equal(5, s.ignored);           // not a saved member
        Assert.Equal(0.5f, s.ratio);
        Assert.Equal(1.5f, s.inner.b);
        Assert.Equal(2f, s.inner.a);          // missing members keep the record's defaults
    }

    /// <summary>
    /// Each level escapes the quotes and backslashes of the one inside it: the quote in the label
    /// has 1 backslash in inner, 3 in outer and 7 in file. Reading must take off exactly one level
    /// at a time.
    /// </summary>
    [Fact]
    public void Text_nested_in_text_survives_two_levels_of_escaping()
    {
        var inner = SaveJson.Serialize(new Sample { label = "quote \" slash \\ tab \t ctl \u0001 line\u2028 ё" });
        var outer = Write(w => { w.BeginObject(); w.Name("state"); w.String(inner); w.EndObject(); });
        var file = Write(w => { w.BeginArray(); w.String(outer); w.EndArray(); });

        var r = new SaveJsonReader(file);
        r.ReadArrayStart();
        Assert.True(r.NextElement());
        var outerBack = r.ReadString()!;
        var r2 = new SaveJsonReader(outerBack);
        r2.ReadObjectStart();
        Assert.True(r2.NextMember());
        Assert.Equal(inner, r2.ReadString());
        Assert.Equal(outer, outerBack);
        Assert.DoesNotContain('\n', file.Split('\n')[1]);   // each nested text is one line of the outer one
    }

    /// <summary>
    /// The defaults are not zero, so falling back to a default can be told from writing 0.0.
    /// </summary>
    public sealed class WithDefaults
    {
        public float speed = 4f;
        public double weight = 2.5;
        public List<float> samples = new();
    }

    /// <summary>
    /// A member falls back to the value it has in a new record, here 4 and 2.5. An element of a
    /// list has no such default and becomes 0.
    /// </summary>
    [Fact]
    public void A_float_that_is_not_finite_is_written_as_its_default()
    {
        var text = SaveJson.Serialize(new WithDefaults { speed = float.NaN, weight = double.NegativeInfinity, samples = { float.PositiveInfinity, 1f } });
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
        var back = SaveJson.Deserialize<WithDefaults>(text);
        Assert.Equal(4f, back.speed);
        Assert.Equal(2.5, back.weight);
        Assert.Equal(new[] { 0f, 1f }, back.samples);
    }

    /// <summary>
    /// Numbers that don't fit are refused, not rounded or cut: 1.5 and 99999999999 for an int,
    /// 1e999 for a float. Null is refused for inner because a struct can't hold it. The message
    /// must also give the line and column.
    /// </summary>
    [Theory]
    [InlineData("", "ends early")]
    [InlineData("{\"count\": 1", "ends early")]
    [InlineData("{\"count\" 1}", "expected ':'")]
    [InlineData("{\"count\": 1,}", "trailing comma")]
    [InlineData("{\"count\": NaN}", "expected a number")]
    [InlineData("{\"count\": 01}", "not a JSON number")]
    [InlineData("{\"count\": 1.5}", "whole number")]
    [InlineData("{\"count\": 99999999999}", "does not fit")]
    [InlineData("{\"ratio\": 1e999}", "finite number")]
    [InlineData("{\"label\": \"open}", "not closed")]
    [InlineData("{\"flag\": \"yes\"}", "true or false")]
    [InlineData("{\"count\": 1} x", "after the end")]
    [InlineData("[1]", "expected an object")]
    [InlineData("{\"inner\": null}", "found null")]
    public void Text_that_does_not_fit_the_record_is_refused_with_its_place(string text, string reason)
    {
        var e = Assert.Throws<SaveFormatException>(() => SaveJson.Deserialize<Sample>(text));
        Assert.Contains(reason, e.Message);
        Assert.Matches(@"\(line \d+, column \d+\)", e.Message);
    }

    public sealed class Polymorphic
    {
        public object? anything;
    }

    public interface IShape;

    public sealed class HoldsInterface
    {
        public IShape? shape;
    }

    [Fact]
    public void No_type_named_in_a_text_is_looked_up()
    {
        // A "$type" member is just an unknown member: the record type comes from the code.
        var s = SaveJson.Deserialize<WithDefaults>("{\"$type\": \"System.IO.FileInfo, System.IO\", \"speed\": 1.0}");
        Assert.Equal(1f, s.speed);
        Assert.Throws<NotSupportedException>(() => SaveJson.Deserialize<Polymorphic>("{\"anything\": 1}"));
        // The shape is null here and Serialize still throws, so the declared type of the member
        // decides, not the value in it.
        Assert.Throws<NotSupportedException>(() => SaveJson.Serialize(new HoldsInterface()));
    }

    /// <summary>
    /// The keys are in neither alphabetical nor reverse order, so sorting them would fail the test
    /// in both directions.
    /// </summary>
    [Fact]
    public void Maps_keep_insertion_order()
    {
        var map = new OrderedDictionary<string, int> { ["zeta"] = 1, ["alpha"] = 2, ["mid"] = 3 };
        var text = SaveJson.Serialize(map);
        Assert.Equal("{\n  \"zeta\": 1,\n  \"alpha\": 2,\n  \"mid\": 3\n}", text);
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, SaveJson.Deserialize<OrderedDictionary<string, int>>(text).Keys);
    }
}
