using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumivark.UpdateServer;

/// <summary>One request as the server logs it: never a body or a query text.</summary>
public sealed record ServedRequest(string Method, string Path, int Status, long Bytes);

/// <summary>
/// The hot-update address service and file server: GET /GetHotUpdatePath?{json} answers the paths of the
/// settings, GET /files/… serves the folder byte for byte, POST /upload answers "ok".
/// </summary>
public sealed class HotUpdateServer : IAsyncDisposable
{
    private const int c_chunk = 64 * 1024;

    // Tests read the last few; a server that runs for days keeps no more than these.
    private const int c_keptQueries = 64;
    private const int c_keptRequests = 10_000;
    private readonly WebApplication m_app;
    private readonly HotUpdateServerSettings m_settings;
    private readonly string m_root;
    private readonly string m_realRoot;
    private readonly BandwidthLimit? m_limit;
    private long m_fileBytesSent;
    private readonly TextWriter? m_log;
    /// <summary>
    /// Keyed by the path below the files prefix, compared case-sensitively, so a fault set for
    /// "1.0/A.ab" does not touch "1.0/a.ab".
    /// </summary>
    private readonly ConcurrentDictionary<string, FaultState> m_faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> m_requests = new();
    private readonly ConcurrentQueue<string> m_discoveryQueries = new();
    private readonly ConcurrentQueue<(string FileName, long Length)> m_uploads = new();
    /// <summary>
    /// Cancelled on disposal to release answers held open by a Stall fault.
    /// </summary>
    private readonly CancellationTokenSource m_stopping = new();

    private HotUpdateServer(WebApplication app, HotUpdateServerSettings settings, TextWriter? log)
    {
        m_app = app;
        m_settings = settings;
        m_root = Path.GetFullPath(settings.Root);
        m_realRoot = Lumivark.Engine.Platform.SafeName.RealPath(m_root);
        m_limit = settings.RateBytesPerSecond > 0 ? new BandwidthLimit(settings.RateBytesPerSecond, TimeProvider.System) : null;
        m_log = log;
    }

    /// <summary>Starts listening; with port 0 the system picks one, read it from <see cref="Port"/>.</summary>
    public static async Task<HotUpdateServer> StartAsync(HotUpdateServerSettings settings, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The process that hosts the server decides what its signals do; the default lifetime would take Ctrl+C and SIGTERM for itself.
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(HotUpdateServerSettings.ListenAddress(settings.Host)
                ?? throw new ArgumentException("the host is not an IP address or localhost: " + settings.Host), settings.Port);
            k.Limits.MaxRequestBodySize = 256L * 1024 * 1024;
        });
        var app = builder.Build();
        var server = new HotUpdateServer(app, settings, log);
        server.Map();
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>
    /// Stays 0 until StartAsync has read the bound address; BaseUrl and each expanded path depend
    /// on it.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>http://host:port, without a trailing slash.</summary>
    public string BaseUrl => $"http://{m_settings.Host}:{Port}";

    /// <summary>The path clients are told for the release modes.</summary>
    public string? HotUpdatePath => Expand(m_settings.HotUpdatePath);

    /// <summary>The most recent requests (at most 10,000), oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests => m_requests.ToArray();

    /// <summary>The decoded query texts of the most recent discovery requests (at most 64), for tests; they are never logged.</summary>
    public IReadOnlyList<string> DiscoveryQueries => m_discoveryQueries.ToArray();

    public IReadOnlyList<(string FileName, long Length)> Uploads => m_uploads.ToArray();

    /// <summary>Body bytes of plain file answers sent so far, counted as they are sent.</summary>
    public long FileBytesSent => Interlocked.Read(ref m_fileBytesSent);

    /// <summary>Spoils the answers for one file, given relative to the root with "/" separators.</summary>
    public void SetFault(string relativePath, FileFault fault) => m_faults[relativePath] = new FaultState(fault);

    /// <summary>
    /// Also drops the remaining counts; setting a fault again starts with a fresh count.
    /// </summary>
    public void ClearFaults() => m_faults.Clear();

    /// <summary>How many times a file under the root was asked for.</summary>
    public int CountRequests(string relativePath) =>
        Requests.Count(r => r.Path == HotUpdateServerSettings.FilesPrefix + "/" + relativePath);

    private string? Expand(string? path) => path?.Replace("{base}", BaseUrl, StringComparison.Ordinal);

    private void Map()
    {
        m_app.Use(Logged);
        m_app.MapGet("/GetHotUpdatePath", Discover);
        m_app.MapGet(HotUpdateServerSettings.FilesPrefix + "/{**path}", ServeFile);
        m_app.MapPost("/upload", Upload);
    }

    /// <summary>
    /// Runs a request and logs the status that was sent: a failure before the answer started is answered here
    /// (413 for a body over the limit, 500 otherwise), so the log never says 200 for it.
    /// </summary>
    private async Task Logged(HttpContext context, RequestDelegate next)
    {
        var counted = new CountingBody(context.Response.Body);
        context.Response.Body = counted;
        try
        {
            if (m_settings.ResponseDelayMilliseconds > 0)
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
                await Task.Delay(TimeSpan.FromMilliseconds(m_settings.ResponseDelayMilliseconds), linked.Token).ConfigureAwait(false);
            }
            await next(context).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.Response.Clear();
            context.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
        }
        finally
        {
            var entry = new ServedRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode, counted.Count);
            Keep(m_requests, entry, c_keptRequests);
            m_log?.WriteLine($"{entry.Method} {entry.Path} {entry.Status} {entry.Bytes}");
        }
    }

    /// <summary>Adds to a ring of the most recent entries, so a long-running server's memory stays flat.</summary>
    private static void Keep<T>(ConcurrentQueue<T> ring, T entry, int capacity)
    {
        ring.Enqueue(entry);
        while (ring.Count > capacity)
        {
            ring.TryDequeue(out _);
        }
    }

    private async Task Discover(HttpContext context)
    {
        var query = context.Request.QueryString.HasValue ? Uri.UnescapeDataString(context.Request.QueryString.Value![1..]) : "";
        Keep(m_discoveryQueries, query, c_keptQueries);
        var reply = new Dictionary<string, string?>
        {
            ["hotUpdatePath"] = Expand(m_settings.HotUpdatePath),
            ["hotupdateDevelopPath"] = Expand(m_settings.HotupdateDevelopPath),
            ["updateAppPath"] = Expand(m_settings.UpdateAppPath),
        };
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(reply)).ConfigureAwait(false);
    }

    private async Task ServeFile(HttpContext context, string path)
    {
        var full = ResolveUnderRoot(path);
        var file = full == null ? null : OpenServed(full);
        if (file == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync("not found").ConfigureAwait(false);
            return;
        }
        byte[] bytes;
        await using (file.ConfigureAwait(false))
        {
            var fault = m_faults.TryGetValue(path, out var state) ? state.Take() : null;
            if (fault == null)
            {
                await StreamFile(context, file).ConfigureAwait(false);
                return;
            }
            // A spoilt answer is made from the whole file: faults are set on the small files of tests.
            bytes = new byte[file.Length];
            await file.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            await ServeFault(context, fault, bytes).ConfigureAwait(false);
        }
    }

    /// <summary>The file to serve, opened for reading: a regular file whose real path lies under the root's real path; null for anything else.</summary>
    private FileStream? OpenServed(string full)
    {
        var real = ServedFile.Resolve(m_realRoot, full);
        if (real == null)
        {
            return null;
        }
        try
        {
            return File.OpenRead(real);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Streams the file a chunk at a time, so a large file never sits whole in memory; at the bandwidth limit, if one is set.</summary>
    private async Task StreamFile(HttpContext context, FileStream file)
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = file.Length;
        var buffer = new byte[m_limit?.Chunk ?? c_chunk];
        var left = file.Length;
        while (left > 0)
        {
            var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
            if (n == 0)
            {
                // The file shrank while it was sent: the answer ends short, and the client sees it.
                context.Abort();
                return;
            }
            if (m_limit?.Reserve(n) is { } wait && wait > TimeSpan.Zero)
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
                await Task.Delay(wait, linked.Token).ConfigureAwait(false);
            }
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
            Interlocked.Add(ref m_fileBytesSent, n);
            left -= n;
        }
    }

    private async Task ServeFault(HttpContext context, FileFault fault, byte[] bytes)
    {
        switch (fault.Kind)
        {
            case FileFaultKind.NotFound:
            case FileFaultKind.ServerError:
                context.Response.StatusCode = fault.Kind == FileFaultKind.NotFound ? 404 : 500;
                await context.Response.WriteAsync(fault.Kind == FileFaultKind.NotFound ? "not found" : "server error").ConfigureAwait(false);
                break;
            case FileFaultKind.Truncated:
            {
                var n = (int)Math.Clamp(fault.Bytes, 0, bytes.Length);
                context.Response.ContentLength = n;
                await WriteChunked(context, bytes, n).ConfigureAwait(false);
                break;
            }
            case FileFaultKind.HtmlPage:
            {
                var page = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>Sign in to continue</h1></body></html>");
                context.Response.ContentType = "text/html";
                context.Response.ContentLength = page.Length;
                await context.Response.Body.WriteAsync(page).ConfigureAwait(false);
                break;
            }
            case FileFaultKind.WrongBytes:
            {
                var wrong = bytes.Select(b => (byte)~b).ToArray();
                context.Response.ContentLength = wrong.Length;
                await context.Response.Body.WriteAsync(wrong).ConfigureAwait(false);
                break;
            }
            case FileFaultKind.Oversized:
            {
                await WriteChunked(context, bytes, bytes.Length).ConfigureAwait(false);
                var zeros = new byte[c_chunk];
                for (var left = fault.Bytes; left > 0; left -= zeros.Length)
                {
                    await context.Response.Body.WriteAsync(zeros.AsMemory(0, (int)Math.Min(left, zeros.Length)), context.RequestAborted).ConfigureAwait(false);
                }
                break;
            }
            case FileFaultKind.Trickle:
            {
                context.Response.ContentLength = bytes.Length;
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
                try
                {
                    for (var at = 0; at < bytes.Length; at++)
                    {
                        await context.Response.Body.WriteAsync(bytes.AsMemory(at, 1), linked.Token).ConfigureAwait(false);
                        await context.Response.Body.FlushAsync(linked.Token).ConfigureAwait(false);
                        await Task.Delay(1000, linked.Token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                break;
            }
            case FileFaultKind.ResetAfter:
            case FileFaultKind.Stall:
            case FileFaultKind.HugeLength:
            {
                var n = fault.Kind == FileFaultKind.HugeLength ? bytes.Length : (int)Math.Clamp(fault.Bytes, 0, bytes.Length);
                context.Response.ContentLength = fault.Kind == FileFaultKind.HugeLength ? fault.Bytes : bytes.Length;
                await WriteChunked(context, bytes, n).ConfigureAwait(false);
                await context.Response.Body.FlushAsync().ConfigureAwait(false);
                if (fault.Kind == FileFaultKind.ResetAfter)
                {
                    context.Features.Get<IHttpResetFeature>()?.Reset(0);
                    context.Abort();
                    break;
                }
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
                try
                {
                    await Task.Delay(Timeout.Infinite, linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                break;
            }
        }
    }

    private static async Task WriteChunked(HttpContext context, byte[] bytes, int count)
    {
        // A count of 150,000 is sent as 65,536, 65,536 and 18,928 bytes; a count of 0 writes
        // nothing. A client that disconnects cancels the write through RequestAborted.
        for (var at = 0; at < count; at += c_chunk)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(c_chunk, count - at)), context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>The file under the root, or null when the path leaves it or is not a plain relative path.</summary>
    private string? ResolveUnderRoot(string? path) =>
        Lumivark.Engine.Platform.SafeName.TryJoinUnder(m_root, path, out var full, out _) ? full : null;

    private async Task Upload(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("multipart form expected").ConfigureAwait(false);
            return;
        }
        var form = await context.Request.ReadFormAsync().ConfigureAwait(false);
        foreach (var file in form.Files)
        {
            // Only the name and length are kept, not the content. A form without files is still
            // answered "ok" and records nothing.
            m_uploads.Enqueue((file.FileName, file.Length));
        }
        await context.Response.WriteAsync("ok").ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        m_stopping.Cancel();
        // Requests still open (a slow client, a held fault) are cut after a second instead of holding the caller.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            await m_app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        await m_app.DisposeAsync().ConfigureAwait(false);
        m_stopping.Dispose();
    }

    /// <summary>A lifetime that leaves start and stop to whoever owns the server.</summary>
    private sealed class CallerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class FaultState(FileFault fault)
    {
        private int m_left = fault.Times ?? int.MaxValue;

        /// <summary>
        /// With Times = 2 the counter goes to 1, 0 and -1, so two calls return the fault and the
        /// third returns null. The atomic decrement keeps parallel requests from sharing one count.
        /// </summary>
        public FileFault? Take() => Interlocked.Decrement(ref m_left) >= 0 ? fault : null;
    }

    /// <summary>Counts the body bytes written, for the request log.</summary>
    private sealed class CountingBody(Stream inner) : Stream
    {
        public long Count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        /// <summary>
        /// Reports the bytes written so far; the stream is write-only and cannot seek.
        /// </summary>
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Count += count;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            // Added after the inner write, so a write that fails is not counted.
            Count += buffer.Length;
        }

        /// <summary>
        /// Goes through the Memory overload, which does the counting, so the bytes are counted
        /// once.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
