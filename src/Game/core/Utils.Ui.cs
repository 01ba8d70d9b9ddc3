using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;

namespace Game;

public static partial class Utils
{
    /// <summary>
    /// The advance in pixels of the first character of <paramref name="str"/> ("." when null) in the
    /// text's font at its font size, normal style, after the font has taken in every character of
    /// the string. A character the font lacks is 0 wide; so is anything on a gone text (with a
    /// warning).
    /// </summary>
    /// <exception cref="ArgumentException">The string is empty: there is no character to measure.</exception>
    public static int GetCharacterWidth(Text? text, string? str)
    {
        str ??= ".";
        if (str.Length == 0) throw new ArgumentException("GetCharacterWidth: the string is empty, there is no character to measure", nameof(str));
        if (text is null || text.IsDestroyed)
        {
            Debugger.LogWarning("<Utils> GetCharacterWidth: the text is gone");
            return 0;
        }
        var font = text.resolvedFont;
        if (font is null) return 0;
        font.RequestCharacters(str, text.fontSize, FontStyle.Normal);
        return font.GetCharacterInfo(str[0], out var info, text.fontSize, FontStyle.Normal) ? info.advance : 0;
    }

    /// <summary>The layout system's preferred size of the rectangle along an axis (0 horizontal, 1 vertical); 0 for a gone rectangle.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The axis is neither 0 nor 1.</exception>
    public static float GetPreferredSize(RectTransform? rect, int axis) => LayoutUtility.GetPreferredSize(rect, axis);

    /// <summary>
    /// Whether the UI object named exactly <paramref name="objectName"/> is under the pointer: the
    /// mouse, or on a phone the first touch while there is one. False with no event system.
    /// </summary>
    public static bool IsPointerOverUIObject(string? objectName)
    {
        var system = EventSystem.current;
        if (system is null) return false;
        var mouse = Input.mousePosition;
        var point = new Vector2(mouse.X, mouse.Y);
        if (isMobilePlatform && Input.touchCount > 0) point = Input.GetTouch(0).position;
        var results = new List<RaycastResult>();
        system.RaycastAll(point, results);
        foreach (var hit in results)
        {
            if (hit.gameObject is { } go && !go.IsDestroyed && string.Equals(go.name, objectName, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
