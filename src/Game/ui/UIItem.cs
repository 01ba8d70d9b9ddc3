using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>Data set in a template for the scripts: a function id and the objects that belong with it.</summary>
[Lua.LuaExport]
public class UIItem : Behaviour
{
    public int funcId;
    public SceneObject[] relatedGameObject = [];

    public void SetActive(bool active)
    {
        if (gameObject is { IsDestroyed: false } go) go.SetActive(active);
    }

    /// <summary>Slides the rect up to an anchored y of 120 over half a second (for bindings made in templates).</summary>
    public void t()
    {
        if (transform is not RectTransform rt || rt.IsDestroyed) return;
        TweenManager.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, y), 120f, 0.5f).WithTarget(rt);
    }
}
