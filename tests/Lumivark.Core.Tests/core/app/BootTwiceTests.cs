/*
 * Boots the application twice in one process and compares the logs, to show that disposing the
 * host leaves nothing behind that changes the next run. Run builds a host on a fresh folder,
 * starts with LeftBehindStatus and stops while a camera fade is active, so the host is disposed
 * with a listener and a transition still pending.
 */
using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.Core.Tests.core.app;

public enum LeftBehindEvent
{
    Raised,
}

/// <summary>A first status that leaves a listener behind and switches to a second status with a fade.</summary>
public sealed class LeftBehindStatus : IApplicationStatus
{
    public static int Heard;

    public override void OnEnterStatus()
    {
        // Never removed here. If it survived into the second run, one dispatch would reach two
        // listeners and Heard would be 2, not 1.
        GlobalEvent.AddEvent(LeftBehindEvent.Raised, _ => Heard++);
        GlobalEvent.DispatchEvent(LeftBehindEvent.Raised);
        ApplicationStatusManager.EnterStatus<LeftBehindSecondStatus>();
    }
}

public sealed class LeftBehindSecondStatus : IApplicationStatus
{
}

public sealed class BootTwiceTests
{
    /// <summary>One whole run, ended in the middle of the fade; the log texts it produced, with its root made neutral.</summary>
    private static List<string> Run()
    {
        using var root = new TemporaryRoot("lumivark-boot-twice-");
        var clock = new ManualClock();
        var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions
        {
            Clock = clock,
            Root = root.Path,
            Images = [new CodeImage(typeof(ApplicationManager).Assembly), CodeImage.FromTypes("fixtures", typeof(LeftBehindStatus), typeof(LeftBehindSecondStatus))],
        });
        var logs = new LogRecorder();
        List<string> texts;
        try
        {
            var config = new ApplicationConfig { appMode = AppMode.Release };
            config.allAppModuleSetting[nameof(LogModuleAdapter)] = new ClassValue(new LogModuleAdapter());
            config.allAppModuleSetting[nameof(ApplicationStatusModuleAdapter)] =
                new ClassValue(new ApplicationStatusModuleAdapter { m_Status = typeof(LeftBehindStatus).FullName! });
            Directory.CreateDirectory(Folders.Resources);
            File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), YamlUtils.ToYaml(config)!);

            host.LoadBootSceneText(BootScene.Text);
            // Three steps of 0.05 s get through the boot and into the fade without finishing it,
            // as the next check confirms.
            host.Step(3, 0.05);
            Assert.True(CameraFade.IsFading, "the run should end in the middle of the fade");
            Assert.Equal(1, LeftBehindStatus.Heard);
            // The folder name differs between runs and would make equal logs differ. The texts are
            // taken before the host is disposed, so messages from disposal are not compared.
            texts = logs.Entries.Select(e => e.Message.Replace(root.Path, "<root>", StringComparison.Ordinal)).ToList();
        }
        finally
        {
            host.Dispose();
        }
        return texts;
    }

    [Fact]
    public void A_second_boot_in_the_same_process_logs_what_the_first_logged()
    {
        // This counter belongs to the test fixture, so it is set back by hand before each run.
        LeftBehindStatus.Heard = 0;
        var first = Run();
        LeftBehindStatus.Heard = 0;
        var second = Run();

        // Shows that the boot really completed; two runs that failed alike would also have equal
        // logs.
        Assert.Contains("ApplicationModuleInit初始化完成", first);
        Assert.Equal(first, second);
        Assert.False(CameraFade.IsFading);
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
    }
}
