using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>
/// Shows a pooled effect placed relative to the unit for a while. The copy is taken from the pool when
/// the graph is built, so the first play costs no instantiation.
/// </summary>
public sealed class EffectClip : FTLClipBase<EffectBehaviour>
{
    protected override OwnerLookup Lookup => OwnerLookup.SelfOrChildren;

    protected override bool ArmsAtCreation => false;

    protected override bool Links => false;

    protected override void Prepare(EffectBehaviour copy, PlayableDirector director, SceneObject owner) => copy.Spawn(owner);
}

public sealed class EffectBehaviour : BasePlayableBehaviour
{
    /// <summary>Seconds an effect lives when its clip gives it no time of its own.</summary>
    public const float DefaultTime = 10f;

    public string effectPath = "";
    public Vector3 eulerAngles;
    public Vector3 scale = Vector3.One;
    public Vector3 offset;
    public float speed;
    public float time = 1f;

    SceneObject? _fxGO;
    SceneObject? _directorObject;
    bool _returnPending;

    /// <summary>The pre-spawned copy while this behaviour holds it.</summary>
    public SceneObject? FxObject => _fxGO;

    internal void Spawn(SceneObject owner)
    {
        _fxGO = null;
        _returnPending = false;
        _directorObject = owner;
        if (!AtRunTime || string.IsNullOrEmpty(effectPath)) return;
        _fxGO = FXManager.Inst.Spawn(effectPath);
        _fxGO?.SetActive(false);
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime) return;
        if (time <= 0) time = DefaultTime;
        if (_fxGO is not { IsDestroyed: false } fx || _returnPending) return;
        // Placed against the unit; a hit timeline finds none, and then the director's object stands in.
        Transform? frame = Unit?.transform ?? (_directorObject is { IsDestroyed: false } d ? d.transform : null);
        fx.SetActive(true);
        var t = fx.transform;
        if (frame is not null)
        {
            t.position = frame.TransformPoint(offset);
            t.eulerAngles = frame.TransformDirection(eulerAngles);
        }
        t.localScale = scale;
        if (TimerManager.Instance is { IsDestroyed: false } timers)
        {
            _returnPending = true;
            timers.SetTimeout(ReturnToPool, time, false, true);
        }
        else
        {
            BattleLog.WarningOnce("effect clip timers", $"<EffectClip> no timer manager runs; '{effectPath}' goes back to its pool at once");
            ReturnToPool();
        }
    }

    void ReturnToPool()
    {
        _returnPending = false;
        var fx = _fxGO;
        _fxGO = null;
        if (fx is { IsDestroyed: false }) FXManager.Inst.DeSpawn(effectPath, fx);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        base.OnPlayableDestroy(playable);
        // A graph torn down before its clip played would keep the copy out of the pool for good.
        if (!_returnPending && _fxGO is not null) ReturnToPool();
    }
}
