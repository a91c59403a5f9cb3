using Lumivark.Engine.Platform;

namespace Lumivark.Testing;

/// <summary>Collects every engine log message, from any thread, from creation until the engine log is reset.</summary>
public sealed class LogRecorder
{
    private readonly List<(string Message, LogLevel Level)> m_entries = new();

    public LogRecorder()
    {
        EngineLog.MessageReceivedThreaded += Capture;
    }

    /// <summary>Messages logged so far, in order.</summary>
    public List<(string Message, LogLevel Level)> Entries
    {
        get
        {
            lock (m_entries)
            {
                return m_entries.ToList();
            }
        }
    }

    public List<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

    public void Clear()
    {
        lock (m_entries)
        {
            m_entries.Clear();
        }
    }

    private void Capture(string message, string trace, LogLevel level)
    {
        lock (m_entries)
        {
            m_entries.Add((message, level));
        }
    }
}
