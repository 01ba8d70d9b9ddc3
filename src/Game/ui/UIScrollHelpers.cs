using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;
using InputState = Engine.Input.Input;
using TouchPhase = Engine.Input.TouchPhase;

namespace Game;

/// <summary>
/// On a scroll view inside another: every drag also goes to the outer view, and the drag's direction
/// decides which of the two follows it (a sideways drag the horizontal one, an up-or-down drag the vertical one).
/// </summary>
[Lua.LuaExport]
public class SubScrollViewEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIScrollView? parentScrollView;

    /// <summary>Whether the nested view scrolls vertically.</summary>
    public bool isVertical;

    public UIScrollView? selfScrollView;

    public override void Awake()
    {
        selfScrollView = GetComponent<UIScrollView>();
        // The outer view is the nearest above this object: the one on it is the nested view itself.
        if (!EngineObject.IsAlive(parentScrollView)) parentScrollView = transform.parent?.GetComponentInParent<UIScrollView>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Live(parentScrollView) is { } p) p.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        var parent = Live(parentScrollView);
        parent?.OnDrag(eventData);
        bool sideways = IsSideways(eventData.delta);
        bool selfOn = sideways ? !isVertical : isVertical;
        if (Live(selfScrollView) is { } self) self.enabled = selfOn;
        if (parent is not null) parent.enabled = !selfOn;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Live(parentScrollView) is { } p)
        {
            p.OnEndDrag(eventData);
            p.enabled = true;
        }
        if (Live(selfScrollView) is { } self) self.enabled = true;
    }

    /// <summary>
    /// Whether a step's movement lies strictly between 45 and 135 degrees from straight up, that is more
    /// across than along; no movement counts as straight up. Compared without angles, so a drag of exactly
    /// 45 degrees is up-or-down whatever the rounding.
    /// </summary>
    public static bool IsSideways(Vector2 delta)
    {
        double x = Math.Abs((double)delta.X), y = Math.Abs((double)delta.Y);
        if (!(x * x + y * y >= 1e-30)) return false;
        return x > y;
    }

    static UIScrollView? Live(UIScrollView? v) => EngineObject.IsAlive(v) ? v : null;
}

/// <summary>Which normalised position of a scroll rect a slider mirrors.</summary>
[Lua.LuaExport]
public enum ScrollRectDirection
{
    vertical = 0,
    horizontal = 1,
}

/// <summary>A slider that shows a scroll rect's position and, dragged, moves it; presses (34) and drags (31) go to the module.</summary>
[Lua.LuaExport]
public class UIScrollSlider : UISlider
{
    public ScrollRect? scrollRect;
    public ScrollRectDirection scrollRectDirection;

    ScrollRect? _listening;

    public override void Awake()
    {
        base.Awake();
        if (EngineObject.IsAlive(scrollRect))
        {
            _listening = scrollRect;
            scrollRect!.onValueChanged.AddListener(OnScrollRectValueChange);
        }
    }

    public override void Start()
    {
        base.Start();
        if (EngineObject.IsAlive(scrollRect)) OnScrollRectValueChange(scrollRect!.normalizedPosition);
    }

    public override void OnDestroy()
    {
        _listening?.onValueChanged.RemoveListener(OnScrollRectValueChange);
        _listening = null;
        base.OnDestroy();
    }

    /// <summary>Shows the scroll rect's position; the handle shows only while the content is taller than the view.</summary>
    public void OnScrollRectValueChange(Vector2 position)
    {
        value = scrollRectDirection == ScrollRectDirection.horizontal ? position.X : position.Y;
        if (!EngineObject.IsAlive(scrollRect) || !EngineObject.IsAlive(handleRect)) return;
        var view = DragAxis.Live(scrollRect!.viewport) ?? scrollRect.transform as RectTransform;
        if (DragAxis.Live(scrollRect.content) is { } c && view is not null)
            handleRect!.gameObject.SetActive(c.rect.height > view.rect.height);
    }

    /// <summary>Reports the drag as the slider does (31), then moves the scroll rect to the new value.</summary>
    public override void OnDrag(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnDrag(e);
        if (!ControlPointer.Guard(this, e) || uiMod is null || !EngineObject.IsAlive(scrollRect)) return;
        if (scrollRectDirection == ScrollRectDirection.horizontal) scrollRect!.horizontalNormalizedPosition = value;
        else scrollRect!.verticalNormalizedPosition = value;
    }
}

/// <summary>Pinch zoom of a scroll view's content: two moving fingers scale it by how much further apart they went.</summary>
[Lua.LuaExport]
public class UIScrollViewScaler : Behaviour
{
    public UIMod? uiMod;
    public int controlID;
    public UIScrollView? scrollView;
    public float scaleFactor = 1f;
    public float _zoomLower;
    public float _zoomUpper = 2f;

    bool _isMove;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    Vector2 _OldPosition1;
    Vector2 _OldPosition2;
#pragma warning restore IDE1006
    [Serialized] Vector2 _contantPos = Vector2.Zero;

    public override void Start()
    {
        if (!EngineObject.IsAlive(scrollView)) scrollView = GetComponent<UIScrollView>();
    }

    public override void Update()
    {
        int count = InputState.touchCount;
        if (count == 2)
        {
            var a = InputState.GetTouch(0);
            var b = InputState.GetTouch(1);
            if (!_isMove)
            {
                _OldPosition1 = a.position;
                _OldPosition2 = b.position;
            }
            if (a.phase != TouchPhase.Moved && b.phase != TouchPhase.Moved)
            {
                _isMove = false;
                return;
            }
            _isMove = true;
            if (EngineObject.IsAlive(scrollView)) scrollView!.enabled = false;
            Scale(Vector2.Distance(a.position, b.position) - Vector2.Distance(_OldPosition1, _OldPosition2));
            _OldPosition1 = a.position;
            _OldPosition2 = b.position;
        }
        else if (count == 0 && EngineObject.IsAlive(scrollView))
        {
            scrollView!.enabled = true;
        }
    }

    void Scale(float d)
    {
        if (!EngineObject.IsAlive(scrollView) || DragAxis.Live(scrollView!.content) is not { } c || !float.IsFinite(d)) return;
        c.localPosition = new Vector3(_contantPos, 0);
        var s = c.localScale + new Vector3(scaleFactor * d);
        if (s.X > _zoomUpper) s = new Vector3(_zoomUpper);
        else if (s.X < _zoomLower) s = new Vector3(_zoomLower);
        if (FiniteValue.Is(s)) c.localScale = s;
    }
}

/// <summary>Zoom and move of a content rect on the scripts' command, the zoom kept inside <see cref="scaleRange"/>.</summary>
[Lua.LuaExport]
public class UIContentScaler : Behaviour
{
    public UIMod? uiMod;
    public RectTransform? content;
    public RectTransform? viewPort;
    public UIScrollView? scrollView;
    public Vector2 scaleRange = new(0.4f, 1f);
    public float scaleSpeed = 2f;
    public float scale;

    public override void Start()
    {
        if (DragAxis.Live(content) is { } c) scale = c.localScale.X;
    }

    public void Zoom(float scaleDelta)
    {
        if (!float.IsFinite(scaleDelta))
        {
            Debugger.LogWarning($"<UIContentScaler> {name}: zoom by {scaleDelta} ignored");
            return;
        }
        float lo = Math.Min(scaleRange.X, scaleRange.Y), hi = Math.Max(scaleRange.X, scaleRange.Y);
        float next = Math.Max(lo, Math.Min(hi, scale + scaleDelta));
        if (!float.IsFinite(next)) return;
        scale = next;
        if (DragAxis.Live(content) is { } c) c.localScale = new Vector3(scale);
    }

    public void Move(Vector2 moveDelta)
    {
        if (DragAxis.Live(content) is { } c) c.anchoredPosition += moveDelta;
    }
}

/// <summary>A list item that shrinks with its horizontal screen distance from a centre marker.</summary>
[Lua.LuaExport]
public class ScrollViewItemScaleLerp : Behaviour
{
    public Transform? ts_center;
    public bool IsInit;
    public float centerX;
    public float lastScale = 1f;

    public override void Start() => LeapUpdateStart();

    /// <summary>Takes the marker's screen place again (after the list moved under it).</summary>
    public void LeapUpdateStart()
    {
        if (!EngineObject.IsAlive(ts_center)) return;
        centerX = RectTransformUtility.WorldToScreenPoint(UIManager.instance?.GetUICamera(), ts_center!.position).X;
        IsInit = true;
    }

    public override void Update()
    {
        if (!IsInit) return;
        float dx = RectTransformUtility.WorldToScreenPoint(UIManager.instance?.GetUICamera(), transform.position).X - centerX;
        if (dx == 0 || !float.IsFinite(dx)) return;
        float s = 1f - 0.2f * MathF.Abs(dx) / 630f;
        if (s == lastScale) return;
        lastScale = s;
        transform.localScale = new Vector3(s, s, 0);
    }
}

/// <summary>Turns a 3D model about its up axis as a rect scrolls.</summary>
[Lua.LuaExport]
public class ModelRoateByScroll : Behaviour
{
    public float m_Speed = 10f;
    public Transform? m_Model;
    public Transform? m_O;
    public float m_X;

    public void SetRotateModelTrans(Transform? trans) => m_Model = trans;

    /// <summary>Hooked to a scroll position change; the turn's size comes from the rect's previous place.</summary>
    public void OnScroll(Vector2 V)
    {
        if (m_O is not RectTransform rect || rect.IsDestroyed) return;
        float x = rect.anchoredPosition.X;
        if (EngineObject.IsAlive(m_Model))
        {
            float amount = m_Speed * MathF.Abs(m_X / 100f);
            if (float.IsFinite(amount)) m_Model!.Rotate(Vector3.UnitY, x - m_X > 0 ? -amount : amount);
        }
        m_X = x;
    }
}
