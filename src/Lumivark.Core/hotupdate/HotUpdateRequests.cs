using System.Collections;
using Lumivark.Engine;
using Lumivark.Engine.Net;

namespace Lumivark.Core;

/// <summary>
/// Every request of the hot update, the address discovery and the file downloads alike, is made, sent and judged
/// here, so a rule about what the hot update asks of a server and accepts from it holds for all of them.
/// </summary>
internal static class HotUpdateRequests
{
    private const int c_discoveryTimeout = 8;
    private static readonly TimeSpan s_defaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The latest request sent (tests wait on it instead of on time).</summary>
    internal static WebRequest? s_pending;

    /// <summary>A download that receives nothing for this long fails, so a stalled server never holds the boot.</summary>
    internal static TimeSpan s_idleTimeout = s_defaultIdleTimeout;

    static HotUpdateRequests()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>A file download, sent: no timeout of its own, only the idle one.</summary>
    internal static WebRequest Download(string url) => Send(WebRequest.Get(url), 0);

    /// <summary>
    /// The address discovery, run on the routine host: a GET with an 8-second timeout whose reply receives the error text
    /// (null on success) and the body text.
    /// </summary>
    internal static void Discover(string url, Action<string?, string> reply) =>
        SceneSingleton<BehaviourRuntime>.Instance.StartRoutine(Discovery(url, reply));

    /// <summary>Why a finished request failed, as the logs and the dialog give it; null when it succeeded.</summary>
    internal static string? ErrorOf(WebRequest request) =>
        request.Result == WebRequestResult.Success && string.IsNullOrEmpty(request.Error) ? null : request.Result + " : " + request.Error;

    private static IEnumerator Discovery(string url, Action<string?, string> reply)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (ArgumentException)
        {
            reply(WebRequestTool.c_cannotCreate, "");
            yield break;
        }
        yield return Send(request, c_discoveryTimeout);
        var error = ErrorOf(request);
        var text = request.Text;
        request.Dispose();
        reply(error, text);
    }

    private static WebRequest Send(WebRequest request, int timeout)
    {
        request.Timeout = timeout;
        request.IdleTimeout = s_idleTimeout;
        s_pending = request;
        return request.Send();
    }

    private static void Reset()
    {
        s_pending = null;
        s_idleTimeout = s_defaultIdleTimeout;
    }
}
