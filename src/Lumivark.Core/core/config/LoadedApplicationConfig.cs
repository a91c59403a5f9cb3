using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// The boot configuration loaded last in this run. Services that take settings from it (the key
/// store) read it here, so the configuration needs to know none of them.
/// </summary>
internal static class LoadedApplicationConfig
{
    private static volatile ApplicationConfig? s_latest;

    static LoadedApplicationConfig()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>The latest configuration <see cref="ApplicationConfig.LoadConfig"/> gave; a new load is a new instance.</summary>
    public static ApplicationConfig? Latest => s_latest;

    public static void Set(ApplicationConfig config) => s_latest = config;

    private static void Reset() => s_latest = null;
}
