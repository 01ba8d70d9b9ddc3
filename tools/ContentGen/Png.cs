using StbImageWriteSharp;

namespace ContentGen;

/// <summary>A colour of 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte At(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Rgba(At(0), At(2), At(4), s.Length >= 8 ? At(6) : (byte)255);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * Math.Clamp(t, 0f, 1f));
        return new Rgba(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }
}

/// <summary>
/// Pictures drawn in code and written as PNG (RGBA): the same arguments give the same bytes. Edges are
/// smoothed by how much of each pixel the shape covers, sampled on a fixed 4 × 4 grid.
/// </summary>
public static class Png
{
    public static byte[] Solid(int w, int h, Rgba colour) => Encode(Draw(w, h, (_, _) => colour));

    /// <summary>Top to bottom (or left to right) from one colour to the other.</summary>
    public static byte[] Gradient(int w, int h, Rgba from, Rgba to, bool horizontal = false) =>
        Encode(Draw(w, h, (x, y) => Rgba.Lerp(from, to, horizontal ? (x + 0.5f) / w : (y + 0.5f) / h)));

    /// <summary>Any picture, one colour per pixel (x from the left, y from the top).</summary>
    public static byte[] Of(int w, int h, Func<int, int, Rgba> pixel) => Encode(Draw(w, h, pixel));

    /// <summary>A rounded rectangle filling the picture, transparent outside its corners.</summary>
    public static byte[] Rounded(int w, int h, int radius, Rgba fill) => Frame(w, h, radius, 0, fill, fill);

    /// <summary>
    /// A rounded rectangle with an edge of <paramref name="edgeWidth"/> pixels: drawn for a sliced sprite
    /// whose border is at least radius plus edge, so it stretches to any size without its corners doing so.
    /// </summary>
    public static byte[] Frame(int w, int h, int radius, int edgeWidth, Rgba fill, Rgba edge)
    {
        float r = radius;
        return Encode(Draw(w, h, (x, y) =>
        {
            int inside = 0, inner = 0;
            for (int sy = 0; sy < 4; sy++)
            {
                for (int sx = 0; sx < 4; sx++)
                {
                    float px = x + (sx + 0.5f) / 4, py = y + (sy + 0.5f) / 4;
                    float d = Distance(px, py, w, h, r);
                    if (d <= 0) inside++;
                    if (d <= -edgeWidth) inner++;
                }
            }

            if (inside == 0) return new Rgba(fill.R, fill.G, fill.B, 0);
            var c = edgeWidth > 0 ? Rgba.Lerp(edge, fill, inner / 16f) : fill;
            return c with { A = (byte)Math.Round(c.A * inside / 16f) };
        }));
    }

    /// <summary>Signed distance from a point to the edge of a w × h rectangle with corners of radius r (negative inside).</summary>
    static float Distance(float px, float py, int w, int h, float r)
    {
        float qx = Math.Abs(px - w / 2f) - (w / 2f - r), qy = Math.Abs(py - h / 2f) - (h / 2f - r);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    static (byte[] Pixels, int W, int H) Draw(int w, int h, Func<int, int, Rgba> pixel)
    {
        if (w <= 0 || h <= 0 || (long)w * h > 4096 * 4096) throw new ArgumentOutOfRangeException(nameof(w), $"{w} × {h} is no picture size");
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        return (px, w, h);
    }

    static byte[] Encode((byte[] Pixels, int W, int H) drawn)
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(drawn.Pixels, drawn.W, drawn.H, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
