namespace Lumivark.Core;

/// <summary>A listener registration that can be pooled and undone later.</summary>
public class InputEventRegisterInfo : IHeapObjectInterface
{
    public string? eventKey;

    public virtual void OnInit()
    {
    }

    public virtual void OnPop()
    {
    }

    public virtual void OnPush()
    {
    }

    public virtual void AddListener()
    {
    }

    public virtual void RemoveListener()
    {
    }
}

/// <summary>
/// A typed registration, taken from <see cref="HeapObjectPool{T}"/>: fill <see cref="InputEventRegisterInfo.eventKey"/>
/// and <see cref="callBack"/>, then <see cref="AddListener"/>; <see cref="RemoveListener"/> undoes it and gives it back.
/// </summary>
public class InputEventRegisterInfo<T> : InputEventRegisterInfo where T : IInputEventBase
{
    public InputEventHandle<T>? callBack;

    // What was registered, so the removal takes out exactly that even if the fields changed since.
    private string? m_listedKey;
    private InputEventHandle<T>? m_listedCallBack;
    private bool m_listed;

    /// <summary>Registers the callback under the key; a record already registered is left as it is.</summary>
    public override void AddListener()
    {
        if (m_listed)
        {
            return;
        }
        ArgumentNullException.ThrowIfNull(eventKey);
        ArgumentNullException.ThrowIfNull(callBack);
        InputManager.AddListener(eventKey, callBack);
        m_listedKey = eventKey;
        m_listedCallBack = callBack;
        m_listed = true;
    }

    /// <summary>Unregisters and gives the record back to its pool; a record not registered is left alone.</summary>
    public override void RemoveListener()
    {
        if (!m_listed)
        {
            return;
        }
        m_listed = false;
        InputManager.RemoveListener(m_listedKey!, m_listedCallBack!);
        HeapObjectPool<InputEventRegisterInfo<T>>.PutObject(this);
    }

    /// <summary>
    /// A record going back to the pool keeps nothing of its last use; one given back while still
    /// registered is unregistered first, so it is never handed out while listed.
    /// </summary>
    public override void OnPush()
    {
        if (m_listed)
        {
            m_listed = false;
            InputManager.RemoveListener(m_listedKey!, m_listedCallBack!);
        }
        eventKey = null;
        callBack = null;
        m_listedKey = null;
        m_listedCallBack = null;
        m_listed = false;
    }
}
