/*
 * Starts the update server from the command line and keeps it running until a signal stops it.
 * Settings are built in layers: the class defaults, then the optional settings file, then the
 * options given on the command line, so a later layer overrides an earlier one. The root folder is
 * checked only after all layers are applied, and the server is started last. A failure handled on
 * the way returns its exit code before anything is served.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using System.Text.Json;
using Lumivark.CommandLines;

namespace Lumivark.UpdateServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var settingsFile = CommandLine.Text("--settings", "FILE", "a JSON settings file (root, host, port and the answered paths)");
        var root = CommandLine.Text("--root", "DIR", "the folder the bundle builder wrote, served under /files");
        var port = CommandLine.Count("--port", "N", "the port; 0 lets the system choose one", 0, 0, 65535);
        // The lambda assigns v inside the call, so the option's value is the text as typed and the
        // parsed address serves only as the check.
        var host = CommandLine.Value("--host", "ADDRESS", "the address to listen on: an IP address or localhost", "127.0.0.1",
            static (string t, out string v) => HotUpdateServerSettings.ListenAddress(v = t) != null, "is not an IP address or localhost");
        var rate = CommandLine.Count("--rate", "BYTES_PER_SECOND", "limits the file route's bandwidth; 0 for no limit", 0);
        var delay = CommandLine.Count("--delay", "MILLISECONDS", "holds every answer this long before it starts, as a line's round trip; 0 for none", 0, 0, int.MaxValue);
        var command = new RootCommand("Serves a folder the bundle builder wrote, and answers the hot-update address requests.")
        {
            settingsFile, root, port, host, rate, delay,
        };
        // A non-null code means the run ends here, and parsed is used only when there is none.
        if (CommandLine.Parse(command, args, out var parsed) is { } code)
        {
            return code;
        }
        var settings = new HotUpdateServerSettings();
        if (parsed.GetValue(settingsFile) is { } file)
        {
            try
            {
                settings = HotUpdateServerSettings.Load(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                return CommandLine.Fail("--settings: " + file + ": " + OneLine(e.Message));
            }
        }
        if (parsed.GetValue(root) is { } folder)
        {
            // A relative folder is taken from the current directory here, whereas a relative root
            // in the settings file is taken from that file's folder.
            settings.Root = Path.GetFullPath(folder);
        }
        // Zero is a valid port and also the default, so the value alone cannot show whether the
        // option was typed. With 8080 in the file, "--port 0" gives 0, while leaving the option
        // out keeps 8080.
        if (parsed.Given(port))
        {
            settings.Port = (int)parsed.GetValue(port);
        }
        if (parsed.Given(host))
        {
            settings.Host = parsed.GetValue(host)!;
        }
        if (parsed.Given(rate))
        {
            settings.RateBytesPerSecond = parsed.GetValue(rate);
        }
        if (parsed.Given(delay))
        {
            settings.ResponseDelayMilliseconds = (int)parsed.GetValue(delay);
        }
        if (!Directory.Exists(settings.Root))
        {
            return CommandLine.Fail("the root folder does not exist: " + settings.Root);
        }
        HotUpdateServer server;
        try
        {
            server = await HotUpdateServer.StartAsync(settings, Console.Out);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return CommandLine.Fail($"cannot listen on {settings.Host}:{settings.Port}: {OneLine(e.Message)}");
        }
        await using (server)
        {
            // The address and port come from the server, since a port setting of 0 is resolved
            // only once it listens.
            Console.WriteLine($"Listening on {server.BaseUrl} (port {server.Port}), serving {settings.Root}");
            Console.WriteLine($"hotUpdatePath: {server.HotUpdatePath}");
            var stop = new TaskCompletionSource();
            // The first Ctrl+C or SIGTERM stops listening and ends the process with 0; a second one during
            // the shutdown takes the signal's own action, which ends the process at once.
            void OnSignal(PosixSignalContext context)
            {
                // TrySetResult returns true only for the call that completes the task, so just the
                // first signal has its default action cancelled.
                context.Cancel = stop.TrySetResult();
            }
            // Both handlers are unregistered when this block ends, before the enclosing block
            // disposes the server.
            using (PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal))
            using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal))
            {
                await stop.Task;
            }
            Console.WriteLine("Stopping");
        }
        return 0;
    }

    /// <summary>
    /// Keeps an exception message that spans several lines to a single line of error output.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
