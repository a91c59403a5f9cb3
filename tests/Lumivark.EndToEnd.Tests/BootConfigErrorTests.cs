using Lumivark.Core;
using Lumivark.Demo;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>A boot configuration that cannot be read: one error line naming the file, line and column; the demo stops, the player goes on.</summary>
public sealed class BootConfigErrorTests : IDisposable
{
    private const string c_broken = "appMode: Developing\nallAppModuleSetting:\n  LogModuleAdapter: [unclosed\nbuildTime: 1\n";

    private readonly TemporaryRoot m_root = new("lumivark-boot-config-");

    public void Dispose() => m_root.Dispose();

    private static void CopyTree(string from, string to)
    {
        // Only files are listed, so an empty folder is not copied. A file at from/a/b.txt lands at
        // to/a/b.txt.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    [Fact]
    public void The_demo_stops_at_once_on_one_line_that_names_the_file_line_and_column()
    {
        // The demo's shipped content, with its boot configuration spoilt.
        var shipped = m_root.PathOf("shipped");
        foreach (var folder in new[] { "content", "images", Path.Combine("Package", "Scenes") })
        {
            CopyTree(Path.Combine(AppContext.BaseDirectory, folder), Path.Combine(shipped, folder));
        }
        File.WriteAllText(Path.Combine(shipped, "content", "package", "Resources", "ApplicationConfig.txt"), c_broken);
        var logs = new LogRecorder();
        using var session = DemoSession.Start(new DemoWorkspace(m_root.PathOf("work"), TextWriter.Null, shipped), new HeadlessBackend(1280, 720), TextWriter.Null, new ManualClock());

        // Ends as soon as the session reports the missing configuration, and after ten steps at
        // the latest, so a demo that boots on fails the assertion below instead of looping.
        for (var i = 0; i < 10 && !session.BootConfigMissing; i++)
        {
            session.Host.Step(1, 0.05);
        }

        Assert.True(session.BootConfigMissing);
        var line = Assert.Single(logs.Of(LogLevel.Error), m => m.StartsWith(ApplicationConfig.UnreadableMessage, StringComparison.Ordinal));
        // The message must name the copy in the session's workspace, not the shipped file that was
        // spoilt above.
        var file = Path.Combine(session.Workspace.Package, "Resources", "ApplicationConfig.txt");
        // The expected text stops before the column number, which is left open.
        Assert.StartsWith(ApplicationConfig.UnreadableMessage + file + ": line 3, column ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // Stack trace lines in .NET begin with "   at ", so this looks for a trace in entries of
        // every level.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("   at ", StringComparison.Ordinal));
        Assert.False(DemoSession.FirstStatusEntered);
    }

    [Fact]
    public void The_player_reports_the_one_line_and_boots_on_without_a_configuration()
    {
        var package = m_root.PathOf("Package");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Package"), package);
        File.WriteAllText(Path.Combine(package, "Resources", "ApplicationConfig.txt"), c_broken);

        var (code, stdout, stderr) = CommandLineTests.Run("Lumivark.Player.dll", ["--headless", "--frames", "30", "--package", package, "--data", m_root.PathOf("data")]);

        // The streams are joined because the test does not fix which of them carries the message.
        var output = stdout + stderr;
        Assert.True(code == 0, output);
        Assert.Contains(ApplicationConfig.UnreadableMessage + Path.Combine(package, "Resources", "ApplicationConfig.txt") + ": line 3, column ", output, StringComparison.Ordinal);
        // Shows that the boot went past the unreadable file and carried on with no configuration.
        Assert.Contains("ApplicationConfig is null", output, StringComparison.Ordinal);
        Assert.DoesNotContain("YamlDotNet", output, StringComparison.Ordinal);
    }
}
