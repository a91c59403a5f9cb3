/*
 * Starts the demo as a child process and checks its exit code, its console text and the key file
 * it leaves behind. RunDemo adds the work folder to the given arguments, collects both output
 * streams and returns them with the exit code. The test class is created anew for each test, so
 * runs within one test share a work folder while separate tests do not.
 */
using System.Diagnostics;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>The demo command itself, headless, as a new user runs it.</summary>
public sealed class DemoProcessTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-demo-process-");

    public void Dispose() => m_root.Dispose();

    private (int Code, string Output) RunDemo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumivark.Demo.dll"));
        // The work folder comes last, so in the case with a lone --frames the argument that
        // follows it is --work, which is not a number.
        foreach (var a in args.Concat(["--work", m_root.Path]))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Reading both streams from the start keeps the demo from blocking on a full pipe while
        // this thread waits for its exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // This limit is longer than the 120 seconds passed as --timeout, so the demo's own timeout
        // message and exit code come before the kill.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the demo did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Headless_the_demo_updates_enters_the_game_and_a_second_run_finds_nothing_to_update()
    {
        var (code, output) = RunDemo("--headless", "--timeout", "120");

        Assert.True(code == 0, output);
        Assert.Contains("demo: made a new publisher's key", output, StringComparison.Ordinal);
        Assert.Contains("闪屏加载成功", output, StringComparison.Ordinal);
        Assert.Contains("HotUpdateManager.HotUpdateStatus UpdateSuccess", output, StringComparison.Ordinal);
        Assert.Contains("demo: the game's first status is running", output, StringComparison.Ordinal);
        // The second run uses the same work folder and finds this key, so it must not report
        // making a new one.
        Assert.True(File.Exists(Path.Combine(m_root.Path, "keys", "publisher-key.pem")));

        (code, output) = RunDemo("--headless");

        Assert.True(code == 0, output);
        Assert.DoesNotContain("made a new publisher's key", output, StringComparison.Ordinal);
        Assert.Contains("HotUpdateManager.HotUpdateStatus NoUpdate", output, StringComparison.Ordinal);
        Assert.DoesNotContain("下载成功", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_the_demo_fails_with_a_message_when_the_game_is_not_reached_in_time()
    {
        // The splash alone shows for two seconds.
        var (code, output) = RunDemo("--headless", "--timeout", "0.5");

        // Exit code 1 means the game was not reached, while refused arguments give 2, so the two
        // failures can be told apart.
        Assert.Equal(1, code);
        Assert.Contains("was not entered within 0.5 seconds", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--timeout", "soon")]
    [InlineData("--frames")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        var (code, output) = RunDemo(args);

        Assert.Equal(2, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }
}
