using System.Runtime.CompilerServices;
using static Lua.Pb.PbNative;

namespace Lua.Pb;

/// <summary>How 64-bit integers and other scalars cross between the wire and Lua values.</summary>
public static unsafe class PbValues
{
    const double TwoTo53 = 9007199254740992.0;

    /// <summary>Pushes a 64-bit value in the form the option asks for. A plain number is only ever
    /// pushed when it is exact, so nothing is lost on the way to Lua.</summary>
    public static void PushInt64(IntPtr L, long v, bool unsigned, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number)
        {
            bool exact = unsigned ? (ulong)v <= (ulong)TwoTo53 : v >= -(long)TwoTo53 && v <= (long)TwoTo53;
            if (exact) { lua_pushnumber(L, unsigned ? (double)(ulong)v : v); return; }
        }
        // As strings, what a 32-bit integer of either sign can hold stays a number; an unsigned value with
        // the top bit set never does.
        else if (unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue) { lua_pushnumber(L, v); return; }
        bool neg = !unsigned && v < 0;
        ulong mag = neg ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        byte* buf = stackalloc byte[32];
        int p = 32;
        if (mode == PbInt64Mode.HexString)
        {
            do { buf[--p] = (byte)"0123456789ABCDEF"[(int)(mag & 15)]; mag >>= 4; } while (mag != 0);
            buf[--p] = (byte)'x';
            buf[--p] = (byte)'0';
        }
        else
        {
            do { buf[--p] = (byte)('0' + (int)(mag % 10)); mag /= 10; } while (mag != 0);
        }
        if (neg) buf[--p] = (byte)'-';
        buf[--p] = (byte)'#';
        lua_pushlstring(L, buf + p, (nuint)(32 - p));
    }

    /// <summary>Reads an integer of any width from a Lua number or an integer string ("#"-prefixed or plain,
    /// decimal or 0x hex). Fractions are cut toward zero. Returns the reason when the value is no integer.</summary>
    public static string? TryToInteger(IntPtr L, int idx, bool unsigned64, out long value)
    {
        value = 0;
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (double.IsNaN(d) || double.IsInfinity(d)) return "integer expected, got " + d;
            if (d >= 9223372036854775808.0)
            {
                if (!unsigned64 || d >= 18446744073709551616.0) return "integer out of range";
                value = (long)(ulong)d;
                return null;
            }
            if (d < -9223372036854775808.0) return "integer out of range";
            value = (long)d;
            return null;
        }
        if (t == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = StringAt(L, idx);
            // Strings spell bit patterns: "#18446744073709551615" is what int64_as_string gives for -1 seen as
            // unsigned, and scripts hand such strings back for fields of any width.
            return ParseInteger(s, true, out value) ? null : "integer expected, got string '" + System.Text.Encoding.UTF8.GetString(s[..Math.Min(s.Length, 40)]) + "'";
        }
        return "integer expected, got " + TypeName(t);
    }

    public static bool ParseInteger(ReadOnlySpan<byte> s, bool unsigned64, out long value)
    {
        value = 0;
        s = s.Trim((byte)' ');
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+')) { neg = s[0] == '-'; s = s[1..]; }
        if (s.Length == 0) return false;
        ulong mag = 0;
        if (s.Length > 2 && s[0] == '0' && (s[1] | 0x20) == 'x')
        {
            s = s[2..];
            if (s.Length > 16) return false;
            foreach (byte c in s)
            {
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0) return false;
                mag = mag << 4 | (uint)d;
            }
            // Hex spells the bit pattern, as the hex-string output writes it.
            value = neg ? -(long)mag : (long)mag;
            return true;
        }
        foreach (byte c in s)
        {
            if (c is < (byte)'0' or > (byte)'9') return false;
            ulong next = mag * 10 + (ulong)(c - '0');
            if (mag > ulong.MaxValue / 10 || next < mag) return false;
            mag = next;
        }
        if (neg)
        {
            if (mag > 9223372036854775808UL) return false;
            value = (long)(0 - mag);
            return true;
        }
        if (!unsigned64 && mag > long.MaxValue) return false;
        value = (long)mag;
        return true;
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "value",
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsUnsigned64(PbKind k) => k is PbKind.UInt64 or PbKind.Fixed64;

    /// <summary>Pushes the default value of a scalar field in the current forms of the options.</summary>
    public static void PushDefault(IntPtr L, PbField f, PbOptions o)
    {
        switch (f.Kind)
        {
            case PbKind.Double or PbKind.Float: lua_pushnumber(L, f.DefaultFloat); break;
            case PbKind.Bool: lua_pushboolean(L, f.DefaultInt != 0 ? 1 : 0); break;
            case PbKind.String or PbKind.Bytes: lua_pushbytes(L, f.DefaultBytes); break;
            case PbKind.Enum:
                {
                    string? name = o.EnumAsName ? f.Type?.EnumName((int)f.DefaultInt) : null;
                    if (name != null) lua_pushstring(L, name);
                    else lua_pushnumber(L, (int)f.DefaultInt);
                    break;
                }
            case PbKind.Int64 or PbKind.SInt64 or PbKind.SFixed64: PushInt64(L, f.DefaultInt, false, o.Int64); break;
            case PbKind.UInt64 or PbKind.Fixed64: PushInt64(L, f.DefaultInt, true, o.Int64); break;
            case PbKind.UInt32 or PbKind.Fixed32: lua_pushnumber(L, (uint)f.DefaultInt); break;
            default: lua_pushnumber(L, (int)f.DefaultInt); break;
        }
    }
}
