namespace Lumivark.Engine.Objects;

/// <summary>
/// Base of everything the engine owns: a name, an instance id and a destroyed flag. Destruction
/// normally happens at the end of the current frame; <see cref="DestroyImmediate"/> does it at once.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private int m_instanceId = Interlocked.Increment(ref s_nextId);

    static EngineObject()
    {
        StaticResets.Register(ResetIds);
    }

    // Each run numbers its objects from the start, so two runs log the same ids.
    private static void ResetIds() => s_nextId = 0;

    public string Name { get; set; } = "";

    public int InstanceId => m_instanceId;

    public bool IsDestroyed { get; private set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True for a live object; false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    public static void Destroy(EngineObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsDestroyPending)
        {
            return;
        }
        o.IsDestroyPending = true;
        Frames.FrameDriver.Current?.QueueDestroy(o);
        if (Frames.FrameDriver.Current == null)
        {
            DestroyImmediate(o);
        }
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }
        o.IsDestroyed = true;
        o.OnDestroyObject();
    }

    /// <summary>Gives a copied object its own identity.</summary>
    protected void AssignNewIdentity()
    {
        m_instanceId = Interlocked.Increment(ref s_nextId);
        IsDestroyed = false;
        IsDestroyPending = false;
    }

    /// <summary>Releases what the object holds; called once.</summary>
    protected virtual void OnDestroyObject()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
