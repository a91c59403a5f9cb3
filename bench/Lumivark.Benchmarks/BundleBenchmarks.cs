using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumivark.BundleBuilder;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>
/// Opening a builder-made bundle of 100 entries of mixed sizes (10 MB in all, most entries small, a
/// few large) and reading every object, against reading the same file whole. Targets: at most 1.25×
/// the plain read's time, and allocations at most 1.1× the file's size.
/// </summary>
[MemoryDiagnoser]
public class RealisticBundleOpenBenchmarks : BundleOpenRows
{
    private const int c_entries = 100;
    private const long c_totalBytes = 10L * 1024 * 1024;
    private string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-bundle-").FullName;
        var content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "data"));
        // Sizes spread evenly on a log scale from 2 KB to 512 KB, then scaled to 10 MB in all: many
        // small assets (most under the 85 KB at which arrays go to the large-object heap) and a few large.
        var random = new Random(11);
        var weights = Enumerable.Range(0, c_entries).Select(_ => Math.Pow(2, 11 + random.NextDouble() * 8)).ToArray();
        var scale = c_totalBytes / weights.Sum();
        var files = new List<string>();
        for (var i = 0; i < c_entries; i++)
        {
            var bytes = new byte[(int)(weights[i] * scale)];
            random.NextBytes(bytes);
            var name = "data/asset" + i.ToString("000", CultureInfo.InvariantCulture) + (i % 3 == 0 ? ".json" : ".bytes");
            File.WriteAllBytes(Path.Combine(content, name), bytes);
            files.Add(name);
        }
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), "bundles:\n  - name: realistic\n    files: [" + string.Join(", ", files) + "]\n");
        var output = Path.Combine(m_root, "out");
        BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = content, BundleOutput = output });
        BundlePath = Path.Combine(output, "realistic.ab");
        EngineLog.Reset();
        var bundle = AssetBundle.Open(BundlePath) ?? throw new InvalidOperationException("bundle did not open");
        if (bundle.ReadAll().Length != c_entries)
        {
            throw new InvalidOperationException("bundle did not read whole");
        }
        bundle.Close(true);
        Console.WriteLine($"// bundle: {new FileInfo(BundlePath).Length} bytes, {c_entries} entries from {files.Min(f => new FileInfo(Path.Combine(content, f)).Length)} to {files.Max(f => new FileInfo(Path.Combine(content, f)).Length)} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StaticResets.ResetAll();
        Directory.Delete(m_root, true);
    }
}

/// <summary>
/// Forged version bundles of 15 MB and 31 MB (65,535 entries and a signature that does not match,
/// under a correct digest) refused by the signature check, against one SHA-256 pass over the same
/// bytes, the least any check of them can do. Target: each refused in under 100 ms.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ForgedBundleRefusalBenchmarks
{
    private byte[] m_forged15 = [];
    private byte[] m_forged31 = [];
    private string m_publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_publicKey = key.ExportSubjectPublicKeyInfoPem();
        m_forged15 = Forged(15L * 1024 * 1024);
        m_forged31 = Forged(31L * 1024 * 1024);
        foreach (var forged in new[] { m_forged15, m_forged31 })
        {
            if (BundleSignature.Verify(forged, m_publicKey, out var error) || error != "the signature does not match the bundle")
            {
                throw new InvalidOperationException("the forged bundle was not refused by its signature: " + error);
            }
        }
    }

    private static byte[] Forged(long size)
    {
        const int entries = BundleFormat.MaxEntries - 1;
        var each = (int)(size / entries) - 30;
        var random = new Random(5);
        var writer = new BundleWriter();
        var payload = new byte[each];
        for (var i = 0; i < entries; i++)
        {
            random.NextBytes(payload);
            writer.Add("Version" + i.ToString(CultureInfo.InvariantCulture), BundleEntryKind.Text, (byte[])payload.Clone());
        }
        var signature = new byte[64];
        random.NextBytes(signature);
        writer.Add(BundleSignature.EntryName, BundleEntryKind.Signature, signature);
        return writer.ToBytes();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("15 MB")]
    public byte HashOnce15() => SHA256.HashData(m_forged15)[0];

    [Benchmark]
    [BenchmarkCategory("15 MB")]
    public bool Refuse15() => BundleSignature.Verify(m_forged15, m_publicKey, out _);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("31 MB")]
    public byte HashOnce31() => SHA256.HashData(m_forged31)[0];

    [Benchmark]
    [BenchmarkCategory("31 MB")]
    public bool Refuse31() => BundleSignature.Verify(m_forged31, m_publicKey, out _);
}

/// <summary>
/// Reading every entry of a bundle by name, at two entry counts: the time per entry stays the same
/// when the count grows fourfold (it grew with the count while a read scanned the table).
/// </summary>
[MemoryDiagnoser]
public class BundleReadByNameBenchmarks
{
    private byte[] m_bundle = [];
    private string[] m_names = [];

    [Params(16384, 65536)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter();
        m_names = Enumerable.Range(0, Entries).Select(i => "Entry" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        foreach (var name in m_names)
        {
            writer.Add(name, BundleEntryKind.Text, [1, 2, 3]);
        }
        m_bundle = writer.ToBytes();
        EngineLog.Reset();
    }

    /// <summary>Opens the bundle and reads each entry by its name in another case; the figure is for all of them.</summary>
    [Benchmark]
    public int OpenAndReadEachByName()
    {
        var bundle = AssetBundle.Open(m_bundle, "many") ?? throw new InvalidOperationException("bundle did not open");
        var found = 0;
        foreach (var name in m_names)
        {
            if (bundle.Read<TextAsset>(name.ToUpperInvariant()) != null)
            {
                found++;
            }
        }
        bundle.Close(true);
        return found == Entries ? found : throw new InvalidOperationException("an entry was not found");
    }

    [GlobalCleanup]
    public void Cleanup() => StaticResets.ResetAll();
}

/// <summary>
/// A 65 KB PNG that inflates to a 4096×4096 RGBA image, decoded, against inflating the same data into
/// one buffer of the rows' size. Target: the decode allocates the 64 MiB image and a small constant.
/// </summary>
[MemoryDiagnoser]
public class PngBombBenchmarks
{
    private const int c_side = 4096;
    private byte[] m_png = [];
    private byte[] m_idat = [];

    [GlobalSetup]
    public void Setup()
    {
        var row = new byte[c_side * 4 + 1];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true))
        {
            for (var y = 0; y < c_side; y++)
            {
                zs.Write(row);
            }
        }
        m_idat = z.ToArray();
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, c_side);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), c_side);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, m_idat);
        Chunk(png, "IEND"u8, []);
        m_png = png.ToArray();
        Console.WriteLine($"// PNG: {m_png.Length} bytes declaring {c_side}×{c_side}");
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, (uint)body.Length);
        s.Write(number);
        s.Write(type);
        s.Write(body);
        var crc = new byte[4 + body.Length];
        type.CopyTo(crc);
        body.CopyTo(crc, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Of(crc));
        s.Write(number);
    }

    [Benchmark(Baseline = true)]
    public int InflateRows()
    {
        var raw = new byte[(c_side * 4 + 1) * c_side];
        using var z = new ZLibStream(new MemoryStream(m_idat), CompressionMode.Decompress);
        z.ReadExactly(raw);
        return raw.Length;
    }

    [Benchmark]
    public int Decode() => PngDecoder.TryDecodeRgba(m_png, out _, out _, out var rgba, out _) ? rgba.Length : throw new InvalidOperationException("did not decode");
}
