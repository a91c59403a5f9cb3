/*
 * Checks that static state can be brought back to its start, by sweeping the fields of both
 * assemblies for missing resets and by resetting a live singleton.
 */
using Lumivark.Engine;
using Lumivark.Testing;

namespace Lumivark.Core.Tests;

public sealed class StaticResetsTests
{
    /// <summary>
    /// Statics of a generic type exist once per closed type, so the sweep needs concrete singletons
    /// like this one to examine.
    /// </summary>
    private sealed class PlainOnce : Singleton<PlainOnce>
    {
    }

    private sealed class SceneOnce : SceneSingleton<SceneOnce>
    {
    }

    [Fact]
    public void Every_mutable_static_field_of_the_engine_and_the_framework_has_a_reset_or_a_reason()
    {
        var types = StaticStateSweep.TypesOf(
            [typeof(StaticResets).Assembly, typeof(ApplicationManager).Assembly],
            typeof(StaticResetsTests).Assembly.GetTypes());

        // Guards the sweep itself: an empty type list would otherwise pass.
        Assert.Contains(typeof(Singleton<PlainOnce>), types);
        var missing = StaticStateSweep.Unreset(types);
        Assert.True(missing.Count == 0, "no registered reset for:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_closed_singleton_is_made_anew_after_a_reset()
    {
        var first = PlainOnce.Instance;
        StaticResets.ResetAll();
        Assert.NotSame(first, PlainOnce.Instance);
    }
}
