using System.Collections;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Frames;

public class FrameDriverTests : EngineFixture
{
    public static readonly List<string> Calls = new();

    public FrameDriverTests() => Calls.Clear();

    public override void Dispose()
    {
        base.Dispose();
        Calls.Clear();
    }

    private sealed class Recorder : Script
    {
        protected internal override void OnAwake() => Calls.Add("awake");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedUpdate() => Calls.Add("fixed");
        protected internal override void OnUpdate() => Calls.Add("update");
        protected internal override void OnLateUpdate() => Calls.Add("late");
        protected internal override void OnGui() => Calls.Add("gui");
        protected internal override void OnGizmos() => Calls.Add("gizmos");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnQuit() => Calls.Add("quit");
        protected internal override void OnPause(bool p) => Calls.Add("pause " + p);
        protected internal override void OnFocus(bool f) => Calls.Add("focus " + f);
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_destruction_waits_for_frame_end()
    {
        var o = new SceneObject("r");
        var r = o.AttachComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enabled" }, Calls);
        Calls.Clear();

        Driver.Step(0.02);
        Assert.Equal(new[] { "start", "update", "late", "gui", "gizmos" }, Calls);
        Calls.Clear();

        Driver.Step(0.025);
        Assert.Equal(new[] { "fixed", "update", "late", "gui", "gizmos" }, Calls);
        Calls.Clear();

        EngineObject.Destroy(o);
        Assert.False(r.IsDestroyed);
        Driver.Step(0.0);
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { "update", "late", "gui", "gizmos", "disabled", "destroyed" }, Calls);
    }

    [Fact]
    public void Fixed_steps_are_capped_after_a_long_stall()
    {
        new SceneObject("r").AttachComponent<Recorder>();
        Driver.Step(0);
        Calls.Clear();
        Driver.Step(10);
        // The accumulator takes at most the maximum delta (1/3 s) from one frame: 16 steps of 0.02 s, capped at 8.
        Assert.Equal(8, Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_scripts()
    {
        new SceneObject("r").AttachComponent<Recorder>();
        Calls.Clear();
        Driver.SetPaused(true);
        Backend.HasFocus = false;
        Driver.Step(0);
        Calls.Clear();
        Driver.Quit();
        Assert.Equal(new[] { "quit", "disabled", "destroyed" }, Calls);
    }

    [Fact]
    public void Inactive_objects_and_disabled_scripts_get_no_calls()
    {
        var o = new SceneObject("r");
        o.SetActiveSelf(false);
        var r = o.AttachComponent<Recorder>();
        Driver.Step(0.01);
        Assert.Empty(Calls);
        o.SetActiveSelf(true);
        Assert.Equal(new[] { "awake", "enabled" }, Calls);
        Calls.Clear();
        r.Enabled = false;
        Driver.Step(0.01);
        Assert.Equal(new[] { "disabled" }, Calls);
    }

    private sealed class Host : Script
    {
    }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("next frame " + Time.FrameNumber);
        yield return WaitForFrameEnd.Instance;
        log.Add("frame end " + Time.FrameNumber);
        yield return new WaitSeconds(0.5f);
        log.Add("after wait " + Time.FrameNumber);
        yield return Nested(log);
        log.Add("after nested " + Time.FrameNumber);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
        log.Add("nested end " + Time.FrameNumber);
    }

    [Fact]
    public void Routines_resume_on_their_waits()
    {
        var host = new SceneObject("h").AttachComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        Frames(1, 0.1); // frame 0
        Assert.Equal(new[] { "first", "next frame 0", "frame end 0" }, log);
        Frames(4, 0.1); // frames 1..4, 0.4 s scaled
        Assert.Equal(3, log.Count);
        Frames(1, 0.1); // frame 5 reaches 0.5 s
        Assert.Equal("after wait 5", log[3]);
        Assert.Equal("nested", log[4]);
        Frames(1, 0.1);
        Assert.Equal(new[] { "nested end 6", "after nested 6" }, log.Skip(5));
        Assert.True(routine.IsFinished);
    }

    private static IEnumerator Throws(List<string> log)
    {
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator Waits(IAsyncOperation op, List<string> log)
    {
        yield return op;
        log.Add("op done");
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_is_logged()
    {
        var logged = new List<LogLevel>();
        EngineLog.MessageReceivedThreaded += (_, _, level) => logged.Add(level);
        var host = new SceneObject("h").AttachComponent<Host>();
        var log = new List<string>();
        var op = new AsyncOperation();
        var bad = host.StartRoutine(Throws(log));
        var good = host.StartRoutine(Waits(op, log));
        Frames(2);
        Assert.True(bad.IsFinished);
        Assert.False(good.IsFinished);
        Assert.Contains(LogLevel.Exception, logged);
        op.Complete();
        Frames(1);
        Assert.True(good.IsFinished);
        Assert.Equal(new[] { "before", "op done" }, log);
    }

    private sealed class Failing : Script
    {
        private static void Fail(string hook)
        {
            Calls.Add("fail " + hook);
            throw new InvalidOperationException(hook);
        }

        protected internal override void OnStart() => Fail("start");
        protected internal override void OnFixedUpdate() => Fail("fixed");
        protected internal override void OnUpdate() => Fail("update");
        protected internal override void OnLateUpdate() => Fail("late");
        protected internal override void OnGui() => Fail("gui");
        protected internal override void OnGizmos() => Fail("gizmos");
    }

    [Fact]
    public void A_script_that_throws_in_a_pass_is_logged_once_and_the_scripts_after_it_still_run()
    {
        var messages = new List<string>();
        EngineLog.MessageReceivedThreaded += (message, _, level) =>
        {
            if (level == LogLevel.Exception)
            {
                messages.Add(message);
            }
        };
        var o = new SceneObject("r");
        o.AttachComponent<Recorder>();
        o.AttachComponent<Failing>();
        o.AttachComponent<Recorder>();
        Calls.Clear();

        Driver.Step(0.02);
        Driver.Step(0.025);
        EngineLog.DrainCrossThread();

        Assert.Equal(new[]
        {
            "start", "fail start", "start",
            "update", "fail update", "update", "late", "fail late", "late",
            "gui", "fail gui", "gui", "gizmos", "fail gizmos", "gizmos",
            "fixed", "fail fixed", "fixed",
            "update", "fail update", "update", "late", "fail late", "late",
            "gui", "fail gui", "gui", "gizmos", "fail gizmos", "gizmos",
        }, Calls);
        Assert.Equal(10, messages.Count);
        Assert.All(messages, m => Assert.Contains(nameof(InvalidOperationException), m));
    }
}
