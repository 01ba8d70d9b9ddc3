using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Places and sizes the children of its rectangle. The children it lays out are the active
/// rect-transform children that do not ignore layout, in sibling order. It is itself a layout
/// element: its minimum, preferred and flexible sizes are what its children need. Any change of
/// its settings, of the set or order of its children or of their rectangles marks the layout for
/// the one rebuild before the next drawing.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    static readonly SlotList<LayoutGroup> _enabled = new(Loop.BehaviourSteps.Registry);

    static LayoutGroup() => Loop.EngineLoop.RegisterReset(() => _enabled.Clear());

    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private int _childrenSignature;
    private readonly Vector2[] _totals = new Vector2[3];

    /// <summary>The children laid out in the current pass, in sibling order.</summary>
    protected readonly List<RectTransform> rectChildren = [];

    [Serialized]
    public RectOffset padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    [Serialized]
    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public float minWidth => _totals[0].X;

    public float preferredWidth => _totals[1].X;

    public float flexibleWidth => _totals[2].X;

    public float minHeight => _totals[0].Y;

    public float preferredHeight => _totals[1].Y;

    public float flexibleHeight => _totals[2].Y;

    public int layoutPriority => 0;

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        _enabled.Add(this);
        _childrenSignature = ChildrenSignature();
        SetDirty();
    }

    public override void OnDisable()
    {
        _enabled.Remove(this);
        SetDirty();
    }

    public override void OnDestroy() => _enabled.Remove(this);

    /// <summary>Collects the children to lay out; subclasses then add up their widths.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (IgnoresLayout(child)) continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Marks this group's layout for the rebuild before the next drawing.</summary>
    public void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetFloat(ref float field, float value, string what)
    {
        if (!float.IsFinite(value))
        {
            EngineConsole.LogWarning($"{GetType().Name} \"{name}\": {what} {value} is not a finite number; ignored");
            return;
        }
        SetProperty(ref field, value);
    }

    protected float GetTotalMinSize(int axis) => _totals[0][axis];

    protected float GetTotalPreferredSize(int axis) => _totals[1][axis];

    protected float GetTotalFlexibleSize(int axis) => _totals[2][axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totals[0][axis] = totalMin;
        _totals[1][axis] = totalPreferred;
        _totals[2][axis] = totalFlexible;
    }

    /// <summary>Where content of this size starts along the axis, after the padding and by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - requiredSpace;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 at the start (left or top), 0.5 in the middle, 1 at the end, by the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Puts a child <paramref name="pos"/> in from the left (axis 0) or top (axis 1) edge, at its own size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.sizeDelta[axis]);

    /// <summary>Puts a child <paramref name="pos"/> in from the left (axis 0) or top (axis 1) edge, <paramref name="size"/> long.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Seen before each layout pass: a child added, removed, moved, shown or hidden marks the layout.</summary>
    internal static void CheckChildren()
    {
        // In place: marking a layout calls out to nothing that enables or disables groups, but a
        // group enabled or disabled meanwhile is safe all the same (past the end, or null).
        int end = _enabled.BeginWalk();
        try
        {
            for (int i = _enabled.WalkFrom; i < end; i++)
            {
                var group = _enabled.At(i);
                if (group is null || group.IsDestroyed || !group.isActiveAndEnabled) continue;
                int signature = group.ChildrenSignature();
                if (signature == group._childrenSignature) continue;
                group._childrenSignature = signature;
                group.SetDirty();
            }
        }
        finally
        {
            _enabled.EndWalk();
        }
    }

    private int ChildrenSignature()
    {
        var hash = new HashCode();
        var t = transform;
        if (t is null) return 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf || child is not RectTransform rt || IgnoresLayout(rt)) continue;
            hash.Add(child.GetHashCode());
        }
        return hash.ToHashCode();
    }

    private static bool IgnoresLayout(RectTransform child)
    {
        foreach (var c in (List<Component>)child.gameObject.ComponentList)
        {
            if (c is ILayoutIgnorer ignorer && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled) && ignorer.ignoreLayout) return true;
        }
        return false;
    }
}
