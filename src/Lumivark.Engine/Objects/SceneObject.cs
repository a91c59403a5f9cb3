using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Objects;

/// <summary>
/// An object of a scene: a transform, a layer, an active flag and components. An object made
/// detached (a template) belongs to no scene and gets no calls until it is copied into one.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Scenes.ActiveScene)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>An object outside every scene, as templates are.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public Transform Transform { get; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Scene? Scene { get; private set; }

    public bool IsActiveSelf => m_activeSelf;

    public bool IsActiveInScene => m_activeSelf && !IsDestroyed && (Transform.Parent?.Owner.IsActiveInScene ?? Scene != null);

    public IReadOnlyList<Component> Components => m_components;

    public void SetActiveSelf(bool active)
    {
        if (m_activeSelf == active)
        {
            return;
        }
        m_activeSelf = active;
        HierarchyChanged();
    }

    public T AttachComponent<T>() where T : Component => (T)AttachComponent(typeof(T));

    public Component AttachComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException("cannot add a component to a destroyed object");
        }
        var component = (Component)Activator.CreateInstance(type, true)!;
        component.Attach(this);
        m_components.Add(component);
        if (component is Script s)
        {
            RefreshScript(s);
        }
        return component;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? FindComponent(Type type)
    {
        foreach (var c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Components of a type on this object and its descendants, depth first; inactive ones only when asked.</summary>
    public List<T> ComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        ComponentsBelow(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the components of a type on this object and its
    /// descendants: each object's own first, then its children depth first. Objects not active in the
    /// scene are skipped with their descendants unless asked. Nothing is allocated beyond the list's growth.
    /// </summary>
    public void ComponentsBelow<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(SceneObject o, bool inactive, List<T> into)
        {
            if (!inactive && !o.IsActiveInScene)
            {
                return;
            }
            foreach (var c in o.m_components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    into.Add(t);
                }
            }
            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i].Owner, inactive, into);
            }
        }
    }

    public T? ComponentBelow<T>(bool includeInactive = false) where T : class
    {
        var all = ComponentsBelow<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Scenes.AllObjects(false))
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : Component
    {
        foreach (var o in Scenes.AllObjects(includeInactive))
        {
            var c = o.FindComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var o in Scenes.AllObjects(includeInactive))
        {
            result.AddRange(o.FindComponents<T>());
        }
        return result;
    }

    /// <summary>Copies a template (or any object) under a parent; the copy's name gains "(Clone)".</summary>
    public static SceneObject Copy(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = CopyTree(template, parent, true);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, bool top)
    {
        var scene = parent?.Owner.Scene ?? Scenes.ActiveScene;
        var copy = new SceneObject(top ? source.Name + "(Clone)" : source.Name, parent == null ? scene : null)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy.m_activeSelf = source.m_activeSelf;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent != null)
        {
            copy.Scene = parent.Owner.Scene;
            copy.Transform.SetParent(parent);
        }
        foreach (var c in source.m_components)
        {
            if (!c.IsDestroyed)
            {
                var cc = c.CloneFor(copy);
                copy.m_components.Add(cc);
            }
        }
        foreach (var child in source.Transform.Children.ToArray())
        {
            CopyTree(child.Owner, copy.Transform, false);
        }
        if (top)
        {
            CopyReferences.Rebind(source, copy);
            copy.HierarchyChanged();
        }
        return copy;
    }

    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        if (Scene != scene)
        {
            if (Transform.Parent == null)
            {
                Scene?.RemoveRoot(this);
            }
            Scene = scene;
            if (asRoot && Transform.Parent == null)
            {
                scene?.AddRoot(this);
            }
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.MoveToScene(scene, false);
        }
    }

    /// <summary>Re-evaluates which scripts of this object and its descendants are live.</summary>
    internal void HierarchyChanged()
    {
        // Scripts may add or remove components and children while they are told; walk rented copies,
        // so that pooled objects can be parked and handed out without allocating.
        using (var components = RentedCopy<Component>.Of(m_components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Script s && !s.IsDestroyed)
                {
                    RefreshScript(s);
                }
            }
        }
        using var children = RentedCopy<Transform>.Of(Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.HierarchyChanged();
        }
    }

    internal void RefreshScript(Script s)
    {
        var live = !s.IsDestroyed && !s.IsDestroyPending && s.Enabled && IsActiveInScene;
        if (live && !s.m_awoken)
        {
            s.m_awoken = true;
            ScriptCalls.Guard(s, static x => x.OnAwake());
            if (s.IsDestroyed || !s.Enabled || !IsActiveInScene)
            {
                return;
            }
        }
        if (live == s.m_liveEnabled)
        {
            return;
        }
        s.m_liveEnabled = live;
        if (live)
        {
            ScriptRegistry.Add(s);
            ScriptCalls.Guard(s, static x => x.OnEnabled());
        }
        else
        {
            ScriptRegistry.Remove(s);
            ScriptCalls.Guard(s, static x => x.OnDisabled());
        }
    }

    internal void RemoveComponent(Component c)
    {
        m_components.Remove(c);
    }

    /// <summary>Raised once when the object is destroyed, by whatever means; the object already counts as destroyed.</summary>
    public event Action<SceneObject>? Destroying;

    protected override void OnDestroyObject()
    {
        var destroying = Destroying;
        Destroying = null;
        if (destroying != null)
        {
            try
            {
                destroying(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            DestroyImmediate(child.Owner);
        }
        foreach (var c in m_components.ToArray())
        {
            DestroyImmediate(c);
        }
        Transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
    }
}

/// <summary>Calls into scripts with the guard every engine call has: an exception is logged and the next call runs.</summary>
internal static class ScriptCalls
{
    public static void Guard(Script s, Action<Script> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
