namespace Engine.Render;

/// <summary>
/// Draws a draw list into CPU pixels the way the window would (black clear, textures sampled at the
/// nearest pixel, vertex colours multiplied, alpha blended), so headless runs can read a finished
/// screen. Materials' shaders are not run; every batch draws as the default one does.
/// </summary>
public static class SoftwareRaster
{
    /// <summary>RGBA, top row first, of the list's design size.</summary>
    public static byte[] Draw(DrawList list)
    {
        int w = Math.Max(1, list.Width), h = Math.Max(1, list.Height);
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var verts = list.Vertices;
        var idx = list.Indices;
        foreach (var batch in list.Batches)
        {
            var tex = batch.Texture ?? UiDefaults.WhiteTexture;
            int end = batch.IndexStart + batch.IndexCount;
            // A batch moved whole on a flat pass (a UI branch) is drawn through its model matrix, as the window does.
            var model = batch.Model;
            var pass = list.Passes[batch.Pass];
            bool moved = !model.IsIdentity && pass.View.IsIdentity && pass.Projection == RenderPass.ScreenProjection(list.Width, list.Height);
            for (int i = batch.IndexStart; i + 2 < end; i += 3)
            {
                DrawVertex a = verts[idx[i]], b = verts[idx[i + 1]], c = verts[idx[i + 2]];
                if (moved)
                {
                    a.position = System.Numerics.Vector3.Transform(a.position, model);
                    b.position = System.Numerics.Vector3.Transform(b.position, model);
                    c.position = System.Numerics.Vector3.Transform(c.position, model);
                }
                Triangle(px, w, h, tex, a, b, c);
            }
        }
        return px;
    }

    static void Triangle(byte[] px, int w, int h, GpuTexture tex, DrawVertex a, DrawVertex b, DrawVertex c)
    {
        System.Numerics.Vector2 pa = new(a.position.X, a.position.Y), pb = new(b.position.X, b.position.Y), pc = new(c.position.X, c.position.Y);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        var tp = tex.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                float wa = Edge(pb, pc, p) / area, wb = Edge(pc, pa, p) / area, wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float u = a.uv0.X * wa + b.uv0.X * wb + c.uv0.X * wc;
                float v = a.uv0.Y * wa + b.uv0.Y * wb + c.uv0.Y * wc;
                int tx = Math.Clamp((int)(u * tex.width), 0, tex.width - 1);
                int ty = Math.Clamp((int)((1f - v) * tex.height), 0, tex.height - 1);
                int ti = (ty * tex.width + tx) * 4;
                float cr = (a.color.r * wa + b.color.r * wb + c.color.r * wc) / 255f;
                float cg = (a.color.g * wa + b.color.g * wb + c.color.g * wc) / 255f;
                float cb = (a.color.b * wa + b.color.b * wb + c.color.b * wc) / 255f;
                float ca = (a.color.a * wa + b.color.a * wb + c.color.a * wc) / 255f;
                float alpha = tp[ti + 3] / 255f * ca;
                // Design rows count up from the bottom; the buffer is top row first.
                int o = ((h - 1 - y) * w + x) * 4;
                px[o] = Blend(px[o], tp[ti] * cr, alpha);
                px[o + 1] = Blend(px[o + 1], tp[ti + 1] * cg, alpha);
                px[o + 2] = Blend(px[o + 2], tp[ti + 2] * cb, alpha);
            }
        }
    }

    static byte Blend(byte under, float over, float alpha) => (byte)Math.Clamp(MathF.Round(over * alpha + under * (1f - alpha)), 0, 255);

    static float Edge(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 p) =>
        (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
