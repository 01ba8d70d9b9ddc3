/*
 * Runs Lua code that loads an asset whose bundle is on the DevServer only, and checks that the one
 * call waits, downloads and returns the asset. The constructor builds the chain in order: server
 * and address, data tables and package list, resource manager, downloader with two published
 * bundles, and last the Lua state. A test sets a server fault, runs a script and reads its globals
 * to see what the load returned.
 */
using System.Diagnostics;
using System.Text;
using DevServer;
using Engine.Assets;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// A script's synchronous load of an asset whose bundle is a background file not downloaded yet: through
/// the bundle store, the play-while-downloading manager, the real downloader and the DevServer.
/// </summary>
[Collection("statics")]
public sealed class ScriptPriorityDownloadTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    readonly DevServerHost _server;
    readonly string _version;
    readonly DownLoadMgr _mgr;
    readonly LuaManager _lua;

    public ScriptPriorityDownloadTests()
    {
        ZrWebClient.UnlimitedBudget = true;
        ZrWebClient.ReadTimeoutMs = 500;
        _server = DevServerHost.Start(0, 0);
        string cdn = Path.Combine(_fx.Env.Root, "cdn");
        // Must match platformPath "plat" and remoteVer 3 below, since the downloader asks for
        // /cdn/plat/3/ followed by the bundle's name.
        _version = Path.Combine(cdn, "plat", "3");
        Directory.CreateDirectory(_version);
        _server.Settings.CdnRoot = cdn;
        AppConst.updateHost = _server.CdnBase;
        AppConst.platformPath = "plat";
        AppConst.remoteVer = 3;

        // Places "click" in the bundle "sound" and "hero" in "units"; the package list written
        // next leaves both bundles out, so they have to be downloaded.
        _fx.WriteData(objects: [["click", "p", "sound"]], prefabs: [["hero", "p", "units"]]);
        _fx.WritePackageList([ResourceManager.DataBundleName, .. LuaLoader.BundleFolders.Select(f => AppConst.LuaPrefix + f)]);
        foreach (string folder in LuaLoader.BundleFolders)
            _fx.WriteBundle(false, AppConst.LuaPrefix + folder, folder == "logic" ? [new("Main.lua.bytes", AssetKinds.Text, "-- nothing yet"u8.ToArray())] : []);
        _fx.Rm.OnInit();
        _fx.Rm.LoadPacageFile();

        _fx.BootObject.AddComponent<Boot>().enabled = false;
        _mgr = _fx.BootObject.AddComponent<DownLoadMgr>();
        _mgr.InitBackDownload([Publish("sound", Text("click", "ding")), Publish("units", SimpleTemplate("hero"))]);
        _lua = _fx.BootObject.AddComponent<LuaManager>();
        _lua.Init();
    }

    public void Dispose()
    {
        _mgr.Clear();
        _server.Dispose();
        _fx.Dispose();
    }

    /// <summary>A bundle as the build writes it, put on the delivery host and listed for the manager.</summary>
    DownloadFile Publish(string name, params BundleWriter.Item[] items)
    {
        string built = _fx.WriteBundle(true, name, items);
        byte[] bytes = File.ReadAllBytes(built);
        // Moved, not copied: left where it was built, the bundle could be found locally and no
        // download would be needed.
        File.Move(built, Path.Combine(_version, name));
        return new DownloadFile(name, bytes.Length, DownloadFixture.Md5(bytes));
    }

    string Global(string name) => _lua.lua!.GetGlobal<string>(name) ?? "";

    [Fact]
    public void The_load_pulls_the_bundle_forward_and_the_script_gets_the_asset_from_the_same_call()
    {
        // Holds back each GET by 200 ms, so the script asks while the bundles are still on their
        // way.
        _server.Faults.Set("/cdn/plat/3/*", new HttpFault { DelayMs = 200, Method = "GET" });

        _lua.DoString("""
            local rm = ResourceManager.instance
            got = rm:LoadObject("click", "sfx").text .. "," .. rm:LoadInstance("hero", "battle").name
            """);

        Assert.Equal("ding,hero", Global("got"));
        Assert.True(_mgr.IsDownloaded("sound") && _mgr.IsDownloaded("units"));
        // Cuts each line after its first semicolon, so only names are compared, in the order in
        // which the script loaded them.
        Assert.Equal(["sound;", "units;"], File.ReadAllLines(_fx.UpdateDir + DownLoadMgr.InstallListName).Select(l => l[..(l.IndexOf(';') + 1)]));
        // Pulling a bundle forward must not fetch it twice; HEAD requests are left out of the
        // count.
        Assert.Equal(1, _server.Requests.For("/cdn/plat/3/sound").Count(r => r.Method == "GET"));
    }

    [Fact]
    public void A_silent_host_ends_the_wait_at_its_bound_and_a_later_load_still_gets_the_bundle()
    {
        ResourceManager.priorityWaitSeconds = 2f;
        _server.Faults.Set("/cdn/plat/3/units", new HttpFault { Stall = true, Method = "GET" });

        var clock = Stopwatch.StartNew();
        _lua.DoString("""
            local go = ResourceManager.instance:LoadInstance("hero", "battle")
            first = go == nil and "none" or go.name
            """);
        clock.Stop();

        Assert.Equal("none", Global("first"));
        // The lower bound shows that the load did wait its 2 s; the upper one leaves room for a
        // slow machine but not for an endless wait.
        Assert.InRange(clock.Elapsed.TotalSeconds, 2, 15);
        Assert.True(_fx.Logged(Engine.LogType.Error, "优先下载超时 : units"), _fx.Lines);
        Assert.False(_mgr.IsDownloaded("units"));

        // A timeout must not rule the bundle out for good: once the host answers, the same manager
        // fetches it without a new InitBackDownload.
        _server.Faults.Clear();
        _lua.DoString("""
            local go = ResourceManager.instance:LoadInstance("hero", "battle")
            second = go == nil and "none" or go.name
            """);
        Assert.Equal("hero", Global("second"));
        Assert.True(_mgr.IsDownloaded("units"));
    }
}
