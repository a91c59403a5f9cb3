/*
 * Exercises how a configuration controller turns a load type and a path into text, and that text
 * into a configuration object. The LoadText tests place an asset or a file and compare the
 * returned string, where a missing source gives empty text and not an exception. The
 * LoadRuntimeConfig tests write a controller file under Root and read an entry by its key.
 * HeroConfigController keeps its path and load type in static fields, so they are reset before and
 * after each test.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.config;

public class GameConfigDataControllerBaseTests : CoreFixture
{
    private readonly HeroConfigController m_controller = new();

    public GameConfigDataControllerBaseTests()
    {
        HeroConfigController.ResetFixture();
        UseFixtureTypes(typeof(HeroConfig));
    }

    public override void Dispose()
    {
        HeroConfigController.ResetFixture();
        base.Dispose();
    }

    /// <summary>
    /// The asset name is what follows the first "Resources/", without its extension:
    /// "A/Resources/B/Resources/C.txt" becomes "B/Resources/C", and
    /// "Assets/Game/Resources/Sub/Hero.yaml" becomes "Sub/Hero".
    /// </summary>
    [Theory]
    // load path, resource file holding "hit" (relative to the resource folder)
    [InlineData("Assets/ApplicationConfig/GameConfigs/Resources/ConfigScheme_SDKProperties.txt", "ConfigScheme_SDKProperties.txt")]
    [InlineData("Assets/Game/Resources/Sub/Hero.yaml", "Sub/Hero.txt")]
    [InlineData("A/Resources/B/Resources/C.txt", "B/Resources/C.txt")]
    [InlineData("Hero", "Hero.txt")]
    // Without "Resources/" the path is used unchanged, extension included.
    [InlineData("Hero.txt", "Hero.txt.txt")]
    [InlineData("Sub/Hero", "Sub/Hero.txt")]
    public void Resource_local_paths_name_the_built_in_asset(string loadPath, string resourceFile)
    {
        WriteResource(resourceFile, "hit");
        Assert.Equal("hit", m_controller.LoadText(GameConfigLoadType.ResourceLocal, loadPath));
    }

    /// <summary>
    /// "Hero.txt" keeps its extension and so asks for Hero.txt.txt; lower-case "resources/" is not
    /// recognised as the folder; the third row names an asset that does not exist; the last tries
    /// to climb out with "..".
    /// </summary>
    [Theory]
    [InlineData("Hero.txt", "Hero.txt")]
    [InlineData("assets/resources/Hero.txt", "Hero.txt")]
    [InlineData("Assets/Resources/Hero.txt", "Other.txt")]
    [InlineData("Assets/Resources/../../Hero.txt", "Hero.txt")]
    public void Resource_local_paths_that_name_no_asset_give_empty_text(string loadPath, string resourceFile)
    {
        WriteResource(resourceFile, "hit");
        // Differs from "hit", so a path that reached this file would return "outside" and fail the
        // check.
        File.WriteAllText(Path.Combine(Root, "Hero.txt"), "outside");
        Assert.Equal("", m_controller.LoadText(GameConfigLoadType.ResourceLocal, loadPath));
    }

    [Fact]
    public void An_empty_asset_gives_empty_text()
    {
        WriteResource("Hero.txt", "");
        Assert.Equal("", m_controller.LoadText(GameConfigLoadType.ResourceLocal, "Resources/Hero.txt"));
    }

    [Fact]
    public void File_loads_read_the_file_or_give_empty_text()
    {
        var path = Path.Combine(Root, "hero.txt");
        Assert.Equal("", m_controller.LoadText(GameConfigLoadType.File, path));
        File.WriteAllText(path, "a: 1\n");
        Assert.Equal("a: 1\n", m_controller.LoadText(GameConfigLoadType.File, path));
        // The file exists by now, so the empty text comes from the undefined load type 7.
        Assert.Equal("", m_controller.LoadText((GameConfigLoadType)7, path));
    }

    /// <summary>
    /// The folder and the extension are both dropped before asking, and a null answer becomes empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Assets/Configs/Resources/Hero.txt", "Hero", "x: 1", "x: 1")]
    [InlineData("Hero", "Hero", null, "")]
    [InlineData("Configs/Hero.yaml", "Hero", "", "")]
    public void Resource_facade_loads_ask_for_the_file_name_without_extension(string loadPath, string asked, string? text, string expected)
    {
        var names = new List<string>();
        ConfigResourceSource.Use(_ => true, name =>
        {
            names.Add(name);
            return text;
        });

        Assert.Equal(expected, m_controller.LoadText(GameConfigLoadType.ResouceManager, loadPath));
        // Also fixes the number of requests: one per load.
        Assert.Equal([asked], names);
    }

    [Fact]
    public void Each_runtime_load_reads_the_file_again()
    {
        var path = Path.Combine(Root, "hero.txt");
        HeroConfigController.s_savePath = path;
        File.WriteAllText(path, ConfigText.ControllerFile(("Release", new HeroConfig { speed = 3, name = "a" })));
        var first = (HeroConfig)m_controller.LoadRuntimeConfig("Release")!;

        // The same controller reads the same path again. The speed of 4 can only come from the new
        // text, so nothing is kept from the first load.
        File.WriteAllText(path, ConfigText.ControllerFile(("Release", new HeroConfig { speed = 4 })));
        var second = (HeroConfig)m_controller.LoadRuntimeConfig("Release")!;

        Assert.Equal((3, "a"), (first.speed, first.name));
        Assert.Equal(4, second.speed);
    }

    [Fact]
    public void A_controller_without_a_configuration_class_logs_and_builds_the_stored_class()
    {
        var path = Path.Combine(Root, "any.txt");
        File.WriteAllText(path, ConfigText.ControllerFile(("Release", new HeroConfig { speed = 7 })));
        var controller = new UntypedController(path);

        // Without a declared class there is nothing to compare the stored class with, so the class
        // named in the file is built. The missing declaration is logged as one error and does not
        // stop the load.
        Assert.Equal(7, Assert.IsType<HeroConfig>(controller.LoadRuntimeConfig("Release")).speed);
        Assert.Equal(["ConfigClassType==null 请定义加载的配置的Class类型 ！"], LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Returns null for ConfigClassType and otherwise behaves as an ordinary file controller. The
    /// path comes in through the constructor, so no static state is involved.
    /// </summary>
    private sealed class UntypedController(string path) : GameConfigDataControllerBase
    {
        public override string ShowEditorName => "";
        public override string ShowEditorDescription => "";
        public override GameConfigLoadType ConfigLoadType => GameConfigLoadType.File;
        public override string SavePath => path;
        public override Type? ConfigClassType => null;
    }
}
