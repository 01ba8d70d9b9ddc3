/*
 * Checks running chunks, reporting errors, reading and writing globals, finding a state from its
 * native pointer, and disposing a state from inside its own call. Errors take two routes: DoString
 * and Require throw LuaException, while Call and Invoke on a function handle add a message to the
 * Errors list and return normally. Several tests compare lua_gettop before and after a failure,
 * because a value left behind would shift the stack for later calls. Each test has its own
 * TestState, so globals do not carry over.
 */
using Lua.Native;

namespace Lua.Tests;

public class StateTests
{
    [Fact]
    public void ScriptErrorCarriesTracebackAndRestoresStack()
    {
        using var t = new TestState();
        int top = LuaApi.lua_gettop(t.State.L);
        var e = Assert.Throws<LuaException>(() => t.State.DoString("""
            local function inner() error("boom") end
            local function outer() inner() end
            outer()
            """, "=battle"));
        Assert.Contains("battle:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("outer", e.Message);
        Assert.Equal(top, LuaApi.lua_gettop(t.State.L));
        // The state is still usable afterwards.
        Assert.Equal(3.0, t.Eval<double>("1 + 2"));
    }

    [Theory]
    [InlineData("Direct", 1, "direct")]
    [InlineData("Nested", 2, "attempt to index local 't'")]
    [InlineData("Native", 4, "bad argument #1 to 'Counter.Make'")]
    [InlineData("InEvent", 5, "in handler")]
    [InlineData("InCoroutine", 6, "after a frame")]
    public void The_first_frame_of_a_traceback_is_the_line_that_failed(string function, int line, string message)
    {
        using var t = new TestState();
        t.Write("logic/Fail.lua", """
            function Direct() error("direct") end
            local function inner() local t = nil; return t.x end
            function Nested() inner() end
            function Native() Counter.Make("not a number") end
            function InEvent() local e = event("E"); e:Add(function() error("in handler") end); e() end
            function InCoroutine() coroutine.start(function() coroutine.step(1); error("after a frame") end) end
            """);
        t.State.DoFile("logic/Fail");
        // Call records the error rather than throwing it, which lets all the cases share the
        // checks below.
        using (LuaFunction f = t.State.GetFunction(function)!) f.Call();
        // Only InCoroutine needs these: its error comes after coroutine.step(1) has waited for an
        // update. In the other cases they must add no second error.
        for (int i = 0; i < 3; i++) t.State.DoString("UpdateEvent(0.02, 0.02)");

        string error = Assert.Single(t.Errors);
        Assert.Contains(message, error);
        string[] lines = error.Split('\n');
        // IndexOf gives -1 when there is no such line, and the check after it also makes sure a
        // frame follows before lines[at + 1] is read.
        int at = Array.IndexOf(lines, "stack traceback:");
        Assert.True(at >= 0 && at + 1 < lines.Length, error);
        Assert.StartsWith("\tlogic/Fail.lua:" + line + ":", lines[at + 1]);
    }

    /// <summary>
    /// The cases cover joining by tabs with nil and __tostring, a bare print() that still gives one
    /// empty line, and a replaced global tostring, which print must look up at call time.
    /// </summary>
    [Theory]
    [InlineData("print('a', 1, nil, true, setmetatable({}, { __tostring = function() return 'T' end }))", "a\t1\tnil\ttrue\tT")]
    [InlineData("print()", "")]
    [InlineData("local old = tostring; tostring = function(v) return '<' .. old(v) .. '>' end; print(7); tostring = old", "<7>")]
    public void Print_hands_its_line_to_the_state_listeners(string chunk, string line)
    {
        using var t = new TestState();
        var printed = new List<string>();
        t.State.Print += printed.Add;
        t.State.DoString(chunk);
        Assert.Equal([line], printed);
    }

    [Fact]
    public void SyntaxErrorIsLuaException()
    {
        using var t = new TestState();
        // Fails while compiling, at the second "=", where an expression is expected; no part of
        // the chunk runs.
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local x = = 1"));
        Assert.Contains("unexpected symbol", e.Message);
    }

    [Fact]
    public void FailingCallbackIsReportedNotThrown()
    {
        using var t = new TestState();
        t.State.DoString("Net = { Response = function(x) error('bad ' .. x) end }");
        using LuaFunction? f = t.State.GetFunction("Net.Response");
        Assert.NotNull(f);
        // Read after GetFunction, so the comparison covers Call alone.
        int top = LuaApi.lua_gettop(t.State.L);
        f!.Call("msg");
        Assert.Equal(top, LuaApi.lua_gettop(t.State.L));
        Assert.Single(t.Errors);
        Assert.Contains("bad msg", t.Errors[0]);
        Assert.Contains("stack traceback:", t.Errors[0]);
    }

    /// <summary>
    /// Each name in the path is looked up without metamethods. Hidden.X would run an __index that
    /// raises an error, so a null result with an empty Errors list shows that it did not run.
    /// </summary>
    [Fact]
    public void GetFunctionFollowsDottedNamesRawly()
    {
        using var t = new TestState();
        t.State.DoString("""
            function Main() return 1 end
            A = { B = { C = function(x) return x * 2 end } }
            Hidden = setmetatable({}, { __index = function() error('metamethod ran') end })
            """);
        using var main = t.State.GetFunction("Main");
        using var c = t.State.GetFunction("A.B.C");
        Assert.NotNull(main);
        Assert.Equal(14, c!.Invoke<int, int>(7));
        Assert.Null(t.State.GetFunction("A.B.Missing"));
        Assert.Null(t.State.GetFunction("Nope.X"));
        Assert.Null(t.State.GetFunction("Hidden.X"));
        // A.B exists but is a table, and that gives null just as a missing name does.
        Assert.Null(t.State.GetFunction("A.B"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void GlobalsGetAndSetWithDots()
    {
        using var t = new TestState();
        // The test defines neither Config nor Config.Net, so SetGlobal has to create the tables on
        // the way.
        t.State.SetGlobal("Config.Net.Port", 8080);
        // Text outside ASCII shows whether the string survives encoding in both directions.
        t.State.SetGlobal("Title", "标题");
        Assert.Equal(8080, t.Eval<int>("Config.Net.Port"));
        Assert.Equal("标题", t.State.GetGlobal<string>("Title"));
        // The untyped indexer returns Lua numbers as double, so the expected value must be 8080.0;
        // a boxed int would not be equal.
        Assert.Equal(8080.0, t.State["Config.Net.Port"]);
        Assert.Null(t.State["Config.Missing.Deep"]);
    }

    [Fact]
    public void InvokeResultThatDoesNotConvertIsAFailure()
    {
        using var t = new TestState();
        t.State.DoString("function F() return {} end");
        using var f = t.State.GetFunction("F")!;
        // The script call itself succeeds; turning its table into an int is what fails, and that
        // is logged like a script error with 0 returned.
        Assert.Equal(0, f.Invoke<int>());
        Assert.Single(t.Errors);
        Assert.Contains("number expected, got table", t.Errors[0]);
    }

    [Fact]
    public void CallWithResultsGivesEveryValue()
    {
        using var t = new TestState();
        t.State.DoString("function F(a, b) return a, b, 'x', nil, true end");
        using var f = t.State.GetFunction("F")!;
        object?[] r = f.CallWithResults(1, "two");
        // The nil in fourth place keeps its slot as null, so later results do not move up, and the
        // int 1 comes back as the double 1.0.
        Assert.Equal(new object?[] { 1.0, "two", "x", null, true }, r);
    }

    /// <summary>
    /// A coroutine runs on a lua_State pointer of its own, so the lookup must lead from it to the
    /// owning state. If it did not, c:Add(1) could not give 6 and the script's assert would make
    /// DoString throw.
    /// </summary>
    [Fact]
    public void FromPointerFindsStateFromCoroutines()
    {
        using var a = new TestState();
        using var b = new TestState();
        Assert.Same(a.State, LuaState.FromPointer(a.State.L));
        Assert.Same(b.State, LuaState.FromPointer(b.State.L));
        // A native call made inside a coroutine still finds its own object table.
        a.State.DoString("""
            local c = Counter(5)
            local co = coroutine.create(function() return c:Add(1) end)
            local ok, v = coroutine.resume(co)
            assert(ok and v == 6, tostring(v))
            """);
    }

    [Fact]
    public void RequireWorksForBuiltinModules()
    {
        using var t = new TestState();
        Assert.IsType<LuaTable>(t.State.Require("bit"));
        var e = Assert.Throws<LuaException>(() => t.State.Require("no.such.module"));
        Assert.Contains("module 'no.such.module' not found", e.Message);
    }

    /// <summary>
    /// Called straight from native code, so it has the C calling convention and is reached only
    /// through its address. It disposes the state whose call is still running, and returns 0
    /// because it leaves no results.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int DisposeOwnState(IntPtr l)
    {
        LuaState.FromPointer(l)?.Dispose();
        return 0;
    }

    [Fact]
    public unsafe void A_state_disposed_by_its_own_call_closes_only_once_the_call_has_returned()
    {
        using var t = new TestState();
        t.State.RegisterFunction("closeMe", &DisposeOwnState);
        // The loop allocates a thousand strings after closeMe returns, which would touch freed
        // memory if Dispose had closed the state at once.
        t.State.DoString("""
            closeMe()
            -- The call goes on in the state that is still open under it.
            went = {}
            for i = 1, 1000 do went[i] = tostring(i) end
            """);
        // Disposed and closed are separate steps: the first is set by the inner Dispose and
        // already turns lookups away, the second is still pending here.
        Assert.True(t.State.IsDisposed);
        Assert.False(t.State.IsClosed);
        // Later calls find no state.
        Assert.Null(t.State.GetFunction("closeMe"));
        Assert.Null(t.State.GetTable("went"));
        // Made with no call running, this second Dispose does close the state. TestState disposes
        // it once more at the end, so repeated calls must be harmless.
        t.State.Dispose();
        Assert.True(t.State.IsClosed);
    }
}
