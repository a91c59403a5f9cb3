using System.Reflection;

namespace Lumivark.Engine.Objects;

/// <summary>
/// After a tree is copied, fields of the copied components that pointed into the source tree are pointed at
/// the matching copies, so a window template's bindings to its own children work in every copy.
/// References to objects outside the tree stay as they are.
/// </summary>
internal static class CopyReferences
{
    [KeptAcrossRuns("field lists of types, immutable facts of loaded code")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Rebind(SceneObject source, SceneObject copy)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(source, copy, map);
        foreach (var target in map.Values)
        {
            if (target is not Component component)
            {
                continue;
            }
            foreach (var f in FieldsOf(component.GetType()))
            {
                var value = f.GetValue(component);
                if (value != null && map.TryGetValue(value, out var replacement))
                {
                    f.SetValue(component, replacement);
                }
            }
        }
    }

    private static void Pair(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var sourceComponents = source.Components.Where(c => !c.IsDestroyed).ToList();
        for (var i = 0; i < sourceComponents.Count && i < copy.Components.Count; i++)
        {
            map[sourceComponents[i]] = copy.Components[i];
        }
        for (var i = 0; i < source.Transform.ChildCount && i < copy.Transform.ChildCount; i++)
        {
            Pair(source.Transform.GetChild(i).Owner, copy.Transform.GetChild(i).Owner, map);
        }
    }

    /// <summary>Reference fields declared below the engine's own base classes.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var at = t; at != null && at != typeof(Script) && at != typeof(Component); at = at.BaseType)
        {
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && (typeof(EngineObject).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Transform)))
                {
                    result.Add(f);
                }
            }
        }
        return result.ToArray();
    });
}
