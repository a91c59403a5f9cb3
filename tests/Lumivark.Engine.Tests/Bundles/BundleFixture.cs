using System.Text;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.Engine.Tests.Bundles;

/// <summary>An engine fixture that records error logs and resets every registered static on dispose.</summary>
public abstract class BundleFixture : EngineFixture
{
    private readonly List<(string Message, LogLevel Level)> m_logs = new();

    protected BundleFixture()
    {
        EngineLog.MessageReceivedThreaded += Capture;
        Directory.CreateDirectory(Folders.StreamingAssets);
    }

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

    public override void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= Capture;
        StaticResets.ResetAll();
        base.Dispose();
    }

    /// <summary>A solid RGBA PNG with correct checksums.</summary>
    internal static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0) => TestImages.Png(width, height, r, g, b);

    /// <summary>A mono 16-bit PCM WAV of the given sample count.</summary>
    internal static byte[] Wav(int samples, int rate = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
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
            w.Write((short)(i * 100));
        }
        w.Flush();
        return ms.ToArray();
    }

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
