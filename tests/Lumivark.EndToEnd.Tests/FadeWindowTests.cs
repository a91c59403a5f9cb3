/*
 * Checks by pixel colour that a status switch with the default fade passes through black and ends
 * on the new status. RedRoom and GreenRoom each fill the window with one colour, and StatusHost
 * passes the driver's frames on to the static ApplicationStatusManager, which calls the current
 * room. The test steps a manual clock by fixed amounts, takes four screenshots (before, half way,
 * black, after) and judges them once the fade is over. Dispose then clears the static state that
 * the run leaves behind.
 */
using Lumivark.Engine;
using Lumivark.Core;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.EndToEnd.Tests;

/// <summary>A status switch with the default fade, in a real window (needs a display; CI runs under xvfb-run).</summary>
public sealed class FadeWindowTests : IDisposable
{
    // A power of two: the fade to black takes exactly four frames.
    private const double c_frame = 0.125;

    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-fade-window-").FullName;

    public sealed class RedRoom : IApplicationStatus
    {
        public override void OnGUI() => GuiApi.Box(new Rect(0, 0, Screen.Width, Screen.Height), Color.Red);
    }

    public sealed class GreenRoom : IApplicationStatus
    {
        public override void OnGUI() => GuiApi.Box(new Rect(0, 0, Screen.Width, Screen.Height), Color.Green);
    }

    /// <summary>Forwards frames to the status machine, as the status module does.</summary>
    private sealed class StatusHost : Script
    {
        protected override void OnUpdate() => ApplicationStatusManager.AppUpdate();

        protected override void OnGui() => ApplicationStatusManager.AppOnGUI();
    }

    public void Dispose()
    {
        ApplicationStatusManager.Dispose();
        StaticResets.ResetAll();
        RaylibBackend.ResetSettings();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// For the 320x180 window this is pixel (160, 90).
    /// </summary>
    private static Color Centre(ScreenCapture shot) => shot.GetPixel(shot.Width / 2, shot.Height / 2);

    [WindowFact]
    public void Screenshots_during_and_after_a_status_fade_show_the_cover_then_the_new_status()
    {
        Folders.UseRoot(m_root);
        CodeRuntime.SetImages(
            new CodeImage(typeof(ApplicationStatusManager).Assembly),
            CodeImage.FromTypes("fade-window", typeof(RedRoom), typeof(GreenRoom)));

        using var backend = new RaylibBackend("Lumivark fade test", 320, 180);
        var driver = new FrameDriver(backend, new ManualClock());
        try
        {
            // The host comes before the fade's own object, so the cover is drawn over the status.
            new SceneObject("status host").AttachComponent<StatusHost>();
            // Passing false enters the red room without a fade, so a single step is enough to show
            // it in full.
            ApplicationStatusManager.EnterStatus<RedRoom>(false);
            driver.Step();
            var before = Centre(backend.CaptureScreen());

            ApplicationStatusManager.EnterStatus<GreenRoom>();
            // Two steps of 0.125 s make 0.25 s, half of the 0.5 s fade to black. Red should have
            // dropped from 1 to about 0.5, which the range 0.4 to 0.6 below allows for.
            driver.Step(c_frame);
            driver.Step(c_frame);
            var half = Centre(backend.CaptureScreen());
            driver.Step(c_frame);
            driver.Step(c_frame);
            var black = backend.CaptureScreen();

            // Fading back in may take at most 12 frames, or 1.5 s of manual time; a fade that is
            // still running then fails the assertion after the loop.
            for (var i = 0; i < 12 && CameraFade.IsFading; i++)
            {
                driver.Step(c_frame);
            }
            Assert.False(CameraFade.IsFading);
            var after = backend.CaptureScreen();

            Assert.True(before.R > 0.9f && before.G < 0.1f, $"before the switch: {before}");
            Assert.InRange(half.R, 0.4f, 0.6f);
            Assert.True(half.G < 0.1f, $"half way to black: {half}");
            // A step of 7 samples 46 columns and 26 rows, enough to catch a cover that leaves an
            // edge or a strip of the window open.
            for (var y = 0; y < black.Height; y += 7)
            {
                for (var x = 0; x < black.Width; x += 7)
                {
                    var p = black.GetPixel(x, y);
                    Assert.True(p.R < 0.05f && p.G < 0.05f && p.B < 0.05f, $"at full cover ({x}, {y}) is {p}");
                }
            }
            Assert.Equal(typeof(GreenRoom), ApplicationStatusManager.s_currentAppStatus?.GetType());
            var centre = Centre(after);
            Assert.True(centre.G > 0.9f && centre.R < 0.1f, $"after the fade: {centre}");
            // The corner must match the centre exactly, so no part-transparent remainder of the
            // cover may differ between them.
            Assert.Equal(Centre(after), after.GetPixel(3, 3));
        }
        finally
        {
            // Runs even when an assertion throws, and before the backend is disposed at the end of
            // the method.
            driver.Quit();
        }
    }
}
