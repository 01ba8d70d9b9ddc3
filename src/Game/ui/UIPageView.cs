using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A horizontal pager on a scroll view: one page per view width, a toggle per page under
/// <see cref="toggleParent"/>, and a drag that, let go, glides to the page nearest to where it was heading.
/// Each page below the count is handed to the script (131, with its index and transform) when the count is set.
/// </summary>
[Lua.LuaExport]
public class UIPageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public float smoothing = 4f;

    /// <summary>How far a drag's own motion carries it on: 0 chooses the page nearest to the release.</summary>
    public float sensitivity;

    public Transform? toggleParent;
    public UIScrollView? mScrollRect;
    public RectTransform? mContent;

    int _currIndex;
    float _targetPos;
    readonly List<float> _pagePos = [];
    bool _isDragging;
    bool _stopMoving = true;
    float _moveTime;
    float _startDragPos;
    readonly object?[] _payload = new object?[2];

    /// <summary>The page shown or glided to.</summary>
    public int CurrentIndex => _currIndex;

    /// <summary>The horizontal normalised position of each page.</summary>
    public IReadOnlyList<float> PagePositions => _pagePos;

    public override void Awake()
    {
        if (!IsAlive(mScrollRect)) mScrollRect = GetComponent<UIScrollView>();
        if (!IsAlive(mContent) && IsAlive(mScrollRect)) mContent = mScrollRect.content;
    }

    /// <summary>Lays out <paramref name="count"/> pages, copying the first page and toggle as needed, hands each to the script and shows page 0.</summary>
    public void SetPageCount(int count)
    {
        // Asked again from inside a page's report: the count in force once the reports are done is laid out
        // then, a few rounds at most, rather than recursing.
        if (_settingPages)
        {
            _pendingCount = count;
            return;
        }
        _settingPages = true;
        try
        {
            _pendingCount = null;
            LayPages(count);
            for (int round = 1; _pendingCount is int again; round++)
            {
                _pendingCount = null;
                if (round >= MaxRounds)
                {
                    Debugger.LogWarning($"<UIPageView> {name}: the script sets the page count each time a page is reported, {MaxRounds} times in a row; stopped there");
                    break;
                }
                LayPages(again);
            }
        }
        finally
        {
            _settingPages = false;
        }
    }

    const int MaxRounds = 8;
    bool _settingPages;
    int? _pendingCount;

    void LayPages(int count)
    {
        if (!IsAlive(mScrollRect) || !IsAlive(mContent))
        {
            Debugger.LogWarning($"<UIPageView> {name}: no scroll view or content; no pages");
            return;
        }
        if (count < 0)
        {
            Debugger.LogWarning($"<UIPageView> {name}: {count} pages; none shown");
            count = 0;
        }
        if (count > UiLimits.MaxPages)
        {
            Debugger.LogWarning($"<UIPageView> {name}: {count} pages is above the limit of {UiLimits.MaxPages}; cut to it");
            count = UiLimits.MaxPages;
        }
        var view = ((RectTransform)mScrollRect.transform).rect;
        float w = view.width, h = view.height;
        mContent.sizeDelta = new System.Numerics.Vector2(w * count, h);

        // Pages and toggles are copied each up to the count, so a content and a toggle row of unequal length still end up one to one.
        if (mContent.childCount < count)
        {
            if (mContent.childCount == 0)
            {
                Debugger.LogWarning($"<UIPageView> {name}: no page to copy");
            }
            else
            {
                var page = mContent.GetChild(0);
                while (mContent.childCount < count) Instantiate(page, mContent, false);
            }
            if (IsAlive(toggleParent) && toggleParent.childCount > 0)
            {
                var first = toggleParent.GetChild(0);
                var group = toggleParent.GetComponent<ToggleGroup>();
                while (toggleParent.childCount < count)
                {
                    var copy = Instantiate(first, toggleParent, false);
                    if (copy.GetComponent<Toggle>() is { } t)
                    {
                        t.SetIsOnWithoutNotify(false);
                        t.group = group;
                    }
                }
            }
        }

        for (int i = 0; IsAlive(mContent) && i < mContent.childCount; i++)
        {
            var page = mContent.GetChild(i);
            var toggle = Toggle(i);
            if (i < count)
            {
                toggle?.gameObject.SetActive(true);
                _payload[0] = i;
                _payload[1] = page;
                Module()?.OnEvent(UIEVENT.UIPAGEVIEW_ONPAGEUPDATE, mScrollRect.controlID, _payload, null);
            }
            else
            {
                toggle?.gameObject.SetActive(false);
                page.gameObject.SetActive(false);
            }
        }
        if (IsAlive(toggleParent) && toggleParent.childCount > 0) toggleParent.GetChild(0).gameObject.SetActive(count > 1);

        if (!IsAlive(mContent) || !IsAlive(mScrollRect)) return;
        // Only pages that are shown have a place; a content no larger than the view has nowhere to scroll, so every page sits at 0.
        _pagePos.Clear();
        float hidden = mContent.rect.width - w;
        int places = Math.Min(count, mContent.childCount);
        for (int i = 0; i < places; i++) _pagePos.Add(hidden > 0f && float.IsFinite(hidden) ? w * i / hidden : 0f);
        PageTo(0);
    }

    /// <summary>Jumps to a page without a glide; an index without a page does nothing.</summary>
    public void PageTo(int index)
    {
        if (index < 0 || index >= _pagePos.Count || !IsAlive(mScrollRect)) return;
        _stopMoving = true;
        mScrollRect.horizontalNormalizedPosition = _pagePos[index];
        _currIndex = index;
        ToggleOn(index);
    }

    /// <summary>Switches the page's toggle on; its group switches the others off.</summary>
    public void ToggleOn(int index)
    {
        if (Toggle(index) is { } t) t.isOn = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Only the drags the scroll view follows.
        if (!IsAlive(mScrollRect) || eventData is null || eventData.button != InputButton.Left) return;
        _isDragging = true;
        _startDragPos = Position();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_isDragging) return;
        _isDragging = false;
        if (_pagePos.Count == 0) return;
        int best = 0;
        if (eventData is { canceled: true })
        {
            // A drag taken away (the system went off, the touch was cancelled) chose nothing: back to the page it left.
            best = Math.Clamp(_currIndex, 0, _pagePos.Count - 1);
        }
        else
        {
            float p = Position();
            float s = float.IsFinite(sensitivity) ? sensitivity : 0f;
            float target = Math.Clamp(p + (p - _startDragPos) * s, 0f, 1f);
            if (!float.IsFinite(target)) target = 0f;
            for (int i = 1; i < _pagePos.Count; i++)
            {
                if (MathF.Abs(_pagePos[i] - target) < MathF.Abs(_pagePos[best] - target)) best = i;
            }
        }
        _currIndex = best;
        ToggleOn(best);
        _stopMoving = false;
        _moveTime = 0f;
        _targetPos = _pagePos[best];
    }

    public override void OnDisable()
    {
        // Hidden in the middle of a drag or a glide: it comes back standing on its page.
        if (_isDragging || !_stopMoving) PageTo(_currIndex);
        _isDragging = false;
        base.OnDisable();
    }

    public override void Update()
    {
        if (_isDragging || _stopMoving || !IsAlive(mScrollRect)) return;
        _moveTime += Time.deltaTime;
        // A smoothing that is no number or not positive would never arrive: the glide lands at once.
        float t = smoothing > 0f && float.IsFinite(smoothing) ? Math.Clamp(_moveTime * smoothing, 0f, 1f) : 1f;
        if (!float.IsFinite(t)) t = 1f;
        float now = Position();
        mScrollRect.horizontalNormalizedPosition = now + (_targetPos - now) * t;
        if (t >= 1f) _stopMoving = true;
    }

    float Position()
    {
        float p = IsAlive(mScrollRect) ? mScrollRect.horizontalNormalizedPosition : 0f;
        return float.IsFinite(p) ? p : 0f;
    }

    Toggle? Toggle(int index) =>
        IsAlive(toggleParent) && index >= 0 && index < toggleParent.childCount ? toggleParent.GetChild(index).GetComponent<Toggle>() : null;

    UIMod? Module() => IsAlive(mScrollRect) && IsAlive(mScrollRect.uiMod) ? mScrollRect.uiMod : null;
}
