/*
 * Checks how InputManager routes an event from Dispatch to its listeners. A dispatch first runs
 * the callbacks stored under the event's key, then the typed catch-all callbacks, then the untyped
 * ones, which also receive the key. Dispatchers, the dispatch switch and the every-event callback
 * are static state, so the constructor names the fixture types before each test and the base
 * fixture puts the state back afterwards. Other tests cover how dispatchers are loaded and refused
 * by type name, how UI event keys are composed, and how pooled registrations add and remove
 * themselves.
 */
using Lumivark.Core;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public class InputDispatchTests : ServicesFixture
{
    /// <summary>
    /// The full type name is what the string overloads find a dispatcher by. For PlainEvent it is
    /// also the default event key, so name and key coincide in the log texts below.
    /// </summary>
    private static readonly string s_plain = typeof(PlainEvent).FullName!;
    private static readonly string s_button = typeof(ButtonEvent).FullName!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the types are supplied again before each
    /// body runs.
    /// </summary>
    public InputDispatchTests()
    {
        UseFixtureTypes(typeof(PlainEvent), typeof(ButtonEvent), typeof(KeyDownEvent), typeof(KeyDownCreater));
    }

    /// <summary>
    /// A listener added without a key is stored under the type's full name. PlainEvent has that
    /// same text as its key, so it is heard. ButtonEvent composes "Shop.Buy..Click" instead, so the
    /// listener under the type name misses it and only the one under the composed key is called.
    /// </summary>
    public static TheoryData<string, bool, bool> Hearing => new()
    {
        // event, listened under the type's name (true) or the composed UI key, heard by the keyed listener
        { "plain", true, true },
        { "button", true, false },
        { "button", false, true },
    };

    [Theory]
    [MemberData(nameof(Hearing))]
    public void Keyed_listeners_hear_their_key_and_catch_all_listeners_hear_everything(string kind, bool byTypeName, bool heardByKey)
    {
        var keyed = 0;
        var typedAll = 0;
        var untypedAll = new List<string>();
        if (kind == "plain")
        {
            InputManager.AddListener<PlainEvent>(_ => keyed++);
            InputManager.AddAllEventListener<PlainEvent>(_ => typedAll++);
            // The name picks the dispatcher, while the callback receives the key of the event
            // itself. That is why a button event reports its composed key here and not its type
            // name.
            InputManager.AddAllEventListener(s_plain, (key, _) => untypedAll.Add(key));
            InputManager.Dispatch(new PlainEvent());
        }
        else
        {
            var e = new ButtonEvent("Shop", "Buy", InputUIEventType.Click);
            if (byTypeName)
            {
                InputManager.AddListener<ButtonEvent>(_ => keyed++);
            }
            else
            {
                InputManager.AddListener<ButtonEvent>(InputUIEventBase.GetEventKey("Shop", "Buy", InputUIEventType.Click), _ => keyed++);
            }
            InputManager.AddAllEventListener<ButtonEvent>(_ => typedAll++);
            InputManager.AddAllEventListener(s_button, (key, _) => untypedAll.Add(key));
            InputManager.Dispatch(e);
        }

        Assert.Equal(heardByKey ? 1 : 0, keyed);
        Assert.Equal(1, typedAll);
        Assert.Equal(new[] { kind == "plain" ? s_plain : "Shop.Buy..Click" }, untypedAll);
    }

    /// <summary>
    /// A null part becomes empty text but keeps its dot, so three nulls still give three dots. The
    /// last row casts 42, which has no enum name, and the number itself is written: "...42".
    /// </summary>
    [Theory]
    [InlineData("Main", "Btn", null, InputUIEventType.Click, "Main.Btn..Click")]
    [InlineData("Main", "List", "3", InputUIEventType.SliderValueChange, "Main.List.3.SliderValueChange")]
    [InlineData(null, null, null, (InputUIEventType)42, "...42")]
    public void A_UI_event_key_joins_window_component_parameter_and_action(string? ui, string? comp, string? pram, InputUIEventType type, string expected)
    {
        // Both calls take the action before the parameter, although the key puts the parameter
        // third and the action last. Static helper and event must agree, because listeners
        // register with the helper's key and dispatch uses the event's.
        Assert.Equal(expected, InputUIEventBase.GetEventKey(ui, comp, type, pram));
        Assert.Equal(expected, new ButtonEvent(ui!, comp!, type, pram).EventKey);
    }

    /// <summary>
    /// The exception stops the rest of the list under that key, so "second" is never recorded. The
    /// typed and untyped catch-all steps still run, in that order.
    /// </summary>
    [Fact]
    public void A_throwing_callback_ends_its_key_list_only_and_is_logged_once()
    {
        var calls = new List<string>();
        InputManager.AddListener<PlainEvent>(_ => throw new InvalidOperationException("first broke"));
        InputManager.AddListener<PlainEvent>(_ => calls.Add("second"));
        InputManager.AddAllEventListener<PlainEvent>(_ => calls.Add("every"));
        InputManager.AddAllEventListener(s_plain, (_, _) => calls.Add("all"));

        InputManager.Dispatch(new PlainEvent());

        Assert.Equal(new[] { "every", "all" }, calls);
        // Single also proves that the failure is not reported a second time by an outer step.
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith("DispatchSingleEvent Name: " + s_plain + " key: " + s_plain + " Exception: ", error);
        Assert.Contains("first broke", error);
    }

    /// <summary>
    /// A failure in the untyped catch-all step has its own prefix, "AllEventDispatch", so a log
    /// reader can tell it from a failing keyed callback.
    /// </summary>
    [Fact]
    public void A_throwing_all_event_callback_is_logged_with_its_own_text()
    {
        InputManager.AddAllEventListener(s_plain, (_, _) => throw new InvalidOperationException("all broke"));
        InputManager.Dispatch(new PlainEvent());

        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith("AllEventDispatch name: " + s_plain + " key: " + s_plain + " Exception:", error);
    }

    [Fact]
    public void After_the_only_callback_is_removed_only_the_catch_all_listeners_run()
    {
        var keyed = 0;
        var every = 0;
        // The delegate is kept in a variable because removal has to be given the same delegate; a
        // second lambda with the same body would not match.
        InputEventHandle<PlainEvent> onPlain = _ => keyed++;
        InputManager.AddListener(onPlain);
        InputManager.AddAllEventListener<PlainEvent>(_ => every++);
        InputManager.RemoveListener(onPlain);
        // Removing a typed callback that is already gone does nothing. Untyped removal differs: it
        // throws when the listener is unknown.
        InputManager.RemoveListener(onPlain);

        InputManager.Dispatch(new PlainEvent());
        Assert.Equal((0, 1), (keyed, every));
    }

    /// <summary>
    /// Typed callbacks are not deduplicated. The first dispatch calls it twice, one removal leaves
    /// one entry, and the second dispatch calls it once: 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void The_same_typed_callback_added_twice_is_called_twice_and_removed_one_at_a_time()
    {
        var calls = 0;
        InputEventHandle<PlainEvent> onPlain = _ => calls++;
        InputManager.AddListener(onPlain);
        InputManager.AddListener(onPlain);
        InputManager.Dispatch(new PlainEvent());
        InputManager.RemoveListener(onPlain);
        InputManager.Dispatch(new PlainEvent());
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// The inner event goes through its whole pass while the outer one is still in its keyed step,
    /// so both inner entries come first. The outer catch-all steps must then still see the outer
    /// key and object, which fails if the dispatcher keeps the current event in a field that the
    /// nested call overwrites. Only "outer" has a keyed listener, so the nesting stops after one
    /// level.
    /// </summary>
    [Fact]
    public void A_nested_dispatch_leaves_the_outer_key_and_event_to_the_outer_steps()
    {
        var seen = new List<string>();
        var outer = new PlainEvent { EventKey = "outer" };
        var inner = new PlainEvent { EventKey = "inner" };
        InputManager.AddListener<PlainEvent>("outer", _ => InputManager.Dispatch(inner));
        InputManager.AddAllEventListener<PlainEvent>(e => seen.Add("every " + e.EventKey));
        InputManager.AddAllEventListener(s_plain, (key, e) => seen.Add("all " + key + " " + (ReferenceEquals(e, outer) ? "outer" : "inner")));

        InputManager.Dispatch(outer);

        Assert.Equal(new[] { "every inner", "all inner inner", "every outer", "all outer outer" }, seen);
    }

    [Fact]
    public void An_untyped_listener_is_registered_once_and_removed_under_the_key_it_went_in_with()
    {
        var calls = 0;
        InputEventHandle<IInputEventBase> onAny = _ => calls++;
        InputManager.AddListener(s_plain, "a", onAny);
        // An untyped delegate may be registered once per event type, even when the second key
        // differs. The refused call leaves nothing under "b", so of the next two dispatches only
        // "a" is heard.
        Assert.Throws<ArgumentException>(() => InputManager.AddListener(s_plain, "b", onAny));

        InputManager.Dispatch(new PlainEvent { EventKey = "a" });
        InputManager.Dispatch(new PlainEvent { EventKey = "b" });
        Assert.Equal(1, calls);

        // The key given at removal differs; the listener still goes, and may be added again.
        InputManager.RemoveListener(s_plain, "b", onAny);
        InputManager.Dispatch(new PlainEvent { EventKey = "a" });
        Assert.Equal(1, calls);
        // Adding succeeds only if the removal above also cleared the record that this delegate is
        // registered.
        InputManager.AddListener(s_plain, "b", onAny);

        // This lambda was never added, so removal throws, and the message carries the key passed
        // to the removal.
        var e = Assert.Throws<InvalidOperationException>(() => InputManager.RemoveListener(s_plain, "x", _ => { }));
        Assert.Equal("RemoveListener Exception: dont find Listener Hash ! eventKey: ->x<-", e.Message);
    }

    /// <summary>
    /// The first name matches no class at all. The second names a class that is found but is itself
    /// a dispatcher, which is refused with a different message.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "No.Such.Event", "No.Such.Event is not dont have class!" },
        { typeof(InputDispatcher<PlainEvent>).FullName!, "is a dispatcher type" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Names_that_are_no_event_type_are_refused_and_nothing_is_registered(string name, string message)
    {
        UseFixtureTypes(typeof(PlainEvent), typeof(InputDispatcher<PlainEvent>));
        var e = Assert.Throws<InvalidOperationException>(() => InputManager.LoadDispatcher(name));
        Assert.Contains(message, e.Message);
        // GetDispatcher throws for a name with no dispatcher, which shows that the refused load
        // left no entry behind.
        Assert.Throws<InvalidOperationException>(() => InputManager.GetDispatcher(name));
    }

    /// <summary>
    /// The class exists but is not an event, so the error is an ArgumentException or a type derived
    /// from it. The repeated call must fail the same way: had the first one left an entry, the
    /// second would raise the InvalidOperationException for an existing dispatcher.
    /// </summary>
    [Fact]
    public void A_type_that_is_no_event_fails_with_an_argument_error()
    {
        UseFixtureTypes(typeof(KeyDownCreater));
        Assert.ThrowsAny<ArgumentException>(() => InputManager.LoadDispatcher(typeof(KeyDownCreater).FullName!));
        Assert.ThrowsAny<ArgumentException>(() => InputManager.LoadDispatcher(typeof(KeyDownCreater).FullName!));
    }

    /// <summary>
    /// Loading by name insists on being first, while the typed form hands back the existing
    /// dispatcher. Both share one registry, so a dispatcher made by name is found by type.
    /// </summary>
    [Fact]
    public void Loading_by_name_twice_raises_and_typed_loading_twice_returns_the_same()
    {
        var first = InputManager.LoadDispatcher(s_plain);
        var e = Assert.Throws<InvalidOperationException>(() => InputManager.LoadDispatcher(s_plain));
        Assert.Equal(s_plain + " Dispatcher has exist!", e.Message);

        Assert.Same(first, InputManager.LoadDispatcher<PlainEvent>());
        Assert.Same(first, InputManager.GetDispatcher<PlainEvent>());
        Assert.Same(InputManager.LoadDispatcher<ButtonEvent>(), InputManager.LoadDispatcher<ButtonEvent>());

        InputManager.RemoveDispatcher<PlainEvent>();
        // After removal the name is free again, and loading builds a new dispatcher object.
        Assert.NotSame(first, InputManager.LoadDispatcher(s_plain));
    }

    [Fact]
    public void While_dispatching_is_off_nothing_is_dispatched_and_no_dispatcher_is_made()
    {
        var calls = 0;
        InputManager.EnableDispatchEvent = false;
        // The order matters: loading by name on the next line would throw if this dispatch had
        // created a dispatcher while switched off.
        InputManager.Dispatch(s_plain, new PlainEvent());
        InputManager.LoadDispatcher(s_plain);
        InputManager.AddListener<PlainEvent>(_ => calls++);
        InputManager.Dispatch(new PlainEvent());
        Assert.Equal(0, calls);

        // The dispatcher object itself still delivers.
        InputManager.GetDispatcher<PlainEvent>().Dispatch(new PlainEvent());
        // The switch is checked in InputManager.Dispatch, so a call on the dispatcher itself
        // reaches the listener.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The dispatcher takes the callback when it is created. The PlainEvent one exists before
    /// OnEveryEventDispatch is set and stays silent; the ButtonEvent one is made by the later
    /// dispatch and reports "W.C..Toggle".
    /// </summary>
    [Fact]
    public void A_dispatcher_keeps_the_every_event_callback_it_was_made_with()
    {
        var seen = new List<string>();
        InputManager.LoadDispatcher<PlainEvent>();
        InputManager.OnEveryEventDispatch = (key, _) => seen.Add(key);
        InputManager.Dispatch(new PlainEvent());
        InputManager.Dispatch(new ButtonEvent("W", "C", InputUIEventType.Toggle));

        Assert.Equal(new[] { "W.C..Toggle" }, seen);
    }

    [Fact]
    public void A_set_key_is_kept_until_reset()
    {
        // The key given here overrides the composed one, so changing m_name afterwards has no
        // effect on EventKey.
        var e = IInputProxyBase.GetEvent<ButtonEvent>("custom");
        e.m_name = "Changed";
        Assert.Equal("custom", e.EventKey);

        // Reset drops the set key but leaves m_name, so the key is composed from the fields again.
        // Component and parameter are empty, which gives the three dots in "Changed...Click".
        e.Reset();
        Assert.Equal("Changed...Click", e.EventKey);
    }

    [Fact]
    public void An_event_reads_back_into_its_own_type()
    {
        var e = new ButtonEvent("Shop", "Buy", InputUIEventType.PressUp, "7");
        var back = Assert.IsType<ButtonEvent>(e.Analysis(e.Serialize()!));
        Assert.Equal(("Shop", "Buy", InputUIEventType.PressUp, "7"), (back.m_name, back.m_compName, back.m_type, back.m_pram));

        // Unreadable text gives null and an error log instead of an exception, so callers have to
        // check the result.
        Assert.Null(e.Analysis("not json"));
        Assert.NotEmpty(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// The second AddListener must not register twice, and changing eventKey afterwards must not
    /// mislead the removal, which uses the key registered under. The second RemoveListener must not
    /// return the object to the pool again, or two later users would share it; the count of 1 shows
    /// that.
    /// </summary>
    [Fact]
    public void A_pooled_registration_comes_out_under_its_own_key_and_goes_back_cleared_once()
    {
        var calls = 0;
        var info = HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.GetObject();
        info.eventKey = "k";
        info.callBack = _ => calls++;
        info.AddListener();
        info.AddListener();
        info.eventKey = "changed";

        InputManager.Dispatch(new PlainEvent { EventKey = "k" });
        info.RemoveListener();
        info.RemoveListener();
        InputManager.Dispatch(new PlainEvent { EventKey = "k" });

        Assert.Equal(1, calls);
        Assert.Equal(1, HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.GetCount());
        Assert.Null(info.eventKey);
        Assert.Null(info.callBack);

        // Handed out again, it registers afresh.
        var again = HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.GetObject();
        Assert.Same(info, again);
        again.eventKey = "k";
        again.callBack = _ => calls += 10;
        again.AddListener();
        InputManager.Dispatch(new PlainEvent { EventKey = "k" });
        // The first callback ran once and the second added 10. Any other total means that an old
        // callback survived or the new one ran twice.
        Assert.Equal(11, calls);
    }

    /// <summary>
    /// Returning the object to the pool has to unregister it as well, or a pooled object would go
    /// on receiving events. The later RemoveListener finds nothing registered and does not put it
    /// back a second time.
    /// </summary>
    [Fact]
    public void A_registration_given_back_to_the_pool_directly_is_unregistered()
    {
        var calls = 0;
        var info = HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.GetObject();
        info.eventKey = "k";
        info.callBack = _ => calls++;
        info.AddListener();
        HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.PutObject(info);
        info.RemoveListener();

        InputManager.Dispatch(new PlainEvent { EventKey = "k" });
        Assert.Equal(0, calls);
        Assert.Equal(1, HeapObjectPool<InputEventRegisterInfo<PlainEvent>>.GetCount());
    }
}
