using System.Globalization;
using Engine.Animation;

namespace Game;

/// <summary>The unit's skill and hit timelines, played by the shell's <see cref="DirectorFixedUpdate"/>.</summary>
public sealed partial class Creature
{
    /// <summary>The shell's timeline stepper; scripts may read and replace it.</summary>
    [NonSerialized] public DirectorFixedUpdate? _director;

    /// <summary>Plays the skill timeline of key <paramref name="name"/> followed by <paramref name="suffix"/> (when not 0).</summary>
    public void PlayTimeLine(string? name, int suffix = 0)
    {
        if (Timeline(Key(name, suffix)) is { } asset && Stepper is { } s) s.Play(asset);
    }

    /// <summary>Stops the skill, lets its clips undo their work, and sets the trigger "Reset".</summary>
    public void StopTimeLine()
    {
        Stepper?.Clear();
        SetAnimTrigger("Reset");
    }

    /// <summary>Queues the hit timeline of that key; its clips take <paramref name="buffId"/> when it is positive.</summary>
    public void PlayHitTimeLine(string? name, int buffId, int suffix = 0)
    {
        string key = Key(name, suffix);
        _hitNameBuffMap[key] = buffId;
        if (Timeline(key) is { } asset && Stepper is { } s) s.PlayHit(asset);
    }

    /// <summary>Cuts off or cancels a hit timeline loaded before; a key never loaded is ignored.</summary>
    public void RemoveHitTimeLine(string? name, int suffix = 0)
    {
        if (_timelines.TryGetValue(Key(name, suffix), out var asset)) Stepper?.RemoveHitTimeline(asset);
    }

    /// <summary>The buff id recorded for a hit timeline key, or -1.</summary>
    public int GetHitBuffId(string? res) => res is not null && _hitNameBuffMap.TryGetValue(res, out int b) ? b : -1;

    static string Key(string? name, int suffix) => suffix == 0 ? name ?? "" : (name ?? "") + suffix.ToString(CultureInfo.InvariantCulture);

    DirectorFixedUpdate? Stepper => _director is { IsDestroyed: false } d ? d : null;

    // Keys asked for and not found: asked again they are still looked up (a download may bring them),
    // but quietly, so a script playing a missing skill every turn is told once. Bounded, as the names
    // come from scripts.
    static class MissedTimelines
    {
        public const int Max = 1024;
        public static readonly HashSet<string> Keys = new(StringComparer.Ordinal);

        static MissedTimelines() => Engine.EngineStatics.Register("Game.Creature.MissedTimelines", static () => Keys.Clear());
    }

    TimelineAsset? Timeline(string key)
    {
        if (_timelines.TryGetValue(key, out var cached)) return cached;
        if (string.IsNullOrEmpty(key)) return null;
        var missed = MissedTimelines.Keys;
        bool missedBefore = missed.Contains(key);
        var loaded = _resModuleUtility?.LoadObject(key, missedBefore);
        if (loaded is null)
        {
            if (missed.Count >= MissedTimelines.Max) missed.Clear();
            missed.Add(key);
        }
        if (loaded is TimelineAsset asset)
        {
            _timelines[key] = asset;
            return asset;
        }
        // The loader has said a key is missing; an asset of another kind under the key is said here.
        if (loaded is not null) BattleLog.WarningOnce("timeline kind " + key, $"<Creature> '{key}' is a {loaded.GetType().Name}, not a timeline; nothing plays");
        else if (_resModuleUtility is null) BattleLog.WarningOnce("timeline loader " + name, $"<Creature> {name} has no asset loader; timeline '{key}' is not played");
        return null;
    }

    partial void TimelineTakeDirector()
    {
        _director = gameObject.GetComponent<DirectorFixedUpdate>();
        // Timeline files may name the battle clips from the first unit on.
        BattleClipTypes.RegisterAll();
    }

    partial void TimelinePause(bool isPause)
    {
        if (Stepper is not { } s) return;
        if (isPause) s.Pause();
        else s.Resume();
    }

    partial void TimelineStop() => StopTimeLine();

    // The stepper's StopHit also drops the hits still waiting, so the shell's next unit starts clean.
    partial void TimelineRemove() => Stepper?.StopHit();

    partial void TimelineDrop() => _director = null;
}
