/*
 * Boots the demo in process and judges each boot by its log lines, the labels it drew and the
 * requests its server received. BootOnce does one whole boot: it starts a session, lets the test
 * alter files, steps frames until the game's first status is entered, and returns the results as a
 * Boot. Boots within a test share m_root, so a second one finds what the first stored. One test
 * covers a successful update followed by a boot with nothing to fetch; the other covers a file
 * server that cannot be reached.
 */
using Lumivark.Demo;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using Lumivark.Testing;
using Lumivark.UpdateServer;

namespace Lumivark.EndToEnd.Tests;

/// <summary>
/// The whole road, headless, against the real update server: version 1 packaged, version 2 served,
/// both built and signed by the bundle builder, the game's code arriving only as bundle bytes.
/// </summary>
public sealed class DemoBootTests : IDisposable
{
    private const string c_version1Text = DemoContentTexts.Version1;
    private const string c_version2Text = DemoContentTexts.Version2;

    private readonly TemporaryRoot m_root = new("lumivark-demo-boot-");

    public void Dispose() => m_root.Dispose();

    /// <summary>
    /// Each log entry is the level, a space and the message, as in "Log SampleGame code version 2:
    /// Lumivark Sample", so a level can be tested as a prefix.
    /// </summary>
    private sealed record Boot(List<string> Logs, List<string> Labels, IReadOnlyList<ServedRequest> Requests);

    /// <summary>Boots a session on the manual clock until the game's first status runs, then draws a few frames.</summary>
    private async Task<Boot> BootOnce(Func<DemoSession, Task>? beforeFirstFrame = null)
    {
        using var session = DemoSession.Start(
            new DemoWorkspace(m_root.Path, TextWriter.Null), new HeadlessBackend(1280, 720), TextWriter.Null, new ManualClock());
        var logs = new LogRecorder();
        if (beforeFirstFrame != null)
        {
            // Runs after Start has written the workspace and before any frame is stepped, so a
            // change to the configuration made here is in place for the boot.
            await beforeFirstFrame(session);
        }
        // The downloads run on the thread pool; stepping yields to them between frames.
        for (var i = 0; i < 100_000 && !DemoSession.FirstStatusEntered; i++)
        {
            // The loop is bounded by a count of frames, not by elapsed time, because the session
            // runs on a manual clock.
            session.Host.Step(1, 0.05);
            await Task.Yield();
        }
        // Running out of frames also ends the loop, so this tells the two endings apart and shows
        // the last logs.
        Assert.True(DemoSession.FirstStatusEntered, "the game's first status was not entered; last logs:\n"
            + string.Join("\n", logs.Entries.TakeLast(15).Select(e => e.Level + " " + e.Message)));
        session.Host.Step(3, 0.05);
        var labels = ImmediateGui.Recorded.Where(c => c.Kind == GuiCallKind.Label).Select(c => c.Text ?? "").ToList();
        return new Boot(logs.Entries.Select(e => e.Level + " " + e.Message).ToList(), labels, session.Server.Requests);
    }

    /// <summary>
    /// Leaves out version.ab, which the version check requests even when there is nothing to
    /// update: a path ending in "/code.ab" counts, one ending in "/version.ab" does not.
    /// </summary>
    private static bool IsBundle(ServedRequest r) => r.Path.EndsWith(".ab", StringComparison.Ordinal) && !r.Path.EndsWith("/version.ab", StringComparison.Ordinal);

    [Fact]
    public async Task The_first_boot_runs_version_2_after_the_update_and_the_second_boot_downloads_no_bundle()
    {
        var first = await BootOnce();

        Assert.Contains("Log HotUpdateManager.HotUpdateStatus UpdateSuccess", first.Logs);
        Assert.Contains("Log SampleGame code version 2: Lumivark Sample", first.Logs);
        Assert.Contains(c_version2Text, first.Labels);
        Assert.Contains("code version 2 · launch 1", first.Labels);
        Assert.Contains(first.Requests, r => r.Path.EndsWith("/code.ab", StringComparison.Ordinal) && r.Status == 200);
        Assert.DoesNotContain(first.Logs, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));

        // Uses the same root as the first boot, so the stored bundles and the launch count carry
        // over.
        var second = await BootOnce();

        Assert.Contains("Log HotUpdateManager.HotUpdateStatus NoUpdate", second.Logs);
        // With no bundle requested, the version 2 label below must come from what the first boot
        // stored.
        Assert.DoesNotContain(second.Requests, IsBundle);
        Assert.Contains(c_version2Text, second.Labels);
        Assert.Contains("code version 2 · launch 2", second.Labels);
    }

    [Fact]
    public async Task With_the_file_server_stopped_the_boot_runs_version_1_with_no_update()
    {
        var dead = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = m_root.Path });
        // The address is taken while the server is up; once it is disposed, the address is well
        // formed but nothing listens there.
        var deadFiles = dead.BaseUrl + HotUpdateServerSettings.FilesPrefix;
        await dead.DisposeAsync();
        await using var addresses = await HotUpdateServer.StartAsync(new HotUpdateServerSettings
        {
            Root = m_root.Path,
            HotUpdatePath = deadFiles,
            HotupdateDevelopPath = deadFiles,
        });

        var boot = await BootOnce(session =>
        {
            // The address service answers; the files it names are on a server that no longer listens.
            var config = Path.Combine(session.Workspace.Package, "Resources", "ApplicationConfig.txt");
            // Points the boot at the second server, which hands out the dead file address. The
            // session's own server is then never asked, hence the empty request list at the end.
            File.WriteAllText(config, File.ReadAllText(config).Replace(session.Server.BaseUrl, addresses.BaseUrl, StringComparison.Ordinal));
            return Task.CompletedTask;
        });

        // A boot that is up to date reports NoUpdate as well, so the version 1 log line and label
        // below are what show that the packaged game ran.
        Assert.Contains("Log HotUpdateManager.HotUpdateStatus NoUpdate", boot.Logs);
        Assert.Contains("Log SampleGame code version 1: Lumivark Sample", boot.Logs);
        Assert.Contains(c_version1Text, boot.Labels);
        Assert.Empty(boot.Requests);
    }
}
