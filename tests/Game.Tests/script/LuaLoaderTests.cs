/*
 * Checks how scripts are found when they come from bundles instead of loose files. Each test
 * writes small bundles into a temporary package folder, switches AppConst.resourceMode to 1 and
 * only then calls Init, since the fixture starts in loose mode and Init runs logic/Main. The Lua
 * code in Main then calls require, and the results read back show which bundle served each module.
 * Two tests need no state and call LuaLoader's static methods directly.
 */
using System.Text;
using Engine.Assets;

namespace Game.Tests;

/// <summary>
/// The tests change static fields such as AppConst.resourceMode, so they share a collection, whose
/// tests xUnit does not run in parallel.
/// </summary>
[Collection("statics")]
public sealed class LuaLoaderTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly string _bundleDir;

    public LuaLoaderTests()
    {
        // The package's bundle folder, read through the asset manager as at run time.
        _bundleDir = Path.Combine(_fx.Env.Package, "assetbundle") + "/";
        Directory.CreateDirectory(_bundleDir);
        AppConst.packageABPath = _bundleDir;
        AppConst.resourcesPath = Path.Combine(_fx.Env.Persistent, "Resources") + "/";
        ResourceManager.downloader = null;
        // The asset manager sits on the boot object, so the fixture's Dispose destroys it together
        // with the script host.
        Utils.Add<ResourceManager>(_fx.Boot);
    }

    public void Dispose() => _fx.Dispose();

    static BundleWriter.Item Script(string asset, string source) => new(asset, "text", Encoding.UTF8.GetBytes(source));

    /// <summary>
    /// The file name and the name given to the writer are the same, prefix plus folder, which is
    /// also the name BundleNameOf yields for scripts of that folder.
    /// </summary>
    void WriteBundle(string folderName, params BundleWriter.Item[] items) =>
        BundleWriter.WriteFile(_bundleDir + AppConst.LuaPrefix + folderName, AppConst.LuaPrefix + folderName, items);

    /// <summary>
    /// The first path segment, in lower case, picks the bundle and the last one the asset:
    /// "UI/Panels/Login.lua" gives "ui" and "Login.lua.bytes", with ".lua" not doubled. A path
    /// without a folder gives the bare prefix without its trailing underscore.
    /// </summary>
    [Theory]
    [InlineData("logic/Main", "logic", "Main.lua.bytes")]
    [InlineData("logic/battle/x", "logic", "x.lua.bytes")]
    [InlineData("UI/Panels/Login.lua", "ui", "Login.lua.bytes")]
    [InlineData("Main", null, "Main.lua.bytes")]
    public void Script_paths_map_to_bundle_and_asset_names(string path, string? folder, string asset)
    {
        var (bundle, name) = LuaLoader.BundleNameOf(path);
        Assert.Equal(folder is null ? AppConst.LuaPrefix.TrimEnd('_') : AppConst.LuaPrefix + folder, bundle);
        Assert.Equal(asset, name);
    }

    [Fact]
    public void Bundle_mode_reads_scripts_from_the_ten_bundles_with_the_base_bundle_as_fallback()
    {
        // Main requires one module from its own bundle and two that only the base bundle holds:
        // 'y' has no folder, and 'utils.z' names a folder for which no bundle was written.
        WriteBundle("logic",
            Script("Main.lua.bytes", "local x = require 'logic.battle.x' local y = require 'y' local z = require 'utils.z' result = x .. y .. z"),
            Script("x.lua.bytes", "return 'x-from-logic'"));
        WriteBundle(LuaLoader.BaseBundleFolder,
            Script("y.lua.bytes", "return '+y-from-base'"),
            Script("z.lua.bytes", "return '+z-from-base'"));
        AppConst.resourceMode = 1;

        _fx.Manager.Init();

        Assert.True(_fx.Manager.Loader!.BundleMode);
        Assert.Equal("x-from-logic+y-from-base+z-from-base", _fx.Global<string>("result"));
        // The script bundles are held by the module "lua" for the rest of the run.
        Assert.True(ResourceManager.instance!.ContainModule("lua"));
        Assert.True(ResourceManager.instance.IsBundleLoaded(AppConst.LuaPrefix + "logic"));
        Assert.Contains(AppConst.LuaPrefix + "logic", ResourceManager.instance.GetModuleBundles("lua"));
    }

    [Fact]
    public void AddBundle2_replaces_the_bundle_registered_under_a_name()
    {
        // Cfg clears package.loaded first, because require would otherwise return the cached 'v1'
        // and not ask the loader again.
        WriteBundle("logic", Script("Main.lua.bytes", "function Cfg() package.loaded['configdata.cfg'] = nil return require 'configdata.cfg' end"));
        WriteBundle("configdata", Script("cfg.lua.bytes", "return 'v1'"));
        WriteBundle("configdata_tmp", Script("cfg.lua.bytes", "return 'v2'"));
        AppConst.resourceMode = 1;
        _fx.Manager.Init();
        Assert.Equal("v1", _fx.Manager.CallResult<string>("Cfg"));

        _fx.Manager.Loader!.AddBundle2(AppConst.LuaPrefix + "configdata", AppConst.LuaPrefix + "configdata_tmp");

        Assert.Equal("v2", _fx.Manager.CallResult<string>("Cfg"));
    }

    [Fact]
    public void A_bundle_that_does_not_open_is_not_registered_and_its_scripts_come_from_the_base_bundle()
    {
        WriteBundle("logic", Script("Main.lua.bytes", "function Get() return require 'ui.panel' end"));
        WriteBundle(LuaLoader.BaseBundleFolder, Script("panel.lua.bytes", "return 'panel-from-base'"));
        // The file exists and has some leading text, but its content cannot be read as a bundle,
        // so opening it fails rather than finding nothing.
        File.WriteAllBytes(_bundleDir + AppConst.LuaPrefix + "ui", Encoding.ASCII.GetBytes("GSBUNDLE\u0001 this is no zip at all"));
        AppConst.resourceMode = 1;

        _fx.Manager.Init();

        Assert.Equal("panel-from-base", _fx.Manager.CallResult<string>("Get"));
    }

    [Fact]
    public void A_missing_script_asset_is_a_script_error_naming_the_module()
    {
        WriteBundle("logic", Script("Main.lua.bytes", "ok, err = pcall(require, 'logic.nothing')"));
        AppConst.resourceMode = 1;
        _fx.Manager.Init();
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Contains("logic/nothing", _fx.Global<string>("err"));
    }

    [Fact]
    public void Bundle_names_that_climb_out_of_the_folders_are_refused()
    {
        Assert.Null(LuaLoader.DefaultOpenBundle("../outside"));
        Assert.Null(LuaLoader.DefaultOpenBundle("/etc/passwd"));
    }
}
