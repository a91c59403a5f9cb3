/*
 * Runs the saving, deleting and applying of configurations against a project folder below the
 * test's Root. HeroConfigController gets a path relative to that folder, and ProjectFile gives the
 * full path when a test has to look at the file itself. Several tests change data through one
 * controller and load it through a second, so that the result must have come from disk. Applied
 * configurations are collected in the static HeroConfigController.s_applied, which is reset around
 * each test.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.config;

/// <summary>The editor-side operations: the scheme table and controller files as project files.</summary>
public class GameConfigEditorTests : CoreFixture
{
    /// <summary>
    /// Relative to the project folder; editor operations join the two.
    /// </summary>
    private const string c_heroPath = "Assets/Game/GameConfigs/Hero.txt";

    public GameConfigEditorTests()
    {
        HeroConfigController.ResetFixture();
        HeroConfigController.s_savePath = c_heroPath;
        GameConfigManagementUtils.ProjectFolder = Path.Combine(Root, "Project");
        UseFixtureTypes(typeof(HeroConfigController), typeof(HeroConfig));
    }

    public override void Dispose()
    {
        HeroConfigController.ResetFixture();
        base.Dispose();
    }

    /// <summary>
    /// Reads ProjectFolder on each call, so it follows the folder that the constructor set.
    /// </summary>
    private static string ProjectFile(string path) => Path.Combine(GameConfigManagementUtils.ProjectFolder, path);

    [Fact]
    public void Configurations_saved_by_key_load_back_from_the_project_file()
    {
        var editor = new HeroConfigController();
        editor.AddNewConfig("Debug", new HeroConfig { speed = 1, name = "d" });
        // A null configuration is stored as a fresh HeroConfig and not as nothing; the check
        // further down finds an object with speed 0.
        editor.AddNewConfig("Release", null);
        // Saving under an existing key replaces the entry: speed goes from 1 to 2 and no third key
        // appears.
        editor.SaveConfig("Debug", new HeroConfig { speed = 2, name = "d2" });

        var reader = new HeroConfigController();
        reader.LoadAllEditorConfig();

        Assert.Equal(["Debug", "Release"], reader.GetAllConfigNames());
        var debug = Assert.IsType<HeroConfig>(reader.GetConfigData("Debug"));
        Assert.Equal((2, "d2"), (debug.speed, debug.name));
        Assert.Equal(0, Assert.IsType<HeroConfig>(reader.GetConfigData("Release")).speed);
        Assert.Equal(nameof(HeroConfigController), reader.GetAllEditorConfigName());

        // The device reads the same file when it loads by path.
        HeroConfigController.s_savePath = ProjectFile(c_heroPath);
        // A runtime load opens the path as it stands, without joining the project folder, so it
        // needed the full path.
        Assert.Equal(2, ((HeroConfig)reader.LoadRuntimeConfig("Debug")!).speed);
    }

    [Fact]
    public void Deleting_removes_the_key_from_the_file()
    {
        var editor = new HeroConfigController();
        editor.AddNewConfig("Debug", new HeroConfig());
        editor.AddNewConfig("Release", new HeroConfig());
        // No separate save follows. Adding and deleting write the file themselves, or the second
        // controller would not see the result.
        editor.DelectConfig("Debug");

        var reader = new HeroConfigController();
        reader.LoadAllEditorConfig();
        Assert.Equal(["Release"], reader.GetAllConfigNames());
    }

    [Fact]
    public void Missing_keys_are_logged_with_what_is_present()
    {
        var editor = new HeroConfigController();
        editor.AddNewConfig("Debug", new HeroConfig());
        editor.AddNewConfig("Release", new HeroConfig());

        // A missing key gives null and an error that lists the present keys, each followed by a
        // comma, hence the trailing one in the expected text.
        Assert.Null(editor.GetConfigData("QA"));
        editor.DelectConfig("QA");

        Assert.Equal(
            [
                "HeroConfigController:不存在配置：[QA] 当前拥有key：Debug,Release,",
                "HeroConfigController:不存在配置[QA]无法删除！",
            ],
            LogTexts(LogLevel.Error));
    }

    [Fact]
    public void An_empty_or_missing_project_file_loads_as_no_configurations()
    {
        var editor = new HeroConfigController();
        // Exists in memory only. Loading from a missing file must replace the old entries, not
        // leave them in place.
        editor.configDatas["stale"] = new ClassValue(new HeroConfig());
        editor.LoadAllEditorConfig();
        Assert.Empty(editor.configDatas);

        Directory.CreateDirectory(Path.GetDirectoryName(ProjectFile(c_heroPath))!);
        // The file now exists but holds no text, which has to load like the missing one.
        File.WriteAllText(ProjectFile(c_heroPath), "");
        editor.LoadAllEditorConfig();
        Assert.Empty(editor.configDatas);
    }

    [Fact]
    public void New_schemes_are_added_and_saved_and_a_duplicate_raises()
    {
        Assert.False(GameConfigManagementUtils.IsHaveConfigManagementSchemesDataFile());

        // Given just a name, this makes the table, adds the scheme and returns the table, so the
        // next call can extend the same object.
        var data = GameConfigManagementUtils.CreateNewShemeData("Main");
        GameConfigManagementUtils.CreateNewShemeData(data, new ConfigManagementSchemeData("Alt") { description = "second" });

        Assert.True(GameConfigManagementUtils.IsHaveConfigManagementSchemesDataFile());
        var saved = YamlUtils.FromYaml<ConfigManagementData>(File.ReadAllText(ProjectFile(GameConfigManagementUtils.ConfigManagementConfigFilePath)))!;
        Assert.Equal(["Main", "Alt"], saved.allSchemeDatas.Keys);
        Assert.Equal("second", saved.allSchemeDatas["Alt"].description);
        // The name is taken, so adding fails instead of replacing the saved scheme.
        Assert.Throws<ArgumentException>(() => GameConfigManagementUtils.CreateNewShemeData(data, "Main"));
    }

    [Fact]
    public void Scheme_names_come_sorted_from_the_built_in_table()
    {
        // Written in the order Release, Debug, QA to show that sorting produces the result. The
        // names are read from the built-in resource and not from the project file.
        WriteResource("ConfigManagementSchemesData.txt", ConfigText.SchemeTable(("Release", []), ("Debug", []), ("QA", [])));
        Assert.Equal(["Debug", "QA", "Release"], GameConfigManagementUtils.GetConfigManagementSchemeNames());
    }

    [Fact]
    public void Applying_a_scheme_hands_each_listed_controller_its_configuration()
    {
        var editor = new HeroConfigController();
        editor.AddNewConfig("Fast", new HeroConfig { speed = 9 });
        var data = new ConfigManagementData();
        var scheme = new ConfigManagementSchemeData("Main");
        scheme.configNameSchemes[nameof(HeroConfigController)] = "Fast";
        // Listed with an empty key, so this controller has no configuration to apply. The call
        // still finishes and the table is written.
        scheme.configNameSchemes[nameof(GameConfigSDKPropertiesController)] = "";
        data.allSchemeDatas["Main"] = scheme;

        GameConfigManagementUtils.ApplyConfigScheme(data, "Main");

        // Exactly one configuration was handed over, found in the project file under the key that
        // the scheme gives.
        var (key, config) = Assert.Single(HeroConfigController.s_applied);
        Assert.Equal("Fast", key);
        Assert.Equal(9, Assert.IsType<HeroConfig>(config).speed);
        Assert.True(GameConfigManagementUtils.IsHaveConfigManagementSchemesDataFile());
    }

    [Fact]
    public void Applying_raises_for_a_missing_scheme_or_an_unlisted_controller()
    {
        var data = new ConfigManagementData();
        var scheme = new ConfigManagementSchemeData("Main");
        scheme.configNameSchemes[nameof(HeroConfigController)] = "Fast";
        data.allSchemeDatas["Main"] = scheme;

        Assert.Throws<KeyNotFoundException>(() => GameConfigManagementUtils.ApplyConfigScheme(data, "Other"));
        // Here Main exists but has no entry for GameConfigSDKPropertiesController, which the
        // successful case lists with an empty key.
        Assert.Throws<KeyNotFoundException>(() => GameConfigManagementUtils.ApplyConfigScheme(data, "Main"));
        // The table is not written when applying fails, so a failed call leaves no new file
        // behind.
        Assert.False(GameConfigManagementUtils.IsHaveConfigManagementSchemesDataFile());
    }
}
