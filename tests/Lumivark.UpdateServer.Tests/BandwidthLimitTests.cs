/*
 * Checks the rate limiter by itself on a hand-set clock, then through a running server. The clock
 * tests read the wait Reserve returns, so no real time passes and the expected values are exact.
 * The server test shows that sending in limited chunks neither loses nor reorders bytes.
 */
namespace Lumivark.UpdateServer.Tests;

public class BandwidthLimitTests
{
    private sealed class ManualTime : TimeProvider
    {
        public long Ticks;

        /// <summary>
        /// A thousand ticks a second, so Ticks counts milliseconds.
        /// </summary>
        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void Chunks_take_turns_at_the_rate_and_an_idle_line_owes_nothing()
    {
        var time = new ManualTime();
        var limit = new BandwidthLimit(1000, time);

        // Two answers at once share the line: each chunk waits for the ones before it.
        Assert.Equal(TimeSpan.Zero, limit.Reserve(500));
        // The first 500 bytes fill the line for 500 / 1000 = 0.5 s, so this chunk waits that long
        // and the next one 1 s.
        Assert.Equal(TimeSpan.FromSeconds(0.5), limit.Reserve(500));
        Assert.Equal(TimeSpan.FromSeconds(1), limit.Reserve(250));
        time.Ticks = 1000;
        // The 1250 bytes reserved so far keep the line busy until 1.25 s; at 1 s, 0.25 s of that
        // is left.
        Assert.Equal(TimeSpan.FromSeconds(0.25), limit.Reserve(100));
        // A pause spends no credit: after it the next chunk goes at once, and the one after waits its own time.
        time.Ticks = 5000;
        Assert.Equal(TimeSpan.Zero, limit.Reserve(1000));
        Assert.Equal(TimeSpan.FromSeconds(1), limit.Reserve(1000));
    }

    /// <summary>
    /// A twentieth of the rate, held between two bounds: 1,000 gives 50, raised to 1024; 1,000,000
    /// gives 50,000 as it is; 100,000,000 gives 5,000,000, cut to 65,536.
    /// </summary>
    [Theory]
    [InlineData(1_000, 1024)]
    [InlineData(1_000_000, 50_000)]
    [InlineData(100_000_000, 65_536)]
    public void The_chunk_keeps_about_twenty_a_second_within_bounds(long rate, int chunk) =>
        Assert.Equal(chunk, new BandwidthLimit(rate, TimeProvider.System).Chunk);

    [Fact]
    public async Task A_limited_server_serves_the_file_whole_and_counts_what_it_sent()
    {
        var root = Directory.CreateTempSubdirectory("lumivark-rate-").FullName;
        try
        {
            var bytes = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
            Directory.CreateDirectory(Path.Combine(root, "1.0.0"));
            File.WriteAllBytes(Path.Combine(root, "1.0.0", "a.ab"), bytes);
            await using var server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = root, RateBytesPerSecond = 100_000 });
            using var client = new HttpClient();

            Assert.Equal(bytes, await client.GetByteArrayAsync(server.BaseUrl + "/files/1.0.0/a.ab"));
            Assert.Equal(bytes.Length, server.FileBytesSent);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
