using System.Collections.Concurrent;
using static Lua.Native.LuaApi;

namespace Lua;

public sealed unsafe partial class LuaState
{
    // One live reference object per script value, found by the value's address (stable while referenced).
    readonly Dictionary<IntPtr, WeakReference<LuaRef>> _liveRefs = new();
    readonly ConcurrentQueue<(int Reference, IntPtr Identity)> _pendingReleases = new();
    readonly object _refGate = new();

    /// <summary>Registry references held for C# (for tests and leak hunting).</summary>
    public int ReferenceCount { get { lock (_refGate) return _liveRefs.Count; } }

    /// <summary>References waiting for <see cref="ReleasePendingReferences"/>.</summary>
    public int PendingReleaseCount => _pendingReleases.Count;

    /// <summary>The function at idx as a counted reference (a new use of the existing object when there is one).</summary>
    internal LuaFunction TakeFunction(IntPtr l, int idx) => (LuaFunction)TakeRef(l, idx, static (s, r, p) => new LuaFunction(s, r, p));

    internal LuaTable TakeTable(IntPtr l, int idx) => (LuaTable)TakeRef(l, idx, static (s, r, p) => new LuaTable(s, r, p));

    LuaRef TakeRef(IntPtr l, int idx, Func<LuaState, int, IntPtr, LuaRef> make)
    {
        IntPtr identity = lua_topointer(l, idx);
        lock (_refGate)
        {
            if (_liveRefs.TryGetValue(identity, out WeakReference<LuaRef>? weak)
                && weak.TryGetTarget(out LuaRef? existing) && existing.IsAlive)
            {
                existing.AddUse();
                return existing;
            }
            lua_pushvalue(l, idx);
            int reference = luaL_ref(l, LUA_REGISTRYINDEX);
            LuaRef created = make(this, reference, identity);
            _liveRefs[identity] = new WeakReference<LuaRef>(created);
            return created;
        }
    }

    internal void ReleaseReference(LuaRef r, bool fromFinalizer)
    {
        int reference = r.Reference;
        if (reference == LUA_NOREF) return;
        if (fromFinalizer || !OnMainThread || IsDisposed)
        {
            if (!IsDisposed) _pendingReleases.Enqueue((reference, r.Identity));
            if (!fromFinalizer) r.MarkReleased();
            return;
        }
        r.MarkReleased();
        Unref(reference, r.Identity);
    }

    void Unref(int reference, IntPtr identity)
    {
        lock (_refGate)
        {
            if (_liveRefs.TryGetValue(identity, out WeakReference<LuaRef>? weak)
                && (!weak.TryGetTarget(out LuaRef? target) || target.Reference == reference || target.Reference == LUA_NOREF))
            {
                _liveRefs.Remove(identity);
            }
        }
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Frees the references dropped without Dispose (or disposed off the main thread). Call once a frame.</summary>
    public void ReleasePendingReferences()
    {
        if (IsDisposed) return;
        while (_pendingReleases.TryDequeue(out var item)) Unref(item.Reference, item.Identity);
    }

    void ClearReferences()
    {
        lock (_refGate) _liveRefs.Clear();
        _pendingReleases.Clear();
    }
}
