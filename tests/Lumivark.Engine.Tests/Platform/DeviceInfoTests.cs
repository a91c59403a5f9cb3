/*
 * Checks what DeviceInfo reports, partly through its parsers with fixed text and partly through
 * its live properties. The identifier tests point DeviceInfo.s_machineIdFiles at files under the
 * temporary root and change AppInfo.Identifier, both of which are static state. DeviceInfo.Reset
 * has to run between two machine ids, since readings may be kept. Display values come from the
 * headless backend, and the last test reads the machine that runs it.
 */
using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public sealed class DeviceInfoTests : EngineFixture
{
    /// <summary>
    /// Installs content as the machine id. The first candidate does not exist, so the lookup has to
    /// go on to the second.
    /// </summary>
    private string MachineIdFile(string content)
    {
        var path = Path.Combine(Root, "machine-id");
        File.WriteAllText(path, content);
        DeviceInfo.Reset();
        // Set after the reset, so this list stands whatever the reset does to static state.
        DeviceInfo.s_machineIdFiles = [Path.Combine(Root, "absent"), path];
        return path;
    }

    [Fact]
    public void The_unique_identifier_is_derived_per_application_never_the_raw_machine_id()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        // The line break must be trimmed before hashing: the result is compared below with
        // DeriveIdentifier of the bare id.
        MachineIdFile(machineId + "\n");

        AppInfo.Identifier = "com.example.one";
        var one = DeviceInfo.UniqueIdentifier;
        AppInfo.Identifier = "com.example.two";
        var two = DeviceInfo.UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", one);
        Assert.NotEqual(one, two);
        Assert.NotEqual(machineId, one);
        // Looks for the first eight characters as well, so a partial leak of the machine id fails
        // too.
        Assert.DoesNotContain(machineId[..8], one + two, StringComparison.Ordinal);
        Assert.Equal(DeviceInfo.DeriveIdentifier(machineId, "com.example.two"), two);

        // Going back to the first application must give the first value again, so the identifier
        // depends on the inputs and not on the order of reads.
        AppInfo.Identifier = "com.example.one";
        Assert.Equal(one, DeviceInfo.UniqueIdentifier);
    }

    [Fact]
    public void Another_machine_gives_another_identifier_and_no_machine_id_still_gives_one()
    {
        MachineIdFile("aaaa");
        var first = DeviceInfo.UniqueIdentifier;
        MachineIdFile("bbbb");
        Assert.NotEqual(first, DeviceInfo.UniqueIdentifier);

        DeviceInfo.Reset();
        DeviceInfo.s_machineIdFiles = [Path.Combine(Root, "absent")];
        // With no readable machine id file, a fallback must still yield 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.UniqueIdentifier);
    }

    [Fact]
    public void The_network_state_read_ahead_is_taken_by_the_first_read_and_later_reads_look_again()
    {
        var live = DeviceInfo.Network;

        DeviceInfo.ReadNetworkAhead();
        // A second read ahead while the first is still untaken must do no harm.
        DeviceInfo.ReadNetworkAhead();
        // This read takes the prepared value and the next one looks again. Both equal the live
        // value as long as the machine's network state holds still during the test.
        Assert.Equal(live, DeviceInfo.Network);
        Assert.Equal(live, DeviceInfo.Network);

        // A reading left untaken is forgotten with the rest.
        DeviceInfo.ReadNetworkAhead();
        DeviceInfo.Reset();
        Assert.Equal(live, DeviceInfo.Network);
    }

    /// <summary>
    /// Kilobytes are divided by 1024 and cut off: 16314564 / 1024 is 15932.19, giving 15932. The
    /// total need not be on the first line, and missing or unreadable text gives 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314564 kB\nMemFree:         1000 kB\n", 15932)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048 kB", 2)]
    [InlineData("MemTotal: lots kB", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Memory_is_the_total_in_megabytes(string? memInfo, int expected)
    {
        Assert.Equal(expected, DeviceInfo.ParseMemTotalMB(memInfo));
    }

    /// <summary>
    /// The two processors differ in speed, so the expected 2200 shows that the first entry is used
    /// and rounded: truncation would give 2199, the highest entry 2400.
    /// </summary>
    private const string c_x86 = "processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Xeon(R) CPU @ 2.20GHz\ncpu MHz\t\t: 2199.998\n\nprocessor\t: 1\nmodel name\t: Intel(R) Xeon(R) CPU @ 2.20GHz\ncpu MHz\t\t: 2400.000\n";
    /// <summary>
    /// Has neither a model name nor a speed, so the description must come from the Hardware line.
    /// The "processor : 0" line is an index and must not be taken for a description.
    /// </summary>
    private const string c_arm = "processor\t: 0\nBogoMIPS\t: 48.00\nCPU implementer\t: 0x41\n\nHardware\t: Qualcomm Technologies, Inc SM8250\n";

    [Theory]
    [InlineData(c_x86, "Intel(R) Xeon(R) CPU @ 2.20GHz", 2200)]
    [InlineData(c_arm, "Qualcomm Technologies, Inc SM8250", 0)]
    [InlineData("Processor\t: AArch64 Processor rev 4 (aarch64)\ncpu MHz : nope\n", "AArch64 Processor rev 4 (aarch64)", 0)]
    [InlineData("", null, 0)]
    public void The_processor_is_read_from_cpuinfo(string cpuInfo, string? description, int mhz)
    {
        Assert.Equal(description, DeviceInfo.ParseProcessorDescription(cpuInfo));
        Assert.Equal(mhz, DeviceInfo.ParseProcessorMHz(cpuInfo));
    }

    /// <summary>
    /// Chinese is split by script, whether the culture names it (zh-Hans) or implies it by region
    /// (zh-TW). The empty name is the invariant culture, which maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("ja-JP", DeviceLanguage.Japanese)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void The_language_follows_the_culture(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Display_and_graphics_come_from_the_backend_with_defaults_without_a_device()
    {
        Assert.Equal("", DeviceInfo.GraphicsName);
        Assert.Equal(NpotTextureSupport.None, DeviceInfo.NonPowerOfTwoTextures);
        Assert.Equal(DisplayOrientation.Landscape, DeviceInfo.Orientation);

        // Taller than wide must turn the orientation at once, with no reset in between.
        Backend.ScreenWidth = 720;
        Backend.ScreenHeight = 1280;
        Assert.Equal(DisplayOrientation.Portrait, DeviceInfo.Orientation);
    }

    [Fact]
    public void This_machine_reports_plausible_facts()
    {
        Assert.Equal(Environment.ProcessorCount, DeviceInfo.ProcessorCount);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.ProcessorDescription));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OsDescription));
        Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.BuildId);
        if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo"))
        {
            Assert.True(DeviceInfo.MemoryMB > 0);
        }
    }
}
