using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lumivark.Engine;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>One bundle to fetch: its manifest name and the server manifest's hash of it.</summary>
public struct DownLoadData
{
    public string name;

    /// <summary>The bundle's 128-bit content hash (not an MD5 digest, whatever the name says).</summary>
    public BundleHash md5;
}

/// <summary>
/// Brings the device's bundles up to date with a hot-update file server: version bundle, bundle manifest, then every
/// changed bundle, each checked against the signed manifest's hash before it is stored, and claimed in the record in
/// order once it is in place.
/// Every run ends with exactly one of the final statuses. The run's steps, reports and progress live here; the version
/// rules, the requests, the reading of signed bundles and the ordered store each have their own type.
/// </summary>
public class HotUpdateManager
{
    /// <summary>The text asset in the built-in resources holding the publisher's public key (PEM).</summary>
    public const string c_PublicKeyAssetName = "HotUpdatePublicKey";

    private static AssetBundleVersionData? s_versionConfig;
    private static string? downLoadServicePath;
    private static string? s_versionFileDownLoadPath;
    private static string? s_ManifestFileDownLoadPath;
    private static string? s_resourcesFileDownLoadPath;
    private static byte[]? s_versionByteCache;
    private static BundleManifest? s_ManifestCache;
    private static byte[]? s_ManifestByteCache;
    private static AssetBundleVersionData? s_serverVersion;

    // The package's own manifest, read once per run (the package never changes while it runs).
    private static BundleManifest? s_packageManifest;
    private static int s_runId;
    private static bool s_finalReported;
    private static float s_lastProgress;

    // The record as the run found it, read once when it starts; null when there is none (or it does not read).
    private static RecordHotUpdateDatas? s_runRecord;

    public static Action<HotUpdateStatusInfo>? s_UpdateCallBack;

    /// <summary>The bundle store the running update waits for, if any (tests and benchmarks wait on it).</summary>
    internal static Task? s_pendingStore;

    /// <summary>The requests sent ahead of the bundle being taken, by list index (tests wait on them instead of on time).</summary>
    internal static IReadOnlyDictionary<int, Lumivark.Engine.Net.WebRequest>? s_ahead;

    static HotUpdateManager()
    {
        StaticResets.Register(Reset);
    }

    public HotUpdateManager()
    {
    }

    /// <summary>How many bundle requests an update run keeps going at once; 1 sends them one after the other. 6 by default.</summary>
    public static int DownLoadConcurrency
    {
        get => HotUpdateRequests.s_concurrency;
        set => HotUpdateRequests.s_concurrency = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one request");
    }

    /// <summary>The most bytes the version bundle or the bundle manifest may have (their sizes are not known in advance); 4 MiB by default.</summary>
    public static long VersionFileCap
    {
        get => HotUpdateRequests.s_fileCap;
        set => HotUpdateRequests.s_fileCap = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a positive size");
    }

    /// <summary>
    /// The minimum rate of a download: one that receives fewer than <see cref="MinimumRateBytes"/> bytes in a
    /// <see cref="MinimumRateWindow"/> fails. 16 KiB in 30 s by default; 0 bytes turns the rule off.
    /// </summary>
    public static long MinimumRateBytes
    {
        get => HotUpdateRequests.s_minimumRateBytes;
        set => HotUpdateRequests.s_minimumRateBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "zero or more bytes");
    }

    /// <inheritdoc cref="MinimumRateBytes"/>
    public static TimeSpan MinimumRateWindow
    {
        get => HotUpdateRequests.s_minimumRateWindow;
        set => HotUpdateRequests.s_minimumRateWindow = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a positive time");
    }

    internal static string? ServicePath => downLoadServicePath;

    /// <summary>The run that is on; a step of another run is stale.</summary>
    internal static int RunId => s_runId;

    /// <summary>The progress of the latest report, held or made.</summary>
    internal static float LastProgress => s_lastProgress;

    public static void InitUpdateAssets()
    {
        EngineLog.Log("热更新资源检查/清理");
        UpdateResourcesUtils.CheckLocalVersion();
        CheckRecordedFiles();
    }

    /// <summary>
    /// Checks every recorded file against its own digest and the hash the manifest in force gives it; one that fails
    /// is dropped from the record and deleted (the next run fetches it again). Never throws.
    /// </summary>
    internal static void CheckRecordedFiles()
    {
        if (!ApplicationManager.UseAssetsBundle)
        {
            return;
        }
        try
        {
            var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas();
            if (record != null && HotUpdateRoot.Heal(record, HotUpdateRoot.PackageManifest(), digests: true))
            {
                RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("CheckRecordedFiles Error:" + e);
        }
    }

    public static void StartHotUpdate(string hotUpdateURL, Action<HotUpdateStatusInfo>? hotUpdateCallBack)
    {
        s_UpdateCallBack = hotUpdateCallBack;
        StartHotUpdate(hotUpdateURL);
    }

    public static void StartHotUpdate(string hotUpdateURL)
    {
        lock (HotUpdateChain.s_gate)
        {
            s_runId++;
        }
        s_finalReported = false;
        s_lastProgress = 0;
        downLoadServicePath = hotUpdateURL;
        var basePath = hotUpdateURL + "/" + AppInfo.Version + "/";
        s_versionFileDownLoadPath = basePath + UpdateResourcesUtils.VersionBundleName;
        s_ManifestFileDownLoadPath = basePath + UpdateResourcesUtils.c_ManifestFileName;
        s_resourcesFileDownLoadPath = basePath;
        try
        {
            s_runRecord = RecordHotUpdateDatasUtils.GetHotUpdateDatas();
            s_packageManifest = HotUpdateRoot.PackageManifest();
            s_serverVersion = null;
            // A record that claims what the manifest in force does not list is mended before the run decides on it.
            if (s_runRecord != null && HotUpdateRoot.Heal(s_runRecord, s_packageManifest, digests: false))
            {
                RecordHotUpdateDatasUtils.SaveHotUpdateDatas(s_runRecord);
            }
            s_versionConfig = ReadVersionContent(s_runRecord);
            var host = ApplicationManager.Instance ?? throw new InvalidOperationException("no ApplicationManager hosts the update run");
            HotUpdateBundles.TakeRunKey();
            host.StartRoutine(HotUpdateChain.Run(HotUpdateProgress(), s_runId));
        }
        catch (Exception e)
        {
            EngineLog.Error("HotUpdate Error: " + e);
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, s_lastProgress);
        }
    }

    /// <summary>The local hot-update version as "large.small", or "-.-".</summary>
    public static string GetHotUpdateVersion()
    {
        if (s_versionConfig == null && ApplicationManager.UseAssetsBundle)
        {
            s_versionConfig = ReadVersionContent();
        }
        return AssetBundleVersionData.TextOf(s_versionConfig);
    }

    /// <summary>
    /// The persistent version when a record exists, else the packaged one. The persistent version bundle counts only
    /// once the record claims it, so a run killed between storing it and saving the record is finished by the next.
    /// </summary>
    public static AssetBundleVersionData? ReadVersionContent() => ReadVersionContent(RecordHotUpdateDatasUtils.GetHotUpdateDatas());

    /// <summary><see cref="ReadVersionContent()"/> over a record already read (a record file that does not read counts as one).</summary>
    private static AssetBundleVersionData? ReadVersionContent(RecordHotUpdateDatas? record)
    {
        if (!RecordHotUpdateDatasUtils.IsHaveHotUpdateDatas())
        {
            return UpdateResourcesUtils.GetStreamVersionData();
        }
        return record != null && record.nameHashDic.ContainsKey(UpdateResourcesUtils.VersionBundleName)
            ? UpdateResourcesUtils.GetHotupdatePersistentVersionData()
            : null;
    }

    public static BundleManifest? GetLoacalAssetBundleManifest() =>
        GetLoacalAssetBundleManifest(new GetUpdateAssetsPathByRecordHandler().GetUpdateAssetsPaths());

    /// <summary>The local bundle manifest for these recorded names: the hot-updated one while the record lists it.</summary>
    private static BundleManifest? GetLoacalAssetBundleManifest(ICollection<string> recordedNames) =>
        HotUpdateBundles.ReadManifestFile(recordedNames.Contains(UpdateResourcesUtils.c_ManifestFileName)
            ? PathTool.GetHotupdateAssetsBundlePersistentPath() + UpdateResourcesUtils.c_ManifestFileName
            : PathTool.GetAbsolutePath(ResLoadLocation.Streaming, UpdateResourcesUtils.c_ManifestFileName));

    public static List<DownLoadData> CheckBundleList(BundleManifest service, BundleManifest? local)
    {
        var list = new List<DownLoadData>();
        foreach (var name in service.GetBundleNames())
        {
            var serviceHash = service.GetHash(name);
            var localHash = local?.GetHash(name) ?? BundleHash.Zero;
            if (serviceHash != localHash)
            {
                list.Add(new DownLoadData { name = name, md5 = serviceHash });
            }
        }
        return list;
    }

    /// <summary>Writes a file of the hot-update root through a temporary file; false (logged) when the name or the write fails.</summary>
    public static bool CreateHotUpdatePersistentAssetsBundleAssets(string fileName, byte[] datas) =>
        WriteHotUpdateFile(fileName, datas, HotUpdatePaths.Root(), removeStaleTemporaries: true, forced: true) != null;

    /// <summary>
    /// A bundle of the download step, moved into place unforced: the step's store forces it to the disk before the
    /// record claims it, and no claim holds its name meanwhile (the manifest switch dropped every claim the list does
    /// not keep). The step cleared the root of stale temporaries first. The path written, or null (logged).
    /// </summary>
    internal static string? WriteDownloadedBundle(string fileName, byte[] datas, SafeName.JoinRoot root) =>
        WriteHotUpdateFile(fileName, datas, root, removeStaleTemporaries: false, forced: false);

    private static string? WriteHotUpdateFile(string fileName, byte[] datas, SafeName.JoinRoot root, bool removeStaleTemporaries, bool forced)
    {
        if (HotUpdatePaths.RecordPath(fileName, root) is not { } path)
        {
            EngineLog.Error("热更新文件名不可用：" + fileName);
            return null;
        }
        return FileUtils.CreateFile(path, datas, removeStaleTemporaries, forced) ? path : null;
    }

    public static void UpdateDataCallBack(HotUpdateStatusEnum status, float progress)
    {
        if (s_finalReported)
        {
            // A run reports nothing after its final status.
            return;
        }
        s_lastProgress = progress;
        if (HotUpdateChain.HoldReport(status, progress))
        {
            return;
        }
        s_finalReported = status <= HotUpdateStatusEnum.UpdateSuccess;
        try
        {
            var info = HotUpdateStatusInfo.GetUpdateInfo(status, progress);
            if (s_UpdateCallBack == null)
            {
                throw new InvalidOperationException("no update callback is set");
            }
            s_UpdateCallBack(info);
        }
        catch (Exception e)
        {
            EngineLog.Error("UpdateDateCallBack Error :" + e);
        }
    }

    public static float GetHotUpdateProgress(bool isDownLoadVersion, bool isDownLoadMd5, float progress)
    {
        var p = Math.Clamp(progress, 0f, 1f);
        if (!isDownLoadVersion)
        {
            return 0.1f * p;
        }
        return isDownLoadMd5 ? 0.2f + 0.8f * p : 0.1f + 0.1f * p;
    }

    public static float GetDownLoadFileProgress(int downLoadCount, int index)
    {
        if (downLoadCount == 0)
        {
            EngineLog.Log("更新列表为 0");
            return 0.95f;
        }
        return (index + 1) / (float)(downLoadCount + 1);
    }

    private static float FileProgress(int n, int i) => 0.2f + 0.8f * GetDownLoadFileProgress(n, i);

    public static IEnumerator HotUpdateProgress()
    {
        EngineLog.Log("开始热更新");
        yield return CheckVersion();
    }

    public static IEnumerator CheckVersion()
    {
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingVersionFile, GetHotUpdateProgress(false, false, 0));
        var url = s_versionFileDownLoadPath!;
        using var request = HotUpdateRequests.Download(url);
        yield return request;
        EngineLog.Log("服务器获取版本文件 ：" + WebRequestTool.Address(url));
        if (HotUpdateRequests.FailureOf(request) is { } error)
        {
            EngineLog.Error("Version File DownLoad Error URL:" + WebRequestTool.Address(url) + " error:" + error);
            LogResultKind(request);
            UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
            yield break;
        }
        var bytes = request.Data;
        var (text, problem) = HotUpdateBundles.ReadVersionBundle(bytes);
        AssetBundleVersionData? server = null;
        if (problem == null)
        {
            server = JsonUtils.FromJson<AssetBundleVersionData>(text);
            problem = server == null ? "its version text cannot be read" : null;
        }
        if (problem != null)
        {
            // A version bundle that cannot be trusted or read counts as a failed version download.
            EngineLog.Error("Version File DownLoad Error URL:" + WebRequestTool.Address(url) + " error:" + problem);
            UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
            yield break;
        }
        s_versionByteCache = bytes;
        s_serverVersion = server;
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingVersionFile, GetHotUpdateProgress(false, false, 1));
        EngineLog.Log("服务器版本：" + text);
        var decision = HotUpdateVersionRules.Decide(s_versionConfig, server!, out var why);
        // The versions say nothing about the files: a root that does not hold its release is repaired whatever they say.
        string? broken = null;
        if (decision == VersionDecision.NoUpdate)
        {
            var inForce = HotUpdateRoot.InForce(s_runRecord, s_packageManifest);
            broken = inForce == null ? null : HotUpdateRoot.FirstBroken(inForce, s_runRecord, s_packageManifest);
        }
        if (broken != null)
        {
            EngineLog.Log("本地热更新文件不完整，修复：" + broken + " ClientVersion " + AssetBundleVersionData.TextOf(s_versionConfig)
                + " ServiceVersion " + AssetBundleVersionData.TextOf(server));
            decision = VersionDecision.UpdateBundles;
        }
        else if (why != null)
        {
            EngineLog.Log(why);
        }
        switch (decision)
        {
            case VersionDecision.UpdateBundles:
                UpdateDataCallBack(HotUpdateStatusEnum.Updating, GetHotUpdateProgress(true, false, 0));
                yield return DownLoadFile();
                break;
            case VersionDecision.NeedUpdateApplication:
                UpdateDataCallBack(HotUpdateStatusEnum.NeedUpdateApplication, GetHotUpdateProgress(true, false, 0));
                break;
            default:
                UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
                break;
        }
    }

    public static IEnumerator DownLoadFile()
    {
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingManifestFile, GetHotUpdateProgress(true, false, 0));
        var url = s_ManifestFileDownLoadPath!;
        EngineLog.Log("服务器获取清单文件 ：" + WebRequestTool.Address(url));
        using var request = HotUpdateRequests.Download(url);
        yield return request;
        if (HotUpdateRequests.FailureOf(request) is { } error)
        {
            EngineLog.Error("MD5 DownLoad Error " + error);
            LogResultKind(request);
            UpdateDataCallBack(HotUpdateStatusEnum.Md5FileDownLoadFail, GetHotUpdateProgress(true, false, 0));
            yield break;
        }
        var bytes = request.Data;
        var manifest = HotUpdateBundles.ReadManifestBundle(bytes, out var problem);
        if (manifest != null && ReleaseProblem(manifest, s_serverVersion) is { } mismatch)
        {
            // A manifest of another release (or of none) would mix two releases in the root.
            manifest = null;
            problem = mismatch;
        }
        if (manifest == null)
        {
            EngineLog.Error("MD5 DownLoad Error " + problem);
            UpdateDataCallBack(HotUpdateStatusEnum.Md5FileDownLoadFail, GetHotUpdateProgress(true, false, 0));
            yield break;
        }
        s_ManifestCache = manifest;
        s_ManifestByteCache = bytes;
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingManifestFile, GetHotUpdateProgress(true, false, 1));
        var local = GetLoacalAssetBundleManifest(s_runRecord?.nameHashDic.Keys ?? (ICollection<string>)[]);
        // A run of this very release that stopped short already made it the manifest in force; what the release brings
        // is then what differs from the package, so the bundles it stored are listed and skipped as before.
        if (local != null && s_runRecord != null && s_runRecord.nameHashDic.ContainsKey(UpdateResourcesUtils.c_ManifestFileName)
            && s_runRecord.GetHashData(UpdateResourcesUtils.c_ManifestFileName) == UpdateResourcesUtils.ConvertToHash128(bytes))
        {
            local = s_packageManifest;
        }
        var list = new List<DownLoadData>();
        foreach (var name in manifest.GetBundleNames())
        {
            var hash = manifest.GetHash(name);
            // Listed when it changed, and also when the root does not hold it as the manifest lists it.
            if (hash != (local?.GetHash(name) ?? BundleHash.Zero) || !HotUpdateRoot.Holds(name, hash, s_runRecord, s_packageManifest))
            {
                list.Add(new DownLoadData { name = name, md5 = hash });
            }
        }
        yield return StartDownLoad(list);
    }

    /// <summary>Why a manifest cannot go with the run's version bundle: it names no release, or another one; null when it names this one.</summary>
    internal static string? ReleaseProblem(BundleManifest manifest, AssetBundleVersionData? version)
    {
        if (manifest.Release is not { } release)
        {
            return "the manifest names no release (no \"" + BundleManifest.ReleaseEntryName + "\" entry with a version); refused";
        }
        if (version == null || release.Large != version.LargeVersion || release.Small != version.SmallVerson)
        {
            return "the manifest is of release " + release + ", the version bundle of " + AssetBundleVersionData.TextOf(version) + "; refused";
        }
        return null;
    }

    private static void LogResultKind(Lumivark.Engine.Net.WebRequest request) => EngineLog.Log("WebRequest result: " + request.Result);

    public static IEnumerator StartDownLoad(List<DownLoadData> s_downLoadList)
    {
        var n = s_downLoadList.Count;
        EngineLog.Log("下载服务器文件到本地");
        UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, 0));
        var root = HotUpdatePaths.Root();
        for (var i = 0; i < n; i++)
        {
            if (!HotUpdatePaths.IsBundleName(s_downLoadList[i].name, root))
            {
                EngineLog.Error("服务器清单文件名不可用，停止更新：" + s_downLoadList[i].name);
                UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, i));
                yield break;
            }
        }
        if (!FileUtils.CreateTextFile(PathTool.GetHotupdateAssetsBundlePersistentPath() + UpdateResourcesUtils.c_AppVersonKey, AppInfo.Version))
        {
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, 0));
            yield break;
        }
        BundleStoreQueue.DeleteStaleTemporaryFiles();
        var record = s_runRecord ?? new RecordHotUpdateDatas();
        // Skips are decided on the record as the step found it; during the loop only the store's workers touch the record.
        var recorded = new RecordHotUpdateDatas { nameHashDic = new Dictionary<string, string>(record.nameHashDic) };
        // The version bundle is stored after every other bundle, so a run cut short is never taken for a finished one.
        (DownLoadData Item, byte[] Bytes)? versionBundle = null;
        // A bundle is checked here and stored while the next ones download; it is reported once its claim is saved.
        var store = new BundleStoreQueue(record);
        // Requests run ahead of the bundle being checked, up to the concurrency setting (1: one after the other). A body
        // is checked and its write queued as soon as it and the bodies before it have arrived, on whichever thread sees
        // it first, so its slot is sent again at once rather than at the next frame. The frame only logs and reports, in
        // list order, what was checked and claimed since the last one. Everything below the gate is shared with workers.
        var concurrency = Math.Max(1, HotUpdateRequests.s_concurrency);
        var ahead = new ConcurrentDictionary<int, Lumivark.Engine.Net.WebRequest>();
        s_ahead = ahead;
        var run = s_runId;
        var gate = new object();
        var skips = new bool?[n];
        var checks = new CheckResult[n];
        var digests = new bool?[n];
        var failures = new (bool Error, string Text)[n][];
        // Bundles before this one are checked; a failure or the end of the step stops the checks and the requests.
        var checkedTo = 0;
        var stopped = false;
        Exception? fault = null;
        // Before the first bundle changes the root, the run's manifest becomes the one in force, so the record never
        // claims a bundle that the manifest in force lists otherwise, not even after a run that stops short.
        var switched = false;
        // The write the checks last waited for.
        Task? waitedOn = null;
        // The address a line names; only lines pay for it, not every check under the gate.
        static string Address(DownLoadData item) => WebRequestTool.Address(s_resourcesFileDownLoadPath + item.name);
        bool Skips(int at)
        {
            var data = s_downLoadList[at];
            return skips[at] ??= recorded.GetHashData(data.name) == data.md5 && HotUpdateRoot.FileMatches(data.name, data.md5, false);
        }
        void SendAhead()
        {
            for (var j = checkedTo; j < n && j < checkedTo + concurrency; j++)
            {
                if (!ahead.ContainsKey(j) && !Skips(j) && s_ManifestCache?.TryGetSize(s_downLoadList[j].name, out var expected) == true)
                {
                    var sent = HotUpdateRequests.Download(s_resourcesFileDownLoadPath + s_downLoadList[j].name, expected);
                    ahead[j] = sent;
                    var at = j;
                    sent.Completion.ContinueWith(_ => Arrived(at, sent), TaskScheduler.Default);
                }
            }
        }
        void Stop()
        {
            // Nothing past a failure is fetched further, let alone claimed.
            stopped = true;
            foreach (var pending in ahead.Values)
            {
                pending.Dispose();
            }
            ahead.Clear();
        }
        void Fail(int at, params (bool Error, string Text)[] lines)
        {
            failures[at] = lines;
            checks[at] = CheckResult.Failed;
            checkedTo = at + 1;
            Stop();
        }
        // The digests are worked out on the workers that received the bodies, side by side; only their use is in order.
        void Arrived(int at, Lumivark.Engine.Net.WebRequest request)
        {
            var matches = HotUpdateRequests.FailureOf(request) == null && BundleFormat.MatchesHash(request.Data, s_downLoadList[at].md5);
            lock (gate)
            {
                digests[at] ??= matches;
            }
            Check();
        }
        void Check()
        {
            lock (gate)
            {
                try
                {
                    CheckArrived();
                }
                catch (Exception e)
                {
                    fault ??= e;
                    Stop();
                }
            }
        }
        // Under the gate: checks, in list order, every bundle that has arrived.
        void CheckArrived()
        {
            while (!stopped && checkedTo < n && run == s_runId)
            {
                var i = checkedTo;
                var item = s_downLoadList[i];
                if (Skips(i))
                {
                    checks[i] = CheckResult.Skipped;
                    checkedTo++;
                    SendAhead();
                    continue;
                }
                if (!ahead.TryGetValue(i, out var request))
                {
                    Fail(i, (true, "下载出错！ " + Address(item) + " the manifest gives no size for it"));
                    return;
                }
                if (!request.IsDone)
                {
                    HotUpdateRequests.s_pending = request;
                    return;
                }
                if (HotUpdateRequests.FailureOf(request) is { } error)
                {
                    Fail(i, (true, "下载出错！ " + Address(item) + " " + error), (false, "WebRequest result: " + request.Result));
                    return;
                }
                var bytes = request.Data;
                if (!(digests[i] ??= BundleFormat.MatchesHash(bytes, item.md5)))
                {
                    Fail(i, (true, "下载出错！ " + Address(item) + " 文件内容与清单不符 (" + bytes.Length + " bytes)"));
                    return;
                }
                if (item.name == UpdateResourcesUtils.VersionBundleName)
                {
                    // Kept for the end; reported in its turn.
                    versionBundle = (item, bytes);
                    store.Pass(i, item.name);
                }
                else if (!switched)
                {
                    // Switched here, off the frame, so the first write need not wait for one; a failure is logged in
                    // its turn, after the bundle's success line, as the frame would have.
                    if (SwitchManifest(record) is { } failed)
                    {
                        Fail(i, (false, "下载成功！ " + Address(item)), (true, failed));
                        return;
                    }
                    switched = true;
                    store.Store(i, item, bytes);
                }
                else if (store.Blocking is { } oldest)
                {
                    // As many writes are in flight as may be: the body waits in its slot for the oldest write.
                    s_pendingStore = oldest;
                    // One wake-up per write waited for, however many arrivals find the writes full meanwhile.
                    if (oldest != waitedOn)
                    {
                        waitedOn = oldest;
                        oldest.ContinueWith(_ => Check(), TaskScheduler.Default);
                    }
                    return;
                }
                else
                {
                    store.Store(i, item, bytes);
                }
                checks[i] = CheckResult.Checked;
                ahead.TryRemove(i, out _);
                request.Dispose();
                checkedTo++;
                SendAhead();
            }
        }
        // Claims are reported strictly in list order: only those of bundles before the one the frame is at, whose
        // success lines and skips before them are out; workers may already have stored and claimed later ones.
        (int Index, string Name, string? Error)? TakeDone(int before)
        {
            lock (gate)
            {
                return store.Count > 0 && store.IsDone && store.OldestIndex < before ? store.Take() : null;
            }
        }
        bool QueuedBefore(int before)
        {
            lock (gate)
            {
                return store.OldestIndex < before;
            }
        }
        // A failed download is reported after the bundles before it, once their claims are saved.
        var failedAt = -1;
        var emitted = 0;
        try
        {
            bool sent;
            lock (gate)
            {
                SendAhead();
                sent = !ahead.IsEmpty;
                if (ahead.TryGetValue(checkedTo, out var first))
                {
                    HotUpdateRequests.s_pending = first;
                }
            }
            if (sent)
            {
                // The frame that sends the first requests takes none of them, however fast they come back: what arrives
                // is taken from the next frame on, so bodies that arrive together are taken in one frame.
                yield return null;
            }
            while (true)
            {
                int upTo;
                lock (gate)
                {
                    SendAhead();
                    CheckArrived();
                    if (fault != null)
                    {
                        ExceptionDispatchInfo.Capture(fault).Throw();
                    }
                    upTo = checkedTo;
                }
                var waitForStores = false;
                while (emitted < upTo && failedAt < 0 && !waitForStores)
                {
                    var i = emitted;
                    var item = s_downLoadList[i];
                    switch (checks[i])
                    {
                        case CheckResult.Skipped:
                            // A skip is reported after every bundle before it.
                            while (TakeDone(i) is { } done)
                            {
                                if (!Stored(done, n))
                                {
                                    yield break;
                                }
                            }
                            if (QueuedBefore(i))
                            {
                                waitForStores = true;
                                continue;
                            }
                            EngineLog.Log("文件已更新完毕 " + item.name);
                            UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, i));
                            break;
                        case CheckResult.Failed:
                            foreach (var (isError, text) in failures[i])
                            {
                                if (isError)
                                {
                                    EngineLog.Error(text);
                                }
                                else
                                {
                                    EngineLog.Log(text);
                                }
                            }
                            failedAt = i;
                            break;
                        default:
                            EngineLog.Log("下载成功！ " + Address(item));
                            break;
                    }
                    emitted++;
                }
                if (failedAt >= 0)
                {
                    break;
                }
                // Then the claims saved since, in list order.
                while (TakeDone(emitted) is { } done)
                {
                    if (!Stored(done, n))
                    {
                        yield break;
                    }
                }
                if (emitted == n && !QueuedBefore(n))
                {
                    break;
                }
                lock (gate)
                {
                    // What the next frame waits for: a claim only when nothing else can move before it.
                    var blocking = store.Blocking;
                    s_pendingStore = waitForStores || checkedTo == n ? store.Oldest : blocking;
                    if (blocking == null && ahead.TryGetValue(checkedTo, out var awaited))
                    {
                        HotUpdateRequests.s_pending = awaited;
                    }
                }
                yield return null;
            }
        }
        finally
        {
            lock (gate)
            {
                Stop();
            }
        }
        // The step has stopped: no worker touches the store any more.
        while (store.Count > 0)
        {
            if (!store.IsDone)
            {
                s_pendingStore = store.Oldest;
                yield return store;
            }
            if (!Stored(store.Take(), n))
            {
                yield break;
            }
        }
        if (failedAt >= 0)
        {
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, failedAt));
            yield break;
        }
        // The run's manifest and version copies are written first, the version bundle last, and one record save then
        // claims all three: until it has, the next run takes no persistent version and fetches the version bundle again.
        var versionBytes = s_versionByteCache!;
        var manifestBytes = s_ManifestByteCache!;
        if (!CreateHotUpdatePersistentAssetsBundleAssets(UpdateResourcesUtils.c_versionFileName, versionBytes)
            || !CreateHotUpdatePersistentAssetsBundleAssets(UpdateResourcesUtils.c_ManifestFileName, manifestBytes)
            || (versionBundle is { } v && !CreateHotUpdatePersistentAssetsBundleAssets(v.Item.name, v.Bytes)))
        {
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, n - 1));
            yield break;
        }
        if (versionBundle is { } vb)
        {
            record.AddFileData(vb.Item.name, vb.Item.md5);
        }
        if (s_ManifestCache != null)
        {
            HotUpdateRoot.KeepOnly(record, s_ManifestCache);
        }
        // The bundles in their order, then the two files of the run, as a completed run has always recorded them.
        var bundles = record.nameHashDic.Where(e => !HotUpdateRoot.IsRunFile(e.Key)).ToList();
        record.nameHashDic = new Dictionary<string, string>(bundles);
        record.AddFileData(UpdateResourcesUtils.c_versionFileName, UpdateResourcesUtils.ConvertToHash128(versionBytes));
        record.AddFileData(UpdateResourcesUtils.c_ManifestFileName, UpdateResourcesUtils.ConvertToHash128(manifestBytes));
        if (!RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record))
        {
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, n - 1));
            yield break;
        }
        UpdateDataCallBack(HotUpdateStatusEnum.UpdateSuccess, 1);
    }

    /// <summary>
    /// Makes the run's manifest the one in force: its file is written, and the record drops every bundle that it
    /// lists otherwise (or not at all) and claims it, in one save. The error line when either fails, for the caller to
    /// log in its turn; null when switched.
    /// </summary>
    private static string? SwitchManifest(RecordHotUpdateDatas record)
    {
        var bytes = s_ManifestByteCache!;
        if (!CreateHotUpdatePersistentAssetsBundleAssets(UpdateResourcesUtils.c_ManifestFileName, bytes))
        {
            return "写入失败！ " + UpdateResourcesUtils.c_ManifestFileName;
        }
        var before = new Dictionary<string, string>(record.nameHashDic);
        HotUpdateRoot.KeepOnly(record, s_ManifestCache!);
        record.AddFileData(UpdateResourcesUtils.c_ManifestFileName, UpdateResourcesUtils.ConvertToHash128(bytes));
        if (RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record))
        {
            return null;
        }
        record.nameHashDic = before;
        return "写入失败！ " + RecordHotUpdateDatasUtils.GetFilePath();
    }

    /// <summary>Reports the stored bundle, or ends the run; true when it was stored.</summary>
    private static bool Stored((int Index, string Name, string? Error) stored, int n)
    {
        s_pendingStore = null;
        if (stored.Error != null)
        {
            EngineLog.Error(stored.Error);
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, stored.Index));
            return false;
        }
        UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, stored.Index));
        return true;
    }

    /// <summary>What the check of one bundle made of it.</summary>
    private enum CheckResult
    {
        /// <summary>Not checked yet.</summary>
        None,
        Skipped,
        Checked,
        Failed,
    }

    internal static void Reset()
    {
        lock (HotUpdateChain.s_gate)
        {
            s_runId++; // a continuation of the run being torn down finds itself stale
        }
        s_versionConfig = null;
        downLoadServicePath = null;
        s_versionFileDownLoadPath = null;
        s_ManifestFileDownLoadPath = null;
        s_resourcesFileDownLoadPath = null;
        s_versionByteCache = null;
        s_ManifestCache = null;
        s_ManifestByteCache = null;
        s_UpdateCallBack = null;
        s_finalReported = false;
        s_lastProgress = 0;
        s_pendingStore = null;
        s_ahead = null;
        s_runRecord = null;
        s_serverVersion = null;
        s_packageManifest = null;
    }
}
