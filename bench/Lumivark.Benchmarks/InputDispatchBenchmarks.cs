/*
 * Compares three routes for one event to ten listeners: a multicast delegate, the input manager,
 * and a dispatcher obtained beforehand. Setup registers each listener's method both with the
 * manager under one key and in the delegate, so all routes end in the same ten calls.
 */
using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine;

namespace Lumivark.Benchmarks;

/// <summary>One event to 10 listeners under one key, against a plain multicast delegate of the same 10.</summary>
[MemoryDiagnoser]
public class InputDispatchBenchmarks
{
    private const int c_listenerCount = 10;
    private const string c_key = "Shop.Buy..Click";

    public sealed class BenchEvent : IInputEventBase
    {
    }

    private sealed class Listener
    {
        public int m_calls;

        public void On(BenchEvent e) => m_calls++;
    }

    /// <summary>
    /// One event object, with its key set once, serves every call, so creating events is not part
    /// of the timing.
    /// </summary>
    private readonly BenchEvent m_event = new() { EventKey = c_key };
    private InputEventHandle<BenchEvent>? m_multicast;
    private InputDispatcher<BenchEvent> m_dispatcher = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticResets.ResetAll();
        for (var i = 0; i < c_listenerCount; i++)
        {
            var listener = new Listener();
            InputManager.AddListener<BenchEvent>(c_key, listener.On);
            m_multicast += listener.On;
        }
        // Fetched once here, so DispatchOnDispatcher is timed without the manager's part of the
        // call.
        m_dispatcher = InputManager.GetDispatcher<BenchEvent>();
    }

    [GlobalCleanup]
    public void Cleanup() => StaticResets.ResetAll();

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => m_multicast!(m_event);

    [Benchmark]
    public void DispatchThroughInputManager() => InputManager.Dispatch(m_event);

    [Benchmark]
    public void DispatchOnDispatcher() => m_dispatcher.Dispatch(m_event);
}
