namespace Lumivark.Engine.Platform;

/// <summary>
/// The application's folders. They are settings: the player points them at the package and the
/// user's data folder, tests at temporary directories.
/// </summary>
public static class Folders
{
    private static string? s_data;
    private static string? s_streamingAssets;
    private static string? s_persistentData;
    private static string? s_cache;
    private static string? s_resources;

    static Folders()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>The package's data folder (where the executable's content lives).</summary>
    public static string Data
    {
        get => s_data ??= Path.Combine(AppContext.BaseDirectory, "Package");
        set => s_data = value;
    }

    /// <summary>Files shipped with the package, read as they are (bundles, the splash image).</summary>
    public static string StreamingAssets
    {
        get => s_streamingAssets ??= Path.Combine(Data, "StreamingAssets");
        set => s_streamingAssets = value;
    }

    /// <summary>The package's built-in resource folder.</summary>
    public static string Resources
    {
        get => s_resources ??= Path.Combine(Data, "Resources");
        set => s_resources = value;
    }

    /// <summary>Writable data that lasts between runs.</summary>
    public static string PersistentData
    {
        get => s_persistentData ??= DefaultUserFolder("data");
        set => s_persistentData = value;
    }

    /// <summary>Writable data the system may clear.</summary>
    public static string Cache
    {
        get => s_cache ??= DefaultUserFolder("cache");
        set => s_cache = value;
    }

    /// <summary>Points every folder below one root; what tests use.</summary>
    public static void UseRoot(string root)
    {
        Data = Path.Combine(root, "Package");
        StreamingAssets = Path.Combine(Data, "StreamingAssets");
        Resources = Path.Combine(Data, "Resources");
        PersistentData = Path.Combine(root, "Persistent");
        Cache = Path.Combine(root, "Cache");
    }

    public static void Reset()
    {
        s_data = s_streamingAssets = s_persistentData = s_cache = s_resources = null;
    }

    private static string DefaultUserFolder(string kind)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, AppInfo.CompanyName, AppInfo.ProductName, kind);
    }
}
