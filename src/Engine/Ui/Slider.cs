/*
 * Turns pointer presses and drags along a track into a number in a range, and shows that number
 * through the anchors of a fill and a handle. A press or drag becomes a fraction of the track,
 * then goes through normalizedValue and value into Set, which clamps, rounds, stores, redraws and
 * then notifies. Changes to the range or to whole-number mode pass through Set too, but silently.
 * One DragAxis holds the direction and the grab, so input and drawing share the same axis.
 */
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
    /// <summary>
    /// The numbers matter: the direction setter casts them to int for DragAxis.SetDirection.
    /// </summary>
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
    private readonly DragAxis _track = new();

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
            _track.SetDirection((int)value);
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Changing a bound pulls the stored value back into the range without raising onValueChanged,
    /// so a listener that must know has to read value afterwards.
    /// </summary>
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
        // An empty range reads as 0, which keeps InverseLerp from dividing by zero. A reversed
        // range still works: with min 10, max 0 and value 7.5 the result is -2.5 / -10 = 0.25.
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
        if (!DragAxis.MayDrag(this, eventData)) return;
        base.OnPointerDown(eventData);
        // A press that grabs the handle leaves the value alone; any other press moves it to the
        // pressed point at once.
        if (!_track.Grab(_handleRect, eventData)) UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!DragAxis.MayDrag(this, eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        // The handle's track, or the fill's when there is no handle.
        var track = DragAxis.TrackOf(_handleRect) ?? DragAxis.TrackOf(_fillRect);
        if (track is null || !_track.FractionAt(track, _handleRect, 0f, eventData.position, cam, out float fraction)) return;
        // Goes through the value setter, so whole numbers snap and listeners hear only real
        // changes: on 0 to 10, a fraction of 0.37 gives 3.7, stored as 4, and the handle is drawn
        // at 0.4.
        normalizedValue = fraction;
    }

    private void Set(float input, bool sendCallback)
    {
        if (!Finite(input, nameof(value))) return;
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum,
        // and min and max may be set in either order.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float next = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) next = MathF.Round(next);
        if (next == _value)
        {
            // The same value can still need redrawing: 5 sits at 0.5 on 0 to 10 but at 0.25 once
            // the maximum is 20.
            UpdateVisuals();
            return;
        }
        _value = next;
        UpdateVisuals();
        // Raised last, so a listener reading value sees the new number.
        if (sendCallback) onValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        if (IsDestroyed) return;
        float n = normalizedValue;
        if (DragAxis.Live(_fillRect) is { } fill) _track.Place(fill, 0f, n);
        if (DragAxis.Live(_handleRect) is { } handle) _track.Place(handle, n, n);
    }

    private bool Finite(float v, string what)
    {
        // Keeps NaN out of the stored value: it would pass through Math.Clamp and, never equal to
        // itself, count as a change on each Set.
        if (float.IsFinite(v)) return true;
        EngineConsole.LogWarning($"Slider \"{name}\": {what} {v} is not a finite number; ignored");
        return false;
    }

    private static float InverseLerp(float a, float b, float v) => Math.Clamp((v - a) / (b - a), 0f, 1f);
}
