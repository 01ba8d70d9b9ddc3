namespace Game;

/// <summary>
/// Bounds of what the mini-game scripts can ask of the props: a driven body's speed (a number so large that
/// the physics step cannot hold it would throw the body out of the world, and with it every contact it
/// has). "app.txt" may set it ("PropsSpeedLimit", a plain positive number); a speed past it is refused
/// with a log line and the body keeps what it had.
/// </summary>
public static class PropsLimits
{
    static PropsLimits() => Engine.EngineStatics.Register("Game.PropsLimits", static () => MaxSpeed = DefaultMaxSpeed);

    public const int DefaultMaxSpeed = 1000;

    /// <summary>World units a second a driven prop may be given at most, either way ("PropsSpeedLimit").</summary>
    public static int MaxSpeed { get; set; } = DefaultMaxSpeed;

    public static void Read(ConfigHandler cfg) => MaxSpeed = cfg.ReadPositiveInt("PropsSpeedLimit", DefaultMaxSpeed);
}
