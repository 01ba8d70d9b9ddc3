/*
 * Supplies the listeners and touch helpers with which pointer-event tests record what an event
 * system delivers. Each handler calls Note, which adds a line to a journal and then runs an
 * optional callback, so a test can act in the middle of a dispatch. Listen attaches a listener and
 * hands it the caller's list; sharing one list among several listeners is what makes their
 * relative order visible. Frame sets the touches before it steps the host, and Tap chains three
 * such frames.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using InputState = Engine.Input.Input;
using Touch = Engine.Input.Touch;
using TouchPhase = Engine.Input.TouchPhase;

namespace Engine.Tests.Ui;

/// <summary>Writes each event it gets into a journal as "object.event"; <see cref="During"/> runs inside the handler.</summary>
public abstract class Journaling : Behaviour
{
    public List<string> Journal = [];

    public Action<string, BaseEventData>? During;

    string? _label;

    /// <summary>Writes under this label instead of the object's name (two listeners on one object).</summary>
    public void Label(string text) => _label = text;

    protected void Note(string what, BaseEventData data)
    {
        // Buttons other than the left are marked, so a right press reads "item.down(Right)"; a
        // left press, or data that is no pointer event, gets no mark.
        var extra = data is PointerEventData { button: not InputButton.Left } p ? $"({p.button})" : "";
        Journal.Add($"{_label ?? name}.{what}{extra}");
        // Runs after the line is written, so an event whose callback throws or destroys the object
        // still shows in the journal.
        During?.Invoke(what, data);
    }
}

public sealed class PressListener : Journaling, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);
}

public sealed class HoverListener : Journaling, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Note("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Note("exit", eventData);
}

public sealed class DragListener : Journaling, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("init", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Note("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Note("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Note("end", eventData);
}

public sealed class DropListener : Journaling, IDropHandler, IScrollHandler
{
    public Vector2 LastScroll;

    public void OnDrop(PointerEventData eventData) => Note("drop", eventData);

    public void OnScroll(PointerEventData eventData)
    {
        LastScroll = eventData.scrollDelta;
        Note("scroll", eventData);
    }
}

/// <summary>Accepts only the left half of whatever rectangle it sits on.</summary>
public sealed class LeftHalfFilter : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Engine.Render.Camera? eventCamera)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)transform, screenPoint, eventCamera, out var local);
        // The local point is measured from the pivot, so this means the left half only while the
        // pivot is at the horizontal centre. A point exactly on the middle line is refused.
        return local.X < 0;
    }
}

internal static class Fingers
{
    public static readonly Vector2 Centre = new(540, 960);

    public static Touch Began(Vector2 at, int id = 0) => new(id, at, TouchPhase.Began);

    public static Touch Moved(Vector2 at, int id = 0) => new(id, at, TouchPhase.Moved);

    public static Touch Ended(Vector2 at, int id = 0) => new(id, at, TouchPhase.Ended);

    /// <summary>Runs one frame with exactly these touches.</summary>
    public static void Frame(Engine.Loop.HeadlessHost host, params Touch[] touches)
    {
        // A finger missing from this array counts as lost, so a finger that stays down must be
        // passed again in each frame.
        InputState.SetTouches(touches);
        host.Step(0.016f);
    }

    /// <summary>A tap: down in one frame, up in the next, at the same point.</summary>
    public static void Tap(Engine.Loop.HeadlessHost host, Vector2 at)
    {
        Frame(host, Began(at));
        Frame(host, Ended(at));
        // A last frame without touches lets the lifted finger disappear, so the next tap starts
        // with no touch left over.
        Frame(host);
    }

    public static T Listen<T>(Component on, List<string> journal) where T : Journaling
    {
        // Adds a new component on each call, so one object can carry two listeners of the same
        // type; Label then tells them apart.
        var l = on.gameObject.AddComponent<T>();
        l.Journal = journal;
        return l;
    }

    public static EventSystem MakeEventSystem() => new SceneObject("events").AddComponent<EventSystem>();
}
