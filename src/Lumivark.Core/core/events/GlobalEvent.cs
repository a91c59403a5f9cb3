using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The process-wide event bus. Handlers are registered under enum values, strings or types, each
/// either persistent or use-once (dropped after the next dispatch of its key). A handler's
/// exception is logged and never reaches the dispatching code. Main thread only.
/// </summary>
public static class GlobalEvent
{
    private static readonly Dictionary<Enum, EventHandle?> mEventDic = new();
    private static readonly Dictionary<Enum, List<EventHandle?>> mUseOnceEventDic = new();
    private static readonly Dictionary<string, List<EventHandle?>> m_stringEventDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<EventHandle?>> m_stringOnceEventDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, EventDispatcher> mTypeEventDic = new();
    private static readonly Dictionary<Type, EventDispatcher> mTypeUseOnceEventDic = new();

    // Walks over handler lists in progress, innermost last. Removing an entry moves back the cursor
    // of every walk over that list, so removal during a dispatch never skips a later handler.
    private static readonly List<ListWalk> s_walks = new();
    private static int s_walkDepth;

    // Moves on whenever a table may come to hold another list under a key (a key's list made,
    // dropped or cleared), so a walk looks its key up again only after such a change.
    private static int s_tableVersion;

    static GlobalEvent()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Base of the per-type dispatchers, so that one table holds them for every type.</summary>
    public abstract class EventDispatcher
    {
    }

    public sealed class EventDispatcher<T> : EventDispatcher
    {
        public EventHandle<T>? m_CallBack;

        /// <summary>Invokes the whole chain as one guarded call: an exception ends the chain.</summary>
        public void Call(T e, params object?[] args)
        {
            Invoke(m_CallBack, e, args);
        }

        internal static void Invoke(EventHandle<T>? chain, T e, object?[] args)
        {
            if (chain == null)
            {
                return;
            }
            try
            {
                chain(e, args);
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex.ToString());
            }
        }
    }

    private sealed class ListWalk
    {
        public List<EventHandle?>? List;
        public int Next;
    }

    public static void AddEvent(Enum type, EventHandle? handle, bool isUseOnce = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (isUseOnce)
        {
            if (mUseOnceEventDic.TryGetValue(type, out var list))
            {
                if (list.Contains(handle))
                {
                    WarnDuplicate(type.ToString(), handle);
                }
                else
                {
                    list.Add(handle);
                }
            }
            else
            {
                mUseOnceEventDic[type] = [handle];
                s_tableVersion++;
            }
        }
        else
        {
            mEventDic[type] = mEventDic.TryGetValue(type, out var chain) ? chain + handle : handle;
        }
    }

    public static void RemoveEvent(Enum type, EventHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mUseOnceEventDic.TryGetValue(type, out var list))
        {
            var index = list.IndexOf(handle);
            if (index >= 0)
            {
                RemoveEntryAt(list, index);
                if (list.Count == 0)
                {
                    mUseOnceEventDic.Remove(type);
                    s_tableVersion++;
                }
            }
        }
        if (mEventDic.TryGetValue(type, out var chain))
        {
            mEventDic[type] = chain - handle;
        }
    }

    public static void RemoveEvent(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        mUseOnceEventDic.Remove(type);
        mEventDic.Remove(type);
        s_tableVersion++;
    }

    /// <summary>
    /// Runs the key's persistent chain as one guarded call (an exception ends it), then each
    /// use-once handler as its own guarded call, then drops the use-once handlers.
    /// </summary>
    public static void DispatchEvent(Enum type, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mEventDic.TryGetValue(type, out var chain) && chain != null)
        {
            Guarded(chain, args);
        }
        if (!mUseOnceEventDic.TryGetValue(type, out var once))
        {
            return;
        }
        WalkList(mUseOnceEventDic, type, once, true, args);
        RemoveIfSameList(mUseOnceEventDic, type, once);
    }

    /// <summary>
    /// <see cref="DispatchEvent(Enum, object?[])"/> without boxing the key at every call: each
    /// value's box is made once and looked up by the value.
    /// </summary>
    public static void DispatchEvent<TEnum>(TEnum type, params object?[] args) where TEnum : struct, Enum =>
        DispatchEvent(EnumKeys<TEnum>.Box(type), args);

    private static class EnumKeys<TEnum> where TEnum : struct, Enum
    {
        [KeptAcrossRuns("boxes of enumeration values, which never change")]
        private static readonly Dictionary<TEnum, Enum> s_boxes = new();

        public static Enum Box(TEnum value)
        {
            if (!s_boxes.TryGetValue(value, out var box))
            {
                box = value;
                s_boxes[value] = box;
            }
            return box;
        }
    }

    public static void AddEvent(string eventKey, EventHandle? handle, bool isUseOnce = false)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        var table = isUseOnce ? m_stringOnceEventDic : m_stringEventDic;
        if (table.TryGetValue(eventKey, out var list))
        {
            if (list.Contains(handle))
            {
                WarnDuplicate(eventKey, handle);
            }
            else
            {
                list.Add(handle);
            }
        }
        else
        {
            table[eventKey] = [handle];
            s_tableVersion++;
        }
    }

    public static void RemoveEvent(string eventKey, EventHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        RemoveFirst(m_stringEventDic, eventKey, handle);
        RemoveFirst(m_stringOnceEventDic, eventKey, handle);
    }

    public static void RemoveEvent(string eventKey)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        m_stringEventDic.Remove(eventKey);
        m_stringOnceEventDic.Remove(eventKey);
        s_tableVersion++;
    }

    /// <summary>Runs the key's persistent handlers, then its use-once handlers, each as its own guarded call.</summary>
    public static void DispatchEvent(string eventKey, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.TryGetValue(eventKey, out var list))
        {
            WalkList(m_stringEventDic, eventKey, list, false, args);
        }
        if (!m_stringOnceEventDic.TryGetValue(eventKey, out var once))
        {
            return;
        }
        WalkList(m_stringOnceEventDic, eventKey, once, true, args);
        RemoveIfSameList(m_stringOnceEventDic, eventKey, once);
    }

    /// <summary>Clears the enum and string tables; type-keyed handlers stay.</summary>
    public static void RemoveAllEvent()
    {
        mUseOnceEventDic.Clear();
        mEventDic.Clear();
        m_stringEventDic.Clear();
        m_stringOnceEventDic.Clear();
        s_tableVersion++;
    }

    public static void AddTypeEvent<T>(EventHandle<T>? handle, bool isUseOnce = false)
    {
        var dispatcher = GetEventDispatcher<T>(isUseOnce);
        dispatcher.m_CallBack += handle;
    }

    public static void RemoveTypeEvent<T>(EventHandle<T>? handle, bool isUseOnce = false)
    {
        var dispatcher = GetEventDispatcher<T>(isUseOnce);
        dispatcher.m_CallBack -= handle;
    }

    public static void RemoveTypeEvent<T>(bool isUseOnce = false)
    {
        GetEventDispatcher<T>(isUseOnce).m_CallBack = null;
    }

    /// <summary>
    /// Runs the persistent chain of T, then the use-once chain of T. The use-once chain is taken
    /// out before it runs, so a use-once handler added meanwhile waits for the next dispatch
    /// instead of being dropped unrun.
    /// </summary>
    public static void DispatchTypeEvent<T>(T e, params object?[] args)
    {
        GetEventDispatcher<T>(false).Call(e, args);
        var once = GetEventDispatcher<T>(true);
        var chain = once.m_CallBack;
        once.m_CallBack = null;
        EventDispatcher<T>.Invoke(chain, e, args);
    }

    /// <summary>Clears all six tables, type-keyed handlers included.</summary>
    public static void ClearAll()
    {
        mTypeEventDic.Clear();
        mTypeUseOnceEventDic.Clear();
        m_stringEventDic.Clear();
        m_stringOnceEventDic.Clear();
        mEventDic.Clear();
        mUseOnceEventDic.Clear();
        s_tableVersion++;
    }

    /// <summary>Back to the first state (empty tables); for tests.</summary>
    internal static void Reset() => ClearAll();

    private static EventDispatcher<T> GetEventDispatcher<T>(bool isOnce)
    {
        var table = isOnce ? mTypeUseOnceEventDic : mTypeEventDic;
        if (table.TryGetValue(typeof(T), out var found))
        {
            return (EventDispatcher<T>)found;
        }
        var created = new EventDispatcher<T>();
        table[typeof(T)] = created;
        return created;
    }

    /// <summary>
    /// Walks a handler list by index while the table still holds that list under the key, so
    /// handlers appended meanwhile run too; each entry is split into its single targets, each one
    /// guarded call. A use-once list shares one cursor among nested dispatches of its key, so each
    /// use-once handler runs once even when a handler dispatches the key again.
    /// </summary>
    private static void WalkList<TKey>(Dictionary<TKey, List<EventHandle?>> table, TKey key, List<EventHandle?> list, bool shareCursor, object?[] args)
        where TKey : notnull
    {
        var walk = shareCursor ? FindWalk(list) : null;
        var pushed = walk == null;
        walk ??= PushWalk(list);
        try
        {
            // The caller found the list under the key just now.
            var version = s_tableVersion;
            while (walk.Next < list.Count)
            {
                if (version != s_tableVersion)
                {
                    if (!table.TryGetValue(key, out var current) || !ReferenceEquals(current, list))
                    {
                        break;
                    }
                    version = s_tableVersion;
                }
                var entry = list[walk.Next++];
                if (entry == null)
                {
                    continue;
                }
                if (entry.HasSingleTarget)
                {
                    Guarded(entry, args);
                }
                else
                {
                    foreach (var target in Delegate.EnumerateInvocationList(entry))
                    {
                        Guarded(target, args);
                    }
                }
            }
        }
        finally
        {
            if (pushed)
            {
                PopWalk();
            }
        }
    }

    private static ListWalk PushWalk(List<EventHandle?> list)
    {
        if (s_walkDepth == s_walks.Count)
        {
            s_walks.Add(new ListWalk());
        }
        var walk = s_walks[s_walkDepth++];
        walk.List = list;
        walk.Next = 0;
        return walk;
    }

    private static void PopWalk()
    {
        s_walks[--s_walkDepth].List = null;
    }

    private static ListWalk? FindWalk(List<EventHandle?> list)
    {
        for (var i = 0; i < s_walkDepth; i++)
        {
            if (ReferenceEquals(s_walks[i].List, list))
            {
                return s_walks[i];
            }
        }
        return null;
    }

    private static void RemoveEntryAt(List<EventHandle?> list, int index)
    {
        list.RemoveAt(index);
        for (var i = 0; i < s_walkDepth; i++)
        {
            var walk = s_walks[i];
            if (ReferenceEquals(walk.List, list) && index < walk.Next)
            {
                walk.Next--;
            }
        }
    }

    private static void RemoveFirst(Dictionary<string, List<EventHandle?>> table, string key, EventHandle? handle)
    {
        if (table.TryGetValue(key, out var list))
        {
            var index = list.IndexOf(handle);
            if (index >= 0)
            {
                RemoveEntryAt(list, index);
            }
        }
    }

    /// <summary>Drops the key's use-once list after its dispatch, unless a handler already put a new list there.</summary>
    private static void RemoveIfSameList<TKey>(Dictionary<TKey, List<EventHandle?>> table, TKey key, List<EventHandle?> list)
        where TKey : notnull
    {
        if (table.TryGetValue(key, out var current) && ReferenceEquals(current, list))
        {
            table.Remove(key);
            s_tableVersion++;
        }
    }

    private static void Guarded(EventHandle handle, object?[] args)
    {
        try
        {
            handle(args);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    private static void WarnDuplicate(string keyText, EventHandle? handle)
    {
        EngineLog.Warning("already existing EventType: " + keyText + " handle: " + (handle == null ? "" : handle.GetType().FullName));
    }
}
