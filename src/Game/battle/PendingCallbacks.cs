namespace Game;

/// <summary>
/// One-shot callbacks handed in by scripts and held until an asynchronous load answers: each is called
/// at most once, a failing one is logged, and its script function is released after the call, or when
/// the holder gives up waiting (<see cref="ReleaseAll"/>).
/// </summary>
public sealed class PendingCallbacks
{
    readonly List<Action> _held = [];

    /// <summary>How many are still waiting (tests).</summary>
    public int Count => _held.Count;

    /// <summary>A callback to hand to the load in place of <paramref name="callback"/>.</summary>
    public Action? Hold(Action? callback)
    {
        if (callback is null) return null;
        _held.Add(callback);
        return () =>
        {
            if (!_held.Remove(callback)) return;
            CallOnce(callback);
        };
    }

    /// <summary>Calls a callback that needs no waiting and gives its script function back.</summary>
    public static void CallOnce(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            Lua.DelegateFactory.Release(callback);
        }
    }

    /// <summary>Gives back every callback still waiting; none of them will be called.</summary>
    public void ReleaseAll()
    {
        foreach (var cb in _held) Lua.DelegateFactory.Release(cb);
        _held.Clear();
    }
}
