namespace Lua.Tests;

/// <summary>Script finalizers never raise into the collector; what scripts see of metatables stays as it was.</summary>
public class FinalizerTests
{
    [Fact]
    public void A_proxy_keeps_its_metatable_behaviour_and_its_failing_finalizer_is_reported()
    {
        using var t = new TestState();
        t.State.DoString("""
            local p = newproxy(true)
            local mt = getmetatable(p)
            mt.__index = function(_, k) return "field " .. k end
            mt.__gc = function() error("late failure") end
            readBack = type(mt.__gc) == "function" and mt.__gc == getmetatable(p).__gc
            field = p.x
            shared = getmetatable(newproxy(p)) == mt
            p = nil
            """);
        t.State.Collect();
        Assert.True(t.State.GetGlobal<bool>("readBack"));
        Assert.Equal("field x", t.State.GetGlobal<string>("field"));
        Assert.True(t.State.GetGlobal<bool>("shared"));
        // Both proxies share the metatable, so both finalizers ran and failed.
        Assert.Equal(2, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.StartsWith("error in a finalizer (__gc): chunk:4: late failure", e));
        Assert.Equal(3.0, t.Eval<double>("1 + 2"));
    }

    [Theory]
    [InlineData("Counter(1)", "Counter")]
    [InlineData("int64.new('9007199254740993')", "int64")]
    public void Scripts_cannot_set_the_finalizer_of_native_values(string value, string name)
    {
        using var t = new TestState();
        t.State.DoString($"""
            local mt = getmetatable({value})
            className = mt.__name
            ok, err = pcall(function() mt.__gc = function() end end)
            viaDebug = pcall(function() debug.getmetatable({value}).__gc = function() end end)
            """);
        Assert.False(t.State.GetGlobal<bool>("viaDebug"));
        Assert.Equal(name, t.State.GetGlobal<string>("className"));
        Assert.False(t.State.GetGlobal<bool>("ok"));
        Assert.Contains($"the finalizer of {name} values cannot be set by scripts", t.State.GetGlobal<string>("err"));
    }
}
