/*
 * Exercises ApplicationInfoCollecter, a static store of entries found by label and key, which Init
 * fills from collectors and the Add methods update later. The constructor registers the three
 * collectors declared here, so they take part when a test calls Init. Most tests then publish
 * values and compare three results: the stored entry, the events gathered in m_events, and the
 * log. Publishing only works after Init, so each test that expects a stored value initialises
 * first, directly or by loading the boot scene.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.info;

/// <summary>
/// Init has to log this exception and carry on, or the entries of other collectors would be
/// missing.
/// </summary>
public class ThrowingCollector : IAppInfoCollect
{
    public List<ApplicationInfoData>? Collect() => throw new InvalidOperationException("collector broke");
}

/// <summary>
/// A null result counts as nothing to add, not as a failure: the Init test allows a single error,
/// and that one belongs to ThrowingCollector.
/// </summary>
public class EmptyCollector : IAppInfoCollect
{
    public List<ApplicationInfoData>? Collect() => null;
}

/// <summary>Publishes while it collects, and returns one entry of its own.</summary>
public class GameCollector : IAppInfoCollect
{
    public List<ApplicationInfoData>? Collect()
    {
        // This runs inside Init, so the store must already accept values before the collectors
        // start. Otherwise the call would only warn and "During" would be lost.
        ApplicationInfoCollecter.AddPlayerInfoValue("During", 1, null);
        // The arguments are type name, label, key, value and description, so this entry is found
        // under "Player" and "Level".
        return [new ApplicationInfoData("Game", "Player", "Level", 7, "current level")];
    }
}

public class ApplicationInfoCollecterTests : CoreFixture
{
    private readonly List<ApplicationInfoData> m_events = new();

    public ApplicationInfoCollecterTests()
    {
        UseFixtureTypes(typeof(ThrowingCollector), typeof(EmptyCollector), typeof(GameCollector));
    }

    /// <summary>
    /// The listener is attached after Init, so m_events holds only what the test itself publishes
    /// and the counts need no allowance for collected entries.
    /// </summary>
    private void InitAndListen()
    {
        ApplicationInfoCollecter.Init();
        ApplicationInfoCollecter.OnChangeInfo.AddListener(m_events.Add);
    }

    /// <summary>
    /// The first publish creates the key and is announced. The second is announced only if its
    /// value is not Equal to the stored one; a boxed int 5 and a boxed long 5 differ in type, so
    /// that pair gives two events.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1)]
    [InlineData(5, 6, 2)]
    [InlineData(5, 5L, 2)]
    [InlineData("5", "5", 1)]
    public void Only_a_stored_change_is_announced(object first, object second, int events)
    {
        InitAndListen();
        ApplicationInfoCollecter.AddAppInfoValue("LogCacheNum", first, null);
        ApplicationInfoCollecter.AddAppInfoValue("LogCacheNum", second, null);

        Assert.Equal(events, m_events.Count);
        // A second publish under the same label and key updates the existing entry and never adds
        // another.
        Assert.Single(ApplicationInfoCollecter.GetAllInfoDatas(), i => i.key == "LogCacheNum");
        Assert.Equal(second, ApplicationInfoCollecter.GetInfoData("App", "LogCacheNum")!.value);
    }

    [Fact]
    public void A_changed_description_is_a_change_and_the_event_carries_the_callers_entry()
    {
        InitAndListen();
        ApplicationInfoCollecter.AddCustomInfoValue("Mine", "Hud", "k", 1, "first");
        // The value stays 1, so the new description alone triggers the second event. The type name
        // is not part of the update, and the stored entry keeps "Mine".
        ApplicationInfoCollecter.AddCustomInfoValue("Other", "Hud", "k", 1, "second");

        var stored = ApplicationInfoCollecter.GetInfoData("Hud", "k")!;
        Assert.Equal(("Mine", "second"), (stored.typeName, stored.description));
        Assert.Equal(2, m_events.Count);
        // The first event hands out the stored object itself, so a listener that keeps it will see
        // later updates. The second event carries the new entry built for that call, including its
        // type name "Other".
        Assert.Same(stored, m_events[0]);
        Assert.NotSame(stored, m_events[1]);
        Assert.Equal("Other", m_events[1].typeName);
    }

    [Fact]
    public void Publishing_the_version_updates_the_collectors_entry()
    {
        InitAndListen();
        var collected = ApplicationInfoCollecter.GetInfoData("App", "Version")!;
        Assert.Equal(AppInfo.Version, collected.value);

        ApplicationInfoCollecter.AddAppInfoValue("Version", "9.9.9", null);

        // The entry is updated in place, so references taken earlier see the new value, and it
        // keeps the collector's type name instead of becoming "Custom Info".
        Assert.Same(collected, ApplicationInfoCollecter.GetInfoData("App", "Version"));
        Assert.Equal("9.9.9", collected.value);
        Assert.Equal(AppInfoCollecter.TypeName_EngineInfo, collected.typeName);
    }

    [Fact]
    public void Labels_and_keys_match_exactly_and_absent_values_store_empty_text()
    {
        InitAndListen();
        ApplicationInfoCollecter.AddCustomInfoValue("Hud", "Key", null, null);

        // A null value is stored as empty text, so a null from GetInfoData means the entry is
        // absent.
        Assert.Equal("", ApplicationInfoCollecter.GetInfoData("Hud", "Key")!.value);
        Assert.Null(ApplicationInfoCollecter.GetInfoData("hud", "Key"));
        Assert.Null(ApplicationInfoCollecter.GetInfoData("Hud", "key"));
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("NetworkState")]
    [InlineData("App")]
    public void Each_publisher_uses_its_label_and_the_custom_type_name(string label)
    {
        ApplicationInfoCollecter.Init();
        // The three methods share one signature, so a single delegate can stand for each; the last
        // arm serves "App".
        Action<string, object?, string?> publish = label switch
        {
            "Player" => ApplicationInfoCollecter.AddPlayerInfoValue,
            "NetworkState" => ApplicationInfoCollecter.AddNetworkStateInfoValue,
            _ => ApplicationInfoCollecter.AddAppInfoValue,
        };
        publish("Fresh", 3, "d");

        var entry = ApplicationInfoCollecter.GetInfoData(label, "Fresh")!;
        Assert.Equal(("Custom Info", 3, "d"), (entry.typeName, entry.value, entry.description));
    }

    [Fact]
    public void Publishing_before_init_warns_and_stores_nothing()
    {
        // The listener is attached without Init, so the empty m_events shows that a refused value
        // is not announced either.
        ApplicationInfoCollecter.OnChangeInfo.AddListener(m_events.Add);
        ApplicationInfoCollecter.AddAppInfoValue("Build App Mode", AppMode.QA, null);

        Assert.Empty(ApplicationInfoCollecter.GetAllInfoDatas());
        Assert.Empty(m_events);
        Assert.Equal(
            ["ApplicationInfoCollecter 未初始化,请在[启动流程管理器]里添加[ApplicationInfoCollecter]模块"],
            LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void Init_runs_every_collector_once_and_skips_the_failing_ones()
    {
        ApplicationInfoCollecter.Init();
        var count = ApplicationInfoCollecter.GetAllInfoDatas().Count;
        // The second Init must do nothing. The count alone would not show this, since repeated
        // keys overwrite; the single error below does, because ThrowingCollector would log again.
        ApplicationInfoCollecter.Init();

        Assert.Equal(count, ApplicationInfoCollecter.GetAllInfoDatas().Count);
        Assert.Equal(7, ApplicationInfoCollecter.GetInfoData("Player", "Level")!.value);
        Assert.Equal(1, ApplicationInfoCollecter.GetInfoData("Player", "During")!.value);
        Assert.Equal("System Info", ApplicationInfoCollecter.GetInfoData("Device", "UniqueIdentifier")!.typeName);
        Assert.Equal(DeviceInfo.UniqueIdentifier, ApplicationInfoCollecter.GetInfoData("Device", "UniqueIdentifier")!.value);
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.Contains("collector broke", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_entry_stays_stored()
    {
        ApplicationInfoCollecter.Init();
        // The value is stored before listeners run, and their exception is logged without reaching
        // the publisher.
        ApplicationInfoCollecter.OnChangeInfo.AddListener(_ => throw new InvalidOperationException("listener broke"));

        ApplicationInfoCollecter.AddAppInfoValue("GameStatus", "Menu", null);

        Assert.Equal("Menu", ApplicationInfoCollecter.GetInfoData("App", "GameStatus")!.value);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_comparison_stores_nothing_and_announces_nothing()
    {
        InitAndListen();
        ApplicationInfoCollecter.AddAppInfoValue("Odd", new ThrowingEquals(), null);
        // The first publish has nothing to compare with and succeeds. This one calls Equals on the
        // stored value, which throws; the error is logged, the old value stays and no second event
        // follows.
        ApplicationInfoCollecter.AddAppInfoValue("Odd", 2, null);

        Assert.IsType<ThrowingEquals>(ApplicationInfoCollecter.GetInfoData("App", "Odd")!.value);
        Assert.Single(m_events);
        Assert.Contains("cannot compare", LogTexts(LogLevel.Error).Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_boot_publishes_its_mode()
    {
        // The published value is the AppMode member parsed from this text, not the text itself,
        // and it goes through the same path as other custom values, hence "Custom Info".
        WriteResource("ApplicationConfig.txt", "appMode: QA\n");
        LoadBootScene();
        Frames(1);

        var entry = ApplicationInfoCollecter.GetInfoData("App", "Build App Mode")!;
        Assert.Equal(AppMode.QA, entry.value);
        Assert.Equal("Custom Info", entry.typeName);
    }

    private sealed class ThrowingEquals
    {
        public override bool Equals(object? obj) => throw new InvalidOperationException("cannot compare");

        public override int GetHashCode() => 0;
    }
}
