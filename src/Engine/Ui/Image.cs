using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A sprite drawn over the rectangle: stretched (simple), nine-sliced by the sprite's border
/// (sliced), repeated (tiled) or partly shown (filled). Without a sprite it is a solid rectangle
/// of its colour.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    /// <summary>The corner a quarter-circle fill turns around.</summary>
    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    /// <summary>The edge a half-circle fill turns around.</summary>
    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    /// <summary>The edge a full-circle fill starts towards.</summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    /// <summary>Quads one image may produce; a tiny tile over a huge rectangle is drawn with larger tiles past this.</summary>
    public const int MaxQuads = 16250;

    [Serialized]
    Sprite? _sprite;
    [Serialized]
    Sprite? _overrideSprite;
    [Serialized]
    Type _type;
    [Serialized]
    bool _preserveAspect;
    [Serialized]
    bool _fillCenter = true;
    [Serialized]
    FillMethod _fillMethod = FillMethod.Radial360;
    [Serialized]
    float _fillAmount = 1f;
    [Serialized]
    bool _fillClockwise = true;
    [Serialized]
    int _fillOrigin;

    Sprite? _warnedBorderOf;

    public Sprite? sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set => Set(ref _overrideSprite, value);
    }

    public Type type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced or tiled image draws its middle.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>The fill's start: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value & 3);
    }

    public override GpuTexture mainTexture => overrideSprite?.texture.Gpu ?? UiDefaults.WhiteTexture;

    /// <summary>The sprite's size in canvas units (its pixels at the reference of 100 pixels a unit).</summary>
    public Vector2 nativeSize => overrideSprite is { } s ? s.rect.size * UnitsPerPixel(s) : Vector2.Zero;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        if (overrideSprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = nativeSize;
        SetVerticesDirty();
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }

    static float UnitsPerPixel(Sprite s) => 100f / s.pixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        var r = rectTransform.rect;
        if (s is null)
        {
            if (type == Type.Filled) GenerateFilled(vh, r, new Rect(0, 0, 1, 1));
            else vh.AddQuad(r.min, r.max, color, Vector2.Zero, Vector2.One);
            return;
        }
        var uv = OuterUv(s);
        switch (type)
        {
            case Type.Sliced when s.border != Vector4.Zero:
                GenerateSliced(vh, r, s, tiled: false);
                break;
            case Type.Tiled:
                GenerateSliced(vh, r, s, tiled: true);
                break;
            case Type.Filled:
                GenerateFilled(vh, Aspect(r, s), uv);
                break;
            default:
                var a = Aspect(r, s);
                vh.AddQuad(a.min, a.max, color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
                break;
        }
    }

    /// <summary>The sprite's rectangle as texture coordinates (0..1, v up from the bottom row).</summary>
    static Rect OuterUv(Sprite s)
    {
        float w = s.texture.width, h = s.texture.height;
        return new Rect(s.rect.x / w, s.rect.y / h, s.rect.width / w, s.rect.height / h);
    }

    Rect Aspect(Rect r, Sprite s)
    {
        if (!preserveAspect || s.rect.width <= 0 || s.rect.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        if (r.width / r.height > spriteRatio)
        {
            float w = r.height * spriteRatio;
            return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
        }
        float h = r.width / spriteRatio;
        return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
    }

    /// <summary>
    /// The border (left, bottom, right, top) in sprite pixels, cut down when it is larger than the
    /// sprite itself (a bad asset: each pair shrinks in proportion so the middle is empty, not negative).
    /// </summary>
    Vector4 UsableBorder(Sprite s)
    {
        var b = Vector4.Max(s.border, Vector4.Zero);
        if (!float.IsFinite(b.X + b.Y + b.Z + b.W)) b = Vector4.Zero;
        var fitted = FitPairs(b, s.rect.width, s.rect.height);
        if (fitted != b && !ReferenceEquals(_warnedBorderOf, s))
        {
            _warnedBorderOf = s;
            EngineConsole.LogWarning($"Image \"{name}\": the border {s.border} of sprite \"{s.Name}\" is larger than its {s.rect.width}x{s.rect.height} rectangle; it is scaled down to fit");
        }
        return fitted;
    }

    static Vector4 FitPairs(Vector4 b, float width, float height)
    {
        float h = b.X + b.Z, v = b.Y + b.W;
        if (h > width && h > 0)
        {
            float k = Math.Max(width, 0) / h;
            b.X *= k;
            b.Z *= k;
        }
        if (v > height && v > 0)
        {
            float k = Math.Max(height, 0) / v;
            b.Y *= k;
            b.W *= k;
        }
        return b;
    }

    /// <summary>
    /// Nine-slice (and tiling) as a grid: along each axis a fixed start segment (the border), the
    /// middle (stretched, or repeated in tiles of the sprite's middle size), a fixed end segment.
    /// A rectangle smaller than both borders shrinks them in proportion.
    /// </summary>
    void GenerateSliced(VertexHelper vh, Rect r, Sprite s, bool tiled)
    {
        var uv = OuterUv(s);
        var border = UsableBorder(s);
        float upp = UnitsPerPixel(s);
        var units = FitPairs(border * upp, r.width, r.height);
        float tw = tiled ? (s.rect.width - border.X - border.Z) * upp : 0f;
        float th = tiled ? (s.rect.height - border.Y - border.W) * upp : 0f;
        // Texture coordinates of the inner rectangle.
        float u1 = uv.xMin + border.X / s.texture.width, u2 = uv.xMax - border.Z / s.texture.width;
        float v1 = uv.yMin + border.Y / s.texture.height, v2 = uv.yMax - border.W / s.texture.height;

        Span<Segment> xs = stackalloc Segment[3];
        Span<Segment> ys = stackalloc Segment[3];
        xs[0] = new Segment(r.xMin, r.xMin + units.X, uv.xMin, u1, false);
        xs[1] = new Segment(r.xMin + units.X, r.xMax - units.Z, u1, u2, true);
        xs[2] = new Segment(r.xMax - units.Z, r.xMax, u2, uv.xMax, false);
        ys[0] = new Segment(r.yMin, r.yMin + units.Y, uv.yMin, v1, false);
        ys[1] = new Segment(r.yMin + units.Y, r.yMax - units.W, v1, v2, true);
        ys[2] = new Segment(r.yMax - units.W, r.yMax, v2, uv.yMax, false);

        // Keep tiling within the quad budget: the tile grows until the count fits.
        int CountTiles(float length, float tile) => tile > 0 && length > 0 ? (int)Math.Min(int.MaxValue, Math.Ceiling(length / tile - 1e-4)) : 1;
        if (tiled)
        {
            if (!(tw > 0)) tw = xs[1].Length;
            if (!(th > 0)) th = ys[1].Length;
            long count = (long)CountTiles(xs[1].Length, tw) * CountTiles(ys[1].Length, th);
            if (count > MaxQuads)
            {
                float k = MathF.Sqrt(count / (float)MaxQuads) * 1.01f;
                tw *= k;
                th *= k;
                EngineConsole.LogWarning($"Image \"{name}\": tiling sprite \"{s.Name}\" over {r.width}x{r.height} would take {count} quads; tiles are drawn larger");
            }
        }

        for (int yi = 0; yi < 3; yi++)
        {
            var y = ys[yi];
            if (!(y.Length > 0)) continue;
            for (int xi = 0; xi < 3; xi++)
            {
                var x = xs[xi];
                if (!(x.Length > 0)) continue;
                bool middle = xi == 1 && yi == 1;
                if (middle && !fillCenter) continue;
                if (!tiled)
                {
                    vh.AddQuad(new Vector2(x.From, y.From), new Vector2(x.To, y.To), color, new Vector2(x.UvFrom, y.UvFrom), new Vector2(x.UvTo, y.UvTo));
                    continue;
                }
                float stepX = x.Middle ? tw : x.Length, stepY = y.Middle ? th : y.Length;
                for (float y0 = y.From; y0 < y.To - 1e-4f; y0 += stepY)
                {
                    float y1 = Math.Min(y0 + stepY, y.To);
                    float vTo = y.UvFrom + (y.UvTo - y.UvFrom) * ((y1 - y0) / stepY);
                    for (float x0 = x.From; x0 < x.To - 1e-4f; x0 += stepX)
                    {
                        float x1 = Math.Min(x0 + stepX, x.To);
                        float uTo = x.UvFrom + (x.UvTo - x.UvFrom) * ((x1 - x0) / stepX);
                        vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(x.UvFrom, y.UvFrom), new Vector2(uTo, vTo));
                    }
                }
            }
        }
    }

    readonly record struct Segment(float From, float To, float UvFrom, float UvTo, bool Middle)
    {
        public float Length => To - From;
    }

    void GenerateFilled(VertexHelper vh, Rect r, Rect uv)
    {
        float amount = fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                    float w = r.width * amount, uw = uv.width * amount;
                    var min = new Vector2(fromRight ? r.xMax - w : r.xMin, r.yMin);
                    var umin = new Vector2(fromRight ? uv.xMax - uw : uv.xMin, uv.yMin);
                    vh.AddQuad(min, min + new Vector2(w, r.height), color, umin, umin + new Vector2(uw, uv.height));
                    return;
                }
            case FillMethod.Vertical:
                {
                    bool fromTop = fillOrigin == (int)OriginVertical.Top;
                    float h = r.height * amount, uh = uv.height * amount;
                    var min = new Vector2(r.xMin, fromTop ? r.yMax - h : r.yMin);
                    var umin = new Vector2(uv.xMin, fromTop ? uv.yMax - uh : uv.yMin);
                    vh.AddQuad(min, min + new Vector2(r.width, h), color, umin, umin + new Vector2(uv.width, uh));
                    return;
                }
        }

        // Radial fills turn a ray around a point, one right-angle sector at a time; each sector is
        // one quad (its last corner repeated while the ray is still on the first far edge).
        var turn = fillClockwise ? (Func<Vector2, Vector2>)RotateClockwise : RotateCounterClockwise;
        var centre = r.center;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                {
                    var corner = (Origin90)fillOrigin;
                    var o = corner switch
                    {
                        Origin90.BottomLeft => new Vector2(r.xMin, r.yMin),
                        Origin90.TopLeft => new Vector2(r.xMin, r.yMax),
                        Origin90.TopRight => new Vector2(r.xMax, r.yMax),
                        _ => new Vector2(r.xMax, r.yMin),
                    };
                    var inwardX = new Vector2(o.X == r.xMin ? 1 : -1, 0);
                    var inwardY = new Vector2(0, o.Y == r.yMin ? 1 : -1);
                    var start = turn(inwardX) == inwardY ? inwardX : inwardY;
                    Sector(vh, r, uv, o, start, turn(start), amount);
                    return;
                }
            case FillMethod.Radial180:
                {
                    var edge = (Origin180)fillOrigin;
                    var (o, inward) = edge switch
                    {
                        Origin180.Bottom => (new Vector2(centre.X, r.yMin), Vector2.UnitY),
                        Origin180.Left => (new Vector2(r.xMin, centre.Y), Vector2.UnitX),
                        Origin180.Top => (new Vector2(centre.X, r.yMax), -Vector2.UnitY),
                        _ => (new Vector2(r.xMax, centre.Y), -Vector2.UnitX),
                    };
                    // The direction that turns onto the inward one starts the sweep.
                    var first = turn(turn(turn(inward)));
                    Sector(vh, r, uv, o, first, inward, Math.Clamp(amount * 2f, 0f, 1f));
                    Sector(vh, r, uv, o, inward, turn(inward), Math.Clamp(amount * 2f - 1f, 0f, 1f));
                    return;
                }
            default:
                {
                    var dir = (Origin360)fillOrigin switch
                    {
                        Origin360.Bottom => -Vector2.UnitY,
                        Origin360.Right => Vector2.UnitX,
                        Origin360.Top => Vector2.UnitY,
                        _ => -Vector2.UnitX,
                    };
                    for (int i = 0; i < 4; i++)
                    {
                        var next = turn(dir);
                        Sector(vh, r, uv, centre, dir, next, Math.Clamp(amount * 4f - i, 0f, 1f));
                        dir = next;
                    }
                    return;
                }
        }
    }

    static Vector2 RotateClockwise(Vector2 d) => new(d.Y, -d.X);

    static Vector2 RotateCounterClockwise(Vector2 d) => new(-d.Y, d.X);

    /// <summary>
    /// The part of the right-angle sector at <paramref name="origin"/> between the axis directions
    /// <paramref name="from"/> and <paramref name="to"/> swept by <paramref name="amount"/> of the angle,
    /// measured in the sector's own 0..1 square.
    /// </summary>
    void Sector(VertexHelper vh, Rect r, Rect uv, Vector2 origin, Vector2 from, Vector2 to, float amount)
    {
        if (amount <= 0f) return;
        float Extent(Vector2 d) => d.X > 0 ? r.xMax - origin.X : d.X < 0 ? origin.X - r.xMin : d.Y > 0 ? r.yMax - origin.Y : origin.Y - r.yMin;
        float a = Extent(from), b = Extent(to);
        if (!(a > 0 && b > 0)) return;
        Span<Vector2> st = stackalloc Vector2[4];
        st[0] = Vector2.Zero;
        st[1] = new Vector2(1, 0);
        if (amount >= 1f)
        {
            st[2] = new Vector2(1, 1);
            st[3] = new Vector2(0, 1);
        }
        else
        {
            float tan = MathF.Tan(amount * MathF.PI / 2f);
            if (tan <= 1f)
            {
                st[2] = new Vector2(1, tan);
                st[3] = st[2];
            }
            else
            {
                st[2] = new Vector2(1, 1);
                st[3] = new Vector2(1f / tan, 1);
            }
        }
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < 4; i++)
        {
            var p = origin + from * (st[i].X * a) + to * (st[i].Y * b);
            var t = new Vector2(r.width > 0 ? (p.X - r.xMin) / r.width : 0, r.height > 0 ? (p.Y - r.yMin) / r.height : 0);
            quad[i] = UIVertex.At(p, color, new Vector2(uv.xMin + t.X * uv.width, uv.yMin + t.Y * uv.height));
        }
        vh.AddUIVertexQuad(quad);
    }
}
