using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Lumivark.Engine.Platform;

/// <summary>The language the device is set to.</summary>
public enum DeviceLanguage
{
    Unknown,
    Arabic,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,

    /// <summary>Chinese without a script (a bare "zh" locale).</summary>
    Chinese,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkState
{
    None,
    CarrierData,
    LocalArea,
}

/// <summary>What kind of device this is.</summary>
public enum DeviceFormFactor
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>How the display is turned.</summary>
public enum DisplayOrientation
{
    Unknown,
    Portrait,
    PortraitFlipped,
    Landscape,
    LandscapeFlipped,
}

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum NpotTextureSupport
{
    None,
    Restricted,
    Full,
}

/// <summary>
/// Facts about the device and the running application. On Linux they come from /proc, /sys, the
/// runtime and the window backend; what a desktop cannot report (sensors, graphics memory) has a
/// fixed answer, and without a window the display values are the screen's defaults.
/// </summary>
public static class DeviceInfo
{
    private static readonly object s_lock = new();
    private static string? s_memInfo;
    private static string? s_cpuInfo;
    private static string? s_machineId;
    private static Task<NetworkState>? s_networkAhead;

    /// <summary>Where the machine id is read from, first found wins (tests point it elsewhere).</summary>
    internal static string[] s_machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    internal static string s_memInfoFile = "/proc/meminfo";
    internal static string s_cpuInfoFile = "/proc/cpuinfo";

    // The scenes install their reader from their class constructor; before it runs no scene
    // exists, and the first one asked for is "Untitled" outside the build list.
    [KeptAcrossRuns("the scenes' reader, installed once by their class constructor")]
    private static Func<(string Name, int BuildIndex)> s_activeScene = static () => ("Untitled", -1);

    /// <summary>
    /// The device's id as this application sees it: a keyed digest of the machine id with the
    /// application's identifier, so applications cannot match their ids and the machine id itself
    /// never leaves the device.
    /// </summary>
    public static string UniqueIdentifier => DeriveIdentifier(MachineId(), AppInfo.Identifier);

    public static string MachineName => Environment.MachineName;

    static DeviceInfo()
    {
        StaticResets.Register(Reset);
    }

    public static string MachineModel
    {
        get
        {
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            return string.IsNullOrEmpty(product) ? "Linux " + RuntimeInformation.OSArchitecture : product;
        }
    }

    public static DeviceFormFactor FormFactor => DeviceFormFactor.Desktop;

    public static string OsDescription => RuntimeInformation.OSDescription;

    public static DeviceLanguage Language => DeviceLanguageSource.Current;

    /// <summary>System memory in MB, 0 when unknown.</summary>
    public static int MemoryMB => ParseMemTotalMB(MemInfo());

    /// <summary>
    /// How the device reaches the network now. After <see cref="ReadNetworkAhead"/>, the first read
    /// takes the state read then (waiting for it if it is still being read); later reads look again.
    /// </summary>
    public static NetworkState Network
    {
        get
        {
            var ahead = Interlocked.Exchange(ref s_networkAhead, null);
            return ahead != null ? ahead.Result : ReadNetwork();
        }
    }

    /// <summary>
    /// Starts reading the network state on a thread of its own, so that a boot which shows it does not
    /// wait for the interfaces to be listed: the player calls it first thing.
    /// </summary>
    public static void ReadNetworkAhead()
    {
        var ahead = new Task<NetworkState>(ReadNetwork);
        if (Interlocked.CompareExchange(ref s_networkAhead, ahead, null) == null)
        {
            new Thread(static state => ((Task<NetworkState>)state!).RunSynchronously()) { IsBackground = true, Name = "network state" }.Start(ahead);
        }
    }

    private static NetworkState ReadNetwork()
    {
        try
        {
            var state = NetworkState.None;
            foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (adapter.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }
                switch (adapter.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        break;
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        if (state == NetworkState.None)
                        {
                            state = NetworkState.CarrierData;
                        }
                        break;
                    default:
                        return NetworkState.LocalArea;
                }
            }
            return state;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            return NetworkState.None;
        }
    }

    public static string ProcessorDescription => ParseProcessorDescription(CpuInfo()) ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Processor frequency in MHz, 0 when unknown.</summary>
    public static int ProcessorMHz
    {
        get
        {
            var mhz = ParseProcessorMHz(CpuInfo());
            if (mhz > 0)
            {
                return mhz;
            }
            // Many ARM kernels list no frequency in cpuinfo; cpufreq has it in kHz.
            var khz = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
            return long.TryParse(khz, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0 ? (int)(k / 1000) : 0;
        }
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    public static DisplayOrientation Orientation => Screen.Width >= Screen.Height ? DisplayOrientation.Landscape : DisplayOrientation.Portrait;

    public static float Brightness => 1f;

    public static bool IsFullScreen => false;

    /// <summary>The graphics device's name from the window backend, "" without a window.</summary>
    public static string GraphicsName => Screen.Backend?.GraphicsDeviceName ?? "";

    public static int GraphicsMemoryMB => 0;

    public static int GraphicsId => 0;

    public static string GraphicsApi => "";

    public static string GraphicsVendor => "";

    public static int MaxTextureEdge => 0;

    public static NpotTextureSupport NonPowerOfTwoTextures => GraphicsName.Length > 0 ? NpotTextureSupport.Full : NpotTextureSupport.None;

    public static bool HasSparseTextures => false;

    public static bool HasComputeShaders => false;

    public static bool HasVibration => false;

    public static bool HasLocation => false;

    public static bool HasMotionVectors => false;

    public static bool HasAccelerometer => false;

    public static bool HasGyroscope => false;

    /// <summary>This engine comes in one edition.</summary>
    public static bool IsProfessionalEdition => false;

    /// <summary>The address the application was opened with; a desktop program has none.</summary>
    public static string LaunchUrl => "";

    /// <summary>The store or installer that installed the package; "" when installed by hand.</summary>
    public static string Installer => "";

    /// <summary>Frame rate the application asks for; -1 is the platform's default pacing.</summary>
    public static int TargetFps => -1;

    /// <summary>The id of this build: the entry code image's build id.</summary>
    public static string BuildId
    {
        get
        {
            var entry = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
            return entry.ManifestModule.ModuleVersionId.ToString("N");
        }
    }

    public static string ActiveSceneName => s_activeScene().Name;

    public static int ActiveSceneIndex => s_activeScene().BuildIndex;

    /// <summary>Where the active scene's name and build index come from (the scenes, which sit above the platform).</summary>
    internal static void UseActiveScene(Func<(string Name, int BuildIndex)> activeScene) =>
        s_activeScene = activeScene ?? throw new ArgumentNullException(nameof(activeScene));

    public static string QualityName => "Default";

    public static int QualityIndex => 0;

    public static int MsaaSamples => 0;

    public static int VsyncInterval => 0;

    /// <summary>Forgets what was read, so the next read looks again.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_memInfo = s_cpuInfo = s_machineId = null;
            s_networkAhead = null;
            s_machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
            s_memInfoFile = "/proc/meminfo";
            s_cpuInfoFile = "/proc/cpuinfo";
        }
    }

    /// <summary>32 lower-case hex digits: HMAC-SHA256 keyed by the machine id over the application identifier.</summary>
    internal static string DeriveIdentifier(string machineId, string appIdentifier)
    {
        var digest = IdentifierDigest.HmacSha256(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes(appIdentifier ?? ""));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    internal static int ParseMemTotalMB(string? memInfo)
    {
        foreach (var line in Lines(memInfo))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) && kb >= 0)
            {
                return (int)Math.Min(kb / 1024, int.MaxValue);
            }
        }
        return 0;
    }

    internal static string? ParseProcessorDescription(string? cpuInfo)
    {
        // x86 names the model; ARM kernels name the hardware or the processor instead.
        return CpuField(cpuInfo, "model name") ?? CpuField(cpuInfo, "Hardware") ?? CpuField(cpuInfo, "Processor");
    }

    internal static int ParseProcessorMHz(string? cpuInfo)
    {
        var text = CpuField(cpuInfo, "cpu MHz");
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) && mhz > 0 && mhz < int.MaxValue
            ? (int)Math.Round(mhz)
            : 0;
    }

    internal static DeviceLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                ? DeviceLanguage.ChineseTraditional
                : DeviceLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => DeviceLanguage.Arabic,
            "cs" => DeviceLanguage.Czech,
            "da" => DeviceLanguage.Danish,
            "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English,
            "fi" => DeviceLanguage.Finnish,
            "fr" => DeviceLanguage.French,
            "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek,
            "he" => DeviceLanguage.Hebrew,
            "hu" => DeviceLanguage.Hungarian,
            "id" => DeviceLanguage.Indonesian,
            "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese,
            "ko" => DeviceLanguage.Korean,
            "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish,
            "pt" => DeviceLanguage.Portuguese,
            "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian,
            "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish,
            "th" => DeviceLanguage.Thai,
            "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian,
            "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }

    private static string? CpuField(string? cpuInfo, string field)
    {
        foreach (var line in Lines(cpuInfo))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == field)
            {
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }
        return null;
    }

    private static string[] Lines(string? text) =>
        text == null ? [] : text.Split('\n');

    private static string? MemInfo()
    {
        lock (s_lock)
        {
            return s_memInfo ??= ReadAll(s_memInfoFile) ?? "";
        }
    }

    private static string? CpuInfo()
    {
        lock (s_lock)
        {
            return s_cpuInfo ??= ReadAll(s_cpuInfoFile) ?? "";
        }
    }

    private static string MachineId()
    {
        lock (s_lock)
        {
            if (s_machineId != null)
            {
                return s_machineId;
            }
            foreach (var file in s_machineIdFiles)
            {
                var id = ReadFirstLine(file);
                if (!string.IsNullOrEmpty(id))
                {
                    return s_machineId = id;
                }
            }
            // No machine id: the host and user names still tell this device from others.
            return s_machineId = Environment.MachineName + "/" + Environment.UserName;
        }
    }

    private static string? ReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadFirstLine(string path)
    {
        var text = ReadAll(path);
        if (text == null)
        {
            return null;
        }
        var end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Trim();
    }
}
