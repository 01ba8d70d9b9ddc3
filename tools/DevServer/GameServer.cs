using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// The loopback game server: speaks the 16-byte big-endian header both ways. By default it echoes
/// each frame (same id and body, its own sequence); replies can be scripted per message id; and a
/// client can ask for faults with the control ids.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>The server closes the connection.</summary>
    public const int DropId = 9001;
    /// <summary>The server stops answering this connection.</summary>
    public const int StallId = 9002;
    /// <summary>The next reply goes out in writes of N bytes (N big-endian in the body; 1 without).</summary>
    public const int SplitNextId = 9003;
    /// <summary>The next two replies go out in one write.</summary>
    public const int PairNextId = 9004;

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<int, Func<GameFrame, IEnumerable<(int, byte[])>>> _scripts = new();
    readonly BlockingCollection<GameSession> _accepted = new();
    readonly List<GameSession> _sessions = [];
    int _count;

    public GameServer(int port) : this(port, IPAddress.Loopback) { }

    /// <summary>Listens on a loopback address of either family (IPAddress.IPv6Loopback for IPv6 clients).</summary>
    public GameServer(int port, IPAddress address)
    {
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the game server serves loopback only", nameof(address));
        _listener = new TcpListener(address, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Echo frames that have no scripted reply (on by default).</summary>
    public bool Echo { get; set; } = true;

    /// <summary>No connection gets answers while set.</summary>
    public bool Stalled { get; set; }

    /// <summary>A client frame claiming more than this ends its connection.</summary>
    public int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>Raised on the session's thread for every received frame.</summary>
    public event Action<GameSession, GameFrame>? FrameReceived;

    public IReadOnlyList<GameSession> Sessions
    {
        get { lock (_sessions) return _sessions.ToArray(); }
    }

    /// <summary>Replies to every frame with this id by the frames the function returns (id, body).</summary>
    public void Script(int msgId, Func<GameFrame, IEnumerable<(int id, byte[] body)>> reply) => _scripts[msgId] = reply;

    public void Unscript(int msgId) => _scripts.TryRemove(msgId, out _);

    /// <summary>The next connection accepted, or null when none comes in time.</summary>
    public GameSession? WaitSession(TimeSpan timeout) => _accepted.TryTake(out var s, timeout) ? s : null;

    internal IEnumerable<(int, byte[])> RepliesFor(GameFrame frame)
    {
        if (_scripts.TryGetValue(frame.MsgId, out var reply)) return reply(frame);
        return Echo ? [(frame.MsgId, frame.Body)] : [];
    }

    internal void OnFrame(GameSession session, GameFrame frame) => FrameReceived?.Invoke(session, frame);

    async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var session = new GameSession(this, client, Interlocked.Increment(ref _count));
                lock (_sessions) _sessions.Add(session);
                _accepted.Add(session);
                _ = Task.Run(session.RunAsync);
            }
        }
        catch (Exception)
        {
            // The listener stopped.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in Sessions) s.Dispose();
    }
}
