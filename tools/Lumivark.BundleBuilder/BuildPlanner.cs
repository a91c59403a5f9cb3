/*
 * Turns the bundle list into a plan held in memory, in three passes over shared tables. The first
 * settles bundle names, reads and checks the files, and records which file owns a resource name.
 * The second resolves the listed dependencies, and the third adds those implied by field values in
 * templates and scenes; both wait until all bundles are known, so a bundle may refer to a later
 * one. ReadPayload does the checks that depend on the kind of file, with ReadAtlas and
 * ParseObjects behind it.
 */
using System.Text;
using Lumivark.Engine.Bundles;
using YamlDotNet.Core;
using YamlDotNet.Serialization;

namespace Lumivark.BundleBuilder;

/// <summary>
/// Checks a description against its content folder and turns it into a plan. Every refusal is a
/// <see cref="BuildException"/> naming the file at fault; nothing is written before the plan is whole.
/// </summary>
public static class BuildPlanner
{
    public const string BundleExtension = ".ab";

    /// <summary>Bundle names the build writes itself; content bundles may not take them.</summary>
    public static readonly IReadOnlyList<string> ReservedNames = ["assetbundlemanifest", "streamingassets"];

    public static BuildPlan Plan(string contentFolder, BuildDescription description, string descriptionLabel)
    {
        var plan = new BuildPlan();
        // Keyed by the file name without folders, with the full bundle name as value for the
        // message.
        var bundleFileNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var resourceOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        var templateTexts = new List<(PlannedBundle Bundle, string File, string Text)>();
        var given = new List<(PlannedBundle Bundle, List<string> Names)>();

        foreach (var bd in description.bundles)
        {
            var raw = bd?.name;
            // The name is null for an empty list entry or a missing key, and the code below takes
            // it for granted that this check refused that.
            PathRules.Check(raw, descriptionLabel);
            // The name may be written with or without the extension and in any case: "UI/Hero.AB"
            // and "ui/hero" both become "ui/hero.ab".
            var name = raw!.ToLowerInvariant();
            if (name.EndsWith(BundleExtension, StringComparison.Ordinal))
            {
                name = name[..^BundleExtension.Length];
            }
            if (ReservedNames.Contains(name))
            {
                throw new BuildException(descriptionLabel, $"bundle name \"{raw}\" is reserved for the build's own bundles");
            }
            var fullName = name + BundleExtension;
            if (plan.Find(fullName) != null)
            {
                throw new BuildException(descriptionLabel, $"bundle \"{fullName}\" is listed twice");
            }
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
            // name. "a/hero" and "b/hero" both give "hero.ab", and the second is refused.
            var fileName = fullName[(fullName.LastIndexOf('/') + 1)..];
            if (bundleFileNames.TryGetValue(fileName, out var other))
            {
                throw new BuildException(descriptionLabel, $"bundles \"{other}\" and \"{fullName}\" share the file name \"{fileName}\" in different folders");
            }
            bundleFileNames[fileName] = fullName;

            var files = bd!.files ?? new List<string>();
            if (files.Count == 0)
            {
                throw new BuildException(descriptionLabel, $"bundle \"{fullName}\" lists no files");
            }
            // The count must be zero or equal to the number of files: one scene among three files
            // is refused.
            var scenes = files.Count(f => KindOf(f) == BundleEntryKind.Scene);
            if (scenes != 0 && scenes != files.Count)
            {
                throw new BuildException(descriptionLabel, $"bundle \"{fullName}\" mixes scenes with other files; a scene bundle holds only scenes");
            }
            var bundle = new PlannedBundle(fullName, scenes != 0);
            foreach (var file in files)
            {
                PathRules.Check(file, descriptionLabel);
                // Folder and extension are dropped and the names are shared by the whole build, so
                // "textures/red.png" and "text/red.txt" clash even in different bundles. Unlike
                // bundle names, upper case is refused here, not converted.
                var resource = ResourceName(file);
                if (resource.Length == 0)
                {
                    throw new BuildException(file, "has no resource name");
                }
                if (!string.Equals(resource, resource.ToLowerInvariant(), StringComparison.Ordinal))
                {
                    throw new BuildException(file, $"resource name \"{resource}\" has upper-case letters; names are looked up in lower case");
                }
                if (resourceOwners.TryGetValue(resource, out var owner))
                {
                    throw new BuildException(file, $"resource name \"{resource}\" is already used by {owner}");
                }
                resourceOwners[resource] = file;
                var full = Path.Combine(contentFolder, file);
                var kind = KindOf(file);
                var payload = ReadPayload(contentFolder, file, full, kind);
                bundle.Entries.Add(new PlannedEntry(resource, kind, payload, file));
                bundle.SourceFiles.Add(file);
                plan.Resources.Add((resource, fullName, file));
                if (kind == BundleEntryKind.Template || kind == BundleEntryKind.Scene)
                {
                    templateTexts.Add((bundle, file, Encoding.UTF8.GetString(payload)));
                }
            }
            plan.Bundles.Add(bundle);
            given.Add((bundle, bd.dependencies ?? new List<string>()));
        }

        // A listed name gets the same treatment as a bundle name, so "Common" finds "common.ab". A
        // null entry turns into ".ab" and goes through the same lookup.
        foreach (var (bundle, names) in given)
        {
            foreach (var dep in names)
            {
                var target = (dep ?? "").ToLowerInvariant();
                if (!target.EndsWith(BundleExtension, StringComparison.Ordinal))
                {
                    target += BundleExtension;
                }
                if (plan.Find(target) == null)
                {
                    throw new BuildException(descriptionLabel, $"bundle \"{bundle.Name}\" depends on unknown bundle \"{dep}\"");
                }
                AddDependency(bundle, target);
            }
        }

        // A template or scene that names a resource of another bundle in a field needs that bundle.
        var bundleOf = plan.Resources.ToDictionary(r => r.Resource, r => r.Bundle, StringComparer.Ordinal);
        // Only a whole field value counts, compared exactly. If "red" belongs to common.ab, a
        // field with the value "red" in ui/hero.ab adds common.ab, while "red apple" adds nothing.
        // These come after the listed dependencies.
        foreach (var (bundle, file, text) in templateTexts)
        {
            foreach (var value in FieldValues(file, text))
            {
                if (bundleOf.TryGetValue(value, out var target) && target != bundle.Name)
                {
                    AddDependency(bundle, target);
                }
            }
        }
        return plan;
    }

    /// <summary>The entry kind a file becomes, by its extension (compared without regard to culture); anything unknown is text.</summary>
    public static BundleEntryKind KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => BundleEntryKind.Texture,
        ".wav" => BundleEntryKind.Audio,
        ".template" => BundleEntryKind.Template,
        ".scene" => BundleEntryKind.Scene,
        ".atlas" => BundleEntryKind.SpriteAtlas,
        _ => BundleEntryKind.Text,
    };

    /// <summary>
    /// Only the last extension goes: "ui/hero.big.png" gives "hero.big". A file called ".png" gives
    /// an empty name, which Plan refuses.
    /// </summary>
    public static string ResourceName(string file) => Path.GetFileNameWithoutExtension(file[(file.LastIndexOf('/') + 1)..]);

    /// <summary>
    /// Drops self-references and repeats, so the list keeps the order in which targets were first
    /// added.
    /// </summary>
    private static void AddDependency(PlannedBundle bundle, string target)
    {
        if (target != bundle.Name && !bundle.Dependencies.Contains(target))
        {
            bundle.Dependencies.Add(target);
        }
    }

    /// <summary>
    /// Gives the file's bytes unchanged, except for an atlas, whose payload ReadAtlas builds. Audio
    /// and text pass without a look at their content.
    /// </summary>
    private static byte[] ReadPayload(string contentFolder, string file, string full, BundleEntryKind kind)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(file, e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : "cannot be read: " + e.Message);
        }
        switch (kind)
        {
            case BundleEntryKind.Texture:
                if (!BundleAssetReader.CheckPng(bytes, out _, out _, out var error))
                {
                    throw new BuildException(file, "is not a usable PNG image: " + error);
                }
                return bytes;
            case BundleEntryKind.SpriteAtlas:
                return ReadAtlas(contentFolder, file, bytes);
            case BundleEntryKind.Template:
            case BundleEntryKind.Scene:
                // Scenes are parsed just so that broken YAML is refused here; a template must also
                // have one root. A missing object list makes the count null, which differs from 1
                // and is refused too.
                var model = ParseObjects(file, Encoding.UTF8.GetString(bytes));
                if (kind == BundleEntryKind.Template && model.objects?.Count != 1)
                {
                    throw new BuildException(file, "a template holds exactly one root object");
                }
                return bytes;
            default:
                return bytes;
        }
    }

    private static byte[] ReadAtlas(string contentFolder, string file, byte[] bytes)
    {
        AtlasFile atlas;
        try
        {
            // This deserializer does not ignore unmatched properties, so a misspelt key in an
            // atlas is refused, whereas ParseObjects skips keys it does not know.
            atlas = new DeserializerBuilder().Build().Deserialize<AtlasFile?>(Encoding.UTF8.GetString(bytes)) ?? new AtlasFile();
        }
        catch (YamlException e)
        {
            throw new BuildException(file, "is not a valid atlas: " + e.Message);
        }
        // The image path is relative to the atlas file: "icons.png" in "ui/icons.atlas" means
        // "ui/icons.png". The image is packed into the atlas payload, so it needs no entry of its
        // own in the bundle.
        var folder = file.Contains('/', StringComparison.Ordinal) ? file[..file.LastIndexOf('/')] + "/" : "";
        var texture = atlas.texture;
        PathRules.Check(texture, file);
        var texturePath = folder + texture;
        PathRules.Check(texturePath, file);
        byte[] png;
        try
        {
            png = File.ReadAllBytes(Path.Combine(contentFolder, texturePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(file, $"atlas image \"{texture}\" cannot be read: {e.Message}");
        }
        if (!BundleAssetReader.CheckPng(png, out var w, out var h, out var error))
        {
            throw new BuildException(file, $"atlas image \"{texture}\" is not a usable PNG image: {error}");
        }
        var sprites = new List<(string, int, int, int, int)>();
        foreach (var s in atlas.sprites ?? new List<AtlasSprite>())
        {
            // The sums are made in long because in int an x of 2147483647 plus a width of 1 would
            // wrap to a negative number and pass. Touching the edge is allowed: in an image 64
            // wide, x 48 with width 16 ends at 64 and fits, while x 49 is refused.
            if (string.IsNullOrEmpty(s.name) || s.name.IndexOfAny(['\t', '\n', '\r']) >= 0 || s.x < 0 || s.y < 0
                || s.width <= 0 || s.height <= 0 || (long)s.x + s.width > w || (long)s.y + s.height > h)
            {
                throw new BuildException(file, $"sprite \"{s.name}\" does not lie inside its {w}×{h} image");
            }
            sprites.Add((s.name, s.x, s.y, s.width, s.height));
        }
        return BundleAssetReader.WriteAtlas(png, sprites);
    }

    /// <summary>
    /// Walks the object tree with its own stack, so deep nesting cannot exhaust the call stack
    /// here. The last sibling is visited first. That order decides the order in which Plan adds
    /// implied dependencies, and so what the bundle manifest lists; changing the walk can change
    /// the output bytes.
    /// </summary>
    private static IEnumerable<string> FieldValues(string file, string text)
    {
        var model = ParseObjects(file, text);
        var stack = new Stack<ObjectEntry>(model.objects ?? new List<ObjectEntry>());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.components ?? new List<ComponentEntry>())
            {
                foreach (var v in c.fields?.Values ?? Enumerable.Empty<string>())
                {
                    yield return v;
                }
            }
            foreach (var child in o.children ?? new List<ObjectEntry>())
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>
    /// The classes below model only the keys needed here, so others must be ignored. An empty
    /// document deserializes to null and becomes a file without objects.
    /// </summary>
    private static ObjectsFile ParseObjects(string file, string text)
    {
        try
        {
            return new DeserializerBuilder().IgnoreUnmatchedProperties().Build().Deserialize<ObjectsFile?>(text) ?? new ObjectsFile();
        }
        catch (YamlException e)
        {
            throw new BuildException(file, "is not valid object YAML: " + e.Message);
        }
    }

    /// <summary>
    /// No naming convention is set, so the lower-case property names here and below must match the
    /// YAML keys exactly.
    /// </summary>
    private sealed class ObjectsFile
    {
        public List<ObjectEntry>? objects { get; set; }
    }

    private sealed class ObjectEntry
    {
        public List<ComponentEntry>? components { get; set; }
        public List<ObjectEntry>? children { get; set; }
    }

    private sealed class ComponentEntry
    {
        public Dictionary<string, string>? fields { get; set; }
    }

    private sealed class AtlasFile
    {
        public string? texture { get; set; }
        public List<AtlasSprite>? sprites { get; set; }
    }

    /// <summary>
    /// A number left out stays 0, so a sprite without width or height is refused by ReadAtlas.
    /// </summary>
    private sealed class AtlasSprite
    {
        public string name { get; set; } = "";
        public int x { get; set; }
        public int y { get; set; }
        public int width { get; set; }
        public int height { get; set; }
    }
}
