using static Lua.Native.LuaApi;

namespace Lua.Pb;

/// <summary>Field kinds, numbered as in descriptor.proto so the loader can cast them.</summary>
public enum PbKind : byte
{
    None = 0,
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14,
    SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

public enum PbTypeKind : byte { Message, Enum, Map }

/// <summary>One field of a message type, with everything the codec needs precomputed.</summary>
public sealed unsafe class PbField
{
    public required string Name;
    public int Number;
    public PbKind Kind;
    /// <summary>The kind as written in the descriptor (None when only a type name was given).</summary>
    public PbKind DeclaredKind;
    /// <summary>The [packed] option when the descriptor gives one.</summary>
    public bool? PackedOption;
    /// <summary>Fully qualified (leading dot) once linked; as written in the descriptor before.</summary>
    public string? TypeName;
    public PbType? Type;
    public bool Repeated;
    public bool Packed;
    public bool IsMap;
    /// <summary>Index into the owner's oneofs, or -1; proto3 optional fields sit in a synthetic one.</summary>
    public int OneofIndex = -1;
    public bool Synthetic;
    /// <summary>Declared in a proto3 file.</summary>
    public bool Proto3;
    /// <summary>Declared as an extension of its message elsewhere.</summary>
    public bool IsExtension;
    /// <summary>The scope its type name resolves from: the message, or the extension's declaring scope.</summary>
    public string? Scope;
    public string? DefaultText;
    /// <summary>Position in <see cref="PbType.Fields"/>, used for the seen-set of a decode.</summary>
    public int Index;
    public int WireType;
    /// <summary>The key of the field on the wire (number and wire type), set with the wire type.</summary>
    public uint Tag;

    // precomputed default (set when linking)
    public long DefaultInt;
    public double DefaultFloat;
    public byte[] DefaultBytes = [];

    readonly byte[] _nameBytes;
    public readonly byte* NamePtr;
    public int NameLength => _nameBytes.Length;

    [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
    public PbField(string name)
    {
        Name = name;
        _nameBytes = GC.AllocateUninitializedArray<byte>(System.Text.Encoding.UTF8.GetByteCount(name), pinned: true);
        System.Text.Encoding.UTF8.GetBytes(name, _nameBytes);
        fixed (byte* p = _nameBytes) NamePtr = p;
    }

    public ReadOnlySpan<byte> NameSpan => _nameBytes;

    public void PushName(IntPtr L) => lua_pushlstring(L, NameLength == 0 ? (byte*)&L : NamePtr, (nuint)NameLength);

    /// <summary>The slot of the name in its schema's names table (0 until first asked for).</summary>
    public int NameSlot;

    public int SlotOfName(PbSchema s, IntPtr L)
    {
        int slot = NameSlot;
        return slot != 0 ? slot : NameSlot = s.SlotOf(L, NameSpan);
    }

    // The string default as a names-table slot, remembered with the bytes it was made for.
    byte[]? _defaultSlotBytes;
    int _defaultSlot;

    public int SlotOfDefault(PbSchema s, IntPtr L)
    {
        byte[] bytes = DefaultBytes;
        if (!ReferenceEquals(bytes, _defaultSlotBytes))
        {
            _defaultSlot = s.SlotOf(L, bytes);
            _defaultSlotBytes = bytes;
        }
        return _defaultSlot;
    }

    /// <summary>Among <see cref="PbType.DefaultFields"/> of its message (set when linking).</summary>
    public bool InDefaults;

    /// <summary>Scalars of proto3 without presence are left out of the output when they hold the zero value.</summary>
    public bool ImplicitPresence;

    public bool IsMessage => Kind is PbKind.Message or PbKind.Group;

    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);

    public string TypeText => Type?.Name ?? KindName(Kind);

    public static string KindName(PbKind k) => k switch
    {
        PbKind.Double => "double",
        PbKind.Float => "float",
        PbKind.Int64 => "int64",
        PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32",
        PbKind.Fixed64 => "fixed64",
        PbKind.Fixed32 => "fixed32",
        PbKind.Bool => "bool",
        PbKind.String => "string",
        PbKind.Group => "group",
        PbKind.Message => "message",
        PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32",
        PbKind.Enum => "enum",
        PbKind.SFixed32 => "sfixed32",
        PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32",
        PbKind.SInt64 => "sint64",
        _ => "<unknown>",
    };

    public static int WireTypeOf(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message => 2,
        PbKind.Group => 3,
        _ => 0,
    };
}

/// <summary>A message, enum or map-entry type of one schema state.</summary>
public sealed class PbType
{
    public required string Name;      // ".pkg.Foo"
    public required string BaseName;  // "Foo"
    public required string FileName;
    public PbTypeKind Kind;
    public bool Proto3;

    // message
    public PbField[] Fields = [];                 // sorted by number
    public string[] Oneofs = [];
    public bool[] OneofSynthetic = [];
    /// <summary>Members of each real oneof, by number; empty arrays for synthetic ones.</summary>
    public PbField[][] OneofMembers = [];
    public bool HasRealOneofs;
    public PbField[] DefaultFields = [];
    /// <summary>The lists, maps and singular messages outside oneofs: what default filling may give a table.</summary>
    public PbField[] ContainerFields = [];
    public PbField? MapKey, MapValue;
    /// <summary>The fields the message itself declares; <see cref="Fields"/> adds the extensions loaded for it.</summary>
    public List<PbField> OwnFields = [];
    PbField?[]? _dense;
    Dictionary<int, PbField>? _sparse;
    PbNameTable<PbField> _byName = new();

    // enum
    public readonly List<KeyValuePair<string, int>> EnumValues = [];
    readonly Dictionary<int, string> _enumByNumber = [];
    readonly PbNameTable<string> _enumByName = new();

    // Lua-side data of this type (registry references of the owning state)
    public int DecodeHook = LUA_NOREF;
    public int EncodeHook = LUA_NOREF;
    public int DefaultsRef = LUA_NOREF;
    public bool CustomDefaults;
    public int MetaRef = LUA_NOREF;
    /// <summary>The defaults of fresh decodes as the stack slots that hold them, by field index (those of the fields
    /// in <see cref="DefaultFields"/>), made once for the options in force; null until made. Their objects are kept
    /// alive by the table at <see cref="DefaultSlotsRef"/>. After them, as many again: the same with nil for every
    /// field without a default, the first arguments of a <see cref="Flat"/> message's constructor.</summary>
    public ulong[]? DefaultSlots;
    public int DefaultSlotsRef = LUA_NOREF;
    /// <summary>The table constructor of fresh decodes (see <see cref="PushConstructor"/>), or LUA_NOREF until made.</summary>
    public int ConstructorRef = LUA_NOREF;

    // The constructor's parameters are Lua locals, of which a function has at most 200.
    const int MaxConstructorArgs = 180;

    /// <summary>Whether fresh decodes of this message build their table with one constructor call: every
    /// message but the few with groups (their own end tags) or too many fields for a Lua function's parameters.</summary>
    public bool Constructible => _constructible ??= Kind != PbTypeKind.Enum && Fields.Length + Oneofs.Length <= MaxConstructorArgs
        && !Array.Exists(Fields, f => f.Kind == PbKind.Group);
    bool? _constructible;

    /// <summary>Whether every field is a single scalar (a number, a bool, an enum, a string) outside any oneof: the
    /// constructor's arguments of such a message are then its values alone, each read straight into its slot.
    /// Set when the fields are linked (their kinds known), cleared when they change.</summary>
    public bool Flat;

    public void FindFlat() => Flat = Kind == PbTypeKind.Message && Oneofs.Length == 0
        && Array.TrueForAll(Fields, f => !f.Repeated && !f.IsMap && f.OneofIndex < 0 && f.Kind is not (PbKind.Message or PbKind.Group or PbKind.None));


    /// <summary>Pushes the constructor: a Lua function taking a value for each field (in the order of
    /// <see cref="Fields"/>) and then one for each oneof's name key, and returning the table of them, so a
    /// message is made by one call instead of a set per field. False (nothing pushed) when it cannot be made.</summary>
    public unsafe bool PushConstructor(IntPtr L)
    {
        if (ConstructorRef != LUA_NOREF)
        {
            PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, ConstructorRef);
            return true;
        }
        return MakeConstructor(L);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    bool MakeConstructor(IntPtr L)
    {
        var src = new System.Text.StringBuilder("return function(");
        int args = Fields.Length + Oneofs.Length;
        for (int i = 0; i < args; i++) src.Append(i == 0 ? "" : ", ").Append('a').Append(i);
        src.Append(')');
        AppendEmptyCollections(src, 0);
        src.Append(" return {");
        for (int i = 0; i < args; i++)
        {
            src.Append(i == 0 ? " [" : ", [");
            AppendLiteral(src, i < Fields.Length ? Fields[i].NameSpan : System.Text.Encoding.UTF8.GetBytes(Oneofs[i - Fields.Length]));
            src.Append("] = a").Append(i);
        }
        src.Append(" } end");
        if (!MakeFunction(L, src.ToString(), "=pb.constructor")) return false;
        lua_pushvalue(L, -1);
        ConstructorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return true;
    }

    /// <summary>The constructor of runs of list elements (see <see cref="PushRunConstructor"/>), or LUA_NOREF until made.</summary>
    public int RunConstructorRef = LUA_NOREF;

    /// <summary>How many elements of a list of this message one call of the run constructor makes: as many as
    /// fit a Lua function's locals (the count, the arguments of each and a local per table), at most 32; 1 (no
    /// run constructor) for messages too large to gain from it.</summary>
    public int RunLength => Math.Min(32, (MaxConstructorArgs + 10) / (Fields.Length + Oneofs.Length + 1));

    /// <summary>Pushes the run constructor: a Lua function taking a count n (1 to <see cref="RunLength"/>), a list,
    /// the count of elements it holds, and the constructor's arguments of n elements one after another, and
    /// appending their n tables to the list (raw sets), so consecutive elements of a list cost one call together
    /// and none from native code each. False (nothing pushed) when it cannot be made.</summary>
    public bool PushRunConstructor(IntPtr L)
    {
        if (RunConstructorRef != LUA_NOREF)
        {
            PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, RunConstructorRef);
            return true;
        }
        int args = Fields.Length + Oneofs.Length, k = RunLength;
        if (k < 2) return false;
        var src = new System.Text.StringBuilder("local rawset = rawset return function(n, l, c");
        for (int i = 0; i < args * k; i++) src.Append(", a").Append(i);
        src.Append(')');
        for (int e = 0; e < k; e++)
        {
            AppendEmptyCollections(src, e * args);
            src.Append(" rawset(l, c + ").Append(e + 1).Append(", {");
            for (int i = 0; i < args; i++)
            {
                src.Append(i == 0 ? " [" : ", [");
                AppendLiteral(src, i < Fields.Length ? Fields[i].NameSpan : System.Text.Encoding.UTF8.GetBytes(Oneofs[i - Fields.Length]));
                src.Append("] = a").Append(e * args + i);
            }
            src.Append(" })");
            if (e < k - 1) src.Append(" if n == ").Append(e + 1).Append(" then return end");
        }
        src.Append(" end");
        if (!MakeFunction(L, src.ToString(), "=pb.constructor")) return false;
        lua_pushvalue(L, -1);
        RunConstructorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return true;
    }

    /// <summary>The reader of encodes (see <see cref="PushReader"/>), or LUA_NOREF until made.</summary>
    public int ReaderRef = LUA_NOREF;

    // Reading every field costs a lookup each, present or not: past this many fields a walk of the keys the
    // table holds is cheaper for the sparse tables large messages mostly are.
    const int MaxReaderFields = 24;

    /// <summary>Whether encodes read this message's fields with one call of its reader.</summary>
    public bool Readable => Kind != PbTypeKind.Enum && Fields.Length <= MaxReaderFields;

    /// <summary>Pushes the reader: a Lua function giving the raw value of each field of a table, in the order of
    /// <see cref="Fields"/>, so an encode reads a message by one call instead of walking its keys. False
    /// (nothing pushed) when it cannot be made.</summary>
    public bool PushReader(IntPtr L)
    {
        if (ReaderRef != LUA_NOREF)
        {
            PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, ReaderRef);
            return true;
        }
        var src = new System.Text.StringBuilder("local rawget = rawget return function(t) return ");
        for (int i = 0; i < Fields.Length; i++)
        {
            src.Append(i == 0 ? "rawget(t, " : ", rawget(t, ");
            AppendLiteral(src, Fields[i].NameSpan);
            src.Append(')');
        }
        if (Fields.Length == 0) src.Append("nil");
        src.Append(" end");
        if (!MakeFunction(L, src.ToString(), "=pb.reader")) return false;
        lua_pushvalue(L, -1);
        ReaderRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return true;
    }

    /// <summary>The reader of runs of list elements (see <see cref="PushRunReader"/>), or LUA_NOREF until made.</summary>
    public int RunReaderRef = LUA_NOREF;

    /// <summary>How many elements of a list of this message one call of the run reader reads: as many as keep
    /// its results within a Lua function's registers, at most 8; below 2, none (no run reader).</summary>
    public int RunReadLength => Math.Min(8, 200 / (Fields.Length + 1));

    /// <summary>Pushes the run reader: a Lua function taking a count n (1 to <see cref="RunReadLength"/>) and n
    /// tables, and giving the raw value of each field of each table (the reader's results of one table after
    /// the other's), so consecutive elements of a list are read by one call together. False (nothing pushed)
    /// when it cannot be made.</summary>
    public bool PushRunReader(IntPtr L)
    {
        if (RunReaderRef != LUA_NOREF)
        {
            PbNative.lua_rawgeti(L, LUA_REGISTRYINDEX, RunReaderRef);
            return true;
        }
        int k = RunReadLength;
        if (k < 2 || Fields.Length == 0) return false;
        var src = new System.Text.StringBuilder("local rawget = rawget return function(n");
        for (int e = 0; e < k; e++) src.Append(", e").Append(e);
        src.Append(')');
        for (int count = 1; count <= k; count++)
        {
            src.Append(count < k ? " if n == " + count + " then return " : " return ");
            for (int e = 0; e < count; e++)
            {
                for (int i = 0; i < Fields.Length; i++)
                {
                    src.Append(e == 0 && i == 0 ? "rawget(e" : ", rawget(e").Append(e).Append(", ");
                    AppendLiteral(src, Fields[i].NameSpan);
                    src.Append(')');
                }
            }
            if (count < k) src.Append(" end");
        }
        src.Append(" end");
        if (!MakeFunction(L, src.ToString(), "=pb.reader")) return false;
        lua_pushvalue(L, -1);
        RunReaderRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return true;
    }

    /// <summary>Compiles a chunk that returns a function and pushes the function; false, nothing pushed, on failure.</summary>
    static bool MakeFunction(IntPtr L, string source, string name)
    {
        int top = lua_gettop(L);
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(source), name) == LUA_OK
            && PbNative.lua_pcall(L, 0, 1, 0) == LUA_OK && lua_type(L, -1) == LUA_TFUNCTION)
        {
            return true;
        }

        lua_settop(L, top);
        return false;
    }

    /// <summary>A list or map left empty by a decode is asked for with false in its argument (a value no list or
    /// map has): the table is made in the constructor, so it costs no call from native code. The arguments of the
    /// element begin at first.</summary>
    void AppendEmptyCollections(System.Text.StringBuilder src, int first)
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            if (!Fields[i].Repeated) continue;
            string a = "a" + (first + i);
            src.Append(" if ").Append(a).Append(" == false then ").Append(a).Append(" = {} end");
        }
    }

    /// <summary>A Lua string literal of any bytes (names come from descriptors, not from our hands).</summary>
    static void AppendLiteral(System.Text.StringBuilder o, ReadOnlySpan<byte> s)
    {
        o.Append('"');
        foreach (byte b in s)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_') o.Append((char)b);
            else o.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        o.Append('"');
    }

    public string KindText => Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" };

    public void SetFields(List<PbField> fields)
    {
        Fields = [.. fields];
        Array.Sort(Fields, (a, b) => a.Number.CompareTo(b.Number));
        _byName = new PbNameTable<PbField>();
        _fieldByPointer = null;
        _constructible = null;
        Flat = false;
        _dense = null;
        _sparse = null;
        int max = 0;
        for (int i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
            _byName.Add(Fields[i].NameSpan, Fields[i]);
            max = Math.Max(max, Fields[i].Number);
        }
        if (max < 1024)
        {
            _dense = new PbField?[max + 1];
            foreach (PbField f in Fields) _dense[f.Number] ??= f;
        }
        else
        {
            _sparse = [];
            foreach (PbField f in Fields) _sparse.TryAdd(f.Number, f);
        }
    }

    public PbField? FieldByNumber(int number)
    {
        PbField?[]? d = _dense;
        if (d != null) return (uint)number < (uint)d.Length ? d[number] : null;
        return _sparse!.TryGetValue(number, out PbField? f) ? f : null;
    }

    public PbField? FieldByName(ReadOnlySpan<byte> name) => _byName.TryGet(name, out PbField? f) ? f : null;

    public void AddEnumValue(string name, int value)
    {
        _enumIndex.Add(System.Text.Encoding.UTF8.GetBytes(name), EnumValues.Count);
        EnumValues.Add(new(name, value));
        _enumByName.Add(System.Text.Encoding.UTF8.GetBytes(name), name);
        // Of values that share a number, the one declared last names it.
        _enumByNumber[value] = name;
        _enumBytes[value] = System.Text.Encoding.UTF8.GetBytes(name);
        if (!_enumNumbers.ContainsKey(name)) _enumNumbers[name] = value;
    }

    readonly Dictionary<string, int> _enumNumbers = [];
    readonly PbNameTable<int> _enumIndex = new();

    /// <summary>The position of a value name in <see cref="EnumValues"/>, or -1.</summary>
    public int EnumIndexOf(ReadOnlySpan<byte> name) => _enumIndex.TryGet(name, out int i) ? i : -1;

    public string? EnumName(int value) => _enumByNumber.GetValueOrDefault(value);

    readonly Dictionary<int, byte[]> _enumBytes = [];

    /// <summary>The name of a value as UTF-8, kept so decoding pushes names without encoding them each time.</summary>
    public byte[]? EnumNameBytes(int value) => _enumBytes.GetValueOrDefault(value);

    // Names-table slots of the value names (dense by value when the values are small), and the values of
    // the names by the address of their Lua strings, both filled on first use.
    int[]? _enumSlotsDense;
    Dictionary<int, int>? _enumSlotsSparse;
    PbPointerMap<int>? _enumByPointer;
    PbPointerMap<PbField>? _fieldByPointer;

    /// <summary>The names-table slot of the name of an enum value, or 0 when the value has no name.</summary>
    public int EnumNameSlot(PbSchema s, IntPtr L, int value)
    {
        int[]? dense = _enumSlotsDense;
        if (dense != null && (uint)value < (uint)dense.Length)
        {
            int slot = dense[value];
            if (slot != 0) return slot > 0 ? slot : 0;
        }
        return EnumNameSlotSlow(s, L, value);
    }

    int EnumNameSlotSlow(PbSchema s, IntPtr L, int value)
    {
        if (_enumSlotsDense == null)
        {
            int max = -1;
            foreach (var kv in EnumValues) max = Math.Max(max, kv.Value);
            _enumSlotsDense = new int[Math.Clamp(max + 1, 0, 1024)];
        }
        if (_enumSlotsSparse != null && _enumSlotsSparse.TryGetValue(value, out int known)) return known;
        byte[]? name = EnumNameBytes(value);
        int slot = name == null ? 0 : s.SlotOf(L, name);
        if ((uint)value < (uint)_enumSlotsDense.Length) _enumSlotsDense[value] = slot == 0 ? -1 : slot;
        else (_enumSlotsSparse ??= [])[value] = slot;
        return slot;
    }

    /// <summary>The value named by the Lua string whose bytes are at ptr, if it is the interned string of a
    /// name; false means nothing (the caller looks the bytes up).</summary>
    public bool TryEnumValueAt(PbSchema s, IntPtr L, IntPtr ptr, out int value)
    {
        if (s.Released) { value = 0; return false; }
        PbPointerMap<int> map = _enumByPointer ?? BuildEnumByPointer(s, L);
        return map.TryGet(ptr, out value);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    PbPointerMap<int> BuildEnumByPointer(PbSchema s, IntPtr L)
    {
        var entries = new List<(IntPtr, int)>();
        foreach (var kv in EnumValues)
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(kv.Key);
            if (TryEnumValue(bytes, out int v)) entries.Add((s.SlotPointer(L, s.SlotOf(L, bytes)), v));
        }
        return _enumByPointer = new PbPointerMap<int>(entries);
    }

    /// <summary>The field named by the Lua string whose bytes are at ptr, if it is the interned string of a
    /// field name; null means nothing (the caller looks the bytes up).</summary>
    public PbField? FieldAt(PbSchema s, IntPtr L, IntPtr ptr)
    {
        if (s.Released) return null;
        PbPointerMap<PbField> map = _fieldByPointer ?? BuildFieldByPointer(s, L);
        return map.TryGet(ptr, out PbField? f) ? f : null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    PbPointerMap<PbField> BuildFieldByPointer(PbSchema s, IntPtr L)
    {
        var entries = new List<(IntPtr, PbField)>();
        foreach (PbField f in Fields)
        {
            if (FieldByName(f.NameSpan) == f) entries.Add((s.SlotPointer(L, f.SlotOfName(s, L)), f));
        }
        return _fieldByPointer = new PbPointerMap<PbField>(entries);
    }

    public bool TryEnumValue(ReadOnlySpan<byte> name, out int value)
    {
        value = 0;
        return _enumByName.TryGet(name, out string? n) && _enumNumbers.TryGetValue(n!, out value);
    }

    public int EnumDefault => EnumValues.Count > 0 ? EnumValues[0].Value : 0;
}
