namespace Game;

/// <summary>
/// How much a downloaded match-3 file (the configuration, a level) may make the shell read and hold: the
/// length of its text, the tiles and goals of a level, the entries of every other list, and the sides and
/// cells of a board, every list of which is sized from them. "app.txt" may set each one (a plain positive
/// number); a value that is not one keeps the default and says so in the log.
/// </summary>
public static class Match3Limits
{
    static Match3Limits() => Engine.EngineStatics.Register("Game.Match3Limits", ResetForTests);

    public const int DefaultTextChars = 1 << 20;
    public const int DefaultTiles = 1024;
    public const int DefaultGoals = 32;
    public const int DefaultListItems = 256;
    public const int DefaultBoardSide = 32;
    public const int DefaultMaxBoardSide = 64;
    public const int DefaultMaxBoardCells = 1024;

    /// <summary>UTF-16 units of one match-3 JSON text ("Match3TextLimit").</summary>
    public static int TextChars = DefaultTextChars;

    /// <summary>Tiles of one level ("Match3TileLimit").</summary>
    public static int Tiles = DefaultTiles;

    /// <summary>Goals of one level ("Match3GoalLimit").</summary>
    public static int Goals = DefaultGoals;

    /// <summary>Entries of any other list of a match-3 file: score and resolution overrides, colours ("Match3ListLimit").</summary>
    public static int ListItems = DefaultListItems;

    /// <summary>Columns, and rows, of one board as the level reader takes them ("Match3BoardSideLimit").</summary>
    public static int BoardSide = DefaultBoardSide;

    /// <summary>Columns or rows a level may have on the board ("Match3BoardSideLimit").</summary>
    public static int MaxBoardSide { get; set; } = DefaultMaxBoardSide;

    /// <summary>Cells a level may have ("Match3BoardCellLimit").</summary>
    public static int MaxBoardCells { get; set; } = DefaultMaxBoardCells;

    public static void Read(ConfigHandler cfg)
    {
        TextChars = cfg.ReadPositiveInt("Match3TextLimit", DefaultTextChars);
        Tiles = cfg.ReadPositiveInt("Match3TileLimit", DefaultTiles);
        Goals = cfg.ReadPositiveInt("Match3GoalLimit", DefaultGoals);
        ListItems = cfg.ReadPositiveInt("Match3ListLimit", DefaultListItems);
        // A board needs two columns and two rows, whatever the file says.
        BoardSide = Math.Max(2, cfg.ReadPositiveInt("Match3BoardSideLimit", DefaultBoardSide));
        MaxBoardSide = cfg.ReadPositiveInt("Match3BoardSideLimit", DefaultMaxBoardSide);
        MaxBoardCells = cfg.ReadPositiveInt("Match3BoardCellLimit", DefaultMaxBoardCells);
    }

    public static void ResetForTests()
    {
        TextChars = DefaultTextChars;
        Tiles = DefaultTiles;
        Goals = DefaultGoals;
        ListItems = DefaultListItems;
        BoardSide = DefaultBoardSide;
        MaxBoardSide = DefaultMaxBoardSide;
        MaxBoardCells = DefaultMaxBoardCells;
    }
}
