using System.Numerics;

namespace Lumivark.Engine.Platform;

/// <summary>What happened to a key, the pointer or the wheel.</summary>
public enum RawInputKind
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
    Wheel,
}

/// <summary>
/// One input event of a frame. <see cref="Key"/> is set for key events, <see cref="Position"/>
/// (screen pixels) for pointer events, <see cref="WheelDelta"/> for wheel events.
/// </summary>
public readonly record struct RawInput(RawInputKind Kind, Key Key, Vector2 Position, float WheelDelta)
{
    public static RawInput KeyDown(Key key) => new(RawInputKind.KeyDown, key, default, 0);
    public static RawInput KeyUp(Key key) => new(RawInputKind.KeyUp, key, default, 0);
    public static RawInput PointerDown(Vector2 at) => new(RawInputKind.PointerDown, Key.None, at, 0);
    public static RawInput PointerUp(Vector2 at) => new(RawInputKind.PointerUp, Key.None, at, 0);
    public static RawInput Wheel(float delta) => new(RawInputKind.Wheel, Key.None, default, delta);
}

/// <summary>A backend that reports the input events of each frame.</summary>
public interface IRawInputSource
{
    /// <summary>Appends the events of the frame just begun, in the order they happened as far as the backend knows it.</summary>
    void ReadRawInput(List<RawInput> into);
}

/// <summary>
/// The input of the current frame, read at its start from the running backend; code that turns
/// input into its own events walks <see cref="Events"/> once per frame.
/// </summary>
public static class FrameInput
{
    private static readonly List<RawInput> s_events = new();
    private static IPlatformBackend? s_backend;

    static FrameInput()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>This frame's events; empty before the first frame and with a backend that reports none.</summary>
    public static IReadOnlyList<RawInput> Events => s_events;

    public static bool IsKeyPressed(Key key) => s_backend?.IsKeyPressed(key) ?? false;

    public static bool IsKeyHeld(Key key) => s_backend?.IsKeyHeld(key) ?? false;

    public static Vector2 PointerPosition => s_backend?.Gui.PointerPosition ?? Vector2.Zero;

    public static bool PointerHeld => s_backend?.Gui.PointerHeld ?? false;

    public static float ScrollDelta => s_backend?.Gui.ScrollDelta ?? 0f;

    /// <summary>Reads the frame's events; the frame driver calls it right after the backend began the frame.</summary>
    internal static void BeginFrame(IPlatformBackend backend)
    {
        s_backend = backend;
        s_events.Clear();
        (backend as IRawInputSource)?.ReadRawInput(s_events);
    }

    internal static void Reset()
    {
        s_backend = null;
        s_events.Clear();
    }
}
