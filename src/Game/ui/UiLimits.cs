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
        MaxListWindowItems = DefaultMaxListWindowItems;
        MaxListData = DefaultMaxListData;
    });

    public const int DefaultMaxCarouselItems = 360;
    public const int DefaultMaxFlingSteps = 10000;
    public const int DefaultMaxAlignItems = 100000;
    public const int DefaultMaxListWindowItems = 500;
    public const int DefaultMaxListData = 1000000;

    /// <summary>The carousel places this many of its items at most; the rest stay where they are.</summary>
    public static int MaxCarouselItems = DefaultMaxCarouselItems;

    /// <summary>Frames a released fling is followed ahead to find where it comes to rest ("ScrollFlingSteps").</summary>
    public static int MaxFlingSteps { get; set; } = DefaultMaxFlingSteps;

    /// <summary>Items a snapping view lays its edge table out for ("ScrollAlignItems").</summary>
    public static int MaxAlignItems { get; set; } = DefaultMaxAlignItems;

    /// <summary>Item objects one recycling list makes for its window, whatever its view, stride or ring size ("ListWindowItems").</summary>
    public static int MaxListWindowItems { get; set; } = DefaultMaxListWindowItems;

    /// <summary>Data items a script may give one recycling list ("ListDataLimit"); a larger count is cut to it.</summary>
    public static int MaxListData { get; set; } = DefaultMaxListData;

    public static void Read(ConfigHandler cfg)
    {
        MaxCarouselItems = cfg.ReadPositiveInt("CarouselItemLimit", DefaultMaxCarouselItems);
        MaxFlingSteps = cfg.ReadPositiveInt("ScrollFlingSteps", DefaultMaxFlingSteps);
        MaxAlignItems = cfg.ReadPositiveInt("ScrollAlignItems", DefaultMaxAlignItems);
        MaxListWindowItems = cfg.ReadPositiveInt("ListWindowItems", DefaultMaxListWindowItems);
        MaxListData = cfg.ReadPositiveInt("ListDataLimit", DefaultMaxListData);
    }
}
