using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A region of a texture with a pivot and a nine-slice border. Rect is in texture pixels with the
/// origin at the bottom left (y up), as screen coordinates are; pivot is relative to the rect (0..1);
/// border is left, bottom, right, top in pixels.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
        : base(name)
    {
        this.texture = texture;
        this.rect = Clamp(name, texture, rect);
        this.pivot = float.IsFinite(pivot.X) && float.IsFinite(pivot.Y) ? pivot : new Vector2(0.5f, 0.5f);
        // A border larger than the rect is the image's to shrink (it says so when it draws).
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>
    /// The rect as far as it lies on the texture: a rect reaching past it (or not a number) is cut to the
    /// texture's pixels, with a warning naming the sprite, so a sprite never samples outside its picture.
    /// </summary>
    static Rect Clamp(string name, Texture2D texture, Rect rect)
    {
        int tw = texture.width, th = texture.height;
        float x0 = Math.Clamp(Finite(rect.x), 0, tw), y0 = Math.Clamp(Finite(rect.y), 0, th);
        float x1 = Math.Clamp(Finite(rect.x + rect.width), x0, tw), y1 = Math.Clamp(Finite(rect.y + rect.height), y0, th);
        var clamped = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (clamped.x != rect.x || clamped.y != rect.y || clamped.width != rect.width || clamped.height != rect.height)
        {
            EngineConsole.LogWarning($"Sprite '{name}': rect ({rect.x}, {rect.y}, {rect.width}, {rect.height}) reaches past its " +
                $"{tw}x{th} texture '{texture.Name}'; cut to ({clamped.x}, {clamped.y}, {clamped.width}, {clamped.height})");
        }
        return clamped;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>The whole texture as one sprite, pivot in the centre, no border.</summary>
    public static Sprite Whole(string name, Texture2D texture) =>
        new(name, texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), Vector4.Zero);

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public Vector4 border { get; }

    public float pixelsPerUnit { get; }
}
