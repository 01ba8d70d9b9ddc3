/*
 * Feeds the pb module broken messages, wrong arguments, unsound schemas, misbehaving hooks and
 * nearly exhausted stacks, and checks the exact way it reports them. Decode, encode and argument
 * faults must be Lua errors that a script can catch, while load and loadfile return false with an
 * offset and, for bad data, a reason. Each test case gets its own PbLuaState with two fixture
 * schemas loaded. Several tests make a normal call afterwards to show that the codec or the loaded
 * schema still works.
 */
using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>Hostile or broken input gives a clear Lua error (or a false result from pb.load), never a crash.</summary>
public sealed class PbBadInputTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbBadInputTests() => _lua.Load(PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2()));

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Offsets count from 0 over the whole input and point past the key, at the value or length
    /// that failed. Field 14 has a one-byte key (72), so its length is at 1; the nested field 17
    /// has a two-byte key (8A 01), so its length is at 2. In 8A 01 01 08 the nested message is just
    /// the key at 3, and its value would begin at 4. The keys 9C 06 and 9B 06 are the end and start
    /// of a group for field 99.
    /// </summary>
    [Theory]
    [InlineData("18", "unexpected end of data in a varint at offset 1")]                 // field 3 varint, no value
    [InlineData("18 FF FF", "unexpected end of data in a varint at offset 1")]
    [InlineData("18 FF FF FF FF FF FF FF FF FF FF 01", "malformed varint at offset 1")]
    [InlineData("09 00 00 00", "unexpected end of data in a fixed64 at offset 1")]     // double cut short
    [InlineData("72 05 61 62", "length 5 beyond the data at offset 1")]                // string longer than the buffer
    [InlineData("72 FF FF FF FF 0F", "length 4294967295 beyond the data at offset 1")] // a length no allocation may follow
    [InlineData("8A 01 05 08", "length 5 beyond the data at offset 2")]                // nested message cut short
    [InlineData("8A 01 01 08", "unexpected end of data in a varint at offset 4")]      // nested field cut inside its own length
    [InlineData("8A 01 02 08", "length 2 beyond the data at offset 2")]
    [InlineData("1A 01 00", "type mismatch for field 'i32'")]                          // int32 sent as bytes
    [InlineData("0D 00 00 00 00", "type mismatch for field 'd'")]                      // double sent as fixed32
    [InlineData("00 01", "invalid field number 0 at offset 0")]
    [InlineData("FE 07 01", "invalid wire type 6")]                                    // unknown field, wire type 6
    [InlineData("9C 06", "unexpected end of group")]
    [InlineData("9B 06 08 01", "unexpected end of data in a group")]
    public void MalformedBytesFailWithTheOffset(string hex, string message)
    {
        string error = _lua.Error($"pb.decode('fx.Scalars', pb.fromhex('{hex}'))");
        // The prefix is the chunk name and line of the calling script, then the function that
        // failed.
        Assert.StartsWith("test:1: pb.decode: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // 200 levels of Node.next, built from the inside out
        byte[] data = [];
        // Each round wraps the data in field 2, wire type 2: first 12 00, then 12 02 12 00. After
        // 64 rounds the data is 128 bytes and its length needs a second byte, so a plain byte
        // would not do.
        for (int i = 0; i < 200; i++) data = [0x12, .. Varint((ulong)data.Length), .. data];
        _lua.SetBytes("data", data);
        Assert.Contains("nested too deeply", _lua.Error("pb.decode('fx.Node', data)"));
        // A table that contains itself has no end, so only the depth limit stops the encoder.
        Assert.Contains("nested too deeply", _lua.Error("local t = {} t.next = t pb.encode('fx.Node', t)"));
    }

    [Theory]
    // The hook drops the field that holds it from the parent and grows the parent under the walk.
    [InlineData("fx.Scalars", "{ sub = { id = 1 }, i32 = 2 }", "p.sub = nil for i = 1, 100 do p['k' .. i] = i end")]
    // The same inside a map walk: the hook rebuilds the map it is an entry of.
    [InlineData("fx.Maps", "{ subs = { a = { id = 1 }, b = { id = 2 } } }", "for k in pairs(p.subs) do p.subs[k] = nil end for i = 10, 200 do p.subs['n' .. i] = false end")]
    public void AnEncodeHookThatChangesTheTableUnderTheWalkIsACatchableError(string type, string value, string change)
    {
        // The hook changes the table the encoder is walking: the current key is removed and the
        // many new keys force a rehash, so next can no longer find its place. The hook unregisters
        // itself and so acts only once. In this raw string only doubled braces are filled in by
        // C#; single ones belong to Lua.
        _lua.Run($$"""
            pb.option "enable_enchooks"
            local p = {{value}}
            pb.encode_hook("fx.Sub", function(s) {{change}} pb.encode_hook("fx.Sub", nil) end)
            local ok, err = pcall(pb.encode, "{{type}}", p)
            assert(not ok, "the walk went on")
            assert(err:find("invalid key to 'next'", 1, true), err)
            pb.option "disable_enchooks"
            """);
        // The codec is usable afterwards.
        Assert.Equal("2", _lua.Eval("return pb.decode('fx.Scalars', pb.encode('fx.Scalars', { i32 = 2 })).i32"));
    }

    [Theory]
    [InlineData("pb.decode('fx.Node', data)")]
    [InlineData("pb.encode('fx.Node', deep)")]
    [InlineData("pb.decode('fx.Node', pb.encode('fx.Node', deep))")]
    public void ACodecCallAtTheEdgeOfTheStackIsAScriptError(string call)
    {
        // The bytes and the Lua table describe the same message: value = 1 under 90 levels of
        // next. That must stay below the nesting limit, because a depth error would fail the check
        // for "stack overflow".
        byte[] data = [0x08, 0x01];
        for (int i = 0; i < 90; i++) data = [0x12, .. Varint((ulong)data.Length), .. data];
        _lua.SetBytes("data", data);
        // The first call of near has no margin, so it recurses until Lua overflows and leaves the
        // depth in limit. The loop then makes the codec call 0 to 40 levels short of that. Results
        // go through a and b because a direct return would be a tail call, which uses no stack. If
        // ok is false, near itself overflowed and the round is skipped; if only inner is false,
        // the codec call failed, and that must be a stack overflow. At least one such failure is
        // required.
        _lua.Run($$"""
            deep = { value = 1 }
            for i = 1, 90 do deep = { next = deep } end
            local limit, failures = 0, 0
            -- One function finds the depth and calls that far down, so its frames are of one size.
            local function near(n, margin)
              if margin == nil then limit = n elseif n >= limit - margin then return pcall(function() return {{call}} end) end
              local a, b = near(n + 1, margin)
              return a, b
            end
            pcall(near, 1)
            for margin = 0, 40 do
              local ok, inner, err = pcall(near, 1, margin)
              if ok and not inner then
                failures = failures + 1
                assert(tostring(err):find("stack overflow"), tostring(err))
              end
            end
            assert(failures > 0, "the calls never reached the edge")
            """);
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set on bytes that have a
    /// successor. 300 becomes AC 02, and 0 still gives one byte.
    /// </summary>
    static byte[] Varint(ulong v)
    {
        var o = new List<byte>();
        while (v >= 0x80) { o.Add((byte)(v | 0x80)); v >>= 7; }
        o.Add((byte)v);
        return [.. o];
    }

    [Theory]
    [InlineData("pb.decode('fx.Nope', '')", "bad argument #1 to 'decode' (type 'fx.Nope' does not exists)")]
    [InlineData("pb.decode(nil, '')", "pb.decode: type name expected, got nil")]
    [InlineData("pb.decode('fx.Scalars', {})", "pb.decode: data expected, got table")]
    [InlineData("pb.decode('fx.Scalars', '', 5)", "pb.decode: table expected as argument 3, got number")]
    [InlineData("pb.decode('fx.Color', '')", "pb.decode: '.fx.Color' is an enum, not a message")]
    [InlineData("pb.encode('fx.Nope', {})", "bad argument #1 to 'encode' (type 'fx.Nope' does not exists)")]
    [InlineData("pb.encode('fx.Scalars', 5)", "pb.encode: table expected for '.fx.Scalars', got number")]
    [InlineData("pb.encode('fx.Scalars', { sub = 'x' })", "pb.encode: table expected for '.fx.Sub', got string")]
    [InlineData("pb.encode('fx.Scalars', { s = {} })", "pb.encode: string expected for field 's', got table")]
    [InlineData("pb.encode('fx.Scalars', { b = 'yes' })", "pb.encode: boolean expected for field 'b', got string")]
    [InlineData("pb.encode('fx.Lists', { ints = 3 })", "pb.encode: table expected for field 'ints', got number")]
    [InlineData("pb.encode('fx.Maps', { by_id = { [1] = {} } })", "pb.encode: string expected for field 'value', got table")]
    [InlineData("pb.option('fast')", "pb.option: unknown option 'fast'")]
    [InlineData("pb.fromhex('0a1')", "pb.fromhex: odd number of hex digits")]
    [InlineData("pb.hook('fx.Sub', 5)", "pb.hook: function or nil expected as argument 2, got number")]
    [InlineData("pb.state({})", "pb.state: pb state expected, got table")]
    [InlineData("pb.load(nil)", "pb.load: descriptor data expected, got nil")]
    public void WrongArgumentsRaiseClearErrors(string code, string message)
    {
        // The whole message is compared, wording included, so changing a text in the module means
        // changing it here.
        Assert.Equal("test:1: " + message, _lua.Error(code));
    }

    /// <summary>
    /// These offsets mark the key of the failing field, unlike the decode errors above. In the
    /// third case the name's key is at 2, inside the file entry but counted from the start of the
    /// data. In the fourth, bytes 0 to 3 are a complete file, and the key at 4 has no length.
    /// </summary>
    [Theory]
    [InlineData("6E 6F 74 20 61 20 73 65 74", 0)]     // "not a set": wire type 6 right away
    [InlineData("0A 05 0A 03", 0)]                    // a file longer than the data
    [InlineData("0A 04 0A 05 61 62", 2)]              // the file's name runs past the file
    [InlineData("0A 02 20 00 0A", 4)]                 // a good (empty-ish) file, then a cut key... of length
    public void LoadOfGarbageReportsFalseAndAnOffset(string hex, int offset)
    {
        Assert.Equal("false " + offset, _lua.Eval($"local ok, at, why = pb.load(pb.fromhex('{hex}')) assert(type(why) == 'string') return tostring(ok) .. ' ' .. at"));
        // nothing loaded before is lost
        Assert.Equal("5", _lua.Eval("return pb.decode('fx.Sub', pb.encode('fx.Sub', { id = 5 })).id"));
    }

    [Fact]
    public void UnsoundDescriptorIsRefusedWhole()
    {
        var bad = PbSchemas.Dependent();
        // Both fields carry number 1, while Wrapper in the same descriptor is sound.
        bad.MessageType.Add(new Google.Protobuf.Reflection.DescriptorProto { Name = "Twice", Field = { PbSchemas.F("a", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32), PbSchemas.F("b", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32) } });
        _lua.SetBytes("data", PbSchemas.SetOf(bad));
        Assert.Equal("false field number 1 used twice in '.fx.Twice'", _lua.Eval("local ok, at, why = pb.load(data) return tostring(ok) .. ' ' .. why"));
        // Loading is all or nothing: the sound message must not be registered when another one is
        // refused.
        Assert.Null(_lua.Eval("return pb.type('fx.Wrapper')"));
    }

    [Fact]
    public void LoadFileOfAMissingFileReportsFalse()
    {
        // The folder does not exist either. With no data read, the offset is 0 and no error is
        // raised.
        string path = Path.Combine(Path.GetTempPath(), "pb-missing-" + Guid.NewGuid().ToString("N"), "x.pb");
        Assert.Equal("false 0", _lua.Eval($"local ok, at = pb.loadfile([[{path}]]) return tostring(ok) .. ' ' .. at"));
    }
}
