namespace Game;

/// <summary>
/// How much a panel's template may ask of a widget every frame: the carousel lays out and re-sorts all its
/// items each frame of a move. "app.txt" may set it ("CarouselItemLimit", a plain positive number); a value
/// that is not one keeps the default and says so in the log.
/// </summary>
public static class UiLimits
{
    static UiLimits() => Engine.EngineStatics.Register("Game.UiLimits", static () => MaxCarouselItems = DefaultMaxCarouselItems);

    public const int DefaultMaxCarouselItems = 360;

    /// <summary>The carousel places this many of its items at most; the rest stay where they are.</summary>
    public static int MaxCarouselItems = DefaultMaxCarouselItems;

    public static void Read(ConfigHandler cfg) =>
        MaxCarouselItems = cfg.ReadPositiveInt("CarouselItemLimit", DefaultMaxCarouselItems);
}
