using BenchmarkDotNet.Attributes;
using Lumivark.Core;

namespace Lumivark.Benchmarks;

/// <summary>
/// Unique ids per call, from one thread and from eight sharing the generator. The layout allows
/// at most 4096 ids per millisecond, so about 4.1 million per second is the ceiling.
/// </summary>
[MemoryDiagnoser]
public class GameUUIDBenchmarks
{
    private const int c_ids = 81_920;
    private const int c_threads = 8;

    private GameUUID m_uuid = null!;

    [GlobalSetup]
    public void Setup() => m_uuid = new GameUUID(1, 1);

    [Benchmark(OperationsPerInvoke = c_ids)]
    public long OneThread()
    {
        long last = 0;
        for (var i = 0; i < c_ids; i++)
        {
            last = m_uuid.GetId();
        }
        return last;
    }

    [Benchmark(OperationsPerInvoke = c_ids)]
    public void EightThreads()
    {
        Parallel.For(0, c_threads, new ParallelOptions { MaxDegreeOfParallelism = c_threads }, _ =>
        {
            for (var i = 0; i < c_ids / c_threads; i++)
            {
                m_uuid.GetId();
            }
        });
    }
}
