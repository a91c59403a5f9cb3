/*
 * Pins down the text format and the table behaviour of IniConfigTool. Read parses a text into a
 * fresh tool and Records flattens its entries into tuples, so a single comparison covers keys,
 * values, descriptions and their order. Other tests fill the tool through Set and then look at the
 * typed getters, the refusals, or the saved text, which is parsed again to show that it gives back
 * the same pairs. Refusals and failed conversions are observed through the captured error log,
 * since the tool does not throw for them.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.properties;

public class IniConfigToolTests : CoreFixture
{
    private static IniConfigTool Read(string text)
    {
        var tool = new IniConfigTool();
        tool.ReInit(text);
        return tool;
    }

    private static (string? Key, string? Value, string? Description)[] Records(IniConfigTool tool) =>
        tool.Values.Select(v => (v.key, v.value, v.description)).ToArray();

    [Fact]
    public void Pairs_split_at_the_first_equals_and_take_the_lines_before_as_description()
    {
        var tool = Read("#speed of the hero\r\nspeed=4\r\n\r\nname=a=b");

        Assert.Equal(
            [("speed", "4", "#speed of the hero"), ("name", "a=b", "")],
            Records(tool));
    }

    [Fact]
    public void Description_lines_join_with_crlf_and_trailing_ones_are_dropped()
    {
        // Only the line ends are cut: the value keeps its surrounding spaces and the description
        // keeps the space before its second hash. The last line has no pair after it to belong to,
        // so it vanishes.
        var tool = Read("#one\r\nplain words\r\n # spaced\r\nk= v \r\n#orphan");

        Assert.Equal([("k", " v ", "#one\r\nplain words\r\n # spaced")], Records(tool));
    }

    /// <summary>
    /// The last case mixes both styles and has a blank line between the pairs; that blank line adds
    /// nothing to the description of b.
    /// </summary>
    [Theory]
    [InlineData("a=1\nb=2\n")]
    [InlineData("a=1\rb=2\r")]
    [InlineData("a=1\r\nb=2\r\n")]
    [InlineData("a=1\n\r\nb=2")]
    public void Lf_cr_and_crlf_line_ends_read_the_same(string text)
    {
        Assert.Equal([("a", "1", ""), ("b", "2", "")], Records(Read(text)));
    }

    [Fact]
    public void A_duplicate_key_is_logged_and_skipped_and_later_lines_still_load()
    {
        // The description above the skipped duplicate must not leak into the next pair, which is
        // why b is expected with an empty one.
        var tool = Read("a=1\r\n#second a\r\na=2\r\nb=3");

        Assert.Equal([("a", "1", ""), ("b", "3", "")], Records(tool));
        Assert.Contains("a", Assert.Single(LogTexts(LogLevel.Error)), StringComparison.Ordinal);

        // A second ReInit adds to the table instead of clearing it: b survives, c is new, and a
        // keeps its first value 1 rather than 9.
        tool.ReInit("a=9\r\nc=4");
        Assert.Equal(["a", "b", "c"], tool.GetAllKeys());
        Assert.Equal("1", tool.Get("a"));
    }

    /// <summary>
    /// A line is a pair when it has an equals sign and does not start with a hash, even if the key
    /// or the value is empty. Otherwise the line itself comes out as description, and null stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("speed=4", true, "speed", "4", null)]
    [InlineData("=v", true, "", "v", null)]
    [InlineData("k=", true, "k", "", null)]
    [InlineData("#k=v", false, null, null, "#k=v")]
    [InlineData("no pair", false, null, null, "no pair")]
    [InlineData("", false, null, null, "")]
    [InlineData(null, false, null, null, null)]
    public void Parse_tells_pairs_from_description_lines(string? line, bool isPair, string? key, string? value, string? description)
    {
        var tool = new IniConfigTool();
        Assert.Equal(isPair, tool.Parse(line, out var k, out var v, out var d));
        Assert.Equal((key, value, description), (k, v, d));
    }

    [Theory]
    [InlineData("12", 5, 12)]
    [InlineData("-3", 5, -3)]
    [InlineData("12x", 5, 5)]
    [InlineData("", 5, 5)]
    [InlineData(null, 5, 5)]
    [InlineData("99999999999", 5, 5)]
    public void GetInt_converts_or_gives_the_default(string? stored, int defaultValue, int expected)
    {
        var tool = new IniConfigTool();
        if (stored != null)
        {
            tool.Set("n", stored, null);
        }
        Assert.Equal(expected, tool.GetInt("n", defaultValue));
        // Only text that is present but cannot be converted logs an error. 99999999999 counts as
        // such because it exceeds the int maximum of 2147483647, while a missing or empty value
        // gives the default silently.
        var failed = stored is "12x" or "99999999999";
        Assert.Equal(failed ? 1 : 0, LogTexts(LogLevel.Error).Count);
    }

    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    public void GetBool_converts_or_gives_the_default(string? stored, bool defaultValue, bool expected)
    {
        var tool = new IniConfigTool();
        if (stored != null)
        {
            tool.Set("b", stored, null);
        }
        Assert.Equal(expected, tool.GetBool("b", defaultValue));
    }

    [Fact]
    public void Get_on_an_empty_table_gives_null()
    {
        var tool = new IniConfigTool();
        Assert.Null(tool.Get("any"));
        Assert.Equal("d", tool.GetString("any", "d"));
    }

    [Fact]
    public void Set_keeps_an_existing_description_and_remove_frees_the_place()
    {
        var tool = new IniConfigTool();
        tool.Set("a", "1", "#first");
        tool.Set("b", "2", null);
        tool.Set("c", "3", null);
        tool.Set("a", "10", "#ignored");
        tool.Remove("b");
        tool.Remove("missing");
        // The new key takes the place that removing b left free, so the order becomes a, d, c and
        // not a, c, d. Removing a key that is not there has no effect.
        tool.Set("d", "4", null);

        Assert.Equal([("a", "10", "#first"), ("d", "4", null), ("c", "3", null)], Records(tool));
    }

    /// <summary>
    /// A key with an equals sign, a leading hash or a line break, or a value with a line break,
    /// would parse back as something else. For example, the value v, line break, b=2 would turn
    /// into two pairs.
    /// </summary>
    [Theory]
    [InlineData("a=b", "v")]
    [InlineData("#a", "v")]
    [InlineData("a\nb", "v")]
    [InlineData("a\rb", "v")]
    [InlineData("a", "v\r\nb=2")]
    [InlineData("a", "v\nb")]
    [InlineData(null, "v")]
    public void Set_refuses_what_would_not_read_back_as_the_same_pair(string? key, string value)
    {
        var tool = new IniConfigTool();
        tool.Set("kept", "1", null);
        tool.Set(key!, value, null);

        Assert.Equal(["kept"], tool.GetAllKeys());
        Assert.Single(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Description lines are saved with a leading hash, which is added only where it is missing.
    /// Without it, a description line such as b=2 would read back as a pair of its own.
    /// </summary>
    public static TheoryData<(string Key, string Value, string? Description)[], string> SaveCases => new()
    {
        { [("speed", "4", "#max")], "#max\r\nspeed=4\r\n" },
        { [("speed", "4", "max")], "#max\r\nspeed=4\r\n" },
        { [("a", "1", "one\r\n#two")], "#one\r\n#two\r\na=1\r\n" },
        { [("a", "1", "one\ntwo")], "#one\r\n#two\r\na=1\r\n" },
        { [("a", "1", "one\rb=2")], "#one\r\n#b=2\r\na=1\r\n" },
        { [("a", "1", "one\r\n\r\nthree")], "#one\r\n#\r\n#three\r\na=1\r\n" },
        { [("a", "x=y", null), ("b", "", "")], "a=x=y\r\nb=\r\n" },
    };

    [Theory]
    [MemberData(nameof(SaveCases))]
    public void Save_content_writes_descriptions_as_comment_lines_and_reads_back(
        (string Key, string Value, string? Description)[] records, string expected)
    {
        var tool = new IniConfigTool();
        foreach (var (key, value, description) in records)
        {
            tool.Set(key, value, description);
        }

        var text = tool.GetSaveContent();
        Assert.Equal(expected, text);

        var back = Read(text);
        Assert.Equal(records.Select(r => (r.Key, r.Value)), back.Values.Select(v => (v.key!, v.value!)));
        foreach (var (record, read) in records.Zip(back.Values))
        {
            // Splitting an empty string gives one empty element, not none, so the empty
            // description is handled apart to count as zero lines.
            var lines = read.description!.Length == 0 ? [] : read.description.Split("\r\n");
            Assert.All(lines, l => Assert.StartsWith("#", l, StringComparison.Ordinal));
            Assert.Equal(string.IsNullOrEmpty(record.Description) ? 0 : record.Description.Split(["\r\n", "\n", "\r"], StringSplitOptions.None).Length, lines.Length);
        }
    }

    [Fact]
    public void Set_content_shares_the_given_map()
    {
        // The tool works on the caller's dictionary and not on a copy, so a later Set shows up in
        // the map that was passed in.
        var map = new Dictionary<string, IniConfigValue> { ["k"] = new IniConfigValue("k", "v", null) };
        var tool = new IniConfigTool();
        tool.SetContent(map);
        tool.Set("n", "1", null);

        Assert.True(map.ContainsKey("n"));
        Assert.Equal("v", tool.Get("k"));
    }
}
