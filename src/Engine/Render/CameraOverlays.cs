using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A picture drawn over a camera's whole view, after that camera's UI (a video on the camera's near
/// plane). The render layer asks each frame for its texture and whether it shows.
/// </summary>
public interface ICameraOverlay
{
    Camera? OverlayCamera { get; }

    /// <summary>The picture now, or none (nothing is drawn).</summary>
    GpuTexture? OverlayTexture { get; }

    /// <summary>True: fitted inside the view keeping its aspect; false: stretched over it.</summary>
    bool OverlayKeepsAspect { get; }
}

/// <summary>The overlays that want drawing, in the order they asked.</summary>
public static class CameraOverlays
{
    static readonly List<ICameraOverlay> _items = [];

    static CameraOverlays() => Loop.EngineLoop.RegisterReset(() => _items.Clear());

    internal static IReadOnlyList<ICameraOverlay> All => _items;

    public static void Add(ICameraOverlay overlay)
    {
        if (!_items.Contains(overlay)) _items.Add(overlay);
    }

    public static void Remove(ICameraOverlay overlay) => _items.Remove(overlay);

    /// <summary>
    /// Where a picture of the texture's size sits in a view (screen pixels, origin bottom-left):
    /// fitted inside and centred keeping its aspect, or the whole view.
    /// </summary>
    public static Rect Fit(Rect view, int textureWidth, int textureHeight, bool keepAspect)
    {
        if (!keepAspect || textureWidth <= 0 || textureHeight <= 0) return view;
        float scale = MathF.Min(view.width / textureWidth, view.height / textureHeight);
        float w = textureWidth * scale, h = textureHeight * scale;
        return new Rect(view.x + (view.width - w) / 2f, view.y + (view.height - h) / 2f, w, h);
    }

    internal static void Quad(Rect r, Span<DrawVertex> verts)
    {
        var white = new Color32(255, 255, 255, 255);
        verts[0] = new DrawVertex(new Vector2(r.xMin, r.yMin), new Vector2(0, 0), white);
        verts[1] = new DrawVertex(new Vector2(r.xMin, r.yMax), new Vector2(0, 1), white);
        verts[2] = new DrawVertex(new Vector2(r.xMax, r.yMax), new Vector2(1, 1), white);
        verts[3] = new DrawVertex(new Vector2(r.xMax, r.yMin), new Vector2(1, 0), white);
    }

    internal static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
}
