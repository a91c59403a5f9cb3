/*
 * Runs the player as a separate process on a private copy of the packaged content, with the copy's
 * configuration switched to bundle loading, and judges the boot by exit code and log text. The
 * test copies the package with CopyTree, edits ApplicationConfig.txt in the copy, starts the
 * player for 30 headless frames and searches its joined output for lines that must and must not
 * occur. One temporary root holds both the package copy and the player's data folder, and it is
 * deleted whatever the outcome.
 */
using System.Diagnostics;

namespace Lumivark.EndToEnd.Tests;

public class BundleBootTests
{
    private static void CopyTree(string from, string to)
    {
        // Only files are listed, so folders are recreated from the files' paths and an empty
        // folder is not carried over.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws when the target exists, so the destination must start out without
            // these files.
            File.Copy(file, target);
        }
    }

    [Fact]
    public async Task The_player_boots_in_bundle_mode_from_the_packaged_bundle_set()
    {
        var root = Directory.CreateTempSubdirectory("lumivark-bundle-boot-").FullName;
        try
        {
            var package = Path.Combine(root, "Package");
            CopyTree(Path.Combine(AppContext.BaseDirectory, "Package"), package);
            var config = Path.Combine(package, "Resources", "ApplicationConfig.txt");
            // Replace leaves the text unchanged if this exact setting is absent; the AssetBundle
            // line asserted below is what shows that the switch took effect.
            File.WriteAllText(config, File.ReadAllText(config).Replace("useAssetsBundle: false", "useAssetsBundle: true", StringComparison.Ordinal));

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumivark.Player.dll"), "--headless", "--frames", "30", "--package", package, "--data", Path.Combine(root, "data") })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            // Both pipes are read while the player runs, because a full pipe would block its
            // writes and it would never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            {
                try
                {
                    await p.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    p.Kill(true);
                    throw new TimeoutException("the player did not exit");
                }
            }
            var output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, output);
            Assert.Contains("初始化ResourceManager:AssetBundle", output, StringComparison.Ordinal);
            Assert.Contains("LoadResourceConfig 读取Stream路径", output, StringComparison.Ordinal);
            Assert.Contains("ApplicationModuleInit初始化完成", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Error=> Load Name", output, StringComparison.Ordinal);
            Assert.DoesNotContain("资源加载失败", output, StringComparison.Ordinal);
            Assert.DoesNotContain("bundle manifest", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
