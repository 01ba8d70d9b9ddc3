namespace Engine.Platform;

/// <summary>
/// Screen facts. The native size is the device's own screen (the window host's window, or what a test
/// poses); width/height are the surface being drawn, which a resolution request changes. Requests are
/// recorded and handed to whoever listens (the window host). Code that fits a size to the screen reads
/// the native size: reading back the last applied size would compound its rounding on every request.
/// </summary>
public static class Screen
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    private static readonly object _gate = new();

    public static int width { get; set; } = DesignWidth;

    public static int height { get; set; } = DesignHeight;

    /// <summary>Width of the device's own screen; resolution requests leave it alone.</summary>
    public static int nativeWidth { get; private set; } = DesignWidth;

    /// <summary>Height of the device's own screen; resolution requests leave it alone.</summary>
    public static int nativeHeight { get; private set; } = DesignHeight;

    public static float dpi { get; set; } = 96f;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; private set; }

    /// <summary>The last resolution applied through <see cref="SetResolution"/>, if any.</summary>
    public static (int Width, int Height, bool FullScreen)? appliedResolution { get; private set; }

    /// <summary>Raised after a resolution is applied; the window host resizes its window.</summary>
    public static event Action<int, int, bool>? ResolutionChanged;

    /// <summary>Poses the device's screen size; the drawn surface takes the same size.</summary>
    public static void SetSize(int w, int h)
    {
        lock (_gate)
        {
            nativeWidth = w;
            nativeHeight = h;
            width = w;
            height = h;
        }
    }

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (w <= 0 || h <= 0)
        {
            EngineConsole.LogWarning($"Screen.SetResolution({w}, {h}) refused: sizes must be positive");
            return;
        }
        lock (_gate)
        {
            width = w;
            height = h;
            fullScreen = fullscreen;
            appliedResolution = (w, h, fullscreen);
        }
        try
        {
            ResolutionChanged?.Invoke(w, h, fullscreen);
        }
        catch (Exception ex)
        {
            EngineConsole.LogException(ex);
        }
    }

    public static void ResetForTests()
    {
        width = DesignWidth;
        height = DesignHeight;
        nativeWidth = DesignWidth;
        nativeHeight = DesignHeight;
        dpi = 96f;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
        appliedResolution = null;
        ResolutionChanged = null;
    }
}
