using System.Text;

namespace Lumivark.Core.Tests.services;

public sealed class MD5UtilsTests
{
    [Theory]
    // d4 1d 8c d9 8f 00 b2 04 e9 80 09 98 ec f8 42 7e: no leading zeros, 0x00 is "0"
    [InlineData("", "d41d8cd98f0b24e980998ecf8427e")]
    // 90 01 50 98 3c d2 4f b0 d6 96 3f 7d 28 e1 7f 72
    [InlineData("abc", "90150983cd24fb0d6963f7d28e17f72")]
    public void GetMD5_writes_each_byte_as_lower_hex_without_leading_zero(string text, string expected)
    {
        Assert.Equal(expected, MD5Utils.GetMD5(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void GetMD5_of_null_is_a_usage_error()
    {
        Assert.Throws<ArgumentNullException>(() => MD5Utils.GetMD5(null!));
    }
}
