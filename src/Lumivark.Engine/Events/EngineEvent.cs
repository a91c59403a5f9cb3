namespace Lumivark.Engine.Events;

/// <summary>
/// The engine's event object: an ordered list of listener callbacks with add, remove, remove all
/// and invoke. Invoking walks a snapshot, so a listener that adds or removes listeners during the
/// call changes only later invocations. An exception from a listener ends the invocation.
/// </summary>
public abstract class EngineEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] m_listeners = [];

    public int ListenerCount => m_listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_listeners = next;
    }

    /// <summary>Removes the last registration equal to the listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var current = m_listeners;
        for (var i = current.Length - 1; i >= 0; i--)
        {
            if (current[i].Equals(listener))
            {
                var next = new TDelegate[current.Length - 1];
                Array.Copy(current, 0, next, 0, i);
                Array.Copy(current, i + 1, next, i, current.Length - i - 1);
                m_listeners = next;
                return;
            }
        }
    }

    public void RemoveAllListeners() => m_listeners = [];

    protected TDelegate[] Snapshot => m_listeners;
}

public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            l();
        }
    }
}

public class EngineEvent<T0> : EngineEventBase<Action<T0>>
{
    public void Invoke(T0 a0)
    {
        foreach (var l in Snapshot)
        {
            l(a0);
        }
    }
}

public class EngineEvent<T0, T1> : EngineEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a0, T1 a1)
    {
        foreach (var l in Snapshot)
        {
            l(a0, a1);
        }
    }
}

public class EngineEvent<T0, T1, T2> : EngineEventBase<Action<T0, T1, T2>>
{
    public void Invoke(T0 a0, T1 a1, T2 a2)
    {
        foreach (var l in Snapshot)
        {
            l(a0, a1, a2);
        }
    }
}

public class EngineEvent<T0, T1, T2, T3> : EngineEventBase<Action<T0, T1, T2, T3>>
{
    public void Invoke(T0 a0, T1 a1, T2 a2, T3 a3)
    {
        foreach (var l in Snapshot)
        {
            l(a0, a1, a2, a3);
        }
    }
}
