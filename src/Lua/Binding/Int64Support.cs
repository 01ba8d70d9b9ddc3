/*
 * Carries 64-bit integers between managed code and scripts without loss, although a Lua number is
 * a double. Values that a double holds exactly are pushed as numbers; larger ones go through
 * PushBox into a tagged userdata whose metatable is fetched from the registry. Install has to run
 * on a state first, because it fills the two metatable references on LuaState that PushBox looks
 * up. Checks, operators and comparisons start at Read, which brings each accepted form to an
 * Int128 plus a Source, so signed and unsigned values can meet without losing a sign. The native
 * entry points catch managed exceptions and report them as Lua errors.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// 64-bit integers without loss. Values within ±2^53 cross as plain numbers; others as userdata of the
/// script-visible classes int64 / uint64, whose metamethods do exact integer arithmetic and comparison.
/// </summary>
internal static unsafe class Int64Support
{
    /// <summary>
    /// TryReadBox compares this after the length, so a foreign userdata of the same size is not
    /// taken for an integer unless its first field matches too.
    /// </summary>
    const int BoxMagic = 0x34364C49;
    /// <summary>
    /// Up to this magnitude each integer has a double of its own. 2^53 + 1 = 9007199254740993 would
    /// round to 9007199254740992, so it has to be boxed.
    /// </summary>
    const long SafeLimit = 1L << 53;

    /// <summary>
    /// The content of the userdata block. Its size, 4 + 4 + 8 = 16 bytes, is part of the
    /// recognition test in TryReadBox, so adding a field also changes what counts as a box.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Box
    {
        public int Magic;
        public int Unsigned;
        /// <summary>
        /// The raw bits for either signedness: the ulong 2^64 - 1 is stored as -1 and cast back
        /// when Unsigned is nonzero.
        /// </summary>
        public long Bits;
    }

    /// <summary>
    /// Builds one table of metamethods, derives both classes from it and restores the stack top at
    /// the end, so the helpers may leave their temporaries behind.
    /// </summary>
    public static void Install(LuaState s)
    {
        IntPtr L = s.L;
        int top = lua_gettop(L);
        // Both metatables share the very same metamethod values: Lua only compares two values through
        // __eq/__lt/__le when both sides offer the same handler.
        lua_newtable(L); int shared = lua_gettop(L);
        void Set(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
        {
            NativeFunction.Push(L, fn);
            lua_rawsetfield(L, shared, name);
        }
        Set("__add", &Add); Set("__sub", &Sub); Set("__mul", &Mul); Set("__div", &Div);
        Set("__mod", &Mod); Set("__pow", &Pow); Set("__unm", &Unm);
        Set("__eq", &Eq); Set("__lt", &Lt); Set("__le", &Le);
        Set("__tostring", &ToStringFn); Set("__concat", &Concat);

        s.Int64MetatableRef = MakeClass(s, shared, "int64", &NewSigned);
        s.UInt64MetatableRef = MakeClass(s, shared, "uint64", &NewUnsigned);
        lua_settop(L, top);
    }

    /// <summary>
    /// Copies the shared metamethods into a new metatable, gives it a class table as __index,
    /// publishes that table as a global and returns a registry reference to the metatable. Because
    /// of __index the class functions work both as int64.tostring(v) and as v:tostring().
    /// </summary>
    static int MakeClass(LuaState s, int shared, string name, delegate* unmanaged[Cdecl]<IntPtr, int> ctor)
    {
        IntPtr L = s.L;
        lua_newtable(L); int mt = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, shared) != 0)
        {
            // The stack holds key, value. Copying the key and moving the copy below the value
            // gives key, key, value; lua_rawset takes the upper two and leaves the key that
            // lua_next needs to continue.
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, mt);
        }
        lua_newtable(L); int cls = lua_gettop(L);
        NativeFunction.Push(L, ctor); lua_rawsetfield(L, cls, "new");
        NativeFunction.Push(L, &ToNumber); lua_rawsetfield(L, cls, "tonumber");
        NativeFunction.Push(L, &ToStringFn); lua_rawsetfield(L, cls, "tostring");
        NativeFunction.Push(L, &Compare); lua_rawsetfield(L, cls, "compare");
        lua_pushvalue(L, cls); lua_rawsetfield(L, mt, "__index");
        lua_pushstring(L, name); lua_rawsetfield(L, mt, "__name");
        s.ProtectMetatable(mt, name);
        lua_pushvalue(L, cls); lua_rawsetfield(L, LUA_GLOBALSINDEX, name);
        lua_pushvalue(L, mt);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- reading ----

    public static bool TryReadBox(IntPtr L, int idx, out long bits, out bool unsigned)
    {
        bits = 0; unsigned = false;
        // The length is tested before the pointer is read, so a shorter userdata is not read past
        // its end. A false result leaves the outputs at 0 and signed.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_udatalen(L, idx) != (nuint)sizeof(Box)) return false;
        Box* b = (Box*)lua_touserdata(L, idx);
        if (b->Magic != BoxMagic) return false;
        bits = b->Bits;
        unsigned = b->Unsigned != 0;
        return true;
    }

    /// <summary>
    /// Tells callers how far to trust the value beside it. NonIntegral covers fractions, NaN,
    /// infinities and numbers beyond both 64-bit ranges. Raw is cdata whose signedness is unknown
    /// here, so the checks reinterpret its bits instead of testing a range.
    /// </summary>
    enum Source { None, Number, NonIntegral, Signed, Unsigned, Raw, String }

    /// <summary>Reads any integer form: number, int64/uint64 userdata, FFI int64 cdata (raw bits) or decimal string.</summary>
    static Source Read(IntPtr L, int idx, out Int128 value)
    {
        value = 0;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                {
                    double d = lua_tonumber(L, idx);
                    if (double.IsNaN(d) || double.IsInfinity(d) || d != Math.Floor(d)) return Source.NonIntegral;
                    // Accepts the union of both types, from -2^63 up to but not including 2^64;
                    // both bounds are exact doubles. CheckInt64 and CheckUInt64 narrow it to their
                    // own range.
                    if (d < -9223372036854775808.0 || d >= 18446744073709551616.0) return Source.NonIntegral;
                    value = (Int128)d;
                    return Source.Number;
                }
            case LUA_TUSERDATA:
                if (!TryReadBox(L, idx, out long bits, out bool unsigned)) return Source.None;
                // The two branches share no common type, so each converts to Int128 by itself: the
                // bits of -1 give 18446744073709551615 when unsigned and -1 when signed.
                value = unsigned ? (ulong)bits : bits;
                return unsigned ? Source.Unsigned : Source.Signed;
            case LUA_TCDATA:
                value = *(long*)lua_topointer(L, idx);
                return Source.Raw;
            case LUA_TSTRING:
                {
                    string? s = lua_tostring(L, idx);
                    // An optional sign and digits are all that is allowed after trimming, so
                    // "1e3", "0x10" and "1.0" are refused. Int128 has room for both
                    // "-9223372036854775808" and "18446744073709551615".
                    if (s != null && Int128.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
                        && value >= long.MinValue && value <= ulong.MaxValue)
                    {
                        return Source.String;
                    }

                    return Source.None;
                }
            default: return Source.None;
        }
    }

    /// <summary>
    /// Overload test for values that are not plain numbers; LuaConv.Is accepts those before it
    /// calls here. Raw cdata fits both signednesses, while the string "-1" fits long but not ulong.
    /// </summary>
    public static bool IsInteger(IntPtr L, int idx, int type, bool unsigned)
    {
        if (type != LUA_TUSERDATA && type != LUA_TCDATA && type != LUA_TSTRING) return false;
        Source s = Read(L, idx, out Int128 v);
        if (s is Source.None or Source.NonIntegral) return false;
        if (s == Source.Raw) return true;
        return unsigned ? v >= 0 && v <= ulong.MaxValue : v >= long.MinValue && v <= long.MaxValue;
    }

    /// <summary>
    /// Raw cdata is taken bit for bit, so all ones give -1 and no range error. Other forms must lie
    /// within long: a uint64 of 9223372036854775808 throws. A fraction throws as well, unlike in
    /// LuaConv.CheckInteger, which cuts it.
    /// </summary>
    public static long CheckInt64(IntPtr L, int idx)
    {
        Source s = Read(L, idx, out Int128 v);
        if (s == Source.Raw) return (long)(ulong)(v & ulong.MaxValue);
        if (s is Source.None or Source.NonIntegral) throw Bad(L, idx, s, "int64");
        if (v < long.MinValue || v > long.MaxValue)
            throw new LuaArgumentException(lua_absindex(L, idx), "int64", "a value out of range (" + v + ")");
        return (long)v;
    }

    /// <summary>
    /// The ulong counterpart: all-ones cdata gives 18446744073709551615, but a number or an int64
    /// box of -1 is out of range.
    /// </summary>
    public static ulong CheckUInt64(IntPtr L, int idx)
    {
        Source s = Read(L, idx, out Int128 v);
        if (s == Source.Raw) return (ulong)(v & ulong.MaxValue);
        if (s is Source.None or Source.NonIntegral) throw Bad(L, idx, s, "uint64");
        if (v < 0 || v > ulong.MaxValue)
            throw new LuaArgumentException(lua_absindex(L, idx), "uint64", "a value out of range (" + v + ")");
        return (ulong)v;
    }

    /// <summary>
    /// The Lua type name alone would read "int64 expected, got number", which hides the reason, so
    /// this case gets its own wording.
    /// </summary>
    static LuaArgumentException Bad(IntPtr L, int idx, Source s, string expected) =>
        s == Source.NonIntegral
            ? new LuaArgumentException(lua_absindex(L, idx), expected, "non-integral number")
            : LuaConv.Bad(L, idx, expected);

    // ---- pushing ----

    public static void PushInt64(IntPtr L, long v)
    {
        // Both ends are inclusive: 2^53 leaves as a number, 2^53 + 1 as a box.
        if (v >= -SafeLimit && v <= SafeLimit) { lua_pushnumber(L, v); return; }
        PushBox(L, v, unsigned: false);
    }

    public static void PushUInt64(IntPtr L, ulong v)
    {
        // A small value loses its unsigned mark and arrives as an ordinary number. A script that
        // needs uint64 arithmetic on it calls uint64.new, which boxes any size.
        if (v <= SafeLimit) { lua_pushnumber(L, v); return; }
        PushBox(L, (long)v, unsigned: true);
    }

    /// <summary>
    /// Leaves one userdata on the stack. Without a known state or a metatable reference the box
    /// stays bare: TryReadBox still reads it, but it brings no operators of its own.
    /// </summary>
    static void PushBox(IntPtr L, long bits, bool unsigned)
    {
        Box* b = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        b->Magic = BoxMagic;
        b->Unsigned = unsigned ? 1 : 0;
        b->Bits = bits;
        LuaState? s = LuaState.FromPointer(L);
        int mt = s == null ? LUA_NOREF : unsigned ? s.UInt64MetatableRef : s.Int64MetatableRef;
        if (mt == LUA_NOREF) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Results wrap here, by keeping the low 64 bits: int64 9223372036854775807 + 1 is 2^63, whose
    /// bits read as a long are -9223372036854775808. A result small enough for a double comes out
    /// as a plain number again.
    /// </summary>
    static void PushResult(IntPtr L, Int128 v, bool unsigned)
    {
        if (unsigned) PushUInt64(L, (ulong)(v & ulong.MaxValue));
        else PushInt64(L, (long)(ulong)(v & ulong.MaxValue));
    }

    // ---- metamethods ----

    static (Int128 A, Int128 B, bool Unsigned) Operands(IntPtr L, string op)
    {
        // One unsigned operand makes the whole operation unsigned, as in C; cdata counts as
        // signed. When both operands are unusable the error names the first.
        Source sa = Read(L, 1, out Int128 a), sb = Read(L, 2, out Int128 b);
        if (sa is Source.None or Source.NonIntegral || sb is Source.None or Source.NonIntegral)
        {
            int bad = sa is Source.None or Source.NonIntegral ? 1 : 2;
            throw new LuaScriptException("attempt to perform int64 " + op + " on a " + (bad == 1 ? Describe(L, 1, sa) : Describe(L, 2, sb)));
        }
        bool unsigned = sa == Source.Unsigned || sb == Source.Unsigned;
        return (a, b, unsigned);
    }

    static string Describe(IntPtr L, int idx, Source s) => s == Source.NonIntegral ? "non-integral number" : LuaConv.TypeName(L, idx) + " value";

    /// <summary>
    /// Common body of the binary operators: read both operands, bring them to one width, apply f
    /// and leave the result as the only stack value.
    /// </summary>
    static int Arith(IntPtr L, string op, Func<Int128, Int128, bool, Int128> f)
    {
        try
        {
            var (a, b, u) = Operands(L, op);
            // In a mixed operation a signed -1 becomes 18446744073709551615 before f sees it, so
            // dividing it by a uint64 2 gives 9223372036854775807.
            Int128 r = f(Wrap(a, u), Wrap(b, u), u);
            // The stack is cleared only after the operands are read, since the error texts
            // describe the arguments still lying on it.
            lua_settop(L, 0);
            PushResult(L, r, u);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    // Arithmetic is done in the operand type's own width, wrapping like C's 64-bit integers.
    static Int128 Wrap(Int128 v, bool unsigned) => unsigned ? (ulong)(v & ulong.MaxValue) : (long)(ulong)(v & ulong.MaxValue);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Add(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) => a + b);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Sub(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) => a - b);

    /// <summary>
    /// Two large unsigned operands can exceed Int128, but the unchecked product wraps at 2^128,
    /// which leaves the low 64 bits right: 2^64 - 1 squared gives 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Mul(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) => a * b);

    /// <summary>
    /// Cuts toward zero, so -7 / 2 is -3. The smallest int64 divided by -1 is 2^63, which Int128
    /// holds and PushResult wraps back to the smallest int64.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Div(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) =>
        b == 0 ? throw new LuaScriptException("int64 division by zero") : a / b);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Mod(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) =>
    {
        if (b == 0) throw new LuaScriptException("int64 modulo by zero");
        // This remainder has the sign of the dividend: -7 % 3 gives -1, which the correction turns
        // into 2, and 7 % -3 goes from 1 to -2.
        Int128 r = a % b;
        // Lua's % takes the sign of the divisor; keep that for 64-bit values too.
        if (r != 0 && (r < 0) != (b < 0)) r += b;
        return r;
    });

    /// <summary>
    /// Squares x once per bit of the exponent and multiplies r by it where the bit is set. For 3^5
    /// the bits 1, 0, 1 give r = 3, then x = 81, then r = 243. Exponent 0 skips the loop and gives
    /// 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Pow(IntPtr L) => Arith(L, "arithmetic", static (a, b, _) =>
    {
        if (b < 0) throw new LuaScriptException("int64 power with a negative exponent");
        Int128 r = 1, x = a;
        for (Int128 e = b; e > 0; e >>= 1)
        {
            if ((e & 1) != 0) r = (r * x) & _uInt128ToInt128Mask;
            x = (x * x) & _uInt128ToInt128Mask;
        }
        return r;
    });

    /// <summary>
    /// An AND with this reduces a product modulo 2^64. A negative base works too: -2 to the power 3
    /// is carried as 2^64 - 8, which PushResult reads back as -8.
    /// </summary>
    static readonly Int128 _uInt128ToInt128Mask = ulong.MaxValue;

    /// <summary>
    /// Negation wraps in the operand's width: minus uint64 5 is 2^64 - 5, and minus the smallest
    /// int64 is itself.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Unm(IntPtr L)
    {
        try
        {
            Source s = Read(L, 1, out Int128 a);
            if (s is Source.None or Source.NonIntegral) throw new LuaScriptException("attempt to negate a " + Describe(L, 1, s));
            bool u = s == Source.Unsigned;
            lua_settop(L, 0);
            PushResult(L, -Wrap(a, u), u);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    /// <summary>
    /// Integers compare by value in Int128, without the wrapping that arithmetic does, so an int64
    /// of -1 is below a uint64 of 1. Cdata compares as signed.
    /// </summary>
    static int CompareWith(IntPtr L, Func<int, bool> test)
    {
        try
        {
            Source sa = Read(L, 1, out Int128 a), sb = Read(L, 2, out Int128 b);
            if (sa is Source.None || sb is Source.None)
                throw new LuaScriptException("attempt to compare " + LuaConv.TypeName(L, 1) + " with " + LuaConv.TypeName(L, 2));
            int c = sa == Source.NonIntegral || sb == Source.NonIntegral ? NumberCompare(L) : a.CompareTo(b);
            lua_settop(L, 0);
            lua_pushboolean(L, test(c) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    // One side is a fraction: compare as doubles, which is exact enough for the ordering.
    static int NumberCompare(IntPtr L) => AsDouble(L, 1).CompareTo(AsDouble(L, 2));

    /// <summary>
    /// Relies on the caller having ruled out Source.None. Plain numbers are taken directly, because
    /// Read leaves 0 for a fraction.
    /// </summary>
    static double AsDouble(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return lua_tonumber(L, idx);
        Read(L, idx, out Int128 v);
        return (double)v;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Eq(IntPtr L) => CompareWith(L, static c => c == 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Lt(IntPtr L) => CompareWith(L, static c => c < 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Le(IntPtr L) => CompareWith(L, static c => c <= 0);

    /// <summary>int64.compare(a, b): -1, 0 or 1 for any mix of numbers, strings and 64-bit values.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Compare(IntPtr L)
    {
        try
        {
            Source sa = Read(L, 1, out Int128 a), sb = Read(L, 2, out Int128 b);
            if (sa is Source.None || sb is Source.None)
                throw new LuaScriptException("int64.compare: cannot compare " + LuaConv.TypeName(L, 1) + " with " + LuaConv.TypeName(L, 2));
            int c = sa == Source.NonIntegral || sb == Source.NonIntegral ? NumberCompare(L) : a.CompareTo(b);
            lua_settop(L, 0);
            // CompareTo promises only the sign of its result, so it is reduced to -1, 0 or 1.
            lua_pushnumber(L, Math.Sign(c));
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    /// <summary>
    /// Integers print in the invariant culture, independent of the machine's locale. Values that
    /// Read refuses, such as 2.5 or ordinary text, use lua_tostring, and the type name stands in
    /// when that gives null.
    /// </summary>
    static string Text(IntPtr L, int idx)
    {
        Source s = Read(L, idx, out Int128 v);
        if (s is Source.Number or Source.Signed or Source.Unsigned or Source.String)
            return v.ToString(CultureInfo.InvariantCulture);
        if (s == Source.Raw) return ((long)(ulong)(v & ulong.MaxValue)).ToString(CultureInfo.InvariantCulture);
        return lua_tostring(L, idx) ?? LuaConv.TypeName(L, idx);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ToStringFn(IntPtr L)
    {
        try
        {
            string s = Text(L, 1);
            lua_settop(L, 0);
            lua_pushstring(L, s);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    /// <summary>
    /// Lua calls this when the box is on either side of "..", so both arguments go through Text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Concat(IntPtr L)
    {
        try
        {
            string s = Text(L, 1) + Text(L, 2);
            lua_settop(L, 0);
            lua_pushstring(L, s);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ToNumber(IntPtr L)
    {
        try
        {
            double d = AsDoubleChecked(L, 1);
            lua_settop(L, 0);
            lua_pushnumber(L, d);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(L, e); }
    }

    /// <summary>
    /// Gives the nearest double, so 9007199254740993 becomes 9007199254740992. NonIntegral needs no
    /// test after Read, because it arises from Lua numbers alone and those have already returned.
    /// </summary>
    static double AsDoubleChecked(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return lua_tonumber(L, idx);
        Source s = Read(L, idx, out Int128 v);
        if (s == Source.None) throw LuaConv.Bad(L, idx, "int64");
        return (double)v;
    }

    static int New(IntPtr L, bool unsigned)
    {
        try
        {
            long bits;
            // A missing argument and nil both give zero. The result is boxed whatever its size,
            // unlike in PushInt64, so int64.new(5) already has 64-bit operators.
            if (lua_type(L, 1) <= LUA_TNIL) bits = 0;
            else bits = unsigned ? (long)CheckUInt64(L, 1) : CheckInt64(L, 1);
            lua_settop(L, 0);
            PushBox(L, bits, unsigned);
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, unsigned ? "uint64.new" : "int64.new"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int NewSigned(IntPtr L) => New(L, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int NewUnsigned(IntPtr L) => New(L, true);
}
