using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Net;

namespace Lumivark.Core;

/// <summary>Where an update run stands; 0 to 5 end a run, 6 to 8 are steps on the way.</summary>
public enum HotUpdateStatusEnum
{
    NoUpdate = 0,
    NeedUpdateApplication = 1,
    VersionFileDownLoadFail = 2,
    Md5FileDownLoadFail = 3,
    UpdateFail = 4,
    UpdateSuccess = 5,
    DownLoadingVersionFile = 6,
    DownLoadingManifestFile = 7,
    Updating = 8,
}

/// <summary>A progress snapshot, shared by reference.</summary>
public class LoadState
{
    private static LoadState? s_complete;

    static LoadState()
    {
        StaticResets.Register(() => s_complete = null);
    }

    public bool isDone;
    public float progress;

    /// <summary>A finished snapshot {true, 1}, made on first use and shared.</summary>
    public static LoadState CompleteState => s_complete ??= new LoadState { isDone = true, progress = 1 };

    public void UpdateProgress(ResourceRequest operation)
    {
        isDone = operation.IsDone;
        progress = operation.Progress;
    }

    public void UpdateProgress(Lumivark.Engine.Frames.IAsyncOperation operation)
    {
        isDone = operation.IsDone;
        progress = operation.Progress;
    }

    public void UpdateProgress(WebRequest operation)
    {
        isDone = operation.IsDone;
        progress = operation.DownloadProgress;
    }
}

/// <summary>One status report of an update run.</summary>
public struct HotUpdateStatusInfo
{
    private static HotUpdateStatusInfo s_info;

    static HotUpdateStatusInfo()
    {
        StaticResets.Register(() => s_info = default);
    }

    public HotUpdateStatusEnum m_status;

    /// <summary>Every report carries the same snapshot object.</summary>
    public LoadState m_loadState;

    /// <summary>True for the statuses 2, 3 and 4.</summary>
    public bool isFailed;

    public static HotUpdateStatusInfo GetUpdateInfo(HotUpdateStatusEnum status, float progress)
    {
        s_info.m_status = status;
        s_info.m_loadState ??= new LoadState();
        s_info.m_loadState.isDone = progress == 1;
        s_info.isFailed = status is HotUpdateStatusEnum.VersionFileDownLoadFail or HotUpdateStatusEnum.Md5FileDownLoadFail or HotUpdateStatusEnum.UpdateFail;
        s_info.m_loadState.progress = progress;
        return s_info;
    }
}
