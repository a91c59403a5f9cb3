using System.Globalization;

namespace Lumivark.BundleBuilder.HotUpdate;

/// <summary>
/// The command line's hot-update options: "--version L.S" adds the version bundle, "--sign-key FILE" signs
/// with the private key in that PEM file (a path, so the key never shows in a process list).
/// </summary>
public static class HotUpdateArguments
{
    /// <summary>Takes the options it knows out of the arguments and gives the build steps they ask for.</summary>
    public static List<BundleBuildExtension> Take(ref string[] args)
    {
        var rest = new List<string>();
        var extensions = new List<BundleBuildExtension>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--version" && i + 1 < args.Length)
            {
                var parts = args[++i].Split('.');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large)
                    || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
                {
                    throw new BuildException("--version", "expects LARGE.SMALL, for example 2.6");
                }
                extensions.Insert(0, new VersionBundleExtension(large, small));
            }
            else if (args[i] == "--sign-key" && i + 1 < args.Length)
            {
                extensions.Add(SigningExtension.FromFile(args[++i]));
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        args = rest.ToArray();
        return extensions;
    }
}
