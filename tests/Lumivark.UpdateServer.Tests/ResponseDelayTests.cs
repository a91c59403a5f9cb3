/*
 * Checks that the configured response delay holds back a served file, a discovery answer and a 404
 * alike, and that the settings file can set it. The timing test runs a real server and measures
 * with a stopwatch from before the request until the body is read. Each case has its own root
 * folder and server, so the request count starts at zero.
 */
using System.Diagnostics;

namespace Lumivark.UpdateServer.Tests;

public class ResponseDelayTests
{
    // A lower bound only: a slow machine makes an answer later, never earlier. The margin covers timer rounding.
    private static readonly TimeSpan s_delay = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan s_timerMargin = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// The discovery path carries an encoded {} as its query; missing.ab is never written, so that
    /// case covers the error answer.
    /// </summary>
    [Theory]
    [InlineData("/files/1.0.0/a.ab")]
    [InlineData("/GetHotUpdatePath?%7B%7D")]
    [InlineData("/files/1.0.0/missing.ab")]
    public async Task Every_answer_is_held_for_the_delay_each_time(string path)
    {
        var root = Directory.CreateTempSubdirectory("lumivark-delay-").FullName;
        try
        {
            var bytes = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
            Directory.CreateDirectory(Path.Combine(root, "1.0.0"));
            File.WriteAllBytes(Path.Combine(root, "1.0.0", "a.ab"), bytes);
            await using var server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings
            {
                Root = root,
                ResponseDelayMilliseconds = (int)s_delay.TotalMilliseconds,
            });
            using var client = new HttpClient();

            // The second request reuses the connection, so it measures the delay alone.
            for (var i = 0; i < 2; i++)
            {
                var watch = Stopwatch.StartNew();
                using var answer = await client.GetAsync(server.BaseUrl + path);
                var body = await answer.Content.ReadAsByteArrayAsync();
                // Checked on both passes with a bound of 300 - 5 = 295 ms, so a delay applied just
                // once per connection or per server would fail the second time.
                Assert.True(watch.Elapsed >= s_delay - s_timerMargin, $"answered after {watch.Elapsed.TotalMilliseconds} ms");
                // The other two paths answer with bodies of their own, so the content is compared
                // for the file alone.
                if (path.EndsWith("a.ab", StringComparison.Ordinal))
                {
                    Assert.Equal(bytes, body);
                }
            }
            // Two passes, two records: a retried or doubly recorded request would show here.
            Assert.Equal(2, server.Requests.Count);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_settings_file_names_the_delay_in_milliseconds()
    {
        var root = Directory.CreateTempSubdirectory("lumivark-delay-").FullName;
        try
        {
            var file = Path.Combine(root, "server.json");
            // The keys are camel case while the properties are Pascal case, so this also pins how
            // Load matches names.
            File.WriteAllText(file, """{ "root": ".", "responseDelayMilliseconds": 50, "rateBytesPerSecond": 1000 }""");

            var settings = HotUpdateServerSettings.Load(file);

            Assert.Equal(50, settings.ResponseDelayMilliseconds);
            Assert.Equal(1000, settings.RateBytesPerSecond);
            // Without a setting the delay is 0, so the 50 above must have come from the file.
            Assert.Equal(0, new HotUpdateServerSettings().ResponseDelayMilliseconds);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
