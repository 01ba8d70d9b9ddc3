using System.Numerics;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Which transform value a <see cref="TweenAnimation"/> animates (stored in templates: keep the values).</summary>
public enum TweenAnimationKind
{
    Move = 0,
    LocalMove = 1,
    Scale = 2,
    Rotate = 3,
    LocalRotate = 4,
}

/// <summary>
/// A transform tween set up in a template: the fields say what it does; the tween is built on the
/// first <see cref="Play"/> (at Start when <see cref="autoPlay"/> is set), so fields set after the
/// component was added still count, and the start value is the one the object has then.
/// The tween is kept after it completes, so <see cref="Play"/> runs it again; <see cref="Recreate"/>
/// puts the object back where the animation started and builds a fresh paused tween, which is how
/// a panel replays its opening animation each time it is shown.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationKind kind = TweenAnimationKind.LocalMove;

    /// <summary>Where the value ends (Euler degrees for the rotations).</summary>
    public Vector3 endValue;

    /// <summary>When set, <see cref="endValue"/> is added to where the animation starts.</summary>
    public bool isRelative;

    public float duration = 1f;
    public float delay;
    public EaseKind ease = EaseKind.Unset;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;

    /// <summary>An id for <see cref="TweenManager.KillById"/>; empty for none.</summary>
    public string id = string.Empty;

    /// <summary>Called when a run completes (after all loops); set at run time, never copied.</summary>
    [NonSerialized]
    public Action? onComplete;

    private TweenHandle _tween;
    private Vector3 _startValue;
    private bool _haveStart;

    /// <summary>The tween of the current run (none before creation or after a kill).</summary>
    public TweenHandle tween => _tween;

    public bool isPlaying => _tween.IsPlaying;

    public override void Start()
    {
        if (autoPlay)
        {
            Play();
        }
    }

    public override void OnDestroy()
    {
        _tween.Kill();
        onComplete = null;
    }

    /// <summary>Plays from where it is; a completed run starts again, a killed one is built anew.</summary>
    public void Play()
    {
        if (!_tween.IsActive)
        {
            CreateTween();
        }
        if (_tween.IsComplete)
        {
            _tween.Restart();
        }
        else
        {
            _tween.Play();
        }
    }

    public void Pause() => _tween.Pause();

    /// <summary>Ends the run where it is, without reporting completion.</summary>
    public void Kill() => _tween.Kill();

    /// <summary>Back to the start value with a fresh paused tween: the next <see cref="Play"/> runs from the beginning.</summary>
    public void Recreate()
    {
        _tween.Kill();
        if (_haveStart && IsAlive(gameObject))
        {
            SetValue(_startValue);
        }
        CreateTween();
    }

    private void CreateTween()
    {
        if (!IsAlive(gameObject))
        {
            return;
        }
        if (!_haveStart)
        {
            _startValue = GetValue();
            _haveStart = true;
        }
        var end = isRelative ? _startValue + endValue : endValue;
        var t = transform;
        _tween = kind switch
        {
            TweenAnimationKind.Move => TweenManager.Move(t, end, duration),
            TweenAnimationKind.Scale => TweenManager.Scale(t, end, duration),
            TweenAnimationKind.Rotate => TweenManager.Rotate(t, end, duration),
            TweenAnimationKind.LocalRotate => TweenManager.LocalRotate(t, end, duration),
            _ => TweenManager.LocalMove(t, end, duration),
        };
        _tween.WithEase(ease)
            .WithLoops(loops, loopType)
            .WithDelay(delay)
            .WithAutoKill(false)
            .WithId(string.IsNullOrEmpty(id) ? null : id)
            .OnComplete(() => onComplete?.Invoke());
        _tween.Pause();
    }

    private Vector3 GetValue() => kind switch
    {
        TweenAnimationKind.Move => transform.position,
        TweenAnimationKind.Scale => transform.localScale,
        TweenAnimationKind.Rotate => transform.eulerAngles,
        TweenAnimationKind.LocalRotate => transform.localEulerAngles,
        _ => transform.localPosition,
    };

    private void SetValue(Vector3 value)
    {
        switch (kind)
        {
            case TweenAnimationKind.Move:
                transform.position = value;
                break;
            case TweenAnimationKind.Scale:
                transform.localScale = value;
                break;
            case TweenAnimationKind.Rotate:
                transform.eulerAngles = value;
                break;
            case TweenAnimationKind.LocalRotate:
                transform.localEulerAngles = value;
                break;
            default:
                transform.localPosition = value;
                break;
        }
    }
}
