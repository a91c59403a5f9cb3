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
    private readonly WebApplication m_app;
    private readonly HotUpdateServerSettings m_settings;
    private readonly string m_root;
    private readonly TextWriter? m_log;
    private readonly ConcurrentDictionary<string, FaultState> m_faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> m_requests = new();
    private readonly ConcurrentQueue<string> m_discoveryQueries = new();
    private readonly ConcurrentQueue<(string FileName, long Length)> m_uploads = new();
    private readonly CancellationTokenSource m_stopping = new();

    private HotUpdateServer(WebApplication app, HotUpdateServerSettings settings, TextWriter? log)
    {
        m_app = app;
        m_settings = settings;
        m_root = Path.GetFullPath(settings.Root);
        m_log = log;
    }

    /// <summary>Starts listening; with port 0 the system picks one, read it from <see cref="Port"/>.</summary>
    public static async Task<HotUpdateServer> StartAsync(HotUpdateServerSettings settings, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Parse(settings.Host), settings.Port);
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

    public int Port { get; private set; }

    /// <summary>http://host:port, without a trailing slash.</summary>
    public string BaseUrl => $"http://{m_settings.Host}:{Port}";

    /// <summary>The path clients are told for the release modes.</summary>
    public string? HotUpdatePath => Expand(m_settings.HotUpdatePath);

    public IReadOnlyList<ServedRequest> Requests => m_requests.ToArray();

    /// <summary>The decoded query texts of the discovery requests, for tests; they are never logged.</summary>
    public IReadOnlyList<string> DiscoveryQueries => m_discoveryQueries.ToArray();

    public IReadOnlyList<(string FileName, long Length)> Uploads => m_uploads.ToArray();

    /// <summary>Spoils the answers for one file, given relative to the root with "/" separators.</summary>
    public void SetFault(string relativePath, FileFault fault) => m_faults[relativePath] = new FaultState(fault);

    public void ClearFaults() => m_faults.Clear();

    /// <summary>How many times a file under the root was asked for.</summary>
    public int CountRequests(string relativePath) =>
        Requests.Count(r => r.Path == HotUpdateServerSettings.FilesPrefix + "/" + relativePath);

    private string? Expand(string? path) => path?.Replace("{base}", BaseUrl, StringComparison.Ordinal);

    private void Map()
    {
        m_app.Use(async (context, next) =>
        {
            var counted = new CountingBody(context.Response.Body);
            context.Response.Body = counted;
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                var entry = new ServedRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode, counted.Count);
                m_requests.Enqueue(entry);
                m_log?.WriteLine($"{entry.Method} {entry.Path} {entry.Status} {entry.Bytes}");
            }
        });
        m_app.MapGet("/GetHotUpdatePath", Discover);
        m_app.MapGet(HotUpdateServerSettings.FilesPrefix + "/{**path}", ServeFile);
        m_app.MapPost("/upload", Upload);
    }

    private async Task Discover(HttpContext context)
    {
        var query = context.Request.QueryString.HasValue ? Uri.UnescapeDataString(context.Request.QueryString.Value![1..]) : "";
        m_discoveryQueries.Enqueue(query);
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
        if (full == null || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync("not found").ConfigureAwait(false);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full).ConfigureAwait(false);
        var fault = m_faults.TryGetValue(path, out var state) ? state.Take() : null;
        if (fault == null)
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = bytes.Length;
            await WriteChunked(context, bytes, bytes.Length).ConfigureAwait(false);
            return;
        }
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
        for (var at = 0; at < count; at += c_chunk)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(c_chunk, count - at)), context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>The file under the root, or null when the path leaves it or is not a plain relative path.</summary>
    private string? ResolveUnderRoot(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return null;
        }
        var segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(m_root, path));
        return full.StartsWith(m_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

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
            m_uploads.Enqueue((file.FileName, file.Length));
        }
        await context.Response.WriteAsync("ok").ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        m_stopping.Cancel();
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
        m_stopping.Dispose();
    }

    private sealed class FaultState(FileFault fault)
    {
        private int m_left = fault.Times ?? int.MaxValue;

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
            Count += buffer.Length;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
