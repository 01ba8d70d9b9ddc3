using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Application-wide facts and requests: quit, frame rate, URLs and the clipboard.</summary>
public static class Application
{
    private static readonly object _gate = new();
    private static string _copyBuffer = string.Empty;

    /// <summary>True while a host runs the loop.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>Set once <see cref="Quit"/> was asked for; the host stops after the current frame.</summary>
    public static bool isQuitting { get; internal set; }

    public static bool isFocused { get; internal set; } = true;

    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the window host aims for; -1 leaves it to the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static string version { get; set; } = "1.0";

    public static string identifier { get; set; } = "shell.desktop";

    public static string productName => AppPaths.ProductName;

    public static string persistentDataPath => AppPaths.PersistentDataPath;

    public static string dataPath => AppPaths.DataPath;

    public static string streamingAssetsPath => AppPaths.PackageDataPath;

    public static string temporaryCachePath => AppPaths.TemporaryCachePath;

    public static RuntimePlatform platform => Device.platform;

    /// <summary>Raised once when the application quits, before the behaviours hear OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>Starts a validated URL; replaced by tests so nothing opens a browser.</summary>
    public static Action<string> UrlLauncher { get; set; } = LaunchWithXdgOpen;

    /// <summary>Set by the window host so copies also reach the desktop clipboard.</summary>
    internal static Action<string>? ClipboardWriter { get; set; }

    public static void Quit()
    {
        isQuitting = true;
    }

    /// <summary>Opens an http, https or store-page address in the desktop's browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out var reason))
        {
            EngineConsole.LogError($"Application.OpenURL refused \"{WithoutQuery(url)}\": {reason}");
            return false;
        }
        try
        {
            UrlLauncher(url);
            return true;
        }
        catch (Exception ex)
        {
            EngineConsole.LogError($"Application.OpenURL failed for \"{WithoutQuery(url)}\": {ex.Message}");
            return false;
        }
    }

    // A query may carry a login token; log lines show the address without it.
    static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?…";
    }

    /// <summary>The app stores' own page addresses, which the update offer opens.</summary>
    static readonly string[] _storeSchemes = ["itms-apps", "market"];

    public static bool IsOpenableUrl(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty address";
            return false;
        }
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace))
        {
            reason = "address holds spaces or control characters";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !_storeSchemes.Contains(uri.Scheme))
        {
            reason = $"scheme \"{uri.Scheme}\" is not http, https or a store page";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>The text last copied; mirrored to the desktop clipboard when a window exists.</summary>
    public static string systemCopyBuffer
    {
        get
        {
            lock (_gate)
            {
                return _copyBuffer;
            }
        }
        set => CopyToClipboard(value);
    }

    public static void CopyToClipboard(string? text)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            _copyBuffer = text;
        }
        var writer = ClipboardWriter;
        if (writer == null)
        {
            return;
        }
        try
        {
            writer(text);
        }
        catch (Exception ex)
        {
            EngineConsole.LogWarning($"Desktop clipboard not reachable: {ex.Message}");
        }
    }

    internal static void RaiseQuitting() => EngineConsole.InvokeEach(quitting);

    public static void ResetForTests()
    {
        isPlaying = false;
        isQuitting = false;
        isFocused = true;
        runInBackground = true;
        targetFrameRate = -1;
        version = "1.0";
        identifier = "shell.desktop";
        quitting = null;
        UrlLauncher = LaunchWithXdgOpen;
        ClipboardWriter = null;
        lock (_gate)
        {
            _copyBuffer = string.Empty;
        }
    }

    private static void LaunchWithXdgOpen(string url)
    {
        // An argument list, never a shell line: the address cannot smuggle commands.
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        if (process == null)
        {
            throw new InvalidOperationException("xdg-open did not start");
        }
    }
}
