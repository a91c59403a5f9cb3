namespace Lumivark.Engine.Platform;

/// <summary>The screen the application draws on, as the running backend reports it.</summary>
public static class Screen
{
    internal static IPlatformBackend? Backend { get; set; }

    public static int Width => Backend?.ScreenWidth ?? 1920;

    public static int Height => Backend?.ScreenHeight ?? 1080;

    public static int RefreshRate => Backend?.RefreshRate ?? 60;

    public static float Dpi => Backend?.Dpi ?? 96f;

    /// <summary>The area not covered by notches or bars; a desktop window has none.</summary>
    public static Gui.Rect SafeArea => new(0, 0, Width, Height);

    static Screen()
    {
        StaticResets.Register(Reset);
    }

    private static void Reset() => Backend = null;
}
