/*
 * Serves HTTP to tests over a bare TCP listener. The constructor starts listening and launches the
 * accept loop, which hands each connection to a task of its own. That task reads one request,
 * records it in the shared list and then passes it with the open stream to the test's handler; the
 * connection closes once the handler's task ends. Disposal ends the accept loop and waits for it,
 * but not for connections still being served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumivark.Engine.Tests.Net;

/// <summary>A request as the loopback server read it off the socket.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose handler writes the answer bytes itself, so tests can stall,
/// cut or garble an answer exactly where they want.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers running side by side do not collide;
    /// BaseUrl reads back the chosen one.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, NetworkStream, Task> m_handler;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_accepting;
    private readonly List<RawRequest> m_requests = new();

    public LoopbackHttpServer(Func<RawRequest, NetworkStream, Task> handler)
    {
        m_handler = handler;
        m_listener.Start();
        // Must follow Start, because accepting on a listener that is not started throws, and must
        // follow the handler assignment, because connections use it.
        m_accepting = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}";

    public IReadOnlyList<RawRequest> Requests
    {
        get
        {
            // Connection tasks add while a test reads, so the caller gets a copy made under the
            // lock. Requests are recorded before the handler runs, so a client that has its answer
            // will find its request here.
            lock (m_requests)
            {
                return m_requests.ToArray();
            }
        }
    }

    /// <summary>
    /// The contentLength argument changes only the header, not the bytes sent: 400 body bytes with
    /// "1000" leave the client expecting 600 more.
    /// </summary>
    public static async Task WriteAsync(NetworkStream stream, int status, string reason, byte[] body, string? contentLength = null, string contentType = "application/octet-stream")
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {contentLength ?? body.Length.ToString()}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }

    private async Task AcceptAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // A failure during shutdown ends the loop quietly; any other accept failure faults
                // m_accepting and surfaces when DisposeAsync awaits it.
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a handler that stalls one connection does not keep others from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                lock (m_requests)
                {
                    m_requests.Add(request);
                }
                await m_handler(request, stream);
                await stream.FlushAsync();
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
    }

    private static async Task<RawRequest> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line, leaving the body in the stream for
        // the exact read below. The count check keeps the from-end indexes valid.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed before the request head ended");
            }
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) > 0)
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes before Stop so that the accept loop's exception filter already sees the
        // flag when the pending accept fails.
        m_stop.Cancel();
        m_listener.Stop();
        try
        {
            await m_accepting;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
