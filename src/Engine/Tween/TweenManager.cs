using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// Creates, steps and ends tweens. The engine loop steps it once per frame, after Update;
/// tweens are pooled and the step walks a flat list, so a frame with thousands of running tweens
/// allocates nothing. Nothing a tween does (a throwing callback, a destroyed target, NaN from a
/// caller) reaches the frame loop as an exception: the tween is logged and ended instead.
/// Main thread only, like the scene it animates.
/// </summary>
public static class TweenManager
{
    private static readonly List<TweenCore> _active = new();
    private static readonly Stack<TweenCore> _pool = new();
    private static bool _stepping;
    private static int _dead;

    static TweenManager() => EngineLoop.RegisterReset(ResetForTests);

    /// <summary>Tweens alive now (running, paused, waiting out a delay or kept after completing).</summary>
    public static int ActiveCount => _active.Count - _dead;

    /// <summary>Tweens a float through a getter and a setter, from the getter's value when the run starts.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        if (!FiniteValue.Is(end)) return Refused("end", end);
        var c = Create(TweenValueKind.Float, duration, getter, setter);
        c.EndGiven = new Vector4(end, 0f, 0f, 0f);
        return new TweenHandle(c);
    }

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        if (!FiniteValue.Is(end)) return Refused("end", end);
        var c = Create(TweenValueKind.Vector2, duration, getter, setter);
        c.EndGiven = new Vector4(end.X, end.Y, 0f, 0f);
        return new TweenHandle(c);
    }

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        if (!FiniteValue.Is(end)) return Refused("end", end);
        var c = Create(TweenValueKind.Vector3, duration, getter, setter);
        c.EndGiven = new Vector4(end, 0f);
        return new TweenHandle(c);
    }

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        if (!FiniteValue.Is(end)) return Refused("end", end);
        var c = Create(TweenValueKind.Color, duration, getter, setter);
        c.EndGiven = new Vector4(end.r, end.g, end.b, end.a);
        return new TweenHandle(c);
    }

    /// <summary>A float from a fixed start, handed to <paramref name="onValue"/> at every step.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue) =>
        FiniteValue.Is(from) ? To(() => from, onValue, to, duration) : Refused("start", from);

    /// <summary>Rotation through getter and setter; the run takes the shorter way round.</summary>
    public static TweenHandle To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        if (!FiniteValue.Is(end)) return Refused("end", end);
        var c = Create(TweenValueKind.Rotation, duration, getter, setter);
        c.EndGiven = new Vector4(end.X, end.Y, end.Z, end.W);
        return new TweenHandle(c);
    }

    /// <summary>World position of <paramref name="transform"/>; the transform is the target.</summary>
    public static TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, () => transform.position, v => transform.position = v, to, duration);

    public static TweenHandle LocalMove(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, () => transform.localPosition, v => transform.localPosition = v, to, duration);

    public static TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, () => transform.localScale, v => transform.localScale = v, to, duration);

    /// <summary>World rotation to Euler degrees <paramref name="eulerTo"/>, the shorter way round.</summary>
    public static TweenHandle Rotate(Transform transform, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!FiniteValue.Is(eulerTo)) return Refused("end", eulerTo);
        return To(() => transform.rotation, q => transform.rotation = q, VectorMath.Euler(eulerTo), duration).WithTarget(transform);
    }

    public static TweenHandle LocalRotate(Transform transform, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!FiniteValue.Is(eulerTo)) return Refused("end", eulerTo);
        return To(() => transform.localRotation, q => transform.localRotation = q, VectorMath.Euler(eulerTo), duration).WithTarget(transform);
    }

    /// <summary>
    /// Moves <paramref name="transform"/> in world space from where it is when the run starts through
    /// <paramref name="waypoints"/> (copied now) at constant speed. Waypoint callbacks count the start
    /// as 0 and the given points from 1. <paramref name="resolution"/> is the samples per segment of
    /// a Catmull-Rom path (straight paths need none).
    /// </summary>
    public static TweenHandle Path(Transform transform, IEnumerable<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        CreatePath(transform, waypoints, duration, type, mode, resolution, local: false);

    /// <summary>The same in the parent's space: points are local positions.</summary>
    public static TweenHandle LocalPath(Transform transform, IEnumerable<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        CreatePath(transform, waypoints, duration, type, mode, resolution, local: true);

    /// <summary>
    /// An empty sequence: a tween whose timeline drives the tweens placed on it (append, join,
    /// insert at a time). It runs linear unless given an ease, loops, waits and reports like any
    /// tween, and ends its children when it ends. Incremental loops of a sequence restart it.
    /// </summary>
    public static TweenHandle Sequence()
    {
        var c = Create(TweenValueKind.Sequence, 0f, null, null);
        c.SequenceData ??= new SequenceState();
        c.Ease = EaseKind.Linear;
        return new TweenHandle(c);
    }

    /// <summary>Kills every tween with this id (completing them first when asked); returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(static (c, key) => Equals(c.Id, key), id, complete);
    }

    /// <summary>Kills every tween of this target (the transform of a move, or what WithTarget set).</summary>
    public static int KillByTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(static (c, key) => ReferenceEquals(c.Target, key), target, complete);
    }

    public static int KillAll(bool complete = false) => KillWhere(static (_, _) => true, null, complete);

    /// <summary>True when a live tween has this target.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var c in _active)
        {
            if (c.InUse && ReferenceEquals(c.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Advances every tween by the frame's scaled or unscaled seconds (as each tween chose).
    /// Tweens started during the step begin in the next one.
    /// </summary>
    public static void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_stepping)
        {
            return;
        }
        deltaTime = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        unscaledDeltaTime = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        if (_dead > 0)
        {
            Compact();
        }
        _stepping = true;
        try
        {
            // Tweens started by handlers during the walk are appended past this span and wait for the next step.
            var span = CollectionsMarshal.AsSpan(_active);
            for (var i = 0; i < span.Length; i++)
            {
                var c = span[i];
                if (!c.InUse || c.Owner is not null)
                {
                    continue;
                }
                var dt = c.Unscaled ? unscaledDeltaTime : deltaTime;
                if (!TryStepInsideLoop(c, dt))
                {
                    StepOne(c, dt);
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_dead > 0)
        {
            Compact();
        }
    }

    internal static void ResetForTests()
    {
        foreach (var c in _active)
        {
            c.Generation++;
            c.Reset();
        }
        _active.Clear();
        _pool.Clear();
        _dead = 0;
        _stepping = false;
    }

    internal static void Pause(TweenCore c) => c.Playing = false;

    internal static void Resume(TweenCore c)
    {
        if (!c.Complete)
        {
            c.Playing = true;
        }
    }

    /// <summary>Back to the start of the first loop (delay included), playing.</summary>
    internal static void Restart(TweenCore c)
    {
        c.Complete = false;
        c.Playing = true;
        c.DelayElapsed = 0f;
        c.Elapsed = 0f;
        c.CompletedLoops = 0;
        if (!c.Started)
        {
            return;
        }
        var gen = c.Generation;
        c.RewindEnds();
        if (TryApply(c, gen))
        {
            FireWaypoints(c, gen, 0);
        }
    }

    /// <summary>Jumps to the end of the last loop and reports completion; auto-killed tweens end.</summary>
    internal static void Complete(TweenCore c, bool thenKill)
    {
        var gen = c.Generation;
        if (c.Completing)
        {
            c.KillWhenCompleted |= thenKill;
            return;
        }
        if (!c.Complete)
        {
            if (!c.Started && !TryCapture(c, gen))
            {
                return;
            }
            var total = c.TotalLoops;
            if (total != -1 && c.CompletedLoops < total - 1)
            {
                if (c.LoopType == LoopType.Incremental)
                {
                    c.Increment(total - 1 - c.CompletedLoops);
                }
                c.CompletedLoops = total - 1;
            }
            c.Elapsed = c.Duration;
            c.DelayElapsed = c.Delay;
            c.Completing = true;
            if (!TryApply(c, gen) || !FireWaypoints(c, gen, c.Backward ? 0 : LastPoint(c)) || !Invoke(c.OnUpdate, c, gen))
            {
                return;
            }
            c.Completing = false;
            Finish(c, gen, kill: thenKill || c.KillWhenCompleted);
            return;
        }
        if (thenKill && c.Generation == gen)
        {
            Release(c);
        }
    }

    /// <summary>Ends a tween at once: the value stays where it is and nothing is reported.</summary>
    internal static void Release(TweenCore c)
    {
        if (!c.InUse)
        {
            return;
        }
        c.Generation++;
        if (c.Kind == TweenValueKind.Sequence && c.SequenceData is { } sequence)
        {
            foreach (var (child, generation, _) in sequence.Children)
            {
                if (child.InUse && child.Generation == generation)
                {
                    Release(child);
                }
            }
        }
        c.Reset();
        _dead++;
    }

    /// <summary>
    /// Puts <paramref name="child"/> on a sequence's timeline: at <paramref name="at"/>, with the last
    /// appended child when joining, or else after everything placed so far. False when it cannot go there.
    /// </summary>
    internal static bool Place(TweenCore sequence, TweenCore child, float? at, bool join)
    {
        var data = sequence.SequenceData!;
        var above = 0;
        for (var up = sequence; up is not null; up = up.Owner)
        {
            if (ReferenceEquals(up, child))
            {
                EngineConsole.LogWarning("A sequence cannot hold itself or a sequence it belongs to");
                return false;
            }
            above++;
        }
        var below = child.Kind == TweenValueKind.Sequence && child.SequenceData is { } inner ? inner.Levels : 0;
        if (above + below > TweenLimits.MaxSequenceNesting)
        {
            EngineConsole.LogError($"A sequence cannot go {above + below} levels deep (at most {TweenLimits.MaxSequenceNesting}): the tween stays out of it");
            return false;
        }
        if (child.Owner is not null)
        {
            EngineConsole.LogWarning("A tween already in a sequence cannot join another one");
            return false;
        }
        if (child.Loops == -1)
        {
            EngineConsole.LogWarning("A tween that loops for ever runs once inside a sequence");
        }
        var start = join ? data.LastStart : at is { } time ? SafeSeconds(time, "insert time") : data.End;
        if (at is null)
        {
            data.LastStart = start;
        }
        data.Children.Add((child, child.Generation, start));
        child.Owner = sequence;
        // The sequences it went into are now as deep as it makes them.
        var levels = below + 1;
        for (var up = sequence; up?.SequenceData is { } upData && upData.Levels < levels; up = up.Owner, levels++)
        {
            upData.Levels = levels;
        }
        ExtendSequence(sequence, start + ChildLength(child));
        return true;
    }

    /// <summary>Leaves <paramref name="seconds"/> of nothing at the end of a sequence.</summary>
    internal static void AppendInterval(TweenCore sequence, float seconds)
    {
        var data = sequence.SequenceData!;
        ExtendSequence(sequence, data.End + SafeSeconds(seconds, "interval"));
    }

    private static void ExtendSequence(TweenCore sequence, float end)
    {
        var data = sequence.SequenceData!;
        data.End = Math.Max(data.End, end);
        sequence.Duration = data.End;
    }

    private static float ChildLength(TweenCore child) =>
        child.Delay + child.Duration * (child.TotalLoops == -1 ? 1 : child.TotalLoops);

    /// <summary>Puts every child of a sequence where the sequence's time says.</summary>
    internal static void DriveSequence(TweenCore sequence, float time)
    {
        var children = sequence.SequenceData!.Children;
        var gen = sequence.Generation;
        // Children not reached yet go back to their starts first, the latest first, so that those
        // reached (in placement order) have the last word on anything they share, such as a transform.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var (child, generation, start) = children[i];
            if (time < start && child.InUse && child.Generation == generation)
            {
                SetChildTime(child, generation, time - start);
                if (sequence.Generation != gen)
                {
                    return;
                }
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            var (child, generation, start) = children[i];
            if (time >= start && child.InUse && child.Generation == generation)
            {
                SetChildTime(child, generation, time - start);
                if (sequence.Generation != gen)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Moves a sequence's child to <paramref name="time"/> seconds after its start (delay included).</summary>
    private static void SetChildTime(TweenCore child, int gen, float time)
    {
        if (child.TargetGone || (child.Kind == TweenValueKind.Path && !EngineObject.IsAlive(child.PathData!.Transform)))
        {
            Release(child);
            return;
        }
        var before = time < child.Delay;
        if (before && !child.Started)
        {
            return;
        }
        if (!child.Started && (!TryCapture(child, gen) || !FireWaypoints(child, gen, 0)))
        {
            return;
        }
        var local = before ? 0f : time - child.Delay;
        var total = child.TotalLoops == -1 ? 1 : child.TotalLoops;
        var length = child.Duration * total;
        var done = !before && local >= length;
        int loop;
        float elapsed;
        if (child.Duration <= 0f)
        {
            loop = before ? 0 : total - 1;
            elapsed = 0f;
        }
        else
        {
            local = Math.Min(local, length);
            loop = Math.Min((int)(local / child.Duration), total - 1);
            elapsed = Math.Min(local - loop * child.Duration, child.Duration);
        }
        if (loop != child.CompletedLoops)
        {
            if (child.LoopType == LoopType.Incremental)
            {
                child.RewindEnds();
                child.Increment(loop);
            }
            child.CompletedLoops = loop;
        }
        child.Elapsed = elapsed;
        if (!TryApply(child, gen) || !FireWaypoints(child, gen, -1) || !Invoke(child.OnUpdate, child, gen))
        {
            return;
        }
        if (!done)
        {
            child.Complete = false;
        }
        else if (!child.Complete)
        {
            child.Complete = true;
            Invoke(child.OnComplete, child, gen);
        }
    }

    private static TweenCore Create(TweenValueKind kind, float duration, Delegate? getter, Delegate? setter)
    {
        if (kind is not TweenValueKind.Path and not TweenValueKind.Sequence)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
        }
        if (_pool.Count == 0 && _dead > 0 && !_stepping)
        {
            Compact();
        }
        if (_pool.Count == 0)
        {
            TweenCore.AllocateBatch(_pool, _active.Count < 64 ? 16 : 64);
        }
        var c = _pool.Pop();
        c.Reset();
        c.Getter = getter;
        c.Setter = setter;
        c.InUse = true;
        c.Playing = true;
        c.Kind = kind;
        c.Duration = SafeSeconds(duration, "duration");
        _active.Add(c);
        return c;
    }

    private static TweenHandle OnTransform(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return To(getter, setter, to, duration).WithTarget(transform);
    }

    private static TweenHandle CreatePath(Transform transform, IEnumerable<Vector3> waypoints, float duration,
        PathType type, PathMode mode, int resolution, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        var c = Create(TweenValueKind.Path, duration, null, null);
        var path = c.PathData ??= new PathState();
        path.Waypoints.AddRange(waypoints);
        path.Type = type;
        path.Mode = mode;
        path.Resolution = resolution;
        path.Local = local;
        path.Transform = transform;
        c.Target = transform;
        return new TweenHandle(c);
    }

    internal static float SafeSeconds(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f)
        {
            return seconds;
        }
        EngineConsole.LogWarning($"Tween {what} {seconds} is not a usable number of seconds; 0 is used");
        return 0f;
    }

    // A broken end is refused as a setter refuses it: no tween is made, so the target keeps its value, and
    // the handle given back is one to nothing, on which every call does nothing.
    private static TweenHandle Refused(string what, object value)
    {
        FiniteValue.Refuse("Tween", what, value);
        return TweenHandle.None;
    }

    /// <summary>
    /// The common case, kept short: a running value tween past its delay whose step stays inside the
    /// current loop only moves the value. Anything else (targets, delays, loop ends) takes the long way.
    /// </summary>
    private static bool TryStepInsideLoop(TweenCore c, float dt)
    {
        var elapsed = c.Elapsed + dt;
        if (!c.Playing || !c.Started || c.Kind == TweenValueKind.Path || c.DelayElapsed < c.Delay
            || !(elapsed < c.Duration) || (c.Target is not null && c.TargetGone))
        {
            return false;
        }
        c.Elapsed = elapsed;
        var gen = c.Generation;
        if (c.Kind != TweenValueKind.Float)
        {
            if (TryApply(c, gen) && c.OnUpdate is { } onUpdate)
            {
                Invoke(onUpdate, c, gen);
            }
            return true;
        }
        // Floats are the bulk (fades, counters, shader values): set them without the general dispatch.
        var duration = c.Duration;
        var t = c.LoopType == LoopType.Yoyo && (c.CompletedLoops & 1) == 1 ? duration - elapsed : elapsed;
        var e = Easing.Evaluate(c.Ease, t, duration, c.Curve, c.Overshoot, c.Period);
        try
        {
            Unsafe.As<Action<float>>(c.Setter!)(c.From.X + (c.To.X - c.From.X) * e);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
            if (c.Generation == gen)
            {
                Release(c);
            }
            return true;
        }
        if (c.OnUpdate is { } handler && c.Generation == gen)
        {
            Invoke(handler, c, gen);
        }
        return true;
    }

    private static void StepOne(TweenCore c, float dt)
    {
        var gen = c.Generation;
        if (c.TargetGone || (c.PathData is { } path && c.Kind == TweenValueKind.Path && !EngineObject.IsAlive(path.Transform)))
        {
            // The thing it moved is gone: end quietly, as a kill would.
            Release(c);
            return;
        }
        if (!c.Playing)
        {
            return;
        }
        if (c.DelayElapsed < c.Delay)
        {
            c.DelayElapsed += dt;
            if (c.DelayElapsed < c.Delay)
            {
                return;
            }
            dt = c.DelayElapsed - c.Delay;
            c.DelayElapsed = c.Delay;
        }
        if (!c.Started)
        {
            if (!TryCapture(c, gen) || !FireWaypoints(c, gen, 0))
            {
                return;
            }
        }
        var total = c.TotalLoops;
        var finished = false;
        if (c.Duration <= 0f)
        {
            c.Elapsed = 0f;
            if (total != -1)
            {
                if (c.LoopType == LoopType.Incremental)
                {
                    c.Increment(total - 1 - c.CompletedLoops);
                }
                c.CompletedLoops = total - 1;
                finished = true;
            }
        }
        else
        {
            c.Elapsed += dt;
            if (c.Elapsed >= c.Duration)
            {
                var whole = c.Elapsed / c.Duration;
                var passed = whole >= int.MaxValue ? int.MaxValue : (int)whole;
                if (total != -1 && (long)c.CompletedLoops + passed >= total)
                {
                    passed = total - 1 - c.CompletedLoops;
                    finished = true;
                }
                if (passed > 0)
                {
                    // Close the loop that just ended before the next one starts.
                    if (!FireWaypoints(c, gen, c.Backward ? 0 : LastPoint(c)))
                    {
                        return;
                    }
                    c.CompletedLoops = (int)Math.Min((long)c.CompletedLoops + passed, int.MaxValue - 1);
                    c.Elapsed = Math.Max(0f, c.Elapsed - passed * c.Duration);
                    if (c.Elapsed >= c.Duration)
                    {
                        c.Elapsed = 0f;
                    }
                    if (c.LoopType == LoopType.Incremental)
                    {
                        c.Increment(passed);
                    }
                    if (c.LoopType != LoopType.Yoyo && c.PathData is { } looped)
                    {
                        looped.LastWaypoint = -1;
                    }
                }
                if (finished)
                {
                    c.Elapsed = c.Duration;
                }
            }
        }
        if (!TryApply(c, gen) || !FireWaypoints(c, gen, -1) || !Invoke(c.OnUpdate, c, gen))
        {
            return;
        }
        if (finished)
        {
            Finish(c, gen, kill: c.AutoKill);
        }
    }

    private static void Finish(TweenCore c, int gen, bool kill)
    {
        c.Complete = true;
        c.Playing = false;
        if (!Invoke(c.OnComplete, c, gen))
        {
            return;
        }
        // The handler may have restarted the tween; then it lives on.
        if (kill && c.Complete)
        {
            Release(c);
        }
    }

    private static int LastPoint(TweenCore c) => c.PathData is null ? 0 : c.PathData.Path.PointCount - 1;

    /// <summary>
    /// Reports every waypoint between the last one reported and <paramref name="upTo"/> (-1: the one
    /// the tween is at now), in the order they are passed. False when a handler ended the tween.
    /// </summary>
    private static bool FireWaypoints(TweenCore c, int gen, int upTo)
    {
        if (c.Kind != TweenValueKind.Path || c.PathData is not { } path)
        {
            return true;
        }
        var target = upTo >= 0 ? upTo : path.Path.PointIndexAt(c.Progress());
        if (path.LastWaypoint == target)
        {
            return true;
        }
        var from = path.LastWaypoint < 0 ? 0 : path.LastWaypoint + Math.Sign(target - path.LastWaypoint);
        var step = target >= from ? 1 : -1;
        for (var i = from; ; i += step)
        {
            path.LastWaypoint = i;
            var handler = path.OnWaypoint;
            if (handler is not null)
            {
                try
                {
                    handler(i);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
                if (c.Generation != gen)
                {
                    return false;
                }
            }
            if (i == target)
            {
                return true;
            }
        }
    }

    private static bool TryCapture(TweenCore c, int gen)
    {
        try
        {
            c.CaptureStart();
            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
            if (c.Generation == gen)
            {
                Release(c);
            }
            return false;
        }
    }

    private static bool TryApply(TweenCore c, int gen)
    {
        try
        {
            c.Apply();
            return c.Generation == gen;
        }
        catch (Exception ex)
        {
            // A setter that throws would throw every frame: end the tween.
            EngineConsole.LogException(ex);
            if (c.Generation == gen)
            {
                Release(c);
            }
            return false;
        }
    }

    private static bool Invoke(Action? handler, TweenCore c, int gen)
    {
        if (handler is null)
        {
            return c.Generation == gen;
        }
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
        return c.Generation == gen;
    }

    private static int KillWhere(Func<TweenCore, object?, bool> match, object? key, bool complete)
    {
        var killed = 0;
        // Handlers run by completing kills may start tweens: only those alive now are asked.
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.InUse || !match(c, key))
            {
                continue;
            }
            killed++;
            if (complete)
            {
                Complete(c, thenKill: true);
            }
            else
            {
                Release(c);
            }
        }
        return killed;
    }

    private static void Compact()
    {
        if (_stepping)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            if (c.InUse)
            {
                _active[write++] = c;
            }
            else
            {
                _pool.Push(c);
            }
        }
        _active.RemoveRange(write, _active.Count - write);
        _dead = 0;
    }
}
