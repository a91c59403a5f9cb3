using System.Diagnostics;
using System.Text;

namespace Lumivark.Engine.Platform;

/// <summary>Log levels of the engine; the numbering is what stored and shown records use.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The global logger the engine routes every message through; replaceable.</summary>
public interface ILogHandler
{
    void Write(LogLevel level, object? context, string format, params object?[] args);
    void WriteException(Exception exception, object? context);
}

/// <summary>One delivered message: text, stack trace and level.</summary>
public delegate void LogMessageCallback(string message, string stackTrace, LogLevel level);

/// <summary>
/// Engine log. Every message goes to the current handler; the default handler delivers it to the
/// any-thread callback at once and to the main-thread callback on the main thread (messages from
/// other threads wait for the next frame's drain).
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();
    private static readonly DefaultLogHandler s_default = new();
    private static ILogHandler s_handler = s_default;

    static EngineLog()
    {
        StaticResets.Register(Reset);
    }
    private static List<(string, string, LogLevel)> s_crossThread = new();
    private static List<(string, string, LogLevel)> s_crossThreadSpare = new();
    // Set under the lock whenever a message waits, so a frame with none takes no lock.
    private static volatile bool s_crossThreadWaiting;
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic]
    [KeptAcrossRuns("set only for the length of a hold, which restores it")]
    private static Action<LogLevel, object>? t_held;

    /// <summary>Called on the main thread for every message.</summary>
    public static event LogMessageCallback? MessageReceived;

    /// <summary>Called on the thread that logged, for every message.</summary>
    public static event LogMessageCallback? MessageReceivedThreaded;

    /// <summary>Also echo every message to standard output (the player turns it on).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>The handler that delivers to the callbacks; a replacing logger forwards here.</summary>
    public static ILogHandler DefaultHandler => s_default;

    public static ILogHandler Handler
    {
        get => s_handler;
        set => s_handler = value ?? s_default;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the frame driver's thread).</summary>
    public static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Log(object? message) => Write(LogLevel.Log, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);
    public static void Assert(object? message) => Write(LogLevel.Assert, message);

    /// <summary>
    /// Until the scope ends, what this thread logs goes to <paramref name="into"/> instead of the handler (the message
    /// text, or the exception for <see cref="LogLevel.Exception"/>). For work done ahead on another thread whose
    /// messages must come out later, in their place among the main thread's: <see cref="WriteHeld"/> delivers them.
    /// </summary>
    public static HeldLogScope Hold(Action<LogLevel, object> into)
    {
        var outer = t_held;
        t_held = into;
        return new HeldLogScope(outer);
    }

    /// <summary>Delivers one message that <see cref="Hold"/> took, as it would have been delivered then.</summary>
    public static void WriteHeld(LogLevel level, object message)
    {
        if (level == LogLevel.Exception && message is Exception exception)
        {
            Exception(exception);
        }
        else
        {
            Write(level, message);
        }
    }

    /// <summary>Ends a <see cref="Hold"/>: the thread logs as before it.</summary>
    public readonly struct HeldLogScope : IDisposable
    {
        private readonly Action<LogLevel, object>? m_outer;

        internal HeldLogScope(Action<LogLevel, object>? outer) => m_outer = outer;

        public void Dispose() => t_held = m_outer;
    }

    public static void Exception(Exception exception)
    {
        if (t_held is { } held)
        {
            held(LogLevel.Exception, exception);
            return;
        }
        try
        {
            s_handler.WriteException(exception, null);
        }
        catch (Exception inner)
        {
            Console.Error.WriteLine("log handler failed: " + inner);
        }
    }

    public static void Write(LogLevel level, object? message)
    {
        if (t_held is { } held)
        {
            held(level, message?.ToString() ?? "Null");
            return;
        }
        try
        {
            s_handler.Write(level, null, "{0}", message?.ToString() ?? "Null");
        }
        catch (Exception inner)
        {
            Console.Error.WriteLine("log handler failed: " + inner);
        }
    }

    /// <summary>Delivers messages that other threads logged since the last call; the frame driver calls it.</summary>
    public static void DrainCrossThread()
    {
        if (!s_crossThreadWaiting)
        {
            return;
        }
        List<(string, string, LogLevel)> batch;
        lock (s_lock)
        {
            s_crossThreadWaiting = false;
            if (s_crossThread.Count == 0)
            {
                return;
            }
            batch = s_crossThread;
            s_crossThread = s_crossThreadSpare;
            s_crossThreadSpare = batch;
        }
        foreach (var (message, trace, level) in batch)
        {
            MessageReceived?.Invoke(message, trace, level);
        }
        batch.Clear();
    }

    /// <summary>Back to the first state: default handler, no callbacks, nothing pending.</summary>
    public static void Reset()
    {
        s_handler = s_default;
        MessageReceived = null;
        MessageReceivedThreaded = null;
        EchoToConsole = false;
        lock (s_lock)
        {
            s_crossThread.Clear();
            s_crossThreadSpare.Clear();
            s_crossThreadWaiting = false;
        }
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal static void Deliver(string message, string stackTrace, LogLevel level)
    {
        if (EchoToConsole)
        {
            Console.WriteLine($"[{level}] {message}");
        }
        MessageReceivedThreaded?.Invoke(message, stackTrace, level);
        if (IsMainThread)
        {
            MessageReceived?.Invoke(message, stackTrace, level);
        }
        else
        {
            lock (s_lock)
            {
                s_crossThread.Add((message, stackTrace, level));
                s_crossThreadWaiting = true;
            }
        }
    }

    private sealed class DefaultLogHandler : ILogHandler
    {
        public void Write(LogLevel level, object? context, string format, params object?[] args)
        {
            string text;
            try
            {
                text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.CurrentCulture, format, args);
            }
            catch (FormatException)
            {
                text = format;
            }
            var trace = level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception
                ? new StackTrace(2, false).ToString()
                : "";
            Deliver(text, trace, level);
        }

        public void WriteException(Exception exception, object? context)
        {
            var sb = new StringBuilder();
            sb.Append(exception.GetType().FullName).Append(": ").Append(exception.Message);
            Deliver(sb.ToString(), exception.StackTrace ?? "", LogLevel.Exception);
        }
    }
}
