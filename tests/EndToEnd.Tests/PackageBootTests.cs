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
    readonly string root = Path.Combine(Path.GetTempPath(), "e2e-pkg-" + Guid.NewGuid().ToString("N"));
    readonly string package;
    readonly string cdn;

    /// <summary>Points the package's hosts at this test's DevServer (gateway, version service and delivery).</summary>
    void UseServer(DevServer.DevServerHost server)
    {
        string app = Path.Combine(package, "app.txt");
        var lines = File.ReadAllLines(app).Select(l =>
            l.StartsWith("RootHost=", StringComparison.Ordinal) ? "RootHost=" + server.HttpBase
            : l.StartsWith("VersionHost=", StringComparison.Ordinal) ? "VersionHost=" + server.HttpBase
            : l.StartsWith("UpdateHost=", StringComparison.Ordinal) ? "UpdateHost=" + server.CdnBase
            : l.StartsWith("UpdateHostBackup=", StringComparison.Ordinal) ? "UpdateHostBackup=" + server.CdnBase
            : l);
        File.WriteAllLines(app, lines);
    }

    public PackageBootTests()
    {
        package = Path.Combine(root, "package");
        EngineLoop.ResetForTests();
        // Built and published to a delivery folder, so the start-up's version check finds this very version.
        cdn = Path.Combine(root, "cdn");
        Assert.Equal(0, BundleToolMain.Run([AppPaths.FindPackagePath(AppContext.BaseDirectory), package, "--publish", cdn], TextWriter.Null, TextWriter.Null));
        AppPaths.Configure(persistent: Path.Combine(root, "persistent"), package: package);
        Debugger.ResetForTests();
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
    }

    public void Dispose()
    {
        Debugger.Close();
        Debugger.ResetForTests();
        EngineLoop.ResetForTests();
        AppPaths.ResetForTests();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_package_boots_from_its_script_bundles_and_talks_to_the_game_server()
    {
        // The loose sample scripts must not be what runs: the package holds no Lua folder.
        Assert.False(Directory.Exists(Path.Combine(package, "Lua")));
        using var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = cdn;
        UseServer(server);
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        var host = new HeadlessHost();

        host.Run(120, 1f / 60f);
        for (int i = 0; i < 2000 && LuaManager.instance?.lua?.GetGlobal<string>("NetSample.reply.text") is null; i++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(5);
        }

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
}
