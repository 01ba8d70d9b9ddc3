namespace Engine.Tween;

/// <summary>
/// How deep sequences may nest. A sequence drives, restarts, completes and ends its children from its own
/// step, one call deeper for every level; a phone's main thread has room for a few hundred levels, and a
/// panel uses a handful, so a placement past the limit is refused with a log line. The shell sets it from
/// its configuration.
/// </summary>
public static class TweenLimits
{
    static TweenLimits() => Loop.EngineLoop.RegisterReset(ResetForTests);

    public const int DefaultMaxSequenceNesting = 64;

    /// <summary>Sequences on the longest path from an outermost sequence to a tween it drives.</summary>
    public static int MaxSequenceNesting = DefaultMaxSequenceNesting;

    public static void ResetForTests() => MaxSequenceNesting = DefaultMaxSequenceNesting;
}
