using System.Buffers;
using System.Numerics;
using System.Text;

namespace Game;

/// <summary>
/// Reads HTTP answer bodies into memory while counting them, so no answer can make the shell hold more
/// than the limits allow, whatever it announces, sends or expands to: the bytes off the wire stop at
/// <see cref="NetLimits.HttpBodyLimit"/>, a gzip, deflate or brotli body stops at
/// <see cref="NetLimits.HttpDecodedLimit"/> once decoded, and every read in flight together stops at
/// <see cref="NetLimits.HttpInFlightLimit"/>. A body past a limit fails with an
/// <see cref="InvalidDataException"/> naming the limit, having held at most the limit and one byte.
/// The buffer grows by doubling, never past that bound; small buffers come from the shared pool and go
/// back to it, big ones are the read's own and go with it, so a hostile answer leaves nothing behind.
/// Responses must have been asked for with headers only, or the platform has read them whole already.
/// </summary>
public static class HttpBodyReader
{
    /// <summary>Buffers up to this size are borrowed from the shared pool; the pool keeps what it is
    /// given back, so a bigger one would stay in the process after the read.</summary>
    public const int PooledBufferLimit = 1024 * 1024;

    const int FirstBufferSize = 16 * 1024;

    static long held, peak;

    /// <summary>Bytes held by the buffers of every read in flight now.</summary>
    public static long HeldBytes => Interlocked.Read(ref held);

    /// <summary>The most <see cref="HeldBytes"/> has been since the start or the last reset.</summary>
    public static long PeakHeldBytes => Interlocked.Read(ref peak);

    internal static void ResetPeakForTests() => Interlocked.Exchange(ref peak, Interlocked.Read(ref held));

    /// <summary>GETs a web address within the time limit: the body's bytes, or an exception saying why
    /// there are none (not an http(s) address, a failure status, a limit, the time, the network).</summary>
    public static async Task<byte[]> GetBytesAsync(string url, int timeoutMs)
    {
        if (!AppConst.IsWebUrl(url)) throw new ArgumentException("not a web address: " + NetHttp.ForLog(url));
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            using var response = await NetHttp.Shared.GetAsync(url, System.Net.Http.HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new System.Net.Http.HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            return await ReadBytesAsync(response, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (cts.IsCancellationRequested && e is not OperationCanceledException)
        {
            throw new OperationCanceledException("the answer did not arrive in time", e, cts.Token);
        }
    }

    /// <summary>The whole body, decoded.</summary>
    public static async Task<byte[]> ReadBytesAsync(System.Net.Http.HttpResponseMessage response, CancellationToken token)
    {
        var buffer = await ReadAsync(response, token).ConfigureAwait(false);
        try
        {
            return buffer.Written.ToArray();
        }
        finally
        {
            buffer.Release();
        }
    }

    /// <summary>The whole body as UTF-8 text (a leading byte-order mark dropped when asked).</summary>
    public static async Task<string> ReadTextAsync(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false)
    {
        var buffer = await ReadAsync(response, token).ConfigureAwait(false);
        try
        {
            return Text(buffer.Written, skipBom);
        }
        finally
        {
            buffer.Release();
        }
    }

    /// <summary>As <see cref="ReadTextAsync"/>, on the calling thread.</summary>
    public static string ReadText(System.Net.Http.HttpResponseMessage response, CancellationToken token, bool skipBom = false)
    {
        // Reads of an answer's body need not heed the request's token: disposing the response stops them.
        using var abort = token.Register(static r => ((System.Net.Http.HttpResponseMessage)r!).Dispose(), response);
        var (body, cap) = Open(response.Content, response.Content.ReadAsStream(token));
        var buffer = new BodyBuffer(FirstSize(response.Content), cap);
        try
        {
            using (body)
            {
                while (true)
                {
                    int n = body.Read(buffer.Free().Span);
                    token.ThrowIfCancellationRequested();
                    if (n == 0) break;
                    buffer.Advance(n);
                }
            }
            return Text(buffer.Written, skipBom);
        }
        catch (Exception e) when (token.IsCancellationRequested && e is not OperationCanceledException)
        {
            throw new OperationCanceledException("the answer did not arrive in time", e, token);
        }
        finally
        {
            buffer.Release();
        }
    }

    /// <summary>The body in a buffer the caller releases (also when it throws after this returns).</summary>
    static async Task<BodyBuffer> ReadAsync(System.Net.Http.HttpResponseMessage response, CancellationToken token)
    {
        using var abort = token.Register(static r => ((System.Net.Http.HttpResponseMessage)r!).Dispose(), response);
        var (body, cap) = Open(response.Content, await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false));
        BodyBuffer buffer;
        try
        {
            buffer = new BodyBuffer(FirstSize(response.Content), cap);
        }
        catch
        {
            await body.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        try
        {
            await using (body)
            {
                while (true)
                {
                    int n = await body.ReadAsync(buffer.Free(), token).ConfigureAwait(false);
                    if (n == 0) return buffer;
                    buffer.Advance(n);
                }
            }
        }
        catch (Exception e)
        {
            buffer.Release();
            if (token.IsCancellationRequested && e is not OperationCanceledException)
                throw new OperationCanceledException("the answer did not arrive in time", e, token);
            throw;
        }
    }

    static string Text(ReadOnlySpan<byte> bytes, bool skipBom)
    {
        if (skipBom && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Room for the whole body at once when its length is given and plain; one more byte lets
    /// the end be seen without growing.</summary>
    static int FirstSize(System.Net.Http.HttpContent content) =>
        content.Headers.ContentEncoding.Count == 0 && content.Headers.ContentLength is long n && n < NetLimits.HttpBodyLimit
            ? (int)Math.Min(n + 1, Array.MaxLength)
            : FirstBufferSize;

    /// <summary>The body stream undone of its content codings (last applied, first undone), counted on
    /// both sides of the decoding, and the most bytes it can give before it fails (its limit and one).</summary>
    public static (Stream Body, long Cap) Open(System.Net.Http.HttpContent content, Stream raw)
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
        return decoded ? (new BoundedStream(s, decodedLimit, "decoded answer"), decodedLimit + 1) : (s, wireLimit + 1);
    }

    /// <summary>
    /// The bytes read so far. Grows by doubling up to its cap and no further (the bounded stream fails
    /// before a read could need more); every array it holds is counted in <see cref="held"/> first.
    /// </summary>
    struct BodyBuffer
    {
        readonly long cap;
        byte[] array;
        int count;

        public BodyBuffer(int first, long cap)
        {
            this.cap = Math.Clamp(cap, 1, Array.MaxLength);
            array = Take((int)Math.Clamp(first, 1, this.cap));
        }

        public readonly ReadOnlySpan<byte> Written => array.AsSpan(0, count);

        /// <summary>The free part, grown when it is full.</summary>
        public Memory<byte> Free()
        {
            if (count == array.Length)
            {
                if (array.Length >= cap) throw new InvalidDataException($"the answer does not fit in {cap} bytes");
                var bigger = Take((int)Math.Min(cap, 2L * array.Length));
                array.AsSpan(0, count).CopyTo(bigger);
                Give(array);
                array = bigger;
            }
            return array.AsMemory(count);
        }

        public void Advance(int n) => count += n;

        public void Release()
        {
            if (array.Length == 0) return;
            Give(array);
            array = [];
            count = 0;
        }

        static byte[] Take(int size)
        {
            // The pool hands out whole powers of two: that is what is counted, before anything is allocated.
            bool pooled = size <= PooledBufferLimit;
            int counted = pooled ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, 16)) : size;
            long limit = NetLimits.HttpInFlightLimit;
            long now = Interlocked.Add(ref held, counted);
            if (now > limit)
            {
                Interlocked.Add(ref held, -counted);
                throw new InvalidDataException($"the answers being read hold {now - counted} bytes; {counted} more would pass the limit of {limit} bytes");
            }
            var array = pooled ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);
            if (array.Length != counted) now = Interlocked.Add(ref held, array.Length - counted);
            for (long seen = Interlocked.Read(ref peak); now > seen; seen = Interlocked.Read(ref peak))
                Interlocked.CompareExchange(ref peak, now, seen);
            return array;
        }

        static void Give(byte[] array)
        {
            Interlocked.Add(ref held, -array.Length);
            if (array.Length <= PooledBufferLimit) ArrayPool<byte>.Shared.Return(array);
        }
    }
}
