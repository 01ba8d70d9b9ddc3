/*
 * Copies lists, arrays and string dictionaries between C# and Lua tables. The Check methods read
 * the table at a stack index into a new collection and leave the stack as they found it; the Push
 * methods leave one new table on top. Sequence elements go through LuaConv one by one, with
 * Element shifting failures from the element to the table argument, while string dictionaries
 * accept only scalars.
 */
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>Lists, arrays and string maps as Lua tables (copied both ways). List members of exposed
/// classes read as live lists instead (<see cref="LuaList"/>); those are taken back as the list they hold.</summary>
internal static class Collections
{
    public static Dictionary<string, string> CheckStringDictionary(IntPtr L, int idx)
    {
        // A relative index would point elsewhere once the loop pushes: with three values on the
        // stack, -1 becomes 3 and stays valid.
        idx = lua_absindex(L, idx);
        var result = new Dictionary<string, string>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Work on copies: turning a number key into a string in place would derail lua_next.
            lua_pushvalue(L, -2);
            // The key copy now lies on top, so -2 is the value here, whereas one line earlier it
            // was the key.
            lua_pushvalue(L, -2);
            string? key = Scalar(L, -2), value = Scalar(L, -1);
            // Drops both copies and the original value; the original key stays because lua_next
            // continues from it.
            lua_pop(L, 3);
            if (key == null || value == null)
            {
                // Leaving the loop early means lua_next will not remove the key, so it is popped
                // here.
                lua_pop(L, 1);
                throw new LuaArgumentException(idx, "table of strings", "a table holding other values");
            }
            // Keys that turn into the same text, such as true and "true", share one entry, and the
            // one visited last wins.
            result[key] = value;
        }
        return result;
    }

    /// <summary>
    /// Gives null for anything but strings, numbers and booleans, which the caller treats as an
    /// error. lua_tostring converts a number in its stack slot, so pass a copy.
    /// </summary>
    static string? Scalar(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return lua_tostring(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? "true" : "false";
        return null;
    }

    public static void PushStringDictionary(IntPtr L, Dictionary<string, string> dict)
    {
        lua_createtable(L, 0, dict.Count);
        foreach (var (k, v) in dict)
        {
            lua_pushstring(L, v);
            lua_rawsetfield(L, -2, k);
        }
    }

    public static List<T> CheckList<T>(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        int n = (int)lua_objlen(L, idx);
        var result = new List<T>(n);
        for (int i = 1; i <= n; i++) result.Add(Element<T>(L, idx, i));
        return result;
    }

    public static IList<T> CheckIList<T>(IntPtr L, int idx) => CheckList<T>(L, idx);

    public static void PushIList<T>(IntPtr L, IList<T> list)
    {
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            LuaConv.Push(L, list[i]);
            // The pushed element is on top, which puts the table at -2; Lua counts from 1, so
            // list[0] lands in slot 1.
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static T[] CheckArray<T>(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        int n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (int i = 1; i <= n; i++) result[i - 1] = Element<T>(L, idx, i);
        return result;
    }

    /// <summary>
    /// Expects an absolute table index, since it also names the argument in the error.
    /// </summary>
    static T Element<T>(IntPtr L, int table, int i)
    {
        lua_rawgeti(L, table, i);
        try
        {
            return LuaConv.Check<T>(L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException(table, "table of " + TypeInfo<T>.Expected, "element " + i + " of type " + e.Got);
        }
        finally { lua_pop(L, 1); }
    }

    public static void PushList<T>(IntPtr L, List<T> list)
    {
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            LuaConv.Push(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushArray<T>(IntPtr L, T[] array)
    {
        lua_createtable(L, array.Length, 0);
        for (int i = 0; i < array.Length; i++)
        {
            LuaConv.Push(L, array[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// The result always holds a value, because Check returns a plain T that is then wrapped.
    /// </summary>
    public static T? CheckNullable<T>(IntPtr L, int idx) where T : struct => LuaConv.Check<T>(L, idx);
}
