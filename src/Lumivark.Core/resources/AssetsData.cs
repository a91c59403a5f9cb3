using System.Text;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>The record of one loaded path: its objects, its open bundle, its reference count and memory figures.</summary>
public class AssetsData
{
    public int refCount;
    public string assetName;
    public string assetPath;
    private EngineObject[]? assets;
    private AssetBundle? assetBundle;
    private long objectsSize;
    private long bundleSize;

    /// <summary>The usage record last marked for this record, so the next mark finds it without a lookup.</summary>
    internal UnloadAssetInfo? m_useInfo;

    public AssetsData(string path)
    {
        assetPath = path;
        assetName = PathTool.RemoveExtension(PathTool.GetFileName(path));
        objectsSize = -1;
        bundleSize = -1;
    }

    public EngineObject[]? Assets
    {
        get => assets;
        set
        {
            assets = value;
            long size = 0;
            if (value != null)
            {
                foreach (var o in value)
                {
                    size += AssetBundle.MemorySizeOf(o);
                }
            }
            objectsSize = size;
        }
    }

    public AssetBundle? AssetBundle
    {
        get => assetBundle;
        set
        {
            assetBundle = value;
            bundleSize = value is { IsOpen: true } ? value.MemorySize : 0;
        }
    }

    public EngineObject? GetAssets(string lowerName)
    {
        if (assets == null)
        {
            return null;
        }
        foreach (var o in assets)
        {
            if (o != null && SameLower(o.Name, lowerName))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first object of exactly type T (a subtype does not match) with the name.</summary>
    public T? GetAssets<T>(string lowerName) where T : EngineObject
    {
        if (assets == null)
        {
            return null;
        }
        foreach (var o in assets)
        {
            if (o != null && o.GetType() == typeof(T) && SameLower(o.Name, lowerName))
            {
                return (T)o;
            }
        }
        return null;
    }

    public T[] GetAllAssets<T>() where T : EngineObject
    {
        if (assets == null)
        {
            return [];
        }
        var result = new List<T>();
        foreach (var o in assets)
        {
            if (o != null && o.GetType() == typeof(T))
            {
                result.Add((T)o);
            }
        }
        return result.ToArray();
    }

    public bool ContainsAssets(string lowerName) => GetAssets(lowerName) != null;

    /// <summary>
    /// Whether the bundle file may be closed now, keeping the objects: not while an audio clip is
    /// still reading its samples from the file, and never without an object list (a scene bundle).
    /// </summary>
    public bool ABCanUnload()
    {
        if (assetBundle is not { IsOpen: true } || assets == null)
        {
            return false;
        }
        foreach (var o in assets)
        {
            if (o != null && o.GetType() == typeof(AudioClip) && ((AudioClip)o).LoadState == AudioDataState.Loading)
            {
                return false;
            }
        }
        return true;
    }

    public long GetObjectsMemorySize() => objectsSize;

    public long GetBundleMemorySize() => bundleSize;

    public long GetTotalMemorySize() => objectsSize + bundleSize;

    public override string ToString()
    {
        var s = new StringBuilder();
        s.Append("assetName:").Append(assetName).Append('\n');
        s.Append("assetPath:").Append(assetPath).Append('\n');
        s.Append("objectsSize:").Append(objectsSize).Append('\n');
        s.Append("bundleSize:").Append(bundleSize).Append('\n');
        s.Append("assets:").Append('\n');
        foreach (var o in assets ?? [])
        {
            if (o != null)
            {
                s.Append("  name:").Append(o.Name).Append("  type:").Append(o.GetType().Name).Append("  size:").Append(AssetBundle.MemorySizeOf(o)).Append('\n');
            }
        }
        return s.ToString();
    }

    // Compares the lower-case forms without making them, so a cached lookup allocates nothing.
    private static bool SameLower(string a, string b)
    {
        if (a.Length != b.Length)
        {
            return string.Equals(a.ToLowerInvariant(), b.ToLowerInvariant(), StringComparison.Ordinal);
        }
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i] && char.ToLowerInvariant(a[i]) != char.ToLowerInvariant(b[i]))
            {
                return false;
            }
        }
        return true;
    }
}
