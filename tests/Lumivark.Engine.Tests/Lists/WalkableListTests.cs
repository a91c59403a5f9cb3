/*
 * Tests a list that may be changed while it is being walked, by foreach, by a walk with options,
 * or by a visitor passed to ForEach. Most tests fill a list from a string of values, walk it while
 * a callback makes changes written in a small text notation, and compare the values seen with an
 * expected string. They then walk again to check the order left behind and that no walk is still
 * marked as running. Others cover exceptions, removal by entry, sorting and allocation.
 */
using Lumivark.Engine.Lists;

namespace Lumivark.Engine.Tests.Lists;

public class WalkableListTests
{
    /// <summary>
    /// Adds the words in the order given, without sorting. Tests that insert by letter afterwards
    /// therefore have to pass values already in order.
    /// </summary>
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
            // The value is recorded before the callback runs, so an entry that removes itself
            // still counts as seen: "b:-b" gives "a b c d" for this walk and "a c d" for the next.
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
        // Splits "b:-c" into the value to wait for, "b", and the change, "-c". Empty parts must be
        // dropped, because for the row without changes IndexOf would return -1 and the range would
        // throw.
        var steps = changes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => (At: c[..c.IndexOf(':')], Op: c[(c.IndexOf(':') + 1)..])).ToList();

        var walked = Walk(list, v =>
        {
            // Steps are not used up here. That works because a plain foreach waits out additions,
            // so a value removed and added again, as in "b:-b,b:+b", is not reached a second time.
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
        // Splitting an empty string without this option gives one empty part, so the row that
        // clears the list would expect a count of 1 instead of 0.
        Assert.Equal(nextWalk.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, list.Count);
    }

    // Values are ordered by their first letter only, so "d" and "d2" are equal keys.
    private static readonly Comparison<string> s_byLetter = static (x, y) => x[0].CompareTo(y[0]);

    /// <summary>
    /// Same as the foreach version above, but the options decide whether the walk reaches additions
    /// and whether it shares its place with another walk.
    /// </summary>
    private static string Walk(WalkableList<string> list, WalkOptions options, Action<string>? visit = null)
    {
        var seen = new List<string>();
        foreach (var v in list.StartWalk(options))
        {
            seen.Add(v);
            visit?.Invoke(v);
        }
        return string.Join(" ", seen);
    }

    /// <summary>Applies "-x" (remove), "+x" (append), "^x" (insert by first letter) or "-*" (clear).</summary>
    private static void Change(WalkableList<string> list, string op)
    {
        if (op == "-*")
        {
            list.Clear();
        }
        else if (op[0] == '-')
        {
            // Asserting the result stops a mistyped row from passing by removing nothing.
            Assert.True(list.Remove(op[1..]));
        }
        else if (op[0] == '^')
        {
            // Relies on the list being in first-letter order already. An equal key goes after
            // those present, so "d2" inserted into "b d f h" lands between "d" and "f".
            list.Insert(op[1..], s_byLetter);
        }
        else
        {
            list.Add(op[1..]);
        }
    }

    /// <summary>
    /// Walks "b d f h" waiting out additions (None) or reaching them (ReachAdded); when the walk reaches
    /// the value before ':' it applies the change after it, once. Then checks this walk and the next one.
    /// </summary>
    [Theory]
    [InlineData("d:+j", WalkOptions.None, "b d f h", "b d f h j")]
    [InlineData("d:+j", WalkOptions.ReachAdded, "b d f h j", "b d f h j")]
    [InlineData("d:-h,d:+h", WalkOptions.ReachAdded, "b d f h", "b d f h")]
    [InlineData("d:-d,d:+d", WalkOptions.ReachAdded, "b d f h d", "b f h d")]
    [InlineData("d:-f", WalkOptions.ReachAdded, "b d h", "b d h")]
    [InlineData("f:-b", WalkOptions.ReachAdded, "b d f h", "d f h")]
    [InlineData("d:-*,d:+j", WalkOptions.ReachAdded, "b d j", "j")]
    [InlineData("b:+j,j:-b", WalkOptions.ReachAdded, "b d f h j", "d f h j")]
    [InlineData("h:+j,j:+k", WalkOptions.ReachAdded, "b d f h j k", "b d f h j k")]
    // Ordered insertion: after every equal key; reached only when it lands after the walk's place.
    [InlineData("d:^e", WalkOptions.None, "b d f h", "b d e f h")]
    [InlineData("d:^e", WalkOptions.ReachAdded, "b d e f h", "b d e f h")]
    [InlineData("d:^c", WalkOptions.None, "b d f h", "b c d f h")]
    [InlineData("d:^c", WalkOptions.ReachAdded, "b d f h", "b c d f h")]
    [InlineData("d:^d2", WalkOptions.None, "b d f h", "b d d2 f h")]
    [InlineData("d:^d2", WalkOptions.ReachAdded, "b d d2 f h", "b d d2 f h")]
    [InlineData("d:^f2", WalkOptions.ReachAdded, "b d f f2 h", "b d f f2 h")]
    [InlineData("d:^a", WalkOptions.ReachAdded, "b d f h", "a b d f h")]
    [InlineData("d:^z", WalkOptions.None, "b d f h", "b d f h z")]
    [InlineData("d:^z", WalkOptions.ReachAdded, "b d f h z", "b d f h z")]
    [InlineData("h:^f2,h:^j", WalkOptions.ReachAdded, "b d f h j", "b d f f2 h j")]
    [InlineData("b:^d2,d2:^d3,d3:^c", WalkOptions.ReachAdded, "b d d2 d3 f h", "b c d d2 d3 f h")]
    // Insertion beside holes left by removals during the walk.
    [InlineData("d:-f,d:^g", WalkOptions.None, "b d h", "b d g h")]
    [InlineData("d:-f,d:^g", WalkOptions.ReachAdded, "b d g h", "b d g h")]
    [InlineData("f:-d,f:^e", WalkOptions.ReachAdded, "b d f h", "b e f h")]
    [InlineData("f:-f,f:^c", WalkOptions.ReachAdded, "b d f h", "b c d h")]
    [InlineData("d:-d,d:^c", WalkOptions.None, "b d f h", "b c f h")]
    [InlineData("d:-d,d:^c", WalkOptions.ReachAdded, "b d c f h", "b c f h")]
    [InlineData("d:-*,d:^c", WalkOptions.ReachAdded, "b d c", "c")]
    public void Additions_and_insertions_during_a_walk_in_each_mode(string changes, WalkOptions options, string thisWalk, string nextWalk)
    {
        // Holds the even letters so that a row can insert between any two neighbours. With the
        // walk at "d", "c" lands behind it and stays unseen, while "e" lands ahead and is seen
        // under ReachAdded but not under None.
        var list = Listed("b d f h");
        var steps = changes.Split(',').Select(c => (At: c[..c.IndexOf(':')], Op: c[(c.IndexOf(':') + 1)..])).ToList();

        // Each change applies once, so a re-added value does not repeat it.
        var walked = Walk(list, options, v =>
        {
            // ToList takes a snapshot first, because removing from steps while the query still
            // enumerates it would throw.
            foreach (var step in steps.Where(s => s.At == v).ToList())
            {
                steps.Remove(step);
                Change(list, step.Op);
            }
        });

        Assert.Equal(thisWalk, walked);
        Assert.Equal(nextWalk, Walk(list));
        // A shared walk that starts when no other is running begins at the first entry, so it must
        // give the same order as a plain one.
        Assert.Equal(nextWalk, Walk(list, WalkOptions.Shared));
        Assert.Equal(nextWalk.Split(' ').Length, list.Count);
        Assert.False(list.IsWalking);
    }

    /// <summary>
    /// Walks "b d f h"; at the outer walk's "d" an inner walk starts, and at the inner walk's "f" the
    /// list gets "j" appended and "c" inserted, both where neither walk has been yet or already was.
    /// </summary>
    [Theory]
    [InlineData(WalkOptions.None, WalkOptions.None, "b d f h", "b d f h")]
    [InlineData(WalkOptions.ReachAdded, WalkOptions.ReachAdded, "b d f h j", "b d f h j")]
    [InlineData(WalkOptions.ReachAdded, WalkOptions.None, "b d f h j", "b d f h")]
    [InlineData(WalkOptions.Shared, WalkOptions.None, "b d f h", "b d f h")]
    [InlineData(WalkOptions.Shared, WalkOptions.Shared, "b d", "f h")]
    [InlineData(WalkOptions.Shared | WalkOptions.ReachAdded, WalkOptions.Shared | WalkOptions.ReachAdded, "b d", "f h j")]
    [InlineData(WalkOptions.Shared | WalkOptions.ReachAdded, WalkOptions.Shared, "b d", "f h j")]
    [InlineData(WalkOptions.Shared, WalkOptions.Shared | WalkOptions.ReachAdded, "b d", "f h")]
    [InlineData(WalkOptions.None, WalkOptions.Shared, "b d f h", "b d f h")]
    public void Nested_walks_each_keep_their_place_unless_both_are_shared(WalkOptions outerOptions, WalkOptions innerOptions, string outer, string inner)
    {
        var list = Listed("b d f h");
        var innerWalked = "";

        var outerWalked = Walk(list, outerOptions, v =>
        {
            // The inner walk starts once, while the outer one stands on "d". If both are shared,
            // the inner continues from that place and sees "f h", and the outer then finds nothing
            // left and ends at "b d".
            if (v == "d" && innerWalked.Length == 0)
            {
                innerWalked = Walk(list, innerOptions, w =>
                {
                    if (w == "f")
                    {
                        // "j" lands ahead of both walks and shows which of them reach additions.
                        // "c" lands between "b" and "d", which both have passed, so neither may
                        // see it. When both walks are shared, the outer one's ReachAdded setting
                        // is the one that counts.
                        list.Add("j");
                        list.Insert("c", s_byLetter);
                    }
                });
            }
        });

        Assert.Equal(outer, outerWalked);
        Assert.Equal(inner, innerWalked);
        Assert.False(list.IsWalking);
        Assert.Equal("b c d f h j", Walk(list, WalkOptions.Shared));
    }

    [Fact]
    public void A_shared_walk_ended_by_an_exception_lets_the_next_one_start_over()
    {
        var list = Listed("b d f h");
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Leaving a foreach by an exception disposes its enumerator, and this is what ends the
            // walk. Without that, the next shared walk would join at the old place and start with
            // "f".
            foreach (var v in list.StartWalk(WalkOptions.Shared))
            {
                if (v == "d")
                {
                    throw new InvalidOperationException();
                }
            }
        });

        Assert.False(list.IsWalking);
        Assert.Equal("b d f h", Walk(list, WalkOptions.Shared | WalkOptions.ReachAdded));
    }

    /// <summary>
    /// An entry whose sort key can change after it was inserted, which lets a test put the list out
    /// of order and sort it again.
    /// </summary>
    private sealed class Keyed(string name, int key)
    {
        public string Name { get; } = name;

        public int Key { get; set; } = key;

        public override string ToString() => Name;
    }

    [Fact]
    public void Sorting_again_after_keys_changed_is_stable_and_keeps_a_walk_on_its_entry()
    {
        var list = new WalkableList<Keyed>();
        // Compares the current keys, so the same delegate gives a new order once keys have
        // changed.
        Comparison<Keyed> byKey = static (x, y) => x.Key.CompareTo(y.Key);
        var items = new[] { new Keyed("a", 1), new Keyed("b", 2), new Keyed("c", 2), new Keyed("d", 3), new Keyed("e", 4) };
        foreach (var item in items)
        {
            list.Insert(item, byKey);
        }
        var seen = new List<string>();

        foreach (var item in list.StartWalk(WalkOptions.ReachAdded))
        {
            seen.Add(item.Name);
            if (item.Name == "b")
            {
                // Run while the walk stands on "b": "d" is removed, "a" gets key 2 and "e" gets
                // key 0. The sort gives e(0), a(2), b(2), c(2), with equal keys in their earlier
                // order, and "f" with key 2 goes in after "c".
                list.Remove(items[3]);
                items[0].Key = 2;
                items[4].Key = 0;
                list.Sort(byKey);
                list.Insert(new Keyed("f", 2), byKey);
            }
        }

        // The sort moved "e" and "a" before "b", where the walk stands: it goes on with "c", then "f".
        Assert.Equal("a b c f", string.Join(" ", seen));
        var next = new List<string>();
        foreach (var item in list)
        {
            next.Add(item.Name);
        }
        Assert.Equal("e a b c f", string.Join(" ", next));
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
                // Runs to its end while the outer walk still stands on "a". The removal of "c"
                // therefore comes before the outer walk gets there, and both see "a b d".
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
        // An entry with an equal value but from a different list. Removal has to go by the entry's
        // own identity and list, not by its value.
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
                // Removes the entry the walk stands on, time after time, so five holes lie at the
                // front of the list when "e" throws.
                list.Remove(v);
                if (v == "e")
                {
                    throw new InvalidOperationException();
                }
            }
        });

        Assert.False(list.IsWalking);
        Assert.Equal("f g h", Walk(list));
        // A hundred rounds of adding and removing give the list many occasions to tidy its slots;
        // the three remaining entries must keep their order throughout.
        for (var i = 0; i < 100; i++)
        {
            list.Remove(list.Add("t" + i));
        }
        Assert.Equal("f g h", Walk(list));
    }

    /// <summary>
    /// Walks are nested so that starting a second walk during a first one is measured too, in each
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(WalkOptions.None)]
    [InlineData(WalkOptions.ReachAdded)]
    [InlineData(WalkOptions.Shared | WalkOptions.ReachAdded)]
    public void A_walk_with_options_allocates_nothing(WalkOptions options)
    {
        var list = Listed("a b c d");
        list.Remove("b");
        list.Insert("b", string.CompareOrdinal);
        var count = 0;
        // A first walk outside the measurement, so that one-time costs of running this code do not
        // count.
        foreach (var _ in list.StartWalk(options))
        {
            count++;
        }

        // Counts the current thread's allocations, so tests running on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var outer in list.StartWalk(options))
        {
            foreach (var inner in list.StartWalk(options))
            {
                count += inner.Length;
            }
            count += outer.Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up walk alone gives 4. The exact total depends on the mode, since nested shared
        // walks split the entries between them (8 in all) while separate ones each see all four
        // (24 in all).
        Assert.True(count > 4);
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
        // Three entries remain after the removal, counted once in the warm-up and once in the
        // measured walk.
        Assert.Equal(6, count);
    }

    /// <summary>
    /// Change strings for comparing the two kinds of walk. They need no expected values, because
    /// the foreach walk's own result is the reference.
    /// </summary>
    public static TheoryData<string> ChangeTables => new()
    {
        "", "b:-b", "b:-c", "c:-a", "d:-d", "b:+e", "b:-d,b:+d", "b:-b,b:+b", "a:-b,a:-c,a:-d", "b:-*", "b:-*,b:+e", "a:+e,e:-a",
        "a:+e,b:-*,b:+f", "d:+e,d:-e,d:+e",
    };

    // Applies the changes listed for the value (same notation as above).
    private static void Apply(WalkableList<string> list, string changes, string at)
    {
        // Carries out, in the order written, each change whose value matches the one just reached;
        // later changes may depend on earlier ones, as in "b:-*,b:+e".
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

    /// <summary>
    /// Writes down visits and failures in lists owned by the test. The struct holds references to
    /// them, so a copy of it still records into the same lists.
    /// </summary>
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
        // Each walk changes its own list, so the callback must capture the list being walked; with
        // a shared one the second walk would start from already changed contents.
        var walked = Walk(byForeach, v => Apply(byForeach, changes, v));

        var byVisitor = Listed("a b c d");
        var seen = new List<string>();
        byVisitor.ForEach(new Recording(seen, new List<string>(), v => Apply(byVisitor, changes, v)));

        Assert.Equal(walked, string.Join(" ", seen));
        Assert.False(byVisitor.IsWalking);
        // Equal visits are not enough: the lists must also end up with the same contents in the
        // same order.
        Assert.Equal(Walk(byForeach), Walk(byVisitor));
    }

    [Fact]
    public void A_visit_that_throws_is_reported_once_and_the_walk_resumes_after_it()
    {
        var list = Listed("a b c d e");
        var seen = new List<string>();
        var failed = new List<string>();
        // Covers a throw in the middle right after a removal, another further on, and one on the
        // last entry. The removal of "c" must hold although the same visit fails.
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

    /// <summary>
    /// Throws from the visit and again from the failure handler, which leaves the walk no way to go
    /// on.
    /// </summary>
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
        // The message is the value visited, so "a" shows that the walk stopped there and did not
        // go on to "b".
        Assert.Equal("a", e.Message);
        Assert.False(list.IsWalking);
    }

    /// <summary>
    /// Counts in an array that the test also holds, so the number is not lost if the struct is
    /// copied on its way through the walk.
    /// </summary>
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
        // The first walk is left out of the measurement and adds 3 to the count; the measured one
        // brings it to 6.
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

    /// <summary>
    /// Collects what a visitor walk sees, as the counterpart of Walk for lists of any element type.
    /// </summary>
    private static List<T> Visited<T>(WalkableList<T> list)
    {
        var seen = new List<T>();
        list.ForEach(new Collecting<T>(seen));
        return seen;
    }

    [Fact]
    public void A_visitor_walk_visits_listed_nulls_and_default_values_and_skips_holes()
    {
        // A listed null must be told apart from the hole left by "gone", so a walk cannot take a
        // null value as the sign of an empty slot.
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
        // Removes the first of two equal zeros by its entry. The other zero must still be visited
        // although it equals the default value an emptied slot might hold.
        numbers.Remove(zero);
        Assert.Equal(new[] { 0, 7 }, Visited(numbers));

        // The rounds with i = 0 and i = 7 add values equal to the two kept ones, and removing by
        // entry must take the new one each time.
        for (var i = 0; i < 20; i++)
        {
            numbers.Remove(numbers.Add(i));
        }
        Assert.Equal(new[] { 0, 7 }, Visited(numbers));
    }

    /// <summary>
    /// Builds a list by the changes given ("+x", "-x", "^x" as above, "sort" by first letter, "compact"),
    /// then checks that a visitor walk sees the order a foreach walk sees.
    /// </summary>
    [Theory]
    [InlineData("+c +a +b sort", "a b c")]
    [InlineData("^f ^b ^d ^d2 ^a", "a b d d2 f")]
    [InlineData("+b +d +f +h -d ^c", "b c f h")]
    [InlineData("+a +b +c +d +e -a -c compact", "b d e")]
    [InlineData("+h +f +d +b -f sort ^e +a", "b d e h a")]
    [InlineData("+a +b +c +d +e +f +g +h +i -a -b -c -d -e +j ^a", "a f g h i j")]
    public void A_visitor_walk_follows_entries_moved_by_insertion_sorting_and_compaction(string build, string expected)
    {
        var list = new WalkableList<string>();
        // Operations run from left to right outside any walk. In "+h +f +d +b -f sort ^e +a" the
        // sort gives "b d h", "e" goes in before "h", and "a" is appended at the end despite its
        // letter.
        foreach (var op in build.Split(' '))
        {
            if (op == "sort")
            {
                list.Sort(s_byLetter);
            }
            else if (op == "compact")
            {
                // Asks for the holes to be closed at once; the entries left after removing "a" and
                // "c" must stay in order as "b d e".
                list.Compact();
            }
            else
            {
                Change(list, op);
            }
        }

        // Both kinds of walk are checked against the expected text, so an error common to the two
        // would still be noticed.
        Assert.Equal(expected, string.Join(" ", Visited(list)));
        Assert.Equal(expected, Walk(list));
    }

    /// <summary>
    /// A visitor walk over "a b c d" (which fills the list's first slots, so the first addition grows
    /// them) applying changes as it reaches values (notation as above; "!" throws after the changes).
    /// </summary>
    [Theory]
    [InlineData("b:+e,b:-c", "a b d", "a b d e")]
    [InlineData("b:+e,c:-d", "a b c", "a b c e")]
    [InlineData("a:+e,a:+f,a:+g,a:+h,a:+i,b:-c,b:-d", "a b", "a b e f g h i")]
    [InlineData("b:+e,b:!", "a b c d", "a b c d e")]
    [InlineData("b:+e,b:-c,b:!,d:-*", "a b d", "")]
    [InlineData("a:^b2", "a b b2 c", "a b b2 c d")]
    [InlineData("c:^b2", "a b c c", "a b b2 c d")]
    [InlineData("b:-c,b:^b2", "a b b2", "a b b2 d")]
    public void A_visitor_walk_sees_growth_removals_and_moves_made_during_it(string changes, string thisWalk, string nextWalk)
    {
        var list = Listed("a b c d");
        // Changes keep their written order, so in "b:+e,b:-c,b:!" both changes are made before the
        // throw and must outlast it.
        var steps = changes.Split(',').Select(c => (At: c[..c.IndexOf(':')], Op: c[(c.IndexOf(':') + 1)..])).ToList();
        var seen = new List<string>();
        var failed = new List<string>();

        list.ForEach(new Recording(seen, failed, v =>
        {
            foreach (var step in steps.Where(s => s.At == v).ToList())
            {
                // Used up before it runs, so a value visited twice does not repeat its change. Row
                // "c:^b2" needs this: the insertion moves "c" one place on, and the walk meets it
                // again.
                steps.Remove(step);
                if (step.Op == "!")
                {
                    throw new InvalidOperationException(v);
                }
                Change(list, step.Op);
            }
        }));

        // An insertion at or before the walk's place shifts the entries behind it. In row "a:^b2"
        // the walk ends after four values, "a b b2 c", and "d" shows up in the next walk.
        Assert.Equal(thisWalk, string.Join(" ", seen));
        // Rows with "!" throw at "b", so that value is the one message expected, and the other
        // rows must report none.
        Assert.Equal(changes.Contains('!', StringComparison.Ordinal) ? ["b"] : Array.Empty<string>(), failed);
        Assert.False(list.IsWalking);
        Assert.Equal(nextWalk, string.Join(" ", Visited(list)));
        Assert.Equal(nextWalk, Walk(list));
    }
}
