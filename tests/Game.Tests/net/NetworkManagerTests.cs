/*
 * Drives NetworkManager over real loopback sockets, against the in-process game server or a bare
 * TcpListener that plays a peer which does not read. Most tests act, step frames with StepUntil
 * until something shows, and then compare the fixture's Events text, where entries such as
 * "resp:100:hello", "failed" and "ping" are joined by "|" in order of arrival. Frames seen by the
 * server session give the other side of the check. Limits, clock, time scale and reachability are
 * static, so the tests share one collection and must not run side by side.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;
using Engine;
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests;

[Collection("statics")]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Upper bound for a frame that must arrive. Tests that expect silence wait 200 ms instead,
    /// since they have to sit out the whole time.
    /// </summary>
    static readonly TimeSpan _wait = TimeSpan.FromSeconds(10);
    readonly NetFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void The_connection_reports_its_start_up_points()
    {
        // A concurrent queue, so that a point raised on another thread than the test's can be
        // recorded as well.
        var points = new System.Collections.Concurrent.ConcurrentQueue<string>();
        NetAnalytics.LogPointBySDK = (cls, name, id, step, detail) => points.Enqueue($"{id}/{step}/{detail}");
        try
        {
            _fx.Connect();
            _fx.Net.ReConnect();
            Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
            _fx.Net.OnApplicationPause(true);
            _fx.Net.OnApplicationPause(false);
            Device.internetReachability = NetworkReachability.NotReachable;
            _fx.Net.Send(10, Text("offline"));

            // Each connect gives a close point and then a begin point, so the first connect and
            // the reconnect make two such pairs, with "42/ReConnect/" in front of the second. The
            // offline send carries its message id 10 in the last entry.
            Assert.Equal(
                ["35/TCPClientClose/", "38/TCPClientBeginConnect/", "42/ReConnect/", "35/TCPClientClose/", "38/TCPClientBeginConnect/",
                 "104/OnApplicationPauseTrue/", "104/OnApplicationPauseFalse/", "SocketClientWriteMessage/SocketClientWriteMessage/SendWriteMessageError10False"],
                points.ToArray());
        }
        finally
        {
            // The hook is static and would go on recording into this queue during later tests.
            NetAnalytics.LogPointBySDK = null;
        }
    }

    [Ipv6Fact]
    public void An_ipv6_server_is_reached_over_an_ipv6_socket()
    {
        using var capture = EngineConsole.StartCapture();
        // This server listens on the IPv6 loopback address, so the echo can come back only if the
        // client opened a socket of that address family for "::1".
        using (var v6 = new GameServer(0, IPAddress.IPv6Loopback))
        {
            _fx.Net.SendConnect("::1", v6.Port);
            Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network), _fx.Events);
            _fx.Net.Send(100, Text("over six"));
            Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:100:over six")), _fx.Events);
            Assert.Contains(capture.Lines, l => l.Text.Contains("!!!!!!current is use ipv6 net work"));
        }
    }

    [Fact]
    public void The_connect_notice_comes_first_then_the_echo_with_its_body()
    {
        var session = _fx.Connect();
        _fx.Net.Send(100, Text("hello"));
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:100:hello")), _fx.Events);
        // Id -1 is the connect notice. The "|" after it shows that another entry follows, so the
        // notice came ahead of the echo.
        Assert.StartsWith("resp:-1|", _fx.Events);

        var sent = session.WaitFrame(_wait)!;
        // The first counted message has cid 1, and sid 0 because no server message had been
        // acknowledged when it left. The echo then raises the manager's sid to 1.
        Assert.Equal((100, 1, 0), (sent.MsgId, sent.Cid, sent.Sid));
        Assert.Equal(1, _fx.Net.sid);
    }

    [Fact]
    public void A_zero_length_body_arrives_as_an_empty_byte_buffer()
    {
        _fx.Connect();
        // An empty body makes a frame that is nothing but its header, so the reader must deliver
        // it without waiting for more bytes.
        _fx.Net.Send(7, []);
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:7:")), _fx.Events);
    }

    [Fact]
    public void A_reply_split_into_single_bytes_and_two_replies_in_one_write_are_delivered_whole()
    {
        var session = _fx.Connect();
        // This id tells the server to send its next reply in single bytes, so the client has to
        // put both header and body together over many reads. PairNextId below does the opposite
        // and joins two replies in one write.
        _fx.Net.Send(GameServer.SplitNextId, []);
        _fx.Net.Send(200, Text(new string('x', 300)));
        // A count of exactly 1 for the full 300 characters shows that the pieces made one message,
        // neither cut nor delivered twice.
        Assert.True(_fx.StepUntil(() => _fx.Count("resp:200:" + new string('x', 300)) == 1), _fx.Events);

        _fx.Net.Send(GameServer.PairNextId, []);
        _fx.Net.Send(201, Text("a"));
        _fx.Net.Send(202, Text("b"));
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:202:b")), _fx.Events);
        // The two entries must be neighbours, which proves both the order and that nothing was
        // delivered between them.
        Assert.Contains("resp:201:a|resp:202:b", _fx.Events);
    }

    [Fact]
    public void Server_sequence_rises_only_for_delivered_messages_that_are_not_ignored()
    {
        AppConst.ignoreMsgs = [55];
        var session = _fx.Connect();
        // The sid goes to 5 with the first message, skips 9 because id 55 is ignored, and stays at
        // 5 when 3 arrives, since it never moves down.
        session.Send(1, Text("a"), sequenceOverride: 5);
        session.Send(55, Text("b"), sequenceOverride: 9);
        session.Send(2, Text("c"), sequenceOverride: 3);
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:2:c")), _fx.Events);
        Assert.Equal(5, _fx.Net.sid);

        // A header whose body never comes must not acknowledge anything.
        var header = SocketMessageHeader.Frame(3, new byte[50], 0, 40);
        // The frame is 16 bytes of header and 50 of body. Sending 30 bytes delivers the whole
        // header, with sequence 40 in it, but only 14 bytes of the body, so the sid must stay at 5
        // both now and after the drop.
        session.SendRaw(header.AsSpan(0, 30).ToArray());
        _fx.Step(20);
        Assert.Equal(5, _fx.Net.sid);
        session.Drop();
        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        Assert.Equal(5, _fx.Net.sid);
    }

    [Fact]
    public void An_ignored_id_goes_out_with_the_last_counter_and_stays_out_of_the_cache()
    {
        AppConst.ignoreMsgs = [77];
        var session = _fx.Connect();
        _fx.Net.Send(10, Text("one"));
        _fx.Net.Send(77, Text("beat"));
        // Message 10 takes counter 1. Message 77 is ignored for counting, so it leaves the counter
        // at 1, adds nothing to the cache and goes out with cid 1 as well.
        Assert.Equal(1, _fx.Net.cid);
        Assert.Single(_fx.Net.MsgCache);
        session.WaitFrame(10, _wait);
        Assert.Equal(1, session.WaitFrame(77, _wait)!.Cid);
    }

    [Fact]
    public void The_cache_keeps_the_last_fifty_counted_messages_and_the_wire_keeps_their_order()
    {
        var session = _fx.Connect();
        // 51 sends are one more than the cache holds, so cid 1 falls out and 2 to 51 remain. The
        // server must still receive all 51, because the cache serves only resending.
        for (int i = 0; i < 51; i++) _fx.Net.Send(10, Text(new string('p', 3000) + i));
        Assert.Equal(Enumerable.Range(2, 50), _fx.Net.MsgCache.Select(m => m.cid));

        var frames = Enumerable.Range(0, 51).Select(_ => session.WaitFrame(_wait)!).ToList();
        Assert.Equal(Enumerable.Range(1, 51), frames.Select(f => f.Cid));
        Assert.Equal(Enumerable.Range(0, 51).Select(i => new string('p', 3000) + i), frames.Select(f => Encoding.UTF8.GetString(f.Body)));
    }

    [Fact]
    public void Frames_held_back_by_a_peer_that_does_not_read_follow_whole_and_in_order()
    {
        // A peer that reads nothing until every send returned: 20 MB is more than the socket buffers
        // take, so most frames wait behind a write that cannot finish at once (the queue may hold them).
        NetLimits.SendQueueLimit = 32 * 1024 * 1024;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        // The accept blocks this thread and no frame is stepped meanwhile, so the connect has to
        // make progress without the frame loop.
        using var peer = listener.AcceptTcpClient();
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
        // 80 bodies of 256 KiB make 20 MiB, which stays below the 32 MiB queue limit set above.
        const int count = 80, size = 256 * 1024;
        for (int i = 0; i < count; i++)
        {
            var body = new byte[size];
            // Each body is filled with its own frame number, so a byte from another frame shows up
            // when the body is scanned below.
            body.AsSpan().Fill((byte)i);
            _fx.Net.Send(10 + i, body);
        }
        Assert.False(_fx.Net.Socket!.IsException);

        var stream = peer.GetStream();
        stream.ReadTimeout = 10_000;
        var header = new byte[SocketMessageHeader.HEAD_SIZE];
        var got = new byte[size];
        for (int i = 0; i < count; i++)
        {
            stream.ReadExactly(header);
            var h = SocketMessageHeader.Read(header);
            // The total length counts the header too, and cid is i + 1 because counting starts at
            // 1 on a new connection.
            Assert.Equal((size + SocketMessageHeader.HEAD_SIZE, 10 + i, i + 1), (h.totalLength, h.msgId, h.cid));
            stream.ReadExactly(got);
            Assert.True(got.AsSpan().IndexOfAnyExcept((byte)i) < 0, $"frame {i} arrived mixed");
        }
    }

    [Fact]
    public void A_send_while_connecting_writes_nothing_and_logs_the_state()
    {
        using var capture = EngineConsole.StartCapture();
        _fx.Net.SendConnect("127.0.0.1", _fx.Server.TcpPort);
        // No frame is stepped between the connect and this send, so the manager is still in state
        // 2, the connecting state, and must refuse the message without counting it.
        _fx.Net.Send(10, Text("early"));
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Network> SendFailed  netStatus : 2"));
        Assert.Equal(0, _fx.Net.cid);
        var session = _fx.Server.Game.WaitSession(_wait)!;
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
        // The silence after the connection is up shows that the refused message was dropped and
        // not kept for later.
        Assert.Null(session.WaitFrame(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void After_a_drop_the_reconnect_resends_what_the_server_missed_in_order()
    {
        var first = _fx.Connect();
        for (int i = 1; i <= 4; i++) _fx.Net.Send(10 + i, Text("m" + i));
        // Waiting for the fourth message makes sure that all four reached the server, so the drop
        // cannot cut a write short.
        Assert.NotNull(first.WaitFrame(14, _wait));
        first.Drop();

        // The drop alone runs the failure handling; a send after it is refused, neither counted nor cached.
        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
        _fx.Net.Send(15, Text("m5"));
        Assert.Equal(4, _fx.Net.cid);

        _fx.Net.ReConnect();
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
        var second = _fx.Server.Game.WaitSession(_wait)!;
        // The argument is the last counter the server has. Of the cached 1 to 4 only 3 and 4 are
        // sent again, with their old ids and counters, and afterwards the cache is empty and the
        // counter back at 0.
        _fx.Net.SendCache(2);
        var resent = new[] { second.WaitFrame(_wait)!, second.WaitFrame(_wait)! };
        Assert.Equal([(13, 3, 0), (14, 4, 0)], resent.Select(f => (f.MsgId, f.Cid, f.Sid)));
        Assert.Empty(_fx.Net.MsgCache);
        Assert.Equal(0, _fx.Net.cid);
    }

    [Fact]
    public void A_replaced_connection_delivers_what_it_queued_but_nothing_that_arrives_later()
    {
        _fx.Connect();
        // The generation has to be read before the second connect, which replaces the socket it
        // belongs to.
        int oldGeneration = _fx.Net.Socket!.Generation;
        // Queued (and so acknowledged) while current, not yet delivered when the connection is replaced.
        _fx.Net.Enqueue(oldGeneration, 998, Text("queued"));
        _fx.Net.SendConnect("127.0.0.1", _fx.Server.TcpPort);
        _fx.Net.Enqueue(oldGeneration, 999, Text("stale"));
        // Each connection gives its own notice, so two "resp:-1" entries mean that the second one
        // is up and reported.
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network && _fx.Count("resp:-1") == 2));
        // A few more frames give the stale message time to show up, since its absence would
        // otherwise prove little.
        _fx.Step(3);
        Assert.Contains("resp:998", _fx.Events);
        Assert.DoesNotContain("resp:999", _fx.Events);
    }

    [Fact]
    public void A_refused_connection_reports_the_failure()
    {
        // Binding to port 0 and stopping again yields a port number on which nobody listens, so
        // the connect is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();

        _fx.Net.SendConnect("127.0.0.1", port);
        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
    }

    [Fact]
    public void A_dead_name_logs_host_invalid_and_the_unscaled_time_out_ends_the_attempt()
    {
        using var capture = EngineConsole.StartCapture();
        Time.timeScale = 0f;
        // The top-level name "invalid" is reserved and does not resolve, so the lookup fails on
        // any proper resolver.
        _fx.Net.SendConnect("no-such-host.invalid", 1);
        Assert.True(_fx.StepUntil(() => capture.Lines.Any(l => l.Text.Contains("host invalid")), delta: 0f), _fx.Events);
        // The failed lookup is only logged. The attempt stays open until its time-out, so no
        // failure may be reported yet.
        Assert.Equal(0, _fx.Count("failed"));

        // Five seconds of real time with the game clock stopped.
        _fx.Step(41, delta: 0f, unscaled: 0.125f);
        Assert.Contains(capture.Lines, l => l.Text.Contains("<NetworkManager> 重连超时"));
        _fx.Step(1, delta: 0f, unscaled: 0.01f);
        Assert.Equal(1, _fx.Count("failed"));
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
    }

    /// <summary>
    /// Each name picks one way to break the read side. The "length n" cases send a bare header with
    /// that number as its total length: 15 is one less than the header itself, -5 is negative and
    /// 2147483647 is the largest int.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("reset")]
    [InlineData("length 15")]
    [InlineData("length -5")]
    [InlineData("length 2147483647")]
    [InlineData("oversize")]
    public void A_read_fault_runs_the_failure_handling_by_itself_after_what_arrived_before_it(string fault)
    {
        SocketClient.MaxMessageLength = 64 * 1024;
        var session = _fx.Connect();
        session.Send(5, Text("before"));
        Assert.True(_fx.StepUntil(() => _fx.Events.Contains("resp:5:before")), _fx.Events);
        // A whole message and the fault in one write: the message is delivered, then the failure reported.
        byte[] last = SocketMessageHeader.Frame(6, Text("last"), 0, 2);
        switch (fault)
        {
            case "close":
                session.SendRaw(last);
                session.Drop();
                break;
            case "reset":
                session.SendRaw(last);
                // A TCP reset can discard data the receiver has not read yet, so the client gets
                // 50 ms to take in the last message first.
                Thread.Sleep(50);
                session.Reset();
                break;
            case "oversize":
                // The body alone has the 64 KiB allowed for a whole message, so with its header
                // the frame is over the limit.
                session.SendRaw([.. last, .. SocketMessageHeader.Frame(7, new byte[64 * 1024], 0, 3)]);
                break;
            default:
                var header = new byte[16];
                new SocketMessageHeader(int.Parse(fault["length ".Length..]), 1, 0, 3).Write(header);
                session.SendRaw([.. last, .. header]);
                break;
        }

        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        // The order matters: the message that arrived whole before the fault must be delivered,
        // and the failure must come after it.
        Assert.EndsWith("resp:6:last|failed", _fx.Events);
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
        Assert.False(_fx.Net.IsCanSendMsg());
        Assert.True(_fx.Net.IsReconnect);
        // Ten further frames show that the failure is handled once and not again on each frame.
        _fx.Step(10);
        Assert.Equal(1, _fx.Count("failed"));
    }

    [Fact]
    public void A_peer_that_accepts_but_never_reads_fails_the_connection_at_the_send_queue_limit()
    {
        using var capture = EngineConsole.StartCapture();
        NetLimits.SendQueueLimit = 1024 * 1024;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient();
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
        // A no-reconnect id does not excuse a jammed connection.
        _fx.Net.AddOrRemoveMsgId2NoReconnectList(10, true);
        var body = new byte[256 * 1024];
        // The loop normally ends when the manager refuses to send. The 400 rounds, 100 MiB in all,
        // only keep it finite. Four bodies alone fill the limit of 1048576 bytes, and the check
        // inside shows that the queue never grows past it.
        for (int i = 0; i < 400 && _fx.Net.IsCanSendMsg(); i++)
        {
            _fx.Net.Send(10, body);
            Assert.True(_fx.Net.Socket!.QueuedBytes <= NetLimits.SendQueueLimit);
        }
        Assert.False(_fx.Net.IsCanSendMsg());
        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
        Assert.Contains(capture.Lines, l => l.Text.Contains("pass the send queue limit of 1048576 bytes"));
    }

    [Fact]
    public void A_write_that_does_not_finish_in_time_fails_the_connection()
    {
        using var capture = EngineConsole.StartCapture();
        NetLimits.SendQueueLimit = 64 * 1024 * 1024;
        // The 20 MiB sent below stay under the 64 MiB queue limit, so only this time-out of 300 ms
        // can end the connection.
        NetLimits.SendTimeOutMs = 300;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient();
        Assert.True(_fx.StepUntil(() => _fx.Net.netStatus == NetStatus.Network));
        // More than the socket buffers take, well inside the queue limit.
        for (int i = 0; i < 80; i++) _fx.Net.Send(10, new byte[256 * 1024]);
        Assert.True(_fx.StepUntil(() => _fx.Count("failed") == 1), _fx.Events);
        Assert.Equal(NetStatus.Exception, _fx.Net.netStatus);
        Assert.False(_fx.Net.IsCanSendMsg());
        Assert.Contains(capture.Lines, l => l.Text.Contains("did not leave within 300 ms"));
    }

    [Fact]
    public void A_silent_server_gets_pinged_every_period_of_unscaled_time()
    {
        _fx.Server.Game.Stalled = true;
        _fx.Connect();
        _fx.Net.SetPingTime(2);
        Time.timeScale = 0.1f;
        // 17 steps of 0.125 s make 2.125 s, just past the period of 2, and 16 more make 4.125 s
        // and the second ping. At a time scale of 0.1 the first steps would count as about 0.21 s
        // and give no ping.
        _fx.Step(17, delta: 0.125f, unscaled: 0.125f);
        Assert.Equal(1, _fx.Count("ping"));
        _fx.Step(16, delta: 0.125f, unscaled: 0.125f);
        Assert.Equal(2, _fx.Count("ping"));
    }

    [Theory]
    [InlineData(10, 10f)]
    [InlineData(40, 25f)]
    public void SetPingTime_only_shortens_a_running_countdown(int period, float expected)
    {
        _fx.Connect();
        _fx.Net.SetPingTime(30);
        float before = _fx.Net.PingCountdown;
        // The step takes away all but 25 s of the countdown. A period of 10 is shorter and
        // replaces it, while 40 is longer and leaves the 25 s running.
        _fx.Step(1, delta: 1f / 60f, unscaled: before - 25f);
        _fx.Net.SetPingTime(period);
        Assert.Equal(expected, _fx.Net.PingCountdown, 2);
    }

    [Theory]
    [InlineData(4, "ping", NetStatus.None)]
    [InlineData(6, "over", NetStatus.Exception)]
    public void A_return_from_the_background_pings_or_gives_up(int minutes, string call, int state)
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The lambda captures the variable and not its value, so assigning now below moves the
        // manager's clock.
        NetworkManager.Clock = () => now;
        _fx.Net.OnApplicationPause(true);
        now = now.AddMinutes(minutes);
        _fx.Net.OnApplicationPause(false);
        // Events holds just this one entry: a ping after 4 minutes, or "over" after 6 along with
        // the Exception state. The limit lies somewhere between the two.
        Assert.Equal(call, _fx.Events);
        Assert.Equal(state, _fx.Net.netStatus);
    }

    [Fact]
    public void ReConnect_without_a_session_only_logs()
    {
        using var capture = EngineConsole.StartCapture();
        _fx.Net.ReConnect();
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Network> 重连状态不对 netStatus: 0"));
        Assert.Null(_fx.Net.Socket);
    }

    [Fact]
    public void Offline_writes_nothing_and_a_no_reconnect_id_leaves_the_flag_clear()
    {
        var session = _fx.Connect();
        // A failed send of a listed id still marks the socket as broken, but it does not ask for a
        // reconnect, and no failure is reported in the next frames.
        _fx.Net.AddOrRemoveMsgId2NoReconnectList(30, true);
        Device.internetReachability = NetworkReachability.NotReachable;
        _fx.Net.Send(30, Text("x"));
        Assert.True(_fx.Net.Socket!.IsException);
        Assert.False(_fx.Net.IsReconnect);
        _fx.Step(3);
        Assert.Equal(0, _fx.Count("failed"));
        Assert.Null(session.WaitFrame(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Closing_for_good_stops_the_frame_work_and_frees_the_socket()
    {
        _fx.Connect();
        _fx.Net.SetNetStatusToNoReconet();
        Assert.Equal(NetStatus.Close, _fx.Net.netStatus);
        Assert.Null(_fx.Net.Socket);
        // The count is static, so messages left in the queue would outlive this manager.
        Assert.Equal(0, NetworkManager.QueuedCount);
    }
}
