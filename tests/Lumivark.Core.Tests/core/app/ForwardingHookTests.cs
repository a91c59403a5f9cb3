/*
 * Adds modules with different sets of hooks to a booted application and records which ones a
 * single frame reaches. Modules write to the static s_calls, and one list comparison covers both
 * the order of the hooks within the frame and the order of modules within each hook.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.app;

/// <summary>Which modules a frame's hooks reach, when hooks are overridden higher up, hidden or failing.</summary>
public sealed class ForwardingHookTests : CoreFixture
{
    private static readonly List<string> s_calls = new();

    public class FxHookBase : LibraryModuleBase
    {
        public override void OnUpdate() => s_calls.Add("update " + GetType().Name);

        public override void OnDrawGizmosUpdate() => s_calls.Add("gizmos " + GetType().Name);
    }

    /// <summary>
    /// Overrides nothing itself, yet must be called: the override it inherits from FxHookBase
    /// counts.
    /// </summary>
    public sealed class FxHookInherited : FxHookBase
    {
    }

    public sealed class FxHookHiding : LibraryModuleBase
    {
        // Hides the hook rather than overriding it: the forwarded call reaches the base's.
        public new void OnUpdate() => s_calls.Add("hidden");
    }

    public sealed class FxHookFailing : LogicModuleBase
    {
        public override void OnLateUpdate() => s_calls.Add("late " + GetType().Name);

        /// <summary>
        /// Stands ahead of FxHookGui in the list, so the gui entry of that module proves the walk
        /// went on after the exception.
        /// </summary>
        public override void OnGUIUpdate() => throw new InvalidOperationException("gui failed");
    }

    public sealed class FxHookGui : LogicModuleBase
    {
        public override void OnGUIUpdate() => s_calls.Add("gui " + GetType().Name);

        public override void OnFixedUpdate() => s_calls.Add("fixed " + GetType().Name);
    }

    [Fact]
    public void Each_hook_reaches_the_modules_that_override_it_in_order_past_a_failing_one()
    {
        // The configuration names no modules, so the calls come just from those added below.
        WriteResource("ApplicationConfig.txt", "appMode: Release\nbuildTime: 1\n");
        var app = LoadBootScene();
        Frames(3);
        app.AddModulesForForwarding([new FxHookFailing(), new FxHookBase(), new FxHookHiding(), new FxHookGui(), new FxHookInherited()]);
        s_calls.Clear();
        Frames(1, 0.1);
        // Hooks run as fixed, update, late, gui, gizmos, with list order inside each. No "hidden"
        // entry may appear. Distinct keeps the first occurrence of each entry.
        Assert.Equal(
            [
                "fixed FxHookGui", "update FxHookBase", "update FxHookInherited", "late FxHookFailing", "gui FxHookGui",
                "gizmos FxHookBase", "gizmos FxHookInherited",
            ],
            // A frame of 0.1 s runs several fixed steps.
            s_calls.Distinct());
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("gui failed", StringComparison.Ordinal));
    }
}
