using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using InputSystem = Engine.Input.Input;

namespace Game;

/// <summary>
/// The touch camera of tilted 3D scenes with a ground: a perspective camera looking at a ground point from
/// <see cref="distance"/> along its forward axis. One finger drags the ground (the point under the finger,
/// found on colliders of the "Draggable" layer, follows the finger), two fingers or the wheel change the
/// viewing distance, and the camera stays where the looked-at point is inside <see cref="mapLimit"/>.
/// Numbers that are not finite, a screen of no size and bounds given upside down are refused with a
/// warning, logged once while they last: the camera never takes a NaN position.
/// </summary>
public class Camera3DCtrl : Behaviour
{
    /// <summary>How far the ground rays reach; a ground beyond it is not dragged.</summary>
    public const float RayLength = 100f;

    /// <summary>The ground point must move this far (world units) before a touch starts dragging.</summary>
    public const float DragThreshold = 0.2f;

    /// <summary>The viewing distance from the camera to the looked-at ground point.</summary>
    public float distance = 10f;

    /// <summary>Touch handling is on; while false the frame only drops the current touch.</summary>
    public bool moveValid;

    public float zoomInLimit = 6f;
    public float zoomOutLimit = 16f;

    /// <summary>Bounds of the looked-at ground point: x minimum, x maximum, z minimum, z maximum.</summary>
    public Vector4 mapLimit = new(-50f, 50f, -50f, 50f);

    /// <summary>Change of distance per screen pixel of change in the distance between two fingers.</summary>
    public float zoomSpeed = 0.05f;

    /// <summary>Finger-spread pixels one notch of the mouse wheel stands for.</summary>
    public float wheelPinch = 20f;

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    protected Vector4 _camLimit;
    protected Camera? _Camera;
    public Vector3 _OldPosition1;
    public Vector3 _OldPosition2;
    protected bool _Moved;
    public int _dragLayer;
    public bool _inputValid;
    public bool _zoom;
#pragma warning restore IDE1006

    // Each fault is logged once until it clears, not every frame it lasts.
    bool _warnedNoCamera, _warnedScreen, _warnedFields, _warnedTouch, _warnedBounds;
    // This camera switched the UI's event system off for the touch now down.
    bool _switchedOff;
    readonly List<RaycastResult> _uiHits = [];

    public Camera? camera => _Camera;

    /// <summary>The camera's own x and z bounds, derived from <see cref="mapLimit"/>.</summary>
    public Vector4 camLimit => _camLimit;

    public override void Awake()
    {
        _Camera = GetComponent<Camera>();
        moveValid = true;
        // A scene without the layer gets an empty mask (logged once), never layer 31's by accident.
        _dragLayer = GameLayers.GetMask("Draggable");
    }

    public override void Start() => CaculateViewBounds();

    public override void OnDisable()
    {
        _inputValid = false;
        // A camera disabled in the middle of a drag would otherwise leave the whole UI deaf.
        if (_switchedOff) SwitchEventSystem(true);
        _Moved = false;
    }

    public sealed override void Update()
    {
        if (moveValid)
        {
            UpdateTouch();
        }
        else
        {
            _inputValid = false;
            // Turned off in the middle of a drag: the touch is dropped, and the UI must hear again.
            if (_switchedOff) SwitchEventSystem(true);
            _Moved = false;
        }
    }

    protected virtual void UpdateTouch()
    {
        if (!HasCamera()) return;
        int count = InputSystem.touchCount;
        if (count > 0 && !TouchesFinite()) return;
        if (count == 0)
        {
            // Fingers that all lifted in one frame never reach the one-finger end: the UI is not left off.
            if (_switchedOff) SwitchEventSystem(true);
            _Moved = false;
            _inputValid = false;
            Wheel();
        }
        else if (count == 1)
        {
            OneFinger(InputSystem.GetTouch(0));
        }
        else if (count == 2)
        {
            Pinch(InputSystem.GetTouch(0), InputSystem.GetTouch(1));
        }
    }

    void OneFinger(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (OverUi(touch.position)) return;
                _inputValid = true;
                _zoom = false;
                OnTouch(touch.position);
                _OldPosition1 = new Vector3(touch.position, 0f);
                break;
            case TouchPhase.Moved:
                if (!_inputValid || _zoom) return;
                DragStep(new Vector3(touch.position, 0f));
                break;
            case TouchPhase.Ended:
                if (!_inputValid) return;
                _inputValid = false;
                OnTouchRelease(touch.position);
                if (_Moved)
                {
                    SwitchEventSystem(true);
                    _Moved = false;
                }
                break;
        }
    }

    /// <summary>One moving frame of a drag; false when the rays missed or the threshold held the drag back.</summary>
    bool DragStep(Vector3 screen)
    {
        if (!GetHit(screen, out var h1) || !GetHit(_OldPosition1, out var h0)) return false;
        var delta = h1.point - h0.point;
        if (delta == Vector3.Zero || (!_Moved && delta.Length() < DragThreshold)) return false;
        SwitchEventSystem(false);
        Move(delta);
        _OldPosition1 = screen;
        _Moved = true;
        return true;
    }

    void Pinch(Touch first, Touch second)
    {
        var a = new Vector3(first.position, 0f);
        var c = new Vector3(second.position, 0f);
        if (first.phase == TouchPhase.Began || second.phase == TouchPhase.Began)
        {
            _OldPosition1 = a;
            _OldPosition2 = c;
            return;
        }
        if (first.phase != TouchPhase.Moved && second.phase != TouchPhase.Moved) return;
        float old = Vector3.Distance(_OldPosition1, _OldPosition2);
        float now = Vector3.Distance(a, c);
        if (VectorMath.Approximately(old, now)) return;
        Zoom((now - old) * zoomSpeed, Vector3.Zero);
        _OldPosition1 = a;
        _OldPosition2 = c;
        _zoom = true;
    }

    void Wheel()
    {
        float notches = InputSystem.mouseScrollDelta.Y;
        if (!float.IsFinite(notches) || MathF.Abs(notches * wheelPinch) <= 1e-4f) return;
        var m = InputSystem.mousePosition;
        var pointer = new Vector2(m.X, m.Y);
        if (OverUi(pointer)) return;
        Zoom(notches * wheelPinch * zoomSpeed, new Vector3(pointer, 0f));
    }

    /// <summary>The mouse form of the touch step; the frame does not call it, since the pointer is finger 0 already.</summary>
    protected virtual void UpdatePC()
    {
        if (!HasCamera()) return;
        var m = InputSystem.mousePosition;
        var pointer = new Vector2(m.X, m.Y);
        if (!FiniteValue.Is(pointer)) return;
        if (InputSystem.GetMouseButtonDown(0))
        {
            if (OverUi(pointer)) return;
            _inputValid = true;
            _zoom = false;
            OnTouch(pointer);
            _OldPosition1 = m;
        }
        else if (InputSystem.GetMouseButton(0))
        {
            if (!_inputValid || !DragStep(m)) return;
        }
        else if (InputSystem.GetMouseButtonUp(0))
        {
            if (!_inputValid) return;
            _inputValid = false;
            OnTouchRelease(pointer);
            if (_Moved)
            {
                SwitchEventSystem(true);
                _Moved = false;
                return;
            }
        }
        Wheel();
    }

    /// <summary>The first collider of the "Draggable" layer under a screen point, at most <see cref="RayLength"/> away.</summary>
    protected virtual bool GetHit(Vector3 screenPoint, out RaycastHit hit)
    {
        hit = default;
        if (!HasCamera() || !FiniteValue.Is(screenPoint) || !ScreenSound()) return false;
        var ray = _Camera!.ScreenPointToRay(screenPoint);
        return Physics.Raycast(ray, out hit, RayLength, _dragLayer);
    }

    /// <summary>Puts the camera where it looks at the point from <see cref="distance"/>, without bounds.</summary>
    public virtual void LookAtPos(Vector3 pos)
    {
        if (!FiniteValue.Is(pos))
        {
            FiniteValue.Refuse($"Camera3DCtrl \"{name}\".LookAtPos", "point", pos);
            return;
        }
        if (!FieldsSound()) return;
        transform.position = CameraPositionFor(pos);
    }

    /// <summary>The camera position that looks at a ground point from the current distance.</summary>
    protected Vector3 CameraPositionFor(Vector3 pos) => pos - transform.forward * distance;

    /// <summary>Takes (or adds) the object's jitter and plays it with these numbers.</summary>
    public void Shake(float strength, float rate, float time)
    {
        var shake = GetComponent<Shake>() ?? gameObject.AddComponent<Shake>();
        shake.Play(strength, rate, time);
    }

    /// <summary>Shortens the viewing distance by length (inside the limits), moving along the forward axis.</summary>
    protected virtual void Zoom(float length, Vector3 focus)
    {
        if (!ZoomedDistance(length, out float d)) return;
        transform.position -= (d - distance) * transform.forward;
        distance = d;
        CaculateViewBounds();
    }

    /// <summary>The distance a zoom by length gives, inside the limits; false when nothing is to change.</summary>
    protected bool ZoomedDistance(float length, out float zoomed)
    {
        zoomed = distance;
        if (!float.IsFinite(length))
        {
            FiniteValue.Refuse($"Camera3DCtrl \"{name}\".Zoom", "length", length);
            return false;
        }
        if (!FieldsSound() || VectorMath.Approximately(zoomInLimit, zoomOutLimit) || !BoundsSound()) return false;
        float d = distance - length;
        if (d < zoomInLimit) d = zoomInLimit;
        if (d > zoomOutLimit) d = zoomOutLimit;
        zoomed = d;
        return true;
    }

    /// <summary>Moves the camera by minus the ground point's motion, x and z kept inside the camera bounds.</summary>
    protected virtual void Move(Vector3 delta)
    {
        if (!FiniteValue.Is(delta))
        {
            FiniteValue.Refuse($"Camera3DCtrl \"{name}\".Move", "delta", delta);
            return;
        }
        if (!FieldsSound() || !BoundsSound()) return;
        var p = transform.position;
        float x = p.X - delta.X;
        if (x < _camLimit.X) x = _camLimit.X;
        else if (x > _camLimit.Y) x = _camLimit.Y;
        float z = p.Z - delta.Z;
        if (z < _camLimit.Z) z = _camLimit.Z;
        else if (z > _camLimit.W) z = _camLimit.W;
        transform.position = new Vector3(x, p.Y - delta.Y, z);
    }

    /// <summary>The camera bounds that keep the looked-at point inside <see cref="mapLimit"/> (recomputed at start and after each zoom).</summary>
    protected virtual void CaculateViewBounds()
    {
        if (!FieldsSound()) return;
        var f = transform.forward;
        float d = distance;
        _camLimit = new Vector4(mapLimit.X - f.X * d, mapLimit.Y - f.X * d, mapLimit.Z - f.Z * d, mapLimit.W - f.Z * d);
    }

    /// <summary>A finger went down off the UI.</summary>
    protected virtual void OnTouch(Vector2 screenPos)
    {
    }

    /// <summary>That finger lifted.</summary>
    protected virtual void OnTouchRelease(Vector2 screenPos)
    {
    }

    bool OverUi(Vector2 at) => TouchCameraInput.OverUi(at, _uiHits);

    void SwitchEventSystem(bool on)
    {
        _switchedOff = !on;
        TouchCameraInput.SwitchEventSystem(on);
    }

    bool TouchesFinite() => TouchCameraInput.TouchesFinite($"Camera3DCtrl \"{name}\"", ref _warnedTouch);

    bool HasCamera()
    {
        if (_Camera is { IsDestroyed: false }) return true;
        _Camera = GetComponent<Camera>();
        if (_Camera is not null) return true;
        if (!_warnedNoCamera) Debugger.LogWarning($"Camera3DCtrl \"{name}\": no camera on the object; it stays still");
        _warnedNoCamera = true;
        return false;
    }

    bool ScreenSound()
    {
        bool sound = Screen.width > 0 && Screen.height > 0;
        if (!sound && !_warnedScreen) Debugger.LogWarning($"Camera3DCtrl \"{name}\": the screen is {Screen.width}x{Screen.height}; the ground is not dragged");
        _warnedScreen = !sound;
        return sound;
    }

    /// <summary>Whether the numbers the camera works with are finite; logged once while they are not.</summary>
    protected bool FieldsSound()
    {
        bool sound = float.IsFinite(distance) && float.IsFinite(zoomInLimit) && float.IsFinite(zoomOutLimit) && float.IsFinite(zoomSpeed)
            && FiniteValue.Is(mapLimit) && FiniteValue.Is(transform.position) && FiniteValue.Is(transform.forward);
        if (!sound && !_warnedFields)
        {
            Debugger.LogWarning($"Camera3DCtrl \"{name}\": distance {distance}, limits {zoomInLimit}..{zoomOutLimit}, speed {zoomSpeed}, map {mapLimit}, position {transform.position} or forward {transform.forward} is not a finite number; the camera stays where it is");
        }
        _warnedFields = !sound;
        return sound;
    }

    bool BoundsSound()
    {
        bool sound = mapLimit.X <= mapLimit.Y && mapLimit.Z <= mapLimit.W && zoomInLimit <= zoomOutLimit;
        if (!sound && !_warnedBounds)
        {
            Debugger.LogWarning($"Camera3DCtrl \"{name}\": the map bounds {mapLimit} or the zoom limits {zoomInLimit}..{zoomOutLimit} are upside down (a minimum above its maximum); the camera is neither dragged nor zoomed");
        }
        _warnedBounds = !sound;
        return sound;
    }
}
