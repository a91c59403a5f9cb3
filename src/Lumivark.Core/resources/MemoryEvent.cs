namespace Lumivark.Core;

/// <summary>Event-bus keys of the memory monitor.</summary>
public enum MemoryEvent
{
    /// <summary>Not raised by the framework.</summary>
    FreeHeapMemory = 0,

    /// <summary>Raised at the start of every free-memory broadcast, with no arguments.</summary>
    FreeMemory = 1,
}
