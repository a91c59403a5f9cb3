/*
 * Tests whole update runs from the first version request to the final status, with the package and
 * the server built by the fixture. Most tests call ThreeChanged, change the server, its faults or
 * a file hook, run the update and then compare reports, stored files and the record. Together they
 * fix the order a run must keep: version file, manifest, check of the names, bundles, and the
 * version bundle last. The record may claim only what is stored, since a later run decides from it
 * what to skip.
 */
using System.Security.Cryptography;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;
using static Lumivark.Core.HotUpdateStatusEnum;

namespace Lumivark.Core.Tests.hotupdate;

/// <summary>
/// HotUpdateManagerOneAtATimeTests inherits these tests and runs them with one request at a time,
/// so expectations here must hold for both concurrencies.
/// </summary>
public class HotUpdateManagerTests : HotUpdateFixture
{
    /// <summary>
    /// Names are given without the ".ab" that the built bundles carry: "a" becomes a.ab.
    /// </summary>
    private static readonly Dictionary<string, string> s_old = new() { ["a"] = "a1", ["b"] = "b1" };
    private static readonly Dictionary<string, string> s_new = new() { ["a"] = "a2", ["b"] = "b2" };

    /// <summary>Package (2, 5) and server (2, 6) differing in a, b and the version bundle: three listed bundles.</summary>
    private Dictionary<string, byte[]> ThreeChanged()
    {
        Boot();
        BuildPackage((2, 5), s_old);
        return BuildServer((2, 6), s_new);
    }

    /// <summary>
    /// Compares the stored bytes and the recorded hash separately, because a file without its
    /// record entry, or an entry without its file, would mislead the next run.
    /// </summary>
    private void AssertRootHolds(Dictionary<string, byte[]> server, params string[] bundles)
    {
        foreach (var name in bundles)
        {
            Assert.Equal(server[name], File.ReadAllBytes(Path.Combine(HotRoot, name)));
            Assert.Equal(BundleHash.FromBytes(server[name]), Record!.GetHashData(name));
        }
    }

    [Fact]
    public async Task A_complete_run_of_three_bundles_reports_each_step_and_stores_and_records_every_file()
    {
        var server = ThreeChanged();

        Assert.Equal(UpdateSuccess, await RunUpdate());

        // Version and manifest take the progress to 0.2. The other 0.8 is split by four, three
        // bundles plus one: 0.2 + 0.8 / 4 = 0.4 is reported twice, then 0.6 and 0.8, then success
        // at 1.
        Assert.Equal(new[]
        {
            R(DownLoadingVersionFile, 0), R(DownLoadingVersionFile, 0.1), R(Updating, 0.1), R(DownLoadingManifestFile, 0.1),
            R(DownLoadingManifestFile, 0.2), R(Updating, 0.4), R(Updating, 0.4), R(Updating, 0.6), R(Updating, 0.8), R(UpdateSuccess, 1),
        }, Reports);
        Assert.Equal(new[] { "AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "Version", "a.ab", "b.ab", "version.ab" }, RootFiles());
        AssertRootHolds(server, "a.ab", "b.ab", "version.ab");
        Assert.Equal(server["StreamingAssets"], File.ReadAllBytes(Path.Combine(HotRoot, "StreamingAssets")));
        // Version is a second copy of the version bundle, kept under its own name.
        Assert.Equal(server["version.ab"], File.ReadAllBytes(Path.Combine(HotRoot, "Version")));
        Assert.Equal(AppInfo.Version, File.ReadAllText(Path.Combine(HotRoot, "AppVerson")));
        // The paths come in the order of the record, not sorted as RootFiles gives them.
        Assert.Equal(new[] { "a.ab", "b.ab", "version.ab", "Version", "StreamingAssets" }, new GetUpdateAssetsPathByRecordHandler().GetUpdateAssetsPaths());
        Assert.Equal(2, UpdateResourcesUtils.GetHotupdatePersistentVersionData()!.LargeVersion);
        Assert.Equal(6, UpdateResourcesUtils.GetHotupdatePersistentVersionData()!.SmallVerson);

        // The next run finds its version equal to the server's.
        Assert.Equal(NoUpdate, await RunUpdate());
    }

    [Fact]
    public async Task An_identical_manifest_lists_nothing_and_a_record_without_its_dictionary_reads_as_empty()
    {
        Boot();
        // Built once and copied below: a second build would sign anew, its hashes would differ,
        // and the list would not be empty.
        BuildServer((2, 6), s_new);
        // The same files in the package: signatures differ from build to build, so the package gets the server's copies.
        foreach (var file in Directory.GetFiles(ServerFiles))
        {
            Directory.CreateDirectory(Folders.StreamingAssets);
            File.Copy(file, Path.Combine(Folders.StreamingAssets, Path.GetFileName(file)), true);
        }
        // A record file exists, so the local version is the persistent one, of which there is none.
        Directory.CreateDirectory(HotRoot);
        // The null dictionary must read as an empty record rather than end the run.
        File.WriteAllText(RecordHotUpdateDatasUtils.GetFilePath(), "{\"nameHashDic\":null}");

        Assert.Equal(UpdateSuccess, await RunUpdate());

        Assert.Equal(new[]
        {
            R(DownLoadingVersionFile, 0), R(DownLoadingVersionFile, 0.1), R(Updating, 0.1), R(DownLoadingManifestFile, 0.1),
            R(DownLoadingManifestFile, 0.2), R(Updating, 0.96), R(UpdateSuccess, 1),
        }, Reports);
        Assert.Contains("更新列表为 0", LogTexts(LogLevel.Log));
        // No bundle is stored, yet version, manifest and record are still written, so the next run
        // has a persistent version to compare.
        Assert.Equal(new[] { "AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "Version" }, RootFiles());
    }

    /// <summary>
    /// The large number decides first: 2.6 against 3.0 needs a new application, while 3.0 against
    /// 2.9 is no update although 9 is greater than 0. Only with equal large numbers does a greater
    /// small number on the server start a download.
    /// </summary>
    public static TheoryData<int, int, int, int, HotUpdateStatusEnum[]> Versions => new()
    {
        { 2, 5, 2, 6, [DownLoadingVersionFile, DownLoadingVersionFile, Updating, DownLoadingManifestFile] },
        { 2, 6, 2, 6, [DownLoadingVersionFile, DownLoadingVersionFile, NoUpdate] },
        { 2, 6, 2, 5, [DownLoadingVersionFile, DownLoadingVersionFile, NoUpdate] },
        { 2, 6, 3, 0, [DownLoadingVersionFile, DownLoadingVersionFile, NeedUpdateApplication] },
        { 3, 0, 2, 9, [DownLoadingVersionFile, DownLoadingVersionFile, NoUpdate] },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public async Task The_local_and_the_server_version_decide_whether_bundles_are_fetched(int localLarge, int localSmall, int serverLarge, int serverSmall, HotUpdateStatusEnum[] first)
    {
        Boot();
        BuildPackage((localLarge, localSmall), s_old);
        BuildServer((serverLarge, serverSmall), s_new);

        var final = await RunUpdate();

        Assert.Equal(first, Reports.Take(first.Length).Select(r => r.Status));
        // For the updating row the array is only the start of the reports; for the others it is
        // the complete list.
        if (first[^1] == DownLoadingManifestFile)
        {
            Assert.Equal(UpdateSuccess, final);
            Assert.Contains(LogTexts(LogLevel.Log), l => l.StartsWith("服务器小版本比较大，更新文件 ClientVersion 5 ServiceVersion 6", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(first.Length, Reports.Count);
            // NoUpdate closes the progress at 1, while NeedUpdateApplication stays at 0.1, where
            // the version file left it.
            Assert.Equal(first[^1] == NoUpdate ? 1 : 0.1, Reports[^1].Progress);
            Assert.Empty(RootFiles());
            // The one request is for the version file: the decision falls before the manifest is
            // asked for.
            Assert.Single(Server.Requests);
        }
    }

    [Fact]
    public async Task An_unreachable_version_file_lets_the_boot_go_on_without_update()
    {
        Boot();
        BuildPackage((2, 5), s_old);
        // Nothing is expected to listen on this port, so the connection itself fails and the
        // fixture's server is not involved.
        Assert.Equal(NoUpdate, await RunUpdate("http://127.0.0.1:1/files"));
        // The error goes to the log only; the caller sees a normal end with progress 1.
        Assert.Equal(new[] { R(DownLoadingVersionFile, 0), R(NoUpdate, 1) }, Reports);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("Version File DownLoad Error URL:", StringComparison.Ordinal));
        Assert.Empty(RootFiles());
    }

    [Fact]
    public async Task A_failed_second_bundle_keeps_the_first_and_a_retry_resumes_after_it()
    {
        var server = ThreeChanged();
        // The fault applies to one request, so the second run gets the bundle.
        Server.SetFault(AppInfo.Version + "/b.ab", new FileFault(FileFaultKind.NotFound, Times: 1));

        Assert.Equal(UpdateFail, await RunUpdate());
        // b.ab is second of three, so the failure carries 0.2 + 0.8 * 2 / 4 = 0.6.
        Assert.Equal(new[] { R(Updating, 0.4), R(Updating, 0.4), R(UpdateFail, 0.6) }, Reports.Skip(5));
        // The server's manifest came into force before a.ab was stored, so the record claims nothing it lists otherwise.
        Assert.Equal(new[] { "AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "a.ab" }, RootFiles());
        AssertRootHolds(server, "a.ab");
        Assert.Equal(new[] { "StreamingAssets", "a.ab" }, Record!.nameHashDic.Keys);

        Assert.Equal(UpdateSuccess, await RunUpdate());
        Assert.Contains("文件已更新完毕 a.ab", LogTexts(LogLevel.Log));
        // Counted over both runs: the retry found a.ab in the record with the right hash and did
        // not ask for it again.
        Assert.Equal(1, Server.CountRequests(AppInfo.Version + "/a.ab"));
        AssertRootHolds(server, "a.ab", "b.ab", "version.ab");
    }

    public static TheoryData<FileFaultKind> BrokenDownloads => new()
    {
        FileFaultKind.Truncated, FileFaultKind.HtmlPage, FileFaultKind.WrongBytes, FileFaultKind.Stall, FileFaultKind.ResetAfter,
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public async Task A_broken_download_ends_the_run_and_records_nothing(FileFaultKind fault)
    {
        ThreeChanged();
        // Shortened so that the stalled download ends after 300 milliseconds instead of holding up
        // the test.
        HotUpdateRequests.s_idleTimeout = TimeSpan.FromMilliseconds(300);
        Server.SetFault(AppInfo.Version + "/a.ab", new FileFault(fault, Bytes: 20));

        Assert.Equal(UpdateFail, await RunUpdate());

        Assert.Equal(R(UpdateFail, 0.4), Reports[^1]);
        // The manifest is missing as well: it comes into force only once the first bundle has
        // passed its check, so a run that fails on the first bundle leaves the old state valid.
        Assert.Equal(new[] { "AppVerson" }, RootFiles());
        Assert.Null(Record);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("下载出错！ ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_write_that_fails_ends_the_run_and_the_record_does_not_claim_the_file()
    {
        ThreeChanged();
        FileUtils.s_beforeReplace = temp =>
        {
            // The temporary's own name, not its path: ".a.ab.{guid}.tmp" holds "b.ab" when the guid starts with "ab".
            if (Path.GetFileName(temp).StartsWith(".b.ab.", StringComparison.Ordinal))
            {
                throw new IOException("disk full");
            }
        };

        Assert.Equal(UpdateFail, await RunUpdate());

        Assert.Equal(R(UpdateFail, 0.6), Reports[^1]);
        // The entry for b.ab must not be made before its file is in place, or a retry would skip a
        // file that does not exist.
        Assert.Equal(new[] { "StreamingAssets", "a.ab" }, Record!.nameHashDic.Keys);
        Assert.DoesNotContain("b.ab", RootFiles());
    }

    [Fact]
    public async Task A_manifest_or_version_bundle_not_signed_by_the_publisher_is_refused()
    {
        var server = ThreeChanged();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Same version and contents as the real server files, so the key is the only thing that
        // can cause the refusal.
        var forged = Build(Path.Combine(Root, "forged"), (2, 6), s_new, other);

        File.WriteAllBytes(Path.Combine(ServerFiles, "StreamingAssets"), forged["StreamingAssets"]);
        // A refused manifest ends the run as a failure, whereas a refused version bundle, tested
        // below, counts as no update, just like an unreachable one.
        Assert.Equal(Md5FileDownLoadFail, await RunUpdate());
        Assert.Equal(R(Md5FileDownLoadFail, 0.1), Reports[^1]);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.Contains("signature", StringComparison.Ordinal));

        // The valid manifest goes back first, so that the next run tests the version bundle alone.
        File.WriteAllBytes(Path.Combine(ServerFiles, "StreamingAssets"), server["StreamingAssets"]);
        File.WriteAllBytes(Path.Combine(ServerFiles, "version.ab"), forged["version.ab"]);
        Assert.Equal(NoUpdate, await RunUpdate());
        Assert.Equal(new[] { R(DownLoadingVersionFile, 0), R(NoUpdate, 1) }, Reports);

        // A version bundle that is not a bundle at all counts the same.
        File.WriteAllText(Path.Combine(ServerFiles, "version.ab"), "<html>portal</html>");
        Assert.Equal(NoUpdate, await RunUpdate());
        Assert.Empty(RootFiles());
    }

    /// <summary>
    /// A server manifest of release 2.6 in a chosen order, with names the builder would never write, signed by the
    /// publisher; each bundle's size is that of the served bundle whose hash it has.
    /// </summary>
    private void WriteServerManifest(IEnumerable<(string Name, BundleHash Hash)> bundles, Dictionary<string, byte[]> server)
    {
        // The sequence is walked several times below, so it is turned into a list once.
        var list = bundles.ToList();
        // Each hash must belong to a served bundle; First throws for one that does not.
        var sizes = list.ToDictionary(b => b.Name, b => (long)server.Values.First(v => BundleHash.FromBytes(v) == b.Hash).Length);
        var manifest = new BundleManifest("AssetBundleManifest", list.Select(b => (b.Name, b.Hash, (IReadOnlyList<string>)[])).ToList(),
            new ReleaseVersion(2, 6), sizes);
        var writer = new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Manifest, manifest.ToBytes());
        writer.Add(BundleManifest.ReleaseEntryName, BundleEntryKind.Text, manifest.ReleaseInfoToBytes()!);
        // The signature covers the bytes of the entries added so far, so it has to be added last;
        // an entry added after it would not be covered.
        writer.Add(BundleSignature.EntryName, BundleEntryKind.Signature, BundleSignature.Sign(writer.ToBytes(), Key));
        File.WriteAllBytes(Path.Combine(ServerFiles, "StreamingAssets"), writer.ToBytes());
    }

    /// <summary>
    /// The names try to leave the folder, use an absolute path, a backslash or an empty part, take
    /// the name of a file the run keeps for itself, or look like one of its temporary files.
    /// </summary>
    [Theory]
    [InlineData("../x.ab")]
    [InlineData("/etc/x")]
    [InlineData("a\\b.ab")]
    [InlineData("Version")]
    [InlineData("HotUpadteDatas.txt")]
    [InlineData("ui//x.ab")]
    [InlineData(".a.ab.0123.tmp")]
    public async Task A_hostile_name_in_the_server_manifest_ends_the_run_before_anything_is_written(string name)
    {
        var server = ThreeChanged();
        // A valid bundle comes first in the list, so the test can show that one bad name stops
        // that one too.
        WriteServerManifest([("a.ab", BundleHash.FromBytes(server["a.ab"])), (name, BundleHash.FromBytes(server["b.ab"]))], server);

        Assert.Equal(UpdateFail, await RunUpdate());

        Assert.Empty(RootFiles());
        Assert.False(File.Exists(Path.Combine(Folders.PersistentData, "x.ab")));
        // The names are checked before the first bundle request goes out, not one by one as
        // bundles are reached.
        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith("a.ab", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_run_reads_the_record_file_once_whether_it_updates_or_not()
    {
        ThreeChanged();
        Server.SetFault(AppInfo.Version + "/b.ab", new FileFault(FileFaultKind.NotFound, Times: 1));
        Assert.Equal(UpdateFail, await RunUpdate());
        var reads = 0;
        // Set after the failed run, so only the readings of the retry count, and only those of the
        // record file.
        FileUtils.s_onRead = path => reads += path == RecordHotUpdateDatasUtils.GetFilePath() ? 1 : 0;

        // The retry finds a record: it decides the local version, the local manifest and the skips from one reading.
        Assert.Equal(UpdateSuccess, await RunUpdate());
        Assert.Contains("文件已更新完毕 a.ab", LogTexts(LogLevel.Log));
        Assert.Equal(1, reads);

        // The second case ends at the version comparison and still needs the record, to find the
        // local version.
        reads = 0;
        Assert.Equal(NoUpdate, await RunUpdate());
        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task The_version_bundle_is_stored_after_every_other_bundle_so_a_cut_run_is_resumed()
    {
        var server = ThreeChanged();
        // The manifest lists version.ab first, so it is the run and not the manifest's order that
        // puts it last.
        WriteServerManifest(new[] { "version.ab", "a.ab", "b.ab" }.Select(n => (n, BundleHash.FromBytes(server[n]))), server);
        Server.SetFault(AppInfo.Version + "/b.ab", new FileFault(FileFaultKind.ServerError, Times: 1));

        Assert.Equal(UpdateFail, await RunUpdate());
        // version.ab is absent although listed first. Had it been stored before b.ab failed, the
        // next run would read 2.6 on both sides, report NoUpdate and leave b.ab missing.
        Assert.Equal(new[] { "AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "a.ab" }, RootFiles());

        // The local version is still the packaged one, so the next run goes on where this one stopped.
        Assert.Equal(UpdateSuccess, await RunUpdate());
        AssertRootHolds(server, "a.ab", "b.ab", "version.ab");
    }

    [Fact]
    public void Reports_carry_the_shared_snapshot_and_failure_flags()
    {
        var done = HotUpdateStatusInfo.GetUpdateInfo(UpdateSuccess, 1);
        Assert.True(done.m_loadState.isDone);
        Assert.False(done.isFailed);
        var failed = HotUpdateStatusInfo.GetUpdateInfo(VersionFileDownLoadFail, 0.5f);
        Assert.True(failed.isFailed);
        Assert.False(failed.m_loadState.isDone);
        Assert.False(HotUpdateStatusInfo.GetUpdateInfo(NeedUpdateApplication, 0.1f).isFailed);
        // The load state is one object shared by the reports, so a listener must copy the progress
        // during its callback; keeping the object shows later values.
        Assert.Same(done.m_loadState, failed.m_loadState);
        // The first report was made with 1 but now reads 0.1, the value of the latest call.
        Assert.Equal(0.1f, done.m_loadState.progress);
    }

    [Fact]
    public async Task A_callback_that_throws_is_logged_and_the_run_goes_on()
    {
        ThreeChanged();
        var seen = new List<HotUpdateStatusEnum>();
        // Started directly because RunUpdate brings its own callback, which does not throw.
        HotUpdateManager.StartHotUpdate(FilesPath, info =>
        {
            // Noted before the throw, so that the wait below can see the final status.
            seen.Add(info.m_status);
            throw new InvalidOperationException("listener fault");
        });
        await StepUntil(() => seen.Count > 0 && seen[^1] <= UpdateSuccess);
        Assert.Equal(UpdateSuccess, seen[^1]);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("UpdateDateCallBack Error :", StringComparison.Ordinal));
    }
}
