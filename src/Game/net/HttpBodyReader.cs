using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Game;

/// <summary>
/// Reads HTTP answer bodies into memory while counting them, so no answer can make the shell hold more
/// than the limits allow, whatever it announces, sends or expands to: the bytes off the wire stop at
/// <see cref="NetLimits.HttpBodyLimit"/>, a gzip, deflate or brotli body stops at
/// <see cref="NetLimits.HttpDecodedLimit"/> once decoded, and every read in flight together stops at
/// <see cref="NetLimits.HttpInFlightLimit"/>. A body past a limit fails with an
/// <see cref="InvalidDataException"/> naming the limit, having held at most the limit. The buffer grows
/// by doubling, never past that bound; small buffers come from the shared pool and go back to it, big
/// ones are native memory freed when the read ends, so a hostile answer leaves nothing behind.
/// Responses must have been asked for with headers only, or the platform has read them whole already.
/// </summary>
public static class HttpBodyReader
{
    /// <summary>Buffers up to this size are borrowed from the shared pool; the pool keeps what it is
    /// given back, so a bigger one would stay in the process after the read.</summary>
    public const int PooledBufferLimit = 1024 * 1024;

    const int FirstBufferSize = 16 * 1024;

    static long _held, _peak;

    /// <summary>Bytes held by the buffers of every read in flight now.</summary>
    public static long HeldBytes => Interlocked.Read(ref _held);

    /// <summary>The most <see cref="HeldBytes"/> has been since the start or the last reset.</summary>
    public static long PeakHeldBytes => Interlocked.Read(ref _peak);

    internal static void ResetPeakForTests() => Interlocked.Exchange(ref _peak, Interlocked.Read(ref _held));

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

    /// <summary>Room for the whole body at once when its length is given and plain.</summary>
    static int FirstSize(System.Net.Http.HttpContent content) =>
        content.Headers.ContentEncoding.Count == 0 && content.Headers.ContentLength is long n && n < NetLimits.HttpBodyLimit
            ? (int)Math.Min(n + 1, Array.MaxLength)
            : FirstBufferSize;

    /// <summary>The body stream undone of its content codings (last applied, first undone), counted on
    /// both sides of the decoding, and the most bytes it can give before it fails (its limit).</summary>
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
        return decoded ? (new BoundedStream(s, decodedLimit, "decoded answer"), decodedLimit) : (s, wireLimit);
    }

    /// <summary>
    /// The bytes read so far, at most the limit. Grows by doubling up to the limit and no further: once
    /// full, one more byte is only looked for, which the bounded stream refuses. Up to
    /// <see cref="PooledBufferLimit"/> it is an array of the shared pool; past that a block of native
    /// memory, given back to the system the moment the read ends, so a burst of hostile answers leaves
    /// neither pooled arrays nor garbage waiting for a collection. Every byte it holds is counted in
    /// <see cref="_held"/> before it is taken.
    /// </summary>
    sealed unsafe class BodyBuffer
    {
        readonly int _cap;
        readonly byte[] _probe = new byte[1];
        byte[]? _array;
        NativeBlock? _block;
        int _count;

        public BodyBuffer(int first, long cap)
        {
            this._cap = (int)Math.Clamp(cap, 1, Array.MaxLength);
            int size = Math.Clamp(first, 1, this._cap);
            if (size <= PooledBufferLimit) _array = Rent(size);
            else _block = NativeBlock.Alloc(size);
        }

        int Capacity => _array?.Length ?? _block?.Length ?? 0;

        public ReadOnlySpan<byte> Written => _array is not null ? _array.AsSpan(0, _count) : _block is not null ? _block.Span[.._count] : [];

        /// <summary>The free part, grown when it is full; at the limit, a one-byte probe.</summary>
        public Memory<byte> Free()
        {
            if (_count < Capacity) return _array is not null ? _array.AsMemory(_count) : _block!.Memory[_count..];
            if (_count >= _cap) return _probe;
            int size = (int)Math.Min(_cap, 2L * Capacity);
            if (_block is not null)
            {
                _block = _block.Grow(size);
            }
            else if (_array is { } small && size <= PooledBufferLimit)
            {
                var bigger = Rent(size);
                small.AsSpan(0, _count).CopyTo(bigger);
                Return(small);
                _array = bigger;
            }
            else if (_array is { } last)
            {
                var grown = NativeBlock.Alloc(size);
                last.AsSpan(0, _count).CopyTo(grown.Span);
                Return(last);
                _array = null;
                _block = grown;
            }
            return Free();
        }

        public void Advance(int n)
        {
            // Bytes in the probe: the stream gave more than the limit, which its bound should have refused.
            if (_count >= _cap) throw new InvalidDataException($"the answer does not fit in {_cap} bytes");
            _count += n;
        }

        public void Release()
        {
            if (_array is not null) Return(_array);
            _block?.Free();
            _array = null;
            _block = null;
            _count = 0;
        }

        static byte[] Rent(int size)
        {
            // The pool hands out whole powers of two: that is what is counted, before anything is taken.
            int counted = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, 16));
            Reserve(counted);
            var rented = ArrayPool<byte>.Shared.Rent(size);
            if (rented.Length != counted) Reserve(rented.Length - counted, force: true);
            return rented;
        }

        static void Return(byte[] rented)
        {
            Interlocked.Add(ref _held, -rented.Length);
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static void Reserve(long bytes, bool force = false)
    {
        long limit = NetLimits.HttpInFlightLimit;
        long now = Interlocked.Add(ref _held, bytes);
        if (!force && bytes > 0 && now > limit)
        {
            Interlocked.Add(ref _held, -bytes);
            throw new InvalidDataException($"the answers being read hold {now - bytes} bytes; {bytes} more would pass the limit of {limit} bytes");
        }
        for (long seen = Interlocked.Read(ref _peak); now > seen; seen = Interlocked.Read(ref _peak))
            Interlocked.CompareExchange(ref _peak, now, seen);
    }

    /// <summary>A block of native memory seen as managed memory; counted in <see cref="_held"/>.</summary>
    sealed unsafe class NativeBlock : MemoryManager<byte>
    {
        byte* _pointer;

        NativeBlock(byte* pointer, int length)
        {
            this._pointer = pointer;
            Length = length;
        }

        public int Length { get; }

        public static NativeBlock Alloc(int length)
        {
            Reserve(length);
            try
            {
                return new NativeBlock((byte*)NativeMemory.Alloc((nuint)length), length);
            }
            catch (OutOfMemoryException)
            {
                Interlocked.Add(ref _held, -length);
                throw;
            }
        }

        /// <summary>A bigger block with this one's bytes; this one is freed. Both are counted while
        /// the bytes move, as both exist then.</summary>
        public NativeBlock Grow(int length)
        {
            var bigger = Alloc(length);
            Span.CopyTo(bigger.Span);
            Free();
            return bigger;
        }

        public Span<byte> Span => new(_pointer, Length);

        public void Free()
        {
            if (_pointer == null) return;
            NativeMemory.Free(_pointer);
            _pointer = null;
            Interlocked.Add(ref _held, -Length);
        }

        public override Span<byte> GetSpan() => Span;

        public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

        public override void Unpin() { }

        protected override void Dispose(bool disposing) => Free();
    }
}
