using System.Net;
using System.Text;
using Engine.Loop;

namespace Game;

/// <summary>
/// What the script-facing HTTP helpers share: one platform client, the encoding of fields from scripts
/// and the hand-back to the main thread. Values from scripts are percent-encoded as UTF-8, so a text
/// with "&amp;" or "=" cannot add fields and non-ASCII text arrives intact; plain letters and digits are
/// sent unchanged.
/// </summary>
public static class NetHttp
{
    static readonly Lazy<System.Net.Http.HttpClient> _client = new(() =>
    {
        // Decoding is done by ReadText, where the expanded size can be bounded; the platform's own
        // decoding would unpack any answer whole before a byte of it could be counted.
        var http = new System.Net.Http.HttpClient(BoundedRedirects.Around(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }))
        {
            // Each helper sets its own limit per request.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        foreach (string coding in new[] { "gzip", "deflate", "br" })
            http.DefaultRequestHeaders.AcceptEncoding.Add(new System.Net.Http.Headers.StringWithQualityHeaderValue(coding));
        return http;
    });

    public static System.Net.Http.HttpClient Shared => _client.Value;

    public static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>"k1=v1&amp;k2=v2" in the map's order, keys and values escaped; "" for none.</summary>
    public static string EncodeFields(IEnumerable<KeyValuePair<string, string>>? fields)
    {
        if (fields is null) return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(key)).Append('=').Append(Escape(value));
        }
        return sb.ToString();
    }

    /// <summary>The URL with the fields appended as a query ("?" or "&amp;" as the URL needs).</summary>
    public static string AppendQuery(string url, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        string query = EncodeFields(fields);
        if (query.Length == 0) return url;
        return url + (url.Contains('?') ? "&" : "?") + query;
    }

    /// <summary>The URL as it may appear in a log line: query values of token-like keys are masked.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        if (q < 0) return url;
        var parts = url[(q + 1)..].Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            if (eq <= 0) continue;
            string key = parts[i][..eq].ToLowerInvariant();
            if (key.Contains("token") || key.Contains("sign") || key.Contains("key") || key.Contains("pass") || key.Contains("ticket"))
                parts[i] = parts[i][..eq] + "=***";
        }
        return url[..q] + "?" + string.Join("&", parts);
    }

    /// <summary>Runs on the main thread in a later frame: the boot component's queue when it exists.</summary>
    public static void Post(Action action)
    {
        if (Boot.instance is { } boot && !boot.IsDestroyed) boot.RunOnMainThread(action);
        else MainThread.Post(action);
    }

    /// <summary>GETs the URL within the time limit; the body as UTF-8, or "" on any failure (logged).</summary>
    public static async Task<string> GetTextOrEmpty(string url, int timeoutMs)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeoutMs);
            using var response = await Shared.GetAsync(url, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            return await ReadTextAsync(response, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debugger.threadLog("<HTTP> GET {0} failed: {1}", ForLog(url), e.Message);
            return "";
        }
    }

    /// <summary>The answer's body as UTF-8 text, read within the answer limits (<see cref="HttpBodyReader"/>).</summary>
    public static Task<string> ReadTextAsync(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false) =>
        HttpBodyReader.ReadTextAsync(response, token, skipBom);

    /// <summary>As <see cref="ReadTextAsync"/>, on the calling thread.</summary>
    public static string ReadText(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false) =>
        HttpBodyReader.ReadText(response, token, skipBom);
}
