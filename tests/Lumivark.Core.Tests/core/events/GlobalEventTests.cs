/*
 * Pins down how GlobalEvent registers, dispatches and removes handlers under enum, string and type
 * keys, and where the three families differ. Many of the theories hand a short script to BusScript
 * and compare the names that two calls of Run give: the first shows the dispatch itself, the
 * second what it left registered. The other tests call GlobalEvent directly to check key equality,
 * arguments, null input and removal. GlobalEvent keeps its handlers in static state, so the
 * constructor and Dispose reset it around each test, while LogCapture collects the warnings and
 * errors to be counted.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.events;

/// <summary>
/// Keys for the duplicate warning test, which pairs a named value with the undefined value 7 to get
/// both forms of key text.
/// </summary>
public enum MemoryKey
{
    FreeHeapMemory = 0,
    FreeMemory = 1,
}

public sealed class GlobalEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the entries counted in one case do not
    /// include those of another.
    /// </summary>
    private readonly LogCapture m_log = new();

    public GlobalEventTests()
    {
        GlobalEvent.Reset();
    }

    public void Dispose()
    {
        GlobalEvent.Reset();
        m_log.Dispose();
    }

    private static IEnumerable<BusKind> AllKinds => [BusKind.Enum, BusKind.String, BusKind.Type];

    // Registrations, what the first dispatch runs, what the second runs. The same for every family.
    private static readonly (string Regs, string First, string Second)[] s_orderCases =
    [
        ("", "", ""),
        ("A* B", "B A", "B"),
        ("A B* C D*", "A C B D", "A C"),
        ("A A*", "A A", "A"),
    ];

    /// <summary>
    /// Crosses the three families with the four order cases into 12 rows, so a case added to
    /// s_orderCases must hold for enum, string and type keys alike.
    /// </summary>
    public static TheoryData<BusKind, string, string, string> OrderCases()
    {
        var data = new TheoryData<BusKind, string, string, string>();
        foreach (var kind in AllKinds)
        {
            foreach (var (regs, first, second) in s_orderCases)
            {
                data.Add(kind, regs, first, second);
            }
        }
        return data;
    }

    /// <summary>
    /// Order depends on the table first and on registration second. "A B* C D*" runs the persistent
    /// A and C, then the use-once B and D, and the second dispatch has just A and C left. In "A A*"
    /// the same delegate sits in both tables, so it runs twice and then once.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Persistent_handlers_run_before_use_once_handlers_which_run_only_once(
        BusKind kind, string regs, string first, string second)
    {
        var bus = new BusScript(kind, regs);
        Assert.Equal(first, bus.Run());
        Assert.Equal(second, bus.Run());
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// Each row holds a label, the family, the registrations, the actions and the results of two
    /// dispatches. In "string, self and next", B takes out itself and C while the list is walked,
    /// so the first run gives A B D and the second A D. The use-once handlers of a type key run as
    /// one call, which is why B still runs after A removed it, whereas the walked use-once list of
    /// an enum key skips it.
    /// </summary>
    public static TheoryData<string, BusKind, string, string, string, string> RemovalCases => new()
    {
        // Persistent chains of enum and type keys run as one call from a snapshot.
        { "enum chain, self", BusKind.Enum, "A B C", "A:-A", "A B C", "B C" },
        { "enum chain, later", BusKind.Enum, "A B C", "A:-B", "A B C", "A C" },
        { "type chain, self", BusKind.Type, "A B C", "A:-A", "A B C", "B C" },
        { "type chain, later", BusKind.Type, "A B C", "A:-B", "A B C", "A C" },
        // Walked lists: removing never makes the walk skip the next handler; one removed before
        // the walk reaches it does not run.
        { "string, self", BusKind.String, "A B C", "A:-A", "A B C", "B C" },
        { "string, earlier", BusKind.String, "A B C", "B:-A", "A B C", "B C" },
        { "string, later", BusKind.String, "A B C", "A:-B", "A C", "A C" },
        { "string, self and next", BusKind.String, "A B C D", "B:-B,-C", "A B D", "A D" },
        { "string once, self", BusKind.String, "A* B* C*", "A:-A*", "A B C", "" },
        { "string once, earlier", BusKind.String, "A* B* C*", "B:-A*", "A B C", "" },
        { "string once, later", BusKind.String, "A* B* C*", "A:-B*", "A C", "" },
        { "enum once, self", BusKind.Enum, "A* B* C*", "A:-A*", "A B C", "" },
        { "enum once, earlier", BusKind.Enum, "A* B* C*", "B:-A*", "A B C", "" },
        { "enum once, later", BusKind.Enum, "A* B* C*", "A:-B*", "A C", "" },
        { "enum once, the last one", BusKind.Enum, "P A*", "A:-A*", "P A", "P" },
        { "enum, a persistent handler removes a use-once one", BusKind.Enum, "A B*", "A:-B", "A", "A" },
        { "type once chain, later", BusKind.Type, "A* B* C*", "A:-B*", "A B C", "" },
        // A handler that removes the whole key ends the dispatch normally.
        { "string, key removed", BusKind.String, "A B C*", "A:x", "A", "" },
        { "enum, key removed in the use-once walk", BusKind.Enum, "A B* C*", "B:x", "A B", "" },
        { "type, key removed", BusKind.Type, "A B* C*", "B:x", "A B C", "" },
    };

    [Theory]
    [MemberData(nameof(RemovalCases))]
    public void Removal_during_a_dispatch(string why, BusKind kind, string regs, string actions, string first, string second)
    {
        // The label identifies the row in the test report; the discard marks the parameter as
        // used.
        _ = why;
        var bus = new BusScript(kind, regs, actions);
        Assert.Equal(first, bus.Run());
        // A handler performs its actions on its first run only, so this dispatch changes nothing
        // more by script and shows the state the first one left.
        Assert.Equal(second, bus.Run());
        // An exception inside a handler is caught and logged by the bus, so a failing removal
        // could go unnoticed in the run order alone.
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// What decides is whether the running dispatch works from a snapshot or from the list. A
    /// persistent C added by A waits for the next dispatch under enum and type keys, but joins the
    /// current walk under a string key. In the re-dispatch rows the outer dispatch runs P and A,
    /// the inner one runs P and B, and the outer one then finds no use-once handler left, which
    /// gives P A P B.
    /// </summary>
    public static TheoryData<string, BusKind, string, string, string, string> AdditionCases => new()
    {
        { "enum, use-once added by a persistent handler", BusKind.Enum, "A", "A:+C*", "A C", "A" },
        { "enum, use-once added by a use-once handler", BusKind.Enum, "A*", "A:+C*", "A C", "" },
        { "enum, persistent added to the running chain", BusKind.Enum, "A", "A:+C", "A", "A C" },
        { "string, use-once added by a persistent handler", BusKind.String, "A", "A:+C*", "A C", "A" },
        { "string, use-once added by a use-once handler", BusKind.String, "A*", "A:+C*", "A C", "" },
        { "string, persistent added to the walked list", BusKind.String, "A", "A:+C", "A C", "A C" },
        { "type, use-once added by a persistent handler", BusKind.Type, "A", "A:+C*", "A C", "A" },
        { "type, use-once added by a use-once handler waits", BusKind.Type, "A*", "A:+C*", "A", "C" },
        { "type, persistent added to the running chain", BusKind.Type, "A", "A:+C", "A", "A C" },
        // A use-once handler that dispatches its own key again: every handler still runs once.
        { "enum, re-dispatch from a use-once handler", BusKind.Enum, "P A* B*", "A:~", "P A P B", "P" },
        { "string, re-dispatch from a use-once handler", BusKind.String, "P A* B*", "A:~", "P A P B", "P" },
        { "type, re-dispatch from a use-once handler", BusKind.Type, "P A* B*", "A:~", "P A P B", "P" },
    };

    [Theory]
    [MemberData(nameof(AdditionCases))]
    public void Addition_during_a_dispatch(string why, BusKind kind, string regs, string actions, string first, string second)
    {
        _ = why;
        var bus = new BusScript(kind, regs, actions);
        Assert.Equal(first, bus.Run());
        Assert.Equal(second, bus.Run());
    }

    /// <summary>
    /// With "A B! C D*", an enum or type key loses C, because B ends the persistent chain, yet D
    /// still runs since the use-once handlers are called separately. With "A* B!* C*" the enum key
    /// walks its list and reaches C, while the type key runs one chain and stops at B.
    /// </summary>
    public static TheoryData<BusKind, string, string> ExceptionCases => new()
    {
        // The persistent chain of an enum or type key stops at the first exception ...
        { BusKind.Enum, "A B! C D*", "A B D" },
        { BusKind.Type, "A B! C D*", "A B D" },
        // ... a walked list only skips the failing handler.
        { BusKind.String, "A B! C D*", "A B C D" },
        { BusKind.Enum, "A* B!* C*", "A B C" },
        { BusKind.String, "A* B!* C*", "A B C" },
        { BusKind.Type, "A* B!* C*", "A B" },
    };

    [Theory]
    [MemberData(nameof(ExceptionCases))]
    public void A_throwing_handler_is_logged_and_never_reaches_the_dispatcher(BusKind kind, string regs, string first)
    {
        var bus = new BusScript(kind, regs);
        // Run would throw here if the exception escaped the dispatch.
        Assert.Equal(first, bus.Run());
        var error = Assert.Single(m_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("System.InvalidOperationException: handler B failed", error.Message);
        // Stack trace lines begin with "at", so this requires the trace in the log and not just
        // the type and message.
        Assert.Contains(" at ", error.Message);
    }

    /// <summary>
    /// The last column is the number of warnings. BusScript keeps one delegate per name, so both
    /// tokens register the same handler. The persistent enum chain and both type chains accept it
    /// twice without a warning; the string lists and the use-once enum list refuse the second one
    /// and warn.
    /// </summary>
    public static TheoryData<BusKind, string, string, string, int> DuplicateCases => new()
    {
        { BusKind.Enum, "A A", "A A", "A A", 0 },
        { BusKind.Enum, "A* A*", "A", "", 1 },
        { BusKind.String, "A A", "A", "A", 1 },
        { BusKind.String, "A* A*", "A", "", 1 },
        { BusKind.Type, "A A", "A A", "A A", 0 },
        { BusKind.Type, "A* A*", "A A", "", 0 },
    };

    [Theory]
    [MemberData(nameof(DuplicateCases))]
    public void A_second_equal_registration(BusKind kind, string regs, string first, string second, int warnings)
    {
        var bus = new BusScript(kind, regs);
        // Counted before the first Run because the warning belongs to the registration, not to the
        // dispatch.
        Assert.Equal(warnings, m_log.Of(LogLevel.Warning).Length);
        Assert.Equal(first, bus.Run());
        Assert.Equal(second, bus.Run());
    }

    /// <summary>
    /// "A B A" is a chain of three for enum and type keys, and removal takes out the last match,
    /// leaving A B rather than B A. A string key refused the second A, so removing the single entry
    /// leaves B.
    /// </summary>
    [Theory]
    [InlineData(BusKind.Enum, "A B")]
    [InlineData(BusKind.Type, "A B")]
    [InlineData(BusKind.String, "B")]
    public void Removing_a_handler_registered_twice_takes_out_one(BusKind kind, string expected)
    {
        var bus = new BusScript(kind, "A B A");
        // The false selects the persistent table for a type key; BusScript ignores it for the
        // other two families.
        bus.Remove("A", false);
        Assert.Equal(expected, bus.Run());
    }

    [Theory]
    [InlineData(MemoryKey.FreeMemory, "FreeMemory")]
    [InlineData((MemoryKey)7, "7")]
    public void The_duplicate_warning_names_the_key_and_the_handler_type(MemoryKey key, string keyText)
    {
        // The same instance has to be registered twice, since two separate lambdas would not be
        // equal and no warning would come.
        EventHandle handle = _ => { };
        // Use-once on purpose: the persistent chain of an enum key takes duplicates without a
        // warning. The string key below warns for persistent handlers too.
        GlobalEvent.AddEvent(key, handle, true);
        GlobalEvent.AddEvent(key, handle, true);
        GlobalEvent.AddEvent("text key", handle);
        GlobalEvent.AddEvent("text key", handle);
        Assert.Equal(
            [
                "already existing EventType: " + keyText + " handle: Lumivark.Core.EventHandle",
                "already existing EventType: text key handle: Lumivark.Core.EventHandle",
            ],
            m_log.Of(LogLevel.Warning));
    }

    // Keys are registered and dispatched by name: enum values of two types, string case, type identity.
    private static readonly Dictionary<string, (Action<Action> Add, Action Dispatch)> s_keys = new()
    {
        ["TestKey.Alpha"] = (h => GlobalEvent.AddEvent(TestKey.Alpha, _ => h()), () => GlobalEvent.DispatchEvent(TestKey.Alpha)),
        ["(TestKey)1"] = (h => GlobalEvent.AddEvent((TestKey)1, _ => h()), () => GlobalEvent.DispatchEvent((Enum)(TestKey)1)),
        ["OtherKey.Alpha"] = (h => GlobalEvent.AddEvent(OtherKey.Alpha, _ => h()), () => GlobalEvent.DispatchEvent(OtherKey.Alpha)),
        ["TestKey.Beta"] = (h => GlobalEvent.AddEvent(TestKey.Beta, _ => h()), () => GlobalEvent.DispatchEvent(TestKey.Beta)),
        ["\"alpha\""] = (h => GlobalEvent.AddEvent("alpha", _ => h()), () => GlobalEvent.DispatchEvent("alpha")),
        ["\"Alpha\""] = (h => GlobalEvent.AddEvent("Alpha", _ => h()), () => GlobalEvent.DispatchEvent("Alpha")),
        ["Payload"] = (h => GlobalEvent.AddTypeEvent<Payload>((_, _) => h()), () => GlobalEvent.DispatchTypeEvent(new Payload())),
        ["DerivedPayload"] = (h => GlobalEvent.AddTypeEvent<DerivedPayload>((_, _) => h()), () => GlobalEvent.DispatchTypeEvent(new DerivedPayload())),
        ["Payload holding a derived value"] = (h => GlobalEvent.AddTypeEvent<Payload>((_, _) => h()), () => GlobalEvent.DispatchTypeEvent<Payload>(new DerivedPayload())),
    };

    /// <summary>
    /// The names index s_keys. TestKey.Alpha and OtherKey.Alpha both have the value 1 but differ in
    /// enum type, so neither reaches the other. For type keys the type argument of the dispatch
    /// counts, not the runtime type of the value: a DerivedPayload dispatched as Payload reaches
    /// the Payload handler.
    /// </summary>
    [Theory]
    [InlineData("TestKey.Alpha", "TestKey.Alpha", true)]
    [InlineData("TestKey.Alpha", "(TestKey)1", true)]
    [InlineData("TestKey.Alpha", "OtherKey.Alpha", false)]
    [InlineData("OtherKey.Alpha", "TestKey.Alpha", false)]
    [InlineData("TestKey.Alpha", "TestKey.Beta", false)]
    [InlineData("\"alpha\"", "\"alpha\"", true)]
    [InlineData("\"alpha\"", "\"Alpha\"", false)]
    [InlineData("Payload", "Payload", true)]
    [InlineData("Payload", "DerivedPayload", false)]
    [InlineData("DerivedPayload", "Payload", false)]
    [InlineData("Payload", "Payload holding a derived value", true)]
    public void Which_keys_are_equal(string registerAs, string dispatchAs, bool reaches)
    {
        var calls = 0;
        s_keys[registerAs].Add(() => calls++);
        s_keys[dispatchAs].Dispatch();
        Assert.Equal(reaches ? 1 : 0, calls);
    }

    [Theory]
    [InlineData("none", "enum enum* string string* type type*")]
    [InlineData("RemoveAllEvent", "type type*")]
    [InlineData("ClearAll", "")]
    public void RemoveAllEvent_keeps_type_keys_and_ClearAll_does_not(string operation, string expected)
    {
        var log = new List<string>();
        GlobalEvent.AddEvent(TestKey.Alpha, _ => log.Add("enum"));
        GlobalEvent.AddEvent(TestKey.Alpha, _ => log.Add("enum*"), true);
        GlobalEvent.AddEvent("alpha", _ => log.Add("string"));
        GlobalEvent.AddEvent("alpha", _ => log.Add("string*"), true);
        GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("type"));
        GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("type*"), true);

        // "none" matches neither branch and so proves that all six handlers run when nothing is
        // removed.
        if (operation == "RemoveAllEvent")
        {
            GlobalEvent.RemoveAllEvent();
        }
        else if (operation == "ClearAll")
        {
            GlobalEvent.ClearAll();
        }
        // The order of these three dispatches fixes the order of the words in the expected text.
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchEvent("alpha");
        GlobalEvent.DispatchTypeEvent(new Payload());

        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Handlers_receive_the_dispatched_values()
    {
        object?[]? plain = null;
        (Payload?, object?[]?) typed = default;
        GlobalEvent.AddEvent(TestKey.Alpha, args => plain = args);
        GlobalEvent.AddTypeEvent<Payload>((e, args) => typed = (e, args));
        var payload = new Payload();

        GlobalEvent.DispatchEvent(TestKey.Alpha, 1, "x", null);
        GlobalEvent.DispatchTypeEvent(payload, 2.5);

        Assert.Equal([1, "x", null], plain);
        Assert.Same(payload, typed.Item1);
        Assert.Equal([2.5], typed.Item2);
        // plain still holds the three earlier values at this point, so an empty array afterwards
        // shows that the handler ran again and was given an array, not null.
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        Assert.Empty(plain!);
    }

    /// <summary>
    /// Calling a + b + c as one delegate would stop at b and lose c. Each list splits the entry and
    /// guards its parts, so both dispatches log a and c and leave one error each.
    /// </summary>
    [Fact]
    public void A_combined_entry_of_a_list_is_split_into_guarded_calls()
    {
        var log = new List<string>();
        EventHandle a = _ => log.Add("a");
        EventHandle b = _ => throw new InvalidOperationException("b");
        EventHandle c = _ => log.Add("c");
        GlobalEvent.AddEvent("alpha", a + b + c);
        // Use-once, because an enum key keeps those in a walked list; its persistent chain would
        // end at b.
        GlobalEvent.AddEvent(TestKey.Alpha, a + b + c, true);

        GlobalEvent.DispatchEvent("alpha");
        GlobalEvent.DispatchEvent(TestKey.Alpha);

        Assert.Equal(["a", "c", "a", "c"], log);
        Assert.Equal(2, m_log.Of(LogLevel.Error).Length);
    }

    /// <summary>
    /// A null handler is accepted at registration for each family and both tables, and the empty
    /// log shows that it caused neither a warning nor a caught exception.
    /// </summary>
    [Fact]
    public void Empty_handlers_are_never_called()
    {
        GlobalEvent.AddEvent(TestKey.Alpha, null);
        GlobalEvent.AddEvent(TestKey.Alpha, null, true);
        GlobalEvent.AddEvent("alpha", null);
        GlobalEvent.AddEvent("alpha", null, true);
        GlobalEvent.AddTypeEvent<Payload>(null);
        GlobalEvent.AddTypeEvent<Payload>(null, true);

        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchEvent("alpha");
        GlobalEvent.DispatchTypeEvent(new Payload());
        Assert.Empty(m_log.Entries);
    }

    [Fact]
    public void A_null_key_is_refused_before_any_table_changes()
    {
        var calls = 0;
        EventHandle h = _ => calls++;
        GlobalEvent.AddEvent(TestKey.Alpha, h);
        GlobalEvent.AddEvent("alpha", h);

        // The casts pick the overload, as a bare null would fit both the enum and the string key.
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.AddEvent((Enum)null!, h));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.AddEvent((string)null!, h, true));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.RemoveEvent((Enum)null!, h));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.RemoveEvent((string)null!, h));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.RemoveEvent((Enum)null!));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.RemoveEvent((string)null!));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.DispatchEvent((Enum)null!));
        Assert.Throws<ArgumentNullException>(() => GlobalEvent.DispatchEvent((string)null!));

        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchEvent("alpha");
        // One call per key: the handlers registered first are still there, and the refused calls
        // added no further ones.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Removing_a_key_or_handler_that_is_not_there_does_nothing()
    {
        EventHandle h = _ => { };
        GlobalEvent.RemoveEvent(TestKey.Alpha, h);
        GlobalEvent.RemoveEvent(TestKey.Alpha);
        GlobalEvent.RemoveEvent("alpha", h);
        GlobalEvent.RemoveEvent("alpha");
        // This lambda was not registered anywhere, and the key has no handlers either.
        GlobalEvent.RemoveTypeEvent<Payload>((_, _) => { });
        GlobalEvent.DispatchEvent(TestKey.Beta);
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// The flag names the table to empty, and leaving it out means the persistent one. Removing
    /// with true leaves A; removing without an argument then drops A and leaves the use-once B.
    /// </summary>
    [Fact]
    public void RemoveTypeEvent_without_a_handler_empties_one_table()
    {
        var bus = new BusScript(BusKind.Type, "A B*");
        GlobalEvent.RemoveTypeEvent<Payload>(true);
        Assert.Equal("A", bus.Run());
        // Registered again so that the next removal has a use-once handler to leave alone.
        bus.Add("B", true);
        GlobalEvent.RemoveTypeEvent<Payload>();
        Assert.Equal("B", bus.Run());
    }

    [Fact]
    public void A_register_info_undoes_its_registration()
    {
        var calls = 0;
        EventHandle h = _ => calls++;
        GlobalEvent.AddEvent(TestKey.Alpha, h);
        // Filled in by hand, so it must carry the same key and the same delegate that AddEvent was
        // given; nothing else links it to the registration.
        var info = new EventHandRegisterInfo { m_EventKey = TestKey.Alpha, m_hande = h };

        info.RemoveListener();
        GlobalEvent.DispatchEvent(TestKey.Alpha);

        Assert.Equal(0, calls);
    }
}
