/*
 * Awake gathers the sprite renderers and the resource module that SetSprite later draws on, so a
 * SetSprite call before it finds no renderers and only logs. Depth is handled apart from pictures:
 * ChangeZ and ResetChildZ go by direct child, SetSprite by position in the renderer array. The
 * same number can therefore mean different objects in the two.
 */
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>Up to four stacked sprites on a maze object: their pictures by resource key and their depths.</summary>
public class MazeMaskItem : Behaviour
{
    public SpriteRenderer[] renders = [];

#pragma warning disable IDE1006 // named as the design names it
    public ResModuleUtility? _resModuleUtility;
#pragma warning restore IDE1006

    public override void Awake()
    {
        // Inactive renderers are left out, but one that SetSprite hides later keeps its place here
        // and can be shown again.
        renders = GetComponentsInChildren<SpriteRenderer>(includeInactive: false);
        _resModuleUtility = GetComponent<ResModuleUtility>();
    }

    /// <summary>Sets the local z of child number <paramref name="index"/> (counted from 1).</summary>
    public void ChangeZ(int index, float z)
    {
        var t = transform;
        if (index < 1 || index > t.childCount)
        {
            Debugger.LogError("<MazeMaskItem> \"{0}\": ChangeZ({1}): no child {1} of {2}", name, index, t.childCount);
            return;
        }
        if (!float.IsFinite(z))
        {
            Debugger.LogError("<MazeMaskItem> \"{0}\": ChangeZ({1}, {2}): not a depth", name, index, z);
            return;
        }
        // With three children, index 3 reads GetChild(2); index 0 or 4 was refused above.
        var child = t.GetChild(index - 1);
        var p = child.localPosition;
        child.localPosition = new System.Numerics.Vector3(p.X, p.Y, z);
    }

    public void ResetChildZ()
    {
        int n = transform.childCount;
        for (int k = 1; k <= n; k++) ChangeZ(k, 0);
    }

    /// <summary>The pictures of the four renderers, in order; an empty name hides its renderer.</summary>
    public void SetSprite(string? name1, string? name2, string? name3, string? name4)
    {
        string?[] names = [name1, name2, name3, name4];
        if (renders.Length < names.Length)
            Debugger.LogError("<MazeMaskItem> \"{0}\": SetSprite needs four sprite renderers, it has {1}; the others are set", name, renders.Length);
        // Stops at the shorter list: two renderers take name1 and name2, and a fifth renderer is
        // left untouched.
        for (int k = 0; k < names.Length && k < renders.Length; k++)
        {
            var r = renders[k];
            // A destroyed renderer still uses up its name, so the later names keep their places.
            if (!EngineObject.IsAlive(r)) continue;
            if (string.IsNullOrEmpty(names[k]))
            {
                r.gameObject.SetActive(false);
                continue;
            }
            r.gameObject.SetActive(true);
            if (!EngineObject.IsAlive(_resModuleUtility))
            {
                Debugger.LogError("<MazeMaskItem> \"{0}\": no resource module to load \"{1}\" from", name, names[k]);
                // Clears the earlier picture so it doesn't pass for the one asked for.
                r.sprite = null;
                continue;
            }
            r.sprite = _resModuleUtility!.LoadSprite(names[k]!, false);
        }
    }
}
