/*
 * Checks the HTTP helpers in Utils against a loopback server that echoes each request, so one
 * string shows the method, path, body and content type that were sent. The blocking helpers are
 * called directly. The async ones are called from Lua, and their callbacks store results in
 * globals that the tests read while stepping the host. Timeout and network state are static, so
 * Dispose puts them back.
 */
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests;

[Collection("statics")]
public sealed class KvqHelperTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly LoopbackHttpServer _server = new(Answer);

    public KvqHelperTests()
    {
        // The empty main script is put in the package before Init, so that the Lua side starts
        // with nothing of its own.
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
        // The helpers send nothing when the network is unreachable, so a connection is set here
        // and the offline tests override it.
        Device.internetReachability = NetworkReachability.ViaLocalArea;
    }

    public void Dispose()
    {
        Utils.KvqTimeoutMs = 10000;
        Device.ResetForTests();
        _server.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// /fail answers with status 500. /stall waits five seconds and then writes nothing, far beyond
    /// the 300 ms timeout the tests set. Any other path is echoed.
    /// </summary>
    static async Task Answer(HttpRequestSeen r, Stream s)
    {
        if (r.Path.StartsWith("/fail")) await LoopbackHttpServer.Reply(s, 500, "boom");
        else if (r.Path.StartsWith("/stall")) await Task.Delay(5000);
        else await LoopbackHttpServer.Reply(s, 200, $"{r.Method} {r.Path} [{r.BodyText}] {r.Headers.GetValueOrDefault("Content-Type")}");
    }

    /// <summary>
    /// Steps the host until the global is set, as callbacks arrive on the main thread. It gives up
    /// after 3000 rounds, at least 15 seconds of sleeping.
    /// </summary>
    void WaitForGlobal(string name)
    {
        for (int i = 0; i < 3000 && _fx.Global<object>(name) is null; i++)
        {
            _fx.Host.Step(0.016f);
            Thread.Sleep(5);
        }
        Assert.NotNull(_fx.Global<object>(name));
    }

    [Fact]
    public void Get_answers_the_body_or_empty()
    {
        // The answer ends in a space because a GET has no Content-Type to echo.
        Assert.Equal("GET /a?x=1 [] ", Utils.KVQGet(_server.Url("/a?x=1")));
        Assert.Equal("", Utils.KVQGet(_server.Url("/fail")));
        Assert.Equal("", Utils.KVQGet(""));
        Assert.Equal("", Utils.KVQGet("file:///etc/passwd"));
    }

    [Fact]
    public void Get_while_offline_sends_nothing()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        Assert.Equal("", Utils.KVQGet(_server.Url("/a")));
        Assert.Empty(_server.Seen());
    }

    [Theory]
    [InlineData("abc123", "abc123")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("中文", "%E4%B8%AD%E6%96%87")]
    public void Post_fields_are_percent_encoded(string value, string wire)
    {
        string answer = Utils.KVQPost(_server.Url("/p"), new() { ["k"] = value, ["n"] = "1" });
        Assert.Equal($"POST /p [k={wire}&n=1] application/x-www-form-urlencoded", answer);
    }

    [Fact]
    public void Post_without_fields_sends_no_body_and_failures_reach_the_caller()
    {
        Assert.Equal("POST /p [] application/x-www-form-urlencoded", Utils.KVQPost(_server.Url("/p"), null));
        Assert.Equal("0", _server.Seen()[0].Headers["Content-Length"]);
        Assert.Throws<HttpRequestException>(() => Utils.KVQPost(_server.Url("/fail"), null));
        Utils.KvqTimeoutMs = 300;
        // The blocking POST throws on a timeout or an error status, while the GET turns both into
        // an empty string.
        Assert.Throws<TimeoutException>(() => Utils.KVQPost(_server.Url("/stall"), null));
        Assert.Equal("", Utils.KVQGet(_server.Url("/stall")));
    }

    [Fact]
    public void Post_body_sends_json_as_utf8()
    {
        Assert.Equal("POST /j [{\"a\":\"中\"}] application/json", Utils.KVQPostBody(_server.Url("/j"), "{\"a\":\"中\"}"));
        // Content-Length counts bytes, not characters: eight ASCII characters and three UTF-8
        // bytes for 中 make 11.
        Assert.Equal("11", _server.Seen()[0].Headers["Content-Length"]);
    }

    [Fact]
    public void Async_helpers_always_answer_once_on_the_main_thread()
    {
        Utils.KvqTimeoutMs = 300;
        _fx.Manager.lua!.SetGlobal("base", _server.Url(""));
        _fx.Manager.lua.DoString("""
            calls = 0
            Utils.KVQGetAsync(base .. "/g", function(t) calls = calls + 1; got = t end)
            Utils.KVQGetAsync(base .. "/fail", function(t) failed = "[" .. t .. "]" end)
            Utils.KVQPostAsync(base .. "/p", { k = "v w" }, function(t) posted = t end)
            Utils.KVQPostAsync(base .. "/stall", nil, function(t) stalled = "[" .. t .. "]" end)
            Utils.KVQPostAsync("", nil, function(t) empty = "[" .. t .. "]" end)
            """);
        WaitForGlobal("got");
        WaitForGlobal("failed");
        WaitForGlobal("posted");
        WaitForGlobal("stalled");
        // Extra steps give a wrong second callback time to show up before calls is compared with
        // 1.
        for (int i = 0; i < 5; i++) _fx.Host.Step(0.016f);
        Assert.Equal("GET /g [] ", _fx.Global<string>("got"));
        Assert.Equal(1, _fx.Global<int>("calls"));
        Assert.Equal("[]", _fx.Global<string>("failed"));
        Assert.Equal("POST /p [k=v%20w] application/x-www-form-urlencoded", _fx.Global<string>("posted"));
        // Unlike the blocking POST, the async one reports a timeout as an empty string.
        Assert.Equal("[]", _fx.Global<string>("stalled"));
        Assert.Equal("[]", _fx.Global<string>("empty"));
    }

    [Fact]
    public void Async_helpers_while_offline_answer_at_once()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        _fx.Manager.lua!.SetGlobal("base", _server.Url(""));
        _fx.Manager.lua.DoString("""
            Utils.KVQGetAsync(base .. "/g", function(t) g = "[" .. t .. "]" end)
            Utils.KVQPostAsync(base .. "/p", nil, function(t) p = "[" .. t .. "]" end)
            """);
        // No Step has run: offline, the callbacks must be called before DoString returns.
        Assert.Equal("[]", _fx.Global<string>("g"));
        Assert.Equal("[]", _fx.Global<string>("p"));
        Assert.Empty(_server.Seen());
    }

    /// <summary>
    /// The query can hold tokens, so all that follows the question mark is replaced by an ellipsis.
    /// </summary>
    [Fact]
    public void Logged_urls_lose_their_query() =>
        Assert.Equal("http://h/login?…", Utils.UrlForLog("http://h/login?token=secret"));
}
