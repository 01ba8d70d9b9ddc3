using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Scene;
using InputState = Engine.Input.Input;

namespace Engine.Ui;

/// <summary>
/// Routes the pointers to the UI. The first enabled event system is <see cref="current"/>; once a
/// frame (in its Update) it raycasts every touch of the frame (the mouse's left button is touch 0;
/// its right and middle buttons are pointers of their own) through the canvases, front first,
/// and sends pointer enter/exit, down/up/click, the drag events (initialise at the press, begin
/// once the pointer has moved <see cref="pixelDragThreshold"/>, drag, end, drop) and the wheel's
/// scroll, each to the nearest object up from the hit that handles it. The selected object gets
/// an update event every frame (an input field reads the typed text there). Turned off, it
/// releases what its pointers hold (up, end of drag, exit; no click) and sends nothing until it
/// is on again.
/// </summary>
public class EventSystem : Behaviour
{
    static readonly SlotList<EventSystem> _enabled = new(BehaviourSteps.Registry);

    /// <summary>The mouse's own pointer ids (left, right, middle); fingers use their finger ids.</summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    /// <summary>Two presses on one object closer than this (unscaled seconds) count as a double click.</summary>
    public const float MultiClickTime = 0.3f;

    static EventSystem() => EngineLoop.RegisterReset(() => _enabled.Clear());

    readonly Dictionary<int, PointerEventData> _pointers = [];
    readonly List<RaycastResult> _raycastCache = [];
    readonly List<int> _scratchIds = [];
    readonly HashSet<int> _seenFingers = [];
    SceneObject? _selected;
    bool _selectionGuard;
    BaseEventData? _baseEventData;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>The event system in charge: the first enabled one, or null. Setting an enabled one puts it first.</summary>
    public static EventSystem? current
    {
        get => _enabled.Count > 0 ? _enabled[0] : null;
        set
        {
            if (value is null || value.IsDestroyed || !_enabled.Contains(value)) return;
            _enabled.Insert(0, value);
        }
    }

    /// <summary>The selected object (a pressed control, a focused input field), or null.</summary>
    public SceneObject? currentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Whether a selection change is being sent right now.</summary>
    public bool alreadySelecting => _selectionGuard;

    public override void OnEnable() => _enabled.Add(this);

    public override void OnDisable()
    {
        _enabled.Remove(this);
        ReleasePointers();
    }

    public override void OnDestroy() => _enabled.Remove(this);

    public override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        Process();
    }

    /// <summary>Selects <paramref name="selection"/> (null for none): deselect to the old, select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selection, BaseEventData? pointer = null)
    {
        if (_selectionGuard)
        {
            EngineConsole.LogWarning($"EventSystem: selecting \"{selection?.name}\" while a selection change is being sent; ignored");
            return;
        }
        if (!EngineObject.IsAlive(selection)) selection = null;
        if (ReferenceEquals(selection, currentSelectedGameObject)) return;
        _selectionGuard = true;
        try
        {
            var data = pointer ?? BaseData();
            var old = currentSelectedGameObject;
            _selected = selection;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(selection, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    /// <summary>Whether the pointer (a finger id, or <see cref="MouseLeftId"/> and kin) is over an object of the UI.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeftId)
    {
        if (pointerId == MouseLeftId && !_pointers.ContainsKey(MouseLeftId)) pointerId = 0;
        return _pointers.TryGetValue(pointerId, out var data) && EngineObject.IsAlive(data.pointerEnter);
    }

    /// <summary>The state of a pointer the event system is following, or null.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>
    /// Replaces <paramref name="results"/> with everything under the screen point (bottom-left
    /// origin, pixels), front first: overlay canvases before camera ones, then the camera drawn
    /// later (higher depth), then higher canvas sorting order, then the graphic drawn later on its
    /// canvas, then the nearer hit.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        // In place: a raycaster enabled by a raycast is asked next time, one disabled reads as null.
        var raycasters = BaseRaycaster.Registered;
        int end = raycasters.BeginWalk();
        try
        {
            for (int i = raycasters.WalkFrom; i < end; i++)
            {
                var raycaster = raycasters.At(i);
                if (raycaster is null || raycaster.IsDestroyed || !raycaster.isActiveAndEnabled) continue;
                try
                {
                    raycaster.Raycast(screenPosition, results);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
        }
        finally
        {
            raycasters.EndWalk();
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
        if (results.Count > 1) results.Sort(FrontFirst);
    }

    /// <summary>One frame of pointer handling; the event system's Update calls it while it is current.</summary>
    public void Process()
    {
        if (!isActiveAndEnabled) return;
        var data = BaseData();
        data.Reset();
        ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);

        var touches = InputState.CurrentTouches;
        _seenFingers.Clear();
        foreach (var touch in touches)
        {
            if (!isActiveAndEnabled) return;
            _seenFingers.Add(touch.fingerId);
            ProcessTouch(touch);
        }
        // A finger gone without its end (a lost frame, the multi-touch switch) lets go like a cancel.
        _scratchIds.Clear();
        foreach (var id in _pointers.Keys)
            if (id >= 0 && !_seenFingers.Contains(id)) _scratchIds.Add(id);
        foreach (var id in _scratchIds)
        {
            if (!isActiveAndEnabled) return;
            if (_pointers.Remove(id, out var gone)) Release(gone);
        }
        _scratchIds.Clear();
        for (int b = 1; b <= 2 && isActiveAndEnabled; b++) ProcessMouseButton((InputButton)b);
        if (isActiveAndEnabled) ProcessScroll();
    }

    void ProcessTouch(Touch touch)
    {
        var phase = touch.phase;
        bool pressed = phase == TouchPhase.Began;
        bool released = phase is TouchPhase.Ended or TouchPhase.Canceled;
        // A finger first seen already down (the system was off at its press) starts following without a press.
        var pointer = GetPointer(touch.fingerId, out bool created);
        if (created && released)
        {
            _pointers.Remove(touch.fingerId);
            return;
        }
        // A new press on a finger that still holds the last one (its end was lost) lets that one go first.
        if (pressed && !created && (pointer.pointerPress is not null || pointer.dragging)) Release(pointer);
        if (!isActiveAndEnabled) return;
        pointer.Reset();
        pointer.canceled = phase == TouchPhase.Canceled;
        pointer.button = InputButton.Left;
        pointer.delta = pressed || created ? Vector2.Zero : touch.position - pointer.position;
        pointer.position = touch.position;
        pointer.scrollDelta = Vector2.Zero;
        pointer.pointerCurrentRaycast = Raycast(touch.position);

        ProcessPress(pointer, pressed, released);
        if (pointer.abandoned) return;
        if (!released)
        {
            ProcessMove(pointer);
            ProcessDrag(pointer);
        }
        else
        {
            _pointers.Remove(touch.fingerId);
        }
    }

    void ProcessMouseButton(InputButton button)
    {
        int id = button == InputButton.Right ? MouseRightId : MouseMiddleId;
        int b = (int)button;
        bool pressed = InputState.GetMouseButtonDown(b);
        bool released = InputState.GetMouseButtonUp(b);
        if (!pressed && !released && !_pointers.ContainsKey(id)) return;
        var mouse = InputState.mousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        var pointer = GetPointer(id, out bool created);
        if (created && !pressed)
        {
            _pointers.Remove(id);
            return;
        }
        pointer.Reset();
        pointer.canceled = false;
        pointer.button = button;
        pointer.delta = created ? Vector2.Zero : position - pointer.position;
        pointer.position = position;
        pointer.pointerCurrentRaycast = Raycast(position);
        ProcessPress(pointer, pressed, released);
        if (pointer.abandoned) return;
        if (released)
        {
            _pointers.Remove(id);
            return;
        }
        ProcessDrag(pointer);
    }

    void ProcessScroll()
    {
        var scroll = InputState.mouseScrollDelta;
        if (scroll == Vector2.Zero) return;
        var mouse = InputState.mousePosition;
        var data = new PointerEventData(this)
        {
            pointerId = MouseLeftId,
            button = InputButton.Left,
            position = new Vector2(mouse.X, mouse.Y),
            scrollDelta = scroll,
        };
        data.pointerCurrentRaycast = Raycast(data.position);
        ExecuteEvents.ExecuteHierarchy(data.pointerCurrentRaycast.gameObject, data, ExecuteEvents.scrollHandler);
    }

    void ProcessPress(PointerEventData pointer, bool pressed, bool released)
    {
        var currentOver = pointer.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            pointer.eligibleForClick = true;
            pointer.delta = Vector2.Zero;
            pointer.dragging = false;
            pointer.useDragThreshold = true;
            pointer.pressPosition = pointer.position;
            pointer.pointerPressRaycast = pointer.pointerCurrentRaycast;

            DeselectIfSelectionChanged(currentOver, pointer);
            if (pointer.button == InputButton.Left && !ReferenceEquals(pointer.pointerEnter, currentOver))
            {
                HandlePointerExitAndEnter(pointer, currentOver);
                pointer.pointerEnter = currentOver;
            }
            if (Abandoned(pointer)) return;
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, pointer, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            float time = Time.unscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, pointer.lastPress))
            {
                pointer.clickCount = time - pointer.clickTime < MultiClickTime ? pointer.clickCount + 1 : 1;
            }
            else
            {
                pointer.clickCount = 1;
            }
            pointer.pointerPress = newPressed;
            pointer.rawPointerPress = currentOver;
            pointer.clickTime = time;
            pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            // Switched off by a press handler: what was pressed is let go at once.
            if (Abandoned(pointer)) return;
            if (pointer.pointerDrag is not null)
                ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.initializePotentialDrag);
            if (Abandoned(pointer)) return;
        }
        if (released)
        {
            // Each part is taken off the pointer before its event, so a handler that switches the
            // event system off mid-release cannot have it sent twice.
            var press = pointer.pointerPress;
            bool click = pointer.eligibleForClick;
            pointer.pointerPress = null;
            pointer.rawPointerPress = null;
            pointer.eligibleForClick = false;
            pointer.lastPress = press;
            var drag = pointer.pointerDrag;
            bool wasDragging = pointer.dragging && drag is not null;
            pointer.pointerDrag = null;
            pointer.dragging = false;

            ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerUpHandler);
            if (Abandoned(pointer, wasDragging ? drag : null)) return;
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            if (click && press is not null && ReferenceEquals(press, clickHandler))
                ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerClickHandler);
            if (Abandoned(pointer, wasDragging ? drag : null)) return;
            if (wasDragging)
            {
                ExecuteEvents.ExecuteHierarchy(currentOver, pointer, ExecuteEvents.dropHandler);
                if (Abandoned(pointer, drag)) return;
                ExecuteEvents.Execute(drag, pointer, ExecuteEvents.endDragHandler);
                if (Abandoned(pointer)) return;
            }
            if (pointer.button == InputButton.Left)
            {
                // A finger that lifts leaves whatever it was over.
                HandlePointerExitAndEnter(pointer, null);
                pointer.pointerEnter = null;
            }
        }
    }

    void ProcessMove(PointerEventData pointer) =>
        HandlePointerExitAndEnter(pointer, pointer.pointerCurrentRaycast.gameObject);

    void ProcessDrag(PointerEventData pointer)
    {
        if (!pointer.IsPointerMoving() || pointer.pointerDrag is null || pointer.abandoned) return;
        if (!EngineObject.IsAlive(pointer.pointerDrag))
        {
            pointer.pointerDrag = null;
            pointer.dragging = false;
            return;
        }
        if (!pointer.dragging && ShouldStartDrag(pointer))
        {
            // Dragging from here on: if a begin handler switches the system off, the drag is ended.
            pointer.dragging = true;
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.beginDragHandler);
            if (Abandoned(pointer)) return;
        }
        if (!pointer.dragging) return;
        // The drag takes the press away from a pressed object that is not the dragged one.
        if (pointer.pointerPress is not null && !ReferenceEquals(pointer.pointerPress, pointer.pointerDrag))
        {
            var press = pointer.pointerPress;
            pointer.eligibleForClick = false;
            pointer.pointerPress = null;
            pointer.rawPointerPress = null;
            ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerUpHandler);
            if (Abandoned(pointer)) return;
        }
        ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Whether the event system was switched off while this pointer's events were being sent;
    /// if so, whatever the pointer still holds (and a drag taken off it just before) is let go now.
    /// </summary>
    bool Abandoned(PointerEventData pointer, SceneObject? endingDrag = null)
    {
        if (!pointer.abandoned && isActiveAndEnabled) return false;
        pointer.abandoned = true;
        if (endingDrag is not null) ExecuteEvents.Execute(endingDrag, pointer, ExecuteEvents.endDragHandler);
        Release(pointer);
        return true;
    }

    bool ShouldStartDrag(PointerEventData pointer)
    {
        if (!pointer.useDragThreshold) return true;
        float threshold = Math.Max(0, pixelDragThreshold);
        return (pointer.pressPosition - pointer.position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>
    /// Exit to the objects the pointer has left and enter to those it now is in, up to the parent
    /// both share (which hears nothing).
    /// </summary>
    void HandlePointerExitAndEnter(PointerEventData pointer, SceneObject? newEnterTarget)
    {
        if (!EngineObject.IsAlive(newEnterTarget)) newEnterTarget = null;
        if (newEnterTarget is null || !EngineObject.IsAlive(pointer.pointerEnter))
        {
            var left = pointer.hovered.ToArray();
            pointer.hovered.Clear();
            foreach (var go in left) ExecuteEvents.Execute(go, pointer, ExecuteEvents.pointerExitHandler);
            if (newEnterTarget is null)
            {
                pointer.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(pointer.pointerEnter, newEnterTarget) && pointer.hovered.Count > 0) return;
        var commonRoot = FindCommonRoot(pointer.pointerEnter, newEnterTarget);
        // Both chains are taken before any handler runs: a handler may destroy or move what is above it.
        var exited = Chain(pointer.pointerEnter, commonRoot);
        var entered = Chain(newEnterTarget, commonRoot);
        foreach (var go in exited)
        {
            pointer.hovered.Remove(go);
            ExecuteEvents.Execute(go, pointer, ExecuteEvents.pointerExitHandler);
        }
        pointer.pointerEnter = newEnterTarget;
        foreach (var go in entered)
        {
            pointer.hovered.Add(go);
            ExecuteEvents.Execute(go, pointer, ExecuteEvents.pointerEnterHandler);
        }
    }

    /// <summary>The object and its parents up to (not including) <paramref name="stop"/>.</summary>
    static List<SceneObject> Chain(SceneObject? from, SceneObject? stop)
    {
        var chain = new List<SceneObject>();
        if (!EngineObject.IsAlive(from)) return chain;
        for (var t = from.transform; t is not null; t = t.parent)
        {
            if (stop is not null && ReferenceEquals(stop.transform, t)) break;
            chain.Add(t.gameObject);
        }
        return chain;
    }

    static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var ta = a.transform; ta is not null; ta = ta.parent)
        {
            for (var tb = b.transform; tb is not null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.gameObject;
        }

        return null;
    }

    void DeselectIfSelectionChanged(SceneObject? currentOver, BaseEventData pointer)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, pointer);
    }

    /// <summary>Lets go of every pointer: what is pressed gets its release (no click), a drag ends, entered objects hear the exit.</summary>
    void ReleasePointers()
    {
        _scratchIds.Clear();
        _scratchIds.AddRange(_pointers.Keys);
        foreach (var id in _scratchIds)
        {
            if (!_pointers.Remove(id, out var pointer)) continue;
            pointer.abandoned = true;
            Release(pointer);
        }
        _scratchIds.Clear();
    }

    void Release(PointerEventData pointer)
    {
        pointer.canceled = true;
        var press = pointer.pointerPress;
        var drag = pointer.pointerDrag;
        bool wasDragging = pointer.dragging && drag is not null;
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.rawPointerPress = null;
        pointer.dragging = false;
        pointer.pointerDrag = null;
        ExecuteEvents.Execute(press, pointer, ExecuteEvents.pointerUpHandler);
        if (wasDragging) ExecuteEvents.Execute(drag, pointer, ExecuteEvents.endDragHandler);
        HandlePointerExitAndEnter(pointer, null);
    }

    PointerEventData GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { pointerId = id };
            _pointers[id] = data;
        }
        return data!;
    }

    RaycastResult Raycast(Vector2 position)
    {
        RaycastAll(position, _raycastCache);
        foreach (var r in _raycastCache)
            if (r.isValid) return r;
        return default;
    }

    BaseEventData BaseData() => _baseEventData ??= new BaseEventData(this);

    static int FrontFirst(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            var camA = a.module?.eventCamera;
            var camB = b.module?.eventCamera;
            // Overlays are drawn after every camera.
            if ((camA is null) != (camB is null)) return camA is null ? -1 : 1;
            if (camA is not null && camB is not null && !ReferenceEquals(camA, camB) && camA.depth != camB.depth)
                return camB.depth.CompareTo(camA.depth);
        }
        if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }
}
