using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The dispatcher of one event type, reached without knowing the type.</summary>
public abstract class IInputDispatcher
{
    /// <summary>Called with the key and the event for every event the dispatcher delivers.</summary>
    public InputEventCallBack? m_OnAllEventDispatch;

    public abstract void AddListener(string eventKey, InputEventHandle<IInputEventBase> callBack);

    public abstract void RemoveListener(string eventKey, InputEventHandle<IInputEventBase> callBack);

    public abstract void Dispatch(IInputEventBase inputEvent);

    protected void AllEventDispatch(string eventName, IInputEventBase inputEvent)
    {
        var callBack = m_OnAllEventDispatch;
        if (callBack == null)
        {
            return;
        }
        try
        {
            callBack(eventName, inputEvent);
        }
        catch (Exception e)
        {
            EngineLog.Error("AllEventDispatch name: " + eventName + " key: " + inputEvent.EventKey + " Exception:" + e);
        }
    }
}
