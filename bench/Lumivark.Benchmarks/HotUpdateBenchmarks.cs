using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumivark.BundleBuilder;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;

namespace Lumivark.Benchmarks;

/// <summary>
/// A whole hot update as a client runs it: frames paced at 60 a second by the real clock, as the demo's headless
/// mode paces them, while the update server holds every answer for a fixed delay (a line's round trip) or answers
/// at once (plain loopback). Each bundle is checked against the signed manifest, written through a temporary file
/// and recorded. Against it, plain HttpClient downloads of the files the update fetches, from the same server,
/// each written and flushed to disk. Target: the update at least 0.9 times as fast as the plain downloads.
/// Each side clears what the last operation wrote before it starts, so both run the same from an empty folder
/// (no per-iteration set-up, so the paired mode can run the classes).
/// </summary>
/// <param name="bundles">How many bundles the update brings.</param>
/// <param name="bundleBytes">The size of each bundle's one text entry, random so the builder cannot shrink it much.</param>
/// <param name="responseDelayMilliseconds">How long the server holds each answer; 0 for plain loopback.</param>
public abstract class HotUpdateBenchmarks(int bundles, int bundleBytes, int responseDelayMilliseconds)
{
    private const double c_frameSeconds = 1.0 / 60;

    // A run that takes longer has hung; the benchmark fails instead of waiting for ever.
    private const double c_runLimitSeconds = 900;
    private string m_root = "";
    private string m_plain = "";
    private HotUpdateServer m_server = null!;
    private FrameDriver m_driver = null!;
    private SystemClock m_clock = null!;
    private HttpClient m_client = null!;
    private string[] m_files = [];
    private bool m_done;
    private HotUpdateStatusEnum m_status;

    /// <summary>How many downloads of the baseline run at once: the client's own setting, so both sides wait the same round trips.</summary>
    protected virtual int BaselineConcurrency => HotUpdateManager.DownLoadConcurrency;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-hotupdate-").FullName;
        m_plain = Path.Combine(m_root, "plain");
        Folders.UseRoot(m_root);
        Directory.CreateDirectory(Folders.Resources);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Folders.Resources, HotUpdateManager.c_PublicKeyAssetName + ".txt"), key.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), "appMode: Release\nuseAssetsBundle: true\nisOpenLog: false\n");

        var content = Path.Combine(m_root, "content");
        TextBundleContent.Write(content, bundles, bundleBytes, seed: 7, digits: 4);
        using var signing = new SigningExtension(key.ExportPkcs8PrivateKeyPem());
        BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            BundleOutput = Path.Combine(m_root, "server", AppInfo.Version),
            Extensions = { new VersionBundleExtension(1, 0), signing },
        });

        m_server = HotUpdateServer.StartAsync(new HotUpdateServerSettings
        {
            Root = Path.Combine(m_root, "server"),
            ResponseDelayMilliseconds = responseDelayMilliseconds,
        }).GetAwaiter().GetResult();
        m_client = new HttpClient();
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly));
        m_clock = new SystemClock();
        m_driver = new FrameDriver(new HeadlessBackend(), m_clock);
        Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
        m_driver.Step();

        // One update first: it must succeed, and the files it fetched (version file, manifest, bundles) are the
        // baseline's, in the same order.
        HotUpdateRun();
        var prefix = HotUpdateServerSettings.FilesPrefix + "/";
        m_files = m_server.Requests.Where(r => r.Method == "GET" && r.Status == 200 && r.Path.StartsWith(prefix, StringComparison.Ordinal))
            .Select(r => r.Path[prefix.Length..]).ToArray();
        var total = m_files.Sum(f => new FileInfo(Path.Combine(m_root, "server", f)).Length);
        // BenchmarkDotNet runs a class generated from the data set's; the line names the data set's.
        var set = GetType();
        while (set.BaseType != typeof(HotUpdateBenchmarks))
        {
            set = set.BaseType!;
        }
        Console.WriteLine($"// {set.Name}: {m_files.Length} files, {total / 1e6:F1} MB, response delay {responseDelayMilliseconds} ms, baseline concurrency {BaselineConcurrency}");
    }

    [Benchmark(Baseline = true)]
    public void PlainHttpClientDownloads()
    {
        if (Directory.Exists(m_plain))
        {
            Directory.Delete(m_plain, true);
        }
        Directory.CreateDirectory(m_plain);
        var options = new ParallelOptions { MaxDegreeOfParallelism = BaselineConcurrency };
        Parallel.ForEachAsync(m_files, options, async (file, cancel) =>
        {
            var data = await m_client.GetByteArrayAsync($"{m_server.BaseUrl}{HotUpdateServerSettings.FilesPrefix}/{file}", cancel).ConfigureAwait(false);
            var path = Path.Combine(m_plain, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Forced to disk, as the update writes its bundles.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
            stream.Write(data);
            stream.Flush(true);
        }).GetAwaiter().GetResult();
    }

    [Benchmark]
    public void HotUpdateRun()
    {
        UpdateResourcesUtils.ClearAllUpdateFiles();
        m_done = false;
        HotUpdateManager.StartHotUpdate(m_server.BaseUrl + HotUpdateServerSettings.FilesPrefix, info =>
        {
            if (info.m_status <= HotUpdateStatusEnum.UpdateSuccess)
            {
                m_done = true;
                m_status = info.m_status;
            }
        });
        var start = m_clock.Now;
        while (true)
        {
            var frameStart = m_clock.Now;
            m_driver.Step();
            if (m_done)
            {
                break;
            }
            if (frameStart - start > c_runLimitSeconds)
            {
                throw new TimeoutException($"the update did not end within {c_runLimitSeconds} s");
            }
            // As the demo's headless frames: the rest of a sixtieth of a second after each frame.
            var rest = c_frameSeconds - (m_clock.Now - frameStart);
            if (rest > 0)
            {
#pragma warning disable RS0030 // Frames run at the real clock's pace here, as a client's do; nothing else signals a frame's time.
                Thread.Sleep(TimeSpan.FromSeconds(rest));
#pragma warning restore RS0030
            }
        }
        if (m_status != HotUpdateStatusEnum.UpdateSuccess)
        {
            throw new InvalidOperationException("the update ended with " + m_status);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver.Quit();
        m_server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_client.Dispose();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}

/// <summary>200 bundles of 500 KB (100 MB), each answer held 50 ms.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HotUpdate200BundlesDelayedBenchmarks() : HotUpdateBenchmarks(200, 500 * 1024, 50);

/// <summary>200 bundles of 500 KB (100 MB) on plain loopback.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdate200BundlesLoopbackBenchmarks() : HotUpdateBenchmarks(200, 500 * 1024, 0);

/// <summary>2,000 bundles of 10 KB (20 MB), each answer held 50 ms: about 20 s a run on each side at the default concurrency, so one warm-up and two runs.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 2)]
public class HotUpdate2000BundlesDelayedBenchmarks() : HotUpdateBenchmarks(2000, 10 * 1024, 50);

/// <summary>2,000 bundles of 10 KB (20 MB) on plain loopback.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HotUpdate2000BundlesLoopbackBenchmarks() : HotUpdateBenchmarks(2000, 10 * 1024, 0);
