/*
 * Answers queries about the network, platform, hardware and language the game runs with. The
 * device properties read Device on each access and keep no copy here. Language takes a longer
 * path: systemLanguage hands the current UI culture to LanguageCode, which settles Chinese first
 * and looks other languages up in _languageOrder.
 */
using System.Globalization;
using Engine.Platform;

namespace Game;

public static partial class Utils
{
    public static bool NetAvailable => Device.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Device.internetReachability == NetworkReachability.ViaLocalArea;

    public static int platform => (int)Device.platform;

    public static bool isMobilePlatform => Device.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string operatingSystem => Device.operatingSystem;

    public static string deviceUniqueIdentifier => Device.deviceUniqueIdentifier;

    public static string deviceModel => Device.deviceModel;

    /// <summary>The system language as the usual language codes (Chinese 6, English 10, simplified
    /// Chinese 40, traditional Chinese 41, unknown 42).</summary>
    public static int systemLanguage => LanguageCode(CultureInfo.CurrentUICulture);

    /// <summary>System memory in megabytes.</summary>
    public static int MemSize() => Device.systemMemorySize;

    /// <summary>
    /// Both names are lowered invariantly, so this substring match ignores case under any culture.
    /// </summary>
    public static bool IsDevice(string gpuName) =>
        (Device.graphicsDeviceName ?? "").ToLowerInvariant().Contains((gpuName ?? "").ToLowerInvariant(), StringComparison.Ordinal);

    /// <summary>The desktop has no vibration motor; the request is only noted in the engine console.</summary>
    public static void Vibrate() => Engine.EngineConsole.Log("<Utils> Vibrate");

    /// <summary>
    /// Position is the returned code ("af" 0, "vi" 39), so reordering or inserting changes results;
    /// "zh" holds slot 6 to keep "en" at 10.
    /// </summary>
    static readonly string[] _languageOrder =
    [
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he",
        "hu", "is", "id", "it", "ja", "ko", "lv", "lt", "nb", "pl", "pt", "ro", "ru", "sh", "sk", "sl", "es", "sv",
        "th", "tr", "uk", "vi",
    ];

    internal static int LanguageCode(CultureInfo culture)
    {
        const int ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42;
        string iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            string name = culture.Name;
            // A name such as "zh-TW" carries no script tag, so region endings are tested too;
            // "zh-SG" matches none and gives 40.
            if (name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("TW", StringComparison.Ordinal)
                || name.EndsWith("HK", StringComparison.Ordinal) || name.EndsWith("MO", StringComparison.Ordinal))
            {
                return ChineseTraditional;
            }

            return ChineseSimplified;
        }
        // Folds codes absent from the table onto a listed one: "nn" gives 26 through "nb", "hr"
        // gives 31 through "sh".
        if (iso is "no" or "nn") iso = "nb";
        if (iso is "sr" or "hr" or "bs") iso = "sh";
        int index = Array.IndexOf(_languageOrder, iso);
        return index < 0 ? Unknown : index;
    }
}
