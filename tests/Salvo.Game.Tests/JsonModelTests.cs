/*
 * Pins the contract of the JSON node model: which node type a number's text gives, how nodes are
 * written back, and how the two families of accessors differ. The Opt accessors convert where they
 * can and otherwise return the caller's default, while the As accessors throw on a node of the
 * wrong kind. Parsing splits in a similar way: Parse throws on malformed text, and OptParse
 * answers with a default. The tests share no state; each works on nodes of its own.
 */
using System.Globalization;

namespace Salvo.Game.Tests;

public class JsonModelTests
{
    /// <summary>
    /// Text with neither mark nor exponent takes the first of int, long and double that can hold
    /// it, so 2147483648, one past int.MaxValue, becomes a JLong. With a mark or exponent it is a
    /// JFloat, unless the value lies past the float range of about 3.4e38, as 1e39 does.
    /// </summary>
    [Theory]
    [InlineData("5", typeof(JInt))]
    [InlineData("-0", typeof(JInt))]
    [InlineData("2147483647", typeof(JInt))]
    [InlineData("2147483648", typeof(JLong))]
    [InlineData("-9223372036854775808", typeof(JLong))]
    [InlineData("9223372036854775808", typeof(JDouble))]
    [InlineData("1.5", typeof(JFloat))]
    [InlineData("1e3", typeof(JFloat))]
    [InlineData("1E-2", typeof(JFloat))]
    [InlineData("1e39", typeof(JDouble))]
    [InlineData("1.0e308", typeof(JDouble))]
    public void Numbers_are_typed_by_their_text(string text, Type expected)
    {
        var t = JToken.Parse(text)!;
        Assert.IsType(expected, t);
        Assert.Equal(JType.Number, t.Type);
    }

    [Fact]
    public void Decimal_text_reads_back_with_float_precision()
    {
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold. The double writes it
        // exactly, but the mark in the text makes the reader choose JFloat, which rounds it to
        // 16777216.
        var written = new JDouble(16777217d).ToString();
        Assert.Equal("16777217.0", written);
        var back = Assert.IsType<JFloat>(JToken.Parse(written));
        Assert.Equal(16777216d, back.AsDouble());
    }

    /// <summary>
    /// The added ".0" keeps a whole real from reading back as a JInt. 1E+20 needs none because its
    /// exponent already marks it as real, and NaN and infinity become null because JSON has no
    /// number for them.
    /// </summary>
    [Theory]
    [InlineData(3d, "3.0")]
    [InlineData(1e20, "1E+20")]
    [InlineData(0.5, "0.5")]
    [InlineData(-2d, "-2.0")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    public void Reals_are_written_with_a_decimal_mark(double value, string text) =>
        Assert.Equal(text, new JDouble(value).ToString());

    [Fact]
    public void Written_text_is_ascii_and_round_trips()
    {
        var o = new JObject
        {
            ["name"] = "金币 \"quoted\" \\ back\n\t\b\f\r\u0001\u007f😀",
            ["n"] = 7,
            ["big"] = 1L << 40,
            ["f"] = 2.5f,
            ["ok"] = true,
            ["nil"] = (string?)null,
            ["list"] = JArray.From(new JToken[] { 1, "two", new JObject() }),
        };
        var text = o.ToString();
        Assert.All(text, c => Assert.InRange(c, (char)0x20, (char)0x7E));
        Assert.Contains("\\\"quoted\\\"", text);
        Assert.Contains("\\u91d1", text);
        var back = JObject.Parse(text)!;
        Assert.Equal(text, back.ToString());
        Assert.Equal(o["name"].AsString(), back["name"].AsString());
        Assert.Equal(JObject.Parse(o.ToFormatString())!.ToString(), text);
    }

    [Fact]
    public void Missing_members_answer_defaults_without_being_added()
    {
        var o = new JObject { ["a"] = 1 };
        // The lookup hands out a JNone carrying the asked name. It must not be inserted, or merely
        // reading a member would change the count and the written text.
        var missing = o["missing"];
        Assert.Equal(7, missing.OptInt(7));
        Assert.Equal("missing", missing.Name);
        Assert.True(missing.IsNone);
        Assert.Equal(1, o.Count);
        Assert.False(o.ContainsKey("missing"));
    }

    [Fact]
    public void Reassigning_a_member_keeps_its_place()
    {
        var o = new JObject { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        o["b"] = "x";
        Assert.Equal("{\"a\":1,\"b\":\"x\",\"c\":3}", o.ToString());
        // Removing gives up the place, so the re-added member goes to the end; the lookup by name
        // must still find it after the others have moved up.
        o.Remove("a");
        o["a"] = 9;
        Assert.Equal("{\"b\":\"x\",\"c\":3,\"a\":9}", o.ToString());
        Assert.Equal(9, o["a"].AsInt());
    }

    /// <summary>
    /// The long is 2^33 + 3. As a number node it is cut to its low 32 bits, which gives 3. Reals
    /// lose their fraction toward zero, so -2.75 gives -2.
    /// </summary>
    public static TheoryData<JToken, int, double, string?, bool> LenientCases() => new()
    {
        // node, OptInt(-1), OptDouble(-1), OptString(null), OptBool(false)
        { new JInt(5), 5, 5.0, "5", false },
        { new JLong(1L << 33 | 3), 3, (double)(1L << 33 | 3), (1L << 33 | 3).ToString(CultureInfo.InvariantCulture), false },
        { new JFloat(-2.75f), -2, -2.75, "-2.75", false },
        { new JString("12"), 12, 12.0, "12", false },
        // Text outside the int range gives the default instead of wrapping; as a long it reads whole.
        { new JString("8589934595"), -1, 8589934595.0, "8589934595", false },
        { new JString("-2147483649"), -1, -2147483649.0, "-2147483649", false },
        { new JString("2147483647"), int.MaxValue, 2147483647.0, "2147483647", false },
        { new JString("abc"), -1, -1.0, "abc", false },
        { new JString("TRUE"), -1, -1.0, "TRUE", true },
        { new JBool(true), -1, -1.0, "True", true },
        { new JNull(), -1, -1.0, null, false },
        { new JNone("x"), -1, -1.0, null, false },
        { new JObject(), -1, -1.0, null, false },
        { new JArray(), -1, -1.0, null, false },
    };

    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Lenient_accessors_follow_the_conversion_table(JToken node, int i, double d, string? s, bool b)
    {
        Assert.Equal(i, node.OptInt(-1));
        Assert.Equal(d, node.OptDouble(-1), 5);
        Assert.Equal(s, node.OptString(null));
        Assert.Equal(b, node.OptBool(false));
    }

    [Fact]
    public void Strict_accessors_name_the_operation_token_and_member()
    {
        var o = JObject.Parse("{\"price\":\"12\",\"list\":[1,2]}")!;
        // OptInt would turn this "12" into 12, but AsInt accepts number nodes only.
        var e = Assert.Throws<JInvalidTypeException>(() => o["price"].AsInt());
        Assert.Equal("Try to do AsInt() on String token! (name=\"price\")", e.Message);
        var r = Assert.Throws<JIndexOutOfRangeException>(() => o["list"].AsArray()[2]);
        Assert.Equal("Index 2 out of array range! (count=2,name=\"list\")", r.Message);
        Assert.Throws<JInvalidTypeException>(() => new JInt(1).Count);
        // Between number types the strict accessors still convert: fractions are cut toward zero,
        // and a long keeps its low 32 bits, so 0x1_0000_0005 gives 5.
        Assert.Equal(3, new JFloat(3.9f).AsInt());
        Assert.Equal(-3L, new JDouble(-3.9).AsLong());
        Assert.Equal(unchecked((int)0x1_0000_0005L), new JLong(0x1_0000_0005L).AsInt());
    }

    [Fact]
    public void Parse_of_the_wrong_kind_gives_none_or_an_empty_default()
    {
        // Well-formed text of another kind gives null, as does blank text. Only malformed text
        // makes Parse throw.
        Assert.Null(JObject.Parse("[1,2]"));
        Assert.Equal(0, JObject.OptParse("[1,2]").Count);
        Assert.Equal(0, JObject.OptParse("{broken").Count);
        Assert.Equal(0, JArray.OptParse("{}").Count);
        Assert.Null(JToken.Parse("   "));
        Assert.Throws<JParseException>(() => JObject.Parse("{\"a\":}"));
        var def = new JInt(1);
        Assert.Same(def, JToken.OptParse("nope", def));
    }

    [Fact]
    public void Paths_and_index_members_reach_nested_nodes()
    {
        // A numeric path segment indexes an array, while on an object a number looks up the member
        // of that name, so o[3] finds "3". A path that breaks off midway ends in a none node, not
        // an exception.
        var o = JObject.Parse("{\"a\":{\"b\":[10,20,{\"c\":\"deep\"}]},\"3\":\"three\"}")!;
        Assert.Equal(20, o.Get("a.b.1").AsInt());
        Assert.Equal("deep", o.Get("a.b.2.c").AsString());
        Assert.True(o.Get("a.x.y").IsNone);
        Assert.Equal("three", o[3].AsString());
        Assert.Equal(10, o["a"]["b"].AsArray()["0"].AsInt());
        Assert.True(new JInt(1).Get("p").IsNone);
    }

    [Fact]
    public void Storing_none_stores_an_explicit_null()
    {
        // A none node means "not there", which a stored member cannot be, so the object keeps a
        // null in its place.
        var o = new JObject { ["x"] = new JNone("x") };
        Assert.True(o["x"].IsNull);
        Assert.Equal("{\"x\":null}", o.ToString());
        Assert.Equal(DayOfWeek.Friday, new JInt(5).AsEnum<DayOfWeek>());
        Assert.Equal(DayOfWeek.Monday, new JString("x").OptEnum(DayOfWeek.Monday));
    }
}
