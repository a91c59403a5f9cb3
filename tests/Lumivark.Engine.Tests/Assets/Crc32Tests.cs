/*
 * Compares Crc32 with known checksums, including the empty input and a PNG chunk type, and checks
 * that incremental use agrees with Of.
 */
using System.Text;
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Tests.Assets;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Known_checksums(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Of(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void A_checksum_fed_in_pieces_equals_the_whole()
    {
        var data = Encoding.ASCII.GetBytes("IHDR and some body bytes");
        // The running state goes from Start through each Append; only Finish turns it into the
        // checksum.
        var state = Crc32.Append(Crc32.Start, data.AsSpan(0, 4));
        state = Crc32.Append(state, data.AsSpan(4));
        Assert.Equal(Crc32.Of(data), Crc32.Finish(state));
    }
}
