using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A vertical list of items of different heights in a <see cref="UIScrollView"/>, shown by a ring of at most
/// <see cref="_maxGONum"/> item objects. The panel script hears each item's data index (from 1) through 55,
/// fills the item and sets its height in the same call; the list then places it under (or above) its
/// neighbour and grows the content. The list grows from the top down, or from the bottom up with
/// <see cref="_controlGenerationDir"/>, rolls its window one item at a time as the view scrolls, jumps to an
/// item and goes to either end. Data added while the window is away from the end is only counted (55 with
/// (-1, null)). Item objects are never destroyed by the list.
/// </summary>
[Lua.LuaExport]
public class UIWrapVarContent : Behaviour
{
    /// <summary>The item template is the first element.</summary>
    [Serialized] internal RectTransform?[]? _renderItems;
    [Serialized] internal UIScrollView? _scrollRect;
    [Serialized] internal float _space;

    /// <summary>False: stacked downwards from the content's top, index growing downwards; true: upwards from its bottom.</summary>
    [Serialized] internal bool _controlGenerationDir;

    /// <summary>The ring size: the most item objects the list makes.</summary>
    [Serialized] internal int _maxGONum;

    int _currGONum;
    int _currMaxNum;
    int _lastMaxNum;
    bool _isVertical;
    float _viewSize;
    RectTransform?[] _itemList = [];
    int _first = 1;
    int _last = 1;
    float _lastDelta;
    readonly float[] _panelHight = new float[2];
    int _head;
    bool _started;
    int _ring;

    readonly ListPayload _payload = new();
    readonly ListOperations _operations;

    public UIWrapVarContent() => _operations = new("UIWrapVarContent", () => name);

    bool Up => _controlGenerationDir;

    /// <summary>The window's first and last data index (from 1), the data count and the items in use (for scripts and tests).</summary>
    public int FirstIndex => _first;

    public int LastIndex => _last;

    public int CurrMaxNum => _currMaxNum;

    public int CurrGONum => _currGONum;

    public override void Start()
    {
        if (_scrollRect is null || _scrollRect.IsDestroyed) _scrollRect = GetComponentInParent<UIScrollView>();
        if (_scrollRect is null)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: no scroll view above it; it shows nothing");
            return;
        }
        _scrollRect.dragEventOn = true;
        _isVertical = _scrollRect.vertical;
        if (Content() is { } content) content.pivot = Up ? Vector2.Zero : new Vector2(0, 1);
        if (Template() is { } template) template.pivot = new Vector2(0, 1);
        var view = DragAxis.Live(_scrollRect.viewport) ?? (RectTransform)_scrollRect.transform;
        float size = _isVertical ? view.rect.height : view.rect.width;
        _viewSize = float.IsFinite(size) ? Math.Max(0f, size) : 0f;
        _ring = _maxGONum;
        if (_ring <= 0)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: a ring of {_maxGONum} items shows nothing");
            _ring = 0;
        }
        else if (_ring > UiLimits.MaxListWindowItems)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: a ring of {_maxGONum} items is above the window limit of {UiLimits.MaxListWindowItems}; it holds that many");
            _ring = UiLimits.MaxListWindowItems;
        }
        _itemList = new RectTransform?[_ring];
        _first = _last = 1;
        _started = true;
        _scrollRect.onValueChanged.AddListener(OnScrollValueChanged);
        Run(Fill);
    }

    public override void OnDestroy() => _scrollRect?.onValueChanged.RemoveListener(OnScrollValueChanged);

    RectTransform? Content() => DragAxis.Live(_scrollRect?.content);

    RectTransform? Template() => _renderItems is { Length: > 0 } t ? DragAxis.Live(t[0]) : null;

    void Send(int index, object? item)
    {
        if (_scrollRect is { IsDestroyed: false } view && view.uiMod is { IsDestroyed: false } mod)
        {
            mod.OnEvent(UIEVENT.UIEVENT_UIWRAPVARCONTENT_ADD, view.controlID, _payload.Set(index, item), null);
        }
    }

    /// <summary>Runs an operation; one asked for before the start, or from inside this list's own events, waits until the list can take it.</summary>
    void Run(Action operation) => _operations.Run(operation, _started);

    int Tail => _currGONum == 0 ? 0 : (_head + _currGONum - 1) % _currGONum;

    /// <summary>The live item of a slot; a slot whose object is gone gets a new copy of the template.</summary>
    RectTransform? Slot(int i)
    {
        if (i < 0 || i >= _itemList.Length) return null;
        if (DragAxis.Live(_itemList[i]) is { } live) return live;
        if (Template() is not { } template || Content() is not { } content)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: no item template or no content for item {i}; the list stops there");
            return null;
        }
        var copy = EngineObject.Instantiate(template.gameObject, content, false);
        copy.name = copy.name + "_" + i;
        var rect = (RectTransform)copy.transform;
        _itemList[i] = rect;
        return rect;
    }

    static float Y(RectTransform r) => r.anchoredPosition.Y;

    static float H(RectTransform r) => r.sizeDelta.Y;

    static void SetY(RectTransform r, float y) => r.anchoredPosition = r.anchoredPosition with { Y = y };

    float ContentHeight
    {
        get => Content()?.sizeDelta.Y ?? 0f;
        set
        {
            if (Content() is { } c && float.IsFinite(value)) c.sizeDelta = c.sizeDelta with { Y = value };
        }
    }

    int ClampCount(long n, string what)
    {
        if (n <= UiLimits.MaxListData) return (int)n;
        Debugger.LogWarning($"<UIWrapVarContent> {name}: {what} gives {n} items, above the limit of {UiLimits.MaxListData}; cut to it");
        return UiLimits.MaxListData;
    }

    /// <summary>Adds <paramref name="num"/> data items.</summary>
    public void AddNumber(int num) => Run(() =>
    {
        if (num <= 0) return;
        _lastMaxNum = _currMaxNum;
        _currMaxNum = ClampCount((long)_currMaxNum + num, "adding " + num);
        Fill();
    });

    /// <summary>Sets the data count; a smaller one than now is ignored.</summary>
    public void SetNumber(int num) => Run(() =>
    {
        if (num < _currMaxNum) return;
        _lastMaxNum = _currMaxNum;
        _currMaxNum = ClampCount(num, "a count of " + num);
        Fill();
    });

    /// <summary>Takes <paramref name="num"/> data items away; the list starts again from its first item.</summary>
    public void DeleteNumber(int num) => Run(() =>
    {
        if (num < 0 || num > _currMaxNum) return;
        _lastMaxNum = _currMaxNum;
        _currMaxNum -= num;
        Fill();
    });

    void Fill()
    {
        if (!_started) return;
        if (_currMaxNum < _lastMaxNum)
        {
            for (int i = 0; i < _currGONum; i++)
            {
                if (DragAxis.Live(_itemList[i]) is { } r) r.gameObject.SetActive(false);
            }
            _head = 0;
            _first = _last = 1;
            _panelHight[0] = 0;
            _panelHight[1] = 1;
            _currGONum = 0;
            _lastMaxNum = _currMaxNum - Math.Min(_currMaxNum, _ring);
        }
        if (_currMaxNum == _lastMaxNum) return;
        int want = Math.Min(_currMaxNum, _ring);
        while (_currGONum < want && _lastMaxNum < _currMaxNum)
        {
            if (Slot(_currGONum) is not { } item) return;
            if (_currGONum > 0) _last++;
            item.gameObject.SetActive(true);
            Send(_last, item);
            Place(_currGONum);
            _currGONum++;
            _lastMaxNum++;
        }
        // Each step takes one data item or rolls the window; one that does neither ends the fill.
        while (_lastMaxNum < _currMaxNum)
        {
            int before = _lastMaxNum;
            Step(!Up);
            if (_lastMaxNum == before)
            {
                Debugger.LogWarning($"<UIWrapVarContent> {name}: {_currMaxNum - _lastMaxNum} items could not be taken into the list");
                _lastMaxNum = _currMaxNum;
            }
        }
    }

    /// <summary>Places a freshly filled item of slot <paramref name="k"/> under (or above) the one before it.</summary>
    void Place(int k)
    {
        if (!_isVertical || DragAxis.Live(_itemList[k]) is not { } item) return;
        float h = H(item);
        var prev = k > 0 ? DragAxis.Live(_itemList[k - 1]) : null;
        if (!Up)
        {
            if (prev is null)
            {
                SetY(item, 0);
                ContentHeight = h;
            }
            else
            {
                SetY(item, Y(prev) - H(prev) - _space);
                ContentHeight += h + _space;
            }
            if (ContentHeight > _panelHight[0])
            {
                _panelHight[0] = ContentHeight;
                _panelHight[1] = k + 1;
            }
        }
        else if (prev is null)
        {
            SetY(item, h);
            ContentHeight = h;
        }
        else
        {
            SetY(item, Y(prev) + h + _space);
            ContentHeight += h + _space;
        }
    }

    /// <summary>One step towards the end of the scroll (<paramref name="t"/>) or back: takes one more data item, or rolls the window.</summary>
    bool Step(bool t)
    {
        if (_ring >= _currMaxNum) return false;
        if (_last == _lastMaxNum || _lastMaxNum == _currMaxNum)
        {
            int s = (!Up && !t) || (Up && t) ? -1 : 1;
            bool rolled = false;
            bool skip = (s < 0 && _lastMaxNum == _currMaxNum && _first == 1) || (s > 0 && _last == _currMaxNum && _lastMaxNum == _currMaxNum);
            // Never past either end of the data, whatever the counts say.
            if (!skip && _first + s >= 1 && _last + s <= Math.Max(_currMaxNum, _lastMaxNum + 1)) rolled = Roll(s);
            if (_lastMaxNum != _currMaxNum) _lastMaxNum++;
            return rolled;
        }
        Send(-1, null);
        _lastMaxNum++;
        return false;
    }

    bool Roll(int s)
    {
        if (_currGONum == 0) return false;
        int tail = Tail;
        int recycledSlot = s > 0 ? _head : tail;
        var recycled = Slot(recycledSlot);
        var reference = Slot(s > 0 ? tail : _head);
        if (recycled is null || reference is null) return false;
        _first += s;
        _last += s;
        Send(s > 0 ? _last : _first, recycled.gameObject);
        if (_isVertical)
        {
            if (Up) SetY(recycled, Y(reference) + (H(Slot(_head) ?? recycled) + _space) * s);
            else SetY(recycled, Y(reference) - (H(Slot(tail) ?? recycled) + _space) * s);
        }
        if (s < 0)
        {
            _head = tail;
            return true;
        }
        if (_isVertical)
        {
            bool grew = false;
            if (!Up && ContentHeight < H(recycled) - Y(recycled))
            {
                ContentHeight += H(recycled) + _space;
                grew = true;
            }
            else if (Up && ContentHeight < Y(recycled))
            {
                ContentHeight = Y(recycled);
                grew = true;
            }
            if (grew)
            {
                _panelHight[0] = ContentHeight;
                _panelHight[1] = _last;
            }
        }
        _head = (_head + 1) % _currGONum;
        return true;
    }

    void OnScrollValueChanged(Vector2 d)
    {
        if (!_operations.TryEnter()) return;
        try
        {
            ScrollStep(d);
        }
        finally
        {
            _operations.Leave();
        }
    }

    /// <summary>
    /// A position change: rolls the window while the view has passed its first (or last) item, at most once
    /// round the ring, so a fast fling leaves no gap behind it once the view stands.
    /// </summary>
    void ScrollStep(Vector2 d)
    {
        if (!_started || !_isVertical || _currMaxNum < _ring || _currGONum == 0 || Content() is not { } content) return;
        if (!float.IsFinite(d.Y)) return;
        bool forward = d.Y < _lastDelta;
        for (int i = 0; i < _currGONum; i++)
        {
            if (Slot(_head) is not { } head || Slot(Tail) is not { } tail) return;
            float b = MathF.Abs(content.anchoredPosition.Y);
            float c, f, e;
            if (Up)
            {
                c = H(tail);
                f = Y(tail) - H(tail) - _viewSize - b;
                e = b - Y(head);
            }
            else
            {
                c = MathF.Abs(Y(head));
                f = b - MathF.Abs(Y(head) - H(head));
                e = MathF.Abs(Y(tail)) - _viewSize - b;
            }
            if (MathF.Abs(b - c) < 10f) return;
            bool stepped = forward ? f >= 0 && Step(true) : e >= 0 && Step(false);
            if (!stepped) break;
        }
        _lastDelta = Math.Clamp(d.Y, 0f, 1f);
    }

    /// <summary>Puts the content so that data item <paramref name="i"/> stands at the view's start; false when it is not in the window.</summary>
    bool Locate(int i)
    {
        if (!_isVertical || _currGONum == 0 || _scrollRect is not { IsDestroyed: false } view || Content() is not { } content) return false;
        for (int k = 0; k < _currGONum; k++)
        {
            int n = Up ? _currGONum - 1 - k : k;
            if (_first + n != i) continue;
            if (Slot((_head + n) % _currGONum) is not { } item) return false;
            float y = Up ? H(item) - Y(item) : -Y(item);
            view.SetContentPos(content.anchoredPosition with { Y = y });
            return true;
        }
        return false;
    }

    /// <summary>Shows data item <paramref name="index"/> (from 1) at the window's start.</summary>
    public void ScrollTo(int index) => Run(() => DoScrollTo(index));

    void DoScrollTo(int index)
    {
        if (index < 1 || index > _currMaxNum)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: ScrollTo({index}) is outside the {_currMaxNum} items; ignored");
            return;
        }
        if (!_isVertical)
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: ScrollTo({index}) on a list that does not scroll vertically; its items are not placed");
            return;
        }
        // Each step moves the window by one item, so the item is reached within the count; a window that
        // stops moving, or a target that never enters it, ends here with a log line rather than for ever.
        long limit = 2L * (_currMaxNum + _ring) + 8;
        long steps = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            while (steps < limit)
            {
                int w = Up ? _last : _first;
                if (index == w) break;
                int first = _first, last = _last, taken = _lastMaxNum;
                Step(Up ? w > index : w < index);
                steps++;
                if (first == _first && last == _last && taken == _lastMaxNum) break;
                if (Up ? _first == 1 || _first == index : _last == _currMaxNum) break;
            }
            if (Locate(index)) return;
        }
        Debugger.LogWarning($"<UIWrapVarContent> {name}: ScrollTo({index}) did not bring the item into the window (window {_first}-{_last} after {steps} steps); it stays");
    }

    /// <summary>Goes to the first (or last) data item; <paramref name="topOrBottom"/> (0 or 1) is also the vertical normalized position set at the end.</summary>
    public void ScrollHowMove(int topOrBottom) => Run(() => DoScrollHowMove(topOrBottom));

    void DoScrollHowMove(int topOrBottom)
    {
        if (topOrBottom is not (0 or 1))
        {
            Debugger.LogWarning($"<UIWrapVarContent> {name}: ScrollHowMove({topOrBottom}) takes 0 or 1; ignored");
            return;
        }
        if (!_started || _scrollRect is not { IsDestroyed: false } view) return;
        int g = _ring;
        bool full = g > 0 && _currGONum == g && _last - g + 1 == _first;
        if (full)
        {
            bool towardsFirst = (!Up && topOrBottom == 1) || (Up && topOrBottom == 0);
            if (towardsFirst)
            {
                if (g < _first - 1)
                {
                    Restart(view, topOrBottom);
                    return;
                }
                else
                {
                    StepUntil(Up, () => _first == 1);
                }
            }
            else
            {
                if (g < _currMaxNum - _last && (int)_panelHight[1] >= g && (int)_panelHight[1] <= _currMaxNum) JumpToEnd();
                StepUntil(!Up, () => _last == _currMaxNum);
            }
        }
        view.verticalNormalizedPosition = topOrBottom;
    }

    /// <summary>
    /// Starts the window again at data item 1 with the whole ring, so no gap opens at the view's far edge
    /// while it scrolls on, and puts the view there even when the items do not reach its height (an upwards
    /// list keeps no longest height to tell).
    /// </summary>
    void Restart(UIScrollView view, int topOrBottom)
    {
        int g = _currGONum;
        for (int i = 0; i < g; i++)
        {
            if (DragAxis.Live(_itemList[i]) is { } r) r.gameObject.SetActive(false);
        }
        _head = 0;
        _currGONum = 0;
        _panelHight[0] = 0;
        _panelHight[1] = 0;
        _first = _last = 1;
        for (int i = 0; i < g; i++)
        {
            if (Slot(i) is not { } item) break;
            item.gameObject.SetActive(true);
            Send(i + 1, item.gameObject);
            Place(i);
            _currGONum++;
        }
        _last = Math.Max(1, _currGONum);
        view.verticalNormalizedPosition = topOrBottom;
    }

    /// <summary>Puts the window at the items that ended the content when it was longest, without rolling to them.</summary>
    void JumpToEnd()
    {
        int g = _ring;
        _head = 0;
        _last = (int)_panelHight[1];
        _first = _last - g + 1;
        _lastMaxNum = _currMaxNum;
        ContentHeight = _panelHight[0];
        for (int i = g - 1; i >= 0; i--)
        {
            if (Slot(i) is not { } item) return;
            Send(_first + i, item.gameObject);
            if (!_isVertical) continue;
            if (i == g - 1)
            {
                SetY(item, Up ? _panelHight[0] : H(item) - _panelHight[0]);
                continue;
            }
            if (Slot(i + 1) is not { } next) return;
            SetY(item, Up ? Y(next) - _space - H(next) : Y(next) + _space + H(item));
        }
    }

    void StepUntil(bool t, Func<bool> done)
    {
        long limit = 2L * (_currMaxNum + _ring) + 8;
        for (long i = 0; !done(); i++)
        {
            int first = _first, last = _last, taken = _lastMaxNum;
            Step(t);
            if (first == _first && last == _last && taken == _lastMaxNum) return;
            if (i >= limit)
            {
                Debugger.LogWarning($"<UIWrapVarContent> {name}: the window did not reach the end within {limit} steps; it stays at {_first}-{_last}");
                return;
            }
        }
    }
}
