namespace Game;

/// <summary>
/// Bounds of the match-3 board's pools. A pool's start size comes from its template and its growth from
/// how the board uses it; either could ask for more copies than any board needs. "app.txt" may set each
/// (a plain positive number); a value that is not one keeps the default and says so in the log.
/// </summary>
public static class Match3SceneLimits
{
    static Match3SceneLimits() => Engine.EngineStatics.Register("Game.Match3SceneLimits", static () =>
    {
        MaxPoolInitialSize = DefaultMaxPoolInitialSize;
        MaxPoolCopies = DefaultMaxPoolCopies;
    });

    public const int DefaultMaxPoolInitialSize = 512;
    public const int DefaultMaxPoolCopies = 4096;

    /// <summary>Copies a pool makes when it starts ("Match3PoolStartLimit").</summary>
    public static int MaxPoolInitialSize { get; set; } = DefaultMaxPoolInitialSize;

    /// <summary>Copies one pool makes in all ("Match3PoolCopyLimit").</summary>
    public static int MaxPoolCopies { get; set; } = DefaultMaxPoolCopies;

    public static void Read(ConfigHandler cfg)
    {
        MaxPoolInitialSize = cfg.ReadPositiveInt("Match3PoolStartLimit", DefaultMaxPoolInitialSize);
        MaxPoolCopies = cfg.ReadPositiveInt("Match3PoolCopyLimit", DefaultMaxPoolCopies);
    }
}
