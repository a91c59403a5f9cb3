using System.Runtime.CompilerServices;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace Lumivark.Engine.Bundles;

/// <summary>
/// An open bundle file. Opening reads only the header and the entry table; payloads are read when
/// their objects are asked for, so the file stays open until <see cref="Close"/>. Every failure of a
/// bad or missing file is an error log and a null result, never an exception.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // Full paths of bundles that are open or being opened; a second open of one file is refused.
    private static readonly Dictionary<string, AssetBundle?> s_open = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<EngineObject, StrongBox<long>> s_payloadSizes = new();

    // Buffers of one gathering read; the system takes at most 1024 at a time.
    private const int c_maxRunBuffers = 512;

    private readonly string? m_path;
    private readonly BundleEntry[] m_entries;
    private readonly EngineObject?[] m_objects;
    // Names compare ignoring case, as reads by name always have: the first entry of each name, and
    // for each entry the next one of an equal name, so a read walks only its own name's entries.
    private readonly Dictionary<string, int> m_firstByName;
    private readonly int[] m_nextSameName;
    private readonly long m_tableBytes;
    // A bundle read on another thread stays out of the scene's bundle table, which only the main thread touches.
    private bool m_listed = true;
    private SafeFileHandle? m_file;
    private byte[]? m_bytes;

    static AssetBundle()
    {
        StaticResets.Register(Reset);
    }

    private AssetBundle(string name, string? path, SafeFileHandle? file, byte[]? bytes, ushort flags, BundleEntry[] entries, long tableBytes)
    {
        Name = name;
        m_path = path;
        m_file = file;
        m_bytes = bytes;
        m_entries = entries;
        m_objects = new EngineObject?[entries.Length];
        m_firstByName = new Dictionary<string, int>(entries.Length, StringComparer.OrdinalIgnoreCase);
        m_nextSameName = new int[entries.Length];
        var lastByName = new Dictionary<string, int>(entries.Length, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Length; i++)
        {
            m_nextSameName[i] = -1;
            if (lastByName.TryGetValue(entries[i].Name, out var last))
            {
                m_nextSameName[last] = i;
            }
            else
            {
                m_firstByName.Add(entries[i].Name, i);
            }
            lastByName[entries[i].Name] = i;
        }
        m_tableBytes = tableBytes;
        IsSceneBundle = (flags & BundleFormat.SceneBundleFlag) != 0;
    }

    /// <summary>The full path of the file, or null for a bundle opened from bytes.</summary>
    public string? FilePath => m_path;

    public bool IsOpen => m_file != null || m_bytes != null;

    public bool IsSceneBundle { get; }

    public IReadOnlyList<BundleEntry> Entries => m_entries;

    /// <summary>Names of the scenes a scene bundle holds, in entry order.</summary>
    public string[] SceneNames => m_entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>What the open bundle holds in memory: its table, or every byte for a bundle opened from bytes.</summary>
    public long MemorySize => !IsOpen ? 0 : m_bytes?.LongLength ?? m_tableBytes;

    /// <summary>Bundles open now, for inspection.</summary>
    public static IReadOnlyCollection<string> OpenPaths => s_open.Keys;

    /// <summary>Opens a bundle file; null with an error log when it is missing, already open or not a valid bundle.</summary>
    public static AssetBundle? Open(string path)
    {
        var full = ReserveFullPath(path);
        if (full == null)
        {
            return null;
        }
        AssetBundle? bundle = null;
        try
        {
            bundle = OpenReserved(full);
            return bundle;
        }
        finally
        {
            if (bundle == null)
            {
                s_open.Remove(full);
            }
        }
    }

    /// <summary>Opens a bundle held in memory; the array must not change while the bundle is open.</summary>
    public static AssetBundle? Open(byte[] bytes, string name = "bytes") => Open(bytes, name, listed: true);

    /// <summary>
    /// Opens a bundle held in memory; unlisted, it stays out of the scene's bundle table, so it may be opened, read
    /// and closed on any thread (one thread at a time), for example to read a download where it arrives.
    /// </summary>
    public static AssetBundle? Open(byte[] bytes, string name, bool listed) => FromBytes(bytes, name, name, listed);

    /// <summary>
    /// Reads a whole bundle file into memory and opens it unlisted (see <see cref="Open(byte[], string, bool)"/>), for
    /// a small file read on any thread; it takes no part in the table of open files. Errors are logged as by
    /// <see cref="Open(string)"/>.
    /// </summary>
    public static AssetBundle? OpenInMemory(string path)
    {
        if (FullPathOf(path) is not { } full)
        {
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(full, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message, null);
        }
        return FromBytes(bytes, full, Path.GetFileName(full), listed: false);
    }

    private static AssetBundle? FromBytes(byte[] bytes, string shownName, string name, bool listed)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!BundleFormat.TryReadHeader(bytes, bytes.Length, out var flags, out var count, out var tableLength, out var error))
        {
            return Fail(shownName, error, null);
        }
        var entries = BundleFormat.TryReadTable(bytes.AsSpan(BundleFormat.HeaderLength, tableLength), count, flags, bytes.Length, out error);
        if (entries == null)
        {
            return Fail(shownName, error, null);
        }
        var bundle = new AssetBundle(name, null, null, bytes, flags, entries, BundleFormat.HeaderLength + tableLength) { m_listed = listed };
        if (listed)
        {
            SceneBundles.Add(bundle);
        }
        return bundle;
    }

    /// <summary>Opens a bundle file in the next frame; the request carries the bundle (or null) when done.</summary>
    public static BundleOpenRequest OpenAsync(string path)
    {
        var request = new BundleOpenRequest();
        var full = ReserveFullPath(path);
        if (full == null)
        {
            request.Complete();
            return request;
        }
        BundleOperations.Queue(() =>
        {
            try
            {
                request.Bundle = OpenReserved(full);
            }
            finally
            {
                if (request.Bundle == null)
                {
                    s_open.Remove(full);
                }
                request.Complete();
            }
        });
        return request;
    }

    /// <summary>The object of the entry with this name (any case) whose type is exactly T; null when there is none.</summary>
    public T? Read<T>(string name) where T : EngineObject => Read(name, typeof(T)) as T;

    public EngineObject? Read(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen() || name == null)
        {
            return null;
        }
        for (var i = First(name); i >= 0; i = m_nextSameName[i])
        {
            if (BundleAssetReader.ObjectType(m_entries[i].Kind) == type)
            {
                return ObjectAt(i);
            }
        }
        return null;
    }

    /// <summary>Every object of the bundle (of the type or a subtype when given), in entry order; objects that fail to read are left out.</summary>
    public EngineObject[] ReadAll(Type? type = null)
    {
        if (!CheckOpen())
        {
            return [];
        }
        var result = new List<EngineObject>(m_entries.Length);
        var block = ReadBlock(type);
        for (var i = 0; i < m_entries.Length; i++)
        {
            if (!Wanted(i, type))
            {
                continue;
            }
            var o = ObjectAt(i, block);
            if (o != null)
            {
                result.Add(o);
            }
        }
        return result.ToArray();
    }

    /// <summary>Reads every object in the next frame; the request carries them when done.</summary>
    public BundleReadRequest ReadAllAsync(Type? type = null)
    {
        var request = new BundleReadRequest();
        BundleOperations.Queue(() =>
        {
            request.Objects = IsOpen ? ReadAll(type) : [];
            request.Complete();
        });
        return request;
    }

    /// <summary>The payload of an entry as stored; null when there is none.</summary>
    public byte[]? ReadRaw(string name, BundleEntryKind kind)
    {
        if (!CheckOpen())
        {
            return null;
        }
        for (var i = name == null ? -1 : First(name); i >= 0; i = m_nextSameName[i])
        {
            var e = m_entries[i];
            if (e.Kind == kind && e.Name == name)
            {
                return ReadPayload(e, out _);
            }
        }
        return null;
    }

    /// <summary>Closes the file; with unloadObjects every object read from it is destroyed as well. The handle is dead afterwards.</summary>
    public void Close(bool unloadObjects)
    {
        if (!IsOpen)
        {
            return;
        }
        if (unloadObjects)
        {
            foreach (var o in m_objects)
            {
                DestroyImmediate(o);
            }
        }
        Array.Clear(m_objects);
        if (m_listed)
        {
            SceneBundles.Remove(this);
        }
        m_file?.Dispose();
        m_file = null;
        m_bytes = null;
        if (m_path != null && s_open.TryGetValue(m_path, out var b) && ReferenceEquals(b, this))
        {
            s_open.Remove(m_path);
        }
        DestroyImmediate(this);
    }

    /// <summary>The engine's run-time memory size of an object: width × height × 4 for textures, the payload length for other objects read from bundles.</summary>
    public static long MemorySizeOf(EngineObject? o) => o switch
    {
        null => 0,
        AssetBundle b => b.MemorySize,
        Texture t => (long)t.Width * t.Height * 4,
        _ when s_payloadSizes.TryGetValue(o, out var size) => size.Value,
        TextAsset a => a.Span.Length,
        AudioClip c => c.DataLength,
        _ => 0,
    };

    protected override void OnDestroyObject() => Close(true);

    internal byte[]? ReadPayload(BundleEntry e, out string error)
    {
        try
        {
            if (m_bytes != null)
            {
                error = "";
                return m_bytes.AsSpan((int)e.Offset, (int)e.Length).ToArray();
            }
            if (m_file == null)
            {
                error = "bundle is closed";
                return null;
            }
            if (e.Length > Array.MaxLength)
            {
                error = "entry is too large";
                return null;
            }
            var buffer = GC.AllocateUninitializedArray<byte>((int)e.Length);
            var done = 0;
            while (done < buffer.Length)
            {
                var n = RandomAccess.Read(m_file, buffer.AsSpan(done), e.Offset + done);
                if (n == 0)
                {
                    error = "file ends inside the entry";
                    return null;
                }
                done += n;
            }
            error = "";
            return buffer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    internal static void RecordPayloadSize(EngineObject o, long size) => s_payloadSizes.AddOrUpdate(o, new StrongBox<long>(size));

    private int First(string name) => m_firstByName.TryGetValue(name, out var i) ? i : -1;

    private bool Wanted(int i, Type? type)
    {
        var objectType = BundleAssetReader.ObjectType(m_entries[i].Kind);
        return objectType != null && (type == null || type.IsAssignableFrom(objectType));
    }

    /// <summary>
    /// The payload of every object still to be read, filled by one gathering read per run of adjacent
    /// payloads, so nothing is copied afterwards. Small payloads get arrays of their own, so a small
    /// asset kept alone keeps only its own bytes; large ones share one block, as many separate large
    /// buffers cost the collector far more than one. Payloads that overlap (no writer makes them)
    /// share one read of their whole span instead, so they never cost more than the file. Empty where
    /// an entry is to be read alone (not wanted, already read, or its run came back short, so that
    /// the read alone reports why).
    /// </summary>
    private ArraySegment<byte>[]? ReadBlock(Type? type)
    {
        if (m_file == null)
        {
            return null;
        }
        var wanted = new List<int>(m_entries.Length);
        long start = long.MaxValue, end = 0, sum = 0, large = 0;
        for (var i = 0; i < m_entries.Length; i++)
        {
            if (Wanted(i, type) && m_objects[i] is not { IsDestroyed: false })
            {
                var e = m_entries[i];
                wanted.Add(i);
                start = Math.Min(start, e.Offset);
                end = Math.Max(end, e.Offset + e.Length);
                sum += e.Length;
                large += e.Length >= BundleAssetReader.c_copyBelow ? e.Length : 0;
            }
        }
        if (wanted.Count < 2 || end - start > Array.MaxLength)
        {
            return null;
        }
        var payloads = new ArraySegment<byte>[m_entries.Length];
        if (sum > end - start)
        {
            if (ReadPayload(new BundleEntry("", BundleEntryKind.Text, start, end - start), out _) is { } span)
            {
                foreach (var i in wanted)
                {
                    payloads[i] = new ArraySegment<byte>(span, (int)(m_entries[i].Offset - start), (int)m_entries[i].Length);
                }
            }
            return payloads;
        }
        var block = large > 0 ? GC.AllocateUninitializedArray<byte>((int)large) : [];
        var blockAt = 0;
        // Table order is file order for every bundle the writer makes; any other order still reads, in more runs.
        wanted.Sort((x, y) => m_entries[x].Offset.CompareTo(m_entries[y].Offset));
        var run = new List<Memory<byte>>();
        for (var first = 0; first < wanted.Count;)
        {
            var runStart = m_entries[wanted[first]].Offset;
            var runEnd = runStart;
            var last = first;
            run.Clear();
            // A payload that does not start where the last one ended starts a run of its own.
            while (last < wanted.Count && m_entries[wanted[last]].Offset == runEnd && run.Count < c_maxRunBuffers)
            {
                var e = m_entries[wanted[last]];
                var length = (int)e.Length;
                ArraySegment<byte> payload;
                if (length >= BundleAssetReader.c_copyBelow)
                {
                    payload = new ArraySegment<byte>(block, blockAt, length);
                    blockAt += length;
                }
                else
                {
                    payload = GC.AllocateUninitializedArray<byte>(length);
                }
                payloads[wanted[last]] = payload;
                run.Add(payload);
                runEnd += length;
                last++;
            }
            long read;
            try
            {
                read = RandomAccess.Read(m_file, run, runStart);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                read = 0;
            }
            for (var k = first; k < last; k++)
            {
                var e = m_entries[wanted[k]];
                if (e.Offset + e.Length > runStart + read)
                {
                    payloads[wanted[k]] = default;
                }
            }
            first = last;
        }
        return payloads;
    }

    private EngineObject? ObjectAt(int i, ArraySegment<byte>[]? block = null)
    {
        var cached = m_objects[i];
        if (cached != null && !cached.IsDestroyed)
        {
            return cached;
        }
        var e = m_entries[i];
        string error = "";
        ArraySegment<byte>? payload = null;
        if (block != null && block[i].Array != null)
        {
            payload = block[i];
        }
        else if (m_bytes != null)
        {
            payload = new ArraySegment<byte>(m_bytes, (int)e.Offset, (int)e.Length);
        }
        else if (ReadPayload(e, out error) is { } read)
        {
            payload = read;
        }
        EngineObject? o = null;
        if (payload != null)
        {
            try
            {
                o = BundleAssetReader.Decode(this, e, payload.Value, out error);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error = ex.Message;
            }
        }
        if (o == null)
        {
            EngineLog.Error($"bundle \"{Name}\": \"{e.Name}\" cannot be read: {error}");
            return null;
        }
        RecordPayloadSize(o, e.Length);
        m_objects[i] = o;
        return o;
    }

    private bool CheckOpen()
    {
        if (IsOpen)
        {
            return true;
        }
        EngineLog.Error($"bundle \"{Name}\" is closed");
        return false;
    }

    // The full path of a bundle path, or null with an error log when it is not a valid path.
    private static string? FullPathOf(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Error($"bundle path \"{path}\" is not valid: {e.Message}");
            return null;
        }
    }

    private static string? ReserveFullPath(string path)
    {
        if (FullPathOf(path) is not { } full)
        {
            return null;
        }
        if (s_open.ContainsKey(full))
        {
            EngineLog.Error($"bundle \"{full}\" is already open");
            return null;
        }
        s_open[full] = null;
        return full;
    }

    private static AssetBundle? OpenReserved(string full)
    {
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
            var headerRead = length >= BundleFormat.HeaderLength ? ReadFully(handle, header, 0) : 0;
            if (!BundleFormat.TryReadHeader(header[..headerRead], length, out var flags, out var count, out var tableLength, out var error))
            {
                return Fail(full, error, handle);
            }
            var table = GC.AllocateUninitializedArray<byte>(tableLength);
            if (ReadFully(handle, table, BundleFormat.HeaderLength) != tableLength)
            {
                return Fail(full, "file ends inside the entry table", handle);
            }
            var entries = BundleFormat.TryReadTable(table, count, flags, length, out error);
            if (entries == null)
            {
                return Fail(full, error, handle);
            }
            var bundle = new AssetBundle(Path.GetFileName(full), full, handle, null, flags, entries, BundleFormat.HeaderLength + tableLength);
            s_open[full] = bundle;
            SceneBundles.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(full, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message, handle);
        }
    }

    private static AssetBundle? Fail(string shownName, string error, SafeFileHandle? handle)
    {
        handle?.Dispose();
        EngineLog.Error($"bundle \"{shownName}\" cannot be opened: {error}");
        return null;
    }

    private static int ReadFully(SafeFileHandle handle, Span<byte> into, long offset)
    {
        var done = 0;
        while (done < into.Length)
        {
            var n = RandomAccess.Read(handle, into[done..], offset + done);
            if (n == 0)
            {
                break;
            }
            done += n;
        }
        return done;
    }

    /// <summary>Closes every open bundle and forgets the pending operations.</summary>
    public static void Reset()
    {
        foreach (var b in s_open.Values.ToArray())
        {
            b?.Close(false);
        }
        s_open.Clear();
        s_payloadSizes.Clear();
        SceneBundles.Clear();
        BundleOperations.Clear();
    }
}
