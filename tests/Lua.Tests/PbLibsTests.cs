/*
 * Exercises the helper modules around pb: buffers that pack wire data, slices that unpack it,
 * number conversions, file access and separate state objects. CodedInputStream and
 * CodedOutputStream act as the independent reader and writer, so packed bytes are checked by
 * Google's code and unpacked bytes are produced by it. The constructor loads two fixture schemas
 * and stores the modules in Lua globals that the scripts of the tests use.
 */
using Google.Protobuf;
using Lua.Tests.PbFixtures;
using WT = Google.Protobuf.WireFormat.WireType;

namespace Lua.Tests;

/// <summary>The modules that come with pb (buffer, slice, conv, io) and the methods of state objects.</summary>
public sealed class PbLibsTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbLibsTests()
    {
        _lua.Load(PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2()));
        // Assigned without local on purpose of scope: each later Run or Eval is a chunk of its own
        // and could not see local variables of this one.
        _lua.Run("buffer, slice, conv, pbio = require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.io'");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns the bytes that the callback writes. The flush must come before ToArray, since the
    /// coded stream holds output back in its own buffer.
    /// </summary>
    static byte[] Write(Action<CodedOutputStream> write)
    {
        var m = new MemoryStream();
        var o = new CodedOutputStream(m);
        write(o);
        o.Flush();
        return m.ToArray();
    }

    [Fact]
    public void BufferPackWritesWhatGoogleReads()
    {
        // Each format letter takes one argument and fixes its wire form. Parentheses wrap their
        // content in a length prefix and c writes raw bytes without one, so the last call gives 04
        // 01 02 69 6E followed by 72 61 77.
        byte[] bytes = _lua.Bytes("""
            local b = buffer.new()
            b:pack("v i j u y b", 150, -1, -2, 4294967295, -3, true)
            b:pack("d I f F q s", 7, -8, 1.5, -2.25, "#-9", "hi")
            b:pack("(v s)c", 1, "in", "raw")
            assert(#b == b:len() and tostring(b):find("pb.Buffer"))
            return b:result()
            """);
        var i = new CodedInputStream(bytes);
        // The reads consume the stream from left to right, so their order must match the order of
        // the pack formats.
        Assert.Equal((150UL, -1, -2), (i.ReadUInt64(), i.ReadInt32(), i.ReadSInt32()));
        Assert.Equal((4294967295U, -3L, true), (i.ReadUInt32(), i.ReadSInt64(), i.ReadBool()));
        Assert.Equal((7U, -8, 1.5f, -2.25, -9L, "hi"), (i.ReadFixed32(), i.ReadSFixed32(), i.ReadFloat(), i.ReadDouble(), i.ReadSFixed64(), i.ReadString()));
        Assert.Equal(Write(o => { o.WriteUInt32(1); o.WriteString("in"); }), i.ReadBytes().ToByteArray());
        Assert.Equal("raw"u8.ToArray(), bytes[^3..]);
        // Packing '#' with position 1 puts a length in front of everything from there on, turning
        // abc into 03 61 62 63. The c format adds no length, and reset replaces the content with
        // its arguments joined, 3 bytes in all.
        Assert.Equal("03 61 62 63|616263|3", _lua.Eval("local b = buffer.new('abc') b:pack('#', 1) return b:tohex() .. '|' .. buffer.pack('c', 'abc'):gsub('.', function(c) return string.format('%02x', c:byte()) end) .. '|' .. #buffer.new():reset('x', 'yz')"));
    }

    [Fact]
    public void SliceUnpackReadsWhatGoogleWrites()
    {
        // A negative int32 takes ten bytes as a varint. The tag 08 is therefore at position 1, -5
        // at 2 to 11, and the second tag, 18, at 12.
        _lua.SetBytes("data", Write(o =>
        {
            o.WriteTag(1, WT.Varint); o.WriteInt32(-5);
            o.WriteTag(2, WT.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WT.Varint); o.WriteSInt32(-2);
            o.WriteFixed32(9); o.WriteDouble(0.5); o.WriteString("end");
        }));
        // enter reads the length 2 and limits the slice to those bytes until leave. At the end of
        // the data unpack gives nil, but a varint cut short raises an error. In the formats *
        // jumps to a position and + moves ahead: after the first v the position is 2, and 2 + 10
        // reaches the tag at 12.
        _lua.Run("""
            local s = slice.new(data)
            local tag, v, tag2 = s:unpack("v i v")
            assert(tag == 8 and v == -5 and tag2 == 18)
            s:enter()
            assert(s:level() == 2 and #s == 2)
            local t, z = s:unpack("v j")
            assert(t == 8 and z == -2 and #s == 0)
            local _, depth = s:leave()
            assert(depth == 1)
            local d, f, str, pos = s:unpack("d F s @")
            assert(d == 9 and f == 0.5 and str == "end" and pos == #data + 1)
            assert(s:unpack("v") == nil, "nothing left")
            assert(select(2, pcall(slice.unpack, "\8\128", "v v")):find("unexpected end of data"), "a value cut short")
            assert(slice.unpack(data, "*v", 2) == -5)
            assert(select(2, slice.unpack(data, "v +v", 10)) == 18)
            assert(pcall(s.unpack, s, "?") == false)
            """);
    }

    [Fact]
    public void EncodeAndDecodeTakeBuffersAndSlices()
    {
        _lua.SetBytes("schema", PbSchemas.SetOf(PbSchemas.Dependent()));
        // Encoding into a buffer appends to it and returns that same buffer, so the byte 255 stays
        // in front. The slice has to step over it first, because decode starts at the slice's
        // current position.
        _lua.Run("""
            assert(pb.load(slice.new(schema)) and pb.type("fx.Wrapper"))
            local b = buffer.new("\255")
            assert(pb.encode("fx.Sub", { id = 3 }, b) == b)
            local s = slice.new(b:result())
            s:unpack("c", 1)
            assert(pb.decode("fx.Sub", s).id == 3)
            assert(pb.decode("fx.Sub", buffer.new(pb.encode("fx.Sub", { label = "x" }))).label == "x")
            """);
    }

    /// <summary>
    /// Covers wrapping to 32 bits, zigzag (3 decodes to 1 xor -1 = -2) and the bit patterns of
    /// floats. Large 64-bit results come back as strings starting with #.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32(4294967295)", "-1")]
    [InlineData("conv.decode_int32(2147483648)", "-2147483648")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.encode_sint32(-1)", "1")]
    [InlineData("conv.decode_sint32(3)", "-2")]
    [InlineData("conv.encode_sint64(-2)", "3")]
    [InlineData("conv.decode_sint64('#18446744073709551615')", "#-9223372036854775808")]
    [InlineData("conv.encode_float(1.5)", "1069547520")]
    [InlineData("conv.decode_float(1069547520)", "1.5")]
    [InlineData("conv.encode_double(-0.5)", "#13826050856027422720")]
    [InlineData("conv.decode_double('#13826050856027422720')", "-0.5")]
    public void ConvMatchesTheWireForms(string call, string expected)
    {
        // Brings results to one text form: strings as they are, whole numbers through %d, and
        // fractions through tostring.
        Assert.Equal(expected, _lua.Eval($"local v = {call} return type(v) == 'number' and (v == math.floor(v) and string.format('%d', v) or tostring(v)) or v"));
    }

    [Fact]
    public void IoReadsAndDumpsFilesAndReportsFailures()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "msg.bin");
            // Long brackets keep backslashes in a Windows path from being read as Lua escapes.
            // dump writes its arguments one after another: 08 01 for the message, then 00 FF.
            _lua.Run($"assert(pbio.dump([[{path}]], pb.encode('fx.Sub', {{ id = 1 }}), '\\0\\255'))");
            Assert.Equal(new byte[] { 8, 1, 0, 255 }, File.ReadAllBytes(path));
            Assert.Equal("08 01 00 FF", _lua.Eval($"return pb.tohex(pbio.read([[{path}]]))"));
            // A failed read returns nil and a message naming the path; it does not raise an error.
            Assert.Equal("nil true", _lua.Eval($"local v, err = pbio.read([[{dir}/missing]]) return tostring(v) .. ' ' .. tostring(err:find('missing', 1, true) ~= nil)"));
            Assert.Equal(new byte[] { 8, 1, 0, 255 }, File.ReadAllBytes(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void StateObjectsWorkOnTheirOwnSchemas()
    {
        // After pb.state(nil) the next pb.state() returns a state without the loaded schemas,
        // while main keeps its own. Methods of a state object use that object's types and options,
        // so enum_as_value set on other leaves decoding through pb with names.
        _lua.Run("""
            local main = pb.state()
            pb.state(nil)
            local other = pb.state()
            pb.state(main)
            assert(other:type("fx.Sub") == nil and main:type("fx.Sub") == ".fx.Sub")
            local data = main:encode("fx.Sub", { id = 5 })
            assert(main:decode("fx.Sub", data).id == 5)
            assert(not pcall(other.decode, other, "fx.Sub", data))
            assert(pb.state() == main, "the current state is put back, also after an error")
            local n = 0
            for name in main:types() do n = n + 1 end
            for name in other:types() do error("other has no types") end
            assert(n > 5)
            other:option("enum_as_value")
            assert(pb.decode("fx.Scalars", "").color == "RED")
            """);
    }
}
