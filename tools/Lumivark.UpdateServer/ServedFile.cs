using System.Runtime.InteropServices;

namespace Lumivark.UpdateServer;

/// <summary>
/// Which paths the file route may open: regular files whose real path (every link resolved) lies under the
/// root's real path. A link out of the root, a device such as /dev/zero, a FIFO (whose opening would wait for
/// a writer) and a directory are refused before anything is opened.
/// </summary>
internal static class ServedFile
{
    private const int c_maxLinks = 40;

    /// <summary>The real path of a file under <paramref name="realRoot"/> to serve, or null.</summary>
    public static string? Resolve(string realRoot, string full)
    {
        var real = RealPath(full);
        if (real == null || !real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return IsRegularFile(real) ? real : null;
    }

    /// <summary>The path with every link in it resolved, or null when it does not exist or links too deep.</summary>
    public static string? RealPath(string path)
    {
        var pending = new Stack<string>(Split(Path.GetFullPath(path)).Reverse());
        var current = Path.GetPathRoot(Path.GetFullPath(path)) ?? "/";
        var links = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            var next = Path.Combine(current, segment);
            FileSystemInfo info = new FileInfo(next);
            if (!info.Exists)
            {
                info = new DirectoryInfo(next);
                if (!info.Exists && info.LinkTarget == null)
                {
                    return null;
                }
            }
            if (info.LinkTarget is { } target)
            {
                if (++links > c_maxLinks)
                {
                    return null;
                }
                // The target is read again segment by segment, so links inside it are resolved too.
                var absolute = Path.GetFullPath(Path.Combine(current, target));
                foreach (var s in Split(absolute).Reverse())
                {
                    pending.Push(s);
                }
                current = Path.GetPathRoot(absolute) ?? "/";
                continue;
            }
            current = next;
        }
        return current;
    }

    private static string[] Split(string full) =>
        full[(Path.GetPathRoot(full)?.Length ?? 0)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    private static bool IsRegularFile(string real)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(real);
        }
        // statx's layout is the same on every architecture; only the file type is asked for.
        var buffer = new byte[256];
        // The path goes as NUL-terminated UTF-8, as the kernel takes it.
        if (statx(c_atFdCwd, System.Text.Encoding.UTF8.GetBytes(real + "\0"), 0, c_statxType, buffer) != 0)
        {
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & c_typeMask) == c_regular;
    }

    private const int c_atFdCwd = -100;
    private const uint c_statxType = 1;
    private const int c_typeMask = 0xF000;
    private const int c_regular = 0x8000;

#pragma warning disable SYSLIB1054 // A plain import: the project compiles no unsafe code.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
}
