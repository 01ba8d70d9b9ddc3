using System.Numerics;
using Engine.Tween;

namespace Game;

/// <summary>
/// Moves its own object through the points of <see cref="wps"/> in its parent's space, from wherever it
/// stands when the run starts. Only its own <see cref="Play(int, int, int, int, bool)"/> makes a run (the path
/// kind, resolution, mode and facing are the script's); playing by direction alone, as playOnEnable and
/// PlayYoYo do, leaves it as it is.
/// </summary>
[Lua.LuaExport]
public class TweenLocalPath : Tween
{
    public List<Vector3> wps = [];

    protected override bool PlaysByDirection => false;

    public override void Awake() => wps ??= [];

    public void AddPoint(Vector3 v) => MotionLimits.TryAdd(wps ??= [], v, Tag, name);

    public void Clear() => wps?.Clear();

    /// <summary>A run through the points as they are now; <paramref name="forward"/> only says what the completion reports.</summary>
    public void Play(int pathType, int resolution, int mode, int orientType, bool forward)
    {
        _Tweener.Kill();
        var points = wps ?? [];
        var type = Enum.IsDefined((PathType)pathType) ? (PathType)pathType : Fallback(PathType.Linear, nameof(pathType), pathType);
        var pathMode = Enum.IsDefined((PathMode)mode) ? (PathMode)mode : Fallback(PathMode.Full3D, nameof(mode), mode);
        var run = TweenManager.LocalPath(transform, points.Count > MotionLimits.MaxWayPoints ? points.Take(MotionLimits.MaxWayPoints) : points,
            RunSeconds, type, pathMode, resolution);
        switch ((PathOrientation)orientType)
        {
            case PathOrientation.None:
                break;
            case PathOrientation.ToPath:
                run.WithLookAhead(0f);
                break;
            default:
                // Looking at a transform or a position needs one, which this call does not carry.
                MotionLog.Once(Tag, name, nameof(orientType), $"orientation {orientType} needs something to look at; the object keeps its facing");
                break;
        }
        Configure(run, forward);
    }

    T Fallback<T>(T value, string setting, int given)
    {
        MotionLog.Once(Tag, name, setting, $"{setting} {given} is not one of its kinds; {value} is used");
        return value;
    }
}
