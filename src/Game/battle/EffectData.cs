using Engine.Animation;
using Engine.Audio;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// One effect object attached to a unit. Records come from <see cref="Pool{T}"/> as they were left,
/// so every operation that takes one sets all the fields it relies on.
/// </summary>
public sealed class EffectData
{
    /// <summary>The unit's effect id, from 1 upward.</summary>
    public int id;

    /// <summary>Queued for removal at the next effect step.</summary>
    public bool willRemoved;

    /// <summary>Template key of the effect object (and the object's name, so it finds its pool).</summary>
    public string? name;

    /// <summary>Seconds of life left after the delay.</summary>
    public float duration;

    /// <summary>Part of a hit reaction: it keeps counting while its unit is paused.</summary>
    public bool isHit;

    /// <summary>Seconds left before the object shows.</summary>
    public float delayTime;

    /// <summary>The buff whose visuals the effect belongs to.</summary>
    public int buffId;

    public SceneObject? go;

    public ParticleSystem[] ParticleSystems = [];
    public Animator[] Animators = [];
    public AudioSource[] Audios = [];

    /// <summary>The effect stays when its unit dies.</summary>
    public bool retainWhenDead;

    /// <summary>Cover group; empty or none means none.</summary>
    public string? tagName;

    /// <summary>Rank within the cover group: the lowest value shows.</summary>
    public int coverPriority;

    /// <summary>Hidden because a member of a lower value shows.</summary>
    public bool hidedByCover;

    /// <summary>The object's world rotation is held at identity every effect step.</summary>
    public bool isNotFollowRotate;

    internal bool InGroup => !string.IsNullOrEmpty(tagName);
}
