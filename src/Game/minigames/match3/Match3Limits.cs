namespace Game;

/// <summary>
/// Bounds of a match-3 level file: its width and height come from outside, and every list of the
/// board is sized from them, so a level that claims a huge board is refused before anything is made.
/// "app.txt" may set each (a plain positive number); a value that is not one keeps the default and
/// says so in the log.
/// </summary>
public static class Match3Limits
{
    static Match3Limits() => Engine.EngineStatics.Register("Game.Match3Limits", static () =>
    {
        MaxBoardSide = DefaultMaxBoardSide;
        MaxBoardCells = DefaultMaxBoardCells;
    });

    public const int DefaultMaxBoardSide = 64;
    public const int DefaultMaxBoardCells = 1024;

    /// <summary>Columns or rows a level may have ("Match3BoardSideLimit").</summary>
    public static int MaxBoardSide { get; set; } = DefaultMaxBoardSide;

    /// <summary>Cells a level may have ("Match3BoardCellLimit").</summary>
    public static int MaxBoardCells { get; set; } = DefaultMaxBoardCells;

    public static void Read(ConfigHandler cfg)
    {
        MaxBoardSide = cfg.ReadPositiveInt("Match3BoardSideLimit", DefaultMaxBoardSide);
        MaxBoardCells = cfg.ReadPositiveInt("Match3BoardCellLimit", DefaultMaxBoardCells);
    }
}
