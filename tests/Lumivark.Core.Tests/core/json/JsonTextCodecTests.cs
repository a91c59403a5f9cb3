/*
 * Pins down the exact text JsonTextCodec writes and the values it reads back, from scalars and
 * escapes to nesting limits, dates, typed reads and use by several threads. Most theories take
 * their cases from a static table declared just above them, and many reading tests write the
 * result again to compare it as text. The codec is used through static members and has a settable
 * strategy, so the constructor and Dispose call Reset around each test case. A derived class at
 * the end runs the inherited tests again under French culture, so no expected text may depend on
 * the current culture.
 */
using System.Globalization;
using System.Text;

namespace Lumivark.Core.Tests.core.json;

public class JsonTextCodecTests : IDisposable
{
    public JsonTextCodecTests() => JsonTextCodec.Reset();

    public void Dispose() => JsonTextCodec.Reset();

    /// <summary>
    /// Builds a map in the order of its arguments, which the expected texts rely on. Add throws on
    /// a repeated key, so a mistyped case fails here and doesn't quietly lose an entry.
    /// </summary>
    private static Dictionary<object, object?> Map(params (object Key, object? Value)[] entries)
    {
        var map = new Dictionary<object, object?>();
        foreach (var (key, value) in entries)
        {
            map.Add(key, value);
        }
        return map;
    }

    /// <summary>
    /// Decimals keep their scale, so 1.50m stays "1.50". Exponents start at 1E+07 for float and
    /// 1E+15 for double, and below 0.0001 for both. The two long doubles take seventeen digits
    /// because fifteen would read back as another value; 1.0 / 3.0 ends in 31, where the shortest
    /// text that reads back would stop after sixteen digits.
    /// </summary>
    public static TheoryData<object?, string> NumberForms => new()
    {
        { 0, "0" },
        { -5, "-5" },
        { long.MinValue, "-9223372036854775808" },
        { uint.MaxValue, "4294967295" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.50m, "1.50" },
        { -0.001m, "-0.001" },
        { 0.1f, "0.1" },
        { 1.5f, "1.5" },
        { 0.00001f, "1E-05" },
        { 0.0001f, "0.0001" },
        { 1000000f, "1000000" },
        { 10000000f, "1E+07" },
        { 1e20f, "1E+20" },
        { 0.1d, "0.1" },
        { -2.5d, "-2.5" },
        { 1e20d, "1E+20" },
        { 0.00001d, "1E-05" },
        { 1e15d, "1E+15" },
        { 123456789012345d, "123456789012345" },
        { 0.1d + 0.2d, "0.30000000000000004" },
        { 1.0 / 3.0, "0.33333333333333331" },
        { (byte)200, "200" },
        { (sbyte)-3, "-3" },
        { (short)-300, "-300" },
        { (ushort)65535, "65535" },
        { true, "true" },
        { false, "false" },
        { null, "null" },
        // Not-a-number and the infinities are quoted so that they can be read back.
        { double.NaN, "\"NaN\"" },
        { double.PositiveInfinity, "\"Infinity\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { float.NaN, "\"NaN\"" },
        { float.NegativeInfinity, "\"-Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(NumberForms))]
    public void Scalars_are_written_in_their_fixed_forms(object? value, string expected)
    {
        Assert.Equal(expected, JsonTextCodec.SerializeObject(value));
    }

    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("\b\f\r", "\"\\b\\f\\r\"")]
    [InlineData("\t\n\u0001", "\"\\t\\n\u0001\"")]
    [InlineData("a/b\u000b\u00e9\u4e2d", "\"a/b\u000b\u00e9\u4e2d\"")]
    [InlineData("", "\"\"")]
    public void Texts_escape_only_the_seven_characters(string text, string expected)
    {
        Assert.Equal(expected, JsonTextCodec.SerializeObject(text));
    }

    /// <summary>
    /// Only text keys get quotes. A key of 7L is written as 7 and comes back as a long, so a number
    /// key and the text key "7" stay different through a round trip.
    /// </summary>
    [Fact]
    public void Maps_keep_their_order_and_write_number_keys_bare()
    {
        Assert.Equal("{\"b\":1,\"a\":2}", JsonTextCodec.SerializeObject(Map(("b", 1L), ("a", 2L))));
        Assert.Equal("{7:\"x\",true:null}", JsonTextCodec.SerializeObject(Map((7L, "x"), (true, null))));
        // A plain object array is written just like a JsonArray.
        Assert.Equal("[1,[\"a\",{}],null]", JsonTextCodec.SerializeObject(new JsonArray { 1L, new object[] { "a", Map() }, null }));

        var read = (Dictionary<object, object?>)JsonTextCodec.DeserializeObject("{7:\"x\"}")!;
        var entry = Assert.Single(read);
        Assert.Equal(7L, Assert.IsType<long>(entry.Key));
        Assert.Equal("x", entry.Value);
    }

    /// <summary>
    /// A refused key doesn't fail the map: its value is written in the key's place, so (Refused,
    /// "v") gives {"v":"v"}. A refused value fails the whole text, at the top or inside a list or
    /// map, and the caller gets null, not a partial text.
    /// </summary>
    [Fact]
    public void Unwritable_key_is_replaced_by_its_value_and_unwritable_values_fail()
    {
        var strategy = new RefusingStrategy();
        Assert.Equal("{\"v\":\"v\"}", JsonTextCodec.SerializeObject(Map((new Refused(), "v")), strategy));
        Assert.Null(JsonTextCodec.SerializeObject(Map(("k", new Refused())), strategy));
        Assert.Null(JsonTextCodec.SerializeObject(new object[] { 1, new Refused() }, strategy));
        Assert.Null(JsonTextCodec.SerializeObject(new Refused(), strategy));
    }

    /// <summary>
    /// Date fractions lose their trailing zeros: 500 ms gives ".5" and one tick gives ".0000001".
    /// Offsets are folded into universal time, so 07:08:09 at +2 hours becomes 05:08:09Z. Enums are
    /// written by name, and a value without a name, such as 42, as its number in quotes.
    /// </summary>
    public static TheoryData<object, string> StrategyForms => new()
    {
        { new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc), "\"2024-03-05T07:08:09Z\"" },
        { new DateTime(2024, 3, 5, 7, 8, 9, 500, DateTimeKind.Utc), "\"2024-03-05T07:08:09.5Z\"" },
        { new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc).AddTicks(1), "\"2024-03-05T07:08:09.0000001Z\"" },
        { new DateTimeOffset(2024, 3, 5, 7, 8, 9, TimeSpan.FromHours(2)), "\"2024-03-05T05:08:09Z\"" },
        { new Guid("0F8FAD5B-D9CB-469F-A165-70867728950E"), "\"0f8fad5b-d9cb-469f-a165-70867728950e\"" },
        { new Uri("http://example.com/a%20b?q=1"), "\"http://example.com/a%20b?q=1\"" },
        { new Uri("/x/y", UriKind.Relative), "\"/x/y\"" },
        { AppMode.QA, "\"QA\"" },
        { Access.Read | Access.Write, "\"Read, Write\"" },
        { (AppMode)42, "\"42\"" },
        { 'x', "\"x\"" },
        { new Plain { Count = 2, Name = "n" }, "{\"Count\":2,\"Name\":\"n\",\"Field\":null}" },
        { new object(), "{}" },
    };

    [Theory]
    [MemberData(nameof(StrategyForms))]
    public void Other_values_are_written_through_the_strategy(object value, string expected)
    {
        Assert.Equal(expected, JsonTextCodec.SerializeObject(value));
    }

    /// <summary>
    /// The expected text is worked out from the machine's own time zone, so the test holds
    /// anywhere. A date of unspecified kind is treated as local and gives the same text.
    /// </summary>
    [Fact]
    public void Local_dates_are_written_as_universal_time()
    {
        var local = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Local);
        // The colon in a date format stands for the culture's time separator, so the invariant
        // culture keeps it fixed.
        var expected = "\"" + local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + "\"";
        Assert.Equal(expected, JsonTextCodec.SerializeObject(local));
        Assert.Equal(expected, JsonTextCodec.SerializeObject(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
    }

    public static TheoryData<string, string> LenientTexts => new()
    {
        { "[1,,2,]", "[1,2]" },
        { "[,]", "[]" },
        { "{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}" },
        { "{\"a\":1,\"a\":2}", "{\"a\":2}" },
        { "{,\"a\":1,,}", "{\"a\":1}" },
        { "{\"a\":1}xyz", "{\"a\":1}" },
        { "truex", "true" },
        { " \b\f\t\r\n[true,false,null]", "[true,false,null]" },
        { "{1:2,true:3,[4]:5}", "{1:2,true:3,[4]:5}" },
        { "\"\\q\"", "\"\"" },
        { "\"a\\/b\\\"\\\\\"", "\"a/b\\\"\\\\\"" },
        { "\"\\b\\f\\n\\r\\t\"", "\"\\b\\f\\n\\r\\t\"" },
        { "\"\\u00e9\\u4E2D\"", "\"\u00e9\u4e2d\"" },
        { "\"\\u 41 \"", "\"A\"" },
        { "\"\\ud83d\\ude00\"", "\"\ud83d\ude00\"" },
        { "\"raw\u0001\ttab\"", "\"raw\u0001\\ttab\"" },
    };

    [Theory]
    [MemberData(nameof(LenientTexts))]
    public void Reader_accepts_the_lenient_forms(string json, string canonical)
    {
        Assert.Equal(canonical, JsonTextCodec.SerializeObject(JsonTextCodec.DeserializeObject(json)));
    }

    // Short texts are shared through a table of recent ones: texts that meet in one place of the table,
    // texts either side of the longest shared length (plain or decoded) and escapes at that edge.
    public static TheoryData<string[], string[]> SharedTexts => new()
    {
        { ["\"axyb\"", "\"azyb\"", "\"axyb\"", "\"azyb\""], ["axyb", "azyb", "axyb", "azyb"] },
        {
            ["\"0123456789abcdef\"", "\"0123456X89abcdef\"", "\"0123456789abcdef\"", "\"0123456X89abcdef\""],
            ["0123456789abcdef", "0123456X89abcdef", "0123456789abcdef", "0123456X89abcdef"]
        },
        {
            ["\"aaaaaaaaaaaaaaaa\"", "\"aaaaaaaaaaaaaaaaa\"", "\"aaaaaaaaaaaaaaaa\"", "\"aaaaaaaaaaaaaaaaa\""],
            ["aaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaa"]
        },
        {
            ["\"aaaaaaaaaaaaaaa\\n\"", "\"aaaaaaaaaaaaaaaa\\n\"", "\"aaaaaaaaaaaaaaaa\\t\"", "\"aaaaaaaaaaaaaaa\\u0041\"", "\"aaaaaaaaaaaaaaaA\""],
            ["aaaaaaaaaaaaaaa\n", "aaaaaaaaaaaaaaaa\n", "aaaaaaaaaaaaaaaa\t", "aaaaaaaaaaaaaaaA", "aaaaaaaaaaaaaaaA"]
        },
        { ["\"a\\u0062c\"", "\"abc\"", "\"ab\\\\c\"", "\"ab\\\"c\""], ["abc", "abc", "ab\\c", "ab\"c"] },
        { ["\"\"", "\"\\q\"", "\"x\"", "\"\\ud83d\\ude00\"", "\"\ud83d\ude00\""], ["", "", "x", "\ud83d\ude00", "\ud83d\ude00"] },
    };

    /// <summary>
    /// The texts are read in one document so that later ones can meet what earlier ones left in the
    /// table. A wrong match would return another item's text, first as a list item, then as a key
    /// or value.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedTexts))]
    public void Shared_texts_read_back_as_written(string[] items, string[] expected)
    {
        Assert.Equal(expected, (JsonArray)JsonTextCodec.DeserializeObject("[" + string.Join(",", items) + "]")!);

        // As keys and values of one map: each item keyed to the next one.
        var map = new Dictionary<object, object?>();
        var entries = new List<string>();
        for (var i = 0; i < items.Length; i++)
        {
            // The indexer is needed because some cases repeat a text, and Add would throw. With
            // "abc", "abc", "ab\c" the key "abc" is set twice and ends with "ab\c", the last
            // value, as the reader must do too. The remainder links the last item back to the
            // first.
            map[expected[i]] = expected[(i + 1) % items.Length];
            entries.Add(items[i] + ":" + items[(i + 1) % items.Length]);
        }
        var read = (Dictionary<object, object?>)JsonTextCodec.DeserializeObject("{" + string.Join(",", entries) + "}")!;
        // Compared as lists, so the order of the entries counts as well as their content.
        Assert.Equal(map.ToList(), read.ToList());
    }

    // Each record's keys are first checked against the key at the same place of the record before:
    // keys that extend, shorten or escape that one, a bare number key there, keys past the longest
    // shared length, and the same place in maps inside.
    public static TheoryData<string, object[][]> SiblingKeys => new()
    {
        {
            "[{\"id\":1},{\"idx\":2},{\"i\":3},{\"id\":4},{\"\":5},{\"id\":6},{\"Id\":7}]",
            [["id"], ["idx"], ["i"], ["id"], [""], ["id"], ["Id"]]
        },
        {
            "[{\"id\":1},{\"i\\u0064\":2},{\"id\\\\\":3},{\"id\\\"\":4},{\"id\":5}]",
            [["id"], ["id"], ["id\\"], ["id\""], ["id"]]
        },
        { "[{\"12\":1},{12:2},{\"12\":3}]", [["12"], [12L], ["12"]] },
        { "[{\"a\":{\"b\":1,\"c\":2}},{\"a\":{\"c\":3,\"b\":4}}]", [["a"], ["a"]] },
        {
            "[{\"" + new string('k', 70) + "\":1,\"" + new string('k', 63) + "\":2},{\"" + new string('k', 70) + "\":3,\"" + new string('k', 63) + "\":4}]",
            [[new string('k', 70), new string('k', 63)], [new string('k', 70), new string('k', 63)]]
        },
    };

    [Theory]
    [MemberData(nameof(SiblingKeys))]
    public void Keys_at_the_same_place_of_sibling_records_read_as_written(string json, object[][] keys)
    {
        var records = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject(json));
        // Keys are compared as objects, so the bare 12 must come back as a long and the quoted
        // "12" as text, though they stand at the same place.
        Assert.Equal(keys, records.Select(r => ((Dictionary<object, object?>)r!).Keys.ToArray()).ToArray());
        // Bare number keys are written bare, so only the escaped letter reads back in another form.
        Assert.Equal(json.Replace("\\u0064", "d", StringComparison.Ordinal), JsonTextCodec.SerializeObject(records));
    }

    /// <summary>
    /// The first record is read whole, so the second has a key to be checked against. The input
    /// then stops inside the key, after its quote, after the colon, and short of the full key: a
    /// match must not read past the end.
    /// </summary>
    [Theory]
    [InlineData("[{\"ab\":1},{\"ab")]
    [InlineData("[{\"ab\":1},{\"ab\"")]
    [InlineData("[{\"ab\":1},{\"ab\":")]
    [InlineData("[{\"ab\":1},{\"a")]
    // An escaped key is never checked against: its decoded text followed by a quote is not that key.
    [InlineData("[{\"ab\\\"\":1},{\"ab\"\":2}]")]
    public void Sibling_key_cut_off_or_malformed_fails(string json)
    {
        Assert.False(JsonTextCodec.TryDeserializeObject(json, out var obj));
        // The first record was complete, but an unfinished list gives null and not the records
        // read so far.
        Assert.Null(obj);
    }

    /// <summary>
    /// A point or an exponent makes a double even when the value is whole, so "12.0" and "1e2" are
    /// not longs. A sign may also follow the digits: "5-" reads as -5 and "1.5-" as -1.5.
    /// </summary>
    public static TheoryData<string, object> Numbers => new()
    {
        { "12", 12L },
        { "-0", 0L },
        { "007", 7L },
        { "5-", -5L },
        { "5+", 5L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        // Above the signed range an unsigned value keeps its exact value.
        { "18446744073709551615", ulong.MaxValue },
        { "12.0", 12.0 },
        { "1e2", 100.0 },
        { "1E+2", 100.0 },
        { "-1.5e-3", -0.0015 },
        { "0.1", 0.1 },
        { "1.5-", -1.5 },
    };

    [Fact]
    public void Plain_decimals_read_exactly_as_the_general_parser_reads_them()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(99);
        for (var i = 0; i < 20000; i++)
        {
            // At most fifteen digits, so the number is below 2^53 and a double holds it exactly
            // before the point is put in.
            var integer = random.NextInt64(0, 1_000_000_000_000_000);
            var text = integer.ToString(CultureInfo.InvariantCulture);
            // At least one digit stays before the point, and there may be none after it: 12345 cut
            // at 2 gives "12.345", cut at 5 "12345.". Up to two zeros are then added, which can
            // bring the digits to seventeen without changing the value.
            var point = random.Next(1, text.Length + 1);
            text = (random.Next(2) == 0 ? "-" : "") + text[..point] + "." + text[point..] + new string('0', random.Next(0, 3));
            Assert.Equal(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture), JsonTextCodec.DeserializeObject(text));
        }
        Assert.Equal(double.NegativeZero, JsonTextCodec.DeserializeObject("-0.0"));
        // 0.0 and -0.0 compare as equal, so the sign needs its own check. The integer form "-0"
        // has no sign to keep and reads as 0L.
        Assert.True(double.IsNegative((double)JsonTextCodec.DeserializeObject("-0.0")!));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_read_as_64_bit_integers_or_floats(string json, object expected)
    {
        var value = JsonTextCodec.DeserializeObject(json);
        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
        // Inside a list the number ends at a bracket, not at the end of the input, and must read
        // the same.
        Assert.Equal(expected, JsonTextCodec.DeserializeObject("[" + json + "]") is JsonArray list ? list[0] : null);
    }

    /// <summary>
    /// "18446744073709551616" is one above the largest ulong and "-9223372036854775809" one below
    /// the smallest long; neither falls back to a double. Literals must match in case, null can't
    /// be a key, and a plus sign may follow a number but not lead it. A high surrogate needs a low
    /// one right after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("1-2")]
    [InlineData("1.2.3")]
    [InlineData("-")]
    [InlineData("+5")]
    [InlineData(".5")]
    [InlineData("18446744073709551616")]
    [InlineData("-9223372036854775809")]
    [InlineData("NaN")]
    [InlineData("True")]
    [InlineData("nul")]
    [InlineData("'a'")]
    [InlineData("[1")]
    [InlineData("[1:2]")]
    [InlineData("{\"a\"}")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{null:1}")]
    [InlineData("\"abc")]
    [InlineData("\"abc\\")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\u12g4\"")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\ud800\\u0041\"")]
    [InlineData("\"\\ud800x\"")]
    public void Malformed_texts_fail_with_invalid_json_string(string json)
    {
        var error = Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(json));
        Assert.Equal("Invalid JSON string", error.Message);
        Assert.False(JsonTextCodec.TryDeserializeObject(json, out _));
    }

    /// <summary>
    /// This is the one broken text here that raises something other than FormatException, so a
    /// caller that catches only that type will not catch it. The Try form turns both into false.
    /// </summary>
    [Fact]
    public void Lone_low_surrogate_raises_on_read_and_is_false_on_try()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => JsonTextCodec.DeserializeObject("\"\\udc00\""));
        Assert.Equal("The argument must not be in surrogate pair range.", error.Message);

        Assert.False(JsonTextCodec.TryDeserializeObject("[\"\\udc00\"]", out var obj));
        Assert.Null(obj);
    }

    [Fact]
    public void Large_containers_keep_order_duplicates_and_nesting()
    {
        // Sizes past what the reader presizes for, with a big container inside a big one.
        var text = new StringBuilder("{");
        for (var i = 0; i < 300; i++)
        {
            text.Append('"').Append("k").Append(i).Append("\":").Append(i).Append(',');
        }
        // Both keys are already in the map. They take the new values but keep their first places,
        // so 300 keys and "tail" make 301.
        text.Append("\"k10\":\"last\",\"k150\":[");
        for (var i = 0; i < 200; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(i % 7 == 0 ? "{\"a\":[1,2]}" : i.ToString(CultureInfo.InvariantCulture));
        }
        text.Append("],\"tail\":{}}");
        var map = Assert.IsType<Dictionary<object, object?>>(JsonTextCodec.DeserializeObject(text.ToString()));
        Assert.Equal(301, map.Count);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "k" + i).Append("tail"), map.Keys.Cast<string>());
        Assert.Equal("last", map["k10"]);
        var list = Assert.IsType<JsonArray>(map["k150"]);
        Assert.Equal(200, list.Count);
        Assert.Equal(199L, list[199]);
        // 196 is a multiple of 7 and so holds a map, while 199 leaves 3 and holds a plain number.
        Assert.Equal(new JsonArray { 1L, 2L }, Assert.IsType<Dictionary<object, object?>>(list[196])["a"]);
        Assert.Equal(299L, map["k299"]);
        Assert.Empty(Assert.IsType<Dictionary<object, object?>>(map["tail"]));

        // A failure deep in a big container leaves nothing behind for the next read.
        Assert.False(JsonTextCodec.TryDeserializeObject("[" + string.Concat(Enumerable.Repeat("1,", 100)) + "{\"a\":}]", out _));
        Assert.Equal(new JsonArray { 1L }, JsonTextCodec.DeserializeObject("[1]"));
    }

    /// <summary>
    /// When [5,6] ends, just its own two items may leave the stack; the lists finished before it
    /// belong to the outer list. Taking too many or too few would show as items in the wrong list.
    /// </summary>
    [Fact]
    public void Nested_lists_of_different_sizes_keep_their_own_items()
    {
        // Every list's items wait on one shared stack until its end, with the lists inside above them.
        var read = JsonTextCodec.DeserializeObject("[[1,2,3],[],[4],[[5,6],7,{\"a\":[8,[]],\"b\":9}],10]");
        var expected = new JsonArray
        {
            new JsonArray { 1L, 2L, 3L },
            new JsonArray(),
            new JsonArray { 4L },
            new JsonArray { new JsonArray { 5L, 6L }, 7L, new Dictionary<object, object?> { ["a"] = new JsonArray { 8L, new JsonArray() }, ["b"] = 9L } },
            10L,
        };
        Assert.Equal(JsonTextCodec.SerializeObject(expected), JsonTextCodec.SerializeObject(read));
        Assert.Equal(3, Assert.IsType<JsonArray>(Assert.IsType<JsonArray>(read)[0]).Count);
    }

    /// <summary>
    /// Null input counts as success with a null result, unlike an empty text, which fails.
    /// </summary>
    [Fact]
    public void Try_reports_what_was_read()
    {
        Assert.True(JsonTextCodec.TryDeserializeObject(null, out var obj));
        Assert.Null(obj);
        Assert.Null(JsonTextCodec.DeserializeObject(null));

        Assert.False(JsonTextCodec.TryDeserializeObject("\"abc", out obj));
        // A text cut off at the top level leaves "" in obj, while one inside a map leaves null.
        // After false, obj says nothing reliable about the input.
        Assert.Equal("", obj);
        Assert.False(JsonTextCodec.TryDeserializeObject("{\"a\":\"abc", out obj));
        Assert.Null(obj);

        Assert.True(JsonTextCodec.TryDeserializeObject("[1]", out obj));
        Assert.IsType<JsonArray>(obj);
    }

    [Fact]
    public void Nesting_is_bounded_on_reading_and_writing()
    {
        // Nested(2) gives "[[]]", so the argument is the number of lists inside each other,
        // counting the outermost.
        string Nested(int depth) => new string('[', depth) + new string(']', depth);

        Assert.NotNull(JsonTextCodec.DeserializeObject(Nested(512)));
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(Nested(513))).Message);
        // A stack overflow would end the process and could not be caught, so this depth shows that
        // the reader stops at its limit.
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(Nested(100_000))).Message);

        object Build(int depth)
        {
            var root = new JsonArray();
            var current = root;
            // Starts at 1 because the root is the first level: Build(512) adds 511 children.
            for (var i = 1; i < depth; i++)
            {
                var child = new JsonArray();
                current.Add(child);
                current = child;
            }
            return root;
        }

        Assert.Equal(Nested(512), JsonTextCodec.SerializeObject(Build(512)));
        Assert.Null(JsonTextCodec.SerializeObject(Build(513)));
        // ToString gives an empty text where SerializeObject gives null for the same tree.
        Assert.Equal("", Build(513).ToString());

        // A list that holds itself has no end, so writing it gives null just as going past the
        // depth limit does. The record below shows the same for objects written through the
        // strategy.
        var cyclic = new JsonArray();
        cyclic.Add(cyclic);
        Assert.Null(JsonTextCodec.SerializeObject(cyclic));

        var selfRecord = new Node();
        selfRecord.Next = selfRecord;
        Assert.Null(JsonTextCodec.SerializeObject(selfRecord));
    }

    /// <summary>
    /// Offsets are taken out: 07:08:09 at +02:00 is 05:08:09, and at -05:30 it is 12:38:09. A text
    /// without a zone is read as universal time, although a DateTime of unspecified kind is written
    /// as local time.
    /// </summary>
    public static TheoryData<string, DateTime> DateTexts => new()
    {
        { "2024-03-05T07:08:09Z", new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc) },
        { "2024-03-05T07:08:09.5Z", new DateTime(2024, 3, 5, 7, 8, 9, 500, DateTimeKind.Utc) },
        { "2024-03-05T07:08:09.1234567Z", new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567) },
        { "2024-03-05T07:08:09+02:00", new DateTime(2024, 3, 5, 5, 8, 9, DateTimeKind.Utc) },
        { "2024-03-05T07:08:09-05:30", new DateTime(2024, 3, 5, 12, 38, 9, DateTimeKind.Utc) },
        { "2024-03-05T07:08:09", new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(DateTexts))]
    public void Dates_read_as_universal_time(string text, DateTime expected)
    {
        var date = Assert.IsType<DateTime>(JsonTextCodec.DeserializeObject("\"" + text + "\"", typeof(DateTime)));
        Assert.Equal(expected, date);
        // DateTime equality ignores the kind, so it is checked apart.
        Assert.Equal(DateTimeKind.Utc, date.Kind);

        var withOffset = Assert.IsType<DateTimeOffset>(JsonTextCodec.DeserializeObject("\"" + text + "\"", typeof(DateTimeOffset)));
        Assert.Equal(expected, withOffset.UtcDateTime);
        Assert.Equal(TimeSpan.Zero, withOffset.Offset);

        Assert.Equal(expected, JsonTextCodec.DeserializeObject("\"" + text + "\"", typeof(DateTime?)));
    }

    /// <summary>
    /// The T between date and time is required, the time can't be left out, and the fraction stops
    /// at seven digits, which is one tick. Formats used by a culture are refused too.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05")]
    [InlineData("2024-03-05 07:08:09Z")]
    [InlineData("2024-03-05T07:08:09.12345678Z")]
    [InlineData("05/03/2024 07:08:09")]
    public void Other_date_texts_do_not_read(string text)
    {
        Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject("\"" + text + "\"", typeof(DateTime)));
    }

    /// <summary>
    /// A node that already fits the wanted type is handed back, and a null type means no
    /// conversion. Otherwise the value is converted: the text "12" to an int, the number 2 to the
    /// enum member with that value.
    /// </summary>
    [Fact]
    public void Typed_reads_return_assignable_nodes_and_convert_the_rest()
    {
        var node = JsonTextCodec.DeserializeObject("{\"a\":1}", typeof(IDictionary<object, object?>));
        Assert.IsType<Dictionary<object, object?>>(node);
        Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject("[]", null));
        Assert.Equal(12, JsonTextCodec.DeserializeObject<int>("\"12\""));
        Assert.Equal(AppMode.Release, JsonTextCodec.DeserializeObject<AppMode>("2"));
        // This overload starts from a node that has already been read, not from JSON text.
        Assert.Equal(3, JsonTextCodec.DeserializeObject((object)3L, typeof(int)));
    }

    /// <summary>
    /// Despite its name, the method removes escapes. \t, \b, \r and \n are decoded only when more
    /// text follows, so "\tab" becomes a tab and "ab", but a final "\n" leaves "n". Other letters,
    /// f among them, lose just the backslash, where the JSON reader drops an unknown escape whole.
    /// A lone backslash at the end disappears.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("a\\\"b", "a\"b")]
    [InlineData("\\\\x", "\\x")]
    [InlineData("\\tab", "\tab")]
    [InlineData("\\bz\\rz\\nz", "\bz\rz\nz")]
    [InlineData("\\qz", "qz")]
    [InlineData("\\fz", "fz")]
    [InlineData("x\\n", "xn")]
    [InlineData("x\\", "x")]
    public void EscapeToJavascriptString_undoes_escapes(string? text, string? expected)
    {
        Assert.Equal(expected, JsonTextCodec.EscapeToJavascriptString(text));
    }

    [Fact]
    public void Tree_nodes_give_their_json_text()
    {
        var map = new JsonObject { { "b", 1L }, { "a", new JsonArray { "x" } } };
        Assert.Equal("{\"b\":1,\"a\":[\"x\"]}", map.ToString());
        Assert.Equal(1L, map.GetValueAt(0));
        Assert.Equal("x", ((JsonArray)map.GetValueAt(1)!)[0]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => map.GetValueAt(2)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => map.GetValueAt(-1)).ParamName);

        // A plain Dictionary would reuse the place freed by "b" and list "c" first. Here a key
        // added after a removal must still come last.
        map.Remove("b");
        map["c"] = true;
        Assert.Equal("{\"a\":[\"x\"],\"c\":true}", map.ToString());
        // The argument is a capacity, not a count, so the list is empty.
        Assert.Equal("[]", new JsonArray(4).ToString());
    }

    /// <summary>
    /// The custom strategy is used when a call passes none, which is why the refused value gives
    /// null. Assigning null returns to the shared default and doesn't leave the codec without a
    /// strategy.
    /// </summary>
    [Fact]
    public void Current_strategy_defaults_to_the_shared_one()
    {
        Assert.Same(JsonTextCodec.JsonValueStrategy, JsonTextCodec.CurrentJsonValueStrategy);
        var custom = new RefusingStrategy();
        JsonTextCodec.CurrentJsonValueStrategy = custom;
        Assert.Same(custom, JsonTextCodec.CurrentJsonValueStrategy);
        Assert.Null(JsonTextCodec.SerializeObject(new Refused()));
        JsonTextCodec.CurrentJsonValueStrategy = null!;
        Assert.Same(JsonTextCodec.JsonValueStrategy, JsonTextCodec.CurrentJsonValueStrategy);
    }

    /// <summary>
    /// Runs 64 times 50 round trips on up to eight threads. Letter and length vary with i, so
    /// characters left over from another thread's text would show up as a difference. The ending
    /// with a backslash and a quote makes each text pass through escaping.
    /// </summary>
    [Fact]
    public void Builders_can_be_shared_by_several_threads()
    {
        var failures = 0;
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (var round = 0; round < 50; round++)
            {
                var text = new string((char)('a' + (i % 26)), 100 + i) + "\\\"";
                var map = Map(("id", (long)i), ("text", text), ("list", new JsonArray { (long)round, "x\ty" }));
                var json = JsonTextCodec.SerializeObject(map);
                var back = (Dictionary<object, object?>)JsonTextCodec.DeserializeObject(json)!;
                if (!Equals(back["id"], (long)i) || !Equals(back["text"], text) || json != JsonTextCodec.SerializeObject(back))
                {
                    // Several threads may fail at once, and a plain increment could lose counts.
                    Interlocked.Increment(ref failures);
                }
            }
        });
        Assert.Equal(0, failures);
    }

    /// <summary>
    /// The text has 48,890 characters, with a newline to escape on each of its 5000 lines. It
    /// stands in the list twice, so the second copy is written and read after the first has already
    /// made the buffers grow.
    /// </summary>
    [Fact]
    public void Large_texts_round_trip_through_pooled_builders()
    {
        var builder = new StringBuilder();
        for (var i = 0; i < 5000; i++)
        {
            builder.Append("line ").Append(i).Append('\n');
        }
        var text = builder.ToString();
        var json = JsonTextCodec.SerializeObject(new JsonArray { text, text });
        var back = (JsonArray)JsonTextCodec.DeserializeObject(json)!;
        Assert.Equal(text, back[0]);
        Assert.Equal(text, back[1]);
    }

    /// <summary>
    /// Distinct bits let Read | Write be told apart and written as "Read, Write".
    /// </summary>
    [Flags]
    public enum Access
    {
        None = 0,
        Read = 1,
        Write = 2,
    }

    /// <summary>
    /// Its JSON holds Count, Name and then Field: public properties that can be set, followed by
    /// the public field. ReadOnly and Computed have no setter and Shared is static, so all three
    /// stay out. Changing a member here changes the expected text in StrategyForms.
    /// </summary>
    public sealed class Plain
    {
        public int Count { get; set; }
        public string? Name { get; set; }
        public int ReadOnly { get; } = 9;
        public int Computed => Count * 2;
        public string? Field;
        public static int Shared = 3;
    }

    public sealed class Node
    {
        public Node? Next { get; set; }
    }

    public sealed class Refused
    {
    }

    /// <summary>
    /// Refuses one type by returning false and leaves the rest to the base class, so tests can
    /// reach the codec's failure paths while other values are written as usual.
    /// </summary>
    private sealed class RefusingStrategy : JsonValueStrategy
    {
        public override bool TrySerializeNonPrimitiveObject(object? input, out object? output)
        {
            if (input is Refused)
            {
                output = null;
                return false;
            }
            return base.TrySerializeNonPrimitiveObject(input, out output);
        }
    }
}

/// <summary>
/// xUnit also runs the tests inherited from the base class, here with the culture attribute
/// applied. Code that formatted or parsed with the current culture would write 1.5 as "1,5" and
/// fail the number tables.
/// </summary>
[UseCulture("fr-FR")]
public sealed class JsonTextCodecFrenchCultureTests : JsonTextCodecTests
{
    /// <summary>
    /// Makes sure the attribute has taken effect; without it the inherited tests could pass under
    /// the machine's own culture and prove nothing more.
    /// </summary>
    [Fact]
    public void Runs_under_a_comma_decimal_culture()
    {
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
    }
}
