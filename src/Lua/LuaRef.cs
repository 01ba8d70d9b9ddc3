using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// A counted registry reference to a script value. The state hands out one object per value: each hand-out
/// adds a use and each Dispose takes one away; the registry slot is freed when none is left. A reference
/// that is simply dropped is queued by its finalizer and freed by <see cref="LuaState.ReleasePendingReferences"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _uses;

    private protected LuaRef(LuaState state, int reference, IntPtr identity)
    {
        State = state;
        Reference = reference;
        Identity = identity;
        _uses = 1;
    }

    public LuaState State { get; }

    /// <summary>The registry slot (LUA_NOREF once released).</summary>
    public int Reference { get; private set; }

    /// <summary>The address of the value, which keys the state's map of live references.</summary>
    internal IntPtr Identity { get; }

    /// <summary>Hand-outs not yet disposed.</summary>
    public int UseCount => Volatile.Read(ref _uses);

    /// <summary>False once released or once its state is gone.</summary>
    public bool IsAlive => Reference != LUA_NOREF && UseCount > 0 && !State.IsDisposed;

    internal void AddUse() => Interlocked.Increment(ref _uses);

    /// <summary>Pushes the value; false (nothing pushed) when the reference is dead.</summary>
    internal bool Push(IntPtr L)
    {
        if (!IsAlive) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }

    /// <summary>Pushes the value for a call from C#, or reports why it cannot.</summary>
    private protected bool PushForUse(string what)
    {
        if (IsAlive) { lua_rawgeti(State.L, LUA_REGISTRYINDEX, Reference); return true; }
        string why = State.IsDisposed ? "its Lua state has been closed" : "it has been released";
        State.ReportError(what + " used after " + why);
        return false;
    }

    public void Dispose()
    {
        int left = Interlocked.Decrement(ref _uses);
        if (left > 0) return;
        if (left < 0) { Interlocked.Exchange(ref _uses, 0); return; }
        GC.SuppressFinalize(this);
        State.ReleaseReference(this, fromFinalizer: false);
    }

    internal void MarkReleased() => Reference = LUA_NOREF;

    ~LuaRef()
    {
        if (Reference != LUA_NOREF && !State.IsDisposed) State.ReleaseReference(this, fromFinalizer: true);
    }
}
