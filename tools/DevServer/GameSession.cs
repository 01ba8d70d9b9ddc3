using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// One client connection of the game server: reads frames, records them, and answers as the server is
/// set up (echo, scripted replies, or the faults the client asks for with the control ids).
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly GameServer _server;
    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly SemaphoreSlim _writeLock = new(1, 1);
    readonly BlockingCollection<GameFrame> _received = new();
    readonly CancellationTokenSource _stop = new();
    int _splitNext;
    int _pairNext;
    byte[]? _pending;
    int _sequence;
    volatile bool _stalled;

    internal GameSession(GameServer server, TcpClient client, int number)
    {
        this._server = server;
        this._client = client;
        Number = number;
        client.NoDelay = true;
        _stream = client.GetStream();
    }

    /// <summary>1 for the first connection the server accepted, and so on.</summary>
    public int Number { get; }

    public bool IsClosed { get; private set; }

    /// <summary>Every frame received, in order.</summary>
    public List<GameFrame> Frames { get; } = [];

    /// <summary>The next received frame, or null when none arrives in time.</summary>
    public GameFrame? WaitFrame(TimeSpan timeout) => _received.TryTake(out var f, timeout) ? f : null;

    /// <summary>The next received frame with this id, skipping others; null when none arrives in time.</summary>
    public GameFrame? WaitFrame(int msgId, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            var f = WaitFrame(end - DateTime.UtcNow);
            if (f is null) return null;
            if (f.MsgId == msgId) return f;
        }
        return null;
    }

    /// <summary>Sends a frame with the next server sequence (or the given one).</summary>
    public void Send(int msgId, byte[] body, int? sequenceOverride = null)
    {
        int seq = sequenceOverride ?? Interlocked.Increment(ref _sequence);
        Write(new GameFrame(msgId, 0, seq, body).ToBytes());
    }

    /// <summary>Writes bytes as they are: for malformed headers and hand-made splits.</summary>
    public void SendRaw(byte[] bytes) => WriteRaw(bytes);

    /// <summary>Writes the bytes in pieces of <paramref name="chunk"/> bytes, one write each with a pause between.</summary>
    public void SendSplit(byte[] bytes, int chunk, int pauseMs = 5)
    {
        for (int i = 0; i < bytes.Length; i += chunk)
        {
            WriteRaw(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)).ToArray());
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Closes the connection from the server's side.</summary>
    public void Drop()
    {
        IsClosed = true;
        _stop.Cancel();
        try { _client.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        _client.Close();
    }

    /// <summary>Resets the connection (the client's next read fails instead of seeing an orderly end).</summary>
    public void Reset()
    {
        IsClosed = true;
        _stop.Cancel();
        try { _client.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0); } catch (Exception) { }
        _client.Close();
    }

    /// <summary>Stops answering; the connection stays open and silent.</summary>
    public void Stall() => _stalled = true;

    internal async Task RunAsync()
    {
        var header = new byte[GameFrame.HeadSize];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await _stream.ReadExactlyAsync(header, _stop.Token);
                int total = BinaryPrimitives.ReadInt32BigEndian(header);
                if (total < GameFrame.HeadSize || total > _server.MaxFrameLength) break;
                var body = new byte[total - GameFrame.HeadSize];
                await _stream.ReadExactlyAsync(body, _stop.Token);
                var frame = new GameFrame(
                    BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)),
                    BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(8)),
                    BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(12)),
                    body);
                lock (Frames) Frames.Add(frame);
                _received.Add(frame);
                _server.OnFrame(this, frame);
                Answer(frame);
            }
        }
        catch (Exception)
        {
            // A client that goes away ends its session; nothing to report.
        }
        finally
        {
            IsClosed = true;
            _client.Close();
        }
    }

    void Answer(GameFrame frame)
    {
        switch (frame.MsgId)
        {
            case GameServer.DropId:
                Drop();
                return;
            case GameServer.StallId:
                Stall();
                return;
            case GameServer.SplitNextId:
                _splitNext = frame.Body.Length >= 4 ? Math.Max(1, BinaryPrimitives.ReadInt32BigEndian(frame.Body)) : 1;
                return;
            case GameServer.PairNextId:
                _pairNext = 2;
                return;
        }
        if (_stalled || _server.Stalled) return;
        foreach (var (id, body) in _server.RepliesFor(frame))
            Send(id, body);
    }

    void Write(byte[] frame)
    {
        if (_splitNext > 0)
        {
            int chunk = _splitNext;
            _splitNext = 0;
            SendSplit(frame, chunk);
            return;
        }
        if (_pairNext > 0)
        {
            // Two frames in one write: hold the first, send both with the second.
            if (_pending is null) { _pending = frame; _pairNext--; return; }
            var both = new byte[_pending.Length + frame.Length];
            _pending.CopyTo(both, 0);
            frame.CopyTo(both, _pending.Length);
            _pending = null;
            _pairNext = 0;
            WriteRaw(both);
            return;
        }
        WriteRaw(frame);
    }

    void WriteRaw(byte[] bytes)
    {
        if (IsClosed) return;
        _writeLock.Wait();
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
        }
        catch (Exception)
        {
            IsClosed = true;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public void Dispose()
    {
        Drop();
        _received.Dispose();
    }
}
