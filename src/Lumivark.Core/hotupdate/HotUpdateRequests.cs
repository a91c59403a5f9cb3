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

    /// <summary>The request the run waits on, else the latest sent (tests wait on it instead of on time).</summary>
    internal static WebRequest? s_pending;

    /// <summary>A download that receives nothing for this long fails, so a stalled server never holds the boot.</summary>
    internal static TimeSpan s_idleTimeout = s_defaultIdleTimeout;

    /// <summary>The most bytes the version bundle or the bundle manifest may have: their sizes are not known in advance.</summary>
    internal const long c_defaultFileCap = 4L << 20;

    internal static long s_fileCap = c_defaultFileCap;

    /// <summary>
    /// The minimum rate of a file download: fewer than this many bytes in one window fails it. 16 KiB in 30 s
    /// (546 B/s) lies far below a slow mobile line and lets it stall for most of a window through a cell change.
    /// </summary>
    internal const long c_defaultMinimumRateBytes = 16 << 10;

    internal static long s_minimumRateBytes = c_defaultMinimumRateBytes;

    internal static TimeSpan s_minimumRateWindow = TimeSpan.FromSeconds(30);

    /// <summary>How many bundle requests may run at once; 1 sends them one after the other.</summary>
    internal const int c_defaultConcurrency = 6;

    internal static int s_concurrency = c_defaultConcurrency;

    static HotUpdateRequests()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>
    /// A file download, sent: no timeout of its own, only the idle one and the minimum rate. With a size, a body of
    /// any other length fails; without one, a body over the cap of the version bundle and the manifest fails.
    /// </summary>
    internal static WebRequest Download(string url, long? size = null)
    {
        var request = WebRequest.Get(url);
        if (size is { } exact)
        {
            request.ExpectedBodySize = exact;
        }
        else
        {
            request.MaxBodySize = s_fileCap;
        }
        request.MinimumRateBytes = s_minimumRateBytes;
        request.MinimumRateWindow = s_minimumRateWindow;
        return Send(request, 0);
    }

    /// <summary>
    /// The address discovery, run on the routine host: a GET with an 8-second timeout whose reply receives the error text
    /// (null on success) and the body text.
    /// </summary>
    internal static void Discover(string url, Action<string?, string> reply) =>
        SceneSingleton<BehaviourRuntime>.Instance.StartRoutine(Discovery(url, reply));

    /// <summary>Why a finished request failed, as the logs and the dialog give it; null when it succeeded.</summary>
    internal static string? ErrorOf(WebRequest request) =>
        request.Result == WebRequestResult.Success && string.IsNullOrEmpty(request.Error) ? null : request.Result + " : " + request.Error;

    /// <summary>The request's own error text when it failed (what the failure lines log), else null.</summary>
    internal static string? FailureOf(WebRequest request) =>
        request.Result == WebRequestResult.Success && string.IsNullOrEmpty(request.Error) ? null : request.Error ?? request.Result.ToString();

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
        s_fileCap = c_defaultFileCap;
        s_minimumRateBytes = c_defaultMinimumRateBytes;
        s_minimumRateWindow = TimeSpan.FromSeconds(30);
        s_concurrency = c_defaultConcurrency;
    }
}
