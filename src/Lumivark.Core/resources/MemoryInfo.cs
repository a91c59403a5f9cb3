using System.Text.RegularExpressions;
using Lumivark.Engine;
using Lumivark.Engine.Host;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The kernel's memory figures and the per-device memory limit.</summary>
public static partial class MemoryInfo
{
    /// <summary>Where the kernel publishes its figures; a setting, so tests read a fixture.</summary>
    public const string c_defaultMemInfoPath = "/proc/meminfo";

    /// <summary>The figures of the last read, in bytes; 0 until the first.</summary>
    public static MemInfo minf = new();

    [KeptAcrossRuns("a compiled pattern")]
    private static readonly Regex re = Digits();

    static MemoryInfo()
    {
        StaticResets.Register(Reset);
    }

    public static string MemInfoPath { get; set; } = c_defaultMemInfoPath;

    /// <summary>The ten kernel figures the framework reads, in bytes.</summary>
    public sealed class MemInfo
    {
        public long memtotal;
        public long memfree;

        /// <summary>No kernel line feeds it; the game may set it.</summary>
        public long memused;
        public long memavailable;
        public long active;
        public long inactive;
        public long cached;
        public long swapcached;
        public long swaptotal;
        public long swapfree;
    }

    /// <summary>Reads the kernel's figures into <see cref="minf"/>; false when the file does not exist.</summary>
    public static bool GetMemoryInfo()
    {
        var path = MemInfoPath;
        if (!File.Exists(path))
        {
            return false;
        }
        using var stream = File.OpenRead(path);
        using var reader = new StreamReader(stream);
        var m = minf;
        string? raw;
        while ((raw = reader.ReadLine()) != null)
        {
            var line = Normalize(raw);
            // A line without a usable number (a damaged or foreign file) is skipped, not fatal.
            if (!TryReadKilobytes(line, out var bytes))
            {
                continue;
            }
            if (line.Contains("memtotal", StringComparison.Ordinal))
            {
                m.memtotal = bytes;
            }
            if (line.Contains("memfree", StringComparison.Ordinal))
            {
                m.memfree = bytes;
            }
            if (line.Contains("memavailable", StringComparison.Ordinal))
            {
                m.memavailable = bytes;
            }
            if (line.Contains("active", StringComparison.Ordinal) && !line.Contains("inactive", StringComparison.Ordinal))
            {
                m.active = bytes;
            }
            if (line.Contains("inactive", StringComparison.Ordinal))
            {
                m.inactive = bytes;
            }
            if (line.Contains("cached", StringComparison.Ordinal) && !line.Contains("swapcached", StringComparison.Ordinal))
            {
                m.cached = bytes;
            }
            if (line.Contains("swapcached", StringComparison.Ordinal))
            {
                m.swapcached = bytes;
            }
            if (line.Contains("swaptotal", StringComparison.Ordinal))
            {
                m.swaptotal = bytes;
            }
            if (line.Contains("swapfree", StringComparison.Ordinal))
            {
                m.swapfree = bytes;
            }
        }
        return true;
    }

    /// <summary>The memory a game may use on this device in MB; -1 (no limit) on every platform but iOS.</summary>
    public static float GetMemoryLimit()
    {
        if (AppInfo.Platform != "iOS")
        {
            return -1;
        }
        var total = minf.memtotal;
        if (total < 0x20000000L)
        {
            return 225;
        }
        if (total < 0x40000000L)
        {
            return 545;
        }
        if (total < 0x80000000L)
        {
            return 1295;
        }
        return 1940;
    }

    /// <summary>Asks the host's run time for a garbage collection.</summary>
    public static void gc_Collect() => HostBridge.FindClass(HostBridge.SystemClassName).CallStatic("gc");

    private static string Normalize(string raw)
    {
        Span<char> buffer = raw.Length <= 256 ? stackalloc char[raw.Length] : new char[raw.Length];
        var n = 0;
        foreach (var c in raw)
        {
            if (!char.IsWhiteSpace(c))
            {
                buffer[n++] = char.ToLowerInvariant(c);
            }
        }
        return new string(buffer[..n]);
    }

    private static bool TryReadKilobytes(string line, out long bytes)
    {
        foreach (var match in re.EnumerateMatches(line))
        {
            // The kernel counts in kilobytes; a figure too large for bytes in 64 bits is not a real one.
            if (long.TryParse(line.AsSpan(match.Index, match.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb)
                && kb <= long.MaxValue >> 10)
            {
                bytes = kb << 10;
                return true;
            }
            break;
        }
        bytes = 0;
        return false;
    }

    private static void Reset()
    {
        minf = new MemInfo();
        MemInfoPath = c_defaultMemInfoPath;
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
