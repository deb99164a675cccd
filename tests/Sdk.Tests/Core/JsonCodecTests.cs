/*
 * Pins down the JSON dialect of the two codecs, JSON and JsonSerializer: which texts decode, which
 * .NET type each value gets, and the exact text written for each value. Table-driven theories feed
 * shared helpers that run a case through either codec, with a sentinel object marking texts that
 * must be refused. Further tests cover nesting depth, self-reference, culture and float accuracy,
 * the last against .NET's own parsing and formatting. Reading and writing are tied together by the
 * round-trip cases, so a change of number typing on one side usually needs a matching change on
 * the other.
 */
using System.Globalization;
using VMCore;

namespace Sdk.Tests.Core;

public class JsonCodecTests
{
    // Stands for "the decode fails" in the tables below.
    private static readonly object s_fails = new();

    private static object? Decode(bool serializer, string text, out bool success)
    {
        return serializer ? JsonSerializer.JsonDecode(text, out success) : JSON.JsonDecode(text, out success);
    }

    /// <summary>
    /// Checks both the success flag and the value, because null is a valid result for the text null
    /// and only the flag tells that apart from a failure.
    /// </summary>
    private static void AssertDecodes(bool serializer, string text, object? expected)
    {
        object? value = Decode(serializer, text, out bool success);
        // The sentinel is matched by reference, which leaves null free to be a real expected
        // value.
        if (ReferenceEquals(expected, s_fails))
        {
            Assert.False(success, $"'{text}' should fail but gave {value} ({value?.GetType().Name})");
            Assert.Null(value);
            return;
        }
        Assert.True(success, $"'{text}' should decode");
        Assert.Equal(expected, value);
        // The type is part of the contract: 2147483647 must be an int and 2147483648 a long. For a
        // decoded null both sides of this check are null.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    // The standard number grammar, read the same by both codecs.
    public static TheoryData<string, object?> NumberTyping => new()
    {
        { "0", 0 },
        { "-0", 0 },
        { "-7", -7 },
        { "123456789", 123456789 },
        { "-12345678", -12345678 },
        { "1234567890", 1234567890 },
        { "2147483647", int.MaxValue },
        { "2147483648", 2147483648L },
        { "-2147483647", -int.MaxValue },
        { "-2147483648", -2147483648L },
        { "99999999999", 99999999999L },
        { "9007199254740993", 9007199254740993L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        // past a long an integer is still a number
        { "9223372036854775808", 9223372036854775808f },
        { "2.5", 2.5f },
        { "-0.125", -0.125f },
        { "7.0", 7f },
        { "1e5", 100000f },
        { "2.5e-3", 0.0025f },
        { "1.5E3", 1500f },
        { "1E5", 100000f },
        { "1E-2", 0.01f },
        { "1E+2", 100f },
        { "1E22", 1e22f },
        { "123.456e-789", 0f },
        // beyond float range: a double rather than a failed document
        { "123e45", 123e45 },
        { "-1.5e300", -1.5e300 },
        { "1e400", s_fails },
        { "1.0E400", s_fails },
        { new string('9', 400), s_fails },
        { "+5", s_fails },
        { "+1", s_fails },
        { "-01", s_fails },
        { "000000000001", s_fails },
        { "01.5", s_fails },
        { ".5", s_fails },
        { ".2e-3", s_fails },
        { "2.", s_fails },
        { "1.e1", s_fails },
        { "1e", s_fails },
        { "1e+", s_fails },
        { "1E-", s_fails },
        { "-", s_fails },
        { "1.2.3", s_fails },
        { "1-2", s_fails },
        { "--1", s_fails },
        { "- 1", s_fails },
        { "0x10", s_fails },
    };

    /// <summary>
    /// Integers become int, then long, then float as they grow, while a point or an exponent gives
    /// a float, or a double once float range is passed. The negative int range stops one short:
    /// -2147483647 is an int, but -2147483648 comes back as a long. Keep that in mind when unboxing
    /// decoded values.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumberTyping))]
    public void Numbers_follow_the_standard_grammar(string text, object? expected)
    {
        AssertDecodes(false, text, expected);
        AssertDecodes(true, text, expected);
        // the same token inside a document, ended by a delimiter rather than the end of the text
        AssertDecodes(false, "[" + text + "]", ReferenceEquals(expected, s_fails) ? s_fails : new List<object?> { expected });
    }

    [Fact]
    public void One_value_beyond_float_range_leaves_the_rest_of_a_document_readable()
    {
        // 1E39 is above the largest float, about 3.4E38, so it arrives as a double, while its
        // neighbour 12 stays an int.
        var table = Assert.IsType<Dictionary<string, object?>>(JSON.JsonDecode("{\"huge\": 1E39, \"coins\": 12}"));
        Assert.Equal((1e39, 12), (table["huge"], table["coins"]));
    }

    public static TheoryData<string, object?> Texts => new()
    {
        { "\"plain\"", "plain" },
        { "\"\"", "" },
        { "\"a\\\"b\"", "a\"b" },
        { "\"\\\\ \\/ \\b \\f \\n \\r \\t\"", "\\ / \b \f \n \r \t" },
        { "\"\\u00e9\\u00E9\"", "éé" },
        { "\"\\ud83d\\ude00!\"", "😀!" },
        { "\"raw é and 😀\"", "raw é and 😀" },
        { "\"\\x\"", s_fails },
        { "\"\\u12G4\"", s_fails },
        { "\"\\uG000\"", s_fails },
        { "\"\\u000g\"", s_fails },
        { "\"\\u-123\"", s_fails },
        { "\"\\u12\"", s_fails },
        { "\"\\u", s_fails },
        { "\"abc", s_fails },
        { "\"abc\\", s_fails },
        { "\"abc\\\"", s_fails },
        { "\"tab\tinside\"", s_fails },
        { "\"nul\u0000\"", s_fails },
        { "\"after an escape \\n\u001f\"", s_fails },
        { "{\"line\nkey\":1}", s_fails },
        { "\"\u007f is no control\"", "\u007f is no control" },
        { "true", true },
        { "false", false },
        { "null", null },
        { "tru", s_fails },
        { "nul", s_fails },
        { "True", s_fails },
        { "", s_fails },
        { "   ", s_fails },
        { " \r\n\t 5 \n", 5 },
        { "\uFEFF{}", new Dictionary<string, object?>() },
        { "5 6", s_fails },
        { "{} x", s_fails },
        { "[1,2,]", s_fails },
        { "[,]", s_fails },
        { "{\"a\":1,}", s_fails },
        { "{\"a\" 1}", s_fails },
        { "{a:1}", s_fails },
        { "{1:1}", s_fails },
        { "{\"a\":}", s_fails },
        { "[1 2]", s_fails },
        { "]", s_fails },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_literals_and_structure(string text, object? expected)
    {
        AssertDecodes(false, text, expected);
        AssertDecodes(true, text, expected);
    }

    [Fact]
    public void Objects_and_arrays_decode_to_tables_and_lists_in_text_order()
    {
        var table = Assert.IsType<Dictionary<string, object?>>(JSON.JsonDecode(
            "{\"z\": [1, \"two\", 3.5, [], {}, null], \"a\": {\"k\": true}, \"m\": 1, \"m\": 2}"));

        // The repeated key m yields one entry, and its later value, 2, wins below.
        Assert.Equal(["z", "a", "m"], table.Keys);
        Assert.Equal(new List<object?> { 1, "two", 3.5f, new List<object?>(), new Dictionary<string, object?>(), null }, table["z"]);
        Assert.Equal(new Dictionary<string, object?> { ["k"] = true }, table["a"]);
        Assert.Equal(2, table["m"]);
    }

    [Fact]
    public void Every_truncation_of_a_document_fails()
    {
        const string document = "{\"id\":\"a\\u00e9\\n\",\"n\":[1,-2.5,1e3,12345678901,{\"t\":true,\"f\":false,\"z\":null}],\"s\":\"x\"}";
        // The full text must decode first, otherwise the loop would pass for a document that is
        // broken anyway.
        Assert.NotNull(JSON.JsonDecode(document));
        // Stops one short of the full length, so each prefix lacks at least the closing brace.
        // Length 0 covers the empty text.
        for (int length = 0; length < document.Length; length++)
        {
            Assert.Null(JSON.JsonDecode(document.Substring(0, length), out bool success));
            Assert.False(success, document.Substring(0, length));
        }
    }

    [Theory]
    [InlineData("[", "]")]
    [InlineData("{\"a\":", "}")]
    public void Nesting_is_capped_without_overflowing_the_stack(string open, string close)
    {
        // Wraps the number 1 in the given count of arrays or objects. The number itself adds no
        // level, so Nest(256) is exactly 256 containers deep.
        string Nest(int depth) => string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));

        // The limit is inclusive: 256 levels decode and 257 give null.
        Assert.NotNull(JSON.JsonDecode(Nest(256)));
        Assert.Null(JSON.JsonDecode(Nest(257)));
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the depth
        // check has to act on the way down.
        Assert.Null(JSON.JsonDecode(Nest(100000)));
        Assert.Null(JsonSerializer.JsonDecode(Nest(100000)));
        // With no closers at all, the decoder must still give up cleanly on the opening run.
        Assert.Null(JSON.JsonDecode(string.Concat(Enumerable.Repeat(open, 100000))));
    }

    public static TheoryData<object?, string> Encodings => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { "plain /text/ ~", "\"plain /text/ ~\"" },
        { "q\"b\\", "\"q\\\"b\\\\\"" },
        { "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "\u0001\u001f\u007f", "\"\\u0001\\u001f\\u007f\"" },
        { "é€😀", "\"\\u00e9\\u20ac\\ud83d\\ude00\"" },
        { 0, "0" },
        { -42, "-42" },
        { int.MinValue, "-2147483648" },
        { 9007199254740993L, "9007199254740993" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { (byte)7, "7" },
        { 2.5f, "2.5" },
        { 0.1f, "0.1" },
        { 7f, "7" },
        { 1e20f, "1.0E+20" },
        { 0.5, "0.5" },
        { 1e20, "1.0E+20" },
        { 1.5e-7, "1.5E-07" },
        { 1.5m, "1.5" },
        { double.NaN, "null" },
        { float.PositiveInfinity, "null" },
        { new List<object?>(), "[]" },
        { new Dictionary<string, object?>(), "{}" },
        { new Dictionary<string, object?> { ["a\"é"] = 1, ["b"] = new List<object?> { "x", null, 2L } }, "{\"a\\\"\\u00e9\":1,\"b\":[\"x\",null,2]}" },
        { new[] { 1, 2 }, "[1,2]" },
        { new Dictionary<string, int> { ["k"] = 3 }, "{\"k\":3}" },
        { new HashSet<string> { "only" }, "[\"only\"]" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_encode_to_ascii_json(object? value, string expected)
    {
        Assert.Equal(expected, JSON.JsonEncode(value));
        Assert.Equal(expected, JsonSerializer.JsonEncode(value));
    }

    [Theory]
    [InlineData(MinigameLikeEnum.PAINT)]
    [InlineData('x')]
    public void A_value_that_is_not_json_fails_the_whole_encoding(object member)
    {
        // The valid entry ok does not rescue the result: one enum or char member makes the whole
        // encoding null, so callers never get partial text.
        Assert.Null(JSON.JsonEncode(new Dictionary<string, object?> { ["ok"] = 1, ["bad"] = member }));
    }

    public enum MinigameLikeEnum { MOULD, PAINT }

    [Fact]
    public void A_table_that_contains_itself_fails_instead_of_overflowing()
    {
        // Following the reference never reaches an end, so the encoder needs a stop of its own;
        // the table and the list are checked separately.
        var table = new Dictionary<string, object?>();
        table["self"] = table;
        var list = new List<object?>();
        list.Add(list);

        Assert.Null(JSON.JsonEncode(table));
        Assert.Null(JSON.JsonEncode(list));
    }

    /// <summary>
    /// Apart from doubles, a value listed here must read back as its own type. That rules out a
    /// whole float such as 7f, which is written as 7 and decodes to an int, and int.MinValue, which
    /// decodes to a long.
    /// </summary>
    public static TheoryData<object?> RoundTrips => new()
    {
        0.1f,
        -3.4028235E+38f,
        1.401298E-45f,
        123.456f,
        1e20,
        long.MaxValue,
        9007199254740993L,
        2147483648L,
        -int.MaxValue,
        "every char \u0000\u001f\"\\/\u007f\u0080é\uffff😀",
        new Dictionary<string, object?> { ["deep"] = new List<object?> { new Dictionary<string, object?> { ["x"] = new List<object?> { 1, 2.5f, "s", true, null } } } },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Written_values_read_back_equal_in_both_codecs(object? value)
    {
        string text = JSON.JsonEncode(value)!;
        // The decoder picks float whenever the number fits one, so the double 1e20, written as
        // 1.0E+20, returns as 1e20f.
        object? expected = value is double d ? (float)d : value;

        Assert.Equal(expected, JSON.JsonDecode(text));
        Assert.Equal(expected, JsonSerializer.JsonDecode(text));
    }

    [Fact]
    public void Decimal_texts_read_as_the_nearest_float()
    {
        // The fixed seed makes each run test the same texts, so a failure can be repeated.
        var random = new Random(1234);
        // Some of these sit where floats are sparse: 16777217.0 lies exactly between 16777216 and
        // 16777218 and goes to the even one, 16777216.
        var texts = new List<string> { "16777216.0", "16777217.0", "0.00000001", "9.999999", "-0.0", "0.0000000001", "1.00000000001", "33554431.5" };
        for (int i = 0; i < 20000; i++)
        {
            string digits = string.Concat(Enumerable.Range(0, random.Next(2, 11)).Select(_ => (char)('0' + random.Next(10))));
            // The split falls between 1 and length - 1, which needs the minimum of two digits. For
            // example, 0072 split at 2 has the whole part 00, trimmed to nothing and replaced by
            // 0, giving 0.72.
            int dot = random.Next(1, digits.Length);
            // digits on both sides of the point and no leading zeros, as the grammar asks
            string whole = digits[..dot].TrimStart('0');
            texts.Add((random.Next(2) == 0 ? "-" : "") + (whole.Length == 0 ? "0" : whole) + "." + digits[dot..]);
        }
        foreach (string text in texts)
        {
            float expected = float.Parse(text, CultureInfo.InvariantCulture);
            // Equals on a boxed value also demands that it is a float, so an int or double result
            // fails. It treats -0 and 0 as equal, so the sign of zero is not checked.
            Assert.True(expected.Equals(JSON.JsonDecode(text)), text);
        }
    }

    [Fact]
    public void Floats_are_written_as_their_shortest_text()
    {
        var random = new Random(99);
        var floats = new List<float> { 0.1f, 0.375f, -12.5f, 7f, 1e-4f, 9.9999e-5f, 999999.94f, 1e6f, 16777216f, 0.3f, 1f / 3, -2.5e-3f, 123456.7f };
        for (int i = 0; i < 20000; i++)
        {
            floats.Add((float)(Math.Round(random.NextDouble() * 2000 - 1000, random.Next(0, 8))));
            // Random bit patterns reach tiny and huge magnitudes that the rounded values above
            // miss. Next is never negative, so the sign bit stays clear and negative values come
            // from the other sources.
            floats.Add(BitConverter.Int32BitsToSingle(random.Next()));
        }
        // The bit patterns can also form NaN or infinity, which encode as null and would not match
        // the expected text.
        foreach (float value in floats.Where(float.IsFinite))
        {
            string expected = value.ToString(CultureInfo.InvariantCulture);
            int exponent = expected.IndexOf('E');
            // .NET writes 1E+20 where the codec writes 1.0E+20, so .0 goes in before the E. Texts
            // such as 1.5E-07 already have a point and stay as they are.
            if (exponent > 0 && !expected.Substring(0, exponent).Contains('.'))
            {
                expected = expected.Insert(exponent, ".0");
            }
            Assert.Equal(expected, JSON.JsonEncode(value));
        }
    }

    [Fact]
    public void Culture_with_a_decimal_comma_changes_nothing()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            // Under de-DE, 2.5 would be formatted as 2,5, which a JSON array reads as two
            // elements, and parsing 2.5 would take the point as a group separator and give 25.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("[2.5,-1.25,1000000]", JSON.JsonEncode(new object[] { 2.5f, -1.25, 1000000 }));
            Assert.Equal(new List<object?> { 2.5f, 1500f }, JSON.JsonDecode("[2.5, 1.5e3]"));
            Assert.Equal(new List<object?> { 2.5f }, JsonSerializer.JsonDecode("[2.5]"));
        }
        finally
        {
            // Later tests may run on the same thread, so the culture has to go back even when an
            // assertion throws.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
