namespace Game;

/// <summary>
/// Bounds of what scripts can pile onto a unit's timelines and effects: hit reactions queue one per
/// script call and are bound only one per fixed step, so a script that queues a hit each frame by
/// mistake would grow the queue without end; a lightning line's halving depth sets how many points a
/// redraw makes. "app.txt" may set each (a plain positive number); past the hit bound a hit is refused
/// and said once.
/// </summary>
public static class TimelineLimits
{
    static TimelineLimits() => Engine.EngineStatics.Register("Game.TimelineLimits", static () =>
    {
        MaxQueuedHits = DefaultMaxQueuedHits;
        MaxLightningDepth = DefaultMaxLightningDepth;
    });

    public const int DefaultMaxQueuedHits = 64;
    public const int DefaultMaxLightningDepth = 10;

    /// <summary>Hit timelines one unit holds waiting to be bound ("BattleHitQueueLimit").</summary>
    public static int MaxQueuedHits { get; set; } = DefaultMaxQueuedHits;

    /// <summary>Halvings of one lightning redraw at most, 2^depth segments ("BattleLightningDepthLimit").</summary>
    public static int MaxLightningDepth { get; set; } = DefaultMaxLightningDepth;

    public static void Read(ConfigHandler cfg)
    {
        MaxQueuedHits = cfg.ReadPositiveInt("BattleHitQueueLimit", DefaultMaxQueuedHits);
        // Past 13 halvings a line outgrows what a line renderer holds.
        MaxLightningDepth = Math.Min(13, cfg.ReadPositiveInt("BattleLightningDepthLimit", DefaultMaxLightningDepth));
    }
}
