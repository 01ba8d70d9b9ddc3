using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A developer aid: in development mode a "保存" button on the debug overlay saves what the camera
/// on this object shows as a PNG under the persistent folder's "Png".
/// </summary>
public sealed class Cam2Texture : Behaviour
{
    const string Letters = "abcdefghijklmnopqrstuvwxyz1234567890";
    static readonly Rect _buttonRect = new(0, 0, 200, 200);

    public int Width = 1080;
    public int Hight = 1920;
    public Camera? m_Cam;

    IDisposable? _overlay;
    bool _warnedNoCamera;

    public override void Start()
    {
        m_Cam = GetComponent<Camera>();
        if (AppConst.devModel == 1) _overlay = RenderHooks.Add(DrawButton, 1000);
    }

    public override void OnDestroy()
    {
        _overlay?.Dispose();
        _overlay = null;
    }

    // The overlay counts from the bottom-left; the button sits in the top-left corner.
    static void DrawButton(Canvas2D canvas)
    {
        float bottom = canvas.DesignHeight - _buttonRect.height;
        canvas.DrawRect(_buttonRect.x, bottom, _buttonRect.width, _buttonRect.height, new Color(0.2f, 0.2f, 0.2f, 0.8f));
        canvas.DrawText("保存", 60, bottom + 80, 40, Color.white);
    }

    public override void Update()
    {
        if (_overlay is null || !Input.GetMouseButtonDown(0)) return;
        // The button is laid out from the top-left; the pointer counts from the bottom-left.
        var p = Input.mousePosition;
        float fromTop = Screen.height - p.Y;
        if (p.X >= _buttonRect.x && p.X < _buttonRect.x + _buttonRect.width && fromTop >= _buttonRect.y && fromTop < _buttonRect.y + _buttonRect.height) Save();
    }

    /// <summary>The folder captures go to.</summary>
    public static string Folder => Path.Combine(Application.persistentDataPath, "Png");

    /// <summary>
    /// Saves the camera's part of the last finished frame, scaled to Width x Hight, as an RGB PNG; the
    /// path written, or null (with a log line) when nothing was saved. The frame is read as drawn
    /// rather than drawn again into a target of its own, so no picture-sized target is held between presses.
    /// </summary>
    public string? Save()
    {
        if (Width <= 0 || Hight <= 0 || Width > MediaLimits.MaxImageSide || Hight > MediaLimits.MaxImageSide)
        {
            EngineConsole.LogWarning($"Cam2Texture \"{name}\": a {Width}x{Hight} picture is refused (1 to {MediaLimits.MaxImageSide} pixels a side)");
            return null;
        }
        if (m_Cam == null || m_Cam.IsDestroyed)
        {
            if (!_warnedNoCamera) EngineConsole.LogWarning($"Cam2Texture \"{name}\": no camera on the object; nothing is captured");
            _warnedNoCamera = true;
            return null;
        }
        // The finished frame is drawn at the design size; the camera's viewport is a fraction of it.
        const int fw = Screen.DesignWidth, fh = Screen.DesignHeight;
        var screen = new Texture2D("screen", new GpuTexture(fw, fh, new byte[fw * fh * 4]));
        var r = m_Cam.rect;
        if (!Graphics.ReadScreen(screen))
        {
            EngineConsole.LogWarning($"Cam2Texture \"{name}\": the screen could not be read; nothing is captured");
            return null;
        }
        var rgb = Resample(screen, new Rect(r.x * fw, r.y * fh, r.width * fw, r.height * fh), Width, Hight);
        var file = NewFileName(Rng);
        var path = Path.Combine(Folder, file);
        try
        {
            Directory.CreateDirectory(Folder);
            // Create truncates: a shorter picture over an older file leaves no tail of the old one.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
            new StbImageWriteSharp.ImageWriter().WritePng(rgb, Width, Hight, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"Cam2Texture \"{name}\": writing {path} failed: {e.Message}");
            return null;
        }
        EngineConsole.Log("Save OK......" + file);
        return path;
    }

    /// <summary>Where the random letters of the file names come from; tests seed it.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    /// <summary>"temp_", ten letters or digits, ".png": drawn from a fixed alphabet, so the name can never reach outside the folder.</summary>
    internal static string NewFileName(Random rng)
    {
        Span<char> chars = stackalloc char[10];
        for (int i = 0; i < chars.Length; i++) chars[i] = Letters[rng.Next(Letters.Length)];
        return "temp_" + new string(chars) + ".png";
    }

    /// <summary>The viewport's pixels of the screen (RGBA, top row first) at w x h, nearest pixel, as RGB rows from the top.</summary>
    static byte[] Resample(Texture2D screen, Rect viewport, int w, int h)
    {
        int sw = screen.width, sh = screen.height;
        var src = screen.Pixels;
        var rgb = new byte[3 * w * h];
        for (int y = 0; y < h; y++)
        {
            // Row y from the top of the picture is the viewport's row from its top.
            float fy = viewport.y + viewport.height - (y + 0.5f) * viewport.height / h;
            int sy = Math.Clamp(sh - 1 - (int)MathF.Floor(fy), 0, sh - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp((int)MathF.Floor(viewport.x + (x + 0.5f) * viewport.width / w), 0, sw - 1);
                int s = (sy * sw + sx) * 4, d = (y * w + x) * 3;
                (rgb[d], rgb[d + 1], rgb[d + 2]) = (src[s], src[s + 1], src[s + 2]);
            }
        }
        return rgb;
    }
}
