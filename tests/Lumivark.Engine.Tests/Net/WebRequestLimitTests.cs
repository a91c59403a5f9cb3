/*
 * Tests the limits a `WebRequest` puts on a response: a size cap, an exact expected size and a
 * minimum data rate. `Answer` and `Drip` start loopback servers that write HTTP by hand through
 * `WriteHead` and `WriteChunk`, so a header can announce something the body does not deliver.
 * `Run` sends the request and hands it back when finished, and the tests compare its result, error
 * text and data. Some also measure allocated bytes, to show that memory follows the data received
 * and not the size announced or allowed.
 */
using System.Net.Sockets;
using System.Text;
using Lumivark.Engine.Net;

namespace Lumivark.Engine.Tests.Net;

public class WebRequestLimitTests : EngineFixture
{
    /// <summary>
    /// A failed transfer does not throw here: it completes like a good one and is told apart by
    /// `Result` and `Error`. A positive `Timeout` set by the caller is kept.
    /// </summary>
    private static async Task<WebRequest> Run(WebRequest request)
    {
        // A safety net only: a rule that fails to fire shows as "Request timeout" instead of a hang.
        if (request.Timeout <= 0)
        {
            request.Timeout = 20;
        }
        await request.Send().Completion;
        return request;
    }

    /// <summary>
    /// A null length selects chunked encoding, since a response is framed by one or the other. The
    /// length is a string sent unchecked, so tests can announce any size.
    /// </summary>
    private static Task WriteHead(NetworkStream s, int status, string? contentLength) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/octet-stream\r\n"
            + (contentLength == null ? "Transfer-Encoding: chunked" : "Content-Length: " + contentLength) + "\r\nConnection: close\r\n\r\n")).AsTask();

    /// <summary>
    /// A chunk is its size in hex, a line break, the bytes and another line break: 300 bytes go out
    /// as "12c" first. `bytes` must not be empty, because a chunk of size 0 marks the end of the
    /// body.
    /// </summary>
    private static async Task WriteChunk(NetworkStream s, ReadOnlyMemory<byte> bytes)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(bytes.Length.ToString("x") + "\r\n"));
        await s.WriteAsync(bytes);
        await s.WriteAsync("\r\n"u8.ToArray());
    }

    /// <summary>An answer of the given status and body, chunked when no Content-Length is given.</summary>
    private static LoopbackHttpServer Answer(int status, string? contentLength, int bodyBytes) => new(async (_, s) =>
    {
        await WriteHead(s, status, contentLength);
        var body = new byte[bodyBytes];
        if (contentLength != null)
        {
            // With a Content-Length the byte count ends the body, so no end marker follows.
            await s.WriteAsync(body);
            return;
        }
        // Pieces of 300 bytes let a limit be crossed inside a chunk: 1001 bytes go out as 300,
        // 300, 300 and 101, and a cap of 1000 is passed within the last.
        for (var at = 0; at < body.Length; at += 300)
        {
            await WriteChunk(s, body.AsMemory(at, Math.Min(300, body.Length - at)));
        }
        // The zero chunk ends the body properly. Without it the client would see a broken
        // transfer, not a short body.
        await s.WriteAsync("0\r\n\r\n"u8.ToArray());
    });

    /// <summary>
    /// Both limits are inclusive: 1000 bytes pass a cap of 1000 and 1001 do not. A wrong
    /// Content-Length is reported by its header value, and the expected size applies even well
    /// below the cap (1001 against 4096). A chunked body that ends too early counts as a connection
    /// error, while one that runs over is a data error.
    /// </summary>
    public static TheoryData<string?, int, long?, long?, WebRequestResult, string?> Sizes => new()
    {
        // Content-Length (null: chunked), body bytes sent, MaxBodySize, ExpectedBodySize → result, error
        { null, 1000, 1000, null, WebRequestResult.Success, null },
        { null, 1001, 1000, null, WebRequestResult.DataProcessingError, "Body runs past the limit of 1000 bytes" },
        { "5000", 5000, 1000, null, WebRequestResult.DataProcessingError, "Content-Length 5000 is over the limit of 1000 bytes" },
        { "1000", 1000, 1000, 1000, WebRequestResult.Success, null },
        { "999", 999, null, 1000, WebRequestResult.DataProcessingError, "Content-Length 999 differs from the expected 1000 bytes" },
        { "1001", 1001, 4096, 1000, WebRequestResult.DataProcessingError, "Content-Length 1001 differs from the expected 1000 bytes" },
        { null, 1500, null, 1000, WebRequestResult.DataProcessingError, "Body runs past the expected 1000 bytes" },
        { null, 500, null, 1000, WebRequestResult.ConnectionError, "Body ended after 500 of the expected 1000 bytes" },
        { null, 1000, null, 1000, WebRequestResult.Success, null },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_body_is_held_to_its_cap_and_its_expected_size(string? contentLength, int sent, long? max, long? expected, WebRequestResult result, string? error)
    {
        await using var server = Answer(200, contentLength, sent);
        var r = await Run(new WebRequest(server.BaseUrl + "/b") { MaxBodySize = max, ExpectedBodySize = expected });
        Assert.Equal(result, r.Result);
        Assert.Equal(error, r.Error);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(sent, r.Data.Length);
        }
    }

    /// <summary>
    /// The expected size describes the wanted file, not an error page. A 404 with 5000 bytes
    /// therefore stays a protocol error rather than a size mismatch, and its body is cut to the
    /// first 100 bytes.
    /// </summary>
    [Theory]
    [InlineData("5000")]
    [InlineData(null)]
    public async Task An_error_page_keeps_its_status_and_is_cut_at_the_cap(string? contentLength)
    {
        await using var server = Answer(404, contentLength, 5000);
        var r = await Run(new WebRequest(server.BaseUrl + "/b") { ExpectedBodySize = 100 });
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal(100, r.Data.Length);
    }

    /// <summary>
    /// 2e9 still fits in an int, so a client that sized its buffer from the header could really try
    /// to allocate it. With a cap or an expected size the header alone decides; with neither, the
    /// transfer has to run until the connection closes.
    /// </summary>
    [Theory]
    [InlineData("capped")]
    [InlineData("expected")]
    [InlineData("uncapped")]
    public async Task A_forged_Content_Length_of_2e9_allocates_nothing_near_it(string limit)
    {
        // The server announces 2e9 bytes and sends 100 KB before it closes.
        await using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "2000000000");
            await s.WriteAsync(new byte[100_000]);
        });
        var request = new WebRequest(server.BaseUrl + "/big")
        {
            MaxBodySize = limit == "capped" ? 4 << 20 : null,
            ExpectedBodySize = limit == "expected" ? 300_000 : null,
        };
        // This counter covers the whole process and does not fall when memory is collected, so the
        // difference includes what the server allocates as well.
        var before = GC.GetTotalAllocatedBytes(true);
        var r = await Run(request);
        var allocated = GC.GetTotalAllocatedBytes(true) - before;

        if (limit == "uncapped")
        {
            // Without a limit the body is taken as it comes, and the cut is a broken connection.
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
            Assert.Equal(limit == "capped"
                ? "Content-Length 2000000000 is over the limit of 4194304 bytes"
                : "Content-Length 2000000000 differs from the expected 300000 bytes", r.Error);
        }
        // 16 MiB leaves room for the server and the test's own work, yet is less than a hundredth
        // of the announced size.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public async Task An_endless_chunked_body_stops_at_the_cap_with_bounded_memory()
    {
        await using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, null);
            var chunk = new byte[64 << 10];
            // Until the client hangs up (the write then throws and the server drops the connection).
            while (true)
            {
                // The loop has no exit but a failed write, so the test ends only if the client
                // closes the connection itself.
                await WriteChunk(s, chunk);
            }
        });
        var before = GC.GetTotalAllocatedBytes(true);
        // The cap is 8388608 bytes, which 128 chunks of 64 KiB fill exactly; the next one crosses
        // it.
        var r = await Run(new WebRequest(server.BaseUrl + "/endless") { MaxBodySize = 8 << 20 });
        var allocated = GC.GetTotalAllocatedBytes(true) - before;

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal("Body runs past the limit of 8388608 bytes", r.Error);
        // What arrived before the cap was passed is not handed out as data.
        Assert.Empty(r.Data);
        // Five times the cap: enough for a growing buffer and the server's writes, but not for a
        // body that keeps piling up.
        Assert.True(allocated < 40 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public async Task A_small_body_of_unknown_length_under_a_large_cap_takes_what_it_needs()
    {
        await using var server = Answer(200, null, 300);
        var before = GC.GetTotalAllocatedBytes(true);
        var r = await Run(new WebRequest(server.BaseUrl + "/small") { MaxBodySize = 64 << 20 });
        var allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(300, r.Data.Length);
        // A buffer sized from the 64 MiB cap would break this 4 MiB bound at once.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated");
    }

    /// <summary>An answer that drips bytes on a timer until the client hangs up or the total is sent.</summary>
    private static LoopbackHttpServer Drip(int bytesPerTick, TimeSpan tick, int total) => new(async (_, s) =>
    {
        await WriteHead(s, 200, null);
        using var timer = new PeriodicTimer(tick);
        var chunk = new byte[bytesPerTick];
        // Sends whole chunks, one per tick: 3000 bytes at 100 a tick make 30 chunks. With
        // `int.MaxValue` and one byte a tick the end is out of reach, so the client has to give up
        // first.
        for (var sent = 0; sent < total; sent += bytesPerTick)
        {
            await WriteChunk(s, chunk);
            // Flushed each time so that bytes reach the client at the pace of the timer.
            await s.FlushAsync();
            await timer.WaitForNextTickAsync();
        }
        await s.WriteAsync("0\r\n\r\n"u8.ToArray());
    });

    [Fact]
    public async Task A_trickling_body_fails_at_the_end_of_the_first_window_that_brought_too_little()
    {
        // One byte a tick, about ten bytes a window, for ever: the idle time-out never fires.
        await using var server = Drip(1, TimeSpan.FromMilliseconds(40), int.MaxValue);
        var r = await Run(new WebRequest(server.BaseUrl + "/slow") { MinimumRateBytes = 200, MinimumRateWindow = TimeSpan.FromMilliseconds(400) });
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Fewer than 200 bytes received in 0.4 s", r.Error);
        // At least one byte was counted, so the failure is about the rate and not about an answer
        // that never began. Staying below 200 shows that it stopped early.
        Assert.InRange(r.DownloadedBytes, 1, 199);
    }

    [Fact]
    public async Task A_slow_but_steady_body_passes_the_rate_rule_across_windows()
    {
        // 100 bytes every 50 ms for about 1.5 s: each 600 ms window needs 50 of its ~1,200 bytes.
        await using var server = Drip(100, TimeSpan.FromMilliseconds(50), 3000);
        // The body lasts longer than two windows, so passing the first is not enough. The wide
        // margin between 1,200 and 50 bytes absorbs late timer ticks.
        var r = await Run(new WebRequest(server.BaseUrl + "/steady") { MinimumRateBytes = 50, MinimumRateWindow = TimeSpan.FromMilliseconds(600) });
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(3000, r.Data.Length);
    }

    [Fact]
    public void The_defaults_set_no_size_limit_and_a_rate_a_slow_mobile_line_passes()
    {
        // Nothing is sent here, only the properties are read. 1024 bytes in 30 seconds is about 34
        // bytes a second.
        var r = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Null(r.MaxBodySize);
        Assert.Null(r.ExpectedBodySize);
        Assert.Equal(1024, r.MinimumRateBytes);
        Assert.Equal(TimeSpan.FromSeconds(30), r.MinimumRateWindow);
        // Null means no limit, so a negative size is refused when it is set and not at sending.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.MaxBodySize = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ExpectedBodySize = -1);
    }
}
