/*
 * Tests the writer that puts log records into text files. The clock and the device id are replaced
 * through static hooks, so file names and time stamps can be compared exactly. Open creates a
 * writer, remembers it and starts it, and Dispose closes the remembered writers before the base
 * fixture cleans up. The static methods that list, locate and load logs follow the folder the
 * writer was opened in, or the persistent Log folder when none has been opened.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

public sealed class LogOutPutThreadTests : CoreFixture
{
    /// <summary>
    /// Must match the rule the writer draws above and below a framed record, down to its length.
    /// </summary>
    private static readonly string s_dashes = new('-', 117);
    private readonly List<LogOutPutThread> m_writers = new();

    public LogOutPutThreadTests()
    {
        AppInfo.ProductName = "Demo";
        LogOutPutThread.s_deviceUniqueIdentifier = () => "a1:b2";
        At(new DateTime(2026, 3, 5, 7, 8, 9));
    }

    public override void Dispose()
    {
        // Several tests have closed their writers by now, so Close must accept a second call.
        m_writers.ForEach(w => w.Close());
        base.Dispose();
    }

    private static string PersistentLog => Path.Combine(Folders.PersistentData, "Log");

    /// <summary>
    /// Freezes the clock. A writer reads it for the file name when it starts and again for the
    /// stamp of each record.
    /// </summary>
    private static void At(DateTime now) => LogOutPutThread.s_now = () => now;

    private LogOutPutThread Open(bool isSaveInAppDirectory = false)
    {
        var w = new LogOutPutThread();
        // Remembered before Init, so the writer is closed even if Init throws.
        m_writers.Add(w);
        w.Init(isSaveInAppDirectory);
        return w;
    }

    /// <summary>
    /// The colon becomes an underscore while braces stay, so the product name is not used as a
    /// format string. The year is not padded: 0987-01-02 gives 9870102.
    /// </summary>
    [Theory]
    [InlineData("Demo", "a1:b2", "2026-03-05T07:08:09", "Demo_Android_a1_b2_20260305#07_08_09")]
    [InlineData("Game:{0}", "x:y", "2026-12-31T23:59:59", "Game_{0}_Android_x_y_20261231#23_59_59")]
    [InlineData("P", "d", "0987-01-02T03:04:05", "P_Android_d_9870102#03_04_05")]
    public void The_file_is_named_after_product_device_and_start_time(string product, string deviceId, string start, string expected)
    {
        AppInfo.ProductName = product;
        LogOutPutThread.s_deviceUniqueIdentifier = () => deviceId;
        At(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture));
        var w = Open();
        Assert.Equal(Path.Combine(PersistentLog, expected + ".txt"), Path.GetFullPath(w.CurrentPath!));
        Assert.Equal([expected], LogOutPutThread.GetLogFileNameList());
    }

    /// <summary>
    /// Each unwanted character becomes one underscore and dots are kept, so "../../x" turns into
    /// the single name ".._.._x". A tab as device id gives three underscores in a row, two of them
    /// the normal separators.
    /// </summary>
    [Theory]
    [InlineData("../../x", "d", ".._.._x_Android_d_20260305#07_08_09")]
    [InlineData("a\\b", "c/d", "a_b_Android_c_d_20260305#07_08_09")]
    [InlineData("<a>|\"b\"?*", "\t", "_a___b____Android___20260305#07_08_09")]
    public void Separators_and_characters_no_file_name_takes_are_replaced(string product, string deviceId, string expected)
    {
        AppInfo.ProductName = product;
        LogOutPutThread.s_deviceUniqueIdentifier = () => deviceId;
        var w = Open();

        Assert.Equal(Path.Combine(PersistentLog, expected + ".txt"), Path.GetFullPath(w.CurrentPath!));
        // Searches the whole root, so a file written elsewhere below it would show up. The
        // configuration file is left out because it is not a log.
        Assert.Equal([Path.Combine(PersistentLog, expected + ".txt")], Directory.GetFiles(Root, "*.txt", SearchOption.AllDirectories).Where(f => !f.EndsWith("ApplicationConfig.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_run_in_the_same_second_keeps_the_first_runs_log()
    {
        var first = Open();
        first.Log(new LogInfo(1, "first run", "", LogLevel.Log));
        first.Close();
        // The clock has not moved, so both runs ask for the same name. The second gets the suffix
        // _1 instead of overwriting or extending the first.
        var second = Open();
        second.Log(new LogInfo(1, "second run", "", LogLevel.Log));
        second.Close();

        const string name = "Demo_Android_a1_b2_20260305#07_08_09";
        // Sorted because a directory listing promises no order.
        Assert.Equal(new[] { name, name + "_1" }, LogOutPutThread.GetLogFileNameList().Order());
        Assert.Equal("3/5/2026 7:08:09 AM\tfirst run\n", LogOutPutThread.LoadLogContent(name));
        Assert.Equal("3/5/2026 7:08:09 AM\tsecond run\n", LogOutPutThread.LoadLogContent(name + "_1"));
    }

    /// <summary>
    /// Log and Warning drop their trace. The other types put an empty line and the trace between
    /// two rules, and an empty trace still takes up its line, as the Assert case shows.
    /// </summary>
    public static TheoryData<LogLevel, string, string> Records => new()
    {
        { LogLevel.Log, "trace", "3/5/2026 7:08:09 PM\thello\n" },
        { LogLevel.Warning, "trace", "3/5/2026 7:08:09 PM\thello\n" },
        { LogLevel.Error, "at A\nat B", $"{s_dashes}\n3/5/2026 7:08:09 PM\thello\n\nat A\nat B\n{s_dashes}\n" },
        { LogLevel.Assert, "", $"{s_dashes}\n3/5/2026 7:08:09 PM\thello\n\n\n{s_dashes}\n" },
        { LogLevel.Exception, "at C", $"{s_dashes}\n3/5/2026 7:08:09 PM\thello\n\nat C\n{s_dashes}\n" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_as_one_line_or_a_framed_block_with_a_fixed_time_form(LogLevel type, string trace, string expected)
    {
        // The time stamp is the moment of writing, in one form whatever the machine's culture.
        At(new DateTime(2026, 3, 5, 19, 8, 9));
        var w = Open();
        var path = w.CurrentPath!;
        using (new CultureScope("de-DE"))
        {
            // A logTime of 0 would print a date in year 1, so the expected stamp proves that the
            // writer's clock is used. The German culture would show up as a different date form.
            w.Log(new LogInfo(1, "hello", trace, type) { logTime = 0 });
        }
        w.Close();
        // A record that arrives after Close is dropped without an exception and leaves the file as
        // it was.
        w.Log(new LogInfo(2, "after close", "", LogLevel.Log));
        Assert.Equal(expected, File.ReadAllText(path));
    }

    /// <summary>
    /// The application folder is used only when it is asked for and the platform permits it.
    /// Android stays with the persistent folder even when asked.
    /// </summary>
    [Theory]
    [InlineData("LinuxPlayer", true, true)]
    [InlineData("LinuxPlayer", false, false)]
    [InlineData("Android", true, false)]
    public void Listing_and_reading_use_the_folder_the_file_was_opened_in(string platform, bool inAppDirectory, bool expectAppFolder)
    {
        AppInfo.Platform = platform;
        var appDir = Directory.CreateDirectory(Path.Combine(Root, "app")).FullName;
        var previous = Directory.GetCurrentDirectory();
        // The application folder follows the working directory, which belongs to the whole
        // process, so it must be put back even when an assertion fails.
        Directory.SetCurrentDirectory(appDir);
        try
        {
            var w = Open(inAppDirectory);
            w.Log(new LogInfo(1, "here", "", LogLevel.Log));
            var folder = expectAppFolder ? Path.Combine(appDir, "Log") : PersistentLog;
            Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(w.CurrentPath!)));
            var name = Assert.Single(LogOutPutThread.GetLogFileNameList());
            Assert.Equal(Path.Combine(folder, name + ".txt"), Path.GetFullPath(LogOutPutThread.GetPath(name)));
            Assert.EndsWith("\there\n", LogOutPutThread.LoadLogContent(name));
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    [Fact]
    public void Listing_creates_the_folder_and_takes_only_text_files()
    {
        // Listing creates the missing folder, and the writes below depend on that.
        Assert.Empty(LogOutPutThread.GetLogFileNameList());
        Assert.True(Directory.Exists(PersistentLog));
        // Only the last extension counts: "c.txt.bak" is left out, and "d.e.txt" is listed as
        // "d.e".
        foreach (var f in new[] { "a.txt", "b.log", "c.txt.bak", "d.e.txt" })
        {
            File.WriteAllText(Path.Combine(PersistentLog, f), "");
        }
        Assert.Equal(new[] { "a", "d.e" }, LogOutPutThread.GetLogFileNameList().Order());
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_could_leave_the_log_folder_are_refused(string name)
    {
        Directory.CreateDirectory(Folders.PersistentData);
        // Puts a real file one level above the log folder, so "../secret" would find something to
        // read if the name were accepted.
        File.WriteAllText(Path.Combine(Folders.PersistentData, "secret.txt"), "keep out");
        Assert.Throws<ArgumentException>(() => LogOutPutThread.GetPath(name));
        Assert.Throws<ArgumentException>(() => LogOutPutThread.LoadLogContent(name));
        Assert.Contains("LogOutPutThread invalid log name:" + name, LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Reading_a_missing_log_fails_like_the_file_reader()
    {
        var e = Assert.Throws<FileNotFoundException>(() => LogOutPutThread.LoadLogContent("nothing"));
        // The name itself is acceptable, so the failure comes from the reader and its message
        // carries the full path.
        Assert.Equal("LoadTextFileByPath Exception path dont exists ! : " + LogOutPutThread.GetPath("nothing"), e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_once_and_the_run_goes_on_without_it()
    {
        Directory.CreateDirectory(Folders.PersistentData);
        // A plain file where the folder should be makes opening the log fail.
        File.WriteAllText(PersistentLog, "not a folder");
        var w = Open();
        Assert.Null(w.CurrentPath);
        w.Log(new LogInfo(1, "nowhere", "", LogLevel.Error));
        // The single error is the one from Init. Logging to the unopened writer neither throws nor
        // reports again.
        var error = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith("LogOutPutThread Init Exception:", error);
        Assert.Equal("not a folder", File.ReadAllText(PersistentLog));
    }
}
