using Lumivark.Engine;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The process-wide event bus. Handlers are registered under enum values, strings or types, each
/// either persistent or use-once (dropped after the next dispatch of its key). A handler's
/// exception is logged and never reaches the dispatching code. Main thread only.
/// </summary>
public static partial class GlobalEvent
{
    // One holder per enum or string key keeps what the persistent and the use-once table hold for it, so
    // a dispatch finds both with one lookup.
    private static readonly Dictionary<Enum, EnumKey> mEventDic = new();
    private static readonly Dictionary<string, StringKey> m_stringEventDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, EventDispatcher> mTypeEventDic = new();
    private static readonly Dictionary<Type, EventDispatcher> mTypeUseOnceEventDic = new();

    // Counts the clears of the type tables. It never goes back, not even on reset, so a pair of
    // dispatchers cached per type before a clear can never pass for the current one.
    private static long s_typeTablesCleared;

    // A dispatch reaches handlers added to the walked list meanwhile. Nested dispatches of one key
    // share their walk of its use-once list, so each use-once handler runs once even when a handler
    // dispatches the key again. A list dropped from its table is cleared, which ends walks over it.
    private const WalkOptions c_persistentWalk = WalkOptions.ReachAdded;
    private const WalkOptions c_useOnceWalk = WalkOptions.ReachAdded | WalkOptions.Shared;

    static GlobalEvent()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Base of the per-type dispatchers, so that one table holds them for every type.</summary>
    public abstract class EventDispatcher
    {
        /// <summary>Empties a dispatcher dropped from its table, so that nothing that still holds it keeps its handlers alive.</summary>
        internal virtual void Forget()
        {
        }
    }

    public sealed class EventDispatcher<T> : EventDispatcher
    {
        public EventHandle<T>? m_CallBack;

        internal override void Forget() => m_CallBack = null;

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

    public static void AddEvent(Enum type, EventHandle? handle, bool isUseOnce = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!mEventDic.TryGetValue(type, out var key))
        {
            key = new EnumKey(type) { m_listed = true };
            mEventDic[type] = key;
        }
        if (isUseOnce)
        {
            if (key.m_once == null)
            {
                key.AddOnce(handle);
            }
            else if (key.m_once.Find(handle) != null)
            {
                WarnDuplicate(type.ToString(), handle);
            }
            else
            {
                key.m_once.Add(handle);
            }
        }
        else
        {
            key.m_chain += handle;
        }
    }

    public static void RemoveEvent(Enum type, EventHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!mEventDic.TryGetValue(type, out var key))
        {
            return;
        }
        if (key.m_once != null && key.m_once.Remove(key.m_once.Find(handle)) && key.m_once.Count == 0)
        {
            key.DropOnce();
        }
        key.m_chain -= handle;
    }

    public static void RemoveEvent(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mEventDic.Remove(type, out var key))
        {
            key.Unlist();
        }
    }

    /// <summary>
    /// Runs the key's persistent chain as one guarded call (an exception ends it), then each
    /// use-once handler as its own guarded call, then drops the use-once handlers.
    /// </summary>
    public static void DispatchEvent(Enum type, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        // An empty table is not searched: most of the time nothing is registered under any enum key.
        if (mEventDic.Count > 0 && mEventDic.TryGetValue(type, out var key))
        {
            Dispatch(key, args);
        }
    }

    /// <summary>
    /// <see cref="DispatchEvent(Enum, object?[])"/> without boxing the key at every call: the value's
    /// handlers are found by the value itself.
    /// </summary>
    public static void DispatchEvent<TEnum>(TEnum type, params object?[] args) where TEnum : struct, Enum
    {
        if (mEventDic.Count > 0 && EnumKeys<TEnum>.Find(type) is { } key)
        {
            Dispatch(key, args);
        }
    }

    private static void Dispatch(EnumKey key, object?[] args)
    {
        if (key.m_chain is { } chain)
        {
            Guarded(chain, args);
        }
        // A persistent handler may have dropped the key and registered it again.
        if (!key.m_listed)
        {
            if (!mEventDic.TryGetValue(key.m_box, out var again))
            {
                return;
            }
            key = again;
        }
        if (key.m_once is not { } once)
        {
            return;
        }
        if (once.Count > 0)
        {
            WalkShared(once, args);
        }
        // Unless a handler already dropped this list (and maybe put a new one in its place).
        if (ReferenceEquals(key.m_once, once))
        {
            key.DropOnce();
        }
    }

    private static class EnumKeys<TEnum> where TEnum : struct, Enum
    {
        private const int c_recentSlots = 64;

        [KeptAcrossRuns("boxes of enumeration values, which never change")]
        private static readonly Dictionary<TEnum, Enum> s_boxes = new();

        // The holders found last, by the value's hash: in most enumerations each value has a slot of its
        // own, so a dispatch finds its holder with one array read. A holder no longer listed is looked up again.
        private static readonly EnumKey?[] s_recent = new EnumKey?[c_recentSlots];

        static EnumKeys()
        {
            StaticResets.Register(Reset);
        }

        public static EnumKey? Find(TEnum value)
        {
            var slot = EqualityComparer<TEnum>.Default.GetHashCode(value) & (c_recentSlots - 1);
            if (s_recent[slot] is { m_listed: true } recent && EqualityComparer<TEnum>.Default.Equals((TEnum)recent.m_box, value))
            {
                return recent;
            }
            if (!s_boxes.TryGetValue(value, out var box))
            {
                box = value;
                s_boxes[value] = box;
            }
            if (!mEventDic.TryGetValue(box, out var key))
            {
                return null;
            }
            s_recent[slot] = key;
            return key;
        }

        private static void Reset() => Array.Clear(s_recent);
    }

    public static void AddEvent(string eventKey, EventHandle? handle, bool isUseOnce = false)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (!m_stringEventDic.TryGetValue(eventKey, out var key))
        {
            key = new StringKey { m_listed = true };
            m_stringEventDic[eventKey] = key;
        }
        if (isUseOnce)
        {
            if (key.m_once == null)
            {
                key.m_once = NewList(handle);
            }
            else if (key.m_once.Find(handle) != null)
            {
                WarnDuplicate(eventKey, handle);
            }
            else
            {
                key.m_once.Add(handle);
            }
        }
        else if (key.m_persistent == null)
        {
            key.m_persistent = HandlerList.Of(handle);
        }
        else if (key.m_persistent.Contains(handle))
        {
            WarnDuplicate(eventKey, handle);
        }
        else
        {
            key.m_persistent.Add(handle);
        }
    }

    public static void RemoveEvent(string eventKey, EventHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.TryGetValue(eventKey, out var key))
        {
            key.m_persistent?.Remove(handle);
            key.m_once?.Remove(key.m_once.Find(handle));
        }
    }

    public static void RemoveEvent(string eventKey)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.Remove(eventKey, out var key))
        {
            key.Unlist();
        }
    }

    /// <summary>Runs the key's persistent handlers, then its use-once handlers, each as its own guarded call.</summary>
    public static void DispatchEvent(string eventKey, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.Count == 0 || !m_stringEventDic.TryGetValue(eventKey, out var key))
        {
            return;
        }
        if (key.m_persistent is { Count: > 0 } list)
        {
            list.Walk(args);
        }
        // A persistent handler may have dropped the key and registered it again.
        if (!key.m_listed)
        {
            if (!m_stringEventDic.TryGetValue(eventKey, out var again))
            {
                return;
            }
            key = again;
        }
        if (key.m_once is not { } once)
        {
            return;
        }
        if (once.Count > 0)
        {
            WalkShared(once, args);
        }
        if (ReferenceEquals(key.m_once, once))
        {
            once.Clear();
            key.m_once = null;
            if (key.m_persistent == null)
            {
                m_stringEventDic.Remove(eventKey);
                key.m_listed = false;
            }
        }
    }

    /// <summary>Clears the enum and string tables; type-keyed handlers stay.</summary>
    public static void RemoveAllEvent()
    {
        UnlistAll(mEventDic);
        UnlistAll(m_stringEventDic);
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
        var key = TypeKeys<T>.Current();
        if (key.m_persistent.m_CallBack is { } persistent)
        {
            EventDispatcher<T>.Invoke(persistent, e, args);
            if (key.m_cleared != s_typeTablesCleared)
            {
                // A persistent handler cleared the tables.
                key = TypeKeys<T>.Current();
            }
        }
        var once = key.m_once;
        if (once.m_CallBack is { } chain)
        {
            once.m_CallBack = null;
            EventDispatcher<T>.Invoke(chain, e, args);
        }
    }

    /// <summary>Clears all the tables, type-keyed handlers included.</summary>
    public static void ClearAll()
    {
        ForgetAll(mTypeEventDic);
        ForgetAll(mTypeUseOnceEventDic);
        s_typeTablesCleared++;
        UnlistAll(m_stringEventDic);
        UnlistAll(mEventDic);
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

    /// <summary>The two dispatchers of T as the tables hold them, kept until the tables are next cleared.</summary>
    private static class TypeKeys<T>
    {
        private static TypeKey<T>? s_current;

        // Registered by a field initialiser, not a static constructor: without one the class needs no
        // initialisation check on every dispatch.
        private static readonly bool s_registered = RegisterReset();

        public static TypeKey<T> Current()
        {
            var current = s_current;
            if (current == null || current.m_cleared != s_typeTablesCleared)
            {
                // The tables create a dispatcher only where T has none, and lose one only when cleared.
                current = new TypeKey<T>(GetEventDispatcher<T>(false), GetEventDispatcher<T>(true), s_typeTablesCleared);
                s_current = current;
            }
            return current;
        }

        private static void Reset() => s_current = null;

        private static bool RegisterReset()
        {
            StaticResets.Register(Reset);
            return true;
        }
    }

    private sealed class TypeKey<T>(EventDispatcher<T> persistent, EventDispatcher<T> once, long cleared)
    {
        public readonly EventDispatcher<T> m_persistent = persistent;
        public readonly EventDispatcher<T> m_once = once;
        public readonly long m_cleared = cleared;
    }

    /// <summary>
    /// The handlers of one enum key: the persistent chain and the use-once list (null where the use-once
    /// table lacks the key). It stays listed until the key is removed or the tables cleared, also empty:
    /// enumeration keys are few, and a key used again finds it in place.
    /// </summary>
    private sealed class EnumKey(Enum box)
    {
        public readonly Enum m_box = box;
        public EventHandle? m_chain;
        public WalkableList<EventHandle?>? m_once;
        public bool m_listed;

        // The last dropped use-once list, empty and walked by no one: use-once handlers come and go
        // with every dispatch, and reusing the list spares its arrays.
        private WalkableList<EventHandle?>? m_spareOnce;

        public void AddOnce(EventHandle? handle)
        {
            if (m_spareOnce is { } spare)
            {
                m_spareOnce = null;
                spare.Add(handle);
                m_once = spare;
            }
            else
            {
                m_once = NewList(handle);
            }
        }

        public void DropOnce()
        {
            var once = m_once!;
            once.Clear();
            m_once = null;
            // A list still walked (a dispatch further out) is left to that walk, which the clear ended.
            if (!once.IsWalking)
            {
                m_spareOnce = once;
            }
        }

        public void Unlist()
        {
            m_listed = false;
            m_chain = null;
            m_once?.Clear();
            m_once = null;
            m_spareOnce = null;
        }
    }

    /// <summary>The handlers of one string key: a list in each table, or null where the table lacks the key.</summary>
    private sealed class StringKey
    {
        public HandlerList? m_persistent;
        public WalkableList<EventHandle?>? m_once;
        public bool m_listed;

        public void Unlist()
        {
            m_listed = false;
            m_persistent?.Clear();
            m_persistent = null;
            m_once?.Clear();
            m_once = null;
        }
    }

    private static void ForgetAll(Dictionary<Type, EventDispatcher> table)
    {
        foreach (var dispatcher in table.Values)
        {
            dispatcher.Forget();
        }
        table.Clear();
    }

    private static void UnlistAll(Dictionary<Enum, EnumKey> table)
    {
        foreach (var key in table.Values)
        {
            key.Unlist();
        }
        table.Clear();
    }

    private static void UnlistAll(Dictionary<string, StringKey> table)
    {
        foreach (var key in table.Values)
        {
            key.Unlist();
        }
        table.Clear();
    }

    private static WalkableList<EventHandle?> NewList(EventHandle? handle)
    {
        var list = new WalkableList<EventHandle?>();
        list.Add(handle);
        return list;
    }

    /// <summary>A use-once dispatch: nested dispatches of the key share this walk.</summary>
    private static void WalkShared(WalkableList<EventHandle?> list, object?[] args)
    {
        foreach (var entry in list.StartWalk(c_useOnceWalk))
        {
            CallEntry(entry, args);
        }
    }

    /// <summary>Calls each single target of a list entry as its own guarded call.</summary>
    private static void CallEntry(EventHandle? entry, object?[] args)
    {
        if (entry == null)
        {
            return;
        }
        if (entry.HasSingleTarget)
        {
            Guarded(entry, args);
            return;
        }
        foreach (var target in Delegate.EnumerateInvocationList(entry))
        {
            Guarded(target, args);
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
