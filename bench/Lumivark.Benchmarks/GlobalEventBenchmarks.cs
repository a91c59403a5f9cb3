using BenchmarkDotNet.Attributes;
using Lumivark.Core;

namespace Lumivark.Benchmarks;

/// <summary>One dispatch to 10 handlers, for each key family of the event bus.</summary>
[MemoryDiagnoser]
public class GlobalEventBenchmarks
{
    private const int c_handlerCount = 10;
    private const string c_key = "bench";

    private enum BenchKey
    {
        Tick = 1,
        Once = 2,
    }

    private sealed class BenchPayload
    {
    }

    /// <summary>One handler object each, so that string keys (which refuse equal handlers) take all ten.</summary>
    private sealed class Handler
    {
        public int m_calls;

        public void On(object?[] args) => m_calls++;

        public void OnTyped(BenchPayload e, object?[] args) => m_calls++;
    }

    private readonly BenchPayload m_payload = new();
    private readonly Handler[] m_handlers = Enumerable.Range(0, c_handlerCount).Select(_ => new Handler()).ToArray();
    private EventHandle[] m_onceHandles = [];

    [GlobalSetup]
    public void Setup()
    {
        GlobalEvent.Reset();
        foreach (var h in m_handlers)
        {
            GlobalEvent.AddEvent(BenchKey.Tick, h.On);
            GlobalEvent.AddEvent(c_key, h.On);
            GlobalEvent.AddTypeEvent<BenchPayload>(h.OnTyped);
        }
        m_onceHandles = m_handlers.Select(h => (EventHandle)h.On).ToArray();
        foreach (var h in m_handlers)
        {
            m_multicast += h.On;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GlobalEvent.Reset();

    // The same ten handlers as one multicast delegate: the floor a dispatch is measured against.
    private EventHandle? m_multicast;

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => m_multicast!(Array.Empty<object?>());

    [Benchmark]
    public void DispatchEnumKey() => GlobalEvent.DispatchEvent(BenchKey.Tick);

    [Benchmark]
    public void DispatchStringKey() => GlobalEvent.DispatchEvent(c_key);

    [Benchmark]
    public void DispatchTypeKey() => GlobalEvent.DispatchTypeEvent(m_payload);

    /// <summary>Ten use-once handlers registered, then dispatched and dropped.</summary>
    [Benchmark]
    public void AddAndDispatchUseOnceEnumKey()
    {
        foreach (var h in m_onceHandles)
        {
            GlobalEvent.AddEvent(BenchKey.Once, h, true);
        }
        GlobalEvent.DispatchEvent(BenchKey.Once);
    }
}
