using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>Writes 8-bit RGBA images as PNG files.</summary>
internal static class PngWriter
{
    /// <summary>Writes through a temporary file moved into place, so a reader never sees half a file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        AtomicFile.Write(full, PngEncoder.Encode(rgba, width, height));
    }

    /// <summary>Rows top first, four bytes a pixel.</summary>
    public static void Encode(Stream output, ReadOnlySpan<byte> rgba, int width, int height) => PngEncoder.Encode(output, rgba, width, height);
}
