namespace Lumivark.Testing;

/// <summary>
/// A test that opens a real window. Without a display it is skipped with the reason, except under
/// CI=true, where it runs and fails: a CI machine without its virtual display is a broken set-up.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay = "window tests need a display: run them through scripts/test.sh or under xvfb-run";

    public WindowFactAttribute()
    {
        if (!HasDisplay && !IsCi)
        {
            Skip = NoDisplay;
        }
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Fails the test with the reason when there is no display.</summary>
    public static void RequireDisplay() => Assert.True(HasDisplay, NoDisplay);
}
