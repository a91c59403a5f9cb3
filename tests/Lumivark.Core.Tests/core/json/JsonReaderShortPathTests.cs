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
}
