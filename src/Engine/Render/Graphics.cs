using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Copies between pictures and reads the finished screen. With a window open a blit draws on the
/// GPU through the material's shader; without one it works on CPU pixels, with the filters we know
/// done on the CPU (the backdrop blur) and any other material copying as it is, so headless runs take
/// the same steps and tests can read the result.
/// </summary>
public static class Graphics
{
    /// <summary>The window's backend while one is open: blits go through its shaders.</summary>
    internal static RaylibBackend? Gpu { get; set; }

    /// <summary>Reads the last finished frame (RGBA, top row first) into a buffer; set by the host that draws.</summary>
    internal static Func<Texture2D, bool>? ScreenReader { get; set; }

    /// <summary>The blur's default reach in source pixels per tap, when its material does not set "_BlurSize".</summary>
    public const float DefaultBlurSize = 2f;

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> through
    /// <paramref name="material"/> (all passes when <paramref name="pass"/> is -1, else that one; our
    /// shaders have one pass).
    /// </summary>
    public static void Blit(Texture2D? source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        if (source is null || dest is null)
        {
            EngineConsole.LogWarning("Graphics.Blit: " + (source is null ? "no source" : "no destination") + " given; nothing is drawn");
            return;
        }
        if (WindowState.IsOpen && Gpu is { } gpu && gpu.Blit(source.Gpu, dest.texture.Gpu, material)) return;
        CpuBlit(source, dest, material);
    }

    /// <summary>Reads the whole finished screen into <paramref name="into"/> (the part that fits) as opaque pixels.</summary>
    public static bool ReadScreen(Texture2D? into)
    {
        if (into is null) return false;
        if (ScreenReader is not { } read)
        {
            EngineConsole.LogWarning("ReadScreen: nothing draws the screen; the picture is left as it was");
            return false;
        }
        return read(into);
    }

    static void CpuBlit(Texture2D source, RenderTexture dest, Material? material)
    {
        var dst = dest.texture.Pixels;
        var src = source.Pixels;
        int sw = source.width, sh = source.height, dw = dest.width, dh = dest.height;
        if (material?.shader == "UI/Blur")
        {
            var scaled = sw == dw && sh == dh ? src : Scale(src, sw, sh, dw, dh);
            Blur(scaled, dst, dw, dh, material.HasProperty("_BlurSize") ? material.GetFloat("_BlurSize") : DefaultBlurSize);
        }
        else if (sw == dw && sh == dh) Buffer.BlockCopy(src, 0, dst, 0, dst.Length);
        else Buffer.BlockCopy(Scale(src, sw, sh, dw, dh), 0, dst, 0, dst.Length);
        dest.texture.Gpu.MarkChanged();
    }

    static byte[] Scale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw));
                Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
            }
        }
        return dst;
    }

    /// <summary>The shader's kernel: 7 by 7 taps <paramref name="size"/> pixels apart, Gaussian weights, edges clamped.</summary>
    internal static void Blur(byte[] src, byte[] dst, int w, int h, float size)
    {
        const int R = 3;
        Span<float> weights = stackalloc float[2 * R + 1];
        for (int i = -R; i <= R; i++) weights[i + R] = MathF.Exp(-(i * i) / (2f * BlurSigma * BlurSigma));
        Span<int> offsets = stackalloc int[2 * R + 1];
        for (int i = -R; i <= R; i++) offsets[i + R] = (int)MathF.Round(i * size);
        // Separable: rows into a float buffer, then columns out.
        var tmp = new float[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0, sum = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    int sx = Math.Clamp(x + offsets[k], 0, w - 1);
                    int i = (y * w + sx) * 4;
                    float wt = weights[k];
                    r += src[i] * wt; g += src[i + 1] * wt; b += src[i + 2] * wt; a += src[i + 3] * wt;
                    sum += wt;
                }
                int o = (y * w + x) * 4;
                (tmp[o], tmp[o + 1], tmp[o + 2], tmp[o + 3]) = (r / sum, g / sum, b / sum, a / sum);
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0, sum = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    int sy = Math.Clamp(y + offsets[k], 0, h - 1);
                    int i = (sy * w + x) * 4;
                    float wt = weights[k];
                    r += tmp[i] * wt; g += tmp[i + 1] * wt; b += tmp[i + 2] * wt; a += tmp[i + 3] * wt;
                    sum += wt;
                }
                int o = (y * w + x) * 4;
                dst[o] = (byte)MathF.Round(r / sum);
                dst[o + 1] = (byte)MathF.Round(g / sum);
                dst[o + 2] = (byte)MathF.Round(b / sum);
                dst[o + 3] = (byte)MathF.Round(a / sum);
            }
    }

    internal const float BlurSigma = 2f;
}
