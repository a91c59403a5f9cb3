/*
 * Starts the headless player as a child process and checks a normal boot and a refused command
 * line from its exit code, output and data folder. RunPlayer appends the data folder to the
 * arguments, drains both output streams and returns the code with the joined text. Each test makes
 * its own data folder and deletes it in a finally block.
 */
using System.Diagnostics;

namespace Lumivark.EndToEnd.Tests;

public class PlayerProcessTests
{
    private static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Lumivark.Player.dll");

    private static (int Code, string Output) RunPlayer(string dataFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataFolder);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, since a player blocked on a full pipe would never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the player did not exit");
        }
        // The process has exited by now, so reading Result only waits for the last buffered
        // output.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_headless_player_boots_the_packaged_configuration_and_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("lumivark-player-").FullName;
        try
        {
            var (code, output) = RunPlayer(data, "--headless", "--frames", "30");
            Assert.True(code == 0, output);
            Assert.Contains("ApplicationManager Start Run...", output, StringComparison.Ordinal);
            Assert.Contains("ApplicationModuleInit初始化完成", output, StringComparison.Ordinal);
            // The file can only have come from the player, as the folder was created empty; it
            // also shows that --data was honoured.
            Assert.True(File.Exists(Path.Combine(data, "Configs", "ApplicationConfig.txt")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Bad_arguments_are_refused_with_the_usage()
    {
        var data = Directory.CreateTempSubdirectory("lumivark-player-").FullName;
        try
        {
            // The data folder is still passed, so the negative frame count is the only thing to
            // refuse; code 2 marks a usage error.
            var (code, output) = RunPlayer(data, "--frames", "-3");
            Assert.Equal(2, code);
            Assert.Contains("usage:", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
