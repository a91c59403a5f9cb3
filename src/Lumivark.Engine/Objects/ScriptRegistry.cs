namespace Lumivark.Engine.Objects;

/// <summary>
/// Live scripts in the order they became live. Removal leaves a hole that is compacted between
/// frames, so a walk in progress never skips or repeats a script.
/// </summary>
internal static class ScriptRegistry
{
    private static readonly List<Script?> s_scripts = new();
    private static int s_holes;

    public static int Count => s_scripts.Count;

    static ScriptRegistry()
    {
        StaticResets.Register(Reset);
    }

    private static void Reset()
    {
        s_scripts.Clear();
        s_holes = 0;
    }

    public static Script? At(int index) => s_scripts[index];

    public static void Add(Script s) => s_scripts.Add(s);

    public static void Remove(Script s)
    {
        var i = s_scripts.LastIndexOf(s);
        if (i >= 0)
        {
            s_scripts[i] = null;
            s_holes++;
        }
    }

    public static void Compact()
    {
        if (s_holes == 0)
        {
            return;
        }
        s_scripts.RemoveAll(static x => x == null);
        s_holes = 0;
    }

    public static void Clear()
    {
        s_scripts.Clear();
        s_holes = 0;
    }
}
