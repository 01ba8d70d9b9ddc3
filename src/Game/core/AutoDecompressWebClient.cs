using System.Net;
using System.Net.Http.Headers;

namespace FrameWork.NetWork;

/// <summary>
/// The transfer worker's web client: gzip and deflate answers are unpacked, and the time limit
/// (<see cref="TimeoutMs"/>, 10 s) bounds the connect and every silence of the peer, never the whole
/// transfer, so a large file on a slow line still finishes while a stalled one fails; a download that
/// moves less than the rate floor over a window (<see cref="Game.RateWatch"/>) fails too.
/// </summary>
public sealed class AutoDecompressWebClient
{
    public const int DefaultTimeoutMs = 10000;

    /// <summary>Connect and idle limit in milliseconds; tests shorten it.</summary>
    public static int TimeoutMs = DefaultTimeoutMs;

    const int BufferSize = 64 * 1024;

    static readonly Lazy<HttpClient> shared = new(() =>
        // Redirects are bounded: only to http and https, and only a few, so a loop ends the try.
        new HttpClient(Game.BoundedRedirects.Around(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectTimeout = TimeSpan.FromMilliseconds(DefaultTimeoutMs),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        }))
        {
            // The idle watchdog below is the limit; a whole-request limit would cut long transfers.
            Timeout = Timeout.InfiniteTimeSpan,
        });

    /// <summary>Raised from transfer threads with the bytes moved so far.</summary>
    public event Action<long>? ProgressChanged;

    /// <summary>
    /// Fetches <paramref name="address"/> into a temp file beside <paramref name="targetPath"/> and moves it
    /// into place only when the whole body arrived with a success status; on any failure the target is
    /// left as it was and the exception says why. What is written is bounded: by
    /// <paramref name="expectedSize"/> when the caller knows it (the file must then have exactly that
    /// size), else by the answer's length when it is not encoded, else by <see cref="Game.NetLimits.DownloadLimit"/>;
    /// a body past the bound fails as soon as it passes it, so an answer that unpacks without end cannot
    /// fill the disk.
    /// </summary>
    public async Task DownloadFileAsync(Uri address, string targetPath, long? expectedSize = null)
    {
        using var idle = new CancellationTokenSource();
        var limit = TimeSpan.FromMilliseconds(TimeoutMs);
        idle.CancelAfter(limit);
        string folder = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(targetPath) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await shared.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            // Only the undecoded length can be checked against the header.
            long? announced = response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength : null;
            if (expectedSize is long want && announced is long said && said != want)
                throw new IOException($"the answer announces {said} bytes, {want} were expected");
            long? expected = expectedSize ?? announced;
            long bound = expected ?? Game.NetLimits.DownloadLimit;
            if (announced > bound) throw Game.BoundedStream.TooLarge("download", bound, announced);
            long received = 0;
            await using (var body = new Game.BoundedStream(await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false), bound, "download"))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                // The idle limit is met by any byte; a peer that drips bytes must still move the floor's worth.
                var rate = Game.RateWatch.ForDownloads();
                while (true)
                {
                    idle.CancelAfter(limit);
                    int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
                    received += n;
                    ProgressChanged?.Invoke(received);
                    if (!rate.Sample(received)) throw new Game.TransferTooSlowException(rate.Describe());
                }
                if (expected is long size && received != size)
                    throw new IOException($"the body ended after {received} of {size} bytes");
                await file.FlushAsync(idle.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, targetPath, overwrite: true);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {TimeoutMs} ms");
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>POSTs the bytes as the request body; a non-success status is a failure.</summary>
    public async Task UploadDataAsync(Uri address, byte[] data)
    {
        using var idle = new CancellationTokenSource();
        var limit = TimeSpan.FromMilliseconds(TimeoutMs);
        idle.CancelAfter(limit);
        try
        {
            using var content = new ProgressContent(data, sent =>
            {
                idle.CancelAfter(limit);
                ProgressChanged?.Invoke(sent);
            });
            using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
            using var response = await shared.Value.SendAsync(request, HttpCompletionOption.ResponseContentRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer for {TimeoutMs} ms");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A byte body written in slices so the sender can report how much went out.</summary>
    sealed class ProgressContent : HttpContent
    {
        readonly byte[] data;
        readonly Action<long> progress;

        public ProgressContent(byte[] data, Action<long> progress)
        {
            this.data = data;
            this.progress = progress;
            Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            int offset = 0;
            while (offset < data.Length)
            {
                int n = Math.Min(BufferSize, data.Length - offset);
                await stream.WriteAsync(data.AsMemory(offset, n)).ConfigureAwait(false);
                offset += n;
                progress(offset);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }
}
