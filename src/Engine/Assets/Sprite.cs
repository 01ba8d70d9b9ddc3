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
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>The whole texture as one sprite, pivot in the centre, no border.</summary>
    public static Sprite Whole(string name, Texture2D texture) =>
        new(name, texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), Vector4.Zero);

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public Vector4 border { get; }

    public float pixelsPerUnit { get; }
}
