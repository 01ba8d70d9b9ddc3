using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Ui;

namespace Game;

/// <summary>
/// A touch target that takes a click only inside the outline of the polygon collider on its object. Without a
/// usable outline (none, or one of no area) it takes clicks on its whole rectangle and says so once.
/// </summary>
[Lua.LuaExport]
public class UIPolygonRaycast : UIRaycast, ICanvasRaycastFilter
{
    PolygonCollider2D? _polygon;
    bool _warned;

    public override void Awake()
    {
        base.Awake();
        _polygon = GetComponent<PolygonCollider2D>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!FiniteValue.Is(screenPoint)) return false;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out var world)) return false;
        if (_polygon is null || _polygon.IsDestroyed) _polygon = GetComponent<PolygonCollider2D>();
        if (_polygon is null)
        {
            WarnOnce("has no polygon collider");
            return true;
        }
        var outline = _polygon.points;
        if (Area(outline) < 1e-6f)
        {
            WarnOnce("has a polygon collider of no area");
            return true;
        }
        // The outline lives in the collider's own space: the point is taken there rather than asked of the physics
        // world, which only knows the collider after its next step.
        var local = _polygon.transform.InverseTransformPoint(world);
        return Inside(outline, new Vector2(local.X, local.Y) - _polygon.offset);
    }

    void WarnOnce(string what)
    {
        if (_warned) return;
        _warned = true;
        Debugger.LogWarning($"UIPolygonRaycast {name} {what}; it takes clicks on its whole rectangle");
    }

    static float Area(Vector2[] p)
    {
        float twice = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) twice += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>Even-odd rule, so a concave outline (a star) counts its notches as outside.</summary>
    static bool Inside(Vector2[] p, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) && q.X < ((p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X) inside = !inside;
        }
        return inside;
    }
}
