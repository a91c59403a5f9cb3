using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Base of the input proxies: the layer's switch and a helper to make keyed events.</summary>
public abstract class IInputProxyBase
{
    static IInputProxyBase()
    {
        StaticResets.Register(static () => IsActive = true);
    }

    /// <summary>Switches the creators' tick and the proxy's forwarding on or off.</summary>
    public static bool IsActive { get; set; } = true;

    /// <summary>A new event whose key is <paramref name="eventKey"/> until it is reset.</summary>
    public static T GetEvent<T>(string eventKey) where T : IInputEventBase, new()
    {
        var e = new T();
        e.EventKey = eventKey;
        return e;
    }
}

/// <summary>Watches input once per tick and emits operation events.</summary>
public interface IInputOperationEventCreater
{
    void EventTriggerLogic();
}

/// <summary>Runs the loaded operation event creators and forwards their events. The game calls <see cref="Update"/> once per tick.</summary>
public class InputOperationEventProxy : IInputProxyBase
{
    private static readonly List<IInputOperationEventCreater> s_creates = new();

    static InputOperationEventProxy()
    {
        StaticResets.Register(static () => s_creates.Clear());
    }

    /// <summary>Makes and loads a creator; only one of a type (or of a type derived from it) may be loaded.</summary>
    public static T LoadEventCreater<T>() where T : IInputOperationEventCreater, new()
    {
        foreach (var c in s_creates)
        {
            if (c is T)
            {
                throw new InvalidOperationException(typeof(T).Name + " Creater has Exits!");
            }
        }
        var creater = new T();
        s_creates.Add(creater);
        return creater;
    }

    /// <summary>Unloads every creator that is a <typeparamref name="T"/>; the others keep their order.</summary>
    public static void UnLoadEventCreater<T>() where T : IInputOperationEventCreater => s_creates.RemoveAll(static c => c is T);

    /// <summary>One tick: every loaded creator runs once, also those loaded during the tick; one that throws is logged.</summary>
    public static void Update()
    {
        if (!IsActive)
        {
            return;
        }
        for (var i = 0; i < s_creates.Count; i++)
        {
            try
            {
                s_creates[i].EventTriggerLogic();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
    }

    public static void DispatchInputOperationEvent(IInputOperationEventBase inputEvent, string eventName)
    {
        if (IsActive)
        {
            InputManager.Dispatch(eventName, inputEvent);
        }
    }
}
