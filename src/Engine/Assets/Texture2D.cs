using Engine.Render;

namespace Engine.Assets;

/// <summary>
/// A picture decoded from PNG. The pixels stay on the CPU side; the GPU copy is made on first draw
/// and only when a window is open, so loading runs the same under the headless host.
/// </summary>
public sealed class Texture2D : Asset, IUnloadable
{
    public Texture2D(string name, GpuTexture pixels) : base(name) => Gpu = pixels;

    public static Texture2D FromPng(string name, byte[] png) => new(name, GpuTexture.FromPng(png));

    public int width => Gpu.width;

    public int height => Gpu.height;

    /// <summary>RGBA rows, top row first.</summary>
    public byte[] Pixels => Gpu.Pixels;

    /// <summary>How sampling past the edge behaves: clamped (the default) or repeated, for scrolled and tiled pictures.</summary>
    public TextureWrapMode wrapMode
    {
        get => Gpu.Wrap;
        set => Gpu.Wrap = value;
    }

    /// <summary>The drawable side; the render layer uploads it when it first draws.</summary>
    public GpuTexture Gpu { get; }

    /// <summary>RGBA of one pixel; x from the left, y from the top. Outside the picture: transparent black.</summary>
    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    internal override IDisposable? NativePart => Gpu;

    void IUnloadable.OnUnloaded() => Gpu.Dispose();
}
