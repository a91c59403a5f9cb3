/*
 * Runs the hot update as a boot step that holds the boot's coroutine until an attempt succeeds.
 * OnAsyncInit prepares the assets, builds the window and then loops once per frame, starting an
 * attempt whenever isRunOnce is set and leaving when isFinishRun is set. An attempt asks the
 * address service for a path, hands it to HotUpdateManager, and turns the status reports into
 * window progress and one final result. Finish and Answer never start an attempt themselves; they
 * only set the flags the loop reads. The window outlives the loop and is destroyed when the
 * application reports the end of module initialisation.
 */
using System.Collections;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>What the address service is asked: mode, channel, platform and application version, in this order.</summary>
public class RequestHotUpdateInfo
{
    public AppMode appMode;
    public string? channel;
    public string? platform;
    public string? clientVersion;
}

/// <summary>The address service's answer: the file server's path for the release modes and for Developing.</summary>
public class ResponseHotUpdateInfo
{
    public string? hotUpdatePath;
    public string? hotupdateDevelopPath;
    public string? updateAppPath;
}

/// <summary>
/// Runs the hot update during the boot: the keep-or-clear check, the window, the address discovery and the update
/// run, with a dialog that retries or quits after a failure.
/// </summary>
[ModuleInitIndex(110)]
public class HotUpdateModuleAdapter : CoreModuleBase
{
    [ShowGUIName("开启热更新")]
    public bool openHotUpdate;

    [ShowGUIName("热更新地址服务", "例如 http://127.0.0.1:8080")]
    public string getHotUpdateURl = "";

    [ShowGUIName("热更新界面", "内置资源中热更新界面的模板名")]
    public string hotUpdateUI_TemplateName = "HotUpdateWindow";

    private HotUpdateCanvasWindowBase? window;
    private SceneObject? m_windowObject;
    /// <summary>
    /// Set by Finish on success; the loop sees it on its next pass, so the coroutine ends no
    /// earlier than the frame after an attempt starts.
    /// </summary>
    private bool isFinishRun;
    /// <summary>
    /// Request for one attempt: set before the loop for the first and by Answer for a retry,
    /// cleared by the loop when it takes it.
    /// </summary>
    private bool isRunOnce;

    public override void OnInit()
    {
    }

    public override IEnumerator OnAsyncInit()
    {
        isFinishRun = false;
        isRunOnce = false;
        if (!ApplicationManager.UseAssetsBundle)
        {
            yield break;
        }
        // Comes before the openHotUpdate test, so it also runs when updating is switched off but
        // bundles are in use.
        HotUpdateManager.InitUpdateAssets();
        if (!openHotUpdate)
        {
            EngineLog.Log("热更新状态：" + (openHotUpdate ? "True" : "False") + " URL:" + getHotUpdateURl);
            yield break;
        }
        if (string.IsNullOrEmpty(getHotUpdateURl))
        {
            EngineLog.Error("热更新地址为空");
            yield break;
        }
        if (window == null)
        {
            // Registered before the template is loaded, so the handler also runs after a failed
            // load and has to cope with no window object.
            ApplicationManager.OnApplicationModuleInitEndEvent.AddListener(OnApplicationModuleInitEndEvent);
            EngineLog.Log("加载热更新界面:" + hotUpdateUI_TemplateName);
            var template = BuiltInResources.Load<ObjectTemplate>(hotUpdateUI_TemplateName);
            if (template == null)
            {
                EngineLog.Error("热更新界面加载失败:" + hotUpdateUI_TemplateName);
                yield break;
            }
            m_windowObject = template.Copy();
            window = m_windowObject.FindComponent<HotUpdateCanvasWindowBase>();
            if (window == null)
            {
                // Every attempt talks to the window; without one the module ends as for a missing template.
                EngineLog.Error("热更新界面加载失败:" + hotUpdateUI_TemplateName + " (no HotUpdateCanvasWindowBase component)");
                EngineObject.Destroy(m_windowObject);
                // Cleared so that the end-of-initialisation handler finds nothing left to destroy.
                m_windowObject = null;
                yield break;
            }
        }
        isFinishRun = false;
        isRunOnce = true;
        while (true)
        {
            if (isFinishRun)
            {
                yield break;
            }
            if (isRunOnce)
            {
                // Cleared before the call because an attempt can fail inside it; clearing
                // afterwards could wipe out a retry requested meanwhile.
                isRunOnce = false;
                window.ResetUI();
                RunHotUpdateLogic(Finish);
            }
            yield return WaitForFrameEnd.Instance;
        }
    }

    private void Finish(bool isPass, string error)
    {
        if (isPass)
        {
            isFinishRun = true;
            return;
        }
        // Neither flag changes here, so the loop idles frame by frame until the player answers the
        // dialog.
        window?.ShowDialog(error, Answer);
    }

    private void Answer(bool retry)
    {
        if (!retry)
        {
            AppInfo.Quit();
            return;
        }
        EngineLog.Log("热更新重试！");
        isRunOnce = true;
    }

    /// <summary>The discovery request's address: the service, "/GetHotUpdatePath?" and the request's JSON, unescaped.</summary>
    internal string DiscoveryUrl()
    {
        var request = new RequestHotUpdateInfo
        {
            appMode = ApplicationManager.AppMode,
            channel = SystemInfoManager.Channel,
            platform = AppInfo.Platform,
            clientVersion = AppInfo.Version,
        };
        // The path is appended as it stands: a configured service ending in "/" gives
        // "//GetHotUpdatePath?".
        return getHotUpdateURl + "/GetHotUpdatePath?" + JsonUtils.ToJson(request);
    }

    /// <summary>One attempt of discovery and update; OnFinished receives exactly one result.</summary>
    public void RunHotUpdateLogic(Action<bool, string> OnFinished)
    {
        string url;
        try
        {
            url = DiscoveryUrl();
        }
        catch (Exception e)
        {
            // A request that cannot be made is a failed attempt: the dialog offers the retry instead of the boot stalling.
            EngineLog.Error("获取热更新地址请求无法创建：" + e);
            OnFinished(false, e.Message);
            return;
        }
        // The query names mode, channel and version; the log keeps to the address.
        EngineLog.Log("去服务器获取热更新地址:" + WebRequestTool.Address(url));
        WebRequestTool.Get(url, (error, data) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                EngineLog.Error("通过URL{" + WebRequestTool.Address(url) + "}获取热更新地址失败：" + error);
                OnFinished(false, error);
                return;
            }
            var reply = JsonUtils.FromJson<ResponseHotUpdateInfo>(data);
            if (reply == null)
            {
                OnFinished(false, "No Hot Update URL");
                return;
            }
            string? path;
            // Only the path for the current mode counts: outside Developing, a reply that fills
            // just hotupdateDevelopPath fails with "No Hot Update URL".
            if (ApplicationManager.AppMode != AppMode.Developing)
            {
                path = reply.hotUpdatePath;
                EngineLog.Log("使用正式热更新地址：" + path);
            }
            else
            {
                path = reply.hotupdateDevelopPath;
                EngineLog.Log("使用测试热更新地址：" + path);
            }
            if (string.IsNullOrEmpty(path))
            {
                OnFinished(false, "No Hot Update URL");
                return;
            }
            // OnFinished travels along with the reports, and OnStatus calls it only for a status
            // that ends the run.
            HotUpdateManager.StartHotUpdate(path, info => OnStatus(info, OnFinished));
        });
    }

    private void OnStatus(HotUpdateStatusInfo info, Action<bool, string> OnFinished)
    {
        var status = info.m_status;
        // Handled ahead of the log line so that repeated progress reports do not fill the log. The
        // progress is read at once because reports from GetUpdateInfo share one LoadState, which
        // the next report overwrites.
        if (status == HotUpdateStatusEnum.Updating)
        {
            window?.UpdateHotUpdateProgess(status, info.m_loadState.progress);
            return;
        }
        EngineLog.Log("HotUpdateManager.HotUpdateStatus " + status);
        switch (status)
        {
            // Listed by status instead of testing isFailed, which is false for
            // NeedUpdateApplication; that status must also end the attempt, or the loop would wait
            // without a dialog. The status name, such as "UpdateFail", becomes the dialog's error
            // text.
            case HotUpdateStatusEnum.NeedUpdateApplication:
            case HotUpdateStatusEnum.VersionFileDownLoadFail:
            case HotUpdateStatusEnum.Md5FileDownLoadFail:
            case HotUpdateStatusEnum.UpdateFail:
                window?.UpdateHotUpdateProgess(status, 0);
                OnFinished(false, status.ToString());
                break;
            // Steps on the way: they move the progress display but must not call OnFinished, since
            // the run goes on.
            case HotUpdateStatusEnum.DownLoadingVersionFile:
            case HotUpdateStatusEnum.DownLoadingManifestFile:
                window?.UpdateHotUpdateProgess(status, info.m_loadState.progress);
                break;
            // Having nothing to update counts as success too: the bar goes to 1 and Finish lets
            // the boot continue.
            case HotUpdateStatusEnum.NoUpdate:
            case HotUpdateStatusEnum.UpdateSuccess:
                EngineLog.Log("热更新完成");
                window?.UpdateHotUpdateProgess(status, 1);
                OnFinished(true, "");
                break;
        }
    }

    public void OnApplicationModuleInitEndEvent()
    {
        if (m_windowObject != null && EngineObject.IsAlive(m_windowObject))
        {
            EngineObject.Destroy(m_windowObject);
            EngineLog.Log("摧毁热更新界面:" + hotUpdateUI_TemplateName);
        }
        ApplicationManager.OnApplicationModuleInitEndEvent.RemoveListener(OnApplicationModuleInitEndEvent);
    }
}
