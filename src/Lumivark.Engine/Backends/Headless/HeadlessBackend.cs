using System.Numerics;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Backends.Headless;

/// <summary>
/// No window: frames are stepped by hand, every GUI call is recorded (unless switched off), and input is set by the test.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend, IGuiBackend, IGuiRecorder
{
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_pressedNext = new();
    private readonly HashSet<Key> m_pressed = new();
    private readonly List<GuiCall> m_recorded = new();
    private bool m_releaseNext;

    public HeadlessBackend(int width = 1920, int height = 1080)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool RecordsCalls { get; set; } = true;

    public IReadOnlyList<GuiCall> Recorded => m_recorded;

    public void Record(in GuiCall entry) => m_recorded.Add(entry);

    public void ClearRecorded() => m_recorded.Clear();

    public IGuiBackend Gui => this;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int RefreshRate { get; set; } = 60;
    public float Dpi { get; set; } = 96f;
    public string GraphicsDeviceName => "";
    public bool HasFocus { get; set; } = true;
    public bool CloseRequested { get; set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public bool PointerHeld { get; set; }
    public float ScrollDelta { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int PresentedFrames { get; private set; }

    /// <summary>A click at a point, seen by the next frame.</summary>
    public void Click(Vector2 at)
    {
        PointerPosition = at;
        m_releaseNext = true;
    }

    /// <summary>A key press, seen by the next frame.</summary>
    public void Press(Key key) => m_pressedNext.Add(key);

    public void Hold(Key key, bool held)
    {
        if (held)
        {
            m_held.Add(key);
        }
        else
        {
            m_held.Remove(key);
        }
    }

    public void BeginFrame()
    {
        PointerReleasedThisFrame = m_releaseNext;
        m_releaseNext = false;
        m_pressed.Clear();
        m_pressed.UnionWith(m_pressedNext);
        m_pressedNext.Clear();
    }

    public void EndFrame()
    {
        PresentedFrames++;
        ScrollDelta = 0;
    }

    public bool IsKeyPressed(Key key) => m_pressed.Contains(key);

    public bool IsKeyHeld(Key key) => m_held.Contains(key) || m_pressed.Contains(key);

    public void DrawText(Rect rect, string text, TextStyle style, Color tint)
    {
    }

    public void DrawTexture(Rect rect, Texture texture, Color tint)
    {
    }

    public void DrawBox(Rect rect, Color fill, Color tint)
    {
    }

    public Vector2 MeasureText(string text, TextStyle style)
    {
        var size = style.FontSize > 0 ? style.FontSize : 14;
        return new Vector2(text.Length * size * 0.5f, size);
    }

    public void Dispose()
    {
    }
}
