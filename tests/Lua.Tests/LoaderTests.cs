/*
 * Checks how script names are turned into files or bundle entries, and which source wins. Most
 * cases write small Lua files into the folder of a TestState and load them through Require, DoFile
 * or a script's own require. The bundle case swaps in a LuaFileLoader subclass that overrides
 * ReadFile, and the last case replaces a base script before the state is started.
 */
namespace Lua.Tests;

public class LoaderTests
{
    [Fact]
    public void FirstFolderWins()
    {
        using var t = new TestState();
        string second = Path.Combine(t.Folder, "second");
        t.Loader.AddSearchPath(second);
        t.Write("second/logic/Util.lua", "return 'second'");
        t.Write("second/logic/Only.lua", "return 'only second'");
        // Only exists just in the second folder, so the search has to go on after the first one
        // misses.
        Assert.Equal("only second", t.State.Require("logic.Only"));
        // Util is written to the first folder before it is first required, since require keeps a
        // loaded module and would not look again.
        t.Write("logic/Util.lua", "return 'first'");
        Assert.Equal("first", t.State.Require("logic.Util"));
        Assert.Equal("first", t.State.DoFile("logic/Util.lua"));
    }

    [Fact]
    public void RequireWithDotsReachesNestedFolders()
    {
        using var t = new TestState();
        // The vararg of a module chunk holds the name it was required by, dots included. The
        // second require must return the same table, so the file is not run again.
        t.Write("logic/battle/x.lua", "local M = { name = ... } return M");
        t.State.DoString("local m = require 'logic.battle.x' N = m.name Same = (m == require('logic.battle.x'))");
        Assert.Equal("logic.battle.x", t.State.GetGlobal<string>("N"));
        Assert.True(t.State.GetGlobal<bool>("Same"));
    }

    [Fact]
    public void MissingModuleListsWhatWasTried()
    {
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("require 'logic.none'"));
        Assert.Contains("module 'logic.none' not found", e.Message);
        // Dots become slashes, .lua is appended, and the message uses forward slashes on Windows
        // too, hence the Replace.
        Assert.Contains("no file '" + t.Folder.Replace('\\', '/') + "/logic/none.lua'", e.Message);
    }

    [Fact]
    public void ScriptErrorsNameTheFile()
    {
        using var t = new TestState();
        // The failing access is on the second line of the script, so the message must carry the
        // relative path followed by :2:.
        t.Write("logic/Bad.lua", "local x = nil\nreturn x.y");
        var e = Assert.Throws<LuaException>(() => t.State.Require("logic.Bad"));
        Assert.Contains("logic/Bad.lua:2:", e.Message);
        // An unfinished expression fails at compile time, before the chunk runs, and is reported
        // with a different prefix.
        t.Write("logic/Syntax.lua", "return (");
        var s = Assert.Throws<LuaException>(() => t.State.Require("logic.Syntax"));
        Assert.Contains("error loading module 'logic.Syntax'", s.Message);
    }

    [Fact]
    public void ParentFolderNamesAreNotRead()
    {
        using var t = new TestState();
        // The file sits one level above the search path, exactly where ../secret points, and
        // ReadFile must still return null.
        t.Write("secret.lua", "return 1");
        string inner = Path.Combine(t.Folder, "inner");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(inner);
        Assert.Null(loader.ReadFile("../secret"));
    }

    /// <summary>
    /// Looks names up exactly as stored, without an extension, and returns null for an unknown one.
    /// </summary>
    sealed class MemoryBundle(Dictionary<string, string> files) : IScriptBundle
    {
        public byte[]? ReadScript(string assetName) =>
            files.TryGetValue(assetName, out string? s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
    }

    /// <summary>
    /// In bundle mode the folders are not consulted: a missing bundle or entry gives null, which
    /// the caller reports as not found.
    /// </summary>
    sealed class BundleLoader : LuaFileLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            BundleMode ? GetBundle("lua")?.ReadScript(TrimExtension(fileName)) : base.ReadFile(fileName);
    }

    [Fact]
    public void BundleModeGoesThroughTheSubclass()
    {
        using var t = new TestState();
        var loader = new BundleLoader { BundleMode = true };
        loader.AddBundle("lua", new MemoryBundle(new() { ["logic/A"] = "return 'old'" }));
        // Adding a bundle under a name already taken replaces the earlier one, so 'from bundle' is
        // expected and not 'old'.
        loader.AddBundle("lua", new MemoryBundle(new() { ["logic/A"] = "return 'from bundle'" }));
        t.State.Loader = loader;
        Assert.Equal("from bundle", t.State.Require("logic.A"));
        var e = Assert.Throws<LuaException>(() => t.State.Require("logic.B"));
        Assert.Contains("in the script bundles", e.Message);
    }

    [Fact]
    public void BaseScriptsCanBeReplacedThroughTheLoader()
    {
        using var t = new TestState(start: false);
        // The state is created unstarted because the replacement has to be on disk before Start
        // loads the base scripts. It must supply the three event objects the looper works with,
        // callable through __call.
        t.Write("base/event.lua", """
            local report = ...
            event = function() return {} end
            UpdateEvent = setmetatable({}, { __call = function() Ticks = (Ticks or 0) + 1 end, __index = { Add = function() end } })
            LateUpdateEvent = setmetatable({}, { __call = function() end })
            FixedUpdateEvent = setmetatable({}, { __call = function() end })
            Custom = true
            """);
        t.State.Start();
        Assert.True(t.State.GetGlobal<bool>("Custom"));
        // The other base scripts still load beside the replaced one.
        Assert.NotNull(t.State.GetTable("Vector3"));
        var looper = new LuaLooper(t.State);
        looper.Start();
        looper.Update(0.1f, 0.1f);
        Assert.Equal(1, t.State.GetGlobal<int>("Ticks"));
    }
}
