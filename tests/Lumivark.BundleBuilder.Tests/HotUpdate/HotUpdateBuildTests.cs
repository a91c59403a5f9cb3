/*
 * Runs real bundle builds in a temporary folder and checks the version and signing steps from the
 * outside. The constructor writes a one-file content tree, Build turns it into bundles with both
 * extensions attached, and the tests read the output files back and verify them against the public
 * half of the same key. xUnit creates a new instance for each test, so each one has its own folder
 * and P-256 key. Dispose resets the engine's static state and then removes the folder.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder.Tests.HotUpdate;

public sealed class HotUpdateBuildTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-hotupdate-build-").FullName;
    private readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HotUpdateBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "content", "text"));
        File.WriteAllText(Path.Combine(m_root, "content", "text", "a.txt"), "a");
        File.WriteAllText(Path.Combine(m_root, "content", "bundles.yaml"), "bundles:\n  - name: common\n    files: [text/a.txt]\n");
    }

    private string Out => Path.Combine(m_root, "out");

    private string PublicKey => m_key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Builds into Out with the private key passed as PKCS#8 PEM. The tests compare the written
    /// files with PublicKey, which comes from the same m_key, so the two must not be created
    /// separately.
    /// </summary>
    private void Build()
    {
        using var signing = new SigningExtension(m_key.ExportPkcs8PrivateKeyPem());
        BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(m_root, "content"),
            BundleOutput = Out,
            ResourcesOutput = Path.Combine(m_root, "resources"),
            Extensions = { new VersionBundleExtension(2, 6), signing },
        });
    }

    [Fact]
    public void The_version_bundle_is_listed_last_and_it_and_the_manifest_are_signed_under_the_written_public_key()
    {
        Build();
        var version = File.ReadAllBytes(Path.Combine(Out, "version.ab"));
        var manifestBundle = File.ReadAllBytes(Path.Combine(Out, "StreamingAssets"));

        var bundle = AssetBundle.Open(manifestBundle, "StreamingAssets")!;
        var manifest = bundle.Read<BundleManifest>("AssetBundleManifest")!;
        bundle.Close(false);
        Assert.Equal("version.ab", manifest.GetBundleNames()[^1]);
        // The manifest hash is taken over the complete version.ab on disk, signature included.
        // Signing the file after its hash was recorded would break this equality.
        Assert.Equal(BundleHash.FromBytes(version), manifest.GetHash("version.ab"));

        var v = AssetBundle.Open(version, "version.ab")!;
        Assert.Equal("{\"LargeVersion\":2,\"SmallVerson\":6}", v.Read<TextAsset>("Version")!.Text);
        v.Close(true);

        var packaged = File.ReadAllText(Path.Combine(m_root, "resources", SigningExtension.PublicKeyAssetName + ".txt"));
        Assert.Equal(PublicKey, packaged);
        Assert.True(BundleSignature.Verify(version, packaged, out var e1), e1);
        Assert.True(BundleSignature.Verify(manifestBundle, packaged, out var e2), e2);
        // An ordinary content bundle stays unsigned, and Verify reports that with its own message
        // instead of a mismatch.
        Assert.False(BundleSignature.Verify(File.ReadAllBytes(Path.Combine(Out, "common.ab")), packaged, out var e3));
        Assert.Equal("the bundle is not signed", e3);
        StaticResets.ResetAll();
    }

    /// <summary>
    /// Verify checks the digest before the signature. The first edit leaves the old digest in place
    /// and stops there; once the digest is recomputed, the same edit gets as far as the signature
    /// check.
    /// </summary>
    [Fact]
    public void A_changed_entry_a_stale_digest_or_another_key_fails_the_check()
    {
        Build();
        var version = File.ReadAllBytes(Path.Combine(Out, "version.ab"));

        // Another version text with a digest made to match: only the signature catches it.
        var tampered = (byte[])version.Clone();
        // ASCII decoding gives one character per byte, so the string index is also the byte
        // offset. The searched text has 14 characters before the digit (13 for the quoted name, 1
        // for the colon), so adding 14 lands on the 6.
        var at = Encoding.ASCII.GetString(tampered).IndexOf("\"SmallVerson\":6", StringComparison.Ordinal) + 14;
        tampered[at] = (byte)'9';
        Assert.False(BundleSignature.Verify(tampered, PublicKey, out var stale));
        Assert.Equal("the bundle's content does not match its digest", stale);
        // The digest fills the first DigestLength bytes and covers what follows, so it is computed
        // over the rest and written back at the start.
        BundleFormat.ComputeDigest(tampered.AsSpan(BundleFormat.DigestLength)).WriteTo(tampered);
        Assert.False(BundleSignature.Verify(tampered, PublicKey, out var changed));
        Assert.Equal("the signature does not match the bundle", changed);

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Unusable keys are reported through the return value, not by an exception, as is a
        // well-formed key from another pair.
        Assert.False(BundleSignature.Verify(version, other.ExportSubjectPublicKeyInfoPem(), out _));
        Assert.False(BundleSignature.Verify(version, "", out _));
        Assert.False(BundleSignature.Verify(version, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----", out _));
    }

    /// <summary>
    /// The RSA case is a valid PKCS#8 PEM, so it shows that the constructor checks the kind of key
    /// and not just whether the text parses.
    /// </summary>
    [Theory]
    [InlineData("not a key")]
    [InlineData("rsa")]
    public void A_signing_key_that_is_not_a_P256_private_key_is_refused(string kind)
    {
        using var rsa = RSA.Create(2048);
        var pem = kind == "rsa" ? rsa.ExportPkcs8PrivateKeyPem() : kind;
        Assert.Throws<BuildException>(() => new SigningExtension(pem));
    }

    [Fact]
    public void The_command_line_options_give_the_version_and_signing_steps()
    {
        var keyFile = Path.Combine(m_root, "key.pem");
        File.WriteAllText(keyFile, m_key.ExportPkcs8PrivateKeyPem());
        var args = new[] { "content", "--version", "3.12", "--out", "o", "--sign-key", keyFile };
        var steps = HotUpdateArguments.Take(ref args);
        // Take removes the options it understands together with their values and hands the rest
        // back through the ref parameter in their old order, here content, --out and o.
        Assert.Equal(new[] { "content", "--out", "o" }, args);
        Assert.Equal("{\"LargeVersion\":3,\"SmallVerson\":12}", Assert.IsType<VersionBundleExtension>(steps[0]).VersionJson);
        Assert.IsType<SigningExtension>(steps[1]);
        // A version needs both numbers: 3.12 splits into 3 and 12, while a lone 3 is refused.
        var bad = new[] { "--version", "3" };
        Assert.Throws<BuildException>(() => HotUpdateArguments.Take(ref bad));
    }

    public void Dispose()
    {
        m_key.Dispose();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}
