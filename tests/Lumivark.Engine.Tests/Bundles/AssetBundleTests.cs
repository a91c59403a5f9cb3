/*
 * Exercises asset bundles from writing to closing: content digest, hash text, reads by type and
 * name, whole-bundle reads, damaged files, in-memory and asynchronous opens, audio data, scenes,
 * atlases and manifests. A typical test builds bytes with BundleWriter, opens them from a file or
 * straight from memory, and compares what comes back with the payloads put in. Several tests
 * overwrite fields at fixed positions, so they depend on the layout: 16 digest bytes, a header up
 * to byte 32, then table rows of name length, name, kind, offset and length. Errors gathers what
 * was logged, and Frames lets pending work finish.
 */
using System.Buffers.Binary;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Code;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Bundles;

public class AssetBundleTests : BundleFixture
{
    public sealed class Marker : Script
    {
        /// <summary>
        /// Starts empty, so a value of "hero" after a read can come from nowhere but the template's
        /// fields.
        /// </summary>
        public string label = "";
    }

    /// <summary>
    /// The component is named by its full type name, with "+" before the nested class. Renaming or
    /// moving Marker means changing this text too.
    /// </summary>
    private const string c_template = """
        objects:
          - name: Hero
            components:
              - type: Lumivark.Engine.Tests.Bundles.AssetBundleTests+Marker
                fields: { label: hero }
            children:
              - name: Weapon
        """;

    /// <summary>
    /// Holds one entry of each of five kinds. The order matters: ReadAll is checked against it, and
    /// the digest tests flip a byte at a fixed position in the file.
    /// </summary>
    private static BundleWriter Mixed() => new BundleWriter()
        .Add("hello", BundleEntryKind.Text, Utf8("你好"))
        .Add("hero", BundleEntryKind.Template, Utf8(c_template))
        .Add("red", BundleEntryKind.Texture, Png(3, 2))
        .Add("beep", BundleEntryKind.Audio, Wav(10))
        .Add("icons", BundleEntryKind.SpriteAtlas, BundleAssetReader.WriteAtlas(Png(4, 4), [("a", 0, 0, 2, 2), ("b", 2, 2, 2, 2)]));

    [Fact]
    public void The_first_16_bytes_are_the_content_digest_and_the_hash_text_is_those_bytes_in_hex()
    {
        var bytes = Mixed().ToBytes();
        Assert.True(BundleFormat.DigestMatches(bytes));
        var hash = BundleHash.FromBytes(bytes);
        // The digest covers everything from byte 16 on, so it never has to include itself.
        Assert.Equal(hash, BundleFormat.ComputeDigest(bytes.AsSpan(16)));
        Assert.Equal(Convert.ToHexStringLower(bytes, 0, 16), hash.ToString());
        Assert.Equal(hash, BundleHash.Parse(hash.ToString()));
        // The four words of the hash are the digest read as little-endian 32-bit numbers: W0 from
        // bytes 0 to 3, W3 from bytes 12 to 15.
        Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(bytes), hash.W0);
        Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12)), hash.W3);
        // Byte 40 lies past the 16 digest bytes, so one flipped bit there changes the content
        // while the stored digest stays as it was.
        bytes[40] ^= 1;
        Assert.False(BundleFormat.DigestMatches(bytes));
        // Building the same entries twice must give identical bytes; otherwise a hash could not
        // stand for the content.
        Assert.Equal(Mixed().ToBytes(), Mixed().ToBytes());
    }

    [Theory]
    [InlineData("intact", true)]
    [InlineData("other hash", false)]
    [InlineData("zero hash", false)]
    [InlineData("changed content", false)]
    [InlineData("header only", false)]
    public void A_file_matches_a_hash_only_when_it_starts_with_it_and_its_digest_holds(string case_, bool matches)
    {
        var bytes = Mixed().ToBytes();
        var expected = BundleHash.FromBytes(bytes);
        switch (case_)
        {
            case "other hash":
                // Hashing the whole file, its digest included, gives a well-formed hash that
                // differs from the one the file starts with.
                expected = BundleFormat.ComputeDigest(bytes);
                break;
            case "zero hash":
                expected = BundleHash.Zero;
                break;
            case "changed content":
                // The first 16 bytes still read as the expected hash: only the digest catches it.
                bytes[40] ^= 1;
                break;
            case "header only":
                // What is left still begins with the expected hash, but there is no content behind
                // it for the digest to hold over.
                bytes = bytes[..16];
                break;
        }
        Assert.Equal(matches, BundleFormat.MatchesHash(bytes, expected));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("+123456789abcdef0123456789abcdef")]
    public void Bad_hash_text_parses_to_all_zero(string? text)
    {
        // The texts are null, empty, 31 and 33 characters long, and two of the right length with a
        // character that is no hex digit. Bad text gives the zero hash instead of throwing, so
        // callers have to look at IsValid.
        Assert.Equal(BundleHash.Zero, BundleHash.Parse(text));
        Assert.False(BundleHash.Parse(text).IsValid);
    }

    [Fact]
    public void A_bundle_reads_each_kind_by_exact_type_and_name_in_any_case()
    {
        // The template names Marker by type, so the type has to be registered before the entry is
        // read.
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(Marker)));
        var bundle = AssetBundle.Open(WriteBundle("mixed.ab", Mixed()))!;
        Assert.NotNull(bundle);
        Assert.False(bundle.IsSceneBundle);

        Assert.Equal("你好", bundle.Read<TextAsset>("HELLO")!.Text);
        // The entry exists, yet asking for Asset finds nothing: the requested type must be the one
        // that belongs to the entry's kind, not a more general one.
        Assert.Null(bundle.Read<Asset>("hello"));
        Assert.Null(bundle.Read<Texture>("hello"));
        var hero = bundle.Read<SceneObject>("hero")!;
        Assert.Equal("Hero", hero.Name);
        // A template reads as an object tree that belongs to no scene.
        Assert.Null(hero.Scene);
        Assert.Equal("hero", hero.FindComponent<Marker>()!.label);
        Assert.Equal("Weapon", hero.Transform.Children.Single().Owner.Name);
        var texture = bundle.Read<Texture>("red")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var atlas = bundle.Read<SpriteAtlas>("icons")!;
        Assert.Equal(new Lumivark.Engine.Gui.Rect(2, 2, 2, 2), atlas.GetSprite("b")!.Rect);

        var all = bundle.ReadAll();
        // The second name is "Hero", not the entry name "hero": the object keeps the name written
        // in its template text.
        Assert.Equal(["hello", "Hero", "red", "beep", "icons"], all.Select(o => o.Name));
        // ReadAll hands back the texture that was read before instead of making another.
        Assert.Same(texture, all[2]);
        Assert.Equal([texture], bundle.ReadAll(typeof(Texture)));
        // 3 × 2 pixels at 4 bytes each make 24. The text below counts 6, since its two characters
        // take 3 UTF-8 bytes each.
        Assert.Equal(24, AssetBundle.MemorySizeOf(texture));
        Assert.Equal(6, AssetBundle.MemorySizeOf(all[0]));
        Assert.True(bundle.MemorySize > 0);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Names_match_ignoring_case_as_ordinal_text_first_entry_first_and_raw_reads_match_exactly()
    {
        // The Kelvin sign lower-cases to "k" but is no case variant of it in ordinal comparison.
        Assert.Equal("k", "\u212A".ToLowerInvariant());
        Assert.False(string.Equals("\u212A", "k", StringComparison.OrdinalIgnoreCase));
        // Four of the names collide once case is ignored or folded, and two of those differ in
        // kind as well, so both the entry order and the kind decide which one a read finds.
        var bundle = AssetBundle.Open(new BundleWriter()
            .Add("\u212A", BundleEntryKind.Text, Utf8("kelvin"))
            .Add("Hero", BundleEntryKind.Text, Utf8("first"))
            .Add("HERO", BundleEntryKind.Texture, Png(1, 1))
            .Add("hero", BundleEntryKind.Text, Utf8("second"))
            .Add("k", BundleEntryKind.Text, Utf8("letter"))
            .ToBytes())!;

        Assert.Equal("first", bundle.Read<TextAsset>("hERO")!.Text);
        Assert.Equal("first", bundle.Read<TextAsset>("hero")!.Text);
        // The kind is part of the search: the text "Hero" comes earlier in the table but is passed
        // over when a texture is wanted.
        Assert.Equal("HERO", bundle.Read<Texture>("hero")!.Name);
        Assert.Null(bundle.Read<SceneObject>("hero"));
        Assert.Null(bundle.Read<TextAsset>("her"));
        // A lookup by lower-cased names would return "kelvin" here, as that entry comes first and
        // also lower-cases to "k".
        Assert.Equal("letter", bundle.Read<TextAsset>("K")!.Text);
        Assert.Equal("kelvin", bundle.Read<TextAsset>("\u212A")!.Text);

        // A raw read compares names exactly, so it skips "Hero" and finds the later "hero", which
        // the typed read above never reaches.
        Assert.Equal("second"u8.ToArray(), bundle.ReadRaw("hero", BundleEntryKind.Text));
        Assert.Null(bundle.ReadRaw("HEro", BundleEntryKind.Text));
        Assert.NotNull(bundle.ReadRaw("HERO", BundleEntryKind.Texture));
        Assert.Null(bundle.ReadRaw("hero", BundleEntryKind.Texture));
        Assert.Empty(Errors);
    }

    /// <summary>Where row <paramref name="index"/>'s offset field lies (its length follows it).</summary>
    private static int OffsetField(byte[] bundle, int index)
    {
        // A row is a 2-byte name length, the name, 2 bytes for the kind, an 8-byte offset and an
        // 8-byte length. Names vary in length, so a row can be found only by walking from the
        // first one. With "hello" as row 0 the result is 32 + 2 + 5 + 2 = 41.
        var pos = BundleFormat.HeaderLength;
        for (var i = 0; ; i++)
        {
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(pos)) + 2;
            if (i == index)
            {
                return pos;
            }
            // Steps over this row's offset and length, 8 bytes each, to the start of the next row.
            // An index past the last row is not checked for.
            pos += 16;
        }
    }

    [Fact]
    public void Reading_all_from_a_file_gives_each_entry_its_own_bytes_small_or_large_in_file_order_or_not()
    {
        // Small, large and empty payloads are mixed out of size order, so bytes handed to the
        // wrong entry show up as a mismatch.
        int[] sizes = [10, 100_000, 5, 200_000, 84_999, 85_000, 0];
        var random = new Random(3);
        var payloads = sizes.Select(n =>
        {
            var b = new byte[n];
            random.NextBytes(b);
            return b;
        }).ToArray();
        var writer = new BundleWriter();
        for (var i = 0; i < sizes.Length; i++)
        {
            writer.Add("t" + i, BundleEntryKind.Text, payloads[i]);
            if (i == 2)
            {
                // The texture goes in after t2 and takes row 3, so t3 and the texts after it sit
                // one row lower than their number says.
                writer.Add("img", BundleEntryKind.Texture, Png(2, 2));
            }
        }
        var bytes = writer.ToBytes();
        var bundle = AssetBundle.Open(WriteFile("sizes.ab", bytes))!;
        var all = bundle.ReadAll();
        Assert.Equal(sizes.Length + 1, all.Length);
        var texts = all.OfType<TextAsset>().ToArray();
        Assert.All(Enumerable.Range(0, sizes.Length), i => Assert.Equal(payloads[i], texts[i].Bytes));
        Assert.Equal((2, 2), (((Texture)all[3]).Width, ((Texture)all[3]).Height));
        bundle.Close(true);

        // Rows of t1 and t4 swap places in the file; the texture between them is left out of the read.
        var t1 = OffsetField(bytes, 1);
        // Row 5 is t4, because the texture holds row 3.
        var t4 = OffsetField(bytes, 5);
        var row1 = bytes.AsSpan(t1, 16).ToArray();
        // Only offset and length trade places; the names stay. Entry t1 now leads to the 84,999
        // bytes of t4, and offsets no longer rise from row to row. The digest is left stale, which
        // opening does not mind.
        bytes.AsSpan(t4, 16).CopyTo(bytes.AsSpan(t1));
        row1.CopyTo(bytes.AsSpan(t4));
        bundle = AssetBundle.Open(WriteFile("swapped.ab", bytes))!;
        texts = bundle.ReadAll(typeof(TextAsset)).Cast<TextAsset>().ToArray();
        Assert.Equal(payloads[4], texts[1].Bytes);
        Assert.Equal(payloads[1], texts[4].Bytes);
        Assert.Equal(payloads[5], texts[5].Bytes);
        Assert.Equal(sizes.Length, texts.Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Rows_that_share_one_payload_read_from_one_copy_of_it()
    {
        var writer = new BundleWriter();
        for (var i = 0; i < 40; i++)
        {
            // Row 0 alone carries bytes here. The other rows are empty until their offset and
            // length are overwritten below.
            writer.Add("t" + i, BundleEntryKind.Text, i == 0 ? Enumerable.Range(0, 200_000).Select(n => (byte)n).ToArray() : []);
        }
        var bytes = writer.ToBytes();
        var first = bytes.AsSpan(OffsetField(bytes, 0), 16).ToArray();
        for (var i = 1; i < 40; i++)
        {
            first.CopyTo(bytes.AsSpan(OffsetField(bytes, i)));
        }
        var bundle = AssetBundle.Open(WriteFile("shared.ab", bytes))!;

        // The counter covers this thread alone, so tests running in parallel do not disturb it. It
        // also means the read has to do its work on the calling thread to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var all = bundle.ReadAll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, all.Length);
        Assert.All(all, o => Assert.Equal(200_000, ((TextAsset)o).Span.Length));
        Assert.Equal(199 % 256, ((TextAsset)all[39]).Span[199]);
        // One copy per row would take 40 × 200,000 = 8,000,000 bytes. The limit is a little over
        // 400,000, which leaves room for one copy and the objects but not for two copies and more.
        Assert.True(allocated < 2 * bytes.Length, $"{allocated} bytes allocated for a {bytes.Length}-byte file");
    }

    [Fact]
    public void A_file_that_is_open_is_refused_until_it_is_closed_and_closing_keeps_or_destroys_objects()
    {
        var path = WriteBundle("mixed.ab", Mixed());
        var first = AssetBundle.Open(path)!;
        // The path is still held by the first bundle, so the second open gives null and logs an
        // error rather than sharing it.
        Assert.Null(AssetBundle.Open(path));
        Assert.Contains(Errors, e => e.Contains("already open", StringComparison.Ordinal));
        var text = first.Read<TextAsset>("hello")!;
        // Passing false closes the bundle but leaves the objects read from it alive; the true
        // further down destroys them too.
        first.Close(false);
        Assert.False(first.IsOpen);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, first.MemorySize);
        Assert.False(text.IsDestroyed);

        var second = AssetBundle.Open(path)!;
        var again = second.Read<TextAsset>("hello")!;
        // The text that outlived the first bundle is not picked up again: a reopened file makes
        // its own objects.
        Assert.NotSame(text, again);
        second.Close(true);
        Assert.True(again.IsDestroyed);
        Assert.Null(second.Read<TextAsset>("hello"));
    }

    /// <summary>
    /// Each case damages a one-entry bundle at a known place: magic at 16, format version at 20,
    /// flags at 22, entry count at 24, table length at 28, first row at 32. The name "hello" puts
    /// the kind at 39, the offset at 41 and the length at 49. A writer that changes its layout
    /// shifts these positions, and the cases would then damage something else.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles => new()
    {
        { "empty", _ => [] },
        { "too short", b => b[..20] },
        { "bad magic", b => Patch(b, 16, (byte)'X') },
        { "format version 2", b => Patch(b, 20, 2) },
        { "unknown flag", b => Patch(b, 22, 4) },
        { "entry count over the limit", b => PatchU32(b, 24, 70000) },
        { "table longer than the file", b => PatchU32(b, 28, (uint)b.Length) },
        { "entry offset past the end", b => PatchU64(b, 32 + 2 + 5 + 2, (ulong)b.Length + 1) },
        { "entry length past the end", b => PatchU64(b, 32 + 2 + 5 + 2 + 8, (ulong)b.Length) },
        { "entry offset inside the table", b => PatchU64(b, 32 + 2 + 5 + 2, 0) },
        { "unknown kind", b => Patch(b, 32 + 2 + 5, 99) },
        { "name length zero", b => Patch(b, 32, 0) },
        { "truncated payload", b => b[..^3] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_opens_to_null_with_an_error_and_stays_openable_later(string why, Func<byte[], byte[]> mutate)
    {
        var good = new BundleWriter().Add("hello", BundleEntryKind.Text, Utf8("hi")).ToBytes();
        var path = WriteFile("bad.ab", mutate(good));
        Assert.Null(AssetBundle.Open(path));
        // A single error is expected, so a refusal must not be logged again further up.
        Assert.Single(Errors);
        File.WriteAllBytes(path, good);
        // The failed open must have let go of the path; if it stayed listed as open, the repaired
        // file would be refused here.
        Assert.NotNull(AssetBundle.Open(path));
        Assert.True(why.Length > 0);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_read_into_memory_opens_unlisted_and_a_bad_one_logs_what_an_open_file_would(string why, Func<byte[], byte[]> mutate)
    {
        var good = new BundleWriter().Add("hello", BundleEntryKind.Text, Utf8("hi")).ToBytes();
        var path = WriteFile("bad.ab", mutate(good));
        Assert.Null(AssetBundle.Open(path));
        var opened = Assert.Single(Errors);
        Assert.Null(AssetBundle.OpenInMemory(path));
        // Both ways of opening have to log the same message, word for word.
        Assert.Equal([opened, opened], Errors);
        Assert.True(why.Length > 0);

        File.WriteAllBytes(path, good);
        var held = AssetBundle.OpenInMemory(path)!;
        // It takes no place in the table of open files, so the file also opens as usual meanwhile.
        Assert.Empty(AssetBundle.OpenPaths);
        var listed = AssetBundle.Open(path)!;
        Assert.Equal(("bad.ab", "hi", "hi"), (held.Name, held.Read<TextAsset>("hello")!.Text, listed.Read<TextAsset>("hello")!.Text));
        held.Close(true);
        // Closing the unlisted bundle must not drop the listed one, although both came from the
        // same path.
        Assert.Single(AssetBundle.OpenPaths);
        listed.Close(true);
        // Still the two errors from the damaged file: opening the good one both ways at once
        // logged nothing.
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void A_missing_file_read_into_memory_logs_what_an_open_file_would()
    {
        var missing = Path.Combine(Root, "nothing.ab");
        Assert.Null(AssetBundle.Open(missing));
        Assert.Null(AssetBundle.OpenInMemory(missing));
        Assert.Equal(2, Errors.Count);
        Assert.Equal(Errors[0], Errors[1]);
    }

    [Fact]
    public void A_scene_bundle_opened_unlisted_lends_no_scene_to_the_scene_loader()
    {
        // The same bytes are opened twice, so whether FindText answers depends on nothing but the
        // listed argument.
        var scenes = new BundleWriter(isSceneBundle: true).Add("level", BundleEntryKind.Scene, Utf8("objects: []")).ToBytes();
        var unlisted = AssetBundle.Open(scenes, "unlisted", listed: false)!;
        Assert.Null(SceneBundles.FindText("level"));
        var listed = AssetBundle.Open(scenes, "listed")!;
        Assert.Equal("objects: []", SceneBundles.FindText("level"));
        unlisted.Close(true);
        // Closing the unlisted bundle must not withdraw a scene name that the listed one provides.
        Assert.Equal("objects: []", SceneBundles.FindText("level"));
        listed.Close(true);
        Assert.Null(SceneBundles.FindText("level"));
    }

    [Fact]
    public void A_missing_file_or_a_scene_entry_outside_a_scene_bundle_gives_null_and_an_error()
    {
        Assert.Null(AssetBundle.Open(Path.Combine(Root, "nothing.ab")));
        var forged = new BundleWriter(isSceneBundle: true).Add("level", BundleEntryKind.Scene, Utf8("objects: []")).ToBytes();
        // Byte 22 holds the flags. Clearing it turns this into an ordinary bundle that still
        // carries a Scene entry, which is refused.
        forged[22] = 0;
        Assert.Null(AssetBundle.Open(forged));
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void A_texture_declaring_more_pixels_than_its_data_can_hold_is_refused_before_decoding()
    {
        var png = Png(2, 2);
        // Rewrite the header to 4000×4000 with a correct checksum: only the size check can refuse it.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 4000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 4000);
        // A PNG's first chunk has its type at byte 12 and 13 bytes of data after it, with width at
        // 16 and height at 20. The checksum covers type and data, 17 bytes, and is stored at 29.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Of(png.AsSpan(12, 17)));
        Assert.False(BundleAssetReader.CheckPng(png, out _, out _, out var error));
        Assert.Contains("more pixels", error, StringComparison.Ordinal);

        var bundle = AssetBundle.Open(new BundleWriter().Add("big", BundleEntryKind.Texture, png).Add("ok", BundleEntryKind.Text, [1]).ToBytes())!;
        Assert.Null(bundle.Read<Texture>("big"));
        // An entry that cannot be read is left out of the array instead of leaving a null in it or
        // failing the whole read.
        Assert.Single(bundle.ReadAll());
        Assert.All(Errors, e => Assert.Contains("\"big\"", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Asynchronous_open_and_read_finish_in_the_next_frame()
    {
        var path = WriteBundle("mixed.ab", Mixed());
        var open = AssetBundle.OpenAsync(path);
        Assert.False(open.IsDone);
        // The path is taken as soon as OpenAsync is called, so a blocking open is refused even
        // before the first one has finished.
        Assert.Null(AssetBundle.Open(path));
        Frames(1);
        Assert.True(open.IsDone);
        var read = open.Bundle!.ReadAllAsync(typeof(TextAsset));
        Assert.False(read.IsDone);
        Frames(1);
        Assert.Equal(["hello"], read.Objects.Select(o => o.Name));

        var missing = AssetBundle.OpenAsync(Path.Combine(Root, "none.ab"));
        Frames(1);
        // A failed open still completes. Callers must check Bundle for null and not rely on IsDone
        // alone.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Bundle);
    }

    [Fact]
    public void An_audio_clip_reads_its_samples_in_the_next_frame_and_fails_when_its_file_was_closed()
    {
        var path = WriteBundle("mixed.ab", Mixed());
        var bundle = AssetBundle.Open(path)!;
        var clip = bundle.Read<AudioClip>("beep")!;
        Assert.Equal(AudioDataState.Loading, clip.LoadState);
        // The length is known while the samples are still loading.
        Assert.Equal(10, clip.SampleFrames);
        Frames(1);
        Assert.Equal(AudioDataState.Loaded, clip.LoadState);
        // 10 sample frames of 2 bytes each make 20. The line below reads the second frame, which
        // starts at byte 2.
        Assert.Equal(20, clip.Data.Length);
        Assert.Equal(100, BinaryPrimitives.ReadInt16LittleEndian(clip.Data[2..]));

        clip.UnloadData();
        clip.LoadData();
        // The reload is still waiting when the bundle closes, so its file is gone by the time the
        // frame runs. Closing with false keeps the clip alive, so its state can still be read.
        bundle.Close(false);
        Frames(1);
        Assert.Equal(AudioDataState.Failed, clip.LoadState);
        Assert.Single(Errors);
    }

    [Fact]
    public void Scenes_of_an_open_scene_bundle_load_by_name_blocking_and_asynchronously()
    {
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(Marker)));
        var writer = new BundleWriter(isSceneBundle: true)
            .Add("level1", BundleEntryKind.Scene, Utf8("objects:\n  - name: Floor\n"))
            .Add("level2", BundleEntryKind.Scene, Utf8("objects:\n  - name: Sky\n"));
        var bundle = AssetBundle.Open(WriteBundle("scenes.ab", writer))!;
        Assert.True(bundle.IsSceneBundle);
        // Scene entries are no assets: ReadAll gives nothing here, and they are reached by name
        // through Scenes.
        Assert.Empty(bundle.ReadAll());
        Assert.Equal(["level1", "level2"], bundle.SceneNames);

        Scenes.Load("Level1");
        Assert.Equal("Floor", Scenes.ActiveScene.RootObjects.Single().Name);
        // Loading additively keeps level1 in place, which is why both root objects are listed
        // afterwards.
        var op = Scenes.LoadAsync("level2", additive: true);
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(["Floor", "Sky"], Scenes.Loaded.SelectMany(s => s.RootObjects).Select(o => o.Name));

        bundle.Close(false);
        // The scene was available only through the open bundle, so after closing it the name leads
        // nowhere.
        Assert.Throws<FileNotFoundException>(() => Scenes.Load("level1"));
    }

    [Fact]
    public void A_sprite_atlas_request_is_answered_at_once_when_loaded_and_by_the_event_otherwise()
    {
        var asked = new List<string>();
        SpriteAtlas.AtlasRequested.AddListener((tag, give) =>
        {
            asked.Add(tag);
            give(null);
        });
        SpriteAtlas? got = null;
        // A null answer looks the same as no answer in got, so a separate flag records that the
        // callback ran.
        var answered = false;
        SpriteAtlas.Request("icons", a => (got, answered) = (a, true));
        Assert.Equal(["icons"], asked);
        Assert.True(answered);
        Assert.Null(got);

        var bundle = AssetBundle.Open(Mixed().ToBytes())!;
        // Reading the atlas is enough to make later requests find it. The request then ignores
        // case and does not raise the event again, so asked keeps its one item.
        var atlas = bundle.Read<SpriteAtlas>("icons");
        SpriteAtlas.Request("Icons", a => got = a);
        Assert.Same(atlas, got);
        Assert.Single(asked);
    }

    [Fact]
    public void A_manifest_round_trips_and_a_forged_one_is_refused()
    {
        var h = new BundleHash(1, 2, 3, 4);
        // Each item is a name, a hash and the names it depends on. Only c.ab is given a hash of
        // its own; a.ab has two dependencies, so their order can be checked.
        var manifest = new BundleManifest("AssetBundleManifest", [("c.ab", h, []), ("b.ab", default, ["c.ab"]), ("a.ab", default, ["b.ab", "c.ab"])]);
        var bytes = manifest.ToBytes();
        var back = AssetBundle.Open(new BundleWriter().Add("AssetBundleManifest", BundleEntryKind.Manifest, bytes).ToBytes())!
            .Read<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["c.ab", "b.ab", "a.ab"], back.GetBundleNames());
        Assert.Equal(["b.ab", "c.ab"], back.GetDirectDependencies("a.ab"));
        Assert.Equal(h, back.GetHash("c.ab"));
        // A name the manifest does not know gives the zero hash and an empty dependency list, not
        // an exception.
        Assert.Equal(BundleHash.Zero, back.GetHash("x.ab"));
        Assert.Empty(back.GetDirectDependencies("x.ab"));

        Assert.Null(BundleManifest.Parse("m", PatchU32(bytes, 0, 1_000_000), out _));
        var badIndex = (byte[])bytes.Clone();
        // The last four bytes are the final dependency of a.ab, kept as an index into the bundle
        // list. With three bundles, 7 points past the end.
        BinaryPrimitives.WriteUInt32LittleEndian(badIndex.AsSpan(badIndex.Length - 4), 7);
        Assert.Null(BundleManifest.Parse("m", badIndex, out var error));
        Assert.Contains("out of range", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes a copy, never the input. The tests for damaged files write the undamaged array back
    /// afterwards and would otherwise restore the broken one.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    private static byte[] PatchU32(byte[] b, int at, uint value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] PatchU64(byte[] b, int at, ulong value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(at), value);
        return c;
    }
}
