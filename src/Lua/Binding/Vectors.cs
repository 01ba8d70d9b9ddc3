using System.Numerics;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>System.Numerics vectors as tables {x=, y=, z=, w=} carrying the metatables of the script-side
/// classes Vector2, Vector3, Vector4 and Quaternion (known once the base scripts ran).</summary>
internal static class Vectors
{
    public const int V2 = 0, V3 = 1, V4 = 2, Q = 3;
    public static readonly string[] ClassNames = ["Vector2", "Vector3", "Vector4", "Quaternion"];

    static void Begin(IntPtr L, int fields) => lua_createtable(L, 0, fields);

    static void SetMetatable(IntPtr L, int kind)
    {
        LuaState? s = LuaState.FromPointer(L);
        int mt = s?.VectorMetatable(kind) ?? LUA_NOREF;
        if (mt == LUA_NOREF) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
    }

    static void Field(IntPtr L, string name, float v)
    {
        lua_pushnumber(L, v);
        lua_rawsetfield(L, -2, name);
    }

    public static void Push(IntPtr L, Vector2 v)
    {
        Begin(L, 2); Field(L, "x", v.X); Field(L, "y", v.Y); SetMetatable(L, V2);
    }

    public static void Push(IntPtr L, Vector3 v)
    {
        Begin(L, 3); Field(L, "x", v.X); Field(L, "y", v.Y); Field(L, "z", v.Z); SetMetatable(L, V3);
    }

    public static void Push(IntPtr L, Vector4 v)
    {
        Begin(L, 4); Field(L, "x", v.X); Field(L, "y", v.Y); Field(L, "z", v.Z); Field(L, "w", v.W); SetMetatable(L, V4);
    }

    public static void Push(IntPtr L, Quaternion q)
    {
        Begin(L, 4); Field(L, "x", q.X); Field(L, "y", q.Y); Field(L, "z", q.Z); Field(L, "w", q.W); SetMetatable(L, Q);
    }

    static float Read(IntPtr L, int idx, string name, string expected, bool optional)
    {
        lua_rawgetfield(L, idx, name);
        int t = lua_type(L, -1);
        double d = lua_tonumber(L, -1);
        lua_pop(L, 1);
        if (t == LUA_TNUMBER) return (float)d;
        if (t == LUA_TNIL && optional) return 0f;
        throw new LuaArgumentException(idx, expected, "a table whose " + name + " is no number");
    }

    static int Table(IntPtr L, int idx, string expected)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) throw LuaConv.Bad(L, idx, expected);
        return idx;
    }

    /// <summary>
    /// Whether the table at idx, if it carries one of the vector classes, converts to kind without
    /// losing a part: a Vector2 fits a Vector3 (z = 0), a Vector3 does not fit a Vector2, and a
    /// quaternion fits no vector. Plain tables fit every kind.
    /// </summary>
    public static bool Fits(IntPtr L, int idx, int kind)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        LuaState? s = LuaState.FromPointer(L);
        if (s == null) return true;
        idx = lua_absindex(L, idx);
        if (lua_getmetatable(L, idx) == 0) return true;
        int carried = -1;
        for (int k = V2; k <= Q && carried < 0; k++)
        {
            int mt = s.VectorMetatable(k);
            if (mt == LUA_NOREF) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
            if (lua_rawequal(L, -1, -2) != 0) carried = k;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        if (carried < 0) return true;
        return kind == Q ? carried == Q : carried != Q && carried <= kind;
    }

    public static Vector2 CheckVector2(IntPtr L, int idx)
    {
        idx = Table(L, idx, "Vector2");
        return new Vector2(Read(L, idx, "x", "Vector2", false), Read(L, idx, "y", "Vector2", false));
    }

    public static Vector3 CheckVector3(IntPtr L, int idx)
    {
        idx = Table(L, idx, "Vector3");
        // A Vector2 passed where a Vector3 is wanted gets z = 0, as scripts expect.
        return new Vector3(Read(L, idx, "x", "Vector3", false), Read(L, idx, "y", "Vector3", false), Read(L, idx, "z", "Vector3", true));
    }

    public static Vector4 CheckVector4(IntPtr L, int idx)
    {
        idx = Table(L, idx, "Vector4");
        return new Vector4(Read(L, idx, "x", "Vector4", false), Read(L, idx, "y", "Vector4", false),
            Read(L, idx, "z", "Vector4", true), Read(L, idx, "w", "Vector4", true));
    }

    public static Quaternion CheckQuaternion(IntPtr L, int idx)
    {
        idx = Table(L, idx, "Quaternion");
        return new Quaternion(Read(L, idx, "x", "Quaternion", false), Read(L, idx, "y", "Quaternion", false),
            Read(L, idx, "z", "Quaternion", false), Read(L, idx, "w", "Quaternion", false));
    }
}
