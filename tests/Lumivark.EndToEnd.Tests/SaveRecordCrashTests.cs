using System.Diagnostics;
using Lumivark.Core;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>The save loop runs as a child process and is killed at random moments while it saves.</summary>
public sealed class SaveRecordCrashTests : IDisposable
{
    private readonly StaticScope m_statics = new();
    private readonly TemporaryRoot m_root = new("lumivark-records-", asFolders: true);

    public void Dispose()
    {
        m_root.Dispose();
        m_statics.Dispose();
    }

    private static string ChildDll => Path.Combine(AppContext.BaseDirectory, "Lumivark.SaveLoop.dll");

    [Fact]
    public async Task A_process_killed_while_saving_leaves_the_old_or_the_new_table_whole()
    {
        var random = new Random(20261226);
        var acknowledged = 0;
        for (var round = 0; round < 50; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ChildDll);
            psi.ArgumentList.Add(Folders.PersistentData);
            using var child = Process.Start(psi)!;
            var errors = child.StandardError.ReadToEndAsync();
            // Kill after a random number of finished saves, then a random bit more into the next one.
            var saves = random.Next(1, 6);
            for (var i = 0; i < saves; i++)
            {
                var line = await child.StandardOutput.ReadLineAsync();
                if (line == null)
                {
                    Assert.Fail("the child stopped: " + await errors);
                }
                acknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            Thread.SpinWait(random.Next(0, 200_000));
            child.Kill(true);
            await child.WaitForExitAsync();

            var records = new SaveRecordManager();
            Assert.True(records.CheckSaveFileMD5(out var digests), "round " + round);
            Assert.Equal(["profile"], digests.Keys);
            var n = records.GetRecord("profile", "n", 0);
            // Saves the child finished may be further than the lines read so far, never behind.
            Assert.True(n >= acknowledged, $"round {round}: file holds {n}, {acknowledged} were saved");
            Assert.Equal(new string((char)('a' + n % 26), 64 * 1024), records.GetRecord("profile", "pad", ""));
            acknowledged = n;
        }
    }
}
