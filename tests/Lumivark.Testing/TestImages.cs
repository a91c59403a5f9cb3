/*
 * Builds a PNG in memory, with no image library. Png lays out raw RGBA rows, compresses them as
 * one zlib stream and writes signature, header, data and end in the order a PNG reader needs.
 * Chunk frames each part with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Lumivark.Engine.Assets;

namespace Lumivark.Testing;

/// <summary>Small PNG files of one colour, for tests that need a real image file.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        // Each row starts with a filter byte, left 0 for no filter: 2 by 2 pixels take (2 * 4 + 1)
        // * 2 = 18 bytes.
        var rows = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = y * (width * 4 + 1) + 1 + x * 4;
                rows[at] = r;
                rows[at + 1] = g;
                rows[at + 2] = b;
                rows[at + 3] = 255;
            }
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits per channel, colour type 6 (RGBA); the last three header bytes stay 0, the
        // last meaning no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var z = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so that must happen before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
        {
            zs.Write(rows);
        }
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        file.Write(length);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of(typed));
        file.Write(crc);
    }
}
