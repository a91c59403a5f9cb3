/*
 * Runs the demo without a window on a manual clock and checks the lines it writes to its console.
 * RunToFirstStatus steps a session until the static DemoSession.FirstStatusEntered turns true,
 * then returns the captured output as trimmed, non-empty lines for a test to search. One test
 * leaves the shipped content folder at its default; the other passes a copy whose splash image has
 * been spoilt.
 */
using Lumivark.Demo;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>What the demo prints while it runs: each milestone once, the download's progress, a missing splash image.</summary>
public sealed class DemoConsoleTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-demo-console-");

    public void Dispose() => m_root.Dispose();

    private async Task<List<string>> RunToFirstStatus(string? shipped = null)
    {
        var console = new StringWriter();
        using (var session = DemoSession.Start(new DemoWorkspace(m_root.PathOf("work"), TextWriter.Null, shipped), new HeadlessBackend(1280, 720), console, new ManualClock()))
        {
            session.PrintProgress(false);
            // The cap counts frames, so a run that never enters its first status ends in the
            // assertion below, with the console text as its message, instead of looping forever.
            for (var i = 0; i < 100_000 && !DemoSession.FirstStatusEntered; i++)
            {
                session.Host.Step(1, 0.05);
                session.ReportProgress();
                // The loop's only await: it lets other queued work run between frames.
                await Task.Yield();
            }
            Assert.True(DemoSession.FirstStatusEntered, console.ToString());
            // Lines logged in the last frame reach the console in the next.
            session.Host.Step(3, 0.05);
        }
        return console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    [Fact]
    public async Task Each_status_prints_once_and_the_progress_counts_up_to_every_bundle_and_byte()
    {
        var lines = await RunToFirstStatus();

        foreach (var status in new[] { "DownLoadingVersionFile", "DownLoadingManifestFile", "UpdateSuccess" })
        {
            Assert.Single(lines, l => l == "HotUpdateManager.HotUpdateStatus " + status);
        }
        var progress = lines.Where(l => l.StartsWith("demo: update: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal(progress.Count, progress.Distinct().Count());
        // Splitting "demo: update: 3 of 9 bundles" at spaces leaves the 3 at index 2. The counts
        // may repeat but not fall.
        var done = progress.Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(done.Order(), done);
        // Version 2: three changed bundles of the game, the scenery, the resource manifest and the version bundle.
        var last = progress[^1];
        // The back-references force done to equal total, as in "7 of 7 bundles, 1.5 of 1.5 MB".
        Assert.Matches(@"^demo: update: (\d+) of \1 bundles, (\d+\.\d) of \2 MB$", last);
        Assert.StartsWith($"demo: update: {DemoTextures.Count + 5} of", last, StringComparison.Ordinal);
        // Neither index can be -1 here: last was taken from lines, and the loop above found the
        // UpdateSuccess line.
        Assert.True(lines.IndexOf(last) < lines.IndexOf("HotUpdateManager.HotUpdateStatus UpdateSuccess"));
    }

    [Fact]
    public async Task A_broken_splash_image_is_reported_on_the_console()
    {
        var shipped = m_root.PathOf("shipped");
        foreach (var folder in new[] { "content", "images", Path.Combine("Package", "Scenes") })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(shipped, folder, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, folder), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        // Replaces the copied picture, so it must follow the copying; the files beside the test
        // assembly stay intact.
        File.WriteAllText(Path.Combine(shipped, "content", "package", "StreamingAssets", "res", "SplashImage.png"), "not a picture");

        var lines = await RunToFirstStatus(shipped);

        Assert.Contains("没有获取到闪屏资源", lines);
    }
}
