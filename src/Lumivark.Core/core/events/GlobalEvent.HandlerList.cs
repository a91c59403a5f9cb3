using System.Runtime.CompilerServices;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

public static partial class GlobalEvent
{
    /// <summary>
    /// The persistent handler list of one string key. A dispatch of an unchanged list calls the
    /// single targets of a snapshot taken at its last change, a plain loop over an array; at the first
    /// change during the dispatch it goes on with a walk of the list itself.
    /// </summary>
    private sealed class HandlerList
    {
        private readonly WalkableList<EventHandle?> m_list = new();

        // Moves on at every change of the list; the snapshot is current while it matches.
        private long m_version;
        private long m_snapshotVersion = -1;

        // The single targets of the listed entries in list order, with the entry each belongs to.
        private EventHandle[] m_targets = [];
        private WalkableList<EventHandle?>.Entry[] m_owners = [];
        private int m_targetCount;

        // Dispatches reading the snapshot arrays now; while there are any, a new snapshot gets new arrays.
        private int m_readers;

        public static HandlerList Of(EventHandle? handle)
        {
            var list = new HandlerList();
            list.Add(handle);
            return list;
        }

        public int Count => m_list.Count;

        public bool Contains(EventHandle? handle) => m_list.Find(handle) != null;

        public void Add(EventHandle? handle)
        {
            m_list.Add(handle);
            Changed();
        }

        /// <summary>Removes the first entry equal to the handler; false when none is.</summary>
        public bool Remove(EventHandle? handle)
        {
            if (!m_list.Remove(m_list.Find(handle)))
            {
                return false;
            }
            Changed();
            return true;
        }

        /// <summary>Empties the list, which ends the walks over it.</summary>
        public void Clear()
        {
            m_list.Clear();
            Changed();
        }

        /// <summary>
        /// A persistent dispatch: each single target one guarded call, in list order, reaching entries
        /// added meanwhile and skipping those removed before it got to them.
        /// </summary>
        public void Walk(object?[] args)
        {
            if (m_snapshotVersion != m_version)
            {
                TakeSnapshot();
            }
            var targets = m_targets;
            var owners = m_owners;
            var count = m_targetCount;
            var version = m_version;
            var next = 0;
            m_readers++;
            try
            {
                while (true)
                {
                    try
                    {
                        CallWhileUnchanged(targets, count, version, ref next, args);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Error(e.ToString());
                    }
                    if (m_version != version)
                    {
                        WalkOnAfter(next - 1, targets, owners, count, args);
                        return;
                    }
                    if (next == count)
                    {
                        return;
                    }
                }
            }
            finally
            {
                if (--m_readers == 0 && m_snapshotVersion != m_version)
                {
                    // The snapshot would keep removed handlers alive until the next dispatch.
                    DropSnapshot();
                }
            }
        }

        // Kept out of the method with the exception handler, where the loop's locals would live in memory.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void CallWhileUnchanged(EventHandle[] targets, int count, long version, ref int next, object?[] args)
        {
            var span = targets.AsSpan(0, count);
            for (var i = next; i < span.Length; i++)
            {
                next = i + 1;
                span[i](args);
                if (m_version != version)
                {
                    return;
                }
            }
        }

        /// <summary>
        /// The list changed during the call of target <paramref name="last"/>: the rest of that target's
        /// entry runs as the entry was, then a walk of the list goes on from the first entry not visited.
        /// </summary>
        private void WalkOnAfter(int last, EventHandle[] targets, WalkableList<EventHandle?>.Entry[] owners, int count, object?[] args)
        {
            var entry = owners[last];
            for (var i = last + 1; i < count && owners[i] == entry; i++)
            {
                Guarded(targets[i], args);
            }
            // Entries keep their order and additions go to the end, so the visited entries still listed
            // come first in the walk, in the order of the snapshot.
            var walk = m_list.StartWalk(c_persistentWalk);
            try
            {
                var seen = 0;
                while (walk.MoveNext())
                {
                    var current = walk.CurrentEntry;
                    if (seen <= last)
                    {
                        if (current.Value == null)
                        {
                            continue;
                        }
                        while (seen <= last && owners[seen] != current)
                        {
                            seen++;
                        }
                        if (seen <= last)
                        {
                            continue;
                        }
                    }
                    CallEntry(current.Value, args);
                }
            }
            finally
            {
                walk.Dispose();
            }
        }

        private void TakeSnapshot()
        {
            // Arrays that a dispatch in progress reads are left as they are.
            var targets = m_readers == 0 ? m_targets : [];
            var owners = m_readers == 0 ? m_owners : [];
            var n = 0;
            var walk = m_list.StartWalk(WalkOptions.None);
            try
            {
                while (walk.MoveNext())
                {
                    var entry = walk.CurrentEntry;
                    if (entry.Value is not { } handle)
                    {
                        continue;
                    }
                    if (handle.HasSingleTarget)
                    {
                        Append(ref targets, ref owners, ref n, handle, entry);
                        continue;
                    }
                    foreach (var target in Delegate.EnumerateInvocationList(handle))
                    {
                        Append(ref targets, ref owners, ref n, target, entry);
                    }
                }
            }
            finally
            {
                walk.Dispose();
            }
            if (ReferenceEquals(targets, m_targets) && n < m_targetCount)
            {
                Array.Clear(targets, n, m_targetCount - n);
                Array.Clear(owners, n, m_targetCount - n);
            }
            m_targets = targets;
            m_owners = owners;
            m_targetCount = n;
            m_snapshotVersion = m_version;
        }

        private static void Append(ref EventHandle[] targets, ref WalkableList<EventHandle?>.Entry[] owners, ref int n, EventHandle target, WalkableList<EventHandle?>.Entry owner)
        {
            if (n == targets.Length)
            {
                var size = Math.Max(4, n * 2);
                Array.Resize(ref targets, size);
                Array.Resize(ref owners, size);
            }
            targets[n] = target;
            owners[n] = owner;
            n++;
        }

        private void Changed()
        {
            m_version++;
            if (m_readers == 0 && m_targetCount > 0)
            {
                DropSnapshot();
            }
        }

        private void DropSnapshot()
        {
            Array.Clear(m_targets, 0, m_targetCount);
            Array.Clear(m_owners, 0, m_targetCount);
            m_targetCount = 0;
            m_snapshotVersion = -1;
        }
    }
}
