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
/// The touch camera of 3D scenes, on a perspective camera looking along +z: one finger pans in x and y
/// so that the world point grabbed under it stays under it (and the view glides on after it lifts), two
/// fingers move the camera along z (the viewing distance is the zoom), and presses, clicks and drags of
/// 3D objects go to hooks that subclasses fill. Every position comes from a ray of at most 100 units
/// against layers 0 and 3; a ray that hits nothing ends the frame's touch handling. Numbers that are
/// not finite (from the scene, the fingers or a caller) are refused with a warning.
/// </summary>
public abstract class Camera3D : Behaviour
{
    const float Epsilon = 1e-10f;

    /// <summary>How far the rays reach.</summary>
    public const float RayDistance = 100f;

    /// <summary>The layers the rays test: 0 and 3.</summary>
    public const int RayMask = 9;

    /// <summary>A second camera kept in step with the zoom.</summary>
    public Camera? subCamera;

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    /// <summary>The lower and upper bound of the camera's x.</summary>
    public float _limitX_Left, _limitX_Right;

    /// <summary>The lower and the upper bound of the camera's y, in that order.</summary>
    public float _limitY_Up, _limitY_Down;
#pragma warning restore IDE1006

    /// <summary>The share of the momentum removed each frame; 0 turns the glide off.</summary>
    public float moveDecay = 0.075f;

    /// <summary>The smallest viewing distance.</summary>
    public float zoomInLimit = 4f;

    /// <summary>The largest viewing distance.</summary>
    public float zoomOutLimit = 10f;

    /// <summary>Viewing distance per world unit of change in the two fingers' distance, over ten.</summary>
    public float zoomSpeed = 0.02f;

    /// <summary>World units of finger spread one notch of the mouse wheel stands for (0.2 units of distance at the defaults).</summary>
    public float wheelPinch = 1f;

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    protected Vector3 _OldPosition1;
    protected Vector3 _OldPosition2;
    protected Camera? _Camera;
    protected Vector3 _TargetPos;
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
    bool _warnedNoCamera, _warnedScreen, _warnedFields, _warnedTouch;
    readonly List<RaycastResult> _uiHits = [];

    public Camera? camera => _Camera;

    /// <summary>Whether a position tween is running.</summary>
    public bool IsTweeningPosition => _tweens.IsTweeningPosition;

    /// <summary>Whether a size tween is running.</summary>
    public bool IsTweeningSize => _tweens.IsTweeningSize;

    /// <summary>Where the first finger's ray hit when the pan or pinch took it; zero when unset.</summary>
    public Vector3 GrabPoint => _OldPosition1;

    /// <summary>0 idle, 1 pressed on a draggable object, 2 dragging it.</summary>
    public int DragState => _DragState;

    /// <summary>The viewing distance: the camera sits at negative z.</summary>
    public float ViewDistance => -transform.position.Z;

    protected Camera3D() => _tweens = new CameraTweens(this, "Camera3D");

    public override void Awake() => _Camera = GetComponent<Camera>();

    public override void Start()
    {
    }

    public override void OnDisable()
    {
        _Lock = false;
        _Momentum = Vector2.Zero;
        _tweens.Forget();
    }

    public override void Update()
    {
        if (!HasCamera() || !ScreenSound()) return;
        int count = InputSystem.touchCount;
        if (count > 0 && !TouchesFinite()) return;
        if (count == 0)
        {
            Wheel();
            RubberBand();
            _Lock = false;
        }
        else if (!Touches(count))
        {
            return;
        }
        Glide();
    }

    /// <summary>Steps 2 to 7 with fingers down; false when the frame ends here (a touch on the UI, or a ray that hit nothing).</summary>
    bool Touches(int count)
    {
        var pointer = Pointer();
        if (count == 1 && InputSystem.GetTouch(0).phase == TouchPhase.Ended && !_Moved) OnTouchRelease(pointer);
        if (_Lock) return true;
        for (int i = 0; i < count; i++)
        {
            if (InputSystem.GetTouch(i).phase != TouchPhase.Began) continue;
            // Whichever finger began, the UI is asked at the first finger's position.
            if (!TouchCameraInput.OverUi(InputSystem.GetTouch(0).position, _uiHits)) break;
            _Lock = true;
            return false;
        }
        if (count == 1) return OneFinger(InputSystem.GetTouch(0), pointer);
        if (count == 2) return Pinch(InputSystem.GetTouch(0), InputSystem.GetTouch(1));
        for (int i = 0; i < count; i++)
        {
            if (InputSystem.GetTouch(i).phase != TouchPhase.Ended) continue;
            _OldPosition1 = Vector3.Zero;
            _OldPosition2 = Vector3.Zero;
            break;
        }
        return true;
    }

    bool OneFinger(Touch touch, Vector2 pointer)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                {
                    OnTouch(pointer);
                    if (!Hit(touch.position, out var hit)) return false;
                    OnPress(hit.transform!);
                    if (hit.transform!.CompareTag("Dragable")) _DragState = 1;
                    break;
                }
            case TouchPhase.Moved:
                {
                    if (!Hit(touch.position, out var hit)) return false;
                    var h = hit.point;
                    if (IsZero(_OldPosition1)) _OldPosition1 = h;
                    // The grab point stays where the pan began: each frame's momentum is how far it drifted
                    // from under the finger, and the move brings it back.
                    var delta = h - _OldPosition1;
                    if (delta.Length() > 0f)
                    {
                        if (_DragState == 2)
                        {
                            OnDrag(new Vector2(h.X, h.Y));
                        }
                        else if (_DragState == 1)
                        {
                            _DragState = 2;
                            OnDragStart(new Vector2(h.X, h.Y));
                        }
                        else
                        {
                            _Moved = true;
                            _Momentum = new Vector2(delta.X, delta.Y);
                        }
                    }
                    else
                    {
                        _Momentum = Vector2.Zero;
                    }
                    break;
                }
            case TouchPhase.Ended:
                {
                    bool sound = true;
                    if (_DragState == 2)
                    {
                        OnDragEnd();
                    }
                    else if (!_Moved)
                    {
                        // A release off every collider is no click, but the touch is over all the same: its drag
                        // state and grab point must not carry into the next one.
                        if (Hit(touch.position, out var hit)) OnClick(hit.transform!);
                        else sound = false;
                    }
                    _DragState = 0;
                    _Moved = false;
                    _TargetPos = Vector3.Zero;
                    _OldPosition1 = Vector3.Zero;
                    _OldPosition2 = Vector3.Zero;
                    return sound;
                }
        }
        return true;
    }

    bool Pinch(Touch first, Touch second)
    {
        if (IsZero(_OldPosition1))
        {
            if (!Hit(first.position, out var h0)) return false;
            _OldPosition1 = h0.point;
        }
        if (IsZero(_OldPosition2))
        {
            if (!Hit(second.position, out var h1)) return false;
            _OldPosition2 = h1.point;
        }
        if (first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved)
        {
            if (!Hit(first.position, out var a) || !Hit(second.position, out var c)) return false;
            var p0 = a.point;
            var p1 = c.point;
            // The focus is taken once and kept for the whole pinch.
            if (IsZero(_TargetPos)) _TargetPos = (p0 + p1) / 2f;
            float old = Vector3.Distance(_OldPosition1, _OldPosition2);
            float now = Vector3.Distance(p0, p1);
            if (MathF.Abs(now - old) > 1e-4f)
            {
                ZoomMove(now - old, new Vector3(_TargetPos.X, _TargetPos.Y, 0f), p0 - _OldPosition1 + (p1 - _OldPosition2));
            }
            _OldPosition1 = p0;
            _OldPosition2 = p1;
            _Moved = true;
        }
        if (first.phase == TouchPhase.Ended) _OldPosition1 = Vector3.Zero;
        if (second.phase == TouchPhase.Ended) _OldPosition2 = Vector3.Zero;
        return true;
    }

    /// <summary>On the desktop the wheel stands in for a pinch, away from the UI: away from the user moves the camera forward.</summary>
    void Wheel()
    {
        float notches = InputSystem.mouseScrollDelta.Y;
        if (notches == 0f || !float.IsFinite(notches) || !float.IsFinite(wheelPinch)) return;
        if (TouchCameraInput.OverUi(Pointer(), _uiHits)) return;
        ZoomMove(notches * wheelPinch, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>With no finger down the viewing distance creeps back inside the limits.</summary>
    void RubberBand()
    {
        if (!FieldsSound()) return;
        var p = transform.position;
        float d = -p.Z;
        if (d < zoomInLimit) p.Z = d + 0.05f > zoomInLimit ? -zoomInLimit : p.Z - 0.05f;
        else if (d > zoomOutLimit) p.Z = d - 0.05f < zoomOutLimit ? -zoomOutLimit : p.Z + 0.05f;
        else return;
        transform.position = p;
        Move(0f, 0f);
        RefreshSubCamera();
    }

    void Glide()
    {
        if (moveDecay == 0f || IsZero(_Momentum)) return;
        Move(_Momentum.X, _Momentum.Y);
        _Momentum -= _Momentum * moveDecay;
        if (_Momentum.Length() < 0.001f || !FiniteValue.Is(_Momentum)) _Momentum = Vector2.Zero;
    }

    /// <summary>The first collider of layers 0 and 3 within reach of the ray through a screen point.</summary>
    protected bool Hit(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        var ray = _Camera!.ScreenPointToRay(new Vector3(screen, 0f));
        if (!FiniteValue.Is(ray.origin) || !FiniteValue.Is(ray.direction)) return false;
        return Physics.Raycast(ray, out hit, RayDistance, RayMask) && hit.transform is not null;
    }

    static Vector2 Pointer()
    {
        var m = InputSystem.mousePosition;
        return new Vector2(m.X, m.Y);
    }

    bool TouchesFinite()
    {
        for (int i = 0; i < InputSystem.touchCount; i++)
        {
            var t = InputSystem.GetTouch(i);
            if (FiniteValue.Is(t.position)) continue;
            if (!_warnedTouch) Debugger.LogWarning($"Camera3D \"{name}\": {t} is not a finite position; the frame's touches are ignored");
            _warnedTouch = true;
            return false;
        }
        _warnedTouch = false;
        return true;
    }

    bool ScreenSound()
    {
        if (Screen.width > 0 && Screen.height > 0)
        {
            _warnedScreen = false;
            return true;
        }
        if (!_warnedScreen) Debugger.LogWarning($"Camera3D \"{name}\": the screen is {Screen.width}x{Screen.height}; the camera stays where it is");
        _warnedScreen = true;
        return false;
    }

    bool HasCamera()
    {
        if (_Camera is { IsDestroyed: false }) return true;
        _Camera = GetComponent<Camera>();
        if (_Camera is not null) return true;
        if (!_warnedNoCamera) Debugger.LogWarning($"Camera3D \"{name}\": no camera on the object; it stays still");
        _warnedNoCamera = true;
        return false;
    }

    bool FieldsSound()
    {
        bool sound = float.IsFinite(_limitX_Left) && float.IsFinite(_limitX_Right) && float.IsFinite(_limitY_Up) && float.IsFinite(_limitY_Down)
            && float.IsFinite(zoomInLimit) && float.IsFinite(zoomOutLimit) && float.IsFinite(zoomSpeed) && float.IsFinite(moveDecay) && FiniteValue.Is(transform.position);
        if (!sound && !_warnedFields)
        {
            Debugger.LogWarning($"Camera3D \"{name}\": limits x {_limitX_Left}..{_limitX_Right}, y {_limitY_Up}..{_limitY_Down}, distance {zoomInLimit}..{zoomOutLimit}, speed {zoomSpeed}, decay {moveDecay} or position {transform.position} is not a finite number; the camera stays where it is");
        }
        _warnedFields = !sound;
        return sound;
    }

    static bool IsZero(Vector2 v) => v.LengthSquared() < Epsilon;

    static bool IsZero(Vector3 v) => v.LengthSquared() < Epsilon;


    /// <summary>Moves the camera along z by a change of finger distance (world units), inside the distance limits; spreading moves it forward.</summary>
    public virtual void ZoomMove(float length, Vector3 focus, Vector3 direction)
    {
        if (!float.IsFinite(length) || !FiniteValue.Is(focus) || !FiniteValue.Is(direction))
        {
            FiniteValue.Refuse("Camera3D.ZoomMove", "length, focus or direction", $"{length}, {focus}, {direction}");
            return;
        }
        Dolly(length * 10f);
    }

    /// <summary>As <see cref="ZoomMove"/>, ten times as fast.</summary>
    public virtual void Zoom(float length, Vector3 focus)
    {
        if (!float.IsFinite(length) || !FiniteValue.Is(focus))
        {
            FiniteValue.Refuse("Camera3D.Zoom", "length or focus", $"{length}, {focus}");
            return;
        }
        Dolly(length * 100f);
    }

    void Dolly(float scaled)
    {
        if (zoomInLimit == zoomOutLimit || !FieldsSound()) return;
        var p = transform.position;
        p.Z += zoomSpeed * scaled;
        if (p.Z > -zoomInLimit) p.Z = -zoomInLimit;
        if (p.Z < -zoomOutLimit) p.Z = -zoomOutLimit;
        if (float.IsFinite(p.Z)) transform.position = p;
    }

    /// <summary>Moves the camera by minus the offset (world units), kept inside the limits; z is kept.</summary>
    public virtual void Move(float offsetX, float offsetY)
    {
        if (!float.IsFinite(offsetX) || !float.IsFinite(offsetY))
        {
            FiniteValue.Refuse("Camera3D.Move", "offset", $"({offsetX}, {offsetY})");
            return;
        }
        if (!FieldsSound()) return;
        var p = transform.position;
        float x = p.X - offsetX;
        if (x < _limitX_Left) x = _limitX_Left;
        else if (x > _limitX_Right) x = _limitX_Right;
        float y = p.Y - offsetY;
        if (y < _limitY_Up) y = _limitY_Up;
        else if (y > _limitY_Down) y = _limitY_Down;
        transform.position = new Vector3(x, y, p.Z);
    }

    /// <summary>Brings the camera to the target's x and y inside the limits; z is kept.</summary>
    public void MoveTo(Vector3 position)
    {
        var p = transform.position;
        Move(p.X - position.X, p.Y - position.Y);
    }

    /// <summary>An orthographic sub-camera takes the main camera's orthographic size; a perspective one a field of view that grows with it.</summary>
    protected void RefreshSubCamera()
    {
        if (subCamera is null || subCamera.IsDestroyed || _Camera is null || !float.IsFinite(_Camera.orthographicSize)) return;
        if (subCamera.orthographic) subCamera.orthographicSize = _Camera.orthographicSize;
        else subCamera.fieldOfView = _Camera.orthographicSize * 4.9f + 10f;
    }

    /// <summary>Back to the recorded size and position (a subclass that wants it sets them).</summary>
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

    /// <summary>Tweens the viewing distance to <paramref name="size"/>.</summary>
    public void TweenSizeTo(float size, float duration)
    {
        _TweenSize = ViewDistance;
        if (!_tweens.SizeTo(_TweenSize, size, duration, TweenSize)) return;
        _TweenDuration = duration;
        _Momentum = Vector2.Zero;
    }

    public void TweenSizeBack() => _tweens.SizeBack(_TweenSize, _TweenDuration, TweenSize);

    public void TweenAllBack()
    {
        if (_tweens.AllBack(_TweenSize, _TweenPosition, _TweenDuration, TweenSize, TweenPos)) _Momentum = Vector2.Zero;
    }

    public void TweenStop() => _tweens.Stop();

    /// <summary>A straight move in x and y over the duration, limits not applied. z is left to the size
    /// tween: going back to both at once, the two would otherwise fight over it.</summary>
    protected virtual IEnumerator TweenPos(Vector3 pos, float duration)
    {
        var origin = new Vector2(transform.position.X, transform.position.Y);
        var target = new Vector2(pos.X, pos.Y);
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.deltaTime;
            float t = Math.Clamp(timer / duration, 0f, 1f);
            SetXY(origin + (target - origin) * t);
            RefreshSubCamera();
            OnTween();
            yield return null;
        }
        SetXY(target);
        _tweens.position = null;
        RefreshSubCamera();
        OnTween();
    }

    /// <summary>A move at a constant speed through <see cref="Move"/>, so the limits apply on the way.</summary>
    protected virtual IEnumerator TweenPosInBound(Vector3 pos, float duration) => _tweens.InBound(pos, duration, Move);

    /// <summary>A straight change of the viewing distance over the duration.</summary>
    protected virtual IEnumerator TweenSize(float size, float duration)
    {
        float origin = ViewDistance;
        float timer = 0f;
        while (timer < duration)
        {
            SetDistance(origin + timer / duration * (size - origin));
            timer += Time.deltaTime;
            RefreshSubCamera();
            OnTween();
            yield return null;
        }
        SetDistance(size);
        _tweens.size = null;
        RefreshSubCamera();
        OnTween();
    }

    void SetXY(Vector2 xy) => transform.position = new Vector3(xy, transform.position.Z);

    void SetDistance(float d)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, -d);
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

    /// <summary>A drag of a "Dragable" object began at the world point's x and y.</summary>
    protected abstract void OnDragStart(Vector2 pos);

    protected abstract void OnDrag(Vector2 pos);

    protected abstract void OnDragEnd();

    /// <summary>A lone finger lifted on a collider without having panned.</summary>
    protected abstract void OnClick(Transform obj);

    /// <summary>A lone finger went down on a collider.</summary>
    protected abstract void OnPress(Transform obj);
}
