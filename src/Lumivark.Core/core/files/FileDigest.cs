using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumivark.Core;

/// <summary>
/// The MD5 digest of bytes and of a file's content in the per-byte hexadecimal form. It lives with
/// the file helpers so that they need nothing from the game services; <see cref="MD5Utils"/> uses it.
/// </summary>
internal static class FileDigest
{
    /// <summary>
    /// The 16 digest bytes in order, each as lower-case hexadecimal without a leading zero, joined
    /// without separator (16 to 32 characters).
    /// </summary>
    public static string PerByteHex(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var digest = MD5.HashData(data);
        var sb = new StringBuilder(32);
        foreach (var b in digest)
        {
            sb.Append(b.ToString("x", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The file digest, "" when the file does not exist, with the caller's report for a file deleted
    /// between the check and the open; other errors (no access, a folder path) reach the caller.
    /// </summary>
    public static string OfFile(string filePath, Action<string> reportVanished)
    {
        // A folder is not a missing file: reading it raises, and that error is the caller's to see.
        if (!File.Exists(filePath) && !Directory.Exists(filePath))
        {
            return "";
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            reportVanished(e.Message);
            return "";
        }
        return PerByteHex(bytes);
    }
}
