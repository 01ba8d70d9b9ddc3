using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>Attaches a pooled effect to the unit, or to each of its targets.</summary>
public sealed class ActorEffectClip : FTLClipBase<ActorEffectBehaviour>
{
    // The template's list would be shared by every copy: two units playing one asset would then clear
    // each other's effects. Each copy keeps the ids of its own play.
    protected override void Prepare(ActorEffectBehaviour copy, PlayableDirector director, SceneObject owner) => copy.effIds = new List<int>();
}

public sealed class ActorEffectBehaviour : BasePlayableBehaviour
{
    public string effectPath = "";
    public string effectPath2 = "";
    public Vector3 eulerAngles;
    public Vector3 scale = Vector3.One;
    public Vector3 offset;
    public float time = 1f;
    public float delayTime;
    public BindPointE BindPoint = BindPointE.None;
    public string BindPointStr = "";
    public BindPointE BindPointTarget = BindPointE.H_World_01;
    public string BindPointTargetStr = "";
    public bool isFollowBindPoint;
    public bool isNotFollowBindPointRotaion;
    public bool retainWhenDead;
    public bool isMultiTargets;
    public bool isFingerEffect;
    public bool isFixedScale;
    public string tagName = "";
    public int coverPriority;

    /// <summary>Ids of the effects added by this copy's play.</summary>
    [NonSerialized]
    public List<int> effIds = new();

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AtRunTime || !Disarm() || Unit is not { } u) return;
        effIds.Clear();
        if (isMultiTargets)
        {
            // Adding effects never changes the target list, but a copy keeps the walk safe all the same.
            var targets = u.TargetList.ToArray();
            for (int i = 0; i < targets.Length; i++) Keep(Add(u, i, targets[i]));
        }
        else
        {
            Keep(Add(u, 0, u.GetFirstTarget()));
        }
    }

    int Add(Creature u, int index, Creature? target) => u.AddEffect(index, BindPoint, BindPointStr, BindPointTarget, BindPointTargetStr, effectPath,
        IsHit, isFixedScale, isFollowBindPoint, scale, offset, eulerAngles, target, buffid, delayTime, retainWhenDead,
        isNotFollowBindPointRotaion, time, effectPath2, isFingerEffect, tagName, coverPriority);

    void Keep(int id)
    {
        if (id > 0) effIds.Add(id);
    }

    public override void Clear()
    {
        if (retainWhenDead || Unit is not { } u) return;
        foreach (var id in effIds) u.RemoveEffect(id);
        effIds.Clear();
    }
}
