using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

/// <summary>The ring's count in the information table once the ring is full and the count stops changing.</summary>
public sealed class LogCacheCountTests : CoreFixture
{
    public LogCacheCountTests() => ApplicationInfoCollecter.Init();

    private static ApplicationInfoData Entry() => ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "LogCacheNum")!;

    [Fact]
    public void A_count_changed_or_moved_from_outside_is_published_again_by_the_next_record()
    {
        var changes = new List<object?>();
        LogManager.Init(true, false, 100);
        for (var i = 0; i < 100; i++)
        {
            LogManager.AddLogInfo(new LogInfo(0, "m", "", LogLevel.Log));
        }
        ApplicationInfoCollecter.OnChangeInfo.AddListener(e => changes.Add(e.key == "LogCacheNum" ? e.value : null));

        LogManager.AddLogInfo(new LogInfo(0, "full", "", LogLevel.Log));
        Assert.Empty(changes);

        Entry().value = 7;
        LogManager.AddLogInfo(new LogInfo(0, "restores", "", LogLevel.Log));
        Entry().description = "said by the game";
        LogManager.AddLogInfo(new LogInfo(0, "clears the description", "", LogLevel.Log));
        Assert.Equal(new object?[] { 100, 100 }, changes);
        Assert.Null(Entry().description);

        // The entry found last moves when the live table changes; it is found at its new place.
        var table = ApplicationInfoCollecter.GetAllInfoDatas();
        var entry = Entry();
        table.Remove(entry);
        table.Insert(0, entry);
        entry.value = 1L;
        LogManager.AddLogInfo(new LogInfo(0, "moved", "", LogLevel.Log));
        Assert.Equal(100, Entry().value);
        Assert.Equal(3, changes.Count);
    }
}
