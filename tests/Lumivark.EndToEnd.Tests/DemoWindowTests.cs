using Lumivark.Demo;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>
/// The demo in a real window on the manual clock: screenshots of the splash image, of the update
/// window during the download and of the game's first status, each checked where it must show
/// something. They are kept in the test output's "screenshots" folder (the README's picture is one).
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    private const double c_frame = 0.05;

    private readonly TemporaryRoot m_root = new("lumivark-demo-window-");

    public void Dispose()
    {
        RaylibBackend.ResetSettings();
        m_root.Dispose();
    }

    private static string Save(ScreenCapture shot, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        shot.SavePng(path);
        return path;
    }

    private static bool Near(Color c, int r, int g, int b) =>
        Math.Abs(c.R * 255 - r) < 12 && Math.Abs(c.G * 255 - g) < 12 && Math.Abs(c.B * 255 - b) < 12;

    // The window's whole life runs on one new thread, which owns its GL context; the downloads run on
    // the thread pool while the window paces the frames.
    [WindowFact]
    public void The_splash_the_update_progress_and_the_game_are_drawn_in_the_window()
    {
        WindowThread.Run(InWindow);
    }

    private void InWindow()
    {
        var logs = new LogRecorder();
        var backend = new RaylibBackend("Lumivark demo test", 1280, 720);
        // Each answer is held a little, so the bar rests part way for some frames however fast the machine takes the
        // bundles: several that arrive between two frames are reported in one.
        using var session = DemoSession.Start(new DemoWorkspace(m_root.Path, TextWriter.Null), backend, TextWriter.Null, new ManualClock(),
            configureServer: settings => settings.ResponseDelayMilliseconds = 50);
        var host = session.Host;

        // The splash image (640x360) is stretched over the 1280x720 window: white centre, a gold ring, violet around.
        for (var i = 0; i < 20 && !logs.Of(Lumivark.Engine.Platform.LogLevel.Log).Contains("闪屏加载成功"); i++)
        {
            host.Step(1, c_frame);
        }
        host.Step(1, c_frame);
        var splash = backend.CaptureScreen();
        Save(splash, "demo-splash.png");
        Assert.True(Near(splash.GetPixel(640, 360), 250, 250, 250), $"splash centre: {splash.GetPixel(640, 360)}");
        Assert.True(Near(splash.GetPixel(640 + 180, 360), 255, 196, 64), $"splash ring: {splash.GetPixel(820, 360)}");
        Assert.True(Near(splash.GetPixel(40, 40), 48, 24, 96), $"splash edge: {splash.GetPixel(40, 40)}");

        // The update window: step until the bar is part way, then check its filled and empty ends.
        ScreenCapture? progress = null;
        float value = 0;
        for (var i = 0; i < 20_000 && progress == null && !DemoSession.FirstStatusEntered; i++)
        {
            // A frame is drawn before the bar's value of that frame is read, so the capture follows the value.
            var before = SceneObject.FindFirst<HotUpdateProgressWindow>()?.Slider_Progress?.value ?? 0;
            host.Step(1, c_frame);
            value = SceneObject.FindFirst<HotUpdateProgressWindow>()?.Slider_Progress?.value ?? 0;
            if (before == value && value is > 0.05f and < 0.95f)
            {
                progress = backend.CaptureScreen();
            }
        }
        Assert.NotNull(progress);
        Save(progress, "demo-update.png");
        // The bar spans x 240..1040 at y 600..624; its fill is green, the rest of its track grey.
        var filledEnd = 240 + (int)(800 * value);
        Assert.True(Near(progress.GetPixel(250, 612), 51, 179, 77), $"bar start: {progress.GetPixel(250, 612)} at {value}");
        var empty = progress.GetPixel(Math.Min(1030, filledEnd + 20), 612);
        Assert.False(Near(empty, 51, 179, 77), $"bar end: {empty} at {value}");

        // The game's first status with version 2: blue background and the update's teal logo.
        for (var i = 0; i < 20_000 && !DemoSession.FirstStatusEntered; i++)
        {
            host.Step(1, c_frame);
        }
        Assert.True(DemoSession.FirstStatusEntered);
        host.Step(20, c_frame);
        var game = backend.CaptureScreen();
        Save(game, "demo-game.png");
        Assert.True(Near(game.GetPixel(20, 20), 31, 92, 158), $"background: {game.GetPixel(20, 20)}");
        Assert.True(Near(game.GetPixel(640, 302), 0, 170, 160), $"logo centre: {game.GetPixel(640, 302)}");
    }
}
