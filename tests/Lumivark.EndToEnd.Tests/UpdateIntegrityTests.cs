using System.Text.Json.Nodes;
using Lumivark.BundleBuilder;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Demo;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using Lumivark.Testing;
using Lumivark.UpdateServer;

namespace Lumivark.EndToEnd.Tests;

/// <summary>
/// The demo's whole road against the real update server, with releases that are rolled back, replayed or
/// tampered with on disk: after each, the player runs exactly one release's bundles and that release's code.
/// </summary>
public sealed class UpdateIntegrityTests : IDisposable
{
    private const string c_version1Text = DemoContentTexts.Version1;
    private const string c_version2Text = DemoContentTexts.Version2;

    private readonly TemporaryRoot m_root = new("lumivark-integrity-");

    public void Dispose() => m_root.Dispose();

    private sealed record Boot(List<string> Logs, List<string> Labels, IReadOnlyList<ServedRequest> Requests, bool GameRan);

    private string HotRoot => Path.Combine(m_root.Path, "data", "Resources");

    private string RecordPath => Path.Combine(HotRoot, "HotUpadteDatas.txt");

    /// <summary>
    /// Boots a session on the manual clock until the game's first status runs (or, with <paramref name="endStatus"/>, until
    /// the update reports it), then draws a few frames. The arrangement runs after the demo has built its package and
    /// server, before the first frame.
    /// </summary>
    private async Task<Boot> BootOnce(Action<DemoSession>? arrange = null, string? endStatus = null)
    {
        using var session = DemoSession.Start(
            new DemoWorkspace(m_root.Path, TextWriter.Null), new HeadlessBackend(1280, 720), TextWriter.Null, new ManualClock());
        var logs = new LogRecorder();
        arrange?.Invoke(session);
        bool Ended() => endStatus == null
            ? DemoSession.FirstStatusEntered
            : logs.Entries.Any(e => e.Message == "HotUpdateManager.HotUpdateStatus " + endStatus);
        for (var i = 0; i < 100_000 && !Ended(); i++)
        {
            session.Host.Step(1, 0.05);
            await Task.Yield();
        }
        Assert.True(Ended(), "the boot did not get there; last logs:\n"
            + string.Join("\n", logs.Entries.TakeLast(15).Select(e => e.Level + " " + e.Message)));
        session.Host.Step(3, 0.05);
        var labels = ImmediateGui.Recorded.Where(c => c.Kind == GuiCallKind.Label).Select(c => c.Text ?? "").ToList();
        return new Boot(logs.Entries.Select(e => e.Level + " " + e.Message).ToList(), labels, session.Server.Requests, DemoSession.FirstStatusEntered);
    }

    /// <summary>Builds the demo's content of one code version as release 1.small, signed with the workspace's key, into a folder.</summary>
    private static void BuildRelease(DemoWorkspace workspace, int content, int small, string output)
    {
        var stage = Path.Combine(workspace.Root, "stage-release", $"v{content}-{small}");
        if (Directory.Exists(stage))
        {
            Directory.Delete(stage, true);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(workspace.Shipped, "content", "v" + content), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(stage, Path.GetRelativePath(Path.Combine(workspace.Shipped, "content", "v" + content), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        Directory.CreateDirectory(Path.Combine(stage, "code"));
        File.Copy(Path.Combine(workspace.Shipped, "images", "v" + content, DemoWorkspace.GameImageName), Path.Combine(stage, "code", "game.bytes"), true);
        using var signing = new SigningExtension(File.ReadAllText(workspace.KeyFile));
        BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = stage,
            BundleOutput = output,
            Extensions = [new VersionBundleExtension(1, small), signing],
        });
    }

    private static string Served(DemoSession session) => Path.Combine(session.Workspace.ServerRoot, AppInfo.Version);

    private static BundleManifest ManifestOf(string file)
    {
        var bundle = AssetBundle.Open(File.ReadAllBytes(file), "StreamingAssets")!;
        var manifest = bundle.Read<BundleManifest>("AssetBundleManifest")!;
        bundle.Close(false);
        return manifest;
    }

    private Dictionary<string, string> RecordEntries() =>
        JsonNode.Parse(File.ReadAllText(RecordPath))!["nameHashDic"]!.AsObject().ToDictionary(e => e.Key, e => e.Value!.GetValue<string>());

    private void WriteRecord(Dictionary<string, string> entries) =>
        File.WriteAllText(RecordPath, new JsonObject { ["nameHashDic"] = new JsonObject(entries.Select(e => KeyValuePair.Create(e.Key, (JsonNode?)JsonValue.Create(e.Value)))) }.ToJsonString());

    /// <summary>The root holds one release, that of the served manifest: every recorded bundle is the served file, every served bundle is recorded or the package's.</summary>
    private void AssertOneRelease()
    {
        var served = Path.Combine(m_root.Path, "server", AppInfo.Version);
        var manifest = ManifestOf(Path.Combine(HotRoot, "StreamingAssets"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "StreamingAssets")), File.ReadAllBytes(Path.Combine(HotRoot, "StreamingAssets")));
        var package = ManifestOf(Path.Combine(m_root.Path, "package", "StreamingAssets", "StreamingAssets"));
        var record = RecordEntries();
        foreach (var (name, hash) in record.Where(e => e.Key is not ("Version" or "StreamingAssets")))
        {
            Assert.Equal(manifest.GetHash(name), BundleHash.Parse(hash));
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, name)), File.ReadAllBytes(Path.Combine(HotRoot, name)));
        }
        foreach (var name in manifest.GetBundleNames())
        {
            Assert.True(record.ContainsKey(name) || package.GetHash(name) == manifest.GetHash(name), name + " is neither recorded nor the package's");
        }
    }

    private static void AssertRunsVersion2(Boot boot)
    {
        Assert.True(boot.GameRan);
        Assert.Contains("Log SampleGame code version 2: Lumivark Sample", boot.Logs);
        Assert.DoesNotContain("Log SampleGame code version 1: Lumivark Sample", boot.Logs);
        Assert.Contains(c_version2Text, boot.Labels);
        Assert.DoesNotContain(c_version1Text, boot.Labels);
    }

    [Fact]
    public async Task A_release_cut_short_and_rolled_back_is_repaired_and_the_game_runs_the_rolled_back_release()
    {
        // 1.1 is served and stored whole.
        AssertRunsVersion2(await BootOnce());

        // 1.2 (the code and texts of version 1) is served; its version bundle never arrives, after every other bundle was stored.
        var cut = await BootOnce(session =>
        {
            Directory.Delete(Served(session), true);
            BuildRelease(session.Workspace, 1, 2, Served(session));
            EngineLog.MessageReceivedThreaded += (message, _, _) =>
            {
                if (message.StartsWith("服务器版本：", StringComparison.Ordinal))
                {
                    session.Server.SetFault(AppInfo.Version + "/version.ab", new FileFault(FileFaultKind.NotFound));
                }
            };
        }, endStatus: "UpdateFail");
        Assert.Contains(cut.Requests, r => r.Path.EndsWith("/code.ab", StringComparison.Ordinal) && r.Status == 200);

        // The server is rolled back to 1.1: the boot repairs the half-stored 1.2 instead of saying NoUpdate over it.
        var rolledBack = await BootOnce();
        Assert.Contains("Log HotUpdateManager.HotUpdateStatus UpdateSuccess", rolledBack.Logs);
        AssertRunsVersion2(rolledBack);
        AssertOneRelease();

        var next = await BootOnce();
        Assert.Contains("Log HotUpdateManager.HotUpdateStatus NoUpdate", next.Logs);
        AssertRunsVersion2(next);
    }

    [Fact]
    public async Task A_newer_version_bundle_replayed_with_an_older_manifest_is_refused_and_the_genuine_pair_is_stored_whole()
    {
        var replay = await BootOnce(session =>
        {
            // The genuine 1.1 version bundle with the genuine manifest of 1.0, as a man in the middle on plain HTTP could serve them.
            var older = Path.Combine(session.Workspace.Root, "release-1.0");
            BuildRelease(session.Workspace, 1, 0, older);
            File.Copy(Path.Combine(older, "StreamingAssets"), Path.Combine(Served(session), "StreamingAssets"), true);
        }, endStatus: "Md5FileDownLoadFail");
        Assert.Contains(replay.Logs, l => l.StartsWith("Error MD5 DownLoad Error the manifest is of release 1.0, the version bundle of 1.1", StringComparison.Ordinal));
        Assert.False(File.Exists(RecordPath));
        Assert.DoesNotContain(replay.Requests, r => r.Path.EndsWith("/code.ab", StringComparison.Ordinal));

        var genuine = await BootOnce();
        Assert.Contains("Log HotUpdateManager.HotUpdateStatus UpdateSuccess", genuine.Logs);
        AssertRunsVersion2(genuine);
        AssertOneRelease();
    }

    public static TheoryData<string, bool> Tampering => new()
    {
        { "overwritten", false }, { "overwritten", true },
        { "truncated", false }, { "truncated", true },
        { "deleted", false }, { "deleted", true },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task A_code_bundle_tampered_on_disk_is_fetched_again_and_the_game_runs(string change, bool recordEdited)
    {
        AssertRunsVersion2(await BootOnce());
        var code = Path.Combine(HotRoot, "code.ab");
        var record = RecordEntries();
        switch (change)
        {
            case "overwritten":
                // The packaged code bundle: well formed, its own digest valid, the code of version 1.
                var packaged = Path.Combine(m_root.Path, "package", "StreamingAssets", "code.ab");
                File.Copy(packaged, code, true);
                record["code.ab"] = BundleHash.FromBytes(File.ReadAllBytes(packaged)).ToString();
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(code);
                File.WriteAllBytes(code, bytes[..(bytes.Length / 2)]);
                break;
            default:
                File.Delete(code);
                record.Remove("code.ab");
                break;
        }
        if (recordEdited)
        {
            WriteRecord(record);
        }

        var boot = await BootOnce();

        Assert.Contains("Log HotUpdateManager.HotUpdateStatus UpdateSuccess", boot.Logs);
        Assert.Contains(boot.Logs, l => l.StartsWith("Error 热更新文件校验失败，已删除：code.ab", StringComparison.Ordinal)
            || l.StartsWith("Log 本地热更新文件不完整，修复：code.ab", StringComparison.Ordinal));
        Assert.Contains(boot.Requests, r => r.Path.EndsWith("/code.ab", StringComparison.Ordinal) && r.Status == 200);
        AssertRunsVersion2(boot);
        AssertOneRelease();
    }
}
