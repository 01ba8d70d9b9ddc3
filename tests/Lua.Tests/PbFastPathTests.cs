using Lua.Pb;
using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>Fresh decodes build each message with its type's table constructor; the general walk (which
/// decoding into a given table still takes) must give the very same tables, whatever the field kinds, the
/// order and repetition on the wire, and the options.</summary>
public sealed class PbFastPathTests : IDisposable
{
    readonly PbLuaState _lua = new();

    public PbFastPathTests()
    {
        _lua.SetBytes("__set", PbSchemas.SetOf(PbSchemas.Fixture3(), PbSchemas.Fixture2(), PbSchemas.Scalars2(), PbSchemas.Scalars()));
        _lua.Run(SameSource);
    }

    /// <summary>same(a, b, path): raises, naming the path, where two decoded values differ (NaNs equal, metatables
    /// compared).</summary>
    internal const string SameSource = """
            function same(a, b, path)
              if type(a) ~= type(b) then error(path .. ": " .. tostring(a) .. " against " .. tostring(b), 0) end
              if type(a) ~= "table" then
                if a ~= b and not (a ~= a and b ~= b) then error(path .. ": " .. tostring(a) .. " against " .. tostring(b), 0) end
                return
              end
              if getmetatable(a) ~= getmetatable(b) then error(path .. ": the metatables differ", 0) end
              for k, v in next, a do same(v, rawget(b, k), path .. "." .. tostring(k)) end
              for k in next, b do if rawget(a, k) == nil then error(path .. "." .. tostring(k) .. ": only in the general walk's", 0) end end
            end
            """;

    public void Dispose()
    {
        PbDecoder.GeneralWalkOnly = false;
        _lua.Dispose();
    }

    public static TheoryData<string, string> Messages => new()
    {
        // every scalar kind, with the 64-bit edges
        { "fx.Scalars", "pb.encode('fx.Scalars', { d = -2.5, f = 1.25, i32 = -7, i64 = '#-9223372036854775808', u32 = 4294967295, u64 = '#18446744073709551615', s32 = -2147483648, s64 = '#9223372036854775807', f32 = 4000000000, f64 = '#18446744073709551614', sf32 = -2, sf64 = '#-9223372036854775807', b = true, s = 'h\\0llo', by = '\\255\\0', color = 'NEG', sub = { id = 9 } })" },
        { "fx.Scalars", "pb.encode('fx.Scalars', { i64 = 9007199254740993, u64 = 4294967296, s64 = -1, f64 = 1, sf64 = -2147483649, color = 7 })" },
        { "fx.Scalars", "''" },
        // packed and unpacked lists of each kind, enums by name and number, lists of messages
        { "fx.Lists", "pb.encode('fx.Lists', { ints = { 1, -1, 300 }, zigs = { '#-9223372036854775808', 5 }, fixeds = { 1, 4294967295 }, doubles = { 0.5, -1e300 }, flags = { true, false }, colors = { 'BLUE', 1, 9 }, loose = { 3, 4 }, names = { 'a', '' }, subs = { { id = 1 }, { label = 'x' }, {} } })" },
        // the same packed field also sent unpacked, and an unpacked one sent packed
        { "fx.Lists", "pb.encode('fx.Lists', { ints = { 1, 2 } }) .. pb.fromhex('08 03 3A 02 05 06') .. pb.encode('fx.Lists', { ints = { 4 } })" },
        // lists of messages of none, one and many elements (more than one call makes), runs broken by other
        // fields and taken up again, elements empty, sparse, out of order, with zeros in their strings
        { "fx.Lists", "pb.encode('fx.Lists', { subs = {} })" },
        { "fx.Lists", "pb.encode('fx.Lists', { subs = { { id = 5, label = 'a\\0b' } } })" },
        { "fx.Lists", "(function() local s = {} for i = 1, 40 do s[i] = i % 3 == 0 and {} or { id = i, label = ('\\0x'):rep(i % 4) } end return pb.encode('fx.Lists', { subs = s, ints = { 1 } }) end)()" },
        { "fx.Lists", "pb.encode('fx.Lists', { subs = { { id = 1 }, { id = 2 } } }) .. pb.encode('fx.Lists', { names = { 'n' } }) .. pb.encode('fx.Lists', { subs = { { label = 'l' }, {} } }) .. pb.fromhex('4A 05 12 01 7A 08 07 4A 00')" },
        { "fx.Node", "(function() local k = {} for i = 1, 20 do k[i] = { value = i, kids = i % 5 == 0 and { { value = -i }, {} } or nil, next = i % 7 == 0 and { value = 0 } or nil } end return pb.encode('fx.Node', { kids = k }) end)()" },
        // maps of each key kind, message values, an entry with its value missing and one with the key last
        { "fx.Maps", "pb.encode('fx.Maps', { by_id = { [1] = 'a', [-5] = 'b' }, subs = { x = { id = 1 }, y = {} }, big = { ['#-9223372036854775808'] = '#9223372036854775807' }, flags = { [true] = 'GREEN', [false] = 0 } })" },
        { "fx.Maps", "pb.fromhex('0A 02 08 07 0A 05 12 01 7A 08 02 12 05 0A 01 6B 12 00')" },
        // oneof: the last member to arrive is kept; proto3 optional beside it
        { "fx.Choice", "pb.encode('fx.Choice', { num = 5, maybe = 0, plain = 3 }) .. pb.encode('fx.Choice', { text = 'later' })" },
        { "fx.Choice", "pb.encode('fx.Choice', { sub = { id = 1 } }) .. pb.encode('fx.Choice', { num = 2 }) .. pb.encode('fx.Choice', { sub = { label = 'again' } })" },
        // nested and repeated occurrences of one message merge; fields out of order; unknown fields skipped
        { "fx.Node", "pb.encode('fx.Node', { value = 1, next = { value = 2, next = { kids = { { value = 3 } } } } }) .. pb.encode('fx.Node', { next = { kids = { { value = 4 } } }, value = 5 })" },
        { "fx.Node", "pb.fromhex('1A 02 08 01 F8 07 01 12 00 08 09 C2 3E 01 00')" },
        // proto2: declared defaults, required, packed and plain lists, a group (the general walk decodes it)
        { "old.Legacy", "pb.encode('old.Legacy', { ok = false, packed_ints = { 1, 2 }, plain_ints = { 3 }, kind = 'A', grp = { x = 1 } })" },
        { "old.Legacy", "''" },
        // declared defaults of every kind, in a message and in the elements of a list of it
        { "old.Defaults", "''" },
        { "old.Defaults", "pb.encode('old.Defaults', { d = 1, text = 'set', many = { {}, { i32 = 5, kind = 'A', yes = false }, {}, { many = { {} } } } })" },
        // messages of single scalars only: every kind at its edges, fields twice, out of order, of the wrong wire type
        // or unknown, enum values with and without a name, NaNs, alone and in lists of many
        { "fl.Row", "pb.encode('fl.Row', { i64 = '#-9223372036854775808', i32 = -7, color = 'NEG', u32 = 4294967295, s32 = -2147483648, u64 = '#18446744073709551615', s64 = '#9223372036854775807', b = true, d = 0/0, f = -1.5, f32 = 4000000000, f64 = '#18446744073709551614', sf32 = -2, sf64 = '#-9223372036854775807', s = 'h\\0llo', by = '\\255' })" },
        { "fl.Row", "pb.encode('fl.Row', { i64 = 9007199254740993, u64 = 4294967296, s64 = -1, f64 = 1, color = 9, f = 0/0 })" },
        { "fl.Row", "pb.encode('fl.Row', { s = 'late', i32 = 1 }) .. pb.encode('fl.Row', { i32 = 2, color = 'BLUE' }) .. pb.fromhex('F8 07 05 10 03')" },
        { "fl.Row", "''" },
        { "fl.Old", "''" },
        { "fl.Old", "pb.encode('fl.Old', { a = 0, nan = 1, big = 5, color = 'RED', text = '', plain = -3 })" },
        { "fl.Rows", "(function() local r, o = {}, {} for i = 1, 40 do r[i] = i % 5 == 0 and {} or { i64 = i * 1e12, i32 = i, color = i % 4, s = ('x'):rep(i % 3), d = i / 3 } o[i] = i % 3 == 0 and {} or { a = i, color = i % 2 == 0 and 'GREEN' or 7, plain = -i } end return pb.encode('fl.Rows', { rows = r, olds = o }) end)()" },
    };

    static readonly string[] _options =
    [
        "", "pb.option('enum_as_value')", "pb.option('int64_as_string')", "pb.option('int64_as_hexstring')",
        "pb.option('use_default_values')", "pb.option('no_default_values')", "pb.option('use_default_metatable')",
        "pb.option('decode_default_array') pb.option('no_default_values')", "pb.option('decode_default_message')",
        "pb.defaults('fx.Sub', { id = 77, label = 'custom' }) pb.defaults('*array', { __index = {} })",
        "pb.option('enable_hooks') pb.hook('fx.Sub', function(t) t.hooked = true end) pb.hook('fx.Color', function(v) return 'c' .. v end)",
    ];

    [Theory]
    [InlineData("fx.Lists", "pb.encode('fx.Lists', { ints = { 1, 300 }, zigs = { -1 }, doubles = { 0.5 }, names = { 'ab' }, subs = { { id = 1, label = 'x' } } })")]
    [InlineData("fx.Lists", "pb.encode('fx.Lists', { subs = { { id = 1, label = 'x' }, {}, { id = 300 }, { label = 'y' } }, ints = { 2 } })")]
    [InlineData("fx.Maps", "pb.encode('fx.Maps', { subs = { k = { id = 2 } }, big = { [1] = 2 } })")]
    [InlineData("fx.Node", "pb.encode('fx.Node', { value = 300, next = { next = { value = 1 } }, kids = { { value = 2 } } })")]
    [InlineData("fl.Row", "pb.encode('fl.Row', { i32 = 5, s = 'q', color = 'GREEN' }) .. pb.fromhex('11 00 00 00 00 00 00 00 00 08 01')")]
    [InlineData("fl.Rows", "pb.fromhex('0A 03 08 80 80 08 01 0A 02 08 01 0A 0A 08 FF FF FF FF FF FF FF FF 01')")]
    [InlineData("fl.Rows", "pb.encode('fl.Rows', { rows = { { i64 = 1e12, color = 'GREEN', s = 'ab', d = 0.5, f32 = 7, sf64 = -1 }, {}, { s32 = -300, u64 = 2^40 } }, olds = { { a = 1, text = 'x' } } })")]
    public void EveryCutOfAMessageFailsOrDecodesAlikeBothWays(string type, string data)
    {
        // Each prefix of the message: truncated varints, lengths past the end, nested messages cut short.
        _lua.Run($"pb.state(nil) assert(pb.load(__set)) whole = {data}");
        int length = int.Parse(_lua.Eval("return #whole")!);
        for (int cut = 0; cut < length; cut++)
        {
            string fast = _lua.Eval($"local ok, r = pcall(pb.decode, '{type}', whole:sub(1, {cut})) fast = r return ok and 'ok' or r")!;
            PbDecoder.GeneralWalkOnly = true;
            string slow;
            try { slow = _lua.Eval($"local ok, r = pcall(pb.decode, '{type}', whole:sub(1, {cut})) slow = r return ok and 'ok' or r")!; }
            finally { PbDecoder.GeneralWalkOnly = false; }
            Assert.Equal(slow, fast);
            if (fast == "ok") _lua.Run($"same(fast, slow, 'cut at {cut}')");
        }
    }

    [Theory]
    // lists of messages of none, one and many elements (more than one read takes), holes, elements empty, with
    // zeros in their strings, nested lists, "encode_default_values" writing the zeros
    [InlineData("fx.Lists", "{ subs = {} }", "")]
    [InlineData("fx.Lists", "{ subs = { { id = 5, label = 'a\\0b' } } }", "")]
    [InlineData("fx.Lists", "(function() local s = {} for i = 1, 30 do s[i] = i % 4 == 0 and {} or { id = i - 10, label = ('\\0x'):rep(i % 3) } end return { subs = s, ints = { 1 } } end)()", "")]
    [InlineData("fx.Lists", "{ subs = { { id = 1 }, nil, { id = 3 }, [5] = {} } }", "pb.option('encode_default_values')")]
    [InlineData("fx.Node", "(function() local k = {} for i = 1, 20 do k[i] = { value = i, kids = i % 5 == 0 and { { value = -i }, {} } or nil, next = i % 7 == 0 and { value = 0 } or nil } end return { kids = k } end)()", "")]
    // faults: the first one met in the order one by one meets them is the one reported
    [InlineData("fx.Lists", "{ subs = { { id = 1 }, { id = 'x' }, 7 } }", "")]
    [InlineData("fx.Lists", "(function() local s = {} for i = 1, 12 do s[i] = { id = i } end s[10] = true s[11].label = 5 return { subs = s } end)()", "")]
    [InlineData("fx.Lists", "{ subs = { {}, {}, { label = {} } } }", "")]
    [InlineData("fx.Node", "(function() local n = { value = 1 } n.kids = { n } return n end)()", "")]
    // an empty list as deep as encodes go is no fault: no element is written
    [InlineData("fx.Node", "(function() local n = { kids = {} } for i = 1, 99 do n = { next = n } end return n end)()", "")]
    public void ListsOfMessagesEncodeAsOneByOne(string type, string value, string option)
    {
        // Encode hooks switched on (none set) make the encoder read each element by itself.
        _lua.Run($"pb.state(nil) assert(pb.load(__set)) pb.option('encode_order') {option} value = {value}");
        string fast = _lua.Eval($"local ok, r = pcall(pb.encode, '{type}', value) return ok and pb.tohex(r) or 'error: ' .. r")!;
        string slow = _lua.Eval($"pb.option('enable_enchooks') local ok, r = pcall(pb.encode, '{type}', value) return ok and pb.tohex(r) or 'error: ' .. r")!;
        Assert.Equal(slow, fast);
    }

    [Theory]
    [MemberData(nameof(PbSlotsTests.Values), MemberType = typeof(PbSlotsTests))]
    [InlineData("2^31")]
    [InlineData("2^32")]
    [InlineData("-2^31 - 1")]
    [InlineData("2^52 + 1")]
    [InlineData("'GREEN'")]
    [InlineData("'B'")]
    [InlineData("'NOPE'")]
    public void IntegerAndEnumFieldsEncodeAsTheGeneralWay(string value)
    {
        // The integer and enum fields of proto3 (zero left out) and proto2 (zero written), alone, beside others and
        // in the elements of a list; encode hooks switched on (none set) make the encoder take the general way, in
        // number order as the fast one writes.
        string[] messages =
        [
            .. new[] { "i32", "i64", "u32", "u64", "s32", "s64", "color" }.Select(f => $"'fx.Scalars', {{ {f} = {value} }}"),
            $"'fx.Scalars', {{ i32 = {value}, s = 'x', u64 = {value}, color = {value}, s64 = {value}, b = true }}",
            $"'fx.Lists', {{ subs = {{ {{ id = {value} }}, {{ id = 1 }}, {{ id = {value}, label = 'l' }} }} }}",
            .. new[] { "i32", "u32", "s32", "i64", "u64", "s64", "kind", "first" }.Select(f => $"'old.Defaults', {{ {f} = {value} }}"),
            $"'old.Legacy', {{ ok = true, a = {value}, plain = {value}, kind = {value} }}",
        ];
        foreach (string option in new[] { "", "pb.option('encode_default_values')" })
        {
            foreach (string m in messages)
            {
                _lua.Run($"pb.state(nil) assert(pb.load(__set)) pb.option('encode_order') {option}");
                string code = $"local ok, r = pcall(pb.encode, {m}) return ok and pb.tohex(r) or 'error: ' .. r";
                string fast = _lua.Eval(code)!;
                string slow = _lua.Eval("pb.option('enable_enchooks') " + code)!;
                Assert.True(slow == fast, $"{m} with \"{option}\": {fast} against {slow}");
            }
        }
    }

    [Theory]
    [InlineData("fx.Node", 3)]
    [InlineData("fx.Node", 2)]
    public void ListsNestedTooDeepFailAlikeBothWays(string type, int field)
    {
        // Each level a list of one element (made by a run) holding the next, or a message field, far deeper than any decode goes.
        _lua.Run($$"""
            pb.state(nil) assert(pb.load(__set))
            local function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128) n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            deep = ""
            for i = 1, 300 do deep = string.char({{field * 8 + 2}}) .. varint(#deep) .. deep end
            """);
        string fast = _lua.Eval($"local ok, r = pcall(pb.decode, '{type}', deep) return ok and 'ok' or r")!;
        PbDecoder.GeneralWalkOnly = true;
        string slow;
        try { slow = _lua.Eval($"local ok, r = pcall(pb.decode, '{type}', deep) return ok and 'ok' or r")!; }
        finally { PbDecoder.GeneralWalkOnly = false; }
        Assert.Equal(slow, fast);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void ConstructedTablesEqualTheGeneralWalks(string type, string data)
    {
        foreach (string option in _options)
        {
            _lua.Run($"pb.state(nil) assert(pb.load(__set)) {option} data = {data} fast = pb.decode('{type}', data)");
            PbDecoder.GeneralWalkOnly = true;
            try { _lua.Run($"slow = pb.decode('{type}', data)"); }
            finally { PbDecoder.GeneralWalkOnly = false; }
            try { _lua.Run($"same(fast, slow, '{type}')"); }
            catch (PbLuaError e) { throw new Xunit.Sdk.XunitException("with \"" + option + "\": " + e.Message); }
            // and what was decoded encodes back to the same message (hooks and default messages add to it)
            if (!option.Contains("hook") && !option.Contains("default_message")) _lua.Run($"same(pb.decode('{type}', pb.encode('{type}', fast)), slow, 're-encoded {type}')");
        }
    }

    [Theory]
    [InlineData("pb.option('enum_as_value')")]
    [InlineData("pb.option('int64_as_string')")]
    [InlineData("pb.option('int64_as_hexstring') pb.option('enum_as_value')")]
    [InlineData("pb.option('no_default_values')")]
    [InlineData("pb.option('use_default_metatable')")]
    [InlineData("pb.option('no_default_values') pb.option('decode_default_array')")]
    [InlineData("pb.defaults('*array', { __index = {} }) pb.defaults('*map', { __index = {} })")]
    [InlineData("pb.defaults('fx.Scalars', { i32 = 9, s = 'mine' })")]
    public void DefaultsFollowWhatChangesBetweenDecodes(string change)
    {
        // Defaults are made once for a type and kept: what is changed after they are made must show all the same,
        // as the general walk (which makes them afresh each time) shows it.
        const string Decode = "scalars = pb.decode('fx.Scalars', '') lists = pb.decode('fx.Lists', '') listed = pb.decode('fx.Lists', pb.encode('fx.Lists', { subs = { {}, { id = 2 } } }))";
        _lua.Run($"pb.state(nil) assert(pb.load(__set)) {Decode} {change} {Decode}");
        _lua.Run("changed = { scalars, lists, listed }");
        PbDecoder.GeneralWalkOnly = true;
        try { _lua.Run($"{Decode} same(changed, {{ scalars, lists, listed }}, 'walked')"); }
        finally { PbDecoder.GeneralWalkOnly = false; }
    }
}
