/*
 * Turns a load path into an AssetsData record by opening its bundle file, and keeps a table of the
 * direct dependencies between bundles. LoadAssetsManifest reads the manifest, and
 * LoadDependenciePaths then rebuilds the table, the list of bundles that others depend on and the
 * version number together. AssetsLoadController walks the dependency tree itself, so a load here
 * opens just the one bundle. It compares DependencyVersion with the number it stored to learn that
 * its own copy of the dependencies is out of date.
 */
using System.Collections;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Loads bundle files and answers dependency questions from the bundle manifest, read once when built.</summary>
public class AssetBundleLoader : LoaderBase
{
    private BundleManifest? s_manifest;
    /// <summary>
    /// Maps a bundle path to the paths of its direct dependencies. Keys and values both come from
    /// TryGetBundlePath, so a value can be looked up as a key.
    /// </summary>
    private readonly Dictionary<string, string[]> dependenciePathsDic;
    /// <summary>
    /// Holds the bundles that some bundle in the table depends on, not the bundles that have
    /// dependencies.
    /// </summary>
    private readonly List<string> hasDependenciesPathList;
    private int m_version;

    public AssetBundleLoader(AssetsLoadController loadAssetsController, AssetsManifestController resourcesManifestController)
        : base(loadAssetsController, resourcesManifestController)
    {
        dependenciePathsDic = new Dictionary<string, string[]>(StringComparer.Ordinal);
        hasDependenciesPathList = new List<string>();
        // Has to come last, because it fills the two collections made above.
        LoadAssetsManifest();
    }

    /// <summary>Reads the bundle manifest again and rebuilds the dependency table.</summary>
    public void LoadAssetsManifest()
    {
        var path = PathTool.RemoveExtension(resourcesManifestController.GetBundlePath(AssetsManifestUtils.c_ManifestFileName));
        var bundle = AssetBundle.Open(path);
        s_manifest = bundle?.Read<BundleManifest>(AssetsManifestUtils.c_AssetBundleManifestConfigName);
        // Closed without force, because the manifest object is still used after this by GetHash
        // and the table rebuild.
        bundle?.Close(false);
        if (s_manifest == null)
        {
            // Without the manifest no dependencies are known; bundles still load one by one.
            EngineLog.Error("bundle manifest \"" + path + "\" could not be read: no bundle dependencies are known");
        }
        // Runs after a failed read too, which empties the table instead of leaving old entries
        // beside a null manifest.
        LoadDependenciePaths();
    }

    public string[] GetAllDependenciesPaths(string path)
    {
        // An empty table means no usable manifest, which was reported when it was read, or one
        // that lists nothing, so no error is added per load.
        if (dependenciePathsDic.Count == 0)
        {
            return [];
        }
        if (dependenciePathsDic.TryGetValue(path, out var paths))
        {
            // This is the table's own array, so callers must not change it. It holds direct
            // dependencies; deeper ones are found by asking again for each entry.
            return paths;
        }
        EngineLog.Error("没找到依赖 GetAllDependenciesName.Name :" + path + " dependencieNamesDic=>" + dependenciePathsDic.Count);
        EngineLog.Log(JsonUtils.ToJson(dependenciePathsDic));
        return [];
    }

    public override string[] GetAllDependenciesName(string name) => GetAllDependenciesPaths(AssetsManifestUtils.ChangePath2Extend(name));

    /// <summary>
    /// Tells whether a bundle in the table depends on this one. The name is compared as passed, so
    /// it has to be in the form of the table's keys.
    /// </summary>
    public override bool IsHaveDependencies(string name) => hasDependenciesPathList.Contains(name);

    internal override int DependencyVersion => m_version;

    // An unknown path is asked again (and reported again) on every load, as before.
    internal override bool KnowsDependencies(string name) =>
        dependenciePathsDic.Count == 0 || dependenciePathsDic.ContainsKey(AssetsManifestUtils.ChangePath2Extend(name));

    public BundleHash GetHash(string bundleName) => s_manifest?.GetHash(bundleName) ?? BundleHash.Zero;

    public BundleManifest? GetManifest() => s_manifest;

    /// <summary>Each bundle's file name → its dependencies' file names. Two bundles of one file name keep the first, with an error.</summary>
    public Dictionary<string, string[]> GetDependencieNamesDic()
    {
        var result = new Dictionary<string, string[]>();
        foreach (var (key, deps) in dependenciePathsDic)
        {
            var name = PathTool.GetFileName(key);
            if (result.ContainsKey(name))
            {
                EngineLog.Error("bundle file name \"" + name + "\" is used twice; " + key + " is left out");
                continue;
            }
            result.Add(name, deps.Select(PathTool.GetFileName).ToArray());
        }
        return result;
    }

    public override AssetsData? LoadAssets(string path)
    {
        path = AssetsManifestUtils.ChangePath2Extend(path);
        AssetBundle? bundle;
        try
        {
            bundle = AssetBundle.Open(path);
        }
        catch (Exception e)
        {
            EngineLog.Error("Load Sources failed! path: " + path + "\n" + e);
            return null;
        }
        if (bundle == null)
        {
            return null;
        }
        // Stays null for a scene bundle and when reading fails, so a record can come back with an
        // open bundle and no objects.
        EngineObject[]? objects = null;
        if (!bundle.IsSceneBundle)
        {
            try
            {
                objects = bundle.ReadAll();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
        return new AssetsData(path) { Assets = objects, AssetBundle = bundle };
    }

    /// <summary>
    /// T is not used: the whole bundle is read, so the one record per path can also serve requests
    /// for other types.
    /// </summary>
    public override AssetsData? LoadAssets<T>(string path) => LoadAssets(path);

    public override IEnumerator LoadAssetsIEnumerator(string path, Type? resType, Action<AssetsData?>? callBack)
    {
        path = AssetsManifestUtils.ChangePath2Extend(path);
        var open = AssetBundle.OpenAsync(path);
        yield return open;
        AssetsData? record = null;
        if (open.Bundle != null)
        {
            record = new AssetsData(path) { AssetBundle = open.Bundle };
            if (!open.Bundle.IsSceneBundle)
            {
                var read = open.Bundle.ReadAllAsync(resType);
                yield return read;
                record.Assets = read.Objects;
            }
        }
        // Gets null when the bundle did not open. It runs before the routine's last step, so the
        // caller has the result once the routine ends.
        callBack?.Invoke(record);
        yield return null;
    }

    private void LoadDependenciePaths()
    {
        // Raised on every rebuild, so dependency lists stored under an earlier number are asked
        // for again.
        m_version++;
        dependenciePathsDic.Clear();
        foreach (var name in s_manifest?.GetBundleNames() ?? [])
        {
            if (!resourcesManifestController.TryGetBundlePath(name, out var key, out var problem))
            {
                EngineLog.Error("bundle manifest: " + problem);
                continue;
            }
            var deps = new List<string>();
            foreach (var d in s_manifest!.GetDirectDependencies(name))
            {
                if (resourcesManifestController.TryGetBundlePath(d, out var dep, out problem))
                {
                    deps.Add(dep);
                }
                else
                {
                    // Only this dependency is dropped; the bundle keeps its entry and the others.
                    EngineLog.Error("bundle manifest: " + problem);
                }
            }
            dependenciePathsDic[key] = deps.ToArray();
        }
        hasDependenciesPathList.Clear();
        // If A depends on B and C, the set is B and C. Those that are also keys go into the list,
        // while A stays out unless something depends on it.
        var dependedOn = new HashSet<string>(dependenciePathsDic.Values.SelectMany(v => v), StringComparer.Ordinal);
        foreach (var key in dependenciePathsDic.Keys)
        {
            if (dependedOn.Contains(key))
            {
                hasDependenciesPathList.Add(key);
            }
        }
    }
}
