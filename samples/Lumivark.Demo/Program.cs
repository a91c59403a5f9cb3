/*
 * Prepares and runs the demo from the command line, turning the outcome into the process exit
 * code. Main settles the options, creates the platform backend and hands both to
 * DemoSession.Start, which builds the content and starts the server. Run then drives the engine
 * frame by frame on the same thread, and the session is disposed after Run has chosen the code.
 */
using System.CommandLine;
using System.Globalization;
using Lumivark.CommandLines;
using Lumivark.Engine.Platform;

namespace Lumivark.Demo;

/// <summary>
/// dotnet run --project samples/Lumivark.Demo [-- --headless] [--timeout SECONDS] [--work DIR] [--verbose]
/// </summary>
public static class Program
{
    private const double c_frameSeconds = 1.0 / 60;

    public static int Main(string[] args)
    {
        var headlessOption = CommandLine.Flag("--headless", "runs without a window and exits once the game's first status runs");
        var timeoutOption = CommandLine.Seconds("--timeout", "headless: fails when the game's first status is not reached in this time", 120);
        var workOption = CommandLine.Text("--work", "DIR", "the work folder (the signing key, the package, the server's files, the player's data)");
        var verboseOption = CommandLine.Flag("--verbose", "prints every log line");
        var rateOption = CommandLine.Count("--rate", "BYTES_PER_SECOND",
            $"the update server's bandwidth; 0 for no limit (default: {DemoSession.WindowRate} in the window, 0 headless)", 0);
        // The option carries no default of its own, because the real one depends on --headless and
        // is chosen only after parsing.
        rateOption.DefaultValueFactory = null;
        var command = new RootCommand("Builds the sample content, serves version 2 on a local update server and runs the player on it.")
        {
            headlessOption, timeoutOption, workOption, verboseOption, rateOption,
        };
        // A non-null code ends the run here, before a folder, window or server is made.
        if (CommandLine.Parse(command, args, out var parsed) is { } code)
        {
            return code;
        }
        var headless = parsed.GetValue(headlessOption);
        var verbose = parsed.GetValue(verboseOption);
        var timeout = parsed.GetValue(timeoutOption);
        var work = parsed.GetValue(workOption) ?? Path.Combine(AppContext.BaseDirectory, "demo-work");
        // Testing whether the option was given keeps an explicit 0 apart from an absent one: in a
        // window, --rate 0 lifts the limit, while no --rate gives 1,000,000 bytes a second.
        var rate = parsed.Given(rateOption) ? parsed.GetValue(rateOption) : headless ? 0 : DemoSession.WindowRate;
        if (!headless && !CommandLine.HasDisplay)
        {
            return CommandLine.Fail(CommandLine.NoDisplay);
        }
        using var signals = new Lumivark.Player.QuitSignals();
        Lumivark.Core.SplashScreenStop.BeforeSplashScreen();
        IPlatformBackend backend = headless
            ? new Lumivark.Engine.Backends.Headless.HeadlessBackend(1280, 720)
            : new Lumivark.Engine.Backends.Raylib.RaylibBackend("Lumivark demo", 1280, 720);
        DemoSession session;
        try
        {
            // The callback runs inside Start, after the content is built and before the server
            // starts. If a step there fails, Start disposes the host and server itself, so the
            // catch only has to report.
            session = DemoSession.Start(new DemoWorkspace(work, Console.Out), backend, Console.Out, configureServer: settings => settings.RateBytesPerSecond = rate);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Lumivark.BundleBuilder.BuildException or System.Security.Cryptography.CryptographicException)
        {
            return CommandLine.Fail("could not prepare the run: " + e.Message.ReplaceLineEndings(" "));
        }
        using (session)
        {
            // Call this once per session, before the first frame: each call adds another log
            // handler, and a second would print lines twice.
            session.PrintProgress(verbose);
            return Run(session, headless, timeout, signals);
        }
    }

    /// <summary>Runs frames until the window closes; headless, until the game's first status is entered or the time is up.</summary>
    private static int Run(DemoSession session, bool headless, double timeout, Lumivark.Player.QuitSignals signals)
    {
        var driver = session.Host.Driver;
        var clock = session.Host.Clock;
        // The timeout counts from here, so building the content does not use it up.
        var start = clock.Now;
        var entered = false;
        while (!driver.Backend.CloseRequested && !AppInfo.QuitRequested && signals.Received == null)
        {
            var frameStart = clock.Now;
            driver.Step();
            session.ReportProgress();
            // Tested before the status, so a boot without its configuration fails even if the
            // first status was entered in the same frame.
            if (session.BootConfigMissing)
            {
                return CommandLine.Fail("the boot configuration cannot be read (see the error above); stopping");
            }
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
                // Reached only after the status check, so a last frame that overruns the limit but
                // enters the status still succeeds.
                if (clock.Now - start > timeout)
                {
                    Console.Error.WriteLine($"demo: the game's first status was not entered within {timeout.ToString(CultureInfo.InvariantCulture)} seconds");
                    return 1;
                }
                // Headless frames take the window's pace, so timed steps take their real time.
                var rest = c_frameSeconds - (clock.Now - frameStart);
                // A frame that took 5 ms sleeps about 11.7 ms; one over 16.7 ms does not sleep.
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
        // Entering the status returns 0 inside the loop when headless, so getting here means it
        // was never entered.
        if (headless)
        {
            Console.Error.WriteLine("demo: the application quit before the game's first status was entered");
            return 1;
        }
        return 0;
    }
}
