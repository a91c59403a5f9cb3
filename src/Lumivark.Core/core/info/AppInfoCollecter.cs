/*
 * Builds a flat snapshot of facts about the machine and the running application, one entry per
 * label and key. ApplicationInfoCollecter.Init finds collectors by reflection, creates them and
 * calls Collect, which starts a new list, appends the system group, then the engine group, and
 * returns it. Init then copies the entries into its table, where label and key alone identify an
 * entry and the type name plays no part. Values are read once, at the moment of collection, so
 * later changes show up only if someone publishes them again.
 */
using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The framework's own collector: device, display, processor, graphics, sensor, engine and application facts.</summary>
public class AppInfoCollecter : IAppInfoCollect
{
    public const string TypeName_SystemInfo = "System Info";
    public const string TypeName_CustomInfo = "Custom Info";
    /// <summary>
    /// Same text as ApplicationInfoCollecter.Label_App, so entries made here and those published
    /// through AddAppInfoValue share one key space.
    /// </summary>
    public const string INFO_Label_APP = "App";
    public const string TypeName_EngineInfo = "Engine Info";

    private const string c_labelEngine = "Engine";
    private const string c_resolutionFormat = "{0} x {1} @ {2}Hz";

    /// <summary>
    /// The add helpers append to this field, not to a parameter. As it is protected, a subclass can
    /// override Collect, call the base and add its own entries before returning.
    /// </summary>
    protected List<ApplicationInfoData> infoList = new();

    public AppInfoCollecter()
    {
    }

    /// <summary>
    /// Init accepts null and skips it. An exception from any single read leaves this method, and
    /// Init then logs it and stores none of this collector's entries.
    /// </summary>
    public virtual List<ApplicationInfoData>? Collect()
    {
        // Must come before the two add steps. A new list, rather than clearing the old one, leaves
        // a list returned by an earlier call untouched.
        infoList = new List<ApplicationInfoData>();
        AddSystemInfos();
        AddEngineInfos();
        return infoList;
    }

    private void AddSystemInfos()
    {
        // Keeps numbers the same on every machine: a fraction reads 96.5, not 96,5 under a
        // comma-decimal culture.
        var invariant = CultureInfo.InvariantCulture;
        AddSystemInfo("Device", "Platform", AppInfo.Platform);
        AddSystemInfo("Device", "UniqueIdentifier", DeviceInfo.UniqueIdentifier);
        AddSystemInfo("Device", "DeviceName", DeviceInfo.MachineName);
        AddSystemInfo("Device", "DeviceModel", DeviceInfo.MachineModel);
        AddSystemInfo("Device", "DeviceType", DeviceInfo.FormFactor.ToString());
        AddSystemInfo("Device", "Operating System", DeviceInfo.OsDescription);
        AddSystemInfo("Device", "System Language", DeviceInfo.Language.ToString());
        AddSystemInfo("Device", "Memory", DeviceInfo.MemoryMB.ToString(invariant) + "MB");
        AddSystemInfo("Device", "Network", DeviceInfo.Network.ToString());

        // A width of 1920, height of 1080 and rate of 60 give "1920 x 1080 @ 60Hz".
        AddSystemInfo("Display", "Resolution", string.Format(invariant, c_resolutionFormat, Screen.Width, Screen.Height, Screen.RefreshRate));
        AddSystemInfo("Display", "DPI", Screen.Dpi.ToString(invariant));
        var safe = Screen.SafeArea;
        // F2 fixes two decimals, so an x of 0 reads "x:0.00".
        AddSystemInfo("Display", "SafeArea", string.Format(invariant, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", safe.X, safe.Y, safe.Width, safe.Height));
        AddSystemInfo("Display", "Brightness", DeviceInfo.Brightness.ToString(invariant));
        AddSystemInfo("Display", "Screen Orientation", DeviceInfo.Orientation.ToString());
        AddSystemInfo("Display", "Fullscreen", DeviceInfo.IsFullScreen.ToString());
        AddSystemInfo("Display", "Screen Timeout", AppInfo.SleepTimeout.ToString(invariant));

        AddSystemInfo("CPU", "Processor Type", DeviceInfo.ProcessorDescription);
        AddSystemInfo("CPU", "Processor Frequency", DeviceInfo.ProcessorMHz.ToString(invariant) + "MHz");
        AddSystemInfo("CPU", "Processor Count", DeviceInfo.ProcessorCount.ToString(invariant));

        AddSystemInfo("Graphics", "Graphics Device Name", DeviceInfo.GraphicsName);
        AddSystemInfo("Graphics", "Device Type", DeviceInfo.FormFactor.ToString());
        AddSystemInfo("Graphics", "Graphics Memory Size", DeviceInfo.GraphicsMemoryMB.ToString(invariant) + "MB");
        AddSystemInfo("Graphics", "Graphics Device ID", DeviceInfo.GraphicsId.ToString(invariant));
        AddSystemInfo("Graphics", "Graphics Device Version", DeviceInfo.GraphicsApi);
        AddSystemInfo("Graphics", "Device Vendor", DeviceInfo.GraphicsVendor);
        // This value and the next three go in without ToString. The table detects changes with
        // Equals, so republishing the number 4096 as the text "4096" would count as a change.
        AddSystemInfo("Graphics", "Max Tex Size", DeviceInfo.MaxTextureEdge);
        AddSystemInfo("Graphics", "NPOT Support", DeviceInfo.NonPowerOfTwoTextures);
        AddSystemInfo("Graphics", "Sparse Textures", DeviceInfo.HasSparseTextures);
        AddSystemInfo("Graphics", "Compute Shaders", DeviceInfo.HasComputeShaders);

        AddSystemInfo("Sensor", "Vibration", DeviceInfo.HasVibration.ToString());
        AddSystemInfo("Sensor", "Location Service", DeviceInfo.HasLocation.ToString());
        AddSystemInfo("Sensor", "Motion Vectors", DeviceInfo.HasMotionVectors.ToString());
        AddSystemInfo("Sensor", "Accelerometer", DeviceInfo.HasAccelerometer);
        AddSystemInfo("Sensor", "Gyroscope", DeviceInfo.HasGyroscope);
    }

    private void AddEngineInfos()
    {
        var invariant = CultureInfo.InvariantCulture;
        AddEngineInfo(c_labelEngine, "Professional Edition", DeviceInfo.IsProfessionalEdition.ToString());
        AddEngineInfo(c_labelEngine, "Engine Version", AppInfo.EngineVersion);
        AddEngineInfo(c_labelEngine, "Absolute URL", DeviceInfo.LaunchUrl);
        AddEngineInfo(c_labelEngine, "Temporary Cache Path", Folders.Cache);
        AddEngineInfo(c_labelEngine, "Persistent Data Path", Folders.PersistentData);
        AddEngineInfo(c_labelEngine, "Streaming Assets Path", Folders.StreamingAssets);
        AddEngineInfo(c_labelEngine, "Data Path", Folders.Data);
        AddEngineInfo(c_labelEngine, "Installer Name", DeviceInfo.Installer);
        AddEngineInfo(c_labelEngine, "Target Frame Rate", DeviceInfo.TargetFps.ToString(invariant));
        AddEngineInfo(c_labelEngine, "BuildGUID", DeviceInfo.BuildId);
        AddEngineInfo(c_labelEngine, "Compiled Ahead Of Time", "Yes");

        // Publishing "Version" later through AddAppInfoValue updates the entry made below instead
        // of adding a second one, and the entry keeps its "Engine Info" type name.
        AddEngineInfo(INFO_Label_APP, "Product Name", AppInfo.ProductName);
        AddEngineInfo(INFO_Label_APP, "CompanyName", AppInfo.CompanyName);
        AddEngineInfo(INFO_Label_APP, "BundleIdentifier", AppInfo.Identifier);
        AddEngineInfo(INFO_Label_APP, "Version", AppInfo.Version);
        // A scene "Main" at index 0 gives "Main (Index: 0)".
        AddEngineInfo(INFO_Label_APP, "Current Level", string.Format(invariant, "{0} (Index: {1})", DeviceInfo.ActiveSceneName, DeviceInfo.ActiveSceneIndex));
        AddEngineInfo(INFO_Label_APP, "Quality Level", DeviceInfo.QualityName + " (" + DeviceInfo.QualityIndex.ToString(invariant) + ")");
        AddEngineInfo(INFO_Label_APP, "AntiAliasing", DeviceInfo.MsaaSamples.ToString(invariant));
        AddEngineInfo(INFO_Label_APP, "vSyncCount", DeviceInfo.VsyncInterval.ToString(invariant));
    }

    /// <summary>
    /// Does not check for duplicates; if a label and key repeat, the later entry wins when Init
    /// merges the list into the table.
    /// </summary>
    private void AddSystemInfo(string label, string key, object value) =>
        infoList.Add(new ApplicationInfoData(TypeName_SystemInfo, label, key, value, null));

    private void AddEngineInfo(string label, string key, object value) =>
        infoList.Add(new ApplicationInfoData(TypeName_EngineInfo, label, key, value, null));
}
