using BenchmarkDotNet.Attributes;
using Lumivark.BundleBuilder;
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>A load of a name whose bundle is already cached: the path every repeated game load takes (target ≤ 100 ns, 0 B).</summary>
[MemoryDiagnoser]
public class ResourceManagerLoadBenchmarks
{
    private string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-").FullName;
        // Must precede the build, which takes its output folder from Folders, and the
        // ResourceManager start.
        Folders.UseRoot(m_root);
        var content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        // Gives the benchmarks their two cases: greeting.txt is in ui/hero, which depends on
        // common; palette.txt is in common, which depends on nothing.
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), "bundles:\n  - name: common\n    files: [ui/palette.txt]\n  - name: ui/hero\n    files: [ui/greeting.txt]\n    dependencies: [common]\n");
        File.WriteAllText(Path.Combine(content, "ui", "greeting.txt"), "hello");
        File.WriteAllText(Path.Combine(content, "ui", "palette.txt"), "red");
        BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = content, BundleOutput = Folders.StreamingAssets });
        ResourceManager.InitializeAssetBundleType(null);
        // Loads both names once, so the timed calls find their bundles cached; a null here stops
        // the run instead of letting a failed lookup be timed.
        if (ResourceManager.Load<TextAsset>("Greeting") == null || ResourceManager.Load<TextAsset>("palette") == null)
        {
            throw new InvalidOperationException("the bench bundle did not load");
        }
    }

    /// <summary>A name in a bundle that needs one other bundle: both are counted.</summary>
    [Benchmark]
    public TextAsset? CachedLoad() => ResourceManager.Load<TextAsset>("Greeting");

    /// <summary>A name in a bundle that needs none.</summary>
    [Benchmark]
    public TextAsset? CachedLoadWithoutDependencies() => ResourceManager.Load<TextAsset>("palette");

    [GlobalCleanup]
    public void Cleanup()
    {
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}

/// <summary>Opening a 10 MB bundle and reading every object, against reading the same file whole (target ≥ 0.8× its speed).</summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks : BundleOpenRows
{
    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter();
        var random = new Random(7);
        for (var i = 0; i < 10; i++)
        {
            var payload = new byte[1024 * 1024];
            random.NextBytes(payload);
            writer.Add("part" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), BundleEntryKind.Text, payload);
        }
        BundlePath = Path.Combine(Path.GetTempPath(), "lumivark-bench-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(BundlePath, writer.ToBytes());
        EngineLog.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StaticResets.ResetAll();
        File.Delete(BundlePath);
    }
}

/// <summary>The two rows of every bundle-open class: the file read whole (the baseline), and the bundle opened and read.</summary>
public abstract class BundleOpenRows
{
    protected string BundlePath { get; set; } = "";

    [Benchmark(Baseline = true)]
    public int ReadFileWhole() => File.ReadAllBytes(BundlePath).Length;

    [Benchmark]
    public int OpenAndReadAll()
    {
        var bundle = AssetBundle.Open(BundlePath) ?? throw new InvalidOperationException("bundle did not open");
        var n = bundle.ReadAll().Length;
        bundle.Close(true);
        return n;
    }
}
