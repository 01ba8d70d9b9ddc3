using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// Drives the script-side update events of a started state. The game calls Update, LateUpdate and
/// FixedUpdate from its frame loop; references dropped during the frame are released after Update and
/// LateUpdate.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    public const string UpdateEventName = "UpdateEvent";
    public const string LateUpdateEventName = "LateUpdateEvent";
    public const string FixedUpdateEventName = "FixedUpdateEvent";

    readonly LuaState _state;
    LuaTable? _update, _lateUpdate, _fixedUpdate;

    public LuaLooper(LuaState state) => this._state = state ?? throw new ArgumentNullException(nameof(state));

    public bool IsRunning { get; private set; }

    /// <summary>Finds the event tables; a missing one is a script error and leaves the looper stopped.</summary>
    public void Start()
    {
        Release();
        if (_state.IsDisposed) { IsRunning = false; return; }
        _update = _state.GetTable(UpdateEventName);
        _lateUpdate = _state.GetTable(LateUpdateEventName);
        _fixedUpdate = _state.GetTable(FixedUpdateEventName);
        var missing = new List<string>();
        if (_update == null) missing.Add(UpdateEventName);
        if (_lateUpdate == null) missing.Add(LateUpdateEventName);
        if (_fixedUpdate == null) missing.Add(FixedUpdateEventName);
        if (missing.Count > 0)
        {
            _state.ReportError("LuaLooper: the script event table(s) " + string.Join(", ", missing) + " are missing; the looper stops");
            Release();
            IsRunning = false;
            return;
        }
        IsRunning = true;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!Ready()) return;
        Raise(_update!, 2, deltaTime, unscaledDeltaTime);
        _state.ReleasePendingReferences();
    }

    public void LateUpdate()
    {
        if (!Ready()) return;
        Raise(_lateUpdate!, 0, 0, 0);
        _state.ReleasePendingReferences();
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (!Ready()) return;
        Raise(_fixedUpdate!, 1, fixedDeltaTime, 0);
    }

    bool Ready()
    {
        if (!IsRunning) return false;
        if (_state.IsDisposed) { IsRunning = false; Release(); return false; }
        return true;
    }

    void Raise(LuaTable evt, int nargs, float a, float b)
    {
        IntPtr L = _state.L;
        int top = lua_gettop(L);
        if (!evt.Push(L)) { _state.ReportError("LuaLooper: an event table was released"); IsRunning = false; return; }
        if (nargs >= 1) lua_pushnumber(L, a);
        if (nargs >= 2) lua_pushnumber(L, b);
        string? error = _state.ProtectedCall(nargs, 0);
        if (error != null) _state.ReportError(error);
        lua_settop(L, top);
    }

    void Release()
    {
        _update?.Dispose(); _lateUpdate?.Dispose(); _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
    }

    /// <summary>Stops raising events and lets go of the event tables.</summary>
    public void Stop()
    {
        IsRunning = false;
        Release();
    }

    public void Dispose() => Stop();
}
