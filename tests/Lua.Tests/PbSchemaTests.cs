/*
 * Tests what pb keeps from loaded descriptors and how that shapes encoding and decoding. Most
 * tests start from the two fixture schemas loaded by the constructor and add small descriptors
 * built in C# with the helpers here, while the extension tests open a fresh state so that they
 * control the load order. Results are read back through pb's reflection calls or by coding
 * messages, and Google's writer and parser give the reference for groups and extensions. A load
 * that fails must leave the earlier types as they were, and several tests look for that after the
 * failure.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Tests.PbFixtures;
using static Lua.Tests.PbFixtures.PbSchemas;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WT = Google.Protobuf.WireFormat.WireType;

namespace Lua.Tests;

/// <summary>What a loaded schema holds: sound descriptors only, types kept across loads, fields and
/// values as reflection shows them, extensions and groups, and the defaults of each syntax.</summary>
public sealed class PbSchemaTests : IDisposable
{
    readonly PbLuaState _lua = new();

    /// <summary>
    /// Runs before each test case, so a test may clear fields, set hooks or replace types without
    /// putting them back.
    /// </summary>
    public PbSchemaTests() => _lua.Load(SetOf(Fixture3(), Fixture2()));

    public void Dispose() => _lua.Dispose();

    static EnumValueDescriptorProto V(string name, int number) => new() { Name = name, Number = number };

    /// <summary>
    /// Gives the reference bytes for a hand-written wire sequence; the flush moves buffered output
    /// into the memory stream before it is copied.
    /// </summary>
    static byte[] Write(Action<CodedOutputStream> write)
    {
        var m = new MemoryStream();
        var o = new CodedOutputStream(m);
        write(o);
        o.Flush();
        return m.ToArray();
    }

    static FileDescriptorProto File(string name, string package, string syntax, params DescriptorProto[] messages)
    {
        var f = new FileDescriptorProto { Name = name, Package = package, Syntax = syntax };
        f.MessageType.Add(messages);
        return f;
    }

    /// <summary>
    /// Each row pairs a part of the expected error text with a message that has exactly one fault.
    /// The text is pasted into a Lua string in double quotes, so it must hold no double quote or
    /// backslash.
    /// </summary>
    public static TheoryData<string, DescriptorProto> UnsoundMessages => new()
    {
        { "field name 'a' used twice", new DescriptorProto { Name = "Bad", Field = { F("a", 1, Type.Int32), F("a", 2, Type.String) } } },
        { "field number 1 used twice", new DescriptorProto { Name = "Bad", Field = { F("a", 1, Type.Int32), F("b", 1, Type.String) } } },
        {
            "enum value name 'X' used twice",
            new DescriptorProto
            {
                Name = "Bad",
                EnumType = { new EnumDescriptorProto { Name = "E", Value = { V("X", 0), V("X", 1) } } },
            }
        },
    };

    [Theory]
    [MemberData(nameof(UnsoundMessages))]
    public void AnUnsoundDescriptorFailsToLoadWithItsOffsetAndChangesNothing(string why, DescriptorProto bad)
    {
        // The sound file comes first, so a loader that registered types while still reading would
        // leave g.Fine behind.
        FileDescriptorProto good = File("good.proto", "g", "proto3", new DescriptorProto { Name = "Fine", Field = { F("x", 1, Type.Int32) } });
        byte[] set = SetOf(good, File("bad.proto", "fx", "proto3", bad));
        // Counts the bytes in front of the second file: one tag byte, the length prefix and the
        // first file itself. If good took 40 bytes, its length would fit in one byte and the
        // result would be 2 + 40 + 1 - 1 = 42.
        int second = 2 + good.CalculateSize() + CodedOutputStream.ComputeLengthSize(good.CalculateSize()) - 1;
        _lua.SetBytes("set", set);
        // A failed load returns false, the offset and the message. The search is plain text (the
        // true argument), so the quotes and other signs in the reason are not taken as a pattern.
        Assert.Equal($"false {second} true", _lua.Eval($"local ok, at, msg = pb.load(set) return tostring(ok) .. ' ' .. at .. ' ' .. tostring(msg:find(\"{why}\", 1, true) ~= nil)"));
        // Neither file of the failed set has left a type, and the fixture type is still there.
        Assert.Equal("nil nil .fx.Sub", _lua.Eval("return tostring(pb.type('g.Fine')) .. ' ' .. tostring(pb.type('fx.Bad')) .. ' ' .. pb.type('fx.Sub')"));
    }

    [Fact]
    public void LoadsOfTheSameFileNameAddUpAndReplaceTypesByName()
    {
        // Three loads share the file name <input>. The second must not drop a.X merely because the
        // name repeats, and the third replaces a.X as a whole, so its field old disappears while
        // b.Y stays.
        _lua.Load(SetOf(File("<input>", "a", "proto3", new DescriptorProto { Name = "X", Field = { F("old", 1, Type.Int32) } })));
        _lua.Load(SetOf(File("<input>", "b", "proto3", new DescriptorProto { Name = "Y", Field = { F("y", 1, Type.Int32) } })));
        _lua.Load(SetOf(File("<input>", "a", "proto3", new DescriptorProto { Name = "X", Field = { F("new", 1, Type.Int32) } })));
        // The bytes 8 and 3 are the tag of field 1 as a varint and its value, which shows that b.Y
        // still decodes after the third load.
        _lua.Run("""
            assert(pb.type("a.X") and pb.type("b.Y") and pb.type("fx.Sub"))
            assert(pb.field("a.X", "new") and not pb.field("a.X", "old"))
            assert(pb.decode("b.Y", "\8\3").y == 3)
            """);
    }

    [Fact]
    public void FieldsListsMessageFieldsAndEnumValues()
    {
        Assert.Equal("id:1:int32 label:2:string", _lua.Eval("""
            local t = {} for name, n, ty in pb.fields("fx.Sub") do t[#t + 1] = name .. ":" .. n .. ":" .. ty end return table.concat(t, " ")
            """));
        // For an enum the iterator gives only name and number, so the third value is nil. NEG
        // comes last despite being the smallest, so the list is not sorted by number.
        Assert.Equal("RED:0 GREEN:1 BLUE:2 NEG:-1", _lua.Eval("""
            local t = {} for name, n, more in pb.fields("fx.Color") do assert(more == nil) t[#t + 1] = name .. ":" .. n end return table.concat(t, " ")
            """));
        // On an enum pb.field finds a value by name or by number and returns both.
        Assert.Equal("BLUE 2|NEG -1", _lua.Eval("return table.concat({ pb.field('fx.Color', 'BLUE') }, ' ') .. '|' .. table.concat({ pb.field('fx.Color', -1) }, ' ')"));
    }

    [Fact]
    public void KeysThatNameNoFieldAreIgnoredWhateverTheirKind()
    {
        // A numeric key is not taken as a field number: [1] = 2 does not set id, although id is
        // field 1. Only the key is treated leniently; a wrong value under a known field name still
        // raises an error.
        _lua.Run("""
            local plain = pb.encode("fx.Sub", { id = 5 })
            assert(pb.encode("fx.Sub", { [1] = 2, [true] = 1, [{}] = 3, [print] = 4, [2.5] = 0, id = 5, idx = 9 }) == plain)
            assert(pb.encode("fx.Scalars", { color = "BLUE", [0] = "RED" }) == pb.encode("fx.Scalars", { color = 2 }))
            assert(select(2, pcall(pb.encode, "fx.Scalars", { color = {} })):find("number/string expected for field 'color', got table"))
            """);
    }

    [Fact]
    public void ClearWithAFieldRemovesThatFieldOnly()
    {
        // The data is encoded before the clear and so still contains the label. Decoding must then
        // skip those bytes as an unknown field and fill in no default. The field can also be given
        // by number, as with 17, which is sub.
        _lua.Run("""
            local data = pb.encode("fx.Sub", { id = 3, label = "x" })
            pb.clear("fx.Sub", "label")
            assert(pb.type("fx.Sub") and pb.field("fx.Sub", "id") and not pb.field("fx.Sub", "label"))
            local s = pb.decode("fx.Sub", data)
            assert(s.id == 3 and s.label == nil)
            pb.clear("fx.Scalars", 17)
            assert(not pb.field("fx.Scalars", "sub") and pb.field("fx.Scalars", "color"))
            """);
    }

    [Fact]
    public void UnpackTakesTheTypeFirstAndTheOtherOrderToo()
    {
        // Without field names the values come back as id, then label. With a selection they follow
        // the order asked for, each field given by name or number.
        _lua.Run("""
            local data = pb.encode("fx.Sub", { id = 7, label = "seven" })
            local a, b = pb.unpack("fx.Sub", data)
            assert(a == 7 and b == "seven")
            local l, i = pb.unpack("fx.Sub", data, "label", 1)
            assert(l == "seven" and i == 7)
            a, b = pb.unpack(data, "fx.Sub")
            assert(a == 7 and b == "seven")
            """);
    }

    [Fact]
    public void EnumHooksRunOnDecodeAndEncode()
    {
        // Registering a hook does nothing until its option is on, and the two directions have
        // separate ones: with only enable_hooks, "purple" still fails to encode. The decode hook
        // receives the value name, hence "c:GREEN". An encode hook that returns nil, as for the
        // number 1, leaves the value unchanged.
        _lua.Run("""
            pb.hook("fx.Color", function(v) return "c:" .. v end)
            pb.encode_hook("fx.Color", function(v) if v == "purple" then return "BLUE" end end)
            local data = pb.encode("fx.Lists", { colors = { "GREEN", "BLUE" } })
            assert(pb.decode("fx.Lists", data).colors[1] == "GREEN")
            pb.option("enable_hooks")
            local l = pb.decode("fx.Lists", data)
            assert(l.colors[1] == "c:GREEN" and l.colors[2] == "c:BLUE")
            assert(pb.decode("fx.Scalars", pb.encode("fx.Scalars", { color = "GREEN" })).color == "c:GREEN")
            assert(not pcall(pb.encode, "fx.Scalars", { color = "purple" }))
            pb.option("enable_enchooks")
            pb.option("disable_hooks")
            assert(pb.decode("fx.Scalars", pb.encode("fx.Scalars", { color = "purple" })).color == "BLUE")
            assert(pb.decode("fx.Scalars", pb.encode("fx.Scalars", { color = 1 })).color == "GREEN", "nil keeps the value")
            """);
    }

    [Fact]
    public void EnumValuesOfOneNumberAndProto3EnumsWithoutZero()
    {
        // FIRST and SECOND share the number 1, which descriptors permit only with allow_alias.
        // NoZero has no value for 0, the number that an absent proto3 enum field stands for.
        var file = new FileDescriptorProto { Name = "enums.proto", Package = "en", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Alias",
            Options = new EnumOptions { AllowAlias = true },
            Value = { V("ZERO", 0), V("FIRST", 1), V("SECOND", 1) },
        });
        file.EnumType.Add(new EnumDescriptorProto { Name = "NoZero", Value = { V("ONE", 1) } });
        file.MessageType.Add(new DescriptorProto { Name = "M", Field = { F("a", 1, Type.Enum, ".en.Alias"), F("n", 2, Type.Enum, ".en.NoZero") } });
        _lua.Load(SetOf(file));
        // Both names lead to 1, but 1 leads back only to the later name, so FIRST is encoded as 1
        // and returns as SECOND. With no data, a gets the name ZERO, while n has no name to show
        // and stays the number 0.
        _lua.Run("""
            assert(pb.enum("en.Alias", "FIRST") == 1 and pb.enum("en.Alias", "SECOND") == 1)
            assert(pb.enum("en.Alias", 1) == "SECOND")
            assert(pb.decode("en.M", pb.encode("en.M", { a = "FIRST" })).a == "SECOND")
            local m = pb.decode("en.M", "")
            assert(m.a == "ZERO" and m.n == 0, tostring(m.n))
            assert(pb.defaults("en.M").n == 0)
            """);
    }

    [Fact]
    public void StringFieldsTakeStringsOnly()
    {
        // Lua would turn a number into a string by itself, but the encoder refuses to. For a list
        // the error names the field, not the position of the bad element.
        Assert.Contains("string expected for field 's', got number", _lua.Error("pb.encode('fx.Scalars', { s = 5 })"));
        Assert.Contains("string expected for field 'names', got number", _lua.Error("pb.encode('fx.Lists', { names = { 'a', 2 } })"));
    }

    [Fact]
    public void Proto2DefaultsListOnlyDeclaredDefaults()
    {
        // The entries are sorted because pairs has no fixed order. Fields without a declared
        // default, such as the lists of old.Legacy, must not appear, and raw ends in a real byte
        // 1.
        Assert.Equal("a=7 kind=B name=hi raw=a\u0001", _lua.Eval("""
            local t = {} for k, v in pairs(pb.defaults("old.Legacy")) do t[#t + 1] = k .. "=" .. tostring(v) end
            table.sort(t) return table.concat(t, " ")
            """));
    }

    /// <summary>
    /// Covers lists and maps under each of the three options that supply defaults, with types from
    /// both fixtures.
    /// </summary>
    [Theory]
    [InlineData("auto_default_values", "fx.Lists", "ints")]
    [InlineData("use_default_values", "old.Legacy", "plain_ints")]
    [InlineData("use_default_metatable", "old.Legacy", "packed_ints")]
    [InlineData("use_default_metatable", "fx.Maps", "by_id")]
    public void FilledDefaultsGiveEachMessageItsOwnEmptyListsAndMaps(string option, string type, string field)
    {
        _lua.Run($"pb.option('{option}')");
        // With two dollar signs only double braces are C# holes, so single braces reach Lua as
        // written. rawget bypasses the metatable and thus proves that the list is stored in the
        // message itself; if two messages shared one table, adding to one would change the other.
        _lua.Run($$"""
            local a, b = pb.decode("{{type}}", ""), pb.decode("{{type}}", "")
            local list = rawget(a, "{{field}}")
            assert(type(list) == "table" and next(list) == nil and list ~= rawget(b, "{{field}}"))
            for _ in ipairs(list) do error("empty") end
            """);
    }

    [Fact]
    public void ArrayAndMapDefaultsBecomeTheMetatablesOfDecodedListsAndMaps()
    {
        // The names *array and *map set metatables for all decoded lists and maps instead of
        // defaults for one message. They must be set before decoding. by_id has no key "kind", so
        // that lookup falls through to __index.
        _lua.Run("""
            local arr, map = { __index = { kind = "array" } }, { __index = { kind = "map" } }
            pb.defaults("*array", arr)
            pb.defaults("*map", map)
            local l = pb.decode("fx.Lists", pb.encode("fx.Lists", { ints = { 1 } }))
            assert(getmetatable(l.ints) == arr and getmetatable(l.names) == arr, "from the data and from the defaults")
            local m = pb.decode("fx.Maps", pb.encode("fx.Maps", { by_id = { [1] = "a" } }))
            assert(getmetatable(m.by_id) == map and m.by_id.kind == "map" and getmetatable(m.subs) == map)
            """);
    }

    [Fact]
    public void GroupsEncodeAsGoogleWritesThem()
    {
        // A group has no length; it runs from a start tag to an end tag with the same number. The
        // bytes are 08 01, then 43 (8 * 8 + 3), 58 05, and 44 (8 * 8 + 4).
        byte[] expected = Write(o =>
        {
            o.WriteTag(1, WT.Varint); o.WriteInt32(1);
            o.WriteTag(8, WT.StartGroup); o.WriteTag(11, WT.Varint); o.WriteInt32(5); o.WriteTag(8, WT.EndGroup);
        });
        // encode_order makes the field order predictable, which a comparison byte by byte depends
        // on.
        Assert.Equal(expected, _lua.Bytes("pb.option('encode_order') return pb.encode('old.Legacy', { a = 1, grp = { x = 5 } })"));
        _lua.SetBytes("data", expected);
        Assert.Equal("1 5", _lua.Eval("local l = pb.decode('old.Legacy', data) return l.a .. ' ' .. l.grp.x"));
        // 67 opens group 8, but 76 is 9 * 8 + 4, the end tag of group 9, so the decoder must
        // reject it.
        Assert.Contains("mismatched end of group", _lua.Error("pb.decode('old.Legacy', '\\67\\88\\5\\76')"));
    }

    // extend google.protobuf.FieldOptions { optional int32 weight = 50001; repeated string tags = 50002; }
    // message Holder { extend google.protobuf.MessageOptions { optional Holder holder = 50003; } optional int32 v = 1; }
    static FileDescriptorProto Extensions()
    {
        var file = new FileDescriptorProto { Name = "ext.proto", Package = "ext", Syntax = "proto2", Dependency = { "google/protobuf/descriptor.proto" } };
        FieldDescriptorProto weight = F("weight", 50001, Type.Int32), tags = F("tags", 50002, Type.String, label: Label.Repeated);
        // The extended type is written with a leading dot here and without one for holder, so
        // loading has to resolve both spellings.
        weight.Extendee = tags.Extendee = ".google.protobuf.FieldOptions";
        file.Extension.Add([weight, tags]);
        // The type name is relative and must resolve to ext.Holder, the very message in which this
        // extension is declared.
        FieldDescriptorProto holder = F("holder", 50003, Type.Message, "Holder");
        holder.Extendee = "google.protobuf.MessageOptions";
        file.MessageType.Add(new DescriptorProto { Name = "Holder", Field = { F("v", 1, Type.Int32) }, Extension = { holder } });
        return file;
    }

    /// <summary>
    /// C# counterparts of weight and tags. Their numbers and types must stay equal to those built
    /// in Extensions, or the two sides would no longer read each other's bytes.
    /// </summary>
    static readonly Extension<FieldOptions, int> _weight = new(50001, FieldCodec.ForInt32(WireFormat.MakeTag(50001, WT.Varint)));
    static readonly RepeatedExtension<FieldOptions, string> _tags = new(50002, FieldCodec.ForString(WireFormat.MakeTag(50002, WT.LengthDelimited)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ExtensionsRoundTripWithGoogle(bool extensionsFirst)
    {
        // A state without descriptor.proto, so the case with extensions first really loads them
        // before the messages they extend.
        using var fresh = new PbLuaState();
        byte[] descriptor = SetOf(DescriptorReflection.Descriptor), ext = SetOf(Extensions());
        // In one of the two orders weight and tags arrive while FieldOptions is still unknown.
        // They have to be kept and attached once it is loaded, and the rest of the test expects
        // the same result either way.
        fresh.Load(extensionsFirst ? ext : descriptor);
        fresh.Load(extensionsFirst ? descriptor : ext);

        var options = new FieldOptions { Deprecated = true };
        options.SetExtension(_weight, 7);
        options.GetOrInitializeExtension(_tags).Add(["a", "b"]);
        fresh.SetBytes("data", options.ToByteArray());
        Assert.Equal("true 7 a,b", fresh.Eval("local o = pb.decode('google.protobuf.FieldOptions', data) return tostring(o.deprecated) .. ' ' .. o.weight .. ' ' .. table.concat(o.tags, ',')"));

        byte[] bytes = fresh.Bytes("return pb.encode('google.protobuf.FieldOptions', { weight = 9, tags = { 'x' }, packed = true })");
        // The registry tells the parser about the two extensions; without it their bytes would be
        // kept as unknown fields and GetExtension would not find the values.
        FieldOptions parsed = FieldOptions.Parser.WithExtensionRegistry(new ExtensionRegistry { _weight, _tags }).ParseFrom(bytes);
        Assert.Equal((9, "x", true), (parsed.GetExtension(_weight), parsed.GetExtension(_tags).Single(), parsed.Packed));
        // The message-typed extension is checked within pb alone, going through encode and decode
        // with its nested value 4.
        Assert.Equal("4", fresh.Eval("return pb.decode('google.protobuf.MessageOptions', pb.encode('google.protobuf.MessageOptions', { holder = { v = 4 } })).holder.v"));
    }

    [Fact]
    public void AnExtensionThatClashesWithAFieldFailsToLoad()
    {
        using var fresh = new PbLuaState();
        fresh.Load(SetOf(DescriptorReflection.Descriptor));
        FileDescriptorProto file = Extensions();
        file.Extension[0].Number = 3; // FieldOptions.deprecated
        // The extension now claims a number that a declared field already has, so the whole file
        // must be refused, including its message Holder.
        fresh.SetBytes("set", SetOf(file));
        Assert.Equal("false", fresh.Eval("return tostring(pb.load(set))"));
        Assert.Equal("nil", fresh.Eval("return tostring(pb.type('ext.Holder'))"));

        // and a message loaded again may not take the number of an extension loaded for it
        fresh.Load(SetOf(Extensions()));
        // Parsing the serialized form gives a separate copy, so adding a field does not touch the
        // descriptor that the library shares with all its users.
        FileDescriptorProto descriptor = FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);
        descriptor.MessageType.Single(m => m.Name == "FieldOptions").Field.Add(F("heavy", 50001, Type.Int32));
        fresh.SetBytes("set", SetOf(descriptor));
        // The error has to name weight, the extension that already holds number 50001.
        Assert.Equal("false true", fresh.Eval("local ok, _, why = pb.load(set) return tostring(ok) .. ' ' .. tostring(why:find('weight', 1, true) ~= nil)"));
        // The refused load leaves the earlier FieldOptions in place: 50001 still belongs to
        // weight, and heavy was never added.
        Assert.Equal("weight nil", fresh.Eval("return pb.field('google.protobuf.FieldOptions', 50001) .. ' ' .. tostring(pb.field('google.protobuf.FieldOptions', 'heavy'))"));
    }
}
