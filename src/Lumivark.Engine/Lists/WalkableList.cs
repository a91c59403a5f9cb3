namespace Lumivark.Engine.Lists;

/// <summary>How a walk started with <see cref="WalkableList{T}.StartWalk"/> treats the list changing under it.</summary>
[Flags]
public enum WalkOptions
{
    /// <summary>Visits the entries present when the walk started; entries added meanwhile wait for the next walk.</summary>
    None = 0,

    /// <summary>Also visits entries added during the walk, once the walk gets to where they were placed.</summary>
    ReachAdded = 1,

    /// <summary>
    /// Started while another shared walk of the same list runs, the walk continues that one instead of
    /// starting over: together they visit each entry once, as far as the outermost one reaches.
    /// </summary>
    Shared = 2,
}

/// <summary>
/// A list that may change while it is walked. A walk visits entries in list order, minus those removed
/// before it reached them, and never visits one twice; by default it visits only the entries present
/// when it started (see <see cref="WalkOptions"/>). Entries are appended, or inserted in key order.
/// Removal by entry is constant time; a walk allocates nothing. Main thread only.
/// </summary>
public sealed partial class WalkableList<T>
{
    private Entry?[] m_slots = new Entry?[4];

    // The value of each slot's entry, default for a hole, kept in step with the slots: a visitor
    // walk reads values without going through their entries (see ForEach).
    private T[] m_values = new T[4];
    private int m_end;
    private int m_count;
    private int m_walks;

    // Moves on whenever entries change slots during a walk (an insertion before the end, a sort).
    // Until it does, a walk finds its place and the entries it started with by slot alone.
    private int m_reshapes;

    // Every entry gets the next stamp; a walk that waits out additions skips stamps above its start.
    private long m_stamp;

    // Position of the shared walks in progress (see WalkOptions.Shared).
    private int m_sharedWalks;
    private int m_sharedIndex;
    private Entry? m_sharedCurrent;
    private long m_sharedLimit;

    /// <summary>An entry of the list; keep it to remove the value in constant time.</summary>
    public sealed class Entry
    {
        internal WalkableList<T>? m_owner;
        internal int m_slot;
        internal long m_stamp;

        internal Entry(T value)
        {
            Value = value;
        }

        public T Value { get; }

        /// <summary>False once removed.</summary>
        public bool IsListed => m_owner != null;
    }

    /// <summary>Entries listed now, those removed during a walk excluded.</summary>
    public int Count => m_count;

    /// <summary>True while at least one walk is in progress.</summary>
    public bool IsWalking => m_walks > 0;

    /// <summary>Appends the value at the end of the list.</summary>
    public Entry Add(T value)
    {
        ReserveSlot();
        return Place(value, m_end++);
    }

    /// <summary>
    /// Inserts the value before the first listed entry that compares greater, so after every equal one:
    /// kept sorted, the list stays stably sorted. Linear in the length of the list.
    /// </summary>
    public Entry Insert(T value, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        ReserveSlot();
        var at = m_end;
        for (var i = 0; i < m_end; i++)
        {
            if (m_slots[i] is { } e && comparison(e.Value, value) > 0)
            {
                at = i;
                break;
            }
        }
        if (at == m_end)
        {
            return Place(value, m_end++);
        }
        m_reshapes++;
        // Entries from the place up to the next hole (or the end) move one slot on. A walk standing on
        // a moved entry follows it (see Walk.MoveNext); one standing on that hole had already visited
        // the entry that moves into it.
        var hole = at;
        while (hole < m_end && m_slots[hole] != null)
        {
            hole++;
        }
        if (hole == m_end)
        {
            m_end++;
        }
        for (var i = hole; i > at; i--)
        {
            var moved = m_slots[i - 1]!;
            moved.m_slot = i;
            m_slots[i] = moved;
            m_values[i] = moved.Value;
        }
        return Place(value, at);
    }

    /// <summary>
    /// Sorts the listed entries stably, for keys that changed after they were placed. A walk in progress
    /// carries on after the entry it stands on, so an entry that moves across that point during the walk
    /// is visited twice or not at all. Linear when the list is already sorted.
    /// </summary>
    public void Sort(Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        Compact();
        // Insertion sort over the listed slots; holes left by removals during a walk stay where they are.
        for (var i = 0; i < m_end; i++)
        {
            if (m_slots[i] is not { } item)
            {
                continue;
            }
            var free = i;
            var j = PreviousListed(i);
            while (j >= 0 && comparison(m_slots[j]!.Value, item.Value) > 0)
            {
                var moved = m_slots[j]!;
                moved.m_slot = free;
                m_slots[free] = moved;
                m_values[free] = moved.Value;
                free = j;
                j = PreviousListed(j);
            }
            if (free != i)
            {
                item.m_slot = free;
                m_slots[free] = item;
                m_values[free] = item.Value;
                m_reshapes++;
            }
        }
    }

    /// <summary>Removes the entry; false when it is not (or no longer) in this list.</summary>
    public bool Remove(Entry? entry)
    {
        if (entry == null || !ReferenceEquals(entry.m_owner, this))
        {
            return false;
        }
        // A hole, not a shift: walks in progress keep their positions.
        m_slots[entry.m_slot] = null;
        m_values[entry.m_slot] = default!;
        entry.m_owner = null;
        m_count--;
        return true;
    }

    /// <summary>Removes the last listed entry holding the value (a linear search); false when none does.</summary>
    public bool Remove(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = m_end - 1; i >= 0; i--)
        {
            if (m_slots[i] is { } e && comparer.Equals(e.Value, value))
            {
                return Remove(e);
            }
        }
        return false;
    }

    /// <summary>Finds the first listed entry holding the value (a linear search).</summary>
    public Entry? Find(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < m_end; i++)
        {
            if (m_slots[i] is { } e && comparer.Equals(e.Value, value))
            {
                return e;
            }
        }
        return null;
    }

    public void Clear()
    {
        for (var i = 0; i < m_end; i++)
        {
            if (m_slots[i] is { } e)
            {
                e.m_owner = null;
                m_slots[i] = null;
            }
        }
        Array.Clear(m_values, 0, m_end);
        m_count = 0;
        if (m_walks == 0)
        {
            m_end = 0;
        }
    }

    /// <summary>Starts a walk over the entries present now; use it with <c>foreach</c>, which ends the walk even when a call throws.</summary>
    public Walk GetEnumerator() => StartWalk(WalkOptions.None);

    /// <summary>Starts a walk with the given options; use it with <c>foreach</c>.</summary>
    public Walk StartWalk(WalkOptions options)
    {
        var limit = (options & WalkOptions.ReachAdded) != 0 ? long.MaxValue : m_stamp;
        var shared = (options & WalkOptions.Shared) != 0;
        if (shared && m_sharedWalks++ == 0)
        {
            m_sharedIndex = -1;
            m_sharedCurrent = null;
            m_sharedLimit = limit;
        }
        m_walks++;
        return new Walk(this, limit, (options & WalkOptions.ReachAdded) != 0, shared);
    }

    private void EndWalk(bool shared)
    {
        if (shared && --m_sharedWalks == 0)
        {
            m_sharedCurrent = null;
        }
        if (--m_walks == 0 && m_count < m_end / 2)
        {
            Compact();
        }
    }

    /// <summary>Closes the holes left by removals; does nothing during a walk.</summary>
    public void Compact()
    {
        if (m_walks > 0 || m_count == m_end)
        {
            return;
        }
        var n = 0;
        for (var i = 0; i < m_end; i++)
        {
            if (m_slots[i] is { } e)
            {
                e.m_slot = n;
                m_values[n] = e.Value;
                m_slots[n++] = e;
            }
        }
        Array.Clear(m_slots, n, m_end - n);
        Array.Clear(m_values, n, m_end - n);
        m_end = n;
    }

    /// <summary>Makes room for one more slot at the end.</summary>
    private void ReserveSlot()
    {
        if (m_end == m_slots.Length)
        {
            // Holes are reclaimed before the list grows; during a walk they must stay.
            Compact();
            if (m_end == m_slots.Length)
            {
                Array.Resize(ref m_slots, m_slots.Length * 2);
                var values = m_values;
                Array.Resize(ref m_values, m_slots.Length);
                if (m_walks > 0)
                {
                    // A visitor walk may still read the old values; emptied, they send it to the slots.
                    Array.Clear(values);
                }
            }
        }
    }

    private Entry Place(T value, int slot)
    {
        var entry = new Entry(value) { m_owner = this, m_slot = slot, m_stamp = ++m_stamp };
        m_slots[slot] = entry;
        m_values[slot] = value;
        m_count++;
        return entry;
    }

    private int PreviousListed(int slot)
    {
        var i = slot - 1;
        while (i >= 0 && m_slots[i] == null)
        {
            i--;
        }
        return i;
    }

    /// <summary>One walk over the list.</summary>
    public struct Walk : IDisposable
    {
        private readonly WalkableList<T> m_list;
        private readonly int m_end;
        private readonly int m_reshapes;
        private readonly long m_limit;
        private readonly bool m_reachAdded;
        private readonly bool m_shared;

        // The slot of the entry last visited (or where it was, once removed), and that entry.
        private int m_index;
        private Entry? m_current;
        private bool m_done;

        internal Walk(WalkableList<T> list, long limit, bool reachAdded, bool shared)
        {
            m_list = list;
            m_end = list.m_end;
            m_reshapes = list.m_reshapes;
            m_limit = limit;
            m_reachAdded = reachAdded;
            m_shared = shared;
            m_index = -1;
            m_current = null;
            m_done = false;
        }

        public readonly T Current => m_current!.Value;

        /// <summary>The entry of <see cref="Current"/>, to remove it in constant time.</summary>
        public readonly Entry CurrentEntry => m_current!;

        /// <summary>Lets a walk from <see cref="WalkableList{T}.StartWalk"/> stand in a <c>foreach</c>.</summary>
        public readonly Walk GetEnumerator() => this;

        public bool MoveNext()
        {
            var list = m_list;
            if (m_shared || m_reshapes != list.m_reshapes)
            {
                return MoveNextReshaped();
            }
            // No entry has changed slots since the walk started: additions are appended, so those
            // the walk started with lie below its starting end.
            var end = m_reachAdded ? list.m_end : m_end;
            var slots = list.m_slots;
            while (++m_index < end)
            {
                if (slots[m_index] is { } e)
                {
                    m_current = e;
                    return true;
                }
            }
            // Looked at everything below the end; a walk asked again looks on from there.
            m_index = end - 1;
            return false;
        }

        private bool MoveNextReshaped()
        {
            var list = m_list;
            if (!m_shared)
            {
                return Seek(list, ref m_index, ref m_current, m_limit);
            }
            if (!Seek(list, ref list.m_sharedIndex, ref list.m_sharedCurrent, list.m_sharedLimit))
            {
                return false;
            }
            m_index = list.m_sharedIndex;
            m_current = list.m_sharedCurrent;
            return true;
        }

        private static bool Seek(WalkableList<T> list, ref int index, ref Entry? current, long limit)
        {
            var i = index;
            // An insertion may have moved the entry last visited; a removed one left its slot empty,
            // and compaction waits for the last walk to end, so that slot is still the place.
            if (current is { m_owner: not null } last)
            {
                i = last.m_slot;
            }
            var slots = list.m_slots;
            var end = list.m_end;
            while (++i < end)
            {
                var e = slots[i];
                if (e != null && e.m_stamp <= limit)
                {
                    index = i;
                    current = e;
                    return true;
                }
            }
            index = end - 1;
            return false;
        }

        public void Dispose()
        {
            if (!m_done)
            {
                m_done = true;
                m_list.EndWalk(m_shared);
            }
        }
    }
}
