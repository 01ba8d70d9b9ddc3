using System.Numerics;

namespace Engine.Render;

/// <summary>
/// The design frame fitted into a window of any size: scaled by the largest factor that keeps it
/// whole, centred, bars on the two other sides. Window coordinates are Raylib's (origin top-left,
/// y down); design coordinates are the engine's (origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(float Scale, float X, float Y, float Width, float Height, int DesignWidth, int DesignHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return new Letterbox(0, 0, 0, 0, 0, Math.Max(designWidth, 0), Math.Max(designHeight, 0));
        float scale = MathF.Min((float)windowWidth / designWidth, (float)windowHeight / designHeight);
        float w = designWidth * scale, h = designHeight * scale;
        return new Letterbox(scale, (windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h, designWidth, designHeight);
    }

    /// <summary>Whether anything can be shown (a minimised window has no room).</summary>
    public bool IsVisible => Scale > 0;

    /// <summary>
    /// A window point (top-left origin) as a design point (bottom-left origin). Points over the bars
    /// map outside 0..design size; <paramref name="inside"/> tells whether it fell on the picture.
    /// </summary>
    public Vector2 WindowToDesign(Vector2 window, out bool inside)
    {
        if (!IsVisible || !float.IsFinite(window.X) || !float.IsFinite(window.Y))
        {
            inside = false;
            return new Vector2(-1, -1);
        }
        var p = new Vector2((window.X - X) / Scale, DesignHeight - (window.Y - Y) / Scale);
        inside = p.X >= 0 && p.Y >= 0 && p.X < DesignWidth && p.Y < DesignHeight;
        return p;
    }

    public Vector2 WindowToDesign(Vector2 window) => WindowToDesign(window, out _);

    /// <summary>A design point (bottom-left origin) as a window point (top-left origin).</summary>
    public Vector2 DesignToWindow(Vector2 design) => new(X + design.X * Scale, Y + (DesignHeight - design.Y) * Scale);
}
