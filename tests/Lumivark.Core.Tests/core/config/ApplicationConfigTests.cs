/*
 * Checks how the boot configuration is chosen between the packaged resource and a copy in the
 * persistent data folder. Tests write one or both texts, call LoadConfig, and then look at the
 * returned record, the copy on disk and sometimes the log. The buildTime stamp decides: an equal
 * stamp keeps the copy, while a different one lets the package overwrite it. The last tests cover
 * the YAML form itself, with its defaults, unknown keys and nested module settings.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.config;

public class ApplicationConfigTests : CoreFixture
{
    private string CopyPath => Path.Combine(Folders.PersistentData, "Configs", "ApplicationConfig.txt");

    /// <summary>
    /// The copy is compared with this text character for character, so it must be the packaged text
    /// as it stands and not a record written out again.
    /// </summary>
    private static string Config(AppMode mode, long buildTime) => $"appMode: {mode}\nbuildTime: {buildTime}\n";

    [Fact]
    public void First_start_writes_the_copy_and_uses_the_packaged_record()
    {
        WriteResource("ApplicationConfig.txt", Config(AppMode.QA, 5));
        var config = ApplicationConfig.LoadConfig();
        Assert.Equal(AppMode.QA, config!.appMode);
        Assert.Equal(Config(AppMode.QA, 5), File.ReadAllText(CopyPath));
        Assert.Contains("GameBootConfig写入沙盒", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void A_copy_with_the_same_stamp_wins()
    {
        // Both stamps are 5 and just the modes differ, so the returned mode tells which text was
        // used.
        WriteResource("ApplicationConfig.txt", Config(AppMode.Developing, 5));
        Directory.CreateDirectory(Path.GetDirectoryName(CopyPath)!);
        File.WriteAllText(CopyPath, Config(AppMode.Release, 5));
        Assert.Equal(AppMode.Release, ApplicationConfig.LoadConfig()!.appMode);
        Assert.Equal(Config(AppMode.Release, 5), File.ReadAllText(CopyPath));
    }

    /// <summary>
    /// Three copies that cannot stand against the packaged stamp 6: a stamp of 4, YAML that does
    /// not parse, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("appMode: Release\nbuildTime: 4\n")]
    [InlineData("appMode: [unclosed\n")]
    [InlineData("")]
    public void A_copy_with_another_stamp_or_unreadable_is_replaced(string stored)
    {
        WriteResource("ApplicationConfig.txt", Config(AppMode.Developing, 6));
        Directory.CreateDirectory(Path.GetDirectoryName(CopyPath)!);
        File.WriteAllText(CopyPath, stored);
        Assert.Equal(AppMode.Developing, ApplicationConfig.LoadConfig()!.appMode);
        Assert.Equal(Config(AppMode.Developing, 6), File.ReadAllText(CopyPath));
        Assert.Contains("GameBootConfig覆盖写入：6", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void A_bad_package_with_a_copy_gives_none_and_keeps_the_copy()
    {
        // The copy is readable, yet it is not used as a fallback when the package fails to parse,
        // and it is left unchanged.
        WriteResource("ApplicationConfig.txt", "appMode: [bad");
        Directory.CreateDirectory(Path.GetDirectoryName(CopyPath)!);
        File.WriteAllText(CopyPath, Config(AppMode.Release, 5));
        Assert.Null(ApplicationConfig.LoadConfig());
        Assert.Equal(Config(AppMode.Release, 5), File.ReadAllText(CopyPath));
        Assert.NotEmpty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_bad_package_without_a_copy_is_still_written_and_gives_none()
    {
        WriteResource("ApplicationConfig.txt", "appMode: [bad");
        Assert.Null(ApplicationConfig.LoadConfig());
        // Writing the first copy does not depend on the text being readable: the broken text is
        // stored and the result is still null.
        Assert.Equal("appMode: [bad", File.ReadAllText(CopyPath));
    }

    [Fact]
    public void Nothing_packaged_and_no_copy_gives_none_and_writes_nothing()
    {
        Assert.Null(ApplicationConfig.LoadConfig());
        Assert.False(File.Exists(CopyPath));
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_skipped()
    {
        // removedField matches no member and is passed over. The members checked below are absent
        // from the text, so they keep the values the class gives them.
        WriteResource("ApplicationConfig.txt", "appMode: QA\nremovedField: 3\nbuildTime: 1\n");
        var config = ApplicationConfig.LoadConfig()!;
        Assert.True(config.m_quickLunch);
        Assert.True(config.isOpenLog);
        Assert.Empty(config.allAppModuleSetting);
    }

    /// <summary>
    /// Has both fields and a property, so the stored form must contain fieldValues as well as
    /// propertyValues. Being nested, its stored name carries a plus sign.
    /// </summary>
    public sealed class Settings
    {
        public int level = 3;
        public string name = "x";
        public List<int> values = new();
        public bool Flag { get; set; }
    }

    [Fact]
    public void The_record_round_trips_with_module_settings_as_stored_values()
    {
        // The YAML holds the class as a name in text, so Settings has to be known before it can be
        // built again.
        UseFixtureTypes(typeof(Settings));
        var config = new ApplicationConfig { appMode = AppMode.QA, useConfigSchemeName = "Scheme", buildTime = 99 };
        // Each value differs from its default (3, "x", an empty list, false), so a member lost on
        // the way would be noticed.
        config.allAppModuleSetting["Settings"] = new ClassValue(new Settings { level = 9, name = "名字", values = [1, 2], Flag = true });

        var yaml = YamlUtils.ToYaml(config)!;
        Assert.Contains("allAppModuleSetting:", yaml, StringComparison.Ordinal);
        Assert.Contains("ScriptName: Lumivark.Core.Tests.core.config.ApplicationConfigTests+Settings", yaml, StringComparison.Ordinal);
        Assert.Contains("fieldValues:", yaml, StringComparison.Ordinal);
        Assert.Contains("propertyValues:", yaml, StringComparison.Ordinal);

        var back = YamlUtils.FromYaml<ApplicationConfig>(yaml)!;
        Assert.Equal(AppMode.QA, back.appMode);
        Assert.Equal("Scheme", back.useConfigSchemeName);
        Assert.Equal(99, back.buildTime);
        var settings = (Settings)back.allAppModuleSetting["Settings"].GetValue()!;
        Assert.Equal(9, settings.level);
        Assert.Equal("名字", settings.name);
        Assert.Equal(new[] { 1, 2 }, settings.values);
        Assert.True(settings.Flag);
    }
}
