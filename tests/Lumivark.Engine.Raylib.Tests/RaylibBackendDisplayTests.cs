/*
 * Checks that on Linux, with neither an X11 nor a Wayland display named in the environment,
 * constructing RaylibBackend throws an error that mentions DISPLAY and xvfb-run. On other systems
 * the test returns early and passes.
 */
using Lumivark.Engine.Backends.Raylib;

namespace Lumivark.Engine.Raylib.Tests;

public class RaylibBackendDisplayTests
{
    [Fact]
    public void WithoutADisplay_OpeningFailsWithAClearMessage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Changes only the managed view of the environment; the native one that GLFW reads stays as it was.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend());
            Assert.Contains("DISPLAY", e.Message);
            Assert.Contains("xvfb-run", e.Message);
        }
        finally
        {
            // Environment variables are shared by the whole process, so they are put back even
            // when an assertion fails; a null value leaves the variable unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
