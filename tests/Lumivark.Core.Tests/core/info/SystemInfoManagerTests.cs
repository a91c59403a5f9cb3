/*
 * Checks the device facts that SystemInfoManager offers as a grouped table, a text dump, a version
 * string and identity properties. The table is a snapshot: Init reads the display and device once,
 * and GetTxetInfo renders that same table. Identity properties are read again on each access.
 * Tests therefore set Backend values before Init, but may change AppInfo between two reads.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.info;

public class SystemInfoManagerTests : CoreFixture
{
    /// <summary>
    /// The order matters, as it is compared with both the table's keys and the headings of the
    /// dump.
    /// </summary>
    private static readonly string[] s_groups = ["Device", "Display", "CPU", "GPU"];

    /// <summary>
    /// Listed in group order: seven for Device, four for Display, three for CPU and four for GPU. A
    /// fact added to the table must be added here at the same position.
    /// </summary>
    private static readonly string[] s_names =
    [
        "UniqueIdentifier", "DeviceName", "DeviceModel", "OperatingSystem", "SystemLanguage", "Memory", "Network",
        "Resolution", "DPI", "ScreenOrientation", "ScreenTimeout",
        "ProcessorType", "ProcessorFrequency", "ProcessorCount",
        "GraphicsDeviceName", "DeviceType", "GraphicsMemorySize", "GraphicsDeviceVersion",
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_text_dump_lists_each_group_then_its_facts(bool isHaveColor)
    {
        var text = SystemInfoManager.GetTxetInfo(isHaveColor);

        // A trailing line break would make Split return an extra empty line and upset the count of
        // 4 headings plus 18 facts.
        Assert.False(text.EndsWith('\n'));
        var lines = text.Split('\n');
        Assert.Equal(s_groups.Length + s_names.Length, lines.Length);
        Assert.Equal(s_groups, lines.Where(l => !l.StartsWith('\t')));
        var facts = lines.Where(l => l.StartsWith('\t')).ToArray();
        // A fact reads tab, name, tab, value, so splitting on tabs puts empty text at index 0 and
        // the name at index 1.
        Assert.Equal(s_names, facts.Select(l => l.Split('\t')[1]));

        var id = DeviceInfo.UniqueIdentifier;
        Assert.Equal("Device", lines[0]);
        Assert.Equal(isHaveColor ? "\tUniqueIdentifier\t<color=green>" + id + "</color>" : "\tUniqueIdentifier\t" + id, lines[1]);
        Assert.All(facts, l => Assert.Equal(isHaveColor, l.EndsWith("</color>", StringComparison.Ordinal)));
        Assert.DoesNotContain("Storage", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_table_is_built_once_from_the_display_and_device()
    {
        Backend.RefreshRate = 75;
        Backend.Dpi = 120.5f;
        SystemInfoManager.Init();
        // Changed after Init on purpose: the table and the dump must still show 75Hz.
        Backend.RefreshRate = 30;

        Assert.Equal(s_groups, SystemInfoManager.systemInfos.Keys);
        var display = SystemInfoManager.systemInfos["Display"];
        Assert.Equal("1920 x 1080 @ 75Hz", display[0].content);
        Assert.Equal("120.5", display[1].content);
        Assert.Equal("Landscape", display[2].content);
        Assert.Equal("Display", display[0].type);
        Assert.Equal("Resolution\t1920 x 1080 @ 75Hz", display[0].ToString());
        Assert.EndsWith("MB", SystemInfoManager.systemInfos["Device"][5].content, StringComparison.Ordinal);
        Assert.Equal(Environment.ProcessorCount.ToString(), SystemInfoManager.systemInfos["CPU"][2].content);
        Assert.Contains("1920 x 1080 @ 75Hz", SystemInfoManager.GetTxetInfo(false), StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a hot update source, "-.-" takes the place of its version, so "1.4.0" becomes
    /// "1.4.0.-.-".
    /// </summary>
    [Theory]
    [InlineData("1.4.0", null, "1.4.0.-.-")]
    [InlineData("1.4.0", "2.7", "1.4.0.2.7")]
    public void The_version_joins_the_application_and_hot_update_versions(string app, string? hotUpdate, string expected)
    {
        AppInfo.Version = app;
        if (hotUpdate != null)
        {
            SystemInfoManager.UseHotUpdateVersion(() => hotUpdate);
        }
        Assert.Equal(expected, SystemInfoManager.Version);
    }

    [Fact]
    public void Identity_values_are_read_live()
    {
        AppInfo.Identifier = "com.example.one";
        var first = SystemInfoManager.deviceUniqueIdentifier;
        // The device identifier depends on the application identifier, so changing one must change
        // the other at once; a cached value would fail here.
        AppInfo.Identifier = "com.example.two";

        Assert.NotEqual(first, SystemInfoManager.deviceUniqueIdentifier);
        Assert.Equal(DeviceUniqueIdentifierHandle.GetUniqueIdentifier(), SystemInfoManager.deviceUniqueIdentifier);
        Assert.Equal("Android", SystemInfoManager.Platform);
        Assert.Equal(DeviceInfo.Language, SystemInfoManager.SystemLanguage);
    }
}
