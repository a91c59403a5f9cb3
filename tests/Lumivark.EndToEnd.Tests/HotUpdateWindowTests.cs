/*
 * Boots the framework in a real window against a local update server and checks the hot-update
 * window while one bundle is stalled. The test builds an old release into the streaming assets and
 * a new one into the server's folder, both signed with one key, then writes the configuration
 * files that the boot reads under the temporary root. A scene holding only ApplicationManager
 * starts the run on the window's thread, which steps frames until the slider passes 0.4 and
 * returns a screenshot with the percentage text. The framework keeps its state in statics, so
 * ResetFramework runs before and after the test.
 */
using System.Security.Cryptography;
using Lumivark.BundleBuilder;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;
using Lumivark.UpdateServer;

namespace Lumivark.EndToEnd.Tests;

/// <summary>The package's hot-update window in a real window, while a download of the update is held by the server.</summary>
public sealed class HotUpdateWindowTests : IAsyncLifetime
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-hotupdate-window-").FullName;
    private HotUpdateServer m_server = null!;

    public async Task InitializeAsync()
    {
        // Another test of this assembly may have booted in this process before.
        ResetFramework();
        // The server starts on a folder that the test fills later, when it builds the new release
        // into it.
        m_server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = Path.Combine(m_root, "server") });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its root lies inside the folder deleted below.
        await m_server.DisposeAsync();
        ResetFramework();
        Directory.Delete(m_root, true);
    }

    private static void ResetFramework()
    {
        ApplicationManager.ResetStatics();
        LogManager.Reset();
        GameConfigManagementManager.Reset();
        ApplicationInfoCollecter.Reset();
        SystemInfoManager.Reset();
        NativePropertiesController.Reset();
        IniConfigToolManager.Reset();
        ObjectConfigManager.Reset();
        ApplicationStatusManager.Reset();
        CameraFade.Reset();
        BehaviourManager.Reset();
        StaticResets.ResetAll();
        StaticResets.ResetAll();
    }

    /// <summary>
    /// Builds one signed release of four bundles, b0 to b3, with one text file each. The small
    /// number goes into the version bundle and also names the content folder, so the two releases
    /// keep separate sources (content0 and content1).
    /// </summary>
    private void Build(string output, int small, string text, ECDsa key)
    {
        var content = Path.Combine(m_root, "content" + small);
        Directory.CreateDirectory(Path.Combine(content, "texts"));
        var yaml = "bundles:\n";
        for (var i = 0; i < 4; i++)
        {
            // The text differs between the releases ("old0" against "new0"), so no bundle of the
            // new one has the same content as its packaged counterpart.
            File.WriteAllText(Path.Combine(content, "texts", $"t{i}.txt"), text + i);
            yaml += $"  - name: b{i}\n    files: [texts/t{i}.txt]\n";
        }
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), yaml);
        using var signing = new SigningExtension(key.ExportPkcs8PrivateKeyPem());
        BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            BundleOutput = output,
            Extensions = { new VersionBundleExtension(1, small), signing },
        });
    }

    [Fact]
    public void The_progress_bar_and_its_percentage_show_while_bundles_download()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        Folders.UseRoot(m_root);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // One key pair has to serve both builds and the public key file written below; a public
        // key from another pair would not match the signatures.
        Build(Folders.StreamingAssets, 0, "old", key);
        Build(Path.Combine(m_root, "server", AppInfo.Version), 1, "new", key);
        // The third of five listed bundles is held, so the window stays at 0.2 + 0.8 × 2/6.
        m_server.SetFault(AppInfo.Version + "/b2.ab", new FileFault(FileFaultKind.Stall));

        Directory.CreateDirectory(Folders.Resources);
        File.WriteAllText(Path.Combine(Folders.Resources, HotUpdateManager.c_PublicKeyAssetName + ".txt"), key.ExportSubjectPublicKeyInfoPem());
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Package", "Resources", "HotUpdateWindow.template"), Path.Combine(Folders.Resources, "HotUpdateWindow.template"));
        // The scheme name "Main" must equal the name of the scheme stored further down.
        var config = new ApplicationConfig { appMode = AppMode.Release, useAssetsBundle = true, buildTime = 1, useConfigSchemeName = "Main" };
        config.allAppModuleSetting[nameof(HotUpdateModuleAdapter)] =
            new ClassValue(new HotUpdateModuleAdapter { openHotUpdate = true, getHotUpdateURl = m_server.BaseUrl });
        File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), YamlUtils.ToYaml(config)!);
        // A scheme whose channel properties are empty: the channel is the default one.
        var schemes = new ConfigManagementData();
        var scheme = new ConfigManagementSchemeData("Main");
        // "Release" is the key under which the SDK properties are written to
        // ConfigScheme_SDKProperties.txt below; the two must agree.
        scheme.configNameSchemes[nameof(GameConfigSDKPropertiesController)] = "Release";
        schemes.allSchemeDatas["Main"] = scheme;
        File.WriteAllText(Path.Combine(Folders.Resources, "ConfigManagementSchemesData.txt"), YamlUtils.ToYaml(schemes)!);
        File.WriteAllText(Path.Combine(Folders.Resources, "ConfigScheme_SDKProperties.txt"),
            YamlUtils.ToYaml(new Dictionary<string, ClassValue?> { ["Release"] = new ClassValue(new GameConfigSDKPropertiesData()) })!);
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly), new CodeImage(typeof(CanvasWidget).Assembly));

        var logs = new List<string>();
        EngineLog.MessageReceivedThreaded += (m, _, level) =>
        {
            // Messages can arrive on several threads, and List is not safe for concurrent writes.
            lock (logs)
            {
                logs.Add(level + " " + m);
            }
        };
        // The backend is created, stepped, captured and disposed inside this one delegate, so it
        // stays on a single thread. Only the screenshot and the text leave it.
        var (shot, percent) = WindowThread.Run(() =>
        {
            using var backend = new RaylibBackend("Lumivark hot update", 640, 360);
            var driver = new FrameDriver(backend);
            Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
            SliderWidget? slider = null;
            // A guard of frames, not of time: the held download keeps the window at one progress.
            for (var i = 0; i < 1500 && !(slider is { Visible: true, value: > 0.4f }); i++)
            {
                driver.Step();
                slider = SceneObject.FindFirst<SliderWidget>();
            }
            // The slider was read after its frame had been drawn, so one more frame is needed for
            // the screenshot to show that value.
            driver.Step();
            var capture = backend.CaptureScreen();
            var text = SceneObject.Find("Percent")?.FindComponent<TextWidget>()?.text;
            driver.Quit();
            return (capture, text);
        });

        // A missing Percent object gives null and fails here too, with the last 25 log messages to
        // explain it.
        Assert.True("Updating 46.67%" == percent?.Replace("正在更新资源", "Updating", StringComparison.Ordinal),
            percent + "\n" + string.Join("\n", logs.TakeLast(25)));
        // The bar: 800 of 1280 reference pixels at y 600..624, scaled to 640x360; its fill is green up to 46.67 %.
        int green = 0, track = 0;
        var y = (int)(612 * 0.5f);
        // The bar's reference span of 240 to 1040 halves to 120 to 520, which is 400 pixels. At
        // 46.67 % about 187 should be green and 213 track; the ranges below leave room for edge
        // pixels that match neither colour.
        for (var x = 120; x < 520; x++)
        {
            var c = shot.GetPixel(x, y);
            if (c.G > 0.55f && c.R < 0.35f)
            {
                green++;
            }
            else if (Math.Abs(c.R - 0.2f) < 0.08f && Math.Abs(c.G - 0.2f) < 0.08f)
            {
                track++;
            }
        }
        Assert.InRange(green, 170, 205);
        Assert.InRange(track, 195, 230);
    }
}
