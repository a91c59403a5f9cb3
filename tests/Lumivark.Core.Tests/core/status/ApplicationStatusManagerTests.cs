/*
 * Checks the order of steps when ApplicationStatusManager switches from one status to another,
 * with and without a camera fade. Status hooks and the event listeners added in the constructor
 * write to one list, StatusTrace.Calls, so a test can compare both as a single sequence. A test
 * requests a status, moves time on with Frames if a transition plays, and compares the list, often
 * after clearing what its setup recorded. The manager, the fade and the trace are static, so the
 * constructor resets the trace and the counters of the fixture statuses.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.status;

public class ApplicationStatusManagerTests : CoreFixture
{
    // A power of two: the default transition's 0.5 s to black takes exactly four moving frames.
    private const double c_frame = 0.125;

    public ApplicationStatusManagerTests()
    {
        StatusTrace.Calls.Clear();
        NotAStatus.Made = 0;
        StFailsCreate.Tries = 0;
        StManual.Finish = null;
        ApplicationInfoCollecter.Init();
        // Names resolve only for registered types. NotAStatus and StAbstract are registered too,
        // so that their refusal comes from what they are and not from a failed lookup.
        UseFixtureTypes(typeof(TracedStatus), typeof(StA), typeof(StB), typeof(StC), typeof(StAbstract), typeof(NotAStatus),
            typeof(StManual), typeof(StFailsCreate), typeof(StFailsHooks));
        ApplicationStatusManager.OnBeforeStatusAimCallBack.AddListener((c, n) => Trace("ev.BeforeAim " + StatusTrace.Of(c) + " " + StatusTrace.Of(n)));
        ApplicationStatusManager.OnAfterStatusAimCallBack.AddListener((c, n) => Trace("ev.AfterAim " + StatusTrace.Of(c) + " " + StatusTrace.Of(n)));
        ApplicationStatusManager.OnStatusChangeBeforEnterNextStatusCallBack.AddListener(s => Trace("ev.BeforeEnter " + StatusTrace.Of(s)));
        ApplicationStatusManager.OnStatusChangeCallBack.AddListener(s => Trace("ev.Change " + StatusTrace.Of(s)));
        // The driver's first frame has no length; every frame after it moves the fade.
        Frames(1);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Cleared after the base cleanup, so that anything recorded during it does not reach the
        // next test.
        StatusTrace.Calls.Clear();
    }

    private static List<string> Calls => StatusTrace.Calls;

    private static void Trace(string call) => StatusTrace.Calls.Add(call);

    private static string N<T>() => typeof(T).FullName!;

    private static float CoverAlpha => CameraFade.Instance.Alpha;

    /// <summary>
    /// The six steps of the actual switch, which run together once any fade has reached black. The
    /// old status exits before the new one enters: Tail("StA", "StB") starts with
    /// StB.OnAfterStatusAim StA and ends with ev.Change StB.
    /// </summary>
    private static string[] Tail(string from, string to) =>
    [
        $"{to}.OnAfterStatusAim {from}", $"ev.AfterAim {from} {to}", $"{from}.OnExitStatus",
        $"ev.BeforeEnter {to}", $"{to}.OnEnterStatus", $"ev.Change {to}",
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_then_B_runs_the_hooks_and_events_in_switch_order(bool isPlayAnim)
    {
        ApplicationStatusManager.EnterStatus(N<StA>());

        // The first entry has no status to leave, so the aim hooks, the aim events and the fade
        // are all skipped, even though a transition is the default. EnterStatusTestData appears
        // only in this case.
        Assert.Equal(["StA.OnCreate", "StA.EnterStatusTestData", "ev.BeforeEnter StA", "StA.OnEnterStatus", "ev.Change StA"], Calls);
        Assert.False(CameraFade.IsFading);
        Assert.Equal(N<StA>(), ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "GameStatus")?.value);
        Calls.Clear();

        ApplicationStatusManager.EnterStatus(N<StB>(), isPlayAnim);

        // These steps run inside the request itself. The animated form adds one hook,
        // OnEnterStatusAnim, which starts the transition.
        string[] head = isPlayAnim
            ? ["StB.OnCreate", "ev.BeforeAim StA StB", "StB.OnBeforeStatusAim StA", "StB.OnEnterStatusAnim StA"]
            : ["StB.OnCreate", "ev.BeforeAim StA StB", "StB.OnBeforeStatusAim StA"];
        if (isPlayAnim)
        {
            Assert.Equal(head, Calls);
            // Four frames of 0.125 s make up the 0.5 s to black.
            Frames(4, c_frame);
            // Fully black now; the switch runs in the next frame and the name is still the old one.
            Assert.Equal(1f, CoverAlpha);
            Assert.Equal(head, Calls);
            Assert.Equal(N<StA>(), ApplicationStatusManager.s_currentAppStatusName);
            Frames(1, c_frame);
        }
        Assert.Equal(head.Concat(Tail("StA", "StB")), Calls);
        Assert.Same(ApplicationStatusManager.GetStatus<StB>(), ApplicationStatusManager.s_currentAppStatus);
        Assert.Equal(N<StB>(), ApplicationStatusManager.s_currentAppStatusName);
        Assert.Equal(N<StB>(), ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "GameStatus")?.value);
        // After the animated switch the fade back to clear is still running; without animation
        // none was started.
        Assert.Equal(isPlayAnim, CameraFade.IsFading);
    }

    [Fact]
    public void A_to_B_to_A_creates_A_once_and_exits_and_enters_at_every_switch()
    {
        // Creating a status ahead of time stores it, and entering it later uses that object. This
        // is why OnCreate appears once although StA is entered twice.
        var a = ApplicationStatusManager.CreateStatus<StA>();
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StB>(false);
        ApplicationStatusManager.EnterStatus<StA>(false);

        Assert.Single(Calls, "StA.OnCreate");
        Assert.Equal(2, Calls.Count(c => c == "StA.OnEnterStatus"));
        Assert.Single(Calls, "StA.OnExitStatus");
        Assert.Single(Calls, "StB.OnExitStatus");
        Assert.Same(a, ApplicationStatusManager.s_currentAppStatus);
        Assert.Same(a, ApplicationStatusManager.GetStatus(N<StA>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entering_the_current_status_does_nothing_but_forcing_it_exits_and_reenters(bool deprecatedForm)
    {
        ApplicationStatusManager.EnterStatus<StA>(false);
        var a = ApplicationStatusManager.s_currentAppStatus;
        Calls.Clear();

        // Asking for the status that is already current is ignored, also in the form that would
        // play a transition by default.
        ApplicationStatusManager.EnterStatus(N<StA>());
        ApplicationStatusManager.EnterStatus<StA>(false);
        Assert.Empty(Calls);
        Assert.False(CameraFade.IsFading);

        if (deprecatedForm)
        {
#pragma warning disable CS0618
            ApplicationStatusManager.ForceEnterStatus<StA>(false);
#pragma warning restore CS0618
        }
        else
        {
            ApplicationStatusManager.ForceEnterStatus<StA>();
        }
        // The transition is played whatever the deprecated flag says.
        Assert.True(CameraFade.IsFading);
        // Four frames to black and a fifth in which the switch runs.
        Frames(5, c_frame);

        // A forced switch goes through the full sequence with StA on both sides, on the same
        // object and without a second OnCreate.
        Assert.Equal(new[] { "ev.BeforeAim StA StA", "StA.OnBeforeStatusAim StA", "StA.OnEnterStatusAnim StA" }.Concat(Tail("StA", "StA")), Calls);
        Assert.Same(a, ApplicationStatusManager.s_currentAppStatus);
    }

    /// <summary>
    /// An unknown name gets one message; a plain class, an abstract status and a framework type
    /// share another, as they exist but cannot serve as a status.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Status", "无法找到类型：No.Such.Status")]
    [InlineData("Lumivark.Core.Tests.core.status.NotAStatus", "不是可创建的状态类型：Lumivark.Core.Tests.core.status.NotAStatus")]
    [InlineData("Lumivark.Core.Tests.core.status.StAbstract", "不是可创建的状态类型：Lumivark.Core.Tests.core.status.StAbstract")]
    [InlineData("System.Text.StringBuilder", "不是可创建的状态类型：System.Text.StringBuilder")]
    public void A_name_that_names_no_status_ends_the_switch_early_and_builds_nothing(string name, string error)
    {
        ApplicationStatusManager.EnterStatus(name);
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
        Assert.Equal("", ApplicationStatusManager.s_currentAppStatusName);

        ApplicationStatusManager.EnterStatus<StA>(false);
        Calls.Clear();
        ApplicationStatusManager.EnterStatus(name);
        // Six frames are more than a normal transition needs to reach its switch, so a fade
        // started by mistake would show in the trace.
        Frames(6, c_frame);

        Assert.Empty(Calls);
        Assert.False(CameraFade.IsFading);
        Assert.Equal(N<StA>(), ApplicationStatusManager.s_currentAppStatusName);
        Assert.Null(ApplicationStatusManager.GetStatus(name));
        Assert.Equal(0, NotAStatus.Made);
        // One message per use of the name: two EnterStatus calls, before and after StA became
        // current, and one GetStatus call.
        Assert.Equal(3, LogTexts(LogLevel.Error).Count(e => e == error));
    }

    [Fact]
    public void A_request_during_the_fade_towards_A_enters_A_at_once_and_goes_on_to_B_from_the_current_opacity()
    {
        ApplicationStatusManager.EnterStatus<StC>(false);
        ApplicationStatusManager.EnterStatus<StA>();
        // Two frames cover 0.25 s of the 0.5 s fade, hence an opacity of one half. The switch to
        // StA is still pending.
        Frames(2, c_frame);
        Assert.Equal(0.5f, CoverAlpha);
        Calls.Clear();

        ApplicationStatusManager.EnterStatus<StB>();

        // The cut step's callback switched to A inside the request, after B's own first steps.
        Assert.Equal(new[] { "StB.OnCreate", "ev.BeforeAim StC StB", "StB.OnBeforeStatusAim StC", "StB.OnEnterStatusAnim StC" }.Concat(Tail("StC", "StA")), Calls);
        Assert.Equal(N<StA>(), ApplicationStatusManager.s_currentAppStatusName);
        Assert.Equal(0.5f, CoverAlpha);
        Calls.Clear();

        // From half opacity the rest of the way to black takes half the fade time.
        Frames(2, c_frame);
        Assert.Empty(Calls);
        Frames(1, c_frame);
        Assert.Equal(Tail("StA", "StB"), Calls);

        // During the fade back to clear a third request switches from B, continuing from the cover.
        Frames(3, c_frame);
        var before = CoverAlpha;
        Assert.InRange(before, 0.1f, 0.9f);
        Calls.Clear();
        ApplicationStatusManager.EnterStatus<StC>();
        // StC was created at the start of the test, so no OnCreate appears, and this request
        // leaves no unfinished switch to complete first.
        Assert.Equal(["ev.BeforeAim StB StC", "StC.OnBeforeStatusAim StB", "StC.OnEnterStatusAnim StB"], Calls);
        Assert.Equal(before, CoverAlpha);
        // Enough from any starting opacity: at most four frames to black and one for the switch.
        // The first three entries, checked above, are skipped in the comparison.
        Frames(5, c_frame);
        Assert.Equal(Tail("StB", "StC"), Calls.Skip(3));
    }

    [Fact]
    public void The_switch_point_of_a_transition_finishes_the_switch_once()
    {
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StManual>();
        // StManual runs no fade and only hands out its finishing callback, so passing frames alone
        // do not complete the switch.
        Frames(3, c_frame);
        Assert.Equal(N<StA>(), ApplicationStatusManager.s_currentAppStatusName);

        StManual.Finish!();
        // The second call must have no effect; otherwise StManual would exit and enter again.
        StManual.Finish!();

        Assert.Single(Calls, "StA.OnExitStatus");
        Assert.Single(Calls, "StManual.OnEnterStatus");
        Assert.DoesNotContain("StManual.OnExitStatus", Calls);
        Assert.Equal(N<StManual>(), ApplicationStatusManager.s_currentAppStatusName);
    }

    [Fact]
    public void Guarded_steps_log_their_failure_and_the_switch_goes_on()
    {
        // Added after the tracing listener from the constructor, so ev.BeforeAim is still recorded
        // before this one throws. It first fires at the second switch, because a first entry
        // raises no aim event.
        ApplicationStatusManager.OnBeforeStatusAimCallBack.AddListener((_, _) => throw new InvalidOperationException("before aim listener"));
        ApplicationStatusManager.EnterStatus<StFailsHooks>(false);
        ApplicationStatusManager.EnterStatus<StA>(false);

        var errors = LogTexts(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("EnterStatus Exception " + N<StFailsHooks>() + " System.InvalidOperationException: enter fails", StringComparison.Ordinal));
        // The message for a failed exit carries the name of the status being entered, not of the
        // one being left.
        Assert.Contains(errors, e => e.StartsWith("OnExitStatus Exception " + N<StA>() + " System.InvalidOperationException: exit fails", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("System.InvalidOperationException: before aim listener", StringComparison.Ordinal));
        // Although OnEnterStatus failed, ev.Change follows it, and the next switch starts as
        // usual.
        Assert.Equal(["ev.BeforeEnter StFailsHooks", "ev.Change StFailsHooks", "StA.OnCreate", "ev.BeforeAim StFailsHooks StA"], Calls.Take(4));
        Assert.Equal("ev.Change StA", Calls[^1]);
    }

    [Fact]
    public void Dispose_destroys_every_status_in_creation_order_even_when_one_fails_and_resets_the_manager()
    {
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StFailsHooks>(false);
        ApplicationStatusManager.CreateStatus<StB>();
        var aimListeners = ApplicationStatusManager.OnBeforeStatusAimCallBack.ListenerCount;
        Calls.Clear();

        ApplicationStatusManager.Dispose();

        // StB was created but never entered, and it is destroyed all the same. The failure in the
        // middle does not keep StB from its turn.
        Assert.Equal(["StA.OnDestroy", "StFailsHooks.OnDestroy", "StB.OnDestroy"], Calls);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("destroy fails", StringComparison.Ordinal));
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
        Assert.Equal("", ApplicationStatusManager.s_currentAppStatusName);
        // The two change events lose their listeners, while the two aim events keep theirs.
        Assert.Equal(0, ApplicationStatusManager.OnStatusChangeBeforEnterNextStatusCallBack.ListenerCount);
        Assert.Equal(0, ApplicationStatusManager.OnStatusChangeCallBack.ListenerCount);
        Assert.Equal(aimListeners, ApplicationStatusManager.OnBeforeStatusAimCallBack.ListenerCount);
        Assert.Equal(1, ApplicationStatusManager.OnAfterStatusAimCallBack.ListenerCount);

        // The next switch is a first entry again, with a new object.
        Calls.Clear();
        ApplicationStatusManager.EnterStatus<StA>();
        // No ev entries appear: the change listeners are gone, and the kept aim listeners are not
        // called on a first entry.
        Assert.Equal(["StA.OnCreate", "StA.EnterStatusTestData", "StA.OnEnterStatus"], Calls);
    }

    [Fact]
    public void A_transition_still_running_at_dispose_never_switches()
    {
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StB>();
        ApplicationStatusManager.Dispose();
        Calls.Clear();

        // Twelve frames last 1.5 s, well past the fifth frame in which the pending switch would
        // have run.
        Frames(12, c_frame);

        Assert.Empty(Calls);
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
        Assert.False(CameraFade.IsFading);
    }

    [Fact]
    public void A_switch_waiting_on_a_destroyed_fade_finishes_at_once()
    {
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StB>();
        Frames(2, c_frame);
        Calls.Clear();

        // Loading a scene destroys the fade's object, which is not kept across loads.
        Lumivark.Engine.Objects.Scenes.LoadFromText("Next", "objects: []\n");

        // No frame has passed since the scene was loaded: losing the fade completes the pending
        // switch right away, so the manager does not stay stuck between two statuses.
        Assert.Equal(Tail("StA", "StB"), Calls);
        Assert.False(CameraFade.IsFading);
    }

    [Fact]
    public void A_failing_OnCreate_reaches_the_caller_and_caches_nothing()
    {
        // OnCreate fails at its first try and the exception is not logged away as with other
        // hooks. The object must not be stored, or the second request would reuse it without
        // another OnCreate.
        Assert.Throws<InvalidOperationException>(() => ApplicationStatusManager.EnterStatus<StFailsCreate>());
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);

        ApplicationStatusManager.EnterStatus<StFailsCreate>();

        Assert.Equal(2, StFailsCreate.Tries);
        Assert.IsType<StFailsCreate>(ApplicationStatusManager.s_currentAppStatus);
    }

    [Fact]
    public void A_null_name_is_refused()
    {
        // Null throws, unlike an unknown name, which is only logged.
        Assert.Throws<ArgumentNullException>(() => ApplicationStatusManager.EnterStatus(null!));
        Assert.Throws<ArgumentNullException>(() => ApplicationStatusManager.GetStatus(null!));
        Assert.Throws<ArgumentNullException>(() => ApplicationStatusManager.CreateStatus(null!));
    }

    [Fact]
    public void SetFadeTime_changes_no_transition()
    {
#pragma warning disable CS0618
        ApplicationStatusManager.SetFadeTime(3, 3, 3);
#pragma warning restore CS0618
        ApplicationStatusManager.EnterStatus<StA>(false);
        ApplicationStatusManager.EnterStatus<StB>();
        // Five frames still suffice, although three seconds were asked for. The call stores its
        // values, as s_fadeInTime shows, but the transition keeps its own 0.5 s.
        Frames(5, c_frame);

        Assert.Equal(N<StB>(), ApplicationStatusManager.s_currentAppStatusName);
        Assert.Equal(3f, ApplicationStatusManager.s_fadeInTime);
    }

    [Fact]
    public void The_current_status_alone_gets_frame_and_gui_calls()
    {
        // With no current status both calls must simply return.
        ApplicationStatusManager.AppUpdate();
        ApplicationStatusManager.AppOnGUI();
        ApplicationStatusManager.EnterStatus<StA>(false);
        // StB exists but is not current, so it must stay out of the trace.
        ApplicationStatusManager.CreateStatus<StB>();
        Calls.Clear();

        ApplicationStatusManager.AppUpdate();
        ApplicationStatusManager.AppOnGUI();

        Assert.Equal(["StA.OnUpdate", "StA.OnGUI"], Calls);
    }
}
