/*
 * Provides the content, build step and lookups that the resource tests share. BuildSets writes a
 * description of the bundles and their source files under the test's root, and Build turns them
 * into bundle files in the streaming folder, where the asset layer looks for them. Tests then
 * start ResourceManager themselves and use PathOf, Record and Counts to inspect its cache.
 * Disposal resets the static state before the base class cleans up.
 */
using System.Buffers.Binary;
using System.Text;
using Lumivark.BundleBuilder;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

/// <summary>A core fixture whose bundle sets are made by the bundle builder into the package's streaming folder.</summary>
public abstract class ResourceFixture : CoreFixture
{
    protected string Content => Path.Combine(Root, "content");

    /// <summary>
    /// Callers append a bundle name directly, so this value has to end with a separator.
    /// </summary>
    protected static string Streaming => PathTool.GetAbsolutePath(ResLoadLocation.Streaming, "");

    /// <summary>A diamond (a needs c and b, b needs c), a cycle (x and y), two bundles nothing needs, and a scene bundle needing one.</summary>
    protected const string c_sets = """
        bundles:
          - name: c
            files: [c/ctext.txt]
          - name: b
            files: [b/btext.txt]
            dependencies: [c]
          - name: a
            files: [a/atext.txt, a/hero.template]
            dependencies: [c, b]
          - name: x
            files: [x/xtext.txt]
            dependencies: [y]
          - name: y
            files: [y/ytext.txt]
            dependencies: [x]
          - name: solo
            files: [solo/solotext.txt, solo/beep.wav]
          - name: lonely
            files: [lonely/lonelytext.txt]
          - name: level
            files: [level/level1.scene]
            dependencies: [lonely]
        """;

    protected void WriteContent(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected void WriteContent(string relative, string text) => WriteContent(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Builds the standard sets into the streaming folder.</summary>
    protected void BuildSets()
    {
        WriteContent("bundles.yaml", c_sets);
        // Each file named in c_sets must exist before Build runs. The loop covers the text files;
        // the template, sound and scene follow separately.
        foreach (var n in new[] { "a", "b", "c", "x", "y", "solo", "lonely" })
        {
            WriteContent($"{n}/{n}text.txt", n + " text");
        }
        WriteContent("a/hero.template", "objects:\n  - name: Hero\n");
        WriteContent("solo/beep.wav", Wav(8));
        WriteContent("level/level1.scene", "objects:\n  - name: Floor\n");
        Build();
    }

    protected BuildContext Build(string? resources = null) => BundleBuilder.BundleBuilder.Build(new BuildOptions
    {
        ContentFolder = Content,
        BundleOutput = Folders.StreamingAssets,
        ResourcesOutput = resources,
    });

    /// <summary>
    /// Gives the absolute path with extension, which is the form the cache uses as its key.
    /// </summary>
    protected static string PathOf(string bundle) => Streaming + bundle + ".ab";

    /// <summary>
    /// Needs a bundle that is already in the cache; Counts is the lookup that tolerates a missing
    /// one.
    /// </summary>
    protected static AssetsData Record(string bundle) => ResourceManager.GetLoadAssetsController().GetLoadAssets()[PathOf(bundle)];

    /// <summary>
    /// Returns reference counts in the order asked, with -1 for a bundle that is not cached. That
    /// differs from 0, which is a cached bundle without references.
    /// </summary>
    protected static int[] Counts(params string[] bundles) =>
        bundles.Select(b => ResourceManager.GetLoadAssetsController().GetLoadAssets().TryGetValue(PathOf(b), out var r) ? r.refCount : -1).ToArray();

    protected void StepUntil(Func<bool> done, double seconds = 1.0 / 60)
    {
        // The condition is tested before each step, so one that already holds costs no frame, and
        // the limit of 50 turns a hang into a failed assertion.
        for (var i = 0; i < 50 && !done(); i++)
        {
            Driver.Step(seconds);
        }
        Assert.True(done(), "did not finish in 50 frames");
    }

    /// <summary>
    /// Builds a silent mono 16-bit PCM sound at 8000 samples per second: a 44-byte header followed
    /// by two zero bytes per sample.
    /// </summary>
    protected static byte[] Wav(int samples)
    {
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file. For 8 samples the file is 60
        // bytes, this field 52 and the data size 16.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second: 8000 samples of 2 bytes each. It must agree with the block size and
        // bit depth written below.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        return b;
    }

    public override void Dispose()
    {
        StaticResets.ResetAll();
        base.Dispose();
    }
}
