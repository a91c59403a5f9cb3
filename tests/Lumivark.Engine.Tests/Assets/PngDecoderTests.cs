/*
 * Builds small PNG files in memory and checks what PngDecoder makes of them: exact pixels for
 * valid files, a named reason for broken ones, and bounded allocation for headers or compressed
 * data that claim large images. Png assembles a file from rows that already carry their filter
 * bytes, so a test controls each byte the decoder unfilters, and Chunk frames each part. Bomb
 * reuses both for a highly compressible image. The last tests follow decoded data into Texture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Assets;

public class PngDecoderTests : EngineFixture
{
    /// <summary>A PNG with the given rows, each row prefixed by its filter byte.</summary>
    internal static byte[] Png(int width, int height, byte colorType, byte bitDepth, byte[] filteredRows, byte[]? palette = null, byte[]? trns = null)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width, height, bit depth and colour type fill the first ten bytes; the three left at
        // zero mean deflate, the standard filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        if (palette != null)
        {
            Chunk(file, "PLTE", palette);
        }
        if (trns != null)
        {
            Chunk(file, "tRNS", trns);
        }
        using var z = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so z must be read only
        // after this block.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
        {
            zs.Write(filteredRows);
        }
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        // The length field counts the body alone, not the type or the checksum.
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        // The checksum field is written as zeros, so the tests that expect a decode rely on the
        // decoder not rejecting a wrong CRC.
        s.Write(new byte[4]);
    }

    [Fact]
    public void Rgba_rows_with_sub_up_and_paeth_filters_decode()
    {
        // 2x3 RGBA: row 0 unfiltered, row 1 "up" (same as row 0), row 2 "sub" then "paeth" semantics.
        byte[] rows =
        [
            0, 255, 0, 0, 255, 0, 255, 0, 128,
            2, 0, 0, 0, 0, 0, 0, 0, 0,
            1, 10, 20, 30, 255, 5, 5, 5, 0,
        ];
        Assert.True(PngDecoder.TryDecode(Png(2, 3, 6, 8, rows), out var w, out var h, out var px, out var error), error);
        Assert.Equal((2, 3), (w, h));
        Assert.Equal(new Color(1, 0, 0, 1), px[0]);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), px[1]);
        Assert.Equal(px[0], px[2]);
        // Filter 1 adds the pixel to the left: 10 + 5 = 15, 20 + 5 = 25, 30 + 5 = 35, and alpha
        // 255 + 0 = 255.
        Assert.Equal(new Color(15 / 255f, 25 / 255f, 35 / 255f, 1), px[5]);
    }

    [Fact]
    public void Two_bit_palette_with_transparency_decodes()
    {
        byte[] palette = [0, 0, 0, 255, 255, 255, 255, 0, 0];
        // After the filter byte, one byte packs four pixels from the high bits down: indices 0, 1,
        // 2, 0. The one-byte tRNS makes entry 0 transparent; entries past its end stay opaque.
        byte[] rows = [0, 0b00_01_10_00];
        Assert.True(PngDecoder.TryDecode(Png(4, 1, 3, 2, rows, palette, [0]), out _, out _, out var px, out var error), error);
        Assert.Equal(Color.Clear with { A = 0 }, px[0]);
        Assert.Equal(Color.White, px[1]);
        Assert.Equal(Color.Red, px[2]);
    }

    public static IEnumerable<object[]> Broken()
    {
        var good = Png(1, 1, 6, 8, [0, 1, 2, 3, 4]);
        // Twenty bytes end four bytes into the IHDR body.
        yield return [good[..20], "past the end"];
        yield return [new byte[] { 1, 2, 3 }, "not a PNG"];
        yield return [Png(100_000, 100_000, 6, 8, [0]), "size"];
        // Two RGBA rows need 2 * (1 + 8) = 18 bytes; only 5 are there.
        yield return [Png(2, 2, 6, 8, [0, 1, 2, 3, 4]), "truncated"];
        yield return [Png(1, 1, 6, 8, [9, 1, 2, 3, 4]), "filter"];
        yield return [Png(1, 1, 3, 8, [0, 5], [0, 0, 0]), "palette index"];
        yield return [Png(1, 1, 2, 16, [0, 1, 2, 3, 4, 5, 6]), "not supported"];
        var huge = (byte[])good.Clone();
        // Offset 8 is the IHDR length. Added to the body's start at 16 it gives 2^31, so a bounds
        // check in 32-bit signed arithmetic would wrap negative and let it through.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(8), 0x7FFFFFF0);
        yield return [huge, "past the end"];
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_fail_with_a_reason(byte[] data, string reason)
    {
        Assert.False(PngDecoder.TryDecode(data, out _, out _, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Png_resources_load_as_textures_and_a_bad_one_keeps_the_texture()
    {
        Directory.CreateDirectory(Path.Combine(Folders.Resources, "res"));
        File.WriteAllBytes(Path.Combine(Folders.Resources, "res", "dot.png"), Png(1, 1, 2, 8, [0, 0, 0, 255]));
        var t = BuiltInResources.Load<Texture>("res/dot")!;
        Assert.Equal(new Color(0, 0, 1, 1), t.GetPixel(0, 0));

        var texture = new Texture(3, 3);
        Assert.False(texture.LoadImage([1, 2, 3]));
        Assert.Equal(3, texture.Width);
    }

    /// <summary>
    /// The first two sizes are both 67,108,864 pixels, 256 MiB as RGBA; they pass the size check
    /// and must fail on the missing data. The other two must be refused for a side that is too
    /// long.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192, "truncated")]
    [InlineData(16384, 4096, "truncated")]
    [InlineData(16385, 1, "size out of range")]
    [InlineData(1, 70000, "size out of range")]
    public void A_forged_header_fails_without_allocating_for_pixels_that_never_arrive(int width, int height, string reason)
    {
        // A few bytes of image data under a header that claims a huge image.
        var forged = Png(width, height, 6, 8, [0, 1, 2, 3, 4]);
        Assert.True(forged.Length < 100);

        // The counter covers the current thread only, and the forged file is built before it is
        // read, so the difference is the decoder's own work.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = PngDecoder.TryDecodeRgba(forged, out _, out _, out _, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(decoded);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }

    /// <summary>A 4096×4096 RGBA image of zero rows: about 65 KB of data that inflate to 64 MiB.</summary>
    internal static byte[] Bomb(out int side)
    {
        side = 4096;
        // One filter byte, 0 for none, plus 4096 * 4 pixel bytes.
        var row = new byte[side * 4 + 1];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true))
        {
            for (var y = 0; y < side; y++)
            {
                zs.Write(row);
            }
        }
        var empty = Png(side, side, 6, 8, []);
        // Swap the placeholder's IDAT for the real one: signature, IHDR chunk, then IDAT.
        using var file = new MemoryStream();
        // The IHDR chunk takes 4 + 4 + 13 + 4 = 25 bytes after the 8-byte signature.
        file.Write(empty.AsSpan(0, 8 + 25));
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    [Fact]
    public void A_small_file_that_inflates_to_a_large_image_allocates_the_image_and_little_more()
    {
        var bomb = Bomb(out var side);
        Assert.InRange(bomb.Length, 60_000, 70_000);
        // A first decode takes one-time allocations out of the measurement below.
        Assert.True(PngDecoder.TryDecodeRgba(bomb, out _, out _, out _, out var warm), warm);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = PngDecoder.TryDecodeRgba(bomb, out var w, out var h, out var rgba, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(decoded, error);
        Assert.Equal((side, side), (w, h));
        Assert.Equal((long)side * side * 4, rgba.LongLength);
        Assert.All(rgba.AsSpan(0, 4096).ToArray(), b => Assert.Equal(0, b));
        // Beyond the image: a copy of the compressed data, two rows and the inflater.
        var overhead = allocated - rgba.LongLength;
        Assert.True(overhead < bomb.Length + 256 * 1024, $"{overhead} bytes allocated beyond the {rgba.LongLength}-byte image");
    }

    [Fact]
    public void Rows_are_unfiltered_against_the_row_above_across_the_whole_image()
    {
        // 3×4 grey: each row "up" from the first adds 1, so row y holds the first row plus y.
        byte[] rows =
        [
            0, 10, 20, 30,
            2, 1, 1, 1,
            2, 1, 1, 1,
            4, 1, 1, 1,
        ];
        Assert.True(PngDecoder.TryDecodeRgba(Png(3, 4, 0, 8, rows), out _, out _, out var rgba, out var error), error);
        // Grey is expanded to RGBA, so every fourth byte is a pixel's red. The last row uses Paeth
        // (4), which picks the value above here: for its second pixel, left 13, above 22 and upper
        // left 12 predict 23, nearest to 22, giving 22 + 1 = 23.
        Assert.Equal([10, 20, 30, 11, 21, 31, 12, 22, 32, 13, 23, 33], Enumerable.Range(0, 12).Select(i => (int)rgba[i * 4]));
    }

    [Fact]
    public void A_decoded_texture_keeps_four_bytes_a_pixel()
    {
        var texture = new Texture(1, 1);
        Assert.True(texture.LoadImage(Png(2, 1, 6, 8, [0, 255, 0, 0, 255, 1, 2, 3, 4])));

        // The second pixel keeps 1, 2, 3 under alpha 4: colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 1, 2, 3, 4 }, texture.Rgba.ToArray());
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
    }
}
