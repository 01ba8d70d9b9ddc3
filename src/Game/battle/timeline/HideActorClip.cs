/*
 * Hides the clip's unit once per arming, passing the hide length to the unit itself, while Clear
 * shows it again.
 */
using Engine.Animation;

namespace Game;

/// <summary>Hides the unit for a while, its effects too when asked.</summary>
public sealed class HideActorClip : FTLClipBase<HideActorBehaviour>
{
    protected override OwnerLookup Lookup => OwnerLookup.SelfOrChildrenThenParents;
}

public sealed class HideActorBehaviour : BasePlayableBehaviour
{
    public float time = 0.2f;
    public bool includeSelfEff;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // Run time is tested first, so a preview leaves the copy armed.
        if (!AtRunTime || !Disarm()) return;
        Unit?.Hide(time, includeSelfEff);
    }

    /// <summary>
    /// Runs even if the clip never played.
    /// </summary>
    public override void Clear() => Unit?.Show(true, includeSelfEff);
}
