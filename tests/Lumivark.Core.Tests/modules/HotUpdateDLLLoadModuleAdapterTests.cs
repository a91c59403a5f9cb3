using System.Runtime.Loader;
using Lumivark.BundleBuilder;
using Lumivark.Core.Tests.resources;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.hotupdate;

public class HotUpdateDLLLoadModuleAdapterTests : ResourceFixture
{
    private const string c_game = "Lumivark.SampleGame";

    internal static string ImagePath(int version) => Path.Combine(AppContext.BaseDirectory, "images", "v" + version, c_game + ".dll");

    private static bool GameLoaded => CodeRuntime.Images.Any(i =>
        i.Name == c_game && AssemblyLoadContext.GetLoadContext(i.Assembly) != AssemblyLoadContext.Default);

    private List<string> MetadataLines => LogTexts(LogLevel.Log).Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToList();

    /// <summary>Packages a "code" bundle with the list (unless null), metadata stand-ins a and b, and the game's image as "game".</summary>
    private void Package(string? list, int imageVersion = 1)
    {
        var files = new List<string> { "code/a.bytes", "code/b.bytes", "code/game.bytes" };
        WriteContent("code/a.bytes", [1, 2, 3]);
        WriteContent("code/b.bytes", [4, 5, 6]);
        WriteContent("code/game.bytes", File.ReadAllBytes(ImagePath(imageVersion)));
        if (list != null)
        {
            WriteContent("code/hotupdateaotdllrecord.txt", list);
            files.Add("code/hotupdateaotdllrecord.txt");
        }
        WriteContent("bundles.yaml", "bundles:\n  - name: code\n    files: [" + string.Join(", ", files) + "]\n");
        Build();
    }

    private void Boot(bool bundles, params string[] images)
    {
        var config = new ApplicationConfig { appMode = AppMode.Release, useAssetsBundle = bundles };
        config.allAppModuleSetting[nameof(ResourcesModuleAdapter)] = new ClassValue(new ResourcesModuleAdapter());
        config.allAppModuleSetting[nameof(HotUpdateDLLLoadModuleAdapter)] = new ClassValue(new HotUpdateDLLLoadModuleAdapter { needLoadDLLNames = images });
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
        StepUntil(() => LogTexts(LogLevel.Log).Contains("ApplicationModuleInit初始化完成"));
    }

    [Fact]
    public void Built_in_mode_reads_nothing_and_logs_nothing()
    {
        WriteResource("ResourcesManifest.txt", "");
        Boot(false, "game");

        Assert.Empty(MetadataLines);
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.False(GameLoaded);
    }

    [Fact]
    public void An_empty_list_and_no_image_names_load_nothing_and_log_nothing()
    {
        Package("[]");
        Boot(true);

        Assert.Empty(MetadataLines);
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.False(GameLoaded);
    }

    [Fact]
    public void The_listed_metadata_is_supplied_in_order_then_the_image_is_loaded_and_its_classes_are_found()
    {
        Package("[\"a\",\"b\"]");
        Boot(true, "game");

        Assert.Equal(["LoadMetadataForAOTAssembly:a. mode:Superset ret:Ok", "LoadMetadataForAOTAssembly:b. mode:Superset ret:Ok"], MetadataLines);
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.True(GameLoaded);
        Assert.Contains(ReflectionUtils.GetChildTypes(typeof(LibraryModuleBase), true), t => t.FullName == "Lumivark.SampleGame.SampleLibraryModule");
    }

    [Theory]
    [InlineData("[\"a\",\"missing\",\"b\"]", "加载程序集资源失败:missing", 1)]
    [InlineData(null, "加载dll补充元数据配置失败:HotUpdateAOTDLLRecord", 0)]
    public void A_missing_asset_ends_the_step_with_its_name_and_no_image_is_loaded(string? list, string error, int lines)
    {
        Package(list);
        Boot(true, "game");

        Assert.Equal(lines, MetadataLines.Count);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains(error, StringComparison.Ordinal));
        Assert.False(GameLoaded);
    }

    [Fact]
    public void A_missing_image_name_raises_its_name()
    {
        Package("[]");
        Boot(true, "nogame");

        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("加载程序集资源失败:nogame", StringComparison.Ordinal));
        Assert.False(GameLoaded);
    }

    /// <summary>The bundle holding the image is changed on disk after it was packaged or downloaded.</summary>
    [Theory]
    [InlineData(false, "none")]
    [InlineData(false, "flipped")]
    [InlineData(false, "rebuilt")]
    [InlineData(true, "none")]
    [InlineData(true, "flipped")]
    [InlineData(true, "rebuilt")]
    [InlineData(true, "rebuilt-recorded")]
    public void An_image_is_loaded_only_from_a_bundle_that_matches_its_signed_hash(bool hotUpdated, string change)
    {
        Package("[]");
        var path = PathOf("code");
        if (hotUpdated)
        {
            var hot = Path.Combine(PathTool.GetHotupdateAssetsBundlePersistentPath(), "code.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(hot)!);
            File.Copy(path, hot);
            var record = new RecordHotUpdateDatas();
            record.AddFileData("code.ab", UpdateResourcesUtils.ConvertToHash128(File.ReadAllBytes(hot)));
            Assert.True(RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record));
            path = hot;
        }
        if (change == "flipped")
        {
            var bytes = File.ReadAllBytes(path);
            bytes[^1] ^= 0xff;
            File.WriteAllBytes(path, bytes);
        }
        else if (change.StartsWith("rebuilt", StringComparison.Ordinal))
        {
            // A well-formed bundle with its own valid digest, holding another image.
            var other = Path.Combine(Root, "other");
            Directory.CreateDirectory(Path.Combine(other, "code"));
            File.WriteAllBytes(Path.Combine(other, "code", "game.bytes"), File.ReadAllBytes(ImagePath(2)));
            File.WriteAllText(Path.Combine(other, "code", "hotupdateaotdllrecord.txt"), "[]");
            File.WriteAllText(Path.Combine(other, "bundles.yaml"), "bundles:\n  - name: code\n    files: [code/game.bytes, code/hotupdateaotdllrecord.txt]\n");
            BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = other, BundleOutput = Path.Combine(other, "out") });
            File.Copy(Path.Combine(other, "out", "code.ab"), path, true);
            if (change == "rebuilt-recorded")
            {
                // The record edited to the swapped file's hash: the signed manifest still decides.
                var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas()!;
                record.AddFileData("code.ab", UpdateResourcesUtils.ConvertToHash128(File.ReadAllBytes(path)));
                Assert.True(RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record));
            }
        }
        Boot(true, "game");

        Assert.Equal(change == "none", GameLoaded);
        if (change != "none")
        {
            Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("does not match the hash of " + (hotUpdated ? "the signed manifest in force" : "the package's manifest"), StringComparison.Ordinal));
        }
    }
}
