/*
 * Pins how TextLayout turns a string into codepoints, breaks them into lines and measures them.
 * Glyph widths come from small lambdas instead of a font, so the expected numbers can be worked
 * out by hand and no window is needed.
 */
using Lumivark.Engine.Backends.Raylib;

namespace Lumivark.Engine.Raylib.Tests;

public class TextLayoutTests
{
    // Every glyph 10 px wide and no spacing, so widths read as character counts.
    private static List<string> Break(string text, float maxWidth, out List<TextLine> lines)
    {
        var cps = TextLayout.ToCodepoints(text);
        lines = TextLayout.Break(cps, _ => 10f, 0f, maxWidth);
        var result = new List<string>();
        foreach (var line in lines)
        {
            result.Add(TextLayout.LineText(cps, line));
        }
        return result;
    }

    /// <summary>
    /// A limit of 0 turns wrapping off. At 35, three glyphs (30) fit and a fourth (40) does not. A
    /// closing mark may not start a line, so 成 moves down with its full stop although it would fit
    /// above. A glyph wider than the limit still gets a line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("ab   cd", 25, "ab|cd")]
    [InlineData("aaaaaaaaaa", 35, "aaa|aaa|aaa|a")]
    [InlineData("a\nb", 0, "a|b")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("", 50, "")]
    [InlineData("热更新完成", 25, "热更|新完|成")]
    [InlineData("Hello 世界", 70, "Hello 世|界")]
    [InlineData("完成。好", 20, "完|成。|好")]
    [InlineData("说「好」", 30, "说|「好」")]
    [InlineData("x", 5, "x")]
    public void Break_WrapsAtSpacesAndAroundCjk(string text, float maxWidth, string expected)
    {
        Assert.Equal(expected, string.Join("|", Break(text, maxWidth, out _)));
    }

    [Fact]
    public void Break_LineWidthsLeaveOutSpacesAtTheWrap()
    {
        Break("hello   world wide", 80, out var lines);
        // The three spaces at the first wrap count for neither line. Adding " wide" to "world"
        // would make 100, over the limit of 80.
        Assert.Equal(new[] { 50f, 50f, 40f }, lines.Select(l => l.Width));
    }

    [Fact]
    public void Break_NeverMakesALineWiderThanTheLimitWhenItCanBreak()
    {
        var text = "热更新完成，正在进入游戏。请稍候 and some latin words mixed in between them";
        var cps = TextLayout.ToCodepoints(text);
        // The longest word, "between", takes 7 * 8 + 6 = 62, so every word fits within 100 and no
        // line has an excuse to exceed it.
        var lines = TextLayout.Break(cps, cp => cp > 0x2E80 ? 16f : 8f, 1f, 100f);
        Assert.All(lines, l => Assert.True(l.Width <= 100f, $"line width {l.Width}"));
        // Nothing but spaces at wraps is lost.
        var joined = string.Concat(lines.Select(l => TextLayout.LineText(cps, l)));
        Assert.Equal(text.Replace(" ", ""), joined.Replace(" ", ""));
    }

    [Fact]
    public void Measure_AddsSpacingBetweenGlyphsOnly()
    {
        var cps = new[] { 'a', 'b', 'c' }.Select(c => (int)c).ToArray();
        // Three glyphs have two gaps: 30 + 2 * 1.5 = 33. One glyph has none, and empty input must
        // give 0, not a negative gap.
        Assert.Equal(33f, TextLayout.Measure(cps, _ => 10f, 1.5f));
        Assert.Equal(10f, TextLayout.Measure(cps.AsSpan(0, 1), _ => 10f, 1.5f));
        Assert.Equal(0f, TextLayout.Measure(ReadOnlySpan<int>.Empty, _ => 10f, 1.5f));
    }

    [Fact]
    public void ToCodepoints_KeepsSupplementaryCharactersWhole_DropsReturnsAndWidensTabs()
    {
        var cps = TextLayout.ToCodepoints("a\r\n\t\U00020000");
        Assert.Equal(new[] { 'a', '\n', ' ', 0x20000 }, cps);
    }
}
