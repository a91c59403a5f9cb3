using Lumivark.Engine.Lists;

namespace Lumivark.Engine.Objects;

/// <summary>
/// Live scripts in the order they became live. A walk in progress never skips or repeats a script;
/// scripts made live during a walk wait for the next one.
/// </summary>
internal static class ScriptRegistry
{
    private static readonly WalkableList<Script> s_scripts = new();

    static ScriptRegistry()
    {
        StaticResets.Register(Clear);
    }

    public static int Count => s_scripts.Count;

    public static WalkableList<Script> Scripts => s_scripts;

    public static void Add(Script s) => s.m_registryEntry = s_scripts.Add(s);

    public static void Remove(Script s)
    {
        s_scripts.Remove(s.m_registryEntry);
        s.m_registryEntry = null;
    }

    public static void Compact() => s_scripts.Compact();

    public static void Clear() => s_scripts.Clear();
}
