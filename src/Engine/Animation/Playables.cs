using Engine.Scene;

namespace Engine.Animation;

/// <summary>What a playable's notification is told of the evaluation it comes from.</summary>
public readonly struct FrameData
{
    internal FrameData(double time, float deltaTime, bool manual)
    {
        this.time = time;
        this.deltaTime = deltaTime;
        evaluationType = manual ? EvaluationType.Evaluate : EvaluationType.Playback;
    }

    /// <summary>The director's time of this evaluation.</summary>
    public double time { get; }

    /// <summary>Seconds the director's time moved since its last evaluation (0 for the first).</summary>
    public float deltaTime { get; }

    public float effectiveWeight => 1f;

    public EvaluationType evaluationType { get; }

    public enum EvaluationType
    {
        /// <summary>Evaluated by hand.</summary>
        Evaluate,
        /// <summary>Evaluated by the director's clock.</summary>
        Playback,
    }
}

/// <summary>
/// One clip of a built graph, as its behaviour sees it: the local time inside the clip, its duration,
/// the director that built it and the object bound to its track.
/// </summary>
public sealed class Playable
{
    internal Playable(PlayableDirector director, TrackAsset track, TimelineClip clip, PlayableBehaviour? behaviour)
    {
        Director = director;
        Track = track;
        Clip = clip;
        Behaviour = behaviour;
    }

    internal readonly TrackAsset Track;
    internal readonly TimelineClip Clip;
    internal ClipBinding Binding;

    public PlayableDirector Director { get; }

    /// <summary>The behaviour copy this playable owns (null for animation and activation clips).</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>Seconds since the clip's start, clamped to the clip.</summary>
    public double GetTime() => Math.Clamp(Director.time - Clip.start, 0.0, Clip.duration);

    public double GetDuration() => Clip.duration;

    /// <summary>False once the graph that held it was destroyed.</summary>
    public bool IsValid() => Alive;

    internal bool Alive = true;

    /// <summary>The object bound to the playable's track, or null.</summary>
    public EngineObject? GetBinding() => Director.GetGenericBinding(Track);
}

/// <summary>
/// Base of the behaviour a script clip runs. The clip holds a template behaviour filled from the
/// asset's saved values; each playable built from the clip gets its own shallow copy of it, so a plain
/// value written while playing changes that copy only, while a list the template holds is one list
/// shared by the template and every copy. Notifications come under manual evaluation as on the clock.
/// </summary>
public class PlayableBehaviour
{
    /// <summary>The graph that holds this playable was built.</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The graph that holds this playable is about to be destroyed.</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>The director's time entered the clip (also when one evaluation jumped over all of it).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>The time left the clip, or the graph stops while it plays.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    /// <summary>Each evaluation inside the clip, before <see cref="ProcessFrame"/>.</summary>
    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Each evaluation inside the clip, with the object bound to its track.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }

    /// <summary>A copy whose fields are this one's: lists and other references are shared, not copied.</summary>
    public PlayableBehaviour CloneShallow() => (PlayableBehaviour)MemberwiseClone();
}

/// <summary>What a timeline clip is: it makes the behaviour a built graph runs for it.</summary>
public abstract class PlayableAsset
{
    /// <summary>The behaviour for a new playable, or null for a clip that has none.</summary>
    public abstract PlayableBehaviour? CreateBehaviour(PlayableDirector director, SceneObject owner);

    /// <summary>The template behaviour whose saved values the asset fills; null when the clip has none.</summary>
    public virtual PlayableBehaviour? Template => null;
}

/// <summary>
/// Base of the clip families with a behaviour of their own: the clip's field <see cref="behaviour"/>
/// is the template, filled from the asset's saved values, and each playable gets a shallow copy.
/// A family overrides <see cref="CreateBehaviour"/> to do more when its playable is made, calling
/// <see cref="CopyBehaviour"/> for the copy.
/// </summary>
public abstract class ScriptClip<T> : PlayableAsset where T : PlayableBehaviour, new()
{
    public T behaviour = new();

    public override PlayableBehaviour? Template => behaviour;

    public override PlayableBehaviour? CreateBehaviour(PlayableDirector director, SceneObject owner) => CopyBehaviour();

    protected T CopyBehaviour() => (T)behaviour.CloneShallow();
}

/// <summary>A clip of an animation track: samples a clip onto the track's bound object.</summary>
public sealed class AnimationPlayableClip : PlayableAsset
{
    public AnimationClip? clip;

    /// <summary>Seconds into the clip at the timeline clip's start.</summary>
    public float clipIn;

    public override PlayableBehaviour? CreateBehaviour(PlayableDirector director, SceneObject owner) => null;
}

/// <summary>A clip of an activation track: the bound object is active while the time is inside a clip of the track.</summary>
public sealed class ActivationPlayableClip : PlayableAsset
{
    public override PlayableBehaviour? CreateBehaviour(PlayableDirector director, SceneObject owner) => null;
}

/// <summary>
/// The clip classes a timeline file may name. A name is only looked up here, never resolved against
/// loaded assemblies, so a file cannot make an arbitrary type.
/// </summary>
public static class TimelineClipTypes
{
    static readonly Dictionary<string, Func<PlayableAsset>> _byName = new(StringComparer.Ordinal);

    static TimelineClipTypes()
    {
        Register<AnimationPlayableClip>();
        Register<ActivationPlayableClip>();
    }

    public static void Register<T>() where T : PlayableAsset, new()
    {
        lock (_byName) _byName[typeof(T).Name] = static () => new T();
    }

    internal static PlayableAsset? Make(string name)
    {
        Func<PlayableAsset>? make;
        lock (_byName) _byName.TryGetValue(name, out make);
        return make?.Invoke();
    }
}
