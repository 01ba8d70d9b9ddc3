/*
 * Hands a timeline clip's sound name and volume to the unit when the clip starts playing.
 */
using Engine.Animation;

namespace Game;

/// <summary>Plays a sound on the unit's own source.</summary>
public sealed class AudioPlayClip : FTLClipBase<AudioPlayBehaviour>
{
}

public sealed class AudioPlayBehaviour : BasePlayableBehaviour
{
    public string sound = "";
    public float volume = 1f;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // Outside run time the test stops before Disarm; an empty sound is only rejected after it.
        if (!AtRunTime || !Disarm()) return;
        if (!string.IsNullOrEmpty(sound)) Unit?.PlaySound(sound, volume);
    }
}
