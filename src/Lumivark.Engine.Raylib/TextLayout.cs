using System.Text;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>One laid-out line: a range of the codepoint array and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking and measuring over codepoints, independent of the font, so that drawing and
/// measuring share one layout and the rules can be checked without a window.
/// </summary>
internal static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float c_lineSpacing = 1.2f;

    /// <summary>The text as codepoints; carriage returns are dropped, tabs become spaces.</summary>
    public static int[] ToCodepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }
            list.Add(cp == '\t' ? ' ' : cp);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Splits into lines at newlines and, when <paramref name="maxWidth"/> is positive, wraps lines
    /// wider than it: after spaces, around CJK characters (which have no spaces between words), and
    /// as a last resort inside a word. Spaces at a wrap point are dropped.
    /// </summary>
    public static List<TextLine> Break(ReadOnlySpan<int> cps, Func<int, float> advance, float spacing, float maxWidth)
    {
        var lines = new List<TextLine>();
        var wrap = maxWidth > 0;
        var start = 0;
        var width = 0f;
        var count = 0;
        var lastBreak = -1;
        for (var i = 0; i < cps.Length; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                lines.Add(MakeLine(cps, start, i, advance, spacing));
                start = i + 1;
                width = 0;
                count = 0;
                lastBreak = -1;
                continue;
            }
            if (count > 0 && IsBreakBefore(cps, i))
            {
                lastBreak = i;
            }
            var add = advance(cp) + (count > 0 ? spacing : 0);
            // Spaces may hang past the edge; they are trimmed from the line anyway.
            if (wrap && count > 0 && cp != ' ' && width + add > maxWidth)
            {
                var end = lastBreak > start ? lastBreak : i;
                lines.Add(MakeLine(cps, start, end, advance, spacing));
                start = end;
                while (start < cps.Length && cps[start] == ' ')
                {
                    start++;
                }
                // Lay out the carried-over part again: it may itself need breaking.
                width = 0;
                count = 0;
                lastBreak = -1;
                i = start - 1;
                continue;
            }
            width += add;
            count++;
        }
        lines.Add(MakeLine(cps, start, cps.Length, advance, spacing));
        return lines;
    }

    /// <summary>Width of a run of codepoints: advances plus spacing between them.</summary>
    public static float Measure(ReadOnlySpan<int> cps, Func<int, float> advance, float spacing)
    {
        var w = 0f;
        for (var i = 0; i < cps.Length; i++)
        {
            w += advance(cps[i]);
        }
        return cps.Length > 1 ? w + spacing * (cps.Length - 1) : w;
    }

    /// <summary>Height of a block of lines at the given font size.</summary>
    public static float BlockHeight(int lineCount, float fontSize) =>
        lineCount <= 0 ? 0 : fontSize + (lineCount - 1) * fontSize * c_lineSpacing;

    private static TextLine MakeLine(ReadOnlySpan<int> cps, int start, int end, Func<int, float> advance, float spacing)
    {
        while (end > start && cps[end - 1] == ' ')
        {
            end--;
        }
        return new TextLine(start, end - start, Measure(cps[start..end], advance, spacing));
    }

    /// <summary>Whether a line may end just before index <paramref name="i"/>.</summary>
    private static bool IsBreakBefore(ReadOnlySpan<int> cps, int i)
    {
        var prev = cps[i - 1];
        var cp = cps[i];
        if (cp == ' ' || IsNoBreakBefore(cp) || IsNoBreakAfter(prev))
        {
            return false;
        }
        return prev == ' ' || IsCjk(cp) || IsCjk(prev);
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF // radicals, punctuation, kana, unified ideographs
            or >= 0xAC00 and <= 0xD7AF // hangul
            or >= 0xF900 and <= 0xFAFF // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    // Closing punctuation stays with the character before it, opening punctuation with the one after.
    private const string c_noBreakBefore = "，。、；：！？）》」』】〉…—,.;:!?)]}";
    private const string c_noBreakAfter = "（《「『【〈([{";

    private static bool IsNoBreakBefore(int cp) => cp <= 0xFFFF && c_noBreakBefore.Contains((char)cp);

    private static bool IsNoBreakAfter(int cp) => cp <= 0xFFFF && c_noBreakAfter.Contains((char)cp);

    /// <summary>The text of a line, for diagnostics and tests.</summary>
    public static string LineText(ReadOnlySpan<int> cps, TextLine line)
    {
        var sb = new StringBuilder();
        foreach (var cp in cps.Slice(line.Start, line.Length))
        {
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
