/*
 * Records each request and makes its answer misbehave as scripted. Invoke takes the fault for the
 * path, logs the request, and then delays, stalls, answers a fixed status, or passes the request
 * on to the route. For faults that change the body, Reshape runs the route against a memory buffer
 * and sends the result altered, throttled, extended, replaced by a gzip stream, or cut short. The
 * LoggedRequest is shared along the way: the senders add byte counts to it and Invoke sets its
 * final status.
 */
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// Logs every request and applies the fault scripted for its path. Faults that change the body make
/// the real answer go to a buffer first, so they work the same for every route.
/// </summary>
sealed class FaultMiddleware(HttpFaultTable faults, RequestLog log, CancellationToken stopping)
{
    /// <summary>
    /// Key in HttpContext.Items under which Invoke leaves the fault, null included; CdnFolder.Serve
    /// reads IgnoreRange from it.
    /// </summary>
    internal const string FaultKey = "DevServer.Fault";

    public async Task Invoke(HttpContext c, RequestDelegate next)
    {
        var fault = faults.Take(c.Request.Path.Value ?? "", c.Request.Method);
        var entry = new LoggedRequest
        {
            Method = c.Request.Method,
            Path = c.Request.Path.Value ?? "",
            Query = c.Request.QueryString.Value ?? "",
            Headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            Fault = fault,
        };
        // Logged before anything is answered, so a stalled request is already in the log while it
        // hangs; its status follows in the finally block.
        log.Add(entry);
        c.Items[FaultKey] = fault;
        bool cut = false;
        try
        {
            if (fault is null)
            {
                await next(c);
                return;
            }
            // Ends a delay or stall when the client leaves or the host stops; without the second
            // token a stalled request would hold up the shutdown.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, stopping);
            if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ended.Token);
            if (fault.Stall)
            {
                // Ends only by cancellation, which throws into the catch below.
                await Task.Delay(Timeout.Infinite, ended.Token);
                return;
            }
            // The route does not run here. The order decides between combined settings: the delay
            // comes first, then a stall wins over a status, and a status over body changes.
            if (fault.Status is int status)
            {
                await CdnFolder.Text(c, status, "fault " + status);
                return;
            }
            if (!fault.ChangesBody)
            {
                await next(c);
                return;
            }
            await Reshape(c, next, fault, entry);
        }
        catch (Exception e) when (e is OperationCanceledException || (e is IOException && c.RequestAborted.IsCancellationRequested))
        {
            // The client went away or the server is stopping: nothing more to send.
            cut = true;
            c.Abort();
        }
        finally
        {
            // 0 marks a request cut before its response started, such as a stall the client gave
            // up on. One cut in mid-body keeps its status code.
            entry.Status = cut && !c.Response.HasStarted ? 0 : c.Response.StatusCode;
        }
    }

    static async Task Reshape(HttpContext c, RequestDelegate next, HttpFault fault, LoggedRequest entry)
    {
        var real = c.Response.Body;
        var buffer = new MemoryStream();
        // While the route writes to the buffer the response has not started, so its headers can
        // still be changed below.
        c.Response.Body = buffer;
        try
        {
            await next(c);
        }
        finally
        {
            c.Response.Body = real;
        }
        byte[] body = buffer.ToArray();
        bool head = HttpMethods.IsHead(c.Request.Method);
        // Takes precedence over the other body changes, which are skipped.
        if (fault.GzipBombBytes is long unpacked)
        {
            if (head) return;
            await GzipBomb(c, real, unpacked, entry);
            return;
        }
        // Inverting each byte (0x00 becomes 0xFF) keeps the length, so only a check of the content
        // notices.
        if (fault.WrongBytes)
            for (int i = 0; i < body.Length; i++) body[i] = (byte)~body[i];
        long trailing = fault.TrailingBytes ?? 0;
        // Without a length the server sends the body in chunks. For HEAD the buffer is empty, so
        // the length the route declared is used instead of the buffer's.
        if (fault.NoContentLength)
            c.Response.ContentLength = null;
        else if (!head)
            c.Response.ContentLength = SaturatingAdd(body.Length, trailing);
        else if (c.Response.ContentLength is long said)
            c.Response.ContentLength = SaturatingAdd(said, trailing);
        // Comes after the length is set, so the headers still promise the full body while at most
        // the first bytes follow.
        if (fault.DropAfterBytes is int keep)
        {
            await DropAfter(c, body.AsMemory(0, Math.Clamp(keep, 0, body.Length)));
            return;
        }
        // In pieces, so an answer without a length really goes out in more than one chunk; a throttled
        // one in pieces of about a twentieth of a second each.
        int piece = fault.BytesPerSecond is int rate ? Math.Clamp(rate / 20, 1, 4096) : 4096;
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < body.Length; i += piece)
        {
            int n = Math.Min(piece, body.Length - i);
            if (fault.BytesPerSecond is int bps)
            {
                // Due times count from the start, not from the previous piece, so slow writes do
                // not add up: at 1000 bytes per second, the piece at offset 500 waits until 0.5 s.
                var due = TimeSpan.FromSeconds((double)i / bps);
                if (due > started.Elapsed) await Task.Delay(due - started.Elapsed, c.RequestAborted);
            }
            await real.WriteAsync(body.AsMemory(i, n), c.RequestAborted);
            await real.FlushAsync(c.RequestAborted);
            entry.AddSent(n);
        }
        if (trailing > 0 && !head) await Trail(c, real, trailing, piece, entry);
    }

    /// <summary>
    /// Expects a non-negative first value. A trailing count near long.MaxValue stays at the maximum
    /// instead of wrapping to a negative length.
    /// </summary>
    static long SaturatingAdd(long a, long b) => b > long.MaxValue - a ? long.MaxValue : a + b;

    /// <summary>Made-up bytes after the body, until the count is sent or the client leaves.</summary>
    static async Task Trail(HttpContext c, Stream real, long count, int piece, LoggedRequest entry)
    {
        var chunk = new byte[Math.Max(piece, 16 * 1024)];
        // A repeating pattern that wraps at 256: 7, 38, 69 and so on, with index 9 giving 286,
        // stored as 30.
        for (int i = 0; i < chunk.Length; i++) chunk[i] = (byte)(i * 31 + 7);
        for (long left = count; left > 0;)
        {
            int n = (int)Math.Min(chunk.Length, left);
            await real.WriteAsync(chunk.AsMemory(0, n), c.RequestAborted);
            await real.FlushAsync(c.RequestAborted);
            entry.AddSent(n);
            left -= n;
        }
    }

    /// <summary>A gzip body that unpacks to the given count of zero bytes, compressed as it goes out.</summary>
    static async Task GzipBomb(HttpContext c, Stream real, long unpacked, LoggedRequest entry)
    {
        // The compressed size is not known in advance, and the route's own length would not match.
        c.Response.ContentLength = null;
        c.Response.Headers.ContentEncoding = "gzip";
        // Sits below the compressor, so the log counts compressed bytes, not unpacked ones.
        var counted = new CountingStream(real, entry);
        // Disposal writes the last compressed bytes and the gzip trailer, and must be asynchronous
        // because CountingStream refuses synchronous writes.
        await using var gz = new System.IO.Compression.GZipStream(counted, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true);
        var zeros = new byte[64 * 1024];
        for (long left = unpacked; left > 0;)
        {
            int n = (int)Math.Min(zeros.Length, left);
            await gz.WriteAsync(zeros.AsMemory(0, n), c.RequestAborted);
            left -= n;
        }
    }

    /// <summary>Passes writes on and counts them as sent.</summary>
    sealed class CountingStream(Stream inner, LoggedRequest entry) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("writes go out asynchronously");

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            await inner.WriteAsync(buffer, token);
            entry.AddSent(buffer.Length);
        }

        /// <summary>
        /// Goes through the overload above so that bytes are counted once whichever one is called.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();
    }

    /// <summary>
    /// Writes the head and the first bytes straight to the socket and ends the sending side: through the
    /// server's own output they could still be queued when the connection is cut, and never arrive.
    /// </summary>
    static async Task DropAfter(HttpContext c, ReadOnlyMemory<byte> sent)
    {
        // Without access to the socket the connection is just cut, with nothing sent.
        var socket = c.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is null)
        {
            c.Abort();
            return;
        }
        var head = new System.Text.StringBuilder();
        // The reason phrase is left empty, but the space before it is still part of the status
        // line.
        head.Append("HTTP/1.1 ").Append(c.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" \r\n");
        foreach (var (name, values) in c.Response.Headers)
        {
            foreach (string? v in values)
                head.Append(name).Append(": ").Append(v).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        try
        {
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(head.ToString()));
            if (!HttpMethods.IsHead(c.Request.Method)) await socket.SendAsync(sent);
            // The client reads what was sent and then meets the end of the stream, before the
            // promised length is reached.
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The client left first.
        }
        // Drops the connection so the server does not send a response of its own after the
        // handwritten one.
        c.Abort();
    }
}
