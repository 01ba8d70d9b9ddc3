using System.Numerics;
using System.Text;
using Engine.Loop;

namespace Engine.Input;

/// <summary>Where a touch is in its life: a touch is reported every frame from Began to Ended or Canceled.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame; positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>How far the finger moved since the previous frame.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
        this.deltaPosition = deltaPosition;
    }

    public override readonly string ToString() => $"touch {fingerId} {phase} at {position}";
}

/// <summary>
/// The pointer and keyboard state of the current frame. Screen coordinates have their origin at
/// the bottom-left corner, in pixels. The window host feeds the mouse once a frame
/// (<see cref="FeedPointer"/>, <see cref="FeedButtons"/>, <see cref="FeedScroll"/>,
/// <see cref="FeedText"/>, <see cref="FeedKey"/>), the mouse's left button reported as touch 0; tests
/// set the mouse and any number of touches directly. With <see cref="multiTouchEnabled"/> off only one finger is
/// reported: the first that went down, until it lifts. Scroll, typed text and button edges
/// belong to one frame: fed between frames they are what the next frame sees, fed inside a frame
/// they count for that frame. Main thread only.
/// </summary>
public static class Input
{
    static Vector3 _mouse;
    static Touch[] _raw = [];
    static Touch[] _current = [];
    static bool _pointerDown;
    static Vector2 _pointerLast;
    static bool _multiTouch = true;
    static int? _primaryFinger;
    static readonly HashSet<int> _ignoredFingers = [];
    static bool _pickAnyFinger;

    static readonly bool[] _held = new bool[3];
    static readonly int[] _downFrame = [-1, -1, -1];
    static readonly int[] _upFrame = [-1, -1, -1];
    static Vector2 _scroll;
    static int _scrollFrame = -1;
    static readonly StringBuilder _typed = new();
    static readonly List<KeyStroke> _strokes = [];
    static int _typedFrame = -1;
    static Vector3 _acceleration = new(0f, -1f, 0f);

    static Input() => EngineLoop.RegisterReset(Reset);

    /// <summary>
    /// The device's acceleration in units of g (a phone lying flat and still reads (0, -1, 0) here
    /// by default). A desktop has no sensor: this stands in for one, and tests set it.
    /// </summary>
    public static Vector3 acceleration => _acceleration;

    /// <summary>Test injector: the accelerometer reads this until the next call or a reset. A reading
    /// with a NaN or infinite axis is refused with a log line and the last reading stays.</summary>
    public static void SetAcceleration(Vector3 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            EngineConsole.LogWarning($"Input.SetAcceleration({value.X}, {value.Y}, {value.Z}) refused: every axis must be finite");
            return;
        }
        _acceleration = value;
    }

    /// <summary>The primary pointer (the mouse) in pixels from the bottom-left corner (z is always 0).</summary>
    public static Vector3 mousePosition => _mouse;

    /// <summary>Whether several fingers are reported at once; off, only the first finger down counts.</summary>
    public static bool multiTouchEnabled
    {
        get => _multiTouch;
        set
        {
            if (_multiTouch == value) return;
            _multiTouch = value;
            _primaryFinger = null;
            _ignoredFingers.Clear();
            _pickAnyFinger = !value;
            _current = Filter(_raw);
        }
    }

    /// <summary>Touches this frame, including those that ended in it.</summary>
    public static int touchCount => _current.Length;

    /// <summary>A copy of this frame's touches.</summary>
    public static Touch[] touches => _current.Length == 0 ? [] : (Touch[])_current.Clone();

    /// <summary>This frame's touches without a copy, for the engine's own readers: the array is replaced each frame, never written.</summary>
    internal static Touch[] CurrentTouches => _current;

    /// <summary>Wheel movement this frame (y up is away from the user); it also stands in for a pinch.</summary>
    public static Vector2 mouseScrollDelta => _scrollFrame == ThisFrame ? _scroll : Vector2.Zero;

    /// <summary>Characters typed this frame, in order: '\b' for backspace, '\n' for return.</summary>
    public static string inputString => _typedFrame == ThisFrame ? _typed.ToString() : string.Empty;

    /// <summary>What the keyboard did this frame, in order: typed characters and editing keys (a text field reads these).</summary>
    public static IReadOnlyList<KeyStroke> keyStrokes => _typedFrame == ThisFrame ? _strokes : [];

    /// <summary>Whether an editing key was pressed (or repeated) this frame.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        if (_typedFrame != ThisFrame || key == KeyCode.None) return false;
        foreach (var s in _strokes)
            if (s.key == key) return true;
        return false;
    }

    /// <exception cref="ArgumentOutOfRangeException">No touch has that index this frame.</exception>
    public static Touch GetTouch(int index)
    {
        var list = _current;
        if ((uint)index >= (uint)list.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {list.Length} touches this frame");
        return list[index];
    }

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && _held[button];

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _downFrame[button] == ThisFrame;

    /// <summary>Whether a mouse button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && _upFrame[button] == ThisFrame;

    /// <summary>Test injector: puts the mouse at a point (bottom-left origin, pixels).</summary>
    public static void SetMousePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) _mouse = new Vector3(position, 0f);
    }

    /// <summary>Test injector: these touches, in this order, are reported until the next call or a reset.</summary>
    public static void SetTouches(params Touch[]? touches)
    {
        // No touches (the host's feed of every frame without a press) takes no copy.
        _raw = touches is null || touches.Length == 0 ? [] : (Touch[])touches.Clone();
        _current = Filter(_raw);
    }

    /// <summary>Test injector: holds or releases a mouse button (0 left, 1 right, 2 middle) without touching the touch list.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        if (down && !_held[button]) _downFrame[button] = FedFrame;
        if (!down && _held[button]) _upFrame[button] = FedFrame;
        _held[button] = down;
    }

    /// <summary>
    /// A host's per-frame feed: the mouse position (already bottom-left origin) and whether its
    /// left button is held. The button is reported as touch 0: Began on the frame it goes down,
    /// Moved or Stationary while held, Ended on the frame it comes up (Canceled when the window
    /// lost the focus while it was held), then no touch.
    /// </summary>
    public static void FeedPointer(Vector2 position, bool pressed, bool focused = true)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = new Vector2(_mouse.X, _mouse.Y);
        _mouse = new Vector3(position, 0f);
        if (!focused) pressed = false;
        if (pressed || _pointerDown)
        {
            var phase = !_pointerDown ? TouchPhase.Began
                : !pressed ? (focused ? TouchPhase.Ended : TouchPhase.Canceled)
                : position != _pointerLast ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = _pointerDown ? position - _pointerLast : Vector2.Zero;
            SetTouches(new Touch(0, position, phase, delta));
        }
        else
        {
            SetTouches();
        }
        SetMouseButton(0, pressed);
        _pointerDown = pressed;
        _pointerLast = position;
    }

    /// <summary>The host's feed of the right and middle buttons.</summary>
    public static void FeedButtons(bool right, bool middle)
    {
        SetMouseButton(1, right);
        SetMouseButton(2, middle);
    }

    /// <summary>The host's (or a test's) wheel movement for the coming frame; not a number counts as none.</summary>
    public static void FeedScroll(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        int frame = FedFrame;
        if (_scrollFrame != frame) _scroll = Vector2.Zero;
        _scroll += delta;
        _scrollFrame = frame;
    }

    /// <summary>The host's (or a test's) typed characters for the coming frame, appended in order: '\b' is backspace, '\n' return.</summary>
    public static void FeedText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (char c in text) Feed(KeyStroke.Typed(c));
    }

    /// <summary>The host's (or a test's) press of an editing key for the coming frame, after what was fed before it.</summary>
    public static void FeedKey(KeyCode key)
    {
        if (key == KeyCode.None || !Enum.IsDefined(key)) return;
        Feed(KeyStroke.Pressed(key));
    }

    /// <summary>One stroke for the coming frame (the window's keyboard, heard as it happened).</summary>
    internal static void Feed(KeyStroke stroke)
    {
        int frame = FedFrame;
        if (_typedFrame != frame)
        {
            _typed.Clear();
            _strokes.Clear();
        }
        _typedFrame = frame;
        _strokes.Add(stroke);
        if (stroke.character != '\0') _typed.Append(stroke.character);
    }

    /// <summary>Inside a frame, that frame; between frames, the next one.</summary>
    static int FedFrame => EngineLoop.InFrame ? Time.frameCount : Time.frameCount + 1;

    static int ThisFrame => Time.frameCount;

    static Touch[] Filter(Touch[] touches)
    {
        if (_multiTouch)
        {
            _primaryFinger = null;
            _ignoredFingers.Clear();
            return touches;
        }
        // Fingers that went down beside the counted one stay ignored until they lift.
        if (_ignoredFingers.Count > 0) ForgetLifted(touches);
        Touch? result = null;
        if (_primaryFinger is int id)
        {
            _primaryFinger = null;
            foreach (var t in touches)
            {
                if (t.fingerId != id) continue;
                result = t;
                if (!Over(t)) _primaryFinger = id;
                break;
            }
        }
        if (result is null)
        {
            foreach (var t in touches)
            {
                // Switched off mid-gesture, the first finger still down counts without a new press.
                if (_ignoredFingers.Contains(t.fingerId) || Over(t) || (t.phase != TouchPhase.Began && !_pickAnyFinger)) continue;
                result = t;
                _primaryFinger = t.fingerId;
                break;
            }
        }
        _pickAnyFinger = false;
        foreach (var t in touches)
            if (!Over(t) && t.fingerId != result?.fingerId) _ignoredFingers.Add(t.fingerId);
        return result is { } r ? [r] : [];
    }

    static bool Over(Touch t) => t.phase is TouchPhase.Ended or TouchPhase.Canceled;

    static readonly List<int> _liftedScratch = [];

    /// <summary>Drops the ignored fingers no longer down, with no closure a frame.</summary>
    static void ForgetLifted(Touch[] touches)
    {
        _liftedScratch.Clear();
        foreach (var id in _ignoredFingers)
        {
            bool down = false;
            foreach (var t in touches)
            {
                if (t.fingerId == id && !Over(t))
                {
                    down = true;
                    break;
                }
            }
            if (!down) _liftedScratch.Add(id);
        }
        foreach (var id in _liftedScratch) _ignoredFingers.Remove(id);
        _liftedScratch.Clear();
    }

    static void Reset()
    {
        _mouse = Vector3.Zero;
        _raw = [];
        _current = [];
        _pointerDown = false;
        _pointerLast = Vector2.Zero;
        _multiTouch = true;
        _primaryFinger = null;
        _ignoredFingers.Clear();
        _pickAnyFinger = false;
        Array.Clear(_held);
        Array.Fill(_downFrame, -1);
        Array.Fill(_upFrame, -1);
        _scroll = Vector2.Zero;
        _scrollFrame = -1;
        _typed.Clear();
        _strokes.Clear();
        _typedFrame = -1;
        _acceleration = new Vector3(0f, -1f, 0f);
    }
}
