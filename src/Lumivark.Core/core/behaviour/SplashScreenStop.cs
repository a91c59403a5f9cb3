namespace Lumivark.Core;

/// <summary>
/// Start-up hook that stops the engine's own splash screen, so that the framework's splash
/// sequence is the only one shown. The player runs <see cref="BeforeSplashScreen"/> once at start.
/// </summary>
public static class SplashScreenStop
{
    /// <summary>Queues the stop on the worker pool and returns at once.</summary>
    public static void BeforeSplashScreen()
    {
        _ = Task.Run(AsyncSkip);
    }

    private static void AsyncSkip()
    {
        // The desktop engine shows no splash screen of its own: there is nothing to stop.
    }
}
