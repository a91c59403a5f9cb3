/*
 * Checks signatures stored as an entry inside the bundle they sign. Signed builds a bundle without
 * the signature, signs those bytes, then writes the entries again with the signature among them;
 * Verify must accept the result and refuse altered, oversized or wrongly keyed input with a fixed
 * reason. Forged cases are usually given a fresh digest through Redigest, because the digest is
 * checked before the signature and would otherwise hide the check under test. Two tests measure
 * allocation to keep verification from copying the bundle.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Lumivark.Engine.Bundles;

namespace Lumivark.Engine.Tests.Bundles;

public sealed class BundleSignatureTests : BundleFixture
{
    /// <summary>
    /// The key pair is made anew for each run, so signatures differ between runs and tests cannot
    /// compare them with stored bytes.
    /// </summary>
    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly string s_publicKey = s_key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// The entries written in order, with the signature entry at <paramref name="signatureAt"/>; the
    /// signature is made over <see cref="BundleFormat.ContentWithout"/>, the bytes a rebuild gives.
    /// </summary>
    private static byte[] Signed(bool scene, (string Name, BundleEntryKind Kind, byte[] Payload)[] entries, int signatureAt)
    {
        var unsigned = new BundleWriter(scene);
        foreach (var (n, k, p) in entries)
        {
            unsigned.Add(n, k, p);
        }
        var signature = BundleSignature.Sign(unsigned.ToBytes(), s_key);
        var signed = new BundleWriter(scene);
        // Runs one step past the last entry so that the signature can also be placed at the end,
        // when signatureAt equals entries.Length.
        for (var i = 0; i <= entries.Length; i++)
        {
            if (i == signatureAt)
            {
                signed.Add(BundleSignature.EntryName, BundleEntryKind.Signature, signature);
            }
            if (i < entries.Length)
            {
                signed.Add(entries[i].Name, entries[i].Kind, entries[i].Payload);
            }
        }
        var bytes = signed.ToBytes();
        // Taking the signature out must give the unsigned file byte for byte. If it did not, a
        // failing Verify later would say nothing about the signature itself.
        Assert.Equal(unsigned.ToBytes(), BundleFormat.ContentWithout(bytes, BundleEntryKind.Signature, out _));
        return bytes;
    }

    private static byte[] Version() => Signed(false, [("Version", BundleEntryKind.Text, Utf8("{\"LargeVersion\":1,\"SmallVerson\":2}"))], 1);

    public static TheoryData<string, byte[]> Layouts()
    {
        // Lengths run from 0 to 6 over and over, so many entries are empty and neighbours often
        // share an offset.
        var many = Enumerable.Range(0, 2000).Select(i => ("e" + i, BundleEntryKind.Text, new byte[i % 7])).ToArray();
        return new()
        {
            { "signature last, as the builder writes it", Version() },
            { "signature first", Signed(false, [("a", BundleEntryKind.Text, [1, 2]), ("b", BundleEntryKind.Text, [3])], 0) },
            { "signature between entries, names not ASCII", Signed(false, [("版本", BundleEntryKind.Text, Utf8("中")), ("é", BundleEntryKind.Text, []), ("版本", BundleEntryKind.Template, Utf8("objects: []"))], 1) },
            { "scene bundle", Signed(true, [("level", BundleEntryKind.Scene, Utf8("objects: []"))], 1) },
            { "nothing but the signature", Signed(false, [], 0) },
            { "two thousand entries", Signed(false, many, 1000) },
        };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_signature_over_the_rebuilt_content_verifies_over_the_file_as_it_lies(string layout, byte[] bundle)
    {
        Assert.True(BundleSignature.Verify(bundle, s_publicKey, out var error), layout + ": " + error);
        // A cap equal to the bundle's length still passes: the limit is inclusive.
        Assert.True(BundleSignature.Verify(bundle, s_publicKey, bundle.Length, out error), layout + ": " + error);
    }

    /// <summary>
    /// Writes a matching digest into the array it is given and returns that same array. Without
    /// this step a changed bundle fails on its digest and never reaches the signature.
    /// </summary>
    private static byte[] Redigest(byte[] b)
    {
        BundleFormat.ComputeDigest(b.AsSpan(BundleFormat.DigestLength)).WriteTo(b);
        return b;
    }

    // Offset of the first table row's offset field; the first entry is "Version" (7 bytes).
    private const int c_firstOffsetField = BundleFormat.HeaderLength + 2 + 7 + 2;

    /// <summary>
    /// The first row takes 2 + 7 + 2 + 16 = 27 bytes. The signature row follows, and its 9-byte
    /// name puts the kind 11 bytes in and the length field 21 bytes in. The cases without Redigest
    /// are the ones expected to fail on the digest.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Forged => new()
    {
        { "payload changed, digest made to match", b => Redigest(Patch(b, b.Length - 70, (byte)'9')), "the signature does not match the bundle" },
        { "entry renamed, digest made to match", b => Redigest(Patch(b, BundleFormat.HeaderLength + 2, (byte)'v')), "the signature does not match the bundle" },
        { "signature bytes changed, digest made to match", b => Redigest(Patch(b, b.Length - 1, (byte)(b[^1] ^ 1))), "the signature does not match the bundle" },
        { "signature cut short", b => Redigest(PatchU64(b, BundleFormat.HeaderLength + 2 + 7 + 2 + 16 + 2 + 9 + 2 + 8, 10)), "the signature does not match the bundle" },
        { "digest stale", b => Patch(b, b.Length - 70, (byte)'9'), "the bundle's content does not match its digest" },
        { "too short", b => b[..20], "the bundle's content does not match its digest" },
        { "entry past the end", b => Redigest(PatchU64(b, c_firstOffsetField, (ulong)b.Length)), "entry \"Version\" lies outside the file" },
        { "signature turned into text", b => Redigest(Patch(b, BundleFormat.HeaderLength + 2 + 7 + 2 + 16 + 2 + 9, (byte)BundleEntryKind.Text)), "the bundle is not signed" },
        { "version text turned into a second signature", b => Redigest(Patch(b, BundleFormat.HeaderLength + 2 + 7, (byte)BundleEntryKind.Signature)), "the bundle carries more than one signature" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_or_broken_bundle_is_refused_with_a_reason(string why, Func<byte[], byte[]> forge, string reason)
    {
        var bundle = forge(Version());
        Assert.False(BundleSignature.Verify(bundle, s_publicKey, out var error), why);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Many_rows_over_one_payload_are_refused_before_anything_is_hashed_or_rebuilt()
    {
        // 4,000 rows that each name the same 64 KB: a rebuild would copy 256 MB, and hashing them would read as much.
        var writer = new BundleWriter();
        for (var i = 0; i < 4000; i++)
        {
            writer.Add("e" + i, BundleEntryKind.Text, i == 0 ? new byte[65536] : []);
        }
        writer.Add(BundleSignature.EntryName, BundleEntryKind.Signature, new byte[64]);
        var bytes = writer.ToBytes();
        var table = bytes.AsSpan(BundleFormat.HeaderLength);
        // Row 0 is named "e0", so its offset field lies after 2 bytes of length, 2 of name and 2
        // of kind.
        var first = BinaryPrimitives.ReadInt64LittleEndian(table[(2 + 2 + 2)..]);
        for (int i = 0, pos = 0; i < 4000; i++)
        {
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]) + 2;
            // Each row is pointed at the payload of row 0. The signature row comes after these
            // 4,000 and is left alone.
            BinaryPrimitives.WriteInt64LittleEndian(table[pos..], first);
            BinaryPrimitives.WriteInt64LittleEndian(table[(pos + 8)..], 65536);
            pos += 16;
        }
        // The digest is made to match again, so the refusal has to come from adding up the entry
        // lengths.
        Redigest(bytes);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(BundleSignature.Verify(bytes, s_publicKey, out var error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("the bundle's entries hold more bytes than the file", error);
        Assert.Null(BundleFormat.ContentWithout(bytes, BundleEntryKind.Signature, out error));
        Assert.Equal("the bundle's entries hold more bytes than the file", error);
        // Thirty-two copies of the 65,536-byte payload would already reach this limit.
        Assert.True(allocated < 2 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Checking_a_signature_allocates_nothing_of_the_bundle_size()
    {
        var big = Signed(false, Enumerable.Range(0, 8).Select(i => ("part" + i, BundleEntryKind.Text, new byte[1 << 20])).ToArray(), 8);
        // A first check runs outside the measurement, so one-time setup is not counted against the
        // second.
        Assert.True(BundleSignature.Verify(big, s_publicKey, out _));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(BundleSignature.Verify(big, s_publicKey, out var error), error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The bundle holds 8 × 1 MB, so even a copy of a single entry would go far over 64 KB.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for a {big.Length}-byte bundle");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_bundle_over_the_cap_or_without_a_key_is_refused_before_it_is_read(int keyless)
    {
        // Not even a bundle: nothing of it is looked at.
        var junk = new byte[4096];
        // The size is checked before the key: with 4,096 bytes against a cap of 4,095, both cases
        // report the size even when the key is empty.
        Assert.False(BundleSignature.Verify(junk, keyless == 1 ? "" : s_publicKey, 4095, out var error));
        Assert.Equal("the bundle is 4096 bytes, over the limit of 4095", error);
        // At exactly the cap the size passes. A key of blanks counts as none and is reported
        // before the digest is looked at.
        Assert.False(BundleSignature.Verify(junk, keyless == 1 ? " " : s_publicKey, 4096, out error));
        Assert.Equal(keyless == 1 ? "no public key to check the signature with" : "the bundle's content does not match its digest", error);
    }

    [Theory]
    [InlineData("not a key", "the public key cannot be read: ")]
    [InlineData("other", "the signature does not match the bundle")]
    [InlineData("p384", "the public key is not a P-256 key")]
    public void A_wrong_key_refuses_a_genuine_bundle(string which, string reason)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = which switch
        {
            "other" => other.ExportSubjectPublicKeyInfoPem(),
            "p384" => p384.ExportSubjectPublicKeyInfoPem(),
            _ => "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----",
        };
        Assert.False(BundleSignature.Verify(Version(), pem, out var error));
        // Only the beginning is compared, because the message for an unreadable key goes on with
        // details after the colon.
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_and_the_table_refuse_a_repeated_name_of_one_kind_only()
    {
        // Names clash only when both text and kind are equal, so "a" and "A" can stand side by
        // side, as can "a" as a text and as a template.
        var writer = new BundleWriter().Add("a", BundleEntryKind.Text, []).Add("A", BundleEntryKind.Text, []).Add("a", BundleEntryKind.Template, []);
        var e = Assert.Throws<ArgumentException>(() => writer.Add("a", BundleEntryKind.Text, [1]));
        Assert.StartsWith("entry \"a\" of kind Text is already added", e.Message, StringComparison.Ordinal);
        // The refused Add must leave the writer as it was, still usable with its three entries.
        Assert.Equal(3, writer.Entries.Count);

        // "A" renamed to "a" in the table: the reader refuses what the writer would.
        var bytes = writer.ToBytes();
        Assert.NotNull(AssetBundle.Open(bytes, "three"));
        // A row with a one-letter name takes 2 + 1 + 2 + 16 = 21 bytes, so the second name starts
        // 23 bytes after the header.
        Assert.Null(AssetBundle.Open(Redigest(Patch(bytes, BundleFormat.HeaderLength + 21 + 2, (byte)'a')), "forged"));
        Assert.Contains(Errors, m => m.EndsWith("entry \"a\" appears twice", StringComparison.Ordinal));
    }

    private static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    /// <summary>
    /// Returns a changed copy and writes the value little-endian, as the table's offset and length
    /// fields are stored.
    /// </summary>
    private static byte[] PatchU64(byte[] b, int at, ulong value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(at), value);
        return c;
    }
}
