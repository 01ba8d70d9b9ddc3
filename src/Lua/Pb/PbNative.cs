using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Pb;

/// <summary>
/// The codec's view of the Lua API. A table walk makes several calls per field, and the GC transition
/// of an ordinary P/Invoke costs more than most of these calls themselves, so the ones that can neither
/// run the collector (whose __gc handlers may call back into managed code) nor re-enter Lua skip it (raw
/// sets and lua_checkstack may allocate, but LuaJIT steps the collector only where the C API checks for
/// garbage). Everything else forwards to <see cref="LuaApi"/> unchanged.
///
/// The pushes below only move the stack top, which is safe because every message level reserves its
/// slots with lua_checkstack first; lua_objlen is only asked of tables and <see cref="StringAt"/> only of
/// strings (both convert numbers to new strings otherwise).
/// </summary>
internal static unsafe class PbNative
{
    const string Lib = LuaApi.Lib;

    public const int LUA_REGISTRYINDEX = LuaApi.LUA_REGISTRYINDEX;
    public const int LUA_OK = LuaApi.LUA_OK;
    public const int LUA_NOREF = LuaApi.LUA_NOREF;
    public const int LUA_TNONE = LuaApi.LUA_TNONE;
    public const int LUA_TNIL = LuaApi.LUA_TNIL;
    public const int LUA_TBOOLEAN = LuaApi.LUA_TBOOLEAN;
    public const int LUA_TLIGHTUSERDATA = LuaApi.LUA_TLIGHTUSERDATA;
    public const int LUA_TNUMBER = LuaApi.LUA_TNUMBER;
    public const int LUA_TSTRING = LuaApi.LUA_TSTRING;
    public const int LUA_TTABLE = LuaApi.LUA_TTABLE;
    public const int LUA_TFUNCTION = LuaApi.LUA_TFUNCTION;
    public const int LUA_TUSERDATA = LuaApi.LUA_TUSERDATA;
    public const int LUA_TTHREAD = LuaApi.LUA_TTHREAD;
    public const int LUA_TCDATA = LuaApi.LUA_TCDATA;

    static PbNative() => LuaLibrary.EnsureLoaded();

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition] static extern void SetTopCall(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_type"), SuppressGCTransition] static extern int TypeCall(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_tonumber"), SuppressGCTransition] static extern double ToNumberCall(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_toboolean"), SuppressGCTransition] static extern int ToBooleanCall(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition] static extern void PushNumberCall(IntPtr L, double n);
    [DllImport(Lib, EntryPoint = "lua_pushboolean"), SuppressGCTransition] static extern void PushBooleanCall(IntPtr L, int b);
    [DllImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition] static extern void PushNilCall(IntPtr L);
    [DllImport(Lib, EntryPoint = "lua_pushvalue"), SuppressGCTransition] static extern void PushValueCall(IntPtr L, int idx);
    // A raw set may grow the table: it only allocates, it never steps the collector.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_replace"), SuppressGCTransition] static extern void ReplaceCall(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_topointer"), SuppressGCTransition] static extern IntPtr ToPointerCall(IntPtr L, int idx);

    /// <summary>lua_topointer; a string's read in place where the library gives its object (see <see cref="ProbeSlots"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_topointer(IntPtr L, int idx)
    {
        if (_slotsKnown > 0 && _stringObjectInPlace)
        {
            ulong* o = SlotOf(L, idx);
            if (o != null && (int)((long)*o >> 47) == StringTag) return (IntPtr)(long)(*o & ObjectMask);
        }
        return ToPointerCall(L, idx);
    }
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    // The length comes back through a plain pointer: an out parameter would need a marshalling stub.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] static extern IntPtr tolstring(IntPtr L, int idx, nuint* len);

    // ---- stack slots read and written in place ----
    //
    // The codec reads or pushes a number, a boolean or a type for nearly every field, and each is a call that
    // costs more than the work it does. The library keeps its stack as an array of 8-byte values between two
    // pointers of the state (its base and top), a number being its own double and every other value a tagged
    // pattern; where that holds, these calls become a load or a store. Whether it holds is found out once, on
    // a real state (see ProbeSlots): the offsets of the pointers and the pattern of each kind of value must be
    // exactly what the library's own calls give, or every call below goes to the library as before.

    static int _slotsKnown;           // 0 not probed, 1 in place, -1 through the library
    static int _baseAt, _topAt, _limitAt;
    static bool _stringObjectInPlace, _layoutFound;
    const ulong ObjectMask = (1UL << 47) - 1;

    const ulong NilBits = ulong.MaxValue;
    const ulong FalseBits = 0xFFFF7FFFFFFFFFFFUL;
    const ulong TrueBits = 0xFFFEFFFFFFFFFFFFUL;
    const ulong NaNBits = 0xFFF8000000000000UL;
    // The tag of a value is its top 17 bits, read as a signed number: -5 a string, -12 a table; numbers are
    // the patterns below the tags (a NaN is pushed as the one the library itself uses).
    const int StringTag = -5, TableTag = -12, LastNumberTag = -14;

    /// <summary>Whether stack slots are read and written in place (see <see cref="ProbeSlots"/>).</summary>
    public static bool SlotsInPlace => _slotsKnown > 0;

    /// <summary>For tests that hold the two ways equal: every slot through the library's calls (true), or in place
    /// again where the probe found that it can be. Either way is right at any moment, so switching meanwhile is harmless.</summary>
    internal static bool SlotsThroughLibrary
    {
        set
        {
            if (_slotsKnown != 0) _slotsKnown = !value && _layoutFound ? 1 : -1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong* SlotOf(IntPtr L, int idx)
    {
        byte* s = (byte*)L;
        ulong* top = *(ulong**)(s + _topAt);
        ulong* o = idx > 0 ? *(ulong**)(s + _baseAt) + (idx - 1) : idx > LUA_REGISTRYINDEX ? top + idx : null;
        // Past the top (or a pseudo index): the library answers.
        return o < top && o >= *(ulong**)(s + _baseAt) ? o : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int TypeOfBits(ulong b)
    {
        int tag = (int)((long)b >> 47);
        if ((uint)tag <= unchecked((uint)LastNumberTag)) return LUA_TNUMBER;
        return tag switch
        {
            -1 => LUA_TNIL,
            -2 or -3 => LUA_TBOOLEAN,
            StringTag => LUA_TSTRING,
            TableTag => LUA_TTABLE,
            _ => LUA_TNONE,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_type(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            ulong* o = SlotOf(L, idx);
            if (o != null)
            {
                int t = TypeOfBits(*o);
                if (t != LUA_TNONE) return t;
            }
        }
        return TypeCall(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumber(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            ulong* o = SlotOf(L, idx);
            if (o != null && (uint)(int)((long)*o >> 47) <= unchecked((uint)LastNumberTag)) return BitConverter.UInt64BitsToDouble(*o);
        }
        return ToNumberCall(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_toboolean(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            ulong* o = SlotOf(L, idx);
            if (o != null) return *o is NilBits or FalseBits ? 0 : 1;
        }
        return ToBooleanCall(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PushBits(IntPtr L, ulong bits)
    {
        byte* s = (byte*)L;
        ulong* top = *(ulong**)(s + _topAt);
        // Only within the room the stack already has (the library grows it once the top reaches the limit):
        // growing it is the library's work.
        if (top + 1 >= *(ulong**)(s + _limitAt)) return false;
        *top = bits;
        *(ulong**)(s + _topAt) = top + 1;
        return true;
    }

    /// <summary>The value of a stack slot as it lies there (see above); false, nothing read, where slots are not
    /// read in place or idx is no slot below the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BitsAt(IntPtr L, int idx, out ulong bits)
    {
        ulong* o = _slotsKnown > 0 ? SlotOf(L, idx) : null;
        bits = o != null ? *o : 0;
        return o != null;
    }

    /// <summary>Stores a value read by <see cref="BitsAt"/> (or false, <see cref="FalseSlot"/>) in a slot below the
    /// top; false, nothing stored, where slots are not written in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SetSlot(IntPtr L, int idx, ulong bits)
    {
        ulong* o = _slotsKnown > 0 ? SlotOf(L, idx) : null;
        if (o == null) return false;
        *o = bits;
        return true;
    }

    /// <summary>Pushes a value read by <see cref="BitsAt"/> whose object is still held elsewhere; false, nothing
    /// pushed, where slots are not written in place or the stack has no room left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PushSlot(IntPtr L, ulong bits) => _slotsKnown > 0 && PushBits(L, bits);

    /// <summary>The slot pattern of false.</summary>
    public const ulong FalseSlot = FalseBits;

    /// <summary>The slot patterns of nil and true.</summary>
    public const ulong NilSlot = NilBits, TrueSlot = TrueBits;

    /// <summary>The slot pattern of a number (a NaN as the one the library itself uses: any other could read as a tag).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong NumberSlot(double n) => double.IsNaN(n) ? NaNBits : BitConverter.DoubleToUInt64Bits(n);

    /// <summary>The slot of stack index idx (counted from the frame's base), which must lie below the top, where slots
    /// are read in place; unchecked. The stack may move whenever the library allocates, so it is asked for again
    /// after any call that can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong* SlotAt(IntPtr L, int idx) => *(ulong**)((byte*)L + _baseAt) + (idx - 1);

    /// <summary>The most slots lua_checkstack grants above a function's frame.</summary>
    const int MostStack = 8000;

    /// <summary>Whether n more values already fit above the top, read off the stack's own pointers: lua_checkstack
    /// would then find the room there and grant it without growing anything, so asking it (or growing the stack
    /// in a protected call, as a codec call that only counts its room must) is skipped. False when the slots are
    /// not read in place, or the room is not there yet, or n is past what lua_checkstack grants: the caller then
    /// asks as before, which also fails as before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool HasRoom(IntPtr L, int n)
    {
        if (_slotsKnown <= 0) return false;
        byte* s = (byte*)L;
        ulong* top = *(ulong**)(s + _topAt);
        return n > 0 && *(ulong**)(s + _limitAt) - top > n && top - *(ulong**)(s + _baseAt) + n <= MostStack;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnumber(IntPtr L, double n)
    {
        if (_slotsKnown > 0 && PushBits(L, double.IsNaN(n) ? NaNBits : BitConverter.DoubleToUInt64Bits(n))) return;
        PushNumberCall(L, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushboolean(IntPtr L, int b)
    {
        if (_slotsKnown > 0 && PushBits(L, b != 0 ? TrueBits : FalseBits)) return;
        PushBooleanCall(L, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_settop(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            byte* s = (byte*)L;
            ulong* top = *(ulong**)(s + _topAt), b = *(ulong**)(s + _baseAt);
            ulong* want = idx >= 0 ? b + idx : top + idx + 1;
            // Slots added are nil; past the room the stack has, the library grows it.
            if (want >= b && want < *(ulong**)(s + _limitAt))
            {
                while (top < want) *top++ = NilBits;
                *(ulong**)(s + _topAt) = want;
                return;
            }
        }
        SetTopCall(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnil(IntPtr L)
    {
        if (_slotsKnown > 0 && PushBits(L, NilBits)) return;
        PushNilCall(L);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushvalue(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            // A stack slot holds the value itself (a number, or a tag and the object's address), so a copy is
            // the same value; pseudo indices are the library's.
            ulong* o = SlotOf(L, idx);
            if (o != null && PushBits(L, *o)) return;
        }
        PushValueCall(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(IntPtr L, int idx)
    {
        if (_slotsKnown > 0)
        {
            ulong* o = SlotOf(L, idx);
            if (o != null)
            {
                byte* s = (byte*)L;
                ulong* top = *(ulong**)(s + _topAt) - 1;
                *o = *top;
                *(ulong**)(s + _topAt) = top;
                return;
            }
        }
        ReplaceCall(L, idx);
    }

    /// <summary>Finds out, once, whether stack slots can be used in place (see above): the state's stack pointers
    /// are looked for among its first words, and every pattern is checked against the library's own calls on
    /// values pushed for the purpose.</summary>
    public static void ProbeSlots(IntPtr L)
    {
        if (_slotsKnown != 0) return;
        _layoutFound = IntPtr.Size == 8 && NativeFunction.GrowStack(L, 16) && ProbeLayout(L);
        // The offsets are written before the flag that tells other threads to use them.
        Volatile.Write(ref _slotsKnown, _layoutFound ? 1 : -1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool ProbeLayout(IntPtr L)
    {
        int top0 = lua_gettop(L);
        try
        {
            PushNumberCall(L, 1.5);
            PushBooleanCall(L, 0);
            PushBooleanCall(L, 1);
            lua_pushnil(L);
            lua_pushbytes(L, "pb.probe"u8);
            lua_createtable(L, 0, 0);
            PushNumberCall(L, -2.25);
            PushNumberCall(L, double.NaN);
            int n = lua_gettop(L);
            ulong* words = (ulong*)L;
            const int Words = 16;
            for (int b = 0; b < Words; b++)
            {
                for (int t = 0; t < Words - 1; t++)
                {
                    if (t == b || (long)words[t] - (long)words[b] != 8L * n) continue;
                    if (Check(L, b * 8, t * 8, (t + 1) * 8, top0, n)) return true;
                }
            }
            return false;
        }
        finally
        {
            lua_settop(L, top0);
        }
    }

    static bool Check(IntPtr L, int baseAt, int topAt, int limitAt, int top0, int n)
    {
        byte* s = (byte*)L;
        ulong* b = *(ulong**)(s + baseAt);
        ulong* t = *(ulong**)(s + topAt);
        ulong* limit = *(ulong**)(s + limitAt);
        if (limit < t || limit - t < 8 || limit - t > 1 << 24) return false;
        ulong[] want = [BitConverter.DoubleToUInt64Bits(1.5), FalseBits, TrueBits, NilBits, 0, 0, BitConverter.DoubleToUInt64Bits(-2.25), NaNBits];
        for (int i = 0; i < want.Length; i++)
        {
            ulong bits = b[top0 + i];
            int tag = (int)((long)bits >> 47);
            if (i == 4 ? tag != StringTag : i == 5 ? tag != TableTag : bits != want[i]) return false;
        }
        int[] types = [LUA_TNUMBER, LUA_TBOOLEAN, LUA_TBOOLEAN, LUA_TNIL, LUA_TSTRING, LUA_TTABLE, LUA_TNUMBER, LUA_TNUMBER];
        for (int i = 0; i < types.Length; i++)
        {
            if (TypeCall(L, top0 + 1 + i) != types[i] || TypeOfBits(b[top0 + i]) != types[i]) return false;
        }
        // The top moves with a pop, the base does not; a value stored at the top and the top moved is what the
        // library then reads.
        lua_settop(L, n - 1);
        if (*(ulong**)(s + topAt) != t - 1 || *(ulong**)(s + baseAt) != b) return false;
        *(t - 1) = BitConverter.DoubleToUInt64Bits(7.75);
        *(ulong**)(s + topAt) = t;
        if (lua_gettop(L) != n || ToNumberCall(L, n) != 7.75 || ToNumberCall(L, -1) != 7.75) return false;
        _baseAt = baseAt;
        _topAt = topAt;
        _limitAt = limitAt;
        // Where lua_topointer gives a string's object, it is the low bits of the slot.
        ulong str = b[top0 + 4];
        _stringObjectInPlace = ToPointerCall(L, top0 + 5) is var p && p != IntPtr.Zero && (ulong)(long)p == (str & ObjectMask);
        return true;
    }

    /// <summary>The bytes of the string at idx, which must be a string (not a number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        nuint len;
        IntPtr p = tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    /// <summary>The address of the string object's bytes at idx (a string): equal strings share it in LuaJIT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr StringPointer(IntPtr L, int idx) => tolstring(L, idx, null);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // LuaJIT's lua_topointer gives the object of any collectable value, strings included, and NULL for
    // numbers and booleans: one call then both tells a string key from a number and identifies it, where
    // asking its type and then its bytes takes two. Whether the library does so is checked once.
    static int _identity;

    /// <summary>Whether <see cref="lua_topointer"/> identifies strings (equal strings, one pointer; numbers, none).</summary>
    public static bool StringIdentity(IntPtr L)
    {
        int known = _identity;
        return known != 0 ? known > 0 : Probe(L);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Probe(IntPtr L)
    {
        if (!NativeFunction.GrowStack(L, 4)) return false;
        lua_pushbytes(L, "pb.identity.a"u8);
        lua_pushbytes(L, "pb.identity.a"u8);
        lua_pushbytes(L, "pb.identity.b"u8);
        lua_pushnumber(L, 1);
        IntPtr a = lua_topointer(L, -4), again = lua_topointer(L, -3), b = lua_topointer(L, -2), n = lua_topointer(L, -1);
        lua_pop(L, 4);
        bool yes = a != IntPtr.Zero && a == again && b != IntPtr.Zero && b != a && n == IntPtr.Zero;
        _identity = yes ? 1 : -1;
        return yes;
    }

    /// <summary>The identity of a string at idx as the pointer maps of names hold it: its object when
    /// <see cref="StringIdentity"/> holds, else the address of its bytes.</summary>
    public static IntPtr NameIdentity(IntPtr L, int idx) => _identity > 0 ? lua_topointer(L, idx) : StringPointer(L, idx);

    // These may allocate (and so run the collector), or call Lua: they keep the ordinary transition. They
    // stay out of line, since a method that contains such a call sets up a transition frame (a thread-local
    // lookup) on every entry, whether it makes the call or not; the codec's hot paths must not pay that.
    const MethodImplOptions Apart = MethodImplOptions.NoInlining;

    [MethodImpl(Apart)]
    public static void lua_pushlstring(IntPtr L, byte* s, nuint len) => LuaApi.lua_pushlstring(L, s, len);
    [MethodImpl(Apart)]
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes) => LuaApi.lua_pushbytes(L, bytes);
    [MethodImpl(Apart)]
    public static void lua_pushstring(IntPtr L, string? s) => LuaApi.lua_pushstring(L, s);
    [MethodImpl(Apart)]
    public static void lua_createtable(IntPtr L, int narr, int nrec) => LuaApi.lua_createtable(L, narr, nrec);
    [MethodImpl(Apart)]
    public static void lua_newtable(IntPtr L) => LuaApi.lua_createtable(L, 0, 0);
    [MethodImpl(Apart)]
    public static int lua_setmetatable(IntPtr L, int idx) => LuaApi.lua_setmetatable(L, idx);
    [MethodImpl(Apart)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // Hooks are script code, and the codec allocates again right after them.
        int status = LuaApi.lua_pcall(L, nargs, nresults, errfunc);
        LuaState.AfterScript(L);
        return status;
    }
    [MethodImpl(Apart)]
    public static int lua_isnumber(IntPtr L, int idx) => LuaApi.lua_isnumber(L, idx);
    [MethodImpl(Apart)]
    public static int luaL_ref(IntPtr L, int t) => LuaApi.luaL_ref(L, t);
    [MethodImpl(Apart)]
    public static string? lua_tostring(IntPtr L, int idx) => LuaApi.lua_tostring(L, idx);
    [MethodImpl(Apart)]
    public static ReadOnlySpan<byte> lua_tospan(IntPtr L, int idx) => LuaApi.lua_tospan(L, idx);
}
