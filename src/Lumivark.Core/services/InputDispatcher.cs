using Lumivark.Core;
using Lumivark.Engine.Platform;

/// <summary>
/// Delivers events of one type: first to the listeners of the event's key, then to the typed
/// every-event listeners, then to the untyped all-event callback. A listener that throws ends its
/// own list for that event only.
/// </summary>
public class InputDispatcher<Event> : IInputDispatcher where Event : IInputEventBase
{
    private readonly record struct UntypedListener(string EventKey, InputEventHandle<Event> Wrapper);

    protected Dictionary<string, InputEventHandle<Event>?> m_Listeners = new();

    /// <summary>Called for every event this dispatcher delivers.</summary>
    public InputEventHandle<Event>? OnEventDispatch;

    // An untyped listener is kept with the key it went in under, so it comes out under that key.
    private readonly Dictionary<InputEventHandle<IInputEventBase>, UntypedListener> m_ListenerHash = new();

    /// <summary>Appends the callback to the key's list; the same callback added twice is called twice.</summary>
    public void AddListener(string eventKey, InputEventHandle<Event> callBack)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_Listeners.TryGetValue(eventKey, out var existing))
        {
            m_Listeners[eventKey] = existing + callBack;
        }
        else
        {
            m_Listeners.Add(eventKey, callBack);
        }
    }

    /// <summary>Takes the most recently added equal callback out of the key's list; the key itself stays.</summary>
    public void RemoveListener(string eventKey, InputEventHandle<Event> callBack)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (m_Listeners.TryGetValue(eventKey, out var existing))
        {
            m_Listeners[eventKey] = existing - callBack;
        }
    }

    /// <summary>Registers an untyped callback once per dispatcher; a second registration fails with a duplicate-key error.</summary>
    public override void AddListener(string eventKey, InputEventHandle<IInputEventBase> callBack)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        ArgumentNullException.ThrowIfNull(callBack);
        InputEventHandle<Event> wrapper = e => callBack(e);
        m_ListenerHash.Add(callBack, new UntypedListener(eventKey, wrapper));
        AddListener(eventKey, wrapper);
    }

    /// <summary>Removes an untyped callback from the key it was registered under.</summary>
    public override void RemoveListener(string eventKey, InputEventHandle<IInputEventBase> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (!m_ListenerHash.Remove(callBack, out var listener))
        {
            throw new InvalidOperationException("RemoveListener Exception: dont find Listener Hash ! eventKey: ->" + eventKey + "<-");
        }
        RemoveListener(listener.EventKey, listener.Wrapper);
    }

    public override void Dispatch(IInputEventBase inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        Dispatch((Event)inputEvent);
    }

    public void Dispatch(Event inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        // Locals only: a callback may dispatch again, on this dispatcher too.
        var key = inputEvent.EventKey;
        if (m_Listeners.TryGetValue(key, out var listeners))
        {
            DispatchSingleEvent(inputEvent, key, listeners);
        }
        DispatchSingleEvent(inputEvent, key, OnEventDispatch);
        AllEventDispatch(key, inputEvent);
    }

    private static void DispatchSingleEvent(Event inputEvent, string key, InputEventHandle<Event>? callBack)
    {
        if (callBack == null)
        {
            return;
        }
        try
        {
            callBack(inputEvent);
        }
        catch (Exception e)
        {
            EngineLog.Error("DispatchSingleEvent Name: " + inputEvent.GetType().FullName + " key: " + key + " Exception: " + e);
        }
    }
}
