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
}
