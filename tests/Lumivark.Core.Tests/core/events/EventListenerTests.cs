/*
 * Checks that EventListener calls its handlers in the order added, hands them the arguments of
 * Invoke and stops calling them once removed, with listeners of zero, two, three and four
 * arguments.
 */
namespace Lumivark.Core.Tests.core.events;

public sealed class EventListenerTests
{
    [Fact]
    public void Listeners_run_in_the_order_added_until_removed()
    {
        var log = new List<string>();
        var listener = new EventListener<int, string>();
        Action<int, string> first = (n, s) => log.Add("first " + n + s);
        Action<int, string> second = (n, s) => log.Add("second " + n + s);
        listener.AddListener(first);
        listener.AddListener(second);

        listener.Invoke(1, "a");
        listener.RemoveListener(first);
        listener.Invoke(2, "b");
        listener.RemoveAllListeners();
        listener.Invoke(3, "c");

        // The three Invoke calls leave two entries, one and none, because the last one finds no
        // handler.
        Assert.Equal(["first 1a", "second 1a", "second 2b"], log);
    }

    [Fact]
    public void Every_arity_is_constructible_by_game_code()
    {
        // Shared by the three listeners, so it reaches 3 when each runs its handler once.
        var calls = 0;
        var l0 = new EventListener();
        var l3 = new EventListener<int, int, int>();
        var l4 = new EventListener<int, int, int, int>();
        l0.AddListener(() => calls++);
        l3.AddListener((_, _, _) => calls++);
        l4.AddListener((_, _, _, _) => calls++);
        l0.Invoke();
        l3.Invoke(1, 2, 3);
        l4.Invoke(1, 2, 3, 4);
        Assert.Equal(3, calls);
    }
}
