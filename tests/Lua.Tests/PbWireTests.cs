/*
 * Checks the codec that Lua scripts call as pb against wire bytes composed tag by tag with
 * CodedOutputStream. The constructor loads the fx and old schemas into a Lua state, and the tests
 * run Lua chunks in that state. For encoding, the bytes a chunk returns are compared with what
 * Write produced; for decoding, the bytes are handed over as a Lua global through SetBytes and the
 * resulting table is inspected in Lua or as text. An option set through pb.option stays in force
 * for the rest of the test, so the order of calls within a test matters.
 */
using Google.Protobuf;
using Lua.Tests.PbFixtures;
using WT = Google.Protobuf.WireFormat.WireType;

namespace Lua.Tests;

/// <summary>Scalar kinds, packing, maps and presence against bytes written by Google's CodedOutputStream.</summary>
public sealed class PbWireTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test case, so options and globals set by one case
    /// do not reach the next.
    /// </summary>
    readonly PbLuaState _lua = new();

    public PbWireTests()
    {
        _lua.Load(PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2()));
        // Walking a Lua table has no defined order, so comparing whole byte arrays needs a fixed
        // field order. The expected bytes in these tests are therefore written in ascending field
        // number.
        _lua.Run("pb.option('encode_order')");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns exactly what the callback writes. The callback is responsible for tags and lengths:
    /// a wrong WriteLength is not noticed here and only shows up as a failed comparison.
    /// </summary>
    static byte[] Write(Action<CodedOutputStream> write)
    {
        var m = new MemoryStream();
        var o = new CodedOutputStream(m);
        write(o);
        // CodedOutputStream buffers its output, so without the flush the array would lack bytes
        // still held there.
        o.Flush();
        return m.ToArray();
    }

    [Fact]
    public void EveryScalarKindEncodesAsGoogleWritesIt()
    {
        byte[] expected = Write(o =>
        {
            o.WriteTag(1, WT.Fixed64); o.WriteDouble(-2.5);
            o.WriteTag(2, WT.Fixed32); o.WriteFloat(1.25f);
            // A negative int32 is sign-extended to 64 bits, so -7 takes ten varint bytes, not
            // five.
            o.WriteTag(3, WT.Varint); o.WriteInt32(-7);
            o.WriteTag(4, WT.Varint); o.WriteInt64(long.MinValue);
            o.WriteTag(5, WT.Varint); o.WriteUInt32(uint.MaxValue);
            o.WriteTag(6, WT.Varint); o.WriteUInt64(ulong.MaxValue);
            // Zigzag maps the smallest int32 to the largest unsigned value: -2147483648 becomes
            // 4294967295.
            o.WriteTag(7, WT.Varint); o.WriteSInt32(int.MinValue);
            o.WriteTag(8, WT.Varint); o.WriteSInt64(long.MinValue);
            // Above int.MaxValue, so a codec that treated fixed32 as signed would fail on the way
            // back.
            o.WriteTag(9, WT.Fixed32); o.WriteFixed32(4000000000);
            o.WriteTag(10, WT.Fixed64); o.WriteFixed64(ulong.MaxValue - 1);
            o.WriteTag(11, WT.Fixed32); o.WriteSFixed32(-2);
            o.WriteTag(12, WT.Fixed64); o.WriteSFixed64(long.MinValue + 1);
            o.WriteTag(13, WT.Varint); o.WriteBool(true);
            o.WriteTag(14, WT.LengthDelimited); o.WriteString("héllo 世界");
            o.WriteTag(15, WT.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 0, 10));
            // The number behind the name NEG in the table below; like a negative int32 it takes
            // ten bytes.
            o.WriteTag(16, WT.Varint); o.WriteEnum(-1);
            // The length 2 covers the submessage's tag byte 08 and its value byte 09.
            o.WriteTag(17, WT.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WT.Varint); o.WriteInt32(9);
        });
        // The 64-bit fields are given in different accepted spellings: '#' with decimal or hex
        // digits, with or without a sign, and for f64 a plain decimal string. A raw C# literal
        // leaves backslashes alone, so Lua itself reads "\0\255\0\n" as the bytes 0, 255, 0, 10
        // written above.
        string table = """
            { d = -2.5, f = 1.25, i32 = -7, i64 = "#-9223372036854775808", u32 = 4294967295, u64 = "#0xFFFFFFFFFFFFFFFF",
              s32 = -2147483648, s64 = "#-0x8000000000000000", f32 = 4000000000, f64 = "18446744073709551614",
              sf32 = -2, sf64 = "#-9223372036854775807", b = true, s = "héllo 世界", by = "\0\255\0\n", color = "NEG",
              sub = { id = 9 } }
            """;
        Assert.Equal(expected, _lua.Bytes("return pb.encode('fx.Scalars', " + table + ")"));

        _lua.SetBytes("data", expected);
        // The same bytes in the other direction, with the type named with a leading dot this time.
        // Whatever spelling went in, large values come out as '#' and decimal digits. The label
        // was not on the wire and is filled with its proto3 zero value, the empty string.
        _lua.Run("""
            local s = pb.decode(".fx.Scalars", data)
            assert(s.d == -2.5 and s.f == 1.25 and s.i32 == -7)
            assert(s.i64 == "#-9223372036854775808", s.i64)
            assert(s.u32 == 4294967295 and s.u64 == "#18446744073709551615", s.u64)
            assert(s.s32 == -2147483648 and s.s64 == "#-9223372036854775808")
            assert(s.f32 == 4000000000 and s.f64 == "#18446744073709551614")
            assert(s.sf32 == -2 and s.sf64 == "#-9223372036854775807")
            assert(s.b == true and s.s == "héllo 世界" and s.by == "\0\255\0\n")
            assert(s.color == "NEG" and s.sub.id == 9 and s.sub.label == "")
            """);
    }

    /// <summary>
    /// The rows sit on both sides of the limits. With int64_as_number the limit is 2^53 =
    /// 9007199254740992, past which a double no longer holds every integer, so 2^53 + 1 becomes a
    /// string. With the string options a number is kept from -2147483648 up to 4294967295, and one
    /// step outside gives '#' text.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "9007199254740992", "9007199254740992")]
    [InlineData("int64_as_number", "9007199254740993", "#9007199254740993")]
    [InlineData("int64_as_number", "-9007199254740993", "#-9007199254740993")]
    [InlineData("int64_as_number", "4294967296", "4294967296")]
    [InlineData("int64_as_string", "2147483647", "2147483647")]
    [InlineData("int64_as_string", "2147483648", "2147483648")]
    [InlineData("int64_as_string", "4294967295", "4294967295")]
    [InlineData("int64_as_string", "4294967296", "#4294967296")]
    [InlineData("int64_as_string", "-2147483649", "#-2147483649")]
    [InlineData("int64_as_hexstring", "-2147483648", "-2147483648")]
    [InlineData("int64_as_hexstring", "4294967296", "#0x100000000")]
    [InlineData("int64_as_hexstring", "-4294967296", "#-0x100000000")]
    public void SixtyFourBitValuesTakeTheFormOfTheOption(string option, string value, string expected)
    {
        byte[] bytes = Write(o => { o.WriteTag(4, WT.Varint); o.WriteInt64(long.Parse(value)); });
        _lua.SetBytes("data", bytes);
        _lua.Run($"pb.option('{option}')");
        // Numbers are formatted with '%d' because Lua's default conversion may round or use an
        // exponent for values near 2^53, which would hide a wrong last digit.
        Assert.Equal(expected, _lua.Eval("local v = pb.decode('fx.Scalars', data).i64 return type(v) == 'number' and string.format('%d', v) or v"));
        // and whatever form came out goes back in unchanged
        Assert.Equal(bytes, _lua.Bytes("return pb.encode('fx.Scalars', { i64 = pb.decode('fx.Scalars', data).i64 })"));
    }

    /// <summary>
    /// Four kinds of refusal: malformed digits, a value of the wrong type, 2^64, which is one past
    /// the largest uint64, and an enum name the schema lacks. Only a fragment of each message is
    /// matched, so the surrounding text is free to change.
    /// </summary>
    [Fact]
    public void IntegerFieldsRejectWhatIsNoInteger()
    {
        Assert.Contains("field 'i64'", _lua.Error("pb.encode('fx.Scalars', { i64 = '#12x' })"));
        Assert.Contains("integer expected, got table", _lua.Error("pb.encode('fx.Scalars', { i32 = {} })"));
        Assert.Contains("out of range", _lua.Error("pb.encode('fx.Scalars', { u64 = 2^64 })"));
        Assert.Contains("unknown name 'PURPLE'", _lua.Error("pb.encode('fx.Scalars', { color = 'PURPLE' })"));
    }

    [Fact]
    public void Proto3RepeatedScalarsArePackedUnlessTheyOptOut()
    {
        byte[] expected = Write(o =>
        {
            // Packed lengths count bytes, not elements: 1 takes one byte, -1 ten by sign
            // extension, and 300 two (AC 02), thirteen in total.
            o.WriteTag(1, WT.LengthDelimited); o.WriteLength(1 + 10 + 2); o.WriteInt32(1); o.WriteInt32(-1); o.WriteInt32(300);
            // Zigzag turns -1 into 1, a single byte, while long.MaxValue becomes 2^64 - 2 and
            // needs ten.
            o.WriteTag(2, WT.LengthDelimited); o.WriteLength(1 + 10); o.WriteSInt64(-1); o.WriteSInt64(long.MaxValue);
            o.WriteTag(3, WT.LengthDelimited); o.WriteLength(8); o.WriteFixed32(1); o.WriteFixed32(uint.MaxValue);
            o.WriteTag(4, WT.LengthDelimited); o.WriteLength(8); o.WriteDouble(0.5);
            o.WriteTag(5, WT.LengthDelimited); o.WriteLength(2); o.WriteBool(true); o.WriteBool(false);
            o.WriteTag(6, WT.LengthDelimited); o.WriteLength(2); o.WriteEnum(2); o.WriteEnum(0);
            // This field opts out of packing, so its tag is repeated before each element.
            o.WriteTag(7, WT.Varint); o.WriteInt32(5);
            o.WriteTag(7, WT.Varint); o.WriteInt32(6);
            // Strings and messages cannot be packed. An empty string in a list is still written,
            // with length 0, or the list would lose an element.
            o.WriteTag(8, WT.LengthDelimited); o.WriteString("a");
            o.WriteTag(8, WT.LengthDelimited); o.WriteString("");
            o.WriteTag(9, WT.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WT.Varint); o.WriteInt32(1);
        });
        Assert.Equal(expected, _lua.Bytes("""
            return pb.encode("fx.Lists", { ints = { 1, -1, 300 }, zigs = { -1, "#9223372036854775807" }, fixeds = { 1, 4294967295 },
              doubles = { 0.5 }, flags = { true, false }, colors = { "BLUE", 0 }, loose = { 5, 6 }, names = { "a", "" },
              subs = { { id = 1 } } })
            """));
    }

    [Fact]
    public void PackedAndUnpackedFormsBothDecode()
    {
        byte[] packed = Write(o => { o.WriteTag(1, WT.LengthDelimited); o.WriteLength(3); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(3); });
        byte[] unpacked = Write(o => { foreach (int v in new[] { 1, 2, 3 }) { o.WriteTag(1, WT.Varint); o.WriteInt32(v); } });
        // One list arriving in both forms: a packed run of 1 and 2, then a lone 3. The decoder has
        // to append to the list it already has, although this field is encoded unpacked.
        byte[] mixed = Write(o =>
        {
            o.WriteTag(7, WT.LengthDelimited); o.WriteLength(2); o.WriteInt32(1); o.WriteInt32(2);
            o.WriteTag(7, WT.Varint); o.WriteInt32(3);
        });
        // Elements of names are separated by one of subs. The second string must join the first in
        // the same table, not start a new list.
        byte[] interleaved = Write(o =>
        {
            o.WriteTag(8, WT.LengthDelimited); o.WriteString("x");
            o.WriteTag(9, WT.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WT.Varint); o.WriteInt32(4);
            o.WriteTag(8, WT.LengthDelimited); o.WriteString("y");
        });
        _lua.SetBytes("d", interleaved);
        Assert.Equal("x,y 4", _lua.Eval("local l = pb.decode('fx.Lists', d) return table.concat(l.names, ',') .. ' ' .. l.subs[1].id"));
        _lua.SetBytes("a", packed);
        _lua.SetBytes("b", unpacked);
        _lua.SetBytes("c", mixed);
        Assert.Equal("1,2,3 1,2,3 1,2,3", _lua.Eval("""
            return table.concat(pb.decode("fx.Lists", a).ints, ",") .. " " .. table.concat(pb.decode("fx.Lists", b).ints, ",")
              .. " " .. table.concat(pb.decode("fx.Lists", c).loose, ",")
            """));
    }

    [Fact]
    public void MapsDecodeIntoTablesKeyedByTheKey()
    {
        byte[] bytes = Write(o =>
        {
            // A map entry travels as a message with the key in field 1 and the value in field 2.
            // WriteBytes puts the length in front of the inner bytes, so it need not be counted by
            // hand.
            void Entry(int field, Action<CodedOutputStream> body)
            {
                byte[] inner = Write(body);
                o.WriteTag(field, WT.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(inner));
            }
            Entry(1, e => { e.WriteTag(1, WT.Varint); e.WriteInt32(-5); e.WriteTag(2, WT.LengthDelimited); e.WriteString("minus five"); });
            // No key on the wire means the key type's zero value, so this entry is found under 0.
            Entry(1, e => { e.WriteTag(2, WT.LengthDelimited); e.WriteString("zero key"); });
            Entry(2, e => { e.WriteTag(1, WT.LengthDelimited); e.WriteString("hero"); e.WriteTag(2, WT.LengthDelimited); e.WriteLength(2); e.WriteTag(1, WT.Varint); e.WriteInt32(3); });
            // No value on the wire gives an empty message, whose id then reads as 0.
            Entry(2, e => { e.WriteTag(1, WT.LengthDelimited); e.WriteString("empty"); });
            // A key too large for a double to hold exactly becomes a '#' string, so scripts must
            // index the table with that text.
            Entry(3, e => { e.WriteTag(1, WT.Varint); e.WriteInt64(long.MaxValue); e.WriteTag(2, WT.Varint); e.WriteSInt64(-2); });
            Entry(4, e => { e.WriteTag(1, WT.Varint); e.WriteBool(true); e.WriteTag(2, WT.Varint); e.WriteEnum(1); });
        });
        _lua.SetBytes("data", bytes);
        // The round trip is checked by looking values up, so it does not depend on the order in
        // which the map's entries are encoded.
        _lua.Run("""
            local m = pb.decode("fx.Maps", data)
            assert(m.by_id[-5] == "minus five" and m.by_id[0] == "zero key")
            assert(m.subs.hero.id == 3 and m.subs.empty.id == 0)
            assert(m.big["#9223372036854775807"] == -2)
            assert(m.flags[true] == "GREEN")
            local back = pb.decode("fx.Maps", pb.encode("fx.Maps", m))
            assert(back.by_id[-5] == "minus five" and back.subs.hero.id == 3 and back.big["#9223372036854775807"] == -2)
            assert(back.flags[true] == "GREEN")
            """);
        // each entry carries key and value, as Google writes them
        byte[] one = _lua.Bytes("return pb.encode('fx.Maps', { by_id = { [7] = 'seven' } })");
        // The entry is nine bytes long: two for the key (08 07), two for the value's tag and
        // length, five for "seven".
        Assert.Equal(Write(o => { o.WriteTag(1, WT.LengthDelimited); o.WriteLength(9); o.WriteTag(1, WT.Varint); o.WriteInt32(7); o.WriteTag(2, WT.LengthDelimited); o.WriteString("seven"); }), one);
    }

    [Fact]
    public void Proto3ZeroValuesStayOffTheWireUnlessAsked()
    {
        // Zero is recognised in the forms scripts may give it, including the enum name RED and the
        // string '#0'.
        Assert.Empty(_lua.Bytes("return pb.encode('fx.Scalars', { d = 0, i32 = 0, s = '', b = false, color = 'RED', u64 = '#0' })"));
        _lua.Run("pb.option('encode_default_values')");
        // The option writes zeros that are in the table, not fields that are missing from it: only
        // 18 00 and 72 00 come out.
        Assert.Equal(Write(o => { o.WriteTag(3, WT.Varint); o.WriteInt32(0); o.WriteTag(14, WT.LengthDelimited); o.WriteString(""); }),
            _lua.Bytes("return pb.encode('fx.Scalars', { i32 = 0, s = '' })"));
    }

    [Fact]
    public void Proto3OptionalKeepsPresence()
    {
        byte[] bytes = _lua.Bytes("return pb.encode('fx.Choice', { maybe = 0, plain = 0 })");
        // Both fields were set to 0, but only the optional one is written, as 20 00, because for
        // it being set differs from being zero.
        Assert.Equal(Write(o => { o.WriteTag(4, WT.Varint); o.WriteInt32(0); }), bytes);
        _lua.SetBytes("data", bytes);
        Assert.Equal("0 0", _lua.Eval("local c = pb.decode('fx.Choice', data) return c.maybe .. ' ' .. c.plain"));
        // From empty input the optional field stays nil, while the plain one is filled with 0.
        Assert.Equal("nil 0", _lua.Eval("local c = pb.decode('fx.Choice', '') return tostring(c.maybe) .. ' ' .. c.plain"));
    }

    /// <summary>
    /// The steps build on one another, since the options accumulate in one state. Booleans and nils
    /// go through tostring because table.concat accepts only strings and numbers; the double space
    /// in the first expected text is the empty string s.
    /// </summary>
    [Fact]
    public void DefaultsFollowTheSyntaxAndTheOptions()
    {
        // proto3: zero values filled; proto2: nothing, until asked for
        Assert.Equal("0 RED  false nil", _lua.Eval("local s = pb.decode('fx.Scalars', '') return table.concat({ s.i64, s.color, s.s, tostring(s.b), tostring(s.sub) }, ' ')"));
        Assert.Equal("nil nil", _lua.Eval("local l = pb.decode('old.Legacy', '') return tostring(l.a) .. ' ' .. tostring(l.name)"));
        // Fills proto2 defaults that the schema declares; ok and plain have none and stay nil.
        _lua.Run("pb.option('use_default_values')");
        Assert.Equal("7 hi B a\u0001 nil nil", _lua.Eval("local l = pb.decode('old.Legacy', '') return table.concat({ l.a, l.name, l.kind, l.raw, tostring(l.ok), tostring(l.plain) }, ' ')"));
        // The default is now reached through the metatable, so l.a gives 7 while rawget finds
        // nothing in the message itself.
        _lua.Run("pb.option('use_default_metatable')");
        Assert.Equal("7 nil", _lua.Eval("local l = pb.decode('old.Legacy', '') return l.a .. ' ' .. tostring(rawget(l, 'a'))"));
        // Turns filling off for proto3 scalars as well.
        _lua.Run("pb.option('no_default_values')");
        Assert.Equal("nil", _lua.Eval("return tostring(pb.decode('fx.Scalars', '').i32)"));
        _lua.Run("pb.option('decode_default_array'); pb.option('decode_default_message')");
        Assert.Equal("0 table 0", _lua.Eval("local l = pb.decode('fx.Lists', '') local n = pb.decode('fx.Node', '') return #l.ints .. ' ' .. type(n.next) .. ' ' .. #n.kids"));
    }

    [Fact]
    public void UnknownFieldsAreSkippedAndGroupsDecoded()
    {
        byte[] bytes = Write(o =>
        {
            // Fields 99 to 96 are not in the schema, and each has a different wire type, so the
            // decoder must work out from the type alone how many bytes to skip.
            o.WriteTag(99, WT.Varint); o.WriteInt64(-1);
            o.WriteTag(98, WT.Fixed32); o.WriteFixed32(1);
            o.WriteTag(97, WT.LengthDelimited); o.WriteString("skip me");
            o.WriteTag(8, WT.StartGroup); o.WriteTag(11, WT.Varint); o.WriteInt32(5);
            // An unknown group nested in the known one. Skipping has to stop at the end tag
            // numbered 50 and leave the end tag of group 8 to close grp.
            o.WriteTag(50, WT.StartGroup); o.WriteTag(50, WT.EndGroup); o.WriteTag(8, WT.EndGroup);
            o.WriteTag(96, WT.Fixed64); o.WriteFixed64(1);
            // Placed last on purpose: 42 is read only if the skips before it ended on the right
            // byte.
            o.WriteTag(1, WT.Varint); o.WriteInt32(42);
        });
        _lua.SetBytes("data", bytes);
        Assert.Equal("42 5", _lua.Eval("local l = pb.decode('old.Legacy', data) return l.a .. ' ' .. tostring(l.grp.x)"));
    }

    [Fact]
    public void Proto2RepeatedFollowsThePackedOption()
    {
        Assert.Equal(Write(o =>
        {
            // The field declared packed has one tag and a length, 22 02 01 02; the other repeats
            // its tag, 28 01 28 02.
            o.WriteTag(4, WT.LengthDelimited); o.WriteLength(2); o.WriteInt32(1); o.WriteInt32(2);
            o.WriteTag(5, WT.Varint); o.WriteInt32(1); o.WriteTag(5, WT.Varint); o.WriteInt32(2);
        }), _lua.Bytes("return pb.encode('old.Legacy', { packed_ints = { 1, 2 }, plain_ints = { 1, 2 } })"));
        // proto2 writes what is set, zero or not
        Assert.Equal(Write(o => { o.WriteTag(9, WT.Varint); o.WriteInt32(0); }), _lua.Bytes("return pb.encode('old.Legacy', { plain = 0 })"));
    }

    [Fact]
    public void LuaTableOrderGivesTheSameMessage()
    {
        // Undoes the constructor's setting. Field order on the wire is then unspecified, so the
        // test compares decoded messages, not bytes.
        _lua.Run("pb.option('no_encode_order')");
        // Lua compares tables by identity, so the submessage is compared key by key. The key
        // unknown has no field in the schema and is dropped by the encoder without an error.
        _lua.Run("""
            local src = { i32 = 5, s = "x", sub = { id = 2, label = "l" }, color = "BLUE", u64 = "#0xFFFFFFFFFFFFFFFF", unknown = 1 }
            local a = pb.decode("fx.Scalars", pb.encode("fx.Scalars", src))
            pb.option("encode_order")
            local b = pb.decode("fx.Scalars", pb.encode("fx.Scalars", src))
            for k, v in pairs(a) do
              if type(v) == "table" then for kk, vv in pairs(v) do assert(b[k][kk] == vv) end
              else assert(b[k] == v, k) end
            end
            assert(a.u64 == "#18446744073709551615" and a.unknown == nil and a.sub.label == "l")
            """);
    }
}
