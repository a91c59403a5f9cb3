/*
 * Translates engine keys to raylib keys for RaylibBackend, which reads KeyboardKey.Null as a key
 * that is neither pressed nor held.
 */
using Lumivark.Engine.Platform;
using Raylib_cs;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>Our keys to raylib's keyboard keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Letters and digits map by distance from the range start, so Key.C becomes KeyboardKey.A + 2;
    /// both enums must keep these ranges consecutive and in the same order.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F4 => KeyboardKey.F4,
        Key.F5 => KeyboardKey.F5,
        Key.F12 => KeyboardKey.F12,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        Key.BackQuote => KeyboardKey.Grave,
        _ => KeyboardKey.Null,
    };
}
