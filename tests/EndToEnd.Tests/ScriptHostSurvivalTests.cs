using Engine.Platform;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace EndToEnd.Tests;

/// <summary>
/// Scripts that used to end the process: the real App in a child process on a copy of the sample content
/// whose entry script is replaced. The process must reach its last frame, and a Lua error the script makes is
/// a logged script error, never a crash.
/// </summary>
public sealed class ScriptHostSurvivalTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-survive-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    ChildApp.Outcome Run(string main, int frames = 200)
    {
        string package = Path.Combine(_root, "package");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), package);
        File.WriteAllText(Path.Combine(package, "Lua", "logic", "Main.lua"), main);
        return ChildApp.Run(package, Path.Combine(_root, "home"), frames);
    }

    /// <summary>The schema the codec cases load, as the hex of its descriptor set:
    /// message Sub { int32 x = 1; } message P { Sub a = 1; int32 d = 2; } message N { N n = 1; int32 v = 2; }
    /// message L { repeated Sub s = 1; repeated L k = 2; }</summary>
    static string SchemaHex()
    {
        static FieldDescriptorProto F(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
            if (typeName != null) f.TypeName = typeName;
            return f;
        }
        var file = new FileDescriptorProto { Name = "survive.proto", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Sub", Field = { F("x", 1, Type.Int32) } });
        file.MessageType.Add(new DescriptorProto { Name = "P", Field = { F("a", 1, Type.Message, ".Sub"), F("d", 2, Type.Int32) } });
        file.MessageType.Add(new DescriptorProto { Name = "N", Field = { F("n", 1, Type.Message, ".N"), F("v", 2, Type.Int32) } });
        file.MessageType.Add(new DescriptorProto { Name = "L", Field = { F("s", 1, Type.Message, ".Sub", Label.Repeated), F("k", 2, Type.Message, ".L", Label.Repeated) } });
        return Convert.ToHexString(new FileDescriptorSet { File = { file } }.ToByteArray());
    }

    static string WithSchema(string body) => $$"""
        pb = require "pb"
        assert(pb.load(pb.fromhex("{{SchemaHex()}}")))
        {{body}}
        """;

    static void AssertReachedTheEnd(ChildApp.Outcome run)
    {
        string tail = $"exit {run.ExitCode}\n" + run.Output[Math.Max(0, run.Output.Length - 4000)..];
        Assert.False(run.TimedOut, tail);
        Assert.True(run.ExitCode is 0 or 1, tail);
        Assert.True(run.Output.Contains("[Log]the script went on", StringComparison.Ordinal), tail);
    }

    public static TheoryData<string> DestroyedHosts => new()
    {
        """SceneObject.DestroyImmediate(SceneObject.Find("Boot"):GetComponent("LuaManager"))""",
        """SceneObject.DestroyImmediate(SceneObject.Find("Boot"))""",
    };

    [Theory]
    [MemberData(nameof(DestroyedHosts))]
    public void A_script_that_destroys_its_host_during_a_call_finishes_the_call_and_the_state_closes_at_the_end_of_the_frame(string destroy)
    {
        var run = Run($$"""
            function LuaStart()
              {{destroy}}
              print("the script went on")
              UpdateEvent:Add(function() print("an update after the close") end)
            end
            """);
        AssertReachedTheEnd(run);
        Assert.Contains("the state is closed at the end of the frame", run.Output);
        Assert.DoesNotContain("an update after the close", run.Output);
        Assert.DoesNotContain("NullReferenceException", run.Output);
    }

    [Theory]
    // The hook drops the field that holds it and grows the table under the walk.
    [InlineData("p.a = nil for i = 1, 100 do p['k' .. i] = i end")]
    // The hook empties the table under the walk.
    [InlineData("for k in pairs(p) do p[k] = nil end for i = 1, 100 do p[i] = i end")]
    public void An_encode_hook_that_changes_the_table_being_encoded_is_a_catchable_error(string change)
    {
        var run = Run(WithSchema($$"""
            function LuaStart()
              pb.option "enable_enchooks"
              local p = { a = { x = 1 }, d = 2 }
              pb.encode_hook("Sub", function(s) {{change}} end)
              local ok, err = pcall(pb.encode, "P", p)
              print("encode gave", ok, err)
              print("the script went on")
            end
            """));
        AssertReachedTheEnd(run);
        Assert.Contains("[Log]encode gave\tfalse\t", run.Output);
        Assert.Contains("invalid key to 'next'", run.Output);
    }

    public static TheoryData<string> StackGrowers => new()
    {
        // A deeply nested message decoded near the stack limit.
        """pcall(pb.decode, "N", nested)""",
        // The same message encoded from a table as deep.
        """pcall(pb.encode, "N", deepTable)""",
        // Long lists of messages, whose elements are made and read several at a time, and lists of them nested deep.
        """pcall(pb.decode, "L", pb.encode("L", wideList))""",
        """pcall(pb.encode, "L", wideList)""",
        """pcall(pb.decode, "L", deepList)""",
        """pcall(pb.encode, "L", deepListTable)""",
        // Values that pb.unpack returns flat.
        """pcall(pb.unpack, "P", pb.encode("P", { a = { x = 1 }, d = 2 }), "a", "d", "a", "d", "a", "d", "a", "d")""",
        // A native call that pushes many results.
        """pcall(pb.fields, "P")""",
        """pcall(string.format, "%s", tostring(int64.new(1)))""",
        """pcall(pb.tohex, nested)""",
    };

    [Theory]
    [MemberData(nameof(StackGrowers))]
    public void A_native_call_made_at_the_edge_of_the_stack_fails_as_a_script_error(string call)
    {
        var run = Run(WithSchema($$"""
            local function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128) n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            nested = "\16\1"
            for i = 1, 90 do nested = "\10" .. varint(#nested) .. nested end
            deepTable = { v = 1 }
            for i = 1, 90 do deepTable = { n = deepTable } end
            wideList = { s = {}, k = {} }
            for i = 1, 50 do wideList.s[i] = { x = i } wideList.k[i] = { s = { { x = 1 }, {} } } end
            deepListTable = { s = { { x = 1 } } }
            for i = 1, 90 do deepListTable = { k = { {}, deepListTable, { s = { {} } } } } end
            deepList = pb.encode("L", deepListTable)

            -- One function both finds how deep the stack goes and makes the call that far down, so that
            -- its frames are of one size.
            local limit = 0
            local function near(n, margin)
              if margin == nil then limit = n elseif n >= limit - margin then return {{call}} end
              local a, b = near(n + 1, margin)
              return a, b
            end
            function LuaStart()
              pcall(near, 1)
              for margin = 0, 40 do pcall(near, 1, margin) end
              print("the script went on")
            end
            """));
        AssertReachedTheEnd(run);
    }

    public static TheoryData<string> FinalizerRoads => new()
    {
        // A metatable given to a userdata first, its finalizer set afterwards.
        """
        local mt = {}
        debug.setmetatable(newproxy(false), mt)
        mt.__gc = function() error "boom in finalizer" end
        """,
        // The metatable of an exposed class, reached through the registry.
        """
        for _, v in pairs(debug.getregistry()) do
          if type(v) == "table" and rawget(v, "__name") == "SceneObject" then
            rawset(v, "__gc", function() error "boom in finalizer" end)
          end
        end
        for i = 1, 100 do SceneObject.New("fin" .. i) end
        """,
        // The same table, reached through the real getmetatable kept as an upvalue.
        """
        local _, getmeta = debug.getupvalue(debug.getmetatable, 1)
        local mt = getmeta(SceneObject.Find("Boot"))
        rawset(mt, "__gc", function() error "boom in finalizer" end)
        for i = 1, 100 do SceneObject.New("fin" .. i) end
        """,
        // A proxy's real metatable, reached through the upvalues of the face it shows.
        """
        local p = newproxy(true)
        local face = getmetatable(p)
        local meta = debug.getmetatable(face)
        for i = 1, 5 do
          local name, v = debug.getupvalue(meta.__index, i)
          if type(v) == "table" then rawset(v, "__gc", function() error "boom in finalizer" end) end
        end
        p = nil
        """,
        // A struct type whose metatable gets its finalizer after the type was made.
        """
        local ffi = require "ffi"
        ffi.cdef "typedef struct { int x; } late_fin_t;"
        local mt = {}
        local T = ffi.metatype("late_fin_t", mt)
        mt.__gc = function() error "boom in finalizer" end
        for i = 1, 100 do T() end
        """,
    };

    [Theory]
    [MemberData(nameof(FinalizerRoads))]
    public void A_finalizer_that_raises_however_it_was_set_never_ends_the_process(string road)
    {
        // A road may also be refused with an error: the script goes on either way. The native allocations
        // after it run several collections, so the finalizer runs inside native code; once a script has
        // reached a raw metatable each native call also sweeps, so they are kept few enough for a busy host.
        var run = Run($$"""
            function LuaStart()
              print("the road gave", pcall(function()
                {{road}}
              end))
              for i = 1, 200000 do int64.new(i) end
              collectgarbage("collect")
              print("the script went on")
            end
            """);
        AssertReachedTheEnd(run);
    }
}
