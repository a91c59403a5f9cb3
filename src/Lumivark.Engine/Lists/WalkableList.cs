namespace Lumivark.Engine.Lists;

/// <summary>
/// A list that may change while it is walked: a walk visits the entries present when it started,
/// in the order they were added, minus those removed before it reached them; entries added during
/// a walk wait for the next one. Removal by entry is constant time; a walk allocates nothing.
/// Main thread only.
/// </summary>
public sealed partial class WalkableList<T>
{
    private Entry?[] m_slots = new Entry?[4];
    // The listed values by slot (default in a hole), so a visitor walk reads a value without
    // going through its entry.
    private T[] m_values = new T[4];
    private int m_end;
    private int m_count;
    private int m_walks;

    /// <summary>An entry of the list; keep it to remove the value in constant time.</summary>
    public sealed class Entry
    {
        internal WalkableList<T>? m_owner;
        internal int m_slot;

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

    public Entry Add(T value)
    {
        if (m_end == m_slots.Length)
        {
            // Holes are reclaimed before the list grows; during a walk they must stay.
            if (m_walks == 0)
            {
                Compact();
            }
            if (m_end == m_slots.Length)
            {
                Array.Resize(ref m_slots, m_slots.Length * 2);
                Array.Resize(ref m_values, m_slots.Length);
            }
        }
        var entry = new Entry(value) { m_owner = this, m_slot = m_end };
        m_values[m_end] = value;
        m_slots[m_end++] = entry;
        m_count++;
        return entry;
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

    /// <summary>Removes the last-added entry holding the value (a linear search); false when none does.</summary>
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
                m_values[i] = default!;
            }
        }
        m_count = 0;
        if (m_walks == 0)
        {
            m_end = 0;
        }
    }

    /// <summary>Starts a walk; use it with <c>foreach</c>, which ends the walk even when a call throws.</summary>
    public Walk GetEnumerator()
    {
        m_walks++;
        return new Walk(this, m_end);
    }

    private void EndWalk()
    {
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
                m_values[n] = m_values[i];
                m_slots[n++] = e;
            }
        }
        Array.Clear(m_slots, n, m_end - n);
        Array.Clear(m_values, n, m_end - n);
        m_end = n;
    }

    /// <summary>One walk over the list.</summary>
    public struct Walk : IDisposable
    {
        private readonly WalkableList<T> m_list;
        private readonly int m_end;
        private int m_index;
        private Entry? m_current;
        private bool m_done;

        internal Walk(WalkableList<T> list, int end)
        {
            m_list = list;
            m_end = end;
            m_index = -1;
            m_current = null;
            m_done = false;
        }

        public readonly T Current => m_current!.Value;

        /// <summary>The entry of <see cref="Current"/>, to remove it in constant time.</summary>
        public readonly Entry CurrentEntry => m_current!;

        public bool MoveNext()
        {
            // Compaction waits for the last walk to end, so slots below m_end stay where they were.
            while (++m_index < m_end)
            {
                if (m_list.m_slots[m_index] is { } e)
                {
                    m_current = e;
                    return true;
                }
            }
            m_current = null;
            return false;
        }

        public void Dispose()
        {
            if (!m_done)
            {
                m_done = true;
                m_list.EndWalk();
            }
        }
    }
}
