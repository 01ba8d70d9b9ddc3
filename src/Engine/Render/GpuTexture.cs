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
    private int _uploadedVersion;
    private int _uploadedContext;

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

    /// <summary>Bumped by <see cref="MarkChanged"/>; the GPU copy is refreshed when it lags behind.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the backend that <see cref="Pixels"/> were written and the GPU copy must be updated.</summary>
    public void MarkChanged() => Version++;

    public static GpuTexture FromPng(byte[] encoded)
    {
        var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        return new GpuTexture(image.Width, image.Height, image.Data);
    }

    public static GpuTexture FromFile(string path) => FromPng(File.ReadAllBytes(path));

    internal bool TryGetTexture(out Texture2D texture)
    {
        // A copy made in a window that has since closed died with its context: upload again.
        if (_uploaded && _uploadedContext != WindowState.Context) _uploaded = false;
        if (!_uploaded && WindowState.IsOpen)
        {
            Upload();
        }
        else if (_uploaded && _uploadedVersion != Version && WindowState.IsOpen)
        {
            Raylib.UpdateTexture(_texture, Pixels);
            _uploadedVersion = Version;
        }
        texture = _texture;
        return _uploaded;
    }

    public void Dispose()
    {
        if (_uploaded && WindowState.IsOpen && _uploadedContext == WindowState.Context)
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
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _uploaded = _texture.Id != 0;
        _uploadedContext = WindowState.Context;
        _uploadedVersion = Version;
    }
}
