using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;

namespace Lumivark.Core;

/// <summary>
/// What the hot update reads out of bundles: the version text and the bundle manifest of the server's files, each
/// only after its publisher's signature holds, and the local bundle manifest.
/// </summary>
internal static class HotUpdateBundles
{
    internal const string c_manifestObjectName = "AssetBundleManifest";

    /// <summary>The version text of a downloaded version bundle, or why it cannot be used.</summary>
    internal static (string Text, string? Problem) ReadVersionBundle(byte[] bytes)
    {
        if (!IsSigned(bytes, out var problem))
        {
            return ("", problem);
        }
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.VersionBundleName);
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
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.c_ManifestFileName);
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
        var bundle = AssetBundle.Open(path);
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
        if (BundleSignature.Verify(bytes, PublicKey(), out var why))
        {
            problem = "";
            return true;
        }
        problem = "signature check failed: " + why;
        return false;
    }

    private static string PublicKey() => BuiltInResources.Load<TextAsset>(HotUpdateManager.c_PublicKeyAssetName)?.Text ?? "";
}
