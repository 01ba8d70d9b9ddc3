using Engine.Assets;

namespace Engine.Render;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>What a picture does with coordinates outside 0..1: repeats itself, or keeps its edge pixels.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// How a target stores its colour: 8 bits a channel with alpha, or one of the 16-bit formats
/// (565 without alpha, 4444 with). <see cref="Default"/> is 8 bits a channel.
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    RGB565 = 4,
    ARGB4444 = 5,
    Default = 7,
}

/// <summary>
/// A picture that is drawn into: through <see cref="Graphics.Blit"/> on the GPU when a window is open,
/// in its CPU pixels otherwise. It shows wherever a texture does (<see cref="texture"/>), so a raw image
/// can display it. Temporary targets come from a pool keyed by size, depth, format, filter and wrap:
/// released ones are handed out again before anything new is made. What the pool keeps free is held to
/// <see cref="PoolByteLimit"/> (the least lately used go first) and a free target unused for
/// <see cref="PoolIdleFrames"/> frames is freed, so a storm of sizes (a window dragged wider) leaves
/// nothing behind.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>The most bytes of free targets the pool keeps unless set ("RenderTargetPoolBytes").</summary>
    public const long DefaultPoolByteLimit = 64L << 20;

    /// <summary>Frames a free target stays in the pool unused before it is freed unless set.</summary>
    public const int DefaultPoolIdleFrames = 4;

    // Oldest released first: eviction takes from the front, reuse from anywhere.
    static readonly List<RenderTexture> _free = [];
    // Put out of the pool this frame: their GPU side goes once the frame that may still draw them is submitted.
    static readonly List<RenderTexture> _retired = [];
    static readonly HashSet<RenderTextureFormat> _refused = [];
    static long _freeBytes;
    static long _limit = DefaultPoolByteLimit;
    static int _idleFrames = DefaultPoolIdleFrames;
    static int _frame;

    static RenderTexture() => Loop.EngineLoop.RegisterReset(ResetPool);

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a render target needs a positive size, not {width}x{height}");
        // Its pixels are allocated at once: a size from a script is held to the same limit as a picture.
        if (width > Assets.MediaLimits.MaxImageSide || height > Assets.MediaLimits.MaxImageSide)
            throw new ArgumentException($"a render target of {width}x{height} is larger than the {Assets.MediaLimits.MaxImageSide}-pixel limit");
        this.width = width;
        this.height = height;
        this.depth = NormalDepth(depth);
        this.format = Supported(format);
        texture = new Texture2D("RenderTexture", new GpuTexture(width, height, new byte[width * height * 4]) { TargetFormat = this.format });
        CreatedCount++;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Bits of depth buffer asked for (0, 16, 24 or 32). UI targets draw flat quads and never test depth.</summary>
    public int depth { get; }

    /// <summary>How its colour is stored (never <see cref="RenderTextureFormat.Default"/>: that is taken as what it stands for).</summary>
    public RenderTextureFormat format { get; }

    /// <summary>The drawable side: what a raw image shows.</summary>
    public Texture2D texture { get; }

    public FilterMode filterMode
    {
        get => texture.Gpu.Filter;
        set => texture.Gpu.Filter = value;
    }

    public TextureWrapMode wrapMode
    {
        get => texture.Gpu.Wrap;
        set => texture.Gpu.Wrap = value;
    }

    /// <summary>
    /// The target a full-screen quad (<see cref="Graphics.DrawFullScreenQuad"/>) draws into; null: the
    /// frame. A blit leaves its destination active, as drawing into a picture makes it the one drawn into.
    /// </summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Whether it sits in the pool, free to be handed out.</summary>
    public bool IsPooledFree { get; private set; }

    /// <summary>Free pooled targets (released, kept for reuse).</summary>
    public static int PooledFreeCount => _free.Count;

    /// <summary>Bytes (colour and depth) of the free pooled targets.</summary>
    public static long PooledFreeBytes => _freeBytes;

    /// <summary>Targets made since the host started: a pool that reuses leaves it as it is.</summary>
    public static int CreatedCount { get; private set; }

    /// <summary>The most bytes of free targets the pool keeps; a target released over it goes at once (0 or less: the default).</summary>
    public static long PoolByteLimit
    {
        get => _limit;
        set
        {
            _limit = value > 0 ? value : DefaultPoolByteLimit;
            Trim(_limit);
        }
    }

    /// <summary>Frames a free target may stay unused before it is freed (0 or less: the default).</summary>
    public static int PoolIdleFrames
    {
        get => _idleFrames;
        set => _idleFrames = value > 0 ? value : DefaultPoolIdleFrames;
    }

    /// <summary>Bytes a target holds on the GPU: its colour and its depth buffer.</summary>
    public long Bytes => (long)width * height * (BytesPerPixel(format) + depth / 8);

    static int BytesPerPixel(RenderTextureFormat f) => f is RenderTextureFormat.RGB565 or RenderTextureFormat.ARGB4444 ? 2 : 4;

    static int NormalDepth(int depth) => depth is 0 or 16 or 24 or 32 ? depth : 24;

    int _lastUsed;

    /// <summary>Whether targets of the format can be made here; one the GPU refused once is not asked for again.</summary>
    public static bool SupportsFormat(RenderTextureFormat format)
    {
        lock (_refused) return !_refused.Contains(format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format);
    }

    /// <summary>
    /// Notes that the GPU will not make targets of the format (a framebuffer that is not complete),
    /// so later targets take the fallback: 8-bit colour falls back to 16-bit, a 16-bit format to 8-bit.
    /// </summary>
    internal static void RefuseFormat(RenderTextureFormat format)
    {
        lock (_refused)
        {
            if (_refused.Add(format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format))
                EngineConsole.LogWarning($"Render targets of {format} are refused here; {Supported(format)} is used in their place");
        }
    }

    static readonly RenderTextureFormat[] _from32 = [RenderTextureFormat.ARGB32, RenderTextureFormat.RGB565, RenderTextureFormat.ARGB4444];
    static readonly RenderTextureFormat[] _from565 = [RenderTextureFormat.RGB565, RenderTextureFormat.ARGB32, RenderTextureFormat.ARGB4444];
    static readonly RenderTextureFormat[] _from4444 = [RenderTextureFormat.ARGB4444, RenderTextureFormat.ARGB32, RenderTextureFormat.RGB565];

    /// <summary>The format a target asking for <paramref name="format"/> gets.</summary>
    public static RenderTextureFormat Supported(RenderTextureFormat format)
    {
        var want = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        // Asked by every take from the pool: the orders are kept, not made each time.
        var order = want switch
        {
            RenderTextureFormat.ARGB32 => _from32,
            RenderTextureFormat.RGB565 => _from565,
            RenderTextureFormat.ARGB4444 => _from4444,
            _ => [want, RenderTextureFormat.ARGB32, RenderTextureFormat.RGB565],
        };
        foreach (var f in order)
            if (SupportsFormat(f)) return f;
        // Nothing is known to work: ask for 8 bits a channel and let the GPU say.
        return RenderTextureFormat.ARGB32;
    }

    /// <summary>
    /// A target of the size, depth, format, filter and wrap: a free pooled one that matches, or a new
    /// one. Sizes must be positive (callers that work out a size skip their work when it is zero).
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        depth = NormalDepth(depth);
        var f = Supported(format);
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (rt.width != width || rt.height != height || rt.depth != depth || rt.format != f || rt.filterMode != filter || rt.wrapMode != wrap) continue;
            _free.RemoveAt(i);
            _freeBytes -= rt.Bytes;
            rt.IsPooledFree = false;
            rt._lastUsed = _frame;
            return rt;
        }
        var made = new RenderTexture(width, height, depth, f) { filterMode = filter, wrapMode = wrap };
        made._lastUsed = _frame;
        return made;
    }

    /// <summary>
    /// Hands a target back to the pool; releasing one twice keeps it there once. When the free targets
    /// would then hold more than <see cref="PoolByteLimit"/>, the least lately used go (this one last).
    /// </summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || rt.IsPooledFree) return;
        if (ReferenceEquals(active, rt)) active = null;
        rt.IsPooledFree = true;
        rt._lastUsed = _frame;
        _free.Add(rt);
        _freeBytes += rt.Bytes;
        Trim(_limit);
    }

    /// <summary>Puts free targets out, oldest first, until they hold at most <paramref name="bytes"/>.</summary>
    static void Trim(long bytes)
    {
        while (_freeBytes > bytes && _free.Count > 0)
        {
            var rt = _free[0];
            _free.RemoveAt(0);
            Retire(rt);
        }
    }

    static void Retire(RenderTexture rt)
    {
        _freeBytes -= rt.Bytes;
        rt.IsPooledFree = false;
        // The frame being built may still draw it: its GPU side goes after the frame is submitted.
        _retired.Add(rt);
    }

    /// <summary>
    /// Ends a frame of the pool, after the frame's list went to the backend: targets put out go, and
    /// so do free ones unused for <see cref="PoolIdleFrames"/> frames.
    /// </summary>
    internal static void EndFrame()
    {
        _frame++;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (_frame - rt._lastUsed <= _idleFrames) continue;
            _free.RemoveAt(i);
            Retire(rt);
        }
        foreach (var rt in _retired) rt.texture.Gpu.Dispose();
        _retired.Clear();
    }

    /// <summary>Frees the GPU side of every free pooled target and empties the pool.</summary>
    public static void ReleaseAllPooled()
    {
        foreach (var rt in _free) rt.texture.Gpu.Dispose();
        foreach (var rt in _retired) rt.texture.Gpu.Dispose();
        _free.Clear();
        _retired.Clear();
        _freeBytes = 0;
    }

    static void ResetPool()
    {
        ReleaseAllPooled();
        _limit = DefaultPoolByteLimit;
        _idleFrames = DefaultPoolIdleFrames;
        active = null;
        lock (_refused) _refused.Clear();
    }

    /// <summary>Sets every pixel; a GPU side takes the new pixels when it next draws.</summary>
    public void Clear(Color32 color)
    {
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (color.r, color.g, color.b, color.a);
        texture.Gpu.MarkChanged();
    }
}
