using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;
using Lua;

namespace Bench;

/// <summary>
/// One round trip of a 1 KB message to the loopback game server (echo) and back, through the
/// connection manager: Send on the main thread, the socket's write and read loops, the inbound queue,
/// and delivery to "Network.Response" in the scripts. The benchmark thread is the main thread and drives
/// the drain itself: after the send it steps engine frames of zero delta back to back, no sleeps,
/// until the script has seen the echo, so what is measured is framing, queueing and hand-over, not a
/// frame rate.
/// Three plain sockets on the same server, each writing the same 16-byte header by hand, are the yardsticks:
/// RawAsync (the Baseline) reads the way the connection manager does, with ReadAsync completed by the
/// runtime's socket engine on a pool thread while the benchmark thread spins on the result, so the two
/// differ only by framing, queueing and hand-over; RawPolled spins on non-blocking Receive calls on the
/// benchmark thread itself, so no thread has to wake for the echo (the floor of any design); RawBlocking
/// sleeps in a blocking Receive until the echo comes (the plain way, its wake-up included).
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn]
public class NetBench
{
    const int BodySize = 1024;
    const int MsgId = 100;
    const int HeadSize = SocketMessageHeader.HEAD_SIZE;

    string _root = "";
    GameServer _server = null!;
    HeadlessHost _host = null!;
    SceneObject _boot = null!;
    NetworkManager _net = null!;
    LuaState _lua = null!;
    Socket _raw = null!;
    Socket _polled = null!;
    Socket _viaAsync = null!;
    NetworkStream _asyncStream = null!;
    byte[] _body = [];
    readonly byte[] _rawFrame = new byte[HeadSize + BodySize];
    readonly byte[] _rawReply = new byte[HeadSize + BodySize];
    int _expected;
    int _rawCid;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "net-bench-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(_root, "package");
        Directory.CreateDirectory(Path.Combine(package, "Lua", "logic"));
        // The engine reset puts the folders back to their defaults, so they are set after it.
        EngineLoop.ResetForTests();
        AppPaths.Configure(Path.Combine(_root, "persistent"), package);
        // As a release build: no log line per message.
        Debugger.useLog = false;
        AppConst.resourceMode = 0;
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), """
            Network = {}
            received, lastLength = 0, 0
            function Network.Response(id, data)
                if id == 100 then received = received + 1; lastLength = #data end
            end
            function Network.OnConnectFailed() end
            function Network.CSPing() end
            function Network.OnReconnectOver() end
            function Network.HttpResponse() end
            """);

        _body = new byte[BodySize];
        new Random(7).NextBytes(_body);
        _server = new GameServer(0);

        _host = new HeadlessHost();
        _boot = new SceneObject("Boot");
        var manager = Utils.Add<LuaManager>(_boot)!;
        manager.Init();
        _lua = manager.lua!;
        _net = Utils.Add<NetworkManager>(_boot)!;
        _net.Init();
        _net.SendConnect("127.0.0.1", _server.Port);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (_net.netStatus != NetStatus.Network)
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the connection never came up");
            _host.Step(0f);
            Thread.Sleep(1);
        }
        // One trip through the script proves the path before any timing.
        _expected = 1;
        _net.Send(MsgId, _body);
        until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (_lua.GetGlobal<int>("received") < 1)
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the echo never reached the script");
            _host.Step(0f);
        }
        if (_lua.GetGlobal<int>("lastLength") != BodySize) throw new InvalidOperationException("the echo reached the script cut short");

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, _server.Port);
        _polled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _polled.Connect(IPAddress.Loopback, _server.Port);
        _polled.Blocking = false;
        _viaAsync = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _viaAsync.Connect(IPAddress.Loopback, _server.Port);
        _asyncStream = new NetworkStream(_viaAsync, ownsSocket: false);
        _body.CopyTo(_rawFrame, HeadSize);
        if (RawBlocking() != BodySize || RawPolled() != BodySize || RawAsync() != BodySize) throw new InvalidOperationException("a raw echo came back short");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _polled.Dispose();
        _asyncStream.Dispose();
        _viaAsync.Dispose();
        SceneObject.DestroyImmediate(_boot);
        EngineLoop.ResetForTests();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int RawAsync()
    {
        WriteHeader();
        _asyncStream.Write(_rawFrame);
        int got = 0;
        while (got < HeadSize) got += Await(_asyncStream.ReadAsync(_rawReply.AsMemory(got, HeadSize - got)));
        int total = BinaryPrimitives.ReadInt32BigEndian(_rawReply);
        while (got < total) got += Await(_asyncStream.ReadAsync(_rawReply.AsMemory(got, total - got)));
        return total - HeadSize;
    }

    [Benchmark]
    public int RawPolled()
    {
        WriteHeader();
        int sent = 0;
        while (sent < _rawFrame.Length) sent += Poll(_polled.Send(_rawFrame, sent, _rawFrame.Length - sent, SocketFlags.None, out var error), error);
        int got = 0;
        while (got < HeadSize) got += Poll(_polled.Receive(_rawReply, got, HeadSize - got, SocketFlags.None, out var error), error);
        int total = BinaryPrimitives.ReadInt32BigEndian(_rawReply);
        while (got < total) got += Poll(_polled.Receive(_rawReply, got, total - got, SocketFlags.None, out var error), error);
        return total - HeadSize;
    }

    [Benchmark]
    public int RawBlocking()
    {
        WriteHeader();
        _raw.Send(_rawFrame);
        int got = 0;
        while (got < HeadSize) got += Receive(got, HeadSize - got);
        int total = BinaryPrimitives.ReadInt32BigEndian(_rawReply);
        while (got < total) got += Receive(got, total - got);
        return total - HeadSize;
    }

    [Benchmark]
    public int Managed()
    {
        int target = ++_expected;
        _net.Send(MsgId, _body);
        do _host.Step(0f);
        while (_lua.GetGlobal<int>("received") < target);
        return target;
    }

    /// <summary>Spins until the read completes, as the main thread spins on frames.</summary>
    static int Await(ValueTask<int> read)
    {
        while (!read.IsCompleted) { }
        int n = read.GetAwaiter().GetResult();
        if (n <= 0) throw new IOException("the server closed the raw connection");
        return n;
    }

    void WriteHeader()
    {
        var span = _rawFrame.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(span, HeadSize + BodySize);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], MsgId);
        BinaryPrimitives.WriteInt32BigEndian(span[8..], ++_rawCid);
        BinaryPrimitives.WriteInt32BigEndian(span[12..], 0);
    }

    /// <summary>Bytes moved by one non-blocking call: none while it would block.</summary>
    static int Poll(int n, SocketError error)
    {
        if (error == SocketError.WouldBlock) return 0;
        if (error != SocketError.Success) throw new SocketException((int)error);
        if (n <= 0) throw new IOException("the server closed the raw connection");
        return n;
    }

    int Receive(int offset, int count)
    {
        int n = _raw.Receive(_rawReply, offset, count, SocketFlags.None);
        if (n <= 0) throw new IOException("the server closed the raw connection");
        return n;
    }
}
