using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

/// <summary>
/// The log file is a stored format: the same records give the same bytes. The expected file was
/// written by an earlier build of the pipeline and is compared byte for byte.
/// </summary>
public sealed class LogFileGoldenTests : CoreFixture
{
    private const string c_goldenFile = "log-records.golden";
    private static readonly string s_trace = "   at Game.Combat.Resolve()\n   at Game.Combat.Update()";

    private readonly List<DateTime> m_times = new();
    private int m_timeIndex;

    public LogFileGoldenTests()
    {
        ApplicationInfoCollecter.Init();
        AppInfo.ProductName = "Demo";
        LogOutPutThread.s_deviceUniqueIdentifier = () => "a1:b2";
        // Steps of 370 ms cross seconds, noon and a year's end, so that line stamps change at
        // uneven points between records.
        AddTimes(new DateTime(2026, 3, 5, 11, 59, 58, 900), 24);
        AddTimes(new DateTime(2026, 12, 31, 23, 59, 59, 100), 24);
        LogOutPutThread.s_now = () => m_times[Math.Min(m_timeIndex++, m_times.Count - 1)];
    }

    private void AddTimes(DateTime start, int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_times.Add(start.AddMilliseconds(370 * i));
        }
    }

    private static void Drain() => ApplicationManager.OnApplicationUpdateEvent.Invoke();

    private static string OpenFileText()
    {
        var path = LogManager.s_LogOutPutThread.CurrentPath!;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void WriteRecords()
    {
        string[] messages =
        [
            "player 42 entered room 7", "", "中文日志：初始化完成", "tab\there", "line\r\nbreak", "trailing\n",
            new string('x', 5000), "{0} braces {1}", "é ü 😀 surrogates",
        ];
        LogLevel[] types = [LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Assert, LogLevel.Exception];
        var n = 0;
        foreach (var message in messages)
        {
            foreach (var type in types)
            {
                var trace = n++ % 3 == 0 ? "" : s_trace;
                LogManager.AddLogInfo(new LogInfo(0, message, trace, type));
            }
        }
    }

    [Fact]
    public void The_same_records_give_the_same_file_bytes()
    {
        LogManager.Init(true, false, 8000);
        // Records added directly, records captured on this thread and on another, then drained.
        WriteRecords();
        EngineLog.Log("captured on the main thread");
        EngineLog.Warning("a warning\nover two lines");
        var worker = new Thread(() => EngineLog.Log("captured on a worker"));
        worker.Start();
        worker.Join();
        Drain();
        // Every drained record is in the file once the drain returns, before the file is closed.
        Assert.EndsWith("\tcaptured on a worker\n", OpenFileText());
        LogManager.s_LogOutPutThread.Log(new LogInfo(0, "written by the game", s_trace, LogLevel.Error));
        Assert.EndsWith("Game.Combat.Update()\n" + new string('-', 117) + "\n", OpenFileText());
        EngineLog.Log("last record");
        Drain();
        var path = LogManager.s_LogOutPutThread.CurrentPath!;
        LogManager.s_LogOutPutThread.Close();

        var actual = File.ReadAllBytes(path);
        var expectedPath = Path.Combine(AppContext.BaseDirectory, "core", "log", "Fixtures", c_goldenFile);
        if (Environment.GetEnvironmentVariable("LUMIVARK_WRITE_GOLDEN") is { Length: > 0 } target)
        {
            File.WriteAllBytes(target, actual);
        }
        Assert.Equal(File.ReadAllBytes(expectedPath), actual);
    }
}
