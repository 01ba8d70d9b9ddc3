using Engine.Loop;

namespace Game;

/// <summary>
/// One GET whose body a stepwise task waits for: the request runs on the pool, the task polls
/// <see cref="keepWaiting"/> each frame and reads the result on the main thread. The body is held within
/// <see cref="NetLimits.HttpBodyLimit"/> bytes; a bigger answer, a failure status, a time-out or a dead
/// host all end as an error text, never as a partial body.
/// </summary>
internal sealed class WebFetch : IAsyncWait
{
    readonly Task<byte[]> task;

    public WebFetch(string url, int timeoutMs = 10000)
        : this(url, Fetch(url, timeoutMs))
    {
    }

    WebFetch(string url, Task<byte[]> fetch)
    {
        Url = url;
        task = fetch;
    }

    /// <summary>A file list from the delivery network: when lists must be signed, one whose signature
    /// does not verify ends as an error, like one that did not arrive.</summary>
    public static WebFetch ForList(string url, int timeoutMs = 10000) => new(url, FetchList(url, timeoutMs));

    static async Task<byte[]> FetchList(string url, int timeoutMs)
    {
        byte[] list = await Fetch(url, timeoutMs).ConfigureAwait(false);
        using var cts = new CancellationTokenSource(timeoutMs);
        string refused = await ListSignature.VerifyDownloadAsync(url, list, cts.Token).ConfigureAwait(false);
        return refused.Length == 0 ? list : throw new InvalidDataException(refused);
    }

    public string Url { get; }

    public bool keepWaiting => !task.IsCompleted;

    /// <summary>Empty when the body arrived; otherwise why it did not.</summary>
    public string error => !task.IsCompleted ? "" : task.IsCompletedSuccessfully ? "" : Describe(task.Exception);

    /// <summary>The body when it arrived, else null.</summary>
    public byte[]? bytes => task.IsCompletedSuccessfully ? task.Result : null;

    static string Describe(Exception? e)
    {
        var inner = e is AggregateException { InnerException: { } only } ? only : e;
        return inner switch
        {
            null => "unknown failure",
            TaskCanceledException or OperationCanceledException => "the answer did not arrive in time",
            _ => inner.Message,
        };
    }

    static async Task<byte[]> Fetch(string url, int timeoutMs)
    {
        if (!AppConst.IsWebUrl(url)) throw new ArgumentException("not a web address: " + NetHttp.ForLog(url));
        using var cts = new CancellationTokenSource(timeoutMs);
        using var response = await NetHttp.Shared.GetAsync(url, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        long limit = NetLimits.HttpBodyLimit;
        if (response.Content.Headers.ContentLength is long declared && declared > limit)
            throw new InvalidDataException($"the answer of {declared} bytes exceeds the limit of {limit}");
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > limit) throw new InvalidDataException($"the answer exceeds the limit of {limit} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
