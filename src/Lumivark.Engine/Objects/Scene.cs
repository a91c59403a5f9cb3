namespace Lumivark.Engine.Objects;

/// <summary>A loaded scene: a name, its place in the build list and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Place in the build list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    internal void AddRoot(SceneObject o)
    {
        if (!m_roots.Contains(o))
        {
            m_roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => m_roots.Remove(o);

    public override string ToString() => Name;
}
