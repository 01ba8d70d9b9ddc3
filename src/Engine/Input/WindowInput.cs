using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Reads the window's mouse and keyboard once a frame into <see cref="Input"/>. The left button is also
/// heard as it changes (<see cref="Attach"/>), so a press and release between two frames still reach the
/// game as a touch that begins in one frame and ends in the next.
/// </summary>
public static class WindowInput
{
    static WindowInput() => EngineStatics.Register("Engine.WindowInput", static () => SyntheticPointer = null);

    /// <summary>Starts hearing the open window's left button as it changes; false when only the per-frame state can be read.</summary>
    public static bool Attach() => ButtonHook.Install();

    /// <summary>Stops hearing the window's button; call before the window closes.</summary>
    public static void Detach() => ButtonHook.Remove();

    /// <summary>Whether the left button's changes between frames are heard.</summary>
    public static bool HearsQuickClicks => ButtonHook.Installed;

    static readonly StringBuilder Typed = new();

    /// <summary>
    /// Stands in for the real mouse while set: a point in window pixels (top-left origin) and whether
    /// the left button is held. Window tests press and release through it, so a click travels the
    /// same road from the window to the widgets as a person's.
    /// </summary>
    public static (Vector2 Window, bool Left)? SyntheticPointer { get; set; }

    /// <summary>
    /// The one place Raylib's top-left window coordinates become the engine's bottom-left screen
    /// ones. Characters come as UTF-16 units (a character outside the basic plane as its pair);
    /// backspace and return, pressed or repeating, as '\b' and '\n'. A host that shows the picture
    /// scaled inside its window passes the mapping from window pixels to screen points.
    /// </summary>
    public static void Poll(Func<Vector2, Vector2>? windowToScreen = null)
    {
        var synthetic = SyntheticPointer;
        var m = synthetic?.Window ?? Raylib.GetMousePosition();
        bool left = synthetic?.Left ?? (ButtonHook.Installed ? ButtonHook.Left.Next(Raylib.IsMouseButtonDown(MouseButton.Left)) : Raylib.IsMouseButtonDown(MouseButton.Left));
        var bottomLeft = windowToScreen is null ? new Vector2(m.X, Raylib.GetScreenHeight() - m.Y) : windowToScreen(m);
        Input.FeedPointer(bottomLeft, left, synthetic is not null || Raylib.IsWindowFocused());
        Input.FeedButtons(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.FeedScroll(Raylib.GetMouseWheelMoveV());

        Typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(c));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Typed.Append('\n');
        if (Typed.Length > 0) Input.FeedText(Typed.ToString());
    }
}
