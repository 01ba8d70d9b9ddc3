using System.Net;
using System.Net.Http.Headers;
using NetClient = System.Net.Http.HttpClient;

namespace Game;

/// <summary>
/// What every file transfer of the shell shares: the HTTP clients, the request of a whole file or of the
/// rest of a partial one, the reading of an answer's range, the idle time limit and the bounded body.
/// The transfer worker's client and the resumable downloader each keep their own rules (time limits,
/// tries, where bytes go) on top of it.
/// </summary>
public static class Transfer
{
    /// <summary>The longest a connection may take to open.</summary>
    public const int ConnectTimeoutMs = 10000;

    // By redirects followed (bounded) and by decoding. A range counts bytes of the representation sent,
    // so a resumed body must be the plain file: the identity clients decode nothing (a decoding handler
    // would ask for gzip on its own).
    static readonly Lazy<NetClient> _followDecode = new(() => Make(follow: true, decode: true));
    static readonly Lazy<NetClient> _followIdentity = new(() => Make(follow: true, decode: false));
    static readonly Lazy<NetClient> _stayDecode = new(() => Make(follow: false, decode: true));
    static readonly Lazy<NetClient> _stayIdentity = new(() => Make(follow: false, decode: false));

    /// <summary>The client that follows redirects (only to http(s), at most the redirect limit) or none,
    /// and unpacks gzip and deflate answers or asks for the plain bytes.</summary>
    public static NetClient Client(bool followRedirects, bool decode) =>
        (followRedirects, decode) switch
        {
            (true, true) => _followDecode.Value,
            (true, false) => _followIdentity.Value,
            (false, true) => _stayDecode.Value,
            _ => _stayIdentity.Value,
        };

    static NetClient Make(bool follow, bool decode)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = decode ? DecompressionMethods.GZip | DecompressionMethods.Deflate : DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromMilliseconds(ConnectTimeoutMs),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false,
        };
        // The idle limit of each transfer is the limit; a whole-request one would cut long transfers.
        return new NetClient(follow ? BoundedRedirects.Around(handler) : handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>A GET of a file from <paramref name="resumeFrom"/> on: the whole file (a packed answer
    /// welcome) from 0, else the rest as the plain bytes.</summary>
    public static HttpRequestMessage Get(string url, long resumeFrom)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        bool ranged = resumeFrom > 0;
        request.Headers.TryAddWithoutValidation("Accept-Encoding", ranged ? "identity" : "gzip,deflate");
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        if (ranged) request.Headers.Range = new RangeHeaderValue(resumeFrom, null);
        return request;
    }

    /// <summary>The client a GET of <see cref="Get"/> goes through when redirects are not followed.</summary>
    public static NetClient ClientFor(long resumeFrom) => Client(followRedirects: false, decode: resumeFrom <= 0);

    /// <summary>The remote length from a HEAD request within the time limit: the content length for
    /// status 200 (-1 when the answer gives none), 0 for any other status; failures throw.</summary>
    public static long Length(string url, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using var response = Client(followRedirects: true, decode: false).Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        if (response.StatusCode != HttpStatusCode.OK) return 0;
        return response.Content.Headers.ContentLength ?? -1;
    }

    /// <summary>How an answer to a GET from a resume offset goes on.</summary>
    public enum RangeAnswer
    {
        /// <summary>The body continues the file (206, or 200 to a request from 0).</summary>
        Continue,

        /// <summary>A range was asked for and the whole body comes: the file starts over.</summary>
        Restart,

        /// <summary>The range lies past the end and the answer says the file on disk already holds it all.</summary>
        AlreadyWhole,

        /// <summary>Any other status: the try fails.</summary>
        Failed,
    }

    public static RangeAnswer Read(HttpResponseMessage response, long resumeFrom)
    {
        bool ranged = resumeFrom > 0;
        if (ranged && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
            && response.Content.Headers.ContentRange is { HasLength: true } whole && whole.Length <= resumeFrom)
        {
            return RangeAnswer.AlreadyWhole;
        }

        if (response.StatusCode != HttpStatusCode.OK && response.StatusCode != HttpStatusCode.PartialContent) return RangeAnswer.Failed;
        return ranged && response.StatusCode == HttpStatusCode.OK ? RangeAnswer.Restart : RangeAnswer.Continue;
    }

    /// <summary>The length the answer announces for its body as it is sent; none for an encoded body,
    /// whose unpacked length only the reading can tell.</summary>
    public static long? Announced(HttpResponseMessage response) =>
        response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength : null;

    /// <summary>What a file may hold: the size its owner expects, else the length the host gives, else
    /// the cap (<see cref="NetLimits.DownloadLimit"/>).</summary>
    public static long Bound(long? expected, long? known) =>
        expected is > 0 ? expected.Value : known is > 0 ? known.Value : NetLimits.DownloadLimit;

    /// <summary>The answer's head within the idle limit.</summary>
    public static HttpResponseMessage Send(NetClient client, HttpRequestMessage request, IdleTimer idle)
    {
        var token = idle.Arm();
        try
        {
            return client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
        }
        catch (OperationCanceledException) when (idle.Fired)
        {
            throw idle.NoAnswer();
        }
    }

    /// <summary>As <see cref="Send"/>, awaited.</summary>
    public static async Task<HttpResponseMessage> SendAsync(NetClient client, HttpRequestMessage request, IdleTimer idle)
    {
        var token = idle.Arm();
        try
        {
            return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (idle.Fired)
        {
            throw idle.NoAnswer();
        }
    }
}

/// <summary>
/// The idle limit of one transfer: armed anew for the answer's head and for each read, so it bounds
/// every silence of the peer and never the whole transfer. Re-armed rather than made anew, so a long
/// transfer allocates nothing per chunk; only one that fired between reads (during a pause of the
/// caller's) is replaced.
/// </summary>
public sealed class IdleTimer(int milliseconds) : IDisposable
{
    CancellationTokenSource _cts = new();

    public int Milliseconds { get; } = milliseconds;

    /// <summary>The limit ran out for the wait in hand.</summary>
    public bool Fired => _cts.IsCancellationRequested;

    /// <summary>Starts the limit for the next wait; its token is cancelled when the limit runs out.</summary>
    public CancellationToken Arm()
    {
        if (!_cts.TryReset())
        {
            _cts.Dispose();
            _cts = new CancellationTokenSource();
        }
        _cts.CancelAfter(Milliseconds);
        return _cts.Token;
    }

    public TimeoutException NoAnswer() => new("no answer within " + Milliseconds + " ms");

    public TimeoutException NoData() => new("no data for " + Milliseconds + " ms");

    public void Dispose() => _cts.Dispose();
}

/// <summary>
/// An answer's body read chunk by chunk within the idle limit, a bound and the rate floor: a read that
/// would take the body past the bound fails before its bytes are handed on
/// (<see cref="TransferTooLargeException"/>), and a window that moved less than the floor fails the
/// transfer (<see cref="TransferTooSlowException"/>). The caller writes each chunk and then accepts it.
/// Not thread-safe: one reader.
/// </summary>
public sealed class TransferBody(Stream body, IdleTimer idle, long bound) : IDisposable, IAsyncDisposable
{
    /// <summary>The rate floor over the settings' window; its clock can be held for the caller's own pauses.</summary>
    public RateWatch Rate { get; } = RateWatch.ForDownloads();

    /// <summary>Bytes accepted so far.</summary>
    public long Received { get; private set; }

    public long Bound { get; } = bound;

    /// <summary>The next chunk into <paramref name="buffer"/>; 0 at the end of the body.</summary>
    public async ValueTask<int> ReadAsync(Memory<byte> buffer)
    {
        var token = idle.Arm();
        int n;
        try
        {
            n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (idle.Fired)
        {
            throw idle.NoData();
        }
        if (Received + n > Bound)
            throw new TransferTooLargeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "the body goes past {0} bytes", Bound));
        return n;
    }

    /// <summary>As <see cref="ReadAsync"/>, on the calling thread.</summary>
    public int Read(Memory<byte> buffer)
    {
        var pending = ReadAsync(buffer);
        return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Counts a chunk the caller has written; throws when the rate floor is not met.</summary>
    public void Accept(int n)
    {
        Received += n;
        if (!Rate.Sample(Received)) throw new TransferTooSlowException(Rate.Describe());
    }

    public void Dispose() => body.Dispose();

    public ValueTask DisposeAsync() => body.DisposeAsync();
}
