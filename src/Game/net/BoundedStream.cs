using System.IO.Compression;

namespace Game;

/// <summary>
/// A read-only view of a stream that fails once more than <see cref="Limit"/> bytes came through it, so
/// a reader holds at most the limit whatever the peer sends or a decoder makes of it. A stream of exactly
/// the limit passes.
/// </summary>
public sealed class BoundedStream(Stream inner, long limit, string what) : Stream
{
    long _count;

    public long Limit { get; } = limit;

    /// <summary>Bytes read so far.</summary>
    public long Count => _count;

    public static InvalidDataException TooLarge(string what, long limit, long? seen = null) =>
        new(seen is long n
            ? $"the {what} is {n} bytes, above the limit of {limit} bytes"
            : $"the {what} is larger than the limit of {limit} bytes");

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _count;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int length) => Read(buffer.AsSpan(offset, length));

    public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer[..Window(buffer.Length)]));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
        Counted(await inner.ReadAsync(buffer[..Window(buffer.Length)], token).ConfigureAwait(false));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int length, CancellationToken token) =>
        ReadAsync(buffer.AsMemory(offset, length), token).AsTask();

    // Never asks for more than one byte past the limit: that byte is enough to know the limit is passed.
    int Window(int wanted) => (int)Math.Min(wanted, Math.Max(1, Limit - _count + 1));

    int Counted(int n)
    {
        _count += n;
        if (_count > Limit) throw TooLarge(what, Limit);
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// "deflate" answers come both as the zlib format the name promises and as bare deflate data: the
/// first two bytes tell them apart (a zlib header names method 8 and is a multiple of 31).
/// </summary>
internal static class DeflateDecoder
{
    public static Stream Open(Stream body)
    {
        var head = new byte[2];
        int got = 0;
        while (got < 2)
        {
            int n = body.Read(head, got, 2 - got);
            if (n == 0) break;
            got += n;
        }
        var whole = new PrefixedStream(head.AsMemory(0, got), body);
        bool zlib = got == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
        return zlib ? new ZLibStream(whole, CompressionMode.Decompress) : new DeflateStream(whole, CompressionMode.Decompress);
    }

    sealed class PrefixedStream(ReadOnlyMemory<byte> prefix, Stream rest) : Stream
    {
        ReadOnlyMemory<byte> _left = prefix;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left.IsEmpty) return rest.Read(buffer);
            int n = Math.Min(buffer.Length, _left.Length);
            _left.Span[..n].CopyTo(buffer);
            _left = _left[n..];
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            if (_left.IsEmpty) return rest.ReadAsync(buffer, token);
            return ValueTask.FromResult(Read(buffer.Span));
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) rest.Dispose();
            base.Dispose(disposing);
        }
    }
}
