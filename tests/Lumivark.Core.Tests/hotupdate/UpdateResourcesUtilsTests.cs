/*
 * Checks what happens to an existing hot-update root when the application starts, and the rules
 * for the hashes, records and file names that the root depends on. The start tests boot, build a
 * package, lay out a root by hand and then call InitUpdateAssets. They read the outcome from the
 * root folder, from the version texts published under "App" and from the version content now in
 * force. The remaining tests call the helpers directly.
 */
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.hotupdate;

public class UpdateResourcesUtilsTests : HotUpdateFixture
{
    /// <summary>
    /// Package and root are built from the same content, so only their version numbers can decide
    /// which one wins.
    /// </summary>
    private static readonly Dictionary<string, string> s_bundles = new() { ["a"] = "a" };

    /// <summary>
    /// Null means that nothing was published under the key, which the tests keep apart from the
    /// published text "-.-" for a version that does not exist.
    /// </summary>
    private string? Info(string key) => ApplicationInfoCollecter.GetInfoData("App", key)?.value?.ToString();

    /// <summary>A hot-update root as a completed run leaves it: marker, record and the persistent version bundle.</summary>
    private void PersistentRoot((int, int) version, string appVersion)
    {
        // A build folder of its own keeps this release out of the package. a.ab is neither copied
        // nor recorded, and the recorded hashes come from the very bytes written, so those files
        // match their entries.
        var built = Build(Path.Combine(Root, "persistent-build"), version, s_bundles);
        Directory.CreateDirectory(HotRoot);
        File.WriteAllBytes(Path.Combine(HotRoot, "version.ab"), built["version.ab"]);
        File.WriteAllBytes(Path.Combine(HotRoot, "StreamingAssets"), built["StreamingAssets"]);
        File.WriteAllText(Path.Combine(HotRoot, "AppVerson"), appVersion);
        var record = new RecordHotUpdateDatas();
        record.AddFileData("version.ab", BundleHash.FromBytes(built["version.ab"]));
        record.AddFileData("StreamingAssets", BundleHash.FromBytes(built["StreamingAssets"]));
        RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record);
    }

    /// <summary>
    /// The large version is compared first: 3.0 beats 2.9 although 0 is less than 9. Equal versions
    /// count as not newer, so 2.6 over 2.6 clears the root.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2, 6, true)]
    [InlineData(2, 6, 2, 6, false)]
    [InlineData(2, 6, 2, 5, false)]
    [InlineData(2, 9, 3, 0, true)]
    [InlineData(3, 0, 2, 9, false)]
    public void The_root_is_kept_only_when_its_version_is_newer_than_the_package(int builtLarge, int builtSmall, int persistentLarge, int persistentSmall, bool kept)
    {
        Boot();
        BuildPackage((builtLarge, builtSmall), s_bundles);
        PersistentRoot((persistentLarge, persistentSmall), AppInfo.Version);

        HotUpdateManager.InitUpdateAssets();

        Assert.Equal(kept, Directory.Exists(HotRoot));
        // Both versions are published even when the root is deleted, so the persistent one has to
        // be read before the deletion.
        Assert.Equal($"{builtLarge}.{builtSmall}", Info("Streaming Bundle Version"));
        Assert.Equal($"{persistentLarge}.{persistentSmall}", Info("Persistent Bundle Version"));
        // The version in force follows the decision: with package 2.5 and root 2.6 it is 2.6, with
        // the two swapped the root is gone and the package's 2.6 applies.
        Assert.Equal(kept ? $"{persistentLarge}.{persistentSmall}" : $"{builtLarge}.{builtSmall}",
            AssetBundleVersionData.TextOf(HotUpdateManager.ReadVersionContent()));
    }

    [Fact]
    public void A_root_made_for_another_application_version_or_without_its_marker_is_cleared_before_anything_is_published()
    {
        Boot();
        BuildPackage((2, 5), s_bundles);
        PersistentRoot((2, 6), "1.0.3");
        AppInfo.Version = "1.0.4";
        HotUpdateManager.InitUpdateAssets();
        Assert.False(Directory.Exists(HotRoot));
        Assert.Contains("热更新文件对应App版本与当前版本不同！", LogTexts(LogLevel.Log));
        // Null, not "-.-": the start check ended before it published any version.
        Assert.Null(Info("Streaming Bundle Version"));

        // The first half deleted the root, so it is laid out again. This time the marker is
        // removed, which leaves a root with a record and a version bundle but nothing that says
        // which application version it belongs to.
        PersistentRoot((2, 6), "x");
        File.Delete(Path.Combine(HotRoot, "AppVerson"));
        HotUpdateManager.InitUpdateAssets();
        Assert.False(Directory.Exists(HotRoot));
        Assert.Null(Info("Persistent Bundle Version"));
    }

    [Fact]
    public void A_first_start_keeps_the_root_and_publishes_no_persistent_version()
    {
        Boot();
        BuildPackage((2, 5), s_bundles);
        // This root has no marker, record or version bundle, only a loose file. Unlike the root
        // without a marker above, it is kept, and its version is published as "-.-".
        Directory.CreateDirectory(HotRoot);
        File.WriteAllText(Path.Combine(HotRoot, "keep.ab"), "x");
        HotUpdateManager.InitUpdateAssets();
        Assert.True(File.Exists(Path.Combine(HotRoot, "keep.ab")));
        Assert.Equal("2.5", Info("Streaming Bundle Version"));
        Assert.Equal("-.-", Info("Persistent Bundle Version"));
    }

    [Fact]
    public void Built_in_resources_mode_does_nothing()
    {
        Boot(useAssetsBundle: false);
        // The marker "old" does not match the application version, which would clear the root in
        // bundle mode. Its survival, with no new log line, shows that the check returns before
        // looking at it.
        PersistentRoot((2, 6), "old");
        var before = Logs.Count;
        UpdateResourcesUtils.CheckLocalVersion();
        Assert.True(Directory.Exists(HotRoot));
        Assert.Equal(before, Logs.Count);
        Assert.Equal("-.-", HotUpdateManager.GetHotUpdateVersion());
    }

    [Fact]
    public void Hashes_versions_and_records_read_as_stored()
    {
        Boot();
        var bytes = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
        Assert.Equal(BundleHash.FromBytes(bytes), UpdateResourcesUtils.ConvertToHash128(bytes));
        // 15 bytes is one short of the minimum of 16. The result is the zero hash and an error
        // line, not an exception.
        Assert.Equal(BundleHash.Zero, UpdateResourcesUtils.ConvertToHash128(bytes[..15]));
        Assert.Contains("Byte array must be at least 16 bytes long.", LogTexts(LogLevel.Error));

        // The small version is absent from the JSON and keeps its default of -1, hence "3.-1".
        var version = JsonUtils.FromJson<AssetBundleVersionData>("{\"LargeVersion\":3}")!;
        Assert.Equal("3.-1", AssetBundleVersionData.TextOf(version));

        var record = new RecordHotUpdateDatas();
        var h1 = BundleHash.FromBytes(bytes);
        var h2 = BundleHash.FromBytes(bytes.Reverse().ToArray());
        record.AddFileData("ui/hero.ab", h1);
        // Adding a name again replaces its hash instead of throwing, and an unknown name reads as
        // the zero hash.
        record.AddFileData("ui/hero.ab", h2);
        Assert.Equal(h2, record.GetHashData("ui/hero.ab"));
        Assert.Equal(BundleHash.Zero, record.GetHashData("other.ab"));
        // No record has been saved yet; the handler answers with an empty list, so its callers
        // need no null check for this case.
        Assert.Empty(new GetUpdateAssetsPathByRecordHandler().GetUpdateAssetsPaths());
        Assert.True(RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record));
        Assert.Equal("{\"nameHashDic\":{\"ui/hero.ab\":\"" + h2 + "\"}}", File.ReadAllText(RecordHotUpdateDatasUtils.GetFilePath()));

        // A hostile entry in a stored record is dropped, the rest kept.
        File.WriteAllText(RecordHotUpdateDatasUtils.GetFilePath(), "{\"nameHashDic\":{\"../../x\":\"" + h1 + "\",\"ui/hero.ab\":\"" + h2 + "\"}}");
        Assert.Equal(new[] { "ui/hero.ab" }, new GetUpdateAssetsPathByRecordHandler().GetUpdateAssetsPaths());
        File.WriteAllText(RecordHotUpdateDatasUtils.GetFilePath(), "not json");
        // Having a record means only that the file exists. Unreadable content still counts as
        // present but loads as null, so callers must check the loaded value too.
        Assert.True(RecordHotUpdateDatasUtils.IsHaveHotUpdateDatas());
        Assert.Null(RecordHotUpdateDatasUtils.GetHotUpdateDatas());
        RecordHotUpdateDatasUtils.DeleteHotUpadteDatas();
        Assert.False(RecordHotUpdateDatasUtils.IsHaveHotUpdateDatas());
    }

    /// <summary>
    /// Reserved names are refused whatever their case, as "streamingassets" shows. Parent and "."
    /// segments, a leading slash, backslashes, non-ASCII letters and the empty name are refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("ui/hero.ab", true)]
    [InlineData("a-b_c.1.ab", true)]
    [InlineData("../x.ab", false)]
    [InlineData("/etc/x", false)]
    [InlineData("a\\b.ab", false)]
    [InlineData("ui/./x.ab", false)]
    [InlineData("AppVerson", false)]
    [InlineData("streamingassets", false)]
    [InlineData("héros.ab", false)]
    [InlineData("", false)]
    public void Only_plain_relative_names_may_become_files_of_the_root(string name, bool allowed)
    {
        Assert.Equal(allowed, HotUpdatePaths.IsBundleName(name));
    }

    /// <summary>
    /// A name such as StreamingAssets/x.ab would need a folder where the root keeps a file of that
    /// name. Only the first segment matters, so ui/Version/x.ab is allowed.
    /// </summary>
    [Theory]
    [InlineData("HotUpadteDatas.txt/x.ab")]
    [InlineData("Version/x.ab")]
    [InlineData("version/x.ab")]
    [InlineData("StreamingAssets/x.ab")]
    [InlineData("AppVerson/x.ab")]
    public void A_reserved_name_as_the_first_folder_is_refused(string name)
    {
        Assert.False(HotUpdatePaths.IsBundleName(name));
        Assert.False(HotUpdatePaths.IsRecordName(name));
        Assert.True(HotUpdatePaths.IsBundleName("ui/" + name));
    }
}
