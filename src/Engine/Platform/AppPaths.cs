namespace Engine.Platform;

/// <summary>
/// The application's folders. Tests point them at temp folders through <see cref="Configure"/>;
/// anything caching a path (PlayerPrefs) watches <see cref="Version"/> to notice.
/// </summary>
public static class AppPaths
{
    private static readonly object _gate = new();
    private static string? _persistent;
    private static string? _package;
    private static string _productName = "Shell";

    /// <summary>Bumped on every reconfiguration.</summary>
    public static int Version { get; private set; }

    public static string ProductName
    {
        get => _productName;
        set
        {
            lock (_gate)
            {
                _productName = string.IsNullOrWhiteSpace(value) ? "Shell" : value;
                Version++;
            }
        }
    }

    /// <summary>Writable per-user folder; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (_gate)
            {
                _persistent ??= DefaultPersistentPath(_productName);
                TryCreate(_persistent);
                return _persistent;
            }
        }
    }

    /// <summary>Read-only packaged data: the repository's content/ in development, or the package folder.</summary>
    public static string PackageDataPath
    {
        get
        {
            lock (_gate)
            {
                return _package ??= FindPackagePath(AppContext.BaseDirectory);
            }
        }
    }

    /// <summary>The application data folder; on the desktop it is the packaged folder.</summary>
    public static string DataPath => PackageDataPath;

    public static string TemporaryCachePath
    {
        get
        {
            var path = Path.Combine(Path.GetTempPath(), ProductName);
            TryCreate(path);
            return path;
        }
    }

    /// <summary>Overrides the folders; a null argument leaves that folder unchanged.</summary>
    public static void Configure(string? persistent = null, string? package = null)
    {
        lock (_gate)
        {
            if (persistent != null)
            {
                _persistent = Path.GetFullPath(persistent);
            }
            if (package != null)
            {
                _package = Path.GetFullPath(package);
            }
            Version++;
        }
    }

    /// <summary>Back to the defaults found from the environment.</summary>
    public static void ResetForTests()
    {
        lock (_gate)
        {
            _persistent = null;
            _package = null;
            _productName = "Shell";
            Version++;
        }
    }

    public static string DefaultPersistentPath(string product) =>
        DefaultPersistentPath(product, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>$XDG_DATA_HOME/product when it is an absolute path, else ~/.local/share/product.</summary>
    public static string DefaultPersistentPath(string product, string? xdgDataHome, string? home)
    {
        var dataHome = xdgDataHome;
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            if (string.IsNullOrEmpty(home))
            {
                home = Path.GetTempPath();
            }
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, product);
    }

    public static string FindPackagePath(string start)
    {
        // A built package carries app.txt beside the executable or in content/ under it.
        var baseDir = Path.GetFullPath(start);
        if (File.Exists(Path.Combine(baseDir, "app.txt")))
        {
            return baseDir.TrimEnd(Path.DirectorySeparatorChar);
        }
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "app.txt")))
            {
                return content;
            }
        }
        var fallback = Path.Combine(baseDir, "content");
        EngineConsole.LogWarning($"No packaged data folder (content/app.txt) found above {baseDir}; using {fallback}");
        return fallback;
    }

    private static void TryCreate(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex)
        {
            EngineConsole.LogError($"Cannot create folder {path}: {ex.Message}");
        }
    }
}
