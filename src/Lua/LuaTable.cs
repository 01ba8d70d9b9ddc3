/*
 * Gives C# typed access to one script table through the Lua stack of its state. Every read or
 * write first goes through Enter, which notes the stack height and pushes the table, so the table
 * sits at top + 1 while the method works. Values cross over through LuaConv, and the stack is then
 * cut back to the noted height, also when a conversion throws. Reads report such an exception to
 * the state and return a default or what they have gathered; writes let it reach the caller.
 */
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>A counted reference to a script table. Reads and writes are raw (metamethods are not run).</summary>
public sealed class LuaTable : LuaRef
{
    /// <summary>
    /// TakeRef passes in a registry reference it has just made and the table's address, by which
    /// later takes find this same object.
    /// </summary>
    internal LuaTable(LuaState state, int reference, IntPtr identity) : base(state, reference, identity) { }

    /// <summary>
    /// On true the caller must restore the stack to top. The height is read before the push, so
    /// that restoring it also drops the table.
    /// </summary>
    bool Enter(out int top)
    {
        top = 0;
        // This check must precede lua_gettop, since a closed state has a zero pointer.
        if (State.IsDisposed) { State.ReportError("a Lua table was used after its Lua state was closed"); return false; }
        top = lua_gettop(State.L);
        return PushForUse("a Lua table");
    }

    /// <summary>Raw field by string key (null when absent or the table is dead).</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>Raw field by integer key.</summary>
    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>
    /// A value of another type, a failed conversion and a table that cannot be entered all give
    /// default, so callers cannot tell them apart.
    /// </summary>
    public T? Get<T>(string key)
    {
        if (!Enter(out int top)) return default;
        IntPtr l = State.L;
        try
        {
            lua_pushstring(l, key);
            lua_rawget(l, -2);
            return LuaConv.Is<T>(l, -1) ? LuaConv.Check<T>(l, -1) : default;
        }
        catch (Exception e) { State.ReportError("LuaTable[" + key + "]: " + e.Message); return default; }
        finally { lua_settop(l, top); }
    }

    public T? Get<T>(int index)
    {
        if (!Enter(out int top)) return default;
        IntPtr l = State.L;
        try
        {
            // The index goes to Lua unshifted, so the first element of a script array is 1, not 0.
            lua_rawgeti(l, -1, index);
            return LuaConv.Is<T>(l, -1) ? LuaConv.Check<T>(l, -1) : default;
        }
        catch (Exception e) { State.ReportError("LuaTable[" + index + "]: " + e.Message); return default; }
        finally { lua_settop(l, top); }
    }

    public void Set<T>(string key, T value)
    {
        if (!Enter(out int top)) return;
        IntPtr l = State.L;
        try
        {
            lua_pushstring(l, key);
            LuaConv.Push(l, value);
            // The stack holds table, key, value, which puts the table at -3; lua_rawset pops the
            // other two.
            lua_rawset(l, -3);
        }
        finally { lua_settop(l, top); }
    }

    public void Set<T>(int index, T value)
    {
        if (!Enter(out int top)) return;
        IntPtr l = State.L;
        try
        {
            LuaConv.Push(l, value);
            lua_rawseti(l, -2, index);
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!Enter(out int top)) return 0;
            int n = (int)lua_objlen(State.L, -1);
            lua_settop(State.L, top);
            return n;
        }
    }

    /// <summary>Every key and value (keys as objects: numbers are doubles, strings are strings).</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var result = new Dictionary<object, object?>();
        if (!Enter(out int top)) return result;
        IntPtr l = State.L;
        try
        {
            lua_pushnil(l);
            while (lua_next(l, top + 1) != 0)
            {
                // Convert copies so that lua_next never sees a key turned into a string.
                lua_pushvalue(l, -2);
                // The stack is now key, value, key copy. Popping two afterwards leaves the
                // original key, from which lua_next continues.
                object? key = LuaConv.Check<object>(l, -1);
                object? value = LuaConv.Check<object>(l, -2);
                lua_pop(l, 2);
                if (key != null) result[key] = value;
            }
        }
        catch (Exception e) { State.ReportError("LuaTable.ToDictionary: " + e.Message); }
        finally { lua_settop(l, top); }
        return result;
    }

    /// <summary>The entries whose keys are strings and whose values convert to TValue.</summary>
    public Dictionary<string, TValue> ToDictionary<TValue>()
    {
        var result = new Dictionary<string, TValue>();
        if (!Enter(out int top)) return result;
        IntPtr l = State.L;
        try
        {
            lua_pushnil(l);
            while (lua_next(l, top + 1) != 0)
            {
                // The type test comes first because lua_tostring would turn a number key into a
                // string in place and upset lua_next.
                if (lua_type(l, -2) == LUA_TSTRING && LuaConv.Is<TValue>(l, -1))
                    result[lua_tostring(l, -2)!] = LuaConv.Check<TValue>(l, -1);
                lua_pop(l, 1);
            }
        }
        catch (Exception e) { State.ReportError("LuaTable.ToDictionary: " + e.Message); }
        finally { lua_settop(l, top); }
        return result;
    }

    /// <summary>The array part 1..Length as objects.</summary>
    public List<object?> ToList() => ToList<object?>();

    public List<T> ToList<T>()
    {
        var result = new List<T>();
        if (!Enter(out int top)) return result;
        IntPtr l = State.L;
        try
        {
            int n = (int)lua_objlen(l, -1);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(l, top + 1, i);
                // There is no Is test here: if element 2 of 3 throws, the list returned holds just
                // element 1.
                result.Add(LuaConv.Check<T>(l, -1));
                lua_pop(l, 1);
            }
        }
        catch (Exception e) { State.ReportError("LuaTable.ToList: " + e.Message); }
        finally { lua_settop(l, top); }
        return result;
    }

    /// <summary>
    /// The number is a registry slot, which Lua may reuse after release, so it is no lasting
    /// identity.
    /// </summary>
    public override string ToString() => "LuaTable#" + Reference;
}
