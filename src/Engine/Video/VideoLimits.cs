namespace Engine.Video;

/// <summary>
/// How long and how big a clip may make a player wait or hold: the time a prepare may wait for its first
/// picture, and the largest picture (width times height) a decoder buffer is made for. The shell sets
/// them from its configuration; the defaults fit a phone.
/// </summary>
public static class VideoLimits
{
    static VideoLimits() => Loop.EngineLoop.RegisterReset(ResetForTests);

    public const int DefaultStartTimeOutMs = 10000;
    public const long DefaultMaxFramePixels = 4096L * 4096;

    /// <summary>Milliseconds from opening a clip to its first picture before the player gives up with an error.</summary>
    public static int StartTimeOutMs = DefaultStartTimeOutMs;

    /// <summary>The most pixels (width times height) a clip's picture may claim.</summary>
    public static long MaxFramePixels = DefaultMaxFramePixels;

    public static void ResetForTests()
    {
        StartTimeOutMs = DefaultStartTimeOutMs;
        MaxFramePixels = DefaultMaxFramePixels;
    }
}
