using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>The mouse button behind a pointer; a finger is the left button.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What every event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    /// <summary>The event system's selected object; setting it selects another.</summary>
    public SceneObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    public void Use() => used = true;

    public virtual void Reset() => used = false;
}

/// <summary>
/// One pointer (a finger, or a mouse button) as the event system follows it from press to
/// release. Positions are screen pixels from the bottom-left corner.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>The finger id; -1, -2, -3 for the mouse's left, right and middle buttons.</summary>
    public int pointerId { get; set; }

    public InputButton button { get; set; }

    public Vector2 position { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement (y up is away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The nearest hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The nearest hit under the pointer when it went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (its enter event has been sent).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press and will get the release and the click.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object under the pointer when it went down, whether it handles presses or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that took the previous press.</summary>
    public SceneObject? lastPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The objects the pointer is inside, from the one under it up its parents.</summary>
    public List<SceneObject> hovered { get; } = [];

    /// <summary>Whether a release now would be a click (no drag has taken the press away).</summary>
    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>A drag begins only once the pointer has moved the event system's threshold; a handler may switch that off.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    /// <summary>The pointer is let go without a proper lift: a cancelled touch, a lost finger, the event system switched off.</summary>
    public bool canceled { get; set; }

    /// <summary>Let go by the event system (switched off); nothing more is sent for it.</summary>
    internal bool abandoned;

    /// <summary>The camera of the raycaster that found the object under the pointer now.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster that found the object under the press.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} ({button}) at {position}, delta {delta}, press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}{(dragging ? " dragging" : "")}, over {pointerEnter?.name ?? "-"}";
}
