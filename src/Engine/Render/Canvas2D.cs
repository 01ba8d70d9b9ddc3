using System.Numerics;
using Raylib_cs;

namespace Engine.Render;

/// <summary>
/// Simple drawing in the design space (1080x1920 by default): origin bottom-left, y up,
/// rectangles given by their bottom-left corner and size. The flip to the window's
/// top-left space happens here and nowhere else.
/// </summary>
public sealed class Canvas2D
{
    private readonly Dictionary<string, TextFont> _fonts = new(StringComparer.Ordinal);

    internal Canvas2D(int designWidth, int designHeight)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
    }

    public int DesignWidth { get; }

    public int DesignHeight { get; }

    public void Clear(Color color)
    {
        if (WindowState.IsOpen)
        {
            Raylib.ClearBackground(ToRaylib(color));
        }
    }

    public void DrawRect(float x, float y, float width, float height, Color color)
    {
        if (!WindowState.IsOpen || width <= 0 || height <= 0)
        {
            return;
        }
        Raylib.DrawRectangleRec(ToRaylib(x, y, width, height), ToRaylib(color));
    }

    public void DrawRect(Rect rect, Color color) => DrawRect(rect.x, rect.y, rect.width, rect.height, color);

    /// <summary>Draws one line of text whose box has its bottom-left corner at (x, y).</summary>
    public void DrawText(string text, float x, float y, float size, Color color, string? fontPath = null)
    {
        if (!WindowState.IsOpen || string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }
        var font = GetFont(fontPath ?? TextFont.DefaultPath);
        if (!font.TryGet(text, out var f))
        {
            return;
        }
        var top = DesignHeight - (y + size);
        Raylib.DrawTextEx(f, text, new Vector2(x, top), size, 0f, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size, string? fontPath = null) =>
        GetFont(fontPath ?? TextFont.DefaultPath).Measure(text ?? string.Empty, size);

    /// <summary>Draws a texture stretched over a rectangle (bottom-left corner, size).</summary>
    public void DrawTexture(GpuTexture texture, float x, float y, float width, float height, Color? tint = null)
    {
        if (!WindowState.IsOpen || texture == null || !texture.TryGetTexture(out var t))
        {
            return;
        }
        var source = new Rectangle(0, 0, t.Width, t.Height);
        Raylib.DrawTexturePro(t, source, ToRaylib(x, y, width, height), Vector2.Zero, 0f, ToRaylib(tint ?? Color.white));
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    internal void DisposeFonts()
    {
        foreach (var f in _fonts.Values)
        {
            f.Dispose();
        }
        _fonts.Clear();
    }

    private Rectangle ToRaylib(float x, float y, float width, float height) =>
        new(x, DesignHeight - (y + height), width, height);

    private TextFont GetFont(string path)
    {
        if (!_fonts.TryGetValue(path, out var font))
        {
            _fonts[path] = font = new TextFont(path);
        }
        return font;
    }
}
