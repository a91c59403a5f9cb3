using System.Collections;
using System.Text;
using Lumivark.Engine.Net;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// GET and POST requests run as routines on <see cref="BehaviourRuntime"/>; the callback receives an error text
/// (null on success) and the body text, which is kept also when the server answered with an error.
/// Logs name the address and the body's length only: query texts and bodies may carry tokens.
/// </summary>
public class WebRequestTool
{
    private const int c_defaultTimeout = 8;
    internal const string c_jsonContentType = "application/json;charset=utf-8";
    internal const string c_cannotCreate = "WebRequest cannot be created";

    /// <summary>The latest request sent (tests wait on it instead of on time).</summary>
    internal static WebRequest? s_pending;

    static WebRequestTool()
    {
        Lumivark.Engine.StaticResets.Register(() => s_pending = null);
    }

    public static void Get(string uri, Action<string?, Dictionary<string, string>> callBack) =>
        Get(uri, c_defaultTimeout, (error, data) => callBack?.Invoke(error, ToDictionary(error, data)));

    public static void Get(string uri, Action<string?, string> callBack) => Get(uri, c_defaultTimeout, callBack);

    /// <summary>A timeout of 0 or less becomes 8 seconds: a GET never waits without limit.</summary>
    public static void Get(string uri, int timeout, Action<string?, string> callBack) =>
        Run(AsyRequest(CreateGet(uri, timeout), callBack));

    public static void Post(string uri, Dictionary<string, string> postdata, Action<string?, Dictionary<string, string>> callBack) =>
        Post(uri, c_defaultTimeout, postdata, (error, data) => callBack?.Invoke(error, ToDictionary(error, data)), null);

    public static void Post(string uri, Dictionary<string, string> data, Action<string?, string> callBack) =>
        Post(uri, c_defaultTimeout, data, callBack, null);

    /// <summary>A form post; the timeout goes to the request unchanged, so 0 means none.</summary>
    public static void Post(string uri, int timeout, Dictionary<string, string> data, Action<string?, string> callBack, Dictionary<string, string>? header) =>
        Run(AsyRequest(CreateFormPost(uri, timeout, data, header), callBack));

    public static void Post(string uri, string data, Action<string?, string> callBack) =>
        Post(uri, c_defaultTimeout, data, callBack, null);

    public static void Post(string uri, int timeout, string PostData, Action<string?, string> callBack, Dictionary<string, string>? header) =>
        Run(AsyRequest(CreateTextPost(uri, timeout, PostData, header), callBack));

    public static WebRequest? Post(string uri, string json)
    {
        try
        {
            var request = new WebRequest(uri, "POST");
            SetupPost(request, json);
            return request;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            EngineLog.Error("Post request cannot be created for " + Address(uri) + ": " + e.Message);
            return null;
        }
    }

    public static WebRequest? Post(Uri uri, string json) => Post(uri?.OriginalString ?? "", json);

    /// <summary>The body is the UTF-8 of the text, none when it is empty; the JSON content type is sent either way.</summary>
    public static void SetupPost(WebRequest request, string? postData)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.SetRawBody(string.IsNullOrEmpty(postData) ? null : Encoding.UTF8.GetBytes(postData), c_jsonContentType);
    }

    /// <summary>A POST built from a PUT with a raw body; the caller runs the routine on a host of its choice.</summary>
    public static IEnumerator GetRequestPostRoutine(string uri, int timeout, string PostData, Action<string?, string> callBack, Dictionary<string, string>? header)
    {
        LogPost(uri, Encoding.UTF8.GetByteCount(PostData ?? ""));
        var request = WebRequest.Put(uri, Encoding.UTF8.GetBytes(PostData ?? ""));
        request.Method = "POST";
        request.Timeout = timeout;
        SetHeaders(request, header);
        return AsyRequest(request, callBack);
    }

    public static IEnumerator AsyRequest(WebRequest? webRequest, Action<string?, string>? callBack)
    {
        if (webRequest == null)
        {
            callBack?.Invoke(c_cannotCreate, "");
            yield break;
        }
        s_pending = webRequest;
        yield return webRequest.Send();
        var error = webRequest.Result == WebRequestResult.Success ? null : webRequest.Result + " : " + webRequest.Error;
        var text = webRequest.Text;
        webRequest.Dispose();
        callBack?.Invoke(error, text);
    }

    /// <summary>Pairs "a=1&amp;b=2"; nothing is URL-decoded. A piece without "=" or a repeated key ends the reading.</summary>
    public static Dictionary<string, string> ParseString(string ss)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(ss))
        {
            return result;
        }
        try
        {
            foreach (var piece in ss.Split('&'))
            {
                var fields = piece.Split('=');
                result.Add(fields[0], fields[1]);
            }
        }
        catch (Exception e)
        {
            // The text is a response body: its length is logged, not its content.
            EngineLog.Error("Result: (" + ss.Length + " characters)\n" + e);
        }
        return result;
    }

    internal static WebRequest? CreateGet(string uri, int timeout)
    {
        var request = Create(uri, "GET");
        if (request != null)
        {
            request.Timeout = timeout <= 0 ? c_defaultTimeout : timeout;
        }
        return request;
    }

    internal static WebRequest? CreateFormPost(string uri, int timeout, Dictionary<string, string> data, Dictionary<string, string>? header)
    {
        var pairs = data ?? new Dictionary<string, string>();
        LogPost(uri, pairs.Sum(p => (p.Key?.Length ?? 0) + (p.Value?.Length ?? 0) + 2));
        WebRequest request;
        try
        {
            request = WebRequest.PostForm(uri, pairs!);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error("Post request cannot be created for " + Address(uri) + ": " + e.Message);
            return null;
        }
        request.Timeout = timeout;
        SetHeaders(request, header);
        return request;
    }

    internal static WebRequest? CreateTextPost(string uri, int timeout, string PostData, Dictionary<string, string>? header)
    {
        LogPost(uri, Encoding.UTF8.GetByteCount(PostData ?? ""));
        var request = Post(uri, PostData ?? "");
        if (request != null)
        {
            request.Timeout = timeout;
            SetHeaders(request, header);
        }
        return request;
    }

    /// <summary>The address without its query, for logs.</summary>
    internal static string Address(string? uri)
    {
        if (string.IsNullOrEmpty(uri))
        {
            return "";
        }
        var q = uri.IndexOf('?');
        return q >= 0 ? uri[..q] : uri;
    }

    private static WebRequest? Create(string uri, string method)
    {
        try
        {
            return new WebRequest(uri, method);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void LogPost(string uri, int bodyLength) =>
        EngineLog.Log("Post:" + Address(uri) + "\nPostData: " + bodyLength + " bytes");

    private static void SetHeaders(WebRequest request, Dictionary<string, string>? header)
    {
        if (header == null)
        {
            return;
        }
        foreach (var (name, value) in header)
        {
            request.SetHeader(name, value);
        }
    }

    private static Dictionary<string, string> ToDictionary(string? error, string data) =>
        string.IsNullOrEmpty(error) ? ParseString(data) : new Dictionary<string, string>();

    private static void Run(IEnumerator routine) => SceneSingleton<BehaviourRuntime>.Instance.StartRoutine(routine);
}
