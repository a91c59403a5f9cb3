using System.Runtime.InteropServices;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using Raylib_cs;
using GuiFacade = Lumivark.Engine.Gui.ImmediateGui;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>
/// A desktop window through raylib: frame pacing, presentation, GUI drawing and input. raylib keeps
/// one window per process and its GL context belongs to the thread that opened it, so one backend
/// at a time, used from that thread.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IRawInputSource
{
    public const int c_defaultWidth = 1280;
    public const int c_defaultHeight = 720;
    public const int c_targetFrameRate = 60;
    public const int c_defaultRefreshRate = 60;
    public const float c_defaultDpi = 96f;

    private static readonly RlColor s_clearColour = new(40, 40, 40, 255);
    // The native library allows one window per process, open or not, whatever run it belongs to.
    [KeptAcrossRuns("tracks the one native window of the process")]
    private static bool s_windowOpen;

    private readonly RaylibGui m_gui;
    private bool m_inFrame;
    private bool m_disposed;
    private RenderTexture2D m_presented;
    private bool m_hasPresentedCopy;
    private bool m_warnedNoCopy;

    /// <summary>
    /// Font file (.ttf, .otf or .ttc) for GUI text, read when a backend is created. When null or
    /// missing, a system CJK font is looked for, then raylib's built-in font is used.
    /// </summary>
    public static string? FontPath { get; set; }

    static RaylibBackend()
    {
        StaticResets.Register(ResetSettings);
    }

    /// <param name="fontPath">Overrides <see cref="FontPath"/> for this window.</param>
    public RaylibBackend(string title = "Lumivark", int width = c_defaultWidth, int height = c_defaultHeight, string? fontPath = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (s_windowOpen)
        {
            throw new InvalidOperationException("a raylib window is already open in this process; dispose it before opening another");
        }
        ThrowIfNoDisplay();

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("cannot open a window: raylib could not set up the display or OpenGL (see its log output)");
        }
        s_windowOpen = true;
        try
        {
            // Escape is an ordinary key for the game; only the window's close button closes.
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetTargetFPS(c_targetFrameRate);
            GlFunctions.Bind();
            GraphicsDeviceName = DescribeDevice();
            m_gui = new RaylibGui(RaylibFont.Open(fontPath ?? FontPath));
        }
        catch
        {
            GlFunctions.Unbind();
            Rl.CloseWindow();
            s_windowOpen = false;
            throw;
        }
    }

    public IGuiBackend Gui => m_gui;

    /// <summary>The GUI backend with its raylib-specific members.</summary>
    public RaylibGui RaylibGui => m_gui;

    public int ScreenWidth => m_disposed ? 0 : Rl.GetRenderWidth();

    public int ScreenHeight => m_disposed ? 0 : Rl.GetRenderHeight();

    public int RefreshRate
    {
        get
        {
            if (m_disposed)
            {
                return c_defaultRefreshRate;
            }
            var rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
            return rate > 0 ? rate : c_defaultRefreshRate;
        }
    }

    public float Dpi
    {
        get
        {
            if (m_disposed)
            {
                return c_defaultDpi;
            }
            var monitor = Rl.GetCurrentMonitor();
            var pixels = Rl.GetMonitorWidth(monitor);
            var millimetres = Rl.GetMonitorPhysicalWidth(monitor);
            if (pixels > 0 && millimetres > 0)
            {
                var dpi = pixels * 25.4f / millimetres;
                // Virtual and misreporting displays give sizes like 0 or 1 mm.
                if (dpi is >= 50f and <= 1000f)
                {
                    return dpi;
                }
            }
            var scale = Rl.GetWindowScaleDPI().X;
            return scale > 0 ? c_defaultDpi * scale : c_defaultDpi;
        }
    }

    public string GraphicsDeviceName { get; } = "OpenGL";

    public bool HasFocus => !m_disposed && Rl.IsWindowFocused();

    public bool CloseRequested => m_disposed || Rl.WindowShouldClose();

    /// <summary>
    /// Starts the frame: clears to the background colour. raylib polls input at the end of the
    /// previous <see cref="EndFrame"/>, right before this; polling again here would move this
    /// frame's key and button presses into the past, so they would never read as pressed.
    /// </summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called again before EndFrame");
        }
        Rl.BeginDrawing();
        Rl.ClearBackground(s_clearColour);
        m_inFrame = true;
        m_gui.BeginFrame();
    }

    /// <summary>Presents the frame, waits out the rest of the frame time and polls input for the next one.</summary>
    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (!m_inFrame)
        {
            throw new InvalidOperationException("EndFrame called without BeginFrame");
        }
        m_inFrame = false;
        m_gui.StopDrawing();
        KeepPresentedFrame();
        Rl.EndDrawing();
        // After the batch went out, so no drawn quad still refers to a freed texture.
        m_gui.FreeStaleTextures();
    }

    public bool IsKeyPressed(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return !m_disposed && k != KeyboardKey.Null && Rl.IsKeyPressed(k);
    }

    public bool IsKeyHeld(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return !m_disposed && k != KeyboardKey.Null && Rl.IsKeyDown(k);
    }

    public void ReadRawInput(List<RawInput> into)
    {
        if (!m_disposed)
        {
            RaylibInput.Read(into);
        }
    }

    /// <summary>
    /// What the window shows: after <see cref="EndFrame"/> the frame last presented, during a frame
    /// what has been drawn so far.
    /// </summary>
    public unsafe ScreenCapture CaptureScreen()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        int width;
        int height;
        var fromCopy = !m_inFrame && m_hasPresentedCopy;
        if (fromCopy)
        {
            width = m_presented.Texture.Width;
            height = m_presented.Texture.Height;
            GlFunctions.BindFramebuffer(GlFunctions.c_glReadFramebuffer, m_presented.Id);
        }
        else
        {
            width = Rl.GetRenderWidth();
            height = Rl.GetRenderHeight();
            if (m_inFrame)
            {
                Rlgl.DrawRenderBatchActive();
            }
            else if (!GlFunctions.CanCopyFramebuffer && !m_warnedNoCopy)
            {
                // After a swap the back buffer holds the last frame on many drivers, but not on all.
                m_warnedNoCopy = true;
                EngineLog.Warning("no copy of the presented frame is kept on this GL; a capture after EndFrame may be stale");
            }
        }
        if (width <= 0 || height <= 0)
        {
            throw new InvalidOperationException("the window has no drawable area (minimised?)");
        }
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (fromCopy)
        {
            GlFunctions.BindFramebuffer(GlFunctions.c_glReadFramebuffer, 0);
        }
        if (pixels == null)
        {
            throw new InvalidOperationException("reading the screen failed");
        }
        try
        {
            return new ScreenCapture(width, height, new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray());
        }
        finally
        {
            Rl.MemFree(pixels);
        }
    }

    /// <summary>Writes <see cref="CaptureScreen"/> to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CaptureScreen().SavePng(path);
    }

    /// <summary>Closes the window and frees the textures and fonts it holds.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        m_inFrame = false;
        if (ReferenceEquals(GuiFacade.Backend, m_gui))
        {
            GuiFacade.Backend = null!;
        }
        m_gui.Release();
        if (m_hasPresentedCopy)
        {
            Rl.UnloadRenderTexture(m_presented);
            m_hasPresentedCopy = false;
        }
        GlFunctions.Unbind();
        Rl.CloseWindow();
        s_windowOpen = false;
    }

    /// <summary>Returns the static settings to their first state.</summary>
    internal static void ResetSettings()
    {
        FontPath = null;
        RaylibFont.SystemFontPaths = RaylibFont.s_defaultSystemFontPaths;
    }

    /// <summary>
    /// Copies the finished frame into an offscreen buffer before the swap: after a swap the back
    /// buffer's content is undefined and the front buffer cannot be read back on every system, so
    /// this copy is what <see cref="CaptureScreen"/> reads between frames. A GPU-side blit, cheap
    /// next to reading pixels back every frame.
    /// </summary>
    private void KeepPresentedFrame()
    {
        if (!GlFunctions.CanCopyFramebuffer)
        {
            return;
        }
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        if (width <= 0 || height <= 0)
        {
            return;
        }
        if (!m_hasPresentedCopy || m_presented.Texture.Width != width || m_presented.Texture.Height != height)
        {
            if (m_hasPresentedCopy)
            {
                Rl.UnloadRenderTexture(m_presented);
            }
            m_presented = Rl.LoadRenderTexture(width, height);
            m_hasPresentedCopy = m_presented.Id != 0;
            if (!m_hasPresentedCopy)
            {
                return;
            }
        }
        Rlgl.DrawRenderBatchActive();
        GlFunctions.BindFramebuffer(GlFunctions.c_glReadFramebuffer, 0);
        GlFunctions.BindFramebuffer(GlFunctions.c_glDrawFramebuffer, m_presented.Id);
        GlFunctions.BlitColour(width, height);
        GlFunctions.BindFramebuffer(GlFunctions.c_glFramebuffer, 0);
    }

    /// <summary>
    /// raylib does not survive a display it cannot open (it goes on to call GL without a context
    /// and the process dies), so the connection is tried here first, the way GLFW will try it.
    /// A server that refuses GLFW's own connection a moment later still takes the process down.
    /// </summary>
    private static unsafe void ThrowIfNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new InvalidOperationException("cannot open a window: no display (DISPLAY is not set); run inside a desktop session or under xvfb-run");
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return;
        }
        var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
        {
            throw new InvalidOperationException($"cannot open a window: cannot connect to display \"{display}\"; is the X server (or xvfb-run) running?");
        }
        ((delegate* unmanaged<nint, int>)close)(connection);
    }

    private static string DescribeDevice()
    {
        var renderer = GlFunctions.Renderer();
        if (!string.IsNullOrWhiteSpace(renderer))
        {
            return "OpenGL " + renderer.Trim();
        }
        return Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            _ => "OpenGL",
        };
    }
}
