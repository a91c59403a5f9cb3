using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumivark.Demo;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Frames;
using Lumivark.Testing;

namespace Lumivark.EndToEnd.Tests;

/// <summary>A test that needs nginx: skipped with the reason where it is not installed, except under CI=true, where it runs and fails.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (StaticHostTests.Nginx == null && !WindowFactAttribute.IsCi)
        {
            Skip = "nginx is not installed: bash scripts/setup.sh --tests installs it (as root), or apt-get install nginx";
        }
    }
}

/// <summary>
/// The builder's output is plain static files: nginx serves version 2, and the update server answers
/// only the address request, pointing at nginx. The boot updates and reaches the game's first status.
/// </summary>
public sealed class StaticHostTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-static-host-");

    public void Dispose() => m_root.Dispose();

    public static string? Nginx =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/bin/nginx" }.FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx on the port with a configuration of its own in a temporary folder, serving <paramref name="tree"/> under /files/.</summary>
    private Process StartNginx(int port, string tree)
    {
        var prefix = m_root.PathOf("nginx");
        Directory.CreateDirectory(prefix);
        // One process, no user switch: the files stay readable by the user who runs the test.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    location /files/ { alias {{tree}}/; }
                }
            }
            """);
        var psi = new ProcessStartInfo(Nginx ?? throw new InvalidOperationException("nginx is not installed"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
        {
            psi.ArgumentList.Add(a);
        }
        var nginx = Process.Start(psi)!;
        // Ready once it accepts a connection; waiting on its exit in between ends the wait early if it failed.
        for (var i = 0; i < 400; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException)
            {
                if (nginx.WaitForExit(25))
                {
                    throw new InvalidOperationException("nginx exited: " + nginx.StandardError.ReadToEnd() + File.ReadAllText(Path.Combine(prefix, "error.log")));
                }
            }
        }
        nginx.Kill();
        throw new TimeoutException("nginx did not accept connections on port " + port);
    }

    [NginxFact]
    public async Task Nginx_serves_version_2_and_the_update_server_answers_only_the_address_request()
    {
        var port = FreePort();
        var hostPath = $"http://127.0.0.1:{port}/files";
        var logs = new LogRecorder();
        using var session = DemoSession.Start(new DemoWorkspace(m_root.PathOf("work"), TextWriter.Null), new HeadlessBackend(1280, 720), TextWriter.Null, new ManualClock(),
            settings => settings.HotUpdatePath = settings.HotupdateDevelopPath = hostPath);
        using var nginx = StartNginx(port, session.Workspace.ServerRoot);
        try
        {
            for (var i = 0; i < 100_000 && !DemoSession.FirstStatusEntered; i++)
            {
                session.Host.Step(1, 0.05);
                await Task.Yield();
            }

            Assert.True(DemoSession.FirstStatusEntered, string.Join("\n", logs.Entries.TakeLast(15).Select(e => e.Level + " " + e.Message)));
            Assert.Contains(logs.Entries, e => e.Message == "HotUpdateManager.HotUpdateStatus UpdateSuccess");
            Assert.Contains(logs.Entries, e => e.Message == "SampleGame code version 2: Lumivark Sample");
            Assert.All(session.Server.Requests, r => Assert.Equal("/GetHotUpdatePath", r.Path));
            var access = File.ReadAllLines(m_root.PathOf("nginx/access.log"));
            Assert.Contains(access, l => l.Contains("/code.ab HTTP/1.1\" 200", StringComparison.Ordinal));
            Assert.DoesNotContain(access, l => l.Contains("\" 404 ", StringComparison.Ordinal));
        }
        finally
        {
            nginx.Kill();
            await nginx.WaitForExitAsync();
        }
    }
}
