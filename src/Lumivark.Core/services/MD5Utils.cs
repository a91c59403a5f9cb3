using System.Security.Cryptography;
using System.Text;

namespace Lumivark.Core;

/// <summary>MD5 digests in the text forms the framework stores and compares.</summary>
public static class MD5Utils
{
    /// <summary>
    /// The 16 digest bytes in order, each as lower-case hexadecimal without a leading zero, joined
    /// without separator (16 to 32 characters). Stored digests use this form, so it must not be
    /// "fixed" to zero-padded hex.
    /// </summary>
    public static string GetMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var digest = MD5.HashData(data);
        var sb = new StringBuilder(32);
        foreach (var b in digest)
        {
            sb.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
