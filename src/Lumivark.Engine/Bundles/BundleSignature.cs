using System.Security.Cryptography;

namespace Lumivark.Engine.Bundles;

/// <summary>
/// Signatures of bundles: ECDSA P-256 with SHA-256 over the whole bundle file as it is without its signature entry,
/// stored as a <see cref="BundleEntryKind.Signature"/> entry so the file keeps its name and place on a server.
/// The bundle writer's output depends only on the entries and their order, so the unsigned file's bytes are known
/// exactly from the signed one; they are hashed where they lie, never rebuilt.
/// </summary>
public static class BundleSignature
{
    public const string EntryName = "signature";

    /// <summary>The signature entry's payload for a bundle file that has no signature yet.</summary>
    public static byte[] Sign(byte[] unsignedBundle, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(unsignedBundle);
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(unsignedBundle, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Whether the bundle carries exactly one signature entry that is valid under the key (PEM public key).</summary>
    public static bool Verify(byte[] bundle, string publicKeyPem, out string error) => Verify(bundle, publicKeyPem, long.MaxValue, out error);

    /// <summary>
    /// As <see cref="Verify(byte[], string, out string)"/>, but a bundle longer than
    /// <paramref name="maxLength"/> is refused before any of it is read.
    /// </summary>
    public static bool Verify(byte[] bundle, string publicKeyPem, long maxLength, out string error)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle.LongLength > maxLength)
        {
            error = $"the bundle is {bundle.LongLength} bytes, over the limit of {maxLength}";
            return false;
        }
        if (string.IsNullOrWhiteSpace(publicKeyPem))
        {
            error = "no public key to check the signature with";
            return false;
        }
        if (!BundleFormat.DigestMatches(bundle))
        {
            error = "the bundle's content does not match its digest";
            return false;
        }
        if (!BundleFormat.TryReadHeader(bundle, bundle.Length, out var flags, out var count, out var tableLength, out error))
        {
            return false;
        }
        var entries = BundleFormat.TryReadTable(bundle.AsSpan(BundleFormat.HeaderLength, tableLength), count, flags, bundle.Length, out error);
        if (entries == null)
        {
            return false;
        }
        var signatures = entries.Where(e => e.Kind == BundleEntryKind.Signature).ToList();
        if (signatures.Count != 1)
        {
            error = signatures.Count == 0 ? "the bundle is not signed" : "the bundle carries more than one signature";
            return false;
        }
        var kept = BundleFormat.TryMeasureWithout(entries, BundleEntryKind.Signature, bundle.Length, out var unsignedTable, out error);
        if (kept == null)
        {
            return false;
        }
        var signature = bundle.AsSpan((int)signatures[0].Offset, (int)signatures[0].Length);
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
            {
                error = "the public key is not a P-256 key";
                return false;
            }
            // The signed bytes are the unsigned file, whose digest is over the rest of it: one pass for
            // that digest, one for the signed hash, and nothing of the file's size is allocated.
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            BundleFormat.AppendContentWithout(hash, bundle, kept, unsignedTable, []);
            Span<byte> digest = stackalloc byte[32];
            hash.GetHashAndReset(digest);
            BundleFormat.AppendContentWithout(hash, bundle, kept, unsignedTable, digest[..BundleFormat.DigestLength]);
            Span<byte> signed = stackalloc byte[32];
            hash.GetHashAndReset(signed);
            if (!key.VerifyHash(signed, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                error = "the signature does not match the bundle";
                return false;
            }
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            error = "the public key cannot be read: " + e.Message;
            return false;
        }
        error = "";
        return true;
    }
}
