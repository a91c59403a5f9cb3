using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.BundleBuilder;

/// <summary>
/// A step added to the build: extra bundles planned beside the content bundles, entries appended to a
/// bundle once the rest of it is final (signatures), and files written after the bundles. The default
/// of every hook does nothing.
/// </summary>
public abstract class BundleBuildExtension
{
    /// <summary>Adds bundles to the plan after the content bundles (they are listed in the manifest in the order added).</summary>
    public virtual void AddBundles(BuildContext context)
    {
    }

    /// <summary>
    /// Entries to append to a bundle whose other entries are final; unsignedBytes is the whole file
    /// as it would be written without them. Called for every bundle, the manifest bundle last.
    /// </summary>
    public virtual IEnumerable<(string Name, BundleEntryKind Kind, byte[] Payload)> FinalEntries(BuildContext context, string bundleName, byte[] unsignedBytes) => [];

    /// <summary>Writes further output (through <see cref="BuildContext.WriteFile"/>) once every bundle is written.</summary>
    public virtual void AfterWrite(BuildContext context)
    {
    }
}

/// <summary>What a build step sees: the plan, the output folders and the report.</summary>
public sealed class BuildContext
{
    private readonly TextWriter m_log;

    internal BuildContext(BuildPlan plan, BuildOptions options, TextWriter log)
    {
        Plan = plan;
        Options = options;
        m_log = log;
    }

    public BuildPlan Plan { get; }

    public BuildOptions Options { get; }

    /// <summary>The release the bundle manifest names as its own (set by the step that adds the version bundle), or null.</summary>
    public ReleaseVersion? Release { get; set; }

    /// <summary>Bundle name → bytes written, in writing order.</summary>
    public List<(string Bundle, byte[] Bytes)> Written { get; } = new();

    public void Report(string line) => m_log.WriteLine(line);

    /// <summary>Writes a file below an output folder through a temporary file, so a reader never sees it torn.</summary>
    public string WriteFile(string folder, string relativePath, byte[] bytes)
    {
        PathRules.Check(relativePath, relativePath);
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes);
        return path;
    }
}

/// <summary>Where a build reads and writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder; file paths of the description are relative to it.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The description file; "bundles.yaml" in the content folder when not given.</summary>
    public string? DescriptionFile { get; init; }

    /// <summary>Where the bundles go (a package's streaming-assets folder or the server's file folder).</summary>
    public required string BundleOutput { get; init; }

    /// <summary>Where the built-in copy goes (a package's resource folder); none when not given.</summary>
    public string? ResourcesOutput { get; init; }

    /// <summary>Where the built-in copy's scene files go (a package's scene folder), flat, by resource name; none when not given.</summary>
    public string? ScenesOutput { get; init; }

    public List<BundleBuildExtension> Extensions { get; init; } = new();
}
