using BenchmarkDotNet.Attributes;
using Lumivark.BundleBuilder;
using Lumivark.Core;
using Lumivark.Engine.Code;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// A pooled instance handed out and parked again: from a template object, both ways of parking, and by name
/// through the resource facade on a bundle made by the builder. The target is no allocation once warm.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SceneObjectPoolBenchmarks
{
    private FrameDriver m_driver = null!;
    private SceneObject m_template = null!;
    private string m_root = "";

    public sealed class Hook : PoolObject
    {
        public int Calls;
        public override void OnFetch() => Calls++;
        public override void OnRecycle() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-").FullName;
        Folders.UseRoot(m_root);
        m_driver = new FrameDriver(new HeadlessBackend(), new ManualClock());
        m_template = SceneObject.CreateDetached("Bullet");
        m_template.AttachComponent<Hook>();
        var child = SceneObject.CreateDetached("Trail");
        child.AttachComponent<Hook>();
        child.Transform.SetParent(m_template.Transform);
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly), new CodeImage(typeof(Hook).Assembly));
        var content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "fx"));
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), "bundles:\n  - name: fx\n    files: [fx/spark.template]\n");
        File.WriteAllText(Path.Combine(content, "fx", "spark.template"),
            "objects:\n  - name: Spark\n    components:\n      - type: " + typeof(Hook).FullName! + "\n");
        BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = content, BundleOutput = Folders.StreamingAssets });
        EngineLog.Handler = new SilentLog();
        ResourceManager.InitializeAssetBundleType(new GetUpdateAssetsPathByRecordHandler());
        SceneObjectManager.Init();
        // Warm: one instance of each made and parked, tables and scratch lists at size.
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObjectByPool(m_template));
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObjectByPool("spark"));
        m_driver.Step();
    }

    /// <summary>
    /// The engine compacts its list of live scripts between frames, and a parked script leaves a hole in it;
    /// a frame before each iteration stands for the frames of a game, so the list stays at its size.
    /// </summary>
    [IterationSetup]
    public void BetweenFrames() => m_driver.Step();

    [Benchmark(Baseline = true)]
    public void FetchAndParkByDeactivation() =>
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObjectByPool(m_template));

    [Benchmark]
    public void FetchAndParkFarAway() =>
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObjectByPool(m_template), isSetInactive: false);

    [Benchmark]
    public void FetchByNameAndPark() =>
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObjectByPool("spark"));

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver.Quit();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }

    private sealed class SilentLog : ILogHandler
    {
        public void Write(LogLevel level, object? context, string format, params object?[] args) { }
        public void WriteException(Exception exception, object? context) { }
    }
}

/// <summary>
/// Cleaning warm pools: 64 parked instances over two keys for the full clean, 32 of one key for the clean by
/// name, parked before each clean. The target is 0 B for the full clean; the clean by name keeps its log line.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SceneObjectPoolCleanBenchmarks
{
    private const int c_perKey = 32;
    private FrameDriver m_driver = null!;
    private SceneObject m_bullet = null!;
    private SceneObject m_spark = null!;
    private string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-").FullName;
        Folders.UseRoot(m_root);
        m_driver = new FrameDriver(new HeadlessBackend(), new ManualClock());
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly), new CodeImage(typeof(SceneObjectPoolBenchmarks.Hook).Assembly));
        EngineLog.Handler = new SilentLog();
        m_bullet = Template("Bullet");
        m_spark = Template("Spark");
        SceneObjectManager.Init();
        // Warm: tables, rented lists and the frame's destroy queue at size.
        Park(m_bullet);
        Park(m_spark);
        SceneObjectManager.CleanPool();
        m_driver.Step();
    }

    private static SceneObject Template(string name)
    {
        var template = SceneObject.CreateDetached(name);
        template.AttachComponent<SceneObjectPoolBenchmarks.Hook>();
        return template;
    }

    private static void Park(SceneObject template)
    {
        for (var i = 0; i < c_perKey; i++)
        {
            // Parked far away, so that the clean runs the hooks of each instance.
            SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObject(template), isSetInactive: false);
        }
    }

    [IterationSetup(Target = nameof(CleanPool))]
    public void ParkBoth()
    {
        m_driver.Step();
        Park(m_bullet);
        Park(m_spark);
    }

    [IterationSetup(Target = nameof(CleanPoolByName))]
    public void ParkOne()
    {
        m_driver.Step();
        Park(m_bullet);
    }

    [Benchmark]
    public void CleanPool() => SceneObjectManager.CleanPool();

    [Benchmark]
    public void CleanPoolByName() => SceneObjectManager.CleanPoolByName("Bullet");

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver.Quit();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }

    private sealed class SilentLog : ILogHandler
    {
        public void Write(LogLevel level, object? context, string format, params object?[] args) { }
        public void WriteException(Exception exception, object? context) { }
    }
}
