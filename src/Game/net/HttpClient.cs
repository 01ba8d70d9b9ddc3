using System.Collections;
using System.Text;
using Engine.Loop;

namespace Game;

/// <summary>
/// Stepwise GET and form POST requests for native callers: run the returned routine on a component;
/// it answers once through the callback with 0 and the body, or 1 and the error text. Stopping the
/// component ends the request without an answer.
/// </summary>
public sealed class HttpClient
{
    static HttpClient() => Engine.EngineStatics.Register("Game.HttpClient", static () => TimeoutMs = DefaultTimeoutMs);

    internal const int DefaultTimeoutMs = 30000;

    /// <summary>A request that gets no answer in this time fails, so a silent peer cannot hold a caller for ever.</summary>
    public static int TimeoutMs = DefaultTimeoutMs;

    float _progress;

    public float getProgress() => _progress;

    public IEnumerator Get(string url, Dictionary<string, string>? fields, Action<int, string> callback)
    {
        string full = fields is { Count: > 0 } ? NetHttp.AppendQuery(url, fields) : url;
        return Run(() => new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, full), callback);
    }

    public IEnumerator Post(string url, Dictionary<string, string>? fields, Action<int, string> callback)
    {
        string body = NetHttp.EncodeFields(fields);
        return Run(() => new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, url)
        {
            Content = new System.Net.Http.StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        }, callback);
    }

    IEnumerator Run(Func<System.Net.Http.HttpRequestMessage> make, Action<int, string> callback)
    {
        using var cts = new CancellationTokenSource(TimeoutMs);
        var task = Send(make, cts.Token);
        try
        {
            yield return new WaitUntil(() => task.IsCompleted);
        }
        finally
        {
            // Also runs when the owning component stops the routine: the request goes with it.
            if (!task.IsCompleted) cts.Cancel();
        }
        var (ok, text) = task.Result;
        _progress = ok ? 1f : 0f;
        try
        {
            callback?.Invoke(ok ? 0 : 1, text);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    static async Task<(bool ok, string text)> Send(Func<System.Net.Http.HttpRequestMessage> make, CancellationToken token)
    {
        try
        {
            using var request = make();
            using var response = await NetHttp.Shared.SendAsync(request, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (false, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
            return (true, await NetHttp.ReadTextAsync(response, token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            return (false, "Request timeout");
        }
        catch (Exception e)
        {
            return (false, e.Message);
        }
    }
}
