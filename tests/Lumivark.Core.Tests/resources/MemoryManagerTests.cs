/*
 * Checks the memory figures read from a meminfo file, the platform limits, and the broadcast that
 * asks the program to free memory. MemoryManager.Init finds the IFreeMemory classes among the
 * registered types, and FreeMemory then runs event listeners, OnFreeMemory listeners and
 * participants in that order. The participant classes write their names to the shared FreeTrace
 * list, which the constructor clears for each test. UseFixtureTypes has to run before Init,
 * because that is when participants are created.
 */
using Lumivark.Engine;
using Lumivark.Engine.Host;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

public static class FreeTrace
{
    public static readonly List<string> Calls = new();
}

/// <summary>
/// Records its call before throwing, so a test can see both that it ran and that later participants
/// still get their turn.
/// </summary>
public sealed class FreeHigh : IFreeMemory
{
    public int Order => 10;
    public void OnFreeMemory()
    {
        FreeTrace.Calls.Add("high");
        throw new InvalidOperationException("high fails");
    }
}

public class FreeLow : IFreeMemory
{
    public virtual int Order => -50;
    public virtual void OnFreeMemory() => FreeTrace.Calls.Add("low");
}

/// <summary>Reached through the interface and again as a subclass of <see cref="FreeLow"/>.</summary>
public sealed class FreeLowest : FreeLow, IFreeMemory
{
    public override int Order => -60;
    public override void OnFreeMemory() => FreeTrace.Calls.Add("lowest");
}

/// <summary>
/// Its order of 100 would put it first, but an abstract class cannot be created and must be left
/// out.
/// </summary>
public abstract class FreeAbstract : IFreeMemory
{
    public int Order => 100;
    public void OnFreeMemory() => FreeTrace.Calls.Add("abstract");
}

/// <summary>
/// Throws while being created, which Init must log and pass over without losing the other
/// participants.
/// </summary>
public sealed class FreeUnmakeable : IFreeMemory
{
    public FreeUnmakeable() => throw new InvalidOperationException("no instance");
    public int Order => 50;
    public void OnFreeMemory() => FreeTrace.Calls.Add("unmakeable");
}

public class MemoryManagerTests : CoreFixture
{
    /// <summary>
    /// Listed out of rank order, so the sorted result cannot come from the registration order
    /// alone.
    /// </summary>
    private static readonly Type[] s_participants =
        [typeof(FreeLow), typeof(FreeHigh), typeof(FreeLowest), typeof(FreeAbstract), typeof(FreeUnmakeable)];

    private readonly string m_memInfo;

    public MemoryManagerTests()
    {
        FreeTrace.Calls.Clear();
        m_memInfo = Path.Combine(Root, "meminfo");
        // Works on a copy, because the monitor test overwrites the file.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "resources", "Fixtures", "meminfo"), m_memInfo);
        MemoryInfo.MemInfoPath = m_memInfo;
    }

    public override void Dispose()
    {
        GlobalEvent.ClearAll();
        base.Dispose();
    }

    [Fact]
    public void The_kernel_file_gives_the_ten_figures_with_the_last_matching_line_winning()
    {
        Assert.True(MemoryInfo.GetMemoryInfo());

        var m = MemoryInfo.minf;
        // The file gives kB and the fields hold bytes, hence the factor 1024 below. memused is
        // expected to stay 0.
        long[] expected = [3901044, 284512, 0, 1820340, 752572, 713928, 1598116, 12288, 2097148, 1953788];
        long[] actual = [m.memtotal, m.memfree, m.memused, m.memavailable, m.active, m.inactive, m.cached, m.swapcached, m.swaptotal, m.swapfree];
        Assert.Equal(expected.Select(kb => kb * 1024), actual);
    }

    [Fact]
    public void A_missing_kernel_file_reads_nothing_and_keeps_the_last_figures()
    {
        MemoryInfo.GetMemoryInfo();
        // The first read filled the figures; pointing to an absent path must make the next read
        // return false and leave them as they were.
        MemoryInfo.MemInfoPath = Path.Combine(Root, "absent");

        Assert.False(MemoryInfo.GetMemoryInfo());
        Assert.Equal(3901044L * 1024, MemoryInfo.minf.memtotal);
    }

    /// <summary>
    /// The rows sit on both sides of the iOS steps: 0x20000000 bytes is 512 MiB and 0x40000000 is 1
    /// GiB, and a total exactly on a step already gets the higher limit. The other platforms give
    /// -1, which means no limit.
    /// </summary>
    [Theory]
    [InlineData("iOS", 0L, 225f)]
    [InlineData("iOS", 0x1FFFFFFFL, 225f)]
    [InlineData("iOS", 0x20000000L, 545f)]
    [InlineData("iOS", 0x3FFFFFFFL, 545f)]
    [InlineData("iOS", 0x40000000L, 1295f)]
    [InlineData("iOS", 0x80000000L, 1940f)]
    [InlineData("Android", 0x1000L, -1f)]
    [InlineData("LinuxPlayer", 0x80000000L, -1f)]
    public void The_memory_limit_depends_on_the_platform_and_the_total(string platform, long memtotal, float limit)
    {
        AppInfo.Platform = platform;
        MemoryInfo.minf.memtotal = memtotal;
        // Far above each limit in the table, so whether memory must be released depends only on a
        // limit being set.
        MemoryManager.usedMemory = 100000f;

        Assert.Equal(limit, MemoryInfo.GetMemoryLimit());
        Assert.Equal(limit != -1, MemoryManager.NeedReleaseMemory());
    }

    [Fact]
    public void Participants_are_one_per_concrete_class_highest_order_first_and_init_twice_changes_nothing()
    {
        UseFixtureTypes(s_participants);
        var listenersBefore = ApplicationManager.OnApplicationLateUpdateEvent.ListenerCount;

        MemoryManager.Init(true);
        MemoryManager.Init(true);

        // The framework's own participant ranks with FreeLow at -50; equal ranks keep registry order.
        Assert.Equal([typeof(FreeHigh), typeof(SceneObjectManagerFreeMemory), typeof(FreeLow), typeof(FreeLowest)], MemoryManager.Participants.Select(p => p.GetType()));
        // The second Init must not subscribe again, so two calls add one listener.
        Assert.Equal(listenersBefore + 1, ApplicationManager.OnApplicationLateUpdateEvent.ListenerCount);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains(nameof(FreeUnmakeable), StringComparison.Ordinal));
    }

    [Fact]
    public void The_broadcast_runs_event_listeners_participants_and_goes_on_past_failures()
    {
        UseFixtureTypes(s_participants);
        MemoryManager.Init(false);
        GlobalEvent.AddEvent(MemoryEvent.FreeMemory, args => FreeTrace.Calls.Add("event " + args.Length));
        MemoryManager.OnFreeMemory.AddListener(() => FreeTrace.Calls.Add("listener 1"));
        MemoryManager.OnFreeMemory.AddListener(() => throw new InvalidOperationException("listener fails"));
        MemoryManager.OnFreeMemory.AddListener(() => FreeTrace.Calls.Add("listener 3"));

        MemoryManager.FreeMemory();

        Assert.Equal(["event 0", "listener 1", "high", "low", "lowest"], FreeTrace.Calls);
        // The prefix leaves out the error Init logged for FreeUnmakeable, so just the failing
        // listener and the failing participant are counted.
        var errors = LogTexts(LogLevel.Error).Where(e => e.StartsWith("回收内存时发生错误:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("listener fails", errors[0], StringComparison.Ordinal);
        Assert.Contains("high fails", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Before_init_the_broadcast_still_works_without_participants()
    {
        // FreeLow and the others are registered but not created, since Init has not run; only the
        // listener answers.
        UseFixtureTypes(s_participants);
        MemoryManager.OnFreeMemory.AddListener(() => FreeTrace.Calls.Add("listener"));

        MemoryManager.FreeMemory();

        Assert.Equal(["listener"], FreeTrace.Calls);
        Assert.True(MemoryManager.OpenAutoMemoryClean);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_low_memory_handler_warns_and_frees_only_when_automatic_clean_up_is_on(bool auto, int broadcasts)
    {
        UseFixtureTypes(typeof(FreeLow));
        MemoryManager.Init(auto);

        // The warning is logged with either setting; the setting only decides whether the
        // broadcast follows.
        MemoryManager.OnLowMemoryCallBack();

        Assert.Equal(["低内存警告！！！"], LogTexts(LogLevel.Warning).Where(w => w.StartsWith("低内存", StringComparison.Ordinal)));
        Assert.Equal(broadcasts, FreeTrace.Calls.Count(c => c == "low"));
    }

    [Fact]
    public void The_host_collection_goes_through_the_bridge()
    {
        var calls = 0;
        // Registers a counting "gc" method under the system class name, so the test sees whether
        // gc_Collect calls across the bridge.
        HostBridge.Register(HostBridge.SystemClassName, new HostStaticMethods(HostBridge.SystemClassName).Add("gc", _ =>
        {
            calls++;
            return null;
        }));

        MemoryInfo.gc_Collect();

        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(AppMode.Developing, true)]
    [InlineData(AppMode.Release, false)]
    public void The_monitor_samples_the_kernel_file_every_half_second_and_the_engine_counters_outside_release(AppMode mode, bool counters)
    {
        Boot(mode);
        MemoryManager.Init(true);

        Frames(1, 0.2);
        // The first frame already takes a sample. The file's kB are divided by 1024 to give MB.
        Assert.Equal(284512f / 1024f, MemoryManager.freeMemory);
        Assert.Equal(3901044f / 1024f, MemoryManager.allMemory);
        Assert.Equal(0f, MemoryManager.usedMemory);
        Assert.Equal(counters, MemoryManager.totalAllocatedMemory > 0);
        Assert.Equal(counters, MemoryManager.totalReservedMemory > 0);

        File.WriteAllText(m_memInfo, "MemFree: 2048 kB\nMemTotal: 4096 kB\n");
        // Three frames add 0.6 s, yet the old figure is still there; the fourth frame brings the
        // new one. A sample can thus come a frame after the half second has run out. 2048 kB then
        // reads as 2 and 4096 kB as 4.
        Frames(3, 0.2);
        Assert.Equal(284512f / 1024f, MemoryManager.freeMemory);
        Frames(1, 0.2);
        Assert.Equal(2f, MemoryManager.freeMemory);
        Assert.Equal(4f, MemoryManager.allMemory);
    }

    private void Boot(AppMode mode)
    {
        UseFixtureTypes(typeof(FreeLow));
        // The mode is written to both the configuration and the preferences before the boot scene
        // loads, as the boot reads its settings then. The closing assert makes sure that the mode
        // has taken effect.
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(new ApplicationConfig { appMode = mode, m_quickLunch = false })!);
        Preferences.SetString("AppMode", mode.ToString());
        LoadBootScene();
        Frames(4);
        Assert.Equal(mode, ApplicationManager.AppMode);
    }
}
