/*
 * Exercises the log pipeline end to end: messages enter through EngineLog, frames pass them to the
 * LogManager events and the in-memory ring, and after quitting a text file is left to compare
 * against. Boot starts the application in a given mode and hooks two listeners that fill m_full
 * and m_filtered. The order matters: boot, log, run frames, quit through Driver, and only then
 * read the file.
 */
using System.Text.RegularExpressions;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

/// <summary>The pipeline as a booted application runs it: installed at boot, filtered by the log module, drained by frames.</summary>
public sealed partial class LogPipelineBootTests : CoreFixture
{
    /// <summary>
    /// Frames an error block in the log file. The Release test matches the block as exact text, so
    /// this length has to equal the one the pipeline writes.
    /// </summary>
    private static readonly string s_dashes = new('-', 117);
    private readonly List<LogInfo> m_full = new();
    private readonly List<LogInfo> m_filtered = new();

    [GeneratedRegex(@"^w(\d) (\d+)$")]
    private static partial Regex WorkerMessage();

    /// <summary>
    /// The configuration has to be written before the scene loads, because the mode and the log
    /// module settings come from it. The listeners join after three frames, so records from before
    /// that are missing from both lists and m_full need not start at a fixed index.
    /// </summary>
    private void Boot(AppMode mode)
    {
        var config = new ApplicationConfig { appMode = mode };
        config.allAppModuleSetting[nameof(LogModuleAdapter)] = new ClassValue(new LogModuleAdapter());
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
        Frames(3);
        LogManager.OnFullLogMessageReceived.AddListener(m_full.Add);
        LogManager.OnFilterLogMessageReceived.AddListener(m_filtered.Add);
    }

    private static string QuitAndReadLog()
    {
        var name = Assert.Single(LogOutPutThread.GetLogFileNameList());
        return LogOutPutThread.LoadLogContent(name);
    }

    [Fact]
    public void Records_from_eight_threads_between_frames_are_all_kept_in_arrival_order_with_gapless_numbers()
    {
        const int threads = 8;
        const int perThread = 10_000;
        Boot(AppMode.Developing);
        var workers = Enumerable.Range(0, threads)
            .Select(t => new Thread(() =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    EngineLog.Log("w" + t + " " + i);
                }
            }))
            .ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Frames(2);
        Driver.Quit();

        // Every record processed since the listener joined is numbered on from the one before.
        Assert.Equal(Enumerable.Range(m_full[0].index, m_full.Count), m_full.Select(r => r.index));

        var ours = m_full.Where(r => WorkerMessage().IsMatch(r.message)).ToList();
        Assert.Equal(threads * perThread, ours.Count);
        for (var t = 0; t < threads; t++)
        {
            // Threads interleave freely, so order is checked per thread: its own messages must
            // come back as 0 to 9999 with nothing lost or swapped.
            var sequence = ours.Select(r => WorkerMessage().Match(r.message))
                .Where(m => m.Groups[1].Value == t.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, perThread), sequence);
        }

        // Developing lets every type through, so the filter event and the file see the same sequence.
        Assert.Equal(m_full.Select(r => r.index), m_filtered.Select(r => r.index));
        var ring = LogManager.GetLogCaches();
        Assert.Equal(8000, ring.Count);
        Assert.Equal(m_full.TakeLast(8000).Select(r => (r.index, r.message)), ring.Select(r => (r.index, r.message)));
        // Compares the text after the first tab, which drops the timestamp. A line without a tab
        // gives IndexOf -1, so the slice starts at 0 and keeps the whole line.
        var fileMessages = QuitAndReadLog().Split('\n')
            .Select(l => l[(l.IndexOf('\t') + 1)..])
            .Where(m => WorkerMessage().IsMatch(m));
        Assert.Equal(ours.Select(r => r.message), fileMessages);
    }

    [Fact]
    public void In_Release_a_warning_is_kept_but_not_filed_and_an_error_is_filed_as_a_framed_block()
    {
        // A fixed clock makes the file text predictable: 19:08:09 is written as 7:08:09 PM.
        LogOutPutThread.s_now = () => new DateTime(2026, 3, 5, 19, 8, 9);
        Boot(AppMode.Release);
        Assert.Equal([LogLevel.Error, LogLevel.Exception, LogLevel.Assert], LogManager.logFilterTypes);

        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        Frames(1);
        Driver.Quit();

        Assert.Equal(["careful", "broken"], m_full.Select(r => r.message).Where(m => m is "careful" or "broken"));
        Assert.Contains(LogManager.GetLogCaches(), r => r.message == "careful" && r.type == LogLevel.Warning);
        var error = Assert.Single(m_filtered);
        Assert.Equal("broken", error.message);
        // Numbers are given before filtering: the warning is absent from m_filtered but still uses
        // one, so the error's number is one higher.
        Assert.Equal(m_full.Single(r => r.message == "careful").index + 1, error.index);

        var log = QuitAndReadLog();
        Assert.DoesNotContain("careful", log);
        Assert.Contains($"{s_dashes}\n3/5/2026 7:08:09 PM\tbroken\n\n{error.stackTrace}\n{s_dashes}\n", log);
    }
}
