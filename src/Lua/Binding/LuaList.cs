using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// A C# list handed to scripts by reference: list properties of exposed classes read as one of these, so
/// what a script writes (<c>map.Rows[1].Items[2] = item</c>, <c>items:Add(x)</c>) lands in the very list
/// the C# side holds. Indices are 1-based, as the tables lists used to arrive as.
/// </summary>
public abstract unsafe class LuaList
{
    private protected LuaList() { }

    /// <summary>The list behind the wrapper.</summary>
    public abstract object Items { get; }

    internal abstract int Count { get; }
    internal abstract void PushAt(IntPtr L, int index);
    internal abstract void SetAt(IntPtr L, int index, int value);
    internal abstract void InsertAt(IntPtr L, int index, int value);
    internal abstract void RemoveAt(int index);
    internal abstract void Clear();

    /// <summary>
    /// Pushes the live list over items (nil for null); the same list gives the same wrapper. A member
    /// scripts could only read before (no setter) stays so: its list reads live but refuses writes,
    /// since its owner never expected scripts to change it under it.
    /// </summary>
    public static void Push<T>(IntPtr L, IList<T>? items, bool readOnly = false)
    {
        if (items is null) { lua_pushnil(L); return; }
        LuaConv.PushObject(L, LuaList<T>.For(items, readOnly));
    }

    /// <summary>
    /// The list a C# member or argument receives when a script hands this one in: the list itself, so
    /// both sides share it as two C# fields would; a copy when it is read-only, so that the copy, not the
    /// owner's list, is what may then be changed through the other member.
    /// </summary>
    internal abstract object Given { get; }

    /// <summary>Whether scripts may change the list through this wrapper.</summary>
    public abstract bool ReadOnly { get; }

    private protected void ThrowIfReadOnly()
    {
        if (ReadOnly) throw new Native.LuaScriptException("the list is read-only");
    }

    // ---- the script side ----

    const string Display = "List";

    const string Source = """
        local type, select, table = type, select, table
        return function(mt, get, set, len, islist)
          local index, newindex = mt.__index, mt.__newindex
          mt.__index = function(o, k)
            if type(k) == "number" then return get(o, k) end
            return index(o, k)
          end
          mt.__newindex = function(o, k, v)
            if type(k) == "number" then set(o, k, v) return end
            newindex(o, k, v)
          end
          mt.__len = len
          -- One native call a step: one past the end reads nil, which ends the walk (as a hole ends
          -- ipairs over a table, a null element does too).
          local function step(o, i)
            i = i + 1
            local v = get(o, i)
            if v ~= nil then return i, v end
          end
          local function walk(o) return step, o, 0 end
          -- pairs visits every element that is there, as over a table with holes: a null is passed over.
          local function pstep(o, i)
            local n = len(o)
            while i < n do
              i = i + 1
              local v = get(o, i)
              if v ~= nil then return i, v end
            end
          end
          local function pwalk(o) return pstep, o, 0 end
          mt.__pairs, mt.__ipairs = pwalk, walk
          -- The base ipairs and pairs take tables only; lists walk in order with both (ipairs ends at a
          -- null, pairs passes over it). Tables still go
          -- straight to the originals, so their loops compile as before.
          local ipairs0, pairs0 = ipairs, pairs
          ipairs = function(t)
            if type(t) == "userdata" and islist(t) then return step, t, 0 end
            return ipairs0(t)
          end
          pairs = function(t)
            if type(t) == "userdata" and islist(t) then return pstep, t, 0 end
            return pairs0(t)
          end
          -- Scripts written when lists arrived as tables hand them to the table functions: those act on
          -- the live list the same way (table.remove past the end gives nothing, as for a table).
          local tinsert, tremove, tsort, tconcat, unpack0 = table.insert, table.remove, table.sort, table.concat, unpack
          local function mine(t) return type(t) == "userdata" and islist(t) end
          table.insert = function(t, ...)
            if not mine(t) then return tinsert(t, ...) end
            if select("#", ...) >= 2 then local pos, v = ... t:Insert(pos, v) else t:Add((...)) end
          end
          table.remove = function(t, ...)
            if not mine(t) then return tremove(t, ...) end
            local n = len(t)
            local pos = select("#", ...) > 0 and (...) or n
            if type(pos) == "number" and (pos < 1 or pos > n) then return end
            local v = t[pos]
            t:RemoveAt(pos)
            return v
          end
          table.sort = function(t, ...)
            if not mine(t) then return tsort(t, ...) end
            local copy = t:ToTable()
            tsort(copy, ...)
            for i = 1, #copy do set(t, i, copy[i]) end
          end
          table.concat = function(t, ...)
            if mine(t) then t = t:ToTable() end
            return tconcat(t, ...)
          end
          unpack = function(t, ...)
            if mine(t) then t = t:ToTable() end
            return unpack0(t, ...)
          end
          if table.unpack ~= nil then table.unpack = unpack end
        end
        """;

    internal static void Describe(ClassBuilder b) => b
        .Method("Add", &Add)
        .Method("Insert", &Insert)
        .Method("RemoveAt", &RemoveAtFn)
        .Method("Clear", &ClearFn)
        .Method("ToTable", &ToTable)
        .Property("Count", &CountFn, null)
        .Property("ReadOnly", &ReadOnlyFn, null);

    /// <summary>Turns the class metatable at mt into the list's: numbers index elements, # is the count.</summary>
    internal static void Install(LuaState state, int mt)
    {
        IntPtr l = state.L;
        int top = lua_gettop(l);
        try
        {
            mt = lua_absindex(l, mt);
            if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(Source), "=list") != LUA_OK || lua_pcall(l, 0, 1, 0) != LUA_OK)
                throw new InvalidOperationException("list chunk: " + lua_tostring(l, -1));
            lua_pushvalue(l, mt);
            PushFn(l, &Get);
            PushFn(l, &Set);
            PushFn(l, &CountFn);
            PushFn(l, &IsList);
            if (lua_pcall(l, 5, 0, 0) != LUA_OK) throw new InvalidOperationException("list chunk: " + lua_tostring(l, -1));
        }
        finally { lua_settop(l, top); }
    }

    static void PushFn(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (!Native.NativeFunction.Push(l, fn)) throw new OutOfMemoryException("could not wrap a native function");
    }

    static LuaList Self(IntPtr L) => LuaConv.CheckSelf<LuaList>(L);

    /// <summary>
    /// The 0-based position of the 1-based index at idx, from 0 to last inclusive; anything else (a
    /// fraction, a string, a number past the end) is the script's error.
    /// </summary>
    static int Index(IntPtr L, int idx, int last)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw LuaConv.Bad(L, idx, "index");
        double d = lua_tonumber(L, idx);
        if (d != Math.Floor(d) || d < 1 || d > (double)last + 1)
        {
            throw new Native.LuaScriptException("index " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " is out of range (1 to " + (last + 1) + ")");
        }
        return (int)d - 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Get(IntPtr L)
    {
        try
        {
            var self = Self(L);
            int count = self.Count;
            // One past the end reads as nil, as a table's sequence ends: ipairs and `while l[i]` loops
            // stop there. Further out is a mistake and says so.
            if (lua_type(L, 2) == LUA_TNUMBER && lua_tonumber(L, 2) == count + 1) { lua_pushnil(L); return 1; }
            self.PushAt(L, Index(L, 2, count - 1));
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + "[]"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Set(IntPtr L)
    {
        try
        {
            var self = Self(L);
            // Count + 1 appends, as t[#t + 1] = v grows a table.
            self.SetAt(L, Index(L, 2, self.Count), 3);
            return 0;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + "[]"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsList(IntPtr L)
    {
        try
        {
            lua_pushboolean(L, LuaState.ObjectAt(L, 1) is LuaList ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, "ipairs"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReadOnlyFn(IntPtr L)
    {
        try
        {
            lua_pushboolean(L, Self(L).ReadOnly ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".ReadOnly"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CountFn(IntPtr L)
    {
        try
        {
            lua_pushnumber(L, Self(L).Count);
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".Count"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr L)
    {
        try
        {
            var self = Self(L);
            self.SetAt(L, self.Count, 2);
            return 0;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".Add"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Insert(IntPtr L)
    {
        try
        {
            var self = Self(L);
            self.InsertAt(L, Index(L, 2, self.Count), 3);
            return 0;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".Insert"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RemoveAtFn(IntPtr L)
    {
        try
        {
            var self = Self(L);
            self.RemoveAt(Index(L, 2, self.Count - 1));
            return 0;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".RemoveAt"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ClearFn(IntPtr L)
    {
        try
        {
            Self(L).Clear();
            return 0;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".Clear"); }
    }

    /// <summary>A copy as a plain table, for table.sort, unpack and the other table functions.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ToTable(IntPtr L)
    {
        try
        {
            var self = Self(L);
            int count = self.Count;
            lua_createtable(L, count, 0);
            for (int i = 0; i < count; i++)
            {
                self.PushAt(L, i);
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, Display + ".ToTable"); }
    }
}

/// <summary>The live list over one element type.</summary>
public sealed class LuaList<T> : LuaList
{
    // One wrapper per list while the list lives, so that reading a property twice gives one Lua value.
    static readonly ConditionalWeakTable<IList<T>, LuaList<T>> _wrappers = new();
    static readonly ConditionalWeakTable<IList<T>, LuaList<T>> _readOnlyWrappers = new();

    readonly IList<T> _items;
    readonly bool _readOnly;

    LuaList(IList<T> items, bool readOnly)
    {
        _items = items;
        _readOnly = readOnly;
    }

    internal static LuaList<T> For(IList<T> items, bool readOnly) => readOnly
        ? _readOnlyWrappers.GetValue(items, static i => new LuaList<T>(i, true))
        : _wrappers.GetValue(items, static i => new LuaList<T>(i, false));

    public override object Items => _items;

    public override bool ReadOnly => _readOnly;

    internal override object Given => _readOnly ? new List<T>(_items) : _items;

    internal override int Count => _items.Count;

    internal override void PushAt(IntPtr L, int index) => LuaConv.Push(L, _items[index]);

    internal override void SetAt(IntPtr L, int index, int value)
    {
        ThrowIfReadOnly();
        // The value is converted before the list is touched: a wrong type leaves it as it was.
        T v = LuaConv.Check<T>(L, value);
        if (index == _items.Count) _items.Add(v);
        else _items[index] = v;
    }

    internal override void InsertAt(IntPtr L, int index, int value)
    {
        ThrowIfReadOnly();
        T v = LuaConv.Check<T>(L, value);
        _items.Insert(index, v);
    }

    internal override void RemoveAt(int index)
    {
        ThrowIfReadOnly();
        _items.RemoveAt(index);
    }

    internal override void Clear()
    {
        ThrowIfReadOnly();
        _items.Clear();
    }
}
