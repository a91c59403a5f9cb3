/*
 * Checks the optional text entry that stores a release version and bundle sizes beside a manifest
 * in the same bundle. ManifestBundle writes the manifest with or without that entry, and Read
 * opens the bytes and lets the bundle merge the two into one BundleManifest. The entry is all or
 * nothing: when present it must give one size for each listed bundle, and text that breaks this
 * makes the whole manifest read as null.
 */
using System.Text;
using Lumivark.Engine.Bundles;

namespace Lumivark.Engine.Tests.Bundles;

public class BundleManifestReleaseTests : BundleFixture
{
    private static readonly BundleHash s_hash = new(1, 2, 3, 4);

    /// <summary>
    /// The first name has a slash and a space in it, which the tab-separated release lines must
    /// carry unharmed. The second bundle depends on the first.
    /// </summary>
    private static List<(string Bundle, BundleHash Hash, IReadOnlyList<string> Dependencies)> Bundles() =>
        [("ui/a b.ab", s_hash, []), ("version.ab", default, ["ui/a b.ab"])];

    private static byte[] ManifestBundle(BundleManifest manifest, byte[]? releaseInfo)
    {
        var writer = new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Manifest, manifest.ToBytes());
        // Null leaves the entry out altogether, giving a bundle that has a manifest and no release
        // information.
        if (releaseInfo != null)
        {
            writer.Add(BundleManifest.ReleaseEntryName, BundleEntryKind.Text, releaseInfo);
        }
        return writer.ToBytes();
    }

    private static BundleManifest? Read(byte[] file)
    {
        var bundle = AssetBundle.Open(file, "StreamingAssets")!;
        var manifest = bundle.Read<BundleManifest>("AssetBundleManifest");
        // Closing with false keeps the manifest alive, so callers can go on using it after the
        // bundle is gone.
        bundle.Close(false);
        return manifest;
    }

    [Fact]
    public void The_release_entry_round_trips_and_a_reader_of_the_payload_alone_still_reads_the_manifest()
    {
        // The negative second number and the size of 0 are deliberate edge values: both must
        // survive the trip and not be taken for missing.
        var manifest = new BundleManifest("AssetBundleManifest", Bundles(), new ReleaseVersion(2, -1),
            new Dictionary<string, long> { ["ui/a b.ab"] = 1234, ["version.ab"] = 0 });
        Assert.Equal("version\t2\t-1\nsize\tui/a b.ab\t1234\nsize\tversion.ab\t0\n", Encoding.UTF8.GetString(manifest.ReleaseInfoToBytes()!));
        var file = ManifestBundle(manifest, manifest.ReleaseInfoToBytes());

        var back = Read(file)!;
        Assert.True(back.HasReleaseInfo);
        Assert.Equal(new ReleaseVersion(2, -1), back.Release);
        Assert.Equal("2.-1", back.Release!.Value.ToString());
        Assert.Equal(1234, back.GetSize("ui/a b.ab"));
        // TryGetSize tells a known size of 0 from an unknown one; GetSize returns -1 for a name it
        // does not have.
        Assert.True(back.TryGetSize("version.ab", out var zero));
        Assert.Equal(0, zero);
        Assert.Equal(-1, back.GetSize("missing.ab"));
        Assert.Equal(s_hash, back.GetHash("ui/a b.ab"));

        // What a reader without the release entry does: the manifest entry's payload alone.
        var bundle = AssetBundle.Open(file, "StreamingAssets")!;
        var old = BundleManifest.Parse("AssetBundleManifest", bundle.ReadRaw("AssetBundleManifest", BundleEntryKind.Manifest)!, out var error);
        bundle.Close(false);
        Assert.NotNull(old);
        Assert.Equal("", error);
        Assert.Equal(["ui/a b.ab", "version.ab"], old!.GetBundleNames());
        Assert.False(old.HasReleaseInfo);
    }

    [Fact]
    public void A_manifest_bundle_without_the_entry_reads_with_neither_version_nor_sizes_and_one_without_a_version_keeps_its_sizes()
    {
        var plain = Read(ManifestBundle(new BundleManifest("AssetBundleManifest", Bundles()), null))!;
        Assert.False(plain.HasReleaseInfo);
        Assert.Null(plain.Release);
        Assert.False(plain.TryGetSize("ui/a b.ab", out _));
        // Null here means there is nothing to write, and ManifestBundle then adds no entry.
        Assert.Null(plain.ReleaseInfoToBytes());

        // Sizes may be given without a version. HasReleaseInfo is then true while Release stays
        // null.
        var sizesOnly = new BundleManifest("AssetBundleManifest", Bundles(), null, new Dictionary<string, long> { ["ui/a b.ab"] = 5, ["version.ab"] = 6 });
        var back = Read(ManifestBundle(sizesOnly, sizesOnly.ReleaseInfoToBytes()))!;
        Assert.True(back.HasReleaseInfo);
        Assert.Null(back.Release);
        Assert.Equal(6, back.GetSize("version.ab"));
    }

    [Theory]
    [InlineData("version\t1\t2\nsize\tui/a b.ab\t5\n", "release entry gives no size for \"version.ab\"")]
    [InlineData("version\t1\t2\nversion\t1\t3\nsize\tui/a b.ab\t5\nsize\tversion.ab\t6\n", "release entry gives the version twice")]
    [InlineData("version\t1.2\nsize\tui/a b.ab\t5\nsize\tversion.ab\t6\n", "release entry has a bad version line \"version\t1.2\"")]
    [InlineData("size\tui/a b.ab\t-5\nsize\tversion.ab\t6\n", "release entry has a bad size line \"size\tui/a b.ab\t-5\"")]
    [InlineData("size\tui/a b.ab\t5\nsize\tui/a b.ab\t5\nsize\tversion.ab\t6\n", "release entry gives the size of \"ui/a b.ab\" twice")]
    [InlineData("size\tui/a b.ab\t5\nsize\tversion.ab\t6\nsize\tother.ab\t7\n", "release entry gives a size for \"other.ab\", which the manifest does not list")]
    public void A_release_entry_that_does_not_fit_the_manifest_makes_it_unreadable(string info, string error)
    {
        var file = ManifestBundle(new BundleManifest("AssetBundleManifest", Bundles()), Encoding.UTF8.GetBytes(info));
        // The manifest's own payload is sound in these cases, yet it is refused along with the
        // release text instead of being returned without sizes.
        Assert.Null(Read(file));
        Assert.Contains(Logs, l => l.Message.EndsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_of_keys_a_later_build_may_add_are_skipped()
    {
        // The unknown key "signed-by" and the blank line are passed over, while the known lines
        // around them still count. A damaged version or size line is not skipped in this way but
        // refused.
        var info = "version\t3\t12\nsigned-by\tsomeone\nsize\tui/a b.ab\t5\n\nsize\tversion.ab\t6\n";
        var back = Read(ManifestBundle(new BundleManifest("AssetBundleManifest", Bundles()), Encoding.UTF8.GetBytes(info)))!;
        Assert.Equal(new ReleaseVersion(3, 12), back.Release);
        Assert.Equal(5, back.GetSize("ui/a b.ab"));
    }

    [Fact]
    public void A_manifest_cannot_be_made_with_a_size_missing()
    {
        // The constructor holds to the rule the reader applies: sizes for version.ab and "ui/a
        // b.ab" come together or not at all.
        Assert.Throws<ArgumentException>(() => new BundleManifest("m", Bundles(), null, new Dictionary<string, long> { ["ui/a b.ab"] = 5 }));
    }
}
