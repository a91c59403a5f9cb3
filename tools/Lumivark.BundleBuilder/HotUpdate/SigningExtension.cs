/*
 * Plugs signing into a bundle build. The constructor loads the private key and the instance owns
 * it until Dispose. For a bundle that IsSigned accepts, FinalEntries signs the bytes it is handed
 * and yields the signature as one extra entry; AfterWrite then exports the public half of the same
 * key for clients to verify with.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder.HotUpdate;

/// <summary>
/// Signs the bundle manifest "StreamingAssets" and the version bundle with the publisher's private key (PEM,
/// ECDSA P-256), and writes the matching public key as the text asset the package checks downloads with.
/// </summary>
public sealed class SigningExtension : BundleBuildExtension, IDisposable
{
    public const string PublicKeyAssetName = "HotUpdatePublicKey";
    private readonly ECDsa m_key;

    public SigningExtension(string privateKeyPem)
    {
        m_key = ECDsa.Create();
        try
        {
            // A text with no usable PEM key gives an ArgumentException, damaged key data a
            // CryptographicException; both become a BuildException. The key object is disposed
            // first, because a failed constructor leaves the caller nothing to dispose.
            m_key.ImportFromPem(privateKeyPem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            m_key.Dispose();
            throw new BuildException("signing key", "cannot be read as a PEM private key: " + e.Message);
        }
        if (m_key.KeySize != 256)
        {
            m_key.Dispose();
            throw new BuildException("signing key", "must be an ECDSA P-256 key");
        }
    }

    public static SigningExtension FromFile(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(Path.GetFileName(path), "cannot be read: " + e.Message);
        }
        return new SigningExtension(pem);
    }

    /// <summary>The public key in PEM form, as the package carries it.</summary>
    public string PublicKeyPem => m_key.ExportSubjectPublicKeyInfoPem();

    public static bool IsSigned(string bundleName) =>
        bundleName == BundleBuilder.BundleManifestFile || bundleName == VersionBundleExtension.BundleName;

    /// <summary>
    /// As an iterator it signs only while the result is enumerated, so the key must still be
    /// undisposed then. Other bundles yield nothing.
    /// </summary>
    public override IEnumerable<(string Name, BundleEntryKind Kind, byte[] Payload)> FinalEntries(BuildContext context, string bundleName, byte[] unsignedBytes)
    {
        if (IsSigned(bundleName))
        {
            yield return (BundleSignature.EntryName, BundleEntryKind.Signature, BundleSignature.Sign(unsignedBytes, m_key));
        }
    }

    public override void AfterWrite(BuildContext context)
    {
        if (context.Options.ResourcesOutput == null)
        {
            return;
        }
        // PEM consists of ASCII characters only, so this encoding loses nothing.
        var path = context.WriteFile(context.Options.ResourcesOutput, PublicKeyAssetName + ".txt", Encoding.ASCII.GetBytes(PublicKeyPem));
        context.Report("public key written to " + path);
    }

    public void Dispose() => m_key.Dispose();
}
