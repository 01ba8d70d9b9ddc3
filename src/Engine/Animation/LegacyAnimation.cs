using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The legacy clip player: clips by name on one object, one playing at a time. A looping clip
/// (<see cref="AnimationClip.isLooping"/>) plays until stopped; any other stops at its end, holding its
/// last pose. Steps with the animators while enabled; a disabled player holds where it is.
/// </summary>
public sealed class Animation : Behaviour, IAnimationStepped
{
    /// <summary>The clip <see cref="Play()"/> plays; also one of <see cref="clips"/>.</summary>
    public AnimationClip? clip;

    /// <summary>The clips this player knows by name.</summary>
    public AnimationClip[] clips = [];

    public bool playAutomatically = true;

    AnimationClip? _playing;
    float _time;
    readonly ClipBindings _binding = new();

    int IAnimationStepped.StepSlot { get; set; } = -1;

    public override void Start()
    {
        if (playAutomatically && clip is not null && _playing is null) Play();
    }

    public override void OnEnable() => AnimationSystem.Add(this);

    public override void OnDisable() => AnimationSystem.Remove(this);

    public override void OnDestroy() => AnimationSystem.Remove(this);

    /// <summary>True while a clip plays.</summary>
    public bool isPlaying => _playing is not null;

    /// <summary>Seconds into the clip that plays.</summary>
    public float time => _time;

    public bool IsPlaying(string name) => _playing is not null && _playing.Name == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            AnimationLog.WarnOnce("legacy default " + gameObject?.name, $"Animation on '{gameObject?.name}' has no default clip to play");
            return false;
        }
        return Begin(clip);
    }

    /// <summary>Plays the clip of that name from its start; false, with a warning once, when it has none.</summary>
    public bool Play(string animation)
    {
        var c = GetClip(animation);
        if (c is null)
        {
            AnimationLog.WarnOnce($"legacy {gameObject?.name} {animation}", $"Animation on '{gameObject?.name}' has no clip '{animation}'");
            return false;
        }
        return Begin(c);
    }

    public void Stop() => _playing = null;

    public AnimationClip? GetClip(string name)
    {
        if (clip is not null && clip.Name == name) return clip;
        foreach (var c in clips)
            if (c is not null && c.Name == name) return c;
        return null;
    }

    public void AddClip(AnimationClip added)
    {
        ArgumentNullException.ThrowIfNull(added);
        if (GetClip(added.Name) is null) clips = [.. clips, added];
    }

    /// <summary>Clips it knows, the default one included.</summary>
    public int GetClipCount() => clips.Length + (clip is not null && Array.IndexOf(clips, clip) < 0 ? 1 : 0);

    bool Begin(AnimationClip c)
    {
        _playing = c;
        _time = 0f;
        return true;
    }

    void IAnimationStepped.Step(float delta, float unscaledDelta)
    {
        var c = _playing;
        if (c is null || gameObject is null) return;
        float len = c.length;
        _time += delta;
        float t = _time;
        if (c.isLooping && len > 0f)
        {
            t %= len;
        }
        else if (_time >= len)
        {
            t = len;
            _playing = null;
        }
        _binding.Sample(c, transform, t);
    }
}
