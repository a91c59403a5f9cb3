/*
 * Starts the built programs from the test output folder as child processes and checks their exit
 * codes and output. Run starts one, waits for it to end and returns both streams; the help and
 * mistake tests use it, and so does BootConfigErrorTests. The mistake cases come from the Mistakes
 * table, whose placeholders are filled in by the test itself. The localhost test handles its own
 * process, because a server that starts well keeps running and Run waits for an exit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>The command lines of the demo, the player and the two tools as a user meets them: the usage, and every mistake in one line.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-command-line-");

    public void Dispose() => m_root.Dispose();

    /// <summary>
    /// Arguments go through ArgumentList, so a path with spaces needs no quoting. A program still
    /// running after two minutes is killed and reported as a TimeoutException.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(string dll, IEnumerable<string> args, bool display = true)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (!display)
        {
            // This changes only the child's environment. Both variables have to go, since either
            // one can name a display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Passing true also ends the processes that the child itself started.
            p.Kill(true);
            throw new TimeoutException(dll + " did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("Lumivark.Demo.dll", "--help", "--timeout <SECONDS>")]
    [InlineData("Lumivark.Player.dll", "-h", "--frames <N>")]
    [InlineData("Lumivark.BundleBuilder.dll", "--help", "--sign-key <FILE>")]
    [InlineData("Lumivark.UpdateServer.dll", "-h", "--root <DIR>")]
    public void Help_prints_the_usage_with_a_line_per_option_and_exits_0(string dll, string help, string optionLine)
    {
        var (code, stdout, stderr) = Run(dll, [help]);

        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("Usage:", stdout, StringComparison.Ordinal);
        // The length check asks for a description after the option: a line holding just "--root
        // <DIR>" trims to the same 12 characters and fails.
        Assert.Contains(stdout.Split('\n'), l => l.TrimStart().StartsWith(optionLine, StringComparison.Ordinal) && l.Trim().Length > optionLine.Length);
        Assert.Equal("", stderr);
    }

    /// <summary>A mistake: the program, its arguments (with {root}, {file}, {busy} filled in), whether a display is named, the exit code and a text of the one line.</summary>
    public static TheoryData<string, string[], bool, int, string> Mistakes => new()
    {
        { "Lumivark.UpdateServer.dll", ["--root", "{root}", "--port", "{busy}"], true, 1, "address already in use" },
        { "Lumivark.UpdateServer.dll", ["--port", "abc"], true, 2, "--port: \"abc\" is not a number" },
        { "Lumivark.UpdateServer.dll", ["--port", "99999"], true, 2, "--port: \"99999\" is not a number from 0 to 65535" },
        { "Lumivark.UpdateServer.dll", ["--root"], true, 2, "'--root'" },
        { "Lumivark.UpdateServer.dll", ["--host", "example.com"], true, 2, "--host: \"example.com\" is not an IP address or localhost" },
        { "Lumivark.UpdateServer.dll", ["--settings", "{root}/missing.json"], true, 1, "--settings: {root}/missing.json" },
        { "Lumivark.UpdateServer.dll", ["--settings", "{file}"], true, 1, "--settings: {file}" },
        { "Lumivark.BundleBuilder.dll", ["{root}", "--out", "{file}"], true, 1, "--out: names a file, not a folder" },
        { "Lumivark.BundleBuilder.dll", ["{root}", "--out", "{root}/out"], true, 1, "bundles.yaml: is not a valid description: line 4, column 1: " },
        { "Lumivark.Demo.dll", ["--work", "{root}"], false, 1, "no display: run with --headless, or under xvfb-run" },
        { "Lumivark.Demo.dll", ["--headless", "--work", "{root}"], true, 1, "the publisher's key cannot be read: {root}/keys/publisher-key.pem" },
        { "Lumivark.Demo.dll", ["--timeout", "abc"], true, 2, "--timeout: \"abc\" is not a number" },
        { "Lumivark.Player.dll", [], false, 1, "no display: run with --headless, or under xvfb-run" },
        { "Lumivark.Player.dll", ["--headless", "--package", "{root}/no-such-package"], true, 1, "--package: no such folder: {root}/no-such-package" },
        { "Lumivark.Player.dll", ["--headless", "--size", "wide"], true, 2, "--size: \"wide\" is not a size" },
    };

    /// <summary>
    /// The table follows one rule for exit codes: 2 for an argument that is malformed or lacks its
    /// value, such as a port of "abc", and 1 for well-formed arguments that cannot be carried out,
    /// such as a port in use or a missing folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_on_stderr_with_its_exit_code_and_no_trace(string dll, string[] args, bool display, int expectedCode, string expected)
    {
        // One broken file serves every case that needs one: a settings file and a bundle description alike.
        var file = m_root.PathOf("bundles.yaml");
        File.WriteAllText(file, "bundles:\n- name: a\n  files: [x\n");
        Directory.CreateDirectory(m_root.PathOf("keys"));
        // Read by the demo case that uses {root} as its work folder.
        File.WriteAllText(m_root.PathOf("keys/publisher-key.pem"), "not a key");
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is taken while the child runs.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // Applied to the arguments and to the expected text alike, so "{root}/missing.json"
        // becomes the same path in both.
        string Fill(string s) => s.Replace("{root}", m_root.Path, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var (code, stdout, stderr) = Run(dll, args.Select(Fill), display);

        // Dropping empty entries keeps the final line break from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "stderr: " + stderr + "\nstdout: " + stdout);
        Assert.Contains(Fill(expected), lines[0], StringComparison.Ordinal);
        Assert.Equal(expectedCode, code);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_takes_localhost_as_its_host()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        // No port is given, so the check below stops at the colon after the host.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumivark.UpdateServer.dll"), "--root", m_root.Path, "--host", "localhost" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        try
        {
            // Waits for the first line; if the server ends without printing one, the result is
            // null and the assertion fails.
            var line = p.StandardOutput.ReadLine();
            Assert.StartsWith("Listening on http://localhost:", line, StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the server running. The
            // wait lets the process end before Dispose releases the folder it was given as its
            // root.
            p.Kill(true);
            p.WaitForExit();
        }
    }
}
