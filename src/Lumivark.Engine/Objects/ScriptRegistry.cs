using Lumivark.Engine.Lists;

namespace Lumivark.Engine.Objects;

/// <summary>
/// Live scripts in the order they became live. A walk in progress never skips or repeats a script;
/// scripts made live during a walk wait for the next one.
/// </summary>
internal static class ScriptRegistry
{
    private static readonly WalkableList<Script> s_scripts = new();

    // Set when a script that has not started, or one that hosts a routine, may be listed; the frame
    // driver clears them when its walk finds none, so a frame skips the walks that would do nothing.
    private static bool s_startsWaiting;
    private static bool s_routinesWaiting;

    static ScriptRegistry()
    {
        StaticResets.Register(Clear);
    }

    public static int Count => s_scripts.Count;

    public static WalkableList<Script> Scripts => s_scripts;

    public static void Add(Script s)
    {
        s.m_registryEntry = s_scripts.Add(s);
        if (!s.m_started)
        {
            s_startsWaiting = true;
        }
        if (s.m_routines.Count > 0)
        {
            s_routinesWaiting = true;
        }
    }

    public static void Remove(Script s)
    {
        s_scripts.Remove(s.m_registryEntry);
        s.m_registryEntry = null;
    }

    /// <summary>True when a listed script may wait for its start; clears it, so scripts listed from now on set it again.</summary>
    public static bool TakeStartsWaiting()
    {
        var waiting = s_startsWaiting;
        s_startsWaiting = false;
        return waiting;
    }

    /// <summary>False only while no listed script hosts a routine.</summary>
    public static bool RoutinesWaiting
    {
        get => s_routinesWaiting;
        set => s_routinesWaiting = value;
    }

    public static void Compact() => s_scripts.Compact();

    public static void Clear()
    {
        s_scripts.Clear();
        s_startsWaiting = false;
        s_routinesWaiting = false;
    }
}
