using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// Device facts read from the OS once, each settable so a test can pose as another device.
/// </summary>
public static class Device
{
    private static string? _deviceModel;
    private static string? _operatingSystem;
    private static string? _deviceUniqueIdentifier;
    private static int? _systemMemorySize;
    private static NetworkReachability? _reachability;
    private static RuntimePlatform? _platform;
    private static TimeZoneInfo? _timeZone;
    private static readonly Lazy<NetworkReachabilityCache> _reachabilityCache =
        new(() => new NetworkReachabilityCache(NetworkReachabilityCache.ProbeInterfaces).ListenToNetworkChanges());

    public static string deviceModel
    {
        get => _deviceModel ??= ReadModel();
        set => _deviceModel = value;
    }

    public static string deviceName { get; set; } = Environment.MachineName;

    public static string operatingSystem
    {
        get => _operatingSystem ??= RuntimeInformation.OSDescription;
        set => _operatingSystem = value;
    }

    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= ReadUniqueId();
        set => _deviceUniqueIdentifier = value;
    }

    /// <summary>GPU name; the window host fills it in, the headless host leaves the stand-in.</summary>
    public static string graphicsDeviceName { get; set; } = "Null Device";

    /// <summary>System memory in megabytes.</summary>
    public static int systemMemorySize
    {
        get => _systemMemorySize ??= ReadMemoryMb();
        set => _systemMemorySize = value;
    }

    public static int processorCount { get; set; } = Environment.ProcessorCount;

    public static bool Is64Bit { get; set; } = Environment.Is64BitProcess;

    /// <summary>
    /// The OS's answer is cached (see <see cref="NetworkReachabilityCache"/>): it is read on every send and
    /// every wait's turn. A posed value wins over it.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => _reachability ?? ReachabilityCache.Read();
        set => _reachability = value;
    }

    /// <summary>The process's one cache of the OS's reachability answer.</summary>
    internal static NetworkReachabilityCache ReachabilityCache => _reachabilityCache.Value;

    public static RuntimePlatform platform
    {
        get => _platform ??= ReadPlatform();
        set => _platform = value;
    }

    public static TimeZoneInfo timeZone
    {
        get => _timeZone ?? TimeZoneInfo.Local;
        set => _timeZone = value;
    }

    /// <summary>Set to pose a disk size; null measures the drive holding the persistent folder.</summary>
    public static long? freeStorageOverride { get; set; }

    public static long FreeStorageBytes()
    {
        if (freeStorageOverride is long forced)
        {
            return forced;
        }
        try
        {
            return new DriveInfo(AppPaths.PersistentDataPath).AvailableFreeSpace;
        }
        catch (Exception ex)
        {
            EngineConsole.LogWarning($"Free storage unknown: {ex.Message}");
            return 0;
        }
    }

    public static void ResetForTests()
    {
        _deviceModel = null;
        _operatingSystem = null;
        _deviceUniqueIdentifier = null;
        _systemMemorySize = null;
        _reachability = null;
        _platform = null;
        _timeZone = null;
        freeStorageOverride = null;
        deviceName = Environment.MachineName;
        graphicsDeviceName = "Null Device";
        processorCount = Environment.ProcessorCount;
        Is64Bit = Environment.Is64BitProcess;
    }

    private static string ReadModel()
    {
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(product) ? "PC" : product.Trim();
    }

    private static string ReadUniqueId()
    {
        // Hashed so the raw machine id never leaves the device through the game.
        var raw = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes(raw.Trim()));
        return Convert.ToHexString(hash).ToLowerInvariant();
    }

    private static int ReadMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var digits = new string(line.Where(char.IsDigit).ToArray());
                    if (long.TryParse(digits, out var kb))
                    {
                        return (int)(kb / 1024);
                    }
                }
            }
        }
        catch (Exception)
        {
            // Not Linux or no procfs: fall through to the runtime's own figure.
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static RuntimePlatform ReadPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }
        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }
        return RuntimePlatform.LinuxPlayer;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
