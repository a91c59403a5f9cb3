/*
 * Checks where NativePropertiesController finds its values: in the host's SDK class when one is
 * registered, which counts as a repacked package, and otherwise in the SDK properties of the
 * active configuration scheme. UseProperties prepares the configuration side and RegisterHostSdk
 * the host side, so a test picks its source by calling one or both before the first lookup.
 * Configuration records are loaded by a lookup, not by Init, so values set by code in between are
 * already present when the records arrive. Array and bool getters parse the string that either
 * source returns.
 */
using Lumivark.Core.Tests.core.config;
using Lumivark.Engine.Host;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.properties;

public class NativePropertiesControllerTests : CoreFixture
{
    /// <summary>
    /// Writes two linked resources: the table says that scheme Main uses the Release entry of the
    /// properties controller, and the second file holds the records under that same name. Init runs
    /// last because it selects the scheme from the table just written.
    /// </summary>
    private void UseProperties(params (string Key, string Value)[] records)
    {
        WriteResource("ConfigManagementSchemesData.txt",
            ConfigText.SchemeTable(("Main", [(nameof(GameConfigSDKPropertiesController), "Release")])));
        WriteResource("ConfigScheme_SDKProperties.txt", ConfigText.ControllerFile(("Release", ConfigText.Properties(records))));
        GameConfigManagementManager.Init("Main");
    }

    /// <summary>The host's SDK class of a repacked package: answers from a table, or the default.</summary>
    private static List<object?[]> RegisterHostSdk(Dictionary<string, string> values, Exception? failure = null)
    {
        var calls = new List<object?[]>();
        HostBridge.Register(NativePropertiesController.Android_InterfaceName,
            new HostStaticMethods(NativePropertiesController.Android_InterfaceName).Add("GetProperties", args =>
            {
                // The arguments are recorded before the failure is thrown, so a failing call is
                // listed too. The second argument is the key and the third is the default, which
                // the host hands back itself when the key is unknown.
                calls.Add(args);
                if (failure != null)
                {
                    throw failure;
                }
                return values.TryGetValue((string)args[1]!, out var v) ? v : args[2];
            }));
        return calls;
    }

    [Theory]
    [InlineData("TestChannel", "TestChannel")]
    [InlineData(null, "Android_defaultChannel")]
    public void The_channel_name_comes_from_the_configuration_when_not_repacked(string? configured, string expected)
    {
        // The null case still stores an unrelated record, so the default is reached because the
        // key is missing and not because the configuration is empty.
        UseProperties(configured == null ? [("Other", "x")] : [("ChannelName", configured)]);

        Assert.False(NativePropertiesController.GetIsRepack());
        Assert.Equal(expected, NativePropertiesController.GetStringValue("ChannelName", "Android_defaultChannel"));
        Assert.Equal(expected, SystemInfoManager.Channel);
    }

    /// <summary>
    /// Empty pieces are kept, so a lone bar gives two empty strings. A missing or empty stored
    /// value gives the default instead, or an empty array if the default is null.
    /// </summary>
    [Theory]
    [InlineData("a||b", null, new[] { "a", "", "b" })]
    [InlineData("a|b|", null, new[] { "a", "b", "" })]
    [InlineData("single", null, new[] { "single" })]
    [InlineData("|", null, new[] { "", "" })]
    [InlineData(null, null, new string[0])]
    [InlineData(null, new[] { "d1", "d2" }, new[] { "d1", "d2" })]
    [InlineData("", new[] { "d" }, new[] { "d" })]
    public void Array_values_split_at_every_bar(string? stored, string[]? defaultValue, string[] expected)
    {
        UseProperties(stored == null ? [] : [("splashTemplateNames", stored)]);
        Assert.Equal(expected, NativePropertiesController.GetArrayStringValue("splashTemplateNames", defaultValue));
    }

    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("  True ", false, true)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void Bool_values_read_true_or_false_in_any_case(string? stored, bool defaultValue, bool expected)
    {
        UseProperties(stored == null ? [] : [("flag", stored)]);
        Assert.Equal(expected, NativePropertiesController.GetBoolValue("flag", defaultValue));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("")]
    public void A_bool_value_that_is_not_true_or_false_raises(string stored)
    {
        // The default only stands in for a missing key. A value that is present but unreadable
        // raises although a default of true is passed, and this includes the empty string, which
        // the array getter replaces with its default.
        UseProperties([("flag", stored)]);
        Assert.Throws<FormatException>(() => NativePropertiesController.GetBoolValue("flag", true));
    }

    [Fact]
    public void Set_string_never_replaces_a_present_value()
    {
        UseProperties([("ChannelName", "FromConfig")]);
        // Set before the configuration loads: the record loses against it, and says so.
        IniConfigToolManager.SetString("ChannelName", "Early");
        IniConfigToolManager.SetString("extra", "first");
        IniConfigToolManager.SetString("extra", "second");

        // This first lookup loads the configuration. ChannelName is already taken by Early, so the
        // record FromConfig is dropped with one error. The second value for extra was dropped as
        // well, but without an error, which the single-error check below proves.
        Assert.Equal("Early", NativePropertiesController.GetStringValue("ChannelName", null));
        Assert.Equal("first", NativePropertiesController.GetStringValue("extra", null));
        Assert.Contains("ChannelName", Assert.Single(LogTexts(LogLevel.Error)), StringComparison.Ordinal);

        IniConfigToolManager.SetString("ChannelName", "Later");
        Assert.Equal("Early", NativePropertiesController.GetStringValue("ChannelName", null));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_first_value_and_the_other_records_still_load()
    {
        UseProperties([("ChannelName", "First"), ("ChannelName", "Second"), ("After", "yes")]);

        Assert.Equal("First", NativePropertiesController.GetStringValue("ChannelName", null));
        Assert.Equal("yes", NativePropertiesController.GetStringValue("After", null));
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.Contains("ChannelName", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_configuration_that_does_not_load_is_tried_again_on_every_lookup()
    {
        // Only the scheme table is written here. The properties file it points to is missing, so
        // loading fails.
        WriteResource("ConfigManagementSchemesData.txt",
            ConfigText.SchemeTable(("Main", [(nameof(GameConfigSDKPropertiesController), "Release")])));
        GameConfigManagementManager.Init("Main");

        Assert.Equal("d", NativePropertiesController.GetStringValue("ChannelName", "d"));
        Assert.Equal("d", NativePropertiesController.GetStringValue("ChannelName", "d"));
        // Two lookups leave two load errors, which shows that a failed load is not remembered as
        // done.
        Assert.Equal(2, LogTexts(LogLevel.Error).Count(t => t == "加载SDKProperties配置文件失败 "));

        // Once the file is there, the next lookup takes it.
        WriteResource("ConfigScheme_SDKProperties.txt", ConfigText.ControllerFile(("Release", ConfigText.Properties(("ChannelName", "Late")))));
        Lumivark.Engine.Assets.BuiltInResources.Reset();
        Assert.Equal("Late", NativePropertiesController.GetStringValue("ChannelName", "d"));
    }

    [Fact]
    public void Without_a_scheme_the_lookup_raises()
    {
        // No scheme was initialised, and this counts as a usage error: the lookup throws instead
        // of falling back to the default d.
        Assert.Throws<InvalidOperationException>(() => NativePropertiesController.GetStringValue("ChannelName", "d"));
    }

    [Fact]
    public void A_repacked_package_answers_from_the_host_class()
    {
        // The configuration holds a different value for the same key, so getting HostChannel
        // proves that the host wins.
        UseProperties([("ChannelName", "FromConfig")]);
        var calls = RegisterHostSdk(new Dictionary<string, string> { ["ChannelName"] = "HostChannel", ["names"] = "a|b", ["flag"] = "false" });

        Assert.True(NativePropertiesController.GetIsRepack());
        Assert.Equal("HostChannel", NativePropertiesController.GetStringValue("ChannelName", "Android_defaultChannel"));
        Assert.Equal(["a", "b"], NativePropertiesController.GetArrayStringValue("names", null));
        Assert.False(NativePropertiesController.GetBoolValue("flag", true));
        Assert.True(NativePropertiesController.GetBoolValue("absent", true));

        // Defaults travel to the host as text: a null array default becomes an empty string and
        // true becomes True. For the absent key the host returns that True, which the bool getter
        // parses back.
        Assert.Equal(["Channel", "ChannelName", "Android_defaultChannel"], calls[0]);
        Assert.Equal(["Channel", "names", ""], calls[1]);
        Assert.Equal(["Channel", "absent", "True"], calls[3]);
    }

    [Fact]
    public void A_failing_host_call_logs_and_gives_the_default()
    {
        // No scheme is set up, so falling back to the configuration would raise. The default d
        // therefore comes from the handling of the failed host call itself.
        RegisterHostSdk(new Dictionary<string, string>(), new InvalidOperationException("sdk broke"));

        Assert.Equal("d", NativePropertiesController.GetStringValue("ChannelName", "d"));
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith("GetProperties Error:", error, StringComparison.Ordinal);
        Assert.Contains("sdk broke", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_handle_once_made_stays()
    {
        RegisterHostSdk(new Dictionary<string, string> { ["k"] = "v" });
        Assert.True(NativePropertiesController.GetIsRepack());

        // The handle made by the earlier check is kept, so removing the registration changes
        // neither the repack answer nor later lookups.
        HostBridge.Unregister(NativePropertiesController.Android_InterfaceName);

        Assert.True(NativePropertiesController.GetIsRepack());
        Assert.Equal("v", NativePropertiesController.GetStringValue("k", "d"));
    }
}
