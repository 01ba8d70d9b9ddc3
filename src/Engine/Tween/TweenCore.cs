using System.Numerics;
using System.Runtime.CompilerServices;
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
    Sequence,
}

/// <summary>
/// One pooled tween. Handles reach it only through <see cref="TweenHandle"/>, which carries the
/// generation it was given: killing bumps the generation, so an old handle no longer matches and
/// a recycled tween cannot be touched through it. All values of one kind share the Vector4 slots.
/// </summary>
internal sealed class TweenCore
{
    // What a step inside a loop never reads lives apart, so the walk over thousands of tweens
    // touches fewer cache lines.
    private ColdData _cold = null!;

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
    public LoopType LoopType;
    public EaseKind Ease;
    public int Loops;
    public int CompletedLoops;
    public float Duration;
    public float Delay;
    public float DelayElapsed;
    public float Elapsed;
    public float Overshoot;
    public float Period;
    public AnimationCurve? Curve;

    public object? Id { get => _cold.Id; set => _cold.Id = value; }
    public object? Target;
    public Action? OnUpdate;
    public Action? OnComplete { get => _cold.OnComplete; set => _cold.OnComplete = value; }

    // One getter and one setter of the kind's delegate type; a rotation keeps its quaternions in
    // the Vector4 slots. The end as given; the start comes from the getter when the run starts.
    public Delegate? Getter { get => _cold.Getter; set => _cold.Getter = value; }
    public Delegate? Setter;
    public Vector4 EndGiven { get => _cold.EndGiven; set => _cold.EndGiven = value; }
    public Vector4 From;
    public Vector4 To;
    public Vector4 FirstFrom { get => _cold.FirstFrom; set => _cold.FirstFrom = value; }
    public Vector4 FirstTo { get => _cold.FirstTo; set => _cold.FirstTo = value; }

    /// <summary>Only path tweens have one; kept with the pooled tween so its lists are reused.</summary>
    public PathState? PathData { get => _cold.PathData; set => _cold.PathData = value; }

    /// <summary>Only sequences have one; likewise kept for reuse.</summary>
    public SequenceState? SequenceData { get => _cold.SequenceData; set => _cold.SequenceData = value; }

    /// <summary>The sequence that drives this tween; the manager then leaves its clock alone.</summary>
    public TweenCore? Owner;

    /// <summary>
    /// Makes <paramref name="count"/> tweens for the pool, the hot parts side by side in memory and
    /// the cold parts after them, so that stepping walks memory in order.
    /// </summary>
    public static void AllocateBatch(Stack<TweenCore> pool, int count)
    {
        var batch = new TweenCore[count];
        for (var i = 0; i < count; i++)
        {
            batch[i] = new TweenCore();
        }
        for (var i = 0; i < count; i++)
        {
            batch[i]._cold = new ColdData();
        }
        for (var i = count - 1; i >= 0; i--)
        {
            pool.Push(batch[i]);
        }
    }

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
        Getter = Setter = null;
        From = To = Vector4.Zero;
        EndGiven = FirstFrom = FirstTo = Vector4.Zero;
        PathData?.Reset();
        SequenceData?.Reset();
        Owner = null;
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
                From = new Vector4(Unsafe.As<Func<float>>(Getter!)(), 0f, 0f, 0f);
                break;
            case TweenValueKind.Vector2:
                {
                    var v = Unsafe.As<Func<Vector2>>(Getter!)();
                    From = new Vector4(v.X, v.Y, 0f, 0f);
                    break;
                }
            case TweenValueKind.Vector3:
                From = new Vector4(Unsafe.As<Func<Vector3>>(Getter!)(), 0f);
                break;
            case TweenValueKind.Color:
                {
                    var c = Unsafe.As<Func<Color>>(Getter!)();
                    From = new Vector4(c.r, c.g, c.b, c.a);
                    break;
                }
            case TweenValueKind.Rotation:
                From = AsVector(VectorMath.SafeNormalize(Unsafe.As<Func<Quaternion>>(Getter!)()));
                To = AsVector(VectorMath.SafeNormalize(AsQuaternion(EndGiven)));
                FirstFrom = From;
                FirstTo = To;
                return;
            case TweenValueKind.Path:
                PathData!.Build();
                return;
            case TweenValueKind.Sequence:
                return;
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
        if (PathData is { } path)
        {
            path.Path.Offset = Vector3.Zero;
            path.LastWaypoint = -1;
        }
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
                    var from = AsQuaternion(From);
                    var to = AsQuaternion(To);
                    var step = to * Quaternion.Inverse(from);
                    // Whole turns repeat after a few loops of any sensible step; more adds nothing but time.
                    for (var i = 0; i < times && i < 64; i++)
                    {
                        from = to;
                        to = Quaternion.Normalize(step * to);
                    }
                    From = AsVector(from);
                    To = AsVector(to);
                    break;
                }
            case TweenValueKind.Path:
                PathData!.Path.Offset += (PathData.Path.Last - PathData.Path.First) * times;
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

    /// <summary>Eased progress at <see cref="Elapsed"/> of the current loop.</summary>
    public float Progress()
    {
        if (!(Duration > 0f))
        {
            return Backward ? 0f : 1f;
        }
        // A yo-yo's way back replays the way out in reverse time, so an ease mirrors itself.
        var t = Backward ? Duration - Elapsed : Elapsed;
        return Easing.Evaluate(Ease, t, Duration, Curve, Overshoot, Period);
    }

    /// <summary>Puts the value at <see cref="Elapsed"/> of the current loop.</summary>
    public void Apply()
    {
        var e = Progress();
        switch (Kind)
        {
            case TweenValueKind.Float:
                Unsafe.As<Action<float>>(Setter!)(From.X + (To.X - From.X) * e);
                break;
            case TweenValueKind.Vector2:
                {
                    var v = From + (To - From) * e;
                    Unsafe.As<Action<Vector2>>(Setter!)(new Vector2(v.X, v.Y));
                    break;
                }
            case TweenValueKind.Vector3:
                {
                    var v = From + (To - From) * e;
                    Unsafe.As<Action<Vector3>>(Setter!)(new Vector3(v.X, v.Y, v.Z));
                    break;
                }
            case TweenValueKind.Color:
                {
                    var v = From + (To - From) * e;
                    Unsafe.As<Action<Color>>(Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                    break;
                }
            case TweenValueKind.Rotation:
                Unsafe.As<Action<Quaternion>>(Setter!)(VectorMath.SafeNormalize(Quaternion.Slerp(AsQuaternion(From), AsQuaternion(To), e)));
                break;
            case TweenValueKind.Path:
                PathData!.Apply(e, Backward);
                break;
            case TweenValueKind.Sequence:
                TweenManager.DriveSequence(this, e * Duration);
                break;
        }
    }

    private sealed class ColdData
    {
        public object? Id;
        public Action? OnComplete;
        public Delegate? Getter;
        public Vector4 EndGiven;
        public Vector4 FirstFrom;
        public Vector4 FirstTo;
        public PathState? PathData;
        public SequenceState? SequenceData;
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 Finite(Vector4 v, Vector4 fallback) => new(
        float.IsFinite(v.X) ? v.X : (float.IsFinite(fallback.X) ? fallback.X : 0f),
        float.IsFinite(v.Y) ? v.Y : (float.IsFinite(fallback.Y) ? fallback.Y : 0f),
        float.IsFinite(v.Z) ? v.Z : (float.IsFinite(fallback.Z) ? fallback.Z : 0f),
        float.IsFinite(v.W) ? v.W : (float.IsFinite(fallback.W) ? fallback.W : 0f));
}

/// <summary>A sequence's children, each at its start time on the sequence's timeline.</summary>
internal sealed class SequenceState
{
    public readonly List<(TweenCore Child, int Generation, float Start)> Children = new();

    /// <summary>Start of the last child placed by append or join: where the next join goes.</summary>
    public float LastStart;

    /// <summary>Where the next append goes: the end of everything placed so far.</summary>
    public float End;

    /// <summary>Sequences on the longest path from this one down to a tween it drives, itself included.</summary>
    public int Levels = 1;

    public void Reset()
    {
        Children.Clear();
        LastStart = End = 0f;
        Levels = 1;
    }
}

/// <summary>What a path tween needs beyond a value tween: the points, the sampled path, orientation, waypoints.</summary>
internal sealed class PathState
{
    public readonly TweenPath Path = new();
    public readonly List<Vector3> Waypoints = new();
    public PathType Type;
    public int Resolution = 10;
    public PathMode Mode = PathMode.Full3D;
    public bool Local;
    public Transform? Transform;
    public PathOrientation Orientation;
    public float LookAhead;
    public Vector3 LookAtPoint;
    public Transform? LookAtTransform;
    public Action<int>? OnWaypoint;
    public int LastWaypoint = -1;

    public void Reset()
    {
        Waypoints.Clear();
        Type = PathType.Linear;
        Resolution = 10;
        Mode = PathMode.Full3D;
        Local = false;
        Transform = null;
        Orientation = PathOrientation.None;
        LookAhead = 0f;
        LookAtPoint = Vector3.Zero;
        LookAtTransform = null;
        OnWaypoint = null;
        LastWaypoint = -1;
    }

    /// <summary>Samples the path from where the transform is now.</summary>
    public void Build()
    {
        var start = Local ? Transform!.localPosition : Transform!.position;
        Path.Build(start, Waypoints, Type, Resolution);
        LastWaypoint = -1;
    }

    public void Apply(float u, bool backward)
    {
        var transform = Transform!;
        var point = Path.PointAt(u);
        if (Local)
        {
            transform.localPosition = point;
        }
        else
        {
            transform.position = point;
        }
        Orient(transform, u, point, backward);
    }

    private void Orient(Transform transform, float u, Vector3 point, bool backward)
    {
        Vector3 direction;
        var world = !Local;
        switch (Orientation)
        {
            case PathOrientation.ToPath:
                {
                    // Look a little ahead along the way the tween is going; at the end, from a little behind.
                    var ahead = Math.Max(LookAhead, 1e-4f);
                    var sign = backward ? -1f : 1f;
                    var next = u + ahead * sign;
                    direction = next is >= 0f and <= 1f
                        ? Path.PointAt(next) - point
                        : point - Path.PointAt(u - ahead * sign);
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
        switch (Mode)
        {
            case PathMode.TopDown2D:
                direction.Y = 0f;
                if (direction.LengthSquared() < 1e-12f)
                {
                    return;
                }
                rotation = VectorMath.LookRotation(direction, VectorMath.Up);
                break;
            case PathMode.SideScroller2D:
                if (direction.X * direction.X + direction.Y * direction.Y < 1e-12f)
                {
                    return;
                }
                rotation = Quaternion.CreateFromAxisAngle(VectorMath.Forward, MathF.Atan2(direction.Y, direction.X));
                break;
            default:
                if (direction.LengthSquared() < 1e-12f)
                {
                    return;
                }
                rotation = VectorMath.LookRotation(direction, VectorMath.Up);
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
}
