using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A position from 0 to 1 shown by a handle that covers <see cref="size"/> of its track, placed
/// by its anchors inside its parent. Dragging the handle moves it; a press on the track beside
/// the handle moves it one handle length towards the press. With <see cref="numberOfSteps"/>
/// above 1 the value snaps to that many evenly spaced positions. Only the left button moves it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private readonly DragAxis _track = new();

    public readonly UiEvent<float> onValueChanged = new();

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

    [Serialized]
    public float value
    {
        get
        {
            float v = _value;
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, sendCallback: true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    [Serialized]
    public float size
    {
        get => _size;
        set
        {
            if (!Finite(value, nameof(size))) return;
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1 for a free value; above that, the number of positions it snaps to.</summary>
    [Serialized]
    public int numberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Clamp(value, 0, 11);
            Set(_value, sendCallback: false);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!DragAxis.MayDrag(this, eventData)) return;
        base.OnPointerDown(eventData);
        var handle = DragAxis.Live(_handleRect);
        if (handle is null || RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera)) return;
        // Beside the handle: one page towards the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local)) return;
        int axis = _track.axis;
        float side = local[axis] < handle.rect.center[axis] ? -1f : 1f;
        if (_track.reverse) side = -side;
        float step = _size <= 0f ? 0.1f : _size;
        value = Math.Clamp(_value + side * step, 0f, 1f);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!DragAxis.MayDrag(this, eventData) || DragAxis.TrackOf(_handleRect) is null) return;
        _track.Grab(_handleRect, eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!DragAxis.MayDrag(this, eventData)) return;
        var track = DragAxis.TrackOf(_handleRect);
        if (track is null || !_track.FractionAt(track, _handleRect, _size, eventData.position, eventData.pressEventCamera, out float fraction)) return;
        value = fraction;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void Set(float input, bool sendCallback)
    {
        if (!Finite(input, nameof(value))) return;
        float before = value;
        _value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (sendCallback && value != before) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var handle = DragAxis.Live(_handleRect);
        if (IsDestroyed || handle is null) return;
        float movement = Math.Clamp(value, 0f, 1f) * (1f - _size);
        _track.Place(handle, movement, movement + _size);
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        EngineConsole.LogWarning($"Scrollbar \"{name}\": {what} {v} is not a finite number; ignored");
        return false;
    }
}
