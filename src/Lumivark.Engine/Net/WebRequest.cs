using System.Text;
using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, or a time-out ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be taken in.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request with a buffered download. A routine yields it after <see cref="Send"/> and resumes once
/// <see cref="IsDone"/> holds; the body is kept also when the server answered with an error status.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int c_chunk = 81920;

    // Without a cap, a buffer is sized from Content-Length up to this much and grows as the body arrives.
    private const int c_presizeLimit = 4 << 20;

    // One client for every request: sockets are pooled, and per-request time-outs are ours, not the client's.
    [KeptAcrossRuns("a stateless connection pool; requests carry their own time-outs")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        UseProxy = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private readonly TaskCompletionSource m_completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource m_abort = new();
    private HttpContent? m_body;
    private byte[] m_data = Array.Empty<byte>();
    private long m_received;
    private long m_expected = -1;
    private volatile bool m_done;
    private volatile bool m_sent;
    private long? m_maxBodySize;
    private long? m_expectedBodySize;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A form post: the pairs URL-encoded as the body.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var r = new WebRequest(url, "POST");
        r.m_body = new FormUrlEncodedContent(form);
        return r;
    }

    /// <summary>A PUT with a raw body (the method text may be changed before sending).</summary>
    public static WebRequest Put(string url, byte[]? body, string? contentType = null)
    {
        var r = new WebRequest(url, "PUT");
        r.SetRawBody(body, contentType);
        return r;
    }

    public string Url { get; }

    /// <summary>The method text; may be changed until the request is sent.</summary>
    public string Method { get; set; }

    /// <summary>Seconds for the whole request; 0 or less means none.</summary>
    public int Timeout { get; set; }

    /// <summary>A download that receives nothing for this long ends as a connection error, so nothing waits for ever.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most bytes a body may have, or null for no limit. A Content-Length over it, or a body that runs
    /// past it, ends the request as a data-processing error before anything is allocated for the excess.
    /// </summary>
    public long? MaxBodySize
    {
        get => m_maxBodySize;
        set => m_maxBodySize = value is < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>
    /// The exact size of a good answer when it is known in advance, or null: a Content-Length that differs
    /// fails, a longer body fails as soon as it runs over, and a shorter one as a connection error. It also
    /// caps an error page's body.
    /// </summary>
    public long? ExpectedBodySize
    {
        get => m_expectedBodySize;
        set => m_expectedBodySize = value is < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>
    /// The minimum rate: a request that receives fewer than this many body bytes in any
    /// <see cref="MinimumRateWindow"/> ends as a connection error, so a trickling answer cannot hold it
    /// for ever. 0 switches the rule off. The default, 1 KiB in 30 s (34 B/s), lies far below the slowest
    /// mobile data link and lets it stall for most of a window through a cell change.
    /// </summary>
    public long MinimumRateBytes { get; set; } = 1024;

    /// <summary>The window of <see cref="MinimumRateBytes"/>; windows follow each other from the moment the request is sent.</summary>
    public TimeSpan MinimumRateWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The content type sent with a raw body, or null.</summary>
    public string? ContentType { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => m_headers;

    public void SetHeader(string name, string value)
    {
        ThrowIfSent();
        m_headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_headers.Add(new(name, value));
    }

    /// <summary>The body sent as is; null or empty sends no body, but the content type still goes out.</summary>
    public void SetRawBody(byte[]? body, string? contentType)
    {
        ThrowIfSent();
        ContentType = contentType;
        m_body = new ByteArrayContent(body ?? Array.Empty<byte>());
        if (!string.IsNullOrEmpty(contentType))
        {
            m_body.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
    }

    public bool IsDone => m_done;

    /// <summary>Download progress 0..1; 0 until the size is known, 1 when done.</summary>
    public float Progress => m_done ? 1f : DownloadProgress;

    public float DownloadProgress
    {
        get
        {
            if (m_done)
            {
                return 1f;
            }
            var expected = Interlocked.Read(ref m_expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref m_received) / expected, 0f, 0.999f) : 0f;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref m_received);

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Null on success, else what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body received (also on an error status); empty until done.</summary>
    public byte[] Data => m_done ? m_data : Array.Empty<byte>();

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Completes when the request has ended, whatever the result (for waiting outside the frame loop).</summary>
    public Task Completion => m_completion.Task;

    /// <summary>Starts the request and returns at once; yield the request to wait for it.</summary>
    public WebRequest Send()
    {
        ThrowIfSent();
        m_sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends a running request as a connection error.</summary>
    public void Abort() => m_abort.Cancel();

    public void Dispose()
    {
        m_abort.Cancel();
        m_body?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (m_sent)
        {
            throw new InvalidOperationException("the request was already sent");
        }
    }

    private async Task RunAsync()
    {
        using var total = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var idle = new CancellationTokenSource(IdleTimeout);
        using var slow = new CancellationTokenSource();
        using var rate = StartRateCheck(slow);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(total.Token, idle.Token, slow.Token, m_abort.Token);
        try
        {
            Uri uri;
            try
            {
                uri = WireAddress(Url);
            }
            catch (UriFormatException e)
            {
                Finish(WebRequestResult.ConnectionError, "Cannot resolve destination host: " + e.Message);
                return;
            }
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = m_body };
            foreach (var (name, value) in m_headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            var success = response.IsSuccessStatusCode;
            var announced = response.Content.Headers.ContentLength ?? -1;
            // The exact size is the size of a good answer; an error page is only held to the cap.
            var expected = success ? ExpectedBodySize : null;
            var cap = MaxBodySize is { } max && ExpectedBodySize is { } exact ? Math.Min(max, exact) : MaxBodySize ?? ExpectedBodySize;
            if (success && announced >= 0)
            {
                if (expected is { } e && announced != e)
                {
                    Finish(WebRequestResult.DataProcessingError, $"Content-Length {announced} differs from the expected {e} bytes");
                    return;
                }
                if (cap is { } c && announced > c)
                {
                    Finish(WebRequestResult.DataProcessingError, $"Content-Length {announced} is over the limit of {c} bytes");
                    return;
                }
            }
            Interlocked.Exchange(ref m_expected, announced >= 0 ? announced : expected ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            // The most a valid body can hold. The buffer is sized from the header only up to a bound the
            // caller set, so a forged Content-Length allocates nothing; otherwise it grows with what arrives.
            long keep = Math.Min(cap ?? Array.MaxLength, Array.MaxLength);
            if (announced >= 0)
            {
                keep = Math.Min(keep, announced);
            }
            if (expected is { } wanted)
            {
                keep = Math.Min(keep, wanted);
            }
            var sized = announced >= 0 || expected != null;
            var data = new byte[!sized ? Math.Min(keep, c_chunk) : cap != null ? keep : Math.Min(keep, c_presizeLimit)];
            var at = 0;
            var extra = new byte[1];
            while (true)
            {
                idle.CancelAfter(IdleTimeout);
                if (at == data.Length && at < keep)
                {
                    Array.Resize(ref data, (int)Math.Min(keep, Math.Max(2L * data.Length, c_chunk)));
                }
                // Once the body is as long as it may be, one byte more is read to see a body that runs over.
                var target = at < data.Length ? data.AsMemory(at) : extra.AsMemory();
                var n = await stream.ReadAsync(target, linked.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                if (at >= data.Length)
                {
                    if (announced == keep)
                    {
                        Finish(WebRequestResult.ConnectionError, $"Body runs past its announced {announced} bytes");
                    }
                    else if (!success)
                    {
                        m_data = data;
                        Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}");
                    }
                    else
                    {
                        Finish(WebRequestResult.DataProcessingError, expected == keep
                            ? $"Body runs past the expected {keep} bytes"
                            : $"Body runs past the limit of {keep} bytes");
                    }
                    return;
                }
                at += n;
                Interlocked.Add(ref m_received, n);
            }
            m_data = at == data.Length ? data : data.AsSpan(0, at).ToArray();
            if (announced >= 0 && at != announced)
            {
                Finish(WebRequestResult.ConnectionError, $"Body ended after {at} of {announced} bytes");
                return;
            }
            if (expected is { } size && at != size)
            {
                Finish(WebRequestResult.ConnectionError, $"Body ended after {at} of the expected {size} bytes");
                return;
            }
            if (success)
            {
                Finish(WebRequestResult.Success, null);
            }
            else
            {
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException)
        {
            var why = m_abort.IsCancellationRequested ? "Request aborted"
                : total.IsCancellationRequested ? "Request timeout"
                : slow.IsCancellationRequested ? $"Fewer than {MinimumRateBytes} bytes received in {MinimumRateWindow.TotalSeconds:0.###} s"
                : $"No data received for {IdleTimeout.TotalSeconds:0.#} s";
            Finish(WebRequestResult.ConnectionError, why);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
    }

    /// <summary>A timer that cancels the source at the end of the first window that brought too few bytes; null when the rule is off.</summary>
    private Timer? StartRateCheck(CancellationTokenSource slow)
    {
        if (MinimumRateBytes <= 0 || MinimumRateWindow <= TimeSpan.Zero)
        {
            return null;
        }
        long windowStart = 0;
        return new Timer(_ =>
        {
            var received = Interlocked.Read(ref m_received);
            if (received - windowStart >= MinimumRateBytes)
            {
                windowStart = received;
                return;
            }
            try
            {
                slow.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The request ended while the window closed.
            }
        }, null, MinimumRateWindow, MinimumRateWindow);
    }

    /// <summary>
    /// The address with its path and query sent as given: a server may want a query unencoded (a JSON text
    /// appended as is), so nothing is unescaped, escaped or normalised. Only what cannot travel in a request
    /// line at all is percent-encoded (blanks, control characters, non-ASCII as UTF-8), and the fragment,
    /// which HTTP never carries, is dropped.
    /// </summary>
    internal static Uri WireAddress(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        var pathAt = scheme < 0 ? -1 : url.IndexOfAny(['/', '?', '#'], scheme + 3);
        if (pathAt < 0)
        {
            return new Uri(url, UriKind.Absolute);
        }
        var target = url[pathAt..];
        var fragment = target.IndexOf('#', StringComparison.Ordinal);
        if (fragment >= 0)
        {
            target = target[..fragment];
        }
        var wire = new StringBuilder(url.Length + 8).Append(url, 0, pathAt);
        if (!target.StartsWith('/'))
        {
            wire.Append('/');
        }
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < target.Length; i++)
        {
            var c = target[i];
            if (c > ' ' && c < 0x7F)
            {
                wire.Append(c);
                continue;
            }
            var n = char.IsHighSurrogate(c) && i + 1 < target.Length && char.IsLowSurrogate(target[i + 1])
                ? Encoding.UTF8.GetBytes(target.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(target.AsSpan(i, 1), utf8);
            foreach (var b in utf8[..n])
            {
                wire.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return new Uri(wire.ToString(), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
    }

    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            text.Append(": ").Append(inner.Message);
        }
        return text.ToString();
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        // Written last: a reader that sees the flag sees everything above.
        m_done = true;
        m_completion.TrySetResult();
    }
}
