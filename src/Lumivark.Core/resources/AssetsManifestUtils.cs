using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The resource manifest's names, its text format and where it is read from.</summary>
public static class AssetsManifestUtils
{
    public const string c_ResourcesManifestConfigName = "ResourcesManifest";
    public const string c_AssetBundleManifestConfigName = "AssetBundleManifest";
    public const string c_ManifestFileName = "StreamingAssets";
    public const string BundleExtend = ".ab";
    private const char c_split = '\t';
    public const string c_newline = "\r\n";
    public const string c_expandName = "txt";

    /// <summary>
    /// The test is case-sensitive: "ui" and "ui.ab" both give "ui.ab", but "ui.AB" becomes
    /// "ui.AB.ab".
    /// </summary>
    public static string ChangePath2Extend(string path) =>
        path.EndsWith(BundleExtend, StringComparison.Ordinal) ? path : path + BundleExtend;

    /// <summary>
    /// Nothing is put between root and name, so the root must already end in a separator.
    /// "AssetBundleManifest" becomes "assetbundlemanifest.ab", the same key the controller looks
    /// for in the hot-update list.
    /// </summary>
    public static string GetHotupdateAssetBundleFullPathFromPersistent(string fileName) =>
        PathTool.GetHotupdateAssetsBundlePersistentPath() + fileName.ToLowerInvariant() + BundleExtend;

    public static string GetAssetBundleFullPathFromStreamAssets(string fileName) =>
        PathTool.GetAbsolutePath(ResLoadLocation.Streaming, fileName.ToLowerInvariant() + BundleExtend);

    public static AssetsManifestData LoadResourceConfigByResources()
    {
        var asset = BuiltInResources.Load<TextAsset>(c_ResourcesManifestConfigName);
        return ParseData(asset != null && !string.IsNullOrEmpty(asset.Text) ? asset.Text : "");
    }

    public static AssetsManifestData LoadResourceConfigByAssetBundleFromStreamAssets() =>
        LoadResourceConfigByAssetBundle(GetAssetBundleFullPathFromStreamAssets(c_AssetBundleManifestConfigName));

    public static AssetsManifestData LoadHotupdateResourceConfigByAssetBundleFromPersistent() =>
        LoadResourceConfigByAssetBundle(GetHotupdateAssetBundleFullPathFromPersistent(c_AssetBundleManifestConfigName));

    /// <summary>The table from the text asset "AssetBundleManifest" of the bundle at path; empty when the bundle or the asset is missing.</summary>
    public static AssetsManifestData LoadResourceConfigByAssetBundle(string path)
    {
        string? text = null;
        // A missing manifest bundle is an expected state (an empty table), not an open failure to log.
        var bundle = File.Exists(path) ? AssetBundle.Open(path) : null;
        if (bundle != null)
        {
            var asset = bundle.Read<TextAsset>(c_AssetBundleManifestConfigName);
            if (asset != null && !string.IsNullOrEmpty(asset.Text))
            {
                text = asset.Text;
            }
            bundle.Close(true);
        }
        return ParseData(text ?? "");
    }

    private static AssetsManifestData ParseData(string text)
    {
        var data = new AssetsManifestData();
        if (string.IsNullOrEmpty(text))
        {
            return data;
        }
        try
        {
            // Splitting at either character makes "\r\n" yield an extra empty line, which the
            // field count below drops, so both line endings work.
            foreach (var line in text.Split(['\r', '\n']))
            {
                // Fields after the second are ignored.
                var fields = line.Split(c_split);
                if (fields.Length < 2)
                {
                    continue;
                }
                var name = fields[0];
                var path = fields[1];
                if (name.Length == 0 || path.Length == 0)
                {
                    continue;
                }
                // The last line wins: "a" with p1, then "a" with p2, leaves p2. Names are compared
                // as written, so "UI" and "ui" are not duplicates.
                if (!data.resNamePathPairs.TryAdd(name, path))
                {
                    data.resNamePathPairs[name] = path;
                    EngineLog.Error("加载资源清单出现重复：" + name);
                }
            }
        }
        catch (Exception e)
        {
            // Entries parsed before the failure stay in the returned table.
            EngineLog.Error("解析资源清单错误:" + e);
        }
        return data;
    }
}
