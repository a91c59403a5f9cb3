/*
 * Holds IdentifierDigest to the platform's SHA-256 and HMAC-SHA-256, byte for byte, over key and
 * message lengths around the 64-byte block. A second test pins how DeviceInfo.DeriveIdentifier
 * builds its text from that HMAC, since a change there would change the identifiers.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public sealed class IdentifierDigestTests
{
    // Lengths around the block edges: the padding takes one block or two, and keys past a block are
    // digested first.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(32, 15)]
    [InlineData(55, 55)]
    [InlineData(56, 56)]
    [InlineData(63, 64)]
    [InlineData(64, 65)]
    [InlineData(65, 119)]
    [InlineData(200, 120)]
    [InlineData(17, 1000)]
    public void The_digest_is_the_platforms_hmac_sha256(int keyLength, int messageLength)
    {
        // Seeded from both lengths, so a failing row repeats with the same bytes.
        var random = new Random(keyLength * 7919 + messageLength);
        var key = new byte[keyLength];
        var message = new byte[messageLength];
        random.NextBytes(key);
        random.NextBytes(message);

        Assert.Equal(HMACSHA256.HashData(key, message), IdentifierDigest.HmacSha256(key, message));
        var digest = new byte[IdentifierDigest.Size];
        // Padding adds at least 9 bytes: 55 fill one block exactly and 56 spill into a second, as
        // do 119 and 120 one block later.
        IdentifierDigest.Sha256(message, digest);
        Assert.Equal(SHA256.HashData(message), digest);
    }

    [Fact]
    public void The_device_identifier_is_the_first_half_of_the_hmac_in_lower_case_hex()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        // The machine id is the key and the application id the message. 16 of the 32 bytes become
        // 32 hex digits.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes("com.example.one")), 0, 16);

        Assert.Equal(expected, DeviceInfo.DeriveIdentifier(machineId, "com.example.one"));
        // A null application id counts as an empty message, and the non-ASCII key fixes the
        // encoding as UTF-8.
        Assert.Equal(
            Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes("主机/用户"), Array.Empty<byte>()), 0, 16),
            DeviceInfo.DeriveIdentifier("主机/用户", null!));
    }
}
