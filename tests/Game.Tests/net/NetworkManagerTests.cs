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
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    readonly NetFixture fx = new();

    public void Dispose() => fx.Dispose();

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void The_connection_reports_its_start_up_points()
    {
        var points = new System.Collections.Concurrent.ConcurrentQueue<string>();
        NetAnalytics.LogPointBySDK = (cls, name, id, step, detail) => points.Enqueue($"{id}/{step}/{detail}");
        try
        {
            fx.Connect();
            fx.Net.ReConnect();
            Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
            fx.Net.OnApplicationPause(true);
            fx.Net.OnApplicationPause(false);
            Device.internetReachability = NetworkReachability.NotReachable;
            fx.Net.Send(10, Text("offline"));

            Assert.Equal(
                ["35/TCPClientClose/", "38/TCPClientBeginConnect/", "42/ReConnect/", "35/TCPClientClose/", "38/TCPClientBeginConnect/",
                 "104/OnApplicationPauseTrue/", "104/OnApplicationPauseFalse/", "SocketClientWriteMessage/SocketClientWriteMessage/SendWriteMessageError10False"],
                points.ToArray());
        }
        finally
        {
            NetAnalytics.LogPointBySDK = null;
        }
    }

    [Ipv6Fact]
    public void An_ipv6_server_is_reached_over_an_ipv6_socket()
    {
        using var capture = EngineConsole.StartCapture();
        using (var v6 = new GameServer(0, IPAddress.IPv6Loopback))
        {
            fx.Net.SendConnect("::1", v6.Port);
            Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network), fx.Events);
            fx.Net.Send(100, Text("over six"));
            Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:100:over six")), fx.Events);
            Assert.Contains(capture.Lines, l => l.Text.Contains("!!!!!!current is use ipv6 net work"));
        }
    }

    [Fact]
    public void The_connect_notice_comes_first_then_the_echo_with_its_body()
    {
        var session = fx.Connect();
        fx.Net.Send(100, Text("hello"));
        Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:100:hello")), fx.Events);
        Assert.StartsWith("resp:-1|", fx.Events);

        var sent = session.WaitFrame(Wait)!;
        Assert.Equal((100, 1, 0), (sent.MsgId, sent.Cid, sent.Sid));
        Assert.Equal(1, fx.Net.sid);
    }

    [Fact]
    public void A_zero_length_body_arrives_as_an_empty_byte_buffer()
    {
        fx.Connect();
        fx.Net.Send(7, []);
        Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:7:")), fx.Events);
    }

    [Fact]
    public void A_reply_split_into_single_bytes_and_two_replies_in_one_write_are_delivered_whole()
    {
        var session = fx.Connect();
        fx.Net.Send(GameServer.SplitNextId, []);
        fx.Net.Send(200, Text(new string('x', 300)));
        Assert.True(fx.StepUntil(() => fx.Count("resp:200:" + new string('x', 300)) == 1), fx.Events);

        fx.Net.Send(GameServer.PairNextId, []);
        fx.Net.Send(201, Text("a"));
        fx.Net.Send(202, Text("b"));
        Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:202:b")), fx.Events);
        Assert.Contains("resp:201:a|resp:202:b", fx.Events);
    }

    [Fact]
    public void Server_sequence_rises_only_for_delivered_messages_that_are_not_ignored()
    {
        AppConst.ignoreMsgs = [55];
        var session = fx.Connect();
        session.Send(1, Text("a"), sequenceOverride: 5);
        session.Send(55, Text("b"), sequenceOverride: 9);
        session.Send(2, Text("c"), sequenceOverride: 3);
        Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:2:c")), fx.Events);
        Assert.Equal(5, fx.Net.sid);

        // A header whose body never comes must not acknowledge anything.
        var header = SocketMessageHeader.Frame(3, new byte[50], 0, 40);
        session.SendRaw(header.AsSpan(0, 30).ToArray());
        fx.Step(20);
        Assert.Equal(5, fx.Net.sid);
        session.Drop();
        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.Equal(5, fx.Net.sid);
    }

    [Fact]
    public void An_ignored_id_goes_out_with_the_last_counter_and_stays_out_of_the_cache()
    {
        AppConst.ignoreMsgs = [77];
        var session = fx.Connect();
        fx.Net.Send(10, Text("one"));
        fx.Net.Send(77, Text("beat"));
        Assert.Equal(1, fx.Net.cid);
        Assert.Single(fx.Net.MsgCache);
        session.WaitFrame(10, Wait);
        Assert.Equal(1, session.WaitFrame(77, Wait)!.Cid);
    }

    [Fact]
    public void The_cache_keeps_the_last_fifty_counted_messages_and_the_wire_keeps_their_order()
    {
        var session = fx.Connect();
        for (int i = 0; i < 51; i++) fx.Net.Send(10, Text(new string('p', 3000) + i));
        Assert.Equal(Enumerable.Range(2, 50), fx.Net.MsgCache.Select(m => m.cid));

        var frames = Enumerable.Range(0, 51).Select(_ => session.WaitFrame(Wait)!).ToList();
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
        fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient();
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
        const int count = 80, size = 256 * 1024;
        for (int i = 0; i < count; i++)
        {
            var body = new byte[size];
            body.AsSpan().Fill((byte)i);
            fx.Net.Send(10 + i, body);
        }
        Assert.False(fx.Net.Socket!.IsException);

        var stream = peer.GetStream();
        stream.ReadTimeout = 10_000;
        var header = new byte[SocketMessageHeader.HEAD_SIZE];
        var got = new byte[size];
        for (int i = 0; i < count; i++)
        {
            stream.ReadExactly(header);
            var h = SocketMessageHeader.Read(header);
            Assert.Equal((size + SocketMessageHeader.HEAD_SIZE, 10 + i, i + 1), (h.totalLength, h.msgId, h.cid));
            stream.ReadExactly(got);
            Assert.True(got.AsSpan().IndexOfAnyExcept((byte)i) < 0, $"frame {i} arrived mixed");
        }
    }

    [Fact]
    public void A_send_while_connecting_writes_nothing_and_logs_the_state()
    {
        using var capture = EngineConsole.StartCapture();
        fx.Net.SendConnect("127.0.0.1", fx.Server.TcpPort);
        fx.Net.Send(10, Text("early"));
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Network> SendFailed  netStatus : 2"));
        Assert.Equal(0, fx.Net.cid);
        var session = fx.Server.Game.WaitSession(Wait)!;
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
        Assert.Null(session.WaitFrame(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void After_a_drop_the_reconnect_resends_what_the_server_missed_in_order()
    {
        var first = fx.Connect();
        for (int i = 1; i <= 4; i++) fx.Net.Send(10 + i, Text("m" + i));
        Assert.NotNull(first.WaitFrame(14, Wait));
        first.Drop();

        // The drop alone runs the failure handling; a send after it is refused, neither counted nor cached.
        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
        fx.Net.Send(15, Text("m5"));
        Assert.Equal(4, fx.Net.cid);

        fx.Net.ReConnect();
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
        var second = fx.Server.Game.WaitSession(Wait)!;
        fx.Net.SendCache(2);
        var resent = new[] { second.WaitFrame(Wait)!, second.WaitFrame(Wait)! };
        Assert.Equal([(13, 3, 0), (14, 4, 0)], resent.Select(f => (f.MsgId, f.Cid, f.Sid)));
        Assert.Empty(fx.Net.MsgCache);
        Assert.Equal(0, fx.Net.cid);
    }

    [Fact]
    public void A_replaced_connection_delivers_what_it_queued_but_nothing_that_arrives_later()
    {
        fx.Connect();
        int oldGeneration = fx.Net.Socket!.Generation;
        // Queued (and so acknowledged) while current, not yet delivered when the connection is replaced.
        fx.Net.Enqueue(oldGeneration, 998, Text("queued"));
        fx.Net.SendConnect("127.0.0.1", fx.Server.TcpPort);
        fx.Net.Enqueue(oldGeneration, 999, Text("stale"));
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network && fx.Count("resp:-1") == 2));
        fx.Step(3);
        Assert.Contains("resp:998", fx.Events);
        Assert.DoesNotContain("resp:999", fx.Events);
    }

    [Fact]
    public void A_refused_connection_reports_the_failure()
    {
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();

        fx.Net.SendConnect("127.0.0.1", port);
        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
    }

    [Fact]
    public void A_dead_name_logs_host_invalid_and_the_unscaled_time_out_ends_the_attempt()
    {
        using var capture = EngineConsole.StartCapture();
        Time.timeScale = 0f;
        fx.Net.SendConnect("no-such-host.invalid", 1);
        Assert.True(fx.StepUntil(() => capture.Lines.Any(l => l.Text.Contains("host invalid")), delta: 0f), fx.Events);
        Assert.Equal(0, fx.Count("failed"));

        // Five seconds of real time with the game clock stopped.
        fx.Step(41, delta: 0f, unscaled: 0.125f);
        Assert.Contains(capture.Lines, l => l.Text.Contains("<NetworkManager> 重连超时"));
        fx.Step(1, delta: 0f, unscaled: 0.01f);
        Assert.Equal(1, fx.Count("failed"));
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
    }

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
        var session = fx.Connect();
        session.Send(5, Text("before"));
        Assert.True(fx.StepUntil(() => fx.Events.Contains("resp:5:before")), fx.Events);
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
                Thread.Sleep(50);
                session.Reset();
                break;
            case "oversize":
                session.SendRaw([.. last, .. SocketMessageHeader.Frame(7, new byte[64 * 1024], 0, 3)]);
                break;
            default:
                var header = new byte[16];
                new SocketMessageHeader(int.Parse(fault["length ".Length..]), 1, 0, 3).Write(header);
                session.SendRaw([.. last, .. header]);
                break;
        }

        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.EndsWith("resp:6:last|failed", fx.Events);
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
        Assert.False(fx.Net.IsCanSendMsg());
        Assert.True(fx.Net.IsReconnect);
        fx.Step(10);
        Assert.Equal(1, fx.Count("failed"));
    }

    [Fact]
    public void A_peer_that_accepts_but_never_reads_fails_the_connection_at_the_send_queue_limit()
    {
        using var capture = EngineConsole.StartCapture();
        NetLimits.SendQueueLimit = 1024 * 1024;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient();
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
        // A no-reconnect id does not excuse a jammed connection.
        fx.Net.AddOrRemoveMsgId2NoReconnectList(10, true);
        var body = new byte[256 * 1024];
        for (int i = 0; i < 400 && fx.Net.IsCanSendMsg(); i++)
        {
            fx.Net.Send(10, body);
            Assert.True(fx.Net.Socket!.QueuedBytes <= NetLimits.SendQueueLimit);
        }
        Assert.False(fx.Net.IsCanSendMsg());
        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
        Assert.Contains(capture.Lines, l => l.Text.Contains("pass the send queue limit of 1048576 bytes"));
    }

    [Fact]
    public void A_write_that_does_not_finish_in_time_fails_the_connection()
    {
        using var capture = EngineConsole.StartCapture();
        NetLimits.SendQueueLimit = 64 * 1024 * 1024;
        NetLimits.SendTimeOutMs = 300;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        fx.Net.SendConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptTcpClient();
        Assert.True(fx.StepUntil(() => fx.Net.netStatus == NetStatus.Network));
        // More than the socket buffers take, well inside the queue limit.
        for (int i = 0; i < 80; i++) fx.Net.Send(10, new byte[256 * 1024]);
        Assert.True(fx.StepUntil(() => fx.Count("failed") == 1), fx.Events);
        Assert.Equal(NetStatus.Exception, fx.Net.netStatus);
        Assert.False(fx.Net.IsCanSendMsg());
        Assert.Contains(capture.Lines, l => l.Text.Contains("did not leave within 300 ms"));
    }

    [Fact]
    public void A_silent_server_gets_pinged_every_period_of_unscaled_time()
    {
        fx.Server.Game.Stalled = true;
        fx.Connect();
        fx.Net.SetPingTime(2);
        Time.timeScale = 0.1f;
        fx.Step(17, delta: 0.125f, unscaled: 0.125f);
        Assert.Equal(1, fx.Count("ping"));
        fx.Step(16, delta: 0.125f, unscaled: 0.125f);
        Assert.Equal(2, fx.Count("ping"));
    }

    [Theory]
    [InlineData(10, 10f)]
    [InlineData(40, 25f)]
    public void SetPingTime_only_shortens_a_running_countdown(int period, float expected)
    {
        fx.Connect();
        fx.Net.SetPingTime(30);
        float before = fx.Net.PingCountdown;
        fx.Step(1, delta: 1f / 60f, unscaled: before - 25f);
        fx.Net.SetPingTime(period);
        Assert.Equal(expected, fx.Net.PingCountdown, 2);
    }

    [Theory]
    [InlineData(4, "ping", NetStatus.None)]
    [InlineData(6, "over", NetStatus.Exception)]
    public void A_return_from_the_background_pings_or_gives_up(int minutes, string call, int state)
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        NetworkManager.Clock = () => now;
        fx.Net.OnApplicationPause(true);
        now = now.AddMinutes(minutes);
        fx.Net.OnApplicationPause(false);
        Assert.Equal(call, fx.Events);
        Assert.Equal(state, fx.Net.netStatus);
    }

    [Fact]
    public void ReConnect_without_a_session_only_logs()
    {
        using var capture = EngineConsole.StartCapture();
        fx.Net.ReConnect();
        Assert.Contains(capture.Lines, l => l.Text.Contains("<Network> 重连状态不对 netStatus: 0"));
        Assert.Null(fx.Net.Socket);
    }

    [Fact]
    public void Offline_writes_nothing_and_a_no_reconnect_id_leaves_the_flag_clear()
    {
        var session = fx.Connect();
        fx.Net.AddOrRemoveMsgId2NoReconnectList(30, true);
        Device.internetReachability = NetworkReachability.NotReachable;
        fx.Net.Send(30, Text("x"));
        Assert.True(fx.Net.Socket!.IsException);
        Assert.False(fx.Net.IsReconnect);
        fx.Step(3);
        Assert.Equal(0, fx.Count("failed"));
        Assert.Null(session.WaitFrame(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Closing_for_good_stops_the_frame_work_and_frees_the_socket()
    {
        fx.Connect();
        fx.Net.SetNetStatusToNoReconet();
        Assert.Equal(NetStatus.Close, fx.Net.netStatus);
        Assert.Null(fx.Net.Socket);
        Assert.Equal(0, NetworkManager.QueuedCount);
    }
}
