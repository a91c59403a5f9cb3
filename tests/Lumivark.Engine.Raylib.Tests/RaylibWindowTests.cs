/*
 * Draws through the immediate-mode GUI in real windows and judges the result by the pixels read
 * back. Open creates a backend and installs its Gui as the static GuiApi.Backend, Frame runs one
 * complete frame and returns a capture, and Find reduces that capture to a pixel count and
 * bounding box for a colour test. Assertions leave a few pixels of slack because glyph shapes
 * depend on the font found. The GUI, the log and the backend settings are static, so Dispose
 * resets them after each test.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Backends.Raylib;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.Engine.Raylib.Tests;

/// <summary>
/// Opens real windows (needs a display; CI runs under xvfb-run). One class so they run one after
/// another; each test opens and closes its own window on its own thread, as raylib's GL context
/// belongs to the thread that opened it.
/// </summary>
public sealed class RaylibWindowTests : IDisposable
{
    /// <summary>
    /// Grey level, from 0 to 255, that an empty frame is expected to show. IsInk builds its
    /// threshold on it, so a new clear colour in the backend means changing this too.
    /// </summary>
    private const int c_background = 40;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lumivark-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after each test, by which time the test's own using or finally has closed
    /// its window.
    /// </summary>
    public void Dispose()
    {
        GuiApi.Reset();
        EngineLog.Reset();
        RaylibBackend.ResetSettings();
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    private static RaylibBackend Open(int width = 640, int height = 360, string? fontPath = null)
    {
        var backend = new RaylibBackend("Lumivark window test", width, height, fontPath);
        // GuiApi draws through this static property, so without the assignment labels and boxes
        // would not reach the new window.
        GuiApi.Backend = backend.Gui;
        return backend;
    }

    /// <summary>Draws one frame, presents it and reads back what the window shows.</summary>
    private static ScreenCapture Frame(RaylibBackend backend, Action draw)
    {
        // The order matters: drawing has to fall between BeginFrame and EndFrame, and the capture
        // comes after EndFrame so that it sees the presented frame.
        backend.BeginFrame();
        GuiApi.BeginPass();
        draw();
        backend.EndFrame();
        return backend.CaptureScreen();
    }

    /// <summary>
    /// Bounding box of the matching pixels, with both ends inclusive. When nothing matched, Count
    /// is 0, the minimums are int.MaxValue and the maximums -1, so check Count before trusting the
    /// edges or centres.
    /// </summary>
    private readonly record struct Found(int Count, int MinX, int MinY, int MaxX, int MaxY)
    {
        public float CenterX => (MinX + MaxX) / 2f;
        public float CenterY => (MinY + MaxY) / 2f;
    }

    private static Found Find(ScreenCapture shot, Func<byte, byte, byte, bool> match, Rect? within = null)
    {
        // Without a rectangle the whole capture is searched. A given one must lie inside the
        // capture, because an x beyond the row's end would index into the next row.
        var r = within ?? new Rect(0, 0, shot.Width, shot.Height);
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                // Four bytes a pixel, rows from the top; alpha is skipped and does not reach the
                // match.
                var i = (y * shot.Width + x) * 4;
                if (match(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]))
                {
                    count++;
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        return new Found(count, minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Antialiased edges blend with the background, so the limits accept partial cover. Pure red at
    /// half cover over grey 40 gives about (147, 20, 20), which still counts; much fainter edge
    /// pixels do not.
    /// </summary>
    private static bool IsRed(byte r, byte g, byte b) => r > 140 && g < 90 && b < 90;

    private static bool IsGreen(byte r, byte g, byte b) => g > 140 && r < 90 && b < 90;

    /// <summary>Anything clearly off the background grey.</summary>
    private static bool IsInk(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) > c_background + 60;

    /// <summary>
    /// Fills the pixels and then calls Apply, the same pair of steps the upload test later uses to
    /// change a texture that has already been drawn.
    /// </summary>
    private static Texture Solid(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Covers the default window from end to end: its reported properties, a label placed in the
    /// corner, an empty frame after it, and the screenshot file.
    /// </summary>
    [WindowFact]
    public void RedLabelLowerRight_ShowsThereOnly_InThePresentedFrame()
    {
        using var backend = new RaylibBackend();
        GuiApi.Backend = backend.Gui;
        Assert.Equal((RaylibBackend.c_defaultWidth, RaylibBackend.c_defaultHeight), (backend.ScreenWidth, backend.ScreenHeight));
        Assert.StartsWith("OpenGL", backend.GraphicsDeviceName);
        Assert.True(backend.RefreshRate > 0);
        Assert.InRange(backend.Dpi, 50f, 1000f);
        Assert.False(backend.CloseRequested);
        Assert.False(backend.IsKeyPressed(Key.Escape));
        Assert.False(backend.IsKeyHeld(Key.None));

        var w = backend.ScreenWidth;
        var h = backend.ScreenHeight;
        var style = new TextStyle { Alignment = TextAnchor.LowerRight, TextColor = Color.Red, FontSize = 26 };
        var text = "Lumivark 1.0";
        var size = GuiApi.MeasureText(text, style);
        var shot = Frame(backend, () => GuiApi.Label(new Rect(0, 0, w, h), text, style));

        var red = Find(shot, IsRed);
        Assert.True(red.Count > 100, $"only {red.Count} red pixels");
        // The text may start no further left than its measured width plus 4 pixels, and must end
        // within 6 pixels of the right edge. This ties MeasureText to what is really drawn.
        Assert.True(red.MinX >= w - size.X - 4 && red.MaxX >= w - 6, $"red spans x {red.MinX}..{red.MaxX}, text width {size.X}");
        // The bottom limit is looser, 14 pixels, because this text has no descenders and the line
        // keeps empty space below the baseline.
        Assert.True(red.MinY >= h - size.Y - 4 && red.MaxY >= h - 14, $"red spans y {red.MinY}..{red.MaxY}");
        var background = shot.GetPixel(10, 10);
        // Compared to two decimals: 40 / 255 is about 0.157. The point (10, 10) is far from the
        // label, so it shows plain background.
        Assert.Equal(c_background / 255f, background.R, 2);

        // The next frame draws nothing: the capture must follow what is presented.
        var empty = Frame(backend, () => { });
        Assert.Equal(0, Find(empty, IsRed).Count);

        var path = Path.Combine(m_dir, "shot.png");
        backend.SaveScreenshot(path);
        // Decode also checks the signature and every chunk's CRC, so this proves more than the
        // image size.
        var decoded = PngWriterTests.Decode(File.ReadAllBytes(path));
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// Draws the same label once per anchor and checks which edge or centre of the rectangle the
    /// ink lies against.
    /// </summary>
    [WindowFact]
    public void Text_HonoursAllNineAnchors_AndMultipliesColourByTint()
    {
        using var backend = Open();
        var rect = new Rect(100, 60, 400, 200);
        const int size = 24;
        foreach (var anchor in Enum.GetValues<TextAnchor>())
        {
            var style = new TextStyle { Alignment = anchor, TextColor = new Color(1, 1, 0, 1), FontSize = size };
            var shot = Frame(backend, () =>
            {
                // Yellow text under a cyan tint is green.
                GuiApi.Color = new Color(0, 1, 1, 1);
                // The capital reaches up and the g reaches below the baseline, so the ink fills
                // most of the line's height and both vertical edges can be tested.
                GuiApi.Label(rect, "Ag", style);
            });

            var ink = Find(shot, IsGreen);
            Assert.True(ink.Count > 30, $"{anchor}: {ink.Count} green pixels");
            // Equal counts with and without the rectangle mean that no green pixel fell outside
            // it.
            Assert.Equal(ink.Count, Find(shot, IsGreen, rect).Count);
            // The anchor values run row by row, three to a row: value 5 gives column 2 and row 1,
            // the right edge at middle height. Reordering the enum would break this arithmetic.
            var column = (int)anchor % 3;
            var row = (int)anchor / 3;
            // 9.6 pixels at size 24, room for the blank margin that fonts leave around glyphs.
            var slack = size * 0.4f;
            switch (column)
            {
                case 0: Assert.InRange(ink.MinX, rect.X, rect.X + slack); break;
                case 1: Assert.InRange(ink.CenterX, rect.X + rect.Width / 2 - slack, rect.X + rect.Width / 2 + slack); break;
                default: Assert.InRange(ink.MaxX, rect.XMax - slack, rect.XMax); break;
            }
            switch (row)
            {
                case 0: Assert.InRange(ink.MinY, rect.Y, rect.Y + slack); break;
                case 1: Assert.InRange(ink.CenterY, rect.Y + rect.Height / 2 - slack, rect.Y + rect.Height / 2 + slack); break;
                default: Assert.InRange(ink.MaxY, rect.YMax - slack, rect.YMax); break;
            }
        }
    }

    /// <summary>
    /// Checks alpha blending from two sources, then the life of a cached texture: uploaded on first
    /// use, refreshed after Apply, dropped once destroyed.
    /// </summary>
    [WindowFact]
    public void TextureWithAlpha_DarkensTheScreen_AndIsUploadedAgainAfterApply()
    {
        using var backend = Open();
        var gui = backend.RaylibGui;
        var w = backend.ScreenWidth;
        var h = backend.ScreenHeight;
        var opaqueBlack = Solid(1, 1, Color.Black);
        var halfBlack = Solid(2, 2, new Color(0, 0, 0, 0.5f));
        var left = new Rect(0, 0, w / 2f, h);
        var right = new Rect(w / 2f, 0, w / 2f, h);

        var shot = Frame(backend, () =>
        {
            GuiApi.Box(new Rect(0, 0, w, h), Color.White);
            // Fading through the GUI colour, as a cross-fade does, and through the texture's own alpha.
            GuiApi.Color = new Color(1, 1, 1, 0.5f);
            GuiApi.DrawTexture(left, opaqueBlack);
            GuiApi.Color = Color.White;
            GuiApi.DrawTexture(right, halfBlack);
        });
        // Black at half alpha over white leaves about 0.5. The samples sit in the middle of each
        // half, at x 160 and 480 in a 640-pixel window, away from the seam.
        Assert.InRange(shot.GetPixel(w / 4, h / 2).R, 0.45f, 0.55f);
        Assert.InRange(shot.GetPixel(3 * w / 4, h / 2).R, 0.45f, 0.55f);
        // One cache entry for each of the two textures drawn.
        Assert.Equal(2, gui.CachedTextureCount);

        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 2; x++)
            {
                halfBlack.SetPixel(x, y, Color.Red);
            }
        }
        halfBlack.Apply();
        // Only the right half is drawn now. Red there shows that the new pixels replaced the
        // cached black ones, and no red on the left shows that the texture stayed in its
        // rectangle.
        shot = Frame(backend, () => GuiApi.DrawTexture(right, halfBlack));
        Assert.True(Find(shot, IsRed, right).Count > right.Width * right.Height * 0.95f);
        Assert.Equal(0, Find(shot, IsRed, left).Count);

        EngineObject.DestroyImmediate(opaqueBlack);
        // This draw names the destroyed texture on purpose: it must neither throw nor keep the
        // entry, so the count falls from 2 to 1.
        Frame(backend, () => GuiApi.DrawTexture(left, opaqueBlack));
        Assert.Equal(1, gui.CachedTextureCount);
    }

    /// <summary>
    /// Needs a font with Chinese glyphs on the machine. Glyphs are loaded on demand, so several
    /// checks draw a frame first to load them and judge a later one.
    /// </summary>
    [WindowFact]
    public void ChineseText_LoadsItsGlyphsOncePerFrame_DrawsThem_AndWraps()
    {
        using var backend = Open();
        var gui = backend.RaylibGui;
        Assert.True(gui.FontFile != null, "no CJK font found; install fonts-wqy-microhei or set RaylibBackend.FontPath");
        var style = new TextStyle { TextColor = Color.White, FontSize = 32 };
        // Both cells have the same size and y and lie 100 pixels apart in x, so the two glyphs can
        // be compared pixel by pixel at equal offsets.
        var a = new Rect(20, 20, 60, 60);
        var b = new Rect(120, 20, 60, 60);

        Frame(backend, () =>
        {
            GuiApi.Label(a, "热", style);
            GuiApi.Label(b, "更", style);
        });
        var font = gui.Font!;
        Assert.True(font.HasGlyph('热'));
        // One reload a frame: the second label's character waits for the start of the next frame.
        Assert.False(font.HasGlyph('更'));
        var shot = Frame(backend, () =>
        {
            GuiApi.Label(a, "热", style);
            GuiApi.Label(b, "更", style);
        });
        Assert.True(font.HasGlyph('更'));

        // Two different ideographs draw different shapes, so neither fell back to a placeholder glyph.
        var inkA = Find(shot, IsInk, a);
        Assert.True(inkA.Count > 80, $"{inkA.Count} pixels drawn for 热");
        var differing = 0;
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 60; x++)
            {
                // The text is white, so the red channel alone tells ink from background; the zeros
                // stand in for green and blue.
                var pa = IsInk(shot.Rgba[((20 + y) * shot.Width + 20 + x) * 4], 0, 0);
                var pb = IsInk(shot.Rgba[((20 + y) * shot.Width + 120 + x) * 4], 0, 0);
                differing += pa != pb ? 1 : 0;
            }
        }
        Assert.True(differing > 80, $"热 and 更 differ in only {differing} pixels");

        const string sentence = "热更新完成，正在进入游戏，请稍候";
        var narrow = new Rect(20, 120, 140, 220);
        var wrapped = new TextStyle { TextColor = Color.White, FontSize = 20, WordWrap = true };
        var oneLine = new TextStyle { TextColor = Color.White, FontSize = 20, WordWrap = false };
        Frame(backend, () => GuiApi.Label(narrow, sentence, wrapped)); // loads the sentence's glyphs
        shot = Frame(backend, () => GuiApi.Label(narrow, sentence, wrapped));
        var block = Find(shot, IsInk);
        // The 16 characters at size 20 need roughly 320 pixels and the rectangle is 140 wide, so
        // the text has to break into about three lines.
        Assert.True(block.MaxX < narrow.XMax && block.MinX >= narrow.X, $"wrapped text spans x {block.MinX}..{block.MaxX}");
        Assert.True(block.MaxY - block.MinY > 1.5f * 20, "wrapped text should take more than one line");

        shot = Frame(backend, () => GuiApi.Label(narrow, sentence, oneLine));
        var line = Find(shot, IsInk);
        // Without wrapping the line runs past the rectangle, which ends at x 160, to beyond x 260;
        // the rectangle does not clip it.
        Assert.True(line.MaxX > narrow.XMax + 100 && line.MaxY - line.MinY < 24, "unwrapped text stays on one line");
        // Ink may be up to 8 pixels narrower than the measured width, since the outer glyphs have
        // blank margins, but hardly any wider.
        Assert.InRange(line.MaxX - line.MinX, GuiApi.MeasureText(sentence, oneLine).X - 8, GuiApi.MeasureText(sentence, oneLine).X + 1);

        // A style naming a font file that does not load keeps the window's font.
        var missing = new TextStyle { TextColor = Color.White, FontSize = 20, Font = new FontAsset("none", Path.Combine(m_dir, "none.ttf")) };
        Assert.Equal(gui.FontFile, gui.FontFileFor(missing));
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // Runs only where this font is installed and is not already the window's font; otherwise
        // both styles would draw alike and the comparison would fail.
        if (File.Exists(dejavu) && gui.FontFile != dejavu)
        {
            // A style's own font file draws the same text in other shapes and widths.
            var own = new TextStyle { TextColor = Color.White, FontSize = 30, Font = new FontAsset("latin", dejavu) };
            var plain = new TextStyle { TextColor = Color.White, FontSize = 30 };
            Assert.Equal(dejavu, gui.FontFileFor(own));
            var area = new Rect(0, 0, 400, 60);
            var inOwn = Find(Frame(backend, () => GuiApi.Label(area, "Lumivark Wm", own)), IsInk, area);
            var inWindow = Find(Frame(backend, () => GuiApi.Label(area, "Lumivark Wm", plain)), IsInk, area);
            Assert.True(inOwn.Count > 100, $"{inOwn.Count} pixels drawn in the style's font");
            Assert.NotEqual(GuiApi.MeasureText("Lumivark Wm", plain).X, GuiApi.MeasureText("Lumivark Wm", own).X);
            Assert.NotEqual((inWindow.MinX, inWindow.MaxX, inWindow.Count), (inOwn.MinX, inOwn.MaxX, inOwn.Count));
        }
    }

    /// <summary>
    /// Follows two windows in turn: the first with no usable font file, the second opened after the
    /// first has closed.
    /// </summary>
    [WindowFact]
    public void FontSetting_OneWindowAtATime_AndClosedWindowIgnoresDrawing()
    {
        var warnings = new List<string>();
        // Subscribed before Open, because the warning about the missing font is raised while the
        // window opens. The lock covers messages arriving from other threads.
        EngineLog.MessageReceivedThreaded += (msg, _, level) =>
        {
            if (level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(msg);
                }
            }
        };
        RaylibBackend.FontPath = Path.Combine(m_dir, "missing.ttf");
        // With the setting pointing at a missing file and no system paths to try, no font file can
        // be found.
        RaylibFont.SystemFontPaths = Array.Empty<string>();
        var first = Open();
        try
        {
            Assert.Contains(warnings, m => m.Contains("missing.ttf"));
            // Nothing found: raylib's own font still draws latin text.
            Assert.Null(first.RaylibGui.FontFile);
            var latin = Frame(first, () => GuiApi.Label(new Rect(0, 0, 300, 100), "Lumivark", new TextStyle { FontSize = 30 }));
            var ink = Find(latin, IsInk);
            Assert.True(ink.Count > 100 && ink.MaxY < 40, $"{ink.Count} pixels, down to y {ink.MaxY}");
            // The first window is still open here, so a second backend must be refused.
            Assert.Throws<InvalidOperationException>(() => new RaylibBackend());
        }
        finally
        {
            // Closed in a finally block, because a window left open by a failed assertion would
            // keep later tests from opening theirs.
            first.Dispose();
        }
        // Closing also takes the window's Gui out of the static GuiApi.
        Assert.NotSame(first.Gui, GuiApi.Backend);
        // After closing, draw calls return without effect, while capturing or starting a frame
        // throws. CloseRequested reads true, so a loop that polls it ends.
        first.Gui.DrawText(new Rect(0, 0, 10, 10), "x", new TextStyle(), Color.White);
        first.Gui.DrawBox(new Rect(0, 0, 10, 10), Color.White, Color.White);
        Assert.Throws<ObjectDisposedException>(() => first.CaptureScreen());
        Assert.Throws<ObjectDisposedException>(() => first.BeginFrame());
        Assert.True(first.CloseRequested);

        // A font given to the constructor wins over the setting; the window opens again after closing.
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // With a null path the constructor falls back to the setting, which still names the
        // missing file, so the second window then draws with raylib's own font.
        var fontPath = File.Exists(dejavu) ? dejavu : null;
        using var second = Open(fontPath: fontPath);
        if (fontPath != null)
        {
            Assert.Equal(fontPath, second.RaylibGui.FontFile);
        }
        var shot = Frame(second, () => GuiApi.Label(new Rect(0, 0, 300, 100), "Lumivark", new TextStyle { FontSize = 30 }));
        Assert.True(Find(shot, IsInk).Count > 100);
        // Frame has already ended its frame, so an EndFrame without a BeginFrame must throw.
        Assert.Throws<InvalidOperationException>(() => second.EndFrame());
    }
}
