namespace Game;

/// <summary>
/// Bounds of the widgets' work that a template, a content or a setting could otherwise make endless or huge:
/// the carousel lays out and re-sorts all its items each frame of a move; a snapping scroll view follows a
/// fling ahead and lays out its snap positions; the lists and the pager hold as many items or pages as a
/// script asks for. "app.txt" may set each (a plain positive number); a value that
/// is not one keeps the default and says so in the log.
/// </summary>
public static class UiLimits
{
    static UiLimits() => Engine.EngineStatics.Register("Game.UiLimits", static () =>
    {
        MaxCarouselItems = DefaultMaxCarouselItems;
        MaxFlingSteps = DefaultMaxFlingSteps;
        MaxAlignItems = DefaultMaxAlignItems;
        MaxLoopListItems = DefaultMaxLoopListItems;
        MaxPages = DefaultMaxPages;
        MaxListCopies = DefaultMaxListCopies;
        MaxArcItems = DefaultMaxArcItems;
        MaxListWindowItems = DefaultMaxListWindowItems;
        MaxListData = DefaultMaxListData;
    });

    public const int DefaultMaxCarouselItems = 360;
    public const int DefaultMaxFlingSteps = 10000;
    public const int DefaultMaxAlignItems = 100000;
    public const int DefaultMaxLoopListItems = 1000000;
    public const int DefaultMaxPages = 100;
    public const int DefaultMaxListCopies = 1000;
    public const int DefaultMaxArcItems = 500;
    public const int DefaultMaxListWindowItems = 500;
    public const int DefaultMaxListData = 1000000;

    /// <summary>The carousel places this many of its items at most; the rest stay where they are.</summary>
    public static int MaxCarouselItems = DefaultMaxCarouselItems;

    /// <summary>Frames a released fling is followed ahead to find where it comes to rest ("ScrollFlingSteps").</summary>
    public static int MaxFlingSteps { get; set; } = DefaultMaxFlingSteps;

    /// <summary>Items a snapping view lays its edge table out for ("ScrollAlignItems").</summary>
    public static int MaxAlignItems { get; set; } = DefaultMaxAlignItems;

    /// <summary>Items a loop list holds ("LoopListItemLimit"); a larger count is cut to it.</summary>
    public static int MaxLoopListItems { get; set; } = DefaultMaxLoopListItems;

    /// <summary>Pages a pager makes and shows ("PageViewPageLimit").</summary>
    public static int MaxPages { get; set; } = DefaultMaxPages;

    /// <summary>Copies a simple list container makes of its template ("ListContainerItemLimit").</summary>
    public static int MaxListCopies { get; set; } = DefaultMaxListCopies;

    /// <summary>Items an arc list bends ("ArcItemLimit"); the rest stay as they are.</summary>
    public static int MaxArcItems { get; set; } = DefaultMaxArcItems;
    /// <summary>Item objects one recycling list makes for its window, whatever its view, stride or ring size ("ListWindowItems").</summary>
    public static int MaxListWindowItems { get; set; } = DefaultMaxListWindowItems;

    /// <summary>Data items a script may give one recycling list ("ListDataLimit"); a larger count is cut to it.</summary>
    public static int MaxListData { get; set; } = DefaultMaxListData;

    public static void Read(ConfigHandler cfg)
    {
        MaxCarouselItems = cfg.ReadPositiveInt("CarouselItemLimit", DefaultMaxCarouselItems);
        MaxFlingSteps = cfg.ReadPositiveInt("ScrollFlingSteps", DefaultMaxFlingSteps);
        MaxAlignItems = cfg.ReadPositiveInt("ScrollAlignItems", DefaultMaxAlignItems);
        MaxLoopListItems = cfg.ReadPositiveInt("LoopListItemLimit", DefaultMaxLoopListItems);
        MaxPages = cfg.ReadPositiveInt("PageViewPageLimit", DefaultMaxPages);
        MaxListCopies = cfg.ReadPositiveInt("ListContainerItemLimit", DefaultMaxListCopies);
        MaxArcItems = cfg.ReadPositiveInt("ArcItemLimit", DefaultMaxArcItems);
        MaxListWindowItems = cfg.ReadPositiveInt("ListWindowItems", DefaultMaxListWindowItems);
        MaxListData = cfg.ReadPositiveInt("ListDataLimit", DefaultMaxListData);
    }
}
