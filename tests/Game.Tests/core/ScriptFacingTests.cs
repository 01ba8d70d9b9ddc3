/*
 * Runs Lua chunks against the utility library and the transform shortcuts, then compares what the
 * script saw with the expected values. The constructor prepares the fixture and initialises the
 * script manager, and Run executes a chunk in that manager's Lua state. Results travel back as Lua
 * globals, so a chunk must assign without "local" whatever the test is to read. Some tests call
 * the shortcuts straight from C#, where the several Lua return values appear as out parameters.
 */
using System.Numerics;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The utility library and the transform shortcuts as the scripts call them.</summary>
[Collection("statics")]
public sealed class ScriptFacingTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public ScriptFacingTests()
    {
        // An empty main script is put in place before Init, so the globals read later come from
        // the tests' own chunks.
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        // This field is static and would outlive the fixture, so it is cleared by hand.
        Utils.s_contentCheck = null;
        _fx.Dispose();
    }

    void Run(string chunk) => _fx.Manager.lua!.DoString(chunk);

    [Fact]
    public void A_screenshot_callback_that_fails_is_logged_and_the_script_still_gets_its_path()
    {
        Run("path = AppConst.ScreenShoting(0, 0, 1, 1, 0, function(ok) error('callback failed') end)");
        Assert.EndsWith("/ScreenShot/ShareTemporaryImg", _fx.Global<string>("path"));
        // The error raised in the callback ends up as one exception report and does not stop the
        // chunk, which is why path was assigned.
        Assert.Single(_fx.Env.ExceptionReports, r => r.Contains("callback failed"));
    }

    [Fact]
    public void Shortcuts_read_and_write_plain_numbers()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        parent.transform.position = new Vector3(10, 0, 0);
        _fx.Manager.lua!.SetGlobal("t", child.transform);
        _fx.Manager.lua.SetGlobal("p", parent);
        Run("""
            t:localPositionLuaSet(1, 2, 3)
            lx, ly, lz = t:localPositionLuaGet()
            t:localScaleLuaSet(2)
            sx, sy, sz = t:localScaleLuaGet()
            t:parentLuaSet(p)
            wx = t:positionLuaGet()
            parentName = t:parentLuaGet().name
            rootName = t:rootLuaGet().name
            t:parentLuaSet(nil)
            stillParent = t:parentLuaGet().name
            t:rotationLuaSet(0, 90, 0)
            ex, ey, ez = t:eulerAnglesLuaGet()
            t:rotationLuaSet()
            qx, qy, qz, qw = t:rotationLuaGet()
            fx, fy, fz = t:forwardLuaGet()
            childName = p.transform:GetChildLua(0).name
            ok, err = pcall(function() return p.transform:GetChildLua(5) end)
            """);
        var lua = _fx.Manager.lua;
        Assert.Equal([1.0, 2.0, 3.0], new[] { lua.GetGlobal<double>("lx"), lua.GetGlobal<double>("ly"), lua.GetGlobal<double>("lz") });
        // A single number given to localScaleLuaSet fills the three axes.
        Assert.Equal([2.0, 2.0, 2.0], new[] { lua.GetGlobal<double>("sx"), lua.GetGlobal<double>("sy"), lua.GetGlobal<double>("sz") });
        // Reparenting keeps the world position. The child stood at x = 1 before it joined a parent
        // at x = 10, so it still reads 1 and not 11.
        Assert.Equal(1.0, lua.GetGlobal<double>("wx"), 4);
        Assert.Equal("parent", lua.GetGlobal<string>("parentName"));
        Assert.Equal("parent", lua.GetGlobal<string>("rootName"));
        // Passing nil to parentLuaSet does not detach the child; the old parent stays.
        Assert.Equal("parent", lua.GetGlobal<string>("stillParent"));
        Assert.Equal(90.0, lua.GetGlobal<double>("ey"), 3);
        // Three numbers were taken as Euler angles in degrees, giving the 90 above. The call
        // without arguments then returned the rotation to identity, so w is 1 and forward is +Z.
        Assert.Equal(1.0, lua.GetGlobal<double>("qw"), 5);
        Assert.Equal(1.0, lua.GetGlobal<double>("fz"), 5);
        Assert.Equal("child", lua.GetGlobal<string>("childName"));
        // The parent has one child, so index 5 raises a Lua error, which pcall turns into false.
        Assert.False(lua.GetGlobal<bool>("ok"));
    }

    [Fact]
    public void The_changed_flag_is_raised_by_moves_and_cleared_only_by_its_reader()
    {
        var t = new SceneObject("flag").transform;
        _fx.Manager.lua!.SetGlobal("t", t);
        Run("""
            fresh = t:hasChangedLuaGet()
            t:hasChangedLuaSet(false)
            cleared = t:hasChangedLuaGet()
            t:hasChangedLuaSet(false)
            t:localPositionLuaSet(1)
            moved = t:hasChangedLuaGet()
            """);
        var lua = _fx.Manager.lua;
        // A new transform already counts as changed, so a script has to clear the flag before it
        // can detect a move.
        Assert.True(lua.GetGlobal<bool>("fresh"));
        Assert.False(lua.GetGlobal<bool>("cleared"));
        Assert.True(lua.GetGlobal<bool>("moved"));

        t.hasChanged = false;
        // A new parent raises the flag as well, even though no position was set.
        t.SetParent(new SceneObject("new parent").transform);
        Assert.True(t.hasChanged);
        SceneObject.DestroyImmediate(t.gameObject);
        Assert.False(t.hasChangedLuaGet());
        // On a destroyed transform the flag reads false, and setting it must simply return without
        // throwing.
        t.hasChangedLuaSet(true);
    }

    [Fact]
    public void Gone_transforms_answer_neutral_values()
    {
        var go = new SceneObject("gone");
        var t = go.transform;
        SceneObject.DestroyImmediate(go);
        t.localPositionLuaGet(out var x, out var y, out var z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        t.localScaleLuaGet(out x, out y, out z);
        // Scale falls back to 1 where position falls back to 0.
        Assert.Equal((1f, 1f, 1f), (x, y, z));
        t.lossyScaleLuaGet(out x, out y, out z);
        Assert.Equal((1f, 1f, 1f), (x, y, z));
        t.rotationLuaGet(out x, out y, out z, out var w);
        // Even w is 0 here, so a script does not receive an identity rotation from a destroyed
        // transform.
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, z, w));
        // The setters have no object left to act on; they pass by not throwing.
        t.localPositionLuaSet(5);
        t.rotationLuaSet();
        t.LookAtLua(1, 2, 3);
        Assert.Null(t.parentLuaGet());
        Assert.Null(t.rootLuaGet());
        Assert.Null(t.GetChildLua(0));
    }

    [Fact]
    public void Axis_setters_turn_the_transform()
    {
        var t = new SceneObject("axes").transform;
        // The axis setters rotate the whole transform so that the named axis points along the
        // given vector, here right along +Z.
        t.rightLuaSet(0, 0, 1);
        t.rightLuaGet(out var x, out var y, out var z);
        Assert.Equal(1f, z, 4);
        t.upLuaSet(1, 0, 0);
        t.upLuaGet(out x, out _, out _);
        Assert.Equal(1f, x, 4);
        // The argument is a point to face, not a direction. From the origin, (0, 0, -5) lies along
        // -Z.
        t.LookAtLua(0, 0, -5);
        t.forwardLuaGet(out _, out _, out z);
        Assert.Equal(-1f, z, 4);
        // Four numbers are read as a quaternion, and the identity gives angles of exactly zero, so
        // no tolerance is needed.
        t.localRotationLuaSet(0, 0, 0, 1);
        t.localEulerAnglesLuaGet(out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
    }

    [Fact]
    public void Word_masking_from_a_script()
    {
        Run("""
            before = Utils.MaskWordProcess("bad")
            beforeCheck = Utils.MaskWordCheck("敏感")
            Utils.MaskWordInit({ "bad", "敏感" })
            masked = Utils.MaskWordProcess("so bad 敏感")
            found = Utils.MaskWordCheck("这敏感")
            english = Utils.MaskWordCheck("bad")
            """);
        var lua = _fx.Manager.lua!;
        // Before MaskWordInit there is no word list, so text passes unchanged and the check finds
        // nothing.
        Assert.Equal("bad", lua.GetGlobal<string>("before"));
        Assert.False(lua.GetGlobal<bool>("beforeCheck"));
        // A masked word gets one star per character: three for "bad", two for "敏感".
        Assert.Equal("so *** **", lua.GetGlobal<string>("masked"));
        Assert.True(lua.GetGlobal<bool>("found"));
        // "bad" is on the list and was masked above, yet the check answers false for it. The two
        // functions do not agree on English words.
        Assert.False(lua.GetGlobal<bool>("english"));
    }

    [Fact]
    public void Library_members_reach_the_scripts()
    {
        Run("""
            fmt = Utils.GetTimeFormat(3661)
            hex = Utils.md5("abc")
            round = Utils.Decrypt(Utils.Encrypt("秘密", "k3y!"), "k3y!")
            okKey = pcall(Utils.Encrypt, "x", "abc")
            t = Utils.GetTime()
            ver = Utils.GetResVersion("1.0.12")
            r = XRandom.New(42)
            n = r:nextInt()
            bounded = r:nextInt(10)
            big = tostring(XRandom.New(42):nextLong())
            hidden = r.next == nil and r.move_fill_0 == nil
            flag = Utils.get_int_sflag(1, 32)
            local cfg = ConfigHandler.New()
            cfgOpened = cfg:OpenFromMemory("# comment\r\nkey=value\r\n")
            cfgValue = cfg:ReadValue("key", "none")
            local cache = CacheHandler.New()
            cache:OpenFromMemory("one\ntwo\n")
            cacheCount = cache:GetNum()
            """);
        var lua = _fx.Manager.lua!;
        // 3661 seconds are 3600 + 60 + 1.
        Assert.Equal("1h 1m 1s", lua.GetGlobal<string>("fmt"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", lua.GetGlobal<string>("hex"));
        Assert.Equal("秘密", lua.GetGlobal<string>("round"));
        Assert.False(lua.GetGlobal<bool>("okKey"));
        // The bound has the size of a Unix time in milliseconds; a value in seconds would be a
        // thousand times too small.
        Assert.True(lua.GetGlobal<long>("t") > 1_600_000_000_000L);
        Assert.Equal(12, lua.GetGlobal<int>("ver"));
        Assert.Equal(-1170105035, lua.GetGlobal<int>("n"));
        var same = new XRandom(42);
        // The script drew once before its bounded draw. The same seed must be advanced by the same
        // step, or the two sequences would not line up.
        same.nextInt();
        Assert.Equal(same.nextInt(10), lua.GetGlobal<int>("bounded"));
        // 64-bit values cross whole (a double would round this one).
        Assert.Contains("5025562857975149833", lua.GetGlobal<string>("big"));
        Assert.True(lua.GetGlobal<bool>("hidden"));
        Assert.True(lua.GetGlobal<bool>("flag"));
        Assert.True(lua.GetGlobal<bool>("cfgOpened"));
        // The comment line is skipped, and the value comes back without the carriage return that
        // ended its line.
        Assert.Equal("value", lua.GetGlobal<string>("cfgValue"));
        // The final line break does not produce a third, empty entry.
        Assert.Equal(2, lua.GetGlobal<int>("cacheCount"));
    }
}
