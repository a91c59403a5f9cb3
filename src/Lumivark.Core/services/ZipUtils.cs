using System.IO.Compression;
using System.Text;

namespace Lumivark.Core;

/// <summary>Gzip of bytes and of text.</summary>
public class ZipUtils
{
    private const int c_chunk = 4096;

    public static byte[] CompressBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionMode.Compress))
            {
                gzip.Write(data, 0, data.Length);
            }
            return buffer.ToArray();
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>
    /// The bytes a gzip stream holds. A failure of the reader is raised with its message alone,
    /// the original kept as inner exception; more than <paramref name="maxLength"/> bytes of output
    /// is refused, so a small hostile input cannot fill memory.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is no gzip, is broken, or decompresses past the limit.</exception>
    public static byte[] DecompressBytes(byte[] data, int maxLength = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        using var output = new MemoryStream();
        var overLimit = false;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, false), CompressionMode.Decompress);
            var chunk = new byte[c_chunk];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (read > maxLength - output.Length)
                {
                    overLimit = true;
                    break;
                }
                output.Write(chunk, 0, read);
            }
        }
        catch (Exception e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (overLimit)
        {
            throw new InvalidDataException("the decompressed data is larger than the limit of " + maxLength + " bytes");
        }
        return output.ToArray();
    }

    /// <summary>The UTF-8 bytes of the text, compressed, as Base64.</summary>
    public static string CompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(CompressBytes(new UTF8Encoding(false).GetBytes(str)));
    }

    /// <summary>The text <see cref="CompressString"/> made; <paramref name="maxLength"/> limits the decompressed bytes.</summary>
    public static string DecompressString(string str, int maxLength = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Encoding.UTF8.GetString(DecompressBytes(Convert.FromBase64String(str), maxLength));
    }
}
