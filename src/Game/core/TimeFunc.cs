namespace Game;

/// <summary>
/// One timer entry: a callback, its remaining and full time and how it repeats. Entries are pooled
/// (<see cref="Pool{T}"/>), so the manager re-initialises every field it takes; the battle code also
/// uses a lone entry as a countdown and restarts it with <see cref="Reset"/>.
/// </summary>
[Lua.LuaExport]
public sealed class TimeFunc
{
    public Action? handler;

    /// <summary>Remaining seconds.</summary>
    public float time;

    /// <summary>The full period (the delay that was given).</summary>
    public float maxTime;

    public bool loop;

    /// <summary>Frozen while <see cref="TimerManager.Pause"/> is set.</summary>
    public bool canPause = true;

    /// <summary>The frame it was handed over in (a unit's delayed calls start counting after it); -1 when none.</summary>
    [Lua.LuaHide] public int addedFrame = -1;

    public void Reset() => time = maxTime;
}
