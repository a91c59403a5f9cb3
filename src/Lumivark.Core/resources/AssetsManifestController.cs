using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Resolves resource names to load paths: the built-in resource path, or the full path of the bundle
/// file, in the hot-update root when the hot update replaced that bundle, else in the package.
/// </summary>
public class AssetsManifestController
{
    private readonly AssetsManifestData s_config;
    private readonly List<string> updateAssetsPathsList;
    private readonly Dictionary<string, string> assetsNameLowerDictionary = new();
    private readonly AssetsLoadType loadType;

    // Nothing reloads the manifest or the hot-update list, so a name's load path never changes.
    private readonly Dictionary<string, string> m_loadPaths = new();

    public AssetsManifestController(AssetsLoadType loadType, GetUpdateAssetsPathInterface? getUpdateAssetsPath)
    {
        this.loadType = loadType;
        updateAssetsPathsList = new List<string>(getUpdateAssetsPath?.GetUpdateAssetsPaths() ?? []);
        s_config = LoadResourceConfig(loadType);
        if (loadType == AssetsLoadType.AssetBundle)
        {
            DropRefusedEntries();
        }
    }

    // An entry whose path no bundle may have goes when the manifest is read, so GetIsExitRes is false
    // for it and the forms that must never throw (DestoryAssetsCounter) never reach the refusal.
    private void DropRefusedEntries()
    {
        List<string>? refused = null;
        foreach (var (name, path) in s_config.resNamePathPairs)
        {
            if (!TryGetBundlePath(path, out _, out var problem))
            {
                EngineLog.Error("manifest entry \"" + name + "\" dropped: " + problem);
                (refused ??= new List<string>()).Add(name);
            }
        }
        foreach (var name in refused ?? [])
        {
            s_config.resNamePathPairs.Remove(name);
        }
    }

    public bool GetIsExitRes(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            return false;
        }
        return s_config.ContainsKey(GetNameLower(resName));
    }

    public string GetResourcePath(string bundleName)
    {
        var lower = GetNameLower(bundleName);
        var path = s_config.GetPath(lower);
        return path ?? throw new KeyNotFoundException("RecourcesConfigManager can't find ->" + lower + "<-");
    }

    public string GetLoadPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_loadPaths.TryGetValue(name, out var known))
        {
            return known;
        }
        var path = loadType == AssetsLoadType.Resources ? GetResourcePath(name) : GetBundlePath(GetResourcePath(name));
        m_loadPaths[name] = path;
        return path;
    }

    /// <summary>
    /// The full path of a bundle file. The name comes from a manifest (perhaps a downloaded one), so
    /// a rooted name, a ".." segment, a backslash or a NUL is refused with an exception, and a result
    /// that would leave its root is never given.
    /// </summary>
    public string GetBundlePath(string path)
    {
        if (!TryGetBundlePath(path, out var full, out var problem))
        {
            throw new ArgumentException(problem, nameof(path));
        }
        return full;
    }

    /// <summary>The checked form of <see cref="GetBundlePath"/>: false with the reason for a name that may not be combined under a root.</summary>
    public bool TryGetBundlePath(string path, out string full, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        full = "";
        problem = BundleNameProblem(path);
        if (problem.Length > 0)
        {
            problem = $"bundle path \"{path}\" is not allowed: {problem}";
            return false;
        }
        var name = path.EndsWith(AssetsManifestUtils.c_ManifestFileName, StringComparison.Ordinal) ? path : AssetsManifestUtils.ChangePath2Extend(path);
        var root = updateAssetsPathsList.Contains(name)
            ? PathTool.GetHotupdateAssetsBundlePersistentPath()
            : PathTool.GetAbsolutePath(ResLoadLocation.Streaming, "");
        if (!SafeName.TryJoinUnder(root, name, allowEmptySegments: true, out _, out _))
        {
            problem = $"bundle path \"{path}\" leaves its folder";
            return false;
        }
        full = root + name;
        return true;
    }

    /// <summary>Why a name from a manifest cannot be a bundle path below a root; empty when it can.</summary>
    internal static string BundleNameProblem(string path) => SafeName.Describe(SafeName.CheckRelativePath(path, allowEmptySegments: true));

    private string GetNameLower(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (assetsNameLowerDictionary.TryGetValue(name, out var lower))
        {
            return lower;
        }
        lower = name.ToLowerInvariant();
        assetsNameLowerDictionary[name] = lower;
        return lower;
    }

    private AssetsManifestData LoadResourceConfig(AssetsLoadType type)
    {
        if (type == AssetsLoadType.Resources)
        {
            EngineLog.Log("LoadResourceConfig 读取Resources路径");
            return AssetsManifestUtils.LoadResourceConfigByResources();
        }
        var key = AssetsManifestUtils.ChangePath2Extend(AssetsManifestUtils.c_AssetBundleManifestConfigName.ToLowerInvariant());
        var content = new System.Text.StringBuilder("LoadResourceConfig updateAssetsPathsList content:");
        foreach (var entry in updateAssetsPathsList)
        {
            content.Append(entry).Append('\n');
        }
        EngineLog.Log(content.ToString());
        if (updateAssetsPathsList.Contains(key))
        {
            EngineLog.Log("LoadResourceConfig 读取沙盒路径");
            return AssetsManifestUtils.LoadHotupdateResourceConfigByAssetBundleFromPersistent();
        }
        EngineLog.Log("LoadResourceConfig 读取Stream路径");
        return AssetsManifestUtils.LoadResourceConfigByAssetBundleFromStreamAssets();
    }
}
