/*
 * Damages a valid bundle in a thousand pseudo-random ways and checks that each result is either
 * refused with an error or opened with its entries inside the file. Pristine builds the valid
 * bundle, NumberFields locates its numeric fields, and Mutate returns a damaged copy.
 * OpenAndReadAll then opens, reads and closes it while counting allocated bytes. The count for the
 * undamaged bundle sets the memory limit for the mutants.
 */
using System.Buffers.Binary;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Code;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Bundles;

public class BundleMutationTests : BundleFixture
{
    /// <summary>
    /// Allowance in bytes for each logged error, added to the memory limit.
    /// </summary>
    private const long c_logCost = 256 * 1024;

    private static byte[] Pristine()
    {
        var manifest = new BundleManifest("AssetBundleManifest", [("a.ab", new BundleHash(1, 2, 3, 4), []), ("b.ab", default, ["a.ab"])]);
        return new BundleWriter()
            .Add("hello", BundleEntryKind.Text, Utf8("hello, bundle"))
            .Add("red", BundleEntryKind.Texture, Png(4, 4))
            .Add("beep", BundleEntryKind.Audio, Wav(16))
            .Add("hero", BundleEntryKind.Template, Utf8("objects:\n  - name: Hero\n    children:\n      - name: Hand\n"))
            .Add("icons", BundleEntryKind.SpriteAtlas, BundleAssetReader.WriteAtlas(Png(4, 4), [("a", 0, 0, 2, 2)]))
            .Add("AssetBundleManifest", BundleEntryKind.Manifest, manifest.ToBytes())
            .ToBytes();
    }

    /// <summary>Offsets of every length, count and offset field of the file: what a forger would change.</summary>
    private static List<(int At, int Size)> NumberFields(byte[] file)
    {
        // The fixed header fields come first: version, flags, entry count and table length, each
        // as offset and size.
        var fields = new List<(int, int)> { (20, 2), (22, 2), (24, 4), (28, 4) };
        var count = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        var pos = BundleFormat.HeaderLength;
        // Walks the table by its own name lengths, so the input must be undamaged. The entry hello
        // at 32 gives a length field at 32, the kind at 39, the offset at 41 and the length at 49;
        // the next entry begins at 57.
        for (var i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pos));
            fields.Add((pos, 2));
            pos += 2 + nameLength;
            fields.Add((pos, 1));
            pos += 2;
            fields.Add((pos, 8));
            fields.Add((pos + 8, 8));
            pos += 16;
        }
        return fields;
    }

    /// <summary>
    /// Cuts the file short in a quarter of the draws, flips one to eight bits in another quarter,
    /// and overwrites a known numeric field in the remaining half. The cut can leave nothing at
    /// all. Working on a clone keeps the pristine bytes usable for the next round.
    /// </summary>
    private static byte[] Mutate(byte[] pristine, List<(int At, int Size)> fields, Random random)
    {
        var b = (byte[])pristine.Clone();
        switch (random.Next(4))
        {
            case 0:
                return b[..random.Next(b.Length)];
            case 1:
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                }
                return b;
            default:
                var (at, size) = fields[random.Next(fields.Count)];
                // The three sources are any non-negative 64-bit number, a number around the file's
                // size that may fall inside or outside it, and a number within 16 of the maximum,
                // where adding an offset and a length would wrap around.
                ulong value = random.Next(3) switch
                {
                    0 => (ulong)random.NextInt64(),
                    1 => (ulong)random.Next(b.Length * 2),
                    _ => ulong.MaxValue - (ulong)random.Next(16),
                };
                // Writes the low bytes first and drops what does not fit: the maximum minus 2
                // becomes FD FF in a 2-byte field.
                for (var i = 0; i < size; i++)
                {
                    b[at + i] = (byte)(value >> (8 * i));
                }
                return b;
        }
    }

    /// <summary>
    /// Counts allocations of the calling thread only. Entries are read through ReadAll and again by
    /// name, skipping kinds without an object type. The bundle comes back closed, which frees its
    /// path for the next pass; the caller still looks at its entries.
    /// </summary>
    private static (AssetBundle? Bundle, long Allocated) OpenAndReadAll(string path, byte[] bytes, bool fromFile)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = fromFile ? AssetBundle.Open(path) : AssetBundle.Open(bytes);
        if (bundle != null)
        {
            bundle.ReadAll();
            foreach (var e in bundle.Entries)
            {
                var type = BundleAssetReader.ObjectType(e.Kind);
                if (type != null)
                {
                    bundle.Read(e.Name, type);
                }
            }
            bundle.Close(true);
        }
        return (bundle, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_thousand_mutated_bundles_each_open_to_null_with_an_error_or_as_a_well_formed_bundle_and_allocate_little()
    {
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(Script)));
        var pristine = Pristine();
        var fields = NumberFields(pristine);
        var path = Path.Combine(Root, "mutant.ab");
        File.WriteAllBytes(path, pristine);
        // A first pass absorbs one-time costs such as compilation, so the baseline comes from the
        // second.
        OpenAndReadAll(path, pristine, true);
        var (good, baseline) = OpenAndReadAll(path, pristine, true);
        Assert.NotNull(good);
        Assert.Empty(Errors);

        // The fixed seed repeats the same mutations on each run, so the index in a failure message
        // identifies the case.
        var random = new Random(20261226);
        int refused = 0, opened = 0;
        for (var i = 0; i < 1000; i++)
        {
            var bytes = Mutate(pristine, fields, random);
            File.WriteAllBytes(path, bytes);
            var errorsBefore = Errors.Count;
            var (bundle, _) = OpenAndReadAll(path, bytes, i % 2 == 0);
            // Measured on a second pass, so one-time costs (the first throw of an error kind) do not count.
            var errorsFirstPass = Errors.Count;
            var (_, allocated) = OpenAndReadAll(path, bytes, i % 2 == 0);
            // Every error log records its stack trace; that is the log's cost, not the parser's.
            var logged = Errors.Count - errorsFirstPass;
            if (bundle == null)
            {
                refused++;
                Assert.True(Errors.Count > errorsBefore, $"mutation {i} was refused without an error");
            }
            else
            {
                opened++;
                Assert.All(bundle.Entries, e => Assert.True(e.Offset >= BundleFormat.HeaderLength && e.Offset + e.Length <= bytes.Length, $"mutation {i}: entry outside the file"));
            }
            // Reading a bundle costs a few times its size; a forged number must never make it cost more.
            Assert.True(allocated <= 4 * baseline + 64 * 1024 + logged * c_logCost, $"mutation {i} allocated {allocated} bytes (pristine {baseline}, {logged} errors)");
            // Whether refused or closed, a bundle must not leave its path registered, or the next
            // file-based round would fail for the wrong reason.
            Assert.Empty(AssetBundle.OpenPaths);
        }
        // Ensures that the mutations reach both outcomes; a thousand refusals would say nothing
        // about the reading code.
        Assert.True(refused > 300 && opened > 100, $"refused {refused}, opened {opened}");
    }
}
