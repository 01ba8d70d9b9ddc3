using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>How the loopback file server answers for one file.</summary>
public enum Serve
{
    Good,
    IgnoreRange,
    Missing,
    Redirect,
    WrongBytes,
    StallOnce,
    NoLength,
    HeadRedirectLoop,
}

/// <summary>
/// A loopback file server (HEAD with the length, GET with ranges answered 206) whose answer per file a
/// test chooses, temp folders laid out as update folder, and a boot object whose main-thread queue the
/// test drains itself, as a synchronous wait does.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    public readonly TestEnv Env = null!;
    public readonly LoopbackHttpServer Server;
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Serve> Modes = new(StringComparer.Ordinal);
    public readonly string UpdateDir;
    public readonly SceneObject BootObject;
    public readonly ConsoleCapture Console;
    readonly HashSet<string> _stalled = [];
    readonly TaskCompletionSource _released = new();

    public DownloadFixture()
    {
        EngineLoop.ResetForTests();
        Env = new TestEnv();
        Device.internetReachability = NetworkReachability.ViaLocalArea;
        UpdateDir = Path.Combine(Env.Persistent, "Resources") + "/";
        Directory.CreateDirectory(UpdateDir);
        AppConst.resourcesPath = UpdateDir;
        AppConst.platformPath = "plat";
        AppConst.remoteVer = 7;
        ZrWebClient.UnlimitedBudget = true;
        DownLoadMgr.StallSeconds = 30f;
        // A lone failing file waits before its next fetch; short pauses keep the tests quick.
        NetLimits.DownloadRetryPauseMs = 20;
        NetLimits.DownloadRetryPauseMaxMs = 100;
        Server = new LoopbackHttpServer(Handle);
        AppConst.updateHost = Server.Url("/cdn/");
        Console = EngineConsole.StartCapture();
        BootObject = new SceneObject("Boot");
        var boot = BootObject.AddComponent<Boot>();
        // The test drains the queue itself; the SDK start-up of a running boot has no place here.
        boot.enabled = false;
    }

    public string BaseUrl => Server.Url("/cdn/plat/7/");

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static byte[] Bytes(string seed, int length)
    {
        var data = new byte[length];
        new Random(seed.GetHashCode(StringComparison.Ordinal)).NextBytes(data);
        return data;
    }

    public DownloadFile Add(string name, int length, Serve mode = Serve.Good)
    {
        var data = Bytes(name, length);
        Files[name] = data;
        Modes[name] = mode;
        return new DownloadFile(name, length, Md5(data));
    }

    public HttpRequestSeen[] Gets(string name) =>
        Server.Seen().Where(r => r.Method == "GET" && r.Path.EndsWith("/" + name, StringComparison.Ordinal)).ToArray();

    /// <summary>The main-thread queue and the logger, once.</summary>
    public static void Drain()
    {
        Boot.instance!.Update();
        Debugger.Update();
    }

    /// <summary>Drains and ticks until the condition holds; false when it never does within a generous bound.</summary>
    public static bool PumpUntil(Func<bool> condition, Action? tick = null, int seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Drain();
            tick?.Invoke();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    public bool Logged(string fragment) => Console.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal))
        || (File.Exists(AppConst.upLoadAIHelp_path) && TestEnv.ReadLog().Contains(fragment, StringComparison.Ordinal));

    async Task Handle(HttpRequestSeen req, Stream s)
    {
        string name = req.Path[(req.Path.LastIndexOf('/') + 1)..];
        if (!Files.TryGetValue(name, out var data) || Modes[name] == Serve.Missing)
        {
            await LoopbackHttpServer.Reply(s, 404, "no");
            return;
        }
        var mode = Modes[name];
        if (mode == Serve.WrongBytes) data = Bytes("other" + name, data.Length);
        if (req.Method == "HEAD" && mode == Serve.HeadRedirectLoop)
        {
            await LoopbackHttpServer.Reply(s, 302, [], "Location: " + Server.Url(req.Path));
            return;
        }
        if (req.Method == "HEAD")
        {
            string length = mode == Serve.NoLength ? "" : $"Content-Length: {data.Length}\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}Connection: close\r\n\r\n"));
            return;
        }
        if (mode == Serve.Redirect)
        {
            await LoopbackHttpServer.Reply(s, 302, [], "Location: " + Server.Url("/elsewhere/" + name));
            return;
        }
        int from = 0;
        if (mode != Serve.IgnoreRange && req.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal))
            from = int.Parse(range[6..].TrimEnd('-'));
        var part = data[from..];
        if (mode == Serve.StallOnce && _stalled.Add(name))
        {
            // Half the body, then silence until the test ends: the stall watch must restart the transfer.
            var head = $"HTTP/1.1 200 OK\r\nContent-Length: {part.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(part.AsMemory(0, part.Length / 2));
            await s.FlushAsync();
            await _released.Task;
            return;
        }
        if (from > 0)
            await LoopbackHttpServer.Reply(s, 206, part, $"Content-Range: bytes {from}-{data.Length - 1}/{data.Length}");
        else
            await LoopbackHttpServer.Reply(s, 200, part);
    }

    public void Dispose()
    {
        DownLoadMgr._ins?.Clear();
        if (EngineObject.IsAlive(BootObject)) SceneObject.DestroyImmediate(BootObject);
        _released.TrySetResult();
        Server.Dispose();
        Console.Dispose();
        Env.Dispose();
    }
}
