using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Reads the window's mouse and keyboard once a frame into <see cref="Input"/>. The left button, the keys
/// and the typed characters are also heard as they happen (<see cref="Attach"/>), so a press and release
/// between two frames still reach the game as a touch that begins in one frame and ends in the next, and
/// every key tapped between two frames reaches the next one, in the order typed.
/// </summary>
public static class WindowInput
{
    static WindowInput() => EngineStatics.Register("Engine.WindowInput", static () => SyntheticPointer = null);

    /// <summary>Starts hearing the open window's left button and keyboard as they change; false when only the per-frame state can be read.</summary>
    public static bool Attach()
    {
        WindowHook.Install();
        return WindowHook.ButtonsInstalled;
    }

    /// <summary>Stops hearing the window's button and keys; call before the window closes.</summary>
    public static void Detach() => WindowHook.Remove();

    /// <summary>Whether the left button's changes between frames are heard.</summary>
    public static bool HearsQuickClicks => WindowHook.ButtonsInstalled;

    /// <summary>Whether every key tapped between frames is heard, in order with the typed characters.</summary>
    public static bool HearsQuickKeys => WindowHook.KeysInstalled;

    static readonly List<KeyStroke> _heard = [];

    /// <summary>The editing keys read once a frame when the keys are not heard as they happen.</summary>
    static readonly (KeyboardKey Key, KeyCode Code, bool Repeats)[] _polledKeys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace, true),
        (KeyboardKey.Delete, KeyCode.Delete, true),
        (KeyboardKey.Left, KeyCode.LeftArrow, true),
        (KeyboardKey.Right, KeyCode.RightArrow, true),
        (KeyboardKey.Up, KeyCode.UpArrow, true),
        (KeyboardKey.Down, KeyCode.DownArrow, true),
        (KeyboardKey.Home, KeyCode.Home, false),
        (KeyboardKey.End, KeyCode.End, false),
        (KeyboardKey.Enter, KeyCode.Return, false),
        (KeyboardKey.KpEnter, KeyCode.KeypadEnter, false),
    ];

    /// <summary>
    /// Stands in for the real mouse while set: a point in window pixels (top-left origin) and whether
    /// the left button is held. Window tests press and release through it, so a click travels the
    /// same road from the window to the widgets as a person's.
    /// </summary>
    public static (Vector2 Window, bool Left)? SyntheticPointer { get; set; }

    /// <summary>
    /// The one place Raylib's top-left window coordinates become the engine's bottom-left screen
    /// ones. Characters come as UTF-16 units (a character outside the basic plane as its pair); the
    /// editing keys (backspace, delete, the arrows, home, end, pressed or repeating; return pressed)
    /// as key strokes in between. A host that shows the picture scaled inside its window passes the
    /// mapping from window pixels to screen points.
    /// </summary>
    public static void Poll(Func<Vector2, Vector2>? windowToScreen = null)
    {
        var synthetic = SyntheticPointer;
        var m = synthetic?.Window ?? Raylib.GetMousePosition();
        bool left = synthetic?.Left ?? (WindowHook.ButtonsInstalled ? WindowHook.Left.Next(Raylib.IsMouseButtonDown(MouseButton.Left)) : Raylib.IsMouseButtonDown(MouseButton.Left));
        var bottomLeft = windowToScreen is null ? new Vector2(m.X, Raylib.GetScreenHeight() - m.Y) : windowToScreen(m);
        Input.FeedPointer(bottomLeft, left, synthetic is not null || Raylib.IsWindowFocused());
        Input.FeedButtons(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.FeedScroll(Raylib.GetMouseWheelMoveV());

        _heard.Clear();
        if (WindowHook.KeysInstalled)
        {
            WindowHook.DrainStrokes(_heard);
        }
        else
        {
            // Read once a frame: characters first, then the editing keys, so their order within a frame is lost.
            for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            {
                if (c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
                foreach (char unit in char.ConvertFromUtf32(c))
                    if (unit >= ' ') _heard.Add(new KeyStroke(KeyCode.None, unit));
            }
            foreach (var (key, code, repeats) in _polledKeys)
                if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) _heard.Add(KeyStroke.Pressed(code));
        }
        foreach (var stroke in _heard) Input.Feed(stroke);
        _heard.Clear();
    }
}

/// <summary>The renderer's key numbers (those of its windowing layer) as the engine's key codes.</summary>
internal static class WindowKeys
{
    public static KeyCode ToKeyCode(int key) => (KeyboardKey)key switch
    {
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        KeyboardKey.Enter => KeyCode.Return,
        KeyboardKey.KpEnter => KeyCode.KeypadEnter,
        _ => KeyCode.None,
    };
}
