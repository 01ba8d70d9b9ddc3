namespace Game;

/// <summary>Bounds of the scroll views' work that a content or a setting could otherwise make endless or huge.</summary>
public static class UiLimits
{
    public const int DefaultMaxFlingSteps = 10000;
    public const int DefaultMaxAlignItems = 100000;

    /// <summary>Frames a released fling is followed ahead to find where it comes to rest ("ScrollFlingSteps").</summary>
    public static int MaxFlingSteps { get; set; } = DefaultMaxFlingSteps;

    /// <summary>Items a snapping view lays its edge table out for ("ScrollAlignItems").</summary>
    public static int MaxAlignItems { get; set; } = DefaultMaxAlignItems;

    /// <summary>Takes the limits "app.txt" sets; a value that is not a positive number keeps the default and says so in the log.</summary>
    public static void Read(ConfigHandler cfg)
    {
        MaxFlingSteps = cfg.ReadPositiveInt("ScrollFlingSteps", DefaultMaxFlingSteps);
        MaxAlignItems = cfg.ReadPositiveInt("ScrollAlignItems", DefaultMaxAlignItems);
    }
}
