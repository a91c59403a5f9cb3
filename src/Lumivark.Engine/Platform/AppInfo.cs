namespace Lumivark.Engine.Platform;

/// <summary>Identity of the running application; settings that the player fills from its package.</summary>
public static class AppInfo
{
    public static string Version { get; set; } = "1.0.0";
    public static string ProductName { get; set; } = "Lumivark";
    public static string CompanyName { get; set; } = "Lumivark";
    public static string Identifier { get; set; } = "com.lumivark.game";
    public static string EngineVersion { get; set; } = "1.0";

    /// <summary>The platform's name as the engine reports it.</summary>
    public static string Platform { get; set; } = "LinuxPlayer";

    /// <summary>True inside an authoring editor; this engine has none, tests may set it.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>Keep running while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Screen sleep time-out in seconds; <see cref="NeverSleep"/> switches sleep off.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Set when someone asked the application to end.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    static AppInfo()
    {
        StaticResets.Register(Reset);
    }

    public static void Reset()
    {
        Version = "1.0.0";
        EngineVersion = "1.0";
        ProductName = "Lumivark";
        CompanyName = "Lumivark";
        Identifier = "com.lumivark.game";
        Platform = "LinuxPlayer";
        IsEditor = false;
        RunInBackground = false;
        SleepTimeout = SystemSetting;
        QuitRequested = false;
    }
}
