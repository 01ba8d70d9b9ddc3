using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Lua.Native.LuaApi;

namespace Lua.Pb;

/// <summary>
/// One schema state of <c>pb</c>: the loaded types and the options. A Lua state may hold several
/// (<c>pb.state</c>); everything Lua-side that belongs to a type (hooks, default tables) is a
/// registry reference owned by that Lua state.
/// </summary>
public sealed class PbSchema
{
    public readonly int Id;
    public readonly PbOptions Options = new();
    readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    /// <summary>Extension fields by the full name of the message they extend; they join its fields whenever
    /// that message is loaded, before or after them.</summary>
    readonly Dictionary<string, List<PbField>> _extensions = new(StringComparer.Ordinal);
    PbNameTable<PbType> _lookup = new();
    PbType[]? _sorted;
    /// <summary>Empty stand-ins for removed types that loaded messages still name: their fields keep the type
    /// (its name in reflection, nothing to decode or encode) until a load brings the type back.</summary>
    readonly Dictionary<string, PbType> _removed = new(StringComparer.Ordinal);

    /// <summary>Tables behind the "*array" and "*map" pseudo types of <c>pb.defaults</c>.</summary>
    public int ArrayDefaultsRef = LUA_NOREF;
    public int MapDefaultsRef = LUA_NOREF;

    public PbSchema(int id) => Id = id;

    // Field and enum value names as Lua strings, kept in one array table of the owning Lua state. Pushing
    // a name is then an array read instead of hashing and interning its bytes anew, and since the table
    // holds each string, its address identifies the very string while the schema lives (LuaJIT interns
    // strings, so a table key equal to a name is that string). A name keeps its slot for the schema's life:
    // reloading a file finds the slots of its names again, so the table only grows by new names.
    int _namesRef = LUA_NOREF;
    readonly PbNameTable<int> _slots = new();
    readonly List<byte[]> _slotNames = [null!]; // slot 0 is never used

    /// <summary>Slots below this are in the names table pushed by <see cref="PushNames"/> (slots are given in
    /// order, and a table is made with every slot given so far): a codec takes it when it pushes the table,
    /// since a hook it runs may give new slots, or even drop the table, meanwhile.</summary>
    public int SlotCount => _slotNames.Count;

    /// <summary>Set once the schema's Lua objects are released: the addresses of its names mean nothing then.</summary>
    public bool Released { get; private set; }

    /// <summary>Pushes the names table (made, with every name given a slot so far, on first use).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void PushNames(IntPtr L)
    {
        if (_namesRef == LUA_NOREF)
        {
            lua_createtable(L, Math.Max(_slotNames.Count, 64), 0);
            for (int i = 1; i < _slotNames.Count; i++)
            {
                lua_pushbytes(L, _slotNames[i]);
                lua_rawseti(L, -2, i);
            }
            _namesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
    }

    // The names table's strings as their stack slots (see PbDecoder), for the names table whose slot is _nameSlotsOf.
    ulong[] _nameSlots = [];
    ulong _nameSlotsOf;

    /// <summary>The slots of the strings of the names table whose own slot is names, as far as read (0 where not yet),
    /// with room for every slot given so far; another table starts them afresh.</summary>
    public ulong[] NameSlotsOf(ulong names)
    {
        if (names != _nameSlotsOf)
        {
            _nameSlots = new ulong[SlotCount];
            _nameSlotsOf = names;
        }
        else if (_nameSlots.Length < SlotCount)
        {
            Array.Resize(ref _nameSlots, Math.Max(SlotCount, 2 * _nameSlots.Length));
        }
        return _nameSlots;
    }

    /// <summary>The slot of a name in the names table, storing the name there on first use.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public int SlotOf(IntPtr L, ReadOnlySpan<byte> name)
    {
        if (_slots.TryGet(name, out int slot)) return slot;
        slot = _slotNames.Count;
        byte[] bytes = name.ToArray();
        // A released schema keeps no Lua objects; a codec still running on it pushes such names as bytes.
        if (!Released)
        {
            PushNames(L);
            lua_pushbytes(L, bytes);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
        _slotNames.Add(bytes);
        _slots.Add(bytes, slot);
        return slot;
    }

    /// <summary>The address of the bytes of the name in a slot: the identity of that Lua string.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public unsafe IntPtr SlotPointer(IntPtr L, int slot)
    {
        PushNames(L);
        lua_rawgeti(L, -1, slot);
        PbNative.StringIdentity(L);
        IntPtr p = PbNative.NameIdentity(L, -1);
        lua_pop(L, 2);
        return p;
    }

    // The type found last, by the name asked for: scripts mostly encode or decode one type many times over.
    byte[] _lastName = [];
    PbType? _lastType;

    public PbType? Find(ReadOnlySpan<byte> name)
    {
        if (_lastType != null && name.SequenceEqual(_lastName)) return _lastType;
        ReadOnlySpan<byte> key = name.Length > 0 && name[0] == (byte)'.' ? name[1..] : name;
        if (!_lookup.TryGet(key, out PbType? t)) return null;
        _lastName = name.ToArray();
        _lastType = t;
        return t;
    }

    public PbType? Find(string name) => Find(System.Text.Encoding.UTF8.GetBytes(name));

    /// <summary>All types, by name (a snapshot rebuilt only after a change).</summary>
    public PbType[] Sorted
    {
        get
        {
            if (_sorted == null)
            {
                PbType[] all = [.. _types.Values];
                Array.Sort(all, (a, b) => string.CompareOrdinal(a.Name, b.Name));
                _sorted = all;
            }
            return _sorted;
        }
    }

    /// <summary>Loads a serialized FileDescriptorSet. Nothing changes unless every file in it is sound.</summary>
    public bool Load(IntPtr L, ReadOnlySpan<byte> data, out long offset, out string? error)
    {
        var parsed = new List<(FileDescriptorProto File, int Offset)>();
        int pos = 0;
        offset = 0;
        error = null;
        while (pos < data.Length)
        {
            int start = pos;
            if (!PbWire.TryReadVarint(data, ref pos, out ulong key))
                return Fail(start, "truncated field key", out offset, out error);
            int wire = (int)(key & 7);
            if (key >> 3 == 1 && wire == 2)
            {
                if (!PbWire.TryReadVarint(data, ref pos, out ulong len) || len > (ulong)(data.Length - pos))
                    return Fail(start, "file length beyond the data", out offset, out error);
                var input = new CodedInputStream(data.Slice(pos, (int)len).ToArray());
                var file = new FileDescriptorProto();
                try { file.MergeFrom(input); }
                catch (InvalidProtocolBufferException e) { return Fail(pos + (int)input.Position, e.Message, out offset, out error); }
                parsed.Add((file, start));
                pos += (int)len;
            }
            else if (!PbWire.TrySkip(data, ref pos, wire, (int)(key >> 3), 0))
            {
                return Fail(start, "malformed field", out offset, out error);
            }
        }

        var built = new List<PbType>();
        var declared = new List<PbLoader.Extension>();
        var fileOf = new List<int>();
        foreach ((FileDescriptorProto file, int fileOffset) in parsed)
        {
            string? problem = PbLoader.Build(file, built, declared, fileOffset);
            if (problem != null) return Fail(fileOffset, problem, out offset, out error);
            while (fileOf.Count < built.Count) fileOf.Add(fileOffset);
        }

        // Extensions are checked against what their messages will hold once this load is in.
        var incoming = new Dictionary<string, PbType>(StringComparer.Ordinal);
        for (int i = 0; i < built.Count; i++)
        {
            PbType t = built[i];
            incoming[t.Name] = t;
            // A message loaded again must leave room for the extensions already loaded for it.
            foreach (PbField e in _extensions.GetValueOrDefault(t.Name) ?? [])
            {
                PbField? own = t.OwnFields.Find(f => f.Number == e.Number || f.Name == e.Name);
                if (own != null)
                    return Fail(fileOf[i], "field '" + own.Name + "' of '" + t.Name + "' clashes with the extension '" + e.Name + "'", out offset, out error);
            }
        }
        PbType? Lookup(string name) => incoming.GetValueOrDefault(name) ?? _types.GetValueOrDefault(name);
        var resolved = new List<(string Extendee, PbField Field)>(declared.Count);
        foreach (PbLoader.Extension x in declared)
        {
            PbType? target = Resolve(x.Extendee, x.Scope, Lookup);
            string name = target?.Name ?? (x.Extendee[0] == '.' ? x.Extendee : "." + x.Extendee);
            if (target != null && target.Kind == PbTypeKind.Enum)
                return Fail(x.Offset, "extension '" + x.Field.Name + "' extends the enum '" + name + "'", out offset, out error);
            foreach (PbField own in target?.OwnFields ?? [])
            {
                if (own.Number == x.Field.Number || own.Name == x.Field.Name)
                    return Fail(x.Offset, "extension '" + x.Field.Name + "' clashes with field '" + own.Name + "' of '" + name + "'", out offset, out error);
            }
            foreach ((string e, PbField other) in resolved)
            {
                if (e == name && (other.Number == x.Field.Number || other.Name == x.Field.Name))
                    return Fail(x.Offset, "extension '" + x.Field.Name + "' of '" + name + "' declared twice", out offset, out error);
            }
            resolved.Add((name, x.Field));
        }

        Commit(L, built);
        foreach ((string name, PbField f) in resolved)
        {
            if (!_extensions.TryGetValue(name, out List<PbField>? list)) _extensions[name] = list = [];
            // A later load of the same extension replaces it.
            list.RemoveAll(e => e.Number == f.Number || e.Name == f.Name);
            list.Add(f);
        }
        Relink(L);
        offset = data.Length;
        return true;
    }

    static bool Fail(int at, string why, out long offset, out string? error)
    {
        offset = at;
        error = why;
        return false;
    }

    /// <summary>Adds the types of a load. A type of the same name is replaced (keeping the hooks and custom
    /// defaults scripts gave it); every other type stays, whichever file it came from.</summary>
    void Commit(IntPtr L, List<PbType> list)
    {
        foreach (PbType t in list)
        {
            if (_types.Remove(t.Name, out PbType? prior))
            {
                t.DecodeHook = prior.DecodeHook;
                t.EncodeHook = prior.EncodeHook;
                if (prior.CustomDefaults) { t.DefaultsRef = prior.DefaultsRef; t.CustomDefaults = true; }
                else
                {
                    Unref(L, ref prior.DefaultsRef);
                }

                Unref(L, ref prior.MetaRef);
                Unref(L, ref prior.ConstructorRef);
                Unref(L, ref prior.RunConstructorRef);
                prior.DefaultSlots = null;
                Unref(L, ref prior.DefaultSlotsRef);
                Unref(L, ref prior.ReaderRef);
                Unref(L, ref prior.RunReaderRef);
            }
            _types[t.Name] = t;
            _removed.Remove(t.Name);
        }
    }

    /// <summary>Resolves every field's type name again, since any load may add or replace what they point to.</summary>
    void Relink(IntPtr L)
    {
        var table = new PbNameTable<PbType>();
        foreach (PbType t in _types.Values)
        {
            table.Add(System.Text.Encoding.UTF8.GetBytes(t.Name[1..]), t);
        }
        _lookup = table;
        _lastType = null;
        _sorted = null;
        foreach (PbType t in _types.Values)
        {
            if (t.Kind == PbTypeKind.Enum) continue;
            List<PbField>? ext = _extensions.GetValueOrDefault(t.Name);
            if (ext is { Count: > 0 }) t.SetFields([.. t.OwnFields, .. ext]);
            else if (t.Fields.Length != t.OwnFields.Count) t.SetFields(t.OwnFields);
            PbLoader.Link(t, this);
        }
        InvalidateDefaults(L);
    }

    /// <summary>Drops the computed default tables (they follow the options and the linked types).</summary>
    public void InvalidateDefaults(IntPtr L)
    {
        foreach (PbType t in _types.Values)
        {
            if (!t.CustomDefaults) Unref(L, ref t.DefaultsRef);
            Unref(L, ref t.MetaRef);
            // Fields may have changed too: the constructor is made again on next use.
            Unref(L, ref t.ConstructorRef);
            Unref(L, ref t.RunConstructorRef);
            t.DefaultSlots = null;
            Unref(L, ref t.DefaultSlotsRef);
            Unref(L, ref t.ReaderRef);
            Unref(L, ref t.RunReaderRef);
        }
    }

    public void Clear(IntPtr L)
    {
        foreach (PbType t in _types.Values) ReleaseRefs(L, t);
        _types.Clear();
        _removed.Clear();
        _extensions.Clear();
        _lookup = new PbNameTable<PbType>();
        _lastType = null;
        _sorted = null;
    }

    public void Remove(IntPtr L, PbType t)
    {
        if (!_types.TryGetValue(t.Name, out PbType? held) || held != t) return;
        _types.Remove(t.Name);
        ReleaseRefs(L, t);
        foreach (PbType other in _types.Values)
        {
            if (Array.Exists(other.Fields, f => f.Type == t))
            {
                var stub = new PbType { Name = t.Name, BaseName = t.BaseName, FileName = t.FileName, Kind = t.Kind, Proto3 = t.Proto3 };
                stub.SetFields([]);
                _removed[t.Name] = stub;
                break;
            }
        }
        Relink(L);
    }

    /// <summary>Drops one field of a message (its own, or an extension loaded for it).</summary>
    public void RemoveField(IntPtr L, PbType t, PbField f)
    {
        if (!_types.TryGetValue(t.Name, out PbType? held) || held != t) return;
        if (!t.OwnFields.Remove(f) && _extensions.TryGetValue(t.Name, out List<PbField>? ext)) ext.Remove(f);
        // Rebuilt so that the next relink sees the change even when no extension is left.
        t.SetFields([.. t.OwnFields, .. _extensions.GetValueOrDefault(t.Name) ?? []]);
        Relink(L);
    }

    /// <summary>Releases every registry reference the schema holds (the state object was collected).</summary>
    public void ReleaseAll(IntPtr L)
    {
        Clear(L);
        Released = true;
        Unref(L, ref _namesRef);
        _nameSlots = [];
        _nameSlotsOf = 0;
        Unref(L, ref ArrayDefaultsRef);
        Unref(L, ref MapDefaultsRef);
    }

    static void ReleaseRefs(IntPtr L, PbType t)
    {
        Unref(L, ref t.DecodeHook);
        Unref(L, ref t.EncodeHook);
        Unref(L, ref t.DefaultsRef);
        Unref(L, ref t.MetaRef);
        Unref(L, ref t.ConstructorRef);
        Unref(L, ref t.RunConstructorRef);
        t.DefaultSlots = null;
        Unref(L, ref t.DefaultSlotsRef);
        Unref(L, ref t.ReaderRef);
        Unref(L, ref t.RunReaderRef);
        t.CustomDefaults = false;
    }

    public static void Unref(IntPtr L, ref int r)
    {
        if (r != LUA_NOREF && r != LUA_REFNIL && L != IntPtr.Zero) luaL_unref(L, LUA_REGISTRYINDEX, r);
        r = LUA_NOREF;
    }

    /// <summary>Resolves a type name as protoc scopes do: innermost enclosing scope first.</summary>
    public PbType? Resolve(string name, string scope) => Resolve(name, scope, n => _types.GetValueOrDefault(n) ?? _removed.GetValueOrDefault(n));

    static PbType? Resolve(string name, string scope, Func<string, PbType?> lookup)
    {
        if (name.Length == 0) return null;
        if (name[0] == '.') return lookup(name);
        string s = scope;
        while (true)
        {
            if (lookup(s + "." + name) is PbType t) return t;
            if (s.Length == 0) return null;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }
}
