/*
 * Fails when StaticStateSweep finds static state in the raylib backend's assembly without a
 * registered reset, and lists what is missing.
 */
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Testing;

namespace Lumivark.Engine.Raylib.Tests;

public sealed class StaticResetsTests
{
    [Fact]
    public void Every_mutable_static_field_of_the_window_backend_has_a_reset_or_a_reason()
    {
        var missing = StaticStateSweep.Unreset(StaticStateSweep.TypesOf([typeof(RaylibBackend).Assembly], []));
        Assert.True(missing.Count == 0, "no registered reset for:\n" + string.Join("\n", missing));
    }
}
