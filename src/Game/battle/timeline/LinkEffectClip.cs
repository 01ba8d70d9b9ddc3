using Engine.Animation;

namespace Game;

/// <summary>Accepted in timelines and registered with the stepper; the band itself is drawn by <see cref="LinkEffectController"/>'s owner.</summary>
public sealed class LinkEffectClip : FTLClipBase<LinkEffectBehaviour>
{
    protected override OwnerLookup Lookup => OwnerLookup.SelfOnly;

    protected override bool ArmsAtCreation => false;
}

public sealed class LinkEffectBehaviour : BasePlayableBehaviour
{
}
