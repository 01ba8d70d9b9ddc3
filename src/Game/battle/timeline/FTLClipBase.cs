using Engine.Animation;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>What a clip family tells the timeline editor it can do; only blending is ever declared.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Blending = 16,
}

/// <summary>Where a clip family looks for the unit it acts on, starting from the director's object.</summary>
public enum OwnerLookup
{
    /// <summary>The director's object, else its parents.</summary>
    SelfThenParents,
    /// <summary>The director's object or its children, else its parents.</summary>
    SelfOrChildrenThenParents,
    /// <summary>The director's object or its children only.</summary>
    SelfOrChildren,
    /// <summary>The director's object only.</summary>
    SelfOnly,
}

/// <summary>
/// Base of every battle clip asset. A skill timeline plays on the unit shell's own director, a hit
/// reaction on the director of the child "hitTimeLine"; the behaviour made for a clip learns here which
/// of the two it belongs to, finds its unit, and (for skills) is registered with the unit's stepper so
/// that stopping the skill can undo what the clip did.
/// </summary>
public abstract class FTLClipBase : PlayableAsset
{
    /// <summary>The director object's name under which a timeline is a hit reaction.</summary>
    public const string HitDirectorName = "hitTimeLine";

    /// <summary>Not saved with the asset and read by nothing; kept for the asset's own bookkeeping.</summary>
    [NonSerialized]
    public int BuffId = -1;

    /// <summary>What the family tells the editor; every family blends but the two attack ones.</summary>
    public virtual ClipCaps clipCaps => ClipCaps.Blending;

    /// <summary>Nothing overrides or calls it: clips undo nothing themselves, their behaviours do.</summary>
    public virtual void Clear()
    {
    }

    public void LinkClip(TimelineClip clip, SceneObject owner)
    {
    }

    /// <summary>
    /// Marks a behaviour made under the hit director as a hit (taking the buff id that the unit recorded
    /// for that hit asset's name) and registers a skill behaviour with its unit's stepper. Outside play
    /// (an editor preview) nothing is touched.
    /// </summary>
    public void LinkBehaviour(BasePlayableBehaviour behaviour, SceneObject? owner)
    {
        if (!Application.isPlaying || behaviour is null || owner is null || owner.IsDestroyed) return;
        if (owner.name == HitDirectorName)
        {
            behaviour.IsHit = true;
            var unit = behaviour.owner;
            if (unit is null || unit.IsDestroyed) return;
            if (owner.GetComponent<PlayableDirector>() is { playableAsset: { } bound })
            {
                int b = unit.GetHitBuffId(bound.Name);
                if (b > 0) behaviour.buffid = b;
            }
            return;
        }
        behaviour.IsHit = false;
        if (behaviour.owner is { IsDestroyed: false } u && u._director is { IsDestroyed: false } stepper)
            stepper.LinkBehaviour(behaviour);
    }

    /// <summary>The unit a behaviour made on <paramref name="directorObject"/> acts on, looked up the family's way.</summary>
    public static Creature? FindUnit(SceneObject? directorObject, OwnerLookup lookup)
    {
        if (directorObject is null || directorObject.IsDestroyed) return null;
        return lookup switch
        {
            OwnerLookup.SelfThenParents => directorObject.GetComponentInParent<Creature>(),
            OwnerLookup.SelfOrChildrenThenParents => directorObject.GetComponentInChildren<Creature>(true) ?? directorObject.GetComponentInParent<Creature>(),
            OwnerLookup.SelfOrChildren => directorObject.GetComponentInChildren<Creature>(true),
            _ => directorObject.GetComponent<Creature>(),
        };
    }
}

/// <summary>
/// A battle clip with its template behaviour <see cref="behaviour"/>, filled from the asset's saved
/// values. Making a playable copies the template, finds the unit, arms the copy and links it; a family
/// changes how through <see cref="Lookup"/>, <see cref="ArmsAtCreation"/> and <see cref="Links"/>, and
/// does more by overriding <see cref="Prepare"/>.
/// </summary>
public abstract class FTLClipBase<T> : FTLClipBase where T : BasePlayableBehaviour, new()
{
    public T behaviour = new();

    public override PlayableBehaviour? Template => behaviour;

    /// <summary>Where the family looks for its unit.</summary>
    protected virtual OwnerLookup Lookup => OwnerLookup.SelfThenParents;

    /// <summary>Whether a new copy is armed to act on its first play notification.</summary>
    protected virtual bool ArmsAtCreation => true;

    /// <summary>Whether a new copy goes through <see cref="FTLClipBase.LinkBehaviour"/>.</summary>
    protected virtual bool Links => true;

    public override PlayableBehaviour? CreateBehaviour(PlayableDirector director, SceneObject owner)
    {
        var b = (T)behaviour.CloneShallow();
        var unit = FindUnit(owner, Lookup);
        SetUnit(b, unit);
        Prepare(b, director, owner);
        if (ArmsAtCreation) b.Reset();
        if (Links) LinkBehaviour(b, owner);
        return b;
    }

    /// <summary>Gives the copy its unit; the one family that keeps the unit elsewhere overrides it.</summary>
    protected virtual void SetUnit(T copy, Creature? unit) => copy.owner = unit;

    /// <summary>Family work on a fresh copy before it is armed and linked (own lists, pre-spawned objects).</summary>
    protected virtual void Prepare(T copy, PlayableDirector director, SceneObject owner)
    {
    }
}

/// <summary>
/// Base of every battle clip behaviour: the unit it acts on, whether it runs in a hit reaction, the buff
/// its visuals belong to, and the arming flag by which a family acts once per built graph.
/// </summary>
public class BasePlayableBehaviour : PlayableBehaviour
{
    /// <summary>Made under the hit director.</summary>
    [NonSerialized]
    public bool IsHit;

    /// <summary>Armed: the next play notification is acted on.</summary>
    [NonSerialized]
    protected bool reset;

    /// <summary>The unit the clip acts on.</summary>
    [NonSerialized]
    public Creature? owner;

    /// <summary>The buff whose visuals the clip belongs to; a hit's recorded buff id replaces it.</summary>
    public int buffid;

    /// <summary>Arms the behaviour.</summary>
    public void Reset() => reset = true;

    /// <summary>Whether the behaviour is armed (for the stepper's readers and tests).</summary>
    public bool IsArmed => reset;

    /// <summary>Takes the arming: true once, on the first call after <see cref="Reset"/>.</summary>
    protected bool Disarm()
    {
        if (!reset) return false;
        reset = false;
        return true;
    }

    /// <summary>True while the game runs (not in an editor preview).</summary>
    protected static bool AtRunTime => Application.isPlaying;

    /// <summary>The owner when it is set and not destroyed.</summary>
    protected Creature? Unit => owner is { IsDestroyed: false } u ? u : null;

    public override void OnPlayableDestroy(Playable playable)
    {
        // A behaviour tied to a buff stays registered: the buff's end clears it at the next stop.
        if (!AtRunTime || buffid > 0) return;
        if (Unit is { } u && u._director is { IsDestroyed: false } stepper) stepper.RemoveBehaviour(this);
    }

    /// <summary>Undoes what the clip did; only families that leave something behind override it.</summary>
    public virtual void Clear()
    {
    }
}
