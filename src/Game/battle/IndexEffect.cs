using Engine.Scene;

namespace Game;

/// <summary>One child of an index effect: in the left or the right set, shown when its set's index is chosen.</summary>
public class IndexEffData
{
#pragma warning disable IDE1006 // named as the effect templates name it
    public bool isLeft;
    public int index;
    public SceneObject? eff;
#pragma warning restore IDE1006
}

/// <summary>
/// A switchboard of an effect: of its entries, the left ones whose index is the chosen left index and
/// the right ones whose index is the chosen right index are shown, every other one hidden. The pair
/// chosen last is shown again each time the object is enabled.
/// </summary>
public class IndexEffect : Behaviour
{
#pragma warning disable IDE1006
    public List<IndexEffData?>? effects = [];
    public int _leftIndex;
    public int _rightIndex;
#pragma warning restore IDE1006

    /// <summary>Each copy gets entries of its own, pointing at the copy's children.</summary>
    public override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        if (source is not IndexEffect from || from.effects is null) return;
        effects = new List<IndexEffData?>(from.effects.Count);
        foreach (var e in from.effects)
            effects.Add(e is null ? null : new IndexEffData { isLeft = e.isLeft, index = e.index, eff = map.Remap(e.eff) });
    }

    public override void Awake()
    {
        if (effects is not null) _leftIndex = _rightIndex = 0;
    }

    public override void OnEnable() => ShowResult(_leftIndex, _rightIndex);

    public void ShowResult(int leftIndex, int rightIndex)
    {
        _leftIndex = leftIndex;
        _rightIndex = rightIndex;
        if (effects is null) return;
        foreach (var e in effects)
        {
            if (e?.eff is not { } o || o == null) continue;
            o.SetActive(e.index == (e.isLeft ? leftIndex : rightIndex));
        }
    }
}
