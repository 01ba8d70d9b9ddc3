using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Clips everything drawn below it (its own object's graphics included) to its rectangle as the
/// screen shows it: each graphic's batch carries the rectangle as its clip, masks inside masks
/// intersect, and a point outside the rectangle does not hit what lies below. A canvas that sorts
/// by itself starts afresh: masks above it do not reach into it. A mask of no size hides all below it.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    /// <summary>Bumped when any mask or canvas group comes, goes or changes what it applies (graphics gather theirs again).</summary>
    internal static int Version;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public override void OnEnable() => Changed();

    public override void OnDisable() => Changed();

    public override void OnDestroy() => Changed();

    internal static void Changed()
    {
        Version++;
        UiChanges.MarkWide();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// The rectangle on the screen of <paramref name="projector"/> (pass pixels, bottom-left origin):
    /// the bounds of its projected corners. Empty when it has no size or a corner is not a number.
    /// </summary>
    internal Rect ScreenRect(in ScreenProjector projector)
    {
        // Every graphic below asks in the same render step, when nothing moves: worked out once for all.
        if (_cachedEpoch == UiChanges.Epoch && _cachedFor.Equals(projector)) return _cached;
        _cached = Measure(projector);
        _cachedEpoch = UiChanges.Epoch;
        _cachedFor = projector;
        return _cached;
    }

    Rect _cached;
    int _cachedEpoch = -1;
    ScreenProjector _cachedFor;

    Rect Measure(in ScreenProjector projector)
    {
        var rt = rectTransform;
        var r = rt.rect;
        if (!(r.width > 0 && r.height > 0)) return default;
        rt.GetWorldCorners(_corners);
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var c in _corners)
        {
            var p = projector.Project(c);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return default;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The overlap of two clips; empty (at the first's corner) when they do not meet.</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : new Rect(a.x, a.y, 0, 0);
    }
}
