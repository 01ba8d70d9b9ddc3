/*
 * Checks the Lua pb module against the Google.Protobuf runtime by passing the same messages
 * between them in both directions. The constructor loads the descriptors of the well-known types
 * into a Lua state, and each test then works through that state: SetBytes puts C#-made bytes into
 * a Lua global, Run and Eval execute scripts that decode them, and Bytes hands back what a script
 * encoded. Google's parser reads those bytes, and message equality decides. Globals outlive a
 * single script, so a message that one Run re-encodes can be fetched by a later Bytes call.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Lua.Tests.PbFixtures;

namespace Lua.Tests;

/// <summary>pb against Google.Protobuf's own generated messages: bytes made by one side are read by the other.</summary>
public sealed class PbGoogleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and pb options set
    /// by one test cannot reach another.
    /// </summary>
    readonly PbLuaState _lua = new();

    public PbGoogleRoundTripTests()
    {
        // Type has fields of the messages Any and SourceContext, so their descriptors have to be
        // loaded along with it or those field types would have no definition.
        _lua.Load(PbSchemas.SetOf(DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor,
            DurationReflection.Descriptor, FieldMaskReflection.Descriptor, TypeReflection.Descriptor,
            AnyReflection.Descriptor, SourceContextReflection.Descriptor));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DescriptorProtoMadeByGoogleDecodesInLua()
    {
        // descriptor.proto describing itself: proto2, nested and repeated messages, enums, options.
        _lua.SetBytes("data", DescriptorReflection.Descriptor.SerializedData.ToByteArray());
        // Enum fields decode to value names, so type and label are compared with strings, while
        // the numbers 3 and 18 come from the decoded enum declarations. Values of all enums nested
        // in FieldDescriptorProto go into one table, which works because the LABEL_ and TYPE_
        // prefixes keep their names apart.
        _lua.Run("""
            local f = pb.decode("google.protobuf.FileDescriptorProto", data)
            assert(f.name == "google/protobuf/descriptor.proto", f.name)
            assert(f.package == "google.protobuf")
            local fdp
            for _, m in ipairs(f.message_type) do if m.name == "FieldDescriptorProto" then fdp = m end end
            assert(fdp, "FieldDescriptorProto missing")
            local labels = {}
            for _, e in ipairs(fdp.enum_type) do for _, v in ipairs(e.value) do labels[v.name] = v.number end end
            assert(labels.LABEL_REPEATED == 3 and labels.TYPE_SINT64 == 18)
            local byName = {}
            for _, fld in ipairs(fdp.field) do byName[fld.name] = fld end
            assert(byName.label.type == "TYPE_ENUM", tostring(byName.label.type))
            assert(byName.label.label == "LABEL_OPTIONAL")
            assert(byName.options.type_name == ".google.protobuf.FieldOptions")
            -- proto2: no defaults filled in by default
            assert(byName.name.default_value == nil)
            assert(f.options.java_package == "com.google.protobuf")
            """);
    }

    [Fact]
    public void DescriptorProtoMadeInLuaParsesInGoogle()
    {
        // An enum may be given by name ("LABEL_OPTIONAL") or by number (3 is LABEL_REPEATED). The
        // key end needs brackets because it is a Lua keyword, and a key that names no field is
        // skipped instead of raising an error.
        byte[] bytes = _lua.Bytes("""
            return pb.encode(".google.protobuf.DescriptorProto", {
              name = "Player",
              field = {
                { name = "id", number = 1, label = "LABEL_OPTIONAL", type = "TYPE_INT64", json_name = "id" },
                { name = "tags", number = 2, label = 3, type = "TYPE_STRING" },
                { name = "pos", number = 3, type = "TYPE_MESSAGE", type_name = ".game.Vec", oneof_index = 0,
                  options = { packed = false, deprecated = true } },
              },
              nested_type = { { name = "Inner", reserved_name = { "a", "b" } } },
              oneof_decl = { { name = "where" } },
              reserved_range = { { start = 10, ["end"] = 20 } },
              no_such_field = "ignored",
            })
            """);
        // The same message built with Google's classes. The third field leaves out Label here as
        // in the Lua table, so neither side sets it.
        var expected = new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                new FieldDescriptorProto { Name = "id", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int64, JsonName = "id" },
                new FieldDescriptorProto { Name = "tags", Number = 2, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.String },
                new FieldDescriptorProto
                {
                    Name = "pos", Number = 3, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".game.Vec", OneofIndex = 0,
                    Options = new FieldOptions { Packed = false, Deprecated = true },
                },
            },
            NestedType = { new DescriptorProto { Name = "Inner", ReservedName = { "a", "b" } } },
            OneofDecl = { new OneofDescriptorProto { Name = "where" } },
            ReservedRange = { new DescriptorProto.Types.ReservedRange { Start = 10, End = 20 } },
        };
        Assert.Equal(expected, DescriptorProto.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void StructWithMapsAndOneofsRoundTrips()
    {
        // One entry for each member of Value's oneof: number, string, bool, null, list and struct.
        // The Chinese text also shows that UTF-8 passes through Lua unchanged.
        var value = new Struct
        {
            Fields =
            {
                ["hp"] = Value.ForNumber(12.5),
                ["name"] = Value.ForString("勇者"),
                ["alive"] = Value.ForBool(true),
                ["none"] = Value.ForNull(),
                ["bag"] = Value.ForList(Value.ForNumber(1), Value.ForString("x")),
                ["nested"] = Value.ForStruct(new Struct { Fields = { ["k"] = Value.ForNumber(-3) } }),
            },
        };
        _lua.SetBytes("data", value.ToByteArray());
        // A map field becomes a Lua table indexed by the map key, and the oneof's own name, kind,
        // holds the name of the member that is set. NULL_VALUE has the number 0, yet re-encoding
        // must still write it: a oneof member has presence, and without it the entry "none" would
        // come back with no kind.
        _lua.Run("""
            local s = pb.decode("google.protobuf.Struct", data)
            assert(s.fields.hp.number_value == 12.5 and s.fields.hp.kind == "number_value")
            assert(s.fields.name.string_value == "勇者")
            assert(s.fields.alive.bool_value == true)
            assert(s.fields.none.null_value == "NULL_VALUE")
            assert(s.fields.bag.list_value.values[2].string_value == "x")
            assert(s.fields.nested.struct_value.fields.k.number_value == -3)
            -- a proto3 oneof member that is absent gets no default
            assert(s.fields.hp.string_value == nil)
            reencoded = pb.encode("google.protobuf.Struct", s)
            """);
        // Compares parsed messages, not bytes, because map entries have no fixed order on the
        // wire.
        Assert.Equal(value, Struct.Parser.ParseFrom(_lua.Bytes("return reencoded")));
    }

    [Fact]
    public void OneofEncodesOnlyOneMember()
    {
        // With two members in the table, kind says which one is written.
        byte[] bytes = _lua.Bytes("return pb.encode('google.protobuf.Value', { number_value = 1, string_value = 'two', kind = 'string_value' })");
        Assert.Equal(Value.ForString("two"), Value.Parser.ParseFrom(bytes));
        // Without kind, number_value (field 2) is expected to win over string_value (field 3),
        // wherever they stand in the table. Parsers keep the last member they read, so if both had
        // been written in field order, the string would have come out here.
        bytes = _lua.Bytes("return pb.encode('google.protobuf.Value', { string_value = 'two', number_value = 1 })");
        Assert.Equal(Value.KindOneofCase.NumberValue, Value.Parser.ParseFrom(bytes).KindCase);
    }

    [Fact]
    public void OneofKeepsTheLastMemberOnDecode()
    {
        // Written by hand because a generated Value can hold only one member at a time, so it
        // could never produce both.
        var w = new MemoryStream();
        var o = new CodedOutputStream(w);
        o.WriteTag(2, WireFormat.WireType.Fixed64);
        o.WriteDouble(4);
        o.WriteTag(3, WireFormat.WireType.LengthDelimited);
        o.WriteString("last");
        // CodedOutputStream buffers its output; without the flush the array taken from the stream
        // would lack those bytes.
        o.Flush();
        // Google's parser sets the expected behaviour first; pb then has to agree, dropping
        // number_value and moving kind to the later member.
        Assert.Equal(Value.ForString("last"), Value.Parser.ParseFrom(w.ToArray()));
        _lua.SetBytes("data", w.ToArray());
        Assert.Equal("nil last string_value", _lua.Eval("""
            local v = pb.decode(".google.protobuf.Value", data)
            return tostring(v.number_value) .. " " .. v.string_value .. " " .. v.kind
            """));
    }

    /// <summary>
    /// The first two rows need more than 32 bits for the seconds, one of them negative. The last
    /// two each have a zero, which proto3 leaves off the wire.
    /// </summary>
    [Theory]
    [InlineData(253402300799L, 999999999)]
    [InlineData(-62135596800L, 0)]
    [InlineData(0L, 1)]
    public void TimestampSecondsCrossBothWays(long seconds, int nanos)
    {
        var ts = new Timestamp { Seconds = seconds, Nanos = nanos };
        _lua.SetBytes("data", ts.ToByteArray());
        // The %d format would fail on nil, so a field missing from the data must have been filled
        // with 0: seconds in the row (0, 1), nanos in the row (-62135596800, 0).
        Assert.Equal(seconds + " " + nanos, _lua.Eval("""
            local t = pb.decode("google.protobuf.Timestamp", data)
            return string.format("%d %d", t.seconds, t.nanos)
            """));
        // The doubled braces are C# escapes and leave a plain Lua table with the numbers written
        // into the script as literals.
        byte[] back = _lua.Bytes($"return pb.encode('google.protobuf.Timestamp', {{ seconds = {seconds}, nanos = {nanos} }})");
        Assert.Equal(ts, Timestamp.Parser.ParseFrom(back));
    }

    [Fact]
    public void DurationAcceptsHashStrings()
    {
        // A string that starts with # is read as a 64-bit integer, here a negative one outside the
        // 32-bit range.
        byte[] bytes = _lua.Bytes("return pb.encode('google.protobuf.Duration', { seconds = '#-315576000000', nanos = -5 })");
        Assert.Equal(new Duration { Seconds = -315576000000, Nanos = -5 }, Duration.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void FieldMaskRepeatedStrings()
    {
        // The empty path must survive as an element: proto3 omits empty singular fields, but not
        // empty items of a repeated field, so the count is 3.
        var mask = new FieldMask { Paths = { "a.b", "c", "" } };
        _lua.SetBytes("data", mask.ToByteArray());
        Assert.Equal("3 a.b", _lua.Eval("local m = pb.decode('google.protobuf.FieldMask', data) return #m.paths .. ' ' .. m.paths[1]"));
        Assert.Equal(mask, FieldMask.Parser.ParseFrom(_lua.Bytes("return pb.encode('google.protobuf.FieldMask', { paths = { 'a.b', 'c', '' } })")));
    }

    [Fact]
    public void TypeWithEnumsAcrossFilesRoundTrips()
    {
        // type.proto uses any.proto and source_context.proto, loaded in the same set.
        var type = new Google.Protobuf.WellKnownTypes.Type
        {
            Name = "Hero",
            Fields =
            {
                new Field { Kind = Field.Types.Kind.TypeInt64, Cardinality = Field.Types.Cardinality.Repeated, Number = 1, Name = "ids", Packed = true },
                new Field { Kind = Field.Types.Kind.TypeMessage, Number = 2, Name = "pos", TypeUrl = "type.googleapis.com/Vec", OneofIndex = 1 },
            },
            Oneofs = { "where" },
            SourceContext = new SourceContext { FileName = "hero.proto" },
            Syntax = Google.Protobuf.WellKnownTypes.Syntax.Proto3,
            Options = { new Option { Name = "opt", Value = Any.Pack(new Duration { Seconds = 3 }) } },
        };
        _lua.SetBytes("data", type.ToByteArray());
        // The second field never sets packed, so false comes from the proto3 default. The Any
        // value shows its type_url, and its packed Duration must pass through re-encoding intact
        // for the final comparison to hold.
        _lua.Run("""
            local t = pb.decode("google.protobuf.Type", data)
            assert(t.fields[1].kind == "TYPE_INT64" and t.fields[1].cardinality == "CARDINALITY_REPEATED")
            assert(t.fields[1].packed == true and t.fields[2].packed == false)
            assert(t.syntax == "SYNTAX_PROTO3")
            assert(t.source_context.file_name == "hero.proto")
            assert(t.options[1].value.type_url == "type.googleapis.com/google.protobuf.Duration")
            reencoded = pb.encode("google.protobuf.Type", t)
            """);
        Assert.Equal(type, Google.Protobuf.WellKnownTypes.Type.Parser.ParseFrom(_lua.Bytes("return reencoded")));
    }

    [Fact]
    public void EnumsAsValuesCrossToo()
    {
        // From here on this state decodes enums to numbers: TYPE_SINT32 gives 17 and
        // CARDINALITY_OPTIONAL gives 1. Encoding still accepts both forms, as the last assertion
        // mixes a number with a name.
        _lua.Run("pb.option('enum_as_value')");
        var field = new Field { Kind = Field.Types.Kind.TypeSint32, Cardinality = Field.Types.Cardinality.Optional };
        _lua.SetBytes("data", field.ToByteArray());
        Assert.Equal("17 1", _lua.Eval("local f = pb.decode('google.protobuf.Field', data) return f.kind .. ' ' .. f.cardinality"));
        Assert.Equal(field, Field.Parser.ParseFrom(_lua.Bytes("return pb.encode('google.protobuf.Field', { kind = 17, cardinality = 'CARDINALITY_OPTIONAL' })")));
    }
}
