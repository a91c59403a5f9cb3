using Lumivark.Engine.Events;

namespace Lumivark.Core;

// Event objects that carry the static events of framework classes: the engine's event objects,
// constructible by the game code.

public class EventListener : EngineEvent
{
    public EventListener()
    {
    }
}

public class EventListener<T0> : EngineEvent<T0>
{
    public EventListener()
    {
    }
}

public class EventListener<T0, T1> : EngineEvent<T0, T1>
{
    public EventListener()
    {
    }
}

public class EventListener<T0, T1, T2> : EngineEvent<T0, T1, T2>
{
    public EventListener()
    {
    }
}

public class EventListener<T0, T1, T2, T3> : EngineEvent<T0, T1, T2, T3>
{
    public EventListener()
    {
    }
}
