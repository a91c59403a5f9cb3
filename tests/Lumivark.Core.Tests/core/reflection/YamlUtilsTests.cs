/*
 * Checks YAML reading and writing for plain texts, records and stored module settings, and the
 * conversion between JSON and YAML. The cases mainly write a value, read it back and compare, with
 * a few looking at the text itself. Parse errors are expected to reach the caller as exceptions,
 * while m_log has to stay empty where a test checks it. Dispose resets the static image registry
 * after each case.
 */
using System.Text.Json;
using Lumivark.Engine.Code;
using YamlDotNet.Core;

namespace Lumivark.Core.Tests.core.reflection;

public sealed class YamlUtilsTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        CodeRuntime.Reset();
    }

    [Fact]
    public void NullAndEmptyText()
    {
        Assert.Null(YamlUtils.ToYaml(null));
        // Reading empty or null text yields the default of the type, null for a class and 0 for
        // int, whereas the two converters refuse null with an exception.
        Assert.Null(YamlUtils.FromYaml(typeof(BootRecord), ""));
        Assert.Null(YamlUtils.FromYaml(typeof(BootRecord), null));
        Assert.Null(YamlUtils.FromYaml<BootRecord>(null));
        Assert.Equal(0, YamlUtils.FromYaml<int>(""));
        Assert.Throws<ArgumentNullException>(() => YamlUtils.Json2Yaml(null!));
        Assert.Throws<ArgumentNullException>(() => YamlUtils.Yaml2Json(null!));
    }

    /// <summary>
    /// Written without quoting, these would come back changed: "~" as null, "key: value" as a map,
    /// and outer spaces or line ends would be lost or altered. The writer has to quote or escape
    /// them.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("~")]
    [InlineData("true")]
    [InlineData("0123")]
    [InlineData(" leading and trailing ")]
    [InlineData("key: value")]
    [InlineData("\n")]
    [InlineData("line1\nline2\n")]
    [InlineData("windows\r\nline")]
    [InlineData("中文文本")]
    public void TextsComeBackUnchanged(string text)
    {
        Assert.Equal(text, YamlUtils.FromYaml<string>(YamlUtils.ToYaml(text)));

        // Also as a member value inside a stored record, which is YAML text inside YAML text.
        var entry = new BaseValue("text", text);
        var reread = YamlUtils.FromYaml<BaseValue>(YamlUtils.ToYaml(entry))!;
        Assert.Equal(text, reread.GetValue());
    }

    [Fact]
    public void RecordsUseMemberNamesEnumNamesAndSkipUnknownKeys()
    {
        var yaml = YamlUtils.ToYaml(new BootRecord { appMode = AppMode.QA, buildTime = 1234567890123 })!;

        Assert.Contains("appMode: QA", yaml);
        // This member was not set above, so its presence shows that values equal to their initial
        // ones are written too.
        Assert.Contains("m_quickLunch: true", yaml);
        Assert.Contains("buildTime: 1234567890123", yaml);

        // The unknown key removedSetting is skipped. Members the text does not mention keep their
        // initial values, hence m_quickLunch stays true and the dictionary is empty, not null.
        var read = YamlUtils.FromYaml<BootRecord>("appMode: Release\nremovedSetting: 5\nuseConfigSchemeName: Test\n")!;
        Assert.Equal(AppMode.Release, read.appMode);
        Assert.Equal("Test", read.useConfigSchemeName);
        Assert.True(read.m_quickLunch);
        Assert.Empty(read.allAppModuleSetting);
    }

    [Fact]
    public void ModuleSettingsRoundTripInsideBootRecord()
    {
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(FixtureModule)));
        var record = new BootRecord { appMode = AppMode.Release, buildTime = 42 };
        record.allAppModuleSetting["FixtureModule"] = new ClassValue(new FixtureModule { getHotUpdateURl = "http://127.0.0.1:8080", openHotUpdate = true, retries = 3 });

        var text = YamlUtils.ToYaml(record)!;
        var read = YamlUtils.FromYaml<BootRecord>(text)!;

        Assert.Equal((AppMode.Release, 42L), (read.appMode, read.buildTime));
        var module = new FixtureModule();
        // GetValue fills the object it is given and returns that same object.
        Assert.Same(module, read.allAppModuleSetting["FixtureModule"].GetValue(module));
        Assert.Equal(("http://127.0.0.1:8080", true, 3), (module.getHotUpdateURl, module.openHotUpdate, module.retries));
        // Writing the record that was read gives the identical text, so nothing is lost or
        // reordered on the way.
        Assert.Equal(text, YamlUtils.ToYaml(read));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void JsonAndYamlRewriteEachOther()
    {
        var yaml = YamlUtils.Json2Yaml("{\"name\": \"x\", \"list\": [1, 2], \"inner\": {\"flag\": true}}");
        var tree = YamlUtils.FromYaml<Dictionary<string, object>>(yaml)!;
        Assert.Equal("x", tree["name"]);
        // Read without a target type, YAML scalars become strings, so the numbers 1 and 2 arrive
        // as "1" and "2".
        Assert.Equal(new object[] { "1", "2" }, Assert.IsType<List<object>>(tree["list"]));

        using var json = JsonDocument.Parse(YamlUtils.Yaml2Json("name: x\nlist:\n- a\n- b\ninner:\n  flag: on\n"));
        Assert.Equal("x", json.RootElement.GetProperty("name").GetString());
        Assert.Equal(2, json.RootElement.GetProperty("list").GetArrayLength());
        // For the same reason on stays the text "on" and does not turn into true.
        Assert.Equal("on", json.RootElement.GetProperty("inner").GetProperty("flag").GetString());
    }

    [Fact]
    public void ReaderErrorsReachTheCaller()
    {
        // ThrowsAny also accepts exceptions derived from YamlException. The cases are an unclosed
        // list, an unknown enum name and an unclosed map.
        Assert.ThrowsAny<YamlException>(() => YamlUtils.FromYaml<BootRecord>("appMode: [unclosed"));
        Assert.ThrowsAny<YamlException>(() => YamlUtils.FromYaml<BootRecord>("appMode: NoSuchMode"));
        Assert.ThrowsAny<YamlException>(() => YamlUtils.Yaml2Json("a: {"));
        // A type tag in the text never picks the type that is built.
        Assert.ThrowsAny<YamlException>(() => YamlUtils.FromYaml<object>("!System.IO.FileInfo {}"));
    }

    public class BootRecord
    {
        public AppMode appMode = AppMode.Developing;
        public string? useConfigSchemeName;
        public bool useAssetsBundle;
        /// <summary>
        /// Starts as true, so a key missing from the text can be told apart from a stored false.
        /// </summary>
        public bool m_quickLunch = true;
        public Dictionary<string, ClassValue> allAppModuleSetting = new();
        public long buildTime;
    }

    public class FixtureModule
    {
        public bool openHotUpdate;
        public string getHotUpdateURl = "";
        public int retries;
    }
}
