using System.Globalization;
using System.Text;
using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder.HotUpdate;

/// <summary>
/// Adds the version bundle "version.ab": one text asset "Version" holding {"LargeVersion":…,"SmallVerson":…}.
/// It is planned after the content bundles, so the manifest lists it last. The same version goes into
/// the signed bundle manifest, which binds the manifest to this release.
/// </summary>
public sealed class VersionBundleExtension(int largeVersion, int smallVersion) : BundleBuildExtension
{
    public const string BundleName = "version.ab";
    public const string AssetName = "Version";

    public int LargeVersion { get; } = largeVersion;
    public int SmallVersion { get; } = smallVersion;

    /// <summary>The text of the asset, in the framework's JSON form (no blanks, members in this order).</summary>
    public string VersionJson =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"LargeVersion\":{LargeVersion},\"SmallVerson\":{SmallVersion}}}");

    public override void AddBundles(BuildContext context)
    {
        if (context.Plan.Find(BundleName) != null)
        {
            throw new BuildException(BundleName, "the description already has a bundle of this name");
        }
        var bundle = new PlannedBundle(BundleName, false);
        bundle.Entries.Add(new PlannedEntry(AssetName, BundleEntryKind.Text, Encoding.UTF8.GetBytes(VersionJson), "(version)"));
        context.Plan.Bundles.Add(bundle);
        context.Release = new ReleaseVersion(LargeVersion, SmallVersion);
    }
}
