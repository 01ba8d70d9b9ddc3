/*
 * Turns a scroll rect into a view that reports to its module and can settle with one item centred
 * on a marker. The pointer handlers mostly set flags and forward to the base, and LateUpdate then
 * does the snapping in a fixed order: base motion, edge table, requested snap, released drag,
 * glide. ReadLayout must have run in Start before any snap, because the padding, gap and layout it
 * stores feed the table that RebuildEdgesWhenDue builds. ChooseTarget or a scripted request picks
 * a table index, which becomes an item number and a content position that Glide moves to.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>Whether a scroll view snaps an item onto its marker.</summary>
[Lua.LuaExport]
public enum ItemAlignTo
{
    None = 0,
    Target = 1,
}

/// <summary>
/// The scroll view of the panels: the toolkit's scroll rect reporting drags (51), position changes (52,
/// while <see cref="dragEventOn"/>), finished snaps (56) and presses (58) to its module, and able to
/// snap the centre of one item of its content's layout onto the centre of <see cref="alignTarget"/>,
/// choosing the item where the fling would come to rest. The item edges along the scroll axis are kept
/// in a table rebuilt when the content's length changes.
/// </summary>
[Lua.LuaExport]
public class UIScrollView : ScrollRect, IPointerDownHandler, IPointerClickHandler
{
    public UIMod? uiMod;
    public int controlID;
    public bool dragEventOn;

    /// <summary>While the content fits inside the view, drags and the frame's motion run clamped.</summary>
    public bool constractDragOnFit;

    public ItemAlignTo alignTo;
    public RectTransform? alignTarget;

    /// <summary>The glide's smoothing speed.</summary>
    public Vector2 closingVelocity;

    /// <summary>
    /// The item last asked for or last settled on; Glide writes it back so that SetAlignItemIndex
    /// can recognise a repeated request.
    /// </summary>
    int _alignItemIndex;
    bool _forceClamp;
    ItemAlignTo _lastAlignTo;
    /// <summary>
    /// The content length at the last rebuild. It starts at 0, so the first laid-out content longer
    /// than 10 units makes a rebuild due.
    /// </summary>
    float _lastSize;
    LayoutGroup? _contentLayout;
    bool _isClosing;
    bool _hasClosingAnim;
    /// <summary>
    /// The anchored position along the scroll axis at which the chosen item's centre meets the
    /// marker.
    /// </summary>
    float _targetPos;
    int _itemIndex;
    /// <summary>
    /// Signed distances from the content's start, negative for a vertical list. With n items it has
    /// n + 3 entries, and item i lies between entries i + 1 and i + 2. Null means there is nothing
    /// to snap to.
    /// </summary>
    float[]? _itemAlignEdges;
    float _space;
    float _itemSize;
    /// <summary>
    /// X is the padding before the first item and Y the padding after the last, whichever axis
    /// scrolls.
    /// </summary>
    Vector2 _paddingSize;
    /// <summary>
    /// The marker's centre along the scroll axis, in the view rect's local space.
    /// </summary>
    float _alignToPos;
    bool _isDragging;
    /// <summary>
    /// Set when a drag begins and used up by the first late step after the release, so each drag
    /// chooses its target once.
    /// </summary>
    bool _cacuTarget;
    /// <summary>
    /// Starts true, so a snapping view places item 0 without a glide as soon as its table exists,
    /// unless another item was requested before then.
    /// </summary>
    bool _startAlign = true;
    Vector2 _clickOffset;

    /// <summary>
    /// Index into a Vector2. Horizontal wins when both directions are on.
    /// </summary>
    int Axis => horizontal ? 0 : 1;

    /// <summary>
    /// False until Start has read the layout. The child check is also what lets RebuildEdgesWhenDue
    /// take child 0 without testing for one.
    /// </summary>
    bool Alignable => alignTo != ItemAlignTo.None && DragAxis.Live(_contentLayout?.rectTransform) is { childCount: > 0 };

    public override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(OnScrollValueChanged);
    }

    public override void OnDestroy()
    {
        onValueChanged.RemoveListener(OnScrollValueChanged);
        base.OnDestroy();
    }

    public override void Start()
    {
        base.Start();
        ReadLayout();
    }

    /// <summary>Moves the content to an anchored position, as a drag would.</summary>
    public void SetContentPos(Vector2 pos) => SetContentAnchoredPosition(pos);

    /// <summary>Snaps to an item in the next late step, gliding when <paramref name="hasAnim"/>; the same request again does nothing.</summary>
    public void SetAlignItemIndex(int index, bool hasAnim = false)
    {
        // A drag's snap turns the animation flag on, so asking without animation for the item a
        // drag settled on still counts as a new request.
        if (index == _alignItemIndex && hasAnim == _hasClosingAnim) return;
        _alignItemIndex = index;
        _hasClosingAnim = hasAnim;
        _startAlign = true;
    }

    /// <summary>Keeps the content between the first and the last item's snap positions; only for a snapping view.</summary>
    public void SetForceClamp(bool flag)
    {
        // Without Target the call is ignored, for false as well as for true.
        if (alignTo == ItemAlignTo.Target) _forceClamp = flag;
    }

    /// <summary>Whether the content is longer than the view along its scroll axis.</summary>
    public bool IsCanDrag()
    {
        if (liveContent is not { } c) return false;
        var view = viewRect.rect;
        if (horizontal) return c.rect.width > view.width;
        if (vertical) return c.rect.height > view.height;
        return false;
    }

    /// <summary>The pointer's place at the last press, and after a click how far it moved from there.</summary>
    public Vector2 GetClickOffsetV2() => _clickOffset;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        _isDragging = true;
        base.OnBeginDrag(eventData);
        if (Alignable)
        {
            _isClosing = false;
            _cacuTarget = true;
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != InputButton.Left || !isActiveAndEnabled) return;
        // Movement is ignored while the pointer is outside the view, so the content waits there
        // until the pointer returns.
        if (!RectTransformUtility.RectangleContainsScreenPoint(viewRect, eventData.position, eventData.pressEventCamera)) return;
        // The movement type is only borrowed for the base call and must be put back, or the view
        // would stay clamped after its content outgrew it.
        var keep = movementType;
        if (constractDragOnFit && ContentFits()) movementType = MovementType.Clamped;
        base.OnDrag(eventData);
        movementType = keep;
        if (_forceClamp) ForceClamp();
        uiMod?.OnEvent(UIEVENT.UISCROLLVIEW_DRAG, controlID, horizontal ? horizontalNormalizedPosition : verticalNormalizedPosition, null);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        _isDragging = false;
        base.OnEndDrag(eventData);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData is null) return;
        _clickOffset = eventData.position;
        // A press sends 0 and a click sends 1 under the same event.
        uiMod?.OnEvent(UIEVENT.UISCROLLVIEW_ONPRESS, controlID, 0, null);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        // Relies on the press having stored its position: pressed at (100, 50) and clicked at
        // (104, 50), the offset is (4, 0).
        _clickOffset = eventData.position - _clickOffset;
        uiMod?.OnEvent(UIEVENT.UISCROLLVIEW_ONPRESS, controlID, 1, null);
    }

    public override void LateUpdate()
    {
        if (constractDragOnFit && ContentFits())
        {
            var keep = movementType;
            movementType = MovementType.Clamped;
            base.LateUpdate();
            movementType = keep;
        }
        else
        {
            base.LateUpdate();
        }
        if (liveContent is not { } c) return;
        int ax = Axis;
        bool alignable = Alignable;
        if (alignable)
        {
            RebuildEdgesWhenDue(c);
            if (_isDragging && _forceClamp) ForceClamp();
            // The request stays pending until a table exists, so one made before the content is
            // laid out is not lost.
            if (_startAlign && _itemAlignEdges is { } edges)
            {
                _startAlign = false;
                _isClosing = true;
                if (alignTo == ItemAlignTo.Target)
                {
                    // A request past either end snaps to the nearest end item.
                    int i = (int)Math.Clamp(_alignItemIndex + 2L, 2, Math.Max(2, edges.Length - 2));
                    // Table index i closes item i - 2, hence the 2 added above; it is added as a
                    // long so that a huge index cannot wrap round to the first item.
                    _itemIndex = ItemIndexFor(i);
                    _targetPos = SnapPositionFor(i);
                }
            }
        }
        if (alignable && !_isDragging && _cacuTarget)
        {
            _cacuTarget = false;
            // A release almost at rest snaps from where the content stands; a fling snaps where it
            // would have stopped and hands its speed to the glide.
            if (velocity.LengthSquared() < 1e-10f)
            {
                ChooseTarget(c.anchoredPosition[ax]);
                closingVelocity = new Vector2(0.001f, 0.001f);
            }
            else
            {
                ChooseTarget(ProjectFling(c.anchoredPosition[ax], velocity[ax]));
                closingVelocity = velocity;
                // Comes after the speed is copied, since it clears the velocity; left running, the
                // base's inertia would work against the glide.
                StopMovement();
            }
        }
        if (_isClosing && alignTo == ItemAlignTo.Target) Glide(c, ax);
    }

    /// <summary>
    /// Where a release at <paramref name="position"/> with <paramref name="speed"/> comes to rest as the
    /// speed decays frame by frame. A rate that does not decay, or a frame of no time, never would:
    /// past the step limit the projection is dropped and the view snaps from where it stands.
    /// </summary>
    float ProjectFling(float position, float speed)
    {
        float dt = Time.unscaledDeltaTime;
        float decay = MathF.Pow(decelerationRate, dt);
        float p = position;
        int limit = UiLimits.MaxFlingSteps;
        for (int step = 0; ; step++)
        {
            speed *= decay;
            // Written as a negated comparison so that a NaN speed also ends the loop. With decay
            // 0.5, a frame of 0.1 s and speed 8 from position 0, the steps add 0.4, 0.2 and 0.1,
            // and the result is 0.7.
            if (!(MathF.Abs(speed) >= 1f)) return float.IsFinite(p) ? p : position;
            if (step >= limit)
            {
                Debugger.LogWarning($"<UIScrollView> {name}: fling does not come to rest within {limit} steps (rate {decelerationRate}, frame {dt}s); snapping from where it stands");
                return position;
            }
            p += dt * speed;
        }
    }

    void Glide(RectTransform c, int ax)
    {
        var p = c.anchoredPosition;
        bool finished;
        if (_hasClosingAnim)
        {
            float v = closingVelocity[ax];
            p[ax] = Smoothing.SmoothDamp(p[ax], _targetPos, ref v, elasticity, float.PositiveInfinity, Time.unscaledDeltaTime);
            // Below one unit per second the glide counts as done and jumps the remaining distance,
            // so the content ends exactly on the target.
            finished = MathF.Abs(v) < 1f;
            if (finished)
            {
                v = 0f;
                p[ax] = _targetPos;
            }
            closingVelocity[ax] = v;
        }
        else
        {
            p[ax] = _targetPos;
            finished = true;
        }
        SetContentAnchoredPosition(p);
        if (_forceClamp) ForceClamp();
        if (!finished) return;
        StopMovement();
        _isClosing = false;
        _alignItemIndex = _itemIndex;
        // Sent last, after the state has settled, so that a handler which requests another item
        // does not have its request overwritten.
        uiMod?.OnEvent(UIEVENT.UISCROLLVIEW_ALIGNTOFINISH, controlID, _itemIndex, null);
    }

    bool ContentFits()
    {
        if (liveContent is not { } c) return false;
        var view = viewRect.rect;
        // With both directions on, fitting along either one is enough. An exact fit counts as
        // fitting.
        return (horizontal && c.rect.width <= view.width) || (vertical && c.rect.height <= view.height);
    }

    void ReadLayout()
    {
        // Read once from Start; spacing or padding changed later does not reach the edge table.
        _contentLayout = DragAxis.Live(content)?.GetComponent<LayoutGroup>();
        if (_contentLayout is null) return;
        // A recycling list rewrites the layout's padding as it scrolls: the padding it started from counts.
        if (_contentLayout.GetComponent<UIWrapContent>() is { IsDestroyed: false } wrap)
        {
            wrap.EnsureMeasured();
            if (wrap.HasInitPadding)
            {
                var init = wrap.InitPadding;
                _paddingSize = horizontal ? new Vector2(init.left, init.right) : new Vector2(init.top, init.bottom);
                _space = wrap.Space;
                return;
            }
        }
        var pad = _contentLayout.padding;
        if (_contentLayout is HorizontalOrVerticalLayoutGroup line)
        {
            _space = line.spacing;
            _paddingSize = horizontal ? new Vector2(pad.left, pad.right) : new Vector2(pad.top, pad.bottom);
        }
        else if (_contentLayout is GridLayoutGroup grid)
        {
            if (horizontal)
            {
                _space = grid.spacing.X;
                _paddingSize = new Vector2(pad.left, pad.right);
            }
            else if (vertical)
            {
                _space = grid.spacing.Y;
                _paddingSize = new Vector2(pad.top, pad.bottom);
            }
        }
    }

    void RebuildEdgesWhenDue(RectTransform c)
    {
        int ax = Axis;
        float length = c.rect.size[ax];
        bool due = false;
        // Changes of up to 10 units are left out, and they add up against the last recorded length
        // until they pass it.
        if (MathF.Abs(length - _lastSize) > 10f)
        {
            _lastSize = length;
            due = true;
        }
        if (alignTo != _lastAlignTo)
        {
            _lastAlignTo = alignTo;
            due = true;
        }
        if (!due || alignTo != ItemAlignTo.Target || DragAxis.Live(alignTarget) is not { } marker) return;
        constractDragOnFit = false;
        // An end item can only reach the marker if the content may leave the view's bounds, which
        // clamped or elastic movement would pull back.
        movementType = MovementType.Unrestricted;

        var local = viewRect.InverseTransformPoint(marker.position);
        // The marker's position is that of its pivot, so this shifts it to the centre: pivot 0 at
        // 100 with width 40 gives 120.
        _alignToPos = (new Vector2(local.X, local.Y) + marker.rect.size * (new Vector2(0.5f) - marker.pivot))[ax];
        var layoutRect = _contentLayout!.rectTransform;
        // The first child's size stands for every item, so a line layout has to hold items of
        // equal length.
        if (_contentLayout is HorizontalOrVerticalLayoutGroup && layoutRect.GetChild(0) is RectTransform first) _itemSize = first.rect.size[ax];
        else if (_contentLayout is GridLayoutGroup grid) _itemSize = grid.cellSize[ax];

        float lead = _paddingSize.X, trail = _paddingSize.Y, space = _space, item = _itemSize;
        float stride = space + item;
        // The last item has no gap after it, so one gap is added before dividing, and the 0.5
        // rounds to the nearest count. Length 360, padding 10 and 10, items of 100 and gaps of 20
        // give 360 / 120 + 0.5 = 3.5, so 3 items.
        double count = (length + space - lead - trail) / (double)stride + 0.5;
        if (!(stride > 0f) || !double.IsFinite(count) || !float.IsFinite(_alignToPos))
        {
            Debugger.LogWarning($"<UIScrollView> {name}: items of {item} with gaps of {space} cannot be laid out; it does not snap");
            _itemAlignEdges = null;
            return;
        }
        int n = (int)Math.Max(0, Math.Floor(count));
        if (n > UiLimits.MaxAlignItems)
        {
            Debugger.LogWarning($"<UIScrollView> {name}: {n} items to snap to is above the limit of {UiLimits.MaxAlignItems}; it does not snap");
            _itemAlignEdges = null;
            return;
        }
        int k = n + 2;
        var edges = new float[k + 1];
        float sign = horizontal ? 1f : -1f;
        for (int i = 0; i <= k; i++)
        {
            // Inner edges fall in the middle of the gaps. The example above gives 0, 10, 120, 240,
            // 350, 360. The last three are measured back from the content's end, so rounding in
            // the repeated strides does not reach them.
            edges[i] = i == k ? sign * length
                : i == k - 1 ? sign * (length - trail)
                : i == k - 2 ? sign * (length - trail - item - space / 2)
                : i == 2 ? edges[1] + sign * (item + space / 2)
                : i == 1 ? sign * lead
                : i == 0 ? 0f
                : edges[i - 1] + sign * stride;
        }
        _itemAlignEdges = edges;
    }

    float ItemCentre(int i)
    {
        var e = _itemAlignEdges;
        if (e is null || e.Length < 3) return 0f;
        int l = e.Length;
        // The end items have half a gap on their inner side only, and this takes it out again: (10
        // + 120 - 10) / 2 = 60 is the centre of the first item. Middle items have it on both
        // sides, so a plain average will do.
        float half = horizontal ? -_space / 2 : _space / 2;
        if (!horizontal && !vertical) return 0f;
        if (i <= 2) return (e[1] + e[2] + half) / 2;
        if (i == l - 1 || i == l - 2) return e[l - 2] - (e[l - 2] - e[l - 3] + half) / 2;
        if (i < l - 2) return (e[i] + e[i - 1]) / 2;
        return 0f;
    }

    float SnapPositionFor(int i) => _alignToPos - ItemCentre(i);

    /// <summary>
    /// Turns a table index into an item number; the indices of the paddings go to the nearest end
    /// item, and without a table the result is 0.
    /// </summary>
    int ItemIndexFor(int i) => Math.Clamp(i, 2, Math.Max(2, (_itemAlignEdges?.Length ?? 0) - 2)) - 2;

    void ChooseTarget(float p)
    {
        if (_itemAlignEdges is not { } e || alignTo != ItemAlignTo.Target) return;
        int j = 0;
        for (; j < e.Length - 1; j++)
        {
            // Finds the first edge at or past the marker with the content at p. With the marker at
            // 200 and p at -50, the edges 0, 10, 120, 240, 350 stand at -50, -40, 70, 190, 300, so
            // j is 4: item 2, centre 300, target -100. If none is reached, the last item is taken.
            if (horizontal ? _alignToPos <= p + e[j] : _alignToPos >= p + e[j]) break;
        }
        _itemIndex = ItemIndexFor(j);
        _targetPos = SnapPositionFor(j);
        _isClosing = true;
        _hasClosingAnim = true;
    }

    void ForceClamp()
    {
        if (_itemAlignEdges is not { } e || liveContent is not { } c) return;
        int ax = Axis;
        float a = SnapPositionFor(0), b = SnapPositionFor(e.Length - 1);
        var p = c.anchoredPosition;
        // The first item's snap position is the larger one in a horizontal list and the smaller
        // one in a vertical list, so the two are sorted before clamping.
        p[ax] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), p[ax]));
        SetContentAnchoredPosition(p);
    }

    void OnScrollValueChanged(Vector2 position)
    {
        if (dragEventOn) uiMod?.OnEvent(UIEVENT.UISCROLLVIEW_ONVALUECHANGE, controlID, position, null);
    }
}
