/*
 * Checks that one face can be taken out of a font collection as a standalone font, and that
 * damaged collections are refused with InvalidDataException. MakeCollection assembles a tiny
 * two-face file in memory with WriteDir, and Table reads a named table back from the extracted
 * font. The damage cases each change a freshly built collection in one place before asking for
 * face 1.
 */
using System.Buffers.Binary;
using System.Text;
using Lumivark.Engine.Backends.Raylib;

namespace Lumivark.Engine.Raylib.Tests;

public class FontCollectionTests
{
    /// <summary>A two-face collection: both faces share "glyf", each has its own "cmap".</summary>
    private static byte[] MakeCollection()
    {
        var shared = Encoding.ASCII.GetBytes("SHAREDGLYPHS"); // 12 bytes
        var cmap0 = Encoding.ASCII.GetBytes("MAP0x");          // 5 bytes, padded in the output
        var cmap1 = Encoding.ASCII.GetBytes("MAP1");
        // A directory is a 12-byte header and two 16-byte records, 44 bytes. After the 20-byte
        // collection header the directories start at 20 and 64, and the table data at 108.
        const int dirSize = 12 + 2 * 16;
        var header = 12 + 2 * 4;
        var dir0 = header;
        var dir1 = dir0 + dirSize;
        var dataStart = dir1 + dirSize;
        var buf = new byte[dataStart + shared.Length + cmap0.Length + cmap1.Length];
        // The opening four bytes mark the file as a collection; the "not a collection" case below
        // spoils just the first of them.
        BinaryPrimitives.WriteUInt32BigEndian(buf, 0x74746366);
        BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(12), (uint)dir0);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(16), (uint)dir1);
        var sharedAt = dataStart;
        var cmap0At = sharedAt + shared.Length;
        // Tables are packed without padding: the shared one is at 108, the first cmap at 120 and
        // the second at 125, which is not a multiple of 4.
        var cmap1At = cmap0At + cmap0.Length;
        shared.CopyTo(buf, sharedAt);
        cmap0.CopyTo(buf, cmap0At);
        cmap1.CopyTo(buf, cmap1At);
        WriteDir(buf, dir0, ("cmap", cmap0At, cmap0.Length), ("glyf", sharedAt, shared.Length));
        WriteDir(buf, dir1, ("cmap", cmap1At, cmap1.Length), ("glyf", sharedAt, shared.Length));
        return buf;
    }

    /// <summary>
    /// Writes one font directory at the given position: the table count at byte 4, then from byte
    /// 12 a 16-byte record per table with tag, offset and length. Offsets count from the start of
    /// the whole file, not from the directory. The checksum at byte 4 of each record stays zero.
    /// </summary>
    private static void WriteDir(byte[] buf, int at, params (string Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(at + 4), (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = at + 12 + i * 16;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(buf, rec);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 8), (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(rec + 12), (uint)tables[i].Length);
        }
    }

    /// <summary>
    /// Reads a standalone font, so the directory is expected at byte 0 and a missing tag fails the
    /// test.
    /// </summary>
    private static string Table(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            if (Encoding.ASCII.GetString(font, rec, 4) == tag)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
                // Extraction must lay the tables out afresh: face 1's cmap sits at 125 in the
                // collection, so an offset carried over unchanged would fail here.
                Assert.Equal(0, offset % 4);
                return Encoding.ASCII.GetString(font, offset, length);
            }
        }
        throw new Xunit.Sdk.XunitException($"no table {tag}");
    }

    /// <summary>
    /// The 5-byte cmap of face 0 tests padding: the table after it must move up to a multiple of 4,
    /// while the recorded length must stay 5.
    /// </summary>
    [Theory]
    [InlineData(0, "MAP0x")]
    [InlineData(1, "MAP1")]
    public void ExtractFace_MakesAStandaloneFontWithTheFacesTables(int index, string cmap)
    {
        var font = FontCollection.ExtractFace(MakeCollection(), index);
        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(cmap, Table(font, "cmap"));
        Assert.Equal("SHAREDGLYPHS", Table(font, "glyf"));
    }

    // Face 1's directory starts at byte 64; its first table record at 76.
    public static TheoryData<string, Func<byte[], byte[]>> BadCollections => new()
    {
        { "not a collection", b => { b[0] = (byte)'x'; return b; } },
        { "face index past the count", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 1); return b; } },
        { "huge face count", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 0x7FFFFFFF); return b; } },
        { "directory outside the file", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 0xFFFFFFF0); return b; } },
        { "table count past the end", b => { BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(64 + 4), 0xFFFF); return b; } },
        { "table outside the file", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(76 + 8), 0xFFFFFFF0); return b; } },
        { "table length overflows", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(76 + 12), 0xFFFFFFFF); return b; } },
        { "truncated file", b => b[..10] },
    };

    [Theory]
    [MemberData(nameof(BadCollections))]
    public void ExtractFace_RejectsDamagedFiles(string what, Func<byte[], byte[]> damage)
    {
        // The collection is built anew for each case, so damage written in place cannot reach
        // another case.
        var bad = damage(MakeCollection());
        // Face 1 is requested because the cases damage its entries; with the count lowered to 1,
        // index 1 is itself out of range. The large values also test the arithmetic: 0xFFFFFFF0
        // read as a signed int is -16, and offset 125 plus length 0xFFFFFFFF wraps in 32 bits to
        // 124, which would seem to lie inside the 129-byte file.
        var e = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(bad, 1));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}
