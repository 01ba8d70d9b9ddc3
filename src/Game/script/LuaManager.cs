using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// Owner of the one Lua state. Creates it, opens the native modules, registers the exposed classes,
/// points the loader at bundles or loose files, runs "logic/Main", and is the one road by which
/// native code calls script functions: look up by dotted name, call protected, log any failure,
/// release the reference. A failure never reaches the caller.
/// </summary>
public sealed class LuaManager : Behaviour
{
    public static LuaManager? instance;

    LuaState? _state;
    LuaLoader? _loader;

    /// <summary>Set by the start-up once "LuaStart" has been called.</summary>
    public bool CalledLuaStart;

    public LuaState? lua => _state;

    public LuaLoader? Loader => _loader;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        LuaState? s = _state;
        _state = null;
        CalledLuaStart = false;
        if (instance == this) instance = null;
        if (s is null) return;
        s.Dispose();
        // A script destroyed the host from inside one of the state's own calls: closing the state now would pull
        // it from under that call. It takes no new calls already; it is closed once the frame is over.
        if (!s.IsClosed) CloseAtEndOfFrame(s);
    }

    static void CloseAtEndOfFrame(LuaState s)
    {
        IDisposable? hook = null;
        hook = EngineLoop.AddHook(LoopPhase.EndOfFrame, () =>
        {
            if (s.InCall) return;
            hook?.Dispose();
            s.Dispose();
            Debugger.Log("The script host was destroyed while its Lua state was running a call; the state is closed at the end of the frame");
        });
    }

    /// <summary>Creates and starts the state and runs the entry script; failures are the caller's.</summary>
    public void Init()
    {
        _loader = new LuaLoader();
        _state?.Dispose();
        _state = new LuaState { Loader = _loader };
        _state.Error += OnScriptError;
        // What the scripts print is part of the run's record, like every other line.
        _state.Print += static text => Debugger.Log(text);
        OpenLibs();

        LuaRuntimeSetup.RegisterAll(_state);

        _loader.BundleMode = AppConst.resourceMode != 0;
        if (_loader.BundleMode)
        {
            foreach (string folder in LuaLoader.BundleFolders) _loader.AddBundle(AppConst.LuaPrefix + folder);
        }
        else
        {
            _loader.AddSearchPath(Engine.Platform.AppPaths.PersistentDataPath + "/Lua");
            _loader.AddSearchPath(Engine.Platform.AppPaths.DataPath + "/Lua");
            _loader.AddSearchPath(Engine.Platform.AppPaths.DataPath + "/Lua/" + LuaLoader.BaseBundleFolder);
        }

        _state.Start();
        CheckJit();
        var driver = gameObject.AddComponent<LuaFrameDriver>();
        driver.Begin(_state);
        DoFile("logic/Main");
    }

    /// <summary>
    /// Whether LuaJIT makes machine code in this process. When it finds no room for it, nothing fails and the
    /// scripts run about a hundred times slower, so it is said where it cannot be missed: the console and the
    /// game log, with logging on or off, and the error report. False when it does not.
    /// </summary>
    public static bool CheckJit()
    {
        var result = JitCheck.Run();
        if (result.TracesMade) return true;
        string text = "<LuaManager> " + result.Text;
        Debugger.LogError(text);
        if (!Debugger.useLog)
        {
            string line = Debugger.FormatLine(Debugger.TagError, text);
            Engine.EngineConsole.LogError(line);
            Debugger.WriteGame(line);
        }
        return false;
    }

    /// <summary>The native modules are opened by the state itself (pb, lpeg, bit, cjson, cjson.safe).</summary>
    public void OpenLibs() { }

    public void DoFile(string filename) => Require().DoFile(filename);

    public void DoString(string str) => Require().DoString(str, "=LuaManager.DoString");

    public void LuaGC() => _state?.Collect();

    /// <summary>The function at a dotted global name, or none (logging the miss when asked).
    /// The caller owns the reference and disposes it.</summary>
    public LuaFunction? GetFunction(string func, bool beLogMiss = true)
    {
        var fn = _state is null || _state.IsDisposed ? null : _state.GetFunction(func);
        if (fn is null && beLogMiss) Debugger.Log("Lua function {0} not exists", func);
        return fn;
    }

    public void Call(string func) => Run(func, static fn => fn.CallOrThrow());

    public void Call(string func, bool arg) => Run(func, fn => fn.CallOrThrow(arg));

    public void Call(string func, int arg) => Run(func, fn => fn.CallOrThrow(arg));

    public void Call(string func, string? arg) => Run(func, fn => fn.CallOrThrow(arg));

    public void Call(string func, object? arg) => Run(func, fn => fn.CallOrThrow(arg));

    public void Call(string func, Vector3 arg) => Run(func, fn => fn.CallOrThrow(arg));

    /// <summary>Calls without arguments and gives the first result as T, or default.</summary>
    public T? CallResult<T>(string func) => Get(func, static fn => fn.InvokeOrThrow<T>());

    /// <summary>Calls with one argument and gives the first result as T, or default
    /// (a panel fetches its script table by name this way).</summary>
    public T? CallResult<T>(string func, object? arg) => Get(func, fn => fn.InvokeOrThrow<object?, T>(arg));

    void Run(string func, Action<LuaFunction> call)
    {
        if (_state is null || _state.IsDisposed) return;
        using var fn = GetFunction(func, true);
        if (fn is null) return;
        try { call(fn); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    T? Get<T>(string func, Func<LuaFunction, T> call)
    {
        if (_state is null || _state.IsDisposed) return default;
        using var fn = GetFunction(func, true);
        if (fn is null) return default;
        try { return call(fn); }
        catch (Exception e) { Debugger.LogException(e); return default; }
    }

    static void OnScriptError(string message) => Debugger.LogException(new LuaException(message));

    LuaState Require() => _state ?? throw new InvalidOperationException("the script host has no Lua state yet");
}
