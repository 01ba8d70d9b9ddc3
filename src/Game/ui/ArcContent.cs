using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// Bends the items of a horizontal scroll view along an arc: each item's visual (its first child) drops,
/// shrinks and spreads by its distance from the view's centre, and the item at the centre is reported (57)
/// on every position change. Nothing happens until <see cref="ResetItems"/>.
/// </summary>
[Lua.LuaExport]
public class ArcContent : Behaviour
{
    public UIScrollView? scrollView;
    public float arc = -400f;
    public float spaceFactor = 55f;
    public float scaleFactor = 1f;
    public float yFactor = 20f;

    float _scrollViewWidth;
    readonly List<RectTransform> _itemList = [];
    UIScrollView? _listened;
    bool _warnedWidth, _warnedCount;
    readonly Action<Vector2> _onScrolled;

    public ArcContent() => _onScrolled = _ => Adjust();

    public override void Awake()
    {
        _scrollViewWidth = Width();
    }

    public override void OnDestroy()
    {
        if (IsAlive(_listened)) _listened.onValueChanged.RemoveListener(_onScrolled);
        _listened = null;
        base.OnDestroy();
    }

    /// <summary>Takes the content's children as the items, follows the view's position from now on and lays them out.</summary>
    public void ResetItems()
    {
        if (!IsAlive(scrollView) || !IsAlive(scrollView.content))
        {
            Debugger.LogWarning($"<ArcContent> {name}: no scroll view or content; nothing to bend");
            return;
        }
        var content = scrollView.content;
        _itemList.Clear();
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectTransform rt) _itemList.Add(rt);
        }
        // One listener however often the items are reset: each call used to add another, so every scroll bent the items (and reported) once per reset.
        if (!ReferenceEquals(_listened, scrollView))
        {
            if (IsAlive(_listened)) _listened.onValueChanged.RemoveListener(_onScrolled);
            scrollView.onValueChanged.AddListener(_onScrolled);
            _listened = scrollView;
        }
        if (!(_scrollViewWidth > 0f)) _scrollViewWidth = Width();
        for (int pass = 0; pass < 2; pass++)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            Adjust();
        }
    }

    /// <summary>Lays each item's visual out by its distance from the view's centre.</summary>
    public void Adjust()
    {
        // Asked again from inside a report (the script reset the items or moved the view): laid out once more
        // when this pass is done, rather than recursing.
        if (_adjusting)
        {
            _again = true;
            return;
        }
        _adjusting = true;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                _again = false;
                AdjustOnce();
                if (!_again) break;
            }
        }
        finally
        {
            _adjusting = false;
        }
    }

    bool _adjusting, _again;

    void AdjustOnce()
    {
        if (!IsAlive(scrollView) || _itemList.Count == 0) return;
        float width = _scrollViewWidth;
        if (!(width > 0f) || !float.IsFinite(width))
        {
            if (!_warnedWidth) Debugger.LogWarning($"<ArcContent> {name}: the scroll view is {width} wide; the items stay as they are");
            _warnedWidth = true;
            return;
        }
        int n = _itemList.Count;
        if (n > UiLimits.MaxArcItems)
        {
            if (!_warnedCount) Debugger.LogWarning($"<ArcContent> {name}: {n} items is above the limit of {UiLimits.MaxArcItems}; only the first are bent");
            _warnedCount = true;
            n = UiLimits.MaxArcItems;
        }
        var view = scrollView.transform;
        float viewX = view.localPosition.X;
        for (int i = 0; i < n && i < _itemList.Count && IsAlive(scrollView); i++)
        {
            var item = _itemList[i];
            if (!IsAlive(item) || item.childCount == 0) continue;
            var v = item.GetChild(0);
            float p = (view.InverseTransformPoint(item.position).X - viewX) / width;
            if (!float.IsFinite(p)) continue;
            float a = MathF.Abs(p);
            if (a <= 0.01f && IsAlive(scrollView.uiMod)) scrollView.uiMod.OnEvent(UIEVENT.ARCCONTENT_FOCUSON, scrollView.controlID, i, null);
            // The script may have torn the list down from inside the report.
            if (!IsAlive(item) || !IsAlive(v) || !IsAlive(scrollView)) continue;
            float y = arc * p * p + (1 - a) * yFactor;
            float s = 1 - a * scaleFactor;
            float x = a < 0.1f ? 0f : (1 - a) * spaceFactor * (p > 0 ? 1 : -1);
            v.localPosition = new Vector3(x, y, 0);
            v.localScale = new Vector3(s, s, 1);
        }
    }

    float Width() => IsAlive(scrollView) ? ((RectTransform)scrollView.transform).rect.width : 0f;
}
