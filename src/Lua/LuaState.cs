using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>One Lua state with its object table, class registry and references.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly object _statesGate = new();
    static LuaState?[] _states = new LuaState?[8];
    // The last state found by FromPointer; checked against the registry address, which is unique per live state.
    static LuaState? _lastLookup;

    /// <summary>Where errors of protected calls made from native code go when the state has no handler of its own.
    /// Null writes to the standard error stream.</summary>
    public static Action<string>? ErrorLog;

    /// <summary>Set by the game: false for engine objects that have been destroyed. Such objects push as nil
    /// and fail softly as the self of a call.</summary>
    public static Func<object, bool>? IsAlive;

    /// <summary>Errors reported by this state (failed callbacks, coroutine and event handler errors).
    /// When nobody listens, <see cref="ErrorLog"/> (or the standard error stream) gets them.</summary>
    public event Action<string>? Error;

    /// <summary>Lines the scripts print (the arguments of print, as tostring gives them, joined by tabs).
    /// When nobody listens they go to the standard output stream.</summary>
    public event Action<string>? Print;

    /// <summary>The raw state pointer (main thread).</summary>
    public IntPtr L { get; private set; }

    /// <summary>The id stored in the state for native functions (index into the state list).</summary>
    public int Id { get; }

    /// <summary>True once the state is closed, or once its close is waiting for a call on its stack to return:
    /// from then on it takes no new calls from native code.</summary>
    public bool IsDisposed => L == IntPtr.Zero || _closeRequested;

    /// <summary>True once lua_close has run.</summary>
    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>True while a call made from native code is running in this state (its frames are on the stack).</summary>
    public bool InCall => _callDepth > 0;

    /// <summary>The loader used by require, DoFile and the base scripts; the process-wide one when unset.</summary>
    public LuaFileLoader? Loader { get => _loader ?? LuaFileLoader.Instance; set => _loader = value; }

    readonly int _mainThreadId;
    readonly IntPtr _registryPointer;
    LuaFileLoader? _loader;
    int _tracebackRef = LUA_NOREF;
    int _collectRef = LUA_NOREF;
    bool _started;

    public LuaState()
    {
        IntPtr l = luaL_newstate();
        if (l == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        L = l;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _registryPointer = lua_topointer(l, LUA_REGISTRYINDEX);
        lock (_statesGate)
        {
            int free = Array.IndexOf(_states, null, 1);
            if (free < 0)
            {
                free = Math.Max(_states.Length, 1);
                Array.Resize(ref _states, _states.Length * 2);
            }
            Id = free;
            _states[free] = this;
        }
        try
        {
            luaL_openlibs(l);
            NativeFunction.Install(l, Id);
            InstallCore();
            InitObjects();
            InstallLoader();
            OpenLibs();
            ProtectRegistryMetatables();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The managed state owning L (the main thread or any coroutine of it); null when unknown.</summary>
    public static LuaState? FromPointer(IntPtr L)
    {
        LuaState? last = _lastLookup;
        // The main thread of the last state needs no call into Lua. A state that has begun to close is never
        // matched by address: once lua_close frees it, a state opened on another thread may get the same
        // addresses before this one reads as disposed.
        if (last != null && last.L == L && L != IntPtr.Zero && !last._closing) return last;
        IntPtr reg = lua_topointer(L, LUA_REGISTRYINDEX);
        if (last != null && last._registryPointer == reg && !last._closing) return last;
        return FromPointerSlow(L, reg);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaState? FromPointerSlow(IntPtr L, IntPtr reg)
    {
        LuaState?[] all = _states;
        // The id stored in the state itself names it exactly, even while it closes (its finalizers call back).
        int id = NativeFunction.StateIdOf(L);
        if (id > 0 && id < all.Length && all[id] is { } byId && byId._registryPointer == reg)
        {
            if (!byId._closing) _lastLookup = byId;
            return byId;
        }
        foreach (LuaState? s in all)
        {
            if (s != null && s._registryPointer == reg && !s._closing) { _lastLookup = s; return s; }
        }
        return null;
    }

    /// <summary>Stops the state. References made from it turn dead: using them logs and gives defaults.
    /// While one of its calls is running (a native function it called disposes it) the state cannot be closed
    /// under that call: it only stops taking new calls, and a later Dispose, once <see cref="InCall"/> is false,
    /// closes it (<see cref="IsClosed"/> tells which happened).</summary>
    public void Dispose()
    {
        IntPtr l = L;
        if (l == IntPtr.Zero) return;
        if (_callDepth > 0)
        {
            _closeRequested = true;
            return;
        }
        _disposing = true;
        _closing = true;
        lua_close(l);
        L = IntPtr.Zero;
        Pb.PbModule.ReleaseState(Id);
        lock (_statesGate)
        {
            if (Id > 0 && Id < _states.Length && _states[Id] == this) _states[Id] = null;
        }
        if (_lastLookup == this) _lastLookup = null;
        ClearObjects();
        ClearReferences();
    }

    bool _disposing;
    volatile bool _closing;
    bool _closeRequested;
    int _callDepth;

    internal bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Hands an error text to the state's handler, the process-wide log or stderr. Never throws.</summary>
    public void ReportError(string message)
    {
        try
        {
            Action<string>? own = Error;
            if (own != null) { own(message); return; }
            Action<string>? global = ErrorLog;
            if (global != null) { global(message); return; }
            Console.Error.WriteLine("[Lua] " + message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[Lua] error sink failed: " + e.Message + " while reporting: " + message);
        }
    }

    // ---- protected calls ----

    // The handler of every protected call made from native code, and of the base scripts' events and
    // coroutines. LuaJIT's debug.traceback counts levels so that a level that skips the handler also skips
    // the frame that failed, so the frames are walked here: the first one shown is the script line that
    // failed, past the handler, error/assert and the layer's own frames.
    const string TracebackSource = """
        local getinfo, concat, tostring, type, pcall = debug.getinfo, table.concat, tostring, type, pcall
        local FIRST, LAST = 12, 10

        -- The layer's own frames: the stub that raises for native functions and the finalizer guard.
        local internal = { ["=native"] = true, ["=finalizers"] = true }
        local function skipped(i) return i.what == "C" or internal[i.source] end

        local function describe(i)
          if i.what == "C" then
            return "[C]: " .. (i.name and ("in function '" .. i.name .. "'") or "?")
          end
          local where = i.short_src .. ":" .. (i.currentline > 0 and i.currentline or "?") .. ": "
          if i.what == "main" then return where .. "in main chunk" end
          if i.name then return where .. "in function '" .. i.name .. "'" end
          return where .. "in function <" .. i.short_src .. ":" .. i.linedefined .. ">"
        end

        -- The error with the traceback of the running coroutine from `level` (1 = the caller of trace).
        local function trace(e, level)
          if type(e) ~= "string" then
            local ok, s = pcall(tostring, e)
            e = ok and s or "(error object is not a string)"
          end
          level = level + 1
          local first = level
          while true do
            local i = getinfo(first, "S")
            if i == nil then first = level break end
            if not skipped(i) then break end
            first = first + 1
          end
          local lines, n, lv = { e, "stack traceback:" }, 2, first
          while true do
            local i = getinfo(lv, "Sln")
            if i == nil then break end
            if not internal[i.source] then
              if lv - first == FIRST and getinfo(lv + LAST, "S") ~= nil then
                n = n + 1; lines[n] = "\t..."
                while getinfo(lv + LAST, "S") ~= nil do lv = lv + 1 end
                lv = lv - 1
              else
                n = n + 1; lines[n] = "\t" .. describe(i)
              end
            end
            lv = lv + 1
          end
          return concat(lines, "\n")
        end

        -- Not a tail call: the handler's own frame is what level 2 counts from.
        return function(e)
          local s = trace(e, 2)
          return s
        end
        """;

    void InstallCore()
    {
        IntPtr l = L;
        if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(TracebackSource), "=traceback") != LUA_OK
            || lua_pcall(l, 0, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("traceback handler: " + lua_tostring(l, -1));
        }

        _tracebackRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "collectgarbage");
        _collectRef = luaL_ref(l, LUA_REGISTRYINDEX);
        InstallPrint();
        InstallFinalizerGuards();
        // "require 'bit'" must find LuaJIT's own module even if a script cleared the global.
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(l, -1, "loaded");
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "bit");
        lua_rawsetfield(l, -2, "bit");
        lua_settop(l, 0);
    }

    // print through managed code: to the game's log when it listens, and never into C's stdout buffer,
    // which is held back when the output is a pipe and comes out after lines written since.
    const string PrintSource = """
        local sink, globals, select, concat = ...
        return function(...)
          -- As the standard print does, the tostring of the moment.
          local tostring = globals.tostring
          local n, parts = select("#", ...), {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          sink(concat(parts, "\t"))
        end
        """;

    void InstallPrint()
    {
        IntPtr l = L;
        if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(PrintSource), "=print") != LUA_OK)
            throw new InvalidOperationException("print: " + lua_tostring(l, -1));
        if (!NativeFunction.Push(l, &PrintFunction)) throw new OutOfMemoryException("could not wrap print");
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "select");
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "table");
        lua_rawgetfield(l, -1, "concat");
        lua_remove(l, -2);
        if (lua_pcall(l, 4, 1, 0) != LUA_OK) throw new InvalidOperationException("print: " + lua_tostring(l, -1));
        lua_rawsetfield(l, LUA_GLOBALSINDEX, "print");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int PrintFunction(IntPtr l)
    {
        try
        {
            string text = lua_tostring(l, 1) ?? "";
            LuaState? s = FromPointer(l);
            Action<string>? listeners = s?.Print;
            if (listeners != null) listeners(text);
            else Console.Out.WriteLine(text);
            return 0;
        }
        catch (Exception e) { return NativeFunction.Error(l, e); }
    }

    /// <summary>Pushes the traceback handler and returns its absolute index.</summary>
    internal int PushTraceback()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return lua_gettop(L);
    }

    /// <summary>Calls the function below nargs arguments on top, with the traceback handler.
    /// On failure the error text is returned and the stack is back where it was before the function was pushed.</summary>
    internal string? ProtectedCall(int nargs, int nresults)
    {
        IntPtr l = L;
        int fn = lua_gettop(l) - nargs;
        if (_closeRequested && _callDepth == 0)
        {
            lua_settop(l, fn - 1);
            return "the Lua state has been closed";
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, fn);
        _callDepth++;
        int status = lua_pcall(l, nargs, nresults, fn);
        _callDepth--;
        if (_sweepArmed) SweepFinalizers(l);
        if (status == LUA_OK)
        {
            lua_remove(l, fn);
            return null;
        }
        string message = lua_tostring(l, -1) ?? StatusText(status);
        lua_settop(l, fn - 1);
        return message;
    }

    static string StatusText(int status) => status switch
    {
        LUA_ERRMEM => "not enough memory",
        LUA_ERRERR => "error in the error handler",
        LUA_ERRSYNTAX => "syntax error",
        _ => "error object is not a string",
    };

    void ThrowIfDisposed()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
    }

    /// <summary>Runs a chunk of source; a syntax or runtime error becomes a <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "=chunk")
    {
        ThrowIfDisposed();
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk of bytes (source or bytecode) and returns its first result.</summary>
    public object? DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfDisposed();
        IntPtr l = L;
        int top = lua_gettop(l);
        if (luaL_loadbuffer(l, chunk, chunkName) != LUA_OK)
        {
            string msg = lua_tostring(l, -1) ?? "syntax error";
            lua_settop(l, top);
            throw new LuaException(msg);
        }
        string? error = ProtectedCall(0, 1);
        if (error != null) { lua_settop(l, top); throw new LuaException(error); }
        try { return LuaConv.Check<object>(l, -1); }
        finally { lua_settop(l, top); }
    }

    /// <summary>Runs a script read through the loader ("logic/Main" or "logic/Main.lua").</summary>
    public object? DoFile(string name)
    {
        ThrowIfDisposed();
        LuaFileLoader? ld = Loader;
        string path = LuaFileLoader.TrimExtension(name);
        byte[]? bytes = ld?.ReadFile(path);
        if (bytes == null) throw new LuaException("cannot open script '" + name + "'" + (ld == null ? " (no loader)" : ld.DescribeMissing(path)));
        return DoBuffer(bytes, "@" + path + ".lua");
    }

    /// <summary>require(name) from C#; returns the module value.</summary>
    public object? Require(string name)
    {
        ThrowIfDisposed();
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_rawgetfield(l, LUA_GLOBALSINDEX, "require");
        lua_pushstring(l, name);
        string? error = ProtectedCall(1, 1);
        if (error != null) { lua_settop(l, top); throw new LuaException(error); }
        try { return LuaConv.Check<object>(l, -1); }
        finally { lua_settop(l, top); }
    }

    /// <summary>A full garbage collection, protected since script finalizers may raise.</summary>
    public void Collect()
    {
        if (IsDisposed) return;
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _collectRef);
        lua_pushstring(l, "collect");
        string? error = ProtectedCall(1, 0);
        if (error != null) ReportError(error);
        lua_settop(l, top);
    }

    /// <summary>Memory used by the state, in bytes.</summary>
    public long MemoryUsed => IsDisposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);

    // ---- dotted names ----

    /// <summary>Pushes the value named by a dotted path (raw reads from the globals); nil when a part is missing.</summary>
    internal void PushPath(string dottedName)
    {
        IntPtr l = L;
        int start = 0;
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        while (true)
        {
            int dot = dottedName.IndexOf('.', start);
            string part = dot < 0 ? dottedName[start..] : dottedName[start..dot];
            if (!lua_istable(l, -1)) { lua_pop(l, 1); lua_pushnil(l); return; }
            lua_rawgetfield(l, -1, part);
            lua_remove(l, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>Pushes the table that holds the last part of the path, creating missing tables on the way.
    /// Returns the last part, or null (nothing pushed) when a part on the way is no table.</summary>
    internal string? PushParentCreating(string dottedName)
    {
        IntPtr l = L;
        string[] parts = dottedName.Split('.');
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            lua_rawgetfield(l, -1, parts[i]);
            if (lua_isnil(l, -1))
            {
                lua_pop(l, 1);
                lua_newtable(l);
                lua_pushvalue(l, -1);
                lua_rawsetfield(l, -3, parts[i]);
            }
            else if (!lua_istable(l, -1))
            {
                lua_pop(l, 2);
                return null;
            }
            lua_remove(l, -2);
        }
        return parts[^1];
    }

    /// <summary>The function at a dotted name ("Main" is a global, "Net.Response" a raw field); null when absent.
    /// Each call hands out one more use of the same <see cref="LuaFunction"/>.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        if (IsDisposed) return null;
        int top = lua_gettop(L);
        PushPath(dottedName);
        LuaFunction? f = lua_isfunction(L, -1) ? TakeFunction(L, -1) : null;
        lua_settop(L, top);
        return f;
    }

    /// <summary>The table at a dotted name; null when absent.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        if (IsDisposed) return null;
        int top = lua_gettop(L);
        PushPath(dottedName);
        LuaTable? t = lua_istable(L, -1) ? TakeTable(L, -1) : null;
        lua_settop(L, top);
        return t;
    }

    /// <summary>A global (dotted) value converted to T; default when absent or of another type.</summary>
    public T? GetGlobal<T>(string dottedName)
    {
        if (IsDisposed) return default;
        int top = lua_gettop(L);
        try
        {
            PushPath(dottedName);
            return LuaConv.Is<T>(L, -1) ? LuaConv.Check<T>(L, -1) : default;
        }
        catch (LuaScriptException) { return default; }
        finally { lua_settop(L, top); }
    }

    /// <summary>Sets a global (dotted) value; missing tables on the way are created.</summary>
    public void SetGlobal<T>(string dottedName, T value)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        try
        {
            string? last = PushParentCreating(dottedName) ?? throw new ArgumentException("'" + dottedName + "' passes through a value that is no table");
            LuaConv.Push(L, value);
            lua_rawsetfield(L, -2, last);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Global values by dotted name, as objects.</summary>
    public object? this[string dottedName]
    {
        get => GetGlobal<object>(dottedName);
        set => SetGlobal(dottedName, value);
    }

    /// <summary>Registers a native function under a global (dotted) name.</summary>
    public void RegisterFunction(string dottedName, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        string? last = PushParentCreating(dottedName) ?? throw new ArgumentException("'" + dottedName + "' passes through a value that is no table");
        if (!NativeFunction.Push(L, fn)) { lua_settop(L, top); throw new OutOfMemoryException(); }
        lua_rawsetfield(L, -2, last);
        lua_settop(L, top);
    }
}
