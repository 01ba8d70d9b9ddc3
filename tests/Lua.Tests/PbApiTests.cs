/*
 * Exercises the script side of the pb module: type and field reflection, defaults, hooks, options,
 * packing, loading and separate states. The constructor loads two fixture schemas into a new
 * PbLuaState for each test case, so a test may clear types, set options or replace the schema
 * without affecting another. Larger scenarios assert inside Lua through Run, where a failed assert
 * surfaces as an error; smaller ones return a joined string through Eval for comparison in C#.
 */
using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>The reflection, hook, state and helper calls of pb, as scripts use them.</summary>
public sealed class PbApiTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbApiTests() => _lua.Load(PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2()));

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("fx.Sub")]
    [InlineData(".fx.Sub")]
    public void TypeNamesWorkWithAndWithoutTheLeadingDot(string name)
    {
        // The three results are the full name with its leading dot, the short name and the kind,
        // whichever spelling was passed in.
        Assert.Equal(".fx.Sub Sub message", _lua.Eval($"return table.concat({{ pb.type('{name}') }}, ' ')"));
    }

    [Fact]
    public void TypesListsMessagesEnumsAndMaps()
    {
        // The iterator yields the same three values. Map fields appear as a generated entry type
        // of kind map, nested in the message that owns them.
        _lua.Run("""
            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = base .. ":" .. kind end
            assert(kinds[".fx.Color"] == "Color:enum")
            assert(kinds[".fx.Maps.ByIdEntry"] == "ByIdEntry:map")
            assert(kinds[".old.Legacy.Kind"] == "Kind:enum")
            assert(kinds[".fx.Node"] == "Node:message")
            assert(pb.type("fx.Nothing") == nil)
            """);
    }

    [Fact]
    public void FieldsDescribeNumberTypeDefaultLabelAndOneof()
    {
        // The results of pb.field are name, number, type, default, label and, for a oneof member,
        // the oneof's name and index. The default is nil here and table.concat fails on nil, so
        // only items 1 to 3 are joined, and the default and label are fetched separately with
        // select.
        Assert.Equal("ints 1 int32 nil packed", _lua.Eval("return table.concat({ tostring((pb.field('fx.Lists', 'ints'))), select(2, pb.field('fx.Lists', 'ints')) }, ' ', 1, 3) .. ' ' .. tostring(select(4, pb.field('fx.Lists', 'ints'))) .. ' ' .. select(5, pb.field('fx.Lists', 'ints'))"));
        Assert.Equal("loose repeated|subs .fx.Sub repeated|by_id .fx.Maps.ByIdEntry repeated", _lua.Eval("""
            local function f(t, n) local name, _, ty, _, label = pb.field(t, n) return name, ty, label end
            local a = { f("fx.Lists", "loose") }
            local b = { f("fx.Lists", "subs") }
            local c = { f("fx.Maps", "by_id") }
            return a[1] .. " " .. a[3] .. "|" .. table.concat(b, " ") .. "|" .. table.concat(c, " ")
            """));
        Assert.Equal("a 1 int32 7 optional", _lua.Eval("return table.concat({ pb.field('old.Legacy', 'a') }, ' ')"));
        // The field belongs to the oneof kind, whose index counts from 0.
        Assert.Equal("text 2 string kind 0", _lua.Eval("local n, num, ty, d, l, o, oi = pb.field('fx.Choice', 'text') return table.concat({ n, num, ty, o, oi }, ' ')"));
        Assert.Equal("num text sub maybe plain", _lua.Eval("local t = {} for name in pb.fields('fx.Choice') do t[#t + 1] = name end return table.concat(t, ' ')"));
        Assert.Null(_lua.Eval("return pb.field('fx.Choice', 'nothing')"));
    }

    [Fact]
    public void EnumConvertsBothWays()
    {
        // A name gives its number and a number its name, negative values included. An unknown one
        // of either sort gives nil and raises no error.
        Assert.Equal("2 BLUE -1 nil nil", _lua.Eval("return table.concat({ pb.enum('fx.Color', 'BLUE'), pb.enum('fx.Color', 2), pb.enum('fx.Color', 'NEG'), tostring(pb.enum('fx.Color', 'X')), tostring(pb.enum('fx.Color', 9)) }, ' ')"));
    }

    [Fact]
    public void DefaultsTableCanBeReadAndReplaced()
    {
        // Passing a table installs it and returns the previous one. It replaces the defaults as a
        // whole, so label is nil and not "" while { id = 99 } is in place. An explicit nil
        // restores the schema's own defaults, whereas leaving the argument out only reads. The
        // enum option decides whether an enum default is 0 or "RED". The name *array stands for
        // decoded arrays, which get the table as their metatable once use_default_metatable is on.
        _lua.Run("""
            local d = pb.defaults("fx.Sub")
            assert(d.id == 0 and d.label == "")
            local prev = pb.defaults("fx.Sub", { id = 99 })
            assert(prev == d)
            local s = pb.decode("fx.Sub", "")
            assert(s.id == 99 and s.label == nil)
            pb.defaults("fx.Sub", nil)
            assert(pb.decode("fx.Sub", "").id == 0)
            pb.option("enum_as_value")
            assert(pb.defaults("fx.Scalars").color == 0)
            pb.option("enum_as_name")
            assert(pb.defaults("fx.Scalars").color == "RED")
            local arr = pb.defaults("*array")
            assert(type(arr) == "table")
            pb.option("use_default_metatable")
            pb.defaults("*array", { __index = { marker = true } })
            assert(pb.decode("fx.Lists", pb.encode("fx.Lists", { ints = { 1 } })).ints.marker == true)
            """);
    }

    [Fact]
    public void DecodeFillsAGivenTable()
    {
        // The given table is filled and returned, and keys unknown to the schema stay. The absent
        // label still receives its default, hence the trailing space.
        Assert.Equal("keep 4 ", _lua.Eval("local t = { mine = 'keep' } local r = pb.decode('fx.Sub', pb.encode('fx.Sub', { id = 4 }), t) assert(r == t) return t.mine .. ' ' .. t.id .. ' ' .. t.label"));
    }

    [Fact]
    public void HooksRunWhenEnabledAndTheirErrorsBecomeTheCallsError()
    {
        // Hooks can be registered at any time but run only while their option is on. A decode hook
        // may change the table in place or return a replacement, such as 2 * 10 = 20, and an
        // encode hook's result is encoded in place of the value. The last hook returns nothing, so
        // the original is kept; its nested pb calls must not disturb the outer message, which is 4
        // bytes: key and length of subs, then key and value of id.
        _lua.Run("""
            local seen = 0
            assert(pb.hook("fx.Sub", function(t) seen = seen + 1 t.tagged = true end) == nil)
            local data = pb.encode("fx.Lists", { subs = { { id = 1 }, { id = 2 } } })
            assert(pb.decode("fx.Lists", data).subs[1].tagged == nil and seen == 0)
            pb.option("enable_hooks")
            local l = pb.decode("fx.Lists", data)
            assert(l.subs[2].tagged and seen == 2)
            pb.hook("fx.Sub", function(t) return t.id * 10 end)
            assert(pb.decode("fx.Lists", data).subs[2] == 20)
            pb.hook("fx.Sub", function() error("bad sub", 0) end)
            local ok, err = pcall(pb.decode, "fx.Lists", data)
            assert(not ok and err:find("bad sub"), err)
            pb.option("disable_hooks")
            assert(pb.decode("fx.Lists", data).subs[1].id == 1)

            pb.encode_hook("fx.Sub", function(t) return { id = t.id + 1 } end)
            assert(pb.decode("fx.Sub", pb.encode("fx.Sub", { id = 1 })).id == 1)
            pb.option("enable_enchooks")
            assert(pb.decode("fx.Sub", pb.encode("fx.Sub", { id = 1 })).id == 2)
            pb.encode_hook("fx.Sub", function() error("no encode", 0) end)
            ok, err = pcall(pb.encode, "fx.Sub", {})
            assert(not ok and err:find("no encode"), err)
            -- a hook may use pb itself
            pb.encode_hook("fx.Sub", function(t) pb.decode("fx.Sub", pb.encode("fx.Scalars", { i32 = 3 })) end)
            assert(#pb.encode("fx.Lists", { subs = { { id = 1 } } }) == 4)
            """);
    }

    /// <summary>
    /// The running decode has to keep the old schema alive by itself, since after pb.state(nil)
    /// nothing in the script refers to it. The second element and its default label must still come
    /// out right, although a later type lookup already sees the new, empty state.
    /// </summary>
    [Fact]
    public void AHookMayDropTheSchemaStateInTheMiddleOfTheFirstCodecCalls()
    {
        // The first calls give the names their slots; the hook makes the state collectable and collects it.
        _lua.Run("""
            local data = pb.encode("fx.Lists", { subs = { { id = 1, label = "a" }, { id = 2 } } })
            pb.option("enable_hooks")
            pb.hook("fx.Sub", function(t) pb.state(nil) collectgarbage("collect") end)
            local l = pb.decode("fx.Lists", data)
            assert(l.subs[1].id == 1 and l.subs[1].label == "a" and l.subs[2].id == 2 and l.subs[2].label == "")
            assert(pb.type("fx.Sub") == nil)
            """);
    }

    [Fact]
    public void PackAndUnpackFollowFieldOrder()
    {
        // Values are matched to fields by position, and nil leaves a field out, giving the same
        // bytes as encoding a table without it. With extra arguments unpack returns just those
        // fields, by name or number, in the order asked.
        _lua.Run("""
            local data = pb.pack("fx.Sub", 7, "seven")
            assert(pb.decode("fx.Sub", data).label == "seven")
            assert(pb.pack("fx.Sub", nil, "x") == pb.encode("fx.Sub", { label = "x" }))
            local id, label = pb.unpack(data, "fx.Sub")
            assert(id == 7 and label == "seven")
            local l, i = pb.unpack(data, "fx.Sub", "label", 1)
            assert(l == "seven" and i == 7)
            """);
    }

    [Fact]
    public void LoadingADependentFileAndReloadingReplaces()
    {
        // The dependent file brings in Wrapper, which uses Sub and Color from the schema loaded by
        // the constructor.
        _lua.Load(PbSchemas.SetOf(PbSchemas.Dependent()));
        Assert.Equal("3 GREEN", _lua.Eval("local w = pb.decode('fx.Wrapper', pb.encode('fx.Wrapper', { sub = { id = 3 }, color = 'GREEN' })) return w.sub.id .. ' ' .. w.color"));

        // a new version of fixture.proto: Sub gains a field, Color loses GREEN; Wrapper (another file) follows
        var next = PbSchemas.Fixture3();
        // The indexes rely on the order in the fixture: Sub is its first message, and GREEN is the
        // second value of its first enum.
        next.MessageType[0].Field.Add(PbSchemas.F("extra", 3, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Bool));
        next.EnumType[0].Value.RemoveAt(1);
        // Set before the reload, so the last assert can show that the hook is kept when its type
        // is replaced.
        _lua.Run("pb.hook('fx.Sub', function(t) t.hooked = true end)");
        _lua.Load(PbSchemas.SetOf(next));
        // Without GREEN the value 1 has no name, so it is given as a number and comes back as one.
        _lua.Run("""
            assert(pb.field("fx.Sub", "extra"))
            assert(pb.enum("fx.Color", "GREEN") == nil)
            local w = pb.decode("fx.Wrapper", pb.encode("fx.Wrapper", { sub = { id = 1, extra = true }, color = 1 }))
            assert(w.sub.extra == true and w.color == 1)
            pb.option("enable_hooks")
            assert(pb.decode("fx.Sub", "").hooked, "hooks survive a reload")
            """);
    }

    [Fact]
    public void LoadFileReadsADescriptorSet()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "dep.pb");
            File.WriteAllBytes(path, PbSchemas.SetOf(PbSchemas.Dependent()));
            // The path goes into a Lua long string, where backslashes in a Windows path are not
            // escapes.
            Assert.Equal("true", _lua.Eval($"return tostring(pb.loadfile([[{path}]]))"));
            Assert.Equal(".fx.Wrapper", _lua.Eval("return (pb.type('fx.Wrapper'))"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ClearRemovesOneTypeOrAll()
    {
        // The bytes are decimal escapes: 138, 1 is the key of field 17 with wire type 2 (17 * 8 +
        // 2 = 138), then length 2, then field 1 = 1. The id is dropped, as nothing describes it
        // any more.
        _lua.Run("""
            pb.clear("fx.Sub")
            assert(pb.type("fx.Sub") == nil and pb.type("fx.Scalars"))
            -- a field whose type is gone decodes as an empty table rather than failing
            local s = pb.decode("fx.Scalars", "\138\001\002\008\001")
            assert(type(s.sub) == "table" and s.sub.id == nil)
            pb.clear()
            assert(pb.type("fx.Scalars") == nil)
            local n = 0 for _ in pb.types() do n = n + 1 end
            assert(n == 0)
            """);
    }

    [Fact]
    public void StatesAreIndependent()
    {
        // With no argument pb.state returns the current state; with nil it installs a new one, and
        // with a state it installs that one, in both cases returning the one replaced. Types and
        // options travel with the state, so enum_as_value is still in force after the switch back.
        // The final lines collect garbage while first is inactive and held only by the local
        // variable.
        _lua.Run("""
            local first = pb.state()
            pb.option("enum_as_value")
            local prev = pb.state(nil)
            assert(prev == first)
            assert(pb.type("fx.Sub") == nil, "a new state starts empty")
            local second = pb.state()
            assert(second ~= first)
            assert(pb.state(first) == second)
            assert(pb.type("fx.Sub"))
            assert(pb.decode("fx.Scalars", "").color == 0, "options belong to their state")
            pb.state(second)
            collectgarbage()
            pb.state(first)
            """);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("\\0\\255a", "00 FF 61")]
    [InlineData("\\10\\3abc", "0A 03 61 62 63")]
    public void HexHelpersRoundTrip(string lua_literal, string hex)
    {
        // Output is upper case with a space between bytes.
        Assert.Equal(hex, _lua.Eval($"return pb.tohex('{lua_literal}')"));
        // Reading must also accept lower case and no spaces, so both forms are compared with the
        // original bytes.
        Assert.Equal("true", _lua.Eval($"return tostring(pb.fromhex('{hex}') == '{lua_literal}' and pb.fromhex('{hex.Replace(" ", "").ToLowerInvariant()}') == '{lua_literal}')"));
    }
}
