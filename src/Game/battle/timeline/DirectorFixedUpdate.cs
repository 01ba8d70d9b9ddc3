using Engine.Animation;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Steps a unit shell's skill and hit timelines on the fixed step, by hand: the presentation keeps pace
/// with the battle clock, stands still while the unit is paused and never runs ahead. A skill is
/// evaluated at 0, one step, two steps, ... and last at the first time reaching its duration; hits queued
/// together are bound one per step, each from time 0. One failing step freezes this shell's timelines for
/// good, so a broken asset is logged once instead of every step.
/// </summary>
public sealed class DirectorFixedUpdate : Behaviour
{
    PlayableDirector? _director;

    /// <summary>The director of the child "hitTimeLine", set in the shell's template.</summary>
    public PlayableDirector? HitDirector;

    bool _played;
    bool _hitPlayed;
    readonly List<BasePlayableBehaviour> _behaviours = new();

    /// <summary>Duration of the skill asset bound last.</summary>
    [NonSerialized]
    public double duration;

    /// <summary>Duration of the hit asset bound last.</summary>
    [NonSerialized]
    public double hitDuration;

    readonly Queue<TimelineAsset> _hitPlayableAssetQueue = new();
    List<TimelineAsset>? _removePlayableAssetsList;

    // The registry as it stood when a clear began: unbinding destroys the graph at once, and its
    // behaviours leave the registry while the clear still owes them their call.
    readonly List<BasePlayableBehaviour> _clearing = new();

    /// <summary>Set when a step failed; never cleared, so it outlives the shell's trips through the pool.</summary>
    [NonSerialized]
    public bool ExceptionBreak;

    static DirectorFixedUpdate() => BattleClipTypes.RegisterAll();

    public override void Awake()
    {
        _director = GetComponent<PlayableDirector>();
        Manual(_director);
        Manual(HitDirector);
    }

    // Neither director may run on its own clock; templates made elsewhere may say otherwise.
    static void Manual(PlayableDirector? d)
    {
        if (d is null || d.IsDestroyed) return;
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        d.playOnAwake = false;
        if (d.state == PlayState.Playing) d.Pause();
    }

    /// <summary>The skill director (on this object).</summary>
    public PlayableDirector? SkillDirector => Alive(_director);

    public bool IsPlaying => _played;

    public bool IsHitPlaying => _hitPlayed;

    /// <summary>Hit assets waiting to be bound.</summary>
    public int QueuedHits => _hitPlayableAssetQueue.Count;

    /// <summary>Cancelled entries still standing in the queue.</summary>
    public int CancelledHits => _removePlayableAssetsList?.Count ?? 0;

    /// <summary>Behaviours registered for <see cref="Clear"/>, in registration order.</summary>
    public IReadOnlyList<BasePlayableBehaviour> Behaviours => _behaviours;

    public override void FixedUpdate()
    {
        if (ExceptionBreak) return;
        try
        {
            Step(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            ExceptionBreak = true;
            Debugger.LogException(e);
        }
    }

    void Step(float step)
    {
        if (_played)
        {
            if (Alive(_director) is not { } skill)
            {
                SayMissing("skill director", "the skill is dropped");
                _played = false;
            }
            else
            {
                if (skill.playableAsset is not null) skill.Evaluate();
                if (skill.time >= duration)
                {
                    _played = false;
                    return;
                }
                skill.time += step;
            }
        }
        if (!_hitPlayed) return;
        if (Alive(HitDirector) is not { } hit)
        {
            SayMissing("director on \"hitTimeLine\"", "its hit reactions are dropped");
            _hitPlayed = false;
            _hitPlayableAssetQueue.Clear();
            _removePlayableAssetsList?.Clear();
            return;
        }
        if (_hitPlayableAssetQueue.Count > 0)
        {
            var next = _hitPlayableAssetQueue.Dequeue();
            if (_removePlayableAssetsList is null || !_removePlayableAssetsList.Remove(next))
            {
                Bind(hit, next);
                hit.time = 0;
                hitDuration = hit.duration;
            }
        }
        if (hit.playableAsset is not null) hit.Evaluate();
        if (hit.time < hitDuration || _hitPlayableAssetQueue.Count > 0) hit.time += step;
        else _hitPlayed = false;
    }

    // Binding the asset already bound builds its graph anew, so a replayed skill or a repeated hit plays
    // its clips again from the start instead of going on with the old graph.
    static void Bind(PlayableDirector d, TimelineAsset asset)
    {
        Manual(d);
        if (ReferenceEquals(d.playableAsset, asset)) d.playableAsset = null;
        d.playableAsset = asset;
    }

    /// <summary>Plays a skill from time 0, replacing the one being stepped.</summary>
    public void Play(TimelineAsset? asset)
    {
        if (asset is null) return;
        if (Alive(_director) is not { } skill)
        {
            SayMissing("skill director", "the skill is dropped");
            return;
        }
        _played = true;
        skill.time = 0;
        Bind(skill, asset);
        duration = skill.duration;
    }

    /// <summary>Queues a hit reaction; it is bound in a later fixed step.</summary>
    public void PlayHit(TimelineAsset? asset)
    {
        if (asset is null) return;
        if (_hitPlayableAssetQueue.Count >= TimelineLimits.MaxQueuedHits)
        {
            string shell = gameObject?.name ?? "";
            BattleLog.WarningOnce("stepper hit queue " + shell, $"<DirectorFixedUpdate> {shell} already has {_hitPlayableAssetQueue.Count} hits waiting (BattleHitQueueLimit); '{asset.Name}' is not played");
            return;
        }
        _hitPlayed = true;
        _hitPlayableAssetQueue.Enqueue(asset);
    }

    /// <summary>
    /// Ends hit stepping for good: the unit leaves the battle. What still waits is dropped with it, so
    /// a shell handed to the next unit does not play the old unit's hits.
    /// </summary>
    public void StopHit()
    {
        _hitPlayed = false;
        if (Alive(HitDirector) is { } hit) hit.playableAsset = null;
        _hitPlayableAssetQueue.Clear();
        _removePlayableAssetsList?.Clear();
    }

    /// <summary>Cuts off the hit being played, or makes the next dequeue of a waiting one skip it.</summary>
    public void RemoveHitTimeline(TimelineAsset? asset)
    {
        if (asset is null) return;
        if (Alive(HitDirector) is { } hit && ReferenceEquals(hit.playableAsset, asset))
        {
            hit.playableAsset = null;
            _hitPlayed = _hitPlayableAssetQueue.Count > 0;
            return;
        }
        if (_hitPlayableAssetQueue.Count > 0 && _hitPlayableAssetQueue.Contains(asset))
        {
            _removePlayableAssetsList ??= new List<TimelineAsset>(2);
            _removePlayableAssetsList.Add(asset);
            _hitPlayed = _hitPlayableAssetQueue.Count - _removePlayableAssetsList.Count > 0;
        }
    }

    /// <summary>Stops the skill and lets every registered behaviour undo its work, in registration order.</summary>
    public void Clear()
    {
        if (Alive(_director) is not { } skill) return;
        _played = false;
        _clearing.Clear();
        _clearing.AddRange(_behaviours);
        skill.playableAsset = null;
        // One clip failing to undo its work must not leave the others' work standing.
        foreach (var b in _clearing)
        {
            try
            {
                b.Clear();
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        }
        _clearing.Clear();
        _behaviours.Clear();
    }

    public void Pause()
    {
        _played = false;
        _hitPlayed = false;
    }

    public void Resume()
    {
        _played = true;
        _hitPlayed = true;
    }

    public void OnStop() => _played = false;

    public void LinkBehaviour(BasePlayableBehaviour behaviour)
    {
        if (behaviour is not null) _behaviours.Add(behaviour);
    }

    public void RemoveBehaviour(BasePlayableBehaviour behaviour) => _behaviours.Remove(behaviour);

    // Once per shell name and part: a broken template would say so every fixed step.
    void SayMissing(string part, string consequence)
    {
        string shell = gameObject?.name ?? "";
        BattleLog.WarningOnce("stepper " + part + " " + shell, $"<DirectorFixedUpdate> {shell} has no {part}; {consequence}");
    }

    static PlayableDirector? Alive(PlayableDirector? d) => d is null || d.IsDestroyed ? null : d;
}
