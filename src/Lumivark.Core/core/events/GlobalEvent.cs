using Lumivark.Engine;
using Lumivark.Engine.Lists;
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
    private static readonly Dictionary<Enum, WalkableList<EventHandle?>> mUseOnceEventDic = new();
    private static readonly Dictionary<string, WalkableList<EventHandle?>> m_stringEventDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WalkableList<EventHandle?>> m_stringOnceEventDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, EventDispatcher> mTypeEventDic = new();
    private static readonly Dictionary<Type, EventDispatcher> mTypeUseOnceEventDic = new();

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

    public static void AddEvent(Enum type, EventHandle? handle, bool isUseOnce = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (isUseOnce)
        {
            if (mUseOnceEventDic.TryGetValue(type, out var list))
            {
                if (list.Find(handle) != null)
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
                mUseOnceEventDic[type] = NewList(handle);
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
        if (mUseOnceEventDic.TryGetValue(type, out var list) && list.Remove(list.Find(handle)) && list.Count == 0)
        {
            Drop(mUseOnceEventDic, type);
        }
        if (mEventDic.TryGetValue(type, out var chain))
        {
            mEventDic[type] = chain - handle;
        }
    }

    public static void RemoveEvent(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Drop(mUseOnceEventDic, type);
        mEventDic.Remove(type);
    }

    /// <summary>
    /// Runs the key's persistent chain as one guarded call (an exception ends it), then each
    /// use-once handler as its own guarded call, then drops the use-once handlers.
    /// </summary>
    public static void DispatchEvent(Enum type, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        // An empty table is not searched: most keys have no use-once handlers most of the time.
        if (mEventDic.Count > 0 && mEventDic.TryGetValue(type, out var chain) && chain != null)
        {
            Guarded(chain, args);
        }
        if (mUseOnceEventDic.Count == 0 || !mUseOnceEventDic.TryGetValue(type, out var once))
        {
            return;
        }
        WalkList(once, c_useOnceWalk, args);
        DropIfSameList(mUseOnceEventDic, type, once);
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
            if (list.Find(handle) != null)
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
            table[eventKey] = NewList(handle);
        }
    }

    public static void RemoveEvent(string eventKey, EventHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.TryGetValue(eventKey, out var list))
        {
            list.Remove(list.Find(handle));
        }
        if (m_stringOnceEventDic.TryGetValue(eventKey, out var once))
        {
            once.Remove(once.Find(handle));
        }
    }

    public static void RemoveEvent(string eventKey)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        Drop(m_stringEventDic, eventKey);
        Drop(m_stringOnceEventDic, eventKey);
    }

    /// <summary>Runs the key's persistent handlers, then its use-once handlers, each as its own guarded call.</summary>
    public static void DispatchEvent(string eventKey, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_stringEventDic.Count > 0 && m_stringEventDic.TryGetValue(eventKey, out var list))
        {
            WalkList(list, c_persistentWalk, args);
        }
        if (m_stringOnceEventDic.Count == 0 || !m_stringOnceEventDic.TryGetValue(eventKey, out var once))
        {
            return;
        }
        WalkList(once, c_useOnceWalk, args);
        DropIfSameList(m_stringOnceEventDic, eventKey, once);
    }

    /// <summary>Clears the enum and string tables; type-keyed handlers stay.</summary>
    public static void RemoveAllEvent()
    {
        DropAll(mUseOnceEventDic);
        mEventDic.Clear();
        DropAll(m_stringEventDic);
        DropAll(m_stringOnceEventDic);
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
        DropAll(m_stringEventDic);
        DropAll(m_stringOnceEventDic);
        mEventDic.Clear();
        DropAll(mUseOnceEventDic);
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

    /// <summary>Walks a handler list; each entry is split into its single targets, each one guarded call.</summary>
    private static void WalkList(WalkableList<EventHandle?> list, WalkOptions options, object?[] args)
    {
        foreach (var entry in list.StartWalk(options))
        {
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

    private static WalkableList<EventHandle?> NewList(EventHandle? handle)
    {
        var list = new WalkableList<EventHandle?>();
        list.Add(handle);
        return list;
    }

    private static void Drop<TKey>(Dictionary<TKey, WalkableList<EventHandle?>> table, TKey key)
        where TKey : notnull
    {
        if (table.Remove(key, out var list))
        {
            list.Clear();
        }
    }

    private static void DropAll<TKey>(Dictionary<TKey, WalkableList<EventHandle?>> table)
        where TKey : notnull
    {
        foreach (var list in table.Values)
        {
            list.Clear();
        }
        table.Clear();
    }

    /// <summary>Drops the key's use-once list after its dispatch, unless a handler already put a new list there.</summary>
    private static void DropIfSameList<TKey>(Dictionary<TKey, WalkableList<EventHandle?>> table, TKey key, WalkableList<EventHandle?> list)
        where TKey : notnull
    {
        if (table.TryGetValue(key, out var current) && ReferenceEquals(current, list))
        {
            table.Remove(key);
            list.Clear();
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
