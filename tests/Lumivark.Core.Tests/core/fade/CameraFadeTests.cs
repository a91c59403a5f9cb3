/*
 * Checks CameraFade by driving engine frames by hand and comparing the cover's opacity, the
 * callbacks that ran and the step records held in queue and pool. A test makes a request, advances
 * frames of known length, then reads Alpha, IsFading and m_calls, where actions built by Note
 * leave their labels in call order. The frame counts rest on one timing rule: a step that has
 * opacity to cover reaches its end in one frame and completes, with its callbacks, in the next.
 * Most numbers are exact sums of c_frame; the test with 0.05 s frames uses a tolerance instead.
 */
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.Core.Tests.core.fade;

public class CameraFadeTests : CoreFixture
{
    // A power of two, so that progress adds up exactly.
    private const double c_frame = 0.125;

    private readonly List<string> m_calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so m_calls starts empty and this frame is spent
    /// before the test body. Without it the first Frames call would advance a fade one frame less
    /// than its count says.
    /// </summary>
    public CameraFadeTests()
    {
        // The driver's first frame has no length.
        Frames(1);
    }

    /// <summary>
    /// Looks up Instance on each read, because a scene load replaces the host and a held reference
    /// would go on showing the old one.
    /// </summary>
    private static float Alpha => CameraFade.Instance.Alpha;

    private Action Note(string what) => () => m_calls.Add(what);

    private sealed class LabelAfter : Script
    {
        protected override void OnGui() => GuiApi.Label(new Rect(0, 0, 10, 10), "after");
    }

    private sealed class RoutineHost : Script
    {
    }

    /// <summary>
    /// Neither list may hold a record twice, and no record may be in both. One that was pooled
    /// while still queued could be handed to a new request and overwrite a step that has yet to
    /// run.
    /// </summary>
    private static void AssertPoolAndQueueApart()
    {
        var queued = CameraFade.Instance.QueuedSteps;
        var pooled = CameraFade.PooledSteps;
        Assert.Equal(queued.Count, queued.Distinct().Count());
        Assert.Equal(pooled.Count, pooled.Distinct().Count());
        Assert.Empty(queued.Intersect(pooled));
    }

    [Fact]
    public void FadeIn_from_opacity_0_6_reaches_black_after_about_0_4_seconds()
    {
        CameraFade.FadeIn(1, Note("first"));
        Frames(12, 0.05);
        Assert.Equal(0.6f, Alpha, 0.001f);

        // The second request cuts the first, whose callback runs inside this call, and takes over
        // its opacity of 0.6. The rate stays at 1 per second, so the missing 0.4 takes 0.4 s, not
        // a full second.
        CameraFade.FadeIn(1, Note("second"));
        Assert.Equal(["first"], m_calls);
        Assert.Equal(0.6f, Alpha, 0.001f);

        var elapsed = 0.0;
        while (!m_calls.Contains("second") && elapsed < 2)
        {
            Driver.Step(0.05);
            elapsed += 0.05;
            if (elapsed < 0.35)
            {
                Assert.True(Alpha < 1);
            }
        }
        // Black after 0.4 s; the step completes in the frame after.
        Assert.InRange(elapsed, 0.4, 0.5 + 1e-9);
        Assert.Equal(1f, Alpha);
    }

    [Theory]
    [InlineData(CameraFade.CameraFadeType.FadeIn, 0f)]
    [InlineData(CameraFade.CameraFadeType.FadeOut, 1f)]
    public void A_forced_start_begins_from_clear_or_black_whatever_the_cover(CameraFade.CameraFadeType type, float start)
    {
        CameraFade.FadeIn(1);
        Frames(4, c_frame);
        Assert.Equal(0.5f, Alpha);

        if (type == CameraFade.CameraFadeType.FadeIn)
        {
            CameraFade.FadeIn(1, isForceAlpha: true, delay: 0.25f);
        }
        else
        {
            CameraFade.FadeOut(1, isForceAlpha: true, delay: 0.25f);
        }

        Assert.Equal(start, Alpha);
        // A forced start keeps its delay even while a fade runs.
        Frames(2, c_frame);
        Assert.Equal(start, Alpha);
        // Two frames of 0.125 s used up the 0.25 s delay, so this third one is the first to move:
        // 0 + 0.125 or 1 - 0.125.
        Frames(1, c_frame);
        Assert.Equal(type == CameraFade.CameraFadeType.FadeIn ? 0.125f : 0.875f, Alpha);
    }

    [Fact]
    public void An_interrupting_request_runs_the_cut_callbacks_in_order_drops_its_delay_and_goes_on_from_the_cover()
    {
        CameraFade.FadeInToOut(1, 0.5f, 1, Note("in"), Note("out"));
        Frames(2, c_frame);
        Assert.Equal(0.25f, Alpha);
        // Set before the cut, so its absence from the next check shows that cut steps run their
        // own callbacks but not the shared one.
        CameraFade.FadeCompleteCallBack = Note("any");

        CameraFade.FadeOut(1, Note("new"), delay: 3);

        Assert.Equal(["in", "out"], m_calls);
        Assert.Single(CameraFade.Instance.QueuedSteps);
        Assert.Equal(0.25f, Alpha);
        Frames(1, c_frame);
        Assert.Equal(0.125f, Alpha);
        // Clearing from 0.25 takes two frames, one of which has passed, so these two reach 0 and
        // then complete the step. Had the 3 s delay been kept, nothing would have moved yet.
        Frames(2, c_frame);
        Assert.Equal(["in", "out", "new", "any"], m_calls);
    }

    [Fact]
    public void A_request_made_while_nothing_fades_keeps_its_delay_but_one_made_from_a_completion_callback_does_not()
    {
        CameraFade.FadeIn(0.25f, () => CameraFade.FadeOut(1, Note("out"), delay: 5), delay: 0.25f);
        Frames(2, c_frame);
        Assert.Equal(0f, Alpha);

        // Two frames go from clear to black and the third completes the step, whose callback makes
        // the inner request. That request counts as interrupting a fade, so its delay of 5 s is
        // dropped.
        Frames(3, c_frame);
        // FadeIn completed in the last frame; its callback's FadeOut starts in the next one.
        Assert.Equal(1f, Alpha);
        Frames(1, c_frame);
        Assert.Equal(0.875f, Alpha);
    }

    [Fact]
    public void FadeOut_on_a_clear_screen_completes_in_its_first_moving_frame()
    {
        CameraFade.FadeCompleteCallBack = Note("any");
        CameraFade.FadeOut(1, Note("out"));
        Assert.True(CameraFade.IsFading);

        // The time a step needs follows from the opacity left to cover. Here that is 0, so it
        // completes at once although a full second was asked for.
        Frames(1, c_frame);

        Assert.Equal(["out", "any"], m_calls);
        Assert.Equal(0f, Alpha);
        Frames(1, c_frame);
        Assert.False(CameraFade.IsFading);
    }

    [Fact]
    public void FadeInToOut_holds_at_black_then_clears_completing_each_step_one_frame_after_its_end()
    {
        var frames = new List<(float Alpha, bool Fading, string Calls)>();
        CameraFade.FadeCompleteCallBack = Note("any");
        CameraFade.FadeInToOut(0.5f, 0.25f, 0.5f, Note("in"), Note("out"));

        for (var i = 0; i < 12; i++)
        {
            Driver.Step(c_frame);
            frames.Add((Alpha, CameraFade.IsFading, string.Join(",", m_calls)));
        }

        (float, bool, string)[] expected =
        [
            (0.25f, true, ""), (0.5f, true, ""), (0.75f, true, ""), (1f, true, ""),
            (1f, true, "in,any"),
            // The hold: the second step starts from black whatever the cover did before.
            (1f, true, "in,any"), (1f, true, "in,any"),
            (0.75f, true, "in,any"), (0.5f, true, "in,any"), (0.25f, true, "in,any"), (0f, true, "in,any"),
            (0f, true, "in,any,out,any"),
        ];
        // Frames 1 to 4 darken, 5 completes the first step, 6 and 7 are the 0.25 s hold, 8 to 11
        // clear the screen and 12 completes the second step. IsFading is still true in frame 12
        // and false in the one after.
        Assert.Equal(expected, frames);
        Driver.Step(c_frame);
        Assert.False(CameraFade.IsFading);
    }

    [Fact]
    public void The_cover_is_drawn_over_the_whole_screen_at_its_opacity_and_never_at_zero()
    {
        CameraFade.FadeIn(1);
        new SceneObject("later").AttachComponent<LabelAfter>();

        Frames(1, 0);
        Assert.DoesNotContain(GuiApi.Recorded, c => c.Kind == GuiCallKind.Texture);

        Frames(2, c_frame);
        var cover = Assert.Single(GuiApi.Recorded, c => c.Kind == GuiCallKind.Texture);
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), cover.Rect);
        Assert.Equal(0.25f, cover.Tint.A);
        var texture = Assert.IsType<Engine.Assets.Texture>(cover.Texture);
        Assert.Equal((1, 1, Color.Black), (texture.Width, texture.Height, texture.GetPixel(0, 0)));
        // Text drawn after the cover keeps its own colour.
        Assert.Equal(Color.White, GuiApi.Recorded.Single(c => c.Text == "after").Tint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_FadeInToOut_routine_ends_after_its_second_step_also_when_cut(bool cut)
    {
        var host = new SceneObject("host").AttachComponent<RoutineHost>();
        var routine = host.StartRoutine(CameraFade.FadeInToOutIE(0.25f, 0, 0.25f, Note("in")));
        Assert.True(CameraFade.IsFading);

        if (cut)
        {
            Frames(1, c_frame);
            CameraFade.FadeOut(1);
            Assert.Equal(["in"], m_calls);
            // The cut has taken both steps off the queue, so the routine must end on its own in
            // the next frame; waiting for the second step to complete would hold it forever.
            Frames(1, c_frame);
            Assert.True(routine.IsFinished);
        }
        else
        {
            Frames(4, c_frame);
            Assert.False(routine.IsFinished);
            Frames(2, c_frame);
            Assert.True(routine.IsFinished);
            Assert.Equal(["in"], m_calls);
        }
    }

    [Fact]
    public void Destroying_the_host_cuts_its_steps_once_and_the_next_request_starts_afresh()
    {
        var first = CameraFade.Instance;
        Assert.Equal("[CameraFade]", first.SceneObject.Name);
        CameraFade.FadeInToOut(1, 0, 1, Note("in"), Note("out"));
        Frames(4, c_frame);

        // Loading an empty scene destroys the host, and the callbacks of both unfinished steps run
        // during the load.
        Scenes.LoadFromText("Next", "objects: []\n");

        Assert.Equal(["in", "out"], m_calls);
        Assert.False(CameraFade.IsFading);
        Frames(3, c_frame);
        Assert.Equal(["in", "out"], m_calls);

        CameraFade.FadeIn(1, delay: 1);
        Assert.NotSame(first, CameraFade.Instance);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void Step_records_are_reused_and_never_both_queued_and_pooled()
    {
        for (var i = 0; i < 3; i++)
        {
            CameraFade.FadeInToOut(0.25f, 0, 0.25f);
            Frames(2, c_frame);
            CameraFade.FadeIn(0.25f);
            Frames(8, c_frame);
            AssertPoolAndQueueApart();
            // Two records for the first request and one for the request that cut it, made once.
            Assert.Equal(3, CameraFade.PooledSteps.Count + CameraFade.Instance.QueuedSteps.Count);
        }
    }

    [Fact]
    public void A_request_from_a_cut_callback_runs_every_cut_callback_once()
    {
        // The nested request arrives while b's cut is still under way. a2 still runs before c, and
        // c is itself cut by b, so its callback runs although its fade never moved. That leaves b
        // as the one queued step.
        CameraFade.FadeInToOut(1, 0, 1, () =>
        {
            m_calls.Add("a");
            CameraFade.FadeIn(1, Note("c"));
        }, Note("a2"));
        Frames(2, c_frame);

        CameraFade.FadeIn(1, Note("b"));

        Assert.Equal(["a", "a2", "c"], m_calls);
        Assert.Single(CameraFade.Instance.QueuedSteps);
        AssertPoolAndQueueApart();
        Frames(10, c_frame);
        Assert.Equal(["a", "a2", "c", "b"], m_calls);
    }

    [Fact]
    public void A_throwing_cut_callback_reaches_the_caller_and_queues_nothing()
    {
        CameraFade.FadeIn(1, () => throw new InvalidOperationException("cut fails"));
        Frames(1, c_frame);

        // The cut callback runs on the caller's stack, so its exception leaves FadeOut before the
        // new step is queued.
        Assert.Throws<InvalidOperationException>(() => CameraFade.FadeOut(1, Note("never")));

        Assert.Empty(CameraFade.Instance.QueuedSteps);
        AssertPoolAndQueueApart();
        Frames(3, c_frame);
        Assert.Empty(m_calls);
        Assert.False(CameraFade.IsFading);
    }

    [Fact]
    public void A_throwing_completion_callback_skips_the_shared_callback_and_the_queue_goes_on()
    {
        CameraFade.FadeCompleteCallBack = Note("any");
        CameraFade.FadeInToOut(0, 0, 0.25f, () => throw new InvalidOperationException("complete fails"), Note("out"));

        // With no delay and no fade time the first step completes in this frame at full black. Its
        // exception ends up in Logs instead of leaving Frames, as a cut callback's would leave the
        // request.
        Frames(1, c_frame);
        Assert.Contains(Logs, l => l.Level == LogLevel.Exception && l.Message.Contains("complete fails", StringComparison.Ordinal));
        Assert.Empty(m_calls);
        Assert.Equal(1f, Alpha);

        Frames(4, c_frame);
        Assert.Equal(["out", "any"], m_calls);
    }

    [Theory]
    [InlineData(CameraFade.CameraFadeType.FadeIn, 0f, 1f)]
    [InlineData(CameraFade.CameraFadeType.FadeIn, -1f, 1f)]
    [InlineData(CameraFade.CameraFadeType.FadeOut, 0f, 0f)]
    [InlineData(CameraFade.CameraFadeType.FadeOut, -1f, 0f)]
    public void A_step_without_length_completes_in_its_first_moving_frame(CameraFade.CameraFadeType type, float fadeTime, float end)
    {
        CameraFade.FadeIn(1);
        // Starting from 0.5 means the step itself has to reach either end, 0 or 1. A negative time
        // acts like 0.
        Frames(4, c_frame);
        if (type == CameraFade.CameraFadeType.FadeIn)
        {
            CameraFade.FadeIn(fadeTime, Note("done"));
        }
        else
        {
            CameraFade.FadeOut(fadeTime, Note("done"));
        }

        Frames(1, c_frame);

        Assert.Equal(["done"], m_calls);
        Assert.Equal(end, Alpha);
    }
}
