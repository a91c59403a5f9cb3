using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder;

/// <summary>One entry of a planned bundle; Source names the file it came from, for messages.</summary>
public sealed record PlannedEntry(string Name, BundleEntryKind Kind, byte[] Payload, string Source);

/// <summary>A bundle as it will be written: its path below the output folder (".ab" included), entries and direct dependencies.</summary>
public sealed class PlannedBundle
{
    public PlannedBundle(string name, bool isSceneBundle)
    {
        Name = name;
        IsSceneBundle = isSceneBundle;
    }

    public string Name { get; }

    public bool IsSceneBundle { get; }

    public List<PlannedEntry> Entries { get; } = new();

    public List<string> Dependencies { get; } = new();

    /// <summary>Files of the content folder in this bundle, relative paths, for the built-in copy.</summary>
    public List<string> SourceFiles { get; } = new();
}

/// <summary>Every bundle of a build in build order, and the resource names each one holds.</summary>
public sealed class BuildPlan
{
    public List<PlannedBundle> Bundles { get; } = new();

    /// <summary>Resource name → bundle name, in the order the resources were listed.</summary>
    public List<(string Resource, string Bundle, string SourceFile)> Resources { get; } = new();

    public PlannedBundle? Find(string bundleName) => Bundles.Find(b => b.Name == bundleName);
}
