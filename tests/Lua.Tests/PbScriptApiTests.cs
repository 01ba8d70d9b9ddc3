using Google.Protobuf.Reflection;
using Lua.Tests.PbFixtures;
using static Lua.Tests.PbFixtures.PbSchemas;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests;

/// <summary>What scripts written for the protobuf API they call get from it, in the cases where they once got
/// something else: each case is a chunk and the text of what it returns.</summary>
public sealed class PbScriptApiTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbScriptApiTests()
    {
        _lua.Load(SetOf(Fixture3(), Fixture2(), Proto3Extensions()));
        _lua.SetBytes("fixture3", SetOf(Fixture3()));
        _lua.Run("buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv'");
    }

    public void Dispose() => _lua.Dispose();

    // syntax = "proto3"; package x3; extend old.Legacy { string note = 100; int32 weight = 101; }
    static FileDescriptorProto Proto3Extensions()
    {
        var file = new FileDescriptorProto { Name = "x3.proto", Package = "x3", Syntax = "proto3", Dependency = { "test/legacy.proto" } };
        FieldDescriptorProto note = F("note", 100, Type.String), weight = F("weight", 101, Type.Int32);
        note.Extendee = weight.Extendee = ".old.Legacy";
        file.Extension.Add([note, weight]);
        return file;
    }

    public static TheoryData<string, string> Cases => new()
    {
        // tohex of the companion modules takes a plain string, and a range of it
        { "return buffer.tohex('\\1\\2\\255') .. '|' .. buffer.tohex('abc', 2) .. '|' .. slice.tohex('ab')", "01 02 FF|62 63|61 62" },
        // 64-bit values as strings: what 32 bits of either sign hold stays a number
        {
            "pb.option('int64_as_hexstring') local m = pb.decode('fx.Scalars', pb.encode('fx.Scalars', { i64 = -2, u64 = '#18446744073709551615', f64 = 4294967295, sf64 = '#0x100000000' })) return table.concat({ tostring(m.i64), m.u64, tostring(m.f64), m.sf64 }, ' ')",
            "-2 #0xFFFFFFFFFFFFFFFF 4294967295 #0x100000000"
        },
        {
            "pb.option('int64_as_string') local m = pb.decode('fx.Scalars', pb.encode('fx.Scalars', { u64 = 4294967295, i64 = -2147483649 })) return tostring(m.u64) .. ' ' .. m.i64",
            "4294967295 #-2147483649"
        },
        // conv follows the option: an int32 is sign-extended as its varint is
        { "pb.option('int64_as_string') return conv.encode_int32(-1) .. ' ' .. conv.encode_sint64(-2) .. ' ' .. conv.decode_sint64('#18446744073709551615')", "#18446744073709551615 3 #-9223372036854775808" },
        // the metatable of a decoded message is the defaults table
        { "pb.option('use_default_metatable') local m = pb.decode('fx.Sub', '') return tostring(getmetatable(m) == pb.defaults('fx.Sub')) .. ' ' .. m.id .. ' ' .. tostring(rawget(m, 'id'))", "true 0 nil" },
        // a removed type that another names: gone from the module, still named by the field, back with a load
        {
            "pb.clear('fx.Sub') local _, _, ty = pb.field('fx.Scalars', 'sub') local s = pb.decode('fx.Scalars', pb.encode('fx.Scalars', { sub = { id = 1 } })) local gone = ty .. ' ' .. tostring(pb.type('fx.Sub')) .. ' ' .. type(s.sub) .. ' ' .. tostring(next(s.sub)) assert(pb.load(fixture3)) return gone .. ' ' .. pb.decode('fx.Scalars', pb.encode('fx.Scalars', { sub = { id = 4 } })).sub.id",
            ".fx.Sub nil table nil 4"
        },
        // an enum value given as the unsigned string of -1
        { "local data = pb.encode('fx.Scalars', { color = '#18446744073709551615' }) return pb.tohex(data) .. ' ' .. pb.decode('fx.Scalars', data).color", "80 01 FF FF FF FF FF FF FF FF FF 01 NEG" },
        // unpack: an absent extension declared in a proto3 file has its zero value; a proto2 field without a default none
        { "local note, weight, plain = pb.unpack('old.Legacy', '', 'note', 'weight', 'plain') return '[' .. note .. '] ' .. weight .. ' ' .. tostring(plain)", "[] 0 nil" },
        // unpack: an absent message is an empty table
        { "local sub, i = pb.unpack('fx.Scalars', '', 'sub', 'i32') return type(sub) .. ' ' .. tostring(next(sub)) .. ' ' .. i", "table nil 0" },
        // a state object made the one in use
        {
            "local main = pb.state() pb.state(nil) local other = pb.state() local prev = main:setdefault() return tostring(prev == other) .. ' ' .. tostring(pb.state() == main) .. ' ' .. tostring(pb.type('fx.Sub') ~= nil)",
            "true true true"
        },
        // an empty packed list is still a field, of length zero
        { "return pb.tohex(pb.encode('fx.Lists', { ints = {} })) .. '|' .. pb.tohex(pb.encode('old.Legacy', { packed_ints = {} }))", "0A 00|22 00" },
        // pack by format, into a buffer given first or into a string
        { "local b = buffer.new('x') local r = pb.pack(b, 'v s', 150, 'hi') return tostring(r == b) .. ' ' .. b:tohex() .. ' ' .. pb.tohex(pb.pack('v', 1))", "true 78 96 01 02 68 69 01" },
        // nothing left to read gives nil
        { "local s = slice.new('\\8') local a, b, c = s:unpack('v v v') return tostring(a) .. ' ' .. tostring(b) .. ' ' .. tostring(c)", "8 nil nil" },
        // errors worded as scripts match them
        { "return (select(2, pcall(pb.decode, 'fx.Nope', '')):match('bad argument.*'))", "bad argument #1 to 'decode' (type 'fx.Nope' does not exists)" },
        { "return (select(2, pcall(pb.encode, 'fx.Nope', {})):match('bad argument.*'))", "bad argument #1 to 'encode' (type 'fx.Nope' does not exists)" },
        { "return (select(2, pcall(pb.decode, 'fx.Scalars', '\\26\\1\\0')):match('type mismatch.*'))", "type mismatch for field 'i32' at offset 0, varint expected for type int32, got bytes" },
        { "return (select(2, pcall(pb.decode, 'fx.Lists', '\\13\\1\\0\\0\\0')):match('type mismatch.*'))", "type mismatch for packed repeated field 'ints' at offset 0, varint expected for type int32, got 32bit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsGetWhatTheyWereWrittenFor(string chunk, string expected)
    {
        Assert.Equal(expected, _lua.Eval(chunk));
    }
}
