using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// Walks its own object through world waypoints that the script adds, in straight lines, facing ahead,
/// over <see cref="m_Speed"/> seconds; <c>stepFunc</c> hears each waypoint change and <c>F</c> the end. A new
/// move ends the one before it without a word, and the script's callbacks are given back when they are
/// replaced, when the move ends and when the component goes.
/// </summary>
[Lua.LuaExport]
public class DomoveSimpleScript : Behaviour
{
#pragma warning disable IDE1006 // named as the scripts know them
    public float m_Speed = 5f;
    public float m_CheckTime = 1f;
    [Lua.LuaHide] public List<Vector3> m_PointList = [];
    [Lua.LuaHide] public float Dtime;
    [Lua.LuaHide] public bool m_isStop = true;
    Action? mf_Complete;
    Action? mf_Step;
#pragma warning restore IDE1006
    TweenHandle _move;

    public override void Awake() => m_PointList ??= [];

    public void AddWayPoint(Vector3 V) => MotionLimits.TryAdd(m_PointList ??= [], V, nameof(DomoveSimpleScript), name);

    public bool IsMoving() => !m_isStop;

    /// <summary>Starts the move through every point added so far; <paramref name="moveType"/> is the ease.</summary>
    public void DoMove(float Spd, Action? F, Action? stepFunc, int moveType)
    {
        _move.Kill();
        Hold(ref mf_Complete, F);
        Hold(ref mf_Step, stepFunc);
        m_Speed = MotionLog.Seconds(Spd, nameof(DomoveSimpleScript), name, "Spd");
        var ease = Enum.IsDefined((EaseKind)moveType) ? (EaseKind)moveType : EaseKind.Unset;
        if (ease == EaseKind.Unset && moveType != 0)
            MotionLog.Once(nameof(DomoveSimpleScript), name, "moveType", $"moveType {moveType} is not an ease; the default ease is used");
        _move = TweenManager.Path(transform, m_PointList ??= [], m_Speed, PathType.Linear, PathMode.Full3D, 10)
            .WithEase(ease)
            .WithLookAhead(0f)
            .OnWaypoint(OnWaypoint)
            .OnComplete(Completed);
        m_isStop = false;
    }

    void OnWaypoint(int index)
    {
        // The start counts as a point for the path; the script hears the points it added.
        if (index == 0) return;
        var step = mf_Step;
        if (step is null) return;
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    void Completed()
    {
        m_isStop = true;
        m_PointList?.Clear();
        var done = mf_Complete;
        mf_Complete = null;
        Hold(ref mf_Step, null);
        if (done is null) return;
        try
        {
            done();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
        finally
        {
            Lua.DelegateFactory.Release(done);
        }
    }

    static void Hold(ref Action? slot, Action? value)
    {
        var old = slot;
        slot = value;
        Lua.DelegateFactory.Release(old);
    }

    public override void OnDestroy()
    {
        _move.Kill();
        Hold(ref mf_Complete, null);
        Hold(ref mf_Step, null);
    }
}
