using System.Net;
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.hotupdate;

public class WebRequestToolTests : HotUpdateFixture
{
    /// <summary>
    /// Zero and negative values are replaced by 8, while a positive value is kept, even one below
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(-5, 8)]
    [InlineData(3, 3)]
    public void A_get_never_runs_without_a_timeout(int given, int used)
    {
        Assert.Equal(used, WebRequestTool.CreateGet("http://127.0.0.1:1/x", given)!.Timeout);
    }

    [Fact]
    public void Posts_pass_their_timeout_unchanged_and_an_empty_text_body_still_names_its_content_type()
    {
        var form = WebRequestTool.CreateFormPost("http://127.0.0.1:1/x?token=secret", 0, new() { ["a"] = "1" }, new() { ["X-A"] = "1" })!;
        // Unlike a GET, a form post keeps a timeout of 0 as given.
        Assert.Equal((0, "POST"), (form.Timeout, form.Method));
        Assert.Equal(new KeyValuePair<string, string>("X-A", "1"), form.Headers.Single());
        var text = WebRequestTool.CreateTextPost("http://127.0.0.1:1/x", 0, "", null)!;
        Assert.Equal("application/json;charset=utf-8", text.ContentType);
        // The log line checked below is there as soon as this call returns, without any frame
        // being stepped by the test. Its length of 2 bytes is the body "{}".
        var routinePost = WebRequestTool.GetRequestPostRoutine("http://127.0.0.1:1/x", 5, "{}", (_, _) => { }, null);
        Assert.NotNull(routinePost);
        // Addresses are logged without their query, bodies by length only.
        Assert.Contains("Post:http://127.0.0.1:1/x\nPostData: 2 bytes", LogTexts(LogLevel.Log));
        // The word comes from the query of the form post's address at the top of the test.
        Assert.DoesNotContain(Logs, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_get_answered_404_gives_the_protocol_error_and_the_servers_body()
    {
        // Nullable as a whole, so that "not called back yet" can be told from a callback whose
        // error is null.
        Boot();
        (string? Error, string Data)? result = null;
        WebRequestTool.Get(Server.BaseUrl + "/files/none", (error, data) => result = (error, data));
        await StepUntil(() => result != null);
        Assert.StartsWith("ProtocolError : ", result!.Value.Error);
        Assert.Equal("not found", result.Value.Data);

        Dictionary<string, string>? pairs = null;
        // The written-out parameter types choose the overload that parses the body into pairs. A
        // failed request hands it an empty dictionary, not null.
        WebRequestTool.Get(Server.BaseUrl + "/files/none", (string? _, Dictionary<string, string> d) => pairs = d);
        await StepUntil(() => pairs != null);
        Assert.Empty(pairs!);
    }

    /// <summary>
    /// "a=1=2" keeps the first two parts and is no error. A repeated key and a piece without "="
    /// each log an error, and the pairs read before them stay. Empty text gives no pairs and no
    /// error.
    /// </summary>
    public static TheoryData<string, string[], bool> Pairs => new()
    {
        { "a=1&b=2", ["a=1", "b=2"], false },
        { "a=1=2", ["a=1"], false },
        { "a=1&a=2", ["a=1"], true },
        { "a=1&b", ["a=1"], true },
        { "", [], false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pairs_are_read_until_the_first_bad_piece(string text, string[] expected, bool error)
    {
        Assert.Equal(expected, WebRequestTool.ParseString(text).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(error, LogTexts(LogLevel.Error).Any(l => l.StartsWith("Result:", StringComparison.Ordinal)));
    }

    /// <summary>An HTTP listener on loopback that keeps the last body and answers a set text.</summary>
    private sealed class UploadSink : IDisposable
    {
        private readonly HttpListener m_listener = new();
        private readonly Task m_loop;

        public UploadSink(string answer)
        {
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/upload/";
            m_listener.Prefixes.Add(Url);
            m_listener.Start();
            m_loop = Task.Run(async () =>
            {
                while (m_listener.IsListening)
                {
                    HttpListenerContext context;
                    try
                    {
                        context = await m_listener.GetContextAsync();
                    }
                    catch (Exception) when (!m_listener.IsListening)
                    {
                        return;
                    }
                    using var body = new MemoryStream();
                    await context.Request.InputStream.CopyToAsync(body);
                    Body = body.ToArray();
                    ContentType = context.Request.ContentType;
                    ContentLength = context.Request.ContentLength64;
                    TransferEncoding = context.Request.Headers["Transfer-Encoding"];
                    var bytes = Encoding.UTF8.GetBytes(answer);
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
            });
        }

        public string Url { get; }
        public byte[]? Body { get; private set; }
        public string? ContentType { get; private set; }
        public long ContentLength { get; private set; }
        public string? TransferEncoding { get; private set; }

        private static int FreePort()
        {
            // Port 0 lets the system pick a free port. The probe is stopped before returning so
            // that the HTTP listener can bind the same number.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => m_listener.Close();
    }

    private string LogFile(string name, string text)
    {
        var dir = Path.Combine(Root, "logs");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Runs the upload directly on the calling thread, so the returned list holds the results
    /// reported during the upload.
    /// </summary>
    private static List<string> Upload(string url, string file, Action<string>? extra = null)
    {
        var results = new List<string>();
        var job = new HTTPTool.UpLoadThread
        {
            url = url,
            files = [file],
            callBack = r =>
            {
                // Added before extra runs, so a callback that throws is still counted.
                results.Add(r);
                extra?.Invoke(r);
            },
        };
        job.Upload_Request();
        return results;
    }

    /// <summary>
    /// The answer is compared with case: "OK" counts as a failed upload, although the server did
    /// reply.
    /// </summary>
    [Theory]
    [InlineData("ok", "上传完成 ok")]
    [InlineData("OK", "上传失败 OK")]
    public void An_upload_sends_one_file_part_and_reports_the_answer(string answer, string suffix)
    {
        using var sink = new UploadSink(answer);
        var file = LogFile("a.txt", "line 1\n");

        var results = Upload(sink.Url, file);

        Assert.Equal(new[] { file + suffix }, results);
        // Read from the header because the body must be framed with the very boundary announced
        // there.
        var boundary = sink.ContentType!.Split("boundary=")[1];
        Assert.StartsWith("multipart/form-data; boundary=---------------------------", sink.ContentType);
        // The file's own "\n" comes first, then the "\r\n" that belongs to the closing boundary,
        // so the content arrives unchanged.
        Assert.Equal(
            "\r\n--" + boundary + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.txt\"\r\nContent-Type: text/plain\r\n\r\nline 1\n\r\n--" + boundary + "--\r\n",
            Encoding.UTF8.GetString(sink.Body!));
    }

    [Fact]
    public void An_upload_declares_its_length_instead_of_a_chunked_body_and_keeps_its_bytes()
    {
        using var sink = new UploadSink("ok");
        var file = LogFile("日志.txt", "第一行\n" + new string('x', 10000));
        var results = new List<string>();
        new HTTPTool.UpLoadThread
        {
            url = sink.Url,
            files = [file],
            data = [new("user", "名字"), new("n", "1")],
            callBack = results.Add,
        }.Upload_Request();

        Assert.Equal(new[] { file + "上传完成 ok" }, results);
        Assert.Null(sink.TransferEncoding);
        Assert.Equal(sink.Body!.Length, sink.ContentLength);
        var b = sink.ContentType!.Split("boundary=")[1];
        Assert.Equal(
            "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"user\"\r\n\r\n名字"
            + "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"n\"\r\n\r\n1"
            + "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"日志.txt\"\r\nContent-Type: text/plain\r\n\r\n"
            + File.ReadAllText(file) + "\r\n--" + b + "--\r\n",
            Encoding.UTF8.GetString(sink.Body));
    }

    [Fact]
    public void The_file_name_is_escaped_in_its_part_header()
    {
        using var sink = new UploadSink("ok");
        var file = LogFile("a\"b.txt", "x");
        Upload(sink.Url, file);
        // The quote is escaped with a backslash; unescaped it would end the filename value after
        // the letter a.
        Assert.Contains("filename=\"a\\\"b.txt\"", Encoding.UTF8.GetString(sink.Body!));
    }

    [Fact]
    public void A_missing_file_or_a_callback_that_throws_gives_exactly_one_result()
    {
        using var sink = new UploadSink("ok");
        var missing = Path.Combine(Root, "none.txt");
        // The missing file does not throw at the caller. The failure arrives through the callback,
        // with the exception's text in the message.
        var failed = Assert.Single(Upload(sink.Url, missing));
        Assert.StartsWith(missing + "上传失败 \n", failed);
        Assert.Contains("FileNotFoundException", failed);

        // The upload itself succeeds here. The exception from the callback is logged and does not
        // lead to a second call reporting a failure.
        var calls = Upload(sink.Url, LogFile("b.txt", "b"), _ => throw new InvalidOperationException("listener fault"));
        Assert.Single(calls);
        Assert.Contains(LogTexts(LogLevel.Error), l => l.Contains("listener fault", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_upload_thread_calls_back_from_its_own_thread()
    {
        // Asynchronous continuations keep the rest of the test from running on the upload thread
        // inside its callback.
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var file = LogFile("c.txt", "c");
        HTTPTool.Upload_Request_Thread(Server.BaseUrl + "/upload", file, r => done.TrySetResult(r));
        Assert.Equal(file + "上传完成 ok", await done.Task);
        Assert.Equal(("c.txt", 1L), Server.Uploads.Single());
    }
}
