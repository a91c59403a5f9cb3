using Lumivark.Engine.Bundles;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The ordered store of one download step. A checked bundle is written into place on a worker while the next ones
/// download; the record claims the bundles strictly in order, each only after its file is in place and forced to the
/// disk. The claims whose writes have ended by the time the claimer gets to them are made together: their files forced
/// side by side, then one record save (while a write behind them still goes on they wait for more, in proportion to the
/// record's size), so the record on disk never claims a file that is not on the disk and a run of small bundles pays
/// neither a record save nor a disk commit per bundle. A failed write, force or save is passed on to every later claim,
/// so none of them is made.
/// As an operation it is done once the oldest store can be taken (or none is queued). It is not thread-safe: its
/// owner queues and takes under one lock; the claimer has its own.
/// </summary>
internal sealed class BundleStoreQueue : IAsyncOperation
{
    /// <summary>
    /// How many bundles may be in their write (their bodies held) while the next ones download.
    /// </summary>
    internal const int c_storesInFlight = 16;

    /// <summary>How many bytes of bodies the writes may hold: past it only the writes going on run, so large bundles hold little memory.</summary>
    internal const long c_storeBytesInFlight = 16L << 20;

    // A save waits, while writes go on behind, for claims as many as the record's entries over this.
    private const int c_recordPerSave = 8;

    // How many files of a claim's batch are forced at once. Forced one after another, each small file costs a disk
    // commit of its own; forced side by side they share them.
    private const int c_forcedAtOnce = 16;

    private readonly RecordHotUpdateDatas m_record;
    // The root's real path, worked out once for every write of the step.
    private readonly SafeName.JoinRoot m_root = HotUpdatePaths.Root();
    private readonly Queue<(int Index, string Name, Task<string?> Claimed)> m_pending = new();
    // The writes, oldest first: a body is held until its write ends, its claim holds none.
    private readonly Queue<(Task Written, long Bytes)> m_inFlight = new();
    private long m_bytesInFlight;

    // What is still to be claimed, in list order. Shared with the claimer under m_claimGate; the record and the first
    // failure are touched only by the one claimer running at a time.
    private readonly object m_claimGate = new();
    private readonly Queue<Entry> m_unclaimed = new();
    private bool m_claiming;
    private string? m_failure;

    /// <summary>Stores into the hot-update root and claims in this record, which only the store's workers touch until the queue is empty.</summary>
    public BundleStoreQueue(RecordHotUpdateDatas record)
    {
        m_record = record;
    }

    public int Count => m_pending.Count;

    /// <summary>The list index of the oldest store, or int.MaxValue when none is queued.</summary>
    public int OldestIndex => m_pending.Count == 0 ? int.MaxValue : m_pending.Peek().Index;

    /// <summary>
    /// The oldest write still going once as many are in flight, or they hold as many bytes, as may be; else null. A
    /// written bundle whose claim is still to be saved holds no body and counts for nothing here.
    /// </summary>
    public Task? Blocking
    {
        get
        {
            while (m_inFlight.Count > 0 && m_inFlight.Peek().Written.IsCompleted)
            {
                m_bytesInFlight -= m_inFlight.Dequeue().Bytes;
            }
            return m_inFlight.Count >= c_storesInFlight || (m_inFlight.Count > 0 && m_bytesInFlight >= c_storeBytesInFlight)
                ? m_inFlight.Peek().Written
                : null;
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
        // The step cleared the root of stale temporaries before its first store; each write need not look again.
        var written = Task.Run(() => HotUpdateManager.WriteDownloadedBundle(item.name, bytes, m_root));
        var entry = Queue(index, item.name, item, written);
        m_inFlight.Enqueue((written, bytes.LongLength));
        m_bytesInFlight += bytes.LongLength;
        written.ContinueWith(_ => ClaimReady(), TaskScheduler.Default);
    }

    /// <summary>A bundle kept for later: it is taken in its turn, once the claims before it are made, and claims nothing itself.</summary>
    public void Pass(int index, string name)
    {
        Queue(index, name, null, null);
        ThreadPool.QueueUserWorkItem(static queue => queue.ClaimReady(), this, preferLocal: false);
    }

    /// <summary>Takes the oldest store once it is done: its index and name, and null or the error that ends the run.</summary>
    public (int Index, string Name, string? Error) Take()
    {
        var (index, name, claimed) = m_pending.Dequeue();
        var error = claimed.IsCompletedSuccessfully ? claimed.Result : "写入失败！ " + claimed.Exception?.GetBaseException();
        return (index, name, error);
    }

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

    private Entry Queue(int index, string name, DownLoadData? item, Task<string?>? written)
    {
        var entry = new Entry(item, written);
        lock (m_claimGate)
        {
            m_unclaimed.Enqueue(entry);
        }
        m_pending.Enqueue((index, name, entry.Claimed.Task));
        return entry;
    }

    /// <summary>
    /// Claims, in order, every entry at the head whose write has ended, until none is left; one claimer runs at a time.
    /// A write that ends while it runs is picked up by its next look, and one that ends after its last look starts the
    /// next claimer, so claims held back for a write behind them are made once it ends.
    /// </summary>
    private void ClaimReady()
    {
        lock (m_claimGate)
        {
            if (m_claiming)
            {
                return;
            }
            m_claiming = true;
        }
        var batch = new List<Entry>();
        while (true)
        {
            batch.Clear();
            lock (m_claimGate)
            {
                var ready = 0;
                foreach (var entry in m_unclaimed)
                {
                    if (entry.Written is { IsCompleted: false })
                    {
                        break;
                    }
                    ready++;
                }
                // While a write behind them goes on, ready claims wait for it rather than cost a save each: the record
                // is rewritten whole every time, so a save waits for as many claims as a share of the record (at least
                // the writes in flight). Over thousands of small bundles the bytes saved stay a small multiple of the
                // record's size instead of growing with its square, and a cut-off run loses at most that share.
                var enough = Math.Max(c_storesInFlight, m_record.nameHashDic.Count / c_recordPerSave);
                if (ready == 0 || (ready < m_unclaimed.Count && ready < enough))
                {
                    m_claiming = false;
                    return;
                }
                for (var k = 0; k < ready; k++)
                {
                    batch.Add(m_unclaimed.Dequeue());
                }
            }
            try
            {
                Claim(batch);
            }
            catch (Exception e)
            {
                m_failure ??= "写入失败！ " + e.GetBaseException().Message;
            }
            finally
            {
                foreach (var entry in batch)
                {
                    // A claim the batch did not settle (it threw) is given the failure.
                    entry.Claimed.TrySetResult(m_failure);
                }
            }
        }
    }

    /// <summary>
    /// The record's claims of entries whose writes have ended, in order: the bundles up to the first failed write or
    /// force are added and the record saved once; a failure (the write's, the force's or the save's) is passed on to
    /// every later claim.
    /// </summary>
    private void Claim(List<Entry> batch)
    {
        // Entries before this one (in the batch) are claimed; from it on, they get the failure.
        var claimedUpTo = 0;
        if (m_failure == null)
        {
            var forcedUpTo = ForceWritten(batch);
            var added = new List<(string Name, string? Previous)>();
            var firstAdded = -1;
            string? failure = null;
            for (; claimedUpTo < batch.Count; claimedUpTo++)
            {
                if (batch[claimedUpTo] is not { Item: { } item, Written: not null })
                {
                    continue;
                }
                // Every write before the forced ones' end succeeded; the entry there failed its write or its force.
                if (claimedUpTo >= forcedUpTo)
                {
                    failure = "写入失败！ " + item.name;
                    break;
                }
                if (firstAdded < 0)
                {
                    firstAdded = claimedUpTo;
                }
                added.Add((item.name, m_record.nameHashDic.TryGetValue(item.name, out var old) ? old : null));
                m_record.AddFileData(item.name, item.md5);
            }
            if (added.Count > 0 && !RecordHotUpdateDatasUtils.SaveHotUpdateDatas(m_record, removeStaleTemporaries: false))
            {
                // The entries are taken back, so the record never claims what it did not save.
                for (var k = added.Count - 1; k >= 0; k--)
                {
                    if (added[k].Previous is { } previous)
                    {
                        m_record.nameHashDic[added[k].Name] = previous;
                    }
                    else
                    {
                        m_record.nameHashDic.Remove(added[k].Name);
                    }
                }
                failure = "写入失败！ " + added[0].Name;
                claimedUpTo = firstAdded;
            }
            m_failure = failure;
            for (var k = 0; k < claimedUpTo; k++)
            {
                batch[k].Claimed.TrySetResult(null);
            }
        }
        for (var k = claimedUpTo; k < batch.Count; k++)
        {
            batch[k].Claimed.TrySetResult(m_failure);
        }
    }

    /// <summary>The path a write put in place, or null when it failed.</summary>
    private static string? WrittenPath(Task<string?> written) => written.IsCompletedSuccessfully ? written.Result : null;

    /// <summary>
    /// Forces to the disk, side by side, the files the batch wrote up to its first failed write; gives the batch index
    /// of the first entry not to claim for it (the failed write, the first file not forced, or the batch's end).
    /// </summary>
    private static int ForceWritten(List<Entry> batch)
    {
        var upTo = batch.FindIndex(e => e.Written is { } w && WrittenPath(w) == null);
        if (upTo < 0)
        {
            upTo = batch.Count;
        }
        var forced = new bool[upTo];
        var options = new ParallelOptions { MaxDegreeOfParallelism = c_forcedAtOnce };
        Parallel.For(0, upTo, options, k => forced[k] = batch[k].Written is not { } w || FileUtils.ForceToDisk(WrittenPath(w)!));
        var failed = Array.IndexOf(forced, false);
        return failed < 0 ? upTo : failed;
    }

    /// <summary>One bundle to claim (a kept one has neither item nor write) and its claim, settled in list order.</summary>
    private sealed class Entry(DownLoadData? item, Task<string?>? written)
    {
        public DownLoadData? Item { get; } = item;

        /// <summary>The write, giving the path it put in place, or null when it failed.</summary>
        public Task<string?>? Written { get; } = written;

        public TaskCompletionSource<string?> Claimed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
