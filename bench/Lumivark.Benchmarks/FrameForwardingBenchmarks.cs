/*
 * Measures a complete driver step with 100 forwarded modules against direct virtual calls on 100
 * objects of the same class. Setup builds a temporary data folder with a boot configuration, loads
 * a scene holding only the application component, and adds the modules once that application has
 * run ten frames. The two benchmarks use separate sets of modules, so neither touches the other's
 * counters. Cleanup quits the driver before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// One whole frame with 100 modules behind the root component, each overriding the four forwarded
/// hooks (update, late update, GUI, gizmos), against plain virtual calls of those four hooks on
/// 100 objects; the target is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameForwardingBenchmarks
{
    private FrameDriver m_driver = null!;
    private string m_root = "";

    private sealed class CountingModule : LibraryModuleBase
    {
        /// <summary>
        /// Counts hook calls rather than frames: one call of each of the four hooks adds 4.
        /// </summary>
        public int Frames;
        public override void OnUpdate() => Frames++;
        public override void OnLateUpdate() => Frames++;
        public override void OnGUIUpdate() => Frames++;
        public override void OnDrawGizmosUpdate() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-").FullName;
        Folders.UseRoot(m_root);
        Directory.CreateDirectory(Folders.Resources);
        File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), "appMode: Release\nbuildTime: 1\n");
        // The scene text below names its component type as a string, so the assembly that defines
        // it is registered before the scene is loaded.
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly));
        m_driver = new FrameDriver(new HeadlessBackend(), new ManualClock());
        Lumivark.Engine.Gui.ImmediateGui.RecordCalls = false;
        var scene = Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
        var app = scene.RootObjects[0].FindComponent<ApplicationManager>()!;
        for (var i = 0; i < 10; i++)
        {
            m_driver.Step();
        }
        // The lambda runs once per element, so this makes 100 distinct modules, and the next
        // statement makes another 100 for the baseline.
        app.AddModulesForForwarding(Enumerable.Range(0, 100).Select(_ => (AppModuleBase)new CountingModule()));
        m_plain = Enumerable.Range(0, 100).Select(_ => (AppModuleBase)new CountingModule()).ToArray();
        // Replaced only after the first ten frames; from here on, records that reach the handler
        // are dropped and add no output cost to the measured frames.
        EngineLog.Handler = new SilentLog();
        for (var i = 0; i < 10; i++)
        {
            m_driver.Step();
        }
    }

    // The same objects reached by plain virtual calls, once per hook that a frame forwards.
    private AppModuleBase[] m_plain = [];

    [Benchmark(Baseline = true)]
    public int BareVirtualCallLoops()
    {
        // The local spares a field read per loop; the four separate loops visit all objects for
        // one hook before starting the next.
        var plain = m_plain;
        foreach (var m in plain)
        {
            m.OnUpdate();
        }
        foreach (var m in plain)
        {
            m.OnLateUpdate();
        }
        foreach (var m in plain)
        {
            m.OnGUIUpdate();
        }
        foreach (var m in plain)
        {
            m.OnDrawGizmosUpdate();
        }
        return plain.Length;
    }

    [Benchmark]
    public void Frame() => m_driver.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver.Quit();
        Directory.Delete(m_root, true);
    }

    private sealed class SilentLog : ILogHandler
    {
        public void Write(LogLevel level, object? context, string format, params object?[] args) { }
        public void WriteException(Exception exception, object? context) { }
    }
}
