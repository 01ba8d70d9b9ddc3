using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// Transform tweens that the scripts start on any object in one call: each ends itself when it completes,
/// and the handle lets the script kill it. A missing transform or a value that is not a number gives no
/// tween (a handle to nothing) and a log line.
/// </summary>
[Lua.LuaExport]
public static class TweenUtils
{
    public static TweenHandle DOMove(Transform trans, Vector3 to, float duration, int ease) =>
        Start(trans, to, duration, ease, nameof(DOMove), static (t, v, d) => TweenManager.Move(t, v, d));

    public static TweenHandle DOLocalMove(Transform trans, Vector3 to, float duration, int ease) =>
        Start(trans, to, duration, ease, nameof(DOLocalMove), static (t, v, d) => TweenManager.LocalMove(t, v, d));

    public static TweenHandle DOScale(Transform trans, Vector3 to, float duration, int ease) =>
        Start(trans, to, duration, ease, nameof(DOScale), static (t, v, d) => TweenManager.Scale(t, v, d));

    /// <summary>To Euler degrees <paramref name="to"/>, the shorter way round.</summary>
    public static TweenHandle DOLocalRoataion(Transform trans, Vector3 to, float duration, int ease) =>
        Start(trans, to, duration, ease, nameof(DOLocalRoataion), static (t, v, d) => TweenManager.LocalRotate(t, v, d));

    /// <summary>Ends the tween where it is, reporting nothing.</summary>
    public static void KillTween(TweenHandle tween) => tween.Kill();

    static TweenHandle Start(Transform? trans, Vector3 to, float duration, int ease, string what, Func<Transform, Vector3, float, TweenHandle> make)
    {
        if (!EngineObject.IsAlive(trans))
        {
            MotionLog.Once(nameof(TweenUtils), what, "target", $"{what} was given no transform; nothing moves");
            return TweenHandle.None;
        }
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            MotionLog.Once(nameof(TweenUtils), what, "to", $"{what} of {trans.name}: {to} is not a point; nothing moves");
            return TweenHandle.None;
        }
        var kind = Enum.IsDefined((EaseKind)ease) ? (EaseKind)ease : EaseKind.Unset;
        if (kind == EaseKind.Unset && ease != 0) MotionLog.Once(nameof(TweenUtils), what, "ease", $"ease {ease} is not an ease; the default ease is used");
        return make(trans, to, MotionLog.Seconds(duration, nameof(TweenUtils), what, "duration")).WithEase(kind).WithAutoKill(true);
    }
}
