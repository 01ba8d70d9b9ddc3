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
    private Vector2 _offset;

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
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        var handle = Live(_handleRect);
        if (handle is null || RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera)) return;
        // Beside the handle: one page towards the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local)) return;
        int axis = Axis;
        float side = local[axis] < handle.rect.center[axis] ? -1f : 1f;
        if (ReverseValue) side = -side;
        float step = _size <= 0f ? 0.1f : _size;
        value = Math.Clamp(_value + side * step, 0f, 1f);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var handle = Live(_handleRect);
        if (handle is null || Container() is null) return;
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var local))
            _offset = local - handle.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == InputButton.Left;

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? Container() => Live(_handleRect)?.parent as RectTransform;

    private static RectTransform? Live(RectTransform? r) => r is not null && !r.IsDestroyed ? r : null;

    private void UpdateDrag(PointerEventData eventData)
    {
        var handle = Live(_handleRect);
        var container = Container();
        if (handle is null || container is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        int axis = Axis;
        var centre = local - _offset - container.rect.position;
        var corner = centre - (handle.rect.size - handle.sizeDelta) * 0.5f;
        float remaining = container.rect.size[axis] * (1f - _size);
        if (!(remaining > 0f)) return;
        float v = corner[axis] / remaining;
        value = Math.Clamp(ReverseValue ? 1f - v : v, 0f, 1f);
    }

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
        var handle = Live(_handleRect);
        if (IsDestroyed || handle is null) return;
        int axis = Axis;
        float movement = Math.Clamp(value, 0f, 1f) * (1f - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (ReverseValue)
        {
            min[axis] = 1f - movement - _size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + _size;
        }
        handle.anchorMin = min;
        handle.anchorMax = max;
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        EngineConsole.LogWarning($"Scrollbar \"{name}\": {what} {v} is not a finite number; ignored");
        return false;
    }
}
