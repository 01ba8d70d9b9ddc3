using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>
/// Carries an effect with one bone of the 2D skeleton beside it: each frame the effect sits at this object's
/// position plus the bone's world position (skeleton units) and turns about z with the bone.
/// </summary>
public class RiggFXBinder : Behaviour
{
    public string boneName = "";
    public Transform? fxTrans;
#pragma warning disable IDE1006 // the names the templates know
    SkeletonBone? _bindBone;
    Vector3 _newPos;
#pragma warning restore IDE1006
    SkeletonAnimation? _rigg;
    Skeleton? _boneOf;

    public override void Start()
    {
        _rigg = GetComponent<SkeletonAnimation>();
        if (_rigg is not null && _rigg.skeleton is null) _rigg.Initialize(false);
        FindBone();
        if (_bindBone is null) Debugger.LogError("<RiggFXBinder> 找不到骨骼：" + boneName);
    }

    public override void Update()
    {
        // A reset builds the skeleton anew: the bone is taken again from the new one.
        if (_bindBone is not null && EngineObject.IsAlive(_rigg) && !ReferenceEquals(_rigg.skeleton, _boneOf)) FindBone();
        if (!EngineObject.IsAlive(fxTrans) || _bindBone is not { } bone) return;
        _newPos = new Vector3(bone.worldX, bone.worldY, 0f);
        fxTrans.position = transform.position + _newPos;
        fxTrans.rotation = VectorMath.Euler(0f, 0f, bone.worldRotationX);
    }

    void FindBone()
    {
        _boneOf = _rigg?.skeleton;
        _bindBone = _boneOf?.FindBone(boneName ?? "");
    }
}

/// <summary>Builds the skeleton beside it anew each time it is enabled, so a pooled character starts from its set-up pose.</summary>
public class RiggReseter : Behaviour
{
#pragma warning disable IDE1006
    SkeletonAnimation? _rigg;
#pragma warning restore IDE1006

    public override void Awake() => _rigg = GetComponent<SkeletonAnimation>();

    public override void OnEnable()
    {
        if (EngineObject.IsAlive(_rigg)) _rigg.Initialize(true);
    }
}

/// <summary>An event target of a template that starts an animation of one skeleton by name.</summary>
public class RiggAnimeAgent : Behaviour
{
#pragma warning disable IDE1006
    public SkeletonAnimation? _anime;
#pragma warning restore IDE1006

    public void SetAnimeName(string animeName)
    {
        if (EngineObject.IsAlive(_anime)) _anime.animationName = animeName;
    }
}

/// <summary>
/// An event target of a template that starts an animation on one of several skeletons: the text is the
/// skeleton's index in the list, a comma and the animation's name ("2,attack" for the third). The text is
/// written by hand in templates, so one that is not of that form, or names a skeleton the list lacks, is
/// logged and changes nothing.
/// </summary>
public class RiggAnimeListAgent : Behaviour
{
#pragma warning disable IDE1006
    public SkeletonAnimation?[] _animeList = [];
#pragma warning restore IDE1006

    public void SetAnimeName(string param)
    {
        int comma = param?.IndexOf(',') ?? -1;
        if (comma < 0 || !int.TryParse(param!.AsSpan(0, comma).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            Debugger.LogWarning($"<RiggAnimeListAgent> {name}: \"{param}\" 不是 \"序号,动画名\"，未播放");
            return;
        }
        var list = _animeList ?? [];
        if (index >= list.Length || !EngineObject.IsAlive(list[index]))
        {
            Debugger.LogWarning($"<RiggAnimeListAgent> {name}: 序号 {index} 不在列表内 (共 {list.Length} 个)，未播放");
            return;
        }
        list[index]!.animationName = param![(comma + 1)..].Trim();
    }
}
