using System.Numerics;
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
/// The pointer state of the current frame. Screen coordinates have their origin at the
/// bottom-left corner, in pixels. The window host feeds the mouse once a frame through
/// <see cref="FeedPointer"/>, the mouse's left button reported as touch 0; tests set the mouse
/// and any number of touches directly. Main thread only.
/// </summary>
public static class Input
{
    static Vector3 mouse;
    static Touch[] current = [];
    static bool pointerDown;
    static Vector2 pointerLast;

    static Input() => EngineLoop.RegisterReset(Reset);

    /// <summary>Off: only the first touch counts.</summary>
    public static bool multiTouchEnabled = true;

    /// <summary>The mouse in pixels from the bottom-left corner (z is always 0).</summary>
    public static Vector3 mousePosition => mouse;

    /// <summary>Touches this frame, including those that ended in it.</summary>
    public static int touchCount => current.Length;

    /// <summary>A copy of this frame's touches.</summary>
    public static Touch[] touches => (Touch[])current.Clone();

    /// <exception cref="ArgumentOutOfRangeException">No touch has that index this frame.</exception>
    public static Touch GetTouch(int index)
    {
        var list = current;
        if ((uint)index >= (uint)list.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {list.Length} touches this frame");
        return list[index];
    }

    /// <summary>Test injector: puts the mouse at a point (bottom-left origin, pixels).</summary>
    public static void SetMousePosition(Vector2 position) => mouse = new Vector3(position, 0f);

    /// <summary>Test injector: these touches, in this order, are reported until the next call or a reset.</summary>
    public static void SetTouches(params Touch[]? touches) => current = touches is null ? [] : (Touch[])touches.Clone();

    /// <summary>
    /// A host's per-frame feed: the mouse position (already bottom-left origin) and whether its
    /// left button is held. The button is reported as touch 0: Began on the frame it goes down,
    /// Moved or Stationary while held, Ended on the frame it comes up, then no touch.
    /// </summary>
    public static void FeedPointer(Vector2 position, bool pressed)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = new Vector2(mouse.X, mouse.Y);
        mouse = new Vector3(position, 0f);
        if (pressed || pointerDown)
        {
            var phase = !pointerDown ? TouchPhase.Began
                : !pressed ? TouchPhase.Ended
                : position != pointerLast ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = pointerDown ? position - pointerLast : Vector2.Zero;
            current = [new Touch(0, position, phase, delta)];
        }
        else
        {
            current = [];
        }
        pointerDown = pressed;
        pointerLast = position;
    }

    static void Reset()
    {
        mouse = Vector3.Zero;
        current = [];
        pointerDown = false;
        pointerLast = Vector2.Zero;
    }
}
