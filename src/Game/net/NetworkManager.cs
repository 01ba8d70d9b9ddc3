using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// Owner of the one game-server connection for the scripts: the connection state, the client counter
/// with its resend cache, the highest server sequence seen, the hand-over of received messages from the
/// socket's pool threads to "Network.Response" on the main thread, the ping, and the failure, time-out
/// and long-pause handling reported to the fixed "Network.*" script functions.
/// </summary>
[Lua.LuaExport]
public sealed class NetworkManager : Behaviour
{
    static NetworkManager() => Engine.EngineStatics.Register("Game.NetworkManager", static () => Clock = static () => DateTime.Now);

    public static NetworkManager? instance;

    /// <summary>A pause longer than this gives up the connection.</summary>
    public static readonly TimeSpan LongPause = TimeSpan.FromMinutes(5);

    /// <summary>The local clock used for pauses; tests replace it.</summary>
    [Lua.LuaHide] public static Func<DateTime> Clock = static () => DateTime.Now;

    static readonly object _queueLock = new();
    static readonly Queue<InboundMessage> _inbound = new();
    static int _connectedFlag;

    SocketClient? _socket;
    int _generation;
    LuaFunction? _fnResponse, _fnHttpResponse, _fnOnConnectFailed, _fnCSPing, _fnOnReconnectOver;
    readonly List<MsgInfo> _msgCache = [];
    readonly HashSet<int> _noReconnect = [];
    int _isReconnect;
    int _sidValue;
    bool _connectTimeoutRunning;
    float _connectTimeoutLeft;
    float _pingCountdown;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    int isforntBack = -999;
#pragma warning restore IDE1006
    DateTime _backgroundTime;
    int _recordedNetType;

    public int netStatus = NetStatus.None;
    public int pingPongStatus;
    public int cid;
    public int PING_TIME = 30;

    /// <summary>The highest server sequence received; raised on the read thread.</summary>
    public int sid
    {
        get => Volatile.Read(ref _sidValue);
        set => Volatile.Write(ref _sidValue, value);
    }

    public bool IsReconnect
    {
        get => Volatile.Read(ref _isReconnect) != 0;
        set => Volatile.Write(ref _isReconnect, value ? 1 : 0);
    }

    [Lua.LuaHide] public SocketClient? Socket => _socket;

    [Lua.LuaHide] public IReadOnlyList<MsgInfo> MsgCache => _msgCache;

    [Lua.LuaHide] public float PingCountdown => _pingCountdown;

    public override void Awake()
    {
        instance = this;
        _pingCountdown = PING_TIME;
        _backgroundTime = Clock();
    }

    /// <summary>Binds the script functions and takes the ping period from the configuration.</summary>
    public void Init()
    {
        ReleaseFunctions();
        var lua = LuaManager.instance;
        if (lua != null)
        {
            _fnResponse = lua.GetFunction("Network.Response");
            _fnHttpResponse = lua.GetFunction("Network.HttpResponse");
            _fnOnConnectFailed = lua.GetFunction("Network.OnConnectFailed");
            _fnCSPing = lua.GetFunction("Network.CSPing");
            _fnOnReconnectOver = lua.GetFunction("Network.OnReconnectOver");
        }
        PING_TIME = AppConst.pingTime;
    }

    // ---- connecting ---------------------------------------------------------------------------

    public void SendConnect(string host, int port)
    {
        IsReconnect = false;
        netStatus = NetStatus.Connect;
        RecordNetType();
        string portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (host != AppConst.loginHost || portText != AppConst.loginPort)
        {
            AppConst.loginHost = host ?? "";
            AppConst.loginPort = portText;
        }
        NetworkSocketClose();
        int gen;
        lock (_queueLock) gen = ++_generation;
        var client = new SocketClient(this, gen);
        _socket = client;
        client.OnRegister();
        client.ConnectServer(host ?? "", port);
        _connectTimeoutRunning = true;
        _connectTimeoutLeft = AppConst.connectTimeOut;
    }

    public void ReConnect()
    {
        if (netStatus != NetStatus.None && netStatus != NetStatus.Close)
        {
            NetAnalytics.Point("42", "ReConnect");
            Debugger.Log("客户端开始重连 ReConnect");
            int.TryParse(AppConst.loginPort, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int port);
            SendConnect(AppConst.loginHost, port);
        }
        else
        {
            Debugger.Log("<Network> 重连状态不对 netStatus: {0}", netStatus);
        }
    }

    public void NetworkSocketClose()
    {
        if (_socket is null) return;
        Debugger.Log("断开网络连接");
        lock (_queueLock) _generation++;
        _socket.OnRemove();
        _socket = null;
    }

    public void SetNetStatusToNoReconet()
    {
        Debugger.Log("将网络状态置为不需要重连");
        netStatus = NetStatus.Close;
        lock (_queueLock) _inbound.Clear();
        _connectTimeoutRunning = false;
        NetworkSocketClose();
    }

    // ---- sending ------------------------------------------------------------------------------

    public void Send(int msgId, byte[]? body)
    {
        body ??= [];
        Debugger.Log("<Network> Send MsgId {0}", msgId);
        if (!AppConst.ignoreMsgs.Contains(msgId) && netStatus == NetStatus.Network)
        {
            cid++;
            _msgCache.Add(new MsgInfo(cid, msgId, body));
            int limit = Math.Max(0, AppConst.msgCacheLimit);
            if (_msgCache.Count > limit) _msgCache.RemoveRange(0, _msgCache.Count - limit);
        }
        if (_socket is null)
        {
            SendMsgIdByException(msgId);
            Debugger.Log("<Network> SendFailed {0} IsNull {1}", msgId, "True");
        }
        else if (_socket.IsException)
        {
            SendMsgIdByException(msgId);
            Debugger.Log("<Network> SendFailed {0} Exception {1}", msgId, "True");
        }
        else if (netStatus == NetStatus.Network)
        {
            _socket.WriteMessage(msgId, body, cid, sid);
        }
        else
        {
            Debugger.Log("<Network> SendFailed  netStatus : {0}", netStatus);
        }
    }

    /// <summary>
    /// After a reconnect: resends, in order, every cached message the server has not recorded (its
    /// counter above <paramref name="serverCid"/>), each with its own counter and sequence 0, and only
    /// then resets the counters and the cache, so nothing sent during an outage is lost.
    /// </summary>
    public void SendCache(int serverCid)
    {
        Debugger.Log("<NetworkManager> 服务器记录cid = {0}", serverCid);
        var pending = _msgCache.Where(m => m.cid > serverCid).ToList();
        foreach (var m in pending)
        {
            Debugger.Log("<NetworkManager> 重发协议: {0}, 客户端cid = {1}", m.msgId, m.cid);
            if (_socket is null || _socket.IsException)
            {
                // Keep what could not go out; the next reconnect resends it.
                Debugger.LogWarning("<NetworkManager> 重发中断, 连接不可用");
                return;
            }
            _socket.WriteMessage(m.msgId, m.buffer, m.cid, 0);
        }
        OnServerLoignOut();
    }

    public void OnServerLoignOut()
    {
        cid = 0;
        sid = 0;
        _msgCache.Clear();
    }

    public void AddOrRemoveMsgId2NoReconnectList(int msgId, bool add)
    {
        lock (_noReconnect)
        {
            if (add) _noReconnect.Add(msgId);
            else _noReconnect.Remove(msgId);
        }
    }

    /// <summary>Marks the connection for the failure handling unless the id is exempt; any thread.</summary>
    public void SendMsgIdByException(int msgId)
    {
        bool exempt;
        lock (_noReconnect) exempt = _noReconnect.Contains(msgId);
        if (!exempt) IsReconnect = true;
    }

    /// <summary>True while a socket client exists that has neither failed nor been closed: after the
    /// failure handling (which closes the connection) it reads false until the next connect.</summary>
    public bool IsCanSendMsg() => _socket is not null && !_socket.IsException && !_socket.IsClosed;

    public void SetIsException(bool value)
    {
        if (_socket is null) return;
        _socket.Close(0);
        _socket.IsException = value;
    }

    public void SetPingTime(int seconds)
    {
        PING_TIME = seconds;
        if (_pingCountdown > seconds) _pingCountdown = seconds;
    }

    public void SetPingPongStatus(int value) => pingPongStatus = value;

    public void GetClientConnectingByPingPong() { }

    public void HttpGet(string url)
    {
        var client = new HttpClient();
        StartCoroutine(client.Get(url, null, (code, text) =>
        {
            if (_fnHttpResponse is null) return;
            try { _fnHttpResponse.Call(code, text); }
            catch (Exception e) { Debugger.LogException(e); }
        }));
    }

    // ---- the inbound queue --------------------------------------------------------------------

    /// <summary>Queues a message for "Network.Response"; any thread. Entries queued here belong to no
    /// connection and are always delivered.</summary>
    public static void AddEvent(int msgId, byte[]? body)
    {
        lock (_queueLock) _inbound.Enqueue(new InboundMessage(msgId, body, 0));
    }

    /// <summary>Queues a message of one connection; a connection that was replaced meanwhile is dropped.</summary>
    internal void Enqueue(int gen, int msgId, byte[]? body)
    {
        lock (_queueLock)
        {
            if (gen != _generation) return;
            _inbound.Enqueue(new InboundMessage(msgId, body, gen));
        }
    }

    internal void RaiseSid(int gen, int msgId, int sequence)
    {
        if (AppConst.ignoreMsgs.Contains(msgId)) return;
        lock (_queueLock)
        {
            if (gen != _generation) return;
            if (sequence > _sidValue) Volatile.Write(ref _sidValue, sequence);
        }
    }

    internal void OnSocketFault(int gen, int msgId)
    {
        lock (_queueLock)
        {
            if (gen != _generation) return;
        }
        SendMsgIdByException(msgId);
    }

    /// <summary>The connection can go on no more (a read fault, a jammed send): mark it for the failure
    /// handling in the next frame, whatever ids the no-reconnect list holds. Any thread.</summary>
    internal void OnConnectionLost(int gen)
    {
        lock (_queueLock)
        {
            if (gen != _generation) return;
        }
        IsReconnect = true;
    }

    internal static void ClearConnected() => Interlocked.Exchange(ref _connectedFlag, 0);

    internal static void SetConnected(NetworkManager owner, int gen)
    {
        lock (_queueLock)
        {
            if (gen != owner._generation) return;
            Interlocked.Exchange(ref _connectedFlag, 1);
        }
    }

    [Lua.LuaHide]
    public static int QueuedCount
    {
        get { lock (_queueLock) return _inbound.Count; }
    }

    // ---- per frame ----------------------------------------------------------------------------

    public override void Update()
    {
        FrameWork();
        TickConnectTimeout();
    }

    void FrameWork()
    {
        if (netStatus == NetStatus.None || netStatus == NetStatus.Close) return;
        if (Interlocked.Exchange(ref _connectedFlag, 0) != 0)
        {
            IsReconnect = false;
            _connectTimeoutRunning = false;
            netStatus = NetStatus.Network;
        }
        if (_socket is { IsException: true })
        {
            var reach = (int)Device.internetReachability;
            if (reach != RecordedNetType && reach != (int)NetworkReachability.NotReachable)
            {
                Debugger.Log("切换网络 ReConnect");
                IsReconnect = true;
            }
            if (IsReconnect)
            {
                FailureHandling();
                return;
            }
        }
        if (netStatus != NetStatus.Network) return;
        DeliverQueued();
        _pingCountdown -= Time.unscaledDeltaTime;
        if (_pingCountdown <= 0)
        {
            _pingCountdown = PING_TIME;
            if (_fnCSPing is null) Debugger.LogException(new InvalidOperationException("Network.CSPing is not bound"));
            else CallScript(_fnCSPing);
        }
    }

    // The time-out counts unscaled time: a slowed or paused game clock must not stretch a connect.
    void TickConnectTimeout()
    {
        if (!_connectTimeoutRunning) return;
        _connectTimeoutLeft -= Time.unscaledDeltaTime;
        if (_connectTimeoutLeft > 0) return;
        _connectTimeoutRunning = false;
        Debugger.Log("<NetworkManager> 重连超时");
        NetAnalytics.Point("41", "ConnectTimeOut");
        RecordNetType();
        if (_socket is not null)
        {
            _socket.OnRemove();
            _socket.IsException = true;
            IsReconnect = true;
        }
        else
        {
            Debugger.Log("<NetworkManager> Socket为空");
        }
    }

    void FailureHandling()
    {
        netStatus = NetStatus.Exception;
        _connectTimeoutRunning = false;
        // The failed connection is closed and disowned before its last messages are delivered: nothing
        // more of it can join them behind the delivery, and "Network.OnConnectFailed" finds
        // IsCanSendMsg() false. Closing also clears IsException, so the handling runs once per failure.
        lock (_queueLock) _generation++;
        _socket?.Close(0);
        DeliverQueued();
        if (_fnOnConnectFailed is not null) CallScript(_fnOnConnectFailed);
    }

    void DeliverQueued()
    {
        while (true)
        {
            InboundMessage item;
            // What a connection queued while it was current is delivered even after it was replaced:
            // its sequence already counts as received. Late arrivals of a replaced connection never
            // get into the queue (see Enqueue).
            lock (_queueLock)
            {
                if (!_inbound.TryDequeue(out item)) return;
            }
            Debugger.Log("<Network> Receive MsgId {0}", item.msgId);
            if (_fnResponse is null) continue;
            try
            {
                if (item.body is null) _fnResponse.Call(item.msgId);
                else _fnResponse.Call(item.msgId, item.body);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        }
    }

    static void CallScript(LuaFunction fn)
    {
        try { fn.Call(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    // ---- network type, pause ------------------------------------------------------------------

    int RecordedNetType => Boot.instance is { } boot ? boot.m_NetState : _recordedNetType;

    void RecordNetType()
    {
        if (Boot.instance is { } boot && !boot.IsDestroyed)
        {
            boot.SetNetName();
            return;
        }
        int reach = (int)Device.internetReachability;
        if (reach == (int)NetworkReachability.NotReachable) return;
        _recordedNetType = reach;
    }

    public override void OnApplicationPause(bool paused)
    {
        NetAnalytics.Point("104", "OnApplicationPause" + (paused ? "True" : "False"));
        Debugger.LogWarning("call OnApplicationPause _isforntBack=" + isforntBack);
        if (paused || isforntBack != -1)
        {
            isforntBack = -1;
            _backgroundTime = Clock();
            Debugger.LogWarning("OnApplicationFocus重新赋值标记进入过后台 _isforntBack=" + -1);
        }
        else
        {
            _pingCountdown = PING_TIME;
            isforntBack = -999;
            Debugger.LogWarning("OnApplicationFocus重新赋值标记进入过前台 _isforntBack=" + -999);
            if (Clock() - _backgroundTime > LongPause)
            {
                netStatus = NetStatus.Exception;
                _connectTimeoutRunning = false;
                if (_fnOnReconnectOver is not null) CallScript(_fnOnReconnectOver);
            }
            else if (_fnCSPing is not null)
            {
                CallScript(_fnCSPing);
            }
        }
        LuaManager.instance?.Call("LuaUIManager.OnApplicationPause", paused);
    }

    public override void OnDestroy()
    {
        _socket?.OnRemove();
        _socket = null;
        lock (_queueLock)
        {
            _generation++;
            _inbound.Clear();
        }
        _msgCache.Clear();
        ReleaseFunctions();
        Debugger.Log("<NetworkManager> OnDestroy!");
        if (instance == this) instance = null;
    }

    void ReleaseFunctions()
    {
        _fnResponse?.Dispose();
        _fnHttpResponse?.Dispose();
        _fnOnConnectFailed?.Dispose();
        _fnCSPing?.Dispose();
        _fnOnReconnectOver?.Dispose();
        _fnResponse = _fnHttpResponse = _fnOnConnectFailed = _fnCSPing = _fnOnReconnectOver = null;
    }
}
