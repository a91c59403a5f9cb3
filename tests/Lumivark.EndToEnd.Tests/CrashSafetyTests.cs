using System.Diagnostics;
using System.Text;
using Lumivark.Core;
using Lumivark.Core.Tests.hotupdate;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.EndToEnd.Tests;

/// <summary>
/// The player runs the update in a child process and is killed at random moments; each time a restart must
/// complete, leave only files that match the manifest, and not fetch again what was finished before the kill.
/// </summary>
public class CrashSafetyTests : HotUpdateFixture
{
    private const int c_bundles = 30;
    private const int c_kills = 50;
    private static readonly string[] s_fixedFiles = ["AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "Version"];

    private static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Lumivark.Player.dll");

    private static string PlayerPackage => Path.Combine(AppContext.BaseDirectory, "Package");

    private static Dictionary<string, string> Bundles(string seed, int size)
    {
        var random = new Random(seed.GetHashCode(StringComparison.Ordinal));
        var result = new Dictionary<string, string>();
        for (var i = 0; i < c_bundles; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            result[$"b{i:00}"] = seed + Convert.ToBase64String(bytes);
        }
        return result;
    }

    /// <summary>Starts the player on the package and data folders of this test, and kills it once it has stored that many bundles.</summary>
    private async Task RunChildAndKill(int storedBeforeKill)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { PlayerDll, "--headless", "--package", Folders.Data, "--data", Folders.PersistentData })
        {
            psi.ArgumentList.Add(a);
        }
        using var child = Process.Start(psi)!;
        _ = child.StandardError.ReadToEndAsync();
        var stored = 0;
        string? line;
        var seen = new List<string>();
        // A guard against a child that never gets there, not a measure of speed.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while ((line = await ReadLine(child, guard.Token, seen)) != null)
        {
            seen.Add(line);
            if (line.Contains("开始热更新", StringComparison.Ordinal) && storedBeforeKill == 0)
            {
                break;
            }
            if (line.Contains("下载成功！", StringComparison.Ordinal) && ++stored >= storedBeforeKill)
            {
                break;
            }
        }
        if (line == null)
        {
            Assert.Fail("the child ended before the kill:\n" + string.Join("\n", seen.TakeLast(30)));
        }
        // Killed while it goes on: the moment within the next file is left to the race.
        child.Kill(true);
        await child.WaitForExitAsync();
    }

    private static BundleManifest ManifestOf(Dictionary<string, byte[]> built)
    {
        var bundle = AssetBundle.Open(built["StreamingAssets"], "StreamingAssets")!;
        var manifest = bundle.Read<BundleManifest>("AssetBundleManifest")!;
        bundle.Close(false);
        return manifest;
    }

    private static async Task<string?> ReadLine(Process child, CancellationToken token, List<string> seen)
    {
        try
        {
            return await child.StandardOutput.ReadLineAsync(token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(true);
            Assert.Fail("the child did not get there:\n" + string.Join("\n", seen.TakeLast(30)));
            return null;
        }
    }

    private void AssertRootMatches(BundleManifest manifest, bool temporaryFilesLeft)
    {
        foreach (var file in RootFiles())
        {
            if (s_fixedFiles.Contains(file) || (temporaryFilesLeft && Path.GetFileName(file).StartsWith('.') && file.EndsWith(".tmp", StringComparison.Ordinal)))
            {
                continue;
            }
            Assert.True(manifest.Contains(file), "unexpected file " + file);
            Assert.Equal(manifest.GetHash(file), BundleHash.FromBytes(File.ReadAllBytes(Path.Combine(HotRoot, file))));
        }
    }

    [Fact]
    public async Task A_killed_update_is_completed_by_the_next_run_without_fetching_finished_bundles_again()
    {
        Boot();
        var package = ManifestOf(BuildPackage((2, 5), Bundles("old", 16)));
        var manifest = ManifestOf(BuildServer((2, 6), Bundles("new", 60_000)));
        var changed = manifest.GetBundleNames().Where(n => manifest.GetHash(n) != package.GetHash(n)).ToList();
        Assert.Equal(c_bundles + 1, changed.Count);

        Directory.CreateDirectory(Path.Combine(Folders.Data, "Scenes"));
        File.Copy(Path.Combine(PlayerPackage, "Scenes", "Boot.scene"), Path.Combine(Folders.Data, "Scenes", "Boot.scene"));
        File.Copy(Path.Combine(PlayerPackage, "Resources", "HotUpdateWindow.template"), Path.Combine(Folders.Resources, "HotUpdateWindow.template"));
        // The child boots from the package with the update switched on; this process booted before, without it.
        var config = new ApplicationConfig { appMode = AppMode.Release, useAssetsBundle = true, useConfigSchemeName = "Main" };
        config.allAppModuleSetting[nameof(HotUpdateModuleAdapter)] =
            new ClassValue(new HotUpdateModuleAdapter { openHotUpdate = true, getHotUpdateURl = Server.BaseUrl });
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        // The copy this process's boot left would otherwise stand in for the package's configuration.
        File.Delete(Path.Combine(Folders.PersistentData, "Configs", "ApplicationConfig.txt"));

        var random = new Random(20261226);
        for (var kill = 0; kill < c_kills; kill++)
        {
            UpdateResourcesUtils.ClearAllUpdateFiles();
            var at = random.Next(0, c_bundles + 1);
            await RunChildAndKill(at);

            // A kill may leave a temporary file; never a torn bundle under its own name.
            AssertRootMatches(manifest, temporaryFilesLeft: true);
            // The version bundle is asked for by every run's version check, so only the other bundles are counted.
            var finished = (Record?.nameHashDic.Keys.ToList() ?? []).Where(n => manifest.Contains(n) && n != "version.ab").ToList();
            var before = finished.ToDictionary(n => n, n => Server.CountRequests(AppInfo.Version + "/" + n));

            var status = await RunUpdate();

            Assert.True(status is HotUpdateStatusEnum.UpdateSuccess or HotUpdateStatusEnum.NoUpdate, $"kill {kill} after {at}: {status}");
            foreach (var name in finished)
            {
                Assert.True(before[name] == Server.CountRequests(AppInfo.Version + "/" + name), $"kill {kill} after {at}: {name} fetched again");
            }
            AssertRootMatches(manifest, temporaryFilesLeft: false);
            Assert.All(changed, n => Assert.True(File.Exists(Path.Combine(HotRoot, n)), $"kill {kill}: {n} missing"));
        }
    }
}
