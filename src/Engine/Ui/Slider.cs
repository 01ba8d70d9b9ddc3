using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging or by a
/// press on its track (a press on the handle grabs it where it was touched). The fill rectangle
/// stretches from the start to the value and the handle sits at the value, both by their anchors
/// inside their parents. Only the left button moves it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Vector2 _offset;

    public readonly UiEvent<float> onValueChanged = new();

    [Serialized]
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    [Serialized]
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    [Serialized]
    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    [Serialized]
    public float minValue
    {
        get => _minValue;
        set
        {
            if (!Finite(value, nameof(minValue))) return;
            _minValue = value;
            Set(_value, sendCallback: false);
        }
    }

    [Serialized]
    public float maxValue
    {
        get => _maxValue;
        set
        {
            if (!Finite(value, nameof(maxValue))) return;
            _maxValue = value;
            Set(_value, sendCallback: false);
        }
    }

    [Serialized]
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, sendCallback: false);
        }
    }

    [Serialized]
    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0f : InverseLerp(_minValue, _maxValue, value);
        set
        {
            if (!Finite(value, nameof(normalizedValue))) return;
            this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    public override void OnEnable()
    {
        base.OnEnable();
        Set(_value, sendCallback: false);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.enterEventCamera;
        if (_handleRect is not null && !_handleRect.IsDestroyed
            && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.pointerPressRaycast.screenPosition, cam))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pointerPressRaycast.screenPosition, cam, out var local))
                _offset = local - _handleRect.rect.center;
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == InputButton.Left;

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = Container(_handleRect) ?? Container(_fillRect);
        if (clickRect is null) return;
        var size = clickRect.rect.size;
        int axis = Axis;
        if (!(size[axis] > 0f)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local)) return;
        local -= clickRect.rect.position;
        float fraction = Math.Clamp((local - _offset)[axis] / size[axis], 0f, 1f);
        normalizedValue = ReverseValue ? 1f - fraction : fraction;
    }

    private static RectTransform? Container(RectTransform? part) =>
        part is not null && !part.IsDestroyed && part.parent is RectTransform p ? p : null;

    private void Set(float input, bool sendCallback)
    {
        if (!Finite(input, nameof(value))) return;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float next = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) next = MathF.Round(next);
        if (next == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = next;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        if (IsDestroyed) return;
        int axis = Axis;
        float n = normalizedValue;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (ReverseValue) min[axis] = 1f - n;
            else max[axis] = n;
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            min[axis] = max[axis] = ReverseValue ? 1f - n : n;
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        EngineConsole.LogWarning($"Slider \"{name}\": {what} {v} is not a finite number; ignored");
        return false;
    }

    private static float InverseLerp(float a, float b, float v) => Math.Clamp((v - a) / (b - a), 0f, 1f);
}
