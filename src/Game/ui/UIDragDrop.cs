using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>What the drag widgets share: the pointer's world point, the object under it, and sending to a module.</summary>
internal static class DragSupport
{
    [ThreadStatic]
    static List<RaycastResult>? _hits;

    /// <summary>The press camera's world point of the pointer at depth 0; on an overlay canvas the screen point itself.</summary>
    public static Vector3 WorldPoint(PointerEventData eventData)
    {
        var p = eventData.position;
        var cam = eventData.pressEventCamera;
        if (cam is null || cam.IsDestroyed) return new Vector3(p, 0f);
        var w = cam.ScreenToWorldPoint(new Vector3(p, 0f));
        return float.IsFinite(w.X) && float.IsFinite(w.Y) && float.IsFinite(w.Z) ? w : new Vector3(p, 0f);
    }

    /// <summary>
    /// The front object under the pointer that is not <paramref name="skip"/> or below it: a dragged object
    /// that follows the pointer would otherwise always be the one found under it.
    /// </summary>
    public static SceneObject? UnderPointer(PointerEventData eventData, Transform? skip)
    {
        var es = eventData.eventSystem is { IsDestroyed: false } own ? own : EventSystem.current;
        if (es is null) return eventData.pointerCurrentRaycast.gameObject;
        _hits ??= [];
        try
        {
            es.RaycastAll(eventData.position, _hits);
            foreach (var r in _hits)
            {
                if (!r.isValid || !EngineObject.IsAlive(r.gameObject)) continue;
                if (skip is not null && !skip.IsDestroyed && Within(r.gameObject.transform, skip)) continue;
                return r.gameObject;
            }
            return null;
        }
        finally
        {
            _hits.Clear();
        }
    }

    static bool Within(Transform t, Transform root)
    {
        for (Transform? x = t; x is not null; x = x.parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }

    /// <summary>A component that can take events now: not destroyed, and enabled on an active object when it is a behaviour.</summary>
    public static bool Live(Component? c) => c is not null && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static void Send(UIMod? mod, int eventID, int controlID, object? value)
    {
        if (!EngineObject.IsAlive(mod)) return;
        mod.OnEvent(eventID, controlID, value, null);
    }
}

/// <summary>
/// Moves an object with the pointer, following it or by its displacement, within optional limits; reports the
/// drag's phases (82) and the drop targets it passes over (83, 84), and hands itself to the target it is
/// released on (81). One pointer owns a drag: a second finger's drag on the same object is ignored.
/// </summary>
[Lua.LuaExport]
public class UIDragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How the object moves: under the pointer, or by the pointer's displacement since the drag began.</summary>
    [Lua.LuaExport("UIDragger.Navigation")]
    public enum Navigation
    {
        follow = 0,
        offset = 1,
    }

    public UIMod? uiMod;
    public int controlID;
    public Navigation navigation = Navigation.follow;
    public float scale = 1f;
    public Vector2 moveLimit;
    public Vector2 offset;
    public Transform? dragObj;
    public bool dragEventOn;
    public bool checkDropper;
    public string dropperTag = "";
    public bool canDrag = true;
    public bool normalization;

    Vector3 _dragObjStartPos;
    Vector3 _startPos;

    /// <summary>The payload of every drag event: phase, start point, current point, dropped on a target (1) or not (0).</summary>
#pragma warning disable IDE1006 // named as the scripts and tools know it
    object?[] value = NewPayload();
#pragma warning restore IDE1006

    SceneObject? _lastGo;
    UIDropper? _lastDropper;
    int _lastDropperId;

    /// <summary>The pointer whose drag this is; null when no drag runs.</summary>
    int? _owner;

    bool _warnedLost;

    static object?[] NewPayload() => [0, Vector3.Zero, Vector3.Zero, 0];

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
        if (dragObj is null) dragObj = transform;
        value = NewPayload();
    }

    public override void OnDisable()
    {
        // A drag cut off by the object going away leaves nothing remembered for the next one.
        _owner = null;
        _lastGo = null;
        _lastDropper = null;
    }

    Transform? Moved => dragObj is null ? transform : dragObj.IsDestroyed ? null : dragObj;

    bool Owns(PointerEventData eventData) => _owner is null || _owner == eventData.pointerId;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || !canDrag) return;
        if (_owner is { } held && held != eventData.pointerId)
        {
            Debugger.LogWarning($"UIDragger {name}: pointer {eventData.pointerId} is ignored while pointer {held} drags it");
            return;
        }
        _owner = eventData.pointerId;
        _warnedLost = false;
        _startPos = DragSupport.WorldPoint(eventData);
        _dragObjStartPos = Moved?.position ?? Vector3.Zero;
        value[0] = 0;
        DragSupport.Send(uiMod, UIEVENT.UIDRAG, controlID, value);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !canDrag || !Owns(eventData)) return;
        var w = DragSupport.WorldPoint(eventData);
        bool limited = moveLimit.LengthSquared() >= 1e-10f;
        float x, y;
        if (navigation == Navigation.offset)
        {
            x = w.X - _startPos.X;
            y = w.Y - _startPos.Y;
            if (limited)
            {
                x = Clamp(x, -moveLimit.X, moveLimit.X);
                y = Clamp(y, -moveLimit.Y, moveLimit.Y);
            }
        }
        else if (limited)
        {
            var own = transform.position;
            x = Clamp(w.X, own.X - moveLimit.X, own.X + moveLimit.X);
            y = Clamp(w.Y, own.Y - moveLimit.Y, own.Y + moveLimit.Y);
        }
        else
        {
            x = w.X;
            y = w.Y;
        }

        var moved = Moved;
        if (moved is null)
        {
            if (!_warnedLost) Debugger.LogWarning($"UIDragger {name}: the dragged object is gone; the drag goes on without moving it");
            _warnedLost = true;
        }
        else if (navigation == Navigation.offset)
        {
            float dx = normalization ? MathF.Abs(x) : x, dy = normalization ? MathF.Abs(y) : y;
            moved.position = new Vector3(_dragObjStartPos.X + dx * scale, _dragObjStartPos.Y + dy * scale, _dragObjStartPos.Z);
        }
        else
        {
            moved.position = new Vector3(x + offset.X, y + offset.Y, _dragObjStartPos.Z);
        }

        if (dragEventOn)
        {
            value[0] = 3;
            value[1] = _startPos;
            value[2] = w;
            DragSupport.Send(uiMod, UIEVENT.UIDRAG, controlID, value);
        }

        if (checkDropper) TrackDropper(eventData);

        if (limited && MathF.Abs(x) >= MathF.Abs(moveLimit.X) && MathF.Abs(y) >= MathF.Abs(moveLimit.Y))
        {
            value[0] = 2;
            value[1] = _startPos;
            value[2] = w;
            DragSupport.Send(uiMod, UIEVENT.UIDRAG, controlID, value);
        }
    }

    void TrackDropper(PointerEventData eventData)
    {
        var g = DragSupport.UnderPointer(eventData, Moved);
        // A remembered target destroyed under the pointer still hears that it was left, so enter and exit pair up.
        if (_lastDropper is not null && !ReferenceEquals(g, _lastGo))
        {
            value[0] = _lastDropperId;
            _lastGo = null;
            _lastDropper = null;
            DragSupport.Send(uiMod, UIEVENT.UIDRAG_EXIT, controlID, value);
        }
        if (g is null || ReferenceEquals(g, _lastGo) || !g.CompareTag(dropperTag ?? "")) return;
        var dropper = g.GetComponent<UIDropper>();
        if (dropper is null || dropper.IsDestroyed) return;
        _lastGo = g;
        _lastDropper = dropper;
        _lastDropperId = dropper.controlID;
        value[0] = dropper.controlID;
        DragSupport.Send(uiMod, UIEVENT.UIDRAG_ENTER, controlID, value);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || !Owns(eventData)) return;
        _owner = null;
        if (!canDrag)
        {
            _lastGo = null;
            _lastDropper = null;
            return;
        }
        value[0] = 1;
        value[1] = _startPos;
        value[2] = DragSupport.WorldPoint(eventData);
        value[3] = 0;
        if (eventData.canceled)
        {
            Debugger.Log($"UIDragger {name}: the drag was cancelled; nothing is dropped");
        }
        else
        {
            var g = DragSupport.UnderPointer(eventData, Moved);
            var dropper = g?.GetComponent<UIDropper>();
            if (dropper is not null && !dropper.IsDestroyed)
            {
                value[3] = 1;
                dropper.OnDrop(this);
            }
        }
        _lastGo = null;
        _lastDropper = null;
        DragSupport.Send(uiMod, UIEVENT.UIDRAG, controlID, value);
    }

    /// <summary>Clamps without throwing when a limit is negative or not a number: the bounds are taken in order.</summary>
    static float Clamp(float v, float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return v;
        return Math.Clamp(v, MathF.Min(a, b), MathF.Max(a, b));
    }
}

/// <summary>A drop target: the dragger released on it reports the drop (81) to the dragger's module with this target's id.</summary>
[Lua.LuaExport]
public class UIDropper : Behaviour
{
    public int controlID;

    public void OnDrop(UIDragger? dragger)
    {
        if (dragger is null || dragger.IsDestroyed) return;
        DragSupport.Send(dragger.uiMod, UIEVENT.UIDROP, controlID, dragger.controlID);
    }
}

/// <summary>
/// The shared part of the drag sensors: a drag is classified horizontal or vertical when it begins (110) and the
/// whole drag is handed to the horizontal or the vertical receiver; its steps (111) and end (112) are reported.
/// The finger that began a classified drag owns it until it ends; another finger's drag meanwhile reaches
/// neither the receivers nor the module.
/// </summary>
public abstract class DragSensorBase : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int controlID;
    public UIMod? uiMod;
    public bool enableOnDragEvent;
    public float dragThreshold = 1f;

    /// <summary>The vertical and the horizontal receiver (a component handling drag begin, step and end).</summary>
    public Component? vicDragger;
    public Component? horDragger;

    /// <summary>0 none, 1 horizontal, 2 vertical.</summary>
    protected int _dragType;

    int _owner;

    /// <summary>The receiver that took the drag's begin: its end goes there even if the fields change meanwhile.</summary>
    Component? _receiver;

    PointerEventData? _lastData;

    public int dragType => _dragType;

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
        if (uiMod is null)
        {
            EngineConsole.LogError("Can't Find UIMod:" + name);
            Destroy(gameObject);
        }
    }

    public override void OnDisable()
    {
        // A receiver left mid-drag (a scroll view) would stay dragging for ever: it gets its end now.
        if (_dragType != 0 && _lastData is not null) Forward(_receiver, _lastData, static (h, e) => (h as IEndDragHandler)?.OnEndDrag(e));
        _dragType = 0;
        _receiver = null;
        _lastData = null;
    }

    /// <summary>The value of a step event (111).</summary>
    protected abstract object StepValue(PointerEventData eventData);

    /// <summary>The value of the end event (112).</summary>
    protected abstract object? EndValue(PointerEventData eventData);

    protected virtual void OnBegin(PointerEventData eventData)
    {
    }

    bool Foreign(PointerEventData eventData) => _dragType != 0 && eventData.pointerId != _owner;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || Foreign(eventData)) return;
        OnBegin(eventData);
        var move = eventData.delta;
        if (Engine.Input.Input.touchCount > 1 || !(move.Length() >= dragThreshold)) return;
        _dragType = MathF.Abs(move.Y) < MathF.Abs(move.X) ? 1 : 2;
        _owner = eventData.pointerId;
        _lastData = eventData;
        DragSupport.Send(uiMod, UIEVENT.DRAGSENSOR_BEGIN, controlID, _dragType);
        // The receiver is taken from the fields as they are now, so a script may set them after start.
        _receiver = _dragType == 1 ? horDragger : vicDragger;
        Forward(_receiver, eventData, static (h, e) => (h as IBeginDragHandler)?.OnBeginDrag(e));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || Foreign(eventData)) return;
        if (enableOnDragEvent) DragSupport.Send(uiMod, UIEVENT.DRAGSENSOR_ON, controlID, StepValue(eventData));
        if (_dragType == 0) return;
        _lastData = eventData;
        Forward(_receiver, eventData, static (h, e) => (h as IDragHandler)?.OnDrag(e));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || Foreign(eventData)) return;
        DragSupport.Send(uiMod, UIEVENT.DRAGSENSOR_END, controlID, EndValue(eventData));
        var to = _dragType == 0 ? null : _receiver;
        _dragType = 0;
        _receiver = null;
        _lastData = null;
        Forward(to, eventData, static (h, e) => (h as IEndDragHandler)?.OnEndDrag(e));
    }

    static void Forward(Component? to, PointerEventData eventData, Action<Component, PointerEventData> call)
    {
        // A receiver destroyed or switched off mid-drag hears nothing more; the sensor's own state goes on.
        if (!DragSupport.Live(to)) return;
        try { call(to!, eventData); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}

/// <summary>The drag sensor that reports each step's movement (111) and the drag's direction code at its end (112).</summary>
[Lua.LuaExport]
public class UIDragSensor : DragSensorBase
{
    /// <summary>The pointer's movement at the drag's first step.</summary>
    public Vector2 startPos;

    protected override void OnBegin(PointerEventData eventData) => startPos = eventData.delta;

    protected override object StepValue(PointerEventData eventData) => eventData.delta;

    /// <summary>1 up-right, 2 up-left, 3 down-left, 4 down-right of the last step against the first; 0 when equal on an axis.</summary>
    protected override object? EndValue(PointerEventData eventData) => Direction(eventData.delta, startPos);

    public static int Direction(Vector2 e, Vector2 s)
    {
        if (e.X > s.X && e.Y > s.Y) return 1;
        if (e.X < s.X && e.Y > s.Y) return 2;
        if (e.X < s.X && e.Y < s.Y) return 3;
        if (e.X > s.X && e.Y < s.Y) return 4;
        return 0;
    }
}

/// <summary>The drag sensor that reports the pointer's position at each step (111) and nothing at the end (112).</summary>
public class UIDragSensorByPos : DragSensorBase
{
    protected override object StepValue(PointerEventData eventData) => eventData.position;

    protected override object? EndValue(PointerEventData eventData) => null;
}

/// <summary>Sums a drag's movement and hands the total to one listener when the drag ends (a swipe). A cancelled drag hands nothing.</summary>
public class UIDragImageEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 offset;

    public Action<Vector2>? moveAction;

    int? _owner;

    /// <summary>Replaces the listener.</summary>
    public void AddMovelistener(Action<Vector2>? onMove) => moveAction = onMove;

    public override void OnDisable()
    {
        _owner = null;
        offset = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        _owner ??= eventData.pointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || (_owner is { } o && o != eventData.pointerId)) return;
        _owner ??= eventData.pointerId;
        offset += eventData.delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || (_owner is { } o && o != eventData.pointerId)) return;
        _owner = null;
        var total = offset;
        offset = Vector2.Zero;
        if (eventData.canceled || moveAction is null) return;
        try { moveAction(total); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}
