/*
 * Checks how log messages reach the two callbacks and how the global log handler is replaced. The
 * threaded callback runs at once on the logging thread, while the main-thread callback gets
 * messages from other threads only when the frame driver steps.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public class EngineLogTests : EngineFixture
{
    [Fact]
    public void Messages_from_other_threads_reach_the_main_thread_callback_at_the_next_frame()
    {
        var mainThread = new List<string>();
        var anyThread = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => mainThread.Add(m);
        // This handler runs on whichever thread logs, so the list needs a lock.
        EngineLog.MessageReceivedThreaded += (m, _, _) => { lock (anyThread) { anyThread.Add(m); } };

        EngineLog.Log("main");
        var worker = new Thread(() => EngineLog.Warning("worker"));
        worker.Start();
        // Waiting for the worker makes sure its warning was logged before the lists are compared,
        // and fixes the order of the entries.
        worker.Join();

        Assert.Equal(new[] { "main" }, mainThread);
        Assert.Equal(new[] { "main", "worker" }, anyThread);
        Driver.Step(0.01);
        Assert.Equal(new[] { "main", "worker" }, mainThread);
    }

    private sealed class Capturing : ILogHandler
    {
        public readonly List<(LogLevel, string)> Seen = new();
        public void Write(LogLevel level, object? context, string format, params object?[] args) => Seen.Add((level, string.Format(format, args)));
        public void WriteException(Exception exception, object? context) => Seen.Add((LogLevel.Exception, exception.Message));
    }

    [Fact]
    public void The_global_logger_is_replaceable_and_null_restores_the_default()
    {
        var capturing = new Capturing();
        EngineLog.Handler = capturing;
        EngineLog.Error("e");
        EngineLog.Exception(new InvalidOperationException("x"));
        Assert.Equal(new[] { (LogLevel.Error, "e"), (LogLevel.Exception, "x") }, capturing.Seen);
        // Null is a permitted value here and selects the default handler; the '!' only silences
        // the compiler.
        EngineLog.Handler = null!;
        Assert.Same(EngineLog.DefaultHandler, EngineLog.Handler);
    }
}
