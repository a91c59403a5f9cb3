using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Assets;

/// <summary>Base of the asset kinds that bundles and built-in resources hold.</summary>
public abstract class Asset : EngineObject
{
}

/// <summary>A texture filled pixel by pixel; backends upload it when its version changes.</summary>
public sealed class Texture : Asset
{
    private Color[] m_pixels;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        }
        Width = width;
        Height = height;
        m_pixels = new Color[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Grows with each <see cref="Apply"/>, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => m_pixels[y * Width + x] = c;

    public Color GetPixel(int x, int y) => m_pixels[y * Width + x];

    public ReadOnlySpan<Color> Pixels => m_pixels;

    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded PNG image; false (texture unchanged) when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngDecoder.TryDecode(data, out var w, out var h, out var pixels, out var error))
        {
            Platform.EngineLog.Error("image could not be decoded: " + error);
            return false;
        }
        Width = w;
        Height = h;
        m_pixels = pixels;
        Apply();
        return true;
    }
}

/// <summary>Text or bytes shipped as an asset.</summary>
public sealed class TextAsset : Asset
{
    private byte[]? m_bytes;
    private readonly ArraySegment<byte> m_view;
    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        m_bytes = bytes;
        m_view = bytes;
    }

    /// <summary>A text asset over part of a larger buffer (a bundle's read block); the bytes are copied out only when asked for as an array.</summary>
    public TextAsset(string name, ArraySegment<byte> bytes)
    {
        Name = name;
        m_view = bytes;
        if (bytes.Offset == 0 && bytes.Count == bytes.Array?.Length)
        {
            m_bytes = bytes.Array;
        }
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        m_text = text;
        m_bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string Text => m_text ??= DecodeUtf8(m_view);

    public byte[] Bytes => m_bytes ??= m_view.ToArray();

    /// <summary>The bytes without a copy.</summary>
    public ReadOnlySpan<byte> Span => m_view;

    private static string DecodeUtf8(ReadOnlySpan<byte> b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b[start..]);
    }

    public override string ToString() => Text;
}
