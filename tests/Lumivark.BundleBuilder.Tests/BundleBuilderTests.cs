/*
 * Builds asset bundles from small content folders and checks the files that come out, the
 * refusals, the extension hooks and sprite atlas packing; a second class rebuilds the repository's
 * sample content and compares it with the player's package. A test in the first class writes its
 * content and bundles.yaml under a temporary root, builds into a folder beside the content and
 * reads the result back as raw bytes or through AssetBundle.Open. Opened bundles are part of the
 * engine's static state, so the tests that open them call StaticResets.ResetAll in a finally
 * block, which also runs after a failed assertion.
 */
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Objects;
using Lumivark.Testing;

namespace Lumivark.BundleBuilder.Tests;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so each has its own root,
    /// which Dispose deletes.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-builder-").FullName;

    private string Content => Path.Combine(m_root, "content");

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Output names are relative to the root. Without resources only bundles are asked for; with
    /// res, the built-in copy goes to res and the scenes to res-scenes.
    /// </summary>
    private BuildContext Build(string output, string? resources = null, params BundleBuildExtension[] extensions) =>
        BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = Content,
            BundleOutput = Path.Combine(m_root, output),
            ResourcesOutput = resources == null ? null : Path.Combine(m_root, resources),
            ScenesOutput = resources == null ? null : Path.Combine(m_root, resources + "-scenes"),
            Extensions = extensions.ToList(),
        });

    /// <summary>
    /// Three bundles with four assets. The description names ui/hero as a dependency of levels,
    /// while ui/hero states none and gets common.ab from its icon field, so both ways are covered.
    /// The lists the tests expect follow the order used here.
    /// </summary>
    private void SampleContent()
    {
        Write("bundles.yaml", """
            bundles:
              - name: Common
                files: [text/greeting.txt, textures/red.png]
              - name: ui/hero
                files: [templates/hero.template]
              - name: levels
                files: [scenes/level1.scene]
                dependencies: [ui/hero]
            """);
        Write("text/greeting.txt", "你好");
        Write("textures/red.png", Png(2, 2));
        // The field names the texture of another bundle: the builder finds the dependency.
        Write("templates/hero.template", "objects:\n  - name: Hero\n    components:\n      - type: X\n        fields: { icon: red }\n");
        Write("scenes/level1.scene", "objects:\n  - name: Floor\n");
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes_and_the_manifests_describe_every_bundle()
    {
        SampleContent();
        var log = new StringWriter();
        BundleBuilder.Build(new BuildOptions { ContentFolder = Content, BundleOutput = Path.Combine(m_root, "a") }, log);
        Build("b");
        var files = Directory.GetFiles(Path.Combine(m_root, "a"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(m_root, "a"), f)).Order(StringComparer.Ordinal).ToArray();
        // Ordinal order puts the capital S before the lower-case names. Common in the description
        // becomes common.ab, and two files come on top of the three described bundles:
        // assetbundlemanifest.ab and StreamingAssets, which holds the manifest.
        Assert.Equal(["StreamingAssets", "assetbundlemanifest.ab", "common.ab", "levels.ab", "ui/hero.ab"], files);
        foreach (var f in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(m_root, "a", f)), File.ReadAllBytes(Path.Combine(m_root, "b", f)));
        }
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("built 5 bundles", lines[^1], StringComparison.Ordinal);

        try
        {
            var manifestBundle = AssetBundle.Open(Path.Combine(m_root, "a", "StreamingAssets"))!;
            var manifest = manifestBundle.Read<BundleManifest>("AssetBundleManifest")!;
            // Names come in the order of the description, not sorted, with the added bundle last.
            // StreamingAssets carries this manifest and is not listed in it.
            Assert.Equal(["common.ab", "ui/hero.ab", "levels.ab", "assetbundlemanifest.ab"], manifest.GetBundleNames());
            Assert.Equal(["common.ab"], manifest.GetDirectDependencies("ui/hero.ab"));
            // Direct dependencies only: levels reaches common.ab through ui/hero.ab, so common.ab
            // does not appear here.
            Assert.Equal(["ui/hero.ab"], manifest.GetDirectDependencies("levels.ab"));
            foreach (var name in manifest.GetBundleNames())
            {
                var bytes = File.ReadAllBytes(Path.Combine(m_root, "a", name));
                Assert.Equal(BundleHash.FromBytes(bytes), manifest.GetHash(name));
                Assert.True(BundleFormat.DigestMatches(bytes));
            }
            var text = AssetBundle.Open(Path.Combine(m_root, "a", "assetbundlemanifest.ab"))!.Read<TextAsset>("AssetBundleManifest")!.Text;
            // Each line is an asset name without folder and extension, a tab and its bundle:
            // text/greeting.txt becomes greeting in common.ab.
            Assert.Equal("greeting\tcommon.ab\nred\tcommon.ab\nhero\tui/hero.ab\nlevel1\tlevels.ab\n", text);
            var level = AssetBundle.Open(Path.Combine(m_root, "a", "levels.ab"))!;
            Assert.True(level.IsSceneBundle);
        }
        finally
        {
            StaticResets.ResetAll();
        }
    }

    [Fact]
    public void The_built_in_copy_lists_each_resource_with_its_path()
    {
        SampleContent();
        Build("out", "res");
        Assert.Equal("greeting\ttext/greeting.txt\nred\ttextures/red.png\nhero\ttemplates/hero.template\nlevel1\tscenes/level1.scene\n",
            File.ReadAllText(Path.Combine(m_root, "res", "ResourcesManifest.txt")));
        Assert.Equal("你好", File.ReadAllText(Path.Combine(m_root, "res", "text", "greeting.txt")));
        // The scene lies directly in the folder, without the scenes/ part of its content path;
        // GetFiles does not look into subfolders here.
        Assert.Equal(["level1.scene"], Directory.GetFiles(Path.Combine(m_root, "res-scenes")).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(m_root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row holds a bundles.yaml text, the file the message must start with and a part of the
    /// problem. Faults in the description's structure name bundles.yaml, while a fault tied to one
    /// asset names that asset's file: when x.txt and t/x.txt would both be called x, the later one,
    /// t/x.txt, is named.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "bundles: [{ name: a, files: [Hero.txt] }]", "Hero.txt", "upper-case" },
        { "bundles: [{ name: a, files: [/etc/passwd] }]", "bundles.yaml", "rooted" },
        { "bundles: [{ name: a, files: [../x.txt] }]", "bundles.yaml", "\"..\"" },
        { "bundles: [{ name: a, files: ['t\\\\x.txt'] }]", "bundles.yaml", "backslash" },
        { "bundles: [{ name: ../a, files: [x.txt] }]", "bundles.yaml", "\"..\"" },
        { "bundles: [{ name: ui/a, files: [x.txt] }, { name: fx/a, files: [y.txt] }]", "bundles.yaml", "share the file name \"a.ab\"" },
        { "bundles: [{ name: a, files: [x.txt] }, { name: b, files: [t/x.txt] }]", "t/x.txt", "\"x\" is already used" },
        { "bundles: [{ name: a, files: [x.txt], dependencies: [nope] }]", "bundles.yaml", "unknown bundle \"nope\"" },
        { "bundles: [{ name: a, files: [missing.txt] }]", "missing.txt", "does not exist" },
        { "bundles: [{ name: a, files: [x.txt, s.scene] }]", "bundles.yaml", "mixes scenes" },
        { "bundles: [{ name: StreamingAssets, files: [x.txt] }]", "bundles.yaml", "reserved" },
        { "bundles: [{ name: a, files: [bad.png] }]", "bad.png", "not a usable PNG" },
        { "bundles: [{ name: a, files: [two.template] }]", "two.template", "exactly one root object" },
        { "bundles: [ { name: a", "bundles.yaml", "not a valid description" },
    };

    /// <summary>
    /// The same content files are written for every row; missing.txt is not among them, which is
    /// what its row needs. The check at the end shows that a refused build leaves no output folder
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_build_names_the_file_and_writes_nothing(string description, string file, string problem)
    {
        Write("bundles.yaml", description);
        Write("x.txt", "x");
        Write("y.txt", "y");
        Write("t/x.txt", "x");
        Write("s.scene", "objects: []");
        Write("Hero.txt", "h");
        Write("bad.png", [1, 2, 3]);
        Write("two.template", "objects:\n  - name: A\n  - name: B\n");
        var e = Assert.Throws<BuildException>(() => Build("out"));
        Assert.StartsWith(file + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(m_root, "out")));
    }

    private sealed class Stamp : BundleBuildExtension
    {
        public byte[] Unsigned { get; private set; } = [];

        public override void AddBundles(BuildContext context)
        {
            var extra = new PlannedBundle("extra.ab", false);
            extra.Entries.Add(new PlannedEntry("Extra", BundleEntryKind.Text, [7], "stamp"));
            context.Plan.Bundles.Add(extra);
        }

        /// <summary>
        /// An iterator: its body runs only while the result is enumerated, so Unsigned is filled
        /// then and not at the call. Other bundle names yield nothing. The payload is the hash text
        /// with one byte per character, which is why the test reads it as ASCII and expects a
        /// length of 32.
        /// </summary>
        public override IEnumerable<(string Name, BundleEntryKind Kind, byte[] Payload)> FinalEntries(BuildContext context, string bundleName, byte[] unsignedBytes)
        {
            if (bundleName == BundleBuilder.BundleManifestFile)
            {
                Unsigned = unsignedBytes;
                yield return ("signature", BundleEntryKind.Signature, BundleHash.FromBytes(unsignedBytes).ToString().Select(c => (byte)c).ToArray());
            }
        }
    }

    [Fact]
    public void Extensions_add_bundles_to_the_manifest_and_entries_over_the_finished_content()
    {
        SampleContent();
        Build("plain");
        var stamp = new Stamp();
        Build("out", null, stamp);
        var signed = File.ReadAllBytes(Path.Combine(m_root, "out", "StreamingAssets"));
        // Taking the signature entry out of the finished file must give back exactly the bytes the
        // extension saw, since the hash was made over those.
        Assert.Equal(stamp.Unsigned, BundleFormat.ContentWithout(signed, BundleEntryKind.Signature, out _));
        // The first 40 bytes stand for a bundle that was cut off: the result is null and the error
        // text is filled.
        Assert.Null(BundleFormat.ContentWithout(signed[..40], BundleEntryKind.Signature, out var error));
        Assert.NotEmpty(error);
        try
        {
            var bundle = AssetBundle.Open(Path.Combine(m_root, "out", "StreamingAssets"))!;
            Assert.Contains("extra.ab", bundle.Read<BundleManifest>("AssetBundleManifest")!.GetBundleNames());
            var signature = Encoding.ASCII.GetString(bundle.ReadRaw("signature", BundleEntryKind.Signature)!);
            Assert.Equal(32, signature.Length);
            Assert.True(File.Exists(Path.Combine(m_root, "out", "extra.ab")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(m_root, "plain", "common.ab")), File.ReadAllBytes(Path.Combine(m_root, "out", "common.ab")));
        }
        finally
        {
            StaticResets.ResetAll();
        }
    }

    [Fact]
    public void A_sprite_atlas_is_packed_from_its_description_and_its_image()
    {
        Write("bundles.yaml", "bundles: [{ name: ui, files: [atlas/icons.atlas] }]");
        Write("atlas/icons.png", Png(4, 4));
        Write("atlas/icons.atlas", "texture: icons.png\nsprites:\n  - { name: a, x: 0, y: 0, width: 2, height: 2 }\n");
        Build("out");
        try
        {
            var atlas = AssetBundle.Open(Path.Combine(m_root, "out", "ui.ab"))!.Read<SpriteAtlas>("icons")!;
            Assert.Equal(4, atlas.Texture.Width);
            Assert.Equal("a", atlas.Sprites.Single().Name);
        }
        finally
        {
            StaticResets.ResetAll();
        }
        // Offset 3 plus width 2 reaches 5 in an image 4 pixels wide, so this sprite sticks out;
        // the one in the first description ended at 2.
        Write("atlas/icons.atlas", "texture: icons.png\nsprites:\n  - { name: a, x: 3, y: 0, width: 2, height: 2 }\n");
        Assert.Contains("does not lie inside", Assert.Throws<BuildException>(() => Build("out2")).Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_root, true);
        }
        catch (IOException)
        {
        }
    }

    internal static byte[] Png(int width, int height) => TestImages.Png(width, height);
}

public sealed class SampleContentTests : IDisposable
{
    private readonly string m_out = Directory.CreateTempSubdirectory("lumivark-sample-").FullName;

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Lumivark.slnx, so the depth of
    /// the build output does not matter. Above the file system's root the parent is null, which
    /// ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumivark.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void The_player_package_holds_exactly_what_the_sample_description_builds()
    {
        var repo = RepositoryRoot();
        BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(repo, "samples", "content"),
            BundleOutput = Path.Combine(m_out, "StreamingAssets"),
            ResourcesOutput = Path.Combine(m_out, "Resources"),
            ScenesOutput = Path.Combine(m_out, "Scenes"),
        });
        var package = Path.Combine(repo, "src", "Lumivark.Player", "Package");
        // The output folders are named like those in Package, so one relative path finds a file on
        // both sides. The loop starts from the freshly built files: each must be in the package
        // with the same bytes.
        foreach (var file in Directory.GetFiles(m_out, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(m_out, file);
            var packaged = Path.Combine(package, relative);
            Assert.True(File.Exists(packaged), relative + " is missing from the package; rebuild the sample bundles");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(packaged)), relative + " is out of date; rebuild the sample bundles");
        }
    }

    public void Dispose() => Directory.Delete(m_out, true);
}
