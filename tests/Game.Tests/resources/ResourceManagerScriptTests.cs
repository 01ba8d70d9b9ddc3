/*
 * Drives the resource manager from Lua, with script bundles packed into the temporary package and
 * data bundles written to the update folder. Tests that load by key write their data first, call
 * OnInit to read the maps, and only then start the scripts, whose Main may ask for assets straight
 * away. Queued callbacks run when the fixture steps a frame. Results are left in Lua globals,
 * often joined into one string, and read back through Global.
 */
using System.Text;
using Engine.Assets;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The scripts' side: the loader's bundle mode through the store, and the script-facing members.</summary>
[Collection("statics")]
public sealed class ResourceManagerScriptTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    /// <summary>
    /// Null until StartScripts has run; Global and the DoString calls depend on it.
    /// </summary>
    LuaManager? _lua;

    public void Dispose() => _fx.Dispose();

    static BundleWriter.Item Script(string asset, string source) => new(asset, AssetKinds.Text, Encoding.UTF8.GetBytes(source));

    void StartScripts(string main, params (string Folder, BundleWriter.Item Item)[] more) => _lua = _fx.StartScripts(main, more);

    T? Global<T>(string name) => _lua!.lua!.GetGlobal<T>(name);

    [Fact]
    public void Bundle_mode_reads_the_ten_script_bundles_through_the_store_under_the_module_lua()
    {
        // The dotted name leads to helper in the utils bundle, while the plain name Shared is
        // found in base without naming a folder.
        StartScripts("local u = require 'utils.helper' result = u.name .. '+' .. require('Shared')",
            ("utils", Script("helper.lua.bytes", "return { name = 'helper' }")),
            ("base", Script("Shared.lua.bytes", "return 'shared'")));

        Assert.Equal("helper+shared", Global<string>("result"));
        // The store lists bundle names in lower case, so the expected names are lowered too. Both
        // sides are sorted because only the set matters.
        var expected = LuaLoader.BundleFolders.Select(f => (AppConst.LuaPrefix + f).ToLowerInvariant()).Order();
        Assert.Equal(expected, _fx.Rm.GetModuleBundles("lua").Order());
    }

    [Fact]
    public void Scripts_load_by_key_synchronously_and_asynchronously()
    {
        _fx.WriteData(objects: [["click", "p", "sound"]], prefabs: [["hero", "p", "units"]]);
        _fx.WriteBundle(true, "sound", Text("click", "ding"));
        _fx.WriteBundle(true, "units", SimpleTemplate("hero"));
        _fx.Rm.OnInit();
        // The synchronous results are there when Main ends, but got.obj and got.inst are filled by
        // callbacks in the next step. The joined string is therefore built after it; earlier, the
        // nil fields would make the concatenation fail.
        StartScripts("""
            local rm = ResourceManager.instance
            got = {}
            rm:LoadObjectAsyn("click", function(k, o) got.obj = k .. '=' .. o.text end, "sfx")
            rm:LoadPrefabAsyn("hero", function(k, go) got.inst = go.name end, "battle")
            got.sync = rm:LoadInstance("hero", "battle").name
            got.bundle = rm:GetResABNameInObj("click")
            got.encrypt = tostring(ResourceManager.IsEncrypt("video_x"))
            """);
        _fx.Step();
        _lua!.DoString("joined = got.sync .. ',' .. got.bundle .. ',' .. got.encrypt .. ',' .. got.obj .. ',' .. got.inst");
        Assert.Equal("hero,sound,false,click=ding,hero", Global<string>("joined"));
        Assert.Equal(1, _fx.Rm.GetModuleCount("sfx"));
    }

    [Fact]
    public void A_script_callback_that_fails_is_logged_as_an_exception_and_its_instance_is_destroyed_at_once()
    {
        _fx.WriteData(prefabs: [["hero", "p", "units"]]);
        _fx.WriteBundle(true, "units", SimpleTemplate("hero"));
        _fx.Rm.OnInit();
        // The callback keeps the instance in a global before it fails, so the test can still ask
        // afterwards whether it was destroyed.
        StartScripts("""
            ResourceManager.instance:LoadPrefabAsyn("hero", function(k, go)
              held = go
              error("the callback failed")
            end, "battle")
            """);
        _fx.Step();
        _lua!.DoString("gone = IsNull(held)");
        Assert.True(Global<bool>("gone"), "the instance made for the failed callback is destroyed");
        string report = Assert.Single(_fx.Env.ExceptionReports, r => r.Contains("the callback failed"));
        Assert.Contains("logic/Main.lua:3: the callback failed", report);
    }

    [Fact]
    public void A_module_component_loads_for_its_module_and_a_delayed_destroy_releases_it()
    {
        _fx.WriteData(objects: [["click", "p", "sound"]], prefabs: [["Shop", "p", "panels"]]);
        _fx.WriteBundle(true, "sound", Text("click", "ding"));
        _fx.WriteBundle(true, "panels", SimpleTemplate("Shop"));
        _fx.Rm.OnInit();
        StartScripts("""
            local go = ResModuleUtility.LoadPrefabWithRMU("Shop", true, false)
            local rmu = go:GetComponent("ResModuleUtility")
            module = rmu.moduleName
            text = rmu:LoadObject("click", false).text
            copyName = rmu:LoadPrefab("Shop", true, false).name
            rmu:DelayDestroy(0.5)
            holder = go
            """);
        // The module takes its name from the prefab key, and the loads made through the component
        // count towards it.
        Assert.Equal("Shop", Global<string>("module"));
        Assert.Equal("ding", Global<string>("text"));
        Assert.Equal("Shop", Global<string>("copyName"));
        Assert.True(_fx.Rm.GetModuleCount("Shop") >= 1);

        // Ten frames at a sixtieth of a second are about 0.17 seconds, short of the 0.5 delay. The
        // thirty that follow bring the total to about 0.67.
        _fx.Step(10);
        _lua!.DoString("goneEarly = IsNull(holder)");
        Assert.False(Global<bool>("goneEarly"));
        _fx.Step(30);
        _lua.DoString("gone = IsNull(holder)");
        Assert.True(Global<bool>("gone"), "the copy is destroyed once its delay has passed");
        // A released module may answer null or zero; both count as holding nothing.
        Assert.Equal(0, _fx.Rm.GetModuleCount("Shop") ?? 0);
    }

    [Fact]
    public void A_panel_pre_download_reports_each_bundle_and_then_the_end()
    {
        var dl = new StandInDownloader(_fx);
        ResourceManager.downloader = dl;
        _fx.WriteData(sprites: [["bg", "p", "ui_bg"]], objects: [["music", "p", "bgm"]]);
        _fx.WritePackageList([ResourceManager.DataBundleName, .. LuaLoader.BundleFolders.Select(f => AppConst.LuaPrefix + f)]);
        _fx.Rm.OnInit();
        _fx.Rm.LoadPacageFile();
        dl.AddFile("ui_bg", 1, Text("bg", "x"));
        dl.AddFile("bgm", 2, Text("music", "y"));
        StartScripts("""
            events = {}
            LuaUIManager = { GetUILuaTable = function(name)
                return { OnPreLoadOne = function(ab) events[#events + 1] = name .. ':' .. ab end,
                         OnPreLoadOK = function() events[#events + 1] = 'ok' end } end }
            """);

        ResourceManager.SetPreDownLoad("ShopPanel");
        ResourceManager.AddPreDownLoad("bg");
        ResourceManager.AddPreDownLoad("music");
        ResourceManager.PreDownLoad2dWaite();
        // The asset keys have been turned into the bundles that hold them, in the order they were
        // added.
        Assert.Equal(["ui_bg", "bgm"], ResourceManager.ms_NeedLoadAbNameList);
        // The first tick delivers ui_bg and the second bgm, as their tick counts say. The third
        // round leaves one more frame for the closing report.
        for (int i = 0; i < 3; i++)
        {
            dl.Tick();
            _fx.Step();
        }
        _lua!.DoString("joined = table.concat(events, ',')");
        // Each bundle is reported once to the table fetched for ShopPanel, and the final ok comes
        // only after both.
        Assert.Equal("ShopPanel:ui_bg,ShopPanel:bgm,ok", Global<string>("joined"));
        Assert.Equal("ui_bg", ResourceManager.ms_PreLoadAssetNameDic["bg"]);
    }
}
