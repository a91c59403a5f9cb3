/*
 * Feeds input to the headless backend, steps the host with Frames, and compares FrameInput.Events
 * with the exact list expected for that frame. Backend calls made between two steps show up in the
 * next one, in call order, and the list starts afresh with each frame. The last test covers the
 * seeded RandomSource instead.
 */
using System.Numerics;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public class FrameInputTests : EngineFixture
{
    [Fact]
    public void Each_frame_reports_what_happened_since_the_last_in_call_order()
    {
        // Press is a tap: the key goes down in the next frame and comes up by itself in the one
        // after, with no release call.
        Backend.Press(Key.A);
        Backend.PressPointer(new Vector2(10, 20));
        Backend.Scroll(-1.5f);
        Frames(1);

        Assert.Equal(
            new[] { RawInput.KeyDown(Key.A), RawInput.PointerDown(new Vector2(10, 20)), RawInput.Wheel(-1.5f) },
            FrameInput.Events);
        Assert.True(FrameInput.IsKeyPressed(Key.A));
        Assert.True(FrameInput.PointerHeld);

        Backend.ReleasePointer(new Vector2(12, 20));
        Frames(1);
        // The tap of the last frame ends first.
        Assert.Equal(new[] { RawInput.KeyUp(Key.A), RawInput.PointerUp(new Vector2(12, 20)) }, FrameInput.Events);
        Assert.False(FrameInput.IsKeyHeld(Key.A));

        Frames(1);
        Assert.Empty(FrameInput.Events);
    }

    [Fact]
    public void A_held_key_goes_down_once_and_up_once()
    {
        Backend.Hold(Key.Space, true);
        // The repeated call must not queue a second KeyDown, as the key is already held.
        Backend.Hold(Key.Space, true);
        Frames(1);
        Assert.Equal(new[] { RawInput.KeyDown(Key.Space) }, FrameInput.Events);

        Frames(1);
        Assert.Empty(FrameInput.Events);
        // The held state outlives the event: no new KeyDown arrives, yet the key still counts as
        // held.
        Assert.True(FrameInput.IsKeyHeld(Key.Space));

        Backend.Hold(Key.Space, false);
        Frames(1);
        Assert.Equal(new[] { RawInput.KeyUp(Key.Space) }, FrameInput.Events);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_in_one_frame()
    {
        Backend.Click(new Vector2(5, 5));
        Frames(1);
        Assert.Equal(new[] { RawInput.PointerDown(new Vector2(5, 5)), RawInput.PointerUp(new Vector2(5, 5)) }, FrameInput.Events);
        Assert.True(Backend.PointerReleasedThisFrame);
    }

    [Fact]
    public void The_shared_random_source_repeats_under_a_seed_and_gives_min_for_an_empty_range()
    {
        RandomSource.Reseed(42);
        var first = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 100)).ToArray();
        // Reseeding restarts the sequence, so the same 20 draws must come out again.
        RandomSource.Reseed(42);
        var second = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 100)).ToArray();

        Assert.Equal(first, second);
        // The upper bound is exclusive, so Range(0, 100) ends at 99.
        Assert.All(first, v => Assert.InRange(v, 0, 99));
        Assert.Equal(7, RandomSource.Range(7, 7));
        // A maximum below the minimum is treated like an empty range and gives the minimum.
        Assert.Equal(7, RandomSource.Range(7, 3));
    }
}
