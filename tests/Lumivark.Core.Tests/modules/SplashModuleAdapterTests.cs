using System.Collections;
using Lumivark.Core.Tests.core.config;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.Core.Tests.hotupdate;

public class SplashModuleAdapterTests : CoreFixture
{
    /// <summary>A window that records its opening, stays one frame and removes itself.</summary>
    public sealed class RecordingSplash : SplashCanvasWindowBase
    {
        public static readonly List<string> Opened = new();

        public override void OnOpen() => Opened.Add(SceneObject.Name);

        public override IEnumerator OnAsyncProgress()
        {
            yield return null;
            EngineObject.Destroy(SceneObject);
        }
    }

    private const string c_splashType = "Lumivark.Core.Tests.hotupdate.SplashModuleAdapterTests+RecordingSplash";

    public SplashModuleAdapterTests()
    {
        RecordingSplash.Opened.Clear();
        UseFixtureTypes(typeof(RecordingSplash));
        Lumivark.Engine.Code.CodeRuntime.Add(new Lumivark.Engine.Code.CodeImage(typeof(CanvasWidget).Assembly));
    }

    private void WriteTemplate(string name, string? component) => WriteResource(name + ".template",
        "objects:\n  - name: " + name + "\n" + (component == null ? "" : "    components:\n      - type: " + component + "\n"));

    private void WriteSplashWindowTemplate(bool withImage) => WriteResource("Splash.template", withImage
        ? """
          objects:
            - name: Splash
              components:
                - type: Lumivark.Engine.Gui.Widgets.CanvasWidget
                - type: SplashWindow
                  fields: { m_SplashImage: "@Image" }
              children:
                - name: Image
                  components:
                    - type: Lumivark.Engine.Gui.Widgets.ImageWidget
                      fields: { width: 1920, height: 1080, color: { r: 0, g: 0, b: 0, a: 0 } }
          """
        : """
          objects:
            - name: Splash
              components:
                - type: Lumivark.Engine.Gui.Widgets.CanvasWidget
                - type: SplashWindow
          """);

    private void Boot(string[] configured, string? property = null, params string[] otherModules)
    {
        var properties = property == null ? ConfigText.Properties() : ConfigText.Properties(("splashTemplateNames", property));
        WriteResource("ConfigManagementSchemesData.txt", ConfigText.SchemeTable(("Main", [(nameof(GameConfigSDKPropertiesController), "Release")])));
        WriteResource("ConfigScheme_SDKProperties.txt", ConfigText.ControllerFile(("Release", properties)));
        var config = new ApplicationConfig { appMode = AppMode.Release, useConfigSchemeName = "Main" };
        config.allAppModuleSetting[nameof(SplashModuleAdapter)] = new ClassValue(new SplashModuleAdapter { splashTemplateNameArray = configured });
        foreach (var m in otherModules)
        {
            config.allAppModuleSetting[m] = new ClassValue(ReflectionUtils.CreateDefultInstance(ReflectionUtils.GetTypeByTypeFullName("Lumivark.Core." + m)!)!);
        }
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
    }

    private bool SplashEnded => LogTexts(LogLevel.Log).Contains("结束异步初始化：SplashModuleAdapter");

    private void StepUntilSplashEnded()
    {
        for (var i = 0; i < 20 && !SplashEnded; i++)
        {
            Frames(1);
        }
        Assert.True(SplashEnded);
    }

    [Theory]
    [InlineData(new string[0], null, new string[0], null)]
    [InlineData(new[] { "C" }, "A|B", new[] { "A(Clone)", "B(Clone)" }, null)]
    [InlineData(new[] { "A", "Missing", "B" }, null, new[] { "A(Clone)" }, "Splash界面加载失败:Missing")]
    [InlineData(new[] { "A", "Bare", "B" }, null, new[] { "A(Clone)" }, "Splash界面加载失败:Bare")]
    public void The_windows_are_shown_in_order_and_a_missing_one_ends_the_sequence(string[] configured, string? property, string[] shown, string? error)
    {
        foreach (var name in new[] { "A", "B", "C" })
        {
            WriteTemplate(name, c_splashType);
        }
        WriteTemplate("Bare", null);
        Boot(configured, property);
        StepUntilSplashEnded();
        Frames(1);

        Assert.Equal(shown, RecordingSplash.Opened);
        Assert.Equal(error == null ? [] : [error], LogTexts(LogLevel.Error).Select(e => e.Split(" (")[0]));
        // The boot goes on, and no window is left behind.
        Assert.Contains("CoreModuleBase 异步初始化完成", LogTexts(LogLevel.Log));
        Assert.Empty(SceneObject.FindAll<SplashCanvasWindowBase>(true));
        Assert.Null(SceneObject.Find("Bare(Clone)"));
    }

    [Fact]
    public void A_template_without_a_splash_window_logs_the_failure_line_alone_and_its_reason_apart()
    {
        WriteTemplate("Bare", null);
        Boot(["Bare"]);
        StepUntilSplashEnded();

        Assert.Equal(["Splash界面加载失败:Bare"], LogTexts(LogLevel.Error));
        Assert.Contains(LogTexts(LogLevel.Warning), w => w.Contains("SplashCanvasWindowBase", StringComparison.Ordinal));
    }

    [Fact]
    public void The_splash_image_is_shown_over_its_whole_size_for_two_seconds_then_the_window_goes()
    {
        WriteSplashWindowTemplate(withImage: true);
        var image = Path.Combine(Folders.StreamingAssets, "res", "SplashImage.png");
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, TestImages.Png(8, 4));
        Boot(["Splash"]);
        for (var i = 0; i < 5 && !LogTexts(LogLevel.Log).Contains("闪屏加载成功"); i++)
        {
            Frames(1, 0.1);
        }

        var window = SceneObject.Find("Splash(Clone)")!.FindComponent<SplashWindow>()!;
        var widget = window.m_SplashImage!;
        Assert.Equal(new Lumivark.Engine.Gui.Rect(0, 0, 8, 4), widget.sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), widget.sprite.Pivot);
        Assert.Equal(new WidgetColor(1, 1, 1, 1), widget.color);
        Assert.Single(LogTexts(LogLevel.Log), "闪屏加载成功");
        Frames(19, 0.1);
        Assert.False(window.IsDestroyed);
        Assert.False(SplashEnded);
        Frames(2, 0.1);
        Assert.True(window.IsDestroyed);
        Assert.True(SplashEnded);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_image_the_window_goes_in_the_frame_the_download_fails(bool undecodable)
    {
        WriteSplashWindowTemplate(withImage: true);
        if (undecodable)
        {
            var image = Path.Combine(Folders.StreamingAssets, "res", "SplashImage.png");
            Directory.CreateDirectory(Path.GetDirectoryName(image)!);
            File.WriteAllBytes(image, [1, 2, 3, 4]);
        }
        Boot(["Splash"]);
        for (var i = 0; i < 5 && !LogTexts(LogLevel.Log).Contains("没有获取到闪屏资源"); i++)
        {
            Frames(1);
        }

        Assert.Single(LogTexts(LogLevel.Log), "没有获取到闪屏资源");
        Assert.Null(SceneObject.Find("Splash(Clone)"));
        Assert.True(SplashEnded);
        Assert.DoesNotContain("闪屏加载成功", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void A_splash_window_without_its_image_widget_says_so_and_does_not_wait()
    {
        WriteSplashWindowTemplate(withImage: false);
        var image = Path.Combine(Folders.StreamingAssets, "res", "SplashImage.png");
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, TestImages.Png(2, 2));
        Boot(["Splash"]);
        Frames(3);

        Assert.Equal(["SplashWindow m_SplashImage == null !"], LogTexts(LogLevel.Error));
        Assert.Null(SceneObject.Find("Splash(Clone)"));
        Assert.True(SplashEnded);
    }

    [Fact]
    public void The_five_core_modules_initialise_as_logging_splash_hot_update_resources_code_images()
    {
        Boot([], null, nameof(HotUpdateDLLLoadModuleAdapter), nameof(ResourcesModuleAdapter), nameof(HotUpdateModuleAdapter), nameof(LogModuleAdapter));
        WriteResource("ResourcesManifest.txt", "");
        StepUntilSplashEnded();
        Frames(3);

        var order = LogTexts(LogLevel.Log).Where(l => l.StartsWith("初始化：", StringComparison.Ordinal)).Select(l => l["初始化：".Length..]).ToArray();
        Assert.Equal([nameof(LogModuleAdapter), nameof(SplashModuleAdapter), nameof(HotUpdateModuleAdapter), nameof(ResourcesModuleAdapter), nameof(HotUpdateDLLLoadModuleAdapter)], order);
    }
}
