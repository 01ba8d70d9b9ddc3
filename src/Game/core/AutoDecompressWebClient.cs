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
    static AutoDecompressWebClient() => Engine.EngineStatics.Register("Game.AutoDecompressWebClient", static () => TimeoutMs = DefaultTimeoutMs);

    public const int DefaultTimeoutMs = 10000;

    /// <summary>Connect and idle limit in milliseconds; tests shorten it.</summary>
    public static int TimeoutMs = DefaultTimeoutMs;

    const int BufferSize = 64 * 1024;

    // Redirects are bounded: only to http and https, and only a few, so a loop ends the try.
    static System.Net.Http.HttpClient Client => Game.Transfer.Client(followRedirects: true, decode: true);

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
        using var idle = new Game.IdleTimer(TimeoutMs);
        string folder = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(targetPath) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            // Start-up files are always fetched from their first byte: a half file is never resumed here.
            using var request = Game.Transfer.Get(address.AbsoluteUri, 0);
            using var response = await Game.Transfer.SendAsync(Client, request, idle).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            long? announced = Game.Transfer.Announced(response);
            if (expectedSize is long want && announced is long said && said != want)
                throw new IOException($"the answer announces {said} bytes, {want} were expected");
            long? expected = expectedSize ?? announced;
            long bound = expected ?? Game.NetLimits.DownloadLimit;
            if (announced > bound) throw Game.BoundedStream.TooLarge("download", bound, announced);
            await using (var body = new Game.TransferBody(await response.Content.ReadAsStreamAsync(idle.Arm()).ConfigureAwait(false), idle, bound))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                while (true)
                {
                    int n = await body.ReadAsync(buffer).ConfigureAwait(false);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n), idle.Arm()).ConfigureAwait(false);
                    // The idle limit is met by any byte; a peer that drips bytes must still move the floor's worth.
                    body.Accept(n);
                    ProgressChanged?.Invoke(body.Received);
                }
                if (expected is long size && body.Received != size)
                    throw new IOException($"the body ended after {body.Received} of {size} bytes");
                await file.FlushAsync(idle.Arm()).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, targetPath, overwrite: true);
        }
        catch (OperationCanceledException) when (idle.Fired)
        {
            throw idle.NoData();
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
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, idle.Token).ConfigureAwait(false);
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
        readonly byte[] _data;
        readonly Action<long> _progress;

        public ProgressContent(byte[] data, Action<long> progress)
        {
            this._data = data;
            this._progress = progress;
            Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            int offset = 0;
            while (offset < _data.Length)
            {
                int n = Math.Min(BufferSize, _data.Length - offset);
                await stream.WriteAsync(_data.AsMemory(offset, n)).ConfigureAwait(false);
                offset += n;
                _progress(offset);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _data.Length;
            return true;
        }
    }
}
