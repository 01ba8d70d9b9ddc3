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
    static Vector3 mouse;
    static Touch[] raw = [];
    static Touch[] current = [];
    static bool pointerDown;
    static Vector2 pointerLast;
    static bool multiTouch = true;
    static int? primaryFinger;
    static readonly HashSet<int> ignoredFingers = [];
    static bool pickAnyFinger;

    static readonly bool[] held = new bool[3];
    static readonly int[] downFrame = [-1, -1, -1];
    static readonly int[] upFrame = [-1, -1, -1];
    static Vector2 scroll;
    static int scrollFrame = -1;
    static readonly StringBuilder typed = new();
    static readonly List<KeyStroke> strokes = [];
    static int typedFrame = -1;

    static Input() => EngineLoop.RegisterReset(Reset);

    /// <summary>The primary pointer (the mouse) in pixels from the bottom-left corner (z is always 0).</summary>
    public static Vector3 mousePosition => mouse;

    /// <summary>Whether several fingers are reported at once; off, only the first finger down counts.</summary>
    public static bool multiTouchEnabled
    {
        get => multiTouch;
        set
        {
            if (multiTouch == value) return;
            multiTouch = value;
            primaryFinger = null;
            ignoredFingers.Clear();
            pickAnyFinger = !value;
            current = Filter(raw);
        }
    }

    /// <summary>Touches this frame, including those that ended in it.</summary>
    public static int touchCount => current.Length;

    /// <summary>A copy of this frame's touches.</summary>
    public static Touch[] touches => current.Length == 0 ? [] : (Touch[])current.Clone();

    /// <summary>This frame's touches without a copy, for the engine's own readers: the array is replaced each frame, never written.</summary>
    internal static Touch[] CurrentTouches => current;

    /// <summary>Wheel movement this frame (y up is away from the user); it also stands in for a pinch.</summary>
    public static Vector2 mouseScrollDelta => scrollFrame == ThisFrame ? scroll : Vector2.Zero;

    /// <summary>Characters typed this frame, in order: '\b' for backspace, '\n' for return.</summary>
    public static string inputString => typedFrame == ThisFrame ? typed.ToString() : string.Empty;

    /// <summary>What the keyboard did this frame, in order: typed characters and editing keys (a text field reads these).</summary>
    public static IReadOnlyList<KeyStroke> keyStrokes => typedFrame == ThisFrame ? strokes : [];

    /// <summary>Whether an editing key was pressed (or repeated) this frame.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        if (typedFrame != ThisFrame || key == KeyCode.None) return false;
        foreach (var s in strokes)
            if (s.key == key) return true;
        return false;
    }

    /// <exception cref="ArgumentOutOfRangeException">No touch has that index this frame.</exception>
    public static Touch GetTouch(int index)
    {
        var list = current;
        if ((uint)index >= (uint)list.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {list.Length} touches this frame");
        return list[index];
    }

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && held[button];

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && downFrame[button] == ThisFrame;

    /// <summary>Whether a mouse button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && upFrame[button] == ThisFrame;

    /// <summary>Test injector: puts the mouse at a point (bottom-left origin, pixels).</summary>
    public static void SetMousePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) mouse = new Vector3(position, 0f);
    }

    /// <summary>Test injector: these touches, in this order, are reported until the next call or a reset.</summary>
    public static void SetTouches(params Touch[]? touches)
    {
        // No touches (the host's feed of every frame without a press) takes no copy.
        raw = touches is null || touches.Length == 0 ? [] : (Touch[])touches.Clone();
        current = Filter(raw);
    }

    /// <summary>Test injector: holds or releases a mouse button (0 left, 1 right, 2 middle) without touching the touch list.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        if (down && !held[button]) downFrame[button] = FedFrame;
        if (!down && held[button]) upFrame[button] = FedFrame;
        held[button] = down;
    }

    /// <summary>
    /// A host's per-frame feed: the mouse position (already bottom-left origin) and whether its
    /// left button is held. The button is reported as touch 0: Began on the frame it goes down,
    /// Moved or Stationary while held, Ended on the frame it comes up (Canceled when the window
    /// lost the focus while it was held), then no touch.
    /// </summary>
    public static void FeedPointer(Vector2 position, bool pressed, bool focused = true)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = new Vector2(mouse.X, mouse.Y);
        mouse = new Vector3(position, 0f);
        if (!focused) pressed = false;
        if (pressed || pointerDown)
        {
            var phase = !pointerDown ? TouchPhase.Began
                : !pressed ? (focused ? TouchPhase.Ended : TouchPhase.Canceled)
                : position != pointerLast ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = pointerDown ? position - pointerLast : Vector2.Zero;
            SetTouches(new Touch(0, position, phase, delta));
        }
        else
        {
            SetTouches();
        }
        SetMouseButton(0, pressed);
        pointerDown = pressed;
        pointerLast = position;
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
        if (scrollFrame != frame) scroll = Vector2.Zero;
        scroll += delta;
        scrollFrame = frame;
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
        if (typedFrame != frame)
        {
            typed.Clear();
            strokes.Clear();
        }
        typedFrame = frame;
        strokes.Add(stroke);
        if (stroke.character != '\0') typed.Append(stroke.character);
    }

    /// <summary>Inside a frame, that frame; between frames, the next one.</summary>
    static int FedFrame => EngineLoop.InFrame ? Time.frameCount : Time.frameCount + 1;

    static int ThisFrame => Time.frameCount;

    static Touch[] Filter(Touch[] touches)
    {
        if (multiTouch)
        {
            primaryFinger = null;
            ignoredFingers.Clear();
            return touches;
        }
        // Fingers that went down beside the counted one stay ignored until they lift.
        if (ignoredFingers.Count > 0) ForgetLifted(touches);
        Touch? result = null;
        if (primaryFinger is int id)
        {
            primaryFinger = null;
            foreach (var t in touches)
            {
                if (t.fingerId != id) continue;
                result = t;
                if (!Over(t)) primaryFinger = id;
                break;
            }
        }
        if (result is null)
        {
            foreach (var t in touches)
            {
                // Switched off mid-gesture, the first finger still down counts without a new press.
                if (ignoredFingers.Contains(t.fingerId) || Over(t) || (t.phase != TouchPhase.Began && !pickAnyFinger)) continue;
                result = t;
                primaryFinger = t.fingerId;
                break;
            }
        }
        pickAnyFinger = false;
        foreach (var t in touches)
            if (!Over(t) && t.fingerId != result?.fingerId) ignoredFingers.Add(t.fingerId);
        return result is { } r ? [r] : [];
    }

    static bool Over(Touch t) => t.phase is TouchPhase.Ended or TouchPhase.Canceled;

    static readonly List<int> liftedScratch = [];

    /// <summary>Drops the ignored fingers no longer down, with no closure a frame.</summary>
    static void ForgetLifted(Touch[] touches)
    {
        liftedScratch.Clear();
        foreach (var id in ignoredFingers)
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
            if (!down) liftedScratch.Add(id);
        }
        foreach (var id in liftedScratch) ignoredFingers.Remove(id);
        liftedScratch.Clear();
    }

    static void Reset()
    {
        mouse = Vector3.Zero;
        raw = [];
        current = [];
        pointerDown = false;
        pointerLast = Vector2.Zero;
        multiTouch = true;
        primaryFinger = null;
        ignoredFingers.Clear();
        pickAnyFinger = false;
        Array.Clear(held);
        Array.Fill(downFrame, -1);
        Array.Fill(upFrame, -1);
        scroll = Vector2.Zero;
        scrollFrame = -1;
        typed.Clear();
        strokes.Clear();
        typedFrame = -1;
    }
}
