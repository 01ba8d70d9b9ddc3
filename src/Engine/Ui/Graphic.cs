using System.Numerics;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Something drawn on a canvas: a coloured rectangle of its rect transform. While enabled it is
/// listed for its canvas (the nearest enabled canvas above it), which is what the raycasters
/// search; <see cref="raycastTarget"/> off keeps it visible but transparent to the pointer.
/// Subclasses that override OnEnable, OnDisable or OnDestroy call the base so the listing stays right.
/// </summary>
public abstract class Graphic : Behaviour
{
    static readonly List<Graphic> Enabled = [];

    static Graphic() => EngineLoop.RegisterReset(() => Enabled.Clear());

    public Color color = Color.white;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas on this object or above it; null when the graphic is on none.</summary>
    public Canvas? canvas => IsDestroyed ? null : Canvas.NearestEnabled(transform);

    public override void Awake() => _ = rectTransform;

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    public override void OnDisable() => Enabled.Remove(this);

    public override void OnDestroy() => Enabled.Remove(this);

    /// <summary>
    /// A last say on whether a point that falls on the rectangle hits: true here; graphics with
    /// holes or masks narrow it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>
    /// The enabled graphics drawn with a sorting root (its own and those of the nested canvases
    /// that sort with it) in the order they are drawn: a parent before its children, an earlier
    /// sibling (with everything below it) before a later one.
    /// </summary>
    internal static List<Graphic> InDrawOrder(Canvas sortingRoot)
    {
        var keyed = new List<(int[] Path, int Component, Graphic Graphic)>();
        foreach (var g in Enabled)
        {
            if (g.IsDestroyed || !g.isActiveAndEnabled || g.canvas is not { } c || !ReferenceEquals(c.sortingRoot, sortingRoot)) continue;
            keyed.Add((PathFrom(sortingRoot.transform, g.transform), Array.IndexOf(g.gameObject.GetAllComponents(), g), g));
        }
        keyed.Sort(static (a, b) =>
        {
            int n = Math.Min(a.Path.Length, b.Path.Length);
            for (int i = 0; i < n; i++)
                if (a.Path[i] != b.Path[i]) return a.Path[i].CompareTo(b.Path[i]);
            int byDepth = a.Path.Length.CompareTo(b.Path.Length);
            return byDepth != 0 ? byDepth : a.Component.CompareTo(b.Component);
        });
        return keyed.ConvertAll(k => k.Graphic);
    }

    /// <summary>Sibling indices from just below <paramref name="top"/> down to <paramref name="node"/>.</summary>
    static int[] PathFrom(Transform top, Transform node)
    {
        var path = new List<int>();
        for (var t = node; t is not null && !ReferenceEquals(t, top); t = t.parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path.ToArray();
    }
}
