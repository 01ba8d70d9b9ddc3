using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>
/// Plays other clips in an animator's states: the controller is wrapped in an override controller whose
/// entry for each clip of <see cref="replaceList"/> is the clip at the same place in <see cref="targetList"/>.
/// </summary>
public class AnimatorReplace : Behaviour
{
#pragma warning disable IDE1006 // named as the templates know them
    public List<AnimationClip?> replaceList = [];
    public List<AnimationClip?> targetList = [];
    Animator? _anim;
#pragma warning restore IDE1006

    public override void Awake()
    {
        _anim = GetComponent<Animator>();
        Apply();
    }

    public void Apply()
    {
        if (targetList.Count == 0 || _anim is null) return;
        var over = new AnimatorOverrideController(_anim.runtimeAnimatorController);
        _anim.runtimeAnimatorController = over;
        var overrides = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(overrides);
        int pairs = Math.Min(replaceList.Count, targetList.Count);
        for (int i = 0; i < pairs; i++)
        {
            var original = replaceList[i];
            if (original is null) continue;
            // A clip the controller does not play has no entry and is skipped.
            int at = overrides.FindIndex(o => ReferenceEquals(o.Key, original));
            if (at >= 0) overrides[at] = new(original, targetList[i]);
        }
        over.ApplyOverrides(overrides);
    }

    /// <summary>Loads both clips by key under the module of <paramref name="res"/> and appends them as one pair;
    /// a pair with a missing clip is left out (the loader has logged it), so the two lists stay aligned.</summary>
    public void AddReplacePattern(ResModuleUtility? res, string? replaceKey, string? targetKey)
    {
        if (res is null || string.IsNullOrEmpty(replaceKey) || string.IsNullOrEmpty(targetKey)) return;
        var original = res.LoadObject(replaceKey, false) as AnimationClip;
        var target = res.LoadObject(targetKey, false) as AnimationClip;
        if (original is null || target is null) return;
        replaceList.Add(original);
        targetList.Add(target);
    }

    public void ClearRelace()
    {
        replaceList.Clear();
        targetList.Clear();
    }
}
