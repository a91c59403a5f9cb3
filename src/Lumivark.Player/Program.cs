using System.Globalization;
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
        var options = PlayerOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        using var signals = new QuitSignals();
        BootWarmUp.Start();
        Lumivark.Core.SplashScreenStop.BeforeSplashScreen();
        EngineLog.EchoToConsole = true;
        IPlatformBackend backend = options.Headless
            ? new Lumivark.Engine.Backends.Headless.HeadlessBackend(options.Width, options.Height)
            : new Lumivark.Engine.Backends.Raylib.RaylibBackend("Lumivark", options.Width, options.Height);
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
    public const string Usage = "usage: Lumivark.Player [--headless] [--frames N] [--size WxH] [--package DIR] [--data DIR] [--scene NAME]";

    public bool Headless { get; private set; }
    public int Frames { get; private set; } = int.MaxValue;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? PackageFolder { get; private set; }
    public string? DataFolder { get; private set; }
    public string BootScene { get; private set; } = "Boot";

    public static PlayerOptions? Parse(string[] args)
    {
        var o = new PlayerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--size":
                    var parts = Next()?.Split('x');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0)
                    {
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--package":
                    o.PackageFolder = Next();
                    if (o.PackageFolder == null)
                    {
                        return null;
                    }
                    break;
                case "--data":
                    o.DataFolder = Next();
                    if (o.DataFolder == null)
                    {
                        return null;
                    }
                    break;
                case "--scene":
                    o.BootScene = Next() ?? "";
                    if (o.BootScene.Length == 0)
                    {
                        return null;
                    }
                    break;
                default:
                    return null;
            }
        }
        return o;
    }
}
