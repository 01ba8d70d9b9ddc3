using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// A caller's grip on one tween. It remembers the generation the tween had when it was made, so
/// once the tween ends (and its pooled object serves another tween) every member here does nothing
/// and reads as not active. Setters return the handle so a tween is set up in one expression.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal TweenHandle(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>A handle to nothing.</summary>
    public static TweenHandle None => default;

    /// <summary>False once the tween was killed (by a caller, its target, or auto-kill after completing).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Running or waiting out its delay: not paused, not complete, not killed.</summary>
    public bool IsPlaying => Live is { Playing: true, Complete: false };

    /// <summary>True for a live tween that ran all its loops (kept because auto-kill was off).</summary>
    public bool IsComplete => Live?.Complete ?? false;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public object? Id => Live?.Id;

    public object? Target => Live?.Target;

    private TweenCore? Live => _core is not null && _core.InUse && _core.Generation == _generation ? _core : null;

    private PathState? LivePath => Live is { Kind: TweenValueKind.Path } c ? c.PathData : null;

    public TweenHandle WithEase(EaseKind kind)
    {
        if (Live is { } c)
        {
            c.Ease = kind;
        }
        return this;
    }

    /// <summary>An ease with its parameters: overshoot (back), amplitude (elastic) or flash count, and period or flash weight.</summary>
    public TweenHandle WithEase(EaseKind kind, float overshoot, float period)
    {
        if (Live is { } c)
        {
            c.Ease = kind;
            c.Overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
            c.Period = float.IsFinite(period) ? period : Easing.DefaultPeriod;
        }
        return this;
    }

    /// <summary>Eases along a keyed curve over its key span (<see cref="EaseKind.Curve"/>).</summary>
    public TweenHandle WithEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } c)
        {
            c.Ease = EaseKind.Curve;
            c.Curve = curve;
        }
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times in all (-1: for ever; 0 and 1: once).</summary>
    public TweenHandle WithLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < -1 ? 1 : loops;
            c.LoopType = Enum.IsDefined(type) ? type : LoopType.Restart;
        }
        return this;
    }

    /// <summary>Seconds to wait before the first loop; the start value is read when it is over.</summary>
    public TweenHandle WithDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.Delay = TweenManager.SafeSeconds(seconds, "delay");
        }
        return this;
    }

    /// <summary>On (the default) a tween ends when it completes; off, it stays for a restart.</summary>
    public TweenHandle WithAutoKill(bool autoKill)
    {
        if (Live is { } c)
        {
            c.AutoKill = autoKill;
        }
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (menus while the game is paused).</summary>
    public TweenHandle WithUnscaledTime(bool unscaled = true)
    {
        if (Live is { } c)
        {
            c.Unscaled = unscaled;
        }
        return this;
    }

    public TweenHandle WithId(object? id)
    {
        if (Live is { } c)
        {
            c.Id = id;
        }
        return this;
    }

    /// <summary>Ties the tween to an object: killed with it by <see cref="TweenManager.KillByTarget"/>, ended quietly once it is destroyed.</summary>
    public TweenHandle WithTarget(object? target)
    {
        if (Live is { } c && c.Kind != TweenValueKind.Path)
        {
            c.Target = target;
        }
        return this;
    }

    /// <summary>Called after every step that set the value. Null clears it.</summary>
    public TweenHandle OnUpdate(Action? handler)
    {
        if (Live is { } c)
        {
            c.OnUpdate = handler;
        }
        return this;
    }

    /// <summary>Called once, after the last loop (or a completing kill). Null clears it.</summary>
    public TweenHandle OnComplete(Action? handler)
    {
        if (Live is { } c)
        {
            c.OnComplete = handler;
        }
        return this;
    }

    /// <summary>Path tweens: called with each point's index as it is reached (0 is the start).</summary>
    public TweenHandle OnWaypoint(Action<int>? handler)
    {
        if (LivePath is { } path)
        {
            path.OnWaypoint = handler;
        }
        return this;
    }

    /// <summary>Path tweens: face along the path, looking <paramref name="lookAhead"/> of its length ahead (0: the tangent).</summary>
    public TweenHandle WithLookAhead(float lookAhead = 0f)
    {
        if (LivePath is { } c)
        {
            c.Orientation = PathOrientation.ToPath;
            c.LookAhead = float.IsFinite(lookAhead) ? Math.Clamp(lookAhead, 0f, 1f) : 0f;
        }
        return this;
    }

    /// <summary>Path tweens: keep facing a world position.</summary>
    public TweenHandle WithLookAt(Vector3 worldPosition)
    {
        if (LivePath is { } c && float.IsFinite(worldPosition.X) && float.IsFinite(worldPosition.Y) && float.IsFinite(worldPosition.Z))
        {
            c.Orientation = PathOrientation.LookAtPosition;
            c.LookAtPoint = worldPosition;
        }
        return this;
    }

    /// <summary>Path tweens: keep facing a transform (nothing turns once it is destroyed).</summary>
    public TweenHandle WithLookAt(Transform target)
    {
        if (LivePath is { } c)
        {
            c.Orientation = PathOrientation.LookAtTransform;
            c.LookAtTransform = target;
        }
        return this;
    }

    /// <summary>Path tweens: no turning (the default).</summary>
    public TweenHandle WithoutOrientation()
    {
        if (LivePath is { } c)
        {
            c.Orientation = PathOrientation.None;
        }
        return this;
    }

    /// <summary>Sequences: places <paramref name="tween"/> after everything placed so far; its clock is the sequence's from now on.</summary>
    public TweenHandle Append(TweenHandle tween) => PlaceInSequence(tween, null, join: false);

    /// <summary>Sequences: starts <paramref name="tween"/> together with the last appended one.</summary>
    public TweenHandle Join(TweenHandle tween) => PlaceInSequence(tween, null, join: true);

    /// <summary>Sequences: starts <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenHandle Insert(float time, TweenHandle tween) => PlaceInSequence(tween, time, join: false);

    /// <summary>Sequences: a pause of <paramref name="seconds"/> before whatever is appended next.</summary>
    public TweenHandle AppendInterval(float seconds)
    {
        if (Live is { Kind: TweenValueKind.Sequence } c)
        {
            TweenManager.AppendInterval(c, seconds);
        }
        return this;
    }

    /// <summary>Sequences: calls <paramref name="callback"/> when the sequence gets this far.</summary>
    public TweenHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Live is { Kind: TweenValueKind.Sequence }
            ? Append(TweenManager.Value(0f, 0f, 0f, static _ => { }).OnComplete(callback))
            : this;
    }

    /// <summary>Sequences: calls <paramref name="callback"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenHandle InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Live is { Kind: TweenValueKind.Sequence }
            ? Insert(time, TweenManager.Value(0f, 0f, 0f, static _ => { }).OnComplete(callback))
            : this;
    }

    /// <summary>Stops the clock; the value stays and nothing is reported.</summary>
    public void Pause()
    {
        if (Live is { } c)
        {
            TweenManager.Pause(c);
        }
    }

    /// <summary>Resumes a paused tween where it stopped (a complete one stays complete: restart it).</summary>
    public void Play()
    {
        if (Live is { } c)
        {
            TweenManager.Resume(c);
        }
    }

    public void Restart()
    {
        if (Live is { } c)
        {
            TweenManager.Restart(c);
        }
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to the end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c)
        {
            return;
        }
        if (complete)
        {
            TweenManager.Complete(c, thenKill: true);
        }
        else
        {
            TweenManager.Release(c);
        }
    }

    /// <summary>Jumps to the end and reports completion; kept afterwards only when auto-kill is off.</summary>
    public void Complete()
    {
        if (Live is { } c)
        {
            TweenManager.Complete(c, thenKill: c.AutoKill);
        }
    }

    private TweenHandle PlaceInSequence(TweenHandle tween, float? at, bool join)
    {
        if (Live is { Kind: TweenValueKind.Sequence } sequence && tween.Live is { } child)
        {
            TweenManager.Place(sequence, child, at, join);
        }
        return this;
    }

    /// <summary>For stepwise tasks: waits until the tween completes or ends some other way.</summary>
    public IAsyncWait WaitForCompletion() => new TweenCompletionWait(this);

    public bool Equals(TweenHandle other) => ReferenceEquals(_core, other._core) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_core), _generation);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);

    private sealed class TweenCompletionWait : IAsyncWait
    {
        private readonly TweenHandle _handle;

        public TweenCompletionWait(TweenHandle handle) => _handle = handle;

        public bool keepWaiting => _handle.IsActive && !_handle.IsComplete;
    }
}
