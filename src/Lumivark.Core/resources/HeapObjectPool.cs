using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// Reuses plain objects of one type, last given back first handed out, so that objects made and
/// dropped often are not allocated anew. Main thread only.
/// </summary>
public static class HeapObjectPool<T> where T : new()
{
    private static readonly Stack<T> s_pool = new();

    static HeapObjectPool()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Number of objects waiting to be handed out.</summary>
    public static int GetCount() => s_pool.Count;

    /// <summary>The object given back last, or a new one when none is kept.</summary>
    public static T GetObject()
    {
        if (s_pool.Count == 0)
        {
            var made = new T();
            if (made is IHeapObjectInterface fresh)
            {
                fresh.OnInit();
                fresh.OnPop();
            }
            return made;
        }
        var obj = s_pool.Pop();
        if (obj is IHeapObjectInterface hooks)
        {
            hooks.OnPop();
        }
        return obj;
    }

    /// <summary>Keeps the object for a later <see cref="GetObject"/>; when its hook throws, it is not kept.</summary>
    /// <exception cref="ArgumentNullException">A null object would later be handed out as null.</exception>
    public static void PutObject(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is IHeapObjectInterface hooks)
        {
            hooks.OnPush();
        }
        s_pool.Push(obj);
    }

    private static void Reset() => s_pool.Clear();
}

/// <summary>The pool of string-to-object dictionaries under short names.</summary>
public class HeapObjectPool
{
    public static Dictionary<string, object> GetSODict() => HeapObjectPool<Dictionary<string, object>>.GetObject();

    /// <summary>Empties the dictionary, then keeps it, so no later user sees entries of an earlier one.</summary>
    public static void PutSODict(Dictionary<string, object> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        dict.Clear();
        HeapObjectPool<Dictionary<string, object>>.PutObject(dict);
    }
}
