/*
 * Starts the demo, the player and the update server as separate dotnet processes, signals them and
 * checks how they end. SignalAfter does the shared work: it collects both output streams, waits
 * for a line that shows the program is up, calls Send and returns the exit code with the output.
 * The demo and player tests then use LastLogLine to check that the run's log closes with the quit
 * line, while the server test looks at the output alone.
 */
using System.Diagnostics;
using Lumivark.Player;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>Ctrl+C and SIGTERM sent to the real processes: each stops promptly and closes its run.</summary>
public sealed class SignalStopTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-signal-");

    public void Dispose() => m_root.Dispose();

    private static void Send(int pid, string signal)
    {
        // The kill command takes the name without its prefix, so "SIGINT" is sent as "INT".
        using var kill = Process.Start("kill", ["-s", signal["SIG".Length..], pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Starts a program of the test output, waits for a line of its output, sends the signal and waits at most 2 s for the exit.</summary>
    private static (int Code, string Output) SignalAfter(string dll, string[] args, string readyLine, string signal)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            // The two streams raise their events on different threads and share this builder, so
            // each access takes the lock.
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            // Data is null when the stream ends. Several lines may contain the text, hence
            // TrySetResult, which tolerates a repeat.
            if (e.Data?.Contains(readyLine, StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        // The output grows on the reader threads until the process has exited.
        string Seen()
        {
            lock (output)
            {
                return output.ToString();
            }
        }
        // Reading starts only after both handlers are attached, so no early line, such as the
        // ready line, is lost.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Task.Wait(TimeSpan.FromMinutes(2)), "never printed \"" + readyLine + "\": " + Seen());
            Send(p.Id, signal);
            Assert.True(p.WaitForExit(2_000), signal + " did not end the process within 2 s: " + Seen());
            // The timed overload can return before the redirected output has been delivered in
            // full. This one also waits for the end of both streams, so last words such as
            // "Stopping" are in the result.
            p.WaitForExit();
            return (p.ExitCode, Seen());
        }
        finally
        {
            // Reached with a live process only when something above failed; killing the whole tree
            // keeps it from outliving the test.
            if (!p.HasExited)
            {
                p.Kill(true);
            }
        }
    }

    private static string LastLogLine(string dataFolder)
    {
        // Single also checks that the run wrote exactly one log file; none or two would throw.
        var file = Directory.GetFiles(Path.Combine(dataFolder, "Log"), "*.txt").Single();
        return File.ReadAllLines(file).Last(l => l.Length > 0);
    }

    [Theory]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    public void The_headless_demo_quits_its_run_on_a_signal(string signal)
    {
        var (code, output) = SignalAfter("Lumivark.Demo.dll", ["--headless", "--work", m_root.Path], "闪屏加载成功", signal);

        // The interrupted demo reports 1, unlike the player and the server, which exit with 0 on
        // the same signals.
        Assert.True(code == 1, output);
        Assert.Contains("demo: " + signal + " received, quitting", output, StringComparison.Ordinal);
        Assert.EndsWith(QuitSignals.QuitLine(signal), LastLogLine(Path.Combine(m_root.Path, "data")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    public void The_headless_player_quits_its_run_on_a_signal(string signal)
    {
        // The player gets its data folder directly, whereas the demo's lies in "data" below its
        // work folder.
        var data = m_root.PathOf("data");
        var (code, output) = SignalAfter("Lumivark.Player.dll", ["--headless", "--data", data], "ApplicationModuleInit初始化完成", signal);

        Assert.True(code == 0, output);
        Assert.EndsWith(QuitSignals.QuitLine(signal), LastLogLine(data), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    public void The_update_server_stops_listening_and_exits_0_on_a_signal(string signal)
    {
        // Port 0 lets the system pick a free port, so the test cannot clash with another listener.
        var (code, output) = SignalAfter("Lumivark.UpdateServer.dll", ["--root", m_root.Path, "--port", "0"], "Listening on", signal);

        Assert.True(code == 0, output);
        Assert.Contains("Stopping", output, StringComparison.Ordinal);
    }
}
