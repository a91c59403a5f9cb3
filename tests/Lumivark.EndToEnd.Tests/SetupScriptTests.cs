/*
 * Runs the real scripts/setup.sh in bash with a PATH that starts with stub commands, so the
 * outcome depends on what the stubs report. RunSetup writes the stubs into a temporary bin folder,
 * starts the script from the repository root, asserts that neither apt-get nor sudo was called,
 * and returns the exit code and output. The two tests differ in whether the ldconfig stub lists
 * libXinerama.so.1.
 */
using System.Diagnostics;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>scripts/setup.sh as a user who is not root: it never calls apt, and names what is missing with the command that installs it.</summary>
public sealed class SetupScriptTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-setup-");

    public void Dispose() => m_root.Dispose();

    /// <summary>
    /// Walks up from the test output folder to the first ancestor that holds scripts/setup.sh.
    /// </summary>
    private static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "scripts", "setup.sh")))
                {
                    return d.FullName;
                }
            }
            throw new DirectoryNotFoundException("scripts/setup.sh not found above " + AppContext.BaseDirectory);
        }
    }

    private void Stub(string name, string body)
    {
        var path = m_root.PathOf(Path.Combine("bin", name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // The shell runs a command found on the PATH only if it is executable, and
            // WriteAllText does not set that bit.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Runs the script as user 1000 (the id command answers so), with apt and sudo recording any call, and dotnet's restore left out.</summary>
    private (int Code, string Stderr) RunSetup(bool allLibraries)
    {
        // This file comes into being only when the apt-get or sudo stub runs, so its mere
        // existence proves a call.
        var calls = m_root.PathOf("apt-calls");
        // Other uses go to the real program by full path; a plain "id" would find this stub again
        // and loop.
        Stub("id", "if [ \"$1\" = -u ]; then echo 1000; else exec /usr/bin/id \"$@\"; fi");
        Stub("apt-get", $"echo \"$@\" >> '{calls}'; exit 100");
        Stub("sudo", $"echo \"$@\" >> '{calls}'; exit 1");
        Stub("dotnet", "exit 0");
        Stub("Xvfb", "exit 0");
        var libraries = "libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1" + (allLibraries ? " libXinerama.so.1" : "");
        Stub("ldconfig", $"for l in {libraries}; do echo \"\t$l (libc6,x86-64) => /usr/lib/$l\"; done");
        Stub("nginx", "exit 0");
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot };
        psi.ArgumentList.Add("scripts/setup.sh");
        psi.ArgumentList.Add("--tests");
        // The stub folder comes first, so its commands hide system ones of the same name, while
        // bash still finds the ordinary tools.
        psi.Environment["PATH"] = m_root.PathOf("bin") + ":/usr/bin:/bin";
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; a full pipe nobody empties would block it
        // and WaitForExit with it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        Assert.False(File.Exists(calls), "apt was called: " + (File.Exists(calls) ? File.ReadAllText(calls) : ""));
        // The second value holds both streams, stderr first, so the tests can search either.
        return (p.ExitCode, stderr.Result + stdout.Result);
    }

    /// <summary>
    /// Splitting the font source at its quotes yields its string literals; one that is an existing
    /// path under /usr/share/fonts/ is enough.
    /// </summary>
    private static bool HasCjkFont =>
        File.ReadAllText(Path.Combine(RepositoryRoot, "src", "Lumivark.Engine.Raylib", "RaylibFont.cs")).Split('"')
            .Any(s => s.StartsWith("/usr/share/fonts/", StringComparison.Ordinal) && File.Exists(s));

    [Fact]
    public void Without_root_on_a_machine_that_has_everything_it_exits_0_without_calling_apt()
    {
        // Without a font the script would have something to report, so outside CI the test passes
        // here unchecked.
        if (!HasCjkFont && !WindowFactAttribute.IsCi)
        {
            // Set-up for the tests installs the font in CI; a developer's machine without one has not everything.
            return;
        }

        var (code, output) = RunSetup(allLibraries: true);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("missing", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_root_a_missing_package_is_one_line_with_its_install_command_and_set_up_goes_on()
    {
        var (code, output) = RunSetup(allLibraries: false);

        Assert.True(code == 0, output);
        Assert.Contains("setup: missing libXinerama.so.1, for the window; install it with: sudo apt-get install libxinerama1", output, StringComparison.Ordinal);
    }
}
