using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Bundles;

/// <summary>The version of a release: the large and small numbers its version bundle gives.</summary>
public readonly record struct ReleaseVersion(int Large, int Small)
{
    /// <summary>Large, ".", small, for example 3.12 or 0.-1.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Large}.{Small}");
}

/// <summary>
/// The manifest object of a bundle set: every bundle name in build order, each bundle's content
/// hash and its direct dependencies. Payload layout: u32 count, then per bundle u16 name length,
/// UTF-8 name, 16 hash bytes, u32 dependency count and a u32 index into the list per dependency.
/// <para>
/// Newer builds put a text entry <see cref="ReleaseEntryName"/> beside the manifest entry in the same
/// (signed) bundle, so a reader that knows only the payload above still reads the manifest. Its UTF-8
/// lines are TAB-separated fields led by a key: "version", large, small (the release the set belongs
/// to, when the build gave one), and "size", bundle name, file size in bytes, once for every listed
/// bundle. Lines with other keys are skipped, so later fields can be added the same way.
/// </para>
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The text entry of the manifest bundle that holds the release version and the bundle sizes.</summary>
    public const string ReleaseEntryName = "ReleaseInfo";

    private readonly string[] m_names;
    private readonly BundleHash[] m_hashes;
    private readonly int[][] m_dependencies;
    private readonly Dictionary<string, int> m_index;
    private long[]? m_sizes;
    private ReleaseVersion? m_release;

    /// <summary>
    /// Throws ArgumentException when a bundle name repeats or a dependency names a bundle that is
    /// not in the list.
    /// </summary>
    public BundleManifest(string name, IReadOnlyList<(string Bundle, BundleHash Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Name = name;
        m_names = bundles.Select(b => b.Bundle).ToArray();
        m_hashes = bundles.Select(b => b.Hash).ToArray();
        m_index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < m_names.Length; i++)
        {
            if (!m_index.TryAdd(m_names[i], i))
            {
                throw new ArgumentException($"bundle \"{m_names[i]}\" is listed twice", nameof(bundles));
            }
        }
        // Runs only after m_index is complete, so a bundle may depend on one listed later. With
        // bundles "a", "b", "c" in that order, dependencies "c" and "b" of "a" become [2, 1],
        // keeping the order given.
        m_dependencies = bundles.Select(b => b.Dependencies.Select(d => m_index.TryGetValue(d, out var at)
            ? at
            : throw new ArgumentException($"bundle \"{b.Bundle}\" depends on unknown bundle \"{d}\"", nameof(bundles))).ToArray()).ToArray();
    }

    /// <summary>A manifest that also records the release version (none when null) and the size of every listed bundle.</summary>
    public BundleManifest(string name, IReadOnlyList<(string Bundle, BundleHash Hash, IReadOnlyList<string> Dependencies)> bundles,
        ReleaseVersion? release, IReadOnlyDictionary<string, long> sizes)
        : this(name, bundles)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        m_sizes = new long[m_names.Length];
        for (var i = 0; i < m_names.Length; i++)
        {
            if (m_names[i].AsSpan().IndexOfAny('\n', '\r') >= 0)
            {
                throw new ArgumentException($"bundle \"{m_names[i]}\" has a line break in its name and cannot be recorded", nameof(bundles));
            }
            m_sizes[i] = sizes.TryGetValue(m_names[i], out var size) && size >= 0
                ? size
                : throw new ArgumentException($"no size for bundle \"{m_names[i]}\"", nameof(sizes));
        }
        m_release = release;
    }

    /// <summary>
    /// Keeps the given arrays and dictionary without copying or checking them, so the caller must
    /// pass matching lengths and valid positions, and must not change them afterwards.
    /// </summary>
    private BundleManifest(string name, string[] names, BundleHash[] hashes, int[][] dependencies, Dictionary<string, int> index)
    {
        Name = name;
        m_names = names;
        m_hashes = hashes;
        m_dependencies = dependencies;
        m_index = index;
    }

    /// <summary>Every bundle name, in build order.</summary>
    public string[] GetBundleNames() => (string[])m_names.Clone();

    /// <summary>The bundles this one needs directly, in manifest order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && m_index.TryGetValue(bundle, out var i) ? m_dependencies[i].Select(d => m_names[d]).ToArray() : [];

    /// <summary>The content hash of a bundle; the all-zero hash for an unknown name.</summary>
    public BundleHash GetHash(string bundle) =>
        bundle != null && m_index.TryGetValue(bundle, out var i) ? m_hashes[i] : BundleHash.Zero;

    public bool Contains(string bundle) => bundle != null && m_index.ContainsKey(bundle);

    /// <summary>Whether the manifest bundle carried the release entry; a build before it gives neither version nor sizes.</summary>
    public bool HasReleaseInfo => m_sizes != null;

    /// <summary>The release this bundle set belongs to; null without the release entry or when its build gave no version.</summary>
    public ReleaseVersion? Release => m_release;

    /// <summary>The recorded file size of a bundle; false for an unknown name or without the release entry.</summary>
    public bool TryGetSize(string bundle, out long size)
    {
        if (m_sizes != null && bundle != null && m_index.TryGetValue(bundle, out var i))
        {
            size = m_sizes[i];
            return true;
        }
        size = -1;
        return false;
    }

    /// <summary>The recorded file size of a bundle; -1 for an unknown name or without the release entry.</summary>
    public long GetSize(string bundle) => TryGetSize(bundle, out var size) ? size : -1;

    /// <summary>The payload of the release entry; null for a manifest that records no sizes.</summary>
    public byte[]? ReleaseInfoToBytes()
    {
        if (m_sizes == null)
        {
            return null;
        }
        var text = new StringBuilder();
        if (m_release is { } v)
        {
            text.Append(CultureInfo.InvariantCulture, $"version\t{v.Large}\t{v.Small}\n");
        }
        for (var i = 0; i < m_names.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"size\t{m_names[i]}\t{m_sizes[i]}\n");
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // One buffer serves every number and hash; the slices written out keep stale bytes from
        // earlier values out of the stream.
        Span<byte> buf = stackalloc byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)m_names.Length);
        ms.Write(buf[..4]);
        for (var i = 0; i < m_names.Length; i++)
        {
            var name = Encoding.UTF8.GetBytes(m_names[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)name.Length);
            ms.Write(buf[..2]);
            ms.Write(name);
            // A hash fills all 16 bytes, so the whole buffer is written next.
            m_hashes[i].WriteTo(buf);
            ms.Write(buf);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)m_dependencies[i].Length);
            ms.Write(buf[..4]);
            foreach (var d in m_dependencies[i])
            {
                BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)d);
                ms.Write(buf[..4]);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a manifest payload and, when the bundle has one, its release entry; null with a reason when
    /// either does not fit. A release entry must give one size for every listed bundle and nothing else.
    /// </summary>
    public static BundleManifest? Parse(string name, ReadOnlySpan<byte> data, byte[]? releaseInfo, out string error)
    {
        var manifest = Parse(name, data, out error);
        if (manifest == null || releaseInfo == null)
        {
            return manifest;
        }
        error = manifest.ReadReleaseInfo(releaseInfo);
        return error.Length == 0 ? manifest : null;
    }

    private string ReadReleaseInfo(byte[] info)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(info);
        }
        catch (DecoderFallbackException)
        {
            return "release entry is not UTF-8";
        }
        var sizes = new long[m_names.Length];
        Array.Fill(sizes, -1);
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('\t');
            switch (fields[0])
            {
                case "version":
                    if (m_release != null)
                    {
                        return "release entry gives the version twice";
                    }
                    if (fields.Length != 3
                        || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large)
                        || !int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
                    {
                        return $"release entry has a bad version line \"{line}\"";
                    }
                    m_release = new ReleaseVersion(large, small);
                    break;
                case "size":
                    // The size is the last field; the name is everything between (a name may hold a TAB).
                    var last = line.LastIndexOf('\t');
                    var bundle = fields.Length >= 3 ? line[5..last] : "";
                    if (fields.Length < 3 || !long.TryParse(line.AsSpan(last + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                    {
                        return $"release entry has a bad size line \"{line}\"";
                    }
                    if (!m_index.TryGetValue(bundle, out var at))
                    {
                        return $"release entry gives a size for \"{bundle}\", which the manifest does not list";
                    }
                    if (sizes[at] >= 0)
                    {
                        return $"release entry gives the size of \"{bundle}\" twice";
                    }
                    sizes[at] = size;
                    break;
            }
        }
        var missing = Array.IndexOf(sizes, -1L);
        if (missing >= 0)
        {
            m_release = null;
            return $"release entry gives no size for \"{m_names[missing]}\"";
        }
        m_sizes = sizes;
        return "";
    }

    /// <summary>Reads a manifest payload; null with a reason when any count, length or index does not fit.</summary>
    public static BundleManifest? Parse(string name, ReadOnlySpan<byte> data, out string error)
    {
        // Throws on invalid bytes instead of substituting replacement characters, which could make
        // two different names equal.
        var utf8 = new UTF8Encoding(false, true);
        if (data.Length < 4)
        {
            error = "manifest is truncated";
            return null;
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data);
        // Each bundle takes at least 2 + 1 + 16 + 4 bytes.
        if (count > (data.Length - 4) / 23)
        {
            error = "manifest bundle count does not fit its size";
            return null;
        }
        // Allocation waits until the count is bounded by the data: a 50-byte payload allows at
        // most (50 - 4) / 23 = 2 bundles.
        var names = new string[count];
        var hashes = new BundleHash[count];
        var deps = new int[count][];
        var index = new Dictionary<string, int>((int)count, StringComparer.Ordinal);
        var pos = 4;
        for (var i = 0; i < count; i++)
        {
            if (data.Length - pos < 2)
            {
                error = "manifest is truncated";
                return null;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
            pos += 2;
            // The 20 bytes are the hash (16) and the dependency count (4), so this one check
            // covers the reads up to depCount. A 5-byte name needs 25 bytes left.
            if (nameLength == 0 || data.Length - pos < nameLength + 20)
            {
                error = "manifest is truncated";
                return null;
            }
            try
            {
                names[i] = utf8.GetString(data.Slice(pos, nameLength));
            }
            catch (DecoderFallbackException)
            {
                error = "manifest holds a name that is not UTF-8";
                return null;
            }
            pos += nameLength;
            if (!index.TryAdd(names[i], i))
            {
                error = $"manifest lists \"{names[i]}\" twice";
                return null;
            }
            hashes[i] = BundleHash.FromBytes(data[pos..]);
            pos += 16;
            var depCount = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
            // Dividing the bytes left avoids the overflow that multiplying depCount by 4 could
            // cause. With 10 bytes left, at most 2 indices fit.
            if (depCount > count || depCount > (uint)(data.Length - pos) / 4)
            {
                error = "manifest dependency count does not fit";
                return null;
            }
            deps[i] = new int[depCount];
            for (var d = 0; d < depCount; d++)
            {
                var at = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
                pos += 4;
                // Compared with the full count rather than i, so an index may point at a bundle
                // not read yet. Checking before the cast also keeps the stored int in range.
                if (at >= count)
                {
                    error = "manifest dependency index is out of range";
                    return null;
                }
                deps[i][d] = (int)at;
            }
        }
        // The entries must use up the payload exactly; an empty manifest is just the 4 count
        // bytes.
        if (pos != data.Length)
        {
            error = "manifest has trailing bytes";
            return null;
        }
        error = "";
        return new BundleManifest(name, names, hashes, deps, index);
    }
}
