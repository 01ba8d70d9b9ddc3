namespace Game;

/// <summary>
/// Bounds of what a finger and the scripts can pile into one dog-and-bee game: every point of a line becomes a
/// box collider, every line a body, every hive bee a body, so each is capped before anything is made; a point
/// farther out than <see cref="MaxCoordinate"/> (or not a number) is refused. Past a bound the input is
/// dropped with a log line. "app.txt" may set each (a plain positive number).
/// </summary>
public static class DogBeeLimits
{
    static DogBeeLimits() => Engine.EngineStatics.Register("Game.DogBeeLimits", static () =>
    {
        MaxLinePoints = DefaultMaxLinePoints;
        MaxLines = DefaultMaxLines;
        MaxHiveBees = DefaultMaxHiveBees;
        MaxCoordinate = DefaultMaxCoordinate;
    });

    public const int DefaultMaxLinePoints = 1024;
    public const int DefaultMaxLines = 64;
    public const int DefaultMaxHiveBees = 256;
    public const int DefaultMaxCoordinate = 100_000;

    /// <summary>Points of one drawn line ("DogBeeLinePointLimit").</summary>
    public static int MaxLinePoints { get; set; } = DefaultMaxLinePoints;

    /// <summary>Lines kept at once until the next reset ("DogBeeLineLimit").</summary>
    public static int MaxLines { get; set; } = DefaultMaxLines;

    /// <summary>Bees one hive spawns in one game ("DogBeeHiveBeeLimit").</summary>
    public static int MaxHiveBees { get; set; } = DefaultMaxHiveBees;

    /// <summary>The farthest a line point may lie from the origin on either axis ("DogBeeCoordinateLimit").</summary>
    public static int MaxCoordinate { get; set; } = DefaultMaxCoordinate;

    public static void Read(ConfigHandler cfg)
    {
        MaxLinePoints = cfg.ReadPositiveInt("DogBeeLinePointLimit", DefaultMaxLinePoints);
        MaxLines = cfg.ReadPositiveInt("DogBeeLineLimit", DefaultMaxLines);
        MaxHiveBees = cfg.ReadPositiveInt("DogBeeHiveBeeLimit", DefaultMaxHiveBees);
        MaxCoordinate = cfg.ReadPositiveInt("DogBeeCoordinateLimit", DefaultMaxCoordinate);
    }

    /// <summary>A point a line may take: finite and within the coordinate bound.</summary>
    public static bool Usable(System.Numerics.Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate;
}
