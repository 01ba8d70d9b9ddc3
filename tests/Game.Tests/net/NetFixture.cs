using DevServer;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// A headless engine with the script host and the connection manager on a boot object, scripts that
/// record every "Network.*" call, and a DevServer on loopback ports chosen by the system.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const string RecorderScript = """
        events = {}
        local function add(s) events[#events + 1] = s end
        Network = {}
        function Network.Response(id, body) add('resp:' .. id .. (body and (':' .. body) or '')) end
        function Network.OnConnectFailed() add('failed') end
        function Network.CSPing() add('ping') end
        function Network.OnReconnectOver() add('over') end
        function Network.HttpResponse(code, text) add('http:' .. code .. ':' .. text) end
        function Events() return table.concat(events, '|') end
        function Count(s) local n = 0 for _, e in ipairs(events) do if e == s then n = n + 1 end end return n end
        """;

    public readonly TestEnv Env;
    public readonly HeadlessHost Host = new();
    public readonly SceneObject Boot;
    public readonly LuaManager Lua;
    public readonly NetworkManager Net;
    public readonly DevServerHost Server;

    public NetFixture(string extraScript = "")
    {
        EngineLoop.ResetForTests();
        Env = new TestEnv();
        AppConst.resourceMode = 0;
        Device.internetReachability = NetworkReachability.ViaLocalArea;
        HTTPManager.ResetForTests();
        Boot = new SceneObject("Boot");
        Lua = Utils.Add<LuaManager>(Boot)!;
        Env.WriteText(Path.Combine(Env.Data, "Lua", "logic", "Main.lua"), RecorderScript + "\n" + extraScript);
        Lua.Init();
        Net = Utils.Add<NetworkManager>(Boot)!;
        Net.Init();
        Server = DevServerHost.Start(0, 0);
    }

    public string Events => Lua.CallResult<string>("Events") ?? "";

    public int Count(string entry) => Lua.CallResult<int>("Count", entry);

    /// <summary>Steps frames (with a short real pause for the socket threads) until the condition holds;
    /// false when it never does within a generous bound.</summary>
    public bool StepUntil(Func<bool> condition, float delta = 1f / 60f, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step(delta);
            Debugger.Update();
            if (condition()) return true;
            Thread.Sleep(4);
        }
        return false;
    }

    public void Step(int frames, float delta = 1f / 60f, float? unscaled = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(delta, unscaled);
            Debugger.Update();
        }
    }

    /// <summary>Connects to the DevServer and waits for the connected state; the server's session comes back.</summary>
    public GameSession Connect()
    {
        Net.SendConnect("127.0.0.1", Server.TcpPort);
        Assert.True(StepUntil(() => Net.netStatus == NetStatus.Network), "the connection never came up: " + Events);
        var session = Server.Game.WaitSession(TimeSpan.FromSeconds(10));
        Assert.NotNull(session);
        return session!;
    }

    public void Dispose()
    {
        if (Boot != null) SceneObject.DestroyImmediate(Boot);
        Server.Dispose();
        Env.Dispose();
    }
}
