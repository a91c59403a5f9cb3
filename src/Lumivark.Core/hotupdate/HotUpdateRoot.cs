using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The rule that keeps the hot-update root to one release: every bundle that the manifest in force lists is either
/// recorded with that hash (and on disk with it) or is the package's own copy with that hash, and the record lists
/// nothing that the manifest in force does not list with the same hash. The manifest in force is the persistent
/// "StreamingAssets" while the record lists it (and it is the publisher's and the recorded bytes), else the package's.
/// </summary>
internal static class HotUpdateRoot
{
    /// <summary>The two files a completed run records beside the bundles; no manifest lists them.</summary>
    internal static bool IsRunFile(string name) =>
        name == UpdateResourcesUtils.c_versionFileName || name == UpdateResourcesUtils.c_ManifestFileName;

    internal static string PersistentManifestPath => PathTool.GetHotupdateAssetsBundlePersistentPath() + UpdateResourcesUtils.c_ManifestFileName;

    /// <summary>The package's own bundle manifest; null when the package has none.</summary>
    internal static BundleManifest? PackageManifest() =>
        HotUpdateBundles.ReadManifestFile(PathTool.GetAbsolutePath(ResLoadLocation.Streaming, UpdateResourcesUtils.c_ManifestFileName));

    /// <summary>The manifest in force for this record (see the type); null when there is none.</summary>
    internal static BundleManifest? InForce(RecordHotUpdateDatas? record, BundleManifest? package)
    {
        if (record == null || !record.nameHashDic.ContainsKey(UpdateResourcesUtils.c_ManifestFileName))
        {
            return package;
        }
        return PersistentManifest(record.GetHashData(UpdateResourcesUtils.c_ManifestFileName), out _);
    }

    /// <summary>The persistent manifest when its file is the recorded bytes and its publisher's; else null and why.</summary>
    private static BundleManifest? PersistentManifest(BundleHash recorded, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(PersistentManifestPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
        if (!BundleFormat.MatchesHash(bytes, recorded))
        {
            problem = "its bytes do not match the recorded hash";
            return null;
        }
        return HotUpdateBundles.ReadManifestBundle(bytes, out problem);
    }

    /// <summary>
    /// Drops from the record, and deletes, every recorded file that breaks the rule, each with an error naming it:
    /// the persistent manifest first (so the manifest in force is known), then every bundle, checked against the
    /// manifest in force and, with <paramref name="digests"/>, against its own digest (else only its first 16 bytes).
    /// True when the record changed.
    /// </summary>
    internal static bool Heal(RecordHotUpdateDatas record, BundleManifest? package, bool digests)
    {
        var changed = false;
        BundleManifest? inForce = package;
        if (record.nameHashDic.ContainsKey(UpdateResourcesUtils.c_ManifestFileName))
        {
            inForce = PersistentManifest(record.GetHashData(UpdateResourcesUtils.c_ManifestFileName), out var problem);
            if (inForce == null)
            {
                Drop(record, UpdateResourcesUtils.c_ManifestFileName, problem);
                changed = true;
                inForce = package;
            }
        }
        foreach (var name in record.nameHashDic.Keys.ToArray())
        {
            if (IsRunFile(name))
            {
                continue;
            }
            var expected = inForce?.GetHash(name) ?? BundleHash.Zero;
            string? problem = null;
            if (!expected.IsValid)
            {
                problem = "the manifest in force does not list it";
            }
            else if (record.GetHashData(name) != expected)
            {
                problem = "its recorded hash is not the manifest's " + expected;
            }
            else if (!FileMatches(name, expected, digests))
            {
                problem = "its file is missing or does not match the manifest's hash " + expected;
            }
            if (problem != null)
            {
                Drop(record, name, problem);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Whether the root holds a bundle as the manifest lists it: recorded with that hash and on disk, or the package's copy.</summary>
    internal static bool Holds(string name, BundleHash hash, RecordHotUpdateDatas? record, BundleManifest? package)
    {
        if (record != null && record.nameHashDic.ContainsKey(name))
        {
            return record.GetHashData(name) == hash && FileMatches(name, hash, false);
        }
        return package != null && hash.IsValid && package.GetHash(name) == hash;
    }

    /// <summary>The first bundle of the manifest that the root does not hold as listed; null when the root is consistent.</summary>
    internal static string? FirstBroken(BundleManifest manifest, RecordHotUpdateDatas? record, BundleManifest? package)
    {
        foreach (var name in manifest.GetBundleNames())
        {
            if (!Holds(name, manifest.GetHash(name), record, package))
            {
                return name;
            }
        }
        return null;
    }

    /// <summary>Removes every bundle entry that the manifest does not list with the same hash; true when one was removed.</summary>
    internal static bool KeepOnly(RecordHotUpdateDatas record, BundleManifest manifest)
    {
        var removed = false;
        foreach (var (name, _) in record.nameHashDic.ToArray())
        {
            if (!IsRunFile(name) && record.GetHashData(name) != manifest.GetHash(name))
            {
                record.nameHashDic.Remove(name);
                removed = true;
            }
        }
        return removed;
    }

    /// <summary>Whether the file of a name is the bundle of that hash: its first 16 bytes, or with digests its whole content.</summary>
    internal static bool FileMatches(string name, BundleHash hash, bool digests)
    {
        if (HotUpdatePaths.FullPath(name) is not { } path || !File.Exists(path))
        {
            return false;
        }
        try
        {
            using var file = File.OpenRead(path);
            if (digests)
            {
                return BundleFormat.MatchesHash(file, hash);
            }
            Span<byte> head = stackalloc byte[BundleFormat.DigestLength];
            return file.ReadAtLeast(head, head.Length, false) == head.Length && BundleHash.FromBytes(head) == hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Drop(RecordHotUpdateDatas record, string name, string problem)
    {
        EngineLog.Error("热更新文件校验失败，已删除：" + name + " (" + problem + ")");
        record.nameHashDic.Remove(name);
        if (HotUpdatePaths.FullPath(name) is { } path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("hot-update file not deleted: " + path + " " + e.Message);
            }
        }
    }
}
