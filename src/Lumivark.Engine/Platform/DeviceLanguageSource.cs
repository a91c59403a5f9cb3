using System.Globalization;

namespace Lumivark.Engine.Platform;

/// <summary>
/// The system language, taken from the environment's locale variables rather than from the current culture,
/// which the boot forces to a fixed culture for number formats. Tests set <see cref="Current"/>.
/// </summary>
public static class DeviceLanguageSource
{
    private static DeviceLanguage? s_override;

    [KeptAcrossRuns("the environment's locale does not change while the process runs")]
    private static readonly Lazy<DeviceLanguage> s_fromEnvironment = new(FromEnvironment);

    static DeviceLanguageSource()
    {
        StaticResets.Register(Reset);
    }

    public static DeviceLanguage Current
    {
        get => s_override ?? s_fromEnvironment.Value;
        set => s_override = value;
    }

    public static void Reset() => s_override = null;

    /// <summary>The language of a locale name such as "zh_CN.UTF-8", "zh-Hant", "en_US" or "zh".</summary>
    public static DeviceLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return DeviceLanguage.Unknown;
        }
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        if (name is "C" or "POSIX")
        {
            return DeviceLanguage.Unknown;
        }
        if (name.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return DeviceLanguage.Chinese;
        }
        try
        {
            return DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(name));
        }
        catch (CultureNotFoundException)
        {
            return DeviceLanguage.Unknown;
        }
    }

    private static DeviceLanguage FromEnvironment()
    {
        // The order the C library uses for messages: LANGUAGE's first entry, LC_ALL, LC_MESSAGES, LANG.
        var language = Environment.GetEnvironmentVariable("LANGUAGE")?.Split(':')[0];
        foreach (var value in new[] { language, Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG") })
        {
            var found = FromLocaleName(value);
            if (found != DeviceLanguage.Unknown)
            {
                return found;
            }
        }
        return DeviceInfo.LanguageOf(CultureInfo.InstalledUICulture);
    }
}
