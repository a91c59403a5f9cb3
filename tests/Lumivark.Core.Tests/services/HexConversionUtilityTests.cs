namespace Lumivark.Core.Tests.services;

public sealed class HexConversionUtilityTests
{
    [Fact]
    public void Default_alphabet_has_34_digits_without_I_and_O()
    {
        Assert.Equal(34, HexConversionUtility.DefaultBaseChar.Length);
        Assert.DoesNotContain('I', HexConversionUtility.DefaultBaseChar);
        Assert.DoesNotContain('O', HexConversionUtility.DefaultBaseChar);
    }

    [Theory]
    [InlineData(0UL, 0, "0")]
    [InlineData(34UL, 0, "10")]
    [InlineData(33UL, 0, "Z")]
    [InlineData(255UL, 16, "FF")]
    [InlineData(5UL, -3, "5")]
    [InlineData(0UL, 1, "0")]
    [InlineData(ulong.MaxValue, 16, "FFFFFFFFFFFFFFFF")]
    public void Number2Hex_writes_digits_most_significant_first(ulong value, int radix, string expected)
    {
        Assert.Equal(expected, HexConversionUtility.Number2Hex(value, radix));
    }

    [Fact]
    public void Number2Hex_over_a_given_alphabet_and_its_error_cases()
    {
        Assert.Equal("101", HexConversionUtility.Number2Hex(5, 2, "01"));
        Assert.Equal(new string('1', 64), HexConversionUtility.Number2Hex(ulong.MaxValue, 2, "01"));
        // The zero-radix, empty-alphabet case is a result text, not an error.
        Assert.Equal("长度与基数不能同时为零", HexConversionUtility.Number2Hex(5, 0, ""));
        // A radix beyond the alphabet picks a position outside it.
        Assert.Throws<IndexOutOfRangeException>(() => HexConversionUtility.Number2Hex(15, 16, "0123456789"));
        // Radix 1 would never end for a value other than 0.
        Assert.Throws<ArgumentException>(() => HexConversionUtility.Number2Hex(3, 1));
    }

    [Theory]
    [InlineData("FF", 16, 255UL)]
    [InlineData("F?F", 16, 3855UL)]
    [InlineData("ff", 0, 0UL)]
    [InlineData("10", 0, 34UL)]
    [InlineData("", 0, 0UL)]
    public void Hex2Number_treats_unknown_characters_as_zero_digits(string text, int radix, ulong expected)
    {
        Assert.Equal(expected, HexConversionUtility.Hex2Number(text, radix));
    }

    [Fact]
    public void Hex2Number_edge_cases()
    {
        Assert.Equal(0UL, HexConversionUtility.Hex2Number("123", 10, ""));
        // Leading zeros never matter, however many there are.
        Assert.Equal(7UL, HexConversionUtility.Hex2Number(new string('0', 400) + "7"));
        // A term beyond 64 bits, a sum beyond 64 bits (15 × 2^60 + 16 × 2^56 = 2^64), and a negative term all raise.
        Assert.Throws<OverflowException>(() => HexConversionUtility.Hex2Number("1" + new string('0', 20), 10));
        Assert.Throws<OverflowException>(() => HexConversionUtility.Hex2Number("FG" + new string('0', 14), 16));
        Assert.Throws<OverflowException>(() => HexConversionUtility.Hex2Number("10", -2));
        // Round trip below 2^53, where the floating-point terms are exact.
        const ulong value = (1UL << 53) - 12345;
        Assert.Equal(value, HexConversionUtility.Hex2Number(HexConversionUtility.Number2Hex(value)));
    }
}
