/*
 * Boots the engine in a real window with a config that sets the Developing mode, steps five frames
 * and checks the captured pixels for red text. Window work runs inside WindowThread.Run, and only
 * the capture leaves it for the pixel count. The temporary root holds the config and is deleted in
 * Dispose.
 */
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>Boots in a real window (CI runs under xvfb-run) and reads back what it shows.</summary>
public sealed class WindowBootTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-window-boot-").FullName;

    public void Dispose()
    {
        Lumivark.Engine.StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }

    [WindowFact]
    public void The_developing_mode_label_is_drawn_in_red_at_the_lower_right()
    {
        var shot = WindowThread.Run(() =>
        {
            var backend = new RaylibBackend("Lumivark boot test", 640, 360);
            using var host = new EngineHost(backend, new EngineHostOptions
            {
                Root = m_root,
                Images = [new CodeImage(typeof(ApplicationManager).Assembly)],
            });
            // The config has to be on disk before the boot scene loads and the first frame steps.
            Directory.CreateDirectory(Folders.Resources);
            File.WriteAllText(Path.Combine(Folders.Resources, "ApplicationConfig.txt"), "appMode: Developing\nbuildTime: 1\n");
            host.LoadBootSceneText(BootScene.Text);
            for (var i = 0; i < 5; i++)
            {
                host.Driver.Step();
            }
            return backend.CaptureScreen();
        });

        int redLowerRight = 0, redElsewhere = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                // Four bytes a pixel, row by row: at width 640, pixel (10, 2) starts at (2 * 640 +
                // 10) * 4 = 5160.
                var i = (y * shot.Width + x) * 4;
                var red = shot.Rgba[i] > 140 && shot.Rgba[i + 1] < 90 && shot.Rgba[i + 2] < 90;
                if (!red)
                {
                    continue;
                }
                // In a 640×360 capture this is x from 441 and y from 316.
                if (x > shot.Width - 200 && y > shot.Height - 45)
                {
                    redLowerRight++;
                }
                else
                {
                    redElsewhere++;
                }
            }
        }
        Assert.True(redLowerRight > 20, $"expected red text in the lower right, found {redLowerRight} red pixels");
        Assert.Equal(0, redElsewhere);
    }
}
