/*
 * Gives the battle timelines distinct track types that add no members or overrides to TrackAsset,
 * so they differ by type alone and all behaviour comes from that base. Renaming a class breaks the
 * match with timeline files that hold its old name.
 */
using Engine.Animation;

namespace Game;

// Each track class only holds its family's clips; a timeline file names them by class name.

public sealed class ActorEffectTrack : TrackAsset
{
}

public sealed class AttackTrack : TrackAsset
{
}

public sealed class AudioTrack : TrackAsset
{
}

public sealed class BulletEffectTrack : TrackAsset
{
}

public sealed class ChangeScaleEffectTrack : TrackAsset
{
}

public sealed class ColorEffectTrack : TrackAsset
{
}

public sealed class EffectTrack : TrackAsset
{
}

public sealed class FlashEffectTrack : TrackAsset
{
}

public sealed class HideActorTrack : TrackAsset
{
}

public sealed class HitAttackTrack : TrackAsset
{
}

public sealed class LightEffectTrack : TrackAsset
{
}

public sealed class LinkEffectTrack : TrackAsset
{
}

public sealed class ScreenEffectTrack : TrackAsset
{
}

public sealed class ScreenRandomEffectTrack : TrackAsset
{
}
