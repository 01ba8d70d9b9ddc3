namespace Game;

/// <summary>
/// Bounds of the widgets' work that a template, a content or a setting could otherwise make endless or huge:
/// the carousel lays out and re-sorts all its items each frame of a move; a snapping scroll view follows a
/// fling ahead and lays out its snap positions. "app.txt" may set each (a plain positive number); a value that
/// is not one keeps the default and says so in the log.
/// </summary>
public static class UiLimits
{
    static UiLimits() => Engine.EngineStatics.Register("Game.UiLimits", static () =>
    {
        MaxCarouselItems = DefaultMaxCarouselItems;
        MaxFlingSteps = DefaultMaxFlingSteps;
        MaxAlignItems = DefaultMaxAlignItems;
    });

    public const int DefaultMaxCarouselItems = 360;
    public const int DefaultMaxFlingSteps = 10000;
    public const int DefaultMaxAlignItems = 100000;

    /// <summary>The carousel places this many of its items at most; the rest stay where they are.</summary>
    public static int MaxCarouselItems = DefaultMaxCarouselItems;

    /// <summary>Frames a released fling is followed ahead to find where it comes to rest ("ScrollFlingSteps").</summary>
    public static int MaxFlingSteps { get; set; } = DefaultMaxFlingSteps;

    /// <summary>Items a snapping view lays its edge table out for ("ScrollAlignItems").</summary>
    public static int MaxAlignItems { get; set; } = DefaultMaxAlignItems;

    public static void Read(ConfigHandler cfg)
    {
        MaxCarouselItems = cfg.ReadPositiveInt("CarouselItemLimit", DefaultMaxCarouselItems);
        MaxFlingSteps = cfg.ReadPositiveInt("ScrollFlingSteps", DefaultMaxFlingSteps);
        MaxAlignItems = cfg.ReadPositiveInt("ScrollAlignItems", DefaultMaxAlignItems);
    }
}
