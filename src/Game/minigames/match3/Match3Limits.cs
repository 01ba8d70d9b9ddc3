namespace Game;

/// <summary>
/// How much a downloaded match-3 file (the configuration, a level) may make the shell read and hold: the
/// length of its text, the goals of a level, the entries of every other list, and the sides and cells of a
/// board (a level's tiles are its cells), every list of which is sized from them. "app.txt" may set each one
/// (a plain positive number); a value that is not one keeps the default and says so in the log.
/// </summary>
public static class Match3Limits
{
    static Match3Limits() => Engine.EngineStatics.Register("Game.Match3Limits", ResetForTests);

    public const int DefaultTextChars = 1 << 20;
    public const int DefaultGoals = 32;
    public const int DefaultListItems = 256;
    public const int DefaultMaxBoardSide = 64;
    public const int DefaultMaxBoardCells = 1024;

    /// <summary>UTF-16 units of one match-3 JSON text ("Match3TextLimit").</summary>
    public static int TextChars = DefaultTextChars;

    /// <summary>Goals of one level ("Match3GoalLimit").</summary>
    public static int Goals = DefaultGoals;

    /// <summary>Entries of any other list of a match-3 file: score and resolution overrides, colours ("Match3ListLimit").</summary>
    public static int ListItems = DefaultListItems;

    /// <summary>Columns or rows a level may have ("Match3BoardSideLimit"); never below 2, the least a board has.</summary>
    public static int MaxBoardSide { get; set; } = DefaultMaxBoardSide;

    /// <summary>Cells a level may have, and so tiles its file may list ("Match3BoardCellLimit").</summary>
    public static int MaxBoardCells { get; set; } = DefaultMaxBoardCells;

    public static void Read(ConfigHandler cfg)
    {
        TextChars = cfg.ReadPositiveInt("Match3TextLimit", DefaultTextChars);
        Goals = cfg.ReadPositiveInt("Match3GoalLimit", DefaultGoals);
        ListItems = cfg.ReadPositiveInt("Match3ListLimit", DefaultListItems);
        // A board needs two columns and two rows, whatever the file says.
        MaxBoardSide = Math.Max(2, cfg.ReadPositiveInt("Match3BoardSideLimit", DefaultMaxBoardSide));
        MaxBoardCells = Math.Max(4, cfg.ReadPositiveInt("Match3BoardCellLimit", DefaultMaxBoardCells));
    }

    public static void ResetForTests()
    {
        TextChars = DefaultTextChars;
        Goals = DefaultGoals;
        ListItems = DefaultListItems;
        MaxBoardSide = DefaultMaxBoardSide;
        MaxBoardCells = DefaultMaxBoardCells;
    }
}
