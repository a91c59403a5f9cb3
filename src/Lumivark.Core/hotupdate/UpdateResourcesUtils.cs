/*
 * Decides at start-up whether the hot-updated files may stay on top of the packaged ones, and
 * reads the version bundles that decide it. CheckLocalVersion first compares the application
 * version stored in the root's marker file with the running one, then reads both version bundles
 * through GetVersion and leaves the ordering to HotUpdateVersionRules. Any mismatch ends in
 * ClearAllUpdateFiles, which removes the whole root. The check has to run before bundles are
 * loaded from the root, since it may delete them.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The files of the hot-update root between runs: the start-up keep-or-clear rule, versions and hashes.</summary>
public class UpdateResourcesUtils
{
    public const string c_HotUpdateAOTDLLRecordName = "HotUpdateAOTDLLRecord";
    public const string c_versionFileName = "Version";
    public const string c_AppVersonKey = "AppVerson";
    public const string c_ManifestFileName = "StreamingAssets";

    /// <summary>
    /// Reported in the application info when a version bundle is missing or unreadable.
    /// </summary>
    private const string c_noVersion = "-.-";

    public UpdateResourcesUtils()
    {
    }

    /// <summary>"version.ab": the lower-case version name and the bundle extension.</summary>
    internal static string VersionBundleName => c_versionFileName.ToLowerInvariant() + ".ab";

    internal static string StreamVersionBundlePath => PathTool.GetAbsolutePath(ResLoadLocation.Streaming, VersionBundleName);

    /// <summary>
    /// Joined by plain concatenation, so the root path must bring its own trailing separator.
    /// </summary>
    internal static string PersistentVersionBundlePath => PathTool.GetHotupdateAssetsBundlePersistentPath() + VersionBundleName;

    /// <summary>
    /// Keeps the hot-update root only when it was made for this application version and its version is strictly
    /// newer than the packaged one; never throws.
    /// </summary>
    public static void CheckLocalVersion()
    {
        if (!ApplicationManager.UseAssetsBundle)
        {
            return;
        }
        try
        {
            EngineLog.Log("检查沙盒路径热更新文件......");
            var marker = PathTool.GetHotupdateAssetsBundlePersistentPath() + c_AppVersonKey;
            if (File.Exists(marker))
            {
                var stored = FileUtils.LoadTextFileByPath(marker);
                EngineLog.Log("热更新对应App版本：" + stored + " 当前版本:" + AppInfo.Version);
                // An exact text comparison, not an ordering: "1.2" against "1.2.0" clears the
                // root, and so does going back to an older application.
                if (stored != AppInfo.Version)
                {
                    EngineLog.Log("热更新文件对应App版本与当前版本不同！");
                    ClearAllUpdateFiles();
                    return;
                }
            }
            else if (File.Exists(PersistentVersionBundlePath))
            {
                // Without the marker nothing tells which application version these files belong
                // to, so they are not kept. A root with neither file falls through to the version
                // comparison.
                EngineLog.Log("热更新对应App版本文件不存在但沙盒 Version 文件存在 ，旧的热更新文件存在！");
                ClearAllUpdateFiles();
                return;
            }
            var stream = GetStreamVersionData();
            if (stream == null)
            {
                // With no packaged version to compare against, the root stays as it is.
                EngineLog.Log("Streaming路径 Version 文件不存在！");
                ApplicationInfoCollecter.AddAppInfoValue("Streaming Bundle Version", c_noVersion, null);
                return;
            }
            ApplicationInfoCollecter.AddAppInfoValue("Streaming Bundle Version", AssetBundleVersionData.TextOf(stream), null);
            var persistent = GetHotupdatePersistentVersionData();
            if (persistent == null)
            {
                EngineLog.Log("沙盒 Version 文件不存在！");
                ApplicationInfoCollecter.AddAppInfoValue("Persistent Bundle Version", c_noVersion, null);
                return;
            }
            ApplicationInfoCollecter.AddAppInfoValue("Persistent Bundle Version", AssetBundleVersionData.TextOf(persistent), null);
            EngineLog.Log("largeVersionKey Streaming " + stream.LargeVersion + " 本地 " + persistent.LargeVersion);
            EngineLog.Log("smallVersonKey Streaming  " + stream.SmallVerson + " 本地 " + persistent.SmallVerson);
            // Large version first, then small: persistent 2.0 over packaged 1.9 is kept, while 1.5
            // over 1.5 is cleared, because a tie goes to the package.
            if (!HotUpdateVersionRules.IsNewer(persistent, stream))
            {
                EngineLog.Log("Streaming版本比Persistent版本还要新");
                ClearAllUpdateFiles();
            }
        }
        catch (Exception e)
        {
            // A failed deletion also ends here, so start-up goes on with whatever is left in the
            // root.
            EngineLog.Error("CheckLocalVersion Error:" + e);
        }
    }

    public static void ClearAllUpdateFiles()
    {
        var root = PathTool.GetHotupdateAssetsBundlePersistentPath();
        if (Directory.Exists(root))
        {
            EngineLog.Log("删除所有热更新文件！");
            // Recursive, so the bundles, their record, the version bundle and the marker go
            // together. It throws when a file cannot be deleted, which a direct caller must
            // handle.
            Directory.Delete(root, true);
        }
    }

    /// <summary>The first 16 bytes as four little-endian words; for a bundle file that is its content hash.</summary>
    public static BundleHash ConvertToHash128(byte[] byteArray)
    {
        // Longer input is accepted and the bytes after the sixteenth are ignored.
        if (byteArray == null || byteArray.Length < 16)
        {
            EngineLog.Error("Byte array must be at least 16 bytes long.");
            return BundleHash.Zero;
        }
        return BundleHash.FromBytes(byteArray);
    }

    /// <summary>The version inside the version bundle file at path; null when there is none that can be read.</summary>
    public static AssetBundleVersionData? GetVersion(string path)
    {
        AssetBundle? bundle = null;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            bundle = AssetBundle.Open(path);
            if (bundle == null)
            {
                return null;
            }
            // The throw is caught below, so a bundle without this text gives null like an
            // unreadable one.
            var text = bundle.Read<TextAsset>(c_versionFileName)?.Text
                ?? throw new InvalidDataException("the bundle holds no text asset \"" + c_versionFileName + "\"");
            bundle.Close(true);
            // Cleared so that the finally block does not close the bundle a second time; it closes
            // it only when reading threw.
            bundle = null;
            return JsonUtils.FromJson<AssetBundleVersionData>(text);
        }
        catch (Exception e)
        {
            EngineLog.Log("GetVersion Error" + e.Message);
            return null;
        }
        finally
        {
            bundle?.Close(true);
        }
    }

    public static AssetBundleVersionData? GetStreamVersionData() => GetVersion(StreamVersionBundlePath);

    public static AssetBundleVersionData? GetHotupdatePersistentVersionData() =>
        File.Exists(PersistentVersionBundlePath) ? GetVersion(PersistentVersionBundlePath) : null;
}
