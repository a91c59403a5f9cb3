using Lumivark.Engine.Gui;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>Pixels read back from the window: 8-bit RGBA, rows from the top.</summary>
public sealed class ScreenCapture
{
    public ScreenCapture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the image size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes a pixel, R G B A, row 0 at the top of the window.</summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    public void SavePng(string path) => PngWriter.Write(path, Rgba, Width, Height);
}
