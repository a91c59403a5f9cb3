/*
 * Drives the log pipeline from call to file. Messages sent through EngineLog are captured, wait
 * until the update event drains them, and then get a number, enter the ring, are announced to the
 * listeners and are written to the log file. AddLogInfo skips the wait and handles its record at
 * once. Capture and the file start with LogManager.Init, so a test that logs through EngineLog
 * calls Init first and Drain before it looks at the result. The remaining tests cover the on/off
 * switch, the filter set and the choice of the underlying handler.
 */
using System.Runtime.CompilerServices;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

public sealed class LogManagerTests : CoreFixture
{
    public LogManagerTests()
    {
        // As the boot does: records publish their count to the table, which warns while it is not set up.
        ApplicationInfoCollecter.Init();
    }

    /// <summary>One frame's worth of pipeline work, without booting an application.</summary>
    private static void Drain() => ApplicationManager.OnApplicationUpdateEvent.Invoke();

    /// <summary>
    /// The index 0 given here does not last: AddLogInfo numbers the records itself, starting at 1.
    /// </summary>
    private static LogInfo Record(string message, LogLevel type = LogLevel.Log) => new(0, message, "", type);

    private static List<string> RingMessages() => LogManager.GetLogCaches().Select(r => r.message).ToList();

    private static string FileText()
    {
        // Fails unless exactly one log file exists, so each use also checks that the run opened
        // one file and no more.
        var name = Assert.Single(LogOutPutThread.GetLogFileNameList());
        return LogOutPutThread.LoadLogContent(name);
    }

    /// <summary>
    /// A capacity below 100 is raised to 100. The loop adds one record more than fits: with 101 it
    /// adds 102, number 1 drops out and 2 to 102 remain.
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(100, 100)]
    [InlineData(101, 101)]
    [InlineData(8000, 8000)]
    public void The_ring_keeps_the_most_recent_records_up_to_its_capacity(int argument, int capacity)
    {
        var countChanges = 0;
        // Counts one event for each step by which the ring grows. The last record pushes out the
        // oldest and leaves the count as it was, so it must add no event.
        ApplicationInfoCollecter.OnChangeInfo.AddListener(e => countChanges += e.key == "LogCacheNum" ? 1 : 0);
        LogManager.Init(true, false, argument);
        for (var i = 0; i <= capacity; i++)
        {
            LogManager.AddLogInfo(Record("m" + i));
        }
        var ring = LogManager.GetLogCaches();
        Assert.Equal(capacity, ring.Count);
        Assert.Equal(Enumerable.Range(2, capacity), ring.Select(r => r.index));
        Assert.Equal(capacity, ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "LogCacheNum")!.value);
        // Once full, the published count no longer changes.
        Assert.Equal(capacity, countChanges);
    }

    /// <summary>
    /// Init does not trim what is already held, and an append to an overfull ring removes just one
    /// record. 150 records stay 150: "early 0" goes, "late" comes in, and the ring does not shrink
    /// to 100.
    /// </summary>
    [Fact]
    public void A_ring_filled_before_Init_past_a_smaller_capacity_loses_one_oldest_record_per_append()
    {
        for (var i = 0; i < 150; i++)
        {
            LogManager.AddLogInfo(Record("early " + i));
        }
        LogManager.Init(true, false, 100);
        LogManager.AddLogInfo(Record("late"));
        var ring = LogManager.GetLogCaches();
        Assert.Equal(150, ring.Count);
        Assert.Equal("early 1", ring[0].message);
        Assert.Equal("late", ring[^1].message);
    }

    /// <summary>
    /// A missing key and a stored -1 both leave the configured value in force. A stored 1 switches
    /// on, and the other stored numbers tried here, 0, 2 and -7, switch off.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(-1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-7, true, false)]
    public void A_stored_switch_replaces_the_configured_default(int? stored, bool configured, bool expected)
    {
        if (stored is int value)
        {
            Preferences.SetInt("IsOpenLog", value);
        }
        LogManager.Init(configured, false, 8000);
        Assert.Equal(expected, LogManager.IsLogOpenState);
        var logger = Assert.IsType<CustomLogger>(EngineLog.Handler);
        Assert.Equal(expected, logger.logEnabled);
        // The custom logger takes the handler's place but still passes its output on to the
        // engine's default one.
        Assert.Same(EngineLog.DefaultHandler, logger.logHandler);
    }

    [Fact]
    public void Only_the_saving_switch_stores_and_a_direct_flag_change_lasts_until_the_next_frame()
    {
        LogManager.Init(true, false, 8000);
        LogManager.SetEngineDebugSwitchAndNoState(false);
        Assert.False(Preferences.HasKey("IsOpenLog"));
        LogManager.SetEngineDebugSwitchAndSaveState(false);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, Preferences.GetInt("IsOpenLog", -1));
        LogManager.SetEngineDebugSwitchAndSaveState(true);
        Assert.Equal(1, Preferences.GetInt("IsOpenLog", -1));

        var logger = (CustomLogger)EngineLog.Handler;
        // Changing the logger's own flag bypasses the manager. The next drain copies the manager's
        // state, last set to true, back over it.
        logger.logEnabled = false;
        Drain();
        Assert.True(logger.logEnabled);
    }

    [Fact]
    public void Init_announces_itself_once_before_capture_starts_and_ignores_a_second_call()
    {
        // The announcement shows the argument 50, not the raised capacity of 100. It must come
        // before capture starts, or it would be the first record in the ring.
        LogManager.Init(true, false, 50);
        // Had this call counted, its false would have turned the switch off.
        LogManager.Init(false, false, 8000);
        Assert.Single(LogTexts(LogLevel.Log), "初始化LogManager：\n缓存数目：50\n日志显示类型: Log Warning Error Exception Assert");
        Assert.True(LogManager.IsLogOpenState);
        EngineLog.Log("first record");
        Drain();
        Assert.Equal(["first record"], RingMessages());
    }

    [Fact]
    public void Failing_listeners_cost_nothing_and_records_they_log_wait_for_the_next_frame()
    {
        LogManager.Init(true, false, 8000);
        var filtered = new List<string>();
        // Both events throw for each record, yet numbering, the ring and the file must go on as if
        // the listeners had returned normally.
        LogManager.OnFullLogMessageReceived.AddListener(_ => throw new InvalidOperationException("full listener"));
        LogManager.OnFilterLogMessageReceived.AddListener(r =>
        {
            filtered.Add(r.message);
            if (r.message == "one")
            {
                // Logged in the middle of a drain. The running drain does not pick it up, so a
                // listener that logs on every record cannot keep one frame busy forever.
                EngineLog.Log("from a listener");
            }
            throw new InvalidOperationException("filter listener");
        });
        EngineLog.Log("one");
        EngineLog.Warning("two");
        Drain();
        Assert.Equal(["one", "two"], filtered);
        Assert.Equal(["one", "two"], RingMessages());
        Assert.Equal([1, 2], LogManager.GetLogCaches().Select(r => r.index));
        Drain();
        Assert.Equal(["one", "two", "from a listener"], RingMessages());
        var lines = FileText().Split('\n');
        // Cuts each line after its first tab, which drops the time stamp and leaves the message.
        Assert.Equal(["one", "two", "from a listener"], lines.Where(l => l.Length > 0).Select(l => l[(l.IndexOf('\t') + 1)..]));
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack trace, and the test looks for its
    /// name there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFromARecognisablePlace() => EngineLog.Log("traced");

    [Fact]
    public void A_message_without_a_stack_trace_gets_the_logging_threads_trace()
    {
        LogManager.Init(true, false, 8000);
        LogFromARecognisablePlace();
        Drain();
        var record = Assert.Single(LogManager.GetLogCaches());
        // The drain runs after this method has returned, so its name can be found only if the
        // trace was taken at the logging call.
        Assert.Contains(nameof(LogFromARecognisablePlace), record.stackTrace);
    }

    [Fact]
    public void Before_Init_nothing_is_captured_but_added_records_are_numbered_kept_and_announced()
    {
        var full = new List<int>();
        LogManager.OnFullLogMessageReceived.AddListener(r => full.Add(r.index));
        EngineLog.Log("not captured");
        LogManager.AddLogInfo(Record("a"));
        LogManager.AddLogInfo(Record("b", LogLevel.Error));
        Drain();
        Assert.Equal(["a", "b"], RingMessages());
        Assert.Equal([1, 2], full);

        // GetLogCaches hands out a new list, so clearing it leaves the ring untouched.
        var copy = LogManager.GetLogCaches();
        copy.Clear();
        Assert.Equal(2, LogManager.GetLogCaches().Count);
        LogManager.ClearLogCache();
        Assert.Empty(LogManager.GetLogCaches());
        LogManager.AddLogInfo(Record("c"));
        // Clearing the ring does not restart the numbering: after 1 and 2 the next record is 3.
        Assert.Equal(3, Assert.Single(LogManager.GetLogCaches()).index);
        Assert.Empty(LogOutPutThread.GetLogFileNameList());
    }

    [Fact]
    public void Records_pending_at_quit_reach_the_file_and_nothing_is_captured_after()
    {
        LogManager.Init(true, false, 8000);
        EngineLog.Log("said just before quitting");
        // Quitting drains what is pending without waiting for another update. It also ends
        // capture, so the later message is missing even after a further drain.
        ApplicationManager.OnApplicationQuitEvent.Invoke();
        EngineLog.Log("said after quitting");
        Drain();
        Assert.EndsWith("\tsaid just before quitting\n", FileText());
        Assert.Equal(["said just before quitting"], RingMessages());
    }

    [Fact]
    public void The_filter_set_is_one_list_shared_with_the_logger_and_null_lets_nothing_through()
    {
        AppInfo.IsEditor = true;
        LogManager.Init(true, false, 8000);
        var logger = (CustomLogger)EngineLog.Handler;
        var set = new List<LogLevel> { LogLevel.Error, LogLevel.Warning };
        // The setter keeps this very list instead of copying it, so the later Remove changes what
        // the logger lets through without another assignment.
        LogManager.logFilterTypes = set;
        Assert.Same(set, logger.logFilterTypes);
        set.Remove(LogLevel.Warning);
        Assert.False(logger.IsLogTypeAllowed(LogLevel.Warning));

        var filtered = new List<string>();
        LogManager.OnFilterLogMessageReceived.AddListener(r => filtered.Add(r.message));
        // Without a set no type passes. The record skips the filtered event and the file, which
        // exists but stays empty, while the ring still takes it.
        LogManager.logFilterTypes = null!;
        LogManager.AddLogInfo(Record("error", LogLevel.Error));
        Assert.Empty(filtered);
        Assert.Equal(["error"], RingMessages());
        Assert.Equal("", FileText());
    }

    /// <summary>
    /// With both types on offer the custom logger is passed over for the plain handler. With only
    /// the custom logger there, the result is no handler at all.
    /// </summary>
    public static TheoryData<Type[], Type?> Fallbacks => new()
    {
        { [typeof(FxGameLogger), typeof(FxPlainHandler)], typeof(FxPlainHandler) },
        { [typeof(FxGameLogger)], null },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Without_the_engine_handler_the_fallback_is_never_a_custom_logger(Type[] fixtures, Type? expected)
    {
        UseFixtureTypes(fixtures);
        // Makes the engine's handler look absent, which forces the search through the registered
        // types.
        LogManager.s_engineDefaultHandler = () => null;
        LogManager.Init(true, false, 8000);
        var logger = Assert.IsType<CustomLogger>(EngineLog.Handler);
        Assert.Equal(expected, logger.logHandler?.GetType());
        Assert.Contains("未找到" + EngineLog.DefaultHandler.GetType().FullName, LogTexts(LogLevel.Error));
        if (expected != null)
        {
            Assert.Contains("使用ILogHandler：" + expected.FullName, LogTexts(LogLevel.Log));
        }
    }

    /// <summary>
    /// The force flag matters only for Release inside the editor, where it allows all types.
    /// Release outside the editor keeps its own set even with the flag on.
    /// </summary>
    [Theory]
    [InlineData(AppMode.Developing, false, true, "develop")]
    [InlineData(AppMode.QA, false, false, "QA")]
    [InlineData(AppMode.Release, false, true, "Release")]
    [InlineData(AppMode.Release, true, false, "Release")]
    [InlineData(AppMode.Release, true, true, "all")]
    public void The_log_module_picks_the_filter_set_of_the_mode(AppMode mode, bool isEditor, bool force, string expected)
    {
        AppInfo.IsEditor = isEditor;
        // Starts switched off, so an open state in the last case can only come from the module.
        LogManager.Init(false, false, 8000);
        var module = new LogModuleAdapter { forceSwitchInReleaseEditor = force };
        module.SetConfig(new ApplicationConfig { appMode = mode });

        var routine = module.OnAsyncInit();
        // The routine ends on its first step, so the filter set is in place without waiting for a
        // frame.
        Assert.False(routine.MoveNext());

        // "all" belongs to none of the module's lists and gives null, which sends the check to the
        // full list of types below.
        var chosen = expected switch
        {
            "develop" => module.develop_logFilterTypes,
            "QA" => module.QA_logFilterTypes,
            "Release" => module.Release_logFilterTypes,
            _ => null,
        };
        if (chosen != null)
        {
            Assert.Same(chosen, LogManager.logFilterTypes);
            Assert.False(LogManager.IsLogOpenState);
        }
        else
        {
            Assert.Equal([LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Assert], LogManager.logFilterTypes);
            Assert.True(LogManager.IsLogOpenState);
        }
    }
}
