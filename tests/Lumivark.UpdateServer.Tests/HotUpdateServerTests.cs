/*
 * Tests the update server over real HTTP, against a server started for the single test on its own
 * temporary folder. xUnit makes a new instance for every test, so folder, log and request records
 * start fresh, and assertions such as Single() depend on that. InitializeAsync lays out the files
 * and starts the server, tests fetch through Get, and DisposeAsync cleans up. The command-line
 * test also runs the tool as a separate process on the same folder.
 */
using System.Diagnostics;
using System.Text;
using Lumivark.Engine.Net;

namespace Lumivark.UpdateServer.Tests;

public sealed class HotUpdateServerTests : IAsyncLifetime
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-server-").FullName;
    private readonly StringWriter m_log = new();
    /// <summary>
    /// Longer than the 100,000 bytes at which the fault test cuts an answer. The cast keeps the low
    /// eight bits: i = 37 gives 259, stored as 3. Neighbouring bytes differ, so a shift by one
    /// shows.
    /// </summary>
    private readonly byte[] m_file = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private HotUpdateServer m_server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "1.0.0", "ui"));
        File.WriteAllBytes(Path.Combine(m_root, "1.0.0", "ui", "hero.ab"), m_file);
        File.WriteAllText(Path.Combine(m_root, "secret.txt"), "outside the version folder but under the root");
        m_server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = m_root, HotupdateDevelopPath = "{base}/dev" }, TextWriter.Synchronized(m_log));
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it holds no file open when the folder is deleted.
        await m_server.DisposeAsync();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Hands back the finished request even when it failed, so a test can check its Result and
    /// ResponseCode. The setup runs before Send, because options such as IdleTimeout must be in
    /// place by then.
    /// </summary>
    private static async Task<WebRequest> Get(string url, Action<WebRequest>? setup = null)
    {
        var r = WebRequest.Get(url);
        setup?.Invoke(r);
        await r.Send().Completion;
        return r;
    }

    [Fact]
    public async Task Discovery_answers_the_configured_paths_and_logs_no_query()
    {
        const string query = "{\"appMode\":\"Release\",\"channel\":\"Android_defaultChannel\",\"platform\":\"Android\",\"clientVersion\":\"1.0.0\"}";
        var r = await Get(m_server.BaseUrl + "/GetHotUpdatePath?" + query);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(
            $"{{\"hotUpdatePath\":\"{m_server.BaseUrl}/files\",\"hotupdateDevelopPath\":\"{m_server.BaseUrl}/dev\",\"updateAppPath\":\"\"}}",
            r.Text);
        Assert.Equal(query, m_server.DiscoveryQueries.Single());
        Assert.Equal(new ServedRequest("GET", "/GetHotUpdatePath", 200, r.Data.Length), m_server.Requests.Single());
        Assert.DoesNotContain("appMode", m_log.ToString());
        Assert.StartsWith("GET /GetHotUpdatePath 200 ", m_log.ToString());
    }

    [Fact]
    public async Task Files_are_served_byte_for_byte_and_nothing_outside_the_tree()
    {
        var r = await Get(m_server.BaseUrl + "/files/1.0.0/ui/hero.ab");
        Assert.Equal(m_file, r.Data);
        Assert.Contains($"GET /files/1.0.0/ui/hero.ab 200 {m_file.Length}", m_log.ToString());

        // %2F and %5C are an encoded slash and backslash. A plain ../ could be collapsed by URL
        // normalisation before sending; these leave the decoding to the server.
        foreach (var hostile in new[] { "/files/1.0.0/missing.ab", "/files/1.0.0/..%2F..%2Fsecret.txt", "/files/1.0.0%5C..%5Csecret.txt", "/files/%2Fetc%2Fpasswd" })
        {
            var bad = await Get(m_server.BaseUrl + hostile);
            Assert.Equal(404, bad.ResponseCode);
        }
    }

    /// <summary>
    /// Pairs a fault with what the client notices by itself. A reset or stall comes after the
    /// status line, so the code is still 200 while the result is a connection error. Truncated,
    /// HTML and altered answers count as a success, and only comparing the bytes reveals them.
    /// </summary>
    public static TheoryData<FileFaultKind, WebRequestResult, int> Faults => new()
    {
        { FileFaultKind.NotFound, WebRequestResult.ProtocolError, 404 },
        { FileFaultKind.ServerError, WebRequestResult.ProtocolError, 500 },
        { FileFaultKind.ResetAfter, WebRequestResult.ConnectionError, 200 },
        { FileFaultKind.Stall, WebRequestResult.ConnectionError, 200 },
        { FileFaultKind.Truncated, WebRequestResult.Success, 200 },
        { FileFaultKind.HtmlPage, WebRequestResult.Success, 200 },
        { FileFaultKind.WrongBytes, WebRequestResult.Success, 200 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_spoils_the_given_number_of_answers_then_the_file_is_served(FileFaultKind kind, WebRequestResult result, int status)
    {
        m_server.SetFault("1.0.0/ui/hero.ab", new FileFault(kind, Bytes: 100_000, Times: 1));
        var url = m_server.BaseUrl + "/files/1.0.0/ui/hero.ab";

        // The short idle limit makes the stalled answer end as a ConnectionError quickly.
        var spoilt = await Get(url, r => r.IdleTimeout = TimeSpan.FromMilliseconds(300));
        Assert.Equal(result, spoilt.Result);
        Assert.Equal(status, spoilt.ResponseCode);
        Assert.NotEqual(m_file, spoilt.Data);
        if (kind == FileFaultKind.Truncated)
        {
            Assert.Equal(m_file[..100_000], spoilt.Data);
        }

        var next = await Get(url);
        Assert.Equal(m_file, next.Data);
        Assert.Equal(2, m_server.CountRequests("1.0.0/ui/hero.ab"));
    }

    [Fact]
    public async Task An_upload_is_answered_ok()
    {
        using var client = new HttpClient();
        using var form = new MultipartFormDataContent { { new ByteArrayContent(Encoding.UTF8.GetBytes("log text")), "file", "a.txt" } };
        using var response = await client.PostAsync(m_server.BaseUrl + "/upload", form);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        Assert.Equal(("a.txt", 8L), m_server.Uploads.Single());
    }

    [Fact]
    public async Task The_command_line_serves_a_folder_on_a_port_it_prints()
    {
        var dll = typeof(HotUpdateServer).Assembly.Location;
        // Port 0 lets the operating system pick a free port, so the address must come from the
        // first printed line, as its third space-separated word.
        using var process = Process.Start(new ProcessStartInfo("dotnet", new[] { dll, "--root", m_root, "--port", "0" })
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync();
            Assert.NotNull(line);
            var url = line!.Split(' ')[2];
            Assert.StartsWith("http://127.0.0.1:", url);
            var r = await Get(url + "/files/1.0.0/ui/hero.ab");
            Assert.Equal(m_file, r.Data);
        }
        finally
        {
            // The server does not end by itself; waiting for its exit comes before DisposeAsync
            // deletes the folder it serves.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }
}
