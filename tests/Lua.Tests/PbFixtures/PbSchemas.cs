/*
 * Builds protobuf schemas in memory as descriptor messages, so the Lua tests can load them without
 * a .proto file or protoc. A fixture method assembles one file descriptor, with `F` and `MapEntry`
 * producing its fields and map entries, and `SetOf` serializes the chosen files into the bytes
 * that `pb.load` reads. The fixtures refer to each other by file name and by full type name, so a
 * set holding the `fl` files must hold the files they depend on too. Field numbers are part of the
 * contract: tests feed hand-written wire bytes that hold the tags computed from them.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests.PbFixtures;

/// <summary>Descriptor sets for the tests: Google.Protobuf's own files, and small fixtures built in code
/// for what those files do not cover (packed kinds, zigzag and fixed kinds, int-keyed maps, proto3 optional).</summary>
public static class PbSchemas
{
    /// <summary>
    /// A generated `FileDescriptor` is not itself a message, so its serialized form is parsed back
    /// into the proto that a descriptor set holds. Only the files passed in are written: imports
    /// are not followed, and the caller must list them.
    /// </summary>
    public static byte[] SetOf(params FileDescriptor[] files) =>
        new FileDescriptorSet { File = { files.Select(f => FileDescriptorProto.Parser.ParseFrom(f.SerializedData)) } }.ToByteArray();

    /// <summary>
    /// Files keep the order of the arguments and dependencies are not pulled in. The fast path
    /// tests pass the imported files ahead of the ones importing them, with `Scalars` last.
    /// </summary>
    public static byte[] SetOf(params FileDescriptorProto[] files) => new FileDescriptorSet { File = { files } }.ToByteArray();

    /// <summary>
    /// The optional arguments are null when absent because descriptor fields track presence:
    /// setting one to zero or false is not the same as leaving it unset. `JsonName` is set to the
    /// name unchanged, so `by_id` does not become `byId`.
    /// </summary>
    public static FieldDescriptorProto F(string name, int number, Type type, string? typeName = null,
        Label label = Label.Optional, int? oneof = null, bool? packed = null, bool optional3 = false, string? defaultValue = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        // A leading dot makes the name absolute, as in ".fx.Sub". Without it, as in "Sub" or
        // "Kind", the name is relative and the loader has to resolve it from the enclosing scopes;
        // the fixtures use both forms so that both are exercised.
        if (typeName != null) f.TypeName = typeName;
        // The index is a position in the message's `OneofDecl`, and 0 is a real one, so only null
        // can mean "in no oneof".
        if (oneof != null) f.OneofIndex = oneof.Value;
        // Left unset, packing follows the syntax: proto3 packs repeated numeric fields, proto2
        // does not. An explicit false is therefore what keeps `loose` unpacked in proto3, and an
        // explicit true what packs `packed_ints` in proto2.
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        // The flag is not enough by itself: a proto3 optional field also needs a oneof holding it
        // alone, so the caller passes `oneof` as well, as `maybe` does.
        if (optional3) f.Proto3Optional = true;
        if (defaultValue != null) f.DefaultValue = defaultValue;
        return f;
    }

    /// <summary>
    /// A map travels as a repeated message with the key as field 1 and the value as field 2; the
    /// `MapEntry` option is what marks it as a map. The entry must be nested in the message that
    /// owns the map, whose field is repeated and names it. `valueType` is needed only for message
    /// and enum values.
    /// </summary>
    static DescriptorProto MapEntry(string name, Type key, Type value, string? valueType = null) => new()
    {
        Name = name,
        Options = new MessageOptions { MapEntry = true },
        Field = { F("key", 1, key), F("value", 2, value, valueType) },
    };

    /// <summary>package fx; proto3.</summary>
    public static FileDescriptorProto Fixture3()
    {
        var file = new FileDescriptorProto { Name = "test/fixture.proto", Package = "fx", Syntax = "proto3" };
        // proto3 wants the first enum value to be zero, so RED leads. NEG covers negative numbers,
        // which are sign-extended to a ten-byte varint on the wire.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value =
            {
                new EnumValueDescriptorProto { Name = "RED", Number = 0 },
                new EnumValueDescriptorProto { Name = "GREEN", Number = 1 },
                new EnumValueDescriptorProto { Name = "BLUE", Number = 2 },
                new EnumValueDescriptorProto { Name = "NEG", Number = -1 },
            },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Sub", Field = { F("id", 1, Type.Int32), F("label", 2, Type.String) } });
        // Numbers up to 15 fit a one-byte tag, while `color` and `sub` need two: 16 * 8 + 0 = 128,
        // written 80 01.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Scalars",
            Field =
            {
                F("d", 1, Type.Double), F("f", 2, Type.Float), F("i32", 3, Type.Int32), F("i64", 4, Type.Int64),
                F("u32", 5, Type.Uint32), F("u64", 6, Type.Uint64), F("s32", 7, Type.Sint32), F("s64", 8, Type.Sint64),
                F("f32", 9, Type.Fixed32), F("f64", 10, Type.Fixed64), F("sf32", 11, Type.Sfixed32), F("sf64", 12, Type.Sfixed64),
                F("b", 13, Type.Bool), F("s", 14, Type.String), F("by", 15, Type.Bytes), F("color", 16, Type.Enum, ".fx.Color"),
                F("sub", 17, Type.Message, ".fx.Sub"),
            },
        });
        // Tests write these tags by hand: in 08 03 3A 02 05 06, 08 is `ints` sent unpacked, and 3A
        // (7 * 8 + 2) is `loose` sent packed with 5 and 6.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Lists",
            Field =
            {
                F("ints", 1, Type.Int32, label: Label.Repeated), F("zigs", 2, Type.Sint64, label: Label.Repeated),
                F("fixeds", 3, Type.Fixed32, label: Label.Repeated), F("doubles", 4, Type.Double, label: Label.Repeated),
                F("flags", 5, Type.Bool, label: Label.Repeated), F("colors", 6, Type.Enum, "Color", Label.Repeated),
                F("loose", 7, Type.Int32, label: Label.Repeated, packed: false), F("names", 8, Type.String, label: Label.Repeated),
                F("subs", 9, Type.Message, "Sub", Label.Repeated),
            },
        });
        // Hand-written entries rely on these numbers: 0A 02 08 07 is a `by_id` entry with key 7
        // and no value.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Maps",
            Field =
            {
                F("by_id", 1, Type.Message, ".fx.Maps.ByIdEntry", Label.Repeated),
                F("subs", 2, Type.Message, ".fx.Maps.SubsEntry", Label.Repeated),
                F("big", 3, Type.Message, ".fx.Maps.BigEntry", Label.Repeated),
                F("flags", 4, Type.Message, ".fx.Maps.FlagsEntry", Label.Repeated),
            },
            NestedType =
            {
                MapEntry("ByIdEntry", Type.Int32, Type.String),
                MapEntry("SubsEntry", Type.String, Type.Message, ".fx.Sub"),
                MapEntry("BigEntry", Type.Int64, Type.Sint64),
                MapEntry("FlagsEntry", Type.Bool, Type.Enum, ".fx.Color"),
            },
        });
        // Index 0 joins `num`, `text` and `sub`; index 1 is the synthetic oneof of `maybe`, which
        // must be declared after the real ones.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Choice",
            OneofDecl = { new OneofDescriptorProto { Name = "kind" }, new OneofDescriptorProto { Name = "_maybe" } },
            Field =
            {
                F("num", 1, Type.Int32, oneof: 0), F("text", 2, Type.String, oneof: 0), F("sub", 3, Type.Message, ".fx.Sub", oneof: 0),
                F("maybe", 4, Type.Int32, oneof: 1, optional3: true), F("plain", 5, Type.Int32),
            },
        });
        // The type refers to itself both singly and in a list, so tests can nest to any depth. The
        // depth test computes its tags from the numbers: 2 * 8 + 2 for `next`, 3 * 8 + 2 for
        // `kids`.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Node",
            Field = { F("value", 1, Type.Int32), F("next", 2, Type.Message, ".fx.Node"), F("kids", 3, Type.Message, ".fx.Node", Label.Repeated) },
        });
        return file;
    }

    /// <summary>package old; proto2, with explicit defaults and a group.</summary>
    public static FileDescriptorProto Fixture2()
    {
        var file = new FileDescriptorProto { Name = "test/legacy.proto", Package = "old", Syntax = "proto2" };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Legacy",
            EnumType =
            {
                new EnumDescriptorProto
                {
                    // No value is zero here, so by proto2's rule an enum field without a declared
                    // default, such as `first` in `Defaults`, falls back to A = 1 rather than to
                    // 0.
                    Name = "Kind",
                    Value = { new EnumValueDescriptorProto { Name = "A", Number = 1 }, new EnumValueDescriptorProto { Name = "B", Number = 2 } },
                },
            },
            NestedType = { new DescriptorProto { Name = "Grp", Field = { F("x", 11, Type.Int32) } } },
            Field =
            {
                F("a", 1, Type.Int32, defaultValue: "7"), F("name", 2, Type.String, defaultValue: "hi"),
                F("ok", 3, Type.Bool, label: Label.Required), F("packed_ints", 4, Type.Int32, label: Label.Repeated, packed: true),
                F("plain_ints", 5, Type.Int32, label: Label.Repeated), F("kind", 6, Type.Enum, "Kind", defaultValue: "B"),
                F("raw", 7, Type.Bytes, defaultValue: "a\\001"), F("grp", 8, Type.Group, "Grp"),
                F("plain", 9, Type.Int32),
            },
        });
        // Declared defaults of every kind, in a message without groups (so fresh decodes construct it), and
        // lists of it.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Defaults",
            Field =
            {
                F("d", 1, Type.Double, defaultValue: "-2.5"), F("f", 2, Type.Float, defaultValue: "1e10"), F("nz", 3, Type.Double, defaultValue: "-0"),
                F("inf", 4, Type.Double, defaultValue: "-inf"), F("nan", 5, Type.Float, defaultValue: "nan"), F("small", 6, Type.Double, defaultValue: "1e-300"),
                F("i32", 7, Type.Int32, defaultValue: "-2147483648"), F("u32", 8, Type.Uint32, defaultValue: "4294967295"), F("s32", 9, Type.Sint32, defaultValue: "-5"),
                F("fx32", 10, Type.Fixed32, defaultValue: "4000000000"), F("sf32", 11, Type.Sfixed32, defaultValue: "-1"),
                F("i64", 12, Type.Int64, defaultValue: "-9007199254740993"), F("u64", 13, Type.Uint64, defaultValue: "18446744073709551615"),
                F("s64", 14, Type.Sint64, defaultValue: "1234"), F("fx64", 15, Type.Fixed64, defaultValue: "4294967296"), F("sf64", 16, Type.Sfixed64, defaultValue: "-3"),
                F("yes", 17, Type.Bool, defaultValue: "true"), F("no", 18, Type.Bool, defaultValue: "false"),
                F("text", 19, Type.String, defaultValue: "a\\000b\\\"q"), F("raw", 20, Type.Bytes, defaultValue: "\\377\\000"), F("empty", 21, Type.String),
                F("kind", 22, Type.Enum, ".old.Legacy.Kind", defaultValue: "B"), F("first", 23, Type.Enum, ".old.Legacy.Kind"),
                F("many", 24, Type.Message, ".old.Defaults", Label.Repeated),
            },
        });
        return file;
    }

    /// <summary>package fl, proto2: a message of single scalars with declared defaults.</summary>
    public static FileDescriptorProto Scalars2()
    {
        // Syntax belongs to a whole file and proto3 allows no declared defaults, so `Old` needs
        // this proto2 file although it shares package `fl` with `Row`. The dependency supplies
        // `.fx.Color`.
        var file = new FileDescriptorProto { Name = "test/scalars2.proto", Package = "fl", Syntax = "proto2", Dependency = { "test/fixture.proto" } };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Old",
            Field =
            {
                F("a", 1, Type.Int32, defaultValue: "7"), F("nan", 2, Type.Float, defaultValue: "nan"), F("big", 3, Type.Uint64, defaultValue: "18446744073709551615"),
                F("color", 4, Type.Enum, ".fx.Color", defaultValue: "BLUE"), F("text", 5, Type.String, defaultValue: "t"), F("plain", 6, Type.Sint64),
            },
        });
        return file;
    }

    /// <summary>package fl, proto3: a message of single scalars of every kind, and lists of it and of
    /// <see cref="Scalars2"/>'s; uses the enum of <see cref="Fixture3"/>.</summary>
    public static FileDescriptorProto Scalars()
    {
        var file = new FileDescriptorProto { Name = "test/scalars.proto", Package = "fl", Syntax = "proto3", Dependency = { "test/fixture.proto", "test/scalars2.proto" } };
        // Keep this message to single scalars, as a list, map or message field would end the case
        // it stands for. Tests also send `i32` under a wrong wire type: tag 11 hex is field 2 as a
        // 64-bit value.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Row",
            Field =
            {
                F("i64", 1, Type.Int64), F("i32", 2, Type.Int32), F("color", 3, Type.Enum, ".fx.Color"), F("u32", 4, Type.Uint32),
                F("s32", 5, Type.Sint32), F("u64", 6, Type.Uint64), F("s64", 7, Type.Sint64), F("b", 8, Type.Bool),
                F("d", 9, Type.Double), F("f", 10, Type.Float), F("f32", 11, Type.Fixed32), F("f64", 12, Type.Fixed64),
                F("sf32", 13, Type.Sfixed32), F("sf64", 14, Type.Sfixed64), F("s", 15, Type.String), F("by", 16, Type.Bytes),
            },
        });
        // With `rows` as field 1, the bytes 0A 03 08 80 80 08 01 give a row of three bytes whose
        // varint is still unfinished at the row's end, though the bytes after it would complete
        // it.
        file.MessageType.Add(new DescriptorProto { Name = "Rows", Field = { F("rows", 1, Type.Message, ".fl.Row", Label.Repeated), F("olds", 2, Type.Message, ".fl.Old", Label.Repeated) } });
        return file;
    }

    /// <summary>A file of package fx that uses types of <see cref="Fixture3"/> without containing them.</summary>
    public static FileDescriptorProto Dependent() => new()
    {
        Name = "test/dependent.proto",
        Package = "fx",
        Syntax = "proto3",
        Dependency = { "test/fixture.proto" },
        MessageType = { new DescriptorProto { Name = "Wrapper", Field = { F("sub", 1, Type.Message, ".fx.Sub"), F("color", 2, Type.Enum, ".fx.Color") } } },
    };
}
