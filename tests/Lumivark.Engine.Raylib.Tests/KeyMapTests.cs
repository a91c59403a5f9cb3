/*
 * Checks that KeyMap.ToRaylib gives distinct raylib keys for the engine's Key values, and pins
 * some pairs by hand. The first test reads the enum itself, so a newly added Key is covered
 * without editing it.
 */
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Platform;
using Raylib_cs;

namespace Lumivark.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void EveryKeyMapsToItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(KeyMap.ToRaylib).ToList();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Two keys sharing one raylib key would shrink the distinct count below keys.Count.
        Assert.Equal(keys.Count, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib(Key.None));
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Alpha0, KeyboardKey.Zero)]
    [InlineData(Key.Alpha9, KeyboardKey.Nine)]
    [InlineData(Key.BackQuote, KeyboardKey.Grave)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    public void LettersDigitsAndSpecialKeys(Key key, KeyboardKey expected)
    {
        Assert.Equal(expected, KeyMap.ToRaylib(key));
    }
}
