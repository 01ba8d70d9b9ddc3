using Engine.Assets;

namespace Engine.Render;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>
/// A picture that is drawn into: through <see cref="Graphics.Blit"/> on the GPU when a window is open,
/// in its CPU pixels otherwise. It shows wherever a texture does (<see cref="texture"/>), so a raw image
/// can display it. Temporary targets come from a pool keyed by size and depth: released ones are handed
/// out again before anything new is made.
/// </summary>
public sealed class RenderTexture
{
    static readonly List<RenderTexture> _free = [];

    static RenderTexture() => Loop.EngineLoop.RegisterReset(ReleaseAllPooled);

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a render target needs a positive size, not {width}x{height}");
        // Its pixels are allocated at once: a size from a script is held to the same limit as a picture.
        if (width > Assets.MediaLimits.MaxImageSide || height > Assets.MediaLimits.MaxImageSide)
            throw new ArgumentException($"a render target of {width}x{height} is larger than the {Assets.MediaLimits.MaxImageSide}-pixel limit");
        this.width = width;
        this.height = height;
        this.depth = depth is 0 or 16 or 24 or 32 ? depth : 24;
        texture = new Texture2D("RenderTexture", new GpuTexture(width, height, new byte[width * height * 4]));
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Bits of depth buffer asked for (0, 16, 24 or 32). UI targets draw flat quads and never test depth.</summary>
    public int depth { get; }

    /// <summary>The drawable side: what a raw image shows.</summary>
    public Texture2D texture { get; }

    public FilterMode filterMode
    {
        get => texture.Gpu.Filter;
        set => texture.Gpu.Filter = value;
    }

    /// <summary>Whether it sits in the pool, free to be handed out.</summary>
    public bool IsPooledFree { get; private set; }

    /// <summary>Free pooled targets (released, kept for reuse).</summary>
    public static int PooledFreeCount => _free.Count;

    /// <summary>A target of the size and depth, the first free pooled one that fits or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var rt = _free[i];
            if (rt.width != width || rt.height != height || rt.depth != depth) continue;
            _free.RemoveAt(i);
            rt.IsPooledFree = false;
            return rt;
        }
        return new RenderTexture(width, height, depth);
    }

    /// <summary>Hands a target back to the pool; releasing one twice keeps it there once.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || rt.IsPooledFree) return;
        rt.IsPooledFree = true;
        _free.Add(rt);
    }

    /// <summary>Frees the GPU side of every free pooled target and empties the pool.</summary>
    public static void ReleaseAllPooled()
    {
        foreach (var rt in _free) rt.texture.Gpu.Dispose();
        _free.Clear();
    }

    /// <summary>Sets every pixel; a GPU side takes the new pixels when it next draws.</summary>
    public void Clear(Color32 color)
    {
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (color.r, color.g, color.b, color.a);
        texture.Gpu.MarkChanged();
    }
}
