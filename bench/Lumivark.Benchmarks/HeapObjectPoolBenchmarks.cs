/*
 * Times a get and put pair on three pools: a class without hooks, a class with them, and the
 * shared dictionary pool. Setup resets static state and then runs one pair on each pool, so the
 * first creation falls outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine;

namespace Lumivark.Benchmarks;

/// <summary>Taking an object from a warm pool and giving it back, with and without hooks.</summary>
[MemoryDiagnoser]
public class HeapObjectPoolBenchmarks
{
    public sealed class Plain
    {
    }

    public sealed class Hooked : IHeapObjectInterface
    {
        public int m_uses;
        public void OnInit() { }
        public void OnPop() => m_uses++;
        public void OnPush() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        StaticResets.ResetAll();
        HeapObjectPool<Plain>.PutObject(HeapObjectPool<Plain>.GetObject());
        HeapObjectPool<Hooked>.PutObject(HeapObjectPool<Hooked>.GetObject());
        HeapObjectPool.PutSODict(HeapObjectPool.GetSODict());
    }

    [GlobalCleanup]
    public void Cleanup() => StaticResets.ResetAll();

    [Benchmark(Baseline = true)]
    public void GetPutPlain() => HeapObjectPool<Plain>.PutObject(HeapObjectPool<Plain>.GetObject());

    [Benchmark]
    public void GetPutHooked() => HeapObjectPool<Hooked>.PutObject(HeapObjectPool<Hooked>.GetObject());

    [Benchmark]
    public void GetPutDictionary()
    {
        var dict = HeapObjectPool.GetSODict();
        // The dictionary stores itself as the value, so filling it needs no further object; it
        // goes back to its pool with this entry still in it.
        dict["k"] = dict;
        HeapObjectPool.PutSODict(dict);
    }
}
