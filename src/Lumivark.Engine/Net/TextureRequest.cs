using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Net;

/// <summary>
/// Downloads an image into a texture. A local file (a rooted path or a "file://" address) is read
/// and decoded in the next frame, on the main thread; any other address goes through a
/// <see cref="WebRequest"/> and is decoded when the request is seen done. Polled by routines.
/// </summary>
public sealed class TextureRequest : IAsyncOperation, IDisposable
{
    private readonly WebRequest? m_web;
    private bool m_done;
    private Texture? m_texture;

    private TextureRequest(string address)
    {
        Address = address;
        var file = LocalPath(address);
        if (file != null)
        {
            BundleOperations.Queue(() => Complete(ReadFile(file, out var error), error));
        }
        else
        {
            m_web = WebRequest.Get(address).Send();
        }
    }

    /// <summary>Starts the download of an image file or address.</summary>
    public static TextureRequest Get(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new TextureRequest(address);
    }

    public string Address { get; }

    public bool IsDone
    {
        get
        {
            if (!m_done && m_web is { IsDone: true })
            {
                if (m_web.Result == WebRequestResult.Success)
                {
                    Complete(m_web.Data, null);
                }
                else
                {
                    Finish(m_web.Result, m_web.Error);
                }
            }
            return m_done;
        }
    }

    public float Progress => IsDone ? 1f : m_web?.DownloadProgress ?? 0f;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the download failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The decoded texture once the request has succeeded.</summary>
    public Texture? Texture => IsDone ? m_texture : null;

    /// <summary>The end of the transfer of a remote address, for waiting outside the frame loop; local files end within a frame.</summary>
    public Task Completion => m_web?.Completion ?? Task.CompletedTask;

    public void Dispose() => m_web?.Dispose();

    private static string? LocalPath(string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : address["file://".Length..];
        }
        return Path.IsPathRooted(address) ? address : null;
    }

    private static byte[]? ReadFile(string path, out string? error)
    {
        try
        {
            error = null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "Cannot read " + path + ": " + e.Message;
            return null;
        }
    }

    private void Complete(byte[]? data, string? error)
    {
        if (data == null)
        {
            Finish(WebRequestResult.ConnectionError, error);
            return;
        }
        if (!PngDecoder.TryDecodeRgba(data, out var width, out var height, out var rgba, out var problem))
        {
            Finish(WebRequestResult.DataProcessingError, "image " + Address + " could not be decoded: " + problem);
            return;
        }
        m_texture = new Texture(width, height, rgba) { Name = Path.GetFileNameWithoutExtension(Address) };
        Finish(WebRequestResult.Success, null);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        m_done = true;
    }
}
