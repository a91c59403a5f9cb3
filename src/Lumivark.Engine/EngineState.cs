namespace Lumivark.Engine;

/// <summary>Returns every static state of the engine, the framework and loaded game code to its first state.</summary>
public static class EngineState
{
    /// <summary>The same as <see cref="StaticResets.ResetAll"/>, kept for the callers that know this name.</summary>
    public static void ResetAll() => StaticResets.ResetAll();
}
