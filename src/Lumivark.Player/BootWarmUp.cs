using Lumivark.Core;
using Lumivark.Engine.Objects;

namespace Lumivark.Player;

/// <summary>
/// Loads, on background threads, the YAML parser the boot scene and the boot configuration are read
/// with, the console's writer and the types of the startup code, while the main thread parses the
/// command line, so the boot waits for them less. Nothing here touches the engine's or the framework's state, and nothing is
/// logged. The culture data is left to the boot: read on another thread it saved no time and held
/// about 2.4 MiB more for the whole run.
/// </summary>
internal static class BootWarmUp
{
    // The shape of the boot configuration, so that reading it runs the same code paths.
    private const string c_configShape =
        "appMode: Developing\nuseConfigSchemeName: Default\nallAppModuleSetting:\n  M:\n    ScriptName: M\n"
        + "    fieldValues:\n    - name: n\n      typeName: System.String\n      isGeneric: false\n      value: v\n"
        + "    propertyValues: []\nbuildTime: 1\n";

    public static void Start()
    {
        // The YAML parser starts at once, ahead of the boot scene's and the configuration's reading;
        // then the console's writer, which the boot's first log line would otherwise open.
        StartThread(static () =>
        {
            PlainYaml.TryReadDocument(c_configShape, static (parser, key) => PlainYaml.Skip(parser, key));
            return Console.Out;
        });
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
