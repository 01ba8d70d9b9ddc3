using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>Draws a beam from the unit to its main target, or to the next unit of its chain.</summary>
public sealed class FlashEffectClip : FTLClipBase<FlashEffectBehaviour>
{
}

public sealed class FlashEffectBehaviour : BasePlayableBehaviour
{
    public string EffectName = "";
    public BindPointE CasterBindPoint;
    public float rotation;
    public Vector3 offset;
    public BindPointE TargetBindPoint;

    /// <summary>Beam to the unit's next chain link instead of its first target.</summary>
    public bool isHit;

    public float time = 1f;
    public bool isDestoryEffect;

    LightningEffect? _lightningEffect;
    SceneObject? _fxGO;

    [NonSerialized] public Creature? next;
    [NonSerialized] public int fxId;

    /// <summary>The beam object while it is shown.</summary>
    public SceneObject? FxObject => _fxGO;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || Unit is not { } u || !Disarm()) return;
        fxId = u.AddLineEffect(buffid, EffectName, time, isHit, out var fx);
        if (fx is null || fx.IsDestroyed) return;
        var beam = fx.GetComponentInChildren<LightningEffect>(true);
        if (beam is null)
        {
            u.RemoveEffect(fxId);
            return;
        }
        Creature? far;
        if (isHit)
        {
            next = u.GetNextLink();
            far = next;
        }
        else
        {
            far = u.TargetList.Count > 0 ? u.TargetList[0] : null;
        }
        Transform? farPoint = null;
        if (far is { IsDestroyed: false })
        {
            farPoint = far.GetBindPoint(TargetBindPoint, "custom");
            if (farPoint is null) Debugger.LogError(string.Format("{0}没有{1}挂点", far.modelName, TargetBindPoint));
        }
        if (farPoint is null)
        {
            Drop(u);
            return;
        }
        var nearPoint = u.GetBindPoint(CasterBindPoint, "custom");
        if (nearPoint is null)
        {
            Debugger.LogError(string.Format("{0}没有{1}挂点", u.modelName, CasterBindPoint));
            Drop(u);
            return;
        }
        _fxGO = fx;
        _lightningEffect = beam;
        fx.SetActive(true);
        fx.transform.position = nearPoint.position + offset;
        beam.SetTarget(CasterBindPoint, TargetBindPoint, u, far);
        // Scheduled last: a time of 0 or less ends the beam at once, after it was set up.
        u.AddDelayEvent(OnTimeUp, time, false);
    }

    // A beam that cannot be drawn goes at once, so no half-built beam stays.
    void Drop(Creature u) => u.RemoveEffect(fxId);

    void OnTimeUp()
    {
        _fxGO = null;
        _lightningEffect = null;
        if (Unit is not { } u) return;
        u.RemoveEffect(fxId);
        if (next is { } n) u.ClearLink(n);
        next = null;
    }

    public override void Clear()
    {
        if (!isDestoryEffect || Unit is not { } u) return;
        u.RemoveEffect(fxId);
        _fxGO = null;
        _lightningEffect = null;
        if (next is { } n)
        {
            u.ClearLink(n);
            next = null;
        }
    }
}
