using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// Records per second through the pipeline into the log file: a processed record as the drain
/// hands it over (one line, or a framed error block), and a message from capture on the logging
/// call to its line in the file, stack-trace building included.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RecordsPerSecondConfig))]
public class LogManagerBenchmarks
{
    private const int c_batch = 1000;
    private const string c_trace = "   at Game.Combat.Resolve()\n   at Game.Combat.Update()\n   at Lumivark.Core.ApplicationManager.OnUpdate()";

    private const int c_recordsPerFile = 200_000;

    private string m_root = "";
    private readonly LogFileRotation m_rotation = new(c_recordsPerFile);

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-log-").FullName;
        Folders.UseRoot(m_root);
        EngineLog.BindMainThread();
        // As the boot does: without the table each record would draw a warning, itself a record.
        ApplicationInfoCollecter.Init();
        LogManager.Init(true, false, 8000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogManager.Reset();
        ApplicationInfoCollecter.Reset();
        EngineLog.Reset();
        Folders.Reset();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = c_batch)]
    public void LineRecordToFile()
    {
        for (var i = 0; i < c_batch; i++)
        {
            LogManager.AddLogInfo(new LogInfo(0, "player 42 entered room 7", "", LogLevel.Log));
        }
        m_rotation.Count(c_batch);
    }

    [Benchmark(OperationsPerInvoke = c_batch)]
    public void ErrorBlockToFile()
    {
        for (var i = 0; i < c_batch; i++)
        {
            LogManager.AddLogInfo(new LogInfo(0, "room 7 has no exit", c_trace, LogLevel.Error));
        }
        m_rotation.Count(c_batch);
    }

    [Benchmark(OperationsPerInvoke = c_batch)]
    public void LoggedMessageCapturedAndDrainedToFile()
    {
        for (var i = 0; i < c_batch; i++)
        {
            EngineLog.Log("player 42 entered room 7");
        }
        EngineLog.DrainCrossThread();
        ApplicationManager.OnApplicationUpdateEvent.Invoke();
        m_rotation.Count(c_batch);
    }

    private sealed class RecordsPerSecondConfig : ManualConfig
    {
        public RecordsPerSecondConfig() => AddColumn(new RecordsPerSecondColumn());
    }

    /// <summary>The mean time per record turned into records per second.</summary>
    private sealed class RecordsPerSecondColumn : IColumn
    {
        public string Id => nameof(RecordsPerSecondColumn);
        public string ColumnName => "Records/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Records processed into the log file per second";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            summary[benchmarkCase]?.ResultStatistics is { Mean: > 0 } stats
                ? (1e9 / stats.Mean).ToString("N0", CultureInfo.InvariantCulture)
                : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
