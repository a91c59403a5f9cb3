using System.Numerics;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Backends.Headless;

/// <summary>
/// No window: frames are stepped by hand, every GUI call is recorded (unless switched off), and input is set by the test.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend, IGuiBackend, IGuiRecorder, IRawInputSource
{
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_pressedNext = new();
    private readonly HashSet<Key> m_pressed = new();
    private readonly List<GuiCall> m_recorded = new();
    private bool m_releaseNext;
    private float m_scrollNext;

    // What the test did since the last frame, in call order; the next frame reports it.
    private readonly List<RawInput> m_eventsNext = new();
    private readonly List<RawInput> m_events = new();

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
        m_eventsNext.Add(RawInput.PointerDown(at));
        m_eventsNext.Add(RawInput.PointerUp(at));
    }

    /// <summary>The primary pointer button goes down at a point; the next frame reports it.</summary>
    public void PressPointer(Vector2 at)
    {
        PointerPosition = at;
        PointerHeld = true;
        m_eventsNext.Add(RawInput.PointerDown(at));
    }

    /// <summary>The primary pointer button goes up at a point; the next frame reports it as a release.</summary>
    public void ReleasePointer(Vector2 at)
    {
        PointerPosition = at;
        PointerHeld = false;
        m_releaseNext = true;
        m_eventsNext.Add(RawInput.PointerUp(at));
    }

    /// <summary>Wheel movement, seen by the next frame.</summary>
    public void Scroll(float delta)
    {
        m_scrollNext += delta;
        m_eventsNext.Add(RawInput.Wheel(delta));
    }

    /// <summary>A key tap, seen as pressed by the next frame and as released by the one after.</summary>
    public void Press(Key key)
    {
        m_pressedNext.Add(key);
        m_eventsNext.Add(RawInput.KeyDown(key));
    }

    public void Hold(Key key, bool held)
    {
        if (held)
        {
            if (m_held.Add(key))
            {
                m_eventsNext.Add(RawInput.KeyDown(key));
            }
        }
        else if (m_held.Remove(key))
        {
            m_eventsNext.Add(RawInput.KeyUp(key));
        }
    }

    public void BeginFrame()
    {
        PointerReleasedThisFrame = m_releaseNext;
        m_releaseNext = false;
        if (m_scrollNext != 0)
        {
            ScrollDelta = m_scrollNext;
            m_scrollNext = 0;
        }
        m_events.Clear();
        // Most frames have no input: the sets are left alone then.
        if (m_pressed.Count > 0)
        {
            // Last frame's taps end now, unless the key is held or tapped again.
            foreach (var key in m_pressed)
            {
                if (!m_held.Contains(key))
                {
                    m_events.Add(RawInput.KeyUp(key));
                }
            }
            m_pressed.Clear();
        }
        if (m_eventsNext.Count > 0)
        {
            m_events.AddRange(m_eventsNext);
            m_eventsNext.Clear();
        }
        if (m_pressedNext.Count > 0)
        {
            m_pressed.UnionWith(m_pressedNext);
            m_pressedNext.Clear();
        }
    }

    public void ReadRawInput(List<RawInput> into) => into.AddRange(m_events);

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

    public void DrawTexturePart(Rect rect, Texture texture, Rect source, Color tint)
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
