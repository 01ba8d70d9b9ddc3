using Engine;
using Engine.Animation;

namespace Game;

/// <summary>Tints the unit for a while; stopping the skill restores its colour.</summary>
public sealed class ColorEffectClip : FTLClipBase<ColorEffectBehaviour>
{
}

public sealed class ColorEffectBehaviour : BasePlayableBehaviour
{
    public float time = 0.2f;
    public float durationTime = 5f;
    public Color color = new(1f, 1f, 1f, 1f);

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // A preview disarms the copy too, though only the game tints.
        if (!Disarm() || !AtRunTime) return;
        Unit?.FadeColor(color, buffid, time, durationTime);
    }

    public override void Clear() => Unit?.RecoverColor(0);
}

/// <summary>Lights the unit's rim for a while.</summary>
public sealed class LightEffectClip : FTLClipBase<LightEffectBehaviour>
{
}

public sealed class LightEffectBehaviour : BasePlayableBehaviour
{
    public float light = 1f;
    public float scaleTime;
    public float keepTime;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || !Disarm()) return;
        Unit?.FadeLight(light, scaleTime, keepTime);
    }

    public override void Clear() => Unit?.RecoverLight();
}

/// <summary>Grows or shrinks the unit, holds, then returns.</summary>
public sealed class ChangeScaleEffectClip : FTLClipBase<ChangeScaleBehaviour>
{
}

public sealed class ChangeScaleBehaviour : BasePlayableBehaviour
{
    public float scale;
    public float scaleTime;
    public float keepTime;
    public float recoverTime;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || !Disarm()) return;
        Unit?.ChangScale(scale, scaleTime, keepTime, recoverTime);
    }

    public override void Clear() => Unit?.RecoverScale(recoverTime);
}
