using Lumivark.Demo;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>
/// A default window run of the demo, on the real clock, with the update server at the window's bandwidth:
/// screenshots taken 0.5 s apart catch the update window's bar at different fill levels.
/// </summary>
public sealed class DemoUpdateWindowTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-demo-update-window-");

    public void Dispose()
    {
        RaylibBackend.ResetSettings();
        m_root.Dispose();
    }

    private static bool Green(Color c) =>
        Math.Abs(c.R * 255 - 51) < 12 && Math.Abs(c.G * 255 - 179) < 12 && Math.Abs(c.B * 255 - 77) < 12;

    [WindowFact]
    public void Screenshots_half_a_second_apart_show_the_bar_at_two_fill_levels()
    {
        WindowThread.Run(InWindow);
    }

    private void InWindow()
    {
        var backend = new RaylibBackend("Lumivark demo update test", 1280, 720);
        using var session = DemoSession.Start(new DemoWorkspace(m_root.Path, TextWriter.Null), backend, TextWriter.Null,
            configureServer: settings => settings.RateBytesPerSecond = DemoSession.WindowRate);
        var host = session.Host;
        var shots = new List<(float Value, ScreenCapture Shot)>();
        var next = double.NegativeInfinity;
        // Bounded by frames; the download's pace is the server's, in real time.
        for (var i = 0; i < 20_000 && !DemoSession.FirstStatusEntered; i++)
        {
            var before = SceneObject.FindFirst<HotUpdateProgressWindow>()?.Slider_Progress?.value ?? 0;
            host.Driver.Step();
            var value = SceneObject.FindFirst<HotUpdateProgressWindow>()?.Slider_Progress?.value ?? 0;
            if (host.Clock.Now >= next && before == value && value is > 0.05f and < 0.95f)
            {
                shots.Add((value, backend.CaptureScreen()));
                next = host.Clock.Now + 0.5;
            }
        }
        Assert.True(DemoSession.FirstStatusEntered);

        var levels = shots.Select(s => s.Value).Distinct().ToList();
        Assert.True(levels.Count >= 2, $"{shots.Count} screenshots at {string.Join(", ", levels)}");
        var (low, lowShot) = shots.MinBy(s => s.Value);
        var (high, highShot) = shots.MaxBy(s => s.Value);
        lowShot.SavePng(Path.Combine(AppContext.BaseDirectory, "screenshots", "demo-update-low.png"));
        highShot.SavePng(Path.Combine(AppContext.BaseDirectory, "screenshots", "demo-update-high.png"));
        // The bar spans x 240..1040 at y 600..624: between the two fills, the later picture is green and the earlier not.
        var between = 240 + (int)(800 * (low + high) / 2);
        Assert.True(Green(highShot.GetPixel(between, 612)), $"later bar at {between}: {highShot.GetPixel(between, 612)} ({high})");
        Assert.False(Green(lowShot.GetPixel(between, 612)), $"earlier bar at {between}: {lowShot.GetPixel(between, 612)} ({low})");
        Assert.True(Green(lowShot.GetPixel(250, 612)), $"earlier bar start: {lowShot.GetPixel(250, 612)}");
    }
}
