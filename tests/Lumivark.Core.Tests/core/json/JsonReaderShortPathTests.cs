namespace Lumivark.Core.Tests.core.json;

// The reader decodes short texts with one-character escapes on the stack and leaves longer ones and
// those with other escapes to its general path: both must give the same texts and the same failures.
public class JsonReaderShortPathTests : IDisposable
{
    public JsonReaderShortPathTests() => JsonTextCodec.Reset();

    public void Dispose() => JsonTextCodec.Reset();

    public static TheoryData<string, string> EscapedTexts => new()
    {
        { "\"line\\nbreak\"", "line\nbreak" },
        { "\"guild \\\"1\\\"\"", "guild \"1\"" },
        { "\"\\n\"", "\n" },
        { "\"\\\\\\/\\b\\f\\r\\t\"", "\\/\b\f\r\t" },
        // Unknown escapes are dropped with their backslash, at the start, between and at the end.
        { "\"\\qab\\0c\\x\"", "abc" },
        { "\"\\q\\q\"", "" },
        // Exactly the longest decoded text kept on the stack, and one past it by a plain or an escaped character.
        { "\"aaaaaaaaaaaaaaa\\n\"", "aaaaaaaaaaaaaaa\n" },
        { "\"aaaaaaaaaaaaaaa\\nb\"", "aaaaaaaaaaaaaaa\nb" },
        { "\"aaaaaaaaaaaaaaaa\\n\"", "aaaaaaaaaaaaaaaa\n" },
        { "\"aaaaaaaa\\n\\n\\n\\n\\n\\n\\n\\n\"", "aaaaaaaa\n\n\n\n\n\n\n\n" },
        { "\"aaaaaaaa\\n\\n\\n\\n\\n\\n\\n\\n\\n\"", "aaaaaaaa\n\n\n\n\n\n\n\n\n" },
        // A long text made short by dropped escapes.
        { "\"a\\qb\\qc\\qd\\qe\\qf\\qg\\qh\\qi\\qj\\qk\\q\"", "abcdefghijk" },
        // A unicode escape after a short one sends the whole text to the general path.
        { "\"a\\nb\\u0041\"", "a\nbA" },
        { "\"\\t\\ud83d\\ude00\"", "\t\ud83d\ude00" },
        { "\"ab\\\"\"", "ab\"" },
    };

    [Theory]
    [MemberData(nameof(EscapedTexts))]
    public void Escaped_texts_read_as_values_and_keys(string json, string expected)
    {
        Assert.Equal(expected, JsonTextCodec.DeserializeObject(json));
        var list = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject("[" + json + "," + json + "]"));
        Assert.Equal([expected, expected], list);
        var maps = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject("[{" + json + ":" + json + "},{" + json + ":1}]"));
        var first = Assert.IsType<Dictionary<object, object?>>(maps[0]);
        Assert.Equal(expected, Assert.Single(first).Key);
        Assert.Equal(expected, first[expected]);
        Assert.Equal(expected, Assert.Single(Assert.IsType<Dictionary<object, object?>>(maps[1])).Key);
    }

    [Theory]
    [InlineData("\"ab\\")]
    [InlineData("\"ab\\n")]
    [InlineData("\"ab\\nc")]
    [InlineData("[\"ab\\n\"")]
    [InlineData("{\"a\\nb\"}")]
    [InlineData("\"a\\nb\\u00\"")]
    [InlineData("\"\\n\\ud83d\"")]
    public void Broken_escaped_texts_fail_as_invalid(string json)
    {
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(json)).Message);
        Assert.False(JsonTextCodec.TryDeserializeObject(json, out _));
    }

    [Fact]
    public void A_lone_low_surrogate_after_a_short_escape_fails_as_out_of_range()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => JsonTextCodec.DeserializeObject("\"\\n\\udc00\""));
        Assert.Equal("The argument must not be in surrogate pair range.", error.Message);
    }

    // The end of a text is looked for a block of characters at a time: ends and escapes on either side
    // of the block's last character, texts too near the end of the input for a whole block, and texts
    // as keys and as values.
    public static TheoryData<string, string> BlockEdges()
    {
        var data = new TheoryData<string, string>();
        foreach (var length in new[] { 0, 1, 14, 15, 16, 17, 18, 31, 32, 33, 63, 64, 65, 70 })
        {
            var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
            data.Add("\"" + text + "\"", text);
            data.Add("[\"" + text + "\",\"" + text + "\"]", text);
            data.Add("[{\"" + text + "\":\"" + text + "\"}]", text);
            if (length > 0)
            {
                var escaped = text[..(length - 1)] + "\\n" + text[(length - 1)..];
                var decoded = text[..(length - 1)] + "\n" + text[(length - 1)..];
                data.Add("\"" + escaped + "\"", decoded);
                data.Add("[{\"" + escaped + "\":\"" + escaped + "\"},{\"" + escaped + "\":\"" + escaped + "\"}]", decoded);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BlockEdges))]
    public void Texts_read_whole_at_every_length(string json, string expected)
    {
        var value = JsonTextCodec.DeserializeObject(json);
        // Every text in the document, key or value, is the expected one.
        IEnumerable<object?> Texts(object? node) => node switch
        {
            JsonArray list => list.SelectMany(Texts),
            Dictionary<object, object?> map => map.SelectMany(e => Texts(e.Key).Concat(Texts(e.Value))),
            _ => [node],
        };
        Assert.All(Texts(value), text => Assert.Equal(expected, text));
        Assert.NotEmpty(Texts(value));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(40)]
    public void Texts_that_never_end_fail_as_invalid(int length)
    {
        var json = "[\"" + new string('x', length);
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(json)).Message);
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject(json + "\\n")).Message);
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonTextCodec.DeserializeObject("{" + json[1..])).Message);
    }

    // A list's first items wait in a buffer of their own, a longer list's go on to the reader's pending items:
    // lists either side of that length, nested in each other and in maps, come out whole, in order and exactly sized.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(70)]
    public void Lists_of_every_length_read_whole_and_exactly_sized(int length)
    {
        var items = Enumerable.Range(0, length).Select(i => (object?)(long)i).ToList();
        var inner = "[" + string.Join(",", items) + "]";
        var json = "[" + inner + ",{\"a\":" + inner + ",\"b\":[" + inner + "," + inner + "]}," + inner + "]";
        var read = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject(json));
        Assert.Equal(3, read.Count);
        var map = Assert.IsType<Dictionary<object, object?>>(read[1]);
        var pair = Assert.IsType<JsonArray>(map["b"]);
        foreach (var list in new[] { read[0], map["a"], pair[0], pair[1], read[2] }.Cast<JsonArray>())
        {
            Assert.Equal(items, list);
            Assert.Equal(length, list.Capacity);
        }
        Assert.Equal(json, JsonTextCodec.SerializeObject(read));
    }

    // A list gathers its first items apart from the reader's pending items and moves them over when it
    // grows past them: outer lists either side of that length, holding lists of lengths either side of it
    // and maps, keep every item in order, each list exactly sized; a failure deep in one leaves nothing
    // behind for the next read.
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(30)]
    public void Long_and_short_lists_nested_in_each_other_keep_their_own_items(int length)
    {
        string Inner(int i) => i % 3 == 2
            ? "{\"k\":[" + string.Join(",", Enumerable.Range(0, i)) + "]}"
            : "[" + string.Join(",", Enumerable.Range(0, i % 3 == 0 ? i : 20 - i % 20)) + "]";
        var json = "[" + string.Join(",", Enumerable.Range(0, length).Select(Inner)) + "]";

        var read = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject(json));

        Assert.Equal(length, read.Count);
        Assert.Equal(length, read.Capacity);
        for (var i = 0; i < length; i++)
        {
            var list = i % 3 == 2 ? Assert.IsType<Dictionary<object, object?>>(read[i])["k"] : read[i];
            var expected = Enumerable.Range(0, i % 3 == 1 ? 20 - i % 20 : i).Select(n => (object?)(long)n).ToList();
            Assert.Equal(expected, Assert.IsType<JsonArray>(list));
            Assert.Equal(expected.Count, ((JsonArray)list!).Capacity);
        }
        Assert.Equal(json, JsonTextCodec.SerializeObject(read));

        var broken = json[..(json.Length * 3 / 4)] + ",}" + json[(json.Length * 3 / 4)..];
        Assert.False(JsonTextCodec.TryDeserializeObject(broken, out var none));
        Assert.Null(none);
        Assert.Equal(json, JsonTextCodec.SerializeObject(JsonTextCodec.DeserializeObject(json)));
    }

    // Maps take the hash codes of keys read as sibling hints from the reader: after the read they must
    // find, add and remove keys of any instance and kind as maps with the default comparer do.
    [Fact]
    public void Maps_with_hinted_keys_work_as_plain_maps_after_the_read()
    {
        var json = "[" + string.Join(",", Enumerable.Range(0, 5).Select(i =>
            "{\"id\":" + i + ",\"name\":\"n" + i + "\",\"id\":" + (i + 10) + ",7:true,\"sub\":{\"id\":" + i + "}}")) + "]";
        var records = Assert.IsType<JsonArray>(JsonTextCodec.DeserializeObject(json));
        foreach (var (record, i) in records.Select((r, i) => (Assert.IsType<Dictionary<object, object?>>(r), i)))
        {
            Assert.Equal(["id", "name", 7L, "sub"], record.Keys);
            Assert.Equal((long)(i + 10), record[new string("id".AsSpan())]);
            Assert.Equal("n" + i, record[string.Concat("na", "me")]);
            Assert.Equal(true, record[7L]);
            Assert.Equal((long)i, Assert.IsType<Dictionary<object, object?>>(record["sub"])["id"]);
            Assert.False(record.ContainsKey("ID"));
            Assert.Equal("id".GetHashCode(), record.Comparer.GetHashCode(new string("id".AsSpan())));
            Assert.True(record.Comparer.Equals("id", new string("id".AsSpan())));
            Assert.False(record.Comparer.Equals("id", 7L));

            record["extra"] = 1L;
            Assert.True(record.Remove(new string("name".AsSpan())));
            record[string.Concat("i", "d")] = "again";
            Assert.Equal(["id", 7L, "sub", "extra"], record.Keys);
            Assert.Equal("again", record["id"]);
            Assert.Equal(new Dictionary<object, object?>(record), record);
        }
    }
}
