using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua.Pb;

/// <summary>
/// The schema states of each Lua state. The current one lives in the Lua registry as a userdata (what
/// <c>pb.state</c> hands out), so a state a script drops is collected with its hooks and default tables.
/// </summary>
public static unsafe class PbStates
{
    const string CurrentKey = "lua.pb.state";
    const string MetaKey = "lua.pb.state.meta";
    /// <summary>Where the module leaves the methods table of state objects.</summary>
    public const string MethodsKey = "lua.pb.state.methods";

    sealed class Entry
    {
        public IntPtr Registry;
        public readonly Dictionary<int, PbSchema> Schemas = [];
        public int NextId = 1;
        public PbSchema? Current;
    }

    static readonly object _gate = new();
    static Entry?[] _entries = new Entry?[16];

    static Entry EntryOf(IntPtr L)
    {
        int id = NativeFunction.CurrentStateId(L);
        IntPtr registry = lua_topointer(L, LUA_REGISTRYINDEX);
        Entry?[] all = _entries;
        Entry? e = (uint)id < (uint)all.Length ? all[id] : null;
        // A registry of another address means the id now names a new Lua state; nothing of the old one is valid there.
        if (e != null && e.Registry == registry) return e;
        return CreateEntry(id, registry);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Entry CreateEntry(int id, IntPtr registry)
    {
        if (id < 0) throw new PbException("the state has no id");
        lock (_gate)
        {
            if (id >= _entries.Length)
            {
                var grown = new Entry?[Math.Max(_entries.Length * 2, id + 1)];
                _entries.CopyTo(grown, 0);
                _entries = grown;
            }
            var e = new Entry { Registry = registry };
            _entries[id] = e;
            return e;
        }
    }

    /// <summary>Drops what pb kept for a Lua state (its owner calls this when closing it).</summary>
    public static void ReleaseState(int stateId)
    {
        lock (_gate)
        {
            if ((uint)stateId < (uint)_entries.Length) _entries[stateId] = null;
        }
    }

    /// <summary>The current schema of the calling state; made (with its userdata) on first use.</summary>
    public static PbSchema Current(IntPtr L)
    {
        Entry e = EntryOf(L);
        return e.Current ?? CreateCurrent(L, e);
    }

    static PbSchema CreateCurrent(IntPtr L, Entry e)
    {
        PbSchema s = NewSchema(L, e);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, CurrentKey);
        e.Current = s;
        return s;
    }

    /// <summary>Makes a schema and pushes its userdata.</summary>
    static PbSchema NewSchema(IntPtr L, Entry e)
    {
        var s = new PbSchema(e.NextId++);
        e.Schemas[s.Id] = s;
        *(int*)lua_newuserdata(L, 4) = s.Id;
        PushMeta(L);
        lua_setmetatable(L, -2);
        return s;
    }

    static void PushMeta(IntPtr L)
    {
        lua_rawgetfield(L, LUA_REGISTRYINDEX, MetaKey);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_newtable(L);
        NativeFunction.PushRaw(L, &Collect);
        lua_rawsetfield(L, -2, "__gc");
        lua_pushstring(L, "pb.state");
        lua_rawsetfield(L, -2, "__name");
        lua_rawgetfield(L, LUA_REGISTRYINDEX, MethodsKey);
        lua_rawsetfield(L, -2, "__index");
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, MetaKey);
    }

    /// <summary>The schema id of the pb state userdata at idx, or 0 when it is something else.</summary>
    static int SchemaIdAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return 0;
        lua_rawgetfield(L, LUA_REGISTRYINDEX, MetaKey);
        bool ours = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return ours ? *(int*)lua_touserdata(L, idx) : 0;
    }

    /// <summary><c>pb.state()</c>: the current state; <c>pb.state(nil)</c>: a fresh one from now on;
    /// <c>pb.state(s)</c>: s from now on. The latter two push the previous state.</summary>
    public static int Switch(IntPtr L)
    {
        Entry e = EntryOf(L);
        int top = lua_gettop(L);
        if (top == 0)
        {
            if (e.Current == null) CreateCurrent(L, e);
            lua_rawgetfield(L, LUA_REGISTRYINDEX, CurrentKey);
            return 1;
        }
        PbSchema? next = null;
        if (lua_type(L, 1) != LUA_TNIL)
        {
            int id = SchemaIdAt(L, 1);
            if (id == 0 || !e.Schemas.TryGetValue(id, out next))
                throw new PbException("pb state expected, got " + PbValues.TypeName(lua_type(L, 1)));
        }
        lua_rawgetfield(L, LUA_REGISTRYINDEX, CurrentKey);
        lua_pushvalue(L, 1);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, CurrentKey);
        e.Current = next;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        try
        {
            int id = *(int*)lua_touserdata(L, 1);
            Entry e = EntryOf(L);
            if (e.Schemas.Remove(id, out PbSchema? s))
            {
                if (e.Current == s) e.Current = null;
                s.ReleaseAll(L);
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; what is left is reclaimed with the state.
        }
        return 0;
    }
}
