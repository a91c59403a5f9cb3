/*
 * Drives complete update runs against a server whose files each test prepares, then judges them by
 * what is left in the hot-update root, the stored record, the reported statuses and the log lines.
 * A test boots first, builds a package (2.5) and a newer server release (2.6), and only then
 * changes files or sets a fault, because the faults and edits apply to what the builds produced.
 * RunUpdate returns the final status, while InitUpdateAssets stands for the check at the next
 * start of the application. The second class pins the exact text and order of the log lines of
 * such runs.
 */
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;
using static Lumivark.Core.HotUpdateStatusEnum;

namespace Lumivark.Core.Tests.hotupdate;

/// <summary>One release at a time, a root that heals, and bounded downloads, against the real server and real bundles.</summary>
public class UpdateIntegrityTests : HotUpdateFixture
{
    /// <summary>
    /// The keys become a.ab and b.ab. Both contents differ in each generation, so going from 2.5 to
    /// 2.6 or 2.7 changes the hash of both bundles and neither can be taken over from the release
    /// before.
    /// </summary>
    private static readonly Dictionary<string, string> s_old = new() { ["a"] = "a1", ["b"] = "b1" };
    private static readonly Dictionary<string, string> s_new = new() { ["a"] = "a2", ["b"] = "b2" };
    private static readonly Dictionary<string, string> s_newer = new() { ["a"] = "a3", ["b"] = "b3" };

    /// <summary>
    /// Expects the bytes of a readable manifest bundle; the null-forgiving operators turn anything
    /// else into an exception in the test. The manifest is used after its bundle is closed, so
    /// callers depend on Close(false) leaving objects already read intact.
    /// </summary>
    private static BundleManifest ManifestOf(byte[] manifestBundle)
    {
        var bundle = AssetBundle.Open(manifestBundle, "StreamingAssets")!;
        var manifest = bundle.Read<BundleManifest>("AssetBundleManifest")!;
        bundle.Close(false);
        return manifest;
    }

    /// <summary>The root holds exactly the release of this server build: every recorded bundle is the served one, and every served bundle is recorded or the package's.</summary>
    private void AssertOneRelease(Dictionary<string, byte[]> release, Dictionary<string, byte[]> package)
    {
        var manifest = ManifestOf(release["StreamingAssets"]);
        var record = Record!;
        Assert.Equal(release["StreamingAssets"], File.ReadAllBytes(Path.Combine(HotRoot, "StreamingAssets")));
        // Version and StreamingAssets are record keys that the manifest is not asked about: the
        // manifest file was compared byte for byte above, and the version is read back below.
        // version.ab stays in the loop and must match the manifest like a.ab.
        foreach (var name in record.nameHashDic.Keys.Where(n => n is not ("Version" or "StreamingAssets")))
        {
            Assert.Equal(manifest.GetHash(name), record.GetHashData(name));
            Assert.Equal(release[name], File.ReadAllBytes(Path.Combine(HotRoot, name)));
        }
        // The opposite direction catches a bundle that is missing from the record. An unrecorded
        // name passes only if the package's own bytes have the hash the manifest lists; an
        // unrecorded a.ab of 2.6 fails, since the package holds a1 and the manifest expects a2. A
        // recorded name short-circuits and is never looked up in the package.
        foreach (var name in manifest.GetBundleNames())
        {
            Assert.True(record.nameHashDic.ContainsKey(name) || BundleHash.FromBytes(package[name]) == manifest.GetHash(name), name + " is neither recorded nor the package's");
        }
        // The large version is fixed at 2, so this helper suits only 2.x releases. The small one
        // comes from the manifest's release entry, which must be present: 2.6 expects 6.
        Assert.Equal(2, HotUpdateManager.ReadVersionContent()!.LargeVersion);
        Assert.Equal(ManifestOf(release["StreamingAssets"]).Release!.Value.Small, HotUpdateManager.ReadVersionContent()!.SmallVerson);
    }

    /// <summary>
    /// Must run before the next BuildServer call, while the release to keep is still the one being
    /// served. Only files directly in ServerFiles are copied, and the target folder is created
    /// inside the loop, so at least one file must exist for the returned path to exist.
    /// </summary>
    private string SaveServerFiles(string name)
    {
        var copy = Path.Combine(Root, "saved-" + name);
        foreach (var file in Directory.GetFiles(ServerFiles))
        {
            Directory.CreateDirectory(copy);
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)), true);
        }
        return copy;
    }

    /// <summary>
    /// Emptying the folder first keeps files of the later release from surviving the rollback, and
    /// it is also required by File.Copy, which throws here if the target already exists.
    /// </summary>
    private void RestoreServerFiles(string copy)
    {
        Directory.Delete(ServerFiles, true);
        Directory.CreateDirectory(ServerFiles);
        foreach (var file in Directory.GetFiles(copy))
        {
            File.Copy(file, Path.Combine(ServerFiles, Path.GetFileName(file)));
        }
    }

    /// <summary>A manifest bundle as builds before the release entry made it: the manifest alone, signed.</summary>
    private byte[] ManifestWithoutReleaseEntry(Dictionary<string, byte[]> server)
    {
        // The signature is made over the bundle's bytes before the signature entry is added, so
        // the manifest must be added first and the writer serialized twice. Signing with the
        // fixture's key leaves the missing release entry as the reason for refusal, not a bad
        // signature.
        var writer = new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Manifest, ManifestOf(server["StreamingAssets"]).ToBytes());
        writer.Add(BundleSignature.EntryName, BundleEntryKind.Signature, BundleSignature.Sign(writer.ToBytes(), Key));
        return writer.ToBytes();
    }

    [Theory]
    [InlineData("older release")]
    [InlineData("no version")]
    [InlineData("no release entry")]
    public async Task A_manifest_that_is_not_of_the_version_bundles_release_is_refused_and_nothing_is_written(string kind)
    {
        Boot();
        BuildPackage((2, 5), s_old);
        var server = BuildServer((2, 6), s_new);
        // A genuine newer version bundle served with another genuine manifest: the replay on plain HTTP.
        var other = kind switch
        {
            "older release" => Build(Path.Combine(Root, "older"), (2, 5), s_old)["StreamingAssets"],
            "no version" => Build(Path.Combine(Root, "unversioned"), null, s_new)["StreamingAssets"],
            _ => ManifestWithoutReleaseEntry(server),
        };
        // Only the manifest is replaced. version.ab still announces 2.6, so the run goes past the
        // version check and meets the mismatch at the manifest.
        File.WriteAllBytes(Path.Combine(ServerFiles, "StreamingAssets"), other);

        Assert.Equal(Md5FileDownLoadFail, await RunUpdate());

        Assert.Equal(R(Md5FileDownLoadFail, 0.1), Reports[^1]);
        // A manifest that cannot be downloaded ends with the same status, so the word "refused" in
        // the log is what shows that it arrived and was rejected for its content.
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("MD5 DownLoad Error the manifest ", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
        // Not even the AppVerson marker may exist, and no request for a.ab may have been sent: the
        // refusal has to come before the first write and the first bundle download.
        Assert.Empty(RootFiles());
        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith("a.ab", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_release_cut_short_and_then_rolled_back_ends_with_the_rolled_back_release_whole()
    {
        Boot();
        var package = BuildPackage((2, 5), s_old);
        var v26 = BuildServer((2, 6), s_new);
        var saved = SaveServerFiles("2.6");
        Assert.Equal(UpdateSuccess, await RunUpdate());

        // 2.7 is served and cut off before its last file: its a.ab is stored, its b.ab never arrives.
        var v27 = BuildServer((2, 7), s_newer);
        // Faults are keyed by application version and file name, the same path the client
        // requests. With b.ab answering 404, a.ab of 2.7 can still be stored, which leaves a root
        // mixed from two releases.
        Server.SetFault(AppInfo.Version + "/b.ab", new FileFault(FileFaultKind.NotFound));
        Assert.Equal(UpdateFail, await RunUpdate());
        Assert.Equal(v27["a.ab"], File.ReadAllBytes(Path.Combine(HotRoot, "a.ab")));
        // Whatever a run leaves, the record claims only what the manifest in force lists with the same hash.
        var inForce = ManifestOf(File.ReadAllBytes(Path.Combine(HotRoot, "StreamingAssets")));
        Assert.All(Record!.nameHashDic.Keys.Where(n => n is not ("Version" or "StreamingAssets")), n => Assert.Equal(inForce.GetHash(n), Record!.GetHashData(n)));

        // The server goes back to 2.6: the next boot repairs instead of saying NoUpdate over half of 2.7.
        Server.ClearFaults();
        RestoreServerFiles(saved);
        // Plays the next start of the application, so the repair begins from what is on disk after
        // the interrupted run.
        HotUpdateManager.InitUpdateAssets();
        Assert.Equal(UpdateSuccess, await RunUpdate());
        AssertOneRelease(v26, package);

        // A further run that finds nothing to do shows that the repair settled, instead of
        // downloading again on each start.
        Assert.Equal(NoUpdate, await RunUpdate());
    }

    [Fact]
    public async Task Equal_versions_over_a_root_that_misses_a_bundle_repair_it_and_end_with_success()
    {
        Boot();
        var package = BuildPackage((2, 5), s_old);
        var server = BuildServer((2, 6), s_new);
        Assert.Equal(UpdateSuccess, await RunUpdate());
        // A record left by an older client: b.ab claimed with a hash the manifest in force does not give.
        var record = Record!;
        // Record and file are changed together, so b.ab agrees with its record entry and only a
        // comparison with the manifest reveals that it is the 2.5 bundle.
        record.AddFileData("b.ab", BundleHash.FromBytes(package["b.ab"]));
        File.WriteAllBytes(Path.Combine(HotRoot, "b.ab"), package["b.ab"]);
        Assert.True(RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record));

        // InitUpdateAssets is left out on purpose of the sequence: the run itself has to notice
        // the stale bundle although both versions are 2.6.
        Assert.Equal(UpdateSuccess, await RunUpdate());

        // The list matches only if it holds the second run alone. It shows the version file and
        // the manifest being fetched again despite equal versions, and one final status,
        // UpdateSuccess, with no NoUpdate before it.
        Assert.Equal(new[]
        {
            R(DownLoadingVersionFile, 0), R(DownLoadingVersionFile, 0.1), R(Updating, 0.1), R(DownLoadingManifestFile, 0.1),
            R(DownLoadingManifestFile, 0.2), R(Updating, 0.4), R(Updating, 0.4), R(Updating, 0.6), R(Updating, 0.8), R(UpdateSuccess, 1),
        }, Reports);
        Assert.Contains(LogTexts(LogLevel.Log), l => l.StartsWith("本地热更新文件不完整，修复：b.ab", StringComparison.Ordinal));
        // Request counts span both runs. a.ab was fetched once by the first run and is left alone
        // by the repair; b.ab was fetched by each run, hence 2.
        Assert.Equal(1, Server.CountRequests(AppInfo.Version + "/a.ab"));
        Assert.Equal(2, Server.CountRequests(AppInfo.Version + "/b.ab"));
        AssertOneRelease(server, package);
    }

    /// <summary>
    /// The flag tells whether the record is saved again after the file is changed. With
    /// "overwritten" and true, file and record agree with each other, so the manifest alone can
    /// expose the change.
    /// </summary>
    public static TheoryData<string, bool> Tampering => new()
    {
        { "overwritten", false }, { "overwritten", true },
        { "truncated", false }, { "truncated", true },
        { "deleted", false }, { "deleted", true },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task A_tampered_bundle_is_dropped_at_the_start_and_fetched_again(string change, bool recordEdited)
    {
        Boot();
        var package = BuildPackage((2, 5), s_old);
        var server = BuildServer((2, 6), s_new);
        Assert.Equal(UpdateSuccess, await RunUpdate());
        var path = Path.Combine(HotRoot, "a.ab");
        var record = Record!;
        switch (change)
        {
            case "overwritten":
                // A well-formed bundle with its own valid digest, but not the one the manifest lists.
                File.WriteAllBytes(path, server["b.ab"]);
                record.AddFileData("a.ab", BundleHash.FromBytes(server["b.ab"]));
                break;
            case "truncated":
                // Half the bytes remain while the record keeps the hash of the whole file, so here
                // the file contradicts its own record entry.
                File.WriteAllBytes(path, server["a.ab"][..(server["a.ab"].Length / 2)]);
                break;
            default:
                File.Delete(path);
                record.nameHashDic.Remove("a.ab");
                break;
        }
        if (recordEdited)
        {
            Assert.True(RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record));
        }

        HotUpdateManager.InitUpdateAssets();
        Assert.Equal(UpdateSuccess, await RunUpdate());

        // Either message is accepted: the first says that a file failed its check and was deleted,
        // the second that local files are incomplete and are being repaired. They are logged at
        // different levels, so the search covers Logs as a whole and not one level.
        Assert.Contains(Logs, l => l.Message.Contains("a.ab", StringComparison.Ordinal)
            && (l.Message.StartsWith("热更新文件校验失败，已删除：a.ab", StringComparison.Ordinal) || l.Message.StartsWith("本地热更新文件不完整，修复：a.ab", StringComparison.Ordinal)));
        AssertOneRelease(server, package);
        Assert.Equal(NoUpdate, await RunUpdate());
    }

    [Fact]
    public async Task The_start_of_run_check_deletes_a_file_that_fails_and_keeps_the_others()
    {
        Boot();
        BuildPackage((2, 5), s_old);
        var server = BuildServer((2, 6), s_new);
        Assert.Equal(UpdateSuccess, await RunUpdate());
        var bytes = File.ReadAllBytes(Path.Combine(HotRoot, "b.ab"));
        // Inverting the last byte keeps the file's length, so a check of size or existence would
        // miss it and only one of the content can fail.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(Path.Combine(HotRoot, "b.ab"), bytes);

        // No update run follows, so the deletion and the shortened record asserted below are the
        // work of the start check alone.
        HotUpdateManager.InitUpdateAssets();

        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("热更新文件校验失败，已删除：b.ab", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(HotRoot, "b.ab")));
        // The comparison is ordered and complete: the b.ab entry must go together with its file,
        // and the entries for the version and the manifest must stay.
        Assert.Equal(new[] { "a.ab", "version.ab", "Version", "StreamingAssets" }, Record!.nameHashDic.Keys);
        Assert.Equal(server["a.ab"], File.ReadAllBytes(Path.Combine(HotRoot, "a.ab")));
    }

    /// <summary>
    /// The same fault ends differently by file: a failed version.ab counts as NoUpdate, a failed
    /// manifest as Md5FileDownLoadFail, a failed bundle as UpdateFail. 200L &lt;&lt; 20 is
    /// 209,715,200 bytes, more than three times the allocation limit asserted in the test, so a
    /// client that buffered such a body whole would fail.
    /// </summary>
    public static TheoryData<string, FileFaultKind, long, HotUpdateStatusEnum> Bodies => new()
    {
        { "a.ab", FileFaultKind.Oversized, 200L << 20, UpdateFail },
        { "a.ab", FileFaultKind.HugeLength, 2_000_000_000, UpdateFail },
        { "a.ab", FileFaultKind.Trickle, 0, UpdateFail },
        { "StreamingAssets", FileFaultKind.Oversized, 200L << 20, Md5FileDownLoadFail },
        { "StreamingAssets", FileFaultKind.HugeLength, 2_000_000_000, Md5FileDownLoadFail },
        { "StreamingAssets", FileFaultKind.Trickle, 0, Md5FileDownLoadFail },
        { "version.ab", FileFaultKind.Oversized, 200L << 20, NoUpdate },
        { "version.ab", FileFaultKind.HugeLength, 2_000_000_000, NoUpdate },
        { "version.ab", FileFaultKind.Trickle, 0, NoUpdate },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task An_oversized_or_endless_body_ends_the_run_once_in_bounded_memory_and_records_nothing(string file, FileFaultKind fault, long bytes, HotUpdateStatusEnum final)
    {
        Boot();
        BuildPackage((2, 5), s_old);
        BuildServer((2, 6), s_new);
        // A short window, so one byte a second fails at once instead of after the default 30 s.
        HotUpdateRequests.s_minimumRateWindow = TimeSpan.FromMilliseconds(300);
        Server.SetFault(AppInfo.Version + "/" + file, new FileFault(fault, bytes));
        // This counter adds up allocations on all threads and does not fall when memory is
        // collected, so the difference also includes short-lived buffers. Passing true asks for a
        // precise figure.
        var baseline = GC.GetTotalAllocatedBytes(true);

        Assert.Equal(final, await RunUpdate());

        var allocated = GC.GetTotalAllocatedBytes(true) - baseline;
        Assert.True(allocated < 64L << 20, $"the run allocated {allocated / (1 << 20)} MB");
        // Relies on the order of the enum: final statuses must not lie above UpdateSuccess, and
        // progress statuses such as Updating must. A new status on the wrong side would break this
        // count.
        Assert.Single(Reports, r => r.Status <= UpdateSuccess);
        Assert.Null(Record);
        // Two outcomes are valid because the runs stop at different stages: a run that fails at a
        // bundle has already written the marker, one that fails earlier may leave nothing.
        Assert.True(RootFiles() is [] or ["AppVerson"], string.Join(", ", RootFiles()));
        var failure = final switch
        {
            NoUpdate => "Version File DownLoad Error URL:",
            Md5FileDownLoadFail => "MD5 DownLoad Error ",
            _ => "下载出错！ ",
        };
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith(failure, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_bundle_request_expects_the_manifests_size_and_the_two_run_files_are_capped()
    {
        Boot();
        BuildPackage((2, 5), s_old);
        var server = BuildServer((2, 6), s_new);
        // A cap below the manifest's size: the manifest is refused as a failed download before any check of its content.
        HotUpdateRequests.s_fileCap = server["StreamingAssets"].Length - 1;
        Assert.True(server["version.ab"].Length <= HotUpdateRequests.s_fileCap);
        Assert.Equal(Md5FileDownLoadFail, await RunUpdate());
        // Naming Content-Length shows that the announced size caused the failure, and the absence
        // of any signature error shows that the content was not examined.
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("MD5 DownLoad Error Content-Length", StringComparison.Ordinal));
        Assert.DoesNotContain(LogTexts(LogLevel.Error), l => l.Contains("signature", StringComparison.Ordinal));

        // The cap is static and still applies, so it has to be reset or the second run would stop
        // at the manifest again.
        HotUpdateRequests.s_fileCap = HotUpdateRequests.c_defaultFileCap;
        // A served a.ab one byte longer than the manifest says it is, with its length announced.
        File.WriteAllBytes(Path.Combine(ServerFiles, "a.ab"), [.. server["a.ab"], 0]);
        Assert.Equal(UpdateFail, await RunUpdate());
        Assert.Contains(LogTexts(LogLevel.Error), l => l.StartsWith("下载出错！ ", StringComparison.Ordinal) && l.EndsWith("differs from the expected " + server["a.ab"].Length + " bytes", StringComparison.Ordinal));
        // Only the marker may remain; neither a bundle nor the manifest nor a record is left by
        // the failed run.
        Assert.Equal(new[] { "AppVerson" }, RootFiles());
    }
}

/// <summary>The failure and success lines of a run, exactly as they are logged, and in the order of the bundles.</summary>
public class HotUpdateLogTextTests : HotUpdateFixture
{
    private static readonly Dictionary<string, string> s_old = new() { ["a"] = "a1", ["b"] = "b1" };
    private static readonly Dictionary<string, string> s_new = new() { ["a"] = "a2", ["b"] = "b2" };

    /// <summary>
    /// The text holds {url} because the server's address is known only at run time. Each row fails
    /// a different stage, and each stage has its own wording.
    /// </summary>
    [Theory]
    [InlineData("version.ab", "Version File DownLoad Error URL:{url} error:HTTP/1.1 404 Not Found")]
    [InlineData("StreamingAssets", "MD5 DownLoad Error HTTP/1.1 404 Not Found")]
    [InlineData("a.ab", "下载出错！ {url} HTTP/1.1 404 Not Found")]
    public async Task A_failed_request_logs_its_own_error_and_the_result_kind_on_a_line_of_its_own(string file, string line)
    {
        Boot();
        BuildPackage((2, 5), s_old);
        BuildServer((2, 6), s_new);
        Server.SetFault(AppInfo.Version + "/" + file, new UpdateServer.FileFault(UpdateServer.FileFaultKind.NotFound));

        await RunUpdate();

        var url = FilesPath + "/" + AppInfo.Version + "/" + file;
        // Contains on a list compares whole lines, so any extra text in the message fails the
        // test. The result kind is expected separately, at the Log level.
        Assert.Contains(line.Replace("{url}", url, StringComparison.Ordinal), LogTexts(LogLevel.Error));
        Assert.Contains("WebRequest result: ProtocolError", LogTexts(LogLevel.Log));
    }

    [Fact]
    public async Task A_bundle_is_logged_as_downloaded_once_its_digest_holds_before_a_later_failure()
    {
        Boot();
        BuildPackage((2, 5), s_old);
        BuildServer((2, 6), s_new);
        Server.SetFault(AppInfo.Version + "/b.ab", new UpdateServer.FileFault(UpdateServer.FileFaultKind.NotFound));
        // The write of a.ab is held until b.ab has failed; its success line must not wait for it.
        var release = new ManualResetEventSlim();
        // The hook blocks the writer of a.ab just before its temporary file replaces the target.
        // The 30-second limit lets the write go on if b.ab's failure is never logged, so a broken
        // client fails the assertions instead of hanging.
        FileUtils.s_beforeReplace = temp =>
        {
            if (temp.Contains("a.ab", StringComparison.Ordinal))
            {
                release.Wait(TimeSpan.FromSeconds(30));
            }
        };
        // Only b.ab has a fault, so the failure prefix alone identifies it. Logging a.ab's success
        // after its write would place that line behind the failure that releases the write.
        EngineLog.MessageReceivedThreaded += (message, _, _) =>
        {
            if (message.StartsWith("下载出错！ ", StringComparison.Ordinal))
            {
                release.Set();
            }
        };

        Assert.Equal(HotUpdateStatusEnum.UpdateFail, await RunUpdate());

        var lines = Logs.Select(l => l.Message).ToList();
        var success = lines.IndexOf("下载成功！ " + FilesPath + "/" + AppInfo.Version + "/a.ab");
        var failure = lines.FindIndex(l => l.StartsWith("下载出错！ " + FilesPath + "/" + AppInfo.Version + "/b.ab", StringComparison.Ordinal));
        // A line that is not found has index -1, so these two conditions also rule out a missing
        // success or failure line.
        Assert.True(success >= 0 && failure > success, string.Join("\n", lines.TakeLast(12)));
    }

    [Fact]
    public void The_routines_of_a_run_are_public()
    {
        foreach (var name in new[] { "HotUpdateProgress", "CheckVersion", "DownLoadFile", "StartDownLoad" })
        {
            // GetMethod without binding flags finds only public methods. One that is missing or
            // not public gives null, which compares as false and fails with its name; an overload
            // would throw for ambiguity.
            Assert.True(typeof(HotUpdateManager).GetMethod(name)?.IsPublic == true, name);
        }
    }
}
