/*
 * Exposes C# types and enums to scripts. A ClassBuilder collects native functions; EndClass passes
 * them to BuildClass, which lays them out in a descriptor table and has the Lua chunk's setup
 * function wire that table into an instance metatable and a static table. ClassInfo keeps the
 * registry slots of the metatable and the descriptor, and ClassOf later maps a runtime type to its
 * ClassInfo through a cache. InitClasses must run first, because it loads the chunk and builds the
 * fallback class. A base type has to be registered before the types derived from it, as the link
 * is made once, in EndClass.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

// Classes are described by a plain Lua table (methods, getters, setters, base ...) that a small Lua chunk
// turns into the instance metatable and the static table. Member lookup then stays inside Lua; only the
// member itself is a native call.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// What C# remembers of one built class. Base must be set before BuildClass runs, which copies
    /// the link into the Lua descriptor; both slots stay LUA_NOREF until BuildClass has succeeded.
    /// </summary>
    internal sealed class ClassInfo(Type type, string name)
    {
        public Type Type { get; } = type;
        public string Name { get; } = name;
        public ClassInfo? Base { get; set; }
        public int MetatableRef { get; set; } = LUA_NOREF;
        public int DescriptorRef { get; set; } = LUA_NOREF;
    }

    /// <summary>
    /// At each level, an instance read tries methods, then getters, then goes on to the base; the
    /// class's own level is written out in __index and lookup handles the rest. Writes look for a
    /// setter first, so a level with a getter but no setter ends the search as read-only, even if a
    /// base has a setter. An unknown name is an error on an instance but is simply stored on a
    /// static table. Static metamethods run only for keys the table lacks, so its own statics are
    /// not searched again. The parentheses around getter calls keep one result.
    /// </summary>
    const string ClassSource = """
        local rawget, rawset, setmetatable, error, tostring = rawget, rawset, setmetatable, error, tostring
        local M = {}

        local function lookup(cls, obj, k)
          local c = cls
          repeat
            local m = c.methods[k]
            if m ~= nil then return m end
            local g = c.getters[k]
            if g ~= nil then return (g(obj)) end
            c = c.base
          until c == nil
          return nil
        end

        function M.setup(mt, statics, cls)
          local methods, getters = cls.methods, cls.getters
          mt.__index = function(obj, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return (g(obj)) end
            if cls.base == nil then return nil end
            return lookup(cls.base, obj, k)
          end
          mt.__newindex = function(obj, k, v)
            local c = cls
            repeat
              local s = c.setters[k]
              if s ~= nil then s(obj, v) return end
              if c.getters[k] ~= nil then
                error("property '" .. cls.name .. "." .. tostring(k) .. "' is read-only", 2)
              end
              c = c.base
            until c == nil
            error("'" .. cls.name .. "' has no property '" .. tostring(k) .. "'", 2)
          end
          local smt = {}
          smt.__index = function(t, k)
            local c = cls
            repeat
              local g = c.sgetters[k]
              if g ~= nil then return (g()) end
              if c ~= cls then
                local v = rawget(c.statics, k)
                if v ~= nil then return v end
              end
              local m = c.methods[k]
              if m ~= nil then return m end
              c = c.base
            until c == nil
            return nil
          end
          smt.__newindex = function(t, k, v)
            local c = cls
            repeat
              local s = c.ssetters[k]
              if s ~= nil then s(v) return end
              if c.sgetters[k] ~= nil then
                error("static property '" .. cls.name .. "." .. tostring(k) .. "' is read-only", 2)
              end
              c = c.base
            until c == nil
            rawset(t, k, v)
          end
          smt.__call = function(t, ...)
            local ctor = cls.ctor
            if ctor == nil then error("'" .. cls.name .. "' has no constructor", 2) end
            return ctor(...)
          end
          smt.__tostring = function() return "class " .. cls.name end
          setmetatable(statics, smt)
        end

        return M
        """;

    /// <summary>
    /// Registry field that holds the chunk's module table, from which BuildClass fetches setup for
    /// each class.
    /// </summary>
    const string ClassModuleKey = "lua.classes";

    /// <summary>
    /// Holds classes under exactly the type they were registered for; inheritance is worked out in
    /// ResolveClass.
    /// </summary>
    readonly Dictionary<Type, ClassInfo> _classes = new();
    /// <summary>
    /// Cache of ClassOf answers, including those found through an ancestor, an interface or the
    /// fallback. EndClass empties it, because a new class may be a nearer match for types already
    /// looked up.
    /// </summary>
    readonly Dictionary<Type, ClassInfo> _resolved = new();
    /// <summary>
    /// Extension methods whose target type has no class yet; EndClass applies them once that exact
    /// type is registered.
    /// </summary>
    readonly List<(Type Target, string Name, IntPtr Fn)> _pendingExtensions = new();
    ClassInfo _objectClass = null!;

    /// <summary>
    /// Prepares the class system of a new state. The module has to be in the registry before the
    /// first BuildClass, which calls its setup function.
    /// </summary>
    void InitClasses()
    {
        IntPtr l = L;
        if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(ClassSource), "=class") != LUA_OK
            || lua_pcall(l, 0, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("class chunk: " + lua_tostring(l, -1));
        }

        lua_rawsetfield(l, LUA_REGISTRYINDEX, ClassModuleKey);

        // Objects of types nobody exposed still cross (as opaque values with identity and tostring).
        _objectClass = new ClassInfo(typeof(object), "object");
        // Not entered in _classes: ResolveClass falls back to it through the field, and ClassName
        // does not report it for object.
        BuildClass(_objectClass, new ClassBuilder(this, typeof(object), "object", null), global: false);

        // Live lists: not a global (scripts never make one), only the class their wrappers resolve to.
        var lists = new ClassBuilder(this, typeof(LuaList), "List", null);
        LuaList.Describe(lists);
        var listClass = new ClassInfo(typeof(LuaList), "List");
        BuildClass(listClass, lists, global: false);
        // The metatable is pushed so that Install can reach it at index -1, and popped again
        // afterwards.
        lua_rawgeti(l, LUA_REGISTRYINDEX, listClass.MetatableRef);
        LuaList.Install(this, -1);
        lua_pop(l, 1);
        _classes[typeof(LuaList)] = listClass;

        RegisterFunction("IsNull", &IsNullFunction);
        Int64Support.Install(this);
        // Clears the whole stack, not just what was pushed here, so this may run only while no
        // caller has values on it.
        lua_settop(l, 0);
    }

    /// <summary>Starts the registration of an exposed type under a global (dotted) name.
    /// baseType names the nearest exposed ancestor, or null.</summary>
    public ClassBuilder BeginClass(Type type, string luaName, Type? baseType)
    {
        // The class is not visible to scripts or to ClassOf yet; that happens when the builder
        // reaches EndClass.
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        return new ClassBuilder(this, type, luaName, baseType);
    }

    /// <summary>
    /// Builds the class, makes it known to ClassOf and then hands it the extension methods that
    /// were waiting for it.
    /// </summary>
    internal void EndClass(ClassBuilder b)
    {
        ThrowIfDisposed();
        ClassInfo? baseInfo = null;
        // Starts at the named base, or else at the CLR base, and climbs until a registered type
        // turns up. If C derives from B and B from A, and only A is registered, C gets A as its
        // base. With none found, Base stays null and lookups end at the class itself.
        for (Type? t = b.BaseType ?? b.Type.BaseType; t != null && baseInfo == null; t = t.BaseType)
            _classes.TryGetValue(t, out baseInfo);
        var info = new ClassInfo(b.Type, b.LuaName) { Base = baseInfo };
        BuildClass(info, b, global: true);
        _classes[b.Type] = info;
        _resolved.Clear();
        // Walks backwards because RemoveAt moves only the entries behind i, which have been
        // visited already.
        for (int i = _pendingExtensions.Count - 1; i >= 0; i--)
        {
            var (target, name, fn) = _pendingExtensions[i];
            if (target != b.Type) continue;
            _pendingExtensions.RemoveAt(i);
            AddMethodTo(info, name, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn);
        }
    }

    /// <summary>
    /// Creates the descriptor, the metatable and the static table, lets setup connect them and
    /// stores two registry references. The finally block drops all working values, so the stack
    /// height is unchanged even when an exception is thrown.
    /// </summary>
    void BuildClass(ClassInfo info, ClassBuilder b, bool global)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        try
        {
            lua_newtable(l);
            // Absolute index, which stays valid while more values are pushed; the same goes for mt
            // and statics.
            int cls = lua_gettop(l);
            lua_pushstring(l, info.Name);
            lua_rawsetfield(l, cls, "name");
            SetFunctions(cls, "methods", b.Methods);
            SetFunctions(cls, "getters", b.Getters);
            SetFunctions(cls, "setters", b.Setters);
            SetFunctions(cls, "sgetters", b.StaticGetters);
            SetFunctions(cls, "ssetters", b.StaticSetters);
            if (b.Ctor != IntPtr.Zero)
            {
                PushNative(b.Ctor);
                lua_rawsetfield(l, cls, "ctor");
            }
            if (info.Base != null)
            {
                // Links the base's own descriptor table rather than a copy, so a method added to
                // the base later is also found through this class. The base must have been built
                // already for its slot to be valid.
                lua_rawgeti(l, LUA_REGISTRYINDEX, info.Base.DescriptorRef);
                lua_rawsetfield(l, cls, "base");
            }

            lua_newtable(l);
            int mt = lua_gettop(l);
            NativeFunction.PushRaw(l, &ObjectGc);
            lua_rawsetfield(l, mt, "__gc");
            NativeFunction.PushRaw(l, &ObjectEq);
            lua_rawsetfield(l, mt, "__eq");
            NativeFunction.PushRaw(l, &ObjectToString);
            lua_rawsetfield(l, mt, "__tostring");
            lua_pushstring(l, info.Name);
            lua_rawsetfield(l, mt, "__name");
            ProtectMetatable(mt, info.Name);

            // The static table: the existing global when a nested name already made it, else a new one.
            int statics;
            if (global)
            {
                // Leaves the parent table on the stack and returns the last part of the name: for
                // "A.B.C" the parent is the table A.B and last is "C".
                string last = PushParentCreating(info.Name) ?? throw new ArgumentException("'" + info.Name + "' passes through a value that is no table");
                int parent = lua_gettop(l);
                lua_rawgetfield(l, parent, last);
                // A table already there is kept with its contents, for instance when "A.B" was
                // registered before "A". Any other value is replaced by a new table.
                if (!lua_istable(l, -1))
                {
                    lua_pop(l, 1);
                    lua_newtable(l);
                    // Setting the field consumes one copy; the other stays on the stack as the
                    // static table.
                    lua_pushvalue(l, -1);
                    lua_rawsetfield(l, parent, last);
                }
                // Taking the parent out from underneath leaves the static table on top, as in the
                // branch that is not global.
                lua_remove(l, parent);
            }
            else
            {
                lua_newtable(l);
            }

            statics = lua_gettop(l);
            foreach (var (name, fn) in b.StaticMethods)
            {
                PushNative(fn);
                lua_rawsetfield(l, statics, name);
            }
            if (b.Ctor != IntPtr.Zero)
            {
                // The constructor is reachable in two ways, as Name.New(...) and as Name(...), the
                // latter through __call, which reads cls.ctor.
                lua_rawgetfield(l, cls, "ctor");
                lua_rawsetfield(l, statics, "New");
            }
            lua_pushvalue(l, statics);
            // Derived classes read inherited static methods through this field, with a rawget at
            // each base level.
            lua_rawsetfield(l, cls, "statics");

            lua_rawgetfield(l, LUA_REGISTRYINDEX, ClassModuleKey);
            lua_rawgetfield(l, -1, "setup");
            // Removes the module table from beneath setup, so that the function is directly
            // followed by its three arguments, in the order mt, statics, cls.
            lua_remove(l, -2);
            lua_pushvalue(l, mt);
            lua_pushvalue(l, statics);
            lua_pushvalue(l, cls);
            string? error = ProtectedCall(3, 0);
            if (error != null) throw new InvalidOperationException("class " + info.Name + ": " + error);

            // luaL_ref pops what it stores, hence the copy. The references are taken only after
            // setup has succeeded, so a failed build leaves none in the registry.
            lua_pushvalue(l, mt);
            info.MetatableRef = luaL_ref(l, LUA_REGISTRYINDEX);
            lua_pushvalue(l, cls);
            info.DescriptorRef = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>
    /// Writes a name-to-function table into the descriptor. An empty list still gives an empty
    /// table, which the chunk relies on: it indexes methods, getters and the others without a nil
    /// check. If a name occurs twice, the later function wins.
    /// </summary>
    void SetFunctions(int cls, string field, List<(string Name, IntPtr Fn)> list)
    {
        IntPtr l = L;
        lua_createtable(l, 0, list.Count);
        foreach (var (name, fn) in list)
        {
            PushNative(fn);
            lua_rawsetfield(l, -2, name);
        }
        lua_rawsetfield(l, cls, field);
    }

    /// <summary>
    /// Leaves the wrapped function on top of the stack, or throws with nothing for the caller to
    /// store.
    /// </summary>
    void PushNative(IntPtr fn)
    {
        if (!NativeFunction.Push(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn))
            throw new OutOfMemoryException("could not wrap a native function");
    }

    /// <summary>The class used for objects of a runtime type: its own, the nearest registered ancestor or interface, or the plain object class.</summary>
    internal ClassInfo ClassOf(Type t)
    {
        // Once a type has been seen, this is a single dictionary lookup.
        if (_resolved.TryGetValue(t, out ClassInfo? c)) return c;
        return ResolveClass(t);
    }

    /// <summary>
    /// The slow path, run once per type until the cache is cleared. It is kept out of line so that
    /// ClassOf stays small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    ClassInfo ResolveClass(Type t)
    {
        ClassInfo? found = null;
        // Begins with the type itself, so its own class wins over an ancestor's, and any ancestor
        // wins over an interface.
        for (Type? x = t; x != null && found == null; x = x.BaseType) _classes.TryGetValue(x, out found);
        if (found == null)
        {
            // Takes the first registered interface in the order GetInterfaces returns them; that
            // order is not specified, so do not depend on it when several are registered.
            foreach (Type i in t.GetInterfaces())
                if (_classes.TryGetValue(i, out found)) break;
        }

        found ??= _objectClass;
        // The fallback is cached too, so types nobody exposed do not repeat the search.
        _resolved[t] = found;
        return found;
    }

    /// <summary>The Lua name a type is registered under, or null.</summary>
    public string? ClassName(Type t) => _classes.TryGetValue(t, out ClassInfo? c) ? c.Name : null;

    /// <summary>Registers an enum as a table of name = number under a global (dotted) name.</summary>
    public void RegisterEnum(Type enumType, string luaName)
    {
        ThrowIfDisposed();
        if (!enumType.IsEnum) throw new ArgumentException(enumType + " is no enum", nameof(enumType));
        IntPtr l = L;
        int top = lua_gettop(l);
        try
        {
            string last = PushParentCreating(luaName) ?? throw new ArgumentException("'" + luaName + "' passes through a value that is no table");
            int parent = lua_gettop(l);
            lua_rawgetfield(l, parent, last);
            // An existing table is extended, so an enum can share its name with a table made
            // earlier; keys of the same name are overwritten.
            if (!lua_istable(l, -1))
            {
                lua_pop(l, 1);
                lua_newtable(l);
                lua_pushvalue(l, -1);
                lua_rawsetfield(l, parent, last);
            }
            // Only ulong needs its own conversion: Convert.ToInt64 throws for values above
            // long.MaxValue, while every other integer type fits in a long.
            bool unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) is TypeCode.UInt64;
            foreach (object v in Enum.GetValues(enumType))
            {
                double n = unsigned ? Convert.ToUInt64(v) : Convert.ToInt64(v);
                lua_pushnumber(l, n);
                // The number lies on top, so the enum's table is at -2; setting the field pops the
                // number and leaves the table on top for the next round.
                lua_rawsetfield(l, -2, Enum.GetName(enumType, v)!);
            }
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>Adds an extension method to the instances of an exposed type (self is argument 1).</summary>
    public void AddExtensionMethod(Type target, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        ThrowIfDisposed();
        // Only a class registered for exactly this type takes the method now; a registered
        // ancestor does not count, and the method waits for EndClass.
        if (_classes.TryGetValue(target, out ClassInfo? info)) AddMethodTo(info, name, fn);
        else _pendingExtensions.Add((target, name, (IntPtr)fn));
    }

    /// <summary>
    /// Adds to the live methods table, the very one that the metatable's closures hold, so objects
    /// already in scripts see the method at once. A method of the same name is replaced. The class
    /// must have been built, since its DescriptorRef is read here.
    /// </summary>
    void AddMethodTo(ClassInfo info, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, info.DescriptorRef);
        lua_rawgetfield(l, -1, "methods");
        PushNative((IntPtr)fn);
        lua_rawsetfield(l, -2, name);
        lua_settop(l, top);
    }
}
