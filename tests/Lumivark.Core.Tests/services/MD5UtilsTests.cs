/*
 * Pins the exact output of the MD5Utils digests for bytes, text, files and objects, in the hex,
 * Base64 and integer forms. The expected values are written out because text that has already been
 * stored must keep matching, so a tidier format would be a breaking change. The file tests work in
 * temporary folders that they delete in a finally block, and only the null-object test needs a log
 * capture.
 */
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public sealed class MD5UtilsTests
{
    /// <summary>
    /// Dropping zeros makes the length vary: the empty digest has three bytes below 0x10 and gives
    /// 29 characters, the digest of "abc" has one and gives 31.
    /// </summary>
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

    /// <summary>
    /// Three forms of one digest exist side by side and cannot be compared with each other:
    /// GetMD5FromString keeps leading zeros in upper case, and Base64 turns 16 bytes into 24
    /// characters.
    /// </summary>
    [Fact]
    public void The_text_forms_of_the_empty_digest_differ_as_documented()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", MD5Utils.GetMD5FromString(""));
        var base64 = MD5Utils.GetMD5Base64([]);
        Assert.Equal("1B2M2Y8AsgTpgAmY7PhCfg==", base64);
        Assert.Equal(24, base64.Length);
        // Non-ASCII text is digested as UTF-8.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("存档"))), MD5Utils.GetMD5FromString("存档"));
    }

    /// <summary>
    /// Each term adds three neighbouring bytes and the first of them again. For "abc" the bytes are
    /// 144, 1, 80, 152, 60, 210, so the sums are 369, 234, 372 and 574. Shifted by 0, 8, 16 and 24
    /// bits they add up to 9654561649, and dropping 2 * 2^32 leaves 1064627057.
    /// </summary>
    [Theory]
    // Empty digest d4 1d 8c d9 8f 00: (212+29+140+212) + (29+140+217+29)<<8 + (140+217+143+140)<<16
    // + (217+143+0+217)<<24, the last term wrapping past 32 bits.
    [InlineData("", 1132568913)]
    [InlineData("abc", 1064627057)]
    public void The_integer_form_sums_the_first_six_digest_bytes_with_wrap_around(string text, int expected)
    {
        Assert.Equal(expected, MD5Utils.GetHashMD5(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, MD5Utils.GetStringToHash(text));
        Assert.Equal(expected, MD5Utils.ToHash(text));
    }

    [Fact]
    public void File_digest_of_a_folder_raises_to_the_caller()
    {
        var folder = Directory.CreateTempSubdirectory("lumivark-md5-").FullName;
        try
        {
            // A folder is not a missing file: the read's own error reaches both callers.
            Assert.Throws<UnauthorizedAccessException>(() => MD5Utils.GetFileMD5(folder));
            Assert.Throws<UnauthorizedAccessException>(() => FileUtils.GetFileMD5(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The file form matches GetMD5 on the same bytes, so its length varies too. A missing file
    /// gives an empty string, unlike the folder case, which throws.
    /// </summary>
    [Fact]
    public void File_digest_is_the_per_byte_form_and_empty_for_a_missing_file()
    {
        var folder = Directory.CreateTempSubdirectory("lumivark-md5-").FullName;
        try
        {
            var path = Path.Combine(folder, "a.bin");
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes("abc"));
            Assert.Equal("90150983cd24fb0d6963f7d28e17f72", MD5Utils.GetFileMD5(path));
            Assert.Equal("", MD5Utils.GetFileMD5(Path.Combine(folder, "missing.bin")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public sealed class Sample
    {
        public int hp;
        public string? name;
        public List<int> items = new();
    }

    /// <summary>
    /// The digest covers the JSON text, so it depends on field names, their order and their values.
    /// Renaming or reordering fields of a digested type changes its digest.
    /// </summary>
    [Fact]
    public void Object_bytes_are_the_json_text_so_equal_objects_digest_equally()
    {
        var a = new Sample { hp = 10, name = "abc", items = { 1, 2 } };
        var b = new Sample { hp = 10, name = "abc", items = { 1, 2 } };
        Assert.Equal("{\"hp\":10,\"name\":\"abc\",\"items\":[1,2]}", Encoding.UTF8.GetString(MD5Utils.Object2Bytes(a)));
        Assert.Equal(MD5Utils.GetObjectMD5(a), MD5Utils.GetObjectMD5(b));
        Assert.Equal(MD5Utils.GetObjectMD5Hash(a), MD5Utils.GetObjectMD5Hash(b));
        b.hp = 11;
        Assert.NotEqual(MD5Utils.GetObjectMD5(a), MD5Utils.GetObjectMD5(b));
    }

    /// <summary>
    /// The two methods differ on null: the text form logs and returns an empty string, while the
    /// integer form throws.
    /// </summary>
    [Fact]
    public void Null_objects_log_for_the_text_digest_and_raise_for_the_integer_digest()
    {
        using var logs = new LogCapture();
        Assert.Equal("", MD5Utils.GetObjectMD5(null));
        Assert.Equal(["obj is Null !"], logs.Of(LogLevel.Error));
        Assert.Throws<ArgumentNullException>(() => MD5Utils.GetObjectMD5Hash(null!));
    }
}
