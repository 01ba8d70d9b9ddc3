using Engine.Loop;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// The layout pass. A change that can move a layout (a group's setting, a child added or hidden,
/// a layout element's size, a controlled rectangle resized) marks the outermost rectangle of the
/// layout it belongs to; once a frame, after LateUpdate and before anything is drawn, each
/// marked layout is rebuilt once: the widths children first, then set from the outside in, then
/// the heights the same way. A frame in which nothing changed rebuilds nothing. The sizes the
/// pass itself sets mark nothing.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Runs before the drawing hooks of the render phase.</summary>
    public const int PassOrder = -1000;

    static readonly HashSet<RectTransform> _marked = [];
    static readonly List<RectTransform> _batch = [];
    static readonly Stack<List<Component>> _pool = new();
    static IDisposable? _hook;
    static bool _rebuilding;

    static LayoutRebuilder() => EngineLoop.RegisterReset(() =>
    {
        _marked.Clear();
        _hook = null;
        _rebuilding = false;
        RebuildCount = 0;
    });

    /// <summary>How many layouts have been rebuilt since the start (or the last engine reset).</summary>
    public static long RebuildCount { get; private set; }

    /// <summary>Whether a layout is waiting for the next pass.</summary>
    public static bool HasPending => _marked.Count > 0;

    /// <summary>
    /// Marks the layout that <paramref name="rect"/> takes part in: the outermost of the unbroken
    /// chain of layout groups above it, or the rectangle itself when it controls a layout.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (_rebuilding || rect is null || rect.IsDestroyed || rect.gameObject is null) return;
        var root = rect;
        while (root.parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect)) return;
        _marked.Add(root);
        EnsurePass();
    }

    /// <summary>Lays out <paramref name="layoutRoot"/>'s subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed || layoutRoot.gameObject is null) return;
        _marked.Remove(layoutRoot);
        Rebuild(layoutRoot);
    }

    /// <summary>Rebuilds every marked layout now (what the pass before drawing does).</summary>
    public static void RebuildPending()
    {
        LayoutGroup.CheckChildren();
        if (_marked.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_marked);
        _marked.Clear();
        // Outer layouts first: an inner one marked as well is then laid out inside its final parent.
        _batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        foreach (var root in _batch)
        {
            if (root.IsDestroyed || root.gameObject is null || !root.gameObject.activeInHierarchy) continue;
            Rebuild(root);
        }
        _batch.Clear();
    }

    /// <summary>A rectangle changed shape or place in the tree outside the pass.</summary>
    internal static void OnRectChanged(RectTransform rect)
    {
        if (_rebuilding || rect.gameObject is null) return;
        if (HasEnabled<ILayoutController>(rect) || (rect.parent is RectTransform p && HasEnabled<ILayoutGroup>(p))) MarkLayoutForRebuild(rect);
    }

    internal static void EnsurePass()
    {
        _hook ??= EngineLoop.AddHook(LoopPhase.Render, RebuildPending, PassOrder);
    }

    static void Rebuild(RectTransform root)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        try
        {
            RebuildCount++;
            Calculate(root, static e => e.CalculateLayoutInputHorizontal());
            Control(root, static c => c.SetLayoutHorizontal());
            Calculate(root, static e => e.CalculateLayoutInputVertical());
            Control(root, static c => c.SetLayoutVertical());
        }
        finally
        {
            _rebuilding = false;
        }
    }

    /// <summary>Children first: a group's sizes come from its children's.</summary>
    static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        if (HasEnabled<ILayoutGroup>(rect))
        {
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) Calculate(child, action);
        }
        var elements = Collect<ILayoutElement>(rect);
        try
        {
            foreach (var c in elements) Call((ILayoutElement)c, c, action);
        }
        finally
        {
            Return(elements);
        }
    }

    /// <summary>Outside in: a rectangle sizes itself, then places its children, then they do the same below.</summary>
    static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var controllers = Collect<ILayoutController>(rect);
        try
        {
            if (controllers.Count == 0) return;
            foreach (var c in controllers)
                if (c is ILayoutSelfController) Call((ILayoutController)c, c, action);
            foreach (var c in controllers)
                if (c is not ILayoutSelfController) Call((ILayoutController)c, c, action);
        }
        finally
        {
            Return(controllers);
        }
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, action);
    }

    /// <summary>One component's step; the step is passed as it is, so a pass makes no closure per component.</summary>
    static void Call<T>(T target, Component c, Action<T> action)
    {
        if (c.IsDestroyed) return;
        try
        {
            action(target);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
    }

    /// <summary>The usable components of a kind on the rectangle, in a pooled list (give it back with <see cref="Return"/>).</summary>
    static List<Component> Collect<T>(RectTransform rect) where T : class
    {
        var list = _pool.Count > 0 ? _pool.Pop() : new List<Component>(4);
        foreach (var c in (List<Component>)rect.gameObject.ComponentList)
            if (c is T && Usable(c)) list.Add(c);
        return list;
    }

    static void Return(List<Component> list)
    {
        list.Clear();
        _pool.Push(list);
    }

    static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var go = rect.gameObject;
        if (go is null) return false;
        foreach (var c in (List<Component>)go.ComponentList)
            if (c is T && Usable(c)) return true;
        return false;
    }

    static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
