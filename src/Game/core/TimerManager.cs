using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Delayed and repeating callbacks counted down in game time on the fixed step. The entry list is
/// static on purpose: entries outlive a destroyed manager and are ticked by the next one.
/// </summary>
[Lua.LuaExport]
public sealed class TimerManager : Behaviour
{
    static TimerManager() => Engine.EngineStatics.Register("Game.TimerManager", ResetForTests);

    public static TimerManager? Instance;

    private static bool _pause;

    /// <summary>The active entries, in the order they were added.</summary>
    [Lua.LuaHide] public static readonly List<TimeFunc> funs = [];

    // Where the running tick stands, so that callbacks may remove entries (their own included) without
    // the walk skipping or repeating one. Outside a tick _tickPos is -1.
    private static int _tickPos = -1;
    private static int _tickCount;
    private static bool _currentRemoved;

    /// <summary>The global pause: pausable entries keep their remaining time while it is set.</summary>
    public static bool Pause
    {
        get => _pause;
        set => _pause = value;
    }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void FixedUpdate()
    {
        // Two live managers would count the shared list down twice a step.
        if (!ReferenceEquals(Instance, this)) return;
        Tick(Time.fixedDeltaTime);
    }

    public void SetTimeout(Action? fun, float time, bool loop, bool canPause)
    {
        if (fun is null) return;
        if (time > 0 || loop)
        {
            if (IndexOf(fun) >= 0) return;
            var entry = Pool<TimeFunc>.Get();
            entry.handler = fun;
            entry.time = time;
            entry.maxTime = time;
            entry.loop = loop;
            entry.canPause = canPause;
            funs.Add(entry);
            return;
        }
        Run(fun);
    }

    public void SetTimeInterval(Action? fun, float interval, bool canPause)
    {
        if (interval > 0) SetTimeout(fun, interval, true, canPause);
    }

    /// <summary>Whether an active entry has this callback (a script function is the same callback
    /// each time it is passed).</summary>
    public bool HasAction(Action? fun) => ContainsTimeAction(fun);

    [Lua.LuaHide] public static bool ContainsTimeAction(Action? fun) => fun is not null && IndexOf(fun) >= 0;

    public static void RemoveTimeAction(Action? fun)
    {
        if (fun is null) return;
        int i = IndexOf(fun);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>Sets the remaining time of the callback's entry; its period stays as it was.</summary>
    public static void TimeFuncAddTime(Action? fun, float time)
    {
        if (fun is null) return;
        int i = IndexOf(fun);
        if (i >= 0) funs[i].time = time;
    }

    public static void ClearAllCanPaused()
    {
        for (int i = funs.Count - 1; i >= 0; i--)
            if (funs[i].canPause) RemoveAt(i);
    }

    /// <summary>One fixed step of dt seconds over the entries present when it starts.</summary>
    [Lua.LuaHide]
    public static void Tick(float dt)
    {
        // A callback that stepped the timers itself would corrupt the walk in progress.
        if (_tickPos >= 0) return;
        _tickPos = 0;
        _tickCount = funs.Count;
        try
        {
            while (_tickPos < _tickCount)
            {
                var entry = funs[_tickPos];
                if (entry.canPause && _pause)
                {
                    _tickPos++;
                    continue;
                }
                entry.time -= dt;
                if (entry.time > 0)
                {
                    _tickPos++;
                    continue;
                }
                _currentRemoved = false;
                bool canRunAgain = entry.handler is not { } handler || Run(handler);
                // Removed by its own callback: the next entry has taken its place already.
                if (_currentRemoved) continue;
                if (entry.loop && canRunAgain)
                {
                    entry.time = entry.maxTime;
                    _tickPos++;
                }
                else
                {
                    RemoveAt(_tickPos);
                }
            }
        }
        finally
        {
            _tickPos = -1;
            _tickCount = 0;
        }
    }

    /// <summary>Runs a callback, logging a failure; false when it can never succeed again (its script
    /// state is closed), so that a repeating entry is not left to fail on every tick.</summary>
    private static bool Run(Action fun)
    {
        try
        {
            fun();
            return true;
        }
        catch (Lua.LuaStateClosedException e)
        {
            Debugger.LogException(e);
            return false;
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return true;
        }
    }

    private static int IndexOf(Action fun)
    {
        for (int i = 0; i < funs.Count; i++)
            if (funs[i].handler == fun) return i;
        return -1;
    }

    private static void RemoveAt(int index)
    {
        var entry = funs[index];
        funs.RemoveAt(index);
        if (_tickPos >= 0)
        {
            if (index < _tickPos)
            {
                _tickPos--;
                _tickCount--;
            }
            else if (index == _tickPos)
            {
                _currentRemoved = true;
                _tickCount--;
            }
            else if (index < _tickCount)
            {
                _tickCount--;
            }
        }
        // The pool keeps records for ever; a dropped callback must not keep its target alive with it.
        entry.handler = null;
        Pool<TimeFunc>.Release(entry);
    }

    /// <summary>Drops every entry and the pause flag; tests start from a clean list.</summary>
    internal static void ResetForTests()
    {
        funs.Clear();
        _pause = false;
        _tickPos = -1;
        _tickCount = 0;
        Instance = null;
    }
}
