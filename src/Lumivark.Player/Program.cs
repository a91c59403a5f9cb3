using System.CommandLine;
using System.Globalization;
using Lumivark.CommandLines;
using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Player;

/// <summary>
/// The desktop player: opens the window (or runs headless), loads the boot scene that holds the
/// root component, and runs frames until the window closes or the application quits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Ahead of the command line's parsing, which takes a few milliseconds of its own. The
        // information table shows the network state, whose reading is slow; it is read meanwhile.
        BootWarmUp.Start();
        DeviceInfo.ReadNetworkAhead();
        var options = PlayerOptions.Parse(args, out var code);
        if (options == null)
        {
            return code;
        }
        using var signals = new QuitSignals();
        Lumivark.Core.SplashScreenStop.BeforeSplashScreen();
        EngineLog.EchoToConsole = true;
        IPlatformBackend backend = options.Headless
            ? new Lumivark.Engine.Backends.Headless.HeadlessBackend(options.Width, options.Height)
            : OpenWindow(options.Width, options.Height);
        using var host = new EngineHost(backend, new EngineHostOptions
        {
            DataFolder = options.PackageFolder,
            PersistentDataFolder = options.DataFolder,
            ProductName = "Lumivark",
            CompanyName = "Lumivark",
            // The startup code: the engine and the framework; game code arrives later as images.
            StartupAssemblies = [typeof(FrameDriver).Assembly, typeof(Lumivark.Core.ApplicationManager).Assembly],
        });
        try
        {
            host.LoadBootScene(options.BootScene);
        }
        catch (Exception e) when (e is FileNotFoundException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("boot scene could not be loaded: " + e.Message);
            return 1;
        }
        Run(host, options.Frames, signals);
        return 0;
    }

    // Apart from Main, so that a headless run never loads the window backend's images.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IPlatformBackend OpenWindow(int width, int height) =>
        new Lumivark.Engine.Backends.Raylib.RaylibBackend("Lumivark", width, height);

    /// <summary>Runs frames until the window closes, the application quits or a signal asks it to, then quits the run.</summary>
    private static void Run(EngineHost host, int frames, QuitSignals signals)
    {
        var driver = host.Driver;
        for (var i = 0; i < frames && !driver.Backend.CloseRequested && !AppInfo.QuitRequested && signals.Received == null; i++)
        {
            driver.Step();
        }
        if (signals.Received is { } signal)
        {
            EngineLog.Log(QuitSignals.QuitLine(signal));
        }
        driver.Quit();
    }
}

internal sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; } = int.MaxValue;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? PackageFolder { get; private set; }
    public string? DataFolder { get; private set; }
    public string BootScene { get; private set; } = "Boot";

    /// <summary>The options, or the exit code once the usage or a mistake was printed.</summary>
    public static PlayerOptions? Parse(string[] args, out int code)
    {
        var headless = CommandLine.Flag("--headless", "runs without a window");
        var frames = CommandLine.Count("--frames", "N", "stops after this many frames", int.MaxValue, 0, int.MaxValue);
        var size = CommandLine.Value("--size", "WxH", "the window's size in pixels", (1280, 720), TryParseSize, "is not a size such as 1280x720");
        var package = CommandLine.Text("--package", "DIR", "the package folder (boot scene, resources, streaming assets)");
        var data = CommandLine.Text("--data", "DIR", "the persistent data folder");
        var scene = CommandLine.Value("--scene", "NAME", "the boot scene", "Boot", static (string t, out string v) => (v = t).Length > 0, "is not a scene name");
        var command = new RootCommand("Runs the player: opens the window (or runs headless) and boots the package.")
        {
            headless, frames, size, package, data, scene,
        };
        if (CommandLine.Parse(command, args, out var parsed) is { } failed)
        {
            code = failed;
            return null;
        }
        var o = new PlayerOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = (int)parsed.GetValue(frames),
            PackageFolder = parsed.GetValue(package),
            DataFolder = parsed.GetValue(data),
            BootScene = parsed.GetValue(scene)!,
        };
        (o.Width, o.Height) = parsed.GetValue(size);
        if (o.PackageFolder != null && !Directory.Exists(o.PackageFolder))
        {
            code = CommandLine.Fail("--package: no such folder: " + Path.GetFullPath(o.PackageFolder));
            return null;
        }
        if (!o.Headless && !CommandLine.HasDisplay)
        {
            code = CommandLine.Fail(CommandLine.NoDisplay);
            return null;
        }
        code = 0;
        return o;
    }

    private static bool TryParseSize(string text, out (int, int) size)
    {
        var parts = text.Split('x');
        size = default;
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
        {
            return false;
        }
        size = (w, h);
        return true;
    }
}
