namespace Lumivark.Core;

/// <summary>What the server's version asks of an update run.</summary>
internal enum VersionDecision
{
    /// <summary>Fetch the server's manifest and the bundles it changes.</summary>
    UpdateBundles,

    /// <summary>The application itself must be replaced.</summary>
    NeedUpdateApplication,

    /// <summary>The local bundles stay.</summary>
    NoUpdate,
}

/// <summary>
/// The version rules of the hot update: which of two versions is newer, at start-up (keep or clear the hot-update
/// root) and in a run (what the server's version asks for).
/// </summary>
internal static class HotUpdateVersionRules
{
    /// <summary>Whether the hot-updated version is strictly newer than the packaged one, so the hot-update root is kept.</summary>
    internal static bool IsNewer(AssetBundleVersionData persistent, AssetBundleVersionData stream) =>
        persistent.LargeVersion > stream.LargeVersion
        || (persistent.LargeVersion == stream.LargeVersion && persistent.SmallVerson > stream.SmallVerson);

    /// <summary>
    /// What the server's version asks for, and the log line that says why (null when there is no local version, which
    /// fetches the bundles without a test).
    /// </summary>
    internal static VersionDecision Decide(AssetBundleVersionData? local, AssetBundleVersionData server, out string? why)
    {
        if (local == null)
        {
            why = null;
            return VersionDecision.UpdateBundles;
        }
        if (local.LargeVersion < server.LargeVersion)
        {
            why = "需要更新整包 ClientLargeVersion " + local.LargeVersion + " ServiceLargeVersion " + server.LargeVersion;
            return VersionDecision.NeedUpdateApplication;
        }
        if (local.LargeVersion > server.LargeVersion)
        {
            why = "服务器大版本比较小，无需更新，直接进入游戏 ClientLargeVersion " + local.LargeVersion + " ServiceLargeVersion " + server.LargeVersion;
            return VersionDecision.NoUpdate;
        }
        if (local.SmallVerson < server.SmallVerson)
        {
            why = "服务器小版本比较大，更新文件 ClientVersion " + local.SmallVerson + " ServiceVersion " + server.SmallVerson;
            return VersionDecision.UpdateBundles;
        }
        why = "服务器小版本比较小或者相同，无需更新，直接进入游戏 ClientVersion " + local.SmallVerson + " ServiceVersion " + server.SmallVerson;
        return VersionDecision.NoUpdate;
    }
}
