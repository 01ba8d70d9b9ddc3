namespace Engine.Assets;

/// <summary>
/// How large a picture or a sound from outside may be before it is decoded. Every count these files
/// carry (width and height, sample rate, a chunk's length) is checked against them and against the
/// bytes present before anything is allocated for it. The game reads its values from "app.txt".
/// </summary>
public static class MediaLimits
{
    /// <summary>The longest side, in pixels, of a picture that is decoded ("MaxImageSide").</summary>
    public const int DefaultMaxImageSide = 8192;

    /// <summary>The longest a sound may play once decoded, in seconds ("MaxAudioSeconds").</summary>
    public const int DefaultMaxAudioSeconds = 600;

    /// <summary>Sample rates outside this range are not decoded: below it a few bytes would resample to
    /// minutes of sound, above it no sound file of ours goes.</summary>
    public const int MinSampleRate = 8000;

    public const int MaxSampleRate = 192000;

    /// <summary>The most channels a sound file may interleave.</summary>
    public const int MaxChannels = 8;

    static int _maxImageSide = DefaultMaxImageSide;
    static int _maxAudioSeconds = DefaultMaxAudioSeconds;

    static MediaLimits() => EngineStatics.Register("media limits", Reset);

    public static int MaxImageSide
    {
        get => _maxImageSide;
        set => _maxImageSide = value > 0 ? value : DefaultMaxImageSide;
    }

    public static int MaxAudioSeconds
    {
        get => _maxAudioSeconds;
        set => _maxAudioSeconds = value > 0 ? value : DefaultMaxAudioSeconds;
    }

    public static void Reset()
    {
        _maxImageSide = DefaultMaxImageSide;
        _maxAudioSeconds = DefaultMaxAudioSeconds;
    }
}
