using Engine.Animation;
using Engine.Scene;

namespace Game.Tests.Battle;

/// <summary>
/// The battle fixture's units with what a timeline needs on their shells: the skill director and the
/// stepper on the root, the hit director on the child "hitTimeLine", plus the timer manager the effect
/// clip returns its copy through. Timelines are made in code and handed to the unit's cache by key.
/// </summary>
internal sealed class TimelineStage : IDisposable
{
    public readonly BattleFixture Fx = new();
    public readonly TimerManager Timers;

    public TimelineStage()
    {
        // The fixture's host was made before its statics were reset: the game counts as not running,
        // which clips read as an editor preview.
        Engine.Loop.EngineLoop.Initialize();
        TimerManager.ResetForTests();
        Timers = Fx.Res.BootObject.AddComponent<TimerManager>();
    }

    /// <summary>A unit whose shell carries the stepper and both directors (added once per shell).</summary>
    public Creature Unit(int id, string model = "hero", float x = 0, bool left = true)
    {
        var u = Fx.Unit(id, model, x, left);
        if (u.gameObject.GetComponent<DirectorFixedUpdate>() is not { } stepper)
        {
            u.gameObject.AddComponent<PlayableDirector>();
            var hit = new SceneObject(FTLClipBase.HitDirectorName);
            hit.transform.SetParent(u.transform, false);
            var hitDirector = hit.AddComponent<PlayableDirector>();
            stepper = u.gameObject.AddComponent<DirectorFixedUpdate>();
            stepper.HitDirector = hitDirector;
        }
        u._director = stepper;
        return u;
    }

    public static DirectorFixedUpdate Stepper(Creature u) => u._director!;

    /// <summary>A timeline of one track holding <paramref name="clip"/> over [0, 1], put in the unit's cache under <paramref name="key"/>.</summary>
    public static TimelineAsset Give(Creature u, string key, PlayableAsset clip, double duration = 1, double start = 0)
    {
        var asset = new TimelineAsset(key);
        asset.CreateTrack("track").CreateClip(clip, start, 1);
        asset.duration = duration;
        u._timelines[key] = asset;
        return asset;
    }

    public void Step(int frames = 1) => Fx.Step(frames);

    public void Dispose()
    {
        TimerManager.ResetForTests();
        Fx.Dispose();
    }
}
