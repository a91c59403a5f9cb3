/*
 * Keeps the list of loaded scenes and builds new ones from text. Load finds the text by name or
 * build index and passes it to LoadFromText, which parses it, clears the old scenes unless the
 * load is additive, builds the objects inactive and then switches the roots on. LoadAsync only
 * queues a request, which RunPendingLoads later puts through the same Load. The static lists, the
 * active scene and the kept scene are shared by all of these, and Reset empties them together.
 */
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;
using SceneObjectEntry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.Entry;
using ComponentEntry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.ComponentEntry;

namespace Lumivark.Engine.Objects;

/// <summary>
/// Loaded scenes and scene loading. A scene file is YAML under the package's "Scenes" folder,
/// listing objects and their components by type name; a type resolves only to a component class
/// of loaded code, so a scene file can never make the engine build anything else.
/// </summary>
public static class Scenes
{
    public const string SceneExtension = ".scene";
    private static readonly List<Scene> s_loaded = new();
    private static Scene? s_active;
    /// <summary>
    /// Holds the objects kept across loads. It is made on first use and also sits in s_loaded, so
    /// searches reach its objects; a single load passes over it.
    /// </summary>
    private static Scene? s_kept;
    /// <summary>
    /// Null until first asked for, then cached until Reset, so changes to the scene folder in
    /// between are not noticed.
    /// </summary>
    private static List<string>? s_buildList;

    static Scenes()
    {
        StaticResets.Register(Reset);
        // The lambda looks up the active scene on each call, so it follows later loads.
        DeviceInfo.UseActiveScene(static () => (ActiveScene.Name, ActiveScene.BuildIndex));
    }
    private static readonly List<(string Name, bool Additive, AsyncOperation Op)> s_pending = new();

    /// <summary>
    /// Never null: with no scene active, reading it creates and lists an empty "Untitled" scene.
    /// </summary>
    public static Scene ActiveScene
    {
        get
        {
            if (s_active == null)
            {
                s_active = new Scene("Untitled", -1);
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    /// <summary>
    /// This is the live list, not a copy, so it changes under a caller that walks it during a load.
    /// </summary>
    public static IReadOnlyList<Scene> Loaded => s_loaded;

    /// <summary>Scene names in build order: "Scenes/scenes.txt" when present, else the scene files by name.</summary>
    public static IReadOnlyList<string> BuildList
    {
        get
        {
            if (s_buildList == null)
            {
                var dir = Path.Combine(Folders.Data, "Scenes");
                var index = Path.Combine(dir, "scenes.txt");
                if (File.Exists(index))
                {
                    // A line's place among the non-blank lines is its build index: "b", a blank
                    // line, "a" gives b = 0 and a = 1.
                    s_buildList = File.ReadAllLines(index).Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
                }
                else if (Directory.Exists(dir))
                {
                    // Sorted in place rather than through LINQ, whose first use costs the boot over a millisecond.
                    var names = Directory.GetFiles(dir, "*" + SceneExtension);
                    // Extensions go before the sort because they would affect it: "a-b.scene"
                    // sorts ahead of "a.scene", yet "a" sorts ahead of "a-b".
                    for (var i = 0; i < names.Length; i++)
                    {
                        names[i] = Path.GetFileNameWithoutExtension(names[i]);
                    }
                    Array.Sort(names, StringComparer.Ordinal);
                    s_buildList = new List<string>(names);
                }
                else
                {
                    s_buildList = new List<string>();
                }
            }
            return s_buildList;
        }
    }

    /// <summary>Moves a root object out of its scene, so that loading another scene keeps it.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // MoveToScene lists only a parentless object among the scene's roots, so a child has to
        // leave its parent first.
        if (o.Transform.Parent != null)
        {
            o.Transform.SetParent(null);
        }
        if (s_kept == null)
        {
            s_kept = new Scene("KeptAcrossLoads", -1);
            s_loaded.Add(s_kept);
        }
        o.MoveToScene(s_kept, true);
    }

    /// <summary>Every object of the loaded scenes, depth first, active only unless asked.</summary>
    public static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        // Scenes and roots are walked as copies, so the caller may load or destroy between steps.
        // Each scene's roots are copied when the walk reaches it, and Walk passes over those
        // destroyed by then.
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var o in Walk(root, includeInactive))
                {
                    yield return o;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        // Stopping at an inactive object loses nothing, as no descendant of it can be active in
        // the scene.
        if (o.IsDestroyed || (!includeInactive && !o.IsActiveInScene))
        {
            yield break;
        }
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
        {
            foreach (var d in Walk(c.Owner, includeInactive))
            {
                yield return d;
            }
        }
    }

    /// <summary>Loads a scene now. Single mode destroys every object that is not kept across loads.</summary>
    public static Scene Load(string name, bool additive = false)
    {
        // The name is checked even when a bundle has the scene. A bad name or missing scene throws
        // here, before any loaded object is destroyed.
        var path = ScenePath(name);
        // Scenes of open scene bundles come before the package's scene files.
        var text = Bundles.SceneBundles.FindText(name)
            ?? (File.Exists(path) ? File.ReadAllText(path) : throw new FileNotFoundException($"scene \"{name}\" not found", path));
        return LoadFromText(name, text, additive);
    }

    public static Scene Load(int buildIndex, bool additive = false)
    {
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build index {buildIndex}");
        }
        return Load(list[buildIndex], additive);
    }

    /// <summary>Loads a scene at the start of the next frame; the operation completes then.</summary>
    public static IAsyncOperation LoadAsync(string name, bool additive = false)
    {
        var op = new AsyncOperation { Progress = 0.1f };
        // The name is not checked yet; a bad one shows up only as a logged error when the queue
        // runs.
        s_pending.Add((name, additive, op));
        return op;
    }

    /// <summary>Builds a scene from its text (tests and tools use it directly).</summary>
    public static Scene LoadFromText(string name, string text, bool additive = false)
    {
        // Parsed before anything is torn down, so if this throws, the loaded scenes stay as they
        // were.
        var objects = ObjectTreeYaml<string>.Read(text, "scene", name);
        if (!additive)
        {
            // Copies again, since destroying a root takes it out of RootObjects and the loop
            // itself shrinks s_loaded.
            foreach (var scene in s_loaded.ToArray())
            {
                if (scene == s_kept)
                {
                    continue;
                }
                foreach (var root in scene.RootObjects.ToArray())
                {
                    EngineObject.DestroyImmediate(root);
                }
                scene.IsLoaded = false;
                s_loaded.Remove(scene);
            }
            s_active = null;
        }
        var index = BuildListIndex(name);
        var created = new Scene(name, index);
        s_loaded.Add(created);
        // An additive load leaves the active scene alone, but becomes active itself when there is
        // none.
        if (!additive || s_active == null)
        {
            s_active = created;
        }
        // Build every object inactive first, so that wake-up runs once the whole scene exists.
        var roots = new List<(SceneObject, bool)>();
        foreach (var entry in objects)
        {
            roots.Add(Build(entry, created, null));
        }
        // Roots wake in file order. A script waking in the first root can find later roots only by
        // asking for inactive objects too.
        foreach (var (o, active) in roots)
        {
            o.SetActiveSelf(active);
        }
        return created;
    }

    internal static void RunPendingLoads()
    {
        if (s_pending.Count == 0)
        {
            return;
        }
        // The queue is emptied before loading, so a load requested by a waking script waits for
        // the next call instead of changing the list being walked.
        var batch = s_pending.ToArray();
        s_pending.Clear();
        foreach (var (name, additive, op) in batch)
        {
            try
            {
                Load(name, additive);
            }
            catch (Exception e)
            {
                EngineLog.Error($"scene \"{name}\" could not be loaded: {e.Message}");
            }
            // Reached after a failed load too, so completion does not mean that the scene exists.
            op.Complete();
        }
    }

    public static void Reset()
    {
        // Kept objects go as well. Destroying comes first because it runs script hooks, and
        // whatever those queue or register is then cleared below.
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                EngineObject.DestroyImmediate(root);
            }
        }
        s_loaded.Clear();
        s_active = null;
        s_kept = null;
        s_buildList = null;
        s_pending.Clear();
        ScriptRegistry.Clear();
    }

    private static string ScenePath(string name)
    {
        // Path.Combine drops the folder when a later part is rooted, so the name is checked before
        // it is joined.
        if (!SafeName.IsPlainName(name))
        {
            throw new ArgumentException($"bad scene name \"{name}\"", nameof(name));
        }
        return Path.Combine(Folders.Data, "Scenes", name + SceneExtension);
    }

    /// <summary>
    /// The match is exact and case-sensitive, the first of two equal names wins, and -1 means the
    /// scene is not in the list.
    /// </summary>
    private static int BuildListIndex(string name)
    {
        var list = BuildList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Returns the object still inactive, together with the active flag its entry asks for; the
    /// caller applies that flag.
    /// </summary>
    private static (SceneObject, bool) Build(SceneObjectEntry entry, Scene scene, Transform? parent)
    {
        var o = SceneObject.CreateDetached(entry.name ?? "Object");
        // Must come before components are attached: on an active object in a scene,
        // AttachComponent would call OnAwake at once, before the fields are set.
        o.SetActiveSelf(false);
        o.Layer = entry.layer;
        if (parent != null)
        {
            o.Transform.SetParent(parent);
        }
        else
        {
            o.MoveToScene(scene, true);
        }
        foreach (var c in entry.components ?? new List<ComponentEntry>())
        {
            var type = ResolveComponentType(c.type);
            // An unknown type costs only that component; the rest of the object and its children
            // are still built.
            if (type == null)
            {
                EngineLog.Error($"scene \"{scene.Name}\": \"{c.type}\" is not a component type of loaded code; skipped");
                continue;
            }
            var component = o.AttachComponent(type);
            if (c.fields != null)
            {
                ApplyFields(component, c.fields, scene.Name);
            }
        }
        foreach (var child in entry.children ?? new List<SceneObjectEntry>())
        {
            var (co, active) = Build(child, scene, o.Transform);
            // Wakes nothing yet, because the parent is still inactive. If root and child both ask
            // to be active, the child's scripts wake when LoadFromText switches on the root.
            co.SetActiveSelf(active);
        }
        return (o, entry.active);
    }

    /// <summary>Only non-abstract component classes of loaded code qualify.</summary>
    public static Type? ResolveComponentType(string? fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName))
        {
            return null;
        }
        foreach (var image in CodeRuntime.Images)
        {
            var t = image.GetType(fullName);
            // AttachComponent would throw on an abstract or non-component type and end the load;
            // filtering here turns that into a logged skip. A name that fails the test in one
            // image is still tried in the next.
            if (t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            {
                return t;
            }
        }
        return null;
    }

    private static void ApplyFields(Component component, Dictionary<string, string> fields, string sceneName)
    {
        var type = component.GetType();
        foreach (var (key, value) in fields)
        {
            var f = type.GetField(key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            try
            {
                // Thrown only to reach the catch below, so an unknown field is logged like a value
                // that does not convert.
                if (f == null)
                {
                    throw new MissingFieldException(type.FullName, key);
                }
                // Convert.ChangeType cannot produce a nullable or an enum from text. For an int?
                // field, "7" is converted to int and SetValue accepts that; enums go through
                // Enum.Parse. The invariant culture makes "1.5" read the same under every locale.
                var target = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
                object converted = target.IsEnum
                    ? Enum.Parse(target, value)
                    : Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                f.SetValue(component, converted);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The field keeps the value it had, and the remaining fields are still applied.
                EngineLog.Error($"scene \"{sceneName}\": field \"{key}\" of {type.FullName} not set: {e.Message}");
            }
        }
    }
}
