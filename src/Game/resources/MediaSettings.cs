using System.Globalization;
using Engine.Assets;

namespace Game;

/// <summary>The media limits "app.txt" may set: "MaxImageSide" (pixels) and "MaxAudioSeconds".</summary>
public static class MediaSettings
{
    /// <summary>Takes the limits "app.txt" sets; a value that is not a positive number keeps the default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        MediaLimits.MaxImageSide = ReadPositive(cfg, "MaxImageSide", MediaLimits.DefaultMaxImageSide);
        MediaLimits.MaxAudioSeconds = ReadPositive(cfg, "MaxAudioSeconds", MediaLimits.DefaultMaxAudioSeconds);
    }

    static int ReadPositive(ConfigHandler cfg, string key, int fallback)
    {
        if (!cfg.ContainsKey(key)) return fallback;
        string text = cfg.ReadValue(key, "");
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0) return value;
        Debugger.LogError("<AppConst> app.txt: \"{0}\" of key \"{1}\" is not a positive number; keeping {2}", text, key, fallback);
        return fallback;
    }
}
