/*
 * Checks how one scheme is chosen and how it then decides which stored entry a controller builds.
 * The scheme table is a resource that maps controller class names to keys; Init picks a scheme
 * from it by name, and LoadConfig finds the controller's key there and builds the entry stored
 * under it. Failures come in two kinds, which the tests keep apart: some raise to the caller,
 * while others log an error and give null. Tests write their table and controller file before
 * calling Init, because Init reads the table.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.config;

public class GameConfigManagementManagerTests : CoreFixture
{
    /// <summary>
    /// A scheme table refers to controllers by class name, so these constants serve as its keys.
    /// </summary>
    private const string c_sdk = nameof(GameConfigSDKPropertiesController);
    private const string c_hero = nameof(HeroConfigController);

    public GameConfigManagementManagerTests()
    {
        HeroConfigController.ResetFixture();
        HeroConfigController.s_savePath = Path.Combine(Root, "hero.txt");
        // AbstractConfigController is included on purpose, as a class that can be listed but not
        // made. UnlistedConfigController is left out, so that one test has a controller the table
        // lacks.
        UseFixtureTypes(typeof(HeroConfigController), typeof(AbstractConfigController), typeof(HeroConfig), typeof(OtherConfig));
    }

    public override void Dispose()
    {
        HeroConfigController.ResetFixture();
        base.Dispose();
    }

    /// <summary>
    /// Goes to the resource folder, whereas WriteHeroFile writes a plain file on disk, because the
    /// two are loaded by different routes.
    /// </summary>
    private void WriteSchemes(params (string Scheme, (string Controller, string Key)[] Keys)[] schemes) =>
        WriteResource("ConfigManagementSchemesData.txt", ConfigText.SchemeTable(schemes));

    private void WriteHeroFile(params (string Key, object? Config)[] entries) =>
        File.WriteAllText(HeroConfigController.s_savePath, ConfigText.ControllerFile(entries));

    [Fact]
    public void The_first_scheme_chosen_stays()
    {
        // The two schemes give the same controller different keys, so the loaded speed tells which
        // is in use: 1 for A, 2 for B.
        WriteSchemes(("A", [(c_hero, "a")]), ("B", [(c_hero, "b")]));
        WriteHeroFile(("a", new HeroConfig { speed = 1 }), ("b", new HeroConfig { speed = 2 }));

        GameConfigManagementManager.Init("A");
        // Has no effect once a scheme is set: the name, the loaded entry and the single log line
        // all stay with A.
        GameConfigManagementManager.Init("B");

        Assert.Equal("A", GameConfigManagementManager.runtimeUseSchemeName);
        Assert.Equal(1, ((HeroConfig)GameConfigManagementManager.LoadConfig<HeroConfigController>()!).speed);
        Assert.Single(LogTexts(LogLevel.Log), t => t.StartsWith("当前配置方案：", StringComparison.Ordinal));
        Assert.Contains("当前配置方案：A", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void Each_load_builds_a_new_object_from_the_schemes_entry()
    {
        WriteSchemes(("Main", [(c_sdk, "Release"), (c_hero, "Release")]));
        // Holds an entry for each of two keys. The scheme names Release, so ReleaseChannel shows
        // that the key was followed and not the first entry taken.
        WriteResource("ConfigScheme_SDKProperties.txt", ConfigText.ControllerFile(
            ("Debug", ConfigText.Properties(("ChannelName", "DebugChannel"))),
            ("Release", ConfigText.Properties(("ChannelName", "ReleaseChannel")))));
        GameConfigManagementManager.Init("Main");

        var first = GameConfigManagementManager.LoadConfig<GameConfigSDKPropertiesController>();
        var second = GameConfigManagementManager.LoadConfig<GameConfigSDKPropertiesController>();

        var data = Assert.IsType<GameConfigSDKPropertiesData>(first);
        Assert.Equal("ReleaseChannel", Assert.Single(data.configData.Values).value);
        // Each call builds its own object, so a caller that changes one does not alter what the
        // next caller gets.
        Assert.NotSame(first, second);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// The rows are an empty file, a YAML null document, a file without the key, a key whose value
    /// is null, a stored class of the wrong type, and a usable entry that the scheme's empty key
    /// does not reach.
    /// </summary>
    public static TheoryData<string, string?> MissingEntries => new()
    {
        // file text, key the scheme names
        { "", "Release" },
        { "~\n", "Release" },
        { ConfigText.ControllerFile(("Debug", new HeroConfig())), "Release" },
        { ConfigText.ControllerFile(("Release", null)), "Release" },
        // Names a class that is not the controller's configuration class: never built.
        { ConfigText.ControllerFile(("Release", new OtherConfig { level = 3 })), "Release" },
        { ConfigText.ControllerFile(("Release", new HeroConfig())), "" },
    };

    [Theory]
    [MemberData(nameof(MissingEntries))]
    public void An_entry_that_cannot_be_built_logs_and_gives_null(string fileText, string? key)
    {
        WriteSchemes(("Main", [(c_hero, key!)]));
        File.WriteAllText(HeroConfigController.s_savePath, fileText);
        GameConfigManagementManager.Init("Main");

        Assert.Null(GameConfigManagementManager.LoadConfig<HeroConfigController>());
        // The message ends with the key the scheme gave, so for the last row it stops at the
        // colon.
        Assert.Contains("未能加载配置：" + key, LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_missing_controller_file_logs_and_gives_null()
    {
        // The scheme entry is complete, but nothing has been written at the controller's path.
        // That counts as a missing entry and not as an exception.
        WriteSchemes(("Main", [(c_hero, "Release")]));
        GameConfigManagementManager.Init("Main");

        Assert.Null(GameConfigManagementManager.LoadConfig<HeroConfigController>());
        Assert.Contains("未能加载配置：Release", LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_controller_the_scheme_does_not_list_raises_without_logging()
    {
        WriteSchemes(("Main", [(c_sdk, "Release")]));
        GameConfigManagementManager.Init("Main");

        // A scheme without this controller raises on the lookup of its key, before the message
        // about a failed load could be logged.
        Assert.Throws<KeyNotFoundException>(() => GameConfigManagementManager.LoadConfig<HeroConfigController>());
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_scheme_missing_from_the_table_raises()
    {
        // No table asset at all: an empty table, so the scheme is not found.
        GameConfigManagementManager.Init("Main");

        // Init accepts and logs the name without checking that the table has it. The missing
        // scheme comes to light at the first load.
        Assert.Contains("当前配置方案：Main", LogTexts(LogLevel.Log));
        Assert.Throws<KeyNotFoundException>(() => GameConfigManagementManager.LoadConfig<HeroConfigController>());
    }

    /// <summary>
    /// The first two rows have a readable table but no scheme name, and no error text is checked
    /// for them. The other two name a scheme, but the table is a YAML null or does not parse, which
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData(null, "allSchemeDatas: {}\n", null)]
    [InlineData("", "allSchemeDatas: {}\n", null)]
    [InlineData("Main", "~\n", "当前没有配置方案数据")]
    [InlineData("Main", "allSchemeDatas: [unclosed\n", "当前没有配置方案数据")]
    public void Without_an_established_scheme_lookups_raise_the_set_up_message(string? scheme, string tableText, string? error)
    {
        WriteResource("ConfigManagementSchemesData.txt", tableText);
        GameConfigManagementManager.Init(scheme);

        // True even though no scheme could be set up, so this flag says that Init has run and not
        // that configurations can be loaded.
        Assert.True(GameConfigManagementManager.isInit);
        var e = Assert.Throws<InvalidOperationException>(() => GameConfigManagementManager.LoadConfig<HeroConfigController>());
        Assert.Equal("配置方案未建立，请先建立配置方案！", e.Message);
        if (error != null)
        {
            Assert.Contains(error, LogTexts(LogLevel.Error));
        }
    }

    [Fact]
    public void Loading_before_init_raises_the_set_up_message()
    {
        // Skipping Init gives the same exception as an Init that set up no scheme, so callers meet
        // one message for both.
        var e = Assert.Throws<InvalidOperationException>(() => GameConfigManagementManager.LoadConfig<HeroConfigController>());
        Assert.Equal("配置方案未建立，请先建立配置方案！", e.Message);
    }

    [Fact]
    public void An_unreadable_table_is_logged_with_the_readers_error()
    {
        WriteResource("ConfigManagementSchemesData.txt", "allSchemeDatas: [unclosed\n");
        GameConfigManagementManager.Init("Main");

        Assert.Null(GameConfigManagementManager.managementData);
        // The parser's own error comes first and the manager's message about missing scheme data
        // second. The order matters for the index used below.
        Assert.Equal(2, LogTexts(LogLevel.Error).Count);
        Assert.Contains("YamlDotNet", LogTexts(LogLevel.Error)[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The two causes differ: the first controller has no place in the table, the second has one
    /// with no instance. Both end in the same message and null.
    /// </summary>
    [Theory]
    [InlineData(typeof(UnlistedConfigController))]
    [InlineData(typeof(AbstractConfigController))]
    public void A_controller_the_registry_cannot_give_logs_and_gives_null(Type controller)
    {
        WriteSchemes(("Main", [(controller.Name, "Release")]));
        GameConfigManagementManager.Init("Main");

        // The controller type is known only at run time, so the generic method is closed by
        // reflection. The filter is needed because LoadConfig also exists without type parameters.
        var load = typeof(GameConfigManagementManager).GetMethods()
            .Single(m => m.Name == nameof(GameConfigManagementManager.LoadConfig) && m.IsGenericMethodDefinition)
            .MakeGenericMethod(controller);

        Assert.Null(load.Invoke(null, null));
        Assert.Contains("未找到配置Controller：" + controller.Name, LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Malformed_controller_yaml_reaches_the_caller()
    {
        WriteSchemes(("Main", [(c_hero, "Release")]));
        File.WriteAllText(HeroConfigController.s_savePath, "Release: [unclosed\n");
        GameConfigManagementManager.Init("Main");

        // Broken YAML in a controller file is not turned into null and a log entry, as it is for
        // the scheme table. The caller has to expect this exception.
        Assert.ThrowsAny<YamlDotNet.Core.YamlException>(() => GameConfigManagementManager.LoadConfig<HeroConfigController>());
    }

    [Fact]
    public void The_controller_table_lists_every_controller_class()
    {
        // The overload without a type fills the controller table, and it can do so without Init
        // having been called.
        GameConfigManagementManager.LoadConfig();

        var table = GameConfigManagementManager.allConfigControllers;
        Assert.IsType<GameConfigSDKPropertiesController>(table[typeof(GameConfigSDKPropertiesController)]);
        Assert.IsType<HeroConfigController>(table[typeof(HeroConfigController)]);
        // The key is present but its value is null, so a lookup that succeeds still needs a null
        // check.
        Assert.Null(table[typeof(AbstractConfigController)]);
        Assert.False(table.ContainsKey(typeof(UnlistedConfigController)));
    }

    [Fact]
    public void The_editor_outside_play_chooses_the_boot_configurations_scheme()
    {
        // Quitting the driver and then setting IsEditor puts the test in the editor with play not
        // running. No scheme has been chosen at this point.
        Driver.Quit();
        AppInfo.IsEditor = true;
        WriteResource("ApplicationConfig.txt", "useConfigSchemeName: Tools\n");

        // There is no call to Init here. In this state LoadConfig takes the scheme name from the
        // boot configuration and sets the scheme up itself.
        GameConfigManagementManager.LoadConfig();

        Assert.True(GameConfigManagementManager.isInit);
        Assert.Equal("Tools", GameConfigManagementManager.runtimeUseSchemeName);
    }

    [Fact]
    public void The_boot_chooses_the_configured_scheme()
    {
        WriteResource("ApplicationConfig.txt", "useConfigSchemeName: Main\n");
        LoadBootScene();
        // The test calls neither Init nor LoadConfig. Loading the boot scene and running a frame
        // is enough for the configured scheme to be chosen.
        Frames(1);

        Assert.Equal("Main", GameConfigManagementManager.runtimeUseSchemeName);
        Assert.Contains("当前配置方案：Main", LogTexts(LogLevel.Log));
    }
}
