using System.Text;
using Lumivark.Engine.Bundles;

namespace Lumivark.BundleBuilder;

/// <summary>
/// Builds a content folder: every bundle of the description, the resource manifest bundle
/// "assetbundlemanifest.ab", the bundle manifest "StreamingAssets" (with the release entry: the version,
/// when a step gives one, and every bundle's size) and, when asked, the built-in copy
/// with its "ResourcesManifest". The same input always gives the same bytes.
/// </summary>
public static class BundleBuilder
{
    public const string ResourceManifestName = "AssetBundleManifest";
    public const string BundleManifestFile = "StreamingAssets";
    public const string BuiltInManifestName = "ResourcesManifest";

    /// <summary>The bundle holding the resource manifest text: the lower-case manifest name and ".ab".</summary>
    public static string ResourceManifestBundle => ResourceManifestName.ToLowerInvariant() + BuildPlanner.BundleExtension;

    /// <summary>Runs a build; refusals raise <see cref="BuildException"/> before anything is written.</summary>
    public static BuildContext Build(BuildOptions options, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        log ??= TextWriter.Null;
        var descriptionFile = options.DescriptionFile ?? Path.Combine(options.ContentFolder, BuildDescription.DefaultFileName);
        var description = BuildDescription.Load(descriptionFile);
        var plan = BuildPlanner.Plan(options.ContentFolder, description, Path.GetFileName(descriptionFile));
        var context = new BuildContext(plan, options, log);

        plan.Bundles.Add(ResourceManifest(plan));
        foreach (var extension in options.Extensions)
        {
            extension.AddBundles(context);
        }

        var hashes = new Dictionary<string, BundleHash>(StringComparer.Ordinal);
        foreach (var bundle in plan.Bundles)
        {
            var bytes = Finish(context, bundle.Name, bundle.IsSceneBundle, bundle.Entries.Select(e => (e.Name, e.Kind, e.Payload)));
            hashes[bundle.Name] = BundleHash.FromBytes(bytes);
            context.Written.Add((bundle.Name, bytes));
        }
        // The manifest records the release and each bundle's size, so a client can refuse a manifest of
        // another release and a body longer than the bundle it asked for.
        var sizes = context.Written.ToDictionary(w => w.Bundle, w => (long)w.Bytes.Length, StringComparer.Ordinal);
        var manifest = new BundleManifest(ResourceManifestName,
            plan.Bundles.Select(b => (b.Name, hashes[b.Name], (IReadOnlyList<string>)b.Dependencies)).ToList(), context.Release, sizes);
        var manifestBytes = Finish(context, BundleManifestFile, false,
        [
            (ResourceManifestName, BundleEntryKind.Manifest, manifest.ToBytes()),
            (BundleManifest.ReleaseEntryName, BundleEntryKind.Text, manifest.ReleaseInfoToBytes()!),
        ]);
        context.Written.Add((BundleManifestFile, manifestBytes));

        foreach (var (name, bytes) in context.Written)
        {
            context.WriteFile(options.BundleOutput, name, bytes);
            var hash = BundleHash.FromBytes(bytes);
            var entries = name == BundleManifestFile ? plan.Bundles.Count : plan.Find(name)!.Entries.Count;
            context.Report($"{name}  {bytes.Length} bytes  {entries} {(name == BundleManifestFile ? "bundles" : "entries")}  {hash}");
        }
        var copied = options.ResourcesOutput != null ? WriteBuiltIn(context, options.ResourcesOutput) : 0;
        foreach (var extension in options.Extensions)
        {
            extension.AfterWrite(context);
        }
        context.Report($"built {context.Written.Count} bundles ({context.Written.Sum(w => (long)w.Bytes.Length)} bytes) into {options.BundleOutput}"
            + (options.ResourcesOutput != null ? $"; copied {copied} resource files into {options.ResourcesOutput}" : ""));
        return context;
    }

    /// <summary>
    /// One line for each resource in listing order, such as "red", a tab and "common.ab".
    /// </summary>
    private static PlannedBundle ResourceManifest(BuildPlan plan)
    {
        var text = new StringBuilder();
        foreach (var (resource, bundle, _) in plan.Resources)
        {
            text.Append(resource).Append('\t').Append(bundle).Append('\n');
        }
        var b = new PlannedBundle(ResourceManifestBundle, false);
        b.Entries.Add(new PlannedEntry(ResourceManifestName, BundleEntryKind.Text, Encoding.UTF8.GetBytes(text.ToString()), "(resource manifest)"));
        return b;
    }

    /// <summary>
    /// Packs the entries once and shows those bytes to the extensions. ToList collects all their
    /// entries before any is added, so every extension sees the same unsigned bytes. With extras
    /// the same writer packs again, which puts them after the existing entries.
    /// </summary>
    private static byte[] Finish(BuildContext context, string name, bool scene, IEnumerable<(string Name, BundleEntryKind Kind, byte[] Payload)> entries)
    {
        var writer = new BundleWriter(scene);
        foreach (var (n, k, p) in entries)
        {
            writer.Add(n, k, p);
        }
        var bytes = writer.ToBytes();
        var extra = context.Options.Extensions.SelectMany(x => x.FinalEntries(context, name, bytes)).ToList();
        if (extra.Count == 0)
        {
            return bytes;
        }
        foreach (var (n, k, p) in extra)
        {
            writer.Add(n, k, p);
        }
        return writer.ToBytes();
    }

    /// <summary>
    /// Copies the source files as they stand in the content folder, not the packed payloads. The
    /// flat scene copies cannot overwrite one another, because the planner keeps resource names
    /// unique.
    /// </summary>
    private static int WriteBuiltIn(BuildContext context, string folder)
    {
        var text = new StringBuilder();
        var count = 0;
        foreach (var (resource, _, file) in context.Plan.Resources)
        {
            text.Append(resource).Append('\t').Append(file).Append('\n');
            var bytes = File.ReadAllBytes(Path.Combine(context.Options.ContentFolder, file));
            context.WriteFile(folder, file, bytes);
            if (context.Options.ScenesOutput != null && BuildPlanner.KindOf(file) == BundleEntryKind.Scene)
            {
                // The scene loader finds package scenes by name in one flat folder.
                context.WriteFile(context.Options.ScenesOutput, resource + ".scene", bytes);
            }
            count++;
        }
        // Written after the copies, so the files it lists are already in place.
        context.WriteFile(folder, BuiltInManifestName + ".txt", Encoding.UTF8.GetBytes(text.ToString()));
        return count;
    }
}
