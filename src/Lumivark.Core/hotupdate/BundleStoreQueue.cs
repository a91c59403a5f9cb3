using Lumivark.Engine.Bundles;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The ordered store of one download step. A checked bundle is written (and forced to disk) on a worker while the next
/// ones download; the record claims the bundles strictly in order, each only after its file is in place, and is saved
/// after every claim. A failed write or save is passed on to every later claim, so none of them is made.
/// As an operation it is done once the oldest store can be taken (or none is queued). It is not thread-safe: its
/// owner queues and takes under one lock.
/// </summary>
internal sealed class BundleStoreQueue : IAsyncOperation
{
    /// <summary>How many bundles may be in their write while the next one downloads.</summary>
    internal const int c_storesInFlight = 8;

    private readonly RecordHotUpdateDatas m_record;
    private readonly Queue<(int Index, string Name, Task<string?> Claimed)> m_pending = new();
    private readonly Queue<Task<string?>> m_inFlight = new();
    private Task<string?> m_claims = Task.FromResult<string?>(null);

    /// <summary>Stores into the hot-update root and claims in this record, which only the store's workers touch until the queue is empty.</summary>
    public BundleStoreQueue(RecordHotUpdateDatas record)
    {
        m_record = record;
    }

    public int Count => m_pending.Count;

    /// <summary>As many stores are in flight as may be.</summary>
    public bool IsFull => m_pending.Count >= c_storesInFlight;

    /// <summary>The oldest claim still being made once as many are in flight as may be, else null (taken or not).</summary>
    public Task? Blocking
    {
        get
        {
            while (m_inFlight.Count > 0 && m_inFlight.Peek().IsCompleted)
            {
                m_inFlight.Dequeue();
            }
            return m_inFlight.Count >= c_storesInFlight ? m_inFlight.Peek() : null;
        }
    }

    /// <summary>The oldest store has ended, or none is queued.</summary>
    public bool IsDone => m_pending.Count == 0 || m_pending.Peek().Claimed.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The oldest store, if any (tests and benchmarks wait on it instead of on time).</summary>
    public Task? Oldest => m_pending.Count == 0 ? null : m_pending.Peek().Claimed;

    /// <summary>Writes the bundle on a worker and claims it after the claims before it.</summary>
    public void Store(int index, DownLoadData item, byte[] bytes)
    {
        var written = Task.Run(() => HotUpdateManager.CreateHotUpdatePersistentAssetsBundleAssets(item.name, bytes));
        m_claims = Claim(m_claims, written, m_record, item);
        m_pending.Enqueue((index, item.name, m_claims));
        m_inFlight.Enqueue(m_claims);
    }

    /// <summary>A bundle kept for later: it is taken in its turn, once the claims before it are made, and claims nothing itself.</summary>
    public void Pass(int index, string name)
    {
        m_claims = m_claims.ContinueWith(static t => t.Result, TaskScheduler.Default);
        m_pending.Enqueue((index, name, m_claims));
    }

    /// <summary>Takes the oldest store once it is done: its index and name, and null or the error that ends the run.</summary>
    public (int Index, string Name, string? Error) Take()
    {
        var (index, name, claimed) = m_pending.Dequeue();
        var error = claimed.IsCompletedSuccessfully ? claimed.Result : "写入失败！ " + claimed.Exception?.GetBaseException();
        return (index, name, error);
    }

    /// <summary>An operation done once the oldest store has ended or the other operation is done.</summary>
    public IAsyncOperation Or(IAsyncOperation other) => new Either(this, other);

    /// <summary>Temporary files a killed run left behind before it could move them into place.</summary>
    public static void DeleteStaleTemporaryFiles()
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
            return Record(record, item.name, item.md5) ? null : "写入失败！ " + item.name;
        }, TaskScheduler.Default);

    /// <summary>Records a bundle whose file is in place; on a failed save the entry is taken back, so the record never claims what it did not save.</summary>
    private static bool Record(RecordHotUpdateDatas record, string name, BundleHash hash)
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

    private sealed class Either(IAsyncOperation first, IAsyncOperation second) : IAsyncOperation
    {
        public bool IsDone => first.IsDone || second.IsDone;

        public float Progress => IsDone ? 1f : 0f;
    }
}
