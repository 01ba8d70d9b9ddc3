using Lua;

namespace Game;

/// <summary>
/// Asynchronous GET requests for the scripts, each with an id: started from the main-thread queue in a
/// later frame (never inside the script's call), answered on the main thread by calling the script
/// function once with the body text ("" on any failure), and cancellable until then.
/// </summary>
[Lua.LuaExport]
public static class HTTPManager
{
    static HTTPManager() => Engine.EngineStatics.Register("Game.HTTPManager", ResetForTests);

    /// <summary>The limit of one request (5 s); a request past it answers "".</summary>
    [Lua.LuaHide] public static int TimeoutMs = 5000;

    public static int m_httpId = int.MinValue;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    static readonly Dictionary<int, HttpProxy> id2ProxyMap = [];
    static readonly Queue<HttpProxy> proxyQueue = new();
#pragma warning restore IDE1006

    [Lua.LuaHide] public static int RegisteredCount => id2ProxyMap.Count;

    // Requests sent whose answer step has not run yet, closed ones included (main thread only).
    static readonly HashSet<HttpProxy> _inFlight = [];

    /// <summary>The request of this id was sent and its answer has not come back to the main thread.</summary>
    [Lua.LuaHide] public static bool IsInFlight(int id) => _inFlight.Any(p => p.id == id);

    public static int GetAsync(string? url, LuaFunction? func)
    {
        int id = unchecked(++m_httpId);
        var proxy = new HttpProxy { id = id, httpUrl = url ?? "", luaFunction = func };
        id2ProxyMap[id] = proxy;
        proxyQueue.Enqueue(proxy);
        NetHttp.Post(StartWaiting);
        return id;
    }

    public static void Close(int id)
    {
        if (!id2ProxyMap.Remove(id, out var proxy)) return;
        proxy.isClose = true;
        proxy.luaFunction?.Dispose();
        proxy.luaFunction = null;
    }

    public static void CloseAll()
    {
        foreach (int id in id2ProxyMap.Keys.ToArray()) Close(id);
    }

    public static void Remove(int id) => id2ProxyMap.Remove(id);

    static void StartWaiting()
    {
        while (proxyQueue.TryDequeue(out var proxy))
        {
            if (proxy.isClose)
            {
                Remove(proxy.id);
                continue;
            }
            if (proxy.httpUrl.Length == 0)
            {
                // An empty URL still gets its one answer, so a script waiting on it is not left hanging.
                Debugger.Log("<HTTPManager> GetAsync {0}: the URL is empty", proxy.id);
                Answer(proxy, "");
                continue;
            }
            _inFlight.Add(proxy);
            var request = NetHttp.GetTextOrEmpty(proxy.httpUrl, TimeoutMs);
            request.ContinueWith(t => NetHttp.Post(() =>
            {
                _inFlight.Remove(proxy);
                Answer(proxy, t.Result);
            }), TaskScheduler.Default);
        }
    }

    static void Answer(HttpProxy proxy, string text)
    {
        Remove(proxy.id);
        var fn = proxy.luaFunction;
        proxy.luaFunction = null;
        if (fn is null) return;
        try
        {
            fn.Call(text);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            fn.Dispose();
        }
    }

    internal static void ResetForTests()
    {
        m_httpId = int.MinValue;
        TimeoutMs = 5000;
        foreach (var p in id2ProxyMap.Values) p.luaFunction?.Dispose();
        id2ProxyMap.Clear();
        proxyQueue.Clear();
        _inFlight.Clear();
    }
}
