/*
 * Checks the script host from the C# side: starting it, calling Lua functions by name, passing
 * arguments and results, stepping frames and destroying it. Most tests call Boot, which writes a
 * logic/Main.lua and runs Init, then call into the state and read Lua globals back through the
 * fixture. Failures inside scripts are observed as console lines or exception reports, not as C#
 * exceptions, except when the entry script itself does not parse. The last tests cover teardown,
 * where a host may be destroyed while one of its own calls is still running.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Lua;

namespace Game.Tests;

/// <summary>
/// LuaManager.instance and the captured console are shared statics, so these tests must not run
/// beside others that use them; the collection keeps them in sequence.
/// </summary>
[Collection("statics")]
public sealed class LuaManagerTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Main must be on disk before Init, which loads and runs it. Tests that need a persistent copy
    /// therefore write it before they call this.
    /// </summary>
    void Boot(string main = "")
    {
        _fx.PackageLua("logic/Main.lua", main);
        _fx.Manager.Init();
    }

    [Fact]
    public void Call_before_Init_does_nothing_and_logs_nothing()
    {
        using var capture = EngineConsole.StartCapture();
        _fx.Manager.Call("LuaStart");
        _fx.Manager.Call("LuaStart", 5);
        Assert.Null(_fx.Manager.CallResult<string>("Anything"));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Loose_mode_reads_the_persistent_copy_before_the_package_copy()
    {
        _fx.PersistentLua("logic/Main.lua", "which = 'persistent'");
        Boot("which = 'package'");
        Assert.Equal("persistent", _fx.Global<string>("which"));
    }

    /// <summary>
    /// The cases cover a missing global, globals of the wrong type, a missing field of a real
    /// table, and a path that goes through a number. The last must stop at ANumber = 3 rather than
    /// raise an error for indexing it.
    /// </summary>
    [Theory]
    [InlineData("NotThere")]
    [InlineData("ATable")]
    [InlineData("ANumber")]
    [InlineData("Network.Missing")]
    [InlineData("ANumber.Deeper")]
    public void A_name_that_is_no_function_is_skipped_with_a_log_line(string name)
    {
        Boot("ATable = {} ANumber = 3 Network = {}");
        using var capture = EngineConsole.StartCapture();
        _fx.Manager.Call(name);
        Assert.Contains(capture.Lines, l => l.Text.Contains($"Lua function {name} not exists"));
        Assert.Empty(_fx.Env.ExceptionReports);
    }

    [Fact]
    public void Dotted_names_reach_fields_of_global_tables()
    {
        Boot("Network = { Response = function(id, body) got = id .. ':' .. body end }");
        using var fn = _fx.Manager.GetFunction("Network.Response", true);
        Assert.NotNull(fn);
        fn!.Call(7, "abc");
        Assert.Equal("7:abc", _fx.Global<string>("got"));
    }

    [Fact]
    public void A_raising_function_logs_one_exception_and_the_caller_goes_on()
    {
        Boot("function Fails() error('boom') end  function Twice(x) return x * 2 end");
        _fx.Manager.Call("Fails");
        // This second failing call adds the second of the two reports counted below, and the
        // caller gets the default of the result type, here null.
        Assert.Null(_fx.Manager.CallResult<string>("Fails"));
        var reports = _fx.Env.ExceptionReports.ToList();
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Contains("boom", r));
        Assert.Contains("traceback", reports[0]);

        // A failure does not put the function out of use: it can still be looked up, and other
        // calls go on working, with Twice(4) giving 8.
        using var again = _fx.Manager.GetFunction("Fails", true);
        Assert.NotNull(again);
        Assert.Equal(8, _fx.Manager.CallResult<int>("Twice", 4));
    }

    [Fact]
    public void Arguments_of_every_kind_arrive_as_scripts_expect()
    {
        // Take turns each argument into text on arrival, so one list of strings can show every
        // kind. A table is taken for a vector and written as "x,y,z".
        Boot("seen = {} function Take(v) seen[#seen + 1] = type(v) == 'table' and (v.x .. ',' .. v.y .. ',' .. v.z) or tostring(v) end");
        _fx.Manager.Call("Take", true);
        _fx.Manager.Call("Take", 42);
        _fx.Manager.Call("Take", "text");
        // The cast makes the static type object, so this goes through as a plain object instead of
        // by the scene object's own type.
        _fx.Manager.Call("Take", (object?)_fx.Boot);
        _fx.Manager.Call("Take", new Vector3(1, 2, 3));
        var seen = _fx.Manager.lua!.GetTable("seen")!.ToList<string>();
        Assert.Equal("true", seen[0]);
        Assert.Equal("42", seen[1]);
        Assert.Equal("text", seen[2]);
        Assert.Contains("Boot", seen[3]);
        Assert.Equal("1,2,3", seen[4]);
    }

    [Fact]
    public void The_result_form_hands_back_a_script_table()
    {
        Boot("Panels = { Login = { title = 'hello' } } function GetTable(name) return Panels[name] end");
        using var table = _fx.Manager.CallResult<Lua.LuaTable>("GetTable", "Login");
        Assert.Equal("hello", table!.Get<string>("title"));
        Assert.Null(_fx.Manager.CallResult<Lua.LuaTable>("GetTable", "Nope"));
    }

    [Fact]
    public void Destroying_the_host_drops_the_state_and_held_references_fail_softly()
    {
        Boot("function Echo(x) return x end");
        _fx.Manager.CalledLuaStart = true;
        // The function is fetched before the host goes, so the reference outlives its state.
        // Invoking it afterwards must give the default, 0 rather than the 5 passed in, and
        // disposing it must still work.
        var held = _fx.Manager.GetFunction("Echo")!;
        SceneObject.DestroyImmediate(_fx.Manager);
        Assert.Null(LuaManager.instance);
        Assert.False(_fx.Manager.CalledLuaStart);
        Assert.Null(_fx.Manager.lua);
        Assert.Equal(0, held.Invoke<int, int>(5));
        held.Dispose();
    }

    [Fact]
    public void The_frame_driver_raises_the_update_events_and_script_tasks()
    {
        Boot("frames = 0 ticks = 0 UpdateEvent:Add(function() frames = frames + 1 end) coroutine.start(function() coroutine.wait(0.5) ticks = 1 end)");
        // Ten steps of 0.1 make one second, so the update handler runs ten times and the
        // coroutine's wait of 0.5 is over well before the end.
        for (int i = 0; i < 10; i++) _fx.Host.Step(0.1f);
        Assert.Equal(10, _fx.Global<int>("frames"));
        Assert.Equal(1, _fx.Global<int>("ticks"));
    }

    [Fact]
    public void Scripts_add_components_by_name_only_from_the_registered_types()
    {
        // The two refused names are real .NET types, one with its assembly given. AddComponent
        // must give nil for both, so a script cannot create types by reflection on a name it
        // chooses.
        Boot("""
            local go = SceneObject.New('Holder')
            known = go:AddComponent('LuaFrameDriver') ~= nil
            arbitrary = go:AddComponent('System.Diagnostics.Process')
            assembly = go:AddComponent('System.IO.FileSystemWatcher, System.IO.FileSystem.Watcher')
            """);
        Assert.True(_fx.Global<bool>("known"));
        Assert.Null(_fx.Global<object>("arbitrary"));
        Assert.Null(_fx.Global<object>("assembly"));
    }

    [Fact]
    public void An_entry_script_that_fails_to_parse_is_raised_to_the_caller()
    {
        _fx.PackageLua("logic/Main.lua", "this is not lua");
        // Init lets the parse error through, unlike Call, which reports a script error and
        // returns. The message has to name the script so the broken file can be found.
        var e = Assert.ThrowsAny<Exception>(() => _fx.Manager.Init());
        Assert.Contains("Main", e.Message);
    }

    [Fact]
    public void Exposed_classes_are_reachable_from_scripts()
    {
        Boot("""
            Debugger.Log('<Test> hello from script')
            mode = AppConst.resourceMode
            local go = SceneObject.New('FromScript')
            go.transform.localPosition = Vector3.New(1, 2, 3)
            made = go
            pos = go.transform.localPosition
            SceneObject.DestroyImmediate(go)
            gone = IsNull(go)
            """);
        Assert.Equal(0, _fx.Global<int>("mode"));
        var made = _fx.Global<SceneObject>("made");
        // The first test is for a plain null reference, the second goes through the type's own ==
        // operator, by which a destroyed object equals null.
        Assert.True(made is null || made == null, "a destroyed object reads as none");
        Assert.Equal(new Vector3(1, 2, 3), _fx.Global<Vector3>("pos"));
        Assert.True(_fx.Global<bool>("gone"));
    }

    /// <summary>
    /// The host goes either as a single component or along with its whole object; both must end the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData("SceneObject.DestroyImmediate(SceneObject.Find('Boot'):GetComponent('LuaManager'))")]
    [InlineData("SceneObject.DestroyImmediate(SceneObject.Find('Boot'))")]
    public void A_host_destroyed_by_its_own_call_closes_its_state_at_the_end_of_the_frame(string destroy)
    {
        Boot($$"""
            function LuaStart()
              {{destroy}}
              after = "the call went on"
            end
            """);
        // The state is kept here because the manager's own lua field is null once the call
        // returns.
        LuaState state = _fx.Manager.lua!;
        using var capture = EngineConsole.StartCapture();
        _fx.Manager.Call("LuaStart");
        Assert.Null(LuaManager.instance);
        Assert.Null(_fx.Manager.lua);
        Assert.False(_fx.Manager.CalledLuaStart);
        // The call that destroyed the host finished in a state that is still open, and takes no new calls.
        Assert.False(state.IsClosed);
        Assert.Null(state.GetFunction("LuaStart"));
        _fx.Manager.Call("LuaStart");
        Assert.Null(_fx.Manager.CallResult<string>("LuaStart"));
        // The end of this step is where the closing takes place, after the Lua call that destroyed
        // the host has long returned.
        _fx.Host.Step(0.1f);
        Assert.True(state.IsClosed);
        Assert.Contains(capture.Lines, l => l.Text.Contains("the state is closed at the end of the frame", StringComparison.Ordinal));
    }
}
