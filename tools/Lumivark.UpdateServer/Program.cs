using System.Runtime.InteropServices;

namespace Lumivark.UpdateServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Serves a folder the bundle builder wrote: --root DIR, or --settings FILE; --port 0 lets the system choose.
        var settings = new HotUpdateServerSettings();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("a value is missing after " + args[i]);
            switch (args[i])
            {
                case "--settings":
                    settings = HotUpdateServerSettings.Load(Next());
                    break;
                case "--root":
                    settings.Root = Path.GetFullPath(Next());
                    break;
                case "--port":
                    settings.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--host":
                    settings.Host = Next();
                    break;
                default:
                    Console.Error.WriteLine("usage: Lumivark.UpdateServer [--settings FILE] [--root DIR] [--port N] [--host 127.0.0.1]");
                    return 2;
            }
        }
        if (!Directory.Exists(settings.Root))
        {
            Console.Error.WriteLine("the root folder does not exist: " + settings.Root);
            return 1;
        }
        await using var server = await HotUpdateServer.StartAsync(settings, Console.Out);
        Console.WriteLine($"Listening on {server.BaseUrl} (port {server.Port}), serving {settings.Root}");
        Console.WriteLine($"hotUpdatePath: {server.HotUpdatePath}");
        var stop = new TaskCompletionSource();
        // The first Ctrl+C or SIGTERM stops listening and ends the process with 0; a second one during
        // the shutdown takes the signal's own action, which ends the process at once.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await stop.Task;
        Console.WriteLine("Stopping");
        return 0;
    }
}
