/*
 * Checks the queue that writes downloaded bundles to the hot update folder and claims them in a
 * record on disk. Writes may end in any order, but entries are claimed and taken in the order they
 * were handed in, and the first failure becomes the error of each later entry. The tests steer the
 * writes through the static hooks of FileUtils, set before the first Store, and use TakeWhenDone
 * to wait for an entry and remove it. Results are then compared with the files and the record on
 * disk.
 */
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Frames;

namespace Lumivark.Core.Tests.hotupdate;

public class BundleStoreQueueTests : CoreFixture
{
    private static string HotRoot => PathTool.GetHotupdateAssetsBundlePersistentPath();

    /// <summary>
    /// The seed is one of the four parts of the hash, so different seeds make hashes that can be
    /// told apart.
    /// </summary>
    private static DownLoadData Item(string name, byte seed) =>
        new() { name = name, md5 = new BundleHash(seed, 2, 3, 4) };

    /// <summary>
    /// Needs a queue that holds an entry, as Oldest is dereferenced. The empty continuation
    /// completes whether the oldest task succeeds or fails, so a failure is reported through the
    /// result of Take and not thrown by the await.
    /// </summary>
    private static async Task<(int Index, string Name, string? Error)> TakeWhenDone(BundleStoreQueue store)
    {
        await store.Oldest!.ContinueWith(static _ => { }, TaskScheduler.Default);
        Assert.True(store.IsDone);
        return store.Take();
    }

    [Fact]
    public async Task Stores_are_claimed_and_taken_in_order_and_a_passed_entry_claims_nothing()
    {
        var record = new RecordHotUpdateDatas();
        var store = new BundleStoreQueue(record);
        Assert.True(store.IsDone);

        store.Store(0, Item("a.ab", 1), [1, 2, 3]);
        // A passed entry keeps its place in the order and is taken like the others, but it has no
        // body and does not appear in the record.
        store.Pass(1, "version.ab");
        store.Store(2, Item("ui/b.ab", 2), [4]);
        Assert.Equal(3, store.Count);

        Assert.Equal((0, "a.ab", (string?)null), await TakeWhenDone(store));
        Assert.Equal((1, "version.ab", (string?)null), await TakeWhenDone(store));
        Assert.Equal((2, "ui/b.ab", (string?)null), await TakeWhenDone(store));
        Assert.True(store.IsDone);
        // The name holds a folder, so the store must have created ui below the root.
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(Path.Combine(HotRoot, "ui/b.ab")));
        Assert.Equal(new[] { "a.ab", "ui/b.ab" }, RecordHotUpdateDatasUtils.GetHotUpdateDatas()!.nameHashDic.Keys);
        Assert.Equal(Item("ui/b.ab", 2).md5, RecordHotUpdateDatasUtils.GetHotUpdateDatas()!.GetHashData("ui/b.ab"));
    }

    [Fact]
    public async Task A_failed_write_ends_every_later_claim_and_the_record_keeps_only_the_claims_before_it()
    {
        var store = new BundleStoreQueue(new RecordHotUpdateDatas());

        store.Store(0, Item("a.ab", 1), [1]);
        // This path leads out of the hot update folder, so its write is refused.
        store.Store(1, Item("../outside.ab", 2), [2]);
        store.Store(2, Item("c.ab", 3), [3]);

        Assert.Null((await TakeWhenDone(store)).Error);
        Assert.Equal("写入失败！ ../outside.ab", (await TakeWhenDone(store)).Error);
        // The body of c.ab is fine, but its entry comes after the failure and carries the error
        // that names the first failed file.
        Assert.Equal("写入失败！ ../outside.ab", (await TakeWhenDone(store)).Error);
        Assert.Equal(new[] { "a.ab" }, RecordHotUpdateDatasUtils.GetHotUpdateDatas()!.nameHashDic.Keys);
    }

    [Fact]
    public async Task A_file_is_forced_to_the_disk_before_the_record_claims_it_and_one_that_cannot_be_forced_ends_every_later_claim()
    {
        // The hook may run on several workers at once, so the names go into a concurrent queue.
        var forced = new System.Collections.Concurrent.ConcurrentQueue<string>();
        FileUtils.s_beforeForce = path =>
        {
            var name = Path.GetFileName(path);
            forced.Enqueue(name);
            // If the record on disk already named the file, this exception would fail its entry
            // and with it the check that a.ab has no error.
            if (RecordHotUpdateDatasUtils.GetHotUpdateDatas()?.nameHashDic.ContainsKey(name) == true)
            {
                throw new InvalidOperationException(name + " claimed before it was forced");
            }
            if (name == "b.ab")
            {
                // Stands for a disk that fails while b.ab is being forced; a.ab must stay claimed.
                throw new IOException("device gone");
            }
        };
        var store = new BundleStoreQueue(new RecordHotUpdateDatas());

        store.Store(0, Item("a.ab", 1), [1]);
        store.Store(1, Item("b.ab", 2), [2]);
        store.Store(2, Item("c.ab", 3), [3]);

        Assert.Null((await TakeWhenDone(store)).Error);
        Assert.Equal("写入失败！ b.ab", (await TakeWhenDone(store)).Error);
        Assert.Equal("写入失败！ b.ab", (await TakeWhenDone(store)).Error);
        Assert.Equal(new[] { "a.ab" }, RecordHotUpdateDatasUtils.GetHotUpdateDatas()!.nameHashDic.Keys);
        Assert.Contains("a.ab", forced);
        Assert.Contains("b.ab", forced);
    }

    [Fact]
    public async Task Bundles_written_before_an_earlier_one_are_claimed_only_after_it_and_in_order()
    {
        using var gate = new ManualResetEventSlim();
        // a.ab's write is held after its temporary is complete; the two after it end first.
        FileUtils.s_beforeReplace = temp =>
        {
            if (Path.GetFileName(temp).StartsWith(".a.ab.", StringComparison.Ordinal))
            {
                gate.Wait();
            }
        };
        var store = new BundleStoreQueue(new RecordHotUpdateDatas());
        store.Store(0, Item("a.ab", 1), [1]);
        store.Store(1, Item("b.ab", 2), [2]);
        store.Pass(2, "version.ab");
        store.Store(3, Item("c.ab", 3), [3]);
        // Waits until both later files have their final names while a.ab is still held. Without
        // this wait the missing record below would prove nothing, as the writes might not have
        // ended yet.
        while (!File.Exists(Path.Combine(HotRoot, "b.ab")) || !File.Exists(Path.Combine(HotRoot, "c.ab")))
        {
            await Task.Yield();
        }

        // Written, but the record on disk never claims them before the bundle ahead of them is in place.
        Assert.False(store.IsDone);
        Assert.Null(RecordHotUpdateDatasUtils.GetHotUpdateDatas());
        gate.Set();

        // The passed version.ab comes out in its place between the bundles, yet the record
        // compared afterwards does not contain it.
        foreach (var expected in new[] { (0, "a.ab"), (1, "b.ab"), (2, "version.ab"), (3, "c.ab") })
        {
            Assert.Equal((expected.Item1, expected.Item2, (string?)null), await TakeWhenDone(store));
        }
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, RecordHotUpdateDatasUtils.GetHotUpdateDatas()!.nameHashDic.Keys);
    }

    /// <summary>
    /// The cases reach the limit by number with one byte each, by size with two halves, and with a
    /// single body above the byte limit, which is still let in when nothing else is in flight.
    /// </summary>
    [Theory]
    [InlineData(BundleStoreQueue.c_storesInFlight, 1)]
    [InlineData(2, BundleStoreQueue.c_storeBytesInFlight / 2)]
    [InlineData(1, BundleStoreQueue.c_storeBytesInFlight + 1)]
    public async Task Writes_block_the_next_body_once_as_many_or_as_many_bytes_are_in_flight_as_may_be(int writes, long bytes)
    {
        using var gate = new ManualResetEventSlim();
        FileUtils.s_beforeReplace = _ => gate.Wait();
        var store = new BundleStoreQueue(new RecordHotUpdateDatas());
        for (var i = 0; i < writes; i++)
        {
            // Each body up to the last must find the queue open, so the limit takes effect only
            // once it is reached.
            Assert.Null(store.Blocking);
            store.Store(i, Item("b" + i + ".ab", (byte)i), new byte[bytes]);
        }

        // Every write is held: the oldest is what the next body waits for, until it ends.
        var blocking = store.Blocking;
        // Reading the property again while nothing changes gives the same task.
        Assert.Same(store.Blocking, blocking);
        Assert.NotNull(blocking);
        Assert.False(blocking!.IsCompleted);
        gate.Set();
        await blocking;
        for (var i = 0; i < writes; i++)
        {
            Assert.Null((await TakeWhenDone(store)).Error);
        }
        // Once the entries are taken, their number and bytes no longer count against the limits.
        Assert.Null(store.Blocking);
    }

    [Fact]
    public async Task A_record_that_cannot_be_saved_claims_nothing_and_ends_every_claim()
    {
        // A folder where the record file goes: every save fails.
        Directory.CreateDirectory(RecordHotUpdateDatasUtils.GetFilePath());
        var record = new RecordHotUpdateDatas();
        var store = new BundleStoreQueue(record);
        store.Store(0, Item("a.ab", 1), [1]);
        store.Store(1, Item("b.ab", 2), [2]);

        Assert.Equal((0, "a.ab", "写入失败！ a.ab"), await TakeWhenDone(store));
        // Both errors name a.ab, since its claim was the first to fail.
        Assert.Equal((1, "b.ab", "写入失败！ a.ab"), await TakeWhenDone(store));
        // The record in memory must not keep the claim either when saving it failed.
        Assert.Empty(record.nameHashDic);
    }

    [Fact]
    public async Task As_an_operation_it_waits_for_the_oldest_store()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the bundle's write on its worker, after its temporary file is complete.
        FileUtils.s_beforeReplace = _ => gate.Wait();
        var store = new BundleStoreQueue(new RecordHotUpdateDatas());
        Assert.True(store.IsDone);

        store.Store(0, Item("a.ab", 1), [1]);
        // The write is held by the gate, so this result does not depend on timing.
        Assert.False(store.IsDone);

        gate.Set();
        Assert.Null((await TakeWhenDone(store)).Error);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Stale_temporary_files_are_deleted_everywhere_below_the_root_and_nothing_else()
    {
        Directory.CreateDirectory(Path.Combine(HotRoot, "ui"));
        // tmp.ab has neither the leading dot nor the .tmp ending of a temporary file, so it must
        // survive. One stale file lies in a subfolder to show that the search goes below the root.
        var kept = new[] { "a.ab", "ui/b.ab", "tmp.ab" };
        var stale = new[] { ".a.ab.1f2e.tmp", "ui/.b.ab.3c4d.tmp" };
        foreach (var name in kept.Concat(stale))
        {
            File.WriteAllText(Path.Combine(HotRoot, name), "x");
        }

        BundleStoreQueue.DeleteStaleTemporaryFiles();

        // The last argument puts the name of the file into the failure message.
        Assert.All(kept, n => Assert.True(File.Exists(Path.Combine(HotRoot, n)), n));
        Assert.All(stale, n => Assert.False(File.Exists(Path.Combine(HotRoot, n)), n));
    }
}
