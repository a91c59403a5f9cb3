/*
 * Boots ApplicationManager on a headless host and checks the order of module start-up, frame
 * calls, application modes and shutdown. A test normally calls Package to choose the code list and
 * write the configuration, then LoadBootScene, then Frames to let the boot advance. The fixture
 * modules append to the static BootTrace.Calls, which the tests compare with the expected
 * sequence. Listeners can be added before the boot scene loads because the events are static.
 */
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.app;

public class ApplicationManagerTests : CoreFixture
{
    /// <summary>
    /// The order here is the discovery order that some tests expect, and it deliberately differs
    /// from the init indexes. TracedCore is abstract and never shows up as a module.
    /// </summary>
    private static readonly Type[] s_modules =
    [
        typeof(TracedCore), typeof(FxDll), typeof(FxRes), typeof(FxResChild), typeof(FxSplash), typeof(FxHot),
        typeof(FxLog), typeof(FxCoreNoIndex), typeof(FxUnconfigured), typeof(FxLogicLate), typeof(FxLogicFirst),
        typeof(FxLibrary),
    ];

    /// <summary>
    /// These fixture fields are static and outlive a test instance, so each test clears them before
    /// it starts.
    /// </summary>
    public ApplicationManagerTests()
    {
        BootTrace.Calls.Clear();
        FxDevInit.Last = null;
        FxDevInitSecond.Created = false;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Cleared after the base teardown, so that anything recorded during it is dropped as well.
        BootTrace.Calls.Clear();
    }

    /// <summary>
    /// Must run before LoadBootScene, since the boot reads both the code list and the file written
    /// here. FxUnconfigured is in the code list but gets no setting, which is how the boot test
    /// shows that such a module is left out.
    /// </summary>
    private void Package(AppMode mode, params Type[] extraTypes)
    {
        UseFixtureTypes(s_modules.Concat(extraTypes).ToArray());
        var config = new ApplicationConfig { appMode = mode, buildTime = 42, m_quickLunch = false, recordInput = true };
        foreach (var t in new[] { typeof(FxDll), typeof(FxRes), typeof(FxResChild), typeof(FxSplash), typeof(FxHot), typeof(FxLog), typeof(FxCoreNoIndex), typeof(FxLogicLate), typeof(FxLogicFirst) })
        {
            config.allAppModuleSetting[t.Name] = new ClassValue(Activator.CreateInstance(t)!);
        }
        // Set apart from the loop because it carries a non-default value: seeing level 7 in the
        // trace proves that the settings were read back from the YAML.
        config.allAppModuleSetting[nameof(FxLibrary)] = new ClassValue(new FxLibrary { level = 7 });
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
    }

    [Fact]
    public void Boot_runs_core_async_then_sync_init_in_index_order_then_library_and_logic()
    {
        Package(AppMode.Release);
        var ends = 0;
        ApplicationManager.OnApplicationLaunchEvent.AddListener(() => BootTrace.Calls.Add("launch"));
        ApplicationManager.OnApplicationModuleInitEndEvent.AddListener(() => ends++);
        List<AppModuleBase>? before = null;
        ApplicationManager.OnBeforeApplicationModuleInitEvent.AddListener(list => before = list.ToList());
        LoadBootScene();

        // Each core module yields once in its asynchronous init, so the boot spans several frames;
        // 12 are enough for all of it.
        Frames(12);

        // Sorted by index: FxLog 100, FxSplash and FxHot 110, FxRes and FxResChild 120, FxDll 130,
        // then the one without an index. Equal indexes keep discovery order. The async and end
        // entries come in pairs, so one module finishes before the next begins.
        var order = new[] { "FxLog", "FxSplash", "FxHot", "FxRes", "FxResChild", "FxDll", "FxCoreNoIndex" };
        var asyncCalls = BootTrace.Calls.Where(c => c.StartsWith("async", StringComparison.Ordinal)).ToList();
        Assert.Equal(order.SelectMany(n => new[] { "async " + n, "async end " + n }), asyncCalls);
        var inits = BootTrace.Calls.Where(c => c.StartsWith("init", StringComparison.Ordinal)).ToList();
        // FxLogicFirst has index 1 and runs before FxLogicLate, but its init throws before
        // recording anything. That it is missing here while FxLogicLate is present shows that the
        // failure does not stop the remaining modules.
        Assert.Equal(order.Select(n => "init " + n).Concat(["init FxLibrary 7", "init FxLogicLate"]), inits);
        Assert.Equal("launch", BootTrace.Calls[0]);
        // The event passes the core modules only, still in discovery order.
        Assert.Equal(new[] { "FxDll", "FxRes", "FxResChild", "FxSplash", "FxHot", "FxLog", "FxCoreNoIndex" }, before!.Select(m => m.GetType().Name));
        Assert.Equal(1, ends);

        var texts = LogTexts(LogLevel.Log);
        string[] milestones =
        [
            "ApplicationManager Start Run...", "运行模式：Release", "使用AssetsBundle资源模式：False", "初始化AppModule",
            " GetGetChildType : AppModule", "开始异步初始化CoreModuleBase", "初始化：FxLog", "结束异步初始化：FxLog",
            "CoreModuleBase 异步初始化完成", "CoreModuleBase 同步初始化完成", "LibraryModuleBase 同步初始化开始",
            "LibraryModuleBase 同步初始化完成", "LogicModuleBase 同步初始化开始", "LogicModuleBase 同步初始化完成",
            "ApplicationModuleInit初始化完成",
        ];
        var positions = milestones.Select(m => texts.IndexOf(m)).ToList();
        // A missing text gives -1, which could pass the ordering check below if it came first, so
        // it is ruled out beforehand.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Single(LogTexts(LogLevel.Error), e => e.Contains("logic init fails", StringComparison.Ordinal));
        Assert.DoesNotContain(BootTrace.Calls, c => c.Contains("FxUnconfigured", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frame calls follow discovery order and ignore the init index, so FxLogicLate comes before
    /// FxLogicFirst. The latter is still updated although its init threw. The ten modules are seven
    /// core, one library and two logic.
    /// </summary>
    [Fact]
    public void Second_pass_modules_get_frame_calls_in_discovery_order()
    {
        Package(AppMode.Release);
        var app = LoadBootScene();
        Frames(12);
        BootTrace.Calls.Clear();
        Frames(1);
        Assert.Equal(
            new[] { "FxDll", "FxRes", "FxResChild", "FxSplash", "FxHot", "FxLog", "FxCoreNoIndex", "FxLibrary", "FxLogicLate", "FxLogicFirst" }
                .Select(n => "update " + n),
            BootTrace.Calls);
        Assert.Equal(10, app.Modules.Count);
    }

    /// <summary>
    /// In Developing mode the end event is left to the initializer. Only the first one discovered
    /// is started, and its arguments match the packaged m_quickLunch (false) and recordInput
    /// (true). Nothing limits the event to one raise, so two Finish calls give two.
    /// </summary>
    [Fact]
    public void Developing_waits_for_the_first_initializer_and_each_finish_raises_the_end_event()
    {
        Package(AppMode.Developing, typeof(FxDevInit), typeof(FxDevInitSecond));
        var ends = 0;
        ApplicationManager.OnApplicationModuleInitEndEvent.AddListener(() => ends++);
        LoadBootScene();
        Frames(12);
        Assert.Equal(0, ends);
        var init = Assert.IsType<FxDevInit>(FxDevInit.Last);
        Assert.Equal(new object[] { false, true }, init.Args);
        Assert.False(FxDevInitSecond.Created);
        Assert.Contains("开发者模式初始化模块：FxDevInit", LogTexts(LogLevel.Log));
        init.Finish();
        init.Finish();
        Assert.Equal(2, ends);
    }

    /// <summary>
    /// The modules still finish initialising, as the log shows; only the end event is missing,
    /// because nobody calls finish.
    /// </summary>
    [Fact]
    public void Developing_without_initializer_never_raises_the_end_event()
    {
        Package(AppMode.Developing);
        var ends = 0;
        ApplicationManager.OnApplicationModuleInitEndEvent.AddListener(() => ends++);
        LoadBootScene();
        Frames(12);
        Assert.Contains("ApplicationModuleInit初始化完成", LogTexts(LogLevel.Log));
        Assert.Equal(0, ends);
    }

    [Fact]
    public void The_mode_label_is_drawn_red_at_the_lower_right()
    {
        Package(AppMode.Developing);
        LoadBootScene();
        Frames(2);
        var label = Assert.Single(ImmediateGui.Recorded, c => c.Kind == GuiCallKind.Label && c.Text == "Developing");
        // The right edge lies at 1875 + 40 = 1915 and the bottom edge at 1045 + 35 = 1080.
        Assert.Equal(new Rect(1875, 1045, 40, 35), label.Rect);
        Assert.Equal(TextAnchor.LowerRight, label.Style!.Alignment);
        Assert.Equal(new Color(1, 0, 0, 1), label.Style.TextColor);
        Assert.Equal(26, label.Style.FontSize);
    }

    [Fact]
    public void Release_draws_no_mode_label()
    {
        Package(AppMode.Release);
        LoadBootScene();
        Frames(2);
        Assert.DoesNotContain(ImmediateGui.Recorded, c => c.Kind == GuiCallKind.Label);
    }

    /// <summary>
    /// Enum parsing in .NET would accept numbers, surrounding spaces and comma-separated names, so
    /// these rows pin a stricter match on the exact name. A refused value leaves the configured
    /// Release in force and is quoted in an error.
    /// </summary>
    [Theory]
    [InlineData("QA", AppMode.QA, false)]
    [InlineData("Developing", AppMode.Developing, false)]
    [InlineData("qa", AppMode.Release, true)]
    [InlineData("2", AppMode.Release, true)]
    [InlineData(" QA", AppMode.Release, true)]
    [InlineData("Developing, QA", AppMode.Release, true)]
    [InlineData("5", AppMode.Release, true)]
    public void The_stored_mode_replaces_the_configured_one_only_by_exact_name(string stored, AppMode expected, bool logsError)
    {
        Package(AppMode.Release);
        Preferences.SetString("AppMode", stored);
        LoadBootScene();
        Frames(1);
        Assert.Equal(expected, ApplicationManager.AppMode);
        Assert.Equal(logsError, LogTexts(LogLevel.Error).Any(e => e.Contains(stored, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_update_listener_does_not_stop_the_run_time()
    {
        Package(AppMode.Release);
        LoadBootScene();
        ApplicationManager.OnApplicationUpdateEvent.AddListener(() => throw new InvalidOperationException("listener"));
        Frames(3, 0.5); // the first frame has no elapsed time
        // Three frames of 0.5 s count as 0 + 0.5 + 0.5 = 1.0, although the listener throws in each
        // update.
        Assert.Equal(1.0f, ApplicationManager.CurrentRunTime, 3);
    }

    [Fact]
    public void Destruction_calls_modules_then_the_event_and_removes_all_listeners()
    {
        Package(AppMode.Release);
        LoadBootScene();
        Frames(12);
        var destroyed = 0;
        ApplicationManager.OnDestroyEvent.AddListener(() => destroyed++);
        Driver.Quit();
        Assert.Equal(1, destroyed);
        Assert.Equal(0, ApplicationManager.OnApplicationUpdateEvent.ListenerCount);
        // The listener added above is gone too, so static events carry nothing into a later boot.
        Assert.Equal(0, ApplicationManager.OnDestroyEvent.ListenerCount);
    }

    /// <summary>
    /// Package is not called, so there is no configuration file: the boot logs an error, falls back
    /// to Developing and still completes.
    /// </summary>
    [Fact]
    public void No_configuration_boots_on_defaults()
    {
        LoadBootScene();
        Frames(3);
        Assert.Contains("ApplicationConfig is null", LogTexts(LogLevel.Error));
        Assert.Contains("ApplicationModuleInit初始化完成", LogTexts(LogLevel.Log));
        Assert.Equal(AppMode.Developing, ApplicationManager.AppMode);
    }
}
