using System.Globalization;
using Engine.Platform;

namespace Game;

/// <summary>
/// The device table: GPU name, level and ASTC flag per tab-separated line, read from the package's
/// "/Device.txt" or else from the table built into the application. The device tier is 3 minus the level.
/// </summary>
public static class DeviceUtils
{
    static DeviceUtils() => Engine.EngineStatics.Register("Game.DeviceUtils", ResetForTests);

    public const int DefaultTier = 3;

    /// <summary>The built-in table, used when the package carries no "Device.txt".</summary>
    public const string BuiltInTable =
        "adreno (tm) 740\t0\t1\n" +
        "adreno (tm) 730\t0\t1\n" +
        "adreno (tm) 660\t0\t1\n" +
        "adreno (tm) 650\t0\t1\n" +
        "adreno (tm) 640\t1\t1\n" +
        "adreno (tm) 630\t1\t1\n" +
        "adreno (tm) 618\t2\t1\n" +
        "adreno (tm) 610\t3\t1\n" +
        "adreno (tm) 506\t3\t1\n" +
        "mali-g710\t0\t1\n" +
        "mali-g78\t0\t1\n" +
        "mali-g77\t1\t1\n" +
        "mali-g76\t1\t1\n" +
        "mali-g72\t2\t1\n" +
        "mali-g52\t3\t1\n" +
        "mali-t860\t3\t0\n" +
        "powervr rogue ge8320\t3\t1\n" +
        "apple a15 gpu\t0\t1\n";

    public static bool isInit;
    public static List<DeviceInfo> deviceInfos = [];

    /// <summary>Loads the table once per run.</summary>
    public static void Load()
    {
        if (isInit)
            return;
        string path = AppPaths.PackageDataPath + "/Device.txt";
        string text = BuiltInTable;
        try
        {
            if (File.Exists(path))
                text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("<DeviceUtils> Device.txt unreadable, using the built-in table: " + e.Message);
        }
        deviceInfos = Parse(text);
        isInit = true;
    }

    /// <summary>Rows in file order; "apple" lines, short lines and lines whose level is no integer are skipped.</summary>
    public static List<DeviceInfo> Parse(string? text)
    {
        var rows = new List<DeviceInfo>();
        if (string.IsNullOrEmpty(text))
            return rows;
        foreach (string line in text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("apple", StringComparison.Ordinal))
                continue;
            string[] fields = line.Split('\t');
            if (fields.Length < 3)
                continue;
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                continue;
            // An ASTC field that is no integer is read as "no ASTC" rather than losing the row.
            bool astc = int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int flag) && flag > 0;
            rows.Add(new DeviceInfo(fields[0], 3 - level, astc));
        }
        return rows;
    }

    public static int GetQualityLevel()
    {
        Load();
        string name = (Device.graphicsDeviceName ?? "").ToLowerInvariant();
        Debugger.Log("GPU " + name);
        return TierOf(name, deviceInfos);
    }

    /// <summary>
    /// The first row whose name contains the device's or is contained in it. A device without a name is
    /// contained in every row's name and would take the first row's tier: it counts as no match.
    /// </summary>
    public static int TierOf(string deviceName, IEnumerable<DeviceInfo> rows)
    {
        if (deviceName.Length == 0)
            return DefaultTier;
        foreach (DeviceInfo row in rows)
        {
            if (row.GPUName.Contains(deviceName, StringComparison.Ordinal) || deviceName.Contains(row.GPUName, StringComparison.Ordinal))
                return row.QLevel;
        }
        return DefaultTier;
    }

    internal static void ResetForTests()
    {
        isInit = false;
        deviceInfos = [];
    }
}
