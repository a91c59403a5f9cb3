using Lumivark.Engine.Platform;

namespace Lumivark.Testing;

/// <summary>
/// Collects every engine log message, from any thread, for a test that runs without a host; the
/// engine log is reset when it starts and when it is disposed.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> m_entries = new();

    public LogCapture()
    {
        EngineLog.Reset();
        EngineLog.MessageReceivedThreaded += (message, _, level) =>
        {
            lock (m_entries)
            {
                m_entries.Add((message, level));
            }
        };
    }

    /// <summary>Messages logged so far, in order.</summary>
    public IReadOnlyList<(string Message, LogLevel Level)> Entries
    {
        get
        {
            lock (m_entries)
            {
                return m_entries.ToArray();
            }
        }
    }

    public string[] Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>The error-level messages so far, in order.</summary>
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public void Clear()
    {
        lock (m_entries)
        {
            m_entries.Clear();
        }
    }

    public void Dispose() => EngineLog.Reset();
}
