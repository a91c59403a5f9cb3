/*
 * Checks PngWriter by writing images to a temporary folder and reading them back with Decode, a
 * small chunk reader that asserts the signature and checksums as it goes. Decode is internal and
 * static so that the window tests can check screenshots with it too. Each test instance gets its
 * own folder name, which Dispose removes if a test created it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Backends.Raylib;

namespace Lumivark.Engine.Raylib.Tests;

public sealed class PngWriterTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lumivark-png-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    /// <summary>Reads the chunks back, checking every CRC, and returns the header and inflated image data.</summary>
    internal static (int Width, int Height, byte[] Header, byte[] Raw) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var pos = 8;
        byte[]? header = null;
        // Image data may be split over several IDAT chunks forming one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        var sawEnd = false;
        while (pos < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The CRC covers the four type bytes and the data, but not the length field.
            Assert.Equal(Crc32.Of(png.AsSpan(pos + 4, 4 + length)), crc);
            switch (type)
            {
                case "IHDR": header = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": sawEnd = true; break;
            }
            // Length, type and CRC take 4 bytes each, hence 12 on top of the data.
            pos += 12 + length;
        }
        Assert.True(sawEnd);
        Assert.NotNull(header);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)), header, raw.ToArray());
    }

    [Fact]
    public void Write_StoresRgbaRowsTopFirst_ThroughATemporaryFile()
    {
        // The 24 values run from 0 to 161 without repeating, so swapped rows or channels would
        // show.
        var rgba = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7)).ToArray();
        var path = Path.Combine(m_dir, "sub", "shot.png");

        PngWriter.Write(path, rgba, 3, 2);

        var (w, h, header, raw) = Decode(File.ReadAllBytes(path));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);
        // Each row is one filter byte plus 3 pixels of 4 bytes, so the second row's filter byte
        // sits at index 13.
        Assert.Equal(2 * (1 + 12), raw.Length);
        Assert.Equal(0, raw[0]);
        Assert.Equal(rgba[..12], raw[1..13]);
        Assert.Equal(0, raw[13]);
        Assert.Equal(rgba[12..], raw[14..]);
        // The target must be the only file left in its folder, so no temporary file may remain.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Write_ReplacesAnExistingFile()
    {
        var path = Path.Combine(m_dir, "shot.png");
        Directory.CreateDirectory(m_dir);
        File.WriteAllText(path, "old");

        PngWriter.Write(path, new byte[] { 1, 2, 3, 4 }, 1, 1);

        var decoded = Decode(File.ReadAllBytes(path));
        Assert.Equal((1, 1), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// A 2x2 image needs exactly 16 bytes, so 15 and 17 both fail. For 0x1 the empty buffer matches
    /// the computed size, so there the zero width has to be refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Encode_RejectsABufferThatDoesNotFit(int width, int height, int bytes)
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(Stream.Null, new byte[bytes], width, height));
    }
}
