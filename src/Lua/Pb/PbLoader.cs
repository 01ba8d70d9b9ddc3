/*
 * Converts protobuf descriptors into PbType and PbField objects in two passes. Build walks one
 * file depth first, appending types and extensions to the caller's lists, and stops at the first
 * problem, which it returns as text; null means success. Fields leave that pass with their type
 * names still as text, and extensions are listed rather than attached to the message they extend.
 * Link then takes one type at a time, resolves those names through the schema, and derives kind,
 * tag, packing, presence and defaults from what the first pass stored.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Lua.Pb;

/// <summary>Turns descriptor protos into our types, and links field type names once all are known.</summary>
public static class PbLoader
{
    /// <summary>An extension field as declared: the message it extends (as written) and the scope it was declared in.</summary>
    public sealed record Extension(string Extendee, string Scope, PbField Field, int Offset);

    /// <summary>Builds the types of one file, and collects its extensions; returns a description of the
    /// problem when the file is unsound.</summary>
    public static string? Build(FileDescriptorProto file, List<PbType> into, List<Extension> extensions, int offset = 0)
    {
        // Scopes carry a leading dot, so package "a.b" gives ".a.b" and its message M becomes
        // ".a.b.M"; without a package the name is ".M".
        string scope = file.Package.Length == 0 ? "" : "." + file.Package;
        bool proto3 = file.Syntax == "proto3";
        foreach (EnumDescriptorProto e in file.EnumType)
        {
            // On failure the lists keep whatever was added before the problem, so a returned
            // message means their contents are incomplete.
            string? p = AddEnum(file.Name, scope, e, proto3, into);
            if (p != null) return p;
        }
        foreach (DescriptorProto m in file.MessageType)
        {
            string? p = AddMessage(file.Name, scope, m, proto3, into, extensions, offset);
            if (p != null) return p;
        }
        return AddExtensions(file.Extension, scope, proto3, extensions, offset);
    }

    /// <summary>
    /// Serves both file-level and message-level extensions. The offset is carried into each record
    /// unchanged.
    /// </summary>
    static string? AddExtensions(IEnumerable<FieldDescriptorProto> fields, string scope, bool proto3, List<Extension> into, int offset)
    {
        foreach (FieldDescriptorProto fd in fields)
        {
            string where = scope.Length == 0 ? "the file" : "'" + scope + "'";
            if (!fd.HasExtendee || fd.Extendee.Length == 0) return "extension '" + fd.Name + "' of " + where + " names no message to extend";
            string? p = NewField(fd, where, proto3, out PbField? f);
            if (p != null) return p;
            // Link resolves a type name from the field's own scope first, so a relative name is
            // looked up where the extension was declared, not inside the message it extends.
            f!.Scope = scope;
            f.IsExtension = true;
            into.Add(new Extension(fd.Extendee, scope, f, offset));
        }
        return null;
    }

    /// <summary>
    /// Either returns null and sets the field, or returns a message and leaves the field null;
    /// callers rely on this when they write f! after the check. The text in where arrives already
    /// quoted.
    /// </summary>
    static string? NewField(FieldDescriptorProto fd, string where, bool proto3, out PbField? field)
    {
        field = null;
        if (fd.Name.Length == 0) return "field without a name in " + where;
        // The upper bound is 2^29 - 1: Link shifts the number left by 3 to make the tag, and 29 +
        // 3 bits just fill a uint.
        if (fd.Number <= 0 || fd.Number > 536870911) return "field '" + fd.Name + "' of " + where + " has a bad number " + fd.Number;
        // The kind is a plain numeric cast, so PbKind must keep the numbering of the descriptor's
        // type enum. PackedOption has three states: null means the option was not written, which
        // Link must tell apart from an explicit false.
        var f = new PbField(fd.Name)
        {
            Number = fd.Number,
            DeclaredKind = fd.HasType ? (PbKind)(int)fd.Type : PbKind.None,
            TypeName = fd.HasTypeName && fd.TypeName.Length > 0 ? fd.TypeName : null,
            Repeated = fd.Label == FieldDescriptorProto.Types.Label.Repeated,
            DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
            Synthetic = fd.Proto3Optional,
            PackedOption = fd.Options != null && fd.Options.HasPacked ? fd.Options.Packed : null,
            Proto3 = proto3,
        };
        // The cast accepts numbers that PbKind does not define, so values past SInt64 are turned
        // away here.
        if (f.DeclaredKind > PbKind.SInt64) return "field '" + fd.Name + "' of " + where + " has an unknown type";
        // A type name without a type is acceptable, since Link can settle message or enum from the
        // resolved type.
        if (f.DeclaredKind == PbKind.None && f.TypeName == null) return "field '" + fd.Name + "' of " + where + " has no type";
        field = f;
        return null;
    }

    static string? AddEnum(string fileName, string scope, EnumDescriptorProto e, bool proto3, List<PbType> into)
    {
        if (e.Name.Length == 0) return "enum without a name in '" + fileName + "'";
        var t = new PbType { Name = scope + "." + e.Name, BaseName = e.Name, FileName = fileName, Kind = PbTypeKind.Enum, Proto3 = proto3 };
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (EnumValueDescriptorProto v in e.Value)
        {
            if (v.Name.Length == 0) return "enum value without a name in '" + t.Name + "'";
            // Names must be unique, but numbers are not compared, so two names may share a number
            // as enum aliases do.
            if (!names.Add(v.Name)) return "enum value name '" + v.Name + "' used twice in '" + t.Name + "'";
            t.AddEnumValue(v.Name, v.Number);
        }
        into.Add(t);
        return null;
    }

    /// <summary>
    /// Recurses into nested messages, passing this type's full name as their scope: N inside ".a.M"
    /// becomes ".a.M.N". A type is appended before the enums and messages nested in it.
    /// </summary>
    static string? AddMessage(string fileName, string scope, DescriptorProto m, bool proto3, List<PbType> into, List<Extension> extensions, int offset)
    {
        if (m.Name.Length == 0) return "message without a name in '" + fileName + "'";
        var t = new PbType
        {
            Name = scope + "." + m.Name,
            BaseName = m.Name,
            FileName = fileName,
            Kind = m.Options?.MapEntry == true ? PbTypeKind.Map : PbTypeKind.Message,
            Proto3 = proto3,
        };
        t.Oneofs = [.. m.OneofDecl.Select(o => o.Name)];
        t.OneofSynthetic = new bool[t.Oneofs.Length];
        var fields = new List<PbField>(m.Field.Count);
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldDescriptorProto fd in m.Field)
        {
            string? p = NewField(fd, "'" + t.Name + "'", proto3, out PbField? f);
            if (p != null) return p;
            if (!numbers.Add(fd.Number)) return "field number " + fd.Number + " used twice in '" + t.Name + "'";
            if (!names.Add(fd.Name)) return "field name '" + fd.Name + "' used twice in '" + t.Name + "'";
            f!.Scope = t.Name;
            // Zero is a valid oneof index, so presence has to be asked for explicitly. Link treats
            // a negative index as "in no oneof".
            if (fd.HasOneofIndex)
            {
                if (fd.OneofIndex < 0 || fd.OneofIndex >= t.Oneofs.Length) return "field '" + fd.Name + "' of '" + t.Name + "' names a missing oneof";
                f.OneofIndex = fd.OneofIndex;
                // A proto3 optional field is wrapped in a oneof of its own in the descriptor; the
                // flag lets Link keep it out of the real oneofs.
                if (fd.Proto3Optional) t.OneofSynthetic[fd.OneofIndex] = true;
            }
            fields.Add(f);
        }
        t.OwnFields = fields;
        t.SetFields(fields);
        into.Add(t);
        foreach (EnumDescriptorProto e in m.EnumType)
        {
            string? p = AddEnum(fileName, t.Name, e, proto3, into);
            if (p != null) return p;
        }
        foreach (DescriptorProto n in m.NestedType)
        {
            string? p = AddMessage(fileName, t.Name, n, proto3, into, extensions, offset);
            if (p != null) return p;
        }
        return AddExtensions(m.Extension, t.Name, proto3, extensions, offset);
    }

    /// <summary>Resolves the field types of a message and precomputes what the codec asks of each field.</summary>
    public static void Link(PbType t, PbSchema schema)
    {
        // The lists and the flag start afresh, and Kind is worked out from DeclaredKind, which
        // stays untouched, so linking again replaces these results instead of adding to them.
        var defaults = new List<PbField>();
        var members = new List<PbField>[t.Oneofs.Length];
        for (int i = 0; i < members.Length; i++) members[i] = [];
        t.HasRealOneofs = false;
        foreach (PbField f in t.Fields)
        {
            f.Type = f.TypeName == null ? null : schema.Resolve(f.TypeName, f.Scope ?? t.Name);
            PbKind kind = f.DeclaredKind;
            // The resolved type overrides a declared None, Message or Enum; for example, None with
            // a name that resolves to an enum becomes Enum. Scalar kinds and Group stay as
            // declared.
            if (f.Type != null && kind is PbKind.None or PbKind.Message or PbKind.Enum)
                kind = f.Type.Kind == PbTypeKind.Enum ? PbKind.Enum : PbKind.Message;
            if (kind == PbKind.None) kind = PbKind.Message;
            f.Kind = kind;
            f.WireType = PbField.WireTypeOf(kind);
            // The number sits above three bits of wire type: field 1 with wire type 2 gives 1 * 8
            // + 2 = 10. The cast to uint comes first because large field numbers would overflow an
            // int when shifted.
            f.Tag = (uint)f.Number << 3 | (uint)f.WireType;
            // An explicit option wins over the syntax: packed=false holds in proto3, while a
            // proto2 field without the option is unpacked.
            f.Packed = f.Repeated && f.IsPackable && (f.PackedOption ?? f.Proto3);
            f.IsMap = f.Repeated && kind == PbKind.Message && f.Type?.Kind == PbTypeKind.Map;
            // These fields cannot tell unset from zero. A proto3 optional field escapes this
            // through its synthetic oneof, which gives it an index of 0 or more.
            f.ImplicitPresence = t.Proto3 && !f.IsExtension && !f.Repeated && f.OneofIndex < 0 && kind is not (PbKind.Message or PbKind.Group);
            ComputeDefault(f);
            if (f.OneofIndex >= 0 && !t.OneofSynthetic[f.OneofIndex])
            {
                members[f.OneofIndex].Add(f);
                t.HasRealOneofs = true;
            }
            // proto2 lists only the defaults a field declares; proto3 gives every scalar its zero value.
            bool hasDefault = f.DefaultText != null || (t.Proto3 && !f.IsExtension);
            f.InDefaults = hasDefault && !f.Repeated && f.OneofIndex < 0 && kind is not (PbKind.Message or PbKind.Group);
            if (f.InDefaults) defaults.Add(f);
        }
        // Indexed in step with Oneofs; a synthetic oneof keeps an empty array so that the
        // positions still match.
        t.OneofMembers = [.. members.Select(m => m.ToArray())];
        t.DefaultFields = [.. defaults];
        t.ContainerFields = [.. t.Fields.Where(f => f.Repeated || (f.IsMessage && f.OneofIndex < 0))];
        if (t.Kind == PbTypeKind.Map)
        {
            // Protobuf map entries hold the key in field 1 and the value in field 2.
            t.MapKey = t.FieldByNumber(1);
            t.MapValue = t.FieldByNumber(2);
        }
        t.FindFlat();
    }

    /// <summary>
    /// Needs Kind and Type already set by Link. Integers, bools and enums land in DefaultInt,
    /// floating point in DefaultFloat, strings and bytes in DefaultBytes. All three are reset
    /// first, so text that does not parse leaves zero.
    /// </summary>
    static void ComputeDefault(PbField f)
    {
        f.DefaultInt = 0;
        f.DefaultFloat = 0;
        f.DefaultBytes = [];
        string? text = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.Enum:
                // proto3 enums default to 0 whether or not a value is named so; proto2 to the first value.
                f.DefaultInt = f.Proto3 ? 0 : f.Type?.EnumDefault ?? 0;
                // A name the enum does not know leaves the default chosen above.
                if (text != null && f.Type != null && f.Type.TryEnumValue(Encoding.UTF8.GetBytes(text), out int v)) f.DefaultInt = v;
                break;
            case PbKind.Bool:
                f.DefaultInt = text == "true" ? 1 : 0;
                break;
            case PbKind.Double or PbKind.Float:
                if (text != null) f.DefaultFloat = ParseFloat(text);
                break;
            case PbKind.String:
                if (text != null) f.DefaultBytes = Encoding.UTF8.GetBytes(text);
                break;
            case PbKind.Bytes:
                if (text != null) f.DefaultBytes = Unescape(text);
                break;
            case PbKind.UInt64 or PbKind.Fixed64:
                // Unsigned 64-bit values are kept bit for bit in a long, so 18446744073709551615
                // is stored as -1 and readers must cast back. Parsing as long would reject the
                // upper half of the range.
                if (text != null && ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u)) f.DefaultInt = (long)u;
                break;
            default:
                // Unsigned 32-bit kinds come here too, since their whole range fits in a long.
                if (text != null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) f.DefaultInt = l;
                break;
        }
    }

    /// <summary>
    /// Descriptors write infinity as "inf", which double.TryParse does not accept, hence the
    /// explicit words. The invariant culture keeps "1.5" independent of the machine's locale.
    /// </summary>
    static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
    };

    /// <summary>Bytes defaults come C-escaped in descriptors.</summary>
    static byte[] Unescape(string text)
    {
        var o = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // An ordinary character becomes its UTF-8 bytes. A backslash at the very end has
            // nothing to escape and is kept as it is.
            if (c != '\\' || i + 1 >= text.Length) { foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) o.Add(b); continue; }
            char e = text[++i];
            switch (e)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                    {
                        int v = 0, n = 0;
                        // Takes at most two digits and peeks before advancing, so the first
                        // character that does not belong is left for the outer loop: \x414 gives 4
                        // * 16 + 1 = 65, then a plain '4'.
                        while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); n++; }
                        o.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        // The first digit is already in e, so the count starts at 1 and at most
                        // two more follow: \101 runs 1, 8, 65.
                        int v = e - '0', n = 1;
                        while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); n++; }
                        o.Add((byte)v);
                        break;
                    }
                // Other escaped characters stand for themselves, such as a quote or a second
                // backslash.
                default: o.Add((byte)e); break;
            }
        }
        return [.. o];
    }
}
