using Engine.Assets;

namespace Game;

/// <summary>The media limits "app.txt" may set: "MaxImageSide" (pixels) and "MaxAudioSeconds".</summary>
public static class MediaSettings
{
    /// <summary>Takes the limits "app.txt" sets; a value that is not a positive number keeps the default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        MediaLimits.MaxImageSide = cfg.ReadPositiveInt("MaxImageSide", MediaLimits.DefaultMaxImageSide);
        MediaLimits.MaxAudioSeconds = cfg.ReadPositiveInt("MaxAudioSeconds", MediaLimits.DefaultMaxAudioSeconds);
    }
}
