using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

// The C modules, the package searcher over LuaFileLoader, and the base scripts.
public sealed unsafe partial class LuaState
{
    /// <summary>Base scripts run by <see cref="Start"/>, in order (each may be replaced by "base/&lt;name&gt;" through the loader).</summary>
    public static readonly IReadOnlyList<string> BaseScripts = ["int64", "Vector2", "Vector3", "Vector4", "Quaternion", "event", "coroutine"];

    readonly int[] _vectorMetatables = [LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF];
    bool _libsOpen;

    internal int Int64MetatableRef { get; set; } = LUA_NOREF;
    internal int UInt64MetatableRef { get; set; } = LUA_NOREF;
    internal int VectorMetatable(int kind) => _vectorMetatables[kind];

    /// <summary>True once <see cref="Start"/> ran the base scripts.</summary>
    public bool IsStarted => _started;

    /// <summary>Opens pb, lpeg, bit, cjson and cjson.safe (done by the constructor; calling again does nothing).</summary>
    public void OpenLibs()
    {
        ThrowIfDisposed();
        if (_libsOpen) return;
        _libsOpen = true;
        IntPtr l = L;
        OpenPb();
        OpenCModule("lpeg.so", "luaopen_lpeg", "lpeg", setGlobal: true);
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(l, -1, "loaded");
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "bit");
        lua_rawsetfield(l, -2, "bit");
        lua_settop(l, 0);
        OpenCModule("cjson.so", "luaopen_cjson", "cjson", setGlobal: false);
        OpenCModule("cjson.so", "luaopen_cjson_safe", "cjson.safe", setGlobal: false);
        lua_settop(l, 0);
    }

    void OpenCModule(string file, string entry, string name, bool setGlobal)
    {
        IntPtr fn = LuaLibrary.FindModuleEntry(file, entry);
        if (fn == IntPtr.Zero) { ReportError("Lua module " + name + " is not installed (" + file + ")"); return; }
        lua_pushcclosure(L, fn, 0);
        StoreModule(name, setGlobal);
    }

    /// <summary>Runs the opener on top of the stack (protected) and stores its result in package.loaded[name].</summary>
    void StoreModule(string name, bool setGlobal)
    {
        IntPtr l = L;
        int top = lua_gettop(l) - 1;
        lua_pushstring(l, name);
        string? error = ProtectedCall(1, 1);
        if (error != null) { ReportError("opening Lua module " + name + ": " + error); lua_settop(l, top); return; }
        if (lua_isnil(l, -1)) { lua_pop(l, 1); lua_pushboolean(l, 1); }
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(l, -1, "loaded");
        lua_pushvalue(l, -3);
        lua_rawsetfield(l, -2, name);
        if (setGlobal && lua_istable(l, -3))
        {
            lua_pushvalue(l, -3);
            lua_rawsetfield(l, LUA_GLOBALSINDEX, name);
        }
        lua_settop(l, top);
    }

    // pb lives in Lua.Pb.PbModule (another part of this assembly); wired by name so this file builds without it.
    static Func<IntPtr, int>? _pbOpen;
    static bool _pbLooked;
    static readonly object _pbGate = new();

    void OpenPb()
    {
        lock (_pbGate)
        {
            if (!_pbLooked)
            {
                MethodInfo? open = typeof(LuaState).Assembly.GetType("Lua.Pb.PbModule")
                    ?.GetMethod("Open", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(IntPtr)]);
                if (open != null && open.ReturnType == typeof(int) && open.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() == null)
                    _pbOpen = open.CreateDelegate<Func<IntPtr, int>>();
                else if (open != null)
                    _pbEntry = open.MethodHandle.GetFunctionPointer();
                // Set last: another thread may be making its state right now and must not see a half lookup.
                _pbLooked = true;
            }
        }

        if (_pbOpen != null) NativeFunction.Push(L, &OpenPbTrampoline);
        else if (_pbEntry != IntPtr.Zero) NativeFunction.Push(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)_pbEntry);
        else return;
        StoreModule("pb", setGlobal: false);
    }

    static IntPtr _pbEntry;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenPbTrampoline(IntPtr l)
    {
        try
        {
            lua_settop(l, 0);
            return _pbOpen!(l);
        }
        catch (Exception e) { return NativeFunction.Error(l, e); }
    }

    // ---- loader ----

    void InstallLoader()
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(l, -1, "loaders");
        int loaders = lua_gettop(l);
        int n = (int)lua_objlen(l, loaders);
        for (int i = n; i >= 1; i--)
        {
            lua_rawgeti(l, loaders, i);
            lua_rawseti(l, loaders, i + 1);
        }
        NativeFunction.Push(l, &Searcher);
        lua_rawseti(l, loaders, 1);
        // The stock search places start with "./", which would load a script or native code from wherever
        // the process was started, and take more from LUA_PATH and LUA_CPATH. A module comes from the game's
        // own folders (the searcher above) or from the system's Lua module folders, nowhere else.
        lua_pushstring(l, "");
        lua_rawsetfield(l, -3, "path");
        lua_pushstring(l, string.Join(';', LuaLibrary.ModuleFolders.Select(f => f + "/?.so")));
        lua_rawsetfield(l, -3, "cpath");
        RegisterFunction("lua.internal.reportError", &ReportErrorFunction);
        lua_settop(l, top);
        // The helper table only carries the function to the base scripts; scripts need not see it.
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "lua");
        lua_rawgetfield(l, -1, "internal");
        lua_rawgetfield(l, -1, "reportError");
        lua_rawsetfield(l, LUA_REGISTRYINDEX, ReportErrorKey);
        lua_pushnil(l);
        lua_rawsetfield(l, LUA_GLOBALSINDEX, "lua");
        lua_settop(l, top);
    }

    const string ReportErrorKey = "lua.reporterror";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Searcher(IntPtr l)
    {
        try
        {
            string name = lua_tostring(l, 1) ?? "";
            LuaState? s = FromPointer(l);
            LuaFileLoader? loader = s?.Loader;
            if (loader == null)
            {
                lua_settop(l, 0);
                lua_pushstring(l, "\n\tno script loader is set");
                return 1;
            }
            string path = name.Replace('.', '/');
            byte[]? bytes = loader.ReadFile(path);
            lua_settop(l, 0);
            if (bytes == null)
            {
                lua_pushstring(l, loader.DescribeMissing(path));
                return 1;
            }
            if (luaL_loadbuffer(l, bytes, "@" + path + ".lua") != LUA_OK)
                return NativeFunction.Error(l, "error loading module '" + name + "':\n\t" + lua_tostring(l, -1));
            return 1;
        }
        catch (Exception e) { return NativeFunction.Error(l, e); }
    }

    // ---- base scripts ----

    /// <summary>Runs the base scripts (vectors, int64 helpers, events, coroutines); call after registration.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (_started) return;
        _started = true;
        foreach (string name in BaseScripts)
        {
            byte[]? bytes = null;
            try { bytes = Loader?.ReadFile("base/" + name); }
            catch (Exception e) { ReportError("reading base/" + name + ": " + e.Message); }
            bytes ??= EmbeddedScript(name);
            if (bytes == null) { ReportError("base script " + name + " is missing"); continue; }
            RunBaseScript(bytes, name);
        }
        IntPtr l = L;
        for (int i = 0; i < Vectors.ClassNames.Length; i++)
        {
            lua_rawgetfield(l, LUA_GLOBALSINDEX, Vectors.ClassNames[i]);
            if (lua_istable(l, -1)) _vectorMetatables[i] = luaL_ref(l, LUA_REGISTRYINDEX);
            else lua_pop(l, 1);
        }
    }

    void RunBaseScript(byte[] bytes, string name)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        if (luaL_loadbuffer(l, bytes, "@base/" + name + ".lua") != LUA_OK)
        {
            ReportError("base script " + name + ": " + lua_tostring(l, -1));
            lua_settop(l, top);
            return;
        }
        lua_rawgetfield(l, LUA_REGISTRYINDEX, ReportErrorKey);
        PushTraceback();
        string? error = ProtectedCall(2, 0);
        if (error != null) ReportError("base script " + name + ": " + error);
        lua_settop(l, top);
    }

    static byte[]? EmbeddedScript(string name)
    {
        using Stream? s = typeof(LuaState).Assembly.GetManifestResourceStream("Lua.Scripts." + name + ".lua");
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
