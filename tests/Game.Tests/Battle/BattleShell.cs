using Engine;
using Engine.Animation;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests.Battle;

/// <summary>A probe clip's behaviour: writes what it hears, with the director's time, into the journal its template shares with every copy.</summary>
public sealed class ProbeBehaviour : BasePlayableBehaviour
{
    public string label = "";
    public List<string> journal = new();
    public List<ProbeBehaviour> copies = new();
    public bool throwOnPlay;
    public bool throwOnClear;
    public int cleared;

    public override void OnPlayableCreate(Playable playable) => copies.Add(this);

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        journal.Add($"{label}.play@{Fmt(info.time)}");
        if (throwOnPlay) throw new InvalidOperationException("probe-fault " + label);
    }

    public override void PrepareFrame(Playable playable, FrameData info) => journal.Add($"{label}@{Fmt(info.time)}");

    public override void Clear()
    {
        cleared++;
        journal.Add(label + ".clear");
        if (throwOnClear) throw new InvalidOperationException("probe-clear " + label);
    }

    static string Fmt(double t) => t.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class ProbeClip : FTLClipBase<ProbeBehaviour>
{
}

/// <summary>
/// A unit shell as the pool makes it: the stepper and the skill director on the root, a second director
/// on the child "hitTimeLine", both stepped by hand on a fixed step of 1/64 s (one fixed step a frame).
/// </summary>
internal sealed class BattleShell : IDisposable
{
    public const float Step = 1f / 64f;

    readonly TestEnv _env;
    public readonly ConsoleCapture Console;
    public readonly HeadlessHost Host;
    public readonly SceneObject Root;
    public readonly SceneObject HitObject;
    public readonly PlayableDirector Skill;
    public readonly PlayableDirector Hit;
    public readonly DirectorFixedUpdate Stepper;

    public BattleShell(bool withHitDirector = true, Action<SceneObject>? beforeStepper = null)
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        Console = EngineConsole.StartCapture();
        Host = new HeadlessHost(Step);
        Time.fixedDeltaTime = Step;
        Root = new SceneObject("NCreature");
        Skill = Root.AddComponent<PlayableDirector>();
        HitObject = new SceneObject(FTLClipBase.HitDirectorName);
        HitObject.transform.SetParent(Root.transform, false);
        Hit = HitObject.AddComponent<PlayableDirector>();
        beforeStepper?.Invoke(Root);
        Stepper = Root.AddComponent<DirectorFixedUpdate>();
        if (withHitDirector) Stepper.HitDirector = Hit;
    }

    /// <summary>Runs <paramref name="n"/> frames, each with exactly one fixed step.</summary>
    public void Steps(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Step(Step);
    }

    /// <summary>A timeline of one probe clip per label, each over [start, start + length], lasting <paramref name="duration"/>.</summary>
    public static TimelineAsset Timeline(string name, double duration, params (string Label, double Start, double Length)[] clips)
    {
        var asset = new TimelineAsset(name);
        var track = asset.CreateTrack("probe");
        foreach (var (label, start, length) in clips)
        {
            var clip = new ProbeClip();
            clip.behaviour.label = label;
            track.CreateClip(clip, start, length);
        }
        asset.duration = duration;
        return asset;
    }

    /// <summary>The journal shared by the copies of the first clip of <paramref name="asset"/>'s first track.</summary>
    public static ProbeClip Clip(TimelineAsset asset, int index = 0) => (ProbeClip)asset.GetOutputTrack(0).clips[index].asset;

    public int Warnings(string fragment) => Console.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains(fragment));

    public int Errors(string fragment) => Console.Lines.Count(l => (l.Type == LogType.Error || l.Type == LogType.Exception) && l.Text.Contains(fragment));

    public void Dispose()
    {
        Console.Dispose();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }
}
