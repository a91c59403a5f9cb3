/*
 * Compares reaching 100 components through the runtime's four pass delegates with calling the same
 * methods on them directly. Setup creates the components, keeps an array of them ordered by call
 * level for the bare loop, and steps the driver once before measurement begins. Each benchmark
 * then makes one pass per hook, in the order update, fixed update, late update, GUI.
 */
using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

namespace Lumivark.Benchmarks;

/// <summary>
/// The four centrally driven passes (update, fixed-step update, late update, GUI) over 100
/// components of mixed levels, against a bare loop of the same calls; no allocation per pass.
/// </summary>
[MemoryDiagnoser]
public class BehaviourDriveBenchmarks
{
    private const int c_count = 100;

    private FrameDriver m_driver = null!;
    private BehaviourRuntime m_runtime = null!;
    private BehaviourExtend[] m_sorted = [];

    private sealed class CountingBehaviour : BehaviourExtend
    {
        public int m_calls;

        protected override void OnUpdate() => m_calls++;

        protected override void OnFixedUpdate() => m_calls++;

        protected override void OnLateUpdate() => m_calls++;

        protected override void OnGUIUpdate() => m_calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        StaticResets.ResetAll();
        m_driver = new FrameDriver(new HeadlessBackend(), new ManualClock());
        var made = new List<BehaviourExtend>();
        for (var i = 0; i < c_count; i++)
        {
            var o = new SceneObject("b" + i);
            // The object stays inactive while the component is attached, so callLevel is already
            // set when the object becomes active.
            o.SetActiveSelf(false);
            var b = o.AttachComponent<CountingBehaviour>();
            // Evaluated left to right: i = 0, 1, 2, 3, 4 give 0, 2, 4, 1, 3, so levels are mixed
            // in creation order and each occurs 20 times.
            b.callLevel = i * 7 % 5;
            o.SetActiveSelf(true);
            made.Add(b);
        }
        // OrderBy is stable, so components of equal level keep their creation order.
        m_sorted = made.OrderBy(b => b.callLevel).ToArray();
        m_runtime = BehaviourRuntime.Instance;
        m_driver.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver.Quit();
        StaticResets.ResetAll();
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        foreach (var b in m_sorted)
        {
            b.UpdateEx();
        }
        foreach (var b in m_sorted)
        {
            b.FixedUpdateEx();
        }
        foreach (var b in m_sorted)
        {
            b.LateUpdateEx();
        }
        foreach (var b in m_sorted)
        {
            b.OnGUIEx();
        }
    }

    [Benchmark]
    public void DrivenPasses()
    {
        m_runtime.OnUpdate!();
        m_runtime.OnFixedUpdate!();
        m_runtime.OnLateUpdate!();
        m_runtime.OnGUIUpdate!();
    }
}
