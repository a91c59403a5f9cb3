/*
 * Tests `WebRequest` end to end against a loopback server: waiting in a routine, status and body,
 * broken connections, what goes out on the wire, and the rule that a request is sent once. Each
 * server gets a handler that writes the answer and records what it received in `Requests`. `Run`
 * awaits `Completion` and returns the request, after which the tests read its result. In the
 * routine test a frame must also run, because routines move on with the frames and not with the
 * network.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Lumivark.Engine.Net;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Net;

public class WebRequestTests : EngineFixture
{
    /// <summary>
    /// Has no behaviour of its own; it is there because a routine is started on a script attached
    /// to a scene object.
    /// </summary>
    private sealed class Host : Script
    {
    }

    /// <summary>
    /// Adds no time limit, so a test whose server stalls must set one on the request.
    /// </summary>
    private static async Task<WebRequest> Run(WebRequest request)
    {
        await request.Send().Completion;
        return request;
    }

    [Fact]
    public async Task A_routine_waits_for_the_download_and_reads_body_and_status()
    {
        // Text outside ASCII shows that `Text` decodes the bytes as UTF-8.
        await using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteAsync(s, 200, "OK", Encoding.UTF8.GetBytes("你好 body")));
        var request = WebRequest.Get(server.BaseUrl + "/file?x=1");
        string? seen = null;
        IEnumerator Body()
        {
            // Yielding the sent request suspends the routine until the download has ended, so the
            // next line can read the final status.
            yield return request.Send();
            seen = $"{request.Result} {request.ResponseCode} {request.Text}";
        }
        new SceneObject("host").AttachComponent<Host>().StartRoutine(Body());
        // On loopback the download may already be done at this point, so `IsDone` alone proves
        // nothing. What must not have happened is that the routine went past its yield as well.
        Assert.False(request.IsDone && seen != null);

        // The order matters: the download has to be complete before the frame runs, or that one
        // frame could find the routine still waiting.
        await request.Completion;
        Frames(1);

        Assert.Equal("Success 200 你好 body", seen);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("/file?x=1", server.Requests.Single().Target);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public async Task An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        // The status decides the result, but the body is still read, so callers can show or log
        // the server's error page.
        await using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteAsync(s, 404, "Not Found", Encoding.UTF8.GetBytes("<h1>gone</h1>"), contentType: "text/html"));
        var r = await Run(WebRequest.Get(server.BaseUrl + "/x"));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("<h1>gone</h1>", r.Text);
    }

    /// <summary>
    /// Two answers where the connection ends early and two where it stays open but goes silent, one
    /// for each kind of time limit.
    /// </summary>
    public static TheoryData<string> BrokenAnswers => new() { "truncated", "reset", "stall", "timeout" };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task A_broken_or_stalled_answer_ends_as_a_connection_error(string fault)
    {
        // Holds the silent connections open. Continuations run asynchronously so that releasing
        // them does not run the server's handler inside the test's own call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackHttpServer(async (_, s) =>
        {
            var body = new byte[1000];
            switch (fault)
            {
                case "truncated":
                    // Announces 1000 bytes but sends 400, then ends normally, so the client sees
                    // the stream close 600 bytes short.
                    await LoopbackHttpServer.WriteAsync(s, 200, "OK", body[..400], contentLength: "1000");
                    break;
                case "reset":
                    await LoopbackHttpServer.WriteAsync(s, 200, "OK", body[..400], contentLength: "1000");
                    // Lingering with a zero time makes `Close` reset the connection instead of
                    // shutting it down in the usual way.
                    s.Socket.LingerState = new LingerOption(true, 0);
                    s.Socket.Close();
                    break;
                default:
                    await LoopbackHttpServer.WriteAsync(s, 200, "OK", body[..400], contentLength: "1000");
                    await s.FlushAsync();
                    await release.Task;
                    break;
            }
        });
        var request = WebRequest.Get(server.BaseUrl + "/big");
        if (fault == "stall")
        {
            // Limits the silence between bytes, whereas `Timeout` below limits the request as a
            // whole.
            request.IdleTimeout = TimeSpan.FromMilliseconds(300);
        }
        if (fault == "timeout")
        {
            request.Timeout = 1;
        }
        var task = Run(request);
        // The stalled connections stay open until the request gives up on its own.
        var r = await task;
        // Lets the waiting handler return before the server is disposed at the end of the method.
        release.TrySetResult();

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
        if (fault == "timeout")
        {
            Assert.Equal("Request timeout", r.Error);
        }
    }

    [Fact]
    public async Task No_listener_is_a_connection_error()
    {
        // Port 0 lets the system choose a free port. Its number is read while the listener runs;
        // stopping it then leaves a port on which nobody answers.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var r = await Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // With no response there is no status, so the code is 0, and the data is empty rather than
        // null.
        Assert.Equal(0, r.ResponseCode);
        Assert.Empty(r.Data);
    }

    [Fact]
    public async Task Bodies_headers_and_methods_reach_the_server()
    {
        await using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteAsync(s, 200, "OK", Encoding.ASCII.GetBytes("ok")));

        var raw = new WebRequest(server.BaseUrl + "/raw", "POST");
        raw.SetRawBody(Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json;charset=utf-8");
        raw.SetHeader("X-Token", "t1");
        await Run(raw);

        var empty = new WebRequest(server.BaseUrl + "/empty", "POST");
        // A null body is allowed and must still carry its content type to the server.
        empty.SetRawBody(null, "application/json;charset=utf-8");
        await Run(empty);

        var put = WebRequest.Put(server.BaseUrl + "/put", Encoding.UTF8.GetBytes("p"));
        // Changing the method after `Put` must keep the body that was already set.
        put.Method = "POST";
        await Run(put);

        await Run(WebRequest.PostForm(server.BaseUrl + "/form", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }));

        // Keyed by target, so each request above needs a path of its own; a repeated one would
        // throw here.
        var seen = server.Requests.ToDictionary(r => r.Target);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(seen["/raw"].Body));
        // Accepts the header with or without a space before "charset" by bringing both to one
        // form.
        Assert.Equal("application/json; charset=utf-8", seen["/raw"].Headers["Content-Type"].Replace(";charset", "; charset"));
        Assert.Equal("t1", seen["/raw"].Headers["X-Token"]);
        Assert.Empty(seen["/empty"].Body);
        Assert.StartsWith("application/json", seen["/empty"].Headers["Content-Type"]);
        Assert.Equal("POST", seen["/put"].Method);
        Assert.Equal("p", Encoding.UTF8.GetString(seen["/put"].Body));
        // Form encoding writes the space in "x y" as a plus sign.
        Assert.Equal("a=1&b=x+y", Encoding.ASCII.GetString(seen["/form"].Body));
    }

    /// <summary>
    /// Quotes, braces, dot segments and existing escapes stay as they are, so "b%41" does not
    /// become "bA". A space turns into %20, a tab into %09, and 中 into its three UTF-8 bytes
    /// %E4%B8%AD. The fragment is dropped, and an empty path gets the slash that a request line
    /// needs.
    /// </summary>
    [Theory]
    [InlineData("/GetHotUpdatePath?{\"appMode\":\"Release\",\"channel\":\"Android_defaultChannel\",\"platform\":\"Android\",\"clientVersion\":\"1.0.0\"}",
        "/GetHotUpdatePath?{\"appMode\":\"Release\",\"channel\":\"Android_defaultChannel\",\"platform\":\"Android\",\"clientVersion\":\"1.0.0\"}")]
    [InlineData("/a/./../b%41?x=%7B|^<>", "/a/./../b%41?x=%7B|^<>")]
    [InlineData("/ui/a b.ab?c=中\t", "/ui/a%20b.ab?c=%E4%B8%AD%09")]
    [InlineData("/x?q=1#part", "/x?q=1")]
    [InlineData("?q={}", "/?q={}")]
    public async Task The_path_and_query_go_out_as_given_and_only_what_a_request_line_cannot_carry_is_encoded(string given, string onTheWire)
    {
        await using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.WriteAsync(s, 200, "OK", Encoding.ASCII.GetBytes("ok")));
        var r = await Run(WebRequest.Get(server.BaseUrl + given));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(onTheWire, server.Requests.Single().Target);
    }

    [Fact]
    public void A_request_is_sent_once_and_is_not_done_before()
    {
        var r = WebRequest.Get("http://127.0.0.1:1/");
        Assert.False(r.IsDone);
        Assert.Equal(0f, r.Progress);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        // The outcome of the connection is of no interest: from this call on, a second send and a
        // late header must both throw.
        r.Send();
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<InvalidOperationException>(() => r.SetHeader("a", "b"));
    }
}
