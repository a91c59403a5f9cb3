using System.Buffers.Binary;
using System.Globalization;

namespace Lumivark.Engine.Bundles;

/// <summary>
/// A 128-bit content hash. Its four words are the little-endian words of 16 bytes, so the hash read
/// from a bundle file's first 16 bytes and the manifest's hash of that bundle compare equal.
/// Text form: the 16 bytes as 32 lower-case hex digits, in byte order.
/// </summary>
public readonly struct BundleHash : IEquatable<BundleHash>
{
    public BundleHash(uint w0, uint w1, uint w2, uint w3)
    {
        W0 = w0;
        W1 = w1;
        W2 = w2;
        W3 = w3;
    }

    public uint W0 { get; }
    public uint W1 { get; }
    public uint W2 { get; }
    public uint W3 { get; }

    public static BundleHash Zero => default;

    /// <summary>True for every hash but the all-zero one.</summary>
    public bool IsValid => (W0 | W1 | W2 | W3) != 0;

    /// <summary>The hash of the first 16 bytes; callers check the length.</summary>
    public static BundleHash FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16)
        {
            throw new ArgumentException("a hash needs 16 bytes", nameof(bytes));
        }
        return new BundleHash(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]));
    }

    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, W0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], W1);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], W2);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], W3);
    }

    /// <summary>Reads the 32-digit text form; anything else (null, wrong length, non-hex) gives the all-zero hash.</summary>
    public static BundleHash Parse(string? text)
    {
        if (text == null || text.Length != 32)
        {
            return Zero;
        }
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < 16; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
            {
                return Zero;
            }
        }
        return FromBytes(bytes);
    }

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[16];
        WriteTo(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public bool Equals(BundleHash other) => W0 == other.W0 && W1 == other.W1 && W2 == other.W2 && W3 == other.W3;

    public override bool Equals(object? obj) => obj is BundleHash h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(W0, W1, W2, W3);

    public static bool operator ==(BundleHash a, BundleHash b) => a.Equals(b);

    public static bool operator !=(BundleHash a, BundleHash b) => !a.Equals(b);
}
