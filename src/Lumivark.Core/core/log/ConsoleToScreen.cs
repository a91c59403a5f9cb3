using System.Numerics;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// On-screen log console: keeps the last lines of log text and shows them in a scrolling view
/// during the GUI pass. The game adds it where it wants it; nothing in the framework does.
/// </summary>
public class ConsoleToScreen : Script
{
    private const int maxLines = 1000;
    private const int maxLineLength = 12000;
    private const int c_minFontSize = 10;
    private const int c_wheelRows = 3;

    internal string _logStr = "";
    internal readonly List<string> _lines = new();

    public int fontSize = 15;

    internal Vector2 _scrollPosition;

    private readonly TextStyle m_style = new() { WordWrap = false };
    private readonly LogMessageCallback m_callback;

    public ConsoleToScreen()
    {
        m_callback = Log;
    }

    /// <summary>Adds a message's lines; long lines are cut into pieces the label can take.</summary>
    public void Log(string logString, string stackTrace, LogLevel type)
    {
        foreach (var piece in (logString ?? "").Split('\n'))
        {
            if (piece.Length <= maxLineLength)
            {
                _lines.Add(piece);
                continue;
            }
            for (var start = 0; start < piece.Length; start += maxLineLength)
            {
                _lines.Add(piece.Substring(start, Math.Min(maxLineLength, piece.Length - start)));
            }
        }
        if (_lines.Count > maxLines)
        {
            _lines.RemoveRange(0, _lines.Count - maxLines);
        }
        _logStr = string.Join("\n", _lines);
    }

    protected override void OnEnabled() => EngineLog.MessageReceived += m_callback;

    protected override void OnDisabled() => EngineLog.MessageReceived -= m_callback;

    /// <summary>
    /// A scroll view laid out in a 1200 by 800 reference space. The text is one row per line, and
    /// only the rows inside the view are drawn: a thousand long lines as one label would cost the
    /// backend far more than the screen can show.
    /// </summary>
    protected override void OnGui()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var scaleX = width / 1200f;
        var scaleY = height / 800f;
        ImmediateGui.Matrix = Matrix3x2.CreateScale(scaleX, scaleY);
        m_style.FontSize = Math.Max(c_minFontSize, fontSize);

        // The view is the screen less 20 pixels, measured in screen pixels: taken as reference
        // units under the scale it would reach past the screen's edge on any screen larger than
        // the reference, and the newest lines at its bottom could never be seen.
        var viewWidth = (width - 20f) / scaleX;
        var viewHeight = (height - 20f) / scaleY;
        var rowHeight = Math.Max(1f, ImmediateGui.MeasureText("Ag", m_style).Y);
        var contentHeight = _lines.Count * rowHeight;

        var scroll = _scrollPosition;
        scroll.Y -= ImmediateGui.Backend.ScrollDelta * rowHeight * c_wheelRows;
        scroll.Y = Math.Clamp(scroll.Y, 0f, Math.Max(0f, contentHeight - viewHeight));
        scroll.X = Math.Max(0f, scroll.X);
        _scrollPosition = scroll;

        var first = (int)(scroll.Y / rowHeight);
        var last = Math.Min(_lines.Count - 1, (int)((scroll.Y + viewHeight) / rowHeight));
        for (var i = first; i <= last; i++)
        {
            ImmediateGui.Label(new Rect(-scroll.X, i * rowHeight - scroll.Y, viewWidth + scroll.X, rowHeight), _lines[i], m_style);
        }
    }
}
