namespace Lumivark.Core;

/// <summary>A listener of one event type.</summary>
public delegate void InputEventHandle<T>(T inputEvent);

/// <summary>A listener of every event of a dispatcher; it also receives the event key.</summary>
public delegate void InputEventCallBack(string eventName, IInputEventBase inputEvent);

/// <summary>
/// Base of every input event. Listeners are found by the event's key, computed once per event
/// object and kept until <see cref="Reset"/>.
/// </summary>
public abstract class IInputEventBase
{
    /// <summary>Application run time (seconds) at the event's last reset.</summary>
    public float m_t;

    protected string? m_eventKey;

    protected IInputEventBase()
    {
        Reset();
    }

    /// <summary>The key listeners are registered under; it may be set, and then is kept until <see cref="Reset"/>.</summary>
    public string EventKey
    {
        get => m_eventKey ??= GetEventKey();
        set => m_eventKey = value;
    }

    /// <summary>Readies the event for reuse: the key is computed again and the time is now.</summary>
    public virtual void Reset()
    {
        m_eventKey = null;
        m_t = ApplicationManager.CurrentRunTime;
    }

    /// <summary>The event's key; by default its text form, which is the type's full name unless the type says otherwise.</summary>
    protected virtual string GetEventKey() => m_eventKey ??= ToString() ?? "";

    public virtual string? Serialize() => JsonUtils.ToJson(this);

    /// <summary>
    /// An event of this event's own type read from JSON text as <see cref="Serialize"/> writes it;
    /// null, with the reader's error logged, when the text does not fit.
    /// </summary>
    public IInputEventBase? Analysis(string text) => JsonUtils.FromJson(GetType(), text) as IInputEventBase;
}

/// <summary>What a UI component did.</summary>
public enum InputUIEventType
{
    Click = 0,
    Scroll = 1,
    PressDown = 2,
    PressUp = 3,
    LongPress = 4,
    BeginDrag = 5,
    Drag = 6,
    EndDrag = 7,
    SliderValueChange = 8,
    DropdownChange = 9,
    Toggle = 10,
}

/// <summary>A UI action; its key names the window, the component, the parameter and the action.</summary>
public abstract class InputUIEventBase : IInputEventBase
{
    public string m_name = "";
    public string m_compName = "";
    public InputUIEventType m_type;
    public string? m_pram;

    protected InputUIEventBase()
    {
    }

    protected InputUIEventBase(string UIName, string ComponentName, InputUIEventType type, string? pram = null)
    {
        m_name = UIName;
        m_compName = ComponentName;
        m_type = type;
        m_pram = pram;
    }

    /// <summary>UI name, component name, parameter and action joined by dots; a missing text counts as empty.</summary>
    public static string GetEventKey(string? UIName, string? ComponentName, InputUIEventType type, string? pram = null) =>
        UIName + "." + ComponentName + "." + pram + "." + type.ToString();

    protected override string GetEventKey() => GetEventKey(m_name, m_compName, m_type, m_pram);
}

/// <summary>Base of the events that operation event creators make from raw input.</summary>
public abstract class IInputOperationEventBase : IInputEventBase
{
}
