using static Lua.Pb.PbNative;

namespace Lua.Pb;

/// <summary>Lua tables to wire bytes, read with raw access only. Field names the type does not know are ignored.</summary>
public unsafe struct PbEncoder : IDisposable
{
    readonly IntPtr _l;
    readonly PbSchema _schema;
    readonly PbOptions _o;
    PbWriter _w = PbWriter.ForCall(256);
    /// <summary>Stack index of the schema's names table (see <see cref="PushName"/>) and the slots it holds.</summary>
    int _names, _namesKnown;
    Lua.Native.StackRoom _room;
    /// <summary>Encode hooks called so far: once one has run, a table being walked may have been changed by it.</summary>
    int _hooksRun;

    /// <summary>lua_next, protected once a hook may have changed the table (a fault is then a script error).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Next(int idx) => _hooksRun == 0 ? lua_next(_l, idx) != 0 : ProtectedNext(idx);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    bool ProtectedNext(int idx)
    {
        try { return Lua.Native.NativeFunction.ProtectedNext(_l, idx); }
        catch (Lua.Native.LuaScriptException e) { throw new PbException("a table being encoded was changed by an encode hook: " + e.Message) { Raw = true }; }
    }

    PbEncoder(IntPtr l, PbSchema s)
    {
        _l = l;
        _schema = s;
        _o = s.Options;
    }

    /// <summary>The field a string key names: found by the key's identity when it is the schema's own
    /// string of a name (as interned keys always are), else by its bytes.</summary>
    PbField? FieldOfKey(PbType t, int idx)
    {
        IntPtr p = NameIdentity(_l, idx);
        return t.FieldAt(_schema, _l, p) ?? t.FieldByName(StringAt(_l, idx));
    }

    /// <summary>The field a table key names, or null for a key that is no field name (or no string).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    PbField? FieldOfAnyKey(PbType t, int idx)
    {
        if (_identity)
        {
            IntPtr p = lua_topointer(_l, idx);
            if (p != IntPtr.Zero && t.FieldAt(_schema, _l, p) is PbField f) return f;
        }
        return lua_type(_l, idx) == LUA_TSTRING ? FieldOfKey(t, idx) : null;
    }

    /// <summary>Room for n more values: mostly there already (the stack keeps what earlier calls grew it to).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Room(int n) => HasRoom(_l, n) || _room.Ensure(_l, n);

    public void Dispose() => _w.EndCall();

    /// <summary>Encodes the table at idx as message t and pushes the bytes as a string; or, given a buffer
    /// (which must be the top of the stack), appends them to it and leaves the buffer on top.</summary>
    public static void Encode(IntPtr L, PbSchema s, PbType t, int idx, PbBuffer? into = null, int entryTop = int.MinValue / 2)
    {
        if (t.Kind == PbTypeKind.Enum) throw new PbException("'" + t.Name + "' is an enum, not a message");
        // A local of its own (not a using one, whose methods would run on copies).
        var e = new PbEncoder(L, s);
        try
        {
            e._room = Lua.Native.StackRoom.AtEntry(entryTop);
            e.Begin();
            e.Message(t, idx, 0);
            if (into == null)
            {
                lua_pushbytes(L, e._w.Written);
            }
            else
            {
                into.Writer.Raw(e._w.Written);
                lua_pop(L, 1);
            }
        }
        finally { e.Dispose(); }
    }

    /// <summary>Encodes the values at first.. as the fields of t in number order (nil leaves a field out).</summary>
    public static void Pack(IntPtr L, PbSchema s, PbType t, int first, int last)
    {
        if (t.Kind == PbTypeKind.Enum) throw new PbException("'" + t.Name + "' is an enum, not a message");
        var e = new PbEncoder(L, s);
        try
        {
            e.Begin();
            Span<bool> oneofDone = stackalloc bool[Math.Min(t.Oneofs.Length, 64)];
            for (int i = 0; i < t.Fields.Length && first + i <= last; i++)
            {
                PbField f = t.Fields[i];
                int idx = first + i;
                if (lua_type(L, idx) == LUA_TNIL) continue;
                if (f.OneofIndex >= 0 && f.OneofIndex < oneofDone.Length && !t.OneofSynthetic[f.OneofIndex])
                {
                    if (oneofDone[f.OneofIndex]) continue;
                    oneofDone[f.OneofIndex] = true;
                }
                e.Field(f, idx, 0);
            }
            lua_pushbytes(L, e._w.Written);
        }
        finally { e.Dispose(); }
    }

    /// <summary>Keys and enum names are told by their objects (see <see cref="PbNative.StringIdentity"/>).</summary>
    bool _identity;

    void Begin()
    {
        if (!Room(4)) throw new PbException("Lua stack overflow");
        _identity = StringIdentity(_l);
        _schema.PushNames(_l);
        _names = lua_gettop(_l);
        _namesKnown = _schema.SlotCount;
    }

    /// <summary>Pushes the name of a field (a read of the names table, no string is made).</summary>
    void PushName(PbField f)
    {
        int slot = f.NameSlot;
        if ((uint)(slot - 1) < (uint)(_namesKnown - 1)) lua_rawgeti(_l, _names, slot);
        else PushNameFirst(f);
    }

    /// <summary>A name not yet in the table this encode holds: given its slot for later, pushed as bytes now.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void PushNameFirst(PbField f)
    {
        f.SlotOfName(_schema, _l);
        f.PushName(_l);
    }

    const double TwoTo53 = 9007199254740992.0;

    static PbException Bad(PbField f, string what) => new("field '" + f.Name + "': " + what);

    /// <summary>"string expected for field 'name', got number": the wording scripts may match.</summary>
    PbException Bad(PbField f, string expected, int v) =>
        new(expected + " expected for field '" + f.Name + "', got " + PbValues.TypeName(lua_type(_l, v)));

    /// <summary>Slots one level uses at once: the hook, its argument and result; a key and value of the walk and
    /// a value read beside them (a list element, a map's key and value); the oneof's name and member. Nested
    /// messages and enum hooks make their own room; giving an enum name its slot takes two more over a value, and one is spare. Kept this small, a small message fits the room a native
    /// function is entered with and costs no protected grow.</summary>
    const int LevelSlots = 8;

    void Message(PbType t, int idx, int depth)
    {
        if (depth >= PbWire.MaxDepth) throw new PbException("message nested too deeply (a table that contains itself?)");
        if (!Room(LevelSlots)) throw new PbException("Lua stack overflow");
        int top = lua_gettop(_l);
        // Where the walk below puts its key (and value right above): known, so no call asks for it.
        int slot = top + 1;
        if (_o.EncodeHooks && t.EncodeHook != LUA_NOREF)
        {
            lua_rawgeti(_l, LUA_REGISTRYINDEX, t.EncodeHook);
            lua_pushvalue(_l, idx);
            _hooksRun++;
            if (lua_pcall(_l, 1, 1, 0) != LUA_OK)
                throw new PbException(lua_tostring(_l, -1) ?? "error in encode hook of '" + t.Name + "'") { Raw = true };
            if (lua_type(_l, top + 1) != LUA_TNIL) idx = top + 1;
            slot = top + 2;
        }
        int type = lua_type(_l, idx);
        if (type != LUA_TTABLE) throw new PbException("table expected for '" + t.Name + "', got " + PbValues.TypeName(type));
        // Without hooks nothing changes the table meanwhile, and its fields can be read all at once (in number
        // order, as encode_order writes them); a hook may change a table under the walk, which must then fail.
        if (!_o.EncodeHooks && t.Readable && !_schema.Released && ReadFields(t, idx, slot, depth)) { }
        else if (_o.EncodeOrder)
        {
            foreach (PbField f in t.Fields)
            {
                if (f.OneofIndex >= 0 && !t.OneofSynthetic[f.OneofIndex]) continue;
                PushName(f);
                lua_rawget(_l, idx);
                if (lua_type(_l, slot) != LUA_TNIL) Field(f, slot, depth);
                lua_settop(_l, slot - 1);
            }
        }
        else
        {
            lua_pushnil(_l);
            while (Next(idx))
            {
                PbField? f = FieldOfAnyKey(t, slot);
                if (f != null && (f.OneofIndex < 0 || t.OneofSynthetic[f.OneofIndex]))
                    Field(f, slot + 1, depth);
                lua_settop(_l, slot);
            }
        }
        if (t.HasRealOneofs)
        {
            for (int i = 0; i < t.OneofMembers.Length; i++)
            {
                if (t.OneofMembers[i].Length > 0) Oneof(t, i, idx, depth);
            }
        }
        lua_settop(_l, top);
    }

    /// <summary>Writes the fields outside real oneofs from the values the type's reader gives (slot on); false,
    /// nothing done, when the type has no reader.</summary>
    bool ReadFields(PbType t, int idx, int slot, int depth)
    {
        PbField[] fields = t.Fields;
        if (!Room(fields.Length + 2 + LevelSlots)) throw new PbException("Lua stack overflow");
        if (!t.PushReader(_l)) return false;
        lua_pushvalue(_l, idx);
        if (lua_pcall(_l, 1, fields.Length, 0) != LUA_OK)
            throw new PbException("cannot read the fields of '" + t.Name + "': " + (lua_tostring(_l, -1) ?? "?")) { Raw = true };
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            int v = slot + i;
            if (lua_type(_l, v) == LUA_TNIL || (f.OneofIndex >= 0 && !t.OneofSynthetic[f.OneofIndex])) continue;
            if (!PlainVarint(f, v)) Field(f, v, depth);
        }
        return true;
    }

    /// <summary>Writes one member of a oneof: the one the oneof's own key names (as decode leaves it), else the
    /// first present by number.</summary>
    void Oneof(PbType t, int i, int idx, int depth)
    {
        PbField? chosen = null;
        lua_pushstring(_l, t.Oneofs[i]);
        lua_rawget(_l, idx);
        if (lua_type(_l, -1) == LUA_TSTRING)
        {
            PbField? named = FieldOfKey(t, -1);
            if (named != null && named.OneofIndex == i) chosen = named;
        }
        lua_pop(_l, 1);
        if (chosen != null)
        {
            PushName(chosen);
            lua_rawget(_l, idx);
            if (lua_type(_l, -1) == LUA_TNIL) { lua_pop(_l, 1); chosen = null; }
        }
        if (chosen == null)
        {
            foreach (PbField m in t.OneofMembers[i])
            {
                PushName(m);
                lua_rawget(_l, idx);
                if (lua_type(_l, -1) != LUA_TNIL) { chosen = m; break; }
                lua_pop(_l, 1);
            }
        }
        if (chosen == null) return;
        Field(chosen, lua_gettop(_l), depth);
        lua_pop(_l, 1);
    }

    /// <summary>
    /// The usual value of a singular varint field written in line: an integral number well inside 2^53 of an
    /// integer field, or a name of an enum without an encode hook. False, nothing written, for anything else,
    /// which <see cref="Field"/> then writes (or refuses) as always.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool PlainVarint(PbField f, int v)
    {
        if (f.Repeated) return false;
        ulong bits;
        PbKind kind = f.Kind;
        if (kind == PbKind.Enum)
        {
            PbType? e = f.Type;
            IntPtr p;
            if (!_identity || e == null || (_o.EncodeHooks && e.EncodeHook != LUA_NOREF) || (p = lua_topointer(_l, v)) == IntPtr.Zero
                || !e.TryEnumValueAt(_schema, _l, p, out int value))
            {
                return false;
            }
            bits = (ulong)(long)value;
        }
        else
        {
            if (kind is not (PbKind.Int32 or PbKind.Int64 or PbKind.UInt32 or PbKind.UInt64 or PbKind.SInt32 or PbKind.SInt64)) return false;
            double d = lua_tonumber(_l, v);
            long n;
            if (!(d != 0 && d > -TwoTo53 && d < TwoTo53 && (n = (long)d) == d)) return false;
            bits = kind switch
            {
                PbKind.Int32 => (ulong)(long)(int)n,
                PbKind.UInt32 => (uint)n,
                PbKind.SInt32 => (uint)(((int)n << 1) ^ ((int)n >> 31)),
                PbKind.SInt64 => PbWire.ZigZag(n),
                _ => (ulong)n,
            };
        }
        if (bits != 0 || !f.ImplicitPresence || _o.EncodeDefaultValues) _w.TagAndVarint(f.Tag, bits);
        return true;
    }

    void Field(PbField f, int v, int depth)
    {
        if (f.IsMap) Map(f, v, depth);
        else if (f.Repeated) Repeated(f, v, depth);
        else Element(f, v, depth, f.ImplicitPresence && !_o.EncodeDefaultValues);
    }

    void Element(PbField f, int v, int depth, bool skipZero)
    {
        switch (f.Kind)
        {
            case PbKind.Message:
                {
                    _w.Tag(f.Number, 2);
                    int mark = _w.BeginLength();
                    if (f.Type != null) Message(f.Type, v, depth + 1);
                    else if (lua_type(_l, v) != LUA_TTABLE) throw Bad(f, "table", v);
                    _w.EndLength(mark);
                    break;
                }
            case PbKind.Group:
                {
                    _w.Tag(f.Number, 3);
                    if (f.Type != null) Message(f.Type, v, depth + 1);
                    else if (lua_type(_l, v) != LUA_TTABLE) throw Bad(f, "table", v);
                    _w.Tag(f.Number, 4);
                    break;
                }
            case PbKind.String or PbKind.Bytes:
                {
                    // Only strings: a number would pass through its text form, which no reader expects.
                    if (lua_type(_l, v) != LUA_TSTRING) throw Bad(f, "string", v);
                    ReadOnlySpan<byte> s = StringAt(_l, v);
                    if (!(skipZero && s.Length == 0))
                    {
                        _w.Tag(f.Number, 2);
                        _w.Bytes(s);
                    }
                    break;
                }
            default:
                {
                    ulong bits = Bits(f, v);
                    if (skipZero && bits == 0) return;
                    if (f.WireType == 0)
                    {
                        _w.TagAndVarint(f.Tag, bits);
                    }
                    else
                    {
                        _w.Tag(f.Number, f.WireType);
                        Put(f.WireType, bits);
                    }
                    break;
                }
        }
    }

    void Put(int wire, ulong bits)
    {
        if (wire == 0) _w.Varint(bits);
        else if (wire == 1) _w.Fixed64(bits);
        else _w.Fixed32((uint)bits);
    }

    /// <summary>The wire bits of a scalar value (zigzag and sign extension applied).</summary>
    ulong Bits(PbField f, int v)
    {
        switch (f.Kind)
        {
            case PbKind.Double: return BitConverter.DoubleToUInt64Bits(Number(f, v));
            case PbKind.Float: return BitConverter.SingleToUInt32Bits((float)Number(f, v));
            case PbKind.Bool:
                {
                    int t = lua_type(_l, v);
                    if (t == LUA_TBOOLEAN) return lua_toboolean(_l, v) != 0 ? 1UL : 0UL;
                    if (t == LUA_TNUMBER) return lua_tonumber(_l, v) != 0 ? 1UL : 0UL;
                    throw Bad(f, "boolean", v);
                }
            case PbKind.Enum: return (ulong)(long)EnumValue(f, v);
        }
        // One call for the usual case, an integral number well inside 2^53; the rest (0, which may be any
        // non-number, fractions, large values, integer strings) takes the careful way.
        double d = lua_tonumber(_l, v);
        long n;
        if (d != 0 && d > -TwoTo53 && d < TwoTo53 && (n = (long)d) == d) { }
        else
        {
            string? why = PbValues.TryToInteger(_l, v, PbValues.IsUnsigned64(f.Kind), out n);
            if (why != null) throw Bad(f, why);
        }
        return f.Kind switch
        {
            PbKind.Int32 => (ulong)(long)(int)n,
            PbKind.UInt32 or PbKind.Fixed32 or PbKind.SFixed32 => (uint)n,
            PbKind.SInt32 => (uint)(((int)n << 1) ^ ((int)n >> 31)),
            PbKind.SInt64 => PbWire.ZigZag(n),
            _ => (ulong)n,
        };
    }

    double Number(PbField f, int v)
    {
        int t = lua_type(_l, v);
        if (t == LUA_TNUMBER || (t == LUA_TSTRING && lua_isnumber(_l, v) != 0)) return lua_tonumber(_l, v);
        throw Bad(f, "number", v);
    }

    int EnumValue(PbField f, int v)
    {
        if (_o.EncodeHooks && f.Type != null && f.Type.EncodeHook != LUA_NOREF) return HookedEnumValue(f, v);
        return PlainEnumValue(f, v);
    }

    /// <summary>The encode hook of an enum type gives the value to write (nil: the value as it was).</summary>
    int HookedEnumValue(PbField f, int v)
    {
        if (!Room(4)) throw new PbException("Lua stack overflow");
        int top = lua_gettop(_l);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, f.Type!.EncodeHook);
        lua_pushvalue(_l, v);
        _hooksRun++;
        if (lua_pcall(_l, 1, 1, 0) != LUA_OK)
            throw new PbException(lua_tostring(_l, -1) ?? "error in encode hook of '" + f.Type.Name + "'") { Raw = true };
        int value = PlainEnumValue(f, lua_type(_l, top + 1) == LUA_TNIL ? v : top + 1);
        lua_settop(_l, top);
        return value;
    }

    int PlainEnumValue(PbField f, int v)
    {
        int e;
        if (_identity && f.Type != null)
        {
            IntPtr p = lua_topointer(_l, v);
            if (p != IntPtr.Zero && f.Type.TryEnumValueAt(_schema, _l, p, out e)) return e;
        }
        int t = lua_type(_l, v);
        if (t == LUA_TSTRING)
        {
            if (!_identity && f.Type != null && f.Type.TryEnumValueAt(_schema, _l, StringPointer(_l, v), out e)) return e;
            ReadOnlySpan<byte> s = StringAt(_l, v);
            if (f.Type != null && f.Type.TryEnumValue(s, out e)) return e;
            if (PbValues.ParseInteger(s, true, out long n)) return (int)n;
            throw Bad(f, "unknown name '" + System.Text.Encoding.UTF8.GetString(s) + "' of enum '" + (f.Type?.Name ?? f.TypeName) + "'");
        }
        if (t == LUA_TNUMBER)
        {
            string? why = PbValues.TryToInteger(_l, v, false, out long n);
            if (why != null) throw Bad(f, why);
            return (int)n;
        }
        throw Bad(f, "number/string", v);
    }

    void Repeated(PbField f, int v, int depth)
    {
        int t = lua_type(_l, v);
        if (t != LUA_TTABLE) throw Bad(f, "table", v);
        int n = (int)lua_objlen(_l, v);
        int slot = lua_gettop(_l) + 1;
        if (f.Packed)
        {
            _w.Tag(f.Number, 2);
            int mark = _w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(_l, v, i);
                if (lua_type(_l, slot) != LUA_TNIL) Put(f.WireType, Bits(f, slot));
                lua_settop(_l, slot - 1);
            }
            _w.EndLength(mark);
            return;
        }
        if (n > 0 && f.Kind == PbKind.Message && f.Type is PbType e && RunReadable(e))
        {
            Elements(f, e, v, n, depth);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(_l, v, i);
            if (lua_type(_l, slot) != LUA_TNIL) Element(f, slot, depth, false);
            lua_settop(_l, slot - 1);
        }
    }

    /// <summary>Whether the elements of a list of t can be read by its run reader: what <see cref="ReadFields"/>
    /// asks, and no oneof, whose key the reader does not give.</summary>
    bool RunReadable(PbType t) => !_o.EncodeHooks && t.Readable && !t.HasRealOneofs && t.RunReadLength >= 2 && t.Fields.Length > 0 && !_schema.Released;

    /// <summary>Writes the elements 1..n of the list at v, messages of t, reading the fields of several with one
    /// call of the type's run reader. Holes are left out and any other element that is no table fails, as one
    /// by one.</summary>
    void Elements(PbField f, PbType t, int v, int n, int depth)
    {
        PbField[] fields = t.Fields;
        int most = t.RunReadLength;
        if (depth + 1 >= PbWire.MaxDepth) throw new PbException("message nested too deeply (a table that contains itself?)");
        if (!Room(2 + most + most * fields.Length + LevelSlots)) throw new PbException("Lua stack overflow");
        int top = lua_gettop(_l);
        int i = 1;
        while (i <= n)
        {
            if (_schema.Released || !t.PushRunReader(_l))
            {
                // No reader after all (or the schema dropped meanwhile): the rest one by one.
                for (; i <= n; i++)
                {
                    lua_rawgeti(_l, v, i);
                    if (lua_type(_l, top + 1) != LUA_TNIL) Element(f, top + 1, depth, false);
                    lua_settop(_l, top);
                }
                return;
            }
            int fn = top + 1;
            lua_pushnil(_l);
            int got = 0;
            while (got < most && i <= n)
            {
                lua_rawgeti(_l, v, i);
                int type = lua_type(_l, -1);
                if (type == LUA_TTABLE) { got++; i++; continue; }
                lua_pop(_l, 1);
                if (type == LUA_TNIL) { i++; continue; }
                // Those before it are written first, as one by one; then it fails.
                if (got > 0) break;
                throw new PbException("table expected for '" + t.Name + "', got " + PbValues.TypeName(type));
            }
            if (got == 0) { lua_settop(_l, top); break; }
            lua_pushnumber(_l, got);
            lua_replace(_l, fn + 1);
            if (lua_pcall(_l, 1 + got, got * fields.Length, 0) != LUA_OK)
                throw new PbException("cannot read the fields of '" + t.Name + "': " + (lua_tostring(_l, -1) ?? "?")) { Raw = true };
            for (int e = 0; e < got; e++)
            {
                _w.Tag(f.Number, 2);
                int mark = _w.BeginLength();
                int first = fn + e * fields.Length;
                for (int k = 0; k < fields.Length; k++)
                {
                    if (lua_type(_l, first + k) != LUA_TNIL && !PlainVarint(fields[k], first + k)) Field(fields[k], first + k, depth + 1);
                }
                _w.EndLength(mark);
            }
            lua_settop(_l, top);
        }
    }

    void Map(PbField f, int v, int depth)
    {
        int t = lua_type(_l, v);
        if (t != LUA_TTABLE) throw Bad(f, "table", v);
        PbField? kf = f.Type!.MapKey, vf = f.Type.MapValue;
        if (kf == null || vf == null) return;
        int key = lua_gettop(_l) + 1;
        lua_pushnil(_l);
        while (Next(v))
        {
            _w.Tag(f.Number, 2);
            int mark = _w.BeginLength();
            Element(kf, key, depth, false);
            Element(vf, key + 1, depth, false);
            _w.EndLength(mark);
            lua_settop(_l, key);
        }
    }
}
