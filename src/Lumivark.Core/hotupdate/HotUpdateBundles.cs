using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// What the hot update reads out of bundles: the version text and the bundle manifest of the server's files, each
/// only after its publisher's signature holds, and the local bundle manifest.
/// Each reads unlisted bundles and no shared table, so a run may read its downloads where they arrive.
/// </summary>
internal static class HotUpdateBundles
{
    internal const string c_manifestObjectName = "AssetBundleManifest";

    // The built-in resources are the main thread's; a run takes the key there once, for the reads on other threads.
    private static string? s_runKey;

    static HotUpdateBundles()
    {
        StaticResets.Register(static () => s_runKey = null);
    }

    /// <summary>Takes the publisher's key for the run that starts; called on the main thread.</summary>
    internal static void TakeRunKey() => s_runKey = PublicKey();

    /// <summary>The version text of a downloaded version bundle, or why it cannot be used.</summary>
    internal static (string Text, string? Problem) ReadVersionBundle(byte[] bytes)
    {
        if (!IsSigned(bytes, out var problem))
        {
            return ("", problem);
        }
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.VersionBundleName, listed: false);
        if (bundle == null)
        {
            return ("", "not a bundle");
        }
        try
        {
            var text = bundle.Read<TextAsset>(UpdateResourcesUtils.c_versionFileName)?.Text;
            return text == null ? ("", "no text asset \"" + UpdateResourcesUtils.c_versionFileName + "\"") : (text, null);
        }
        finally
        {
            bundle.Close(true);
        }
    }

    /// <summary>The manifest object of a downloaded bundle-manifest bundle, or null and why it cannot be used.</summary>
    internal static BundleManifest? ReadManifestBundle(byte[] bytes, out string problem)
    {
        if (!IsSigned(bytes, out problem))
        {
            return null;
        }
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.c_ManifestFileName, listed: false);
        if (bundle == null)
        {
            problem = "not a bundle";
            return null;
        }
        var manifest = bundle.Read<BundleManifest>(c_manifestObjectName);
        bundle.Close(false);
        problem = manifest == null ? "no manifest object \"" + c_manifestObjectName + "\"" : "";
        return manifest;
    }

    /// <summary>The manifest object of the bundle-manifest file at path; null when there is no file or no bundle.</summary>
    internal static BundleManifest? ReadManifestFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var bundle = AssetBundle.OpenInMemory(path);
        if (bundle == null)
        {
            return null;
        }
        var manifest = bundle.Read<BundleManifest>(c_manifestObjectName);
        bundle.Close(false);
        return manifest;
    }

    /// <summary>Whether the publisher (the key in the built-in resources) signed these bytes; else why not.</summary>
    private static bool IsSigned(byte[] bytes, out string problem)
    {
        var key = EngineLog.IsMainThread || s_runKey == null ? PublicKey() : s_runKey;
        if (BundleSignature.Verify(bytes, key, out var why))
        {
            problem = "";
            return true;
        }
        problem = "signature check failed: " + why;
        return false;
    }

    private static string PublicKey() => BuiltInResources.Load<TextAsset>(HotUpdateManager.c_PublicKeyAssetName)?.Text ?? "";
}
