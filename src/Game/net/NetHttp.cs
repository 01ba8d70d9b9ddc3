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
    static readonly Lazy<System.Net.Http.HttpClient> client = new(() =>
    {
        // Decoding is done by ReadText, where the expanded size can be bounded; the platform's own
        // decoding would unpack any answer whole before a byte of it could be counted.
        var http = new System.Net.Http.HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
        {
            // Each helper sets its own limit per request.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        foreach (string coding in new[] { "gzip", "deflate", "br" })
            http.DefaultRequestHeaders.AcceptEncoding.Add(new System.Net.Http.Headers.StringWithQualityHeaderValue(coding));
        return http;
    });

    public static System.Net.Http.HttpClient Shared => client.Value;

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

    /// <summary>
    /// The answer's body as UTF-8 text, read within <see cref="NetLimits.HttpBodyLimit"/> bytes off the
    /// wire and <see cref="NetLimits.HttpDecodedLimit"/> bytes once decoded; past either it fails with an
    /// <see cref="InvalidDataException"/> naming the limit, having held no more than the limit. The
    /// response must have been asked for with headers only, or the platform has read it whole already.
    /// </summary>
    public static async Task<string> ReadTextAsync(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false)
    {
        // Reads of an answer's body need not heed the request's token: disposing the response stops them.
        using var abort = token.Register(static r => ((System.Net.Http.HttpResponseMessage)r!).Dispose(), response);
        var text = new PooledBytes(FirstSize(response.Content));
        try
        {
            await using var body = BoundedBody(response.Content, await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false));
            while (true)
            {
                int n = await body.ReadAsync(text.Free(), token).ConfigureAwait(false);
                if (n == 0) return text.Text(skipBom);
                text.Advance(n);
            }
        }
        catch (Exception e) when (token.IsCancellationRequested && e is not OperationCanceledException)
        {
            throw new OperationCanceledException("the answer did not arrive in time", e, token);
        }
        finally
        {
            text.Return();
        }
    }

    /// <summary>As <see cref="ReadTextAsync"/>, on the calling thread.</summary>
    public static string ReadText(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false)
    {
        using var abort = token.Register(static r => ((System.Net.Http.HttpResponseMessage)r!).Dispose(), response);
        var text = new PooledBytes(FirstSize(response.Content));
        try
        {
            using var body = BoundedBody(response.Content, response.Content.ReadAsStream(token));
            while (true)
            {
                int n = body.Read(text.Free().Span);
                token.ThrowIfCancellationRequested();
                if (n == 0) return text.Text(skipBom);
                text.Advance(n);
            }
        }
        catch (Exception e) when (token.IsCancellationRequested && e is not OperationCanceledException)
        {
            throw new OperationCanceledException("the answer did not arrive in time", e, token);
        }
        finally
        {
            text.Return();
        }
    }

    /// <summary>Room for the whole body at once when its length is given and plain; one more byte lets
    /// the end be seen without growing.</summary>
    static int FirstSize(System.Net.Http.HttpContent content) =>
        content.Headers.ContentEncoding.Count == 0 && content.Headers.ContentLength is long n && n < NetLimits.HttpBodyLimit
            ? (int)Math.Min(n + 1, Array.MaxLength)
            : 16 * 1024;

    /// <summary>The bytes read so far, in arrays borrowed from the shared pool and given back.</summary>
    struct PooledBytes(int first)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, first));
        int count;

        /// <summary>The free part, grown (by doubling) when it is full.</summary>
        public Memory<byte> Free()
        {
            if (count == buffer.Length)
            {
                var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, 2L * buffer.Length));
                buffer.AsSpan(0, count).CopyTo(bigger);
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            return buffer.AsMemory(count);
        }

        public void Advance(int n) => count += n;

        public readonly string Text(bool skipBom)
        {
            var bytes = buffer.AsSpan(0, count);
            if (skipBom && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return Encoding.UTF8.GetString(bytes);
        }

        public void Return()
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            buffer = [];
        }
    }

    /// <summary>The body stream undone of its content codings (last applied, first undone), counted on
    /// both sides of the decoding.</summary>
    static Stream BoundedBody(System.Net.Http.HttpContent content, Stream raw)
    {
        long wireLimit = NetLimits.HttpBodyLimit, decodedLimit = NetLimits.HttpDecodedLimit;
        if (content.Headers.ContentLength is long announced && announced > wireLimit)
        {
            raw.Dispose();
            throw BoundedStream.TooLarge("body", wireLimit, announced);
        }
        Stream s = new BoundedStream(raw, wireLimit, "body");
        bool decoded = false;
        foreach (string coding in content.Headers.ContentEncoding.Reverse())
        {
            switch (coding.Trim().ToLowerInvariant())
            {
                case "identity":
                    continue;
                case "gzip" or "x-gzip":
                    s = new System.IO.Compression.GZipStream(s, System.IO.Compression.CompressionMode.Decompress);
                    break;
                case "deflate":
                    s = DeflateDecoder.Open(s);
                    break;
                case "br":
                    s = new System.IO.Compression.BrotliStream(s, System.IO.Compression.CompressionMode.Decompress);
                    break;
                default:
                    s.Dispose();
                    throw new InvalidDataException($"the answer's content coding \"{coding}\" is not one this client asked for");
            }
            decoded = true;
        }
        return decoded ? new BoundedStream(s, decodedLimit, "decoded answer") : s;
    }
}
