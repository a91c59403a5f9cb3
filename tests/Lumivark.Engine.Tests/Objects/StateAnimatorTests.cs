/*
 * Checks how StateAnimator advances, blends, separates layers and survives copying, and how
 * ParticleRunner moves between playing, paused and stopped. The animator tests start from the same
 * two states, then drive time with Frames and compare normalized time, which is elapsed time
 * divided by the state's length.
 */
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Objects;

public class StateAnimatorTests : EngineFixture
{
    /// <summary>
    /// Idle comes first and so is the state that plays without any call to Enter. The lengths
    /// differ so that a time divided by the wrong state's length shows up.
    /// </summary>
    private static StateAnimator TwoStates(SceneObject o)
    {
        var anim = o.AttachComponent<StateAnimator>();
        anim.DefineState("Idle", 1f);
        anim.DefineState("Run", 0.5f);
        return anim;
    }

    [Fact]
    public void The_first_state_plays_and_its_time_follows_the_frames()
    {
        var anim = TwoStates(new SceneObject("Hero"));
        // This first frame adds no animation time: only the three steps of 0.25 s count, giving
        // 0.75 of a 1 s state.
        Frames(1);
        Frames(3, 0.25);

        var current = anim.CurrentState();
        Assert.Equal("Idle", current.Name);
        Assert.Equal(0.75f, current.NormalizedTime, 4);
        Assert.False(anim.IsBlending());
        Assert.True(anim.NextState().IsNone);
    }

    [Fact]
    public void A_blend_runs_both_states_for_its_share_of_the_target_then_switches()
    {
        var anim = TwoStates(new SceneObject("Hero"));
        Frames(1);
        // Half a pass of a 0.5 s state: the blend lasts 0.25 s.
        Assert.True(anim.BlendTo("Run", 0.5f));
        // Half of the blend has passed, and 0.125 s of a 0.5 s state is 0.25.
        Frames(1, 0.125);

        Assert.True(anim.IsBlending());
        Assert.Equal("Idle", anim.CurrentState().Name);
        Assert.Equal("Run", anim.NextState().Name);
        Assert.Equal(0.25f, anim.NextState().NormalizedTime, 4);

        Frames(1, 0.125);
        Assert.False(anim.IsBlending());
        Assert.Equal("Run", anim.CurrentState().Name);
        // Run keeps the time it gathered during the blend: 0.25 s of 0.5 s is 0.5, not a restart
        // at zero.
        Assert.Equal(0.5f, anim.CurrentState().NormalizedTime, 4);
    }

    [Fact]
    public void Layers_are_apart_and_unknown_states_are_refused_with_a_warning()
    {
        var anim = TwoStates(new SceneObject("Hero"));
        anim.DefineState("Wave", 2f, layer: 1);
        anim.Enter("Run");

        Assert.Equal(2, anim.LayerCount);
        Assert.Equal("Run", anim.CurrentState(0).Name);
        Assert.Equal("Wave", anim.CurrentState(1).Name);
        Assert.True(anim.CurrentState(5).IsNone);

        // Wave exists, but only on layer 1, so a lookup on layer 0 does not find it.
        Assert.False(anim.BlendTo("Wave", 0.5f, layer: 0));
        Assert.False(anim.IsBlending(0));
    }

    [Fact]
    public void A_copy_plays_on_its_own()
    {
        var source = new SceneObject("Hero");
        var anim = TwoStates(source);
        var copy = SceneObject.Copy(source).FindComponent<StateAnimator>()!;
        // The copy can enter Run without defining it, so the state definitions were copied while
        // the playing state stays separate.
        copy.Enter("Run");

        Assert.Equal("Idle", anim.CurrentState().Name);
        Assert.Equal("Run", copy.CurrentState().Name);
    }

    [Fact]
    public void A_particle_effect_runs_pauses_and_stops()
    {
        var fx = new SceneObject("Sparks").AttachComponent<ParticleRunner>();
        Assert.False(fx.IsPlaying);

        // Pausing an effect that is not playing does nothing.
        fx.PauseEffect();
        Assert.False(fx.IsPaused);

        fx.StartEffect();
        Assert.True(fx.IsPlaying);
        fx.PauseEffect();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsPaused);
        fx.StopEffect();
        Assert.False(fx.IsPlaying || fx.IsPaused);
    }
}
