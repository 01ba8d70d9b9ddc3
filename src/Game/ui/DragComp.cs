using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A touch area that drags a world object over a drag surface (colliders tagged "charBox"): presses (93),
/// clicks (91), the drag's begin and end (92) and the rectangular zones the pointer enters (94) or leaves (95).
/// </summary>
[Lua.LuaExport]
public class DragComp : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int NoZone = -999;
    public const string SurfaceTag = "charBox";

    /// <summary>A drop zone: a world box and its key.</summary>
    [Lua.LuaExport("DragComp.DragInfo")]
    public sealed class DragInfo
    {
        public Bounds bounds;
        public int key;
        public bool valid = true;
    }

    public UIMod? uiMod;
    public int controlID;
    public bool canDrag = true;
    public bool isDragValid;
    public Vector3 checkPointOfst;

    readonly object?[] _value = new object?[3];

    // The camera, surface, dragged object and zones may come with the scene's template as well as from InitObj and AddBounds.
    [Serialized] Camera? _validCamera;
    [Serialized] Collider? _collider;
    [Serialized] Transform? _dragObj;
    [Serialized] Vector3 _posOfst;
    [Serialized] List<DragInfo> _boundsList = [];
    int _lastPos = NoZone;
    readonly Dictionary<int, bool> _invalidDic = [];

    /// <summary>The surface point of the last ray that met it in this drag; the drag holds there when a ray misses.</summary>
    Vector2 _lastHit;
    bool _hasHit;
    bool _warnedMiss;

    public Camera? valideCamera
    {
        set => _validCamera = value;
    }

    /// <summary>The zone key the pointer is in now; −999 for none.</summary>
    public int lastPos => _lastPos;

    public int boundsCount => _boundsList.Count;

    public override void Awake() => _validCamera ??= UIManager.instance?.GetUICamera();

    public void InitObj(Transform? dragObj, Vector3 posOfst, Camera? validCamera, SceneObject? colliderGo)
    {
        _dragObj = dragObj;
        _posOfst = posOfst;
        if (validCamera is not null) _validCamera = validCamera;
        var c = colliderGo is null || colliderGo.IsDestroyed ? null : colliderGo.GetComponent<Collider>();
        if (c is not null) _collider = c;
    }

    public void AddBounds(Bounds bounds, int key) => _boundsList.Add(new DragInfo { bounds = bounds, key = key });

    public void RemoveBounds(Bounds bounds)
    {
        int i = _boundsList.FindIndex(d => d.bounds == bounds);
        if (i >= 0) _boundsList.RemoveAt(i);
    }

    public void ResetBounds() => _boundsList.Clear();

    public void AddInvalid(int value) => _invalidDic[value] = true;

    public void ClearInvalid() => _invalidDic.Clear();

    bool Listening => EngineObject.IsAlive(uiMod);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Listening) DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_PRESS, controlID, 0);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Listening) DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_PRESS, controlID, 1);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Listening) DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_CLICK, controlID, 0);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || !Listening || !canDrag || isDragValid) return;
        if (Engine.Input.Input.touchCount > 1) return;
        isDragValid = true;
        _hasHit = false;
        _warnedMiss = false;
        if (Surface is { } surface)
        {
            surface.SetActive(true);
            if (Dragged is { } d)
            {
                var p = surface.transform.position;
                surface.transform.position = new Vector3(p.X, p.Y, d.position.Z);
            }
        }
        _value[0] = 0;
        _value[1] = eventData.position;
        _value[2] = null;
        DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_DRAG, controlID, _value);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !Listening || !canDrag || !isDragValid) return;
        var screen = eventData.position;
        if (!FiniteValue.Is(screen))
        {
            Debugger.LogWarning($"DragComp {name}: pointer at {screen} is not a number; the step is skipped");
            return;
        }
        _value[0] = 1;
        _value[1] = screen;
        if (!Surface2D(screen, out var at)) return;
        if (Dragged is { } d)
        {
            var z = d.position.Z;
            d.position = new Vector3(at.X + _posOfst.X, at.Y + _posOfst.Y, z);
        }

        int k = ZoneAt(new Vector3(at.X + checkPointOfst.X, at.Y + checkPointOfst.Y, 0f));
        if (k == _lastPos) return;
        int left = _lastPos;
        // The new zone is taken before the event, so a script that changes the zones from inside it sees a settled state.
        _lastPos = k;
        if (k == NoZone)
        {
            _value[2] = left;
            DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_EXIT, controlID, _value);
        }
        else
        {
            _value[2] = k;
            DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_ENTER, controlID, _value);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || !isDragValid) return;
        if (eventData.canceled) Debugger.Log($"DragComp {name}: the drag was cancelled; it ends in zone {_lastPos}");
        Finish(FiniteValue.Is(eventData.position) ? eventData.position : Vector2.Zero, Listening);
    }

    public override void OnDisable()
    {
        // A drag cut off by the area going away still ends for the script, which may be holding state since its
        // begin; the surface goes off and the zone is forgotten.
        if (!isDragValid) return;
        Debugger.Log($"DragComp {name}: switched off mid-drag; the drag ends in zone {_lastPos}");
        Finish(_value[1] is Vector2 last ? last : Vector2.Zero, Listening);
    }

    void Finish(Vector2 screen, bool report)
    {
        isDragValid = false;
        Surface?.SetActive(false);
        _value[0] = 2;
        _value[1] = screen;
        _value[2] = _lastPos;
        _lastPos = NoZone;
        if (report) DragSupport.Send(uiMod, UIEVENT.DRAGCOMP_DRAG, controlID, _value);
    }

    SceneObject? Surface => _collider is null || _collider.IsDestroyed ? null : _collider.gameObject;

    Transform? Dragged => _dragObj is null || _dragObj.IsDestroyed ? null : _dragObj;

    /// <summary>
    /// The drag surface's point under the pointer. A ray that misses it, or meets something else first, keeps the
    /// last point met in this drag; before any point was met the step has nothing to go by and is skipped.
    /// </summary>
    bool Surface2D(Vector2 screen, out Vector2 at)
    {
        var cam = _validCamera;
        if (cam is not null && !cam.IsDestroyed
            && Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen, 0f)), out var hit)
            && hit.gameObject is { } go && go.CompareTag(SurfaceTag) && FiniteValue.Is(hit.point))
        {
            _lastHit = new Vector2(hit.point.X, hit.point.Y);
            _hasHit = true;
        }
        else if (!_warnedMiss)
        {
            _warnedMiss = true;
            Debugger.Log($"DragComp {name}: the pointer's ray at {screen} meets no \"{SurfaceTag}\" surface; the drag holds at its last point");
        }
        at = _lastHit;
        return _hasHit;
    }

    int ZoneAt(Vector3 point)
    {
        foreach (var d in _boundsList)
        {
            if (_invalidDic.ContainsKey(d.key)) continue;
            if (d.bounds.Contains(point)) return d.key;
        }
        return NoZone;
    }
}
