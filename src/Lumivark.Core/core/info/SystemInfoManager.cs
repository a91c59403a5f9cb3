using System.Globalization;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Identity values of the running application (read live) and a table of device, display,
/// processor and graphics facts (built once), with a text dump of the table.
/// </summary>
public static class SystemInfoManager
{
    public const string PropertiesKey_ChannelName = "ChannelName";
    public const string Device = "Device";
    public const string Display = "Display";
    public const string CPU = "CPU";
    public const string GPU = "GPU";
    public const string Storage = "Storage";

    private const string c_defaultChannel = "Android_defaultChannel";
    private const string c_noHotUpdateVersion = "-.-";

    static SystemInfoManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>One fact of the table.</summary>
    public struct SystemInfoData
    {
        public string type;
        public string name;
        public string content;

        public SystemInfoData(string type, string name, string content)
        {
            this.type = type;
            this.name = name;
            this.content = content;
        }

        /// <summary>
        /// The type is left out because the text dump already prints it once, as the heading above
        /// the group's facts.
        /// </summary>
        public override readonly string ToString() => name + "\t" + content;
    }

    /// <summary>The groups, in the order they were built.</summary>
    public static readonly Dictionary<string, List<SystemInfoData>> systemInfos = new();

    private static bool isInit;
    [KeptAcrossRuns("the hot update's reader of the local version, installed once when the framework is loaded")]
    private static Func<string?> s_installedHotUpdateVersion = NoHotUpdateVersion;
    /// <summary>
    /// Must not be null, since Version calls it without a check. Until another reader is installed
    /// it asks HotUpdateManager.
    /// </summary>
    private static Func<string?> s_hotUpdateVersion = NoHotUpdateVersion;

    public static string deviceUniqueIdentifier => DeviceUniqueIdentifierHandle.GetUniqueIdentifier();

    /// <summary>The application's version, a dot and the hot-update version ("-.-" when there is none).</summary>
    public static string Version
    {
        get
        {
            // Asked on each read, so a newly installed reader shows at once. With application
            // version "1.2", a hot-update version "7" gives "1.2.7", and a null or empty one gives
            // "1.2.-.-".
            var hotUpdate = s_hotUpdateVersion();
            return AppInfo.Version + "." + (string.IsNullOrEmpty(hotUpdate) ? c_noHotUpdateVersion : hotUpdate);
        }
    }

    public static string? Channel => NativePropertiesController.GetStringValue(PropertiesKey_ChannelName, c_defaultChannel);

    /// <summary>The platform the channel and the servers know the application by.</summary>
    public static string Platform => "Android";

    public static DeviceLanguage SystemLanguage => DeviceInfo.Language;

    public static void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        systemInfos.Clear();
        // Numbers are formatted with the invariant culture so that the table reads the same
        // whatever the device's regional settings are.
        var invariant = CultureInfo.InvariantCulture;

        var device = Group(Device);
        device.Add(new SystemInfoData(Device, "UniqueIdentifier", DeviceUniqueIdentifierHandle.GetUniqueIdentifier()));
        device.Add(new SystemInfoData(Device, "DeviceName", DeviceInfo.MachineName));
        device.Add(new SystemInfoData(Device, "DeviceModel", DeviceInfo.MachineModel));
        device.Add(new SystemInfoData(Device, "OperatingSystem", DeviceInfo.OsDescription));
        device.Add(new SystemInfoData(Device, "SystemLanguage", DeviceInfo.Language.ToString()));
        device.Add(new SystemInfoData(Device, "Memory", DeviceInfo.MemoryMB.ToString(invariant) + "MB"));
        // Network, like the resolution and orientation below, can change while the application
        // runs; the table keeps the value found here until Reset and a new Init.
        device.Add(new SystemInfoData(Device, "Network", DeviceInfo.Network.ToString()));

        var display = Group(Display);
        display.Add(new SystemInfoData(Display, "Resolution", string.Format(invariant, "{0} x {1} @ {2}Hz", Screen.Width, Screen.Height, Screen.RefreshRate)));
        display.Add(new SystemInfoData(Display, "DPI", Screen.Dpi.ToString(invariant)));
        display.Add(new SystemInfoData(Display, "ScreenOrientation", DeviceInfo.Orientation.ToString()));
        display.Add(new SystemInfoData(Display, "ScreenTimeout", AppInfo.SleepTimeout.ToString(invariant)));

        var cpu = Group(CPU);
        cpu.Add(new SystemInfoData(CPU, "ProcessorType", DeviceInfo.ProcessorDescription));
        cpu.Add(new SystemInfoData(CPU, "ProcessorFrequency", DeviceInfo.ProcessorMHz.ToString(invariant) + "MHz"));
        cpu.Add(new SystemInfoData(CPU, "ProcessorCount", DeviceInfo.ProcessorCount.ToString(invariant)));

        var gpu = Group(GPU);
        gpu.Add(new SystemInfoData(GPU, "GraphicsDeviceName", DeviceInfo.GraphicsName));
        gpu.Add(new SystemInfoData(GPU, "DeviceType", DeviceInfo.FormFactor.ToString()));
        gpu.Add(new SystemInfoData(GPU, "GraphicsMemorySize", DeviceInfo.GraphicsMemoryMB.ToString(invariant) + "MB"));
        gpu.Add(new SystemInfoData(GPU, "GraphicsDeviceVersion", DeviceInfo.GraphicsApi));
    }

    /// <summary>The table as text: each group's name, then one tab-indented line per fact; no trailing line break.</summary>
    public static string GetTxetInfo(bool isHaveColor)
    {
        Init();
        var sb = new StringBuilder();
        var groupIndex = 0;
        foreach (var (group, entries) in systemInfos)
        {
            sb.Append(group).Append('\n');
            for (var i = 0; i < entries.Count; i++)
            {
                sb.Append('\t');
                if (isHaveColor)
                {
                    // The tab stands before the colour tag, so names and contents keep the same
                    // columns as in the plain form from ToString.
                    sb.Append(entries[i].name).Append("\t<color=green>").Append(entries[i].content).Append("</color>");
                }
                else
                {
                    sb.Append(entries[i].ToString());
                }
                // A break goes only between facts. The one after a group's last fact comes from
                // the group check below, which leaves it out for the last group: with four groups
                // it is added after the first three.
                if (i < entries.Count - 1)
                {
                    sb.Append('\n');
                }
            }
            if (++groupIndex < systemInfos.Count)
            {
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>The reader every run starts with; the hot update installs its own when the framework is loaded.</summary>
    internal static void InstallHotUpdateVersion(Func<string?> hotUpdateVersion)
    {
        s_installedHotUpdateVersion = hotUpdateVersion ?? throw new ArgumentNullException(nameof(hotUpdateVersion));
        s_hotUpdateVersion = hotUpdateVersion;
    }

    /// <summary>Where the hot-update version comes from in this run (tests put their own).</summary>
    internal static void UseHotUpdateVersion(Func<string?> hotUpdateVersion)
    {
        // A null reader is refused before the assignment happens, so the previous reader stays in
        // use when this throws.
        s_hotUpdateVersion = hotUpdateVersion ?? throw new ArgumentNullException(nameof(hotUpdateVersion));
    }

    internal static void Reset()
    {
        systemInfos.Clear();
        isInit = false;
        s_hotUpdateVersion = s_installedHotUpdateVersion;
    }

    /// <summary>
    /// Stores a new list under the name and returns that same list, so what the caller adds
    /// afterwards appears in the table. A list already held under the name is replaced, not
    /// extended.
    /// </summary>
    private static List<SystemInfoData> Group(string name)
    {
        var list = new List<SystemInfoData>();
        systemInfos[name] = list;
        return list;
    }

    // "-.-" until the hot update installs its reader of the local version.
    private static string? NoHotUpdateVersion() => null;
}
