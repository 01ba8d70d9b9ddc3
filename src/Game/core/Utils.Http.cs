using System.Text;
using Engine.Loop;
using Engine.Platform;
using Lua;

namespace Game;

public static partial class Utils
{
    /// <summary>Limit of the blocking helpers and of KVQPostAsync: they hold the main thread, so they
    /// may not wait for ever. Running out counts as that helper's failure.</summary>
    [Lua.LuaHide] public static int KvqTimeoutMs = 10000;

    /// <summary>Limit of KVQGetAsync.</summary>
    [Lua.LuaHide] public const int KvqGetAsyncTimeoutMs = 5000;

    static bool Offline => Device.internetReachability == NetworkReachability.NotReachable;

    /// <summary>Blocking GET: the body as UTF-8, or "" when offline, on an error status or any failure.</summary>
    public static string KVQGet(string? url)
    {
        if (Offline) return "";
        try
        {
            return SendBlocking(new HttpRequestMessage(HttpMethod.Get, CheckUrl(url)));
        }
        catch (Exception e)
        {
            Debugger.LogWarning("<Utils> KVQGet {0} failed: {1}", UrlForLog(url), e.Message);
            return "";
        }
    }

    /// <summary>Blocking form POST; a failure (time-out included) is raised to the calling script.</summary>
    public static string KVQPost(string? url, Dictionary<string, string>? fields) =>
        SendBlocking(FormRequest(url, fields));

    /// <summary>Blocking JSON POST; a failure (time-out included) is raised to the calling script.</summary>
    public static string KVQPostBody(string? url, string? json)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CheckUrl(url))
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json ?? "")),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return SendBlocking(request);
    }

    /// <summary>GET answered once on the main thread with the body, "" on any failure (at once when offline).</summary>
    public static void KVQGetAsync(string? url, LuaFunction? func)
    {
        if (Offline)
        {
            Answer(func, "");
            return;
        }
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, CheckUrl(url));
        }
        catch (Exception e)
        {
            Debugger.LogWarning("<Utils> KVQGetAsync {0}: {1}", UrlForLog(url), e.Message);
            Answer(func, "");
            return;
        }
        _ = SendAsync(request, KvqGetAsyncTimeoutMs, url, "KVQGetAsync", func);
    }

    /// <summary>Form POST answered once on the main thread; a failure answers "" with a log line, so a
    /// script waiting on it is never left hanging.</summary>
    public static void KVQPostAsync(string? url, Dictionary<string, string>? fields, LuaFunction? func)
    {
        if (Offline)
        {
            Answer(func, "");
            return;
        }
        HttpRequestMessage request;
        try
        {
            request = FormRequest(url, fields);
        }
        catch (Exception e)
        {
            Debugger.LogError("<Utils> KVQPostAsync {0}: {1}", UrlForLog(url), e.Message);
            Answer(func, "");
            return;
        }
        _ = SendAsync(request, KvqTimeoutMs, url, "KVQPostAsync", func);
    }

    /// <summary>"k=v&amp;k2=v2" with keys and values percent-encoded as UTF-8: "&amp;" and "=" in a value
    /// cannot add fields and non-ASCII text arrives whole; letters and digits go out unchanged.</summary>
    [Lua.LuaHide]
    public static string FormBody(Dictionary<string, string>? fields)
    {
        if (fields is null || fields.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>The URL without its query, so tokens and signatures never reach a log.</summary>
    [Lua.LuaHide]
    public static string UrlForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "\"\"";
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?…";
    }

    static HttpRequestMessage FormRequest(string? url, Dictionary<string, string>? fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CheckUrl(url));
        string body = FormBody(fields);
        // No fields: a POST without a body.
        request.Content = body.Length == 0 ? new ByteArrayContent([]) : new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return request;
    }

    static Uri CheckUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("the URL is empty");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an http(s) URL: " + UrlForLog(url));
        return uri;
    }

    static string SendBlocking(HttpRequestMessage request)
    {
        using var _ = request;
        using var cts = new CancellationTokenSource(KvqTimeoutMs);
        try
        {
            using var response = NetHttp.Shared.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            response.EnsureSuccessStatusCode();
            return NetHttp.ReadText(response, cts.Token, skipBom: true);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"{UrlForLog(request.RequestUri?.ToString())} gave no answer within {KvqTimeoutMs} ms");
        }
    }

    static async Task SendAsync(HttpRequestMessage request, int timeoutMs, string? url, string what, LuaFunction? func)
    {
        string text = "";
        try
        {
            using var _ = request;
            using var cts = new CancellationTokenSource(timeoutMs);
            using var response = await NetHttp.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            text = await NetHttp.ReadTextAsync(response, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            string reason = e is OperationCanceledException ? $"no answer within {timeoutMs} ms" : e.Message;
            Debugger.threadWarn("<Utils> {0} {1} failed: {2}", what, UrlForLog(url), reason);
        }
        PostToMain(() => Answer(func, text));
    }

    /// <summary>Calls the script function once with the text, then lets it go.</summary>
    static void Answer(LuaFunction? func, string text)
    {
        if (func is null) return;
        try
        {
            func.Call(text);
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>The boot component's queue when it runs, the engine's own otherwise (tests, tools).</summary>
    static void PostToMain(Action action)
    {
        if (Boot.instance is { } boot && !boot.IsDestroyed) boot.RunOnMainThread(action);
        else MainThread.Post(action);
    }
}
