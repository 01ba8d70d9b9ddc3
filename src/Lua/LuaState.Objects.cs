/*
 * Gives managed objects an identity in Lua and finds them again. PushObject takes an id from
 * NewId, stores the object in _objects and writes the id into a new userdata; ObjectAt goes the
 * other way, from userdata to id to object. _objects holds strong references, so an object stays
 * reachable until ObjectGc passes its id to FreeObject or ClearObjects empties the table.
 * InitObjects must run before the first push, since it makes the cache.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

// Native objects cross as small userdata holding an id into this table. A weak-valued cache in the
// registry maps the id back to its userdata, so an object pushed twice while its userdata lives is the
// very same Lua value.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// ObjectIdAt compares this mark, together with the size, to tell these userdata from those of
    /// other modules.
    /// </summary>
    internal const int ObjectMagic = 0x6A624F4C;
    const string CacheKey = "lua.objects.cache";

    [StructLayout(LayoutKind.Sequential)]
    internal struct ObjectBox
    {
        public int Magic;
        public int Id;
    }

    /// <summary>
    /// Indexed by id; a null slot below _objectCount is a free id.
    /// </summary>
    object?[] _objects = new object?[256];
    int _objectCount = 1; // id 0 is never used
    readonly Stack<int> _freeIds = new();
    /// <summary>
    /// Compares by reference, so two distinct objects that are Equal get an id and a userdata each.
    /// </summary>
    readonly Dictionary<object, int> _idOf = new(ReferenceEqualityComparer.Instance);
    int _cacheRef = LUA_NOREF;

    /// <summary>Objects currently held by scripts (for tests and diagnostics).</summary>
    public int ObjectCount => _objectCount - 1 - _freeIds.Count;

    void InitObjects()
    {
        IntPtr l = L;
        lua_newtable(l);
        // The weak values let the collector take a userdata that only the cache still refers to; a
        // strong cache would keep every pushed object alive.
        lua_newtable(l);
        lua_pushstring(l, "v");
        lua_rawsetfield(l, -2, "__mode");
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawsetfield(l, LUA_REGISTRYINDEX, CacheKey);
        _cacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
        InitClasses();
    }

    /// <summary>
    /// Userdata that Lua still holds keep their old ids; with the count back at 1, ObjectById
    /// answers null for them.
    /// </summary>
    void ClearObjects()
    {
        Array.Clear(_objects);
        _idOf.Clear();
        _freeIds.Clear();
        _objectCount = 1;
    }

    int NewId(object o)
    {
        int id;
        if (_freeIds.Count > 0)
        {
            id = _freeIds.Pop();
        }
        else
        {
            // Ids start at 1, so 255 objects fit into the first 256 slots; the next one doubles
            // the array to 512 and gets id 256.
            if (_objectCount == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
            id = _objectCount++;
        }
        _objects[id] = o;
        return id;
    }

    internal void FreeObject(int id)
    {
        if (_disposing || id <= 0 || id >= _objectCount) return;
        object? o = _objects[id];
        // An id already free must not be pushed again, or two objects would later share it.
        if (o == null) return;
        _objects[id] = null;
        // Example: an object's userdata with id 5 is collected, and the object is pushed again as
        // id 6 before the finalizer of 5 runs. Freeing 5 must then leave the entry that says 6.
        if (_idOf.TryGetValue(o, out int current) && current == id) _idOf.Remove(o);
        _freeIds.Push(id);
    }

    /// <summary>Pushes o as its class's userdata (the same userdata while it lives); dead objects push nil.</summary>
    internal void PushObject(IntPtr l, object o)
    {
        Func<object, bool>? alive = IsAlive;
        if (alive != null && !alive(o)) { lua_pushnil(l); return; }
        // Each boxing of a struct makes a new reference, so structs are neither looked up nor
        // cached: every push makes a new userdata, and ObjectEq compares them by value.
        bool boxed = o.GetType().IsValueType;
        if (!boxed && _idOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(l, -1, known);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
            // The old userdata is waiting for its finalizer, which will free the old id.
        }
        ClassInfo cls = ClassOf(o.GetType());
        int id = NewId(o);
        // Recorded before lua_newuserdata, which may step the collector and run the finalizer of
        // the object's old userdata; FreeObject then finds the new id here and keeps the entry.
        if (!boxed) _idOf[o] = id;
        ObjectBox* box = (ObjectBox*)lua_newuserdata(l, (nuint)sizeof(ObjectBox));
        // A new userdata's memory is not cleared, so both fields are written before the metatable
        // brings in __gc.
        box->Magic = ObjectMagic;
        box->Id = id;
        lua_rawgeti(l, LUA_REGISTRYINDEX, cls.MetatableRef);
        lua_setmetatable(l, -2);
        if (!boxed)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, id);
            lua_pop(l, 1);
        }
    }

    /// <summary>The object id in our userdata at idx, or 0 when the value is no object of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ObjectIdAt(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return 0;
        ObjectBox* box = (ObjectBox*)lua_touserdata(l, idx);
        // The size is tested first, so Magic is read only from a block large enough to hold it.
        if (lua_udatalen(l, idx) != (nuint)sizeof(ObjectBox) || box->Magic != ObjectMagic) return 0;
        return box->Id;
    }

    internal object? ObjectById(int id) => id > 0 && id < _objectCount ? _objects[id] : null;

    /// <summary>The native object at idx (dead or alive), or null when it is no object of ours.</summary>
    public static object? ObjectAt(IntPtr l, int idx)
    {
        int id = ObjectIdAt(l, idx);
        if (id == 0) return null;
        return FromPointer(l)?.ObjectById(id);
    }

    internal static bool IsDead(object o)
    {
        Func<object, bool>? alive = IsAlive;
        // Without an IsAlive callback no object counts as dead.
        return alive != null && !alive(o);
    }

    // ---- metamethods shared by every class ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectGc(IntPtr l)
    {
        try
        {
            int id = ObjectIdAt(l, 1);
            if (id != 0) FromPointer(l)?.FreeObject(id);
        }
        catch (Exception e) { Console.Error.WriteLine("[Lua] __gc: " + e.Message); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectEq(IntPtr l)
    {
        try
        {
            object? a = ObjectAt(l, 1), b = ObjectAt(l, 2);
            // A freed id gives null and equals nothing, not even itself by this function.
            bool eq = a != null && b != null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
            lua_pushboolean(l, eq ? 1 : 0);
        }
        catch { lua_pushboolean(l, 0); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectToString(IntPtr l)
    {
        try
        {
            LuaState? s = FromPointer(l);
            int id = ObjectIdAt(l, 1);
            object? o = s?.ObjectById(id);
            string text;
            if (o == null || s == null)
            {
                text = "null";
            }
            else
            {
                string cls = s.ClassOf(o.GetType()).Name;
                string? own = null;
                try { own = o.ToString(); } catch (Exception) { }
                // The default ToString returns the type's full name; the class name is used
                // instead, as it is when ToString throws or gives nothing.
                text = string.IsNullOrEmpty(own) || own == o.GetType().FullName ? cls : own;
                if (IsDead(o)) text += " (destroyed)";
            }
            lua_pushstring(l, text);
        }
        catch { lua_pushstring(l, "object"); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsNullFunction(IntPtr l)
    {
        try
        {
            bool isNull;
            int t = lua_type(l, 1);
            // LUA_TNONE is -1 and LUA_TNIL is 0, so a call without an argument counts as null too.
            if (t <= LUA_TNIL)
            {
                isNull = true;
            }
            else if (t == LUA_TUSERDATA)
            {
                int id = ObjectIdAt(l, 1);
                object? o = id == 0 ? null : FromPointer(l)?.ObjectById(id);
                // A userdata of another module has id 0 and is not null; one of ours is null once
                // its slot is empty or its object is dead.
                isNull = id != 0 && (o == null || IsDead(o));
            }
            else
            {
                isNull = false;
            }

            lua_settop(l, 0);
            lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(l, e); }
    }

    /// <summary>
    /// Also serves as the report argument of the finalizer guards, which call it under pcall, so an
    /// error raised from here stops there.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReportErrorFunction(IntPtr l)
    {
        try
        {
            string text = lua_tostring(l, 1) ?? "(error object is not a string)";
            LuaState? s = FromPointer(l);
            if (s != null) s.ReportError(text);
            else Console.Error.WriteLine("[Lua] " + text);
            return 0;
        }
        catch (Exception e) { return NativeFunction.Error(l, e); }
    }
}
