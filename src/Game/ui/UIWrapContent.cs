using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The two-element value of the lists' events (index, item), made once per list and reused for every event.
/// The index lives in one box that is rewritten before each event, so a scrolling list allocates nothing:
/// the script receives a table made from the values at the moment of the call.
/// </summary>
internal sealed class ListPayload
{
    readonly object _index = 0;
    public readonly object?[] Value = new object?[2];

    public ListPayload() => Value[0] = _index;

    public object?[] Set(int index, object? item)
    {
        Unsafe.Unbox<int>(_index) = index;
        Value[0] = _index;
        Value[1] = item;
        return Value;
    }
}

/// <summary>
/// A list or grid of any length in a <see cref="UIScrollView"/>, shown by a fixed small window of item
/// objects: the rows (columns) that fill the view and two more. It sits on the scroll view's content beside
/// the content's layout group. As the view scrolls, the unit that left one end moves to the other and the
/// panel script fills it for its new data index (53); the layout's leading and trailing padding are rewritten
/// so that the content keeps the length all units together would have, and bars, springs and normalized
/// positions behave as if every item existed. The script hears 54 one frame after the start.
/// A unit is one row of a vertical list (one column of a horizontal one) and holds
/// <see cref="_constraintCount"/> items; the stride is one item's length plus the spacing.
/// </summary>
[Lua.LuaExport]
public class UIWrapContent : Behaviour
{
    /// <summary>The item templates, used in turn.</summary>
    [Serialized] internal RectTransform?[]? _renderItems;

    /// <summary>Every copy ever made, in creation order; copy i serves as item i of a freshly built window.</summary>
    readonly List<SceneObject> _newGoBak = [];

    /// <summary>The window's items in sibling order, as a ring starting at <see cref="_ringHead"/>.</summary>
    RectTransform[] _ring = [];
    int _ringHead;
    int _ringCount;

    UIScrollView? _scrollRect;
    LayoutGroup? _layoutGroup;
    bool _isVertical;
    float _space;
    int _dataNum;
    int _constraintCount = 1;
    int _dataUnitCount;
    RectOffset _initPadding;
    bool _hasInitPadding;
    int _currUnitIndex;
    int _initUnitIndex;
    float _viewSize;
    float _itemSize;
    float _contentSize;
    float _initUnitSize;
    float _lastDelta;
    bool _inited;
    int _initIndex;
    bool _measured;
    bool _warnedStride;

    readonly ListPayload _payload = new();

    /// <summary>Operations a script asked for from inside one of this list's own events, run once it is done.</summary>
    readonly ListOperations _operations;

    public UIWrapContent() => _operations = new("UIWrapContent", () => name);

    /// <summary>The layout's padding as first seen; the rewritten padding is always derived from it.</summary>
    public RectOffset InitPadding
    {
        get
        {
            if (!_hasInitPadding && Layout() is { } g)
            {
                _initPadding = g.padding;
                _hasInitPadding = true;
            }
            return _initPadding;
        }
    }

    /// <summary>Whether <see cref="InitPadding"/> has been taken from the layout.</summary>
    public bool HasInitPadding => _hasInitPadding;

    /// <summary>The spacing between units along the scroll axis.</summary>
    public float Space => _space;

    /// <summary>Data items, units in the window and one past the window's last unit (for scripts and tests).</summary>
    public int DataNum => _dataNum;

    public int InitUnitIndex => _initUnitIndex;

    public int CurrUnitIndex => _currUnitIndex;

    /// <summary>
    /// Measures the padding and spacing now when the list has not started yet: the scroll view above reads
    /// them at its own start, which may come first.
    /// </summary>
    internal void EnsureMeasured()
    {
        if (_measured || _scrollRect is not { IsDestroyed: false } view) return;
        _isVertical = view.vertical;
        InitItemSpace(null);
    }

    public override void Awake()
    {
        _scrollRect = GetComponentInParent<UIScrollView>();
        if (_scrollRect is null)
        {
            Debugger.LogWarning($"<UIWrapContent> {name}: no scroll view above it; it builds no window");
            return;
        }
        if (DragAxis.Live(_scrollRect.content) is { } c) c.pivot = new Vector2(0, 1);
        _scrollRect.dragEventOn = true;
    }

    public override void Start()
    {
        if (_scrollRect is null || _scrollRect.IsDestroyed) return;
        _inited = true;
        _isVertical = _scrollRect.vertical;
        MeasureView();
        _scrollRect.onValueChanged.AddListener(OnScrollValueChanged);
        InitItemSpace(null);
        Run(BuildWindow);
        StartCoroutine(InitDone());
    }

    public override void OnDestroy()
    {
        _scrollRect?.onValueChanged.RemoveListener(OnScrollValueChanged);
        _newGoBak.Clear();
        _ring = [];
        _ringCount = 0;
    }

    IEnumerator InitDone()
    {
        yield return null;
        Send(UIEVENT.WRAPCONTENT_ONINITDONE, 0);
        Run(() => ScrollStep(new Vector2(0.1f, 0.1f)));
    }

    void MeasureView()
    {
        if (_scrollRect is null) return;
        var view = DragAxis.Live(_scrollRect.viewport) ?? (RectTransform)_scrollRect.transform;
        float size = _isVertical ? view.rect.height : view.rect.width;
        _viewSize = float.IsFinite(size) ? Math.Max(0f, size) : 0f;
    }

    LayoutGroup? Layout() => _layoutGroup is { IsDestroyed: false } g ? g : _layoutGroup = GetComponent<LayoutGroup>();

    /// <summary>Takes new templates when <paramref name="renderItems"/> is not empty, and measures the stride from the layout.</summary>
    public void InitItemSpace(RectTransform?[]? renderItems)
    {
        if (renderItems is { Length: > 0 }) _renderItems = renderItems;
        var layout = Layout();
        if (layout is null)
        {
            EngineConsole.LogError($"<UIWrapContent> {name}：缺少Layout!");
            _measured = false;
            return;
        }
        _ = InitPadding;
        if (layout is HorizontalOrVerticalLayoutGroup line)
        {
            _constraintCount = 1;
            _space = line.spacing;
            float length = 0f;
            if (FirstTemplate() is { } first)
            {
                bool controls = _isVertical ? line.childControlHeight : line.childControlWidth;
                length = controls ? LayoutUtility.GetPreferredSize(first, _isVertical ? 1 : 0) : (_isVertical ? first.rect.height : first.rect.width);
            }
            _itemSize = length + _space;
        }
        else if (layout is GridLayoutGroup grid)
        {
            _constraintCount = grid.constraintCount;
            _space = _isVertical ? grid.spacing.Y : grid.spacing.X;
            _itemSize = (_isVertical ? grid.cellSize.Y : grid.cellSize.X) + _space;
        }
        _measured = true;
        _warnedStride = false;
    }

    RectTransform? FirstTemplate() => _renderItems is { Length: > 0 } t ? DragAxis.Live(t[0]) : null;

    /// <summary>
    /// Whether the window can be laid out: a stride of no length (a template of no height and no spacing)
    /// or a grid of no columns would divide by zero in every count below.
    /// </summary>
    bool CanLayOut()
    {
        if (!_measured) return false;
        if (float.IsFinite(_itemSize) && _itemSize > 0f && _constraintCount >= 1 && float.IsFinite(_space)) return true;
        if (!_warnedStride)
        {
            _warnedStride = true;
            Debugger.LogWarning($"<UIWrapContent> {name}: a stride of {_itemSize} (items of {_itemSize - _space} and spacing {_space}) for {_constraintCount} per unit cannot be laid out; it builds no window");
        }
        return false;
    }

    /// <summary>The units that fill the view, bounded so that the window stays within its item limit.</summary>
    int UnitsInView()
    {
        double c = Math.Ceiling((_viewSize + _space) / (double)_itemSize);
        if (!double.IsFinite(c) || c < 0) c = 0;
        long most = UiLimits.MaxListWindowItems / _constraintCount - 2;
        if (c > most)
        {
            Debugger.LogWarning($"<UIWrapContent> {name}: {c} units of {_constraintCount} fill a view of {_viewSize}, above the window limit of {UiLimits.MaxListWindowItems} items; the window holds {Math.Max(0, most)}");
            c = Math.Max(0, most);
        }
        return (int)c;
    }

    int WindowCap() => _constraintCount * (UnitsInView() + 2);

    void Send(int eventId, object? value)
    {
        if (_scrollRect is { IsDestroyed: false } view && view.uiMod is { IsDestroyed: false } mod) mod.OnEvent(eventId, view.controlID, value, null);
    }

    /// <summary>Shows data index <paramref name="k"/> on an item, or hides the item past the data.</summary>
    void UpdateItem(RectTransform item, int k)
    {
        if (item.IsDestroyed) return;
        if (k >= _dataNum || k < 0)
        {
            if (item.gameObject.activeSelf) item.gameObject.SetActive(false);
            return;
        }
        if (!item.gameObject.activeSelf) item.gameObject.SetActive(true);
        Send(UIEVENT.WRAPCONTENT_ONITEMUPDATE, _payload.Set(k, item));
    }

    /// <summary>Makes items [from, to) of the window from the pool or the templates, parks the rest and rings them.</summary>
    int MakeItems(int from, int to)
    {
        var content = DragAxis.Live(_scrollRect?.content);
        var templates = _renderItems;
        int made = from;
        if (content is not null && templates is { Length: > 0 })
        {
            for (int i = from; i < to; i++)
            {
                if (i < _newGoBak.Count && EngineObject.IsAlive(_newGoBak[i]))
                {
                    var go = _newGoBak[i];
                    go.transform.SetParent(content, false);
                    go.SetActive(true);
                    go.transform.SetSiblingIndex(i);
                }
                else
                {
                    var template = DragAxis.Live(templates[i % templates.Length]);
                    if (template is null)
                    {
                        Debugger.LogWarning($"<UIWrapContent> {name}: item template {i % templates.Length} is missing or destroyed; the window stops at {i} items");
                        break;
                    }
                    var copy = EngineObject.Instantiate(template.gameObject, content, false);
                    copy.name = copy.name + "_" + i;
                    copy.SetActive(true);
                    if (i < _newGoBak.Count) _newGoBak[i] = copy;
                    else _newGoBak.Add(copy);
                }
                made = i + 1;
            }
        }
        else if (to > from)
        {
            Debugger.LogWarning($"<UIWrapContent> {name}: no content or no item template; it builds no window");
        }
        Park(made);
        if (_ring.Length < made) _ring = new RectTransform[Math.Max(made, _ring.Length * 2)];
        for (int i = 0; i < made; i++) _ring[i] = (RectTransform)_newGoBak[i].transform;
        _ringHead = 0;
        _ringCount = made;
        return made;
    }

    void Park(int from)
    {
        var holder = _scrollRect is { IsDestroyed: false } v ? v.transform : null;
        for (int i = from; i < _newGoBak.Count; i++)
        {
            var go = _newGoBak[i];
            if (!EngineObject.IsAlive(go)) continue;
            go.SetActive(false);
            go.transform.SetParent(holder, false);
        }
    }

    RectTransform At(int position) => _ring[(_ringHead + position) % _ringCount];

    void ComputeSizes(int windowItems)
    {
        _dataUnitCount = (int)((_dataNum + (long)_constraintCount - 1) / _constraintCount);
        var pad = InitPadding;
        int lead = _isVertical ? pad.top : pad.left, trail = _isVertical ? pad.bottom : pad.right;
        _contentSize = _itemSize * _dataUnitCount - _space + lead + trail;
        _initUnitSize = _itemSize * ((windowItems + _constraintCount - 1) / _constraintCount) - _space;
    }

    void BuildWindow()
    {
        _lastDelta = 0;
        if (!CanLayOut())
        {
            Park(0);
            _ringCount = 0;
            return;
        }
        int c = UnitsInView();
        int count = Math.Max(0, Math.Min(_constraintCount * (c + 2), _dataNum));
        count = MakeItems(0, count);
        for (int i = 0; i < count; i++) UpdateItem(At(i), i);
        ComputeSizes(count);
        _currUnitIndex = _initUnitIndex = c + 2;
        UpdatePadding();
        if (_initIndex > 0) Jump(_initIndex, c + 2, ResetPos(_initIndex), keepCurrent: false);
    }

    /// <summary>
    /// Puts the view on unit <paramref name="unit"/>: the content by its normalized position, the window's
    /// end at <paramref name="floor"/> or further, its items refilled, then the scroll step brings the window
    /// to what the view shows. The unit is kept within the data, so the window never passes either end.
    /// </summary>
    void Jump(int unit, int floor, Vector2 step, bool keepCurrent)
    {
        if (_scrollRect is not { IsDestroyed: false } view) return;
        unit = Math.Clamp(unit, 0, Math.Max(0, _dataUnitCount));
        bool was = view.enabled;
        view.enabled = false;
        double hidden = _contentSize - _viewSize;
        double r = hidden > 0 ? _itemSize * (double)unit / hidden : 0;
        r = double.IsFinite(r) ? Math.Clamp(r, 0, 1) : 0;
        if (_isVertical) view.verticalNormalizedPosition = (float)(1 - r);
        else view.horizontalNormalizedPosition = (float)r;
        if (!keepCurrent)
        {
            long cur = Math.Max((long)unit - _initUnitIndex - 2, floor);
            _currUnitIndex = (int)Math.Clamp(cur, _initUnitIndex, Math.Max(_initUnitIndex, _dataUnitCount));
            Refill();
        }
        ScrollStep(step);
        view.enabled = was;
    }

    /// <summary>Every item of the window shows the data of its place again.</summary>
    void Refill()
    {
        int first = _constraintCount * (_currUnitIndex - _initUnitIndex);
        for (int p = 0; p < _ringCount; p++) UpdateItem(At(p), first + p);
        UpdatePadding();
    }

    /// <summary>Rewrites the layout's padding so the window sits where its units lie among all of them.</summary>
    public void UpdatePadding()
    {
        if (Layout() is not { } layout || !_measured) return;
        var init = InitPadding;
        int lead = _isVertical ? init.top : init.left;
        double top = Math.Floor(_itemSize * (double)(_currUnitIndex - _initUnitIndex) + lead);
        double bottom = Math.Floor(Math.Max(0, _contentSize - top - _initUnitSize));
        int a = ToInt(top), b = ToInt(bottom);
        layout.padding = _isVertical ? new RectOffset(init.left, init.right, a, b) : new RectOffset(a, b, init.top, init.bottom);
    }

    static int ToInt(double v) => double.IsFinite(v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    /// <summary>A position change; the frame's own one runs without a closure, so a scrolling list allocates nothing.</summary>
    void OnScrollValueChanged(Vector2 d)
    {
        if (!_operations.TryEnter())
        {
            DeferScroll(d);
            return;
        }
        try
        {
            ScrollStep(d);
        }
        finally
        {
            _operations.Leave();
        }
    }

    // Apart, so that the closure is made only when a step must wait, not on every change.
    void DeferScroll(Vector2 d) => _operations.Defer(() => ScrollStep(d));

    void Run(Action operation) => _operations.Run(operation);

    void ScrollStep(Vector2 d)
    {
        if (!_inited || _ringCount == 0 || !CanLayOut() || DragAxis.Live(_scrollRect?.content) is not { } content) return;
        var scale = content.localScale;
        var raw = content.anchoredPosition;
        float along = _isVertical ? raw.Y / scale.Y : raw.X / scale.X;
        if (!float.IsFinite(along)) return;
        double p = Math.Abs(along);
        var pad = InitPadding;
        if (_isVertical)
        {
            if (d.Y < _lastDelta)
            {
                double m = p - (_itemSize * (double)(_currUnitIndex - _initUnitIndex + 1) + pad.top);
                if (m > 0) MoveWindow(m, forward: true);
            }
            else
            {
                double m = p - (_itemSize * (double)(_currUnitIndex - _initUnitIndex) + pad.bottom);
                if (m < 0) MoveWindow(m, forward: false);
            }
            _lastDelta = float.IsFinite(d.Y) ? Math.Clamp(d.Y, 0f, 1f) : 0f;
        }
        else
        {
            if (d.X > _lastDelta)
            {
                double m = p - (_itemSize * (double)(_currUnitIndex - _initUnitIndex + 1) + pad.left);
                if (m > 0) MoveWindow(m, forward: true);
            }
            else
            {
                double m = p - (_itemSize * (double)(_currUnitIndex - _initUnitIndex) + pad.right);
                if (m < 0) MoveWindow(m, forward: false);
            }
            _lastDelta = float.IsFinite(d.X) ? Math.Clamp(d.X, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Moves the window by <paramref name="m"/> along the axis, one unit at a time. A move of more units than
    /// the window holds (a bar dragged, a jump) would refill every item more than once: the window is then
    /// put in its new place at once and each item refilled once, so a long list costs what a short one does.
    /// </summary>
    void MoveWindow(double m, bool forward)
    {
        double times = Math.Ceiling(Math.Abs(m) / _itemSize);
        if (!double.IsFinite(times)) return;
        long room = forward ? _dataUnitCount - (long)_currUnitIndex : _currUnitIndex - (long)_initUnitIndex;
        if (room <= 0) return;
        long units = (long)Math.Min(times, room);
        if (units >= _initUnitIndex)
        {
            _currUnitIndex += (int)(forward ? units : -units);
            Refill();
            return;
        }
        int n = _constraintCount;
        int c = _ringCount;
        for (long u = 0; u < units; u++)
        {
            if (c < n || _ringCount != c) return;
            if (forward)
            {
                _currUnitIndex += 1;
                for (int j = 0; j < n; j++)
                {
                    var item = At(j);
                    var last = At(c - n + j).localPosition;
                    item.localPosition = _isVertical ? last with { Y = last.Y - _itemSize } : last with { X = last.X + _itemSize };
                    UpdateItem(item, j + n * (_currUnitIndex - 1));
                }
                for (int j = 0; j < n; j++) At(j).SetAsLastSibling();
                _ringHead = (_ringHead + n) % c;
            }
            else
            {
                _currUnitIndex -= 1;
                for (int j = 0; j < n; j++)
                {
                    var item = At(c - n + j);
                    var first = At(j).localPosition;
                    item.localPosition = _isVertical ? first with { Y = first.Y + _itemSize } : first with { X = first.X - _itemSize };
                    UpdateItem(item, j + n * (_currUnitIndex - _initUnitIndex));
                }
                for (int j = n - 1; j >= 0; j--) At(c - n + j).SetAsFirstSibling();
                _ringHead = (_ringHead - n + c) % c;
            }
            UpdatePadding();
        }
    }

    int ClampData(int dataNum, string what)
    {
        if (dataNum < 0)
        {
            Debugger.LogWarning($"<UIWrapContent> {name}: {what} {dataNum} is negative; taken as 0");
            return 0;
        }
        if (dataNum > UiLimits.MaxListData)
        {
            Debugger.LogWarning($"<UIWrapContent> {name}: {what} {dataNum} is above the limit of {UiLimits.MaxListData}; cut to it");
            return UiLimits.MaxListData;
        }
        return dataNum;
    }

    /// <summary>Sets the data count; rebuilds the window (and returns to the start) unless told to refresh in place.</summary>
    public void SetDataNum(int dataNum, bool forceReCreate = true, bool resetNorPos = true, int initIndex = -1) =>
        Run(() => DoSetDataNum(dataNum, forceReCreate, resetNorPos, initIndex));

    void DoSetDataNum(int dataNum, bool forceReCreate, bool resetNorPos, int initIndex)
    {
        int old = _dataNum;
        _dataNum = ClampData(dataNum, "a count of");
        if (initIndex >= 0)
        {
            _initIndex = initIndex;
        }
        else if (!forceReCreate)
        {
            DoSetContentSize(old, _dataNum);
            return;
        }
        if (!_inited) return;
        if (old < _dataNum || resetNorPos)
        {
            if (initIndex <= 0) ToStart();
            BuildWindow();
            return;
        }
        if (!CanLayOut()) return;
        int first = _constraintCount * (_currUnitIndex - _initUnitIndex);
        for (int p = 0; p < _ringCount; p++) UpdateItem(At(p), first + p);
    }

    void ToStart()
    {
        if (_scrollRect is not { IsDestroyed: false } view) return;
        if (_isVertical) view.verticalNormalizedPosition = 1;
        else view.horizontalNormalizedPosition = 0;
    }

    /// <summary>One more data item; with <paramref name="toLast"/> the view goes to the end of the list.</summary>
    public void AddData(bool toLast = true) => Run(() => DoAddData(toLast));

    void DoAddData(bool toLast)
    {
        _dataNum = ClampData(_dataNum + 1 < 0 ? int.MaxValue : _dataNum + 1, "a count of");
        if (!toLast)
        {
            SetContentSize();
            return;
        }
        _initIndex = _dataNum;
        if (!_inited || !CanLayOut()) return;
        _lastDelta = 0;
        int c = UnitsInView();
        int cap = _constraintCount * (c + 2);
        int items = Math.Min(cap, _dataNum);
        if (cap >= _dataNum)
        {
            items = MakeItems(0, items);
            for (int i = 0; i < items; i++) UpdateItem(At(i), i);
            _currUnitIndex = _initUnitIndex = c + 2;
        }
        ComputeSizes(items);
        UpdatePadding();
        Jump(_initIndex, c + 2, ResetPos(_initIndex), keepCurrent: true);
    }

    /// <summary>Grows the window for a larger count (reusing or making items) and recomputes the lengths; fewer data hides nothing.</summary>
    public void SetContentSize(int oldNum, int newNum) => Run(() => DoSetContentSize(oldNum, newNum));

    void DoSetContentSize(int oldNum, int newNum)
    {
        if (!CanLayOut()) return;
        int cap = WindowCap();
        newNum = Math.Max(0, Math.Min(newNum, cap));
        int s = Math.Max(0, Math.Min(cap, oldNum));
        int items = newNum;
        if (oldNum < cap && s < newNum)
        {
            items = MakeItems(0, newNum);
            for (int i = s; i < items; i++) UpdateItem(At(i), i);
        }
        ComputeSizes(items);
    }

    /// <summary>Recomputes the data's units and the content's length.</summary>
    public void SetContentSize()
    {
        if (!CanLayOut()) return;
        int items = _ringCount;
        float keep = _initUnitSize;
        ComputeSizes(items);
        _initUnitSize = keep;
    }

    /// <summary>Shows the unit holding data item <paramref name="index"/> first.</summary>
    public void ScrollToIndex(int index) => Run(() => DoScrollToIndex(index));

    void DoScrollToIndex(int index)
    {
        if (_constraintCount <= 0 || !CanLayOut()) return;
        _initIndex = Math.Clamp(index, 0, Math.Max(0, _dataNum)) / _constraintCount;
        if (index < 0 || index > _dataNum) Debugger.LogWarning($"<UIWrapContent> {name}: index {index} is outside the {_dataNum} items; the nearest end is shown");
        if (_initIndex <= 0)
        {
            ToStart();
            BuildWindow();
            return;
        }
        int a = UnitsInView();
        Jump(_initIndex, a + 2, ResetPos(_initIndex + _initUnitIndex - _currUnitIndex), keepCurrent: false);
    }

    /// <summary>Sets the scroll view's normalized position along the list's axis and enables the view.</summary>
    public void GotoIndex(float tarPos)
    {
        if (_scrollRect is not { IsDestroyed: false } view) return;
        if (_isVertical) view.verticalNormalizedPosition = tarPos;
        else view.horizontalNormalizedPosition = tarPos;
        view.enabled = true;
    }

    /// <summary>Measures the view again and returns to the start; the argument is not read.</summary>
    public void SetScrollTo(int Index) => Run(() =>
    {
        if (!_inited || !CanLayOut() || _scrollRect is not { IsDestroyed: false } view) return;
        MeasureView();
        var step = ResetPos(_initUnitIndex - _currUnitIndex);
        bool was = view.enabled;
        view.enabled = false;
        ToStart();
        ScrollStep(step);
        view.enabled = was;
    });

    /// <summary>Rebuilds the window at the content's current offset.</summary>
    public void ResetScroll() => Run(() =>
    {
        if (!CanLayOut() || DragAxis.Live(_scrollRect?.content) is not { } content) return;
        float y = content.localPosition.Y;
        double u = Math.Ceiling(y / (double)_itemSize);
        DoScrollToIndex(0);
        DoScrollToIndex(ToInt(u * _constraintCount));
        var now = content.localPosition;
        content.localPosition = now with { Y = y };
    });

    /// <summary>Moves the content by whole units towards <paramref name="Index"/>; gives the old position minus the new one along the axis.</summary>
    public Vector2 ResetPos(int Index)
    {
        if (!CanLayOut() || DragAxis.Live(_scrollRect?.content) is not { } content) return Vector2.Zero;
        int n = _constraintCount;
        double a = Math.Ceiling((_viewSize + _space) / (double)_itemSize);
        double h = Math.Ceiling((n * a + Index) / n) - a;
        float by = (float)(h * _itemSize + _space);
        if (!float.IsFinite(by)) return Vector2.Zero;
        var pos = content.anchoredPosition;
        var result = pos;
        if (_isVertical)
        {
            pos.Y += by;
            result.Y = -by;
        }
        else
        {
            pos.X += by;
            result.X = -by;
        }
        content.anchoredPosition = pos;
        return result;
    }

    /// <summary>Whether unit <paramref name="index"/> is in the window or just past it.</summary>
    public bool IsInView(int index) => _currUnitIndex - _initUnitIndex <= index && index <= _currUnitIndex;

    /// <summary>Destroys every pooled copy; counts and indexes stay.</summary>
    public void DestroyOldItem() => Run(() =>
    {
        foreach (var go in _newGoBak)
        {
            if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
        }
        _newGoBak.Clear();
        _ringCount = 0;
        _ringHead = 0;
    });

    /// <summary>The data index each item of the window shows now, in sibling order (-1 for a hidden one).</summary>
    public int[] ShownIndexes()
    {
        var shown = new int[_ringCount];
        int first = _constraintCount * (_currUnitIndex - _initUnitIndex);
        for (int p = 0; p < _ringCount; p++) shown[p] = At(p).gameObject.activeSelf ? first + p : -1;
        return shown;
    }
}
