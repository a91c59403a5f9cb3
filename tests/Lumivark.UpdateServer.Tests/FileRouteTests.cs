/*
 * Runs a real server over a temporary root and talks to it by HttpClient or, for malformed
 * requests, by a bare socket. xUnit builds a new instance for each test, and InitializeAsync fills
 * the folders and starts the server first, so recorded requests and log lines belong to one test.
 * A second folder outside the root holds what must not be served. Client and server share this
 * process, so the memory tests measure both together.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Lumivark.UpdateServer.Tests;

/// <summary>The file route stays in its folder and streams; the server's memory stays flat; the log tells the status sent.</summary>
public sealed class FileRouteTests : IAsyncLifetime
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-file-route-").FullName;
    private readonly string m_outside = Directory.CreateTempSubdirectory("lumivark-outside-").FullName;
    private readonly StringWriter m_log = new();
    private HotUpdateServer m_server = null!;
    private readonly HttpClient m_client = new();

    private string Version => Path.Combine(m_root, "1.0.0");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Version);
        File.WriteAllText(Path.Combine(Version, "real.ab"), "inside");
        File.WriteAllText(Path.Combine(m_outside, "secret.txt"), "outside the root");
        // Requests may be logged from several threads and StringWriter has no locking of its own,
        // so the server gets a synchronized wrapper.
        m_server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = m_root }, TextWriter.Synchronized(m_log));
    }

    public async Task DisposeAsync()
    {
        m_client.Dispose();
        // The server stops before its folders are deleted from under it.
        await m_server.DisposeAsync();
        Directory.Delete(m_root, true);
        Directory.Delete(m_outside, true);
    }

    private async Task<(int Status, long Length)> Get(string relative)
    {
        // Returning at the headers keeps HttpClient from buffering the body; it is then counted
        // through one reused buffer, which the 1 GB test depends on to stay within its allocation
        // bound.
        using var response = await m_client.GetAsync(m_server.BaseUrl + "/files/1.0.0/" + relative, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[81920];
        long length = 0;
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            length += n;
        }
        return ((int)response.StatusCode, length);
    }

    [Fact]
    public async Task Links_out_of_the_root_devices_and_fifos_are_refused_and_a_link_inside_is_served()
    {
        File.CreateSymbolicLink(Path.Combine(Version, "passwd.ab"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(Version, "secret.ab"), Path.Combine(m_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Version, "out"), m_outside);
        File.CreateSymbolicLink(Path.Combine(Version, "zero.ab"), "/dev/zero");
        // A relative target is resolved from the link's own folder, so this leads to real.ab
        // beside it.
        File.CreateSymbolicLink(Path.Combine(Version, "inside.ab"), "real.ab");
        // Opening a fifo for reading normally blocks until a writer appears, and none ever does
        // here, so a server that simply opened it would hang instead of answering.
        using (var fifo = Process.Start("mkfifo", [Path.Combine(Version, "fifo.ab")]))
        {
            fifo.WaitForExit();
            Assert.Equal(0, fifo.ExitCode);
        }

        foreach (var refused in new[] { "passwd.ab", "secret.ab", "out/secret.txt", "zero.ab", "fifo.ab" })
        {
            // The length is checked as well as the status: 9 bytes is the refusal's own body,
            // while the text of secret.txt is 16 bytes long.
            Assert.Equal((404, 9L), await Get(refused));
        }
        Assert.Equal((200, 6L), await Get("inside.ab"));
    }

    [Fact]
    public async Task A_1_GB_file_through_a_link_is_streamed_with_bounded_memory()
    {
        const long size = 1L << 30;
        using (var big = new FileStream(Path.Combine(m_outside, "big.bin"), FileMode.CreateNew))
        {
            // Sets the length without writing a gigabyte of data from the test.
            big.SetLength(size);
        }
        // The file lies under the root (through a link to a folder inside it), so it is served.
        Directory.CreateDirectory(Path.Combine(m_root, "store"));
        File.Move(Path.Combine(m_outside, "big.bin"), Path.Combine(m_root, "store", "big.bin"));
        File.CreateSymbolicLink(Path.Combine(Version, "big.ab"), Path.Combine(m_root, "store", "big.bin"));

        // This counter adds up allocations and never falls when memory is collected, so buffers
        // that were already freed still count against the bound.
        var before = GC.GetTotalAllocatedBytes(true);
        var (status, length) = await Get("big.ab");
        var allocated = GC.GetTotalAllocatedBytes(true) - before;

        Assert.Equal((200, size), (status, length));
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated to serve 1 GB");
    }

    [Fact]
    public async Task A_hundred_thousand_discovery_queries_leave_memory_flat()
    {
        const int total = 100_000;
        async Task Ask(int worker)
        {
            // Sixteen workers stride through the numbers: worker 3 asks 3, 19, 35 and so on, so
            // each number is asked once per round.
            for (var i = worker; i < total; i += 16)
            {
                using var r = await m_client.GetAsync(m_server.BaseUrl + "/GetHotUpdatePath?{\"n\":" + i + "}");
                r.EnsureSuccessStatusCode();
            }
        }
        // The first round lets connections, pools and the server's request histories fill up
        // before the baseline is taken; growth in the second round then points to something kept
        // per query.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(Ask));
        GC.Collect();
        var baseline = GC.GetTotalMemory(true);
        await Task.WhenAll(Enumerable.Range(0, 16).Select(Ask));
        var after = GC.GetTotalMemory(true);

        Assert.True(after - baseline < 16L * 1024 * 1024, $"{after - baseline} bytes more after {total} queries");
        // By now 200,000 queries were sent, so these upper bounds hold only if the server drops
        // old entries.
        Assert.InRange(m_server.DiscoveryQueries.Count, 1, 64);
        Assert.InRange(m_server.Requests.Count, 1, 10_000);
    }

    /// <summary>Sends a raw request and reads the status line the server sent.</summary>
    private async Task<int> Raw(string request, byte[]? body = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", m_server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        if (body != null)
        {
            await stream.WriteAsync(body);
        }
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var line = await reader.ReadLineAsync();
        // The status is the second word, as in "HTTP/1.1 413 ...".
        return int.Parse(line!.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_log_records_the_status_that_was_sent()
    {
        // The requests are awaited one after another, so the order of statuses can be compared
        // below. The oversized upload sends headers alone, so its answer must come from the
        // announced length. The broken form is exactly the 11 bytes it announces, so the form
        // itself is cut short, not the request.
        var sent = new List<int>
        {
            (await Get("real.ab")).Status,
            (await Get("missing.ab")).Status,
            // A body over the server's limit, announced by its length.
            await Raw($"POST /upload HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: {300L * 1024 * 1024}\r\n\r\n"),
            // A form that breaks off: reading it fails inside the handler.
            await Raw("POST /upload HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 11\r\nConnection: close\r\n\r\n", Encoding.ASCII.GetBytes("--b\r\nbroken")),
        };

        Assert.Equal([200, 404, 413, 500], sent);
        Assert.Equal(sent, m_server.Requests.Select(r => r.Status));
        // The third space-separated word of each log line is its status.
        var logged = m_log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(sent, logged);
    }
}
