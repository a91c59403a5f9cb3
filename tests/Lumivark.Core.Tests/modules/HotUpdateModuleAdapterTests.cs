using Lumivark.Engine.Code;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;

namespace Lumivark.Core.Tests.hotupdate;

public class HotUpdateModuleAdapterTests : HotUpdateFixture
{
    private const string c_window = """
        objects:
          - name: HotUpdateWindow
            components:
              - type: Lumivark.Engine.Gui.Widgets.CanvasWidget
              - type: HotUpdateCanvasWindowBase
                fields: { Slider_Progress: "@Slider", Panel_Dialog: "@Dialog", Text_DialogContent: "@Dialog/Content", Button_Retry: "@Dialog/Retry" }
            children:
              - name: Slider
                components: [ { type: Lumivark.Engine.Gui.Widgets.SliderWidget } ]
              - name: Dialog
                components: [ { type: Lumivark.Engine.Gui.Widgets.PanelWidget } ]
                children:
                  - name: Content
                    components: [ { type: Lumivark.Engine.Gui.Widgets.TextWidget } ]
                  - name: Retry
                    components: [ { type: Lumivark.Engine.Gui.Widgets.ButtonWidget } ]
        """;

    private static readonly Dictionary<string, string> s_old = new() { ["a"] = "a1" };
    private static readonly Dictionary<string, string> s_new = new() { ["a"] = "a2" };

    public HotUpdateModuleAdapterTests()
    {
        CodeRuntime.Add(new CodeImage(typeof(CanvasWidget).Assembly));
        WriteResource("HotUpdateWindow.template", c_window);
    }

    private HotUpdateModuleAdapter Module() => new() { openHotUpdate = true, getHotUpdateURl = Server.BaseUrl };

    private bool BootEnded => LogTexts(LogLevel.Log).Contains("ApplicationModuleInit初始化完成");

    private HotUpdateCanvasWindowBase? Window => SceneObject.FindFirst<HotUpdateCanvasWindowBase>(true);

    private async Task BootWithUpdate(AppMode mode, HotUpdateModuleAdapter? module = null)
    {
        BuildPackage((2, 5), s_old);
        BuildServer((2, 6), s_new);
        Boot(mode, module ?? Module());
        await StepUntil(() => BootEnded || Window?.Panel_Dialog?.IsActiveSelf == true);
    }

    [Fact]
    public async Task A_release_boot_asks_with_the_exact_request_updates_and_destroys_the_window_at_the_end()
    {
        AppInfo.Platform = "Android";
        await BootWithUpdate(AppMode.Release);

        Assert.True(BootEnded);
        var json = "{\"appMode\":\"Release\",\"channel\":\"Android_defaultChannel\",\"platform\":\"Android\",\"clientVersion\":\"" + AppInfo.Version + "\"}";
        Assert.Equal(json, Server.DiscoveryQueries.Single());
        Assert.Equal(Server.BaseUrl + "/GetHotUpdatePath?" + json, Module().DiscoveryUrl());
        Assert.Contains("去服务器获取热更新地址:" + Server.BaseUrl + "/GetHotUpdatePath", LogTexts(LogLevel.Log));
        Assert.DoesNotContain(Logs, l => l.Message.Contains("\"appMode\"", StringComparison.Ordinal));
        Assert.Contains("热更新完成", LogTexts(LogLevel.Log));
        Assert.True(File.Exists(Path.Combine(HotRoot, "a.ab")));
        Assert.Contains("摧毁热更新界面:HotUpdateWindow", LogTexts(LogLevel.Log));
        Frames(1);
        Assert.Null(Window);
        Assert.Equal(AppInfo.Version + ".2.5", SystemInfoManager.Version);
    }

    [Fact]
    public async Task QA_with_only_a_develop_path_shows_no_hot_update_url_and_fetches_no_file()
    {
        await RestartServer(null, "{base}/files");
        await BootWithUpdate(AppMode.QA);

        Assert.False(BootEnded);
        Assert.Equal("No Hot Update URL", Window!.Text_DialogContent!.text);
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith(HotUpdateServerSettings.FilesPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Developing_uses_the_develop_path()
    {
        await RestartServer("{base}/nowhere", "{base}/files");
        await BootWithUpdate(AppMode.Developing);

        Assert.True(BootEnded);
        Assert.Contains("使用测试热更新地址：" + Server.BaseUrl + "/files", LogTexts(LogLevel.Log));
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith("/nowhere", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(HotRoot, "a.ab")));
    }

    [Fact]
    public async Task A_failed_update_shows_the_dialog_and_retry_asks_the_address_service_again()
    {
        Server.SetFault(AppInfo.Version + "/a.ab", new FileFault(FileFaultKind.ServerError, Times: 1));
        await BootWithUpdate(AppMode.Release);

        var window = Window!;
        Assert.Equal("UpdateFail", window.Text_DialogContent!.text);
        Assert.Equal(0f, window.Slider_Progress!.value);
        Assert.Single(Server.DiscoveryQueries);

        window.Button_Retry!.Press();
        await StepUntil(() => BootEnded);

        Assert.Contains("热更新重试！", LogTexts(LogLevel.Log));
        Assert.Equal(2, Server.DiscoveryQueries.Count);
        Assert.True(File.Exists(Path.Combine(HotRoot, "a.ab")));
    }

    [Fact]
    public async Task An_unreachable_address_service_shows_its_error_in_the_dialog()
    {
        var module = Module();
        module.getHotUpdateURl = "http://127.0.0.1:1";
        await BootWithUpdate(AppMode.Release, module);
        Assert.StartsWith("ConnectionError : ", Window!.Text_DialogContent!.text);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("通过URL{http://127.0.0.1:1/GetHotUpdatePath}获取热更新地址失败：", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("off")]
    [InlineData("no address")]
    [InlineData("no window component")]
    [InlineData("no template")]
    public async Task Without_switch_address_or_window_the_boot_goes_on_with_local_content(string setup)
    {
        var module = Module();
        switch (setup)
        {
            case "off":
                module.openHotUpdate = false;
                break;
            case "no address":
                module.getHotUpdateURl = "";
                break;
            case "no window component":
                WriteResource("HotUpdateWindow.template", "objects:\n  - name: HotUpdateWindow\n");
                break;
            default:
                module.hotUpdateUI_TemplateName = "Missing";
                break;
        }
        await BootWithUpdate(AppMode.Release, module);

        Assert.True(BootEnded);
        Assert.Empty(Server.Requests);
        Assert.Contains("热更新资源检查/清理", LogTexts(LogLevel.Log));
        var expected = setup switch
        {
            "off" => "热更新状态：False URL:" + Server.BaseUrl,
            "no address" => "热更新地址为空",
            _ => "热更新界面加载失败:" + module.hotUpdateUI_TemplateName,
        };
        Assert.Contains(Logs, l => l.Message.StartsWith(expected, StringComparison.Ordinal));
        Assert.Null(Window);
    }
}
