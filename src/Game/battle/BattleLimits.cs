namespace Game;

/// <summary>
/// Bounds of what the scripts can pile onto one battle unit: pending delayed calls, effect records and
/// queued index pairs each grow with every call, so a script that adds one per frame by mistake would
/// grow them without end. Past a bound the call is refused and said once in the log. "app.txt" may set
/// each (a plain positive number); a value that is not one keeps the default and says so in the log.
/// </summary>
public static class BattleLimits
{
    static BattleLimits() => Engine.EngineStatics.Register("Game.BattleLimits", static () =>
    {
        MaxDelayedCalls = DefaultMaxDelayedCalls;
        MaxUnitEffects = DefaultMaxUnitEffects;
        MaxIndexPairs = DefaultMaxIndexPairs;
        MaxLoggedNames = DefaultMaxLoggedNames;
    });

    public const int DefaultMaxDelayedCalls = 1024;
    public const int DefaultMaxUnitEffects = 1024;
    public const int DefaultMaxIndexPairs = 256;
    public const int DefaultMaxLoggedNames = 4096;

    /// <summary>Delayed calls one unit holds at once ("BattleDelayedCallLimit").</summary>
    public static int MaxDelayedCalls { get; set; } = DefaultMaxDelayedCalls;

    /// <summary>Effect records one unit holds at once ("BattleUnitEffectLimit").</summary>
    public static int MaxUnitEffects { get; set; } = DefaultMaxUnitEffects;

    /// <summary>Index pairs one unit queues for its index effects ("BattleIndexPairLimit").</summary>
    public static int MaxIndexPairs { get; set; } = DefaultMaxIndexPairs;

    /// <summary>Distinct missing names the battle log remembers having said ("BattleLogNameLimit").</summary>
    public static int MaxLoggedNames { get; set; } = DefaultMaxLoggedNames;

    public static void Read(ConfigHandler cfg)
    {
        MaxDelayedCalls = cfg.ReadPositiveInt("BattleDelayedCallLimit", DefaultMaxDelayedCalls);
        MaxUnitEffects = cfg.ReadPositiveInt("BattleUnitEffectLimit", DefaultMaxUnitEffects);
        MaxIndexPairs = cfg.ReadPositiveInt("BattleIndexPairLimit", DefaultMaxIndexPairs);
        MaxLoggedNames = cfg.ReadPositiveInt("BattleLogNameLimit", DefaultMaxLoggedNames);
    }
}
