/*
 * Holds the bundle list of a set in memory and converts it to and from a compact binary payload.
 * The public constructor takes dependencies as names and turns them into list positions, while
 * Parse reads positions straight from bytes and hands checked arrays to the private constructor.
 * Lookups go from name to position through one dictionary, then into the parallel arrays. ToBytes
 * writes the layout that Parse reads, so a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Text;
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Bundles;

/// <summary>
/// The manifest object of a bundle set: every bundle name in build order, each bundle's content
/// hash and its direct dependencies. Payload layout: u32 count, then per bundle u16 name length,
/// UTF-8 name, 16 hash bytes, u32 dependency count and a u32 index into the list per dependency.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>
    /// The position in this array is the bundle's number: m_hashes and m_dependencies use the same
    /// positions, and m_index maps a name back to it. The order must stay fixed, because the
    /// dependency lists store these numbers.
    /// </summary>
    private readonly string[] m_names;
    private readonly BundleHash[] m_hashes;
    /// <summary>
    /// Each inner array holds positions in m_names, not names; GetDirectDependencies translates
    /// them back.
    /// </summary>
    private readonly int[][] m_dependencies;
    /// <summary>
    /// Compares names ordinally, so names that differ only in case are different bundles.
    /// </summary>
    private readonly Dictionary<string, int> m_index;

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
