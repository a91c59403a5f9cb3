using System.Globalization;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using YamlDotNet.Serialization;
using Entry = Lumivark.Engine.Objects.ObjectTreeYaml<object?>.Entry;
using ComponentEntry = Lumivark.Engine.Objects.ObjectTreeYaml<object?>.ComponentEntry;

namespace Lumivark.Engine.Assets;

/// <summary>
/// An object tree kept out of every scene, copied with <see cref="Copy"/>. Read from YAML in the scene file's
/// form holding one root object (name, active, layer, components with type and fields, children). A field value "@a/b" binds the object at that
/// path below the root ("@" alone is the root); for a component-typed field the object's component of that type
/// is taken, or of the type named after a colon ("@a/b:Full.Type.Name"). Lists and records are read as YAML.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public const string Extension = ".template";

    public ObjectTemplate(SceneObject root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Name = root.Name;
    }

    /// <summary>The dormant original: detached, so none of its scripts run.</summary>
    public SceneObject Root { get; }

    public SceneObject Copy(Transform? parent = null) => SceneObject.Copy(Root, parent);

    /// <summary>Builds a template from its YAML text; a component type that is not a component of loaded code is skipped with an error.</summary>
    public static ObjectTemplate Parse(string text, string name) => new(BuildTree(text, name));

    /// <summary>The detached object tree of a template's YAML text, for callers that keep the tree itself.</summary>
    public static SceneObject BuildTree(string text, string name)
    {
        var objects = ObjectTreeYaml<object?>.Read(text, "template", name);
        if (objects.Count != 1)
        {
            throw new FormatException($"template \"{name}\" must hold exactly one root object");
        }
        var entry = objects[0];
        entry.name ??= name;
        var bindings = new List<Action>();
        var root = SceneObject.CreateDetached(entry.name);
        Fill(root, entry, name, root, bindings);
        foreach (var bind in bindings)
        {
            bind();
        }
        root.SetActiveSelf(entry.active);
        return root;
    }

    private static void Fill(SceneObject o, Entry entry, string templateName, SceneObject root, List<Action> bindings)
    {
        o.Layer = entry.layer;
        foreach (var c in entry.components ?? new List<ComponentEntry>())
        {
            var type = Scenes.ResolveComponentType(c.type);
            if (type == null)
            {
                EngineLog.Error($"template \"{templateName}\": \"{c.type}\" is not a component type of loaded code; skipped");
                continue;
            }
            var component = o.AttachComponent(type);
            foreach (var (key, value) in c.fields ?? new Dictionary<string, object?>())
            {
                SetField(component, key, value, templateName, root, bindings);
            }
        }
        foreach (var childEntry in entry.children ?? new List<Entry>())
        {
            var child = SceneObject.CreateDetached(childEntry.name ?? "Object");
            child.Transform.SetParent(o.Transform);
            Fill(child, childEntry, templateName, root, bindings);
            child.SetActiveSelf(childEntry.active);
        }
    }

    private static void SetField(Component component, string key, object? value, string templateName, SceneObject root, List<Action> bindings)
    {
        var type = component.GetType();
        var f = type.GetField(key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        void Fail(string why) => EngineLog.Error($"template \"{templateName}\": field \"{key}\" of {type.FullName} not set: {why}");
        if (f == null)
        {
            Fail("no such public field");
            return;
        }
        try
        {
            var target = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
            if (value is string s && s.StartsWith('@') && (typeof(EngineObject).IsAssignableFrom(target) || target == typeof(Transform)))
            {
                // Bound once the whole tree exists, so a field may name a later sibling.
                bindings.Add(() =>
                {
                    var bound = Resolve(root, s[1..], target);
                    if (bound == null)
                    {
                        Fail($"nothing of type {target.Name} at \"{s}\"");
                        return;
                    }
                    f.SetValue(component, bound);
                });
                return;
            }
            object? converted = value switch
            {
                null => null,
                string text when target.IsEnum => Enum.Parse(target, text),
                string text when target == typeof(string) => text,
                string text when target.IsPrimitive || target == typeof(decimal) => Convert.ChangeType(text, target, CultureInfo.InvariantCulture),
                _ => Reread(value, f.FieldType),
            };
            f.SetValue(component, converted);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
        }
    }

    private static object? Reread(object value, Type type)
    {
        var yaml = new SerializerBuilder().Build().Serialize(value);
        return new DeserializerBuilder().IgnoreUnmatchedProperties().Build().Deserialize(yaml, type);
    }

    private static object? Resolve(SceneObject root, string reference, Type target)
    {
        var colon = reference.IndexOf(':');
        var path = colon >= 0 ? reference[..colon] : reference;
        var typeName = colon >= 0 ? reference[(colon + 1)..] : null;
        var o = root;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = o.Transform.Find(segment);
            if (next == null)
            {
                return null;
            }
            o = next.Owner;
        }
        if (target == typeof(SceneObject))
        {
            return o;
        }
        if (target == typeof(Transform))
        {
            return o.Transform;
        }
        var componentType = typeName != null ? Scenes.ResolveComponentType(typeName) : target;
        return componentType == null ? null : o.FindComponent(componentType) is { } c && target.IsInstanceOfType(c) ? c : null;
    }
}
