/*
 * Checks that the native Lua modules can be reached from scripts through require or as globals,
 * using one small call or failure per module.
 */
namespace Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void LpegMatches()
    {
        using var t = new TestState();
        // The pattern matches one or more digits and C captures them, so matching stops at the a.
        // It uses the global lpeg next to the required module.
        Assert.Equal("123", t.Eval<string>("require('lpeg').match(lpeg.C(lpeg.R('09')^1), '123abc')"));
    }

    [Fact]
    public void CjsonEncodesAndDecodes()
    {
        using var t = new TestState();
        Assert.Equal("[1,2,3]", t.Eval<string>("require('cjson').encode({1, 2, 3})"));
        Assert.Equal("值", t.Eval<string>("require('cjson').decode('{\"k\":\"值\"}').k"));
        var e = Assert.Throws<LuaException>(() => t.State.DoString("require('cjson').decode('{bad')"));
        Assert.Contains("Expected", e.Message);
    }

    [Fact]
    public void CjsonSafeReturnsNilAndMessage()
    {
        using var t = new TestState();
        // Where cjson raises an error, cjson.safe returns nil and a message, so the chunk itself
        // must succeed.
        t.State.DoString("R, M = require('cjson.safe').decode('{bad')");
        Assert.Null(t.State["R"]);
        Assert.NotNull(t.State.GetGlobal<string>("M"));
    }

    [Fact]
    public void BitIsLuaJitsOwn()
    {
        using var t = new TestState();
        Assert.Equal(0x0F, t.Eval<int>("require('bit').band(0xFF, 0x0F)"));
        Assert.Equal(256, t.Eval<int>("bit.lshift(1, 8)"));
        Assert.True(t.Eval<bool>("require('bit') == bit"));
    }

    [Fact]
    public void PbIsOpenedWhenPresent()
    {
        using var t = new TestState();
        // Reflection tells whether this build contains the pb module, so the test holds for builds
        // with and without it. The nil check in the script comes first, so require is not called
        // for an absent module.
        bool present = typeof(LuaState).Assembly.GetType("Lua.Pb.PbModule") != null;
        Assert.Equal(present, t.Eval<bool>("package.loaded.pb ~= nil and type(require('pb').encode) == 'function'"));
    }
}
