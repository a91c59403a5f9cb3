namespace Lumivark.UpdateServer;

/// <summary>
/// A bandwidth limit shared by every answer of the file route: each chunk takes the next turn on the line,
/// so all downloads together go at the rate, as over a slow network.
/// </summary>
internal sealed class BandwidthLimit(long bytesPerSecond, TimeProvider time)
{
    private readonly Lock m_lock = new();
    private long m_free;

    /// <summary>A chunk size that keeps about twenty chunks a second, so progress moves smoothly.</summary>
    public int Chunk => (int)Math.Clamp(bytesPerSecond / 20, 1024, 64 * 1024);

    /// <summary>How long to wait before sending <paramref name="count"/> bytes: until the line is free.</summary>
    public TimeSpan Reserve(int count)
    {
        var frequency = time.TimestampFrequency;
        lock (m_lock)
        {
            var now = time.GetTimestamp();
            var start = Math.Max(now, m_free);
            m_free = start + (long)((double)count * frequency / bytesPerSecond);
            return TimeSpan.FromSeconds((double)(start - now) / frequency);
        }
    }
}
