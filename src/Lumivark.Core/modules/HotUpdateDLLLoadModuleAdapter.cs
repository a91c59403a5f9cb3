using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Hands the game's code images to the code run time at boot, after the asset layer has started:
/// first the supplementary metadata named by the list asset, then the images of
/// <see cref="needLoadDLLNames"/> in order. The second module pass then finds their classes.
/// </summary>
[ModuleInitIndex(130)]
public class HotUpdateDLLLoadModuleAdapter : CoreModuleBase
{
    [ShowGUIName("需要加载的程序集", "字节资源名，依赖在前")]
    public string[] needLoadDLLNames = [];

    public override void OnInit()
    {
        if (!ApplicationManager.UseAssetsBundle)
        {
            return;
        }
        LoadMetadataForAOTAssemblies();
        foreach (var name in needLoadDLLNames ?? [])
        {
            CodeRuntime.LoadImage(LoadBytesFromAssets(name));
        }
    }

    public static void LoadMetadataForAOTAssemblies()
    {
        var listName = UpdateResourcesUtils.c_HotUpdateAOTDLLRecordName;
        var list = ResourceManager.GetResourceIsExist(listName) ? ResourceManager.Load<TextAsset>(listName) : null;
        if (list == null)
        {
            throw new InvalidOperationException("加载dll补充元数据配置失败:" + listName);
        }
        var names = JsonUtils.FromJson<List<string>>(list.Text) ?? [];
        const SupplementMode mode = SupplementMode.Superset;
        foreach (var name in names)
        {
            var bytes = LoadBytesFromAssets(name);
            var result = CodeRuntime.LoadSupplementaryMetadata(bytes, mode);
            EngineLog.Log("LoadMetadataForAOTAssembly:" + name + ". mode:" + mode + " ret:" + result);
        }
    }

    /// <summary>
    /// The raw bytes of a byte asset. From bundles they are taken from a snapshot of the bundle file
    /// whose content digest matched the hash its publisher signed for it, so code changed on disk
    /// after the download is never run.
    /// </summary>
    public static byte[] LoadBytesFromAssets(string newName)
    {
        var asset = newName != null && ResourceManager.GetResourceIsExist(newName) ? ResourceManager.Load<TextAsset>(newName) : null;
        if (asset == null)
        {
            throw new InvalidOperationException("加载程序集资源失败:" + newName);
        }
        return ResourceManager.LoadType == AssetsLoadType.AssetBundle ? CheckedBundleBytes(newName!) : asset.Bytes;
    }

    private static byte[] CheckedBundleBytes(string name)
    {
        var path = Path.GetFullPath(ResourceManager.GetLoadPath(name));
        var hotRoot = Path.GetFullPath(PathTool.GetHotupdateAssetsBundlePersistentPath());
        var isHotUpdated = path.StartsWith(hotRoot, StringComparison.Ordinal);
        var bundleName = Path.GetRelativePath(isHotUpdated ? hotRoot : Path.GetFullPath(PathTool.GetPath(ResLoadLocation.Streaming)), path)
            .Replace('\\', '/');
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"code image \"{name}\": bundle \"{bundleName}\" cannot be read: {e.Message}", e);
        }
        // The hash is the signed manifest's: for a hot-updated bundle the manifest in force (the downloaded one, checked
        // against its publisher's signature now), never the record's alone; for a packaged one the package's own.
        var expected = isHotUpdated
            ? HotUpdateRoot.InForce(RecordHotUpdateDatasUtils.GetHotUpdateDatas(), PackagedManifest())?.GetHash(bundleName) ?? BundleHash.Zero
            : PackagedManifest()?.GetHash(bundleName) ?? BundleHash.Zero;
        if (!BundleFormat.MatchesHash(file, expected))
        {
            throw new InvalidDataException($"code image \"{name}\": bundle \"{bundleName}\" does not match the hash of "
                + (isHotUpdated ? "the signed manifest in force" : "the package's manifest") + "; nothing of it is loaded");
        }
        var bundle = AssetBundle.Open(file, bundleName);
        try
        {
            var entry = bundle?.Entries.FirstOrDefault(e => e.Kind == BundleEntryKind.Text && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
            return (entry is { } found ? bundle!.ReadRaw(found.Name, BundleEntryKind.Text) : null)
                ?? throw new InvalidOperationException("加载程序集资源失败:" + name);
        }
        finally
        {
            bundle?.Close(true);
        }
    }

    private static BundleManifest? PackagedManifest()
    {
        var path = PathTool.GetAbsolutePath(ResLoadLocation.Streaming, AssetsManifestUtils.c_ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var bundle = AssetBundle.Open(File.ReadAllBytes(path), AssetsManifestUtils.c_ManifestFileName);
        try
        {
            return bundle?.Read<BundleManifest>(AssetsManifestUtils.c_AssetBundleManifestConfigName);
        }
        finally
        {
            bundle?.Close(false);
        }
    }
}
