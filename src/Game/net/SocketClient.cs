using System.Net;
using System.Net.Sockets;
using Engine.Platform;

namespace Game;

/// <summary>
/// The TCP client of the one game-server connection: resolves and connects in the background, frames
/// each outgoing body behind a <see cref="SocketMessageHeader"/>, and cuts the received stream back into
/// messages for the connection manager's inbound queue. It keeps no connection state beyond the socket;
/// every failure ends in <see cref="IsException"/> and the manager decides what follows.
/// </summary>
public sealed class SocketClient
{
    public const int HEAD_SIZE = SocketMessageHeader.HEAD_SIZE;
    public const int MAX_READ = 8192;

    /// <summary>The largest total length a received message may claim (header included); the setting
    /// "MessageLimit" of <see cref="NetLimits"/>.</summary>
    public static int MaxMessageLength
    {
        get => NetLimits.MessageLimit;
        set => NetLimits.MessageLimit = value;
    }

    readonly NetworkManager owner;
    readonly int generation;
    readonly byte[] byteBuffer = new byte[MAX_READ];
    readonly byte[] sendHeader = new byte[HEAD_SIZE];
    CancellationTokenSource stop = new();
    readonly object sync = new();

    FrameReader? reader;
    Socket? socket;
    NetworkStream? stream;
    Outbox? outbox;
    volatile bool waitClose;
    volatile bool closed;
    volatile bool connected;
    int isException;

    internal SocketClient(NetworkManager owner, int generation)
    {
        this.owner = owner;
        this.generation = generation;
    }

    /// <summary>The connection has failed and waits for the connection manager; safe from any thread.</summary>
    public bool IsException
    {
        get => Volatile.Read(ref isException) != 0;
        set => Volatile.Write(ref isException, value ? 1 : 0);
    }

    public bool ClientConnected => socket is { Connected: true } && connected && !IsException;

    /// <summary>The connection was closed (by <see cref="Close"/>, a time-out or the failure handling);
    /// nothing can be sent on it any more.</summary>
    public bool IsClosed => closed;

    /// <summary>Bytes of frames handed to <see cref="WriteMessage"/> that have not left yet.</summary>
    public long QueuedBytes => outbox?.QueuedBytes ?? 0;

    public int RemainingBytes => reader?.RemainingBytes ?? 0;

    internal int Generation => generation;

    public void OnRegister() => reader = new FrameReader(MaxMessageLength);

    /// <summary>Starts the connection and returns at once. Name lookup runs in the background too, so a
    /// dead name server cannot hold the main thread; the connect time-out of the manager bounds it.</summary>
    public void ConnectServer(string host, int port)
    {
        NetworkManager.ClearConnected();
        try
        {
            Close(0);
            NetAnalytics.Point("35", "TCPClientClose");
            closed = false;
            stop = new CancellationTokenSource();
            _ = ConnectAsync(host ?? "", port, stop.Token);
        }
        catch (Exception e)
        {
            FailConnect(e, "<SocketClient>.ConnectServer {0}\n{1}", "39", "TCPClientBeginConnectError");
        }
    }

    async Task ConnectAsync(string host, int port, CancellationToken token)
    {
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            addresses = [];
        }
        catch (Exception e)
        {
            if (!closed) FailConnect(e, "<SocketClient>.ConnectServer {0}\n{1}", "39", "TCPClientBeginConnectError");
            return;
        }
        if (closed) return;
        if (addresses.Length == 0)
        {
            Debugger.threadLog("host invalid");
            NetAnalytics.Point("37", "HostInvalid");
            return;
        }

        Socket s;
        try
        {
            var family = addresses[0].AddressFamily;
            Debugger.threadLog(family == AddressFamily.InterNetworkV6 ? "!!!!!!current is use ipv6 net work" : "use ipv4");
            Debugger.threadLog("host={0} port {1} ", host, port);
            s = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = 1000,
                ReceiveTimeout = 1000,
                NoDelay = true,
            };
            lock (sync)
            {
                if (closed) { s.Dispose(); return; }
                socket = s;
            }
            NetAnalytics.Point("38", "TCPClientBeginConnect");
        }
        catch (Exception e)
        {
            FailConnect(e, "<SocketClient>.ConnectServer {0}\n{1}", "39", "TCPClientBeginConnectError");
            return;
        }

        try
        {
            var same = Array.FindAll(addresses, a => a.AddressFamily == s.AddressFamily);
            await s.ConnectAsync(same, port, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (closed) return;
            IsException = true;
            owner.OnSocketFault(generation, 0);
            Debugger.threadLog("<SocketClient> EndConnect = {0}\n{1} ", e.Message, e.StackTrace);
            return;
        }
        OnConnect(s);
    }

    void OnConnect(Socket s)
    {
        try
        {
            lock (sync)
            {
                if (closed || socket != s) return;
                stream = new NetworkStream(s, ownsSocket: false);
                outbox = new Outbox(this, stream, stop.Token);
                connected = true;
            }
            // The notice goes first, so no message of this connection can overtake it.
            owner.Enqueue(generation, Protocal.CONNECT, null);
            NetworkManager.SetConnected(owner, generation);
            _ = ReadLoop(stream, stop.Token);
        }
        catch (Exception e)
        {
            IsException = true;
            Debugger.threadLog("<SocketClient> BeginRead = {0}\n{1}", e.Message, e.StackTrace);
        }
    }

    async Task ReadLoop(NetworkStream s, CancellationToken token)
    {
        var frames = reader ?? new FrameReader(MaxMessageLength);
        while (true)
        {
            int n;
            try
            {
                n = await s.ReadAsync(byteBuffer.AsMemory(0, MAX_READ), token).ConfigureAwait(false);
                if (closed || waitClose) return;
                if (n < 1) throw new IOException("接收的消息长度 == 0");
                string? error = frames.Feed(byteBuffer.AsSpan(0, n), OnReceivedMessage);
                if (error != null) throw new InvalidDataException(error);
            }
            catch (Exception e)
            {
                if (closed || waitClose || token.IsCancellationRequested) return;
                IsException = true;
                // A connection that can no longer read is gone whatever the scripts send next: the
                // manager handles it in its next frame, not at the next send.
                owner.OnConnectionLost(generation);
                Debugger.threadLog("<SocketClient>.EndRead {0}\n{1}", e.Message, e.StackTrace);
                return;
            }
        }
    }

    void OnReceivedMessage(int msgId, int sequence, byte[] body)
    {
        owner.Enqueue(generation, msgId, body);
        // Only a message that is queued counts as received: a drop before this point must not
        // acknowledge it to the server on the next send.
        owner.RaiseSid(generation, msgId, sequence);
    }

    /// <summary>Frames one message and queues it behind the ones before it: one write is in flight per
    /// connection, so frames reach the socket whole and in call order. Never blocks the caller.</summary>
    public void WriteMessage(int msgId, byte[]? body, int cid, int sid)
    {
        if (!ClientConnected || Device.internetReachability == NetworkReachability.NotReachable)
        {
            IsException = true;
            owner.SendMsgIdByException(msgId);
            // Read after the failure is marked, as the report has always been: a refused write is
            // reported as not connected, also when only the network was gone.
            string state = ClientConnected ? "True" : "False";
            Debugger.Log("<SocketClient> BeginWrite send msg id= {0} Connected: {1} ", msgId, state);
            NetAnalytics.Point("SocketClientWriteMessage", "SocketClientWriteMessage", $"SendWriteMessageError{msgId}{state}");
            return;
        }
        try
        {
            body ??= [];
            SocketMessageHeader.SetBufferInt(sendHeader, body.Length + HEAD_SIZE, 0);
            SocketMessageHeader.SetBufferInt(sendHeader, msgId, 4);
            SocketMessageHeader.SetBufferInt(sendHeader, cid, 8);
            SocketMessageHeader.SetBufferInt(sendHeader, sid, 12);
            var frame = new byte[HEAD_SIZE + body.Length];
            Buffer.BlockCopy(sendHeader, 0, frame, 0, HEAD_SIZE);
            Buffer.BlockCopy(body, 0, frame, HEAD_SIZE, body.Length);
            if (outbox is null || !outbox.TryPost(msgId, frame))
                throw new IOException("the connection's send queue is closed");
        }
        catch (Exception e)
        {
            IsException = true;
            owner.SendMsgIdByException(msgId);
            Debugger.Log("<SocketClient> BeginWrite {0}\n{1}", e.Message, e.StackTrace);
        }
    }

    void OnWriteFault(int id, Exception e, CancellationToken token)
    {
        if (closed || token.IsCancellationRequested) return;
        IsException = true;
        owner.OnSocketFault(generation, id);
        Debugger.threadLog("<SocketClient>.EndWrite {0}\n{1}", e.Message, e.StackTrace);
    }

    /// <summary>The peer takes no more: the send queue is full or a write outlived its time. Unlike a
    /// failed write of one message this is never excused by the message's id, since nothing after it can
    /// leave either.</summary>
    void OnJammed(int id, string why)
    {
        if (closed) return;
        IsException = true;
        owner.OnConnectionLost(generation);
        Debugger.threadLog("<SocketClient> send of msg id= {0} failed: {1}", id, why);
    }

    /// <summary>
    /// The frames of one connection on their way out, one write in flight at a time, in call order. A
    /// frame posted while nothing is in flight is handed to the socket on the caller's thread: the socket
    /// call never blocks, and when the kernel takes the bytes at once (the usual case) the frame has left
    /// before the call returns, without waiting for a pool thread to wake. A write the socket cannot finish
    /// at once completes in the background, and the frames queued behind it follow from there. After a
    /// failed write nothing more is written; after <see cref="Complete"/> nothing more is taken.
    /// A peer that accepts but does not read must not make the queue grow without end: the frames not yet
    /// written may hold at most <see cref="NetLimits.SendQueueLimit"/> bytes, and a write that has not
    /// finished within <see cref="NetLimits.SendTimeOutMs"/> fails the connection.
    /// </summary>
    sealed class Outbox(SocketClient client, NetworkStream stream, CancellationToken token)
    {
        readonly Queue<(int id, byte[] frame)> queue = new();
        readonly long limit = NetLimits.SendQueueLimit;
        readonly TimeSpan writeTimeOut = TimeSpan.FromMilliseconds(Math.Max(1, NetLimits.SendTimeOutMs));
        bool busy, completed, failed;
        long queuedBytes;

        public long QueuedBytes
        {
            get { lock (queue) return queuedBytes; }
        }

        /// <summary>False once the connection was closed.</summary>
        public bool TryPost(int id, byte[] frame)
        {
            long waiting;
            lock (queue)
            {
                if (completed) return false;
                if (failed) return true;
                waiting = queuedBytes;
                if (waiting + frame.Length <= limit)
                {
                    queuedBytes += frame.Length;
                    if (busy)
                    {
                        queue.Enqueue((id, frame));
                        return true;
                    }
                    busy = true;
                    waiting = -1;
                }
                else
                {
                    Jam();
                }
            }
            if (waiting >= 0)
                client.OnJammed(id, $"{waiting} bytes are still waiting to leave and {frame.Length} more would pass the send queue limit of {limit} bytes");
            else
                Pump(id, frame);
            return true;
        }

        public void Complete()
        {
            lock (queue)
            {
                completed = true;
                queue.Clear();
                queuedBytes = 0;
            }
        }

        void Pump(int id, byte[] frame)
        {
            while (true)
            {
                ValueTask write;
                try
                {
                    write = stream.WriteAsync(frame, token);
                    if (!write.IsCompleted)
                    {
                        _ = Finish(write, id, frame.Length);
                        return;
                    }
                    write.GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    Fail(id, e);
                    return;
                }
                if (!TryNext(frame.Length, out id, out frame)) return;
            }
        }

        async Task Finish(ValueTask write, int id, int length)
        {
            try
            {
                await write.AsTask().WaitAsync(writeTimeOut, token).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                lock (queue)
                {
                    if (completed || failed) return;
                    Jam();
                }
                client.OnJammed(id, $"the frame of {length} bytes did not leave within {writeTimeOut.TotalMilliseconds:0} ms");
                return;
            }
            catch (Exception e)
            {
                Fail(id, e);
                return;
            }
            if (TryNext(length, out id, out var frame)) Pump(id, frame);
        }

        /// <summary>Stops writing for good (the queue's lock is held).</summary>
        void Jam()
        {
            failed = true;
            busy = false;
            queue.Clear();
            queuedBytes = 0;
        }

        /// <summary>Counts the frame of <paramref name="sent"/> bytes as gone and takes the next one.</summary>
        bool TryNext(int sent, out int id, out byte[] frame)
        {
            lock (queue)
            {
                if (!completed && !failed) queuedBytes -= sent;
                if (!completed && queue.TryDequeue(out var next))
                {
                    (id, frame) = next;
                    return true;
                }
                busy = false;
                (id, frame) = (0, []);
                return false;
            }
        }

        void Fail(int id, Exception e)
        {
            lock (queue) Jam();
            client.OnWriteFault(id, e, token);
        }
    }

    void FailConnect(Exception e, string format, string stepId, string stepName)
    {
        IsException = true;
        owner.OnSocketFault(generation, 0);
        Debugger.threadLog(format, e.Message, e.StackTrace);
        NetAnalytics.Point(stepId, stepName);
    }

    /// <summary>Closes the connection; pending completions of it end silently.</summary>
    public void Close(int _ = 0)
    {
        IsException = false;
        Socket? s;
        lock (sync)
        {
            s = socket;
            closed = true;
            connected = false;
        }
        try { stop.Cancel(); }
        catch (ObjectDisposedException) { }
        if (s is null) return;
        waitClose = true;
        try
        {
            outbox?.Complete();
            stream?.Dispose();
            s.Dispose();
        }
        catch (Exception)
        {
            // A socket that is already broken may fail to close; it is gone either way.
        }
        lock (sync)
        {
            socket = null;
            stream = null;
        }
        waitClose = false;
    }

    public void OnRemove()
    {
        Close(0);
        reader = null;
    }
}
