using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A window (<see cref="viewport"/>) onto a larger rectangle (<see cref="content"/>) that a finger drags
/// along the enabled axes, as on a phone: past an edge the content follows ever less (elastic) and springs
/// back once let go, a release carries on with the finger's speed, which decays by
/// <see cref="decelerationRate"/> each second, and the wheel moves it by <see cref="scrollSensitivity"/> a notch.
/// Positions are the content's anchored position; <see cref="normalizedPosition"/> is 0 at the left
/// (bottom) edge and 1 at the right (top) one. The drag phases, the wheel and the late step are virtual so
/// that the game's scroll views can wrap them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content may go anywhere.</summary>
        Unrestricted = 0,

        /// <summary>The content may be pulled past the edges and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stays inside the view.</summary>
        Clamped = 2,
    }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private Scrollbar? _listenedH, _listenedV;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    private float _scrollSensitivity = 1f;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _prevPosition, _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    private bool _hasPrev;
    private bool _warnedNoContent;

    /// <summary>The content's corners, kept so that measuring the bounds each frame allocates nothing.</summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Reported with the normalised position whenever the content or the view moved or changed size.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    [Serialized]
    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The window the content is seen through; its own rectangle when none is set.</summary>
    [Serialized]
    public RectTransform? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Whether a release keeps the content moving.</summary>
    public bool inertia = true;

    /// <summary>About how many seconds an elastic pull takes to spring back.</summary>
    [Serialized]
    public float elasticity
    {
        get => _elasticity;
        set
        {
            if (Finite(value, nameof(elasticity))) _elasticity = Math.Max(0f, value);
        }
    }

    /// <summary>The share of its speed the content keeps after one second of gliding, 0 to 1.</summary>
    [Serialized]
    public float decelerationRate
    {
        get => _decelerationRate;
        set
        {
            if (Finite(value, nameof(decelerationRate))) _decelerationRate = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Units the content moves for one notch of the wheel.</summary>
    [Serialized]
    public float scrollSensitivity
    {
        get => _scrollSensitivity;
        set
        {
            if (Finite(value, nameof(scrollSensitivity))) _scrollSensitivity = value;
        }
    }

    [Serialized]
    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar = value;
            Relink();
        }
    }

    [Serialized]
    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = value;
            Relink();
        }
    }

    /// <summary>The content's speed in units a second; not a number is refused.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set
        {
            if (FiniteValue.Is(value)) _velocity = value;
            else EngineConsole.LogWarning($"ScrollRect \"{name}\": velocity {value} is not finite; ignored");
        }
    }

    /// <summary>Whether a finger holds the content now.</summary>
    public bool isDragging => _dragging;

    /// <summary>The view's rectangle, live; its own when <see cref="viewport"/> is unset or destroyed.</summary>
    protected RectTransform viewRect => DragAxis.Live(_viewport) ?? (RectTransform)transform;

    /// <summary>The content when it is set and not destroyed; a missing one is logged once.</summary>
    protected RectTransform? liveContent
    {
        get
        {
            var c = DragAxis.Live(_content);
            if (c is null && _content is not null && !_warnedNoContent)
            {
                _warnedNoContent = true;
                EngineConsole.LogWarning($"ScrollRect \"{name}\": its content is destroyed; it stands still");
            }
            return c;
        }
    }

    /// <summary>The view's size and the content's (at least the view's), in the view's space.</summary>
    public Vector2 viewSize => _viewMax - _viewMin;

    public Vector2 contentSize => _contentMax - _contentMin;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _hasPrev = false;
        Relink();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _dragging = false;
        _velocity = Vector2.Zero;
        Unlink();
    }

    public override void OnDestroy()
    {
        Unlink();
        base.OnDestroy();
    }

    /// <summary>Stops any glide or spring-back where the content stands.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != InputButton.Left || !isActiveAndEnabled) return;
        if (liveContent is not { } c) return;
        UpdateBounds();
        // From the press, not from where the drag threshold was crossed: the content stays under the finger.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, eventData.pressEventCamera, out var local)) return;
        _pointerStartLocalCursor = local;
        _contentStartPosition = c.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData is null || eventData.button != InputButton.Left || !isActiveAndEnabled) return;
        if (liveContent is not { } c) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows ever less, as if pulled against a spring.
            var size = viewSize;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (eventData is null || !isActiveAndEnabled || liveContent is not { } c) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        if (!FiniteValue.Is(delta)) return;
        // A notch away from the user shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = c.anchoredPosition + delta * _scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// The frame's motion once the finger's events are in: the spring back from an edge, the glide, the
    /// clamp, the finger's speed while dragging, the bars and the change report.
    /// </summary>
    public override void LateUpdate()
    {
        if (liveContent is not { } c) return;
        if (LayoutRebuilder.HasPending) LayoutRebuilder.RebuildPending();
        if (!FiniteValue.Is(c.anchoredPosition))
        {
            EngineConsole.LogWarning($"ScrollRect \"{name}\": content position {c.anchoredPosition} is not finite; put back at 0");
            c.anchoredPosition = Vector2.Zero;
            _velocity = Vector2.Zero;
        }
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float smooth = _elasticity;
                    // A spring of no time lands on the edge at once.
                    if (smooth <= 0f) position[axis] += offset[axis];
                    else position[axis] = Smoothing.SmoothDamp(c.anchoredPosition[axis], c.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                        // Stopped within a unit of the edge: land on it rather than creep the last bit for seconds.
                        float edge = c.anchoredPosition[axis] + offset[axis];
                        if (MathF.Abs(position[axis] - edge) < 1f) position[axis] = edge;
                    }
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    float v = _velocity[axis] * MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - c.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            var newVelocity = (c.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        if (!FiniteValue.Is(_velocity)) _velocity = Vector2.Zero;

        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || c.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData(c);
        }
    }

    /// <summary>Moves the content, along the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (liveContent is not { } c) return;
        var now = c.anchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (!FiniteValue.Is(position)) return;
        if (position == now) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Places the content so that <paramref name="value"/> is its normalised position on <paramref name="axis"/> (0 x, 1 y).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!float.IsFinite(value))
        {
            EngineConsole.LogWarning($"ScrollRect \"{name}\": normalised position {value} is not finite; ignored");
            return;
        }
        if (liveContent is not { } c) return;
        if (LayoutRebuilder.HasPending) LayoutRebuilder.RebuildPending();
        UpdateBounds();
        float hidden = _contentMax[axis] - _contentMin[axis] - (_viewMax[axis] - _viewMin[axis]);
        float contentMinPosition = _viewMin[axis] - value * hidden;
        var local = c.localPosition;
        float newLocal = local[axis] + contentMinPosition - _contentMin[axis];
        if (MathF.Abs(local[axis] - newLocal) > 0.01f)
        {
            local[axis] = newLocal;
            c.localPosition = local;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        if (liveContent is null) return 0f;
        UpdateBounds();
        float hidden = _contentMax[axis] - _contentMin[axis] - (_viewMax[axis] - _viewMin[axis]);
        if (!(hidden > 0f)) return _viewMin[axis] > _contentMin[axis] ? 1f : 0f;
        float n = (_viewMin[axis] - _contentMin[axis]) / hidden;
        return float.IsFinite(n) ? n : 0f;
    }

    /// <summary>
    /// The view's and the content's extents in the view's space; content smaller than the view is
    /// widened around its pivot, so it rests where its pivot says rather than sliding to an edge.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        _viewMin = view.min;
        _viewMax = view.max;
        if (DragAxis.Live(_content) is not { } c)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var corners = _corners;
        c.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        if (!FiniteValue.Is(min) || !FiniteValue.Is(max))
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var excess = (_viewMax - _viewMin) - (max - min);
        var pivot = c.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            if (excess[axis] <= 0f) continue;
            min[axis] -= excess[axis] * pivot[axis];
            max[axis] += excess[axis] * (1f - pivot[axis]);
        }
        _contentMin = min;
        _contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>How far a pull of <paramref name="overStretching"/> past an edge shows: never more than the view's size.</summary>
    protected static float RubberDelta(float overStretching, float viewSize)
    {
        if (!(viewSize > 0f)) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private void UpdatePrevData(RectTransform c)
    {
        _prevPosition = c.anchoredPosition;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var size = contentSize;
        var view = viewSize;
        if (Live(_horizontalScrollbar) is { } h)
        {
            h.size = size.X > 0 ? Math.Clamp((view.X - MathF.Abs(offset.X)) / size.X, 0f, 1f) : 1f;
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (Live(_verticalScrollbar) is { } v)
        {
            v.size = size.Y > 0 ? Math.Clamp((view.Y - MathF.Abs(offset.Y)) / size.Y, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void SetHorizontalFromBar(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalFromBar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Listens to the bars while enabled, and only then: a copy made from a template links its own bars
    /// when it wakes, after every reference has been pointed at the copy's parts.
    /// </summary>
    private void Relink()
    {
        Unlink();
        // A new bar is brought up to date in the next late step.
        _hasPrev = false;
        if (!isActiveAndEnabled) return;
        if (Live(_horizontalScrollbar) is { } h)
        {
            h.onValueChanged.AddListener(SetHorizontalFromBar);
            _listenedH = h;
        }
        if (Live(_verticalScrollbar) is { } v)
        {
            v.onValueChanged.AddListener(SetVerticalFromBar);
            _listenedV = v;
        }
    }

    private void Unlink()
    {
        _listenedH?.onValueChanged.RemoveListener(SetHorizontalFromBar);
        _listenedV?.onValueChanged.RemoveListener(SetVerticalFromBar);
        _listenedH = _listenedV = null;
    }

    private static Scrollbar? Live(Scrollbar? bar) => bar is not null && !bar.IsDestroyed ? bar : null;

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        EngineConsole.LogWarning($"ScrollRect \"{name}\": {what} {v} is not a finite number; ignored");
        return false;
    }
}
