/*
 * Turns one face of a font collection into the bytes of a standalone font file. IsCollection tests
 * the tag, and ExtractFace then follows the face's offset to its table directory and walks that
 * directory twice. The first walk checks the tables and adds up the output size; the second copies
 * them and rewrites their offsets, relying on those checks. RaylibFont.TryOpen asks for face 0 and
 * treats InvalidDataException as an unreadable font.
 */
using System.Buffers.Binary;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>
/// Font collection files (.ttc) hold several faces sharing tables. The glyph loader only reads a
/// single face from offset 0, so a face is copied out into a standalone font file first.
/// </summary>
internal static class FontCollection
{
    private const uint c_collectionTag = 0x74746366; // "ttcf"
    private const int c_tableRecordSize = 16;
    private const int c_headerSize = 12;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == c_collectionTag;

    /// <summary>The face at <paramref name="index"/> as a standalone font file; every offset and size is checked.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        if (!IsCollection(data))
        {
            throw new InvalidDataException("not a font collection");
        }
        var faceCount = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        // The long arithmetic keeps a huge face count from wrapping past the check; passing it
        // also keeps the index sum below within int.
        if (index < 0 || index >= faceCount || 12 + 4L * faceCount > data.Length)
        {
            throw new InvalidDataException($"font collection has no face {index}");
        }
        var dirOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        if (dirOffset > data.Length - c_headerSize)
        {
            throw new InvalidDataException("font face directory lies outside the file");
        }
        var dir = data[(int)dirOffset..];
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(dir[4..]);
        if (c_headerSize + (long)tableCount * c_tableRecordSize > dir.Length)
        {
            throw new InvalidDataException("font face table directory is truncated");
        }

        // Header and records come first, so with 10 tables the table data starts at 12 + 10 * 16 =
        // 172.
        var outSize = (long)c_headerSize + tableCount * c_tableRecordSize;
        for (var t = 0; t < tableCount; t++)
        {
            var rec = dir[(c_headerSize + t * c_tableRecordSize)..];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Table offsets count from the start of the collection, not of the face, hence data
            // and not dir.
            if ((long)offset + length > data.Length)
            {
                throw new InvalidDataException("font table lies outside the file");
            }
            outSize += Align4(length);
        }
        if (outSize > int.MaxValue)
        {
            throw new InvalidDataException("font face too large");
        }

        var result = new byte[outSize];
        dir[..c_headerSize].CopyTo(result);
        var write = c_headerSize + tableCount * c_tableRecordSize;
        for (var t = 0; t < tableCount; t++)
        {
            var recStart = c_headerSize + t * c_tableRecordSize;
            var rec = dir[recStart..];
            // The narrowing casts cannot lose bits, because the first walk proved offset + length
            // fits in data.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            rec[..c_tableRecordSize].CopyTo(result.AsSpan(recStart));
            // Overwrites only the offset in the copied record; tag, checksum and length stay as
            // they were.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(recStart + 8), (uint)write);
            data.Slice(offset, length).CopyTo(result.AsSpan(write));
            write += (int)Align4((uint)length);
        }
        return result;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, 8 stays 8. Working in long avoids wrapping near
    /// uint.MaxValue.
    /// </summary>
    private static long Align4(uint n) => (n + 3L) & ~3L;
}
