using Lumivark.Engine.Bundles;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Assets;

/// <summary>Where an audio clip's sample data is.</summary>
public enum AudioDataState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// PCM audio read from a WAV file. A clip from a bundle knows its format at once and reads its
/// samples from the bundle file in the next frame, so the file must stay open while it is loading.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly AssetBundle? m_bundle;
    private readonly BundleEntry m_dataRange;
    private byte[]? m_data;

    internal AudioClip(string name, WavFormat format, AssetBundle? bundle, BundleEntry dataRange, byte[]? data)
    {
        Name = name;
        Channels = format.Channels;
        Frequency = format.SampleRate;
        BitsPerSample = format.BitsPerSample;
        DataLength = dataRange.Length;
        m_bundle = bundle;
        m_dataRange = dataRange;
        m_data = data;
        LoadState = data != null ? AudioDataState.Loaded : AudioDataState.Unloaded;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public int BitsPerSample { get; }

    /// <summary>Bytes of PCM data.</summary>
    public long DataLength { get; }

    public long SampleFrames => DataLength / Math.Max(1, Channels * BitsPerSample / 8);

    public float LengthSeconds => Frequency == 0 ? 0 : (float)SampleFrames / Frequency;

    public AudioDataState LoadState { get; private set; }

    /// <summary>The PCM bytes once loaded; empty before.</summary>
    public ReadOnlySpan<byte> Data => m_data;

    /// <summary>Starts reading the samples; they arrive in the next frame. False when there is nothing to read them from.</summary>
    public bool LoadData()
    {
        if (LoadState is AudioDataState.Loaded or AudioDataState.Loading)
        {
            return true;
        }
        if (m_bundle == null)
        {
            LoadState = AudioDataState.Failed;
            return false;
        }
        LoadState = AudioDataState.Loading;
        BundleOperations.Queue(() =>
        {
            if (IsDestroyed || LoadState != AudioDataState.Loading)
            {
                return;
            }
            var data = m_bundle.IsOpen ? m_bundle.ReadPayload(m_dataRange, out var error) : null;
            if (data == null)
            {
                LoadState = AudioDataState.Failed;
                EngineLog.Error($"audio clip \"{Name}\" could not load its samples: {(m_bundle.IsOpen ? "read failed" : "its bundle is closed")}");
                return;
            }
            m_data = data;
            LoadState = AudioDataState.Loaded;
        });
        return true;
    }

    public void UnloadData()
    {
        m_data = null;
        LoadState = AudioDataState.Unloaded;
    }

    protected override void OnDestroyObject() => m_data = null;
}

/// <summary>The format chunk of a WAV file and where its sample data lies.</summary>
internal readonly record struct WavFormat(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Reads the RIFF layout; null with a reason for anything but PCM with sane numbers.</summary>
    public static WavFormat? Read(ReadOnlySpan<byte> wav, out string error)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int channels = 0, rate = 0, bits = 0;
        var sawFormat = false;
        var pos = 12;
        while (wav.Length - pos >= 8)
        {
            var id = wav.Slice(pos, 4);
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            pos += 8;
            if (size > (uint)(wav.Length - pos))
            {
                error = "WAV chunk runs past the end";
                return null;
            }
            var body = wav.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16 || System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(body) != 1)
                {
                    error = "only PCM WAV is supported";
                    return null;
                }
                channels = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)Math.Min(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (channels is < 1 or > 8 || rate is < 1 or > 384000 || bits is not (8 or 16 or 24 or 32))
                {
                    error = "WAV format out of range";
                    return null;
                }
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat)
                {
                    error = "WAV data before its format";
                    return null;
                }
                error = "";
                return new WavFormat(channels, rate, bits, pos, (int)size);
            }
            pos += (int)size + (int)(size & 1);
        }
        error = "WAV file has no data";
        return null;
    }
}
