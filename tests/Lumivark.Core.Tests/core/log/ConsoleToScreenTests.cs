/*
 * Checks ConsoleToScreen, a component that collects log messages as lines and draws them with the
 * immediate GUI. Messages reach it either through its Log method or through EngineLog while it is
 * enabled. The tests compare its stored lines with the joined text, then run frames and inspect
 * the recorded labels for position and scrolling.
 */
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

public sealed class ConsoleToScreenTests : CoreFixture
{
    private readonly ConsoleToScreen m_console = new SceneObject("Console").AttachComponent<ConsoleToScreen>();

    /// <summary>
    /// Message and expected line lengths. An exact multiple of 12000 leaves no empty remainder, but
    /// a trailing line break does add an empty last line.
    /// </summary>
    public static TheoryData<string, int[]> Messages => new()
    {
        { "a\n\nb", [1, 0, 1] },
        { new string('x', 12000), [12000] },
        { new string('x', 24000), [12000, 12000] },
        { new string('x', 25000), [12000, 12000, 1000] },
        { new string('x', 12001) + "\n", [12000, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_are_split_at_line_breaks_and_cut_into_pieces_of_at_most_12000(string message, int[] lengths)
    {
        m_console.Log(message, "ignored", LogLevel.Error);
        Assert.Equal(lengths, m_console._lines.Select(l => l.Length));
        // Joining the pieces gives back the message without its breaks, so cutting loses no
        // characters.
        Assert.Equal(message.Replace("\n", "", StringComparison.Ordinal), string.Concat(m_console._lines));
        Assert.Equal(string.Join("\n", m_console._lines), m_console._logStr);
    }

    [Fact]
    public void Only_the_last_1000_lines_are_kept_and_only_while_enabled()
    {
        // One message more than the limit, so "1" is pushed out and 2 to 1001 remain.
        for (var i = 1; i <= 1001; i++)
        {
            EngineLog.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var expected = Enumerable.Range(2, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expected, m_console._lines);
        Assert.Equal(string.Join("\n", expected), m_console._logStr);

        m_console.Enabled = false;
        EngineLog.Log("while disabled");
        m_console.Enabled = true;
        EngineLog.Log("back");
        // Only "back" was added, which in turn pushed out "2"; the message logged while disabled
        // is not delivered later.
        Assert.Equal(expected.Skip(1).Append("back"), m_console._lines);
    }

    [Fact]
    public void Only_rows_inside_the_view_are_drawn_scaled_to_the_reference_space_and_the_wheel_scrolls()
    {
        // 1920 by 1080: the reference space is scaled by 1.6 and 1.35; rows of font size 10 are 13.5 pixels apart.
        const float rowPixels = 10 * 1080f / 800f;
        const float viewBottom = 1080 - 20;
        // Below the smallest size in use: the labels are expected to come out at 10.
        m_console.fontSize = 4;
        for (var i = 0; i < 1000; i++)
        {
            m_console.Log("line " + i, "", LogLevel.Log);
        }
        Frames(1);
        var labels = Labels();
        Assert.All(labels, l => Assert.Equal(10, l.Style!.FontSize));
        Assert.Equal(Enumerable.Range(0, labels.Count).Select(i => "line " + i), labels.Select(l => l.Text));
        Assert.Equal(rowPixels, labels[1].Rect.Y - labels[0].Rect.Y, 3);
        // The rows fill the view down to its bottom edge and stop there.
        Assert.InRange(labels[^1].Rect.Y, viewBottom - rowPixels, viewBottom);

        Backend.ScrollDelta = -5;
        Frames(1);
        var scrolled = Labels();
        // Five wheel units move the view by fifteen lines, three per unit.
        Assert.Equal("line 15", scrolled[0].Text);
        Assert.Equal(labels.Count, scrolled.Count);

        // Far more than the list holds, so the position must stop where the last line touches the
        // bottom edge.
        Backend.ScrollDelta = -1000;
        Frames(1);
        var last = Labels()[^1];
        Assert.Equal("line 999", last.Text);
        Assert.InRange(last.Rect.YMax, viewBottom - 0.01f, viewBottom + 0.01f);
    }

    /// <summary>
    /// ToList takes a copy, so labels from one frame can still be compared after the next frame has
    /// been drawn.
    /// </summary>
    private static List<GuiCall> Labels() => ImmediateGui.Recorded.Where(c => c.Kind == GuiCallKind.Label).ToList();
}
