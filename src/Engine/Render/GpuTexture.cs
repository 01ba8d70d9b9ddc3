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
    private RenderTexture2D _target;
    private bool _hasTarget;
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public GpuTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < 4L * width * height)
        {
            throw new ArgumentException($"texture {width}x{height} needs {4L * width * height} bytes, got {rgba.Length}");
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

    /// <summary>How the picture is sampled between pixels.</summary>
    public FilterMode Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            if (_uploaded && WindowState.IsOpen) Raylib.SetTextureFilter(_texture, ToRaylib(value));
        }
    }

    /// <summary>What sampling outside 0..1 gives: the edge pixels (the default) or the picture again.</summary>
    public TextureWrapMode Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            if (_uploaded && WindowState.IsOpen) Raylib.SetTextureWrap(_texture, ToRaylib(value));
        }
    }

    /// <summary>How a target's colour is stored on the GPU when this picture is drawn into.</summary>
    internal RenderTextureFormat TargetFormat { get; init; } = RenderTextureFormat.ARGB32;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the GPU copy is refreshed when it lags behind.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the backend that <see cref="Pixels"/> were written and the GPU copy must be updated.</summary>
    public void MarkChanged()
    {
        Version++;
        Interlocked.Increment(ref _anyChanged);
    }

    static int _anyChanged;

    /// <summary>Bumped whenever any texture's pixels were written: a frame that draws the same list still shows the new pixels.</summary>
    internal static int AnyChanged => Volatile.Read(ref _anyChanged);

    /// <summary>Whether <see cref="Dispose"/> ran and no GPU copy was made since (a later draw makes one again).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Pixels of a PNG or JPEG, checked by <see cref="ImageFile"/> before they are decoded.</summary>
    /// <exception cref="InvalidDataException">Not a whole picture, or larger than the limit.</exception>
    public static GpuTexture FromPng(byte[] encoded)
    {
        var image = ImageFile.Decode(encoded, ColorComponents.RedGreenBlueAlpha);
        return new GpuTexture(image.Width, image.Height, image.Data);
    }

    public static GpuTexture FromFile(string path) => FromPng(File.ReadAllBytes(path));

    /// <summary>
    /// The GPU copy as a target that blits draw into (made on first use). Its rows are kept top row
    /// first like every other texture's, so it draws the same way; pixels written on the CPU side
    /// later still replace it.
    /// </summary>
    internal bool TryGetTarget(out RenderTexture2D target)
    {
        target = default;
        if (!WindowState.IsOpen) return false;
        // A target made in a window that has since closed died with its context.
        if (_hasTarget && _uploadedContext != WindowState.Context) _hasTarget = _uploaded = false;
        if (!_hasTarget)
        {
            if (_uploaded) Raylib.UnloadTexture(_texture);
            _target = RaylibBackend.LoadTarget(width, height, TargetFormat);
            if (_target.Id == 0) return _uploaded = false;
            _texture = _target.Texture;
            Raylib.SetTextureFilter(_texture, ToRaylib(_filter));
            Raylib.SetTextureWrap(_texture, ToRaylib(_wrap));
            _hasTarget = true;
            _uploaded = true;
            IsReleased = false;
            _uploadedContext = WindowState.Context;
            // The CPU pixels are 8 bits a channel: a 16-bit target starts from a clear instead.
            if (_texture.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.UpdateTexture(_texture, Pixels);
            _uploadedVersion = Version;
        }
        target = _target;
        return true;
    }

    internal bool TryGetTexture(out Texture2D texture)
    {
        // A copy made in a window that has since closed died with its context: upload again.
        if (_uploaded && _uploadedContext != WindowState.Context) _uploaded = _hasTarget = false;
        if (!_uploaded && WindowState.IsOpen)
        {
            Upload();
        }
        else if (_uploaded && _uploadedVersion != Version && WindowState.IsOpen && _texture.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.UpdateTexture(_texture, Pixels);
            _uploadedVersion = Version;
        }
        texture = _texture;
        return _uploaded;
    }

    public void Dispose()
    {
        IsReleased = true;
        if (_uploaded && WindowState.IsOpen && _uploadedContext == WindowState.Context)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            else Raylib.UnloadTexture(_texture);
        }
        _uploaded = false;
        _hasTarget = false;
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
        Raylib.SetTextureFilter(_texture, ToRaylib(_filter));
        Raylib.SetTextureWrap(_texture, ToRaylib(_wrap));
        _uploaded = _texture.Id != 0;
        IsReleased = false;
        _uploadedContext = WindowState.Context;
        _uploadedVersion = Version;
    }

    private static TextureWrap ToRaylib(TextureWrapMode mode) => mode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp;

    private static TextureFilter ToRaylib(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
}
