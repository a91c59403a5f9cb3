using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Assets;

/// <summary>Result of an asynchronous built-in load; the asset is set when it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public Asset? Asset { get; internal set; }
}

/// <summary>
/// Assets shipped in the package's resource folder, loaded by path without extension
/// ("Configs/ApplicationConfig" finds "Configs/ApplicationConfig.txt"). Loaded assets are cached
/// until unloaded; text files give text assets, other kinds come from registered readers.
/// </summary>
public static class BuiltInResources
{
    private static readonly Dictionary<string, Asset> s_cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, string, Asset?>> s_readers = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<Asset> s_inUse = new(ReferenceEqualityComparer.Instance);

    static BuiltInResources()
    {
        StaticResets.Register(Reset);
        EngineMemory.UseReleaseUnused(UnloadUnused);
        RegisterOwnReaders();
    }

    // The engine's own readers; a run's registrations end with the run.
    private static void RegisterOwnReaders()
    {
        RegisterReader(".png", static (path, _) =>
        {
            var texture = new Texture(1, 1);
            return texture.LoadImage(File.ReadAllBytes(path)) ? texture : null;
        });
        RegisterReader(ObjectTemplate.Extension, static (path, name) => ObjectTemplate.Parse(File.ReadAllText(path), name));
    }

    /// <summary>Adds a reader for files with the given extension (".png", ".template"); it gets the file path and the asset name.</summary>
    public static void RegisterReader(string extension, Func<string, string, Asset?> reader) => s_readers[extension] = reader;

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public static Asset? Load(string path, Type type)
    {
        var file = FindFile(path, type);
        if (file == null)
        {
            return null;
        }
        if (s_cache.TryGetValue(file, out var cached) && !cached.IsDestroyed && type.IsInstanceOfType(cached))
        {
            return cached;
        }
        var asset = Read(file);
        if (asset != null && type.IsInstanceOfType(asset))
        {
            s_cache[file] = asset;
            return asset;
        }
        return null;
    }

    public const string TemplateExtension = ".template";

    /// <summary>A template (a detached object tree) from "path.template"; null with an error log when it is not valid, null when there is none.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        var full = Resolve(path);
        if (full == null || !File.Exists(full + TemplateExtension))
        {
            return null;
        }
        try
        {
            return ObjectTemplate.BuildTree(File.ReadAllText(full + TemplateExtension), Path.GetFileName(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Error($"template \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Every asset of the type in a folder (and below), in path order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : Asset
    {
        var result = new List<T>();
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir))
        {
            return result;
        }
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Folders.Resources, file);
            var noExt = Path.Combine(Path.GetDirectoryName(rel) ?? "", Path.GetFileNameWithoutExtension(rel)).Replace('\\', '/');
            if (Load<T>(noExt) is { } t && !result.Contains(t))
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Loads in the next frame; the request carries the asset when done.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        var driver = FrameDriver.Current;
        if (driver == null)
        {
            request.Asset = Load(path, type);
            request.Complete();
            return request;
        }
        PendingLoads.Add((path, type, request));
        PendingLoads.EnsureHost();
        return request;
    }

    /// <summary>Drops one asset from the cache and destroys it.</summary>
    public static void Unload(Asset asset)
    {
        foreach (var (k, v) in s_cache.ToArray())
        {
            if (ReferenceEquals(v, asset))
            {
                s_cache.Remove(k);
            }
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>Marks an asset as referenced by something outside the cache (kept by <see cref="UnloadUnused"/>).</summary>
    public static void MarkInUse(Asset asset, bool inUse)
    {
        if (inUse)
        {
            s_inUse.Add(asset);
        }
        else
        {
            s_inUse.Remove(asset);
        }
    }

    /// <summary>Drops every cached asset that nothing marked in use; the operation is done at once.</summary>
    public static AsyncOperation UnloadUnused()
    {
        foreach (var (k, v) in s_cache.ToArray())
        {
            if (!s_inUse.Contains(v))
            {
                s_cache.Remove(k);
            }
        }
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    public static void Reset()
    {
        s_cache.Clear();
        s_inUse.Clear();
        PendingLoads.Clear();
        s_readers.Clear();
        RegisterOwnReaders();
    }

    private static string? Resolve(string path)
    {
        // The empty path is the folder itself (LoadAll lists it whole); empty and "." segments stay
        // inside the folder, so resource paths may keep them.
        if (path == "")
        {
            return Folders.Resources;
        }
        return SafeName.TryJoinUnder(Folders.Resources, path, allowEmptySegments: true, out var full, out _) ? full : null;
    }

    private static string? FindFile(string path, Type type)
    {
        var full = Resolve(path);
        if (full == null)
        {
            return null;
        }
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        if (!Directory.Exists(dir) || name.Length == 0)
        {
            return null;
        }
        string? textCandidate = null;
        string? readerCandidate = null;
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file) != name || file.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }
            if (s_readers.ContainsKey(Path.GetExtension(file)))
            {
                readerCandidate ??= file;
            }
            else
            {
                textCandidate ??= file;
            }
        }
        // Any file can be read as text; other kinds only through their reader.
        if (type == typeof(TextAsset))
        {
            return textCandidate;
        }
        return readerCandidate ?? (type.IsAssignableFrom(typeof(TextAsset)) ? textCandidate : null);
    }

    private static Asset? Read(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (s_readers.TryGetValue(Path.GetExtension(file), out var reader))
            {
                var a = reader(file, name);
                if (a != null)
                {
                    a.Name = name;
                }
                return a;
            }
            return new TextAsset(name, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            EngineLog.Error($"resource \"{file}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads requested in one frame are done at the start of the next.</summary>
    private static class PendingLoads
    {
        private static readonly List<(string, Type, ResourceRequest)> s_list = new();
        private static LoaderScript? s_host;

        static PendingLoads()
        {
            StaticResets.Register(Clear);
        }

        public static void Add((string, Type, ResourceRequest) item) => s_list.Add(item);

        public static void Clear()
        {
            s_list.Clear();
            s_host = null;
        }

        public static void EnsureHost()
        {
            if (s_host == null || s_host.IsDestroyed)
            {
                var o = new SceneObject("BuiltInResourceLoader");
                Scenes.KeepAcrossLoads(o);
                s_host = o.AttachComponent<LoaderScript>();
            }
        }

        public static void RunAll()
        {
            var batch = s_list.ToArray();
            s_list.Clear();
            foreach (var (path, type, request) in batch)
            {
                request.Asset = Load(path, type);
                request.Complete();
            }
        }

        private sealed class LoaderScript : Script
        {
            protected internal override void OnUpdate() => RunAll();
        }
    }
}
