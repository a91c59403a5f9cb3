/*
 * Appends raylib's polled keyboard, left-button and wheel state to the caller's list as RawInput
 * events: key presses, key releases, pointer down, pointer up, then wheel.
 */
using Lumivark.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>The frame's input events as raylib polled them at the end of the previous frame.</summary>
internal static class RaylibInput
{
    [KeptAcrossRuns("the keys raylib knows are fixed when the program is built")]
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => KeyMap.ToRaylib(k) != KeyboardKey.Null).ToArray();

    /// <summary>
    /// Call once per frame: GetKeyPressed empties its queue, so a second call would find no presses
    /// yet add the releases, pointer and wheel events again.
    /// </summary>
    public static void Read(List<RawInput> into)
    {
        // raylib queues presses in the order they came; releases are only known per key.
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            var key = FromRaylib((KeyboardKey)code);
            // An unmapped key is skipped without ending the loop, so presses queued behind it are
            // still read.
            if (key != Key.None)
            {
                into.Add(RawInput.KeyDown(key));
            }
        }
        foreach (var key in s_keys)
        {
            if (Rl.IsKeyReleased(KeyMap.ToRaylib(key)))
            {
                into.Add(RawInput.KeyUp(key));
            }
        }
        var at = Rl.GetMousePosition();
        // Down is tested before up, so a click within one frame gives both in that order, at one
        // position.
        if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            into.Add(RawInput.PointerDown(at));
        }
        if (Rl.IsMouseButtonReleased(MouseButton.Left))
        {
            into.Add(RawInput.PointerUp(at));
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0)
        {
            into.Add(RawInput.Wheel(wheel));
        }
    }

    private static Key FromRaylib(KeyboardKey code)
    {
        // If two keys share a raylib code, the first in s_keys gets the press.
        foreach (var key in s_keys)
        {
            if (KeyMap.ToRaylib(key) == code)
            {
                return key;
            }
        }
        return Key.None;
    }
}
