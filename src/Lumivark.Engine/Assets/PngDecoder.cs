/*
 * Turns the bytes of a PNG file into a width, a height and RGBA pixels. Decode walks the chunks
 * first, taking the header, palette and transparency and joining the compressed data, then
 * inflates one row at a time, undoes its filter and expands each pixel to four bytes. Trouble with
 * the data is thrown as InvalidDataException inside Decode and its helpers, and TryDecodeRgba
 * turns that into false plus a message. TryDecode is a layer over TryDecodeRgba that converts the
 * bytes to Color values. No state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Lumivark.Engine.Gui;

namespace Lumivark.Engine.Assets;

/// <summary>
/// Decodes PNG images (non-interlaced; grey, grey+alpha, RGB, RGBA at 8 bits, palette at 1 to 8
/// bits). Every length and size is checked, so a broken or hostile file fails cleanly.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// At four bytes a pixel this caps the output at 256 MiB, so the int index arithmetic on pixels
    /// below cannot overflow.
    /// </summary>
    private const long c_maxPixels = 64L * 1024 * 1024;
    private const int c_maxSide = 16384;

    // Deflate cannot expand data by more than about 1032 to 1 (plus a few bytes of framing), so rows
    // that would need more than that from the compressed data can never all arrive.
    private const long c_maxInflateRatio = 1032;
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes to colours; prefer <see cref="TryDecodeRgba"/>, which keeps 4 bytes per pixel.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color[] pixels, out string error)
    {
        pixels = [];
        if (!TryDecodeRgba(data, out width, out height, out var rgba, out error))
        {
            return false;
        }
        // Each byte is divided by 255, so 0 becomes 0 and 255 becomes exactly 1.
        pixels = new Color[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
        }
        return true;
    }

    /// <summary>Decodes to RGBA bytes, row by row from the top.</summary>
    public static bool TryDecodeRgba(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        // Decode writes straight into these out variables. A file refused at its signature leaves
        // both 0, but one refused later can leave the header's values in them, so callers should
        // trust them only when the result is true.
        width = height = 0;
        rgba = [];
        try
        {
            rgba = Decode(data, out width, out height);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        // The length test must come first, because slicing eight bytes from shorter data would
        // throw an exception that TryDecodeRgba does not catch.
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        width = height = 0;
        // A colour type of -1 means no header has been seen; a real one comes from a byte and is
        // never negative.
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // The chunk bodies are separate slices of the file, so together they fit in a buffer of
        // the file's length and it need not grow.
        using var idat = new MemoryStream(data.Length);
        var pos = 8;
        var sawEnd = false;
        while (!sawEnd)
        {
            if (pos + 8 > data.Length)
            {
                throw new InvalidDataException("truncated PNG chunk");
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // The 12 counts the length word, the type and the checksum around the body. The L
            // makes the sum a long, so a huge length cannot wrap round and pass the test.
            if (length > int.MaxValue || pos + 12L + length > data.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            }
            var body = data.Slice(pos + 8, (int)length);
            // A chunk type without a case here is stepped over.
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13)
                    {
                        throw new InvalidDataException("bad PNG header");
                    }
                    // Clamping before the cast keeps a value above int.MaxValue from turning
                    // negative; the size test below then refuses it.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0 || width > c_maxSide || height > c_maxSide || (long)width * height > c_maxPixels)
                    {
                        throw new InvalidDataException("PNG size out of range");
                    }
                    if (body[10] != 0 || body[11] != 0)
                    {
                        throw new InvalidDataException("unknown PNG compression or filter method");
                    }
                    if (body[12] != 0)
                    {
                        throw new InvalidDataException("interlaced PNG is not supported");
                    }
                    // Palette images may pack several pixels in a byte, while the other accepted
                    // types need 8 bits a channel.
                    var ok = colorType == 3 ? bitDepth is 1 or 2 or 4 or 8 : colorType is 0 or 2 or 4 or 6 && bitDepth == 8;
                    if (!ok)
                    {
                        throw new InvalidDataException($"PNG colour type {colorType} at {bitDepth} bits is not supported");
                    }
                    break;
                case "PLTE":
                    if (body.Length % 3 != 0 || body.Length > 768)
                    {
                        throw new InvalidDataException("bad PNG palette");
                    }
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one compressed
                    // stream, so the bodies are joined in file order before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + (int)length;
        }
        if (colorType < 0)
        {
            throw new InvalidDataException("PNG header missing");
        }
        if (colorType == 3 && palette == null)
        {
            throw new InvalidDataException("PNG palette missing");
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Rounds up to whole bytes: 5 pixels at 2 bits are 10 bits, and (10 + 7) / 8 gives 2
        // bytes.
        var stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // The distance back to the matching byte of the pixel on the left; filters work on whole
        // bytes, so it is 1 for packed pixels.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var expected = (long)(stride + 1) * height;
        // Tested before the output is allocated, so a tiny file cannot claim a huge image: 100
        // compressed bytes allow at most 100 * 1032 + 64 = 103264 bytes of rows.
        if (expected > idat.Length * c_maxInflateRatio + 64)
        {
            throw new InvalidDataException($"PNG image data is truncated: {idat.Length} compressed bytes cannot hold {expected} bytes of rows");
        }
        // Rows are inflated one at a time, exactly as many as the header gives, into two row buffers:
        // the output is the only allocation of the image's size.
        var pixels = new byte[(long)width * height * 4];
        // The two buffers trade places after each row, so they must be the same length; a full
        // read overwrites whatever the older row left.
        var row = new byte[stride + 1];
        var previous = new byte[stride + 1];
        idat.Position = 0;
        // A corrupt stream raises InvalidDataException from the inflater itself.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (var y = 0; y < height; y++)
        {
            // A short read is reported by count, not by EndOfStreamException, which TryDecodeRgba
            // would let through.
            if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
            {
                throw new InvalidDataException("PNG image data is truncated");
            }
            Unfilter(row, previous, bytesPerPixel);
            var line = row.AsSpan(1);
            for (var x = 0; x < width; x++)
            {
                var px = pixels.AsSpan((y * width + x) * 4, 4);
                switch (colorType)
                {
                    case 0:
                        Set(px, line[x], line[x], line[x], 255);
                        break;
                    case 4:
                        Set(px, line[x * 2], line[x * 2], line[x * 2], line[x * 2 + 1]);
                        break;
                    case 2:
                        Set(px, line[x * 3], line[x * 3 + 1], line[x * 3 + 2], 255);
                        break;
                    case 6:
                        Set(px, line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]);
                        break;
                    default:
                        FromPalette(px, PaletteIndex(line, x, bitDepth), palette!, paletteAlpha);
                        break;
                }
            }
            (row, previous) = (previous, row);
        }
        return pixels;
    }

    private static void Set(Span<byte> px, byte r, byte g, byte b, byte a)
    {
        px[0] = r;
        px[1] = g;
        px[2] = b;
        px[3] = a;
    }

    /// <summary>Undoes one row's filter in place; the previous row is already unfiltered (all zero above the first).</summary>
    private static void Unfilter(byte[] row, byte[] previous, int bpp)
    {
        var filter = row[0];
        for (var at = 1; at < row.Length; at++)
        {
            // Runs left to right because a must already be unfiltered. Index 0 is the filter byte,
            // so with bpp 4 the bytes at 1 to 4 have no left neighbour and use 0, and the byte at
            // 5 uses the one at 1.
            int a = at > bpp ? row[at - bpp] : 0;
            int b = previous[at];
            int c = at > bpp ? previous[at - bpp] : 0;
            // Sums wrap at 256, as the filters require: 200 + 100 gives 44.
            row[at] = filter switch
            {
                0 => row[at],
                1 => (byte)(row[at] + a),
                2 => (byte)(row[at] + b),
                3 => (byte)(row[at] + ((a + b) >> 1)),
                4 => (byte)(row[at] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG row filter " + filter),
            };
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c, with ties going to a,
    /// then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result
    /// is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Packed pixels start at the high bits. At 2 bits, x = 5 is the second pixel of byte 1: the
    /// shift is 8 - 2 * 2 = 4 and the mask is 3.
    /// </summary>
    private static int PaletteIndex(ReadOnlySpan<byte> row, int x, int bitDepth)
    {
        if (bitDepth == 8)
        {
            return row[x];
        }
        var perByte = 8 / bitDepth;
        var b = row[x / perByte];
        var shift = 8 - bitDepth * (x % perByte + 1);
        return (b >> shift) & ((1 << bitDepth) - 1);
    }

    private static void FromPalette(Span<byte> px, int index, byte[] palette, byte[]? alpha)
    {
        // The index comes from image data and may exceed a short palette; the test covers the last
        // of the entry's three bytes.
        if (index * 3 + 2 >= palette.Length)
        {
            throw new InvalidDataException("PNG palette index out of range");
        }
        // The transparency list may be shorter than the palette; entries past its end are opaque.
        var a = alpha != null && index < alpha.Length ? alpha[index] : (byte)255;
        Set(px, palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }
}
