using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Input;

/// <summary>Reads the window's mouse and keyboard once a frame into <see cref="Input"/>.</summary>
public static class WindowInput
{
    static readonly StringBuilder Typed = new();

    /// <summary>
    /// The one place Raylib's top-left window coordinates become the engine's bottom-left screen
    /// ones. Characters come as UTF-16 units (a character outside the basic plane as its pair);
    /// backspace and return, pressed or repeating, as '\b' and '\n'. A host that shows the picture
    /// scaled inside its window passes the mapping from window pixels to screen points.
    /// </summary>
    public static void Poll(Func<Vector2, Vector2>? windowToScreen = null)
    {
        var m = Raylib.GetMousePosition();
        var bottomLeft = windowToScreen is null ? new Vector2(m.X, Raylib.GetScreenHeight() - m.Y) : windowToScreen(m);
        Input.FeedPointer(bottomLeft, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsWindowFocused());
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
