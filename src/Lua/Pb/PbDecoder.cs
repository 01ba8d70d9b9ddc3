using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using static Lua.Pb.PbNative;

namespace Lua.Pb;

/// <summary>
/// Wire bytes to Lua tables. Walks the buffer of the Lua string in place (Lua never moves strings) and
/// checks every length against what is left before using it, so hostile input fails cleanly.
/// </summary>
public unsafe struct PbDecoder
{
    readonly IntPtr _l;
    readonly PbSchema _schema;
    readonly PbOptions _o;
    readonly byte* _data;
    readonly int _length;
    /// <summary>Stack index of the schema's names table, which field names are pushed from, and the slots it holds.</summary>
    int _names, _namesKnown;
    List<PbType>? _defaulting;
    Lua.Native.StackRoom _room;

    PbDecoder(IntPtr l, PbSchema s, byte* d, int len)
    {
        _l = l;
        _schema = s;
        _o = s.Options;
        _data = d;
        _length = len;
    }

    /// <summary>Decodes into the table at tableIdx (0: a new one) and leaves the result (maybe replaced by a hook) on top.</summary>
    public static void Decode(IntPtr L, PbSchema s, PbType t, ReadOnlySpan<byte> bytes, int tableIdx, int entryTop = int.MinValue / 2)
    {
        fixed (byte* p = bytes)
        {
            var d = new PbDecoder(L, s, p, bytes.Length);
            d._room = Lua.Native.StackRoom.AtEntry(entryTop);
            if (t.Kind == PbTypeKind.Enum) throw new PbException("'" + t.Name + "' is an enum, not a message");
            if (!d.Room(4)) throw new PbException("Lua stack overflow");
            s.PushNames(L);
            d._names = lua_gettop(L);
            d._namesKnown = s.SlotCount;
            if (BitsAt(L, d._names, out ulong names)) d._nameSlots = s.NameSlotsOf(names);
            bool fresh = tableIdx == 0;
            if (fresh && d.Construct(t, 0, bytes.Length, 0)) { }
            else
            {
                if (fresh) lua_createtable(L, 0, t.Fields.Length);
                else lua_pushvalue(L, tableIdx);
                d.Message(t, lua_gettop(L), 0, bytes.Length, 0, fresh);
            }
            d.Hook(t);
            lua_replace(L, d._names);
        }
    }

    /// <summary>Room for n more values: mostly there already (the stack keeps what earlier calls grew it to).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Room(int n) => HasRoom(_l, n) || _room.Ensure(_l, n);

    Exception Fail(string what, int pos) => new PbException(what + " at offset " + pos);

    /// <summary>Pushes the name of a field (a read of the names table, no string is made).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushName(PbField f)
    {
        int slot = f.NameSlot;
        if (InNames(slot)) PushNameSlot(slot);
        else PushNameFirst(f);
    }

    /// <summary>The names table's strings as the stack slots that hold them, by slot (0 where not read yet), when
    /// its slots are read in place: the table keeps each string at its slot for as long as it lives.</summary>
    ulong[]? _nameSlots;

    /// <summary>Pushes the string at a slot of the names table (which holds it), by copying its slot where it has been read before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushNameSlot(int slot)
    {
        ulong[]? known = _nameSlots;
        if (known != null && (uint)slot < (uint)known.Length && known[slot] != 0 && PushSlot(_l, known[slot])) return;
        PushNameSlotFirst(slot);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushNameSlotFirst(int slot)
    {
        lua_rawgeti(_l, _names, slot);
        ulong[]? known = _nameSlots;
        if (known != null && (uint)slot < (uint)known.Length && BitsAt(_l, -1, out ulong bits)) known[slot] = bits;
    }

    /// <summary>Whether the names table on the stack holds this slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool InNames(int slot) => (uint)(slot - 1) < (uint)(_namesKnown - 1);

    /// <summary>A name not yet in the table this decode holds: given its slot for later, pushed as bytes now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushNameFirst(PbField f)
    {
        f.SlotOfName(_schema, _l);
        f.PushName(_l);
    }

    /// <summary>A string from the names table by slot, or the bytes themselves when the table lacks it.</summary>
    void PushSlotOr(int slot, byte[] bytes)
    {
        if (InNames(slot)) PushNameSlot(slot);
        else lua_pushbytes(_l, bytes);
    }

    /// <summary>The name of an enum value from the names table; its bytes are looked up only when the table lacks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushEnumName(int slot, PbType e, int value)
    {
        if (InNames(slot)) PushNameSlot(slot);
        else lua_pushbytes(_l, e.EnumNameBytes(value));
    }

    /// <summary>Keys and most values take one or two bytes: those are read here, in line; longer ones out of line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ulong Varint(ref int pos, int end)
    {
        if (pos < end)
        {
            byte b = _data[pos];
            if (b < 0x80) { pos++; return b; }
            if (pos + 1 < end)
            {
                byte c = _data[pos + 1];
                if (c < 0x80) { pos += 2; return (ulong)(uint)((b & 0x7F) | c << 7); }
            }
        }
        return VarintSlow(ref pos, end);
    }

    ulong VarintSlow(ref int pos, int end)
    {
        // Ten bytes left in the whole buffer (as for most varints): no bounds check per byte. The varint
        // must still end inside its own span, or the careful way below reports it.
        if (_length - pos >= 10 && pos < end)
        {
            byte* p = _data + pos;
            if (p[0] < 0x80) { pos++; return p[0]; }
            ulong v = (ulong)(p[0] & 0x7F);
            for (int i = 1; i < 10; i++)
            {
                byte b = p[i];
                v |= (ulong)(b & 0x7F) << (7 * i);
                if (b < 0x80)
                {
                    if (pos + i + 1 > end) break;
                    pos += i + 1;
                    return v;
                }
            }
        }
        return VarintNearEnd(ref pos, end);
    }

    ulong VarintNearEnd(ref int pos, int end)
    {
        int start = pos;
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end) throw Fail("unexpected end of data in a varint", start);
            byte b = _data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Fail("malformed varint", start);
    }

    uint Fixed32(ref int pos, int end)
    {
        if (end - pos < 4) throw Fail("unexpected end of data in a fixed32", pos);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(_data + pos, 4));
        pos += 4;
        return v;
    }

    ulong Fixed64(ref int pos, int end)
    {
        if (end - pos < 8) throw Fail("unexpected end of data in a fixed64", pos);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(_data + pos, 8));
        pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and returns the end of the span it announces.</summary>
    int Length(ref int pos, int end)
    {
        int at = pos;
        ulong len = Varint(ref pos, end);
        if (len > (ulong)(end - pos)) throw Fail("length " + len + " beyond the data", at);
        return pos + (int)len;
    }

    void Skip(int wire, int number, ref int pos, int end, int depth)
    {
        switch (wire)
        {
            case 0: Varint(ref pos, end); break;
            case 1: Fixed64(ref pos, end); break;
            case 5: Fixed32(ref pos, end); break;
            case 2: pos = Length(ref pos, end); break;
            case 3:
                if (depth >= PbWire.MaxDepth) throw Fail("groups nested too deeply", pos);
                while (true)
                {
                    int at = pos;
                    if (pos >= end) throw Fail("unexpected end of data in a group", pos);
                    ulong key = Varint(ref pos, end);
                    int w = (int)(key & 7);
                    if (w == 4)
                    {
                        if ((long)(key >> 3) != number) throw Fail("mismatched end of group", at);
                        return;
                    }
                    Skip(w, (int)Math.Min(key >> 3, int.MaxValue), ref pos, end, depth + 1);
                }
            case 4: throw Fail("unexpected end of group", pos);
            default: throw Fail("invalid wire type " + wire, pos);
        }
    }

    /// <summary>Decodes the fields from pos to end into the table at tbl. A group (group: its field number)
    /// ends at its end tag instead; returns where decoding stopped.</summary>
    int Message(PbType t, int tbl, int pos, int end, int depth, bool fresh, int group = 0)
    {
        if (depth >= PbWire.MaxDepth) throw Fail("message nested too deeply", pos);
        if (!Room(16)) throw new PbException("Lua stack overflow");
        int n = t.Fields.Length;
        Span<bool> seen = n <= 256 ? stackalloc bool[n] : new bool[n];
        // Elements of a repeated field (and entries of a map) mostly arrive one after another: keep its
        // table on the stack meanwhile.
        PbField? open = null;
        int arr = 0, count = 0;
        while (pos < end)
        {
            int at = pos;
            ulong key = Varint(ref pos, end);
            ulong number = key >> 3;
            int wire = (int)(key & 7);
            if (number == 0 || number > int.MaxValue) throw Fail("invalid field number " + number, at);
            if (wire == 4)
            {
                if (group == 0) throw Fail("unexpected end of group", at);
                if ((int)number != group) throw Fail("mismatched end of group", at);
                group = -1;
                break;
            }
            PbField? f = t.FieldByNumber((int)number);
            if (f == null) { Skip(wire, (int)number, ref pos, end, depth); continue; }
            seen[f.Index] = true;
            if (f.IsMap)
            {
                Expect(f, wire, 2, at);
                int entryEnd = Length(ref pos, end);
                if (open != f)
                {
                    if (open != null) lua_pop(_l, 1);
                    PushFieldTable(tbl, f, key, at, end);
                    open = f;
                    arr = lua_gettop(_l);
                }
                MapEntry(f.Type!, arr, pos, entryEnd, depth + 1);
                pos = entryEnd;
            }
            else if (f.Repeated)
            {
                if (open != f)
                {
                    if (open != null) lua_pop(_l, 1);
                    bool made = PushFieldTable(tbl, f, key, at, end);
                    open = f;
                    arr = lua_gettop(_l);
                    count = made ? 0 : (int)lua_objlen(_l, arr);
                }
                if (wire == 2 && f.IsPackable)
                {
                    int packEnd = Length(ref pos, end);
                    while (pos < packEnd)
                    {
                        Scalar(f, ref pos, packEnd);
                        lua_rawseti(_l, arr, ++count);
                    }
                }
                else
                {
                    Expect(f, wire, f.WireType, at);
                    Value(f, ref pos, end, depth, -1);
                    lua_rawseti(_l, arr, ++count);
                }
            }
            else
            {
                Expect(f, wire, f.WireType, at);
                PushName(f);
                if (f.IsMessage) Value(f, ref pos, end, depth, tbl);
                else Scalar(f, ref pos, end);
                lua_rawset(_l, tbl);
                if (f.OneofIndex >= 0 && !t.OneofSynthetic[f.OneofIndex]) OneofSet(t, f, tbl);
            }
        }
        if (open != null) lua_pop(_l, 1);
        if (group > 0) throw Fail("unexpected end of data in a group", pos);
        ApplyDefaults(t, tbl, seen, fresh, depth);
        return pos;
    }

    /// <summary>
    /// Decodes a fresh message from pos to end and pushes its table, made by the type's constructor: each
    /// field's value is kept in a stack slot of its own (lists and maps fill their table there), defaults go
    /// into the slots left empty, and one call makes the table of them all. False, with nothing pushed and
    /// nothing read, when the type has no constructor (the general walk then does the work).
    /// </summary>
    bool Construct(PbType t, int pos, int end, int depth)
    {
        if (!t.Constructible || _schema.Released || GeneralWalkOnly) return false;
        if (depth >= PbWire.MaxDepth) throw Fail("message nested too deeply", pos);
        int n = t.Fields.Length, oneofs = t.Oneofs.Length, args = n + oneofs;
        // The constructor and its arguments, and then as much as one level needs besides.
        if (!Room(args + 1 + LevelSlots)) throw new PbException("Lua stack overflow");
        if (!t.PushConstructor(_l)) return false;
        int fn = lua_gettop(_l);
        Arguments(t, fn, pos, end, depth);
        if (lua_pcall(_l, args, 1, 0) != LUA_OK)
            throw new PbException("cannot make the table of '" + t.Name + "': " + (lua_tostring(_l, -1) ?? "?")) { Raw = true };
        Finish(t, fn);
        return true;
    }

    /// <summary>Whether a made table of t needs <see cref="Finish"/>.</summary>
    bool Finishes(PbType t)
    {
        PbDefaultMode mode = Mode(t);
        return mode == PbDefaultMode.Copy ? t.CustomDefaults : mode == PbDefaultMode.Metatable;
    }

    /// <summary>What a made table of t still needs: the script's own defaults copied in, or the defaults as its metatable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Finish(PbType t, int tbl)
    {
        PbDefaultMode mode = Mode(t);
        if (mode == PbDefaultMode.Copy && t.CustomDefaults)
        {
            CopyDefaults(t, tbl);
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            PushMeta(_l, _schema, t);
            lua_setmetatable(_l, tbl);
        }
    }

    /// <summary>
    /// Decodes the fields from pos to end as the constructor's arguments of t, pushed above fn (the stack top,
    /// which room has been made over for them and one level besides): the value of each field in its slot,
    /// defaults in the slots left empty, then the names of the oneofs' chosen members.
    /// </summary>
    void Arguments(PbType t, int fn, int pos, int end, int depth)
    {
        if (t.Flat && SlotsInPlace && FlatArguments(t, fn, pos, end, depth)) return;
        WalkArguments(t, fn, pos, end, depth);
    }

    /// <summary>
    /// <see cref="Arguments"/> of a <see cref="PbType.Flat"/> message. Every slot is set at once to its field's
    /// default (nil where none is copied), and each value read is written over its slot: no field then needs to
    /// know which came before it, which came twice or which never came, and none goes through the library but
    /// the values it makes (strings, 64-bit values as text, names not read yet, what a hook gives). Kept apart
    /// from the general walk, whose scratch block on the machine stack keeps it from being compiled again with
    /// what the runtime learns of it. False, nothing read, where the defaults cannot be copied in place.
    /// </summary>
    bool FlatArguments(PbType t, int fn, int pos, int end, int depth)
    {
        int n = t.Fields.Length, b = fn + 1;
        ulong[]? made = null;
        if (Mode(t) == PbDefaultMode.Copy && !t.CustomDefaults && (made = DefaultSlotsOf(t)) == null) return false;
        lua_settop(_l, fn + n);
        if (made != null)
        {
            ulong* slots = SlotAt(_l, b);
            for (int j = 0; j < n; j++) slots[j] = made[n + j];
        }
        bool hooks = _o.DecodeHooks, asName = _o.EnumAsName;
        // The position stays in a local of its own: passed by reference (as the readers out of line take it), it
        // would live in memory, and every field would wait on its store and load. Those readers get a copy.
        int p = pos;
        while (p < end)
        {
            int at = p;
            ulong key = VarintAt(p, end, out p);
            ulong number = key >> 3;
            int wire = (int)(key & 7);
            if (number == 0 || number > int.MaxValue) throw Fail("invalid field number " + number, at);
            if (wire == 4) throw Fail("unexpected end of group", at);
            PbField? f = t.FieldByNumber((int)number);
            int q = p;
            if (f == null)
            {
                Skip(wire, (int)number, ref q, end, depth);
                p = q;
                continue;
            }
            if (key != f.Tag) throw Mismatch(f, wire, f.WireType, at);
            ulong bits;
            switch (f.Kind)
            {
                case PbKind.Int32:
                    bits = NumberSlot((int)VarintAt(p, end, out p));
                    break;
                case PbKind.UInt32:
                    bits = NumberSlot((uint)VarintAt(p, end, out p));
                    break;
                case PbKind.SInt32:
                    bits = NumberSlot((int)PbWire.UnZigZag((uint)VarintAt(p, end, out p)));
                    break;
                case PbKind.Bool:
                    bits = VarintAt(p, end, out p) != 0 ? TrueSlot : FalseSlot;
                    break;
                case PbKind.Double:
                    bits = NumberSlot(BitConverter.UInt64BitsToDouble(Fixed64(ref q, end)));
                    p = q;
                    break;
                case PbKind.Float:
                    bits = NumberSlot(BitConverter.UInt32BitsToSingle(Fixed32(ref q, end)));
                    p = q;
                    break;
                case PbKind.Int64 or PbKind.UInt64 or PbKind.SInt64:
                    {
                        ulong raw = VarintAt(p, end, out p);
                        long v = f.Kind == PbKind.SInt64 ? PbWire.UnZigZag(raw) : (long)raw;
                        bool unsigned = f.Kind == PbKind.UInt64;
                        if (Int64Slot(v, unsigned, out bits)) break;
                        PbValues.PushInt64(_l, v, unsigned, _o.Int64);
                        lua_replace(_l, b + f.Index);
                        continue;
                    }
                case PbKind.Enum:
                    {
                        PbType? e = f.Type;
                        if (e == null || !asName || (hooks && e.DecodeHook != LUA_NOREF)) goto default;
                        int v = (int)VarintAt(p, end, out p);
                        int slot = e.EnumNameSlot(_schema, _l, v);
                        if (slot == 0) { bits = NumberSlot(v); break; }
                        if (InNames(slot) && _nameSlots is ulong[] known && (uint)slot < (uint)known.Length && known[slot] != 0) { bits = known[slot]; break; }
                        PushEnumName(slot, e, v);
                        lua_replace(_l, b + f.Index);
                        continue;
                    }
                default:
                    Scalar(f, ref q, end);
                    p = q;
                    lua_replace(_l, b + f.Index);
                    continue;
            }
            // Asked for again at each write: the calls above that allocate may have moved the stack.
            *SlotAt(_l, b + f.Index) = bits;
        }
        return true;
    }

    /// <summary><see cref="Varint"/> of the bytes at p, its end given in next: in line for up to eight bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ulong VarintAt(int p, int end, out int next)
    {
        if (p < end)
        {
            byte c = _data[p];
            if (c < 0x80) { next = p + 1; return c; }
            // Eight bytes at once where the buffer has them: the first byte without its high bit ends the varint,
            // and its seven-bit groups are closed up pairwise, then by twos, then by fours, without a branch each.
            if (_length - p >= 8)
            {
                ulong w = Unsafe.ReadUnaligned<ulong>(_data + p);
                ulong stop = ~w & 0x8080808080808080UL;
                int length = (System.Numerics.BitOperations.TrailingZeroCount(stop) >> 3) + 1;
                if (stop != 0 && p + length <= end)
                {
                    ulong x = w & (stop ^ (stop - 1)) & 0x7F7F7F7F7F7F7F7FUL;
                    x = ((x & 0x7F007F007F007F00UL) >> 1) | (x & 0x007F007F007F007FUL);
                    x = ((x & 0x3FFF00003FFF0000UL) >> 2) | (x & 0x00003FFF00003FFFUL);
                    x = ((x & 0x0FFFFFFF00000000UL) >> 4) | (x & 0x000000000FFFFFFFUL);
                    next = p + length;
                    return x;
                }
            }
        }
        (ulong v, next) = VarintPast(p, end);
        return v;
    }

    /// <summary>The longer varints of <see cref="VarintAt"/>, with their end.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    (ulong, int) VarintPast(int p, int end)
    {
        ulong v = VarintSlow(ref p, end);
        return (v, p);
    }

    /// <summary>The slot of a 64-bit value where the option gives it as a plain number (see <see cref="PbValues.PushInt64"/>,
    /// whose choice this is); false where it becomes text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Int64Slot(long v, bool unsigned, out ulong bits)
    {
        const long Exact = 1L << 53;
        bool number = _o.Int64 == PbInt64Mode.Number
            ? unsigned ? (ulong)v <= Exact : v >= -Exact && v <= Exact
            : unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        bits = number ? NumberSlot(unsigned ? (double)(ulong)v : v) : 0;
        return number;
    }

    /// <summary><see cref="Arguments"/> of any message.</summary>
    // Its scratch block is cleared once below, not also on entry.
    [SkipLocalsInit]
    void WalkArguments(PbType t, int fn, int pos, int end, int depth)
    {
        int n = t.Fields.Length, oneofs = t.Oneofs.Length, b = fn + 1;
        // Fields mostly arrive in number order, each once: their values are pushed right into place, and the
        // slots of fields passed over are left nil (their defaults go in at the end). Only a field that comes
        // again, or after a later one, is put into its slot.
        int filled = 0;
        // The elements of each list so far, whether each field came, and the member of each oneof that came last
        // (its index + 1: its name is the oneof's value), in one block cleared at once.
        int words = 2 * n + oneofs;
        Span<int> scratch = words <= 256 ? stackalloc int[words] : new int[words];
        if (words <= 256) scratch.Clear();
        Span<int> counts = scratch[..n];
        Span<bool> seen = System.Runtime.InteropServices.MemoryMarshal.Cast<int, bool>(scratch.Slice(n, n))[..n];
        Span<int> chosen = scratch.Slice(2 * n, oneofs);
        while (pos < end)
        {
            int at = pos;
            ulong key = Varint(ref pos, end);
            ulong number = key >> 3;
            int wire = (int)(key & 7);
            if (number == 0 || number > int.MaxValue) throw Fail("invalid field number " + number, at);
            if (wire == 4) throw Fail("unexpected end of group", at);
            PbField? f = t.FieldByNumber((int)number);
            if (f == null) { Skip(wire, (int)number, ref pos, end, depth); continue; }
            int i = f.Index, slot = b + i;
            bool next = i >= filled;
            if (next && key == f.Tag && PlainScalar(f, ref pos, end, fn, i, ref filled))
            {
                seen[i] = true;
                continue;
            }
            if (f.IsMap)
            {
                Expect(f, wire, 2, at);
                int entryEnd = Length(ref pos, end);
                if (!seen[i]) NewCollection(f, next ? Place(fn, i, ref filled) : slot, FirstSize);
                MapEntry(f.Type!, slot, pos, entryEnd, depth + 1);
                pos = entryEnd;
            }
            else if (f.Repeated)
            {
                if (wire == 2 && f.IsPackable)
                {
                    int packEnd = Length(ref pos, end);
                    // A packed run holds at most one element per byte (exactly so many fixed-size ones).
                    if (!seen[i]) NewCollection(f, next ? Place(fn, i, ref filled) : slot, Math.Min((packEnd - pos) / (f.WireType == 1 ? 8 : f.WireType == 5 ? 4 : 1), 4096));
                    int count = counts[i];
                    while (pos < packEnd)
                    {
                        Scalar(f, ref pos, packEnd);
                        lua_rawseti(_l, slot, ++count);
                    }
                    counts[i] = count;
                }
                else
                {
                    Expect(f, wire, f.WireType, at);
                    bool runs = f.Kind == PbKind.Message && f.Type != null && Runs(f.Type);
                    // A list read in runs is made by its first run, which knows how many elements it holds.
                    if (!seen[i] && !runs)
                    {
                        NewCollection(f, next ? Place(fn, i, ref filled) : slot, FirstSize);
                    }
                    else if (!seen[i] && next)
                    {
                        Place(fn, i, ref filled);
                        lua_pushnil(_l);
                    }
                    if (!runs || !Run(f.Type!, f, seen[i] ? 0 : slot, slot, ref counts[i], at, ref pos, end, depth))
                    {
                        if (!seen[i] && runs) NewCollection(f, slot, FirstSize);
                        Value(f, ref pos, end, depth, -1);
                        lua_rawseti(_l, slot, ++counts[i]);
                    }
                }
            }
            else
            {
                Expect(f, wire, f.WireType, at);
                if (f.Kind == PbKind.Message && seen[i] && lua_type(_l, slot) == LUA_TTABLE)
                {
                    // Occurrences of one message merge into the first.
                    int subEnd = Length(ref pos, end);
                    lua_pushvalue(_l, slot);
                    if (f.Type != null) { Message(f.Type, lua_gettop(_l), pos, subEnd, depth + 1, false); Hook(f.Type); }
                    pos = subEnd;
                    lua_replace(_l, slot);
                }
                else
                {
                    if (next) Place(fn, i, ref filled);
                    if (f.Kind == PbKind.Message) Value(f, ref pos, end, depth, -1);
                    else Scalar(f, ref pos, end);
                    if (!next) lua_replace(_l, slot);
                }
                int o = f.OneofIndex;
                if (o >= 0 && !t.OneofSynthetic[o])
                {
                    // The last member of a oneof to arrive is the one kept.
                    int prev = chosen[o] - 1;
                    if (prev >= 0 && prev != i)
                    {
                        lua_pushnil(_l);
                        lua_replace(_l, b + prev);
                    }
                    chosen[o] = i + 1;
                }
            }
            seen[i] = true;
        }
        ConstructDefaults(t, fn, filled, seen, depth);
        for (int k = 0; k < oneofs; k++)
        {
            if (chosen[k] > 0) PushName(t.Fields[chosen[k] - 1]);
            else lua_pushnil(_l);
        }
    }

    /// <summary>
    /// The usual field, a singular varint outside any oneof arriving in order with its own key, read and pushed
    /// into its slot in line; false, nothing read, for any other (which the walk of <see cref="Arguments"/> reads).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool PlainScalar(PbField f, ref int pos, int end, int fn, int i, ref int filled)
    {
        if (f.Repeated || f.OneofIndex >= 0) return false;
        switch (f.Kind)
        {
            case PbKind.Int32:
                Place(fn, i, ref filled);
                lua_pushnumber(_l, (int)Varint(ref pos, end));
                return true;
            case PbKind.UInt32:
                Place(fn, i, ref filled);
                lua_pushnumber(_l, (uint)Varint(ref pos, end));
                return true;
            case PbKind.Bool:
                Place(fn, i, ref filled);
                lua_pushboolean(_l, Varint(ref pos, end) != 0 ? 1 : 0);
                return true;
            case PbKind.Int64:
                {
                    Place(fn, i, ref filled);
                    long v = (long)Varint(ref pos, end);
                    if (_o.Int64 == PbInt64Mode.Number && v >= -(1L << 53) && v <= 1L << 53) lua_pushnumber(_l, v);
                    else PbValues.PushInt64(_l, v, false, _o.Int64);
                    return true;
                }
            case PbKind.Enum:
                {
                    PbType? e = f.Type;
                    if (e == null || (_o.DecodeHooks && e.DecodeHook != LUA_NOREF)) return false;
                    Place(fn, i, ref filled);
                    int v = (int)Varint(ref pos, end);
                    int slot = _o.EnumAsName ? e.EnumNameSlot(_schema, _l, v) : 0;
                    if (slot != 0) PushEnumName(slot, e, v);
                    else lua_pushnumber(_l, v);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Elements of a list of messages mostly come one right after another: this reads the one at pos (its key
    /// read, from at) and those that follow it with the same key, as many as one call of the run constructor
    /// makes, and has their tables appended to the list at list; a list not made yet (make: its slot, else 0) is
    /// made here, as large as the run. Only for types that <see cref="Runs"/>; false, nothing read, when the run
    /// constructor cannot be made.
    /// </summary>
    bool Run(PbType t, PbField f, int make, int list, ref int count, int at, ref int pos, int end, int depth)
    {
        int args = t.Fields.Length + t.Oneofs.Length, most = t.RunLength;
        // Room for a whole run at once: growing the stack is a protected call, better made once than at every few elements.
        if (!Room(4 + most * args + LevelSlots)) throw new PbException("Lua stack overflow");
        if (!t.PushRunConstructor(_l)) return false;
        int fn = lua_gettop(_l);
        lua_pushnil(_l);
        lua_pushvalue(_l, list);
        lua_pushnumber(_l, count);
        int keyLength = pos - at, made = 0, first = at;
        // The stack ends at the arguments read so far: each element takes args slots, whichever way it is read.
        int top = fn + 3;
        while (true)
        {
            int subEnd = Length(ref pos, end);
            // Where one by one would find it too deep: at the first element's content.
            if (depth + 1 >= PbWire.MaxDepth) throw Fail("message nested too deeply", pos);
            Arguments(t, top, pos, subEnd, depth + 1);
            top += args;
            pos = subEnd;
            made++;
            if (made == most || !SameKey(at, pos, keyLength, end)) break;
            pos += keyLength;
        }
        lua_pushnumber(_l, made);
        lua_replace(_l, fn + 1);
        if (make != 0)
        {
            // A list whose first run is full and goes on is sized for as many elements again as the bytes left
            // would hold at the run's rate: growing it by doubling costs a copy each time. Bounded like a packed run.
            int size = made;
            if (made == most && SameKey(at, pos, keyLength, end))
                size += (int)Math.Min((long)(end - pos) * made / (pos - first), 4096);
            NewCollection(f, 0, size);
            lua_pushvalue(_l, -1);
            lua_replace(_l, make);
            lua_replace(_l, fn + 2);
        }
        if (lua_pcall(_l, 3 + made * args, 0, 0) != LUA_OK)
            throw new PbException("cannot make the table of '" + t.Name + "': " + (lua_tostring(_l, -1) ?? "?")) { Raw = true };
        if (Finishes(t))
        {
            for (int j = 1; j <= made; j++)
            {
                lua_rawgeti(_l, list, count + j);
                Finish(t, lua_gettop(_l));
                lua_pop(_l, 1);
            }
        }
        count += made;
        return true;
    }

    /// <summary>Whether the key at at (of keyLength bytes, mostly one) begins the bytes at pos again, with more after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SameKey(int at, int pos, int keyLength, int end) => end - pos > keyLength
        && (keyLength == 1 ? _data[at] == _data[pos] : new ReadOnlySpan<byte>(_data + at, keyLength).SequenceEqual(new ReadOnlySpan<byte>(_data + pos, keyLength)));

    /// <summary>Whether elements of a list of t are read in runs (see <see cref="Run"/>): they need no more than a
    /// table each (no decode hook), and the type is small enough that a run has more than one.</summary>
    bool Runs(PbType t) => t.Constructible && !_schema.Released && !(_o.DecodeHooks && t.DecodeHook != LUA_NOREF) && t.RunLength >= 2;

    /// <summary>The room a list or map read element by element starts with: a repeated field seldom has only
    /// one, and growing from one costs a copy at each doubling.</summary>
    const int FirstSize = 4;

    /// <summary>Makes field i's slot the next to push (nil in the slots passed over); 0, the stack top being the slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Place(int fn, int i, ref int filled)
    {
        if (i > filled) lua_settop(_l, fn + i);
        filled = i + 1;
        return 0;
    }

    /// <summary>Slots a constructed level uses at once above the constructor's arguments: a value being read
    /// and, at the worst step, a hook over it (the hook and its argument) or a name being given its slot (the
    /// names table and the name) above a map entry's key and value; that is five, and one more to spare. Nested messages make their own room. Kept this small, a
    /// small message fits the room a native function is entered with and costs no protected grow.</summary>
    const int LevelSlots = 6;

    /// <summary>Set on a thread, its decodes take the general walk only: for tests that hold the two ways equal.</summary>
    [ThreadStatic] internal static bool GeneralWalkOnly;

    PbDefaultMode Mode(PbType t)
    {
        PbDefaultMode mode = _o.Defaults;
        return mode == PbDefaultMode.Auto ? t.Proto3 ? PbDefaultMode.Copy : PbDefaultMode.None : mode;
    }

    /// <summary>A new list or map in a constructor slot (0: pushed, the slot being the top).</summary>
    void NewCollection(PbField f, int slot, int size)
    {
        if (f.IsMap) lua_createtable(_l, 0, size);
        else lua_createtable(_l, size, 0);
        SetCollectionMeta(f);
        if (slot != 0) lua_replace(_l, slot);
    }

    /// <summary>The defaults of the fields a constructed message lacks: what <see cref="ApplyDefaults"/> sets on a
    /// fresh table, save the script's own defaults (copied afterwards). Slots passed over get theirs put in, the
    /// slots after the last field read are pushed in order; the stack ends at the last field's slot.</summary>
    void ConstructDefaults(PbType t, int fn, int filled, Span<bool> seen, int depth)
    {
        PbDefaultMode mode = Mode(t);
        bool copy = mode == PbDefaultMode.Copy && !t.CustomDefaults;
        bool arrays = _o.DecodeDefaultArray || mode is PbDefaultMode.Copy or PbDefaultMode.Metatable;
        PbField[] fields = t.Fields;
        if ((copy || arrays || _o.DecodeDefaultMessage) && SlotsInPlace)
        {
            InPlaceDefaults(t, fn, seen, depth, copy, arrays);
            return;
        }
        if (copy || arrays || _o.DecodeDefaultMessage)
        {
            for (int j = 0; j < filled; j++)
            {
                if (!seen[j] && PushFieldDefault(fields[j], copy, arrays, depth)) lua_replace(_l, fn + 1 + j);
            }
            for (int j = filled; j < fields.Length; j++)
            {
                if (!HasDefault(fields[j], copy, arrays)) continue;
                lua_settop(_l, fn + j);
                if (!PushFieldDefault(fields[j], copy, arrays, depth)) lua_pushnil(_l);
            }
        }
        lua_settop(_l, fn + fields.Length);
    }

    /// <summary><see cref="ConstructDefaults"/> where stack slots are written in place: every slot there at once
    /// (nil where nothing came), then the defaults stored in the slots of the fields that lack them, each a value made
    /// once for the type; an empty list or map is asked of the constructor (false in its slot), which makes it.</summary>
    void InPlaceDefaults(PbType t, int fn, Span<bool> seen, int depth, bool copy, bool arrays)
    {
        PbField[] fields = t.Fields;
        lua_settop(_l, fn + fields.Length);
        ulong[]? made = copy ? DefaultSlotsOf(t) : null;
        // Lists and maps get the script's defaults as their metatable once it gave some: those the native way.
        bool lists = arrays && _schema.ArrayDefaultsRef == LUA_NOREF, maps = arrays && _schema.MapDefaultsRef == LUA_NOREF;
        for (int j = 0; j < fields.Length; j++)
        {
            if (seen[j]) continue;
            PbField f = fields[j];
            int slot = fn + 1 + j;
            if (f.InDefaults)
            {
                if (!copy || (made != null && SetSlot(_l, slot, made[j]))) continue;
                PushDefault(f);
                lua_replace(_l, slot);
            }
            else if (f.Repeated && (f.IsMap ? maps : lists) && SetSlot(_l, slot, FalseSlot))
            {
                continue;
            }
            else if (HasDefault(f, copy, arrays) && PushFieldDefault(f, copy, arrays, depth))
            {
                lua_replace(_l, slot);
            }
        }
    }

    /// <summary>The defaults of t's fields as their slots (see <see cref="PbType.DefaultSlots"/>), made on first use;
    /// null when they cannot be read in place.</summary>
    ulong[]? DefaultSlotsOf(PbType t)
    {
        if (t.DefaultSlots is ulong[] known) return known;
        PbField[] fields = t.Fields;
        var slots = new ulong[2 * fields.Length];
        lua_createtable(_l, fields.Length, 0);
        int keep = lua_gettop(_l);
        for (int j = 0; j < fields.Length; j++)
        {
            if (!fields[j].InDefaults) continue;
            PushDefault(fields[j]);
            if (!BitsAt(_l, -1, out slots[j]))
            {
                lua_settop(_l, keep - 1);
                return null;
            }
            lua_rawseti(_l, keep, j + 1);
        }
        for (int j = 0; j < fields.Length; j++) slots[fields.Length + j] = fields[j].InDefaults ? slots[j] : NilSlot;
        t.DefaultSlotsRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        t.DefaultSlots = slots;
        return slots;
    }

    bool HasDefault(PbField f, bool copy, bool arrays) =>
        f.Repeated ? arrays : copy && f.InDefaults || (f.Kind == PbKind.Message && f.OneofIndex < 0 && _o.DecodeDefaultMessage);

    /// <summary>Pushes the default of an absent field; false, nothing pushed, when it has none.</summary>
    bool PushFieldDefault(PbField f, bool copy, bool arrays, int depth)
    {
        if (f.Repeated)
        {
            if (!arrays) return false;
            NewCollection(f, 0, 0);
            return true;
        }
        if (copy && f.InDefaults)
        {
            PushDefault(f);
            return true;
        }
        if (f.Kind != PbKind.Message || f.OneofIndex >= 0 || f.Type == null || !_o.DecodeDefaultMessage) return false;
        // A message type that contains itself would default forever; one level of each type is enough.
        _defaulting ??= [];
        if (_defaulting.Contains(f.Type) || depth + 1 >= PbWire.MaxDepth) return false;
        _defaulting.Add(f.Type);
        if (!Construct(f.Type, 0, 0, depth + 1))
        {
            lua_newtable(_l);
            Message(f.Type, lua_gettop(_l), 0, 0, depth + 1, true);
        }
        _defaulting.RemoveAt(_defaulting.Count - 1);
        Hook(f.Type);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Expect(PbField f, int wire, int expected, int at)
    {
        if (wire != expected) throw Mismatch(f, wire, expected, at);
    }

    // Worded as scripts written for this API match it.
    Exception Mismatch(PbField f, int wire, int expected, int at) =>
        new PbException("type mismatch for " + (f.Packed ? "packed " : "") + (f.Repeated ? "repeated " : "") + "field '" + f.Name
            + "' at offset " + at + ", " + WireName(expected) + " expected for type " + PbField.KindName(f.Kind) + ", got " + WireName(wire));

    static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => "wire type " + wire,
    };

    /// <summary>The last member of a oneof that arrives is the one kept.</summary>
    void OneofSet(PbType t, PbField f, int tbl)
    {
        foreach (PbField m in t.OneofMembers[f.OneofIndex])
        {
            if (m == f) continue;
            PushName(m);
            lua_pushnil(_l);
            lua_rawset(_l, tbl);
        }
        lua_pushstring(_l, t.Oneofs[f.OneofIndex]);
        PushName(f);
        lua_rawset(_l, tbl);
    }

    /// <summary>Pushes t[name] when it is a table, otherwise a new table stored there. True when the table is new.</summary>
    bool PushFieldTable(int tbl, PbField f, ulong key, int at, int end)
    {
        PushName(f);
        lua_rawget(_l, tbl);
        if (lua_type(_l, -1) == LUA_TTABLE) return false;
        lua_pop(_l, 1);
        // Sized as it fills: a look-ahead count of the elements would cost a pass over the rest of the message.
        lua_newtable(_l);
        SetCollectionMeta(f);
        PushName(f);
        lua_pushvalue(_l, -2);
        lua_rawset(_l, tbl);
        return true;
    }

    /// <summary>The defaults of "*map" and "*array", once a script asks for them, are the metatables of new maps and lists.</summary>
    void SetCollectionMeta(PbField f)
    {
        int r = f.IsMap ? _schema.MapDefaultsRef : _schema.ArrayDefaultsRef;
        if (r == LUA_NOREF) return;
        lua_rawgeti(_l, LUA_REGISTRYINDEX, r);
        lua_setmetatable(_l, -2);
    }

    /// <summary>Pushes one value of a field (a message, or a scalar). For a singular message, the table
    /// already stored in the parent (parentTbl > 0) is merged into, as repeated occurrences must.</summary>
    void Value(PbField f, ref int pos, int end, int depth, int parentTbl)
    {
        if (f.Kind != PbKind.Message)
        {
            if (f.Kind == PbKind.Group) Group(f, ref pos, end, depth, parentTbl);
            else Scalar(f, ref pos, end);
            return;
        }
        int subEnd = Length(ref pos, end);
        bool fresh = true;
        if (parentTbl > 0)
        {
            PushName(f);
            lua_rawget(_l, parentTbl);
            if (lua_type(_l, -1) == LUA_TTABLE) fresh = false;
            else lua_pop(_l, 1);
        }
        PbType? sub = f.Type;
        if (fresh && sub != null && Construct(sub, pos, subEnd, depth + 1))
        {
            Hook(sub);
            pos = subEnd;
            return;
        }
        if (fresh) lua_createtable(_l, 0, sub?.Fields.Length ?? 0);
        if (sub != null)
        {
            Message(sub, lua_gettop(_l), pos, subEnd, depth + 1, fresh);
            Hook(sub);
        }
        pos = subEnd;
    }

    /// <summary>A group: a message delimited by start and end tags instead of a length.</summary>
    void Group(PbField f, ref int pos, int end, int depth, int parentTbl)
    {
        bool fresh = true;
        if (parentTbl > 0)
        {
            PushName(f);
            lua_rawget(_l, parentTbl);
            if (lua_type(_l, -1) == LUA_TTABLE) fresh = false;
            else lua_pop(_l, 1);
        }
        PbType? sub = f.Type;
        if (fresh) lua_createtable(_l, 0, sub?.Fields.Length ?? 0);
        if (sub == null) { Skip(3, f.Number, ref pos, end, depth); return; }
        pos = Message(sub, lua_gettop(_l), pos, end, depth + 1, fresh, f.Number);
        Hook(sub);
    }

    void Scalar(PbField f, ref int pos, int end)
    {
        switch (f.Kind)
        {
            case PbKind.Double:
                lua_pushnumber(_l, BitConverter.UInt64BitsToDouble(Fixed64(ref pos, end)));
                break;
            case PbKind.Float:
                lua_pushnumber(_l, BitConverter.UInt32BitsToSingle(Fixed32(ref pos, end)));
                break;
            case PbKind.Int32:
                lua_pushnumber(_l, (int)Varint(ref pos, end));
                break;
            case PbKind.UInt32:
                lua_pushnumber(_l, (uint)Varint(ref pos, end));
                break;
            case PbKind.SInt32:
                lua_pushnumber(_l, (int)PbWire.UnZigZag((uint)Varint(ref pos, end)));
                break;
            case PbKind.Fixed32:
                lua_pushnumber(_l, Fixed32(ref pos, end));
                break;
            case PbKind.SFixed32:
                lua_pushnumber(_l, (int)Fixed32(ref pos, end));
                break;
            case PbKind.Int64:
                PbValues.PushInt64(_l, (long)Varint(ref pos, end), false, _o.Int64);
                break;
            case PbKind.UInt64:
                PbValues.PushInt64(_l, (long)Varint(ref pos, end), true, _o.Int64);
                break;
            case PbKind.SInt64:
                PbValues.PushInt64(_l, PbWire.UnZigZag(Varint(ref pos, end)), false, _o.Int64);
                break;
            case PbKind.Fixed64:
                PbValues.PushInt64(_l, (long)Fixed64(ref pos, end), true, _o.Int64);
                break;
            case PbKind.SFixed64:
                PbValues.PushInt64(_l, (long)Fixed64(ref pos, end), false, _o.Int64);
                break;
            case PbKind.Bool:
                lua_pushboolean(_l, Varint(ref pos, end) != 0 ? 1 : 0);
                break;
            case PbKind.Enum:
                {
                    int v = (int)Varint(ref pos, end);
                    int slot = _o.EnumAsName && f.Type != null ? f.Type.EnumNameSlot(_schema, _l, v) : 0;
                    if (slot != 0) PushEnumName(slot, f.Type!, v);
                    else lua_pushnumber(_l, v);
                    if (_o.DecodeHooks && f.Type != null && f.Type.DecodeHook != LUA_NOREF) RunHook(f.Type);
                    break;
                }
            case PbKind.String or PbKind.Bytes:
                {
                    int e = Length(ref pos, end);
                    lua_pushlstring(_l, _data + pos, (nuint)(e - pos));
                    pos = e;
                    break;
                }
            default:
                throw Fail("field '" + f.Name + "' has a kind that cannot be decoded", pos);
        }
    }

    void MapEntry(PbType entry, int map, int pos, int end, int depth)
    {
        PbField? kf = entry.MapKey, vf = entry.MapValue;
        if (kf == null || vf == null) { return; }
        if (PlainEntry(kf, vf, map, pos, end, depth)) return;
        lua_pushnil(_l);
        int k = lua_gettop(_l);
        lua_pushnil(_l);
        int v = k + 1;
        while (pos < end)
        {
            int at = pos;
            ulong key = Varint(ref pos, end);
            int wire = (int)(key & 7);
            PbField? f = (key >> 3) == 1 ? kf : (key >> 3) == 2 ? vf : null;
            if (f == null || wire != f.WireType) { Skip(wire, (int)Math.Min(key >> 3, int.MaxValue), ref pos, end, depth); continue; }
            Value(f, ref pos, end, depth, -1);
            lua_replace(_l, f == kf ? k : v);
        }
        if (lua_type(_l, k) == LUA_TNIL) { PushDefault(kf); lua_replace(_l, k); }
        if (lua_type(_l, v) == LUA_TNIL)
        {
            if (vf.Kind == PbKind.Message)
            {
                lua_newtable(_l);
                if (vf.Type != null) { Message(vf.Type, lua_gettop(_l), end, end, depth + 1, true); Hook(vf.Type); }
            }
            else
            {
                PushDefault(vf);
            }

            lua_replace(_l, v);
        }
        lua_rawset(_l, map);
    }

    /// <summary>The usual entry, its key and then its value and nothing else, goes straight into the map;
    /// false (nothing done) for any other, which the general walk handles.</summary>
    bool PlainEntry(PbField kf, PbField vf, int map, int pos, int end, int depth)
    {
        if (end - pos < 2 || _data[pos] != (byte)(1 << 3 | kf.WireType)) return false;
        int keyAt = pos + 1, p = keyAt;
        Skip(kf.WireType, 1, ref p, end, depth);
        if (p >= end || _data[p] != (byte)(2 << 3 | vf.WireType)) return false;
        int valueAt = p + 1;
        p = valueAt;
        Skip(vf.WireType, 2, ref p, end, depth);
        if (p != end) return false;
        Value(kf, ref keyAt, valueAt - 1, depth, -1);
        Value(vf, ref valueAt, end, depth, -1);
        lua_rawset(_l, map);
        return true;
    }

    /// <summary>Runs the decode hook of t on the table on top, which the hook's result replaces unless nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Hook(PbType t)
    {
        if (_o.DecodeHooks && t.DecodeHook != LUA_NOREF) RunHook(t);
    }

    void RunHook(PbType t)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, t.DecodeHook);
        lua_pushvalue(_l, -2);
        if (lua_pcall(_l, 1, 1, 0) != LUA_OK)
            throw new PbException(lua_tostring(_l, -1) ?? "error in decode hook of '" + t.Name + "'") { Raw = true };
        if (lua_type(_l, -1) == LUA_TNIL) lua_pop(_l, 1);
        else lua_replace(_l, -2);
    }

    /// <summary><see cref="PbValues.PushDefault"/>, with strings and enum names read from the names table.</summary>
    void PushDefault(PbField f)
    {
        switch (f.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                PushSlotOr(f.SlotOfDefault(_schema, _l), f.DefaultBytes);
                return;
            case PbKind.Enum when _o.EnumAsName && f.Type != null:
                {
                    int slot = f.Type.EnumNameSlot(_schema, _l, (int)f.DefaultInt);
                    if (slot != 0) { PushEnumName(slot, f.Type, (int)f.DefaultInt); return; }
                    break;
                }
        }
        PbValues.PushDefault(_l, f, _o);
    }

    void ApplyDefaults(PbType t, int tbl, Span<bool> seen, bool fresh, int depth)
    {
        PbDefaultMode mode = _o.Defaults;
        if (mode == PbDefaultMode.Auto) mode = t.Proto3 ? PbDefaultMode.Copy : PbDefaultMode.None;
        if (mode == PbDefaultMode.Copy)
        {
            if (t.CustomDefaults || !fresh)
            {
                CopyDefaults(t, tbl);
            }
            else
            {
                foreach (PbField f in t.DefaultFields)
                {
                    if (seen[f.Index]) continue;
                    PushName(f);
                    PushDefault(f);
                    lua_rawset(_l, tbl);
                }
            }
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            PushMeta(_l, _schema, t);
            lua_setmetatable(_l, tbl);
        }
        // Filled defaults include empty lists and maps (each message its own), so ipairs and pairs work on them.
        bool arrays = _o.DecodeDefaultArray || mode is PbDefaultMode.Copy or PbDefaultMode.Metatable;
        if ((arrays || _o.DecodeDefaultMessage) && t.ContainerFields.Length > 0) DefaultContainers(t, tbl, seen, fresh, depth, arrays);
    }

    void DefaultContainers(PbType t, int tbl, Span<bool> seen, bool fresh, int depth, bool arrays)
    {
        foreach (PbField f in t.ContainerFields)
        {
            if (seen[f.Index]) continue;
            bool array = f.Repeated && arrays;
            bool message = !f.Repeated && f.Kind == PbKind.Message && f.OneofIndex < 0 && f.Type != null && _o.DecodeDefaultMessage;
            if (!array && !message) continue;
            if (!fresh)
            {
                PushName(f);
                lua_rawget(_l, tbl);
                bool present = lua_type(_l, -1) != LUA_TNIL;
                lua_pop(_l, 1);
                if (present) continue;
            }
            if (array)
            {
                lua_newtable(_l);
                SetCollectionMeta(f);
            }
            else
            {
                // A message type that contains itself would default forever; one level of each type is enough.
                _defaulting ??= [];
                if (_defaulting.Contains(f.Type!) || depth + 1 >= PbWire.MaxDepth) continue;
                _defaulting.Add(f.Type!);
                lua_newtable(_l);
                Message(f.Type!, lua_gettop(_l), 0, 0, depth + 1, true);
                _defaulting.RemoveAt(_defaulting.Count - 1);
                Hook(f.Type!);
            }
            PushName(f);
            lua_insert(_l, -2);
            lua_rawset(_l, tbl);
        }
    }

    void CopyDefaults(PbType t, int tbl)
    {
        PushDefaults(_l, _schema, t);
        int d = lua_gettop(_l);
        lua_pushnil(_l);
        while (lua_next(_l, d) != 0)
        {
            // The table's own __index (set when it served as a metatable) is no default.
            if (lua_rawequal(_l, -1, d) != 0) { lua_pop(_l, 1); continue; }
            lua_pushvalue(_l, -2);
            lua_rawget(_l, tbl);
            bool missing = lua_type(_l, -1) == LUA_TNIL;
            lua_pop(_l, 1);
            if (missing)
            {
                lua_pushvalue(_l, -2);
                lua_pushvalue(_l, -2);
                lua_rawset(_l, tbl);
            }
            lua_pop(_l, 1);
        }
        lua_pop(_l, 1);
    }

    /// <summary>Pushes the defaults table of t, building it from the schema when the script set none.</summary>
    public static void PushDefaults(IntPtr L, PbSchema s, PbType t)
    {
        if (t.DefaultsRef != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef);
            return;
        }
        lua_createtable(L, 0, t.DefaultFields.Length);
        if (t.Kind != PbTypeKind.Enum)
        {
            foreach (PbField f in t.DefaultFields)
            {
                f.PushName(L);
                PbValues.PushDefault(L, f, s.Options);
                lua_rawset(L, -3);
            }
        }
        lua_pushvalue(L, -1);
        t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The metatable of decoded messages is the defaults table itself (what <c>pb.defaults</c> gives),
    /// made its own __index unless the script's table has one.</summary>
    static void PushMeta(IntPtr L, PbSchema s, PbType t)
    {
        PushDefaults(L, s, t);
        lua_pushstring(L, "__index");
        lua_rawget(L, -2);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        if (has) return;
        lua_pushstring(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
    }
}
