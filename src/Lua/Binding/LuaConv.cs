/*
 * Moves values between the Lua stack and typed managed code. Generated dispatch picks an overload
 * with Is or FitsVector, fetches the arguments with Known or Check and returns results through
 * Push; a failed conversion throws, and Fail turns the exception into the script's error text. Is,
 * Check and Push first compare T with the simple types and then hand over to a Slow twin that
 * switches on TypeInfo<T>.Kind. The twins have to agree, because a value that passed Is is then
 * converted without trying another overload. LuaState supplies objects, functions and tables,
 * Int64Support the 64-bit integers and Vectors the vector types.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// Conversions between the Lua stack and managed values, as the generated bindings use them.
/// Generic in T so that the JIT folds the type tests away for value types.
/// </summary>
public static unsafe partial class LuaConv
{
    /// <summary>Whether the value at idx converts to T (overload resolution; nil fits reference types).</summary>
    public static bool Is<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        // Ranges are not looked at: 300 passes for a byte, and the conversion throws afterwards. A
        // boxed 64-bit value does not match here, although Check itself would read one.
        if (typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(double)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte))
        {
            return t == LUA_TNUMBER;
        }

        // Any plain number passes, even 2.5, which CheckInt64 then refuses. IsInteger judges the
        // boxed, cdata and string forms.
        if (typeof(T) == typeof(long)) return t == LUA_TNUMBER || Int64Support.IsInteger(L, idx, t, unsigned: false);
        if (typeof(T) == typeof(ulong)) return t == LUA_TNUMBER || Int64Support.IsInteger(L, idx, t, unsigned: true);
        // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2 and
        // does not fit.
        if (typeof(T) == typeof(char)) return t == LUA_TNUMBER || (t == LUA_TSTRING && lua_tostring(L, idx)?.Length == 1);
        if (typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion))
            return t == LUA_TTABLE;
        // The name in a string is not looked up here; an unknown one passes and fails in
        // CheckEnum.
        if (typeof(T).IsEnum) return t == LUA_TNUMBER || t == LUA_TSTRING;
        return IsSlow<T>(L, idx, t);
    }

    /// <summary>
    /// For overloads that differ in their vector type: whether the vector at idx is of T or of a
    /// narrower kind, so that a Vector3 goes to the Vector3 overload rather than losing its z.
    /// </summary>
    public static bool FitsVector<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(Vector2)) return Vectors.Fits(L, idx, Vectors.V2);
        if (typeof(T) == typeof(Vector3)) return Vectors.Fits(L, idx, Vectors.V3);
        if (typeof(T) == typeof(Vector4)) return Vectors.Fits(L, idx, Vectors.V4);
        if (typeof(T) == typeof(Quaternion)) return Vectors.Fits(L, idx, Vectors.Q);
        return Is<T>(L, idx);
    }

    /// <summary>
    /// The type codes up to LUA_TNIL are "no value" and nil, so t &lt;= LUA_TNIL treats a missing
    /// trailing argument like an explicit nil.
    /// </summary>
    static bool IsSlow<T>(IntPtr L, int idx, int t)
    {
        switch (TypeInfo<T>.Kind)
        {
            case ConvKind.String: return t == LUA_TSTRING || t == LUA_TNUMBER || t <= LUA_TNIL;
            case ConvKind.Bytes: return t == LUA_TSTRING || t <= LUA_TNIL;
            // Matches whatever is there, even a thread or nothing, which ToObject turns into null.
            case ConvKind.Object: return true;
            case ConvKind.Function: return t == LUA_TFUNCTION || t <= LUA_TNIL;
            case ConvKind.Table: return t == LUA_TTABLE || t <= LUA_TNIL;
            // Besides a script function, a managed delegate that the script holds as an object can
            // be handed back.
            case ConvKind.Delegate: return t == LUA_TFUNCTION || t <= LUA_TNIL || LuaState.ObjectAt(L, idx) is T;
            // The script holds a LuaList wrapper, so the test is made on the collection inside it.
            case ConvKind.Collection: return t == LUA_TTABLE || t <= LUA_TNIL || (t == LUA_TUSERDATA && LuaState.ObjectAt(L, idx) is LuaList { Items: T });
            // IsInner must be set whenever the kind is Nullable. CheckInner, CheckCollection and
            // PushCollection carry the same demand for their kinds, since none of them is tested
            // for null before the call.
            case ConvKind.Nullable: return t <= LUA_TNIL || TypeInfo<T>.IsInner!(L, idx);
            default:
                // nil can stand for a null class or interface reference, but a struct has no null
                // to stand for.
                if (t <= LUA_TNIL) return !typeof(T).IsValueType;
                return t == LUA_TUSERDATA && LuaState.ObjectAt(L, idx) is T;
        }
    }

    /// <summary>The value at idx as T; throws <see cref="LuaArgumentException"/> when it does not convert.</summary>
    public static T Check<T>(IntPtr L, int idx)
    {
        // C# cannot cast an int straight to an open T, hence the detour through object. The inner
        // cast to the exact type has to come first: unboxing a long as an int would throw
        // InvalidCastException.
        if (typeof(T) == typeof(int)) return (T)(object)(int)CheckInteger(L, idx, int.MinValue, int.MaxValue);
        if (typeof(T) == typeof(float)) return (T)(object)(float)CheckNumber(L, idx);
        if (typeof(T) == typeof(double)) return (T)(object)CheckNumber(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)CheckBoolean(L, idx);
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)CheckInteger(L, idx, uint.MinValue, uint.MaxValue);
        if (typeof(T) == typeof(short)) return (T)(object)(short)CheckInteger(L, idx, short.MinValue, short.MaxValue);
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)CheckInteger(L, idx, ushort.MinValue, ushort.MaxValue);
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)CheckInteger(L, idx, byte.MinValue, byte.MaxValue);
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)CheckInteger(L, idx, sbyte.MinValue, sbyte.MaxValue);
        if (typeof(T) == typeof(long)) return (T)(object)Int64Support.CheckInt64(L, idx);
        if (typeof(T) == typeof(ulong)) return (T)(object)Int64Support.CheckUInt64(L, idx);
        if (typeof(T) == typeof(char)) return (T)(object)CheckChar(L, idx);
        if (typeof(T) == typeof(Vector2)) return (T)(object)Vectors.CheckVector2(L, idx);
        if (typeof(T) == typeof(Vector3)) return (T)(object)Vectors.CheckVector3(L, idx);
        if (typeof(T) == typeof(Vector4)) return (T)(object)Vectors.CheckVector4(L, idx);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)Vectors.CheckQuaternion(L, idx);
        if (typeof(T).IsEnum) return CheckEnum<T>(L, idx);
        return CheckSlow<T>(L, idx);
    }

    /// <summary>
    /// The value at idx as T once <see cref="Is{T}"/> has held for it, as generated dispatch calls it:
    /// numbers and booleans are then known to be of their Lua type, so only the value is read (ranges are
    /// still checked). Every other type converts as <see cref="Check{T}"/> does.
    /// </summary>
    public static T Known<T>(IntPtr L, int idx)
    {
        // Is must have held before this call. lua_tonumber gives 0 for a value that is no number,
        // so a wrong type would pass unnoticed as 0.
        if (typeof(T) == typeof(double)) return (T)(object)lua_tonumber(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)lua_tonumber(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)(int)KnownInteger(L, idx, int.MinValue, int.MaxValue);
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)KnownInteger(L, idx, uint.MinValue, uint.MaxValue);
        if (typeof(T) == typeof(short)) return (T)(object)(short)KnownInteger(L, idx, short.MinValue, short.MaxValue);
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)KnownInteger(L, idx, ushort.MinValue, ushort.MaxValue);
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)KnownInteger(L, idx, byte.MinValue, byte.MaxValue);
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)KnownInteger(L, idx, sbyte.MinValue, sbyte.MaxValue);
        // Types such as char, long and enums accept more than one Lua type, so Is leaves open
        // which one it saw and Check has to look again.
        return Check<T>(L, idx);
    }

    /// <summary>
    /// Follows IsSlow kind by kind. A case that finds no conversion breaks out to the throw at the
    /// end, which names the expected type.
    /// </summary>
    static T CheckSlow<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        switch (TypeInfo<T>.Kind)
        {
            case ConvKind.String:
                if (t == LUA_TSTRING || t == LUA_TNUMBER) return (T)(object)lua_tostring(L, idx)!;
                if (t <= LUA_TNIL) return default!;
                break;
            case ConvKind.Bytes:
                if (t == LUA_TSTRING) return (T)(object)lua_tobytes(L, idx)!;
                if (t <= LUA_TNIL) return default!;
                break;
            case ConvKind.Object:
                // Needs no branch for nil, because ToObject gives null and null casts to object.
                return (T)ToObject(L, idx)!;
            case ConvKind.Function:
                if (t == LUA_TFUNCTION) return (T)(object)StateOf(L).TakeFunction(L, idx);
                if (t <= LUA_TNIL) return default!;
                break;
            case ConvKind.Table:
                if (t == LUA_TTABLE) return (T)(object)StateOf(L).TakeTable(L, idx);
                if (t <= LUA_TNIL) return default!;
                break;
            case ConvKind.Delegate:
                if (t <= LUA_TNIL) return default!;
                if (t == LUA_TFUNCTION)
                {
                    // The use that TakeFunction hands out passes to Make, which keeps it for the
                    // delegate, also when it returns a cached one, and disposes it when no factory
                    // is registered. So fn must not be disposed here.
                    LuaFunction fn = StateOf(L).TakeFunction(L, idx);
                    return DelegateFactory.Make<T>(fn);
                }
                // A managed delegate comes back as the same instance, with no script function in
                // between.
                if (LuaState.ObjectAt(L, idx) is T d) return d;
                break;
            case ConvKind.Collection:
                if (t <= LUA_TNIL) return default!;
                if (t == LUA_TTABLE) return TypeInfo<T>.CheckCollection!(L, idx);
                // A live list given back (obj.A = obj.B, or as an argument) is the list itself, as in C# (a copy when read-only).
                if (t == LUA_TUSERDATA && LuaState.ObjectAt(L, idx) is LuaList { Items: T } live) return (T)live.Given;
                break;
            case ConvKind.Nullable:
                if (t <= LUA_TNIL) return default!;
                return TypeInfo<T>.CheckInner!(L, idx);
            default:
                // A struct does not return here; it goes on to the throw, so a missing argument is
                // not mistaken for a zeroed value.
                if (t <= LUA_TNIL && !typeof(T).IsValueType) return default!;
                if (t == LUA_TUSERDATA)
                {
                    object? o = LuaState.ObjectAt(L, idx);
                    // The pattern fails for null as well as for an object of another class, and
                    // both end in the error below.
                    if (o is T v) return v;
                }
                break;
        }
        throw Bad(L, idx, TypeInfo<T>.Expected);
    }

    /// <summary>Argument 1 as a live instance of T (the self of a method call).</summary>
    public static T CheckSelf<T>(IntPtr L)
    {
        // Id 0 means that argument 1 carries no managed object. A script that writes obj.Method()
        // instead of obj:Method() passes no self and gets the error for argument 1 below.
        int id = LuaState.ObjectIdAt(L, 1);
        if (id != 0)
        {
            object? o = LuaState.FromPointer(L)?.ObjectById(id);
            if (o is T self)
            {
                // Tested after the type, so a destroyed object of the right class gets a message
                // of its own instead of a puzzling type error.
                if (LuaState.IsDead(o)) throw new LuaScriptException("the object has been destroyed");
                return self;
            }
        }
        throw Bad(L, 1, TypeInfo<T>.Expected);
    }

    /// <summary>Arguments from idx to the top, each converted to T (a params array).</summary>
    public static T[] CheckParams<T>(IntPtr L, int idx)
    {
        // With 5 values on the stack and idx 3, n is 3 and covers indices 3, 4 and 5. When idx
        // lies above the top the result is an empty array, not null.
        int n = lua_gettop(L) - idx + 1;
        if (n <= 0) return [];
        var result = new T[n];
        // A failing element throws with its own position, so the script learns which of the
        // arguments was wrong.
        for (int i = 0; i < n; i++) result[i] = Check<T>(L, idx + i);
        return result;
    }

    /// <summary>Pushes a managed value (null pushes nil; destroyed engine objects push nil).</summary>
    public static void Push<T>(IntPtr L, T value)
    {
        // The static type T decides here; a value typed as object ends up in PushObject, where its
        // runtime type counts. Integers up to 32 bits and floats fit a double exactly, so just
        // long and ulong need Int64Support.
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, (uint)(object)value!); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, (short)(object)value!); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, (ushort)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, (byte)(object)value!); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, (sbyte)(object)value!); return; }
        if (typeof(T) == typeof(long)) { Int64Support.PushInt64(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(ulong)) { Int64Support.PushUInt64(L, (ulong)(object)value!); return; }
        // A char leaves as its code, 'A' as 65. CheckChar accepts that number as well as a
        // one-character string.
        if (typeof(T) == typeof(char)) { lua_pushnumber(L, (char)(object)value!); return; }
        if (typeof(T) == typeof(Vector2)) { Vectors.Push(L, (Vector2)(object)value!); return; }
        if (typeof(T) == typeof(Vector3)) { Vectors.Push(L, (Vector3)(object)value!); return; }
        if (typeof(T) == typeof(Vector4)) { Vectors.Push(L, (Vector4)(object)value!); return; }
        if (typeof(T) == typeof(Quaternion)) { Vectors.Push(L, (Quaternion)(object)value!); return; }
        if (typeof(T).IsEnum) { lua_pushnumber(L, EnumToDouble(value)); return; }
        PushSlow(L, value);
    }

    /// <summary>
    /// Null is handled before the kind is looked at, so the casts below need no test. A nullable
    /// struct with a value boxes as its underlying type, so an int? of 5 reaches PushObject as an
    /// ordinary int.
    /// </summary>
    static void PushSlow<T>(IntPtr L, T value)
    {
        if (value is null) { lua_pushnil(L); return; }
        switch (TypeInfo<T>.Kind)
        {
            case ConvKind.String: lua_pushstring(L, (string)(object)value); return;
            case ConvKind.Bytes: lua_pushbytes(L, (byte[])(object)value); return;
            case ConvKind.Collection: TypeInfo<T>.PushCollection!(L, value); return;
            default: PushObject(L, value); return;
        }
    }

    /// <summary>Pushes any managed value by its runtime type.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushnumber(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case string s: lua_pushstring(L, s); return;
            case long l: Int64Support.PushInt64(L, l); return;
            case ulong u: Int64Support.PushUInt64(L, u); return;
            case uint u: lua_pushnumber(L, u); return;
            case short s: lua_pushnumber(L, s); return;
            case ushort s: lua_pushnumber(L, s); return;
            case byte b: lua_pushnumber(L, b); return;
            case sbyte b: lua_pushnumber(L, b); return;
            case char c: lua_pushnumber(L, c); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case Vector2 v: Vectors.Push(L, v); return;
            case Vector3 v: Vectors.Push(L, v); return;
            case Vector4 v: Vectors.Push(L, v); return;
            case Quaternion q: Vectors.Push(L, q); return;
            // Convert.ToInt64 throws OverflowException for values above long.MaxValue, which an
            // enum over ulong can have, so that underlying type goes through ToUInt64.
            case Enum e: lua_pushnumber(L, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64 ? Convert.ToUInt64(e) : Convert.ToInt64(e)); return;
            case LuaRef r:
                // A reference belongs to one state. One from another state, or one that can no
                // longer be pushed, arrives as nil, so the caller still finds a value on top.
                if (r.State != LuaState.FromPointer(L) || !r.Push(L)) lua_pushnil(L);
                return;
            case Dictionary<string, string> dict: Collections.PushStringDictionary(L, dict); return;
            case List<string> list: Collections.PushList(L, list); return;
            // An event's payload array crosses as a table, as a typed array does; arrays inside it stay objects, so one that holds itself ends.
            case object?[] items when items.GetType() == typeof(object[]):
                // A string[] also matches object[] through array covariance, but it fails the
                // exact type test and goes on to the state's PushObject as an object.
                lua_createtable(L, items.Length, 0);
                for (int i = 0; i < items.Length; i++)
                {
                    if (items[i] is object?[] inner && inner.GetType() == typeof(object[]))
                    {
                        if (LuaState.FromPointer(L) is { } owner) owner.PushObject(L, inner);
                        else lua_pushnil(L);
                    }
                    else
                    {
                        // Inner object arrays were taken out above, so this recursion cannot enter
                        // the array case again.
                        PushObject(L, items[i]);
                    }

                    // Lua arrays start at 1. The table lies below the element, at -2, and
                    // lua_rawseti pops the element. A null element is stored as nil and leaves a
                    // hole.
                    lua_rawseti(L, -2, i + 1);
                }
                return;
        }
        // What has no case above needs the state's object table. For an unknown state nil is
        // pushed rather than an exception thrown, so the stack still grows by one.
        LuaState? state = LuaState.FromPointer(L);
        if (state == null) { lua_pushnil(L); return; }
        state.PushObject(L, o);
    }

    /// <summary>Any Lua value as a managed object: numbers are doubles, tables and functions become references.</summary>
    public static object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TTABLE: return StateOf(L).TakeTable(L, idx);
            case LUA_TFUNCTION: return StateOf(L).TakeFunction(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TUSERDATA:
                // A 64-bit box is userdata too but no entry of the object table, so it is tried
                // first. The branches keep their own types: the caller gets a boxed ulong or a
                // boxed long.
                if (Int64Support.TryReadBox(L, idx, out long bits, out bool unsigned)) return unsigned ? (ulong)bits : bits;
                return LuaState.ObjectAt(L, idx);
            // Read as signed, so an unsigned cdata of 2^64 - 1 comes back as the long -1.
            case LUA_TCDATA: return *(long*)lua_topointer(L, idx);
            default: return null;
        }
    }

    /// <summary>Return value when no overload of member matches the arguments on the stack.</summary>
    public static int NoOverload(IntPtr L, string member)
    {
        // Counting starts at stack index 1, so a method call lists its self first. A call without
        // arguments reads "takes ()".
        int n = lua_gettop(L);
        var types = new string[n];
        for (int i = 0; i < n; i++) types[i] = TypeName(L, i + 1);
        return NativeFunction.Error(L, "no overload of '" + member + "' takes (" + string.Join(", ", types) + ")");
    }

    /// <summary>Return value when a call of member threw: reports e to the script as a Lua error.</summary>
    public static int Fail(IntPtr L, Exception e, string member)
    {
        // LuaArgumentException derives from LuaScriptException, so its arm has to stand first;
        // otherwise the text could not join the position and the member's name. Foreign exceptions
        // also show their type name, since their message alone may say little.
        string text = e switch
        {
            LuaArgumentException a => $"bad argument #{a.Index} to '{member}' ({a.Expected} expected, got {a.Got})",
            LuaScriptException => member + ": " + e.Message,
            // A callback of the scripts failed inside the call: its own error and traceback say the rest.
            LuaException => member + ": " + e.Message,
            _ => member + ": " + e.GetType().Name + ": " + e.Message,
        };
        return NativeFunction.Error(L, text);
    }

    // ---- helpers ----

    internal static LuaState StateOf(IntPtr L) =>
        LuaState.FromPointer(L) ?? throw new LuaScriptException("the Lua state is not known to this process");

    /// <summary>
    /// An absolute index makes a readable argument number: with three values on the stack, -1 is
    /// reported as #3.
    /// </summary>
    internal static LuaArgumentException Bad(IntPtr L, int idx, string expected) =>
        new(lua_absindex(L, idx), expected, TypeName(L, idx));

    /// <summary>The Lua type of a value as error texts show it (class names for our objects).</summary>
    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TNONE: return "no value";
            case LUA_TNIL: return "nil";
            case LUA_TBOOLEAN: return "boolean";
            case LUA_TLIGHTUSERDATA: return "userdata";
            case LUA_TNUMBER: return "number";
            case LUA_TSTRING: return "string";
            case LUA_TTABLE: return "table";
            case LUA_TFUNCTION: return "function";
            case LUA_TTHREAD: return "thread";
            case LUA_TCDATA: return "cdata";
            case LUA_TUSERDATA:
                // Boxes are tested before the object id, since they have a class name but no entry
                // in the object table.
                if (Int64Support.TryReadBox(L, idx, out _, out bool unsigned)) return unsigned ? "uint64" : "int64";
                int id = LuaState.ObjectIdAt(L, idx);
                LuaState? s = id == 0 ? null : LuaState.FromPointer(L);
                object? o = s?.ObjectById(id);
                // The name follows the object's runtime type, which can be more derived than the
                // parameter's type. Userdata with no object behind it stays "userdata".
                return o == null || s == null ? "userdata" : s.ClassOf(o.GetType()).Name;
            default: return "userdata";
        }
    }

    /// <summary>
    /// Serves float and double. A boxed 64-bit integer is accepted and rounded to the nearest
    /// double, but a numeric string is refused, unlike in Lua's own arithmetic.
    /// </summary>
    static double CheckNumber(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return lua_tonumber(L, idx);
        if (t == LUA_TUSERDATA && Int64Support.TryReadBox(L, idx, out long bits, out bool unsigned))
            return unsigned ? (ulong)bits : bits;
        throw Bad(L, idx, "number");
    }

    /// <summary>
    /// Keeps the common case, a plain number, small enough to inline; boxed integers and errors go
    /// to CheckIntegerSlow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long CheckInteger(IntPtr L, int idx, long min, long max)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            // For a byte the test is d >= 0 and d < 256: 255.9 passes and is cut to 255, while 256
            // and -0.5 throw. NaN fails the comparisons and throws as well, so the cast never sees
            // it.
            double d = lua_tonumber(L, idx);
            // Fractions are cut toward zero as scripts expect; out of range is an error, not a wrap.
            if (d >= min && d < max + 1.0) return (long)d;
            throw OutOfRange(L, idx, min, max, d);
        }
        return CheckIntegerSlow(L, idx, min, max);
    }

    /// <summary><see cref="CheckInteger"/> for a value known to be a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long KnownInteger(IntPtr L, int idx, long min, long max)
    {
        // The bounds have to stay the same as in CheckInteger, or a number would be treated
        // differently once a method has overloads.
        double d = lua_tonumber(L, idx);
        if (d >= min && d < max + 1.0) return (long)d;
        throw OutOfRange(L, idx, min, max, d);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which keeps the text building out of the
    /// inlined methods. The invariant culture prints 2.5 the same on each machine.
    /// </summary>
    static LuaArgumentException OutOfRange(IntPtr L, int idx, long min, long max, double d) =>
        new(lua_absindex(L, idx), "number in range " + min + ".." + max, "number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static long CheckIntegerSlow(IntPtr L, int idx, long min, long max)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && Int64Support.TryReadBox(L, idx, out long bits, out bool unsigned))
        {
            // Int128 holds both signednesses, so a uint64 of 2^63 stays positive and is refused
            // instead of looking like a negative number. A box has no fraction, so both bounds are
            // inclusive here.
            Int128 v = unsigned ? (ulong)bits : bits;
            if (v >= min && v <= max) return (long)v;
            throw new LuaArgumentException(lua_absindex(L, idx), "number in range " + min + ".." + max, (unsigned ? "uint64 " : "int64 ") + v);
        }
        throw Bad(L, idx, "number");
    }

    /// <summary>
    /// A missing or nil argument counts as false, as in a Lua condition, but 0 or a string throws.
    /// Is&lt;bool&gt; is stricter: nil does not select a bool overload.
    /// </summary>
    static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw Bad(L, idx, "boolean");
    }

    /// <summary>
    /// A string is taken as the character itself and not as a code: "7" gives '7', which is 55,
    /// while the number 7 gives the character with code 7. Empty and longer strings throw.
    /// </summary>
    static char CheckChar(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return (char)CheckInteger(L, idx, char.MinValue, char.MaxValue);
        if (t == LUA_TSTRING)
        {
            string s = lua_tostring(L, idx)!;
            if (s.Length == 1) return s[0];
        }
        throw Bad(L, idx, "character");
    }

    static T CheckEnum<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            // Enum numbers must be whole; a fraction falls to the error below. From 2^63 up the
            // value passes through ulong, so 2^63 becomes the bits of long.MinValue, which an enum
            // over ulong reads as 2^63 again. Whether the enum declares the value is not checked.
            if (d == Math.Floor(d) && d >= long.MinValue && d < 18446744073709551616.0)
                return EnumFromInt64<T>(d >= 9223372036854775808.0 ? (long)(ulong)d : (long)d);
        }
        else if (t == LUA_TSTRING)
        {
            string name = lua_tostring(L, idx)!;
            // Enum.TryParse would read "3" or "-1" as values, so a leading digit or minus is
            // refused first. The match is case-sensitive, and a comma list such as "Left, Right"
            // combines the named flags.
            if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse(typeof(T), name, false, out object? r))
                return (T)r!;
            throw new LuaArgumentException(lua_absindex(L, idx), typeof(T).Name + " name", "'" + name + "'");
        }
        throw Bad(L, idx, typeof(T).Name);
    }

    /// <summary>
    /// Reads the enum's own bytes through a reference, since an open T has no cast to a number.
    /// Width and sign must both match: a byte-based 200 read as sbyte would be -56.
    /// </summary>
    static double EnumToDouble<T>(T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: return TypeInfo<T>.Unsigned ? Unsafe.As<T, byte>(ref value) : Unsafe.As<T, sbyte>(ref value);
            case 2: return TypeInfo<T>.Unsigned ? Unsafe.As<T, ushort>(ref value) : Unsafe.As<T, short>(ref value);
            case 4: return TypeInfo<T>.Unsigned ? Unsafe.As<T, uint>(ref value) : Unsafe.As<T, int>(ref value);
            default: return TypeInfo<T>.Unsigned ? Unsafe.As<T, ulong>(ref value) : Unsafe.As<T, long>(ref value);
        }
    }

    /// <summary>
    /// The way back from EnumToDouble. Signedness does not matter here, because the low bytes are
    /// the same: -1 cut to a byte is 0xFF, which is also the pattern of the sbyte -1.
    /// </summary>
    static T EnumFromInt64<T>(long n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)n; return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort b = (ushort)n; return Unsafe.As<ushort, T>(ref b); }
            case 4: { uint b = (uint)n; return Unsafe.As<uint, T>(ref b); }
            default: return Unsafe.As<long, T>(ref n);
        }
    }
}

/// <summary>An argument that does not convert to the parameter's type.</summary>
public sealed class LuaArgumentException(int index, string expected, string got)
    : LuaScriptException($"bad argument #{index} ({expected} expected, got {got})")
{
    /// <summary>
    /// The parts are kept beside the message so that LuaConv.Fail can build a text with the
    /// member's name, which the throwing conversion does not know. The position counts from 1 and
    /// includes the self of a method call.
    /// </summary>
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string Got { get; } = got;
}
