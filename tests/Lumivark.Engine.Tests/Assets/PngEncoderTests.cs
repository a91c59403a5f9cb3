/*
 * Checks that PngEncoder output comes back from PngDecoder pixel for pixel, and that a buffer
 * whose length is not width × height × 4 is refused.
 */
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Tests.Assets;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 5)]
    public void What_it_encodes_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Seeding from the size makes a failing case repeat with the same bytes; 3×2 uses seed 95.
        new Random(width * 31 + height).NextBytes(rgba);

        var png = PngEncoder.Encode(rgba, width, height);

        Assert.True(PngDecoder.TryDecodeRgba(png, out var w, out var h, out var decoded, out var error), error);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, decoded);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(1, -1, 4)]
    public void Pixels_that_do_not_match_the_size_are_refused(int width, int height, int bytes) =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[bytes], width, height));
}
