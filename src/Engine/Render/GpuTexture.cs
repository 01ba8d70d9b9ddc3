using Raylib_cs;
using StbImageSharp;

namespace Engine.Render;

/// <summary>
/// RGBA pixels with a GPU copy made on first draw. Without a window it keeps only the pixels,
/// so loading code runs the same under the headless host.
/// </summary>
public sealed class GpuTexture : IDisposable
{
    private Texture2D _texture;
    private bool _uploaded;

    public GpuTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"texture {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        }
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA rows, top row first.</summary>
    public byte[] Pixels { get; }

    public bool IsUploaded => _uploaded;

    public static GpuTexture FromPng(byte[] encoded)
    {
        var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        return new GpuTexture(image.Width, image.Height, image.Data);
    }

    public static GpuTexture FromFile(string path) => FromPng(File.ReadAllBytes(path));

    internal bool TryGetTexture(out Texture2D texture)
    {
        if (!_uploaded && WindowState.IsOpen)
        {
            Upload();
        }
        texture = _texture;
        return _uploaded;
    }

    public void Dispose()
    {
        if (_uploaded && WindowState.IsOpen)
        {
            Raylib.UnloadTexture(_texture);
        }
        _uploaded = false;
    }

    private unsafe void Upload()
    {
        fixed (byte* p = Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _uploaded = _texture.Id != 0;
    }
}
