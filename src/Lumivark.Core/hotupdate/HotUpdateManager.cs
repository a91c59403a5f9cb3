using System.Collections;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Net;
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
/// changed bundle, each checked against the signed manifest's hash before it is stored, the record saved after each.
/// Every run ends with exactly one of the final statuses.
/// </summary>
public class HotUpdateManager
{
    /// <summary>The text asset in the built-in resources holding the publisher's public key (PEM).</summary>
    public const string c_PublicKeyAssetName = "HotUpdatePublicKey";

    private const string c_manifestObjectName = "AssetBundleManifest";

    private static AssetBundleVersionData? s_versionConfig;
    private static string? downLoadServicePath;
    private static string? s_versionFileDownLoadPath;
    private static string? s_ManifestFileDownLoadPath;
    private static string? s_resourcesFileDownLoadPath;
    private static byte[]? s_versionByteCache;
    private static BundleManifest? s_ManifestCache;
    private static byte[]? s_ManifestByteCache;
    private static int s_runId;
    private static bool s_finalReported;
    private static float s_lastProgress;

    public static Action<HotUpdateStatusInfo>? s_UpdateCallBack;

    /// <summary>The request the running update waits for (tests wait on it instead of on time).</summary>
    internal static WebRequest? s_pending;

    /// <summary>A download that receives nothing for this long fails, so a stalled server never holds the boot.</summary>
    internal static TimeSpan s_idleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The bundle store the running update waits for, if any (tests and benchmarks wait on it).</summary>
    internal static Task? s_pendingStore;

    private static List<DownLoadData>? s_currentList;

    /// <summary>How many bundles may be in their write while the next one downloads.</summary>
    private const int c_storesInFlight = 8;

    static HotUpdateManager()
    {
        StaticResets.Register(Reset);
    }

    public HotUpdateManager()
    {
    }

    internal static string? ServicePath => downLoadServicePath;

    public static void InitUpdateAssets()
    {
        EngineLog.Log("热更新资源检查/清理");
        UpdateResourcesUtils.CheckLocalVersion();
    }

    public static void StartHotUpdate(string hotUpdateURL, Action<HotUpdateStatusInfo>? hotUpdateCallBack)
    {
        s_UpdateCallBack = hotUpdateCallBack;
        StartHotUpdate(hotUpdateURL);
    }

    public static void StartHotUpdate(string hotUpdateURL)
    {
        s_runId++;
        s_finalReported = false;
        s_lastProgress = 0;
        downLoadServicePath = hotUpdateURL;
        var basePath = hotUpdateURL + "/" + AppInfo.Version + "/";
        s_versionFileDownLoadPath = basePath + UpdateResourcesUtils.VersionBundleName;
        s_ManifestFileDownLoadPath = basePath + UpdateResourcesUtils.c_ManifestFileName;
        s_resourcesFileDownLoadPath = basePath;
        try
        {
            s_versionConfig = ReadVersionContent();
            var host = ApplicationManager.Instance ?? throw new InvalidOperationException("no ApplicationManager hosts the update run");
            host.StartRoutine(Guarded(HotUpdateProgress()));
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
    public static AssetBundleVersionData? ReadVersionContent()
    {
        if (!RecordHotUpdateDatasUtils.IsHaveHotUpdateDatas())
        {
            return UpdateResourcesUtils.GetStreamVersionData();
        }
        var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas();
        return record != null && record.nameHashDic.ContainsKey(UpdateResourcesUtils.VersionBundleName)
            ? UpdateResourcesUtils.GetHotupdatePersistentVersionData()
            : null;
    }

    public static BundleManifest? GetLoacalAssetBundleManifest()
    {
        var names = new GetUpdateAssetsPathByRecordHandler().GetUpdateAssetsPaths();
        var path = names.Contains(UpdateResourcesUtils.c_ManifestFileName)
            ? PathTool.GetHotupdateAssetsBundlePersistentPath() + UpdateResourcesUtils.c_ManifestFileName
            : PathTool.GetAbsolutePath(ResLoadLocation.Streaming, UpdateResourcesUtils.c_ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var bundle = AssetBundle.Open(path);
        if (bundle == null)
        {
            return null;
        }
        var manifest = bundle.Read<BundleManifest>(c_manifestObjectName);
        bundle.Close(false);
        return manifest;
    }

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
    public static bool CreateHotUpdatePersistentAssetsBundleAssets(string fileName, byte[] datas)
    {
        if (!HotUpdatePaths.IsRecordName(fileName) || HotUpdatePaths.FullPath(fileName) is not { } path)
        {
            EngineLog.Error("热更新文件名不可用：" + fileName);
            return false;
        }
        return FileUtils.CreateFile(path, datas);
    }

    public static void UpdateDataCallBack(HotUpdateStatusEnum status, float progress)
    {
        if (s_finalReported)
        {
            // A run reports nothing after its final status.
            return;
        }
        s_lastProgress = progress;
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

    /// <summary>
    /// Runs the chain itself, nested steps included, so that an exception anywhere ends the run with one final
    /// status instead of leaving the boot waiting for a report that never comes.
    /// </summary>
    private static IEnumerator Guarded(IEnumerator chain)
    {
        var run = s_runId;
        var stack = new Stack<IEnumerator>();
        stack.Push(chain);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                EngineLog.Error("HotUpdate Error: " + e);
                if (run == s_runId)
                {
                    UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, s_lastProgress);
                }
                yield break;
            }
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
        s_pending = null;
    }

    private static IEnumerator HotUpdateProgress()
    {
        EngineLog.Log("开始热更新");
        yield return CheckVersion();
    }

    private static WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.IdleTimeout = s_idleTimeout;
        s_pending = request;
        return request.Send();
    }

    private static bool Failed(WebRequest request) => request.Result != WebRequestResult.Success || !string.IsNullOrEmpty(request.Error);

    private static IEnumerator CheckVersion()
    {
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingVersionFile, GetHotUpdateProgress(false, false, 0));
        var url = s_versionFileDownLoadPath!;
        using var request = Get(url);
        yield return request;
        EngineLog.Log("服务器获取版本文件 ：" + WebRequestTool.Address(url));
        if (Failed(request))
        {
            EngineLog.Error("Version File DownLoad Error URL:" + WebRequestTool.Address(url) + " error:" + request.Result + " : " + request.Error);
            UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
            yield break;
        }
        var bytes = request.Data;
        var (text, problem) = ReadVersionBundle(bytes);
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
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingVersionFile, GetHotUpdateProgress(false, false, 1));
        EngineLog.Log("服务器版本：" + text);
        var local = s_versionConfig;
        if (local == null)
        {
            UpdateDataCallBack(HotUpdateStatusEnum.Updating, GetHotUpdateProgress(true, false, 0));
            yield return DownLoadFile();
            yield break;
        }
        if (local.LargeVersion < server!.LargeVersion)
        {
            EngineLog.Log("需要更新整包 ClientLargeVersion " + local.LargeVersion + " ServiceLargeVersion " + server.LargeVersion);
            UpdateDataCallBack(HotUpdateStatusEnum.NeedUpdateApplication, GetHotUpdateProgress(true, false, 0));
            yield break;
        }
        if (local.LargeVersion > server.LargeVersion)
        {
            EngineLog.Log("服务器大版本比较小，无需更新，直接进入游戏 ClientLargeVersion " + local.LargeVersion + " ServiceLargeVersion " + server.LargeVersion);
            UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
            yield break;
        }
        if (local.SmallVerson < server.SmallVerson)
        {
            EngineLog.Log("服务器小版本比较大，更新文件 ClientVersion " + local.SmallVerson + " ServiceVersion " + server.SmallVerson);
            UpdateDataCallBack(HotUpdateStatusEnum.Updating, GetHotUpdateProgress(true, false, 0));
            yield return DownLoadFile();
            yield break;
        }
        EngineLog.Log("服务器小版本比较小或者相同，无需更新，直接进入游戏 ClientVersion " + local.SmallVerson + " ServiceVersion " + server.SmallVerson);
        UpdateDataCallBack(HotUpdateStatusEnum.NoUpdate, 1);
    }

    /// <summary>The version text of a downloaded version bundle, or why it cannot be used.</summary>
    private static (string Text, string? Problem) ReadVersionBundle(byte[] bytes)
    {
        if (!BundleSignature.Verify(bytes, PublicKey(), out var why))
        {
            return ("", "signature check failed: " + why);
        }
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.VersionBundleName);
        if (bundle == null)
        {
            return ("", "not a bundle");
        }
        try
        {
            var text = bundle.Read<TextAsset>(UpdateResourcesUtils.c_versionFileName)?.Text;
            return text == null ? ("", "no text asset \"" + UpdateResourcesUtils.c_versionFileName + "\"") : (text, null);
        }
        finally
        {
            bundle.Close(true);
        }
    }

    private static IEnumerator DownLoadFile()
    {
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingManifestFile, GetHotUpdateProgress(true, false, 0));
        var url = s_ManifestFileDownLoadPath!;
        EngineLog.Log("服务器获取清单文件 ：" + WebRequestTool.Address(url));
        using var request = Get(url);
        yield return request;
        if (Failed(request))
        {
            EngineLog.Error("MD5 DownLoad Error " + request.Result + " : " + request.Error);
            UpdateDataCallBack(HotUpdateStatusEnum.Md5FileDownLoadFail, GetHotUpdateProgress(true, false, 0));
            yield break;
        }
        var bytes = request.Data;
        var manifest = ReadManifestBundle(bytes, out var problem);
        if (manifest == null)
        {
            EngineLog.Error("MD5 DownLoad Error " + problem);
            UpdateDataCallBack(HotUpdateStatusEnum.Md5FileDownLoadFail, GetHotUpdateProgress(true, false, 0));
            yield break;
        }
        s_ManifestCache = manifest;
        s_ManifestByteCache = bytes;
        UpdateDataCallBack(HotUpdateStatusEnum.DownLoadingManifestFile, GetHotUpdateProgress(true, false, 1));
        var local = GetLoacalAssetBundleManifest();
        var list = CheckBundleList(manifest, local);
        yield return StartDownLoad(list);
    }

    private static BundleManifest? ReadManifestBundle(byte[] bytes, out string problem)
    {
        if (!BundleSignature.Verify(bytes, PublicKey(), out var why))
        {
            problem = "signature check failed: " + why;
            return null;
        }
        var bundle = AssetBundle.Open(bytes, UpdateResourcesUtils.c_ManifestFileName);
        if (bundle == null)
        {
            problem = "not a bundle";
            return null;
        }
        var manifest = bundle.Read<BundleManifest>(c_manifestObjectName);
        bundle.Close(false);
        problem = manifest == null ? "no manifest object \"" + c_manifestObjectName + "\"" : "";
        return manifest;
    }

    private static IEnumerator StartDownLoad(List<DownLoadData> s_downLoadList)
    {
        var n = s_downLoadList.Count;
        s_currentList = s_downLoadList;
        EngineLog.Log("下载服务器文件到本地");
        UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, 0));
        for (var i = 0; i < n; i++)
        {
            if (!HotUpdatePaths.IsBundleName(s_downLoadList[i].name))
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
        DeleteStaleTemporaryFiles();
        var record = RecordHotUpdateDatasUtils.GetHotUpdateDatas() ?? new RecordHotUpdateDatas();
        // Skips are decided on the record as the step found it; during the loop only the store worker touches the record.
        var recorded = new RecordHotUpdateDatas { nameHashDic = new Dictionary<string, string>(record.nameHashDic) };
        // The version bundle is stored after every other bundle, so a run cut short is never taken for a finished one.
        (DownLoadData Item, byte[] Bytes)? versionBundle = null;
        // A bundle is checked here, then written (and forced to disk) on a worker while the next ones download; the
        // record claims the bundles strictly in order, each only after its file is in place, and a bundle is reported
        // once its claim is saved. The requests stay one after the other.
        var pending = new Queue<(int Index, Task<string?> Claimed)>();
        Task<string?> claims = Task.FromResult<string?>(null);
        // A failed download is reported after the bundles before it, once their claims are saved.
        var failedAt = -1;
        for (var i = 0; i < n; i++)
        {
            var item = s_downLoadList[i];
            var skip = recorded.GetHashData(item.name) == item.md5;
            var url = s_resourcesFileDownLoadPath + item.name;
            using var request = skip ? null : Get(url);
            // A skip is reported after every bundle before it; a download may overlap a few stores.
            while (pending.Count > 0 && (skip || pending.Count >= c_storesInFlight || pending.Peek().Claimed.IsCompleted))
            {
                var (index, claimed) = pending.Dequeue();
                s_pendingStore = claimed;
                yield return WaitFor(claimed);
                if (!Stored(claimed, index, n))
                {
                    request?.Abort();
                    yield break;
                }
            }
            if (request == null)
            {
                EngineLog.Log("文件已更新完毕 " + item.name);
                UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, i));
                continue;
            }
            // While it downloads, the bundles before it are reported as their claims are saved.
            while (!request.IsDone)
            {
                while (pending.Count > 0 && pending.Peek().Claimed.IsCompleted)
                {
                    var (index, claimed) = pending.Dequeue();
                    if (!Stored(claimed, index, n))
                    {
                        request.Abort();
                        yield break;
                    }
                }
                if (pending.Count == 0)
                {
                    yield return request;
                    break;
                }
                var next = pending.Peek().Claimed;
                yield return new Lumivark.Engine.Frames.WaitUntil(() => request.IsDone || next.IsCompleted);
            }
            if (Failed(request))
            {
                EngineLog.Error("下载出错！ " + WebRequestTool.Address(url) + " " + request.Result + " : " + request.Error);
                failedAt = i;
                break;
            }
            var bytes = request.Data;
            if (!Matches(bytes, item.md5))
            {
                EngineLog.Error("下载出错！ " + WebRequestTool.Address(url) + " 文件内容与清单不符 (" + bytes.Length + " bytes)");
                failedAt = i;
                break;
            }
            if (item.name == UpdateResourcesUtils.VersionBundleName)
            {
                // Kept for the end; reported in its turn.
                versionBundle = (item, bytes);
                var previous = claims;
                claims = previous.ContinueWith(static t => t.Result, TaskScheduler.Default);
                pending.Enqueue((i, claims));
                continue;
            }
            var storedItem = item;
            var written = Task.Run(() => CreateHotUpdatePersistentAssetsBundleAssets(storedItem.name, bytes));
            claims = Claim(claims, written, record, storedItem);
            pending.Enqueue((i, claims));
        }
        while (pending.Count > 0)
        {
            var (index, claimed) = pending.Dequeue();
            s_pendingStore = claimed;
            yield return WaitFor(claimed);
            if (!Stored(claimed, index, n))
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
        record.AddFileData(UpdateResourcesUtils.c_versionFileName, UpdateResourcesUtils.ConvertToHash128(versionBytes));
        record.AddFileData(UpdateResourcesUtils.c_ManifestFileName, UpdateResourcesUtils.ConvertToHash128(manifestBytes));
        if (!RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record))
        {
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, n - 1));
            yield break;
        }
        UpdateDataCallBack(HotUpdateStatusEnum.UpdateSuccess, 1);
    }

    private static bool Matches(byte[] bytes, BundleHash hash) =>
        BundleFormat.DigestMatches(bytes) && UpdateResourcesUtils.ConvertToHash128(bytes) == hash;

    /// <summary>
    /// The record's claim of one bundle, after the claims before it and after its own write: the entry is added and the
    /// record saved; a failure (the write's or the save's) is passed on to every later claim, so none of them is made.
    /// </summary>
    private static Task<string?> Claim(Task<string?> before, Task<bool> written, RecordHotUpdateDatas record, DownLoadData item) =>
        Task.WhenAll(before, written).ContinueWith(_ =>
        {
            if (!before.IsCompletedSuccessfully || before.Result != null)
            {
                return before.IsCompletedSuccessfully ? before.Result : "写入失败！ " + before.Exception?.GetBaseException().Message;
            }
            if (!written.IsCompletedSuccessfully || !written.Result)
            {
                return "写入失败！ " + item.name;
            }
            return Store(record, item.name, item.md5) ? null : "写入失败！ " + item.name;
        }, TaskScheduler.Default);

    /// <summary>Reports the stored bundle, or ends the run; true when it was stored.</summary>
    private static bool Stored(Task<string?> store, int index, int n)
    {
        var error = store.IsCompletedSuccessfully ? store.Result : "写入失败！ " + store.Exception?.GetBaseException();
        s_pendingStore = null;
        if (error != null)
        {
            EngineLog.Error(error);
            UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, FileProgress(n, index));
            return false;
        }
        EngineLog.Log("下载成功！ " + WebRequestTool.Address(s_resourcesFileDownLoadPath + s_currentList![index].name));
        UpdateDataCallBack(HotUpdateStatusEnum.Updating, FileProgress(n, index));
        return true;
    }

    private static Lumivark.Engine.Frames.WaitUntil WaitFor(Task task) => new(() => task.IsCompleted);

    /// <summary>Records a bundle whose file is in place; on a failed save the entry is taken back, so the record never claims what it did not save.</summary>
    private static bool Store(RecordHotUpdateDatas record, string name, BundleHash hash)
    {
        var previous = record.nameHashDic.TryGetValue(name, out var old) ? old : null;
        record.AddFileData(name, hash);
        if (RecordHotUpdateDatasUtils.SaveHotUpdateDatas(record))
        {
            return true;
        }
        if (previous == null)
        {
            record.nameHashDic.Remove(name);
        }
        else
        {
            record.nameHashDic[name] = previous;
        }
        return false;
    }

    /// <summary>Temporary files a killed run left behind before it could move them into place.</summary>
    private static void DeleteStaleTemporaryFiles()
    {
        var root = PathTool.GetHotupdateAssetsBundlePersistentPath();
        if (!Directory.Exists(root))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(root, "." + "*" + HotUpdatePaths.TempSuffix, SearchOption.AllDirectories))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("stale temporary file not deleted: " + file + " " + e.Message);
            }
        }
    }

    private static string PublicKey() => BuiltInResources.Load<TextAsset>(c_PublicKeyAssetName)?.Text ?? "";

    internal static void Reset()
    {
        s_runId++; // a continuation of the run being torn down finds itself stale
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
        s_pending = null;
        s_idleTimeout = TimeSpan.FromSeconds(30);
        s_pendingStore = null;
        s_currentList = null;
    }
}
