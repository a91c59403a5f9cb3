/*
 * Checks InputOperationEventProxy, which runs the loaded creators on each Update and forwards the
 * events they make to InputManager. In the first test a ProxyTicker script calls Update once per
 * frame on simulated key presses; the others call Update directly. The loaded creators and the
 * IsActive switch are static, so each test relies on the base fixture to start from a clean state.
 */
using Lumivark.Core;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public class InputOperationEventProxyTests : ServicesFixture
{
    public InputOperationEventProxyTests()
    {
        UseFixtureTypes(typeof(KeyDownEvent));
    }

    /// <summary>
    /// Frames count from 0 and the first has no input. A press is seen in the next frame run: A in
    /// 1, B and C in 2 in the order pressed. Frames(2) covers 2 and 3, so Space comes in 4.
    /// </summary>
    [Fact]
    public void A_creator_fed_by_key_presses_dispatches_them_in_frame_order()
    {
        new SceneObject("Input").AttachComponent<ProxyTicker>();
        InputOperationEventProxy.LoadEventCreater<KeyDownCreater>();
        var seen = new List<(Key, int)>();
        InputManager.AddListener<KeyDownEvent>(e => seen.Add((e.m_key, e.m_frame)));

        Frames(1);
        Backend.Press(Key.A);
        Frames(1);
        Backend.Press(Key.B);
        Backend.Press(Key.C);
        Frames(2);
        Backend.Hold(Key.Space, true);
        Frames(1);

        Assert.Equal(new[] { (Key.A, 1), (Key.B, 2), (Key.C, 2), (Key.Space, 4) }, seen);
    }

    /// <summary>
    /// IsActive gates both paths: Update skips the creators, and an event handed directly to the
    /// proxy is dropped. Events from the off period are not kept, so one call of each afterwards
    /// gives exactly one.
    /// </summary>
    [Fact]
    public void While_the_proxy_is_off_creators_do_not_run_and_nothing_is_forwarded()
    {
        var counting = InputOperationEventProxy.LoadEventCreater<CountingCreater>();
        var seen = 0;
        InputManager.AddListener<KeyDownEvent>(_ => seen++);
        IInputProxyBase.IsActive = false;

        InputOperationEventProxy.Update();
        InputOperationEventProxy.DispatchInputOperationEvent(new KeyDownEvent(), typeof(KeyDownEvent).FullName!);
        Assert.Equal((0, 0), (counting.m_runs, seen));

        IInputProxyBase.IsActive = true;
        InputOperationEventProxy.Update();
        InputOperationEventProxy.DispatchInputOperationEvent(new KeyDownEvent(), typeof(KeyDownEvent).FullName!);
        Assert.Equal((1, 1), (counting.m_runs, seen));
    }

    /// <summary>
    /// The throwing creator comes first, so this also shows that its exception does not stop those
    /// after it. The tick must allow its list to grow while it walks it.
    /// </summary>
    [Fact]
    public void A_throwing_creator_is_logged_and_one_loaded_during_the_tick_runs_in_it()
    {
        InputOperationEventProxy.LoadEventCreater<ThrowingCreater>();
        var loading = InputOperationEventProxy.LoadEventCreater<LoadingCreater>();

        InputOperationEventProxy.Update();

        Assert.Equal(1, loading.m_loaded!.m_runs);
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.Contains("creater broke", error);
    }

    [Fact]
    public void A_creator_type_loads_once_and_unloads_with_the_types_derived_from_it()
    {
        InputOperationEventProxy.LoadEventCreater<DerivedKeyDownCreater>();
        // A loaded derived creator already counts as its base type, so loading the base is
        // refused. The reverse order is allowed, as shown further down.
        var e = Assert.Throws<InvalidOperationException>(() => InputOperationEventProxy.LoadEventCreater<KeyDownCreater>());
        Assert.Equal("KeyDownCreater Creater has Exits!", e.Message);

        var counting = InputOperationEventProxy.LoadEventCreater<CountingCreater>();
        InputOperationEventProxy.UnLoadEventCreater<CountingCreater>();
        InputOperationEventProxy.Update();
        Assert.Equal(0, counting.m_runs);

        // A base loaded first does not stop a derived one; unloading the base takes both, side by side.
        InputOperationEventProxy.UnLoadEventCreater<KeyDownCreater>();
        InputOperationEventProxy.LoadEventCreater<KeyDownCreater>();
        InputOperationEventProxy.LoadEventCreater<DerivedKeyDownCreater>();
        var after = InputOperationEventProxy.LoadEventCreater<CountingCreater>();
        // The base and derived creators are adjacent in the list here, so a removal loop that
        // skips the entry after a removed one would leave the second behind.
        InputOperationEventProxy.UnLoadEventCreater<KeyDownCreater>();
        // This load succeeds only if the derived creator was really removed, and the next line
        // shows that the unrelated CountingCreater stayed loaded.
        InputOperationEventProxy.LoadEventCreater<DerivedKeyDownCreater>();
        Assert.Throws<InvalidOperationException>(() => InputOperationEventProxy.LoadEventCreater<CountingCreater>());
        InputOperationEventProxy.Update();
        Assert.Equal(1, after.m_runs);
    }
}
