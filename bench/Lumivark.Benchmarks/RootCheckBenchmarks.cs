/*
 * Times the verification of an installed hot-update root against plain hashing of the same files.
 * Setup boots a headless engine over a temporary folder, builds a signed set of bundles into the
 * persistent hot-update path and saves a record of their hashes. Both benchmarks then work on that
 * one root, which is not rebuilt between iterations, so a check that dropped a file would spoil
 * the later ones; StartOfRunCheck throws in that case.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumivark.BundleBuilder;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// The start-of-run check of a hot-update root of 50 bundles (100 MB): the record read, the persistent manifest's
/// signature and hash checked, and every recorded bundle's digest and manifest hash, against SHA-256 with
/// IncrementalHash over the same files. Target: the check at most 1.3 times the plain hashing's time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class RootCheckBenchmarks
{
    private const int c_bundles = 50;
    /// <summary>
    /// 2 MiB a bundle, so 50 bundles come to 104,857,600 bytes of content.
    /// </summary>
    private const int c_bundleBytes = 2 * 1024 * 1024;
    private string m_root = "";
    private FrameDriver m_driver = null!;
    private string[] m_files = [];

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-rootcheck-").FullName;
        Folders.UseRoot(m_root);
        Directory.CreateDirectory(Folders.Resources);
        // One key pair made for this run: the public half goes into Resources as text, the private
        // half signs the build below, so the two must come from the same key.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Folders.Resources, HotUpdateManager.c_PublicKeyAssetName + ".txt"), key.ExportSubjectPublicKeyInfoPem());
        File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), "appMode: Release\nuseAssetsBundle: true\nisOpenLog: false\n");
        // The scene text names its component only by a string, so the assembly that holds the type
        // is registered before the scene is loaded.
        CodeRuntime.SetImages(new CodeImage(typeof(ApplicationManager).Assembly));
        m_driver = new FrameDriver(new HeadlessBackend(), new SystemClock());
        Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
        m_driver.Step();

        var content = Path.Combine(m_root, "content");
        TextBundleContent.Write(content, c_bundles, c_bundleBytes, seed: 11, digits: 2);
        var hotRoot = PathTool.GetHotupdateAssetsBundlePersistentPath();
        using var signing = new SigningExtension(key.ExportPkcs8PrivateKeyPem());
        var built = BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            BundleOutput = hotRoot,
            Extensions = { new VersionBundleExtension(1, 0), signing },
        });
        // The root a completed run leaves: every bundle and the manifest recorded with their hashes.
        var record = new RecordHotUpdateDatas();
        foreach (var (name, data) in built.Written)
        {
            // Hashed from the builder's bytes in memory, not read back, so a file that reached the
            // disk damaged would disagree with its record.
            record.AddFileData(name, BundleHash.FromBytes(data));
        }
        if (!RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record))
        {
            throw new IOException("the record could not be written");
        }
        m_files = built.Written.Select(w => Path.Combine(hotRoot, w.Bundle)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int IncrementalSha256OfEveryFile()
    {
        var buffer = new byte[1 << 20];
        Span<byte> digest = stackalloc byte[32];
        var sum = 0;
        foreach (var path in m_files)
        {
            // A buffer size of 1 turns off FileStream's own buffering, so reads land straight in
            // the shared 1 MiB array without a second copy.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            int n;
            while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha.AppendData(buffer, 0, n);
            }
            sha.GetHashAndReset(digest);
            // Folding one byte of each digest into the returned sum keeps the hashing from being
            // dead code.
            sum += digest[0];
        }
        return sum;
    }

    [Benchmark]
    public int StartOfRunCheck()
    {
        // Loaded on each call, so reading the record counts towards the measured time.
        var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas()!;
        if (HotUpdateRoot.Heal(record, HotUpdateRoot.PackageManifest(), digests: true))
        {
            throw new InvalidOperationException("the check dropped a file of a sound root");
        }
        return record.nameHashDic.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The driver quits while the engine's static state still stands; the folder goes last.
        m_driver.Quit();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}
