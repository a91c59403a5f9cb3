using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Assets;

/// <summary>A texture filled pixel by pixel; backends upload it when its version changes.</summary>
public sealed class Texture : Asset
{
    // RGBA, 4 bytes a pixel, rows from the top: what backends upload, a quarter of a float colour.
    private byte[] m_rgba;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        }
        Width = width;
        Height = height;
        m_rgba = new byte[width * height * 4];
    }

    /// <summary>A texture over decoded pixels (RGBA, rows from the top), which it keeps.</summary>
    internal Texture(int width, int height, byte[] rgba)
        : this(width, height)
    {
        if (rgba.Length != m_rgba.Length)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }
        m_rgba = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Grows with each <see cref="Apply"/>, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        m_rgba[i] = ToByte(c.R);
        m_rgba[i + 1] = ToByte(c.G);
        m_rgba[i + 2] = ToByte(c.B);
        m_rgba[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(m_rgba[i] / 255f, m_rgba[i + 1] / 255f, m_rgba[i + 2] / 255f, m_rgba[i + 3] / 255f);
    }

    /// <summary>The pixels as RGBA bytes, rows from the top.</summary>
    public ReadOnlySpan<byte> Rgba => m_rgba;

    /// <summary>A copy of the pixels as colours.</summary>
    public ReadOnlySpan<Color> Pixels
    {
        get
        {
            var colors = new Color[Width * Height];
            for (var i = 0; i < colors.Length; i++)
            {
                colors[i] = new Color(m_rgba[i * 4] / 255f, m_rgba[i * 4 + 1] / 255f, m_rgba[i * 4 + 2] / 255f, m_rgba[i * 4 + 3] / 255f);
            }
            return colors;
        }
    }

    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded PNG image; false (texture unchanged) when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngDecoder.TryDecodeRgba(data, out var w, out var h, out var rgba, out var error))
        {
            Platform.EngineLog.Error("image could not be decoded: " + error);
            return false;
        }
        Width = w;
        Height = h;
        m_rgba = rgba;
        Apply();
        return true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "pixel outside the texture");
        }
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f);
}
