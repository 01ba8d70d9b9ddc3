using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>Sets the unit's skill trigger and flies its model onto the main target, or home again.</summary>
public sealed class AttackAnimationClip : FTLClipBase<AttackAnimationBehaviour>
{
    public override ClipCaps clipCaps => ClipCaps.None;

    protected override OwnerLookup Lookup => OwnerLookup.SelfOrChildrenThenParents;
}

public sealed class AttackAnimationBehaviour : BasePlayableBehaviour
{
    public string skillName = "";
    public BindPointE bindPoint;
    public string bindPointStr = "";
    public Vector3 offset;
    public Vector3 euler;
    public float time;
    public bool isAway;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (Unit is not { } u || !Disarm()) return;
        u.SetAnimTrigger(skillName);
        if (isAway)
        {
            if (u.TargetList.Count == 0) return;
            if (u.TargetList[0] is { IsDestroyed: false } first) first.UnBeRide(u);
            if (u.Model is { IsDestroyed: false } model) model.transform.SetParent(u.transform, true);
            Fly(u, u.transform);
            return;
        }
        if (Destination(u) is { } dest) Fly(u, dest);
    }

    // A flight of no time would divide by it: the unit is there at once.
    void Fly(Creature u, Transform to)
    {
        if (time > 0) u.StartFly(to, time, OnArrive);
        else OnArrive();
    }

    Transform? Destination(Creature u)
    {
        if (bindPoint == BindPointE.None && string.IsNullOrEmpty(bindPointStr)) return null;
        if (u.TargetList.Count == 0 || u.TargetList[0] is not { IsDestroyed: false } first) return null;
        var point = bindPoint != BindPointE.None ? first.GetBindPoint(bindPoint, "custom") : null;
        if (point is null && !string.IsNullOrEmpty(bindPointStr)) point = first.GetBindPoint(bindPointStr);
        if (point is null) Debugger.LogError("Can not find bind point:" + bindPointStr);
        return point;
    }

    void OnArrive()
    {
        if (Unit is not { } u || u.Model is not { IsDestroyed: false } model) return;
        var mt = model.transform;
        if (isAway)
        {
            mt.localPosition = Vector3.Zero;
            mt.localScale = u.originalScale;
            mt.localRotation = Quaternion.Identity;
            return;
        }
        if (Destination(u) is not { } dest) return;
        u.TargetList[0].BeRide(u);
        mt.SetParent(dest, true);
        // The model rides at its own size, whatever the point's scale: its world x scale becomes 1.
        float l = mt.localScale.X, w = mt.lossyScale.X;
        if (w != 0 && float.IsFinite(l / w)) mt.localScale = new Vector3(l / w);
        mt.localPosition = offset;
        mt.localRotation = VectorMath.Euler(euler);
    }
}

/// <summary>Sets a list of animator triggers on the hit unit, each after its own delay.</summary>
public sealed class HitAttackAnimationClip : FTLClipBase<HitAttackAnimationBehaviour>
{
    public override ClipCaps clipCaps => ClipCaps.None;

    protected override OwnerLookup Lookup => OwnerLookup.SelfOrChildrenThenParents;

    protected override bool ArmsAtCreation => false;

    // The unit goes in the family's own field, so the copy is never registered for a clear.
    protected override void SetUnit(HitAttackAnimationBehaviour copy, Creature? unit) => copy.creature = unit;
}

public sealed class HitAttackAnimationBehaviour : BasePlayableBehaviour
{
    public List<string> skillName = new();
    public List<float> times = new();

    [NonSerialized]
    public Creature? creature;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (creature is not { IsDestroyed: false } u) return;
        int n = skillName?.Count ?? 0;
        if (n != (times?.Count ?? 0))
        {
            Debugger.LogError(u.modelName + "timeline 技能和时间配置有误");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            string trigger = skillName![i];
            u.AddDelayEvent(() => u.SetAnimTrigger(trigger), times![i], false);
        }
    }
}
