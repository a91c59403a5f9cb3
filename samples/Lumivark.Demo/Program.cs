using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Demo;

/// <summary>
/// dotnet run --project samples/Lumivark.Demo [-- --headless] [--timeout SECONDS] [--work DIR] [--verbose]
/// </summary>
public static class Program
{
    public const string Usage = "usage: Lumivark.Demo [--headless] [--timeout SECONDS] [--work DIR] [--verbose]";
    private const double c_frameSeconds = 1.0 / 60;

    public static int Main(string[] args)
    {
        var headless = false;
        var verbose = false;
        var timeout = 120.0;
        var work = Path.Combine(AppContext.BaseDirectory, "demo-work");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--timeout" when i + 1 < args.Length
                    && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0:
                    timeout = t;
                    i++;
                    break;
                case "--work" when i + 1 < args.Length:
                    work = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        using var signals = new Lumivark.Player.QuitSignals();
        Lumivark.Core.SplashScreenStop.BeforeSplashScreen();
        IPlatformBackend backend = headless
            ? new Lumivark.Engine.Backends.Headless.HeadlessBackend(1280, 720)
            : new Lumivark.Engine.Backends.Raylib.RaylibBackend("Lumivark demo", 1280, 720);
        DemoSession session;
        try
        {
            session = DemoSession.Start(new DemoWorkspace(work, Console.Out), backend, Console.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Lumivark.BundleBuilder.BuildException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("demo: could not prepare the run: " + e.Message);
            return 1;
        }
        using (session)
        {
            session.PrintProgress(verbose);
            return Run(session, headless, timeout, signals);
        }
    }

    /// <summary>Runs frames until the window closes; headless, until the game's first status is entered or the time is up.</summary>
    private static int Run(DemoSession session, bool headless, double timeout, Lumivark.Player.QuitSignals signals)
    {
        var driver = session.Host.Driver;
        var clock = session.Host.Clock;
        var start = clock.Now;
        var entered = false;
        while (!driver.Backend.CloseRequested && !AppInfo.QuitRequested && signals.Received == null)
        {
            var frameStart = clock.Now;
            driver.Step();
            if (!entered && DemoSession.FirstStatusEntered)
            {
                entered = true;
                Console.WriteLine("demo: the game's first status is running");
                if (headless)
                {
                    return 0;
                }
            }
            if (headless)
            {
                if (clock.Now - start > timeout)
                {
                    Console.Error.WriteLine($"demo: the game's first status was not entered within {timeout.ToString(CultureInfo.InvariantCulture)} seconds");
                    return 1;
                }
                // Headless frames take the window's pace, so timed steps take their real time.
                var rest = c_frameSeconds - (clock.Now - frameStart);
                if (rest > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(rest));
                }
            }
        }
        if (signals.Received is { } signal)
        {
            // Logged before the run quits (when the session is disposed), so it is the log file's last line.
            EngineLog.Log(Lumivark.Player.QuitSignals.QuitLine(signal));
            Console.WriteLine("demo: " + signal + " received, quitting");
            return headless && !entered ? 1 : 0;
        }
        if (headless)
        {
            Console.Error.WriteLine("demo: the application quit before the game's first status was entered");
            return 1;
        }
        return 0;
    }
}
