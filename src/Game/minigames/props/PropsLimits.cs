namespace Game;

/// <summary>
/// Bounds of what the mini-game scripts can ask of the props: a driven body's speed (a number so large that
/// the physics step cannot hold it would throw the body out of the world, and with it every contact it
/// has), and the rolls one number roll runs at once (each is kept and stepped every frame until it ends,
/// so a script that rolls in a loop would pile them up). "app.txt" may set each ("PropsSpeedLimit",
/// "PropsRollLimit", plain positive numbers); past a bound the call is refused with a log line and the
/// prop keeps what it had.
/// </summary>
public static class PropsLimits
{
    static PropsLimits() => Engine.EngineStatics.Register("Game.PropsLimits", static () =>
    {
        MaxSpeed = DefaultMaxSpeed;
        MaxRolls = DefaultMaxRolls;
    });

    public const int DefaultMaxSpeed = 1000;
    public const int DefaultMaxRolls = 64;

    /// <summary>Rolls one number roll runs at once ("PropsRollLimit").</summary>
    public static int MaxRolls { get; set; } = DefaultMaxRolls;

    /// <summary>World units a second a driven prop may be given at most, either way ("PropsSpeedLimit").</summary>
    public static int MaxSpeed { get; set; } = DefaultMaxSpeed;

    public static void Read(ConfigHandler cfg)
    {
        MaxSpeed = cfg.ReadPositiveInt("PropsSpeedLimit", DefaultMaxSpeed);
        MaxRolls = cfg.ReadPositiveInt("PropsRollLimit", DefaultMaxRolls);
    }
}
