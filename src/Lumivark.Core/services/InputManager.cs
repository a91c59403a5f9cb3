using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// The dispatchers of the input events, one per event type, found by the type's full name and
/// made on first use. Main thread only.
/// </summary>
public static class InputManager
{
    private static readonly Dictionary<string, IInputDispatcher> s_dispatcher = new(StringComparer.Ordinal);

    static InputManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>The all-event callback each dispatcher gets when it is made; later changes do not reach existing ones.</summary>
    public static InputEventCallBack? OnEveryEventDispatch { get; set; }

    /// <summary>Switches every dispatch through this facade on or off.</summary>
    public static bool EnableDispatchEvent { get; set; } = true;

    /// <summary>Makes and registers the dispatcher of the event type with that full name.</summary>
    public static IInputDispatcher LoadDispatcher(string DispatcherName)
    {
        ArgumentNullException.ThrowIfNull(DispatcherName);
        if (s_dispatcher.ContainsKey(DispatcherName))
        {
            throw new InvalidOperationException(DispatcherName + " Dispatcher has exist!");
        }
        var type = ReflectionUtils.GetTypeByTypeFullName(DispatcherName, true)
            ?? throw new InvalidOperationException(DispatcherName + " is not dont have class!");
        if (typeof(IInputDispatcher).IsAssignableFrom(type))
        {
            throw new InvalidOperationException(DispatcherName + " is a dispatcher type, not an event type");
        }
        // A type that is no input event fails the generic constraint here, with an argument error.
        var dispatcherType = typeof(InputDispatcher<>).MakeGenericType(type);
        var dispatcher = (IInputDispatcher)Activator.CreateInstance(dispatcherType)!;
        dispatcher.m_OnAllEventDispatch = OnEveryEventDispatch;
        s_dispatcher.Add(DispatcherName, dispatcher);
        return dispatcher;
    }

    /// <summary>The dispatcher of <typeparamref name="T"/>: the registered one, else a new one.</summary>
    public static InputDispatcher<T> LoadDispatcher<T>() where T : IInputEventBase
    {
        var name = EventName<T>.s_name;
        if (s_dispatcher.TryGetValue(name, out var existing))
        {
            return (InputDispatcher<T>)existing;
        }
        var dispatcher = new InputDispatcher<T> { m_OnAllEventDispatch = OnEveryEventDispatch };
        s_dispatcher.Add(name, dispatcher);
        return dispatcher;
    }

    public static IInputDispatcher GetDispatcher(string DispatcherName)
    {
        ArgumentNullException.ThrowIfNull(DispatcherName);
        return s_dispatcher.TryGetValue(DispatcherName, out var dispatcher) ? dispatcher : LoadDispatcher(DispatcherName);
    }

    /// <exception cref="InvalidCastException">The name holds the dispatcher of another event type.</exception>
    public static InputDispatcher<T> GetDispatcher<T>() where T : IInputEventBase =>
        s_dispatcher.TryGetValue(EventName<T>.s_name, out var dispatcher) ? (InputDispatcher<T>)dispatcher : LoadDispatcher<T>();

    /// <summary>Drops the dispatcher of that name and its listeners.</summary>
    public static void RemoveDispatcher(string DispatcherName)
    {
        ArgumentNullException.ThrowIfNull(DispatcherName);
        s_dispatcher.Remove(DispatcherName);
    }

    public static void RemoveDispatcher<T>() where T : IInputEventBase => s_dispatcher.Remove(EventName<T>.s_name);

    public static void UnLoadDispatcher<T>() where T : IInputEventBase => RemoveDispatcher<T>();

    /// <summary>Dispatches without knowing the type; while dispatching is off nothing happens and no dispatcher is made.</summary>
    public static void Dispatch(string eventName, IInputEventBase inputEvent)
    {
        if (EnableDispatchEvent)
        {
            GetDispatcher(eventName).Dispatch(inputEvent);
        }
    }

    public static void Dispatch<T>(T inputEvent) where T : IInputEventBase
    {
        if (EnableDispatchEvent)
        {
            GetDispatcher<T>().Dispatch(inputEvent);
        }
    }

    public static void AddAllEventListener(string eventName, InputEventCallBack callback) =>
        GetDispatcher(eventName).m_OnAllEventDispatch += callback;

    public static void RemoveAllEventListener(string eventName, InputEventCallBack callback) =>
        GetDispatcher(eventName).m_OnAllEventDispatch -= callback;

    public static void AddAllEventListener<T>(InputEventHandle<T> callback) where T : IInputEventBase =>
        GetDispatcher<T>().OnEventDispatch += callback;

    public static void RemoveAllEventListener<T>(InputEventHandle<T> callback) where T : IInputEventBase =>
        GetDispatcher<T>().OnEventDispatch -= callback;

    public static void AddListener(string eventName, string eventKey, InputEventHandle<IInputEventBase> callback) =>
        GetDispatcher(eventName).AddListener(eventKey, callback);

    public static void RemoveListener(string eventName, string eventKey, InputEventHandle<IInputEventBase> callback) =>
        GetDispatcher(eventName).RemoveListener(eventKey, callback);

    public static void AddListener<T>(string eventKey, InputEventHandle<T> callback) where T : IInputEventBase =>
        GetDispatcher<T>().AddListener(eventKey, callback);

    public static void RemoveListener<T>(string eventKey, InputEventHandle<T> callback) where T : IInputEventBase =>
        GetDispatcher<T>().RemoveListener(eventKey, callback);

    /// <summary>Listens under <typeparamref name="T"/>'s full name, the key of every event that keeps the default key.</summary>
    public static void AddListener<T>(InputEventHandle<T> callback) where T : IInputEventBase =>
        AddListener(EventName<T>.s_name, callback);

    public static void RemoveListener<T>(InputEventHandle<T> callback) where T : IInputEventBase =>
        RemoveListener(EventName<T>.s_name, callback);

    private static void Reset()
    {
        s_dispatcher.Clear();
        OnEveryEventDispatch = null;
        EnableDispatchEvent = true;
    }

    private static class EventName<T>
    {
        [KeptAcrossRuns("a type's full name never changes")]
        public static readonly string s_name = typeof(T).FullName ?? typeof(T).Name;
    }
}
