/*
 * Drives hot updates against the in-process server to show how overlapping bundle requests behave.
 * Three small classes inherit whole test suites and set the concurrency to 1, so the same
 * expectations are checked without overlap. ConcurrentDownloadTests works at the default of six:
 * it starts a run, waits on the request tasks and steps frames by hand, which separates what
 * workers do from what waits for a frame. The last class covers the settings on HotUpdateManager,
 * which are kept in statics and so must be reset after each test.
 */
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;
using static Lumivark.Core.HotUpdateStatusEnum;

namespace Lumivark.Core.Tests.hotupdate;

/// <summary>The update tests once more with the bundle requests sent one after the other, as before they ran at once.</summary>
public class HotUpdateManagerOneAtATimeTests : HotUpdateManagerTests
{
    public HotUpdateManagerOneAtATimeTests()
    {
        // xUnit creates a new instance for each test, and the base constructor has finished by
        // now, so each inherited test starts its run with this value.
        HotUpdateRequests.s_concurrency = 1;
    }
}

/// <summary>The integrity tests with the bundle requests one after the other.</summary>
public class UpdateIntegrityOneAtATimeTests : UpdateIntegrityTests
{
    public UpdateIntegrityOneAtATimeTests()
    {
        // A static reset puts this field back to 6, so a value set only once for the class would
        // be lost at the first reset.
        HotUpdateRequests.s_concurrency = 1;
    }
}

/// <summary>The log lines with the bundle requests one after the other.</summary>
public class HotUpdateLogTextOneAtATimeTests : HotUpdateLogTextTests
{
    public HotUpdateLogTextOneAtATimeTests()
    {
        HotUpdateRequests.s_concurrency = 1;
    }
}

/// <summary>Bundles that arrive together are taken together, in manifest order, not one a frame.</summary>
public class ConcurrentDownloadTests : HotUpdateFixture
{
    /// <summary>
    /// Gives c0 to c4, with texts such as "old0" or "new0". Package and server get different texts,
    /// so all five bundles are listed, and the version bundle makes six.
    /// </summary>
    private static Dictionary<string, string> Bundles(string text) =>
        Enumerable.Range(0, 5).ToDictionary(i => "c" + i, i => text + i);

    /// <summary>Runs until the bundle requests are sent, waits until every one has its answer, and steps one frame.</summary>
    private async Task<List<string>> OneFrameAfterEveryAnswer()
    {
        Reports.Clear();
        HotUpdateManager.StartHotUpdate(FilesPath, info => Reports.Add((info.m_status, Math.Round(info.m_loadState.progress, 4))));
        // s_ahead is filled when the bundle requests go out, so it also marks the point from which
        // the tasks below can be awaited.
        await StepUntil(() => HotUpdateManager.s_ahead != null);
        // The request in s_pending is awaited along with those in s_ahead; without it the single
        // frame below could run before that answer is in.
        await Task.WhenAll(HotUpdateManager.s_ahead!.Values.Select(r => r.Completion).Append(HotUpdateRequests.s_pending!.Completion));
        // Counted after the answers and before the frame, so the returned messages are those of
        // that one frame.
        var before = Logs.Count;
        Frames(1);
        return Logs.Skip(before).Select(l => l.Message).ToList();
    }

    [Fact]
    public async Task Every_bundle_that_arrived_before_a_frame_is_checked_and_queued_in_that_frame_in_manifest_order()
    {
        Boot();
        BuildPackage((2, 5), Bundles("old"));
        var server = BuildServer((2, 6), Bundles("new"));
        // Six is also the number of listed bundles here, so none has to wait for a free place.
        // With a lower default the one-frame claim below would not hold.
        Assert.Equal(6, HotUpdateRequests.s_concurrency);

        var frame = await OneFrameAfterEveryAnswer();

        var names = new[] { "c0.ab", "c1.ab", "c2.ab", "c3.ab", "c4.ab", "version.ab" };
        Assert.Equal(names.Select(n => "下载成功！ " + FilesPath + "/" + AppInfo.Version + "/" + n), frame.Where(l => l.StartsWith("下载成功！", StringComparison.Ordinal)));
        // Final statuses compare at or below UpdateSuccess, and the ones reported on the way
        // compare above it.
        await StepUntil(() => Reports[^1].Status <= UpdateSuccess);
        // The first five reports belong to the version file and the manifest. The rest divide 0.8
        // by 7, six bundles plus one: the first step, 0.2 + 0.8 / 7 = 0.3143, comes twice, the
        // sixth bundle gives 0.8857, and success gives 1.
        Assert.Equal(new[]
        {
            R(Updating, 0.2 + 0.8 / 7), R(Updating, 0.2 + 0.8 * 1 / 7), R(Updating, 0.2 + 0.8 * 2 / 7), R(Updating, 0.2 + 0.8 * 3 / 7),
            R(Updating, 0.2 + 0.8 * 4 / 7), R(Updating, 0.2 + 0.8 * 5 / 7), R(Updating, 0.2 + 0.8 * 6 / 7), R(UpdateSuccess, 1),
        }, Reports.Skip(5));
        // After a complete run the manifest's key comes last; after a cut run, as in the next
        // test, it comes first.
        Assert.Equal(names.Concat(["Version", "StreamingAssets"]), Record!.nameHashDic.Keys);
        Assert.All(names, n => Assert.Equal(server[n], File.ReadAllBytes(Path.Combine(HotRoot, n))));
    }

    [Fact]
    public async Task A_failure_among_bundles_that_arrived_together_is_reported_after_the_claims_before_it_and_nothing_after_it_is_claimed()
    {
        Boot();
        BuildPackage((2, 5), Bundles("old"));
        var server = BuildServer((2, 6), Bundles("new"));
        // c3, c4 and the version bundle still arrive intact, which is what makes the check that
        // nothing after c2 is claimed meaningful.
        Server.SetFault(AppInfo.Version + "/c2.ab", new FileFault(FileFaultKind.NotFound));

        var frame = await OneFrameAfterEveryAnswer();

        // Both prefixes are six characters long with their trailing space, so the cut leaves the
        // kind of line without its path.
        Assert.Equal(new[] { "下载成功！ ", "下载成功！ ", "下载出错！ " }, frame.Where(l => l.StartsWith("下载", StringComparison.Ordinal)).Select(l => l[..6]));
        await StepUntil(() => Reports[^1].Status <= UpdateSuccess);
        // The failure carries the step of the bundle that failed: c2 is third, so 0.2 + 0.8 * 3 /
        // 7 = 0.5429.
        Assert.Equal(new[] { R(Updating, 0.2 + 0.8 / 7), R(Updating, 0.2 + 0.8 / 7), R(Updating, 0.2 + 0.8 * 2 / 7), R(UpdateFail, 0.2 + 0.8 * 3 / 7) }, Reports.Skip(5));
        Assert.Equal(new[] { "StreamingAssets", "c0.ab", "c1.ab" }, Record!.nameHashDic.Keys);
        Assert.Equal(new[] { "AppVerson", "HotUpadteDatas.txt", "StreamingAssets", "c0.ab", "c1.ab" }, RootFiles());
    }

    [Fact]
    public async Task Version_manifest_and_first_bundles_are_requested_without_a_frame_and_their_lines_and_reports_wait_for_one()
    {
        Boot();
        BuildPackage((2, 5), Bundles("old"));
        BuildServer((2, 6), Bundles("new"));
        Reports.Clear();
        // Starts at zero and is released by the hook after each worker step, so each wait below
        // stands for one finished step and no frame is needed.
        using var stepped = new SemaphoreSlim(0);
        HotUpdateChain.s_afterWorkerStep = () => stepped.Release();
        HotUpdateManager.StartHotUpdate(FilesPath, info => Reports.Add((info.m_status, Math.Round(info.m_loadState.progress, 4))));
        var before = Logs.Count;

        // No frame runs: the version's worker sends the manifest request, the manifest's sends the six bundle requests.
        Assert.True(await stepped.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(await stepped.WaitAsync(TimeSpan.FromSeconds(30)));
        // Read only after the second step, because the manifest's worker is the one that sends the
        // bundle requests.
        await Task.WhenAll(HotUpdateManager.s_ahead!.Values.Select(r => r.Completion));
        // The server notes a request once its answer is out, which may be just after the client has it.
        for (var spins = 0; Server.Requests.Count < 8 && spins < 1_000_000; spins++)
        {
            // The spin limit turns a missing request into a failed count below instead of a hang.
            await Task.Yield();
        }

        // One request for the version file, one for the manifest and six for bundles; version.ab
        // is fetched twice, first as version file and then as listed bundle.
        Assert.Equal(8, Server.Requests.Count);
        Assert.Equal(new[] { R(DownLoadingVersionFile, 0) }, Reports);
        Assert.DoesNotContain(Logs.Skip(before), l => l.Message.StartsWith("服务器", StringComparison.Ordinal));
        await StepUntil(() => Reports[^1].Status <= UpdateSuccess);
        Assert.Equal(UpdateSuccess, Reports[^1].Status);
        Assert.Equal(new[]
        {
            R(DownLoadingVersionFile, 0), R(DownLoadingVersionFile, 0.1), R(Updating, 0.1), R(DownLoadingManifestFile, 0.1),
            R(DownLoadingManifestFile, 0.2), R(Updating, 0.2 + 0.8 / 7),
        }, Reports.Take(6));
        var url = FilesPath + "/" + AppInfo.Version + "/";
        Assert.Equal(
            new[] { "服务器获取版本文件 ：" + url + "version.ab", "服务器获取清单文件 ：" + url + "StreamingAssets", "下载服务器文件到本地" }
                .Concat(new[] { "c0.ab", "c1.ab", "c2.ab", "c3.ab", "c4.ab", "version.ab" }.Select(n => "下载成功！ " + url + n)),
            Logs.Skip(before).Select(l => l.Message)
                .Where(m => m.StartsWith("服务器获取", StringComparison.Ordinal) || m.StartsWith("下载", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_manifest_that_cannot_be_switched_in_ends_the_run_after_the_first_bundle_s_success_line_and_claims_nothing()
    {
        Boot();
        BuildPackage((2, 5), Bundles("old"));
        BuildServer((2, 6), Bundles("new"));
        FileUtils.s_beforeReplace = temp =>
        {
            // Matches the temporary file's own name, so only the replacement of the manifest fails
            // and other writes go through.
            if (Path.GetFileName(temp).StartsWith("." + UpdateResourcesUtils.c_ManifestFileName + ".", StringComparison.Ordinal))
            {
                throw new IOException("disk full");
            }
        };

        Assert.Equal(UpdateFail, await RunUpdate());

        // The switch runs off the frame as the first body is checked; its failure still comes after that body's line.
        Assert.Equal(
            new[] { "下载服务器文件到本地", "下载成功！ " + FilesPath + "/" + AppInfo.Version + "/c0.ab", "写入失败！ " + UpdateResourcesUtils.c_ManifestFileName },
            Logs.Select(l => l.Message).Where(m => m.StartsWith("下载", StringComparison.Ordinal) || m.StartsWith("写入失败！", StringComparison.Ordinal)));
        Assert.Equal(R(UpdateFail, 0.2 + 0.8 / 7), Reports[^1]);
        // The body of c0.ab arrived and passed its check, but a bundle may be stored only once the
        // manifest that lists it is in force.
        Assert.DoesNotContain("c0.ab", RootFiles());
        Assert.DoesNotContain("c0.ab", Record?.nameHashDic.Keys ?? (ICollection<string>)[]);
    }
}

/// <summary>The download settings a game sets on the facade: defaults, refusals and the reset between runs.</summary>
public class HotUpdateSettingsTests : IDisposable
{
    /// <summary>
    /// This class does not use the fixture, so it has to reset the statics itself or its values
    /// would leak into other tests.
    /// </summary>
    public void Dispose() => Lumivark.Engine.StaticResets.ResetAll();

    [Fact]
    public void Settings_start_at_their_defaults_and_a_reset_restores_them()
    {
        // The cap is 4 * 1,048,576 = 4,194,304 bytes and the minimum rate 16 * 1,024 = 16,384
        // bytes.
        Assert.Equal((6, 4L << 20, 16L << 10, TimeSpan.FromSeconds(30)),
            (HotUpdateManager.DownLoadConcurrency, HotUpdateManager.VersionFileCap, HotUpdateManager.MinimumRateBytes, HotUpdateManager.MinimumRateWindow));
        HotUpdateManager.DownLoadConcurrency = 1;
        HotUpdateManager.VersionFileCap = 1024;
        // Zero is a valid rate, unlike for the other settings, which is why the refusal test below
        // uses -1 for it.
        HotUpdateManager.MinimumRateBytes = 0;
        HotUpdateManager.MinimumRateWindow = TimeSpan.FromSeconds(5);
        Assert.Equal((1, 1024L, 0L), (HotUpdateRequests.s_concurrency, HotUpdateRequests.s_fileCap, HotUpdateRequests.s_minimumRateBytes));
        Lumivark.Engine.StaticResets.ResetAll();
        Assert.Equal((6, 4L << 20, 16L << 10, TimeSpan.FromSeconds(30)),
            (HotUpdateManager.DownLoadConcurrency, HotUpdateManager.VersionFileCap, HotUpdateManager.MinimumRateBytes, HotUpdateManager.MinimumRateWindow));
    }

    [Theory]
    [InlineData("concurrency", 0)]
    [InlineData("cap", 0)]
    [InlineData("rate", -1)]
    [InlineData("window", 0)]
    public void A_setting_out_of_its_range_is_refused_and_the_old_value_stays(string setting, long value)
    {
        // The assignment is wrapped in a delegate so that it runs inside Assert.Throws; any name
        // not listed falls to the window.
        Action set = setting switch
        {
            "concurrency" => () => HotUpdateManager.DownLoadConcurrency = (int)value,
            "cap" => () => HotUpdateManager.VersionFileCap = value,
            "rate" => () => HotUpdateManager.MinimumRateBytes = value,
            _ => () => HotUpdateManager.MinimumRateWindow = TimeSpan.FromSeconds(value),
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
        // Comparing all four shows that a refused value changes neither its own setting nor
        // another one.
        Assert.Equal((6, 4L << 20, 16L << 10, TimeSpan.FromSeconds(30)),
            (HotUpdateManager.DownLoadConcurrency, HotUpdateManager.VersionFileCap, HotUpdateManager.MinimumRateBytes, HotUpdateManager.MinimumRateWindow));
    }
}
