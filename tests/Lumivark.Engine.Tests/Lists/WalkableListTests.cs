using Lumivark.Engine.Lists;

namespace Lumivark.Engine.Tests.Lists;

public class WalkableListTests
{
    private static WalkableList<string> Listed(string values)
    {
        var list = new WalkableList<string>();
        foreach (var v in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            list.Add(v);
        }
        return list;
    }

    private static string Walk(WalkableList<string> list, Action<string>? visit = null)
    {
        var seen = new List<string>();
        foreach (var v in list)
        {
            seen.Add(v);
            visit?.Invoke(v);
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// Walks "a b c d"; when the walk reaches the value before ':' it applies the change after it
    /// ("-x" removes x, "+x" adds x, "-*" clears). Then checks this walk and the next one.
    /// </summary>
    [Theory]
    [InlineData("", "a b c d", "a b c d")]
    [InlineData("b:-b", "a b c d", "a c d")]
    [InlineData("b:-c", "a b d", "a b d")]
    [InlineData("c:-a", "a b c d", "b c d")]
    [InlineData("d:-d", "a b c d", "a b c")]
    [InlineData("b:+e", "a b c d", "a b c d e")]
    [InlineData("b:-d,b:+d", "a b c", "a b c d")]
    [InlineData("b:-b,b:+b", "a b c d", "a c d b")]
    [InlineData("a:-b,a:-c,a:-d", "a", "a")]
    [InlineData("b:-*", "a b", "")]
    [InlineData("b:-*,b:+e", "a b", "e")]
    [InlineData("a:+e,e:-a", "a b c d", "a b c d e")]
    public void Changes_during_a_walk_never_skip_nor_repeat_an_entry(string changes, string thisWalk, string nextWalk)
    {
        var list = Listed("a b c d");
        var steps = changes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => (At: c[..c.IndexOf(':')], Op: c[(c.IndexOf(':') + 1)..])).ToList();

        var walked = Walk(list, v =>
        {
            foreach (var (at, op) in steps.Where(s => s.At == v))
            {
                if (op == "-*")
                {
                    list.Clear();
                }
                else if (op[0] == '-')
                {
                    list.Remove(op[1..]);
                }
                else
                {
                    list.Add(op[1..]);
                }
            }
        });

        Assert.Equal(thisWalk, walked);
        Assert.Equal(nextWalk, Walk(list));
        Assert.Equal(nextWalk.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, list.Count);
    }

    [Fact]
    public void A_nested_walk_sees_the_same_entries_and_its_removals_reach_the_outer_walk()
    {
        var list = Listed("a b c d");
        var inner = "";
        var outer = Walk(list, v =>
        {
            if (v == "a")
            {
                inner = Walk(list, w =>
                {
                    if (w == "b")
                    {
                        list.Remove("c");
                    }
                });
            }
        });

        Assert.Equal("a b d", inner);
        Assert.Equal("a b d", outer);
        Assert.False(list.IsWalking);
    }

    [Fact]
    public void Removal_by_entry_takes_that_entry_only_and_only_once()
    {
        var list = new WalkableList<string>();
        var first = list.Add("x");
        var second = list.Add("x");
        var other = new WalkableList<string>().Add("x");

        Assert.False(list.Remove(other));
        Assert.True(list.Remove(second));
        Assert.False(list.Remove(second));
        Assert.False(second.IsListed);
        Assert.True(first.IsListed);
        Assert.Equal("x", Walk(list));
    }

    [Fact]
    public void A_walk_left_by_an_exception_ends_and_the_holes_close_afterwards()
    {
        var list = Listed("a b c d e f g h");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var v in list)
            {
                list.Remove(v);
                if (v == "e")
                {
                    throw new InvalidOperationException();
                }
            }
        });

        Assert.False(list.IsWalking);
        Assert.Equal("f g h", Walk(list));
        for (var i = 0; i < 100; i++)
        {
            list.Remove(list.Add("t" + i));
        }
        Assert.Equal("f g h", Walk(list));
    }

    [Fact]
    public void A_walk_allocates_nothing()
    {
        var list = Listed("a b c d");
        list.Remove("b");
        var count = 0;
        foreach (var _ in list)
        {
            count++;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var _ in list)
        {
            count++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, count);
    }

    public static TheoryData<string> ChangeTables => new()
    {
        "", "b:-b", "b:-c", "c:-a", "d:-d", "b:+e", "b:-d,b:+d", "b:-b,b:+b", "a:-b,a:-c,a:-d", "b:-*", "b:-*,b:+e", "a:+e,e:-a",
        "a:+e,b:-*,b:+f", "d:+e,d:-e,d:+e",
    };

    // Applies the changes listed for the value (same notation as above).
    private static void Apply(WalkableList<string> list, string changes, string at)
    {
        foreach (var c in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (where, op) = (c[..c.IndexOf(':')], c[(c.IndexOf(':') + 1)..]);
            if (where != at)
            {
                continue;
            }
            if (op == "-*")
            {
                list.Clear();
            }
            else if (op[0] == '-')
            {
                list.Remove(op[1..]);
            }
            else
            {
                list.Add(op[1..]);
            }
        }
    }

    private struct Recording(List<string> seen, List<string> failed, Action<string> visit) : IWalkVisitor<string>
    {
        public readonly void Visit(string value)
        {
            seen.Add(value);
            visit(value);
        }

        public readonly void Failed(Exception exception) => failed.Add(exception.Message);
    }

    [Theory]
    [MemberData(nameof(ChangeTables))]
    public void A_visitor_walk_sees_what_a_foreach_walk_sees(string changes)
    {
        var byForeach = Listed("a b c d");
        var walked = Walk(byForeach, v => Apply(byForeach, changes, v));

        var byVisitor = Listed("a b c d");
        var seen = new List<string>();
        byVisitor.ForEach(new Recording(seen, new List<string>(), v => Apply(byVisitor, changes, v)));

        Assert.Equal(walked, string.Join(" ", seen));
        Assert.False(byVisitor.IsWalking);
        Assert.Equal(Walk(byForeach), Walk(byVisitor));
    }

    [Fact]
    public void A_visit_that_throws_is_reported_once_and_the_walk_resumes_after_it()
    {
        var list = Listed("a b c d e");
        var seen = new List<string>();
        var failed = new List<string>();
        list.ForEach(new Recording(seen, failed, v =>
        {
            if (v == "b")
            {
                list.Remove("c");
            }
            if (v is "b" or "d" or "e")
            {
                throw new InvalidOperationException(v);
            }
        }));

        Assert.Equal("a b d e", string.Join(" ", seen));
        Assert.Equal(new[] { "b", "d", "e" }, failed);
        Assert.False(list.IsWalking);
    }

    private readonly struct Rethrowing : IWalkVisitor<string>
    {
        public void Visit(string value) => throw new InvalidOperationException(value);

        public void Failed(Exception exception) => throw exception;
    }

    [Fact]
    public void A_failure_handler_that_throws_ends_the_walk()
    {
        var list = Listed("a b");
        var e = Assert.Throws<InvalidOperationException>(() => list.ForEach(default(Rethrowing)));
        Assert.Equal("a", e.Message);
        Assert.False(list.IsWalking);
    }

    private readonly struct Counting(int[] count) : IWalkVisitor<string>
    {
        public void Visit(string value) => count[0]++;

        public void Failed(Exception exception) { }
    }

    [Fact]
    public void A_visitor_walk_allocates_nothing()
    {
        var list = Listed("a b c d");
        list.Remove("b");
        var count = new int[1];
        list.ForEach(new Counting(count));

        var before = GC.GetAllocatedBytesForCurrentThread();
        list.ForEach(new Counting(count));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, count[0]);
    }

    private readonly struct Collecting<T>(List<T> seen) : IWalkVisitor<T>
    {
        public void Visit(T value) => seen.Add(value);

        public void Failed(Exception exception) { }
    }

    private static List<T> Visited<T>(WalkableList<T> list)
    {
        var seen = new List<T>();
        list.ForEach(new Collecting<T>(seen));
        return seen;
    }

    [Fact]
    public void A_visitor_walk_visits_listed_nulls_and_default_values_and_skips_holes()
    {
        var texts = new WalkableList<string?>();
        texts.Add(null);
        var gone = texts.Add("gone");
        texts.Add("kept");
        texts.Add(null);
        texts.Remove(gone);
        Assert.Equal(new string?[] { null, "kept", null }, Visited(texts));

        var numbers = new WalkableList<int>();
        var zero = numbers.Add(0);
        numbers.Add(0);
        numbers.Add(7);
        numbers.Remove(zero);
        Assert.Equal(new[] { 0, 7 }, Visited(numbers));

        for (var i = 0; i < 20; i++)
        {
            numbers.Remove(numbers.Add(i));
        }
        Assert.Equal(new[] { 0, 7 }, Visited(numbers));
    }
}
