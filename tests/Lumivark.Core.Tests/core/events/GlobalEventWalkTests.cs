namespace Lumivark.Core.Tests.core.events;

/// <summary>How a dispatch walks a key's list while handlers drop, replace and re-dispatch it.</summary>
public sealed class GlobalEventWalkTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public GlobalEventWalkTests()
    {
        GlobalEvent.Reset();
    }

    public void Dispose()
    {
        GlobalEvent.Reset();
        m_log.Dispose();
    }

    public static TheoryData<string, BusKind, string, string, string, string> Cases => new()
    {
        // A key dropped and registered again during its dispatch: the dropped list's walk ends, the
        // new list waits for the next dispatch.
        { "string, key dropped and added again", BusKind.String, "A B C", "A:x,+D", "A", "D" },
        { "string once, key dropped and added again", BusKind.String, "A* B*", "A:x,+D*", "A", "D" },
        { "enum once, key dropped and added again", BusKind.Enum, "A* B* C*", "A:x,+D*", "A", "D" },
        { "enum once, last one removed and added again", BusKind.Enum, "A*", "A:-A,+D*", "A", "D" },
        // The inner dispatch drops the list the outer one still walks; a handler added after that goes
        // to a new list, run by the next dispatch only.
        { "enum once, nested re-dispatch then added", BusKind.Enum, "A* B*", "A:~,+D*", "A B", "D" },
        { "string once, nested re-dispatch then added", BusKind.String, "A* B*", "A:~,+D*", "A B", "D" },
        // A handler taken out and put back is a new entry at the end, run again in the same walk.
        { "string, removed and added back", BusKind.String, "A B C", "A:-A,+A", "A B C A", "B C A" },
        // Nested dispatches share the use-once walk however deep they go.
        { "enum, two nested re-dispatches", BusKind.Enum, "P A* B* C*", "A:~;B:~", "P A P B P C", "P" },
        { "string, two nested re-dispatches", BusKind.String, "P A* B* C*", "A:~;B:~", "P A P B P C", "P" },
        { "string, a re-dispatch from a persistent handler", BusKind.String, "P Q A*", "P:~", "P P Q A Q", "P Q" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changes_to_the_walked_list_during_a_dispatch(string why, BusKind kind, string regs, string actions, string first, string second)
    {
        _ = why;
        var bus = new BusScript(kind, regs, actions);
        Assert.Equal(first, bus.Run());
        Assert.Equal(second, bus.Run());
        Assert.Empty(m_log.Entries);
    }

    public static TheoryData<string, BusKind, string, string, string, string> FirstChangeCases => new()
    {
        // A dispatch of an unchanged string list runs from a snapshot; the first change, at the first,
        // a middle or the last handler, hands the rest of the dispatch to a walk of the list.
        { "first removes a later one", BusKind.String, "A B C D", "A:-C", "A B D", "A B D" },
        { "middle removes a later one", BusKind.String, "A B C D", "B:-D", "A B C", "A B C" },
        { "middle removes itself", BusKind.String, "A B C D", "B:-B", "A B C D", "A C D" },
        { "middle removes an earlier one", BusKind.String, "A B C D", "C:-A", "A B C D", "B C D" },
        { "first adds one", BusKind.String, "A B C D", "A:+E", "A B C D E", "A B C D E" },
        { "last adds one", BusKind.String, "A B C D", "D:+E", "A B C D E", "A B C D E" },
        { "last removed and added back", BusKind.String, "A B C D", "D:-D,+D", "A B C D D", "A B C D" },
        { "middle adds a use-once one", BusKind.String, "A B C", "B:+E*", "A B C E", "A B C" },
        { "middle drops the key", BusKind.String, "A B C D", "B:x", "A B", "" },
        { "a nested dispatch changes the list", BusKind.String, "A B C", "A:~;B:+D", "A A B C D B C D", "A B C D" },
        // A persistent handler that drops the key and registers a use-once handler under it again.
        { "string, key dropped and a use-once one added", BusKind.String, "A B", "A:x,+C*", "A C", "" },
        { "enum, key dropped and a use-once one added", BusKind.Enum, "A B", "A:x,+C*", "A B C", "" },
    };

    [Theory]
    [MemberData(nameof(FirstChangeCases))]
    public void The_first_change_during_a_dispatch(string why, BusKind kind, string regs, string actions, string first, string second)
    {
        _ = why;
        var bus = new BusScript(kind, regs, actions);
        Assert.Equal(first, bus.Run());
        Assert.Equal(second, bus.Run());
        Assert.Empty(m_log.Entries);
    }

    [Fact]
    public void A_handler_that_changes_the_list_and_throws()
    {
        var bus = new BusScript(BusKind.String, "A B! C D", "B:-C");
        Assert.Equal("A B D", bus.Run());
        Assert.Single(m_log.Entries);
        Assert.Equal("A B D", bus.Run());
        Assert.Equal(2, m_log.Entries.Count);
    }

    [Theory]
    [InlineData("a later entry", "a b c", "a b c")]
    [InlineData("its own entry", "a b c d", "c d")]
    public void A_change_inside_a_combined_entry_lets_the_rest_of_that_entry_run(string removed, string first, string second)
    {
        var log = new List<string>();
        EventHandle? ab = null;
        EventHandle d = _ => log.Add("d");
        EventHandle a = _ =>
        {
            log.Add("a");
            GlobalEvent.RemoveEvent("alpha", removed == "its own entry" ? ab : d);
        };
        ab = a + (_ => log.Add("b"));
        // An empty entry first: it has nothing to run, and the walk that takes over must not start over at it.
        GlobalEvent.AddEvent("alpha", null);
        GlobalEvent.AddEvent("alpha", ab);
        GlobalEvent.AddEvent("alpha", _ => log.Add("c"));
        GlobalEvent.AddEvent("alpha", d);

        GlobalEvent.DispatchEvent("alpha");
        Assert.Equal(first, string.Join(" ", log));
        log.Clear();
        GlobalEvent.DispatchEvent("alpha");
        Assert.Equal(second, string.Join(" ", log));
    }

    public static TheoryData<string> KeyLeavings => new() { "RemoveEvent", "RemoveAllEvent", "ClearAll", "never registered" };

    [Theory]
    [MemberData(nameof(KeyLeavings))]
    public void A_key_dispatched_by_value_finds_its_handlers_after_it_left_and_came_back(string leaving)
    {
        var log = new List<string>();
        if (leaving != "never registered")
        {
            GlobalEvent.AddEvent(TestKey.Alpha, _ => log.Add("old"));
            GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("old type"));
        }
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchTypeEvent(new Payload());
        switch (leaving)
        {
            case "RemoveEvent":
                GlobalEvent.RemoveEvent((Enum)TestKey.Alpha);
                break;
            case "RemoveAllEvent":
                GlobalEvent.RemoveAllEvent();
                break;
            case "ClearAll":
                GlobalEvent.ClearAll();
                break;
        }
        log.Clear();
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.AddEvent((Enum)TestKey.Alpha, _ => log.Add("new"));
        GlobalEvent.AddEvent(TestKey.Alpha, _ => log.Add("new once"), true);
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchEvent(TestKey.Alpha);
        GlobalEvent.DispatchTypeEvent(new Payload());

        var typeStays = leaving is "RemoveEvent" or "RemoveAllEvent";
        Assert.Equal(typeStays ? "new new once new old type" : "new new once new", string.Join(" ", log));
    }

    [Fact]
    public void A_type_handler_that_clears_the_tables_drops_the_use_once_handlers_of_its_dispatch()
    {
        var log = new List<string>();
        GlobalEvent.AddTypeEvent<Payload>((_, _) =>
        {
            log.Add("A");
            GlobalEvent.ClearAll();
            GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("C"), true);
        });
        GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("B"), true);

        GlobalEvent.DispatchTypeEvent(new Payload());
        Assert.Equal("A C", string.Join(" ", log));
        GlobalEvent.DispatchTypeEvent(new Payload());
        Assert.Equal("A C", string.Join(" ", log));
        GlobalEvent.AddTypeEvent<Payload>((_, _) => log.Add("D"));
        GlobalEvent.DispatchTypeEvent(new Payload());
        Assert.Equal("A C D", string.Join(" ", log));
    }
}
