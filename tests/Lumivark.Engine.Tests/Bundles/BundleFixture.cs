/*
 * Gives the bundle tests a log recorder, helpers that write files below the streaming assets
 * folder, and generators for small valid PNG and WAV data. The recorder listens from construction
 * until Dispose, and tests read its error messages through Errors. Png and Wav build their formats
 * byte by byte, so the tests need no binary sample files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Bundles;

/// <summary>An engine fixture that records error logs and resets every registered static on dispose.</summary>
public abstract class BundleFixture : EngineFixture
{
    /// <summary>
    /// Guarded by locking the list itself, because the log event may be raised on a thread other
    /// than the test's.
    /// </summary>
    private readonly List<(string Message, LogLevel Level)> m_logs = new();

    protected BundleFixture()
    {
        EngineLog.MessageReceivedThreaded += Capture;
        Directory.CreateDirectory(Folders.StreamingAssets);
    }

    /// <summary>
    /// Returns a fresh copy each time, so a count taken earlier stays valid for comparison.
    /// Messages of level Exception are left out.
    /// </summary>
    protected List<string> Errors
    {
        get
        {
            lock (m_logs)
            {
                return m_logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            }
        }
    }

    protected string WriteBundle(string relative, BundleWriter writer) => WriteFile(relative, writer.ToBytes());

    protected string WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folders.StreamingAssets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private void Capture(string message, string trace, LogLevel level)
    {
        lock (m_logs)
        {
            m_logs.Add((message, level));
        }
    }

    /// <summary>
    /// Unsubscribing comes first, so whatever the reset logs is not recorded.
    /// </summary>
    public override void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= Capture;
        StaticResets.ResetAll();
        base.Dispose();
    }

    /// <summary>A solid RGBA PNG with correct checksums.</summary>
    internal static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        // Each row is one filter byte followed by 4 bytes per pixel. For a 3 by 2 image a row
        // takes 13 bytes, and pixel (1, 1) starts at 13 + 1 + 4 = 18. The filter bytes stay 0,
        // meaning unfiltered.
        var rows = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = y * (width * 4 + 1) + 1 + x * 4;
                rows[at] = r;
                rows[at + 1] = g;
                rows[at + 2] = b;
                rows[at + 3] = 255;
            }
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the end of the
        // stream; the last argument keeps z open afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
        {
            zs.Write(rows);
        }
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A mono 16-bit PCM WAV of the given sample count.</summary>
    internal static byte[] Wav(int samples, int rate = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: with a 44-byte header, 10 samples give a
        // 64-byte file and the value 56.
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // A ramp makes each position recognisable. The values fit a short up to sample 327.
            w.Write((short)(i * 100));
        }
        w.Flush();
        return ms.ToArray();
    }

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var buf = new byte[4];
        // The length counts the body alone, while the checksum further down covers the type and
        // the body.
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)body.Length);
        s.Write(buf);
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typeAndBody));
        s.Write(buf);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }
}
