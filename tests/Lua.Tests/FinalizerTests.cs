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

    public static TheoryData<string, bool> RoadsPastTheGuard => new()
    {
        // A userdata's metatable, its finalizer written after it was set.
        { "local mt = {} debug.setmetatable(newproxy(false), mt) mt.__gc = function() error('late failure') end", true },
        // The same through rawset.
        { "local mt = {} debug.setmetatable(newproxy(false), mt) rawset(mt, '__gc', function() error('late failure') end)", true },
        // A native class's metatable, reached through the registry.
        { "for _, v in pairs(debug.getregistry()) do if type(v) == 'table' and rawget(v, '__name') == 'Counter' then rawset(v, '__gc', function() error('late failure') end) end end", false },
        // The same through the real getmetatable kept in an upvalue.
        { "local _, get = debug.getupvalue(debug.getmetatable, 1) rawset(get(Counter(1)), '__gc', function() error('late failure') end)", false },
        // A proxy's real metatable through the upvalues of the face it shows.
        { "local p = newproxy(true) local m = debug.getmetatable(getmetatable(p)) for i = 1, 5 do local _, v = debug.getupvalue(m.__index, i) if type(v) == 'table' then rawset(v, '__gc', function() error('late failure') end) end end", false },
        // A hook that writes the finalizer as native code is entered.
        { "local mt = {} debug.setmetatable(newproxy(false), mt) debug.sethook(function() if rawget(mt, '__gc') == nil then mt.__gc = function() error('late failure') end end end, 'c')", true },
        // A metatype's table changed after the type was made.
        { "local ffi = require 'ffi' ffi.cdef 'typedef struct { int x; } unit_late_t;' local mt = {} local T = ffi.metatype('unit_late_t', mt) mt.__gc = function() error('late failure') end for i = 1, 10 do T() end", false },
    };

    [Theory]
    [MemberData(nameof(RoadsPastTheGuard))]
    public void A_finalizer_set_past_the_guard_never_raises_into_native_code(string road, bool reported)
    {
        using var t = new TestState();
        int before = t.State.ObjectCount;
        t.State.DoString($$"""
            pcall(function() {{road}} end)
            -- Native code that allocates, so that the collector steps inside it.
            for i = 1, 200000 do Counter(i) end
            debug.sethook()
            """);
        t.State.Collect();
        t.State.Collect();
        Assert.Equal(3.0, t.Eval<double>("1 + 2"));
        if (reported) Assert.Contains(t.Errors, e => e.StartsWith("error in a finalizer (__gc): ", StringComparison.Ordinal) && e.Contains("late failure"));
        else Assert.DoesNotContain(t.Errors, e => e.Contains("late failure"));
        // The native finalizer of the class is still the one that runs: the objects are let go.
        Assert.True(t.State.ObjectCount <= before + 1, $"{t.State.ObjectCount} objects still held");
    }
}
