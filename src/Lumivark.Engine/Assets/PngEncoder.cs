/*
 * Writes an RGBA image as a PNG with three chunks: a header, one block of compressed rows and an
 * empty end marker. Both Encode overloads share one path, the array version by running the stream
 * version over a memory stream. WriteChunk frames each chunk and takes its checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumivark.Engine.Assets;

/// <summary>Encodes 8-bit RGBA images as PNG: screen captures, and textures that tools and the demo make.</summary>
public static class PngEncoder
{
    [KeptAcrossRuns("never written")]
    private static readonly byte[] s_signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Rows top first, four bytes a pixel, unfiltered.</summary>
    public static void Encode(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The product is taken as a long, so large sizes cannot wrap round to match a small
        // buffer.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the image size");
        }
        output.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        // A chunk's length goes before its data, so the compressed rows are collected here first.
        using var body = new MemoryStream();
        // Must be disposed before body is read, since closing writes the last compressed bytes;
        // leaveOpen keeps body usable afterwards.
        using (var z = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no row filter
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
        // Length.
        WriteChunk(output, "IDAT"u8, body.GetBuffer().AsSpan(0, (int)body.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    /// <inheritdoc cref="Encode(Stream, ReadOnlySpan{byte}, int, int)"/>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var output = new MemoryStream();
        Encode(output, rgba, width, height);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // Counts the data alone, so the end chunk stores 0.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; feeding them in turn gives the
        // same result as one joined span.
        var crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
