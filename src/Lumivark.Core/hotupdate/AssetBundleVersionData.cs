using System.Globalization;

namespace Lumivark.Core;

/// <summary>The version of the bundle set: a larger large version needs a new application, a larger small version a hot update.</summary>
public class AssetBundleVersionData
{
    public int LargeVersion { get; set; }

    /// <summary>-1 means "not set".</summary>
    public int SmallVerson { get; set; } = -1;

    /// <summary>"large.small", or "-.-" for no version.</summary>
    public static string TextOf(AssetBundleVersionData? version) =>
        version == null ? "-.-" : version.LargeVersion.ToString(CultureInfo.InvariantCulture) + "." + version.SmallVerson.ToString(CultureInfo.InvariantCulture);
}
