using System.Numerics;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>What a tween drives; decides which getter/setter pair and which value fields are used.</summary>
internal enum TweenValueKind
{
    Float,
    Vector2,
    Vector3,
    Color,
    Rotation,
    Path,
}

/// <summary>
/// One pooled tween. Handles reach it only through <see cref="TweenHandle"/>, which carries the
/// generation it was given: killing bumps the generation, so an old handle no longer matches and
/// a recycled tween cannot be touched through it. All values of one kind share the Vector4 slots.
/// </summary>
internal sealed class TweenCore
{
    public int Generation;
    public bool InUse;
    public bool Playing;
    public bool Started;
    public bool Complete;
    public bool Unscaled;
    public bool AutoKill;

    // Set while a jump to the end runs its handlers, so a handler asking for it again cannot recurse.
    public bool Completing;
    public bool KillWhenCompleted;

    public TweenValueKind Kind;
    public float Duration;
    public float Delay;
    public float DelayElapsed;
    public float Elapsed;
    public int Loops;
    public int CompletedLoops;
    public LoopType LoopType;
    public EaseKind Ease;
    public float Overshoot;
    public float Period;
    public AnimationCurve? Curve;

    public object? Id;
    public object? Target;
    public Action? OnUpdate;
    public Action? OnComplete;
    public Action<int>? OnWaypoint;

    // The end value as given; the start comes from the getter when the run starts.
    public Vector4 EndGiven;
    public Quaternion EndRotationGiven;
    public Vector4 From;
    public Vector4 To;
    public Vector4 FirstFrom;
    public Vector4 FirstTo;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public Quaternion FirstFromRotation;
    public Quaternion FirstToRotation;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Func<Quaternion>? GetRotation;
    public Action<Quaternion>? SetRotation;

    public TweenPath? Path;
    public readonly List<Vector3> PathWaypoints = new();
    public PathType PathType;
    public int PathResolution;
    public PathMode PathMode;
    public bool PathLocal;
    public Transform? PathTransform;
    public PathOrientation Orientation;
    public float LookAhead;
    public Vector3 LookAtPoint;
    public Transform? LookAtTransform;
    public int LastWaypoint;

    /// <summary>Loops to run in all; -1 for ever.</summary>
    public int TotalLoops => Loops == -1 ? -1 : Math.Max(1, Loops);

    /// <summary>Clears every reference so a pooled tween keeps nothing alive.</summary>
    public void Reset()
    {
        InUse = Playing = Started = Complete = Unscaled = false;
        AutoKill = true;
        Completing = KillWhenCompleted = false;
        Kind = TweenValueKind.Float;
        Duration = Delay = DelayElapsed = Elapsed = 0f;
        Loops = CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = EaseKind.Unset;
        Overshoot = Easing.DefaultOvershoot;
        Period = Easing.DefaultPeriod;
        Curve = null;
        Id = Target = null;
        OnUpdate = OnComplete = null;
        OnWaypoint = null;
        EndGiven = From = To = FirstFrom = FirstTo = Vector4.Zero;
        EndRotationGiven = FromRotation = ToRotation = FirstFromRotation = FirstToRotation = Quaternion.Identity;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        GetColor = null;
        SetColor = null;
        GetRotation = null;
        SetRotation = null;
        PathWaypoints.Clear();
        PathType = PathType.Linear;
        PathResolution = 10;
        PathMode = PathMode.Full3D;
        PathLocal = false;
        PathTransform = null;
        Orientation = PathOrientation.None;
        LookAhead = 0f;
        LookAtPoint = Vector3.Zero;
        LookAtTransform = null;
        LastWaypoint = -1;
    }

    /// <summary>True when the tween's target was destroyed (the tween must end without a word).</summary>
    public bool TargetGone => Target is EngineObject o && o.IsDestroyed;

    /// <summary>Reads the start from the getter and fixes the run's two ends.</summary>
    public void CaptureStart()
    {
        Started = true;
        switch (Kind)
        {
            case TweenValueKind.Float:
                From = new Vector4(GetFloat!(), 0f, 0f, 0f);
                break;
            case TweenValueKind.Vector2:
                {
                    var v = GetVector2!();
                    From = new Vector4(v.X, v.Y, 0f, 0f);
                    break;
                }
            case TweenValueKind.Vector3:
                From = new Vector4(GetVector3!(), 0f);
                break;
            case TweenValueKind.Color:
                {
                    var c = GetColor!();
                    From = new Vector4(c.r, c.g, c.b, c.a);
                    break;
                }
            case TweenValueKind.Rotation:
                FromRotation = Scene.VectorMath.SafeNormalize(GetRotation!());
                ToRotation = Scene.VectorMath.SafeNormalize(EndRotationGiven);
                FirstFromRotation = FromRotation;
                FirstToRotation = ToRotation;
                return;
            case TweenValueKind.Path:
                {
                    var start = PathLocal ? PathTransform!.localPosition : PathTransform!.position;
                    Path ??= new TweenPath();
                    Path.Build(start, PathWaypoints, PathType, PathResolution);
                    LastWaypoint = -1;
                    return;
                }
        }
        // Neither end may carry NaN or infinity into the setter: a broken end stands still at the other.
        To = EndGiven;
        From = Finite(From, To);
        To = Finite(To, From);
        FirstFrom = From;
        FirstTo = To;
    }

    /// <summary>Back to the first loop's ends (restart after incremental loops moved them).</summary>
    public void RewindEnds()
    {
        From = FirstFrom;
        To = FirstTo;
        FromRotation = FirstFromRotation;
        ToRotation = FirstToRotation;
        if (Path is not null)
        {
            Path.Offset = Vector3.Zero;
        }
        LastWaypoint = -1;
    }

    /// <summary>Moves both ends on by one run's change, for an incremental loop.</summary>
    public void Increment(int times)
    {
        if (times <= 0)
        {
            return;
        }
        switch (Kind)
        {
            case TweenValueKind.Rotation:
                {
                    var step = ToRotation * Quaternion.Inverse(FromRotation);
                    for (var i = 0; i < times && i < 64; i++)
                    {
                        FromRotation = ToRotation;
                        ToRotation = Quaternion.Normalize(step * ToRotation);
                    }
                    break;
                }
            case TweenValueKind.Path:
                Path!.Offset += (Path.Last - Path.First) * times;
                break;
            default:
                {
                    var change = (To - From) * times;
                    From += change;
                    To += change;
                    break;
                }
        }
    }

    /// <summary>Whether the current loop runs backward (odd loops of a yo-yo).</summary>
    public bool Backward => LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;

    /// <summary>Puts the value at <see cref="Elapsed"/> of the current loop.</summary>
    public void Apply()
    {
        // A yo-yo's way back replays the way out in reverse time, so an ease mirrors itself.
        var t = Backward ? Duration - Elapsed : Elapsed;
        var e = Duration > 0f
            ? Easing.Evaluate(Ease, t, Duration, Curve, Overshoot, Period)
            : (Backward ? 0f : 1f);
        if (Ease == EaseKind.Zero)
        {
            e = 0f;
        }
        if (!float.IsFinite(e))
        {
            e = 0f;
        }
        switch (Kind)
        {
            case TweenValueKind.Float:
                SetFloat!(From.X + (To.X - From.X) * e);
                break;
            case TweenValueKind.Vector2:
                {
                    var v = From + (To - From) * e;
                    SetVector2!(new Vector2(v.X, v.Y));
                    break;
                }
            case TweenValueKind.Vector3:
                {
                    var v = From + (To - From) * e;
                    SetVector3!(new Vector3(v.X, v.Y, v.Z));
                    break;
                }
            case TweenValueKind.Color:
                {
                    var v = From + (To - From) * e;
                    SetColor!(new Color(v.X, v.Y, v.Z, v.W));
                    break;
                }
            case TweenValueKind.Rotation:
                SetRotation!(Scene.VectorMath.SafeNormalize(Quaternion.Slerp(FromRotation, ToRotation, e)));
                break;
            case TweenValueKind.Path:
                ApplyPath(e);
                break;
        }
    }

    private void ApplyPath(float u)
    {
        var path = Path!;
        var transform = PathTransform!;
        var point = path.PointAt(u);
        if (PathLocal)
        {
            transform.localPosition = point;
        }
        else
        {
            transform.position = point;
        }
        Orient(path, transform, u, point);
    }

    private void Orient(TweenPath path, Transform transform, float u, Vector3 point)
    {
        Vector3 direction;
        var world = !PathLocal;
        switch (Orientation)
        {
            case PathOrientation.ToPath:
                {
                    // Look a little ahead along the way the tween is going; at the end, from a little behind.
                    var ahead = Math.Max(LookAhead, 1e-4f);
                    var sign = Backward ? -1f : 1f;
                    var next = u + ahead * sign;
                    direction = next is >= 0f and <= 1f
                        ? path.PointAt(next) - point
                        : point - path.PointAt(u - ahead * sign);
                    break;
                }
            case PathOrientation.LookAtTransform:
                if (!EngineObject.IsAlive(LookAtTransform))
                {
                    return;
                }
                direction = LookAtTransform.position - transform.position;
                world = true;
                break;
            case PathOrientation.LookAtPosition:
                direction = LookAtPoint - transform.position;
                world = true;
                break;
            default:
                return;
        }
        Quaternion rotation;
        switch (PathMode)
        {
            case PathMode.TopDown2D:
                direction.Y = 0f;
                if (direction.LengthSquared() < 1e-12f)
                {
                    return;
                }
                rotation = Scene.VectorMath.LookRotation(direction, Scene.VectorMath.Up);
                break;
            case PathMode.SideScroller2D:
                if (direction.X * direction.X + direction.Y * direction.Y < 1e-12f)
                {
                    return;
                }
                rotation = Quaternion.CreateFromAxisAngle(Scene.VectorMath.Forward, MathF.Atan2(direction.Y, direction.X));
                break;
            default:
                if (direction.LengthSquared() < 1e-12f)
                {
                    return;
                }
                rotation = Scene.VectorMath.LookRotation(direction, Scene.VectorMath.Up);
                break;
        }
        if (world)
        {
            transform.rotation = rotation;
        }
        else
        {
            transform.localRotation = rotation;
        }
    }

    private static Vector4 Finite(Vector4 v, Vector4 fallback) => new(
        float.IsFinite(v.X) ? v.X : (float.IsFinite(fallback.X) ? fallback.X : 0f),
        float.IsFinite(v.Y) ? v.Y : (float.IsFinite(fallback.Y) ? fallback.Y : 0f),
        float.IsFinite(v.Z) ? v.Z : (float.IsFinite(fallback.Z) ? fallback.Z : 0f),
        float.IsFinite(v.W) ? v.W : (float.IsFinite(fallback.W) ? fallback.W : 0f));
}
