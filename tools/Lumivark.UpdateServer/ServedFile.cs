using System.Runtime.InteropServices;
using Lumivark.Engine.Platform;

namespace Lumivark.UpdateServer;

/// <summary>
/// Which paths the file route may open: regular files whose real path (every link resolved) lies under the
/// root's real path. A link out of the root, a device such as /dev/zero, a FIFO (whose opening would wait for
/// a writer) and a directory are refused before anything is opened.
/// </summary>
internal static class ServedFile
{
    /// <summary>The real path of a file under <paramref name="realRoot"/> to serve, or null.</summary>
    public static string? Resolve(string realRoot, string full)
    {
        var real = SafeName.RealPath(full);
        if (!real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return IsRegularFile(real) ? real : null;
    }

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
