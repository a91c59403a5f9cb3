using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Lumivark.Engine.Bundles;

/// <summary>What an entry's payload is. The set is closed: a file naming any other kind is refused.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Raw bytes; text as UTF-8.</summary>
    Text = 1,

    /// <summary>A PNG image.</summary>
    Texture = 2,

    /// <summary>A PCM WAV file.</summary>
    Audio = 3,

    /// <summary>A scene object tree in the scene file's YAML form (one root object).</summary>
    Template = 4,

    /// <summary>Scene YAML; only scene bundles hold scenes, and they hold nothing else.</summary>
    Scene = 5,

    /// <summary>The bundle manifest object.</summary>
    Manifest = 6,

    /// <summary>A PNG image and named rectangles.</summary>
    SpriteAtlas = 7,

    /// <summary>A signature over the rest of the bundle; raw bytes, never an object.</summary>
    Signature = 8,
}

/// <summary>One row of a bundle's entry table.</summary>
public readonly record struct BundleEntry(string Name, BundleEntryKind Kind, long Offset, long Length);

/// <summary>
/// The bundle file layout (all numbers little-endian):
/// 16 bytes content digest (the first 16 bytes of SHA-256 over everything after them),
/// magic "LVKB", u16 format version, u16 flags, u32 entry count, u32 table length,
/// the entry table (u16 name length, UTF-8 name, u8 kind, u8 zero, u64 offset, u64 length per entry),
/// then the payloads. Every number is checked against the file size before it is used.
/// </summary>
public static class BundleFormat
{
    public const int DigestLength = 16;
    public const int HeaderLength = 32;
    public const ushort Version = 1;
    public const ushort SceneBundleFlag = 1;
    public const int MaxEntries = 65536;
    public const int MaxNameBytes = 1024;
    private const int c_minEntryLength = 2 + 1 + 1 + 1 + 8 + 8;
    private static ReadOnlySpan<byte> Magic => "LVKB"u8;
    [KeptAcrossRuns("an immutable encoding")]
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    /// <summary>The digest a file with this content (everything after the first 16 bytes) must start with.</summary>
    public static BundleHash ComputeDigest(ReadOnlySpan<byte> content)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(content, sha);
        return BundleHash.FromBytes(sha);
    }

    /// <summary>Whether a whole file's first 16 bytes are the digest of the rest.</summary>
    public static bool DigestMatches(ReadOnlySpan<byte> file) =>
        file.Length >= HeaderLength && ComputeDigest(file[DigestLength..]) == BundleHash.FromBytes(file);

    /// <summary>
    /// Whether a whole file is the bundle a manifest or record names by this hash: its first 16 bytes are the hash and
    /// the digest of the rest. The all-zero hash names no bundle.
    /// </summary>
    public static bool MatchesHash(ReadOnlySpan<byte> file, BundleHash expected) =>
        expected.IsValid && file.Length >= HeaderLength && BundleHash.FromBytes(file) == expected && DigestMatches(file);

    /// <summary>
    /// <see cref="MatchesHash(ReadOnlySpan{byte}, BundleHash)"/> over a stream read from its current position to its end,
    /// in pieces, so a large file is checked without being held whole. A file whose first 16 bytes are not the hash
    /// is refused without reading the rest.
    /// </summary>
    public static bool MatchesHash(Stream file, BundleHash expected)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!expected.IsValid)
        {
            return false;
        }
        Span<byte> head = stackalloc byte[DigestLength];
        if (file.ReadAtLeast(head, DigestLength, false) != DigestLength || BundleHash.FromBytes(head) != expected)
        {
            return false;
        }
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long content = 0;
            int n;
            while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                content += n;
            }
            Span<byte> digest = stackalloc byte[32];
            sha.GetHashAndReset(digest);
            return content >= HeaderLength - DigestLength && BundleHash.FromBytes(digest) == expected;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The file as it was written before entries of one kind were appended to it (a signature over
    /// the rest of the bundle is checked against these bytes); null when the file is not a valid bundle.
    /// </summary>
    public static byte[]? ContentWithout(byte[] file, BundleEntryKind kind, out string error)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!TryReadHeader(file, file.Length, out var flags, out var count, out var tableLength, out error))
        {
            return null;
        }
        var entries = TryReadTable(file.AsSpan(HeaderLength, tableLength), count, flags, file.Length, out error);
        if (entries == null || TryMeasureWithout(entries, kind, file.Length, out _, out error) == null)
        {
            return null;
        }
        var writer = new BundleWriter((flags & SceneBundleFlag) != 0);
        foreach (var e in entries)
        {
            if (e.Kind != kind)
            {
                writer.Add(e.Name, e.Kind, file.AsSpan((int)e.Offset, (int)e.Length).ToArray());
            }
        }
        return writer.ToBytes();
    }

    /// <summary>
    /// The entries left when one kind is taken out, and the length of their table as the writer lays
    /// it out; null when those entries would make a file longer than this one. A file the writer made
    /// with entries appended holds all of the earlier file's bytes, so anything longer repeats or
    /// overlaps payloads and would cost far more to rebuild or hash than the file's own size.
    /// </summary>
    internal static List<BundleEntry>? TryMeasureWithout(BundleEntry[] entries, BundleEntryKind kind, long fileLength, out long tableLength, out string error)
    {
        var kept = new List<BundleEntry>(entries.Length);
        tableLength = 0;
        long payloads = 0;
        foreach (var e in entries)
        {
            if (e.Kind == kind)
            {
                continue;
            }
            kept.Add(e);
            tableLength += 2L + Encoding.UTF8.GetByteCount(e.Name) + 2 + 16;
            payloads += e.Length;
        }
        if (HeaderLength + tableLength + payloads > fileLength)
        {
            error = "the bundle's entries hold more bytes than the file";
            return null;
        }
        error = "";
        return kept;
    }

    /// <summary>
    /// Feeds the bytes <see cref="ContentWithout"/> would give into a hash without building them:
    /// the digest (given, or left out when empty), then the header, the table with offsets as the
    /// writer assigns them, and the payloads read from the file in entry order.
    /// </summary>
    internal static void AppendContentWithout(IncrementalHash hash, byte[] file, List<BundleEntry> kept, long tableLength, ReadOnlySpan<byte> digest)
    {
        hash.AppendData(digest);
        Span<byte> header = stackalloc byte[HeaderLength - DigestLength];
        file.AsSpan(DigestLength, 8).CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)kept.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableLength);
        hash.AppendData(header);
        // Rows go in batches and adjacent payloads as one range: a table of tens of thousands of
        // entries costs a few calls into the hash, not four per entry.
        const int maxRow = 2 + MaxNameBytes + 2 + 16;
        var rows = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            var filled = 0;
            var payloadAt = HeaderLength + tableLength;
            foreach (var e in kept)
            {
                if (rows.Length - filled < maxRow)
                {
                    hash.AppendData(rows, 0, filled);
                    filled = 0;
                }
                var row = rows.AsSpan(filled);
                var nameLength = Encoding.UTF8.GetBytes(e.Name, row[2..]);
                BinaryPrimitives.WriteUInt16LittleEndian(row, (ushort)nameLength);
                var pos = 2 + nameLength;
                row[pos] = (byte)e.Kind;
                row[pos + 1] = 0;
                BinaryPrimitives.WriteUInt64LittleEndian(row[(pos + 2)..], (ulong)payloadAt);
                BinaryPrimitives.WriteUInt64LittleEndian(row[(pos + 10)..], (ulong)e.Length);
                filled += pos + 18;
                payloadAt += e.Length;
            }
            hash.AppendData(rows, 0, filled);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rows);
        }
        long from = 0, to = 0;
        foreach (var e in kept)
        {
            if (e.Offset != to)
            {
                hash.AppendData(file, (int)from, (int)(to - from));
                from = e.Offset;
            }
            to = e.Offset + e.Length;
        }
        hash.AppendData(file, (int)from, (int)(to - from));
    }

    /// <summary>Reads the fixed header; false with a reason when it cannot be a bundle of this format.</summary>
    internal static bool TryReadHeader(ReadOnlySpan<byte> header, long fileLength, out ushort flags, out int count, out int tableLength, out string error)
    {
        flags = 0;
        count = tableLength = 0;
        if (fileLength < HeaderLength || header.Length < HeaderLength)
        {
            error = "file is too short to be a bundle";
            return false;
        }
        if (!header.Slice(DigestLength, 4).SequenceEqual(Magic))
        {
            error = "not a bundle file";
            return false;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[20..]);
        if (version != Version)
        {
            error = $"bundle format version {version} is not supported";
            return false;
        }
        flags = BinaryPrimitives.ReadUInt16LittleEndian(header[22..]);
        if ((flags & ~SceneBundleFlag) != 0)
        {
            error = "unknown bundle flags";
            return false;
        }
        var rawCount = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        var rawTable = BinaryPrimitives.ReadUInt32LittleEndian(header[28..]);
        if (rawCount > MaxEntries)
        {
            error = $"entry count {rawCount} is over the limit";
            return false;
        }
        if (rawTable > fileLength - HeaderLength || rawTable < rawCount * (long)c_minEntryLength)
        {
            error = "entry table length does not fit the file";
            return false;
        }
        count = (int)rawCount;
        tableLength = (int)rawTable;
        error = "";
        return true;
    }

    /// <summary>Parses the entry table; every offset and length must lie inside the payload area of the file.</summary>
    internal static BundleEntry[]? TryReadTable(ReadOnlySpan<byte> table, int count, ushort flags, long fileLength, out string error)
    {
        var entries = new BundleEntry[count];
        var payloadStart = (long)HeaderLength + table.Length;
        var pos = 0;
        var seen = new HashSet<(string, BundleEntryKind)>();
        var scene = (flags & SceneBundleFlag) != 0;
        for (var i = 0; i < count; i++)
        {
            if (table.Length - pos < c_minEntryLength)
            {
                error = $"entry {i} runs past the table";
                return null;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
            pos += 2;
            if (nameLength == 0 || nameLength > MaxNameBytes || table.Length - pos < nameLength + 18)
            {
                error = $"entry {i} has a bad name length";
                return null;
            }
            string name;
            try
            {
                name = s_strictUtf8.GetString(table.Slice(pos, nameLength));
            }
            catch (DecoderFallbackException)
            {
                error = $"entry {i} has a name that is not UTF-8";
                return null;
            }
            pos += nameLength;
            var kind = (BundleEntryKind)table[pos];
            var zero = table[pos + 1];
            pos += 2;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table[pos..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 8)..]);
            pos += 16;
            if (!Enum.IsDefined(kind) || zero != 0)
            {
                error = $"entry \"{name}\" has an unknown kind";
                return null;
            }
            if (scene != (kind == BundleEntryKind.Scene) && kind != BundleEntryKind.Signature)
            {
                error = scene ? $"scene bundle holds \"{name}\", which is no scene" : $"scene \"{name}\" outside a scene bundle";
                return null;
            }
            if (offset < (ulong)payloadStart || offset > (ulong)fileLength || length > (ulong)fileLength - offset)
            {
                error = $"entry \"{name}\" lies outside the file";
                return null;
            }
            if (!seen.Add((name, kind)))
            {
                error = $"entry \"{name}\" appears twice";
                return null;
            }
            entries[i] = new BundleEntry(name, kind, (long)offset, (long)length);
        }
        if (pos != table.Length)
        {
            error = "entry table has trailing bytes";
            return null;
        }
        error = "";
        return entries;
    }
}

/// <summary>
/// Writes bundle files. The output depends only on the entries and their order, so the same input
/// always gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleEntryKind Kind, byte[] Payload)> m_entries = new();
    private readonly HashSet<(string, BundleEntryKind)> m_keys = new();

    public BundleWriter(bool isSceneBundle = false)
    {
        IsSceneBundle = isSceneBundle;
    }

    public bool IsSceneBundle { get; }

    public IReadOnlyList<(string Name, BundleEntryKind Kind, byte[] Payload)> Entries => m_entries;

    public BundleWriter Add(string name, BundleEntryKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind));
        }
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"entry name \"{name}\" is too long", nameof(name));
        }
        if (IsSceneBundle != (kind == BundleEntryKind.Scene) && kind != BundleEntryKind.Signature)
        {
            throw new ArgumentException(IsSceneBundle ? $"a scene bundle holds only scenes: \"{name}\"" : $"scene \"{name}\" needs a scene bundle", nameof(kind));
        }
        if (m_keys.Contains((name, kind)))
        {
            throw new ArgumentException($"entry \"{name}\" of kind {kind} is already added", nameof(name));
        }
        if (m_entries.Count >= BundleFormat.MaxEntries)
        {
            throw new InvalidOperationException("too many entries");
        }
        m_keys.Add((name, kind));
        m_entries.Add((name, kind, payload));
        return this;
    }

    /// <summary>The whole file: digest first, then header, table and payloads.</summary>
    public byte[] ToBytes()
    {
        var names = m_entries.Select(e => Encoding.UTF8.GetBytes(e.Name)).ToArray();
        long tableLength = names.Sum(n => 2L + n.Length + 2 + 16);
        long total = BundleFormat.HeaderLength + tableLength + m_entries.Sum(e => (long)e.Payload.Length);
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException("bundle is too large");
        }
        var file = new byte[total];
        var span = file.AsSpan();
        "LVKB"u8.CopyTo(span[BundleFormat.DigestLength..]);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], IsSceneBundle ? BundleFormat.SceneBundleFlag : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)m_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)tableLength);
        var pos = BundleFormat.HeaderLength;
        var payloadAt = BundleFormat.HeaderLength + tableLength;
        for (var i = 0; i < m_entries.Count; i++)
        {
            var (_, kind, payload) = m_entries[i];
            BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)names[i].Length);
            pos += 2;
            names[i].CopyTo(span[pos..]);
            pos += names[i].Length;
            span[pos] = (byte)kind;
            span[pos + 1] = 0;
            pos += 2;
            BinaryPrimitives.WriteUInt64LittleEndian(span[pos..], (ulong)payloadAt);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(pos + 8)..], (ulong)payload.Length);
            pos += 16;
            payload.CopyTo(span[(int)payloadAt..]);
            payloadAt += payload.Length;
        }
        BundleFormat.ComputeDigest(span[BundleFormat.DigestLength..]).WriteTo(span);
        return file;
    }
}
