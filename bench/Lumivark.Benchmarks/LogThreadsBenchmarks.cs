using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// Messages logged on 8 threads at once, through the pipeline into the log file (the drain runs
/// on the main thread once they are logged), against 8 threads that capture the same stack-trace
/// text and write the same line to one buffered writer themselves.
/// </summary>
[MemoryDiagnoser]
public class LogThreadsBenchmarks
{
    private const int c_threads = 8;
    private const int c_perThread = 1000;
    private const int c_records = c_threads * c_perThread;
    private const int c_recordsPerFile = 400_000;
    private const string c_message = "player 42 entered room 7";

    // The line stamp format of the log file.
    private const string c_lineTimeFormat = "M/d/yyyy h:mm:ss tt";

    private string m_root = "";
    private readonly LogFileRotation m_rotation = new(c_recordsPerFile);
    private StreamWriter? m_plainWriter;
    private int m_plainRecords;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-logthreads-").FullName;
        Folders.UseRoot(m_root);
        EngineLog.BindMainThread();
        // As the boot does: without the table each record would draw a warning, itself a record.
        ApplicationInfoCollecter.Init();
        LogManager.Init(true, false, 8000);
        OpenPlainWriter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_plainWriter?.Dispose();
        LogManager.Reset();
        ApplicationInfoCollecter.Reset();
        EngineLog.Reset();
        Folders.Reset();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = c_records)]
    public void CaptureAndWritePlain()
    {
        var writer = m_plainWriter!;
        RunOnThreads(() =>
        {
            for (var i = 0; i < c_perThread; i++)
            {
                WritePlain(writer, c_message);
            }
        });
        m_plainRecords += c_records;
        if (m_plainRecords >= c_recordsPerFile)
        {
            m_plainRecords = 0;
            writer.Dispose();
            OpenPlainWriter();
        }
    }

    [Benchmark(OperationsPerInvoke = c_records)]
    public void LoggedOnThreadsAndDrainedToFile()
    {
        RunOnThreads(() =>
        {
            for (var i = 0; i < c_perThread; i++)
            {
                EngineLog.Log(c_message);
            }
        });
        EngineLog.DrainCrossThread();
        ApplicationManager.OnApplicationUpdateEvent.Invoke();
        m_rotation.Count(c_records);
    }

    private static void WritePlain(StreamWriter writer, string message)
    {
        var trace = CaptureAtLoggingDepth(message);
        GC.KeepAlive(trace);
        var line = DateTime.Now.ToString(c_lineTimeFormat, CultureInfo.InvariantCulture) + "\t" + message + writer.NewLine;
        lock (writer)
        {
            writer.Write(line);
        }
    }

    // The pipeline's trace holds eight frames (the engine log, the framework's logger and the
    // engine's handler above the thread's own two), so the plain capture is made as deep.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CaptureAtLoggingDepth(string message) => Hop1(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Hop1(string message) => Hop2(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Hop2(string message) => Hop3(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Hop3(string message) => Hop4(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Hop4(string message) => Capture(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Capture(string message) => new StackTrace(1, false).ToString();

    private static void RunOnThreads(ThreadStart body)
    {
        var threads = new Thread[c_threads];
        for (var t = 0; t < c_threads; t++)
        {
            threads[t] = new Thread(body);
            threads[t].Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    private void OpenPlainWriter()
    {
        var path = Path.Combine(m_root, "plain.txt");
        m_plainWriter = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
    }
}
