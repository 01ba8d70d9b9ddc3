using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>Adds an effect on a panel layer of the screen, mirrored for a unit fighting on the right.</summary>
public sealed class ScreenEffectClip : FTLClipBase<ScreenEffectBehaviour>
{
}

public sealed class ScreenEffectBehaviour : BasePlayableBehaviour
{
    /// <summary>The x a right-side unit's placement is mirrored about.</summary>
    public const float Center = 1997.62f;

    public string effectPath = "";
    public Vector3 eulerAngles;
    public Vector3 scale = Vector3.One;
    public Vector3 offset;
    public bool revertOnRight;
    public float time = 1f;
    public float delayTime;
    public bool _isScreenEff = true;
    public bool _isIndexEffect;
    public UILayer Layer = UILayer.TOP;
    public Vector2 AnchorsMin;
    public Vector2 AnchorsMax;
    public bool retainWhenDead;

    [NonSerialized]
    public int effId;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || !Disarm() || Unit is not { } u) return;
        if (revertOnRight && !u.LeftSide)
        {
            offset.X = 2 * Center - offset.X;
            eulerAngles.Y = -eulerAngles.Y;
        }
        effId = u.AddWorldEffect(effectPath, _isScreenEff, Layer, offset, eulerAngles, scale, time, delayTime, retainWhenDead, AnchorsMin, AnchorsMax, _isIndexEffect);
    }

    public override void Clear()
    {
        if (effId > 0) Unit?.RemoveEffect(effId);
    }
}

/// <summary>Accepted in timelines and registered, but shows nothing.</summary>
public sealed class ScreenRandomEffectClip : FTLClipBase<ScreenRandomEffectBehaviour>
{
    protected override bool ArmsAtCreation => false;

    protected override void Prepare(ScreenRandomEffectBehaviour copy, PlayableDirector director, SceneObject owner) => copy.reset = true;
}

public sealed class ScreenRandomEffectBehaviour : BasePlayableBehaviour
{
    public string effectPath = "";
    public Vector3 scale = Vector3.One;
    public float delayTime;

    [NonSerialized]
    public int effId;

    /// <summary>The family's own arming flag; the first play at run time only clears it.</summary>
    [NonSerialized]
    public new bool reset;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (AtRunTime && reset) reset = false;
    }
}
