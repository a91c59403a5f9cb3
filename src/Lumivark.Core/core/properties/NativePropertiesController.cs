using Lumivark.Engine;
using Lumivark.Engine.Host;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Channel properties by key: from the host's SDK class when a channel repacked the package with
/// it, else from the SDK-properties configuration. The source is decided on every call.
/// </summary>
public static class NativePropertiesController
{
    public const string FileName_ChannelProperties = "Channel";
    public const string Android_InterfaceName = "sdkInterface.SdkInterface";

    private static IniConfigToolManager configManager = new();
    private static HostClass? androidInterface;

    static NativePropertiesController()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Whether the host contains the SDK class. A handle once made stays; until then every call looks again.</summary>
    public static bool GetIsRepack()
    {
        try
        {
            androidInterface = HostBridge.FindClass(Android_InterfaceName);
        }
        catch (Exception)
        {
            // No such class: the package was not repacked.
        }
        return androidInterface != null;
    }

    public static string? GetProperties(string key, string? defaultValue)
    {
        if (GetIsRepack())
        {
            return GetAndroidProperties(key, defaultValue);
        }
        return configManager.GetString(key, defaultValue);
    }

    public static string? GetAndroidProperties(string key, string? defaultValue)
    {
        try
        {
            androidInterface ??= HostBridge.FindClass(Android_InterfaceName);
            return androidInterface.CallStatic<string>("GetProperties", FileName_ChannelProperties, key, defaultValue);
        }
        catch (Exception e)
        {
            EngineLog.Error("GetProperties Error:" + e);
            return defaultValue;
        }
    }

    public static string? GetStringValue(string key, string? defaultValue) => GetProperties(key, defaultValue);

    /// <summary>The value read as "true" or "false" (any case, blanks ignored); any other text raises a format error.</summary>
    public static bool GetBoolValue(string key, bool defaultValue)
    {
        var text = GetProperties(key, defaultValue ? "True" : "False");
        return bool.Parse(text ?? throw new FormatException("String '' was not recognized as a valid Boolean."));
    }

    /// <summary>The value split at every "|", empty pieces kept; an absent or empty value gives the default (an empty array for none).</summary>
    public static string[] GetArrayStringValue(string key, string[]? defaultValue)
    {
        var text = GetProperties(key, "");
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue ?? [];
        }
        return text.Split('|');
    }

    internal static void Reset()
    {
        configManager = new IniConfigToolManager();
        androidInterface = null;
    }
}
