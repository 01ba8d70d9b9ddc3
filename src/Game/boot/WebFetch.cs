using Engine.Loop;

namespace Game;

/// <summary>
/// One GET whose body a stepwise task waits for: the request runs on the pool, the task polls
/// <see cref="keepWaiting"/> each frame and reads the result on the main thread. The body is read within
/// the answer limits (<see cref="HttpBodyReader"/>); a bigger answer, a failure status, a time-out or a
/// dead host all end as an error text, never as a partial body.
/// </summary>
internal sealed class WebFetch : IAsyncWait
{
    readonly Task<byte[]> _task;

    public WebFetch(string url, int timeoutMs = 10000)
        : this(url, Fetch(url, timeoutMs))
    {
    }

    WebFetch(string url, Task<byte[]> fetch)
    {
        Url = url;
        _task = fetch;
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

    public bool keepWaiting => !_task.IsCompleted;

    /// <summary>Empty when the body arrived; otherwise why it did not.</summary>
    public string error => !_task.IsCompleted ? "" : _task.IsCompletedSuccessfully ? "" : Describe(_task.Exception);

    /// <summary>The body when it arrived, else null.</summary>
    public byte[]? bytes => _task.IsCompletedSuccessfully ? _task.Result : null;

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

    static Task<byte[]> Fetch(string url, int timeoutMs) => HttpBodyReader.GetBytesAsync(url, timeoutMs);
}
