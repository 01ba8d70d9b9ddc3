using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>A corner of a rectangle, in the order <see cref="RectTransform.GetWorldCorners()"/> gives them.</summary>
public enum RectCorner
{
    LeftBottom = 0,
    LeftTop = 1,
    RightTop = 2,
    RightBottom = 3,
}

/// <summary>Which way a recycling list runs: its first item at the top or at the left.</summary>
public enum ListDirection
{
    TopToBottom = 0,
    LeftToRight = 1,
}

/// <summary>What a recycling list knows of one of its item objects: the data index it shows and the pool it goes back to.</summary>
public sealed class RecyclingListItem : Behaviour
{
    /// <summary>The data index shown, -1 while pooled.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>The name of the template it was copied from, which is also its pool's.</summary>
    public string TemplateName { get; internal set; } = "";

    public RecyclingList? List { get; internal set; }

    /// <summary>Its length along the list when last measured.</summary>
    public float Length { get; internal set; }

    public RectTransform? Rect => transform as RectTransform;
}

/// <summary>
/// A list of any length on a scroll rect (on the same object) of which only the items in or near the view
/// exist as objects. Items are copies of named templates, pooled per name; the provider handed to
/// <see cref="Init"/> fills an item for a data index (taking it with <see cref="TakeItem"/>), after which the
/// item is measured along the list. The measured lengths live in a <see cref="RecyclingListStore"/> with
/// <see cref="defaultItemLength"/> for items never shown, so scrolling costs O(shown) and the content's
/// length, and with it a scroll bar, is right without creating items. Without that store
/// (<see cref="scrollBarSupport"/> off, or a negative count: a list that ends where the provider gives no
/// item) positions go by the default length and only the shown items lie by their measured ones.
/// A change asked for while the list is filling (from inside the provider) runs once the fill is done.
/// </summary>
public sealed class RecyclingList : Behaviour
{
    public ListDirection direction = ListDirection.TopToBottom;

    /// <summary>The templates items are copied from, found by their object's name; hidden at start.</summary>
    public RectTransform[] itemTemplates = [];

    /// <summary>Gap between two items.</summary>
    public float itemGap;

    /// <summary>The length an item is taken to have until it has been shown and measured.</summary>
    public float defaultItemLength = 100f;

    /// <summary>Keep every item's position, so the content (and a bar) has its true length.</summary>
    public bool scrollBarSupport = true;

    /// <summary>Items are kept this far beyond both ends of the view.</summary>
    public float windowMargin = 20f;

    /// <summary>The most items a list may hold; a larger count is cut to it.</summary>
    public int itemLimit = 1_000_000;

    /// <summary>The most item objects shown at once, whatever their lengths.</summary>
    public int shownLimit = 200;

    /// <summary>Spare objects kept per template; more are destroyed when they come back.</summary>
    public int poolLimit = 64;

    const int MaxDeferredRounds = 8, MaxDeferred = 16, MaxPasses = 3;

    ScrollRect? _scroll;
    Func<RecyclingList, int, RecyclingListItem?>? _provider;
    RecyclingListStore? _store;
    int _count;
    int _endlessEnd = -1;
    readonly List<RecyclingListItem> _shown = [];
    readonly List<RecyclingListItem> _next = [];
    readonly List<RecyclingListItem> _taken = [];
    readonly Dictionary<string, Stack<RecyclingListItem>> _pools = new(StringComparer.Ordinal);
    readonly HashSet<string> _warnedTemplates = new(StringComparer.Ordinal);
    readonly List<Action> _deferred = [];
    readonly Vector3[] _corners = new Vector3[4];
    int _first;
    int _refreshFrom = -1, _refreshTo = -1;
    bool _busy;
    bool _ready;
    readonly Action<Vector2> _onScrolled;
    readonly Action _update;

    public RecyclingList()
    {
        _update = () => UpdateWindow();
        _onScrolled = _ => Run(_update);
    }

    /// <summary>The count as last set; negative for a list that ends where the provider gives no item.</summary>
    public int ItemCount => _count;

    /// <summary>Whether the position store is kept.</summary>
    public bool HasPositionStore => _store is not null;

    public int ShownCount => _shown.Count;

    /// <summary>The <paramref name="index"/>-th shown item, from the first one in the list's order.</summary>
    public RecyclingListItem? ShownAt(int index) => (uint)index < (uint)_shown.Count ? _shown[index] : null;

    /// <summary>The shown item of a data index, or null when that index is not shown.</summary>
    public RecyclingListItem? ShownItemFor(int itemIndex)
    {
        int k = itemIndex - _first;
        return (uint)k < (uint)_shown.Count ? _shown[k] : null;
    }

    /// <summary>Where an item starts along the list, from the content's start, without creating it.</summary>
    public float ItemStart(int itemIndex) => (float)Start(Math.Max(0, itemIndex));

    /// <summary>The content's length along the list.</summary>
    public float ContentLength => (float)Length();

    public ScrollRect? Scroll => _scroll;

    int Axis => direction == ListDirection.TopToBottom ? 1 : 0;

    bool Endless => _count < 0;

    /// <summary>How many items the layout may reach: the count, or for an endless list the item limit until the provider refuses one.</summary>
    int LayoutCount => Endless ? (_endlessEnd >= 0 ? _endlessEnd : Math.Max(0, itemLimit)) : _count;

    public override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    public override void OnDisable()
    {
        _scroll?.onValueChanged.RemoveListener(_onScrolled);
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        _scroll?.onValueChanged.RemoveListener(_onScrolled);
        base.OnDestroy();
    }

    public override void LateUpdate()
    {
        // A view that changed size, or content moved by someone else, between two position reports.
        if (_ready) Run(_update);
    }

    /// <summary>Starts the list with a count and the provider that fills an item for a data index.</summary>
    public void Init(int itemCount, Func<RecyclingList, int, RecyclingListItem?> provider)
    {
        if (provider is null)
        {
            EngineConsole.LogWarning($"RecyclingList \"{name}\": started without a provider; it shows nothing");
            return;
        }
        Run(() =>
        {
            _scroll = GetComponent<ScrollRect>();
            if (_scroll is null)
            {
                EngineConsole.LogWarning($"RecyclingList \"{name}\": no scroll rect on its object; it shows nothing");
                return;
            }
            _provider = provider;
            foreach (var t in itemTemplates)
            {
                if (IsAlive(t) && t.gameObject.activeSelf) t.gameObject.SetActive(false);
            }
            PrepareContent();
            Listen();
            _ready = true;
            ResetCore(itemCount);
        });
    }

    /// <summary>Adds a template (the list's pools find templates by their object's name).</summary>
    public void AddTemplate(RectTransform template)
    {
        if (!IsAlive(template) || Array.IndexOf(itemTemplates, template) >= 0) return;
        itemTemplates = [.. itemTemplates, template];
        if (template.gameObject.activeSelf) template.gameObject.SetActive(false);
    }

    /// <summary>Whether a template of that name is known and alive.</summary>
    public bool HasTemplate(string templateName) => FindTemplate(templateName) is not null;

    /// <summary>Sets the count, keeping measured lengths of items that stay; every shown item is filled anew.</summary>
    public void SetItemCount(int itemCount, bool resetPosition = true) => Run(() =>
    {
        if (!_ready) return;
        int count = Bounded(itemCount);
        _count = count;
        _endlessEnd = -1;
        if (Endless) _store = null;
        else if (_store is not null) _store.Resize(count);
        else if (scrollBarSupport) _store = new RecyclingListStore(count, SafeDefault(), SafeGap());
        if (resetPosition) SetOffset(0);
        _scroll?.StopMovement();
        RefreshRange(0, int.MaxValue);
        Layout();
    });

    /// <summary>
    /// A new start: a fresh position store at the default length (none for a negative count), the position
    /// back at the start, every item back in its pool, the window from item 0 and the content's length anew.
    /// </summary>
    public void Reset(int itemCount) => Run(() =>
    {
        if (_ready) ResetCore(itemCount);
    });

    /// <summary>Moves the list so that item <paramref name="itemIndex"/> starts <paramref name="offset"/> past the view's start (as far as the content reaches).</summary>
    public void ScrollToItem(int itemIndex, float offset = 0f) => Run(() =>
    {
        if (!_ready || LayoutCount == 0) return;
        if (!float.IsFinite(offset))
        {
            EngineConsole.LogWarning($"RecyclingList \"{name}\": offset {offset} is not a number; 0 taken");
            offset = 0f;
        }
        int last = LayoutCount - 1;
        if (itemIndex < 0 || itemIndex > last)
        {
            EngineConsole.LogWarning($"RecyclingList \"{name}\": item {itemIndex} is outside 0..{last}; moved to the nearest end");
            itemIndex = Math.Clamp(itemIndex, 0, last);
        }
        _scroll?.StopMovement();
        // Twice: the items shown the first time are measured, and the second aims with their true lengths.
        for (int pass = 0; pass < 2; pass++)
        {
            SetOffset(ClampOffset(Start(itemIndex) - offset));
            Layout();
        }
    });

    /// <summary>Fills the shown item of a data index anew and measures it again.</summary>
    public void RefreshItem(int itemIndex) => Run(() =>
    {
        if (!_ready || ShownItemFor(itemIndex) is null) return;
        RefreshRange(itemIndex, itemIndex);
        Layout();
    });

    /// <summary>Fills every shown item anew.</summary>
    public void RefreshShown() => Run(() =>
    {
        if (!_ready) return;
        RefreshRange(0, int.MaxValue);
        Layout();
    });

    /// <summary>Brings the shown items up to the content's position now, rather than at the next position report.</summary>
    public void UpdateNow() => Run(_update);

    /// <summary>An item object from the pool of the template of that name, a new copy when the pool is empty; null without such a template.</summary>
    public RecyclingListItem? TakeItem(string templateName)
    {
        if (!_ready || templateName is null) return null;
        if (_pools.TryGetValue(templateName, out var pool))
        {
            while (pool.Count > 0)
            {
                var spare = pool.Pop();
                if (!IsAlive(spare)) continue;
                spare.gameObject.SetActive(true);
                _taken.Add(spare);
                return spare;
            }
        }
        var template = FindTemplate(templateName);
        if (template is null || Content() is not { } content)
        {
            if (_warnedTemplates.Add(templateName)) EngineConsole.LogWarning($"RecyclingList \"{name}\": no live template \"{templateName}\"; its items are not shown");
            return null;
        }
        var copy = Instantiate(template, content, false);
        copy.gameObject.name = templateName;
        var item = copy.GetComponent<RecyclingListItem>() ?? copy.gameObject.AddComponent<RecyclingListItem>();
        item.List = this;
        item.TemplateName = templateName;
        copy.gameObject.SetActive(true);
        _taken.Add(item);
        return item;
    }

    /// <summary>A corner of an item, in the view's local space.</summary>
    public Vector3 ItemCorner(RecyclingListItem item, RectCorner corner)
    {
        if (!IsAlive(item) || item.Rect is not { } rect) return Vector3.Zero;
        rect.GetWorldCorners(_corners);
        return ViewRect().InverseTransformPoint(_corners[(int)corner & 3]);
    }

    /// <summary>A corner of the view, in its own local space.</summary>
    public Vector3 ViewportCorner(RectCorner corner)
    {
        ViewRect().GetLocalCorners(_corners);
        return _corners[(int)corner & 3];
    }

    // The list's work, guarded: a change asked for while it fills waits for the fill, and nothing it does
    // throws into the frame.
    void Run(Action action)
    {
        if (_busy)
        {
            if (_deferred.Count < MaxDeferred) _deferred.Add(action);
            else EngineConsole.LogWarning($"RecyclingList \"{name}\": more than {MaxDeferred} changes asked for while it fills; dropped");
            return;
        }
        _busy = true;
        try
        {
            action();
            for (int round = 0; _deferred.Count > 0; round++)
            {
                if (round >= MaxDeferredRounds)
                {
                    EngineConsole.LogWarning($"RecyclingList \"{name}\": its provider changes the list each time it fills, {MaxDeferredRounds} times in a row; stopped there");
                    _deferred.Clear();
                    break;
                }
                var batch = _deferred.ToArray();
                _deferred.Clear();
                foreach (var a in batch) a();
            }
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
        finally
        {
            _busy = false;
        }
    }

    void ResetCore(int itemCount)
    {
        int count = Bounded(itemCount);
        _count = count;
        _endlessEnd = -1;
        _store = !Endless && scrollBarSupport ? new RecyclingListStore(count, SafeDefault(), SafeGap()) : null;
        _scroll?.StopMovement();
        SetOffset(0);
        foreach (var item in _shown) Recycle(item);
        _shown.Clear();
        _first = 0;
        _refreshFrom = _refreshTo = -1;
        Layout();
    }

    int Bounded(int count)
    {
        if (count <= itemLimit) return count;
        EngineConsole.LogWarning($"RecyclingList \"{name}\": {count} items is above the limit of {itemLimit}; cut to it");
        return Math.Max(0, itemLimit);
    }

    void RefreshRange(int from, int to)
    {
        if (_refreshFrom < 0)
        {
            (_refreshFrom, _refreshTo) = (from, to);
            return;
        }
        _refreshFrom = Math.Min(_refreshFrom, from);
        _refreshTo = Math.Max(_refreshTo, to);
    }

    void Layout()
    {
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            if (!UpdateWindow()) break;
        }
    }

    /// <summary>
    /// Shows exactly the items that overlap the view widened by the margin, reusing those already shown,
    /// asking the provider for the rest and putting back the ones that left. True when measuring items
    /// before the view moved the content (to keep what is seen still), so the window is worth another pass.
    /// </summary>
    bool UpdateWindow()
    {
        if (!_ready || Content() is not { } content) return false;
        int count = LayoutCount;
        int axis = Axis;
        float viewLength = ViewRect().rect.size[axis];
        if (!(viewLength >= 0f)) viewLength = 0f;
        double offset = Offset(content);
        double lo = offset - SafeMargin(), hi = offset + viewLength + SafeMargin();
        _next.Clear();
        double shift = 0;
        if (count > 0 && _provider is not null)
        {
            int first = IndexAt(Math.Max(0, lo));
            // Those that left at the start go back first, so the new ones below can reuse them.
            for (int k = 0; k < _shown.Count; k++)
            {
                if (_shown[k] is { } gone && (gone.ItemIndex < first || gone.ItemIndex >= count))
                {
                    Recycle(gone);
                    _shown[k] = null!;
                }
            }
            double pos = Start(first);
            bool refused = false;
            for (int i = first; i < count && (i == first || pos < hi); i++)
            {
                if (_next.Count >= Math.Max(1, shownLimit))
                {
                    EngineConsole.LogWarning($"RecyclingList \"{name}\": more than {shownLimit} items in view; the rest are not shown");
                    break;
                }
                var item = Reusable(i);
                if (item is null)
                {
                    item = Request(i);
                    if (item is null)
                    {
                        refused = true;
                        break;
                    }
                    float delta = _store?.SetLength(i, item.Length) ?? 0f;
                    // An item above the view grew or shrank: the content moves with it, so what is seen stays.
                    if (delta != 0f && pos < offset) shift += delta;
                }
                Place(item, pos);
                _next.Add(item);
                pos += item.Length + SafeGap();
            }
            if (refused && Endless && _endlessEnd < 0) _endlessEnd = first + _next.Count;
            _first = first;
        }
        else
        {
            _first = 0;
        }
        // Whatever left the window goes back to its pool.
        foreach (var old in _shown)
        {
            if (!_next.Contains(old)) Recycle(old);
        }
        _shown.Clear();
        _shown.AddRange(_next);
        _next.Clear();
        _refreshFrom = _refreshTo = -1;
        SetContentLength(content, Length());
        if (shift == 0) return false;
        SetOffset(offset + shift);
        return true;
    }

    RecyclingListItem? Reusable(int index)
    {
        var item = ShownItemFor(index);
        if (item is null || !IsAlive(item) || item.ItemIndex != index) return null;
        if (_refreshFrom >= 0 && index >= _refreshFrom && index <= _refreshTo)
        {
            // Filled anew: it may come back as the same object from its pool.
            _shown[index - _first] = null!;
            Recycle(item);
            return null;
        }
        return item;
    }

    RecyclingListItem? Request(int index)
    {
        _taken.Clear();
        RecyclingListItem? item = null;
        try
        {
            item = _provider!(this, index);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
        if (item is not null && (!IsAlive(item) || item.List != this || _next.Contains(item) || item.ItemIndex >= 0 && _shown.Contains(item) && item.ItemIndex != index))
        {
            EngineConsole.LogWarning($"RecyclingList \"{name}\": the item given for {index} is not a free item of this list; not shown");
            item = null;
        }
        // Items taken for this index and not given back would stay on screen unowned.
        foreach (var t in _taken)
        {
            if (!ReferenceEquals(t, item) && IsAlive(t) && t.ItemIndex < 0) Recycle(t);
        }
        _taken.Clear();
        if (item is null) return null;
        // Taken out of the old window while it was still listed there.
        int k = _shown.IndexOf(item);
        if (k >= 0) _shown[k] = null!;
        item.ItemIndex = index;
        if (!item.gameObject.activeSelf) item.gameObject.SetActive(true);
        item.Length = Measure(item);
        return item;
    }

    float Measure(RecyclingListItem item)
    {
        if (item.Rect is not { } rect) return 1f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        float length = rect.rect.size[Axis];
        // An item of no length would let any number of them into the view.
        return length >= 1f && float.IsFinite(length) ? length : 1f;
    }

    void Place(RecyclingListItem item, double start)
    {
        if (item.Rect is not { } rect) return;
        if (direction == ListDirection.TopToBottom)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
            rect.pivot = new Vector2(0.5f, 1f);
            rect.anchoredPosition = new Vector2(0f, -(float)start);
        }
        else
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0f, 0.5f);
            rect.pivot = new Vector2(0f, 0.5f);
            rect.anchoredPosition = new Vector2((float)start, 0f);
        }
    }

    void Recycle(RecyclingListItem? item)
    {
        if (item is null || !IsAlive(item)) return;
        item.ItemIndex = -1;
        if (!_pools.TryGetValue(item.TemplateName, out var pool)) _pools[item.TemplateName] = pool = new Stack<RecyclingListItem>();
        if (pool.Contains(item)) return;
        if (pool.Count >= Math.Max(0, poolLimit))
        {
            Destroy(item.gameObject);
            return;
        }
        item.gameObject.SetActive(false);
        pool.Push(item);
    }

    double Start(int index)
    {
        if (_store is not null) return _store.Start(index);
        return index * (double)(SafeDefault() + SafeGap());
    }

    int IndexAt(double distance)
    {
        int count = LayoutCount;
        if (count <= 0) return 0;
        if (_store is not null) return _store.IndexAt(distance);
        double stride = SafeDefault() + SafeGap();
        return (int)Math.Clamp(Math.Floor(distance / stride), 0, count - 1);
    }

    double Length()
    {
        int count = LayoutCount;
        if (count <= 0) return 0;
        if (_store is not null) return _store.Total;
        double stride = SafeDefault() + SafeGap();
        double byDefault = count * stride - SafeGap();
        if (_shown.Count == 0) return Endless && _endlessEnd < 0 ? Math.Min(byDefault, ViewLength() * 2) : byDefault;
        var last = _shown[^1];
        double lastEnd = Start(_first) - SafeGap();
        foreach (var s in _shown) lastEnd += s.Length + SafeGap();
        // An endless list reaches one view past what has been shown, until the provider has said where it ends.
        if (Endless && _endlessEnd < 0) return lastEnd + ViewLength();
        return Math.Max(byDefault, lastEnd + (count - 1 - last.ItemIndex) * stride);
    }

    float ViewLength() => Math.Max(0f, ViewRect().rect.size[Axis]);

    float ClampOffset(double offset)
    {
        double max = Math.Max(0, Length() - ViewLength());
        return (float)Math.Clamp(offset, 0, max);
    }

    /// <summary>How far the content has moved past the view's start (down for a column, left for a row).</summary>
    double Offset(RectTransform content)
    {
        var view = ViewRect();
        var r = content.rect;
        var corner = view.InverseTransformPoint(content.TransformPoint(new Vector3(r.xMin, r.yMax, 0)));
        double o = direction == ListDirection.TopToBottom ? corner.Y - view.rect.yMax : view.rect.xMin - corner.X;
        return double.IsFinite(o) ? o : 0;
    }

    void SetOffset(double offset)
    {
        if (Content() is not { } content || !double.IsFinite(offset)) return;
        float delta = (float)(offset - Offset(content));
        if (delta == 0f) return;
        var p = content.anchoredPosition;
        if (direction == ListDirection.TopToBottom) p.Y += delta;
        else p.X -= delta;
        content.anchoredPosition = p;
    }

    void SetContentLength(RectTransform content, double length)
    {
        float l = (float)Math.Clamp(length, 0, 1e9);
        var axis = direction == ListDirection.TopToBottom ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        if (MathF.Abs(content.rect.size[Axis] - l) > 0.001f) content.SetSizeWithCurrentAnchors(axis, l);
    }

    /// <summary>The content's anchor and pivot on the list's axis go to its start, so its length grows away from the first item.</summary>
    void PrepareContent()
    {
        if (Content() is not { } content) return;
        float length = content.rect.size[Axis];
        var min = content.anchorMin;
        var max = content.anchorMax;
        var pivot = content.pivot;
        if (direction == ListDirection.TopToBottom)
        {
            (min.Y, max.Y, pivot.Y) = (1f, 1f, 1f);
        }
        else
        {
            (min.X, max.X, pivot.X) = (0f, 0f, 0f);
        }
        (content.anchorMin, content.anchorMax, content.pivot) = (min, max, pivot);
        var p = content.anchoredPosition;
        p[Axis] = 0f;
        content.anchoredPosition = p;
        SetContentLength(content, length);
    }

    void Listen()
    {
        if (_scroll is null) return;
        _scroll.onValueChanged.RemoveListener(_onScrolled);
        _scroll.onValueChanged.AddListener(_onScrolled);
    }

    RectTransform? Content() => _scroll is not null && IsAlive(_scroll.content) ? _scroll.content : null;

    RectTransform ViewRect() => _scroll is not null && IsAlive(_scroll.viewport) ? _scroll.viewport : _scroll is not null ? (RectTransform)_scroll.transform : (RectTransform)transform;

    RectTransform? FindTemplate(string templateName)
    {
        foreach (var t in itemTemplates)
        {
            if (IsAlive(t) && t.gameObject.name == templateName) return t;
        }
        return null;
    }

    float SafeDefault() => defaultItemLength >= 1f && float.IsFinite(defaultItemLength) ? defaultItemLength : 1f;

    float SafeGap() => itemGap >= 0f && float.IsFinite(itemGap) ? itemGap : 0f;

    float SafeMargin() => windowMargin >= 0f && float.IsFinite(windowMargin) ? Math.Min(windowMargin, 1e6f) : 0f;
}
