using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// The log file grows by every record; a fresh one now and then keeps a long run's disk use
/// bounded at a cost of well under a nanosecond per record.
/// </summary>
internal sealed class LogFileRotation
{
    private readonly int m_recordsPerFile;
    private int m_recordsInFile;

    public LogFileRotation(int recordsPerFile)
    {
        m_recordsPerFile = recordsPerFile;
    }

    public void Count(int records)
    {
        m_recordsInFile += records;
        if (m_recordsInFile < m_recordsPerFile)
        {
            return;
        }
        m_recordsInFile = 0;
        LogManager.s_LogOutPutThread.Close();
        foreach (var f in Directory.GetFiles(Path.Combine(Folders.PersistentData, LogOutPutThread.LogPath)))
        {
            File.Delete(f);
        }
        LogManager.s_LogOutPutThread.Init(false);
    }
}
