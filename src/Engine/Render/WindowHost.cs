using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Render;

/// <summary>
/// Runs the loop in a portrait, resizable Raylib window: the 1080x1920 design size scaled down to fit
/// the monitor, frame time from Raylib. Each frame draws into an offscreen target of the size the
/// window opened with (so screenshots can be read at any time), then shows it letterboxed in the
/// window, whatever size the player drags it to. The game's resolution requests (full screen, as on a
/// phone) change the size the game sees, never the desktop window. Escape closes the window.
/// </summary>
public sealed class WindowHost : IHost, IDisposable
{
    private static readonly float[] ScaleSteps = { 1f, 0.75f, 0.5f, 0.4f, 0.3f, 0.25f, 0.2f };

    private readonly string _title;
    private readonly float? _requestedScale;
    private RenderTexture2D _target;
    private Canvas2D? _canvas;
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

    /// <summary>Design pixels to window pixels.</summary>
    public float Scale { get; private set; } = 1f;

    public int WindowWidth => (int)MathF.Round(DesignWidth * Scale);

    public int WindowHeight => (int)MathF.Round(DesignHeight * Scale);

    public Color ClearColor { get; set; } = Color.black;

    public Canvas2D? Canvas => _canvas;

    /// <summary>Picks the largest step that keeps the design height within 80% of the monitor.</summary>
    public static float FitScale(int monitorWidth, int monitorHeight, int designWidth = Screen.DesignWidth, int designHeight = Screen.DesignHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return 0.4f;
        }
        foreach (var step in ScaleSteps)
        {
            if (designHeight * step <= monitorHeight * 0.8f && designWidth * step <= monitorWidth * 0.9f)
            {
                return step;
            }
        }
        return ScaleSteps[^1];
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
        Raylib.SetWindowMinSize(Math.Max(1, DesignWidth / 10), Math.Max(1, DesignHeight / 10));
        Raylib.SetExitKey(KeyboardKey.Escape);
        _target = Raylib.LoadRenderTexture(WindowWidth, WindowHeight);
        _canvas = new Canvas2D(DesignWidth, DesignHeight);
        Screen.SetSize(WindowWidth, WindowHeight);
        Screen.ResolutionChanged += OnResolutionChanged;
        if (Application.targetFrameRate > 0)
        {
            Raylib.SetTargetFPS(Application.targetFrameRate);
        }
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

    /// <summary>Saves the last drawn frame (window pixels) as PNG.</summary>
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
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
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
        Raylib.UnloadRenderTexture(_target);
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
    /// The largest rectangle of the picture's aspect that fits the window, centred (window pixels,
    /// top-left origin); the bars beside or above it stay black.
    /// </summary>
    public static Rect Letterbox(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || pictureWidth <= 0 || pictureHeight <= 0)
        {
            return new Rect(0, 0, 0, 0);
        }
        var scale = MathF.Min((float)windowWidth / pictureWidth, (float)windowHeight / pictureHeight);
        var w = MathF.Round(pictureWidth * scale);
        var h = MathF.Round(pictureHeight * scale);
        return new Rect(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h);
    }

    /// <summary>
    /// The one place Raylib's top-left window coordinates become the engine's bottom-left screen ones:
    /// through the letterbox, in the size the game sees (<see cref="Screen.width"/>, <see cref="Screen.height"/>).
    /// </summary>
    private void FeedInput()
    {
        var mouse = Raylib.GetMousePosition();
        var box = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _target.Texture.Width, _target.Texture.Height);
        var point = box.width <= 0
            ? Vector2.Zero
            : new Vector2(
                (mouse.X - box.x) / box.width * Screen.width,
                (1f - ((mouse.Y - box.y) / box.height)) * Screen.height);
        Engine.Input.Input.FeedPointer(point, Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private void DrawFrame()
    {
        if (!IsOpen || _canvas == null)
        {
            return;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Canvas2D.ToRaylib(ClearColor));
        var camera = new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Scale);
        Raylib.BeginMode2D(camera);
        RenderHooks.DrawAll(_canvas);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Canvas2D.ToRaylib(Color.black));
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var box = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _target.Texture.Width, _target.Texture.Height);
        var dest = new Rectangle(box.x, box.y, box.width, box.height);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Canvas2D.ToRaylib(Color.white));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A phone game asks for a full-screen resolution at start-up; on the desktop that would take the
    /// whole monitor with a window taller than it. The size is what the game sees; the window stays.
    /// </summary>
    private void OnResolutionChanged(int width, int height, bool fullscreen)
    {
        if (IsOpen && fullscreen)
        {
            EngineConsole.Log($"WindowHost: the game asked for {width}x{height} full screen; the window keeps its size and letterboxes the picture");
        }
    }
}
