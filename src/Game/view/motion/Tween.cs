using System.Collections;
using Engine.Loop;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>
/// The base of the small components that tween one value of their own object, set up in templates and
/// played by the scripts. A run goes from one end to the other with the component's ease, loops and delay
/// and reports through <see cref="onComplete"/> with the object and whether it ran backward. Playing again
/// ends the run before it without a word, so two runs never fight over the value or both report; a
/// destroyed component reports nothing and gives back the script's callback.
/// </summary>
[Lua.LuaExport]
public abstract class Tween : Behaviour
{
    /// <summary>The completion callback: the component's object, and true when the run went backward.</summary>
    public delegate void OnFinish(SceneObject obj, bool value);

#pragma warning disable IDE1006 // named as the templates and scripts know them
    OnFinish? _onComplete;
    public EaseKind ease = EaseKind.Unset;
    public float duration;
    public int loop;
    public LoopType loopType = LoopType.Restart;
    public float delay;
    public bool playOnEnable;
    protected bool _Forward = true;
    protected TweenHandle _Tweener;
    Coroutine? _yoyoCoro;
#pragma warning restore IDE1006

    int _run;
    int _completedRun;

    /// <summary>Called when a run ends by completing; replacing it gives the old script function back.</summary>
    public OnFinish? onComplete
    {
        get => _onComplete;
        set
        {
            var old = _onComplete;
            _onComplete = value;
            Lua.DelegateFactory.Release(old);
        }
    }

    public bool isPlaying => _Tweener.IsPlaying;

    /// <summary>The log tag of the kind.</summary>
    protected string Tag => GetType().Name;

    /// <summary>False for a kind that needs more than a direction to play (the path).</summary>
    protected virtual bool PlaysByDirection => true;

    public override void OnEnable()
    {
        if (playOnEnable) Play(true);
    }

    public override void OnDisable() => _Tweener.Pause();

    public override void OnDestroy()
    {
        onComplete = null;
        _Tweener.OnComplete(null);
    }

    /// <summary>Ends the run where it is, reporting nothing.</summary>
    public virtual void ToInit() => _Tweener.Kill();

    public void Kill() => _Tweener.Kill();

    /// <summary>Pauses the run (nothing is reported).</summary>
    public virtual void Stop() => _Tweener.Pause();

    public bool IsPlaying() => isPlaying;

    /// <summary>A run from the start toward the end (forward) or back.</summary>
    public virtual void Play(bool forward)
    {
        if (!PlaysByDirection)
        {
            MotionLog.Once(Tag, name, "direction", "plays only through its own Play with a path kind; a run by direction alone does nothing");
            return;
        }
        _Tweener.Kill();
        var run = Begin(forward);
        if (run.IsActive) Configure(run, forward);
    }

    /// <summary>Puts the value at the start of a run and makes its tween (none when the kind cannot run).</summary>
    protected virtual TweenHandle Begin(bool forward) => TweenHandle.None;

    /// <summary>The settings every kind shares; the run becomes the component's current one.</summary>
    protected void Configure(TweenHandle run, bool forward)
    {
        int id = ++_run;
        _Forward = forward;
        _Tweener = run
            .WithEase(Enum.IsDefined(ease) ? ease : Unknown(ease))
            .WithLoops(loop, Enum.IsDefined(loopType) ? loopType : LoopType.Restart)
            .WithDelay(MotionLog.Seconds(delay, Tag, name, nameof(delay)))
            .WithTarget(this)
            .OnComplete(() =>
            {
                _completedRun = id;
                OnComplete();
            });
    }

    EaseKind Unknown(EaseKind kind)
    {
        MotionLog.Once(Tag, name, nameof(ease), $"ease {(int)kind} is not an ease; the default ease is used");
        return EaseKind.Unset;
    }

    /// <summary>The run's length in seconds, from <see cref="duration"/>; not a number gives 0 with a log line.</summary>
    protected float RunSeconds => MotionLog.Seconds(duration, Tag, name, nameof(duration));

    /// <summary>Tells the script that a run ended; its failure stays in the log.</summary>
    protected virtual void OnComplete()
    {
        var callback = _onComplete;
        if (callback is null) return;
        try
        {
            callback(gameObject, !_Forward);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>Forward once, then backward once when the forward run (all its loops) completed.</summary>
    public void PlayYoYo()
    {
        if (gameObject is null || !gameObject.activeSelf) return;
        if (!PlaysByDirection)
        {
            MotionLog.Once(Tag, name, "direction", "plays only through its own Play with a path kind; a run by direction alone does nothing");
            return;
        }
        if (_yoyoCoro is not null) StopCoroutine(_yoyoCoro);
        _yoyoCoro = StartCoroutine(YoYo());
    }

    IEnumerator YoYo()
    {
        Play(true);
        int id = _run;
        // A run replaced or killed before it completed leaves the way back out.
        while (_completedRun != id && _run == id && _Tweener.IsActive) yield return null;
        if (_completedRun == id && _run == id) Play(false);
        _yoyoCoro = null;
    }
}
