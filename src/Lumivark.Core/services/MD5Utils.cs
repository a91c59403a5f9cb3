using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>MD5 digests in the text forms the framework stores and compares, and a 32-bit integer form.</summary>
/// <remarks>
/// The forms are different texts for one digest; callers compare only texts made by the same
/// operation. The one-shot hash is used throughout: it keeps no shared state, so any thread may call.
/// </remarks>
public static class MD5Utils
{

    /// <summary>Base64 (with padding) of the 16 digest bytes: 24 characters. Save records store this form.</summary>
    public static string GetMD5Base64(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToBase64String(MD5.HashData(data));
    }

    /// <summary>
    /// The 16 digest bytes in order, each as lower-case hexadecimal without a leading zero, joined
    /// without separator (16 to 32 characters). Stored digests use this form, so it must not be
    /// "fixed" to zero-padded hex.
    /// </summary>
    public static string GetMD5(byte[] data) => FileDigest.PerByteHex(data);

    /// <summary>The digest of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>
    /// <see cref="GetMD5(byte[])"/> of the file's content; "" when the file does not exist. A file
    /// deleted between the check and the open is logged and gives ""; other errors (no access, a
    /// folder path) reach the caller.
    /// </summary>
    public static string GetFileMD5(string filePath) => FileDigest.OfFile(filePath, static m => EngineLog.Log(m));

    /// <summary><see cref="GetMD5(byte[])"/> of <see cref="Object2Bytes"/>; "" with an error log for null.</summary>
    public static string GetObjectMD5(object? obj)
    {
        if (obj == null)
        {
            EngineLog.Error("obj is Null !");
            return "";
        }
        return GetMD5(Object2Bytes(obj));
    }

    /// <summary>
    /// The object's data as bytes: the framework's JSON text of it in UTF-8. The text is made from
    /// public members in declaration order, so equal objects of one type give equal bytes.
    /// </summary>
    public static byte[] Object2Bytes(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = JsonUtils.ToJson(obj)
            ?? throw new InvalidOperationException("The object cannot be written as JSON: " + obj.GetType().FullName);
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The integer form: over i = 0..3, (d[i] + d[i+1] + d[i+2] + d[i]) shifted left by 8 × i, in
    /// wrapping 32-bit arithmetic. Only the first six digest bytes count; stored hashes rely on it.
    /// </summary>
    public static int GetHashMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Span<byte> d = stackalloc byte[16];
        MD5.HashData(data, d);
        var hash = 0;
        unchecked
        {
            for (var i = 0; i < 4; i++)
            {
                hash += (d[i] + d[i + 1] + d[i + 2] + d[i]) << (8 * i);
            }
        }
        return hash;
    }

    /// <summary><see cref="GetHashMD5"/> of the text's UTF-8 bytes.</summary>
    public static int GetStringToHash(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return GetHashMD5(Encoding.UTF8.GetBytes(content));
    }

    /// <summary>The same as <see cref="GetStringToHash"/>.</summary>
    public static int ToHash(string content) => GetStringToHash(content);

    /// <summary><see cref="GetHashMD5"/> of <see cref="Object2Bytes"/>; null raises.</summary>
    public static int GetObjectMD5Hash(object obj) => GetHashMD5(Object2Bytes(obj));
}
