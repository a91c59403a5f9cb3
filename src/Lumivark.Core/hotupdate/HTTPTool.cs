using System.Globalization;
using System.Net;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>A multipart/form-data file upload on a worker thread of its own, answered "ok" by the server on success.</summary>
public class HTTPTool
{
    private static readonly Encoding DEFAULTENCODE = Encoding.UTF8;

    [KeptAcrossRuns("a stateless connection pool; each upload carries its own time-out")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { UseCookies = false, UseProxy = false, Credentials = null })
    {
        // The client is shared, so the limit comes from each job's cancellation token;
        // HttpClient's default of 100 seconds would otherwise cut off jobs given a longer time.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the upload of one file on a new foreground thread and returns at once; the callback runs on that thread.</summary>
    public static void Upload_Request_Thread(string url, string file, Action<string> callBack)
    {
        var job = new UpLoadThread
        {
            url = url,
            files = new[] { file },
            data = new List<KeyValuePair<string, string>>(),
            encoding = DEFAULTENCODE,
            callBack = callBack,
        };
        // A foreground thread keeps the process alive until the upload has ended and the callback
        // has returned.
        new Thread(job.Upload_Request) { IsBackground = false, Name = "upload" }.Start();
    }

    /// <summary>One upload job.</summary>
    public class UpLoadThread
    {
        public string url = "";
        public string[] files = Array.Empty<string>();
        /// <summary>
        /// Pairs, not a dictionary: a repeated name is sent once per entry, in list order, ahead of
        /// the files.
        /// </summary>
        public List<KeyValuePair<string, string>> data = new();
        public Encoding encoding = DEFAULTENCODE;
        public Action<string>? callBack;

        /// <summary>Seconds the whole upload may take; a stalled server cannot hold the thread for ever.</summary>
        public int timeoutSeconds = 100;

        /// <summary>Sends the job and calls <see cref="callBack"/> exactly once with the result text.</summary>
        public void Upload_Request()
        {
            // Result texts name the first file only, though the body carries every entry of files.
            var first = files.Length > 0 ? files[0] : "";
            string result;
            EngineLog.Log("Upload_Request " + WebRequestTool.Address(url));
            try
            {
#pragma warning disable RS0030 // the boundary is the local time stamp of the upload, not a frame time
                var boundary = "---------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new MultipartBody(this, boundary) };
                request.Headers.ExpectContinue = false;
                request.Headers.ConnectionClose = false;
                // Zero or a negative value falls back to 100 seconds, since a zero delay would
                // cancel the request at once.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 100));
                // The synchronous Send writes the body through SerializeToStream on this thread,
                // and ResponseContentRead buffers the answer before it returns.
                using var response = s_client.Send(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
                // A status outside 200–299 throws, so the caller gets the exception text and not
                // the server's answer.
                response.EnsureSuccessStatusCode();
                using var reader = new StreamReader(response.Content.ReadAsStream(cancel.Token), Encoding.UTF8);
                var body = reader.ReadToEnd();
                // The match is exact: "OK" or "ok" with a trailing line break counts as a failure.
                if (body == "ok")
                {
                    EngineLog.Log(first + " 上传完成 " + body);
                    result = first + "上传完成 " + body;
                }
                else
                {
                    // The answer is logged by length only; the caller receives it whole.
                    EngineLog.Log(first + "上传失败 (" + body.Length + " characters)");
                    result = first + "上传失败 " + body;
                }
            }
            catch (Exception e)
            {
                EngineLog.Log(first + "上传失败 \n" + e);
                result = first + "上传失败 \n" + e;
            }
            // A separate try keeps an exception in the callback from being reported as a failed
            // upload or from ending the process unhandled.
            try
            {
                callBack?.Invoke(result);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        /// <summary>Quotes a value of a part header: quotes and backslashes escaped, line breaks dropped.</summary>
        internal static string QuoteHeaderValue(string value) =>
            value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
                .Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

        /// <summary>
        /// The body written part by part; files are copied in 4096-byte chunks, never held whole. Its
        /// length is given ahead (some servers refuse a chunked upload): each file is then sent up to
        /// the length it had at that moment.
        /// </summary>
        private sealed class MultipartBody : HttpContent
        {
            private readonly UpLoadThread m_job;
            private readonly string m_boundary;
            private long[]? m_fileLengths;

            public MultipartBody(UpLoadThread job, string boundary)
            {
                m_job = job;
                m_boundary = boundary;
                Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
            }

            private string BoundaryLine => "\r\n--" + m_boundary + "\r\n";

            private string ClosingLine => "\r\n--" + m_boundary + "--\r\n";

            private static string DataHeader(string name, string value) => string.Format(
                CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"\r\n\r\n{1}", QuoteHeaderValue(name), value);

            private static string FileHeader(string path) => string.Format(
                CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: text/plain\r\n\r\n",
                "file", QuoteHeaderValue(Path.GetFileName(path)));

            protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
                Task.Run(() => SerializeToStream(stream, context, CancellationToken.None));

            protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
            {
                var boundaryLine = Encoding.ASCII.GetBytes(BoundaryLine);
                var closing = Encoding.ASCII.GetBytes(ClosingLine);
                foreach (var (name, value) in m_job.data)
                {
                    stream.Write(boundaryLine);
                    stream.Write(m_job.encoding.GetBytes(DataHeader(name, value)));
                }
                var chunk = new byte[4096];
                for (var i = 0; i < m_job.files.Length; i++)
                {
                    var path = m_job.files[i];
                    stream.Write(boundaryLine);
                    stream.Write(m_job.encoding.GetBytes(FileHeader(path)));
                    using var file = File.OpenRead(path);
                    var left = m_fileLengths?[i] ?? long.MaxValue;
                    int n;
                    while (left > 0 && (n = file.Read(chunk, 0, (int)Math.Min(chunk.Length, left))) > 0)
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        stream.Write(chunk, 0, n);
                        left -= n;
                    }
                    if (m_fileLengths != null && left > 0)
                    {
                        throw new IOException("The file became shorter while it was sent: " + path);
                    }
                }
                stream.Write(closing);
            }

            protected override bool TryComputeLength(out long length)
            {
                length = 0;
                var lengths = new long[m_job.files.Length];
                var boundaryLine = Encoding.ASCII.GetByteCount(BoundaryLine);
                long total = Encoding.ASCII.GetByteCount(ClosingLine);
                try
                {
                    foreach (var (name, value) in m_job.data)
                    {
                        total += boundaryLine + m_job.encoding.GetByteCount(DataHeader(name, value));
                    }
                    for (var i = 0; i < m_job.files.Length; i++)
                    {
                        var info = new FileInfo(m_job.files[i]);
                        if (!info.Exists)
                        {
                            // Sent chunked: opening it then fails as a missing file does.
                            return false;
                        }
                        lengths[i] = info.Length;
                        total += boundaryLine + m_job.encoding.GetByteCount(FileHeader(m_job.files[i])) + info.Length;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return false;
                }
                m_fileLengths = lengths;
                length = total;
                return true;
            }
        }
    }
}
