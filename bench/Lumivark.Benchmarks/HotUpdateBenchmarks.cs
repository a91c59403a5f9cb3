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
/// A whole hot update of 200 bundles (100 MB) from the loopback update server, each checked against the signed
/// manifest, written through a temporary file and recorded, against plain sequential downloads of the same files
/// to disk with one HttpClient. Target: the update at least 0.9 times as fast as the plain downloads.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class HotUpdateBenchmarks
{
    private const int c_bundles = 200;
    private const int c_bundleBytes = 500 * 1024;
    private string m_root = "";
    private HotUpdateServer m_server = null!;
    private FrameDriver m_driver = null!;
    private HttpClient m_client = null!;
    private string[] m_names = [];
    private bool m_done;
    private HotUpdateStatusEnum m_status;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-hotupdate-").FullName;
        Folders.UseRoot(m_root);
        Directory.CreateDirectory(Folders.Resources);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Folders.Resources, HotUpdateManager.c_PublicKeyAssetName + ".txt"), key.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), "appMode: Release\nuseAssetsBundle: true\nisOpenLog: false\n");

        var content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "texts"));
        var yaml = new System.Text.StringBuilder("bundles:\n");
        var random = new Random(7);
        var bytes = new byte[c_bundleBytes * 3 / 4];
        for (var i = 0; i < c_bundles; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllText(Path.Combine(content, "texts", $"t{i:000}.txt"), Convert.ToBase64String(bytes));
            yaml.Append($"  - name: b{i:000}\n    files: [texts/t{i:000}.txt]\n");
        }
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), yaml.ToString());
        using var signing = new SigningExtension(key.ExportPkcs8PrivateKeyPem());
        var built = BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            BundleOutput = Path.Combine(m_root, "server", AppInfo.Version),
            Extensions = { new VersionBundleExtension(1, 0), signing },
        });
        m_names = built.Written.Select(w => w.Bundle).Where(n => n.EndsWith(".ab", StringComparison.Ordinal)).ToArray();

        m_server = HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = Path.Combine(m_root, "server") }).GetAwaiter().GetResult();
        m_client = new HttpClient();
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly));
        m_driver = new FrameDriver(new HeadlessBackend(), new SystemClock());
        Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
        m_driver.Step();
    }

    [IterationSetup]
    public void Clear()
    {
        UpdateResourcesUtils.ClearAllUpdateFiles();
        var plain = Path.Combine(m_root, "plain");
        if (Directory.Exists(plain))
        {
            Directory.Delete(plain, true);
        }
        Directory.CreateDirectory(plain);
    }

    [Benchmark(Baseline = true)]
    public void PlainHttpClientDownloads()
    {
        var plain = Path.Combine(m_root, "plain");
        foreach (var name in m_names)
        {
            var data = m_client.GetByteArrayAsync($"{m_server.BaseUrl}/files/{AppInfo.Version}/{name}").GetAwaiter().GetResult();
            File.WriteAllBytes(Path.Combine(plain, name), data);
        }
    }

    /// <summary>The engine's request alone, written to disk the same plain way: what the update's downloads cost.</summary>
    [Benchmark]
    public void EngineWebRequestDownloads()
    {
        var plain = Path.Combine(m_root, "plain");
        foreach (var name in m_names)
        {
            using var request = Lumivark.Engine.Net.WebRequest.Get($"{m_server.BaseUrl}/files/{AppInfo.Version}/{name}").Send();
            request.Completion.Wait();
            File.WriteAllBytes(Path.Combine(plain, name), request.Data);
        }
    }

    [Benchmark]
    public void HotUpdateRun()
    {
        m_done = false;
        HotUpdateManager.StartHotUpdate(m_server.BaseUrl + "/files", info =>
        {
            if (info.m_status <= HotUpdateStatusEnum.UpdateSuccess)
            {
                m_done = true;
                m_status = info.m_status;
            }
        });
        while (!m_done)
        {
            HotUpdateRequests.s_pending?.Completion.Wait();
            if (HotUpdateManager.s_pendingStore is { } store)
            {
                ((IAsyncResult)store).AsyncWaitHandle.WaitOne();
            }
            m_driver.Step();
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
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}
