/*
 * Records engine log messages from construction until disposal, for tests that assert on them.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests;

/// <summary>Collects every engine log message while alive; resets the engine log on dispose.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> m_entries = new();

    public LogCapture()
    {
        EngineLog.Reset();
        EngineLog.MessageReceivedThreaded += (message, _, level) =>
        {
            // The handler can run on whichever thread logs, so writes, reads and Clear share this
            // one lock.
            lock (m_entries)
            {
                m_entries.Add((message, level));
            }
        };
    }

    public IReadOnlyList<(string Message, LogLevel Level)> Entries
    {
        get
        {
            lock (m_entries)
            {
                // Returns a copy, so a caller can enumerate it while further messages arrive.
                return m_entries.ToArray();
            }
        }
    }

    public string[] Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Clear()
    {
        lock (m_entries)
        {
            m_entries.Clear();
        }
    }

    public void Dispose() => EngineLog.Reset();
}
