using Lumivark.Core;

namespace Lumivark.Player;

/// <summary>
/// Loads, on background threads, the YAML reader for the boot configuration and the types of the
/// startup code, while the main thread parses the command line and reads the boot scene, so the boot
/// waits for them less. Nothing here changes what the engine or the framework do, and nothing is
/// logged: the shared YAML reader keeps nothing between calls but its descriptions of types. The culture data is left to
/// the boot: read on another thread it saved no time and held about 2.4 MiB more for the whole run.
/// </summary>
internal static class BootWarmUp
{
    // The shape of the boot configuration, so that reading it compiles the same code paths.
    private const string c_configShape =
        "appMode: Developing\nuseConfigSchemeName: Default\nallAppModuleSetting:\n  M:\n    ScriptName: M\n"
        + "    fieldValues:\n    - name: n\n      typeName: System.String\n      isGeneric: false\n      value: v\n"
        + "    propertyValues: []\nbuildTime: 1\n";

    public static void Start()
    {
        // The YAML reader starts at once. It is the framework's own shared reader, the one the boot
        // configuration is read with, so that reading finds the configuration's types already described.
        StartThread(static () => YamlUtils.FromYaml<ApplicationConfig>(c_configShape));
        // The type registry's first scan lists every type of the startup code, which loads them all.
        StartThread(static () =>
        {
            Try(static () => typeof(Lumivark.Engine.Frames.FrameDriver).Assembly.GetTypes());
            return typeof(ApplicationManager).Assembly.GetTypes();
        });
    }

    private static void StartThread(Func<object?> warm) =>
        new Thread(() => Try(warm)) { IsBackground = true, Name = "boot warm-up" }.Start();

    // A warm-up that fails only leaves the work to the boot itself.
    private static void Try(Func<object?> warm)
    {
        try
        {
            warm();
        }
        catch (Exception)
        {
        }
    }
}
