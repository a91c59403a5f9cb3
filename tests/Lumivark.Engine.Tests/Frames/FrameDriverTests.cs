/*
 * Pins down the order in which the frame driver calls script hooks and resumes routines. Small
 * nested scripts append a word to the shared Calls list from their hooks, a test steps the driver
 * with chosen time deltas, and the list is compared with the expected sequence. Attaching a script
 * can add entries at once, so tests often clear the list before the part they measure. Iterator
 * methods play the routines and log the frame number at each resumption, and other scripts throw,
 * start routines or create new scripts in the middle of a pass.
 */
using System.Collections;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Frames;

public class FrameDriverTests : EngineFixture
{
    /// <summary>
    /// Static so that the nested scripts can reach it without a reference to the test. xUnit runs
    /// the tests of one class one after another, which is what lets them share an unlocked list.
    /// </summary>
    public static readonly List<string> Calls = new();

    public FrameDriverTests() => Calls.Clear();

    /// <summary>
    /// The list is cleared after the base teardown, so hooks that run during teardown leave nothing
    /// behind.
    /// </summary>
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
        // Awake and enabled run inside AttachComponent; start waits for the first frame.
        var r = o.AttachComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enabled" }, Calls);
        Calls.Clear();

        Driver.Step(0.02);
        Assert.Equal(new[] { "start", "update", "late", "gui", "gizmos" }, Calls);
        Calls.Clear();

        // One fixed step of 0.02 s fits into 0.025 s. The frame before it ran none, although its
        // delta was a full step.
        Driver.Step(0.025);
        Assert.Equal(new[] { "fixed", "update", "late", "gui", "gizmos" }, Calls);
        Calls.Clear();

        // Destroy only marks the object. The disabled and destroyed hooks run after the gizmos
        // pass, even in a frame with zero delta.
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
        // Uses up the first frame, which runs no fixed step, so that the long delta falls in the
        // second.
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
        // Drops what the pause, the focus change and the frame recorded, leaving only the calls
        // made by Quit.
        Calls.Clear();
        Driver.Quit();
        Assert.Equal(new[] { "quit", "disabled", "destroyed" }, Calls);
    }

    [Fact]
    public void Inactive_objects_and_disabled_scripts_get_no_calls()
    {
        var o = new SceneObject("r");
        // Deactivating before the script is attached postpones awake and enabled until the object
        // becomes active.
        o.SetActiveSelf(false);
        var r = o.AttachComponent<Recorder>();
        Driver.Step(0.01);
        Assert.Empty(Calls);
        o.SetActiveSelf(true);
        Assert.Equal(new[] { "awake", "enabled" }, Calls);
        Calls.Clear();
        // The script is switched off before its first active frame, so the step adds neither start
        // nor update.
        r.Enabled = false;
        Driver.Step(0.01);
        Assert.Equal(new[] { "disabled" }, Calls);
    }

    /// <summary>
    /// Has no hooks and merely owns routines, so the logs contain nothing but the routine's own
    /// lines.
    /// </summary>
    private sealed class Host : Script
    {
    }

    /// <summary>
    /// Goes through four kinds of wait in turn: the next frame, the end of the frame, a scaled time
    /// span and another routine. The frame numbers in the log show when each wait ended.
    /// </summary>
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
        // The routine runs up to its first yield inside StartRoutine, before any frame has been
        // stepped.
        var routine = host.StartRoutine(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        Frames(1, 0.1); // frame 0
        Assert.Equal(new[] { "first", "next frame 0", "frame end 0" }, log);
        // The wait begins at the end of frame 0, so that frame's 0.1 s does not count, and four
        // more frames reach only 0.4 s.
        Frames(4, 0.1); // frames 1..4, 0.4 s scaled
        Assert.Equal(3, log.Count);
        Frames(1, 0.1); // frame 5 reaches 0.5 s
        Assert.Equal("after wait 5", log[3]);
        Assert.Equal("nested", log[4]);
        // The nested routine and its parent both finish in frame 6: the parent resumes as soon as
        // the nested one ends, without a further frame.
        Frames(1, 0.1);
        Assert.Equal(new[] { "nested end 6", "after nested 6" }, log.Skip(5));
        Assert.True(routine.IsFinished);
    }

    /// <summary>
    /// Fails on its second resumption and not on the first run, so the exception arises inside a
    /// frame and not in StartRoutine.
    /// </summary>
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
        // Two frames are enough for the first routine to throw, while the second stays suspended
        // because its operation is not complete.
        Frames(2);
        Assert.True(bad.IsFinished);
        Assert.False(good.IsFinished);
        Assert.Contains(LogLevel.Exception, logged);
        op.Complete();
        Frames(1);
        Assert.True(good.IsFinished);
        Assert.Equal(new[] { "before", "op done" }, log);
    }

    /// <summary>
    /// Records the call before throwing, so the list shows that a hook was reached even though it
    /// failed.
    /// </summary>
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
        // Placing the failing script between two recorders shows that its exception stops neither
        // the one before it nor the one after it.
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
        // Five hooks fail in each frame: start, update, late, gui and gizmos in the first, then
        // fixed in place of start in the second. A start that threw is not tried again.
        Assert.Equal(10, messages.Count);
        Assert.All(messages, m => Assert.Contains(nameof(InvalidOperationException), m));
    }

    /// <summary>Logs its passes; in the first call of the given one it starts a routine on itself.</summary>
    private sealed class Starter : Script
    {
        public string StartIn { get; set; } = "";

        public bool FrameEndFirst { get; set; }

        /// <summary>
        /// Clearing StartIn first limits the script to one routine. The values between and off
        /// match no hook, so in those cases the test itself starts the routine.
        /// </summary>
        private void Pass(string hook)
        {
            Calls.Add(hook);
            if (hook == StartIn)
            {
                StartIn = "";
                StartRoutine(FrameEndFirst ? FrameEndThenNext() : NextThenFrameEnd());
            }
        }

        protected internal override void OnStart() => Pass("start");
        protected internal override void OnFixedUpdate() => Pass("fixed");
        protected internal override void OnUpdate() => Pass("update");
        protected internal override void OnLateUpdate() => Pass("late");
        protected internal override void OnGui() => Pass("gui");
        protected internal override void OnGizmos() => Pass("gizmos");
    }

    /// <summary>
    /// The letters r1 to r3 mark the three stretches of the routine, each with the frame number at
    /// that moment.
    /// </summary>
    private static IEnumerator NextThenFrameEnd()
    {
        Calls.Add("r1 " + Time.FrameNumber);
        yield return null;
        Calls.Add("r2 " + Time.FrameNumber);
        yield return WaitForFrameEnd.Instance;
        Calls.Add("r3 " + Time.FrameNumber);
    }

    /// <summary>
    /// Waits in the reverse order. Started in the late pass of frame 0 it logs r2 after the gizmos
    /// of that frame, and r3 between the update and late passes of frame 1.
    /// </summary>
    private static IEnumerator FrameEndThenNext()
    {
        Calls.Add("r1 " + Time.FrameNumber);
        yield return WaitForFrameEnd.Instance;
        Calls.Add("r2 " + Time.FrameNumber);
        yield return null;
        Calls.Add("r3 " + Time.FrameNumber);
    }

    /// <summary>
    /// A routine started from a pass of a frame in which no script hosted one (or from outside the
    /// frames, or on a script that is off until later) resumes at the same points of the frames.
    /// Frame 0 runs no fixed step; frames 1 and 2 run one each.
    /// </summary>
    [Theory]
    [InlineData("start", false, "start r1 0 update late gui gizmos | fixed update r2 1 late gui gizmos r3 1 | fixed update late gui gizmos")]
    [InlineData("update", false, "start update r1 0 late gui gizmos | fixed update r2 1 late gui gizmos r3 1 | fixed update late gui gizmos")]
    [InlineData("late", true, "start update late r1 0 gui gizmos r2 0 | fixed update r3 1 late gui gizmos | fixed update late gui gizmos")]
    [InlineData("gui", false, "start update late gui r1 0 gizmos | fixed update r2 1 late gui gizmos r3 1 | fixed update late gui gizmos")]
    [InlineData("gizmos", true, "start update late gui gizmos r1 0 r2 0 | fixed update r3 1 late gui gizmos | fixed update late gui gizmos")]
    [InlineData("fixed", true, "start update late gui gizmos | fixed r1 1 update late gui gizmos r2 1 | fixed update r3 2 late gui gizmos")]
    [InlineData("between", false, "start update late gui gizmos | r1 1 | fixed update r2 1 late gui gizmos r3 1 | fixed update late gui gizmos")]
    [InlineData("off", true, "start update late gui gizmos | r1 1 | | start fixed update late gui gizmos r2 2")]
    public void A_routine_started_when_no_script_hosts_one_resumes_where_it_always_did(string startIn, bool frameEndFirst, string expected)
    {
        var starter = new SceneObject("s").AttachComponent<Starter>();
        starter.StartIn = startIn;
        starter.FrameEndFirst = frameEndFirst;
        // A second host that stays disabled, and therefore silent, except in the off case, where
        // it is enabled before the last frame.
        var late = new SceneObject("late").AttachComponent<Starter>();
        late.Enabled = false;
        Calls.Clear();

        Driver.Step(0.02);
        Calls.Add("|");
        if (startIn == "between")
        {
            // The frame counter has already moved on between two steps, so r1 reports frame 1. The
            // extra bar separates this stretch from the frame that follows.
            starter.StartRoutine(NextThenFrameEnd());
            Calls.Add("|");
        }
        else if (startIn == "off")
        {
            // With both scripts off, frame 1 records nothing, which gives the two adjacent bars in
            // the expected text. The routine waits with its disabled host and reaches r2 at the
            // end of frame 2.
            starter.Enabled = false;
            late.StartRoutine(FrameEndThenNext());
            Calls.Add("|");
        }
        Driver.Step(0.02);
        Calls.Add("|");
        if (startIn == "off")
        {
            late.Enabled = true;
        }
        Driver.Step(0.02);

        Assert.Equal(expected, string.Join(" ", Calls));
    }

    private sealed class Spawned : Script
    {
        protected internal override void OnStart() => Calls.Add("spawned start");
        protected internal override void OnUpdate() => Calls.Add("spawned update");
    }

    /// <summary>Logs its start and update; in the first call of the given one it makes a new live script.</summary>
    private sealed class Spawner : Script
    {
        public string SpawnIn { get; set; } = "";

        /// <summary>
        /// Clearing SpawnIn before creating the object keeps the script from spawning again in the
        /// second frame.
        /// </summary>
        private void Pass(string hook)
        {
            Calls.Add(hook);
            if (hook == SpawnIn)
            {
                SpawnIn = "";
                new SceneObject("spawned").AttachComponent<Spawned>();
            }
        }

        protected internal override void OnStart() => Pass("start");
        protected internal override void OnUpdate() => Pass("update");
        protected internal override void OnGizmos() => Pass("gizmos");
    }

    /// <summary>A script made live during a frame (or between frames) starts in the next frame's start pass.</summary>
    [Theory]
    [InlineData("start", "start update spawned update gizmos | spawned start update spawned update gizmos")]
    [InlineData("update", "start update gizmos | spawned start update spawned update gizmos")]
    [InlineData("gizmos", "start update gizmos | spawned start update spawned update gizmos")]
    [InlineData("between", "start update gizmos | spawned start update spawned update gizmos")]
    public void A_script_made_live_during_a_frame_starts_in_the_next_one(string spawnIn, string expected)
    {
        // A script spawned in the start pass is updated in that same frame, yet its own start
        // comes in the next one. One spawned during the update pass gets no update until the next
        // frame.
        var spawner = new SceneObject("s").AttachComponent<Spawner>();
        spawner.SpawnIn = spawnIn;
        Calls.Clear();

        Driver.Step(0.02);
        Calls.Add("|");
        if (spawnIn == "between")
        {
            new SceneObject("spawned").AttachComponent<Spawned>();
        }
        // The second frame is where the new script's start must appear, ahead of the update pass,
        // in each of the four cases.
        Driver.Step(0.02);

        Assert.Equal(expected, string.Join(" ", Calls));
    }
}
