using System.Globalization;
using BundleTool;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Game;

namespace EndToEnd.Tests;

/// <summary>The sample game built into a package by the bundle tool boots from its bundles (resource mode 1).</summary>
public sealed class PackageBootTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-pkg-" + Guid.NewGuid().ToString("N"));
    readonly string _package;
    readonly string _cdn;

    /// <summary>A DevServer serving this test's delivery folder, with the package's hosts pointed at it.</summary>
    DevServer.DevServerHost StartServer()
    {
        var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = _cdn;
        UseServer(server);
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>Boots scene "Game" headless and steps it (the real sockets set the pace) until done or the bound.</summary>
    static void Boot(Func<bool> done, int bound)
    {
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        var host = new HeadlessHost();
        host.Run(120, 1f / 60f);
        for (int i = 0; i < bound && !done(); i++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>Points the package's hosts at this test's DevServer (gateway, version service and delivery).</summary>
    void UseServer(DevServer.DevServerHost server) => PackageFiles.PointAt(_package, server);

    public PackageBootTests()
    {
        _package = Path.Combine(_root, "package");
        EngineLoop.ResetForTests();
        // Built and published to a delivery folder, so the start-up's version check finds this very version.
        _cdn = Path.Combine(_root, "cdn");
        Assert.Equal(0, BundleToolMain.Run([AppPaths.FindPackagePath(AppContext.BaseDirectory), _package, "--publish", _cdn], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: _package);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_package_boots_from_its_script_bundles_and_talks_to_the_game_server()
    {
        // The loose sample scripts must not be what runs: the package holds no Lua folder.
        Assert.False(Directory.Exists(Path.Combine(_package, "Lua")));
        using var server = StartServer();
        Boot(() => LuaManager.instance?.lua?.GetGlobal<string>("NetSample.reply.text") is not null, 2000);

        Assert.Equal(1, AppConst.resourceMode);
        // The start-up asked the gateway and the version service, found this version published and updated nothing.
        Assert.NotEmpty(server.Requests.For("/gsc_area/gsc_area.txt"));
        Assert.NotEmpty(server.Requests.For("/getVersion"));
        Assert.Null(UpdateManager.instance);
        var lua = LuaManager.instance!;
        Assert.True(lua.CalledLuaStart);
        Assert.True(lua.Loader!.BundleMode);
        // The script bundles came through the asset manager and stay held by the module "lua".
        Assert.True(ResourceManager.instance!.ContainModule("lua"));
        Assert.NotNull(SceneObject.Find("PoolCacheRoot"));
        Assert.Equal("你好, server", lua.lua!.GetGlobal<string>("NetSample.reply.text"));
        // The sample's own bundle: a text, a picture and a template, loaded asynchronously by key.
        Assert.Equal("你好, bundles", lua.lua.GetGlobal<string>("SampleGame.greeting"));
        Assert.True(lua.lua.GetGlobal<bool>("SampleGame.logo"));
        Assert.Equal("banner", lua.lua.GetGlobal<string>("SampleGame.banner")); // copies are named after their key
        Assert.True(ResourceManager.instance.ContainModule("Banner"), "the copy's module component holds its module");
    }

    [Fact]
    public void A_newer_published_version_is_downloaded_verified_installed_and_used_by_the_scripts()
    {
        // Version 1.0.2 of the content changes the sample's greeting; the installed package is 1.0.1.
        string newer = Path.Combine(_root, "content-1.0.2");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), newer);
        File.WriteAllText(Path.Combine(newer, "version.txt"), "Version=1.0.2\n");
        File.WriteAllText(Path.Combine(newer, "Assets", "sample", "greeting.txt"), "你好, update");
        Assert.Equal(0, BundleToolMain.Run([newer, Path.Combine(_root, "package-1.0.2"), "--publish", _cdn], TextWriter.Null, TextWriter.Null));

        using var server = StartServer();
        Boot(() => LuaManager.instance?.lua?.GetGlobal<string>("SampleGame.greeting") is not null, 3000);

        Assert.True(LuaManager.instance?.CalledLuaStart);
        Assert.Equal("你好, update", LuaManager.instance!.lua!.GetGlobal<string>("SampleGame.greeting"));
        // The local version file names the installed version, written last.
        Assert.Contains("Version=1.0.2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.True(File.Exists(AppConst.resourcesPath + "sample"));
        // Only what changed came over the wire: the sample's bundle and the lists, not every bundle.
        var fetched = server.Requests.All.Where(r => r.Method == "GET" && r.Path.StartsWith("/cdn/", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        Assert.Contains(fetched, p => p.EndsWith("/sample", StringComparison.Ordinal));
        Assert.DoesNotContain(fetched, p => p.EndsWith("/ui_main", StringComparison.Ordinal));
    }
}
