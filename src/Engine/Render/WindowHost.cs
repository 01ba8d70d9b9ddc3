using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Render;

/// <summary>
/// Runs the loop in a portrait, resizable Raylib window sized to fit the monitor, frame time from
/// Raylib. Each frame draws at the window's own pixel size: the design space (the screen the game
/// sees, 1080x1920 unless a resolution is applied) is projected onto the letterboxed part of a
/// window-sized picture, which is then shown; a frame whose list is unchanged shows that picture
/// again without drawing it. Screen reads and screenshots draw the last frame at the design size
/// when asked, so they are design pixels whatever the window's size. Escape closes the window.
/// </summary>
public sealed class WindowHost : IHost, IDisposable
{
    private static readonly float[] _scaleSteps = { 1f, 0.75f, 0.5f, 0.4f, 0.3f, 0.25f, 0.2f };

    private readonly string _title;
    private readonly float? _requestedScale;
    private RenderTexture2D _target;
    private int _targetWidth;
    private int _targetHeight;
    // The picture shown in the window, at the window's size; the design-size one above is drawn only for reads.
    private RenderTexture2D _window;
    private int _windowWidth;
    private int _windowHeight;
    private bool _designStale = true;
    // The window's picture as last shown, in a plain texture (see ShownPicture).
    private Raylib_cs.Texture2D _shown;
    private int _shownWidth;
    private int _shownHeight;
    private bool _shownStale = true;
    private bool _showingCopy;
    private Canvas2D? _canvas;
    private RaylibBackend? _backend;
    private FrameRenderer? _renderer;
    private IDisposable? _renderHook;
    private bool _stopRequested;
    private bool _focused = true;
    private bool _minimised;

    public WindowHost(string title, float? scale = null, int designWidth = Screen.DesignWidth, int designHeight = Screen.DesignHeight)
    {
        _title = title ?? string.Empty;
        _requestedScale = scale;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
    }

    public bool IsHeadless => false;

    public bool IsOpen { get; private set; }

    public int DesignWidth { get; }

    public int DesignHeight { get; }

    /// <summary>Design pixels to window pixels when the window opened.</summary>
    public float Scale { get; private set; } = 1f;

    public int WindowWidth => (int)MathF.Round(DesignWidth * Scale);

    public int WindowHeight => (int)MathF.Round(DesignHeight * Scale);

    /// <summary>Where the frame sits in the window now; it maps window points to design points too.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>The draw list of the last frame and the backend that drew it.</summary>
    public DrawList? DrawList => _renderer?.List;

    public RaylibBackend? Backend => _backend;

    public Color ClearColor { get; set; } = Color.black;

    public Canvas2D? Canvas => _canvas;

    /// <summary>Picks the largest step that keeps the design height within 80% of the monitor.</summary>
    public static float FitScale(int monitorWidth, int monitorHeight, int designWidth = Screen.DesignWidth, int designHeight = Screen.DesignHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return 0.4f;
        }
        foreach (var step in _scaleSteps)
        {
            if (designHeight * step <= monitorHeight * 0.8f && designWidth * step <= monitorWidth * 0.9f)
            {
                return step;
            }
        }
        return _scaleSteps[^1];
    }

    /// <summary>Opens the window; false (with a console error) when no display is reachable.</summary>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            EngineConsole.LogError("WindowHost: no DISPLAY is set; cannot open a window");
            return false;
        }
        // The renderer does not stop at a display it cannot use; it would go on and crash the process.
        if (!DisplayConnection.TryReach(out var unreachable))
        {
            EngineConsole.LogError($"WindowHost: {unreachable}; cannot open a window");
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Math.Max(1, DesignWidth / 4), Math.Max(1, DesignHeight / 4), _title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineConsole.LogError($"WindowHost: the native renderer failed to load: {ex.Message}");
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            EngineConsole.LogError("WindowHost: the window did not open");
            return false;
        }
        IsOpen = true;
        WindowState.IsOpen = true;
        var monitor = Raylib.GetCurrentMonitor();
        Scale = _requestedScale ?? FitScale(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), DesignWidth, DesignHeight);
        Raylib.SetWindowSize(WindowWidth, WindowHeight);
        // The window opened small and centred for that size; centre it again for the size it has now.
        var origin = Raylib.GetMonitorPosition(monitor);
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth > 0 && monitorHeight > 0)
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - WindowWidth) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - WindowHeight) / 2));
        Raylib.SetWindowMinSize(Math.Max(1, DesignWidth / 10), Math.Max(1, DesignHeight / 10));
        Raylib.SetExitKey(KeyboardKey.Escape);
        Engine.Input.WindowInput.Attach();
        _appliedFrameRate = int.MinValue;
        CreateTarget(DesignWidth, DesignHeight);
        Screen.SetSize(DesignWidth, DesignHeight);
        Screen.ResolutionChanged += OnResolutionChanged;
        _backend = new RaylibBackend();
        _renderer = new FrameRenderer(_backend);
        Graphics.Gpu = _backend;
        Graphics.ScreenReader = ReadFrame;
        UpdateLetterbox();
        Application.ClipboardWriter = text => Raylib.SetClipboardText(text);
        _renderHook = EngineLoop.AddHook(LoopPhase.Render, DrawFrame);
        EngineLoop.Initialize();
        return true;
    }

    /// <summary>Runs until the window closes, <see cref="Stop"/>, or Application.Quit.</summary>
    public void Run()
    {
        if (!Open())
        {
            return;
        }
        while (!_stopRequested && !Application.isQuitting && !Raylib.WindowShouldClose())
        {
            ApplyFrameRate();
            RunOneFrame();
        }
        Close();
    }

    /// <summary>Runs a given number of frames (tests and tools); the window stays open.</summary>
    public void RunFrames(int frames)
    {
        if (!Open())
        {
            return;
        }
        for (var i = 0; i < frames && !_stopRequested && !Application.isQuitting; i++)
        {
            RunOneFrame();
        }
    }

    public void Stop() => _stopRequested = true;

    int _appliedFrameRate = int.MinValue;

    /// <summary>Frames a second of the player's loop before the game chooses its own rate.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>The game sets its frame rate once it has booted; the player's loop follows each change and
    /// keeps to <see cref="DefaultFrameRate"/> until then, so a window never spins as fast as it can. Stepped
    /// runs (tests, tools) stay unpaced.</summary>
    void ApplyFrameRate()
    {
        int wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (wanted == _appliedFrameRate)
        {
            return;
        }
        _appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    /// <summary>Saves the last drawn frame (design pixels, RGB) as PNG.</summary>
    public bool TakeScreenshot(string path)
    {
        if (!IsOpen)
        {
            EngineConsole.LogError($"TakeScreenshot({path}): no window is open");
            return false;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            EngineConsole.LogError($"TakeScreenshot({path}): only .png files are written");
            return false;
        }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        RenderDesign();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp))
            {
                EngineConsole.LogError($"TakeScreenshot({path}): writing the image failed");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The last drawn frame (design pixels) into a texture's pixels, top row first, opaque.</summary>
    private unsafe bool ReadFrame(Engine.Assets.Texture2D into)
    {
        if (!IsOpen)
        {
            return false;
        }
        RenderDesign();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var frame = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            CopyOpaque(frame, image.Width, image.Height, into);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The part of a frame that fits into a texture, alpha made opaque (captures are RGB).</summary>
    internal static void CopyOpaque(ReadOnlySpan<byte> frame, int width, int height, Engine.Assets.Texture2D into)
    {
        int w = Math.Min(width, into.width), h = Math.Min(height, into.height);
        var dst = into.Pixels;
        for (int y = 0; y < h; y++)
        {
            frame.Slice(y * width * 4, w * 4).CopyTo(dst.AsSpan(y * into.width * 4, w * 4));
            for (int x = 0; x < w; x++)
            {
                dst[(y * into.width + x) * 4 + 3] = 255;
            }
        }
        into.Gpu.MarkChanged();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        EngineLoop.Shutdown();
        _renderHook?.Dispose();
        _renderHook = null;
        Screen.ResolutionChanged -= OnResolutionChanged;
        Application.ClipboardWriter = null;
        _canvas?.DisposeFonts();
        RenderTexture.ReleaseAllPooled();
        if (ReferenceEquals(Graphics.Gpu, _backend)) Graphics.Gpu = null;
        if (Graphics.ScreenReader == ReadFrame) Graphics.ScreenReader = null;
        _backend?.Dispose();
        _backend = null;
        _renderer = null;
        Raylib.UnloadRenderTexture(_target);
        if (_windowWidth > 0) Raylib.UnloadRenderTexture(_window);
        _windowWidth = _windowHeight = 0;
        if (_shownWidth > 0) Raylib.UnloadTexture(_shown);
        _shownWidth = _shownHeight = 0;
        Engine.Input.WindowInput.Detach();
        Raylib.CloseWindow();
        WindowState.IsOpen = false;
        IsOpen = false;
    }

    public void Dispose() => Close();

    private void RunOneFrame()
    {
        var delta = Raylib.GetFrameTime();
        PollWindowState();
        FeedInput();
        EngineLoop.RunFrame(delta, delta, Raylib.GetTime());
    }

    private void PollWindowState()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            EngineLoop.BroadcastApplicationFocus(focused);
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            EngineLoop.BroadcastApplicationPause(minimised);
        }
    }

    /// <summary>
    /// The one place Raylib's top-left window coordinates become the engine's bottom-left screen
    /// ones: through the letterbox into design pixels (<see cref="Render.Letterbox.WindowToDesign(Vector2)"/>).
    /// </summary>
    private void FeedInput()
    {
        UpdateLetterbox();
        // One delegate for the window's life: a method group of the letterbox (a struct) would box it and make a delegate each frame.
        Engine.Input.WindowInput.Poll(_windowToDesign ??= p => Letterbox.WindowToDesign(p));
    }

    private Func<Vector2, Vector2>? _windowToDesign;

    private void UpdateLetterbox() =>
        Letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _targetWidth, _targetHeight);

    private void CreateTarget(int width, int height)
    {
        if (_targetWidth > 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = RaylibBackend.LoadTarget(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetWidth = width;
        _targetHeight = height;
        _canvas = new Canvas2D(width, height);
    }

    private void DrawFrame()
    {
        if (!IsOpen || _canvas == null || _renderer == null || _backend == null)
        {
            return;
        }
        UpdateLetterbox();
        EnsureWindowPicture(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        AimAtWindow();
        Raylib.BeginTextureMode(_window);
        _renderer.ClearColor = ClearColor;
        // The immediate drawing of the render hooks is the renderer's debug overlay, on top of the UI.
        _renderer.DebugOverlay.Canvas = _canvas;
        _renderer.RenderFrame();
        Raylib.EndTextureMode();
        _designStale = true;

        _showingCopy = false;
        if (_backend.DrewStraight)
        {
            // Drawn into the window's own buffer already: shown as it is, the window's picture left for a read to draw.
            _windowStale = true;
            if (KeepStraightPictures) _straightPicture = ReadScreen();
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            ScreenCapture.RunPending(this);
            return;
        }
        _windowStale = false;
        var shown = ShownPicture();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Canvas2D.ToRaylib(Color.black));
        // Render targets are stored bottom row first: shown with a negative height, one pixel each.
        // Opaque: the picture's alpha is what its blending left there, not a coverage of the window.
        var source = new Rectangle(0, 0, _windowWidth, -_windowHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(shown, source, Vector2.Zero, Canvas2D.ToRaylib(Color.white));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        ScreenCapture.RunPending(this);
    }

    /// <summary>Whether the last frame drew anything into the window's picture (false: it showed the one it had).</summary>
    public bool LastFrameRasterised => _backend?.Rasterised ?? false;

    /// <summary>The window's picture as shown (RGB, top row first) at the window's pixel size.</summary>
    public unsafe (byte[] Rgb, int Width, int Height) ReadWindowPicture()
    {
        if (!IsOpen || _windowWidth == 0) return ([], 0, 0);
        SettleWindowPicture();
        var image = Raylib.LoadImageFromTexture(_window.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return (new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray(), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// What a render target holds on the GPU (RGBA, top row first), for a check of what a camera drew into
    /// it; empty when no window is open or the target was never drawn into.
    /// </summary>
    public unsafe (byte[] Rgba, int Width, int Height) ReadTargetPixels(RenderTexture? target)
    {
        if (!IsOpen || target is null || !target.texture.Gpu.TryGetTarget(out var drawn) || drawn.Id == 0) return ([], 0, 0);
        var image = Raylib.LoadImageFromTexture(drawn.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return (new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// What the window shows this frame. A frame that drew shows the window's picture itself; the
    /// first one after it that did not copies the picture into a plain texture, and it and every
    /// unchanged frame after it show that copy: the software GL of a virtual display samples a plain
    /// texture at a fraction of what sampling the render target costs, and a copy made while frames
    /// keep changing would only add to them. Without the copy call, always the target.
    /// </summary>
    private Raylib_cs.Texture2D ShownPicture()
    {
        if (!NativeGl.Available) return _window.Texture;
        if (_backend!.Rasterised)
        {
            _shownStale = true;
            return _window.Texture;
        }
        if (_shownWidth != _windowWidth || _shownHeight != _windowHeight)
        {
            if (_shownWidth > 0) Raylib.UnloadTexture(_shown);
            var blank = Raylib.GenImageColor(_windowWidth, _windowHeight, Canvas2D.ToRaylib(Color.black));
            _shown = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            _shownWidth = _windowWidth;
            _shownHeight = _windowHeight;
            _shownStale = true;
        }
        if (_shown.Id == 0) return _window.Texture;
        if (_shownStale)
        {
            NativeGl.CopyFramebufferToTexture(_window.Id, _shown.Id, _windowWidth, _windowHeight);
            _shownStale = false;
        }
        _showingCopy = true;
        return _shown;
    }

    /// <summary>Whether the window showed the copy of its picture last frame (false: the picture itself).</summary>
    internal bool ShowedCopy => _showingCopy;

    /// <summary>The texture the window showed last frame (RGB, top row first): the copy of its picture, or the picture itself.</summary>
    internal unsafe (byte[] Rgb, int Width, int Height) ReadShownPicture()
    {
        if (!IsOpen || _windowWidth == 0) return ([], 0, 0);
        SettleWindowPicture();
        var image = Raylib.LoadImageFromTexture(_showingCopy ? _shown : _window.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return (new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray(), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Whether a frame drawn straight into the window's own buffer is read back before it is shown (for tests: <see cref="StraightPicture"/>).</summary>
    internal bool KeepStraightPictures { get; set; }

    private (byte[] Rgb, int Width, int Height) _straightPicture = ([], 0, 0);

    /// <summary>The last frame drawn straight into the window's own buffer as it was shown (RGB, top row first), when <see cref="KeepStraightPictures"/> is on.</summary>
    internal (byte[] Rgb, int Width, int Height) StraightPicture => _straightPicture;

    /// <summary>Whether the last frame went straight into the window's own buffer.</summary>
    internal bool LastFrameStraight => _backend?.DrewStraight ?? false;

    private static unsafe (byte[] Rgb, int Width, int Height) ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return (new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray(), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The last frame went straight into the window's own buffer: the window's picture is not it.
    private bool _windowStale;

    /// <summary>Draws the last frame's list into the window's picture when the frame itself went straight to the window.</summary>
    private void SettleWindowPicture()
    {
        if (!_windowStale || _renderer == null || _backend == null) return;
        _windowStale = false;
        AimAtWindow();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_window);
        _backend.Redraw(_renderer.List);
        Raylib.EndTextureMode();
    }

    private void EnsureWindowPicture(int width, int height)
    {
        if (width == _windowWidth && height == _windowHeight) return;
        if (_windowWidth > 0) Raylib.UnloadRenderTexture(_window);
        _window = RaylibBackend.LoadTarget(width, height);
        _windowWidth = width;
        _windowHeight = height;
        _shownStale = true;
    }

    /// <summary>The backend draws the screen's passes into the letterboxed part of the window's picture.</summary>
    private void AimAtWindow()
    {
        _backend!.FrameTarget = _window;
        // The letterbox counts from the window's top; the picture's rows count from its bottom.
        int x = (int)MathF.Round(Letterbox.X), w = (int)MathF.Round(Letterbox.Width), h = (int)MathF.Round(Letterbox.Height);
        int y = _windowHeight - (int)MathF.Round(Letterbox.Y) - h;
        _backend.FrameViewport = Letterbox.IsVisible ? (x, y, w, h) : (0, 0, 0, 0);
        _backend.KeepUnchangedFrames = true;
        _backend.MayDrawStraight = true;
    }

    /// <summary>Draws the last frame's list at the design size, for reads and screenshots (once a frame at most).</summary>
    private void RenderDesign()
    {
        if (!_designStale || _renderer == null || _backend == null) return;
        _designStale = false;
        _backend.FrameTarget = _target;
        _backend.FrameViewport = (0, 0, _targetWidth, _targetHeight);
        _backend.KeepUnchangedFrames = false;
        _backend.MayDrawStraight = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        _backend.Submit(_renderer.List);
        Raylib.EndTextureMode();
        if (_windowWidth > 0) AimAtWindow();
    }

    /// <summary>
    /// An applied resolution is the size the game draws at: the target is made that size and the
    /// window keeps its own size, the picture letterboxed in it. A full-screen request (as on a phone)
    /// changes only the size the game sees; the desktop window is never taken over.
    /// </summary>
    private void OnResolutionChanged(int width, int height, bool fullscreen)
    {
        if (!IsOpen || width <= 0 || height <= 0)
        {
            return;
        }
        if (width != _targetWidth || height != _targetHeight)
        {
            _canvas?.DisposeFonts();
            CreateTarget(width, height);
            _designStale = true;
        }
        UpdateLetterbox();
    }
}
