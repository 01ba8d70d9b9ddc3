using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using InputSystem = Engine.Input.Input;

namespace Game;

/// <summary>
/// The touch camera of 2D map scenes, on an orthographic camera: one finger pans (and the view glides
/// on after it lifts), two fingers zoom about their midpoint with a rubber band past the zoom limits,
/// the view stays inside the map rectangle, and presses, clicks and drags of 2D objects go to hooks
/// that subclasses fill. The mouse is finger 0 and its wheel zooms about the pointer. Timed moves and
/// zooms run as stepwise tasks of the component. Numbers that are not finite (from the scene, the
/// fingers or a caller) are refused with a warning: the camera never takes a NaN position or size.
/// </summary>
public class Camera2D : Behaviour
{
    const float Epsilon = 1e-10f;

    /// <summary>A second camera kept in step with the zoom.</summary>
    public Camera? subCamera;

    /// <summary>The share of the momentum removed each frame; 0 turns one-finger panning off.</summary>
    public float moveDecay = 0.075f;

    /// <summary>The smallest orthographic size at rest.</summary>
    public float zoomInLimit = 4f;

    /// <summary>The largest orthographic size at rest.</summary>
    public float zoomOutLimit = 10f;

    /// <summary>Orthographic size per screen pixel of change in the two fingers' distance.</summary>
    public float zoomSpeed = 0.02f;

    /// <summary>How far a pinch may take the size past either limit.</summary>
    public float zoomRestrict = 0.6f;

    /// <summary>The map's width and height in pixels (100 to a world unit), centred on the origin.</summary>
    public Vector2 mapSize;

    /// <summary>Room past the map's edges in world units: x top, y right, z bottom, w left.</summary>
    public Vector4 mapExpand;

    /// <summary>Screen pixels of finger spread one notch of the mouse wheel stands for.</summary>
    public float wheelPinch = 40f;

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    protected Vector2 _OldPosition1;
    protected Vector2 _OldPosition2;
    protected Camera? _Camera;
    protected Vector2 _TargetPos;
    protected Vector2 _Momentum;
    protected bool _Moved;
    protected int _DragState;
    protected bool _Lock;
    protected float _TweenSize;
    protected Vector3 _TweenPosition;
    protected float _TweenDuration = 1f;
    protected Vector2 _initPos;
    protected float _initOrthographicSize;
#pragma warning restore IDE1006

    readonly CameraTweens _tweens;
    // Each fault is logged once until it clears, not every frame it lasts.
    bool _warnedNoCamera, _warnedScreen, _warnedOversize, _warnedFields, _warnedTouch;
    // This camera switched the UI's event system off for the touch now down.
    bool _switchedOff;
    readonly List<RaycastResult> _uiHits = [];

    public Camera? camera => _Camera;

    /// <summary>Whether a position tween is running.</summary>
    public bool IsTweeningPosition => _tweens.IsTweeningPosition;

    /// <summary>Whether a size tween started by <see cref="TweenSizeTo"/> is running.</summary>
    public bool IsTweeningSize => _tweens.IsTweeningSize;

    public Camera2D() => _tweens = new CameraTweens(this, "Camera2D");

    public override void Awake() => _Camera = GetComponent<Camera>();

    public override void Start()
    {
        if (!HasCamera()) return;
        _TweenSize = _Camera!.orthographicSize;
        _initOrthographicSize = _Camera.orthographicSize;
        var p = transform.position;
        _initPos = new Vector2(p.X, p.Y);
        Reset();
    }

    public override void OnDisable()
    {
        _Lock = false;
        _Momentum = Vector2.Zero;
        // A camera disabled or destroyed in the middle of a pan would otherwise leave the whole UI deaf.
        if (_switchedOff) SwitchEventSystem(true);
    }

    public override void Update() => Step(switchesEventSystem: true, callsMoveStart: false, rubberBandRefreshes: true);

    /// <summary>
    /// One frame of touch handling. The flags carry what the picture-on-a-surface camera does
    /// differently: it leaves the UI's event system alone, reports the first pan of a touch, and its
    /// rubber band does not touch the sub-camera.
    /// </summary>
    protected void Step(bool switchesEventSystem, bool callsMoveStart, bool rubberBandRefreshes)
    {
        if (!HasCamera()) return;
        int count = InputSystem.touchCount;
        if (count > 0 && !TouchesFinite()) count = -1;
        if (count == 0)
        {
            Wheel();
            RubberBand(rubberBandRefreshes);
            _Lock = false;
        }
        else if (count > 0 && Touches(count, switchesEventSystem, callsMoveStart))
        {
            return;
        }
        Glide();
    }

    /// <summary>Steps 2 to 7 of a frame with fingers down; true when a touch that began on the UI ends the frame at once.</summary>
    bool Touches(int count, bool switchesEventSystem, bool callsMoveStart)
    {
        var pointer = Pointer();
        if (count == 1 && InputSystem.GetTouch(0).phase == TouchPhase.Ended)
        {
            if (switchesEventSystem && (_Moved || _DragState == 2)) SwitchEventSystem(true);
            if (!_Moved) OnTouchRelease(pointer);
        }
        if (_Lock) return false;
        if (BeganOverUi(count))
        {
            _Lock = true;
            return true;
        }
        if (count == 1)
        {
            OneFinger(InputSystem.GetTouch(0), pointer, switchesEventSystem, callsMoveStart);
        }
        else if (count == 2)
        {
            Pinch(InputSystem.GetTouch(0), InputSystem.GetTouch(1));
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                if (InputSystem.GetTouch(i).phase != TouchPhase.Ended) continue;
                _OldPosition1 = Vector2.Zero;
                _OldPosition2 = Vector2.Zero;
                break;
            }
        }
        return false;
    }

    void OneFinger(Touch touch, Vector2 pointer, bool switchesEventSystem, bool callsMoveStart)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                OnTouch(pointer);
                if (ObjectAt(touch.position) is { } pressed)
                {
                    OnPress(pressed);
                    if (pressed.CompareTag("Dragable")) _DragState = 1;
                }
                break;
            case TouchPhase.Moved:
                if (IsZero(_OldPosition1)) _OldPosition1 = touch.position;
                var now = World(touch.position);
                var delta = now - World(_OldPosition1);
                if (delta.Length() > 0f)
                {
                    if (_DragState == 2)
                    {
                        OnDrag(new Vector2(now.X, now.Y));
                    }
                    else if (_DragState == 1)
                    {
                        _DragState = 2;
                        OnDragStart(new Vector2(now.X, now.Y));
                    }
                    else
                    {
                        if (callsMoveStart) OnMoveStart();
                        _Moved = true;
                        _Momentum = new Vector2(delta.X, delta.Y);
                    }
                    _OldPosition1 = touch.position;
                    if (switchesEventSystem) SwitchEventSystem(false);
                }
                else
                {
                    _Momentum = Vector2.Zero;
                }
                break;
            case TouchPhase.Ended:
                if (_DragState == 2) OnDragEnd();
                else if (!_Moved && ReleasedObject(touch, pointer) is { } clicked) OnClick(clicked);
                _DragState = 0;
                _Moved = false;
                _TargetPos = Vector2.Zero;
                _OldPosition1 = Vector2.Zero;
                _OldPosition2 = Vector2.Zero;
                break;
        }
    }

    void Pinch(Touch first, Touch second)
    {
        if (IsZero(_OldPosition1)) _OldPosition1 = first.position;
        if (IsZero(_OldPosition2)) _OldPosition2 = second.position;
        if (first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved)
        {
            var a = first.position;
            var c = second.position;
            // The focus is taken once and kept for the whole pinch, so the zoom does not wander.
            if (IsZero(_TargetPos)) _TargetPos = (a + c) / 2f;
            float old = Vector2.Distance(_OldPosition1, _OldPosition2);
            float now = Vector2.Distance(a, c);
            if (MathF.Abs(now - old) > 1e-4f)
            {
                var direction = a - _OldPosition1 + (c - _OldPosition2);
                ZoomMove(now - old, new Vector3(_TargetPos, 0f), new Vector3(direction, 0f));
            }
            _OldPosition1 = a;
            _OldPosition2 = c;
            _Moved = true;
        }
        if (first.phase == TouchPhase.Ended) _OldPosition1 = Vector2.Zero;
        if (second.phase == TouchPhase.Ended) _OldPosition2 = Vector2.Zero;
    }

    /// <summary>The wheel stands in for a pinch about the pointer, inside the limits (no finger holds a rubber band).</summary>
    void Wheel()
    {
        float notches = InputSystem.mouseScrollDelta.Y;
        if (notches == 0f || !float.IsFinite(notches)) return;
        var pointer = Pointer();
        if (OverUi(pointer)) return;
        Zoom(notches * wheelPinch, new Vector3(pointer, 0f));
    }

    void RubberBand(bool refreshes)
    {
        var cam = _Camera!;
        float size = cam.orthographicSize;
        if (size < zoomInLimit) cam.orthographicSize = MathF.Min(size + 0.05f, zoomInLimit);
        else if (size > zoomOutLimit) cam.orthographicSize = MathF.Max(size - 0.05f, zoomOutLimit);
        else return;
        Move(0f, 0f);
        if (refreshes) RefreshSubCamera();
    }

    void Glide()
    {
        if (moveDecay == 0f || IsZero(_Momentum)) return;
        Move(_Momentum.X, _Momentum.Y);
        _Momentum -= _Momentum * moveDecay;
        if (_Momentum.Length() < 0.001f || !FiniteValue.Is(_Momentum)) _Momentum = Vector2.Zero;
    }

    bool BeganOverUi(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (InputSystem.GetTouch(i).phase != TouchPhase.Began) continue;
            // Whichever finger began, the UI is asked at the first finger's position.
            if (OverUi(InputSystem.GetTouch(0).position)) return true;
        }
        return false;
    }

    bool OverUi(Vector2 at) => TouchCameraInput.OverUi(at, _uiHits);

    /// <summary>The object whose release without a pan is a click; a subclass resolves it its own way.</summary>
    protected virtual Transform? ReleasedObject(Touch touch, Vector2 pointer) => ObjectAt(touch.position);

    /// <summary>The transform of the 2D collider under a screen point, or null.</summary>
    protected Transform? ObjectAt(Vector2 screen)
    {
        if (_Camera is null || !FiniteValue.Is(screen)) return null;
        return Physics2D.RaycastScreenPoint(_Camera, screen, Physics2D.DefaultRaycastLayers).transform;
    }

    /// <summary>The world point of a screen point through the camera where it is now.</summary>
    protected Vector3 World(Vector2 screen) => _Camera!.ScreenToWorldPoint(new Vector3(screen, 0f));

    static Vector2 Pointer()
    {
        var m = InputSystem.mousePosition;
        return new Vector2(m.X, m.Y);
    }

    bool TouchesFinite() => TouchCameraInput.TouchesFinite($"Camera2D \"{name}\"", ref _warnedTouch);

    void SwitchEventSystem(bool on)
    {
        _switchedOff = !on;
        TouchCameraInput.SwitchEventSystem(on);
    }

    bool HasCamera()
    {
        if (_Camera is { IsDestroyed: false }) return true;
        _Camera = GetComponent<Camera>();
        if (_Camera is not null) return true;
        if (!_warnedNoCamera) Debugger.LogWarning($"Camera2D \"{name}\": no camera on the object; it stays still");
        _warnedNoCamera = true;
        return false;
    }

    bool FieldsSound()
    {
        bool sound = FiniteValue.Is(mapSize) && FiniteValue.Is(mapExpand) && float.IsFinite(zoomInLimit) && float.IsFinite(zoomOutLimit)
            && float.IsFinite(zoomSpeed) && float.IsFinite(zoomRestrict) && float.IsFinite(moveDecay) && _Camera is not null && float.IsFinite(_Camera.orthographicSize);
        if (!sound && !_warnedFields)
        {
            Debugger.LogWarning($"Camera2D \"{name}\": map size {mapSize}, room {mapExpand}, limits {zoomInLimit}..{zoomOutLimit}, speed {zoomSpeed}, band {zoomRestrict}, decay {moveDecay} or size {_Camera?.orthographicSize} is not a finite number; the camera stays where it is");
        }
        _warnedFields = !sound;
        return sound;
    }

    static bool IsZero(Vector2 v) => v.LengthSquared() < Epsilon;

    /// <summary>Zooms about a screen point by a change of finger distance, inside the rubber band, following the fingers' common motion.</summary>
    public virtual void ZoomMove(float length, Vector3 focus, Vector3 direction)
    {
        if (!HasCamera() || zoomInLimit == zoomOutLimit) return;
        if (!float.IsFinite(length) || !FiniteValue.Is(focus) || !FiniteValue.Is(direction))
        {
            FiniteValue.Refuse("Camera2D.ZoomMove", "length, focus or direction", $"{length}, {focus}, {direction}");
            return;
        }
        if (!FieldsSound()) return;
        var cam = _Camera!;
        var w0 = World(new Vector2(focus.X, focus.Y));
        float size = cam.orthographicSize - zoomSpeed * length;
        size = MathF.Max(size, zoomInLimit - zoomRestrict);
        size = MathF.Min(size, zoomOutLimit + zoomRestrict);
        cam.orthographicSize = size;
        var w1 = World(new Vector2(focus.X, focus.Y));
        Move(direction.X * 0.0065f + w1.X - w0.X, direction.Y * 0.0065f + w1.Y - w0.Y);
        RefreshSubCamera();
    }

    /// <summary>Zooms about a screen point by a change of finger distance, inside the limits.</summary>
    public virtual void Zoom(float length, Vector3 focus)
    {
        if (!HasCamera() || zoomInLimit == zoomOutLimit) return;
        if (!float.IsFinite(length) || !FiniteValue.Is(focus))
        {
            FiniteValue.Refuse("Camera2D.Zoom", "length or focus", $"{length}, {focus}");
            return;
        }
        if (!FieldsSound()) return;
        var cam = _Camera!;
        var w0 = World(new Vector2(focus.X, focus.Y));
        cam.orthographicSize = Math.Clamp(cam.orthographicSize - zoomSpeed * length, MathF.Min(zoomInLimit, zoomOutLimit), MathF.Max(zoomInLimit, zoomOutLimit));
        var w1 = World(new Vector2(focus.X, focus.Y));
        Move(w1.X - w0.X, w1.Y - w0.Y);
        RefreshSubCamera();
    }

    /// <summary>Moves the camera by minus the offset (world units), kept inside the map and its room.</summary>
    public virtual void Move(float offsetX, float offsetY)
    {
        if (!HasCamera()) return;
        if (!float.IsFinite(offsetX) || !float.IsFinite(offsetY))
        {
            FiniteValue.Refuse("Camera2D.Move", "offset", $"({offsetX}, {offsetY})");
            return;
        }
        if (!FieldsSound()) return;
        if (Screen.width <= 0 || Screen.height <= 0)
        {
            if (!_warnedScreen) Debugger.LogWarning($"Camera2D \"{name}\": the screen is {Screen.width}x{Screen.height}; the camera stays where it is");
            _warnedScreen = true;
            return;
        }
        _warnedScreen = false;
        var p = transform.position;
        float s = _Camera!.orthographicSize;
        float aspect = (float)Screen.width / Screen.height;
        float halfW = (mapSize.X * 0.5f - aspect * s * 100f) / 100f;
        float halfH = (mapSize.Y * 0.5f - s * 100f) / 100f;
        bool oversize = -halfW - mapExpand.W > halfW + mapExpand.Y || -halfH - mapExpand.Z > halfH + mapExpand.X;
        if (oversize && !_warnedOversize)
        {
            // Kept as it always was (scenes rely on it): the lower bound below it, the upper bound above.
            Debugger.LogWarning($"Camera2D \"{name}\": the view (size {s}, aspect {aspect}) is larger than the map {mapSize} with its room {mapExpand}; it is pinned to the map's edge");
        }
        _warnedOversize = oversize;
        float x = p.X - offsetX;
        if (x < -halfW - mapExpand.W) x = -halfW - mapExpand.W;
        else if (x > halfW + mapExpand.Y) x = halfW + mapExpand.Y;
        float y = p.Y - offsetY;
        if (y < -halfH - mapExpand.Z) y = -halfH - mapExpand.Z;
        else if (y > halfH + mapExpand.X) y = halfH + mapExpand.X;
        transform.position = new Vector3(x, y, p.Z);
    }

    /// <summary>Brings the camera to the target's x and y inside the bounds; z is kept.</summary>
    public void MoveTo(Vector3 position)
    {
        var p = transform.position;
        Move(p.X - position.X, p.Y - position.Y);
    }

    /// <summary>An orthographic sub-camera takes the size; a perspective one a field of view that grows with it.</summary>
    protected void RefreshSubCamera()
    {
        if (subCamera is null || subCamera.IsDestroyed || _Camera is null) return;
        if (subCamera.orthographic) subCamera.orthographicSize = _Camera.orthographicSize;
        else subCamera.fieldOfView = _Camera.orthographicSize * 4.9f + 10f;
    }

    /// <summary>Back to the size and position the camera had at start.</summary>
    public void Reset()
    {
        if (!HasCamera()) return;
        _TweenSize = _initOrthographicSize;
        if (float.IsFinite(_initOrthographicSize)) _Camera!.orthographicSize = _initOrthographicSize;
        ZoomMove(0f, Vector3.Zero, Vector3.Zero);
        MoveTo(new Vector3(_initPos.X, _initPos.Y, 0f));
    }

    /// <summary>Takes (or adds) the object's jitter and plays it with these numbers.</summary>
    public void Shake(float strength, float rate, float time)
    {
        var shake = GetComponent<Shake>() ?? gameObject.AddComponent<Shake>();
        shake.Play(strength, rate, time);
    }

    public void TweenPosTo(Vector3 pos, float duration)
    {
        _TweenPosition = transform.position;
        if (_tweens.To(pos, duration, TweenPos)) _Momentum = Vector2.Zero;
    }

    public void TweenPosBy(Vector3 offset, float duration)
    {
        if (_tweens.By(offset, duration, TweenPosInBound)) _Momentum = Vector2.Zero;
    }

    public void TweenPosToInBound(Vector3 pos, float duration)
    {
        if (_tweens.To(pos, duration, TweenPosInBound)) _Momentum = Vector2.Zero;
    }

    /// <summary>A bounded move at a speed (units a second); the duration used, or 0 when nothing started.</summary>
    public float TweenPosToInBoundAtSpeed(Vector3 pos, float speed)
    {
        if (!_tweens.AtSpeed(pos, speed, TweenPosInBound, out float duration)) return 0f;
        _Momentum = Vector2.Zero;
        return duration;
    }

    public void TweenSizeTo(float size, float duration)
    {
        if (!HasCamera()) return;
        _TweenSize = _Camera!.orthographicSize;
        if (!_tweens.SizeTo(_TweenSize, size, duration, TweenSize)) return;
        _TweenDuration = duration;
        _Momentum = Vector2.Zero;
    }

    public void TweenSizeBack()
    {
        if (HasCamera()) _tweens.SizeBack(_TweenSize, _TweenDuration, TweenSize);
    }

    public void TweenAllBack()
    {
        if (HasCamera() && _tweens.AllBack(_TweenSize, _TweenPosition, _TweenDuration, TweenSize, TweenPos)) _Momentum = Vector2.Zero;
    }

    public void TweenStop() => _tweens.Stop();

    /// <summary>A straight move over the duration, bounds not applied.</summary>
    protected virtual IEnumerator TweenPos(Vector3 pos, float duration)
    {
        var origin = transform.position;
        pos.Z = origin.Z;
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.deltaTime;
            float t = Math.Clamp(timer / duration, 0f, 1f);
            transform.position = origin + (pos - origin) * t;
            RefreshSubCamera();
            OnTween();
            yield return null;
        }
        transform.position = pos;
        _tweens.position = null;
        RefreshSubCamera();
        OnTween();
    }

    /// <summary>A move at a constant speed through <see cref="Move"/>, so the bounds apply on the way.</summary>
    protected virtual IEnumerator TweenPosInBound(Vector3 pos, float duration) => _tweens.InBound(pos, duration, Move);

    /// <summary>A straight change of the orthographic size over the duration.</summary>
    protected virtual IEnumerator TweenSize(float size, float duration)
    {
        var cam = _Camera!;
        float origin = cam.orthographicSize;
        float timer = 0f;
        while (timer < duration)
        {
            cam.orthographicSize = origin + timer / duration * (size - origin);
            timer += Time.deltaTime;
            RefreshSubCamera();
            OnTween();
            yield return null;
        }
        cam.orthographicSize = size;
        _tweens.size = null;
        RefreshSubCamera();
        OnTween();
    }

    /// <summary>After each step of a position or size tween.</summary>
    protected virtual void OnTween()
    {
    }

    /// <summary>A lone finger went down, at the primary pointer's position.</summary>
    protected virtual void OnTouch(Vector2 screenPos)
    {
    }

    /// <summary>A lone finger lifted without having panned.</summary>
    protected virtual void OnTouchRelease(Vector2 screenPos)
    {
    }

    /// <summary>The first panning frame of a touch (only the picture-on-a-surface camera reports it).</summary>
    protected virtual void OnMoveStart()
    {
    }

    protected virtual void OnMove(Vector2 momentum)
    {
    }

    protected virtual void OnDragStart(Vector2 pos)
    {
    }

    protected virtual void OnDrag(Vector2 pos)
    {
    }

    protected virtual void OnDragEnd()
    {
    }

    protected virtual void OnClick(Transform obj)
    {
    }

    protected virtual void OnPress(Transform obj)
    {
    }
}
