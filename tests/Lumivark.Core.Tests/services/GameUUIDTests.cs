/*
 * Checks the 64-bit ids of GameUUID against a clock that the tests control. An id holds the
 * milliseconds since the epoch from bit 22 up, the datacenter number from bit 17, the machine
 * number from bit 12 and a sequence in the low 12 bits. The clock and both numbers are static, so
 * a test installs its clock before drawing ids, and a StaticScope held for the length of each test
 * is disposed after it.
 */
using Lumivark.Engine;

namespace Lumivark.Core.Tests.services;

/// <summary>A clock that shows what the test sets; a hook may move it as it is read.</summary>
internal sealed class SetTime : TimeProvider
{
    public long UnixMilliseconds;
    public Action<SetTime>? OnRead;

    public SetTime(DateTimeOffset start) => UnixMilliseconds = start.ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow()
    {
        // Runs before the value is formed, so a change made by the hook is already visible in this
        // same read.
        OnRead?.Invoke(this);
        return DateTimeOffset.FromUnixTimeMilliseconds(UnixMilliseconds);
    }
}

public sealed class GameUUIDTests : IDisposable
{
    private static readonly DateTimeOffset s_epochPlusOne = new(1991, 10, 19, 16, 0, 1, 21, TimeSpan.Zero);

    private readonly StaticScope m_statics = new();

    public void Dispose() => m_statics.Dispose();

    private static SetTime UseTime(DateTimeOffset at)
    {
        var time = new SetTime(at);
        // Static, so it replaces the clock for every generator in the test, including ones that
        // already exist.
        GameUUID.s_time = time;
        return time;
    }

    /// <summary>
    /// Drops the 5 datacenter, 5 machine and 12 sequence bits: 4194304 &gt;&gt; 22 is 1.
    /// </summary>
    private static long TimePart(long id) => id >> 22;
    private static long Sequence(long id) => id & GameUUID.sequenceMask;

    [Fact]
    public void One_millisecond_after_the_epoch_with_all_numbers_zero_is_1_shifted_by_22()
    {
        UseTime(s_epochPlusOne);
        Assert.Equal(4194304L, new GameUUID(0, 0).GetId());
    }

    [Fact]
    public void Ids_carry_datacenter_machine_and_sequence_in_their_bits()
    {
        UseTime(s_epochPlusOne);
        // The machine number comes first, the datacenter second, so 5 lands at bit 12 and 3 at bit
        // 17: 4194304 + 393216 + 20480 = 4608000.
        var uuid = new GameUUID(5, 3);
        var first = uuid.GetId();
        var second = uuid.GetId();
        Assert.Equal((1L << 22) | (3L << 17) | (5L << 12), first);
        // Within one millisecond only the sequence moves.
        Assert.Equal(first + 1, second);
    }

    [Fact]
    public void The_4097th_id_of_one_millisecond_waits_for_the_next()
    {
        var time = UseTime(s_epochPlusOne);
        var uuid = new GameUUID(0, 0);
        var ids = new HashSet<long>();
        // The clock stands still and 12 bits hold the values 0 to 4095, so this loop uses up the
        // millisecond exactly.
        for (var i = 0; i < 4096; i++)
        {
            Assert.True(ids.Add(uuid.GetId()));
        }
        Assert.All(ids, id => Assert.Equal(1L, TimePart(id)));
        var reads = 0;
        time.OnRead = t =>
        {
            // The clock stays put for a few reads, so the generator must keep asking.
            if (++reads > 3)
            {
                // Reached from the fourth read on, which ends the wait. The next id then has time
                // part 2 and its sequence starts again at 0.
                t.UnixMilliseconds = s_epochPlusOne.ToUnixTimeMilliseconds() + 1;
            }
        };
        var next = uuid.GetId();
        Assert.Equal(2L, TimePart(next));
        Assert.Equal(0L, Sequence(next));
        Assert.True(reads > 3);
    }

    [Fact]
    public async Task A_clock_stepped_back_raises_and_no_id_repeats_once_it_catches_up()
    {
        var time = UseTime(s_epochPlusOne);
        var uuid = new GameUUID(0, 0);
        var ids = new HashSet<long> { uuid.GetId(), uuid.GetId(), uuid.GetId() };
        time.UnixMilliseconds -= 5;
        var error = Assert.Throws<InvalidOperationException>(() => uuid.GetId());
        Assert.Equal("时间戳比上一次生成ID时时间戳还小，故异常", error.Message);
        // Back in the very millisecond of the first three ids. The sequence has to go on from
        // there; restarting at 0 would repeat them.
        time.UnixMilliseconds += 5;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(ids.Add(uuid.GetId()), "an id of the last millisecond came again");
        }
        // The lock was released on the error path: another thread can still make ids.
        var fromOtherThread = await Task.Run(uuid.GetId);
        Assert.True(ids.Add(fromOtherThread));
    }

    /// <summary>
    /// Each number has 5 bits, so 31 is the largest that fits and 32 the first refused. The -1 in
    /// the first row is no error in itself, as negatives mean "leave unchanged".
    /// </summary>
    [Theory]
    [InlineData(32L, -1L, "机器码ID非法 maxMachineId:31 machineId:32")]
    [InlineData(0L, 32L, "数据中心ID非法")]
    public void Numbers_beyond_31_are_refused(long machineId, long datacenterId, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new GameUUID(machineId, datacenterId));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Constructors_set_the_shared_numbers_and_negatives_leave_them()
    {
        UseTime(s_epochPlusOne);
        // Machine 7 and datacenter 9 are set here; the next line keeps 7 and changes 9 to 3, and
        // the third generator keeps both, so its id shows 3 and 7.
        _ = new GameUUID(7, 9);
        _ = new GameUUID(-1, 3);
        var id = new GameUUID(-1).GetId();
        Assert.Equal(3L, (id >> 17) & 31);
        Assert.Equal(7L, (id >> 12) & 31);
        // The parameterless constructor sets the machine number to 0 and keeps the datacenter number.
        var instance = GameUUID.Instance();
        Assert.Same(instance, GameUUID.Instance());
        var next = instance.GetId();
        Assert.Equal(3L, (next >> 17) & 31);
        Assert.Equal(0L, (next >> 12) & 31);
    }

    [Fact]
    public void Eight_threads_together_make_no_duplicate()
    {
        const int perThread = 20_000;
        // No SetTime is installed here: a frozen clock would block after 4096 ids, while 8 ×
        // 20,000 = 160,000 are drawn, which takes at least 40 different milliseconds.
        var uuid = new GameUUID(1, 1);
        var start = new Barrier(8);
        var results = new long[8][];
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var mine = new long[perThread];
            // Holds each thread until all eight have arrived, so that they really compete for the
            // generator.
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                mine[i] = uuid.GetId();
            }
            // Each thread fills its own slot, and the results are read only after every Join, so
            // the array needs no lock.
            results[t] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var all = results.SelectMany(r => r).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, id => Assert.True(id > 0));
    }
}
