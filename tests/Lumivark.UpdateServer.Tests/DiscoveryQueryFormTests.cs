/*
 * Starts a server on an empty folder for each case, sends one discovery query either raw or
 * percent-encoded, and checks that the server recorded the same decoded text.
 */
using Lumivark.Engine.Net;

namespace Lumivark.UpdateServer.Tests;

public sealed class DiscoveryQueryFormTests : IAsyncLifetime
{
    /// <summary>
    /// The braces and quotes matter here: they are what Uri.EscapeDataString changes, so the two
    /// cases differ on the wire.
    /// </summary>
    private const string c_query = "{\"appMode\":\"Release\",\"channel\":\"Android_defaultChannel\",\"platform\":\"Android\",\"clientVersion\":\"1.0.0\"}";
    private readonly string m_root = Directory.CreateTempSubdirectory("lumivark-server-query-").FullName;
    private HotUpdateServer m_server = null!;

    public async Task InitializeAsync() => m_server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = m_root }, null);

    public async Task DisposeAsync()
    {
        await m_server.DisposeAsync();
        Directory.Delete(m_root, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_discovery_query_is_read_the_same_sent_raw_or_percent_encoded(bool encoded)
    {
        var r = WebRequest.Get(m_server.BaseUrl + "/GetHotUpdatePath?" + (encoded ? Uri.EscapeDataString(c_query) : c_query));
        await r.Send().Completion;
        Assert.Equal(WebRequestResult.Success, r.Result);
        // Single also fails if the request was recorded twice; xUnit makes a new instance, and so
        // a new server, for each case.
        Assert.Equal(c_query, m_server.DiscoveryQueries.Single());
    }
}
