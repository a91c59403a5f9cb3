/*
 * Checks how AssetsManifestController turns manifest text into a table of names and paths, and how
 * it picks the folder a bundle is opened from. The helpers write a manifest to disk first, because
 * the controller reads it while it is constructed. In bundle mode a file comes from the hot-update
 * root if the update interface lists it, and from the streaming folder otherwise. Paths that could
 * leave their root are refused, both when asked for directly and when they stand in the manifest.
 * The last test goes on to the bundle loader's dependency tables.
 */
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

public class AssetsManifestTests : ResourceFixture
{
    /// <summary>
    /// Stands for a finished hot update: the given file names are those the update replaced.
    /// </summary>
    private sealed class UpdateList(params string[] names) : GetUpdateAssetsPathInterface
    {
        public string[] GetUpdateAssetsPaths() => names;
    }

    /// <summary>
    /// Built-in mode has no hot update, hence the null update interface.
    /// </summary>
    private static AssetsManifestController BuiltIn() => new(AssetsLoadType.Resources, null);

    /// <summary>
    /// Packs the text as an entry of a real bundle file, since bundle mode reads its name table
    /// from a bundle and not from plain text.
    /// </summary>
    private static void WriteBundleManifest(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "assetbundlemanifest.ab"),
            new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Text, System.Text.Encoding.UTF8.GetBytes(text)).ToBytes());
    }

    /// <summary>
    /// Each row holds the manifest text, the expected "name=path" pairs and the number of duplicate
    /// errors; a path of "-" means the name must be absent. Columns after the second are ignored,
    /// and lines lacking a tab, a name or a path are skipped. For a repeated name the later path
    /// wins: "a" ends at p2 with one error. A name written as "Hero" is not found by "hero".
    /// </summary>
    public static TheoryData<string, string[], int> Texts => new()
    {
        { "hero\tui/hero.txt\r\nsword\titems/sword.txt\n", ["hero=ui/hero.txt", "sword=items/sword.txt"], 0 },
        { "a\tp\textra\tmore", ["a=p"], 0 },
        { "a\t\n\tp\nnotab\n\n", [], 0 },
        { "a\tp1\na\tp2", ["a=p2"], 1 },
        { "Hero\tui/hero", ["hero=-"], 0 },
        { "", ["x=-"], 0 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_manifest_text_parses_line_by_line(string text, string[] expected, int duplicates)
    {
        WriteResource("ResourcesManifest.txt", text);
        var controller = BuiltIn();
        foreach (var pair in expected)
        {
            var (name, path) = (pair.Split('=')[0], pair.Split('=')[1]);
            Assert.Equal(path != "-", controller.GetIsExitRes(name));
            if (path != "-")
            {
                Assert.Equal(path, controller.GetLoadPath(name));
            }
        }
        Assert.Equal(duplicates, LogTexts(LogLevel.Error).Count(e => e.StartsWith("加载资源清单出现重复：", StringComparison.Ordinal)));
        // Null and empty names count as absent and do not throw, whatever the manifest holds.
        Assert.False(controller.GetIsExitRes(null));
        Assert.False(controller.GetIsExitRes(""));
        Assert.Contains("LoadResourceConfig 读取Resources路径", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void Bundle_paths_come_from_the_hot_update_root_only_for_bundles_the_update_lists()
    {
        WriteBundleManifest(Folders.StreamingAssets, "hero\tui/hero\nsword\titems/sword.ab\n");
        var package = new AssetsManifestController(AssetsLoadType.AssetBundle, null);
        // The lookup ignores the caller's capitals, and ".ab" is added only where the manifest
        // path lacks it: ui/hero becomes ui/hero.ab, while items/sword.ab stays as it is.
        Assert.Equal(Streaming + "ui/hero.ab", package.GetLoadPath("Hero"));
        Assert.Equal(Streaming + "items/sword.ab", package.GetLoadPath("sword"));
        // The dependency manifest is a bundle without an extension, so its name must come back
        // without ".ab".
        Assert.Equal(Streaming + "StreamingAssets", package.GetBundlePath("StreamingAssets"));
        Assert.Contains("LoadResourceConfig 读取Stream路径", LogTexts(LogLevel.Log));

        // The update does not list assetbundlemanifest.ab, so the name table still comes from the
        // streaming folder; only hero and StreamingAssets move to the hot-update root.
        var updated = new AssetsManifestController(AssetsLoadType.AssetBundle, new UpdateList("ui/hero.ab", "StreamingAssets"));
        Assert.Equal(PathTool.GetHotupdateAssetsBundlePersistentPath() + "ui/hero.ab", updated.GetLoadPath("hero"));
        Assert.Equal(Streaming + "items/sword.ab", updated.GetLoadPath("sword"));
        Assert.Equal(PathTool.GetHotupdateAssetsBundlePersistentPath() + "StreamingAssets", updated.GetBundlePath("StreamingAssets"));
    }

    [Fact]
    public void The_manifest_is_read_from_the_hot_update_root_when_the_update_replaced_it_and_is_empty_when_missing()
    {
        WriteBundleManifest(Folders.StreamingAssets, "old\tp\n");
        WriteBundleManifest(PathTool.GetHotupdateAssetsBundlePersistentPath(), "new\tp\n");
        // Listing the manifest switches the whole table to the hot-update copy. The two are not
        // merged, so "old" disappears.
        var updated = new AssetsManifestController(AssetsLoadType.AssetBundle, new UpdateList("assetbundlemanifest.ab"));
        Assert.True(updated.GetIsExitRes("new"));
        Assert.False(updated.GetIsExitRes("old"));
        Assert.Contains("LoadResourceConfig 读取沙盒路径", LogTexts(LogLevel.Log));

        // Without an update the streaming copy is the one read, so deleting it leaves an empty
        // table: lookups by GetIsExitRes give false and GetLoadPath throws.
        File.Delete(Path.Combine(Folders.StreamingAssets, "assetbundlemanifest.ab"));
        var none = new AssetsManifestController(AssetsLoadType.AssetBundle, null);
        Assert.False(none.GetIsExitRes("old"));
        Assert.Throws<KeyNotFoundException>(() => none.GetLoadPath("old"));
    }

    [Fact]
    public void A_colon_after_the_first_character_does_not_root_a_bundle_path()
    {
        WriteBundleManifest(Folders.StreamingAssets, "hero\tui:hero\nbad\tC:hero\n");
        var controller = new AssetsManifestController(AssetsLoadType.AssetBundle, null);

        // On Windows the ':' would name a data stream of the file "ui", so it stays refused there.
        Assert.Equal(!OperatingSystem.IsWindows(), controller.TryGetBundlePath("ui:hero", out var full, out _));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(Streaming + "ui:hero.ab", full);
            Assert.Equal(Streaming + "ui:hero.ab", controller.GetLoadPath("hero"));
        }
        // A single letter before the colon reads as a drive, and it is refused on other platforms
        // as well as on Windows.
        Assert.False(controller.TryGetBundlePath("C:hero", out _, out var problem));
        Assert.Equal("bundle path \"C:hero\" is not allowed: it is rooted", problem);
    }

    /// <summary>
    /// The rows climb out directly, climb out after entering a folder (ui/../../outside ends one
    /// level above the root), start at the file system root, use a backslash, contain a null
    /// character, or are empty.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\hero")]
    [InlineData("ui/he\0ro")]
    [InlineData("")]
    public void A_manifest_name_that_would_leave_its_root_is_refused_and_never_opened(string name)
    {
        WriteBundleManifest(Folders.StreamingAssets, "bad\t" + name + "\n");
        var controller = new AssetsManifestController(AssetsLoadType.AssetBundle, null);
        // The same rule has two forms: GetBundlePath throws, while TryGetBundlePath returns false
        // and gives the reason.
        Assert.Throws<ArgumentException>(() => controller.GetBundlePath(name));
        Assert.False(controller.TryGetBundlePath(name, out _, out var problem));
        Assert.Contains("is not allowed", problem, StringComparison.Ordinal);
        Assert.Empty(AssetBundle.OpenPaths);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\hero")]
    [InlineData("ui/he\0ro")]
    public void A_refused_manifest_entry_is_dropped_on_reading_so_the_release_forms_never_throw(string path)
    {
        // The good entry after the refused one shows that only the offending line is dropped, not
        // the rest of the table.
        WriteBundleManifest(Folders.StreamingAssets, "bad\t" + path + "\ngood\tui/hero\n");
        ResourceManager.InitializeAssetBundleType(null);

        Assert.Single(LogTexts(LogLevel.Error), e => e.StartsWith("manifest entry \"bad\" dropped: ", StringComparison.Ordinal));
        Assert.False(ResourceManager.GetResourceIsExist("bad"));
        Assert.True(ResourceManager.GetResourceIsExist("good"));
        // Because the entry was dropped on reading, "bad" is simply an unknown name here:
        // releasing it by name or by object does nothing, and only GetLoadPath throws.
        ResourceManager.DestoryAssetsCounter("bad", 2);
        ResourceManager.DestoryAssetsCounter(new Lumivark.Engine.Assets.TextAsset("bad", ""));
        Assert.Throws<KeyNotFoundException>(() => ResourceManager.GetLoadPath("bad"));
        Assert.Equal(Streaming + "ui/hero.ab", ResourceManager.GetLoadPath("good"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_manifest_bundle_gives_an_empty_table_and_reports_nothing(bool listedByTheUpdate)
    {
        // With the update listing the file, the controller looks in the hot-update root, otherwise
        // in the streaming folder. The file is in neither, and that is treated as an empty table,
        // not as an error.
        var controller = new AssetsManifestController(AssetsLoadType.AssetBundle, listedByTheUpdate ? new UpdateList("assetbundlemanifest.ab") : null);

        Assert.False(controller.GetIsExitRes("hero"));
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.Empty(LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void Dependency_names_of_two_bundles_sharing_a_file_name_keep_the_first_with_an_error()
    {
        // The builder refuses such a set, so the manifest is written by hand.
        var manifest = new BundleManifest("AssetBundleManifest", [("ui/a.ab", default, []), ("fx/a.ab", default, ["ui/a.ab"])]);
        Directory.CreateDirectory(Folders.StreamingAssets);
        File.WriteAllBytes(Path.Combine(Folders.StreamingAssets, "StreamingAssets"),
            new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Manifest, manifest.ToBytes()).ToBytes());
        WriteBundleManifest(Folders.StreamingAssets, "");
        // Both manifests must be on disk by now, as this call reads them.
        ResourceManager.InitializeAssetBundleType(null);
        var loader = (AssetBundleLoader)ResourceManager.GetLoadAssetsController().Loader;
        var names = loader.GetDependencieNamesDic();
        // This table is keyed by file name without the folder, so ui/a.ab and fx/a.ab collide. The
        // first is kept, and its dependency list is empty.
        Assert.Equal(["a.ab"], names.Keys);
        Assert.Empty(names["a.ab"]);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("\"a.ab\" is used twice", StringComparison.Ordinal));
        // Do not read the result from the method's name: it is true for ui/a.ab, which lists no
        // dependencies, and false for fx/a.ab, which lists one.
        Assert.True(loader.IsHaveDependencies(Streaming + "ui/a.ab"));
        Assert.False(loader.IsHaveDependencies(Streaming + "fx/a.ab"));
        // Lookup by full path still tells the two bundles apart, and it accepts a path without
        // ".ab".
        Assert.Equal([Streaming + "ui/a.ab"], loader.GetAllDependenciesName(Streaming + "fx/a"));
        Assert.Empty(loader.GetAllDependenciesName(Streaming + "none.ab"));
        Assert.Contains(LogTexts(LogLevel.Error), e => e.StartsWith("没找到依赖 GetAllDependenciesName.Name :" + Streaming + "none.ab dependencieNamesDic=>2", StringComparison.Ordinal));
    }
}
