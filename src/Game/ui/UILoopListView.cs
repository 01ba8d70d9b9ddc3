using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A list of any length for the scripts on a recycling list: each item the list needs is taken from the
/// pool of <see cref="mItemPrefab"/>'s name and handed to the script to fill (121, with the data index and the
/// item's transform); when the end of the list comes into the view or leaves it the script hears 122 and
/// reads <see cref="BottomInView"/>. Only the items in view exist as objects.
/// </summary>
[Lua.LuaExport]
public class UILoopListView : Behaviour
{
    public UIScrollView? mScrollRect;
    public RecyclingList? mLoopListView;

    /// <summary>The item template; its object's name names the list's pool.</summary>
    public RectTransform? mItemPrefab;

    bool _bottomInView;

    // Created with the component and never filled: the script reads BottomInView.
    object?[] _objs = new object?[2];
    readonly object?[] _itemPayload = new object?[2];
    readonly Action<Vector2> _onScrolled;
    readonly Func<RecyclingList, int, RecyclingListItem?> _provider;

    public UILoopListView()
    {
        _onScrolled = OnScroll;
        _provider = ItemFor;
    }

    /// <summary>Whether the end of the list is in the view (true also when it shows nothing).</summary>
    public bool BottomInView => _bottomInView;

    public override void Awake()
    {
        if (!IsAlive(mScrollRect)) mScrollRect = GetComponent<UIScrollView>();
        if (!IsAlive(mLoopListView)) mLoopListView = mScrollRect is not null ? mScrollRect.GetComponent<RecyclingList>() : GetComponent<RecyclingList>();
        // A scene that sets up only this component gets a list with the toolkit's defaults, running the way the view scrolls.
        if (!IsAlive(mLoopListView) && IsAlive(mScrollRect))
        {
            mLoopListView = mScrollRect.gameObject.AddComponent<RecyclingList>();
            if (mScrollRect.horizontal && !mScrollRect.vertical) mLoopListView.direction = ListDirection.LeftToRight;
        }
        if (IsAlive(mLoopListView)) mLoopListView.itemLimit = UiLimits.MaxLoopListItems;
        mScrollRect?.onValueChanged.AddListener(_onScrolled);
        _objs = new object?[2];
    }

    public override void OnDestroy()
    {
        if (IsAlive(mScrollRect)) mScrollRect.onValueChanged.RemoveListener(_onScrolled);
        base.OnDestroy();
    }

    /// <summary>Starts the list with that many items.</summary>
    public void InitView(int totalItemCount)
    {
        if (List() is not { } list) return;
        if (IsAlive(mItemPrefab) && !list.HasTemplate(mItemPrefab.gameObject.name)) list.AddTemplate(mItemPrefab);
        list.Init(totalItemCount, _provider);
    }

    /// <summary>A new count; every shown item is filled anew, from the start when <paramref name="resetPos"/>.</summary>
    public void SetDataNum(int dataNum, bool resetPos)
    {
        if (List() is not { } list) return;
        list.SetItemCount(dataNum, resetPos);
        CheckBottom();
    }

    /// <summary>Moves the list so that item <paramref name="index"/> starts <paramref name="offset"/> below the view's start.</summary>
    public void MoveToIndex(int index, float offset = 0f)
    {
        if (List() is not { } list) return;
        list.ScrollToItem(index, offset);
        CheckBottom();
    }

    /// <summary>Whether item <paramref name="index"/> is shown and starts below the view's top.</summary>
    public bool IsIndexInView(int index)
    {
        if (List() is not { } list || list.ShownItemFor(index) is not { } item) return false;
        return list.ItemCorner(item, RectCorner.LeftBottom).Y < list.ViewportCorner(RectCorner.LeftTop).Y;
    }

    public void RefreshItemByIndex(int index) => List()?.RefreshItem(index);

    public void RefreshAllShownItem() => List()?.RefreshShown();

    /// <summary>Starts over with a new count: the position at the start and every item filled anew.</summary>
    public void ResetView(int dataNum = 0)
    {
        if (List() is not { } list) return;
        list.Reset(dataNum);
        CheckBottom();
    }

    /// <summary>The scroll view's position changed: the list follows, then the end of the list is looked for.</summary>
    public void OnScroll(Vector2 delta)
    {
        List()?.UpdateNow();
        CheckBottom();
    }

    RecyclingListItem? ItemFor(RecyclingList list, int index)
    {
        if (index < 0 || index > list.ItemCount || !IsAlive(mItemPrefab)) return null;
        var item = list.TakeItem(mItemPrefab.gameObject.name);
        if (item is null) return null;
        _itemPayload[0] = index;
        _itemPayload[1] = item.transform;
        Module()?.OnEvent(UIEVENT.UILOOPLISTVIEW_ONITEMUPDATE, mScrollRect!.controlID, _itemPayload, null);
        return item;
    }

    void CheckBottom()
    {
        // A script that moves the list from inside the report asks again once the report is done; one that
        // keeps moving it back and forth is stopped after a few rounds rather than recursing.
        if (_checking)
        {
            _recheck = true;
            return;
        }
        _checking = true;
        try
        {
            for (int round = 0; ; round++)
            {
                _recheck = false;
                if (List() is not { } list) return;
                var last = list.ShownAt(list.ShownCount - 1);
                bool bottom = last is null || list.ItemCorner(last, RectCorner.LeftBottom).Y >= list.ViewportCorner(RectCorner.LeftBottom).Y - 10f;
                if (bottom == _bottomInView) return;
                if (round >= MaxReports)
                {
                    Debugger.LogWarning($"<UILoopListView> {name}: the script moves the list each time its end is reported, {MaxReports} times in a row; stopped there");
                    return;
                }
                _bottomInView = bottom;
                Module()?.OnEvent(UIEVENT.UILOOPLISTVIEW_ONBOTTOMCHANGED, mScrollRect!.controlID, _objs, null);
                if (!_recheck) return;
            }
        }
        finally
        {
            _checking = false;
        }
    }

    const int MaxReports = 8;
    bool _checking, _recheck;

    UIMod? Module() => IsAlive(mScrollRect) && IsAlive(mScrollRect.uiMod) ? mScrollRect.uiMod : null;

    RecyclingList? List()
    {
        if (IsAlive(mLoopListView)) return mLoopListView;
        Debugger.LogWarning($"<UILoopListView> {name}: no list view; nothing is shown");
        return null;
    }
}
