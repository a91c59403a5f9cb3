/*
 * Builds bundles from two small text files in a temporary folder and checks the release and sizes
 * the manifest records, with and without a version step. Each test calls Build, passes the
 * manifest file's bytes to ReadManifest and compares the result with the files on disk. xUnit
 * makes a new instance for each test, so each has its own folder and signing key, which Dispose
 * cleans up.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Engine;
using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder.Tests.HotUpdate;

public sealed class ManifestReleaseBuildTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-release-build-").FullName;
    private readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ManifestReleaseBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "content", "text"));
        File.WriteAllText(Path.Combine(m_root, "content", "text", "a.txt"), "a");
        File.WriteAllText(Path.Combine(m_root, "content", "text", "b.txt"), new string('b', 5000));
        File.WriteAllText(Path.Combine(m_root, "content", "bundles.yaml"),
            "bundles:\n  - name: common\n    files: [text/a.txt]\n  - name: ui/big\n    files: [text/b.txt]\n");
    }

    private string Out => Path.Combine(m_root, "out");

    private void Build(params BundleBuildExtension[] extensions) => BundleBuilder.Build(new BuildOptions
    {
        ContentFolder = Path.Combine(m_root, "content"),
        BundleOutput = Out,
        Extensions = extensions.ToList(),
    });

    private BundleManifest ReadManifest(byte[] file)
    {
        // Opens from bytes rather than a path, so a changed copy can be read without touching the
        // built file. The bundle is closed before returning, and callers use the manifest after
        // that.
        var bundle = AssetBundle.Open(file, BundleBuilder.BundleManifestFile)!;
        var manifest = bundle.Read<BundleManifest>(BundleBuilder.ResourceManifestName)!;
        bundle.Close(false);
        return manifest;
    }

    [Fact]
    public void The_signed_manifest_names_the_release_of_its_version_bundle_and_the_size_of_every_bundle()
    {
        using var signing = new SigningExtension(m_key.ExportPkcs8PrivateKeyPem());
        Build(new VersionBundleExtension(2, 6), signing);
        var file = File.ReadAllBytes(Path.Combine(Out, BundleBuilder.BundleManifestFile));
        var manifest = ReadManifest(file);

        Assert.Equal(new ReleaseVersion(2, 6), manifest.Release);
        Assert.Equal(["common.ab", "ui/big.ab", "assetbundlemanifest.ab", "version.ab"], manifest.GetBundleNames());
        foreach (var name in manifest.GetBundleNames())
        {
            // The version bundle's size is that of the signed file the server offers.
            Assert.Equal(new FileInfo(Path.Combine(Out, name)).Length, manifest.GetSize(name));
        }
        Assert.True(BundleSignature.Verify(file, m_key.ExportSubjectPublicKeyInfoPem(), out var error), error);

        // The release entry is under the signature: another version with a digest made to match fails.
        var text = Encoding.ASCII.GetString(file);
        // ASCII decoding gives one character for each byte, so an index in the text is also an
        // offset in the file. The 6 lies 10 past the match: seven letters, a tab, the 2 and
        // another tab.
        var at = text.IndexOf("version\t2\t6", StringComparison.Ordinal) + 10;
        var forged = (byte[])file.Clone();
        forged[at] = (byte)'7';
        // The digest sits at the head of the file and covers the bytes after it. Computed anew, it
        // lets the forged bundle open and read as 2.7, which leaves the signature as the check
        // that must fail.
        BundleFormat.ComputeDigest(forged.AsSpan(BundleFormat.DigestLength)).WriteTo(forged);
        Assert.Equal(new ReleaseVersion(2, 7), ReadManifest(forged).Release);
        Assert.False(BundleSignature.Verify(forged, m_key.ExportSubjectPublicKeyInfoPem(), out var forgedError));
        Assert.Equal("the signature does not match the bundle", forgedError);
    }

    [Fact]
    public void A_build_without_a_version_step_records_the_sizes_and_no_version()
    {
        Build();
        var manifest = ReadManifest(File.ReadAllBytes(Path.Combine(Out, BundleBuilder.BundleManifestFile)));
        // Release information can be present while the release itself is null, so the two are
        // checked separately.
        Assert.True(manifest.HasReleaseInfo);
        Assert.Null(manifest.Release);
        Assert.Equal(new FileInfo(Path.Combine(Out, "ui", "big.ab")).Length, manifest.GetSize("ui/big.ab"));
    }

    public void Dispose()
    {
        m_key.Dispose();
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}
