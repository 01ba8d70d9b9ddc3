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

    readonly NetworkManager _owner;
    readonly int _generation;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly byte[] byteBuffer = new byte[MAX_READ];
#pragma warning restore IDE1006
    readonly byte[] _sendHeader = new byte[HEAD_SIZE];
    CancellationTokenSource _stop = new();
    readonly object _sync = new();

    FrameReader? _reader;
    Socket? _socket;
    NetworkStream? _stream;
    Outbox? _outbox;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    volatile bool waitClose;
#pragma warning restore IDE1006
    volatile bool _closed;
    volatile bool _connected;
    int _isException;

    internal SocketClient(NetworkManager owner, int generation)
    {
        this._owner = owner;
        this._generation = generation;
    }

    /// <summary>The connection has failed and waits for the connection manager; safe from any thread.</summary>
    public bool IsException
    {
        get => Volatile.Read(ref _isException) != 0;
        set => Volatile.Write(ref _isException, value ? 1 : 0);
    }

    public bool ClientConnected => _socket is { Connected: true } && _connected && !IsException;

    /// <summary>The connection was closed (by <see cref="Close"/>, a time-out or the failure handling);
    /// nothing can be sent on it any more.</summary>
    public bool IsClosed => _closed;

    /// <summary>Bytes of frames handed to <see cref="WriteMessage"/> that have not left yet.</summary>
    public long QueuedBytes => _outbox?.QueuedBytes ?? 0;

    public int RemainingBytes => _reader?.RemainingBytes ?? 0;

    internal int Generation => _generation;

    public void OnRegister() => _reader = new FrameReader(MaxMessageLength);

    /// <summary>Starts the connection and returns at once. Name lookup runs in the background too, so a
    /// dead name server cannot hold the main thread; the connect time-out of the manager bounds it.</summary>
    public void ConnectServer(string host, int port)
    {
        NetworkManager.ClearConnected();
        try
        {
            Close(0);
            NetAnalytics.Point("35", "TCPClientClose");
            _closed = false;
            _stop = new CancellationTokenSource();
            _ = ConnectAsync(host ?? "", port, _stop.Token);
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
            if (!_closed) FailConnect(e, "<SocketClient>.ConnectServer {0}\n{1}", "39", "TCPClientBeginConnectError");
            return;
        }
        if (_closed) return;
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
            lock (_sync)
            {
                if (_closed) { s.Dispose(); return; }
                _socket = s;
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
            if (_closed) return;
            IsException = true;
            _owner.OnSocketFault(_generation, 0);
            Debugger.threadLog("<SocketClient> EndConnect = {0}\n{1} ", e.Message, e.StackTrace);
            return;
        }
        OnConnect(s);
    }

    void OnConnect(Socket s)
    {
        try
        {
            lock (_sync)
            {
                if (_closed || _socket != s) return;
                _stream = new NetworkStream(s, ownsSocket: false);
                _outbox = new Outbox(this, _stream, _stop.Token);
                _connected = true;
            }
            // The notice goes first, so no message of this connection can overtake it.
            _owner.Enqueue(_generation, Protocal.CONNECT, null);
            NetworkManager.SetConnected(_owner, _generation);
            _ = ReadLoop(_stream, _stop.Token);
        }
        catch (Exception e)
        {
            IsException = true;
            Debugger.threadLog("<SocketClient> BeginRead = {0}\n{1}", e.Message, e.StackTrace);
        }
    }

    async Task ReadLoop(NetworkStream s, CancellationToken token)
    {
        var frames = _reader ?? new FrameReader(MaxMessageLength);
        while (true)
        {
            int n;
            try
            {
                n = await s.ReadAsync(byteBuffer.AsMemory(0, MAX_READ), token).ConfigureAwait(false);
                if (_closed || waitClose) return;
                if (n < 1) throw new IOException("接收的消息长度 == 0");
                string? error = frames.Feed(byteBuffer.AsSpan(0, n), OnReceivedMessage);
                if (error != null) throw new InvalidDataException(error);
            }
            catch (Exception e)
            {
                if (_closed || waitClose || token.IsCancellationRequested) return;
                IsException = true;
                // A connection that can no longer read is gone whatever the scripts send next: the
                // manager handles it in its next frame, not at the next send.
                _owner.OnConnectionLost(_generation);
                Debugger.threadLog("<SocketClient>.EndRead {0}\n{1}", e.Message, e.StackTrace);
                return;
            }
        }
    }

    void OnReceivedMessage(int msgId, int sequence, byte[] body)
    {
        _owner.Enqueue(_generation, msgId, body);
        // Only a message that is queued counts as received: a drop before this point must not
        // acknowledge it to the server on the next send.
        _owner.RaiseSid(_generation, msgId, sequence);
    }

    /// <summary>Frames one message and queues it behind the ones before it: one write is in flight per
    /// connection, so frames reach the socket whole and in call order. Never blocks the caller.</summary>
    public void WriteMessage(int msgId, byte[]? body, int cid, int sid)
    {
        if (!ClientConnected || Device.internetReachability == NetworkReachability.NotReachable)
        {
            IsException = true;
            _owner.SendMsgIdByException(msgId);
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
            SocketMessageHeader.SetBufferInt(_sendHeader, body.Length + HEAD_SIZE, 0);
            SocketMessageHeader.SetBufferInt(_sendHeader, msgId, 4);
            SocketMessageHeader.SetBufferInt(_sendHeader, cid, 8);
            SocketMessageHeader.SetBufferInt(_sendHeader, sid, 12);
            var frame = new byte[HEAD_SIZE + body.Length];
            Buffer.BlockCopy(_sendHeader, 0, frame, 0, HEAD_SIZE);
            Buffer.BlockCopy(body, 0, frame, HEAD_SIZE, body.Length);
            if (_outbox is null || !_outbox.TryPost(msgId, frame))
                throw new IOException("the connection's send queue is closed");
        }
        catch (Exception e)
        {
            IsException = true;
            _owner.SendMsgIdByException(msgId);
            Debugger.Log("<SocketClient> BeginWrite {0}\n{1}", e.Message, e.StackTrace);
        }
    }

    void OnWriteFault(int id, Exception e, CancellationToken token)
    {
        if (_closed || token.IsCancellationRequested) return;
        IsException = true;
        _owner.OnSocketFault(_generation, id);
        Debugger.threadLog("<SocketClient>.EndWrite {0}\n{1}", e.Message, e.StackTrace);
    }

    /// <summary>The peer takes no more: the send queue is full or a write outlived its time. Unlike a
    /// failed write of one message this is never excused by the message's id, since nothing after it can
    /// leave either.</summary>
    void OnJammed(int id, string why)
    {
        if (_closed) return;
        IsException = true;
        _owner.OnConnectionLost(_generation);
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
        readonly Queue<(int id, byte[] frame)> _queue = new();
        readonly long _limit = NetLimits.SendQueueLimit;
        readonly TimeSpan _writeTimeOut = TimeSpan.FromMilliseconds(Math.Max(1, NetLimits.SendTimeOutMs));
        bool _busy, _completed, _failed;
        long _queuedBytes;

        public long QueuedBytes
        {
            get { lock (_queue) return _queuedBytes; }
        }

        /// <summary>False once the connection was closed.</summary>
        public bool TryPost(int id, byte[] frame)
        {
            long waiting;
            lock (_queue)
            {
                if (_completed) return false;
                if (_failed) return true;
                waiting = _queuedBytes;
                if (waiting + frame.Length <= _limit)
                {
                    _queuedBytes += frame.Length;
                    if (_busy)
                    {
                        _queue.Enqueue((id, frame));
                        return true;
                    }
                    _busy = true;
                    waiting = -1;
                }
                else
                {
                    Jam();
                }
            }
            if (waiting >= 0)
                client.OnJammed(id, $"{waiting} bytes are still waiting to leave and {frame.Length} more would pass the send queue limit of {_limit} bytes");
            else
                Pump(id, frame);
            return true;
        }

        public void Complete()
        {
            lock (_queue)
            {
                _completed = true;
                _queue.Clear();
                _queuedBytes = 0;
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
                await write.AsTask().WaitAsync(_writeTimeOut, token).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                lock (_queue)
                {
                    if (_completed || _failed) return;
                    Jam();
                }
                client.OnJammed(id, $"the frame of {length} bytes did not leave within {_writeTimeOut.TotalMilliseconds:0} ms");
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
            _failed = true;
            _busy = false;
            _queue.Clear();
            _queuedBytes = 0;
        }

        /// <summary>Counts the frame of <paramref name="sent"/> bytes as gone and takes the next one.</summary>
        bool TryNext(int sent, out int id, out byte[] frame)
        {
            lock (_queue)
            {
                if (!_completed && !_failed) _queuedBytes -= sent;
                if (!_completed && _queue.TryDequeue(out var next))
                {
                    (id, frame) = next;
                    return true;
                }
                _busy = false;
                (id, frame) = (0, []);
                return false;
            }
        }

        void Fail(int id, Exception e)
        {
            lock (_queue) Jam();
            client.OnWriteFault(id, e, token);
        }
    }

    void FailConnect(Exception e, string format, string stepId, string stepName)
    {
        IsException = true;
        _owner.OnSocketFault(_generation, 0);
        Debugger.threadLog(format, e.Message, e.StackTrace);
        NetAnalytics.Point(stepId, stepName);
    }

    /// <summary>Closes the connection; pending completions of it end silently.</summary>
    public void Close(int _ = 0)
    {
        IsException = false;
        Socket? s;
        lock (_sync)
        {
            s = _socket;
            _closed = true;
            _connected = false;
        }
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
        if (s is null) return;
        waitClose = true;
        try
        {
            _outbox?.Complete();
            _stream?.Dispose();
            s.Dispose();
        }
        catch (Exception)
        {
            // A socket that is already broken may fail to close; it is gone either way.
        }
        lock (_sync)
        {
            _socket = null;
            _stream = null;
        }
        waitClose = false;
    }

    public void OnRemove()
    {
        Close(0);
        _reader = null;
    }
}
