using Lua.Pb;
using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>The codec reads and writes numbers, booleans and types in the Lua stack's slots themselves where the
/// library's layout allows; through the library's calls everything must come out the same: decoded tables,
/// encoded bytes and the errors of values of the wrong type, NaNs of any pattern included.</summary>
public sealed class PbSlotsTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbSlotsTests()
    {
        _lua.SetBytes("__set", PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2(), PbSchemas.Scalars2(), PbSchemas.Scalars()));
        _lua.Run(PbFastPathTests.SameSource);
        _lua.Run("assert(pb.load(__set))");
    }

    public void Dispose()
    {
        PbNative.SlotsThroughLibrary = false;
        _lua.Dispose();
    }

    string ThroughLibrary(string code)
    {
        PbNative.SlotsThroughLibrary = true;
        try { return _lua.Eval(code) ?? "nil"; }
        finally { PbNative.SlotsThroughLibrary = false; }
    }

    [Fact]
    public void TheLibraryHereHasItsSlotsUsedInPlace()
    {
        // Otherwise the comparisons below compare the library's calls with themselves.
        Assert.True(PbNative.SlotsInPlace);
    }

    [Theory]
    [MemberData(nameof(PbFastPathTests.Messages), MemberType = typeof(PbFastPathTests))]
    public void DecodesAndEncodesAreTheLibrarysOwn(string type, string data)
    {
        foreach (string option in new[] { "", "pb.option('int64_as_string')", "pb.option('use_default_metatable')", "pb.option('enum_as_value')" })
        {
            _lua.Run($"pb.state(nil) assert(pb.load(__set)) {option} data = {data}");
            string code = $"local ok, r = pcall(pb.decode, '{type}', data) if not ok then return r end m = r local ok2, b = pcall(pb.encode, '{type}', r) return ok2 and pb.tohex(b) or b";
            string inPlace = _lua.Eval($"{code}, 0")!;
            _lua.Run("fast = m");
            string library = ThroughLibrary(code);
            Assert.Equal(library, inPlace);
            _lua.Run($"same(fast, m, '{type}')");
        }
    }

    [Theory]
    // doubles and floats of any bits, little-endian: NaNs of the patterns the library gives nil, false, true and a
    // string, a signalling NaN, infinities, a negative zero
    [InlineData("FF FF FF FF FF FF FF FF", "FF FF FF FF")]
    [InlineData("FF FF FF FF FF 7F FF FF", "01 00 80 7F")]
    [InlineData("FF FF FF FF FF FF FE FF", "00 00 C0 FF")]
    [InlineData("00 10 00 00 00 80 FD FF", "FF FF FF 7F")]
    [InlineData("01 00 00 00 00 00 F0 7F", "00 00 80 7F")]
    [InlineData("00 00 00 00 00 00 F0 FF", "00 00 00 80")]
    [InlineData("00 00 00 00 00 00 00 80", "00 00 80 FF")]
    public void FloatsOfAnyBitsDecodeAsNumbers(string d, string f)
    {
        string code = $"local m = pb.decode('fx.Scalars', pb.fromhex('09 {d} 15 {f} 68 80 01')) return type(m.d) .. ' ' .. tostring(m.d ~= m.d) .. ' ' .. tostring(m.d) .. ' ' .. type(m.f) .. ' ' .. tostring(m.f) .. ' ' .. tostring(m.b)";
        string inPlace = _lua.Eval(code)!;
        Assert.Matches("^number (true|false) \\S+ number \\S+ true$", inPlace);
        Assert.Equal(ThroughLibrary(code), inPlace);
        string list = $"local m = pb.decode('fx.Lists', pb.fromhex('22 10 {d} {d}')) local s = '' for _, v in ipairs(m.doubles) do s = s .. type(v) .. ' ' .. tostring(v ~= v) .. ' ' end return s .. #m.doubles";
        Assert.Equal(ThroughLibrary(list), _lua.Eval(list));
    }

    public static TheoryData<string> Values => new()
    {
        "true", "false", "0", "-0.0", "1/0", "-1/0", "0/0", "2^53", "-2^53 - 2", "1.5", "'12'", "'#5'", "' 7 '", "'x'", "''",
        "{}", "print", "io.stdout", "coroutine.create(print)", "'RED'", "'BLUE'", "-1",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachFieldKindTakesOrRefusesEveryValueAsTheLibraryTellsIt(string value)
    {
        foreach (string field in new[] { "d", "f", "i32", "i64", "u32", "u64", "s32", "s64", "f32", "f64", "sf32", "sf64", "b", "s", "by", "color", "sub" })
        {
            foreach (string option in new[] { "", "pb.option('encode_default_values')" })
            {
                string code = $"pb.state(nil) assert(pb.load(__set)) {option} local ok, r = pcall(pb.encode, 'fx.Scalars', {{ {field} = {value} }}) return ok and pb.tohex(r) or 'error: ' .. r";
                string inPlace = _lua.Eval(code)!;
                Assert.Equal(ThroughLibrary(code), inPlace);
            }
            string list = $"local ok, r = pcall(pb.encode, 'fx.Lists', {{ ints = {{ {value}, 1 }}, doubles = {{ {value} }}, flags = {{ {value} }}, colors = {{ {value} }} }}) return ok and pb.tohex(r) or 'error: ' .. r";
            Assert.Equal(ThroughLibrary(list), _lua.Eval(list));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(300)]
    [InlineData(7990)]
    public void RoomReadOffTheStackIsRoomTheLibraryGrants(int n)
    {
        IntPtr L = _lua.L;
        int top = Lua.Native.LuaApi.lua_gettop(L);
        Assert.True(Lua.Native.NativeFunction.GrowStack(L, n));
        // Once grown, the room is seen without asking again; through the library's calls it is never assumed.
        Assert.True(PbNative.HasRoom(L, n));
        PbNative.SlotsThroughLibrary = true;
        Assert.False(PbNative.HasRoom(L, n));
        PbNative.SlotsThroughLibrary = false;
        // Past what lua_checkstack grants above this frame, the codec asks it (and is refused as before).
        Assert.False(PbNative.HasRoom(L, 8001 - top));
        Assert.Equal(0, Lua.Native.LuaApi.lua_checkstack(L, 8001 - top));
        Assert.False(PbNative.HasRoom(L, 0));
        Assert.Equal(top, Lua.Native.LuaApi.lua_gettop(L));
    }
}
