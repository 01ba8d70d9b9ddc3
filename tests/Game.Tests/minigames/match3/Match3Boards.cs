/*
 * Builds levels from text, writes boards back as text, and gives the board model's tests a
 * scripted source of draws and a recorder of events. Level turns rows into tiles through Tile, and
 * Dump reads a running BoardModel back through Letter, in the same row order. BoardRecorder
 * subscribes in its constructor and sizes its cell array only when the board is laid out, so it
 * must be attached before the game starts. It also checks as it records, and throws from inside
 * the event when a piece is put on a taken cell or taken from the wrong one.
 */
using System.Text;

namespace Game.Tests;

/// <summary>
/// Small boards written as text for the board model's tests. A row is cells split by spaces:
/// "1".."6" the colours, "R" a random colour, "." a placeholder, "S" a stone, "B" a ball,
/// "C" a collectable, "H"/"V" horizontal and vertical bombs, "D" dynamite, "X" a colour bomb;
/// a trailing "*" puts ice on the cell. A dump uses the same letters and "_" for a cell with no piece.
/// </summary>
internal static class Match3Boards
{
    /// <summary>
    /// Tiles are added row by row from the first string, so with rows of equal length the tile at
    /// x, y has index y * width + x. With no colours given the level has just one, number 6.
    /// </summary>
    public static Level Level(string[] rows, int limit = 30, LimitType limitType = LimitType.Moves, int[]? colors = null,
        int penalty = 0, Goal[]? goals = null, bool award = false, BoosterType awarded = BoosterType.HorizontalBomb,
        int collectableChance = 0, int id = 1)
    {
        var level = new Level
        {
            id = id,
            height = rows.Length,
            limitType = limitType,
            limit = limit,
            penalty = penalty,
            awardBoostersWithRemainingMoves = award,
            awardedBoosterType = awarded,
            collectableChance = collectableChance,
            score3 = 1000,
        };
        foreach (string row in rows)
        {
            var cells = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Set again for every row, so the last one decides the width; rows of unequal length
            // would leave the tile count out of step with width times height.
            level.width = cells.Length;
            foreach (string cell in cells) level.tiles.Add(Tile(cell));
        }
        // Callers number colours from 1 while the enum counts from 0, so 6 becomes the value 5.
        foreach (int c in colors ?? [6]) level.availableColors.Add((ColorBlockType)(c - 1));
        foreach (var goal in goals ?? [new ReachScoreGoal { score = 1_000_000 }]) level.goals.Add(goal);
        return level;
    }

    /// <summary>
    /// Reads only the first character and a final star: "3*" is the third colour under ice, and
    /// "12" would pass as "1". An unknown first character throws, so a typing slip in a board is
    /// caught early.
    /// </summary>
    static LevelTile Tile(string text)
    {
        var ice = text.EndsWith('*') ? BlockerType.Ice : BlockerType.None;
        char c = text[0];
        // Relies on the six colours being the enum's first values in order, as '1' gives 0 and '6'
        // gives 5.
        if (c is >= '1' and <= '6') return new BlockTile { type = (BlockType)(c - '1'), blockerType = ice };
        return c switch
        {
            'R' => new BlockTile { type = BlockType.RandomBlock, blockerType = ice },
            '.' => new BlockTile { type = BlockType.Empty, blockerType = ice },
            'S' => new BlockTile { type = BlockType.Stone, blockerType = ice },
            'B' => new BlockTile { type = BlockType.Ball, blockerType = ice },
            'C' => new BlockTile { type = BlockType.Collectable, blockerType = ice },
            'H' => new BoosterTile { type = BoosterType.HorizontalBomb, blockerType = ice },
            'V' => new BoosterTile { type = BoosterType.VerticalBomb, blockerType = ice },
            'D' => new BoosterTile { type = BoosterType.Dynamite, blockerType = ice },
            'X' => new BoosterTile { type = BoosterType.ColorBomb, blockerType = ice },
            _ => throw new ArgumentException("unknown cell " + text),
        };
    }

    /// <summary>
    /// Goes by the piece alone, so ice is left for Dump to add. A booster that is not one of the
    /// three named gives "X", and a block with no letter gives "?".
    /// </summary>
    public static string Letter(BoardPiece piece) => piece.Kind switch
    {
        PieceKind.None => "_",
        PieceKind.Booster => piece.Booster switch
        {
            BoosterType.HorizontalBomb => "H",
            BoosterType.VerticalBomb => "V",
            BoosterType.Dynamite => "D",
            _ => "X",
        },
        _ => piece.Block switch
        {
            <= BlockType.Block6 => ((int)piece.Block + 1).ToString(),
            BlockType.Empty => ".",
            BlockType.Stone => "S",
            BlockType.Ball => "B",
            BlockType.Collectable => "C",
            _ => "?",
        },
    };

    /// <summary>The board as rows of letters, ice marked.</summary>
    public static string[] Dump(BoardModel board)
    {
        var rows = new string[board.Height];
        for (int y = 0; y < board.Height; y++)
        {
            var line = new StringBuilder();
            for (int x = 0; x < board.Width; x++)
            {
                if (x > 0) line.Append(' ');
                int cell = board.CellOf(x, y);
                line.Append(Letter(board.GetPiece(cell)));
                // Ice belongs to the cell and not to the piece, so an iced cell without a piece
                // reads "_*".
                if (board.HasIce(cell)) line.Append('*');
            }
            rows[y] = line.ToString();
        }
        return rows;
    }

    /// <summary>
    /// Makes a new object on each call, so a test can add score overrides without touching another
    /// test's.
    /// </summary>
    public static GameConfiguration Config(int defaultScore = 10) => new() { defaultTileScore = defaultScore, numExtraMoves = 5, numExtraTime = 30 };
}

/// <summary>Draws handed out in order (each taken modulo the bound); 0 once they run out. A bound of 1 takes no draw.</summary>
internal sealed class ScriptedRandom(params int[] draws) : IBoardRandom
{
    readonly Queue<int> _draws = new(draws);

    /// <summary>
    /// The bounds asked for, in order, including those asked after the draws have run out.
    /// </summary>
    public List<int> Bounds { get; } = [];

    public int Next(int bound)
    {
        // Returns before the bound is noted, so Bounds and the draws line up with real choices
        // only.
        if (bound <= 1) return 0;
        Bounds.Add(bound);
        // A draw of 7 with a bound of 5 gives 2. The remainder keeps the sign of the draw, so
        // scripted draws must not be negative.
        return _draws.Count > 0 ? _draws.Dequeue() % bound : 0;
    }
}

/// <summary>Everything a board told, in order, as text lines, plus the pieces it shows by cell (what a presenter would hold).</summary>
internal sealed class BoardRecorder
{
    public List<string> Lines { get; } = [];
    public List<PieceDestroyed> Destroyed { get; } = [];
    public List<PieceSpawned> Spawned { get; } = [];
    public List<PieceMoved> Moved { get; } = [];
    public List<BoosterCreated> Boosters { get; } = [];
    public List<BoosterSetOff> SetOff { get; } = [];
    public List<string> Notices { get; } = [];
    public List<string> Sounds { get; } = [];
    public List<int> Limits { get; } = [];
    public List<ScoreShown> ScoreTexts { get; } = [];
    public List<TriggerRequested> Triggers { get; } = [];
    public List<(double Time, string What)> Timed { get; } = [];

    /// <summary>The presenter's view: piece id to cell.</summary>
    public Dictionary<int, int> Shown { get; } = [];

    readonly BoardModel _board;
    /// <summary>
    /// The reverse of Shown, from cell to piece id. 0 marks an empty cell, so the scheme needs
    /// piece ids other than 0.
    /// </summary>
    int[] _byCell = [];

    public BoardRecorder(BoardModel board)
    {
        _board = board;
        // A new layout replaces both views of the board but leaves the lists alone, so the records
        // of several games follow one another.
        board.LaidOut += () =>
        {
            Shown.Clear();
            _byCell = new int[board.CellCount];
            for (int i = 0; i < board.CellCount; i++)
            {
                if (board.GetPiece(i).IsNone) continue;
                Shown[board.GetPiece(i).Id] = i;
                _byCell[i] = board.GetPiece(i).Id;
            }
            Lines.Add("laid out");
        };
        board.PieceSpawned += e =>
        {
            Spawned.Add(e);
            Place(e.Piece, e.Cell);
            Lines.Add($"spawned {Match3Boards.Letter(e.Piece)} {e.Cell} +{e.StackOffset} {e.Cause}");
        };
        board.PieceMoved += e =>
        {
            Moved.Add(e);
            Place(e.Piece, e.To);
            Lines.Add($"moved {Match3Boards.Letter(e.Piece)} {e.From}->{e.To}");
        };
        board.PieceDestroyed += e =>
        {
            Destroyed.Add(e);
            Take(e.Piece, e.Cell);
            Lines.Add($"destroyed {Match3Boards.Letter(e.Piece)} {e.Cell} {e.Score} {e.Sound}");
        };
        board.PieceRemoved += e =>
        {
            Take(e.Piece, e.Cell);
            Lines.Add($"removed {Match3Boards.Letter(e.Piece)} {e.Cell} {e.Cause}");
        };
        board.BoosterCreated += e =>
        {
            Boosters.Add(e);
            Place(e.Piece, e.Cell);
            Lines.Add($"booster {Match3Boards.Letter(e.Piece)} {e.Cell} {e.Cause}");
            Timed.Add((Now, "booster " + e.Cell));
        };
        // Setting off a booster does not take it off the view; that waits for its destroyed or
        // removed event.
        board.BoosterSetOff += e =>
        {
            SetOff.Add(e);
            Lines.Add($"set off {Match3Boards.Letter(e.Piece)} {e.Cell} {e.Combo}");
            Timed.Add((Now, "set off " + e.Cell));
        };
        board.IceBroken += e => Lines.Add($"ice {e.Cell} {e.Score}");
        board.ScoreShown += e =>
        {
            ScoreTexts.Add(e);
            Lines.Add($"score text {e.Score} {e.Cell}");
        };
        board.ScoreChanged += e => Lines.Add($"score {e.Total}");
        board.LimitChanged += e =>
        {
            // A change that shows an empty limit is kept out of Limits but still gets its entry in
            // Timed.
            if (e.Display != LimitDisplay.Empty) Limits.Add(e.Limit);
            Timed.Add((Now, "limit " + e.Limit));
        };
        board.Notice += text =>
        {
            Notices.Add(text);
            Lines.Add("notice " + text);
            Timed.Add((Now, "notice " + text));
        };
        board.SoundRequested += name => Sounds.Add(name);
        // Sounds gathers requested sounds and those carried by destroyed pieces into one list.
        // This handler runs after the earlier one for the same event, so the piece has already
        // left the view.
        board.PieceDestroyed += e =>
        {
            if (e.Sound is not null) Sounds.Add(e.Sound);
        };
        board.TriggerRequested += e =>
        {
            Triggers.Add(e);
            Lines.Add($"trigger {e.Trigger} {e.Cell}");
        };
        board.BoosterRequested += kind => Lines.Add("requested " + kind);
        board.BoosterUsed += kind => Lines.Add("used " + kind);
    }

    /// <summary>
    /// Scheduler ticks turned into seconds; the cast to double keeps the fraction.
    /// </summary>
    double Now => _board.Scheduler.Now / (double)BoardScheduler.TicksPerSecond;

    /// <summary>
    /// The target must be empty or already hold this piece, so when a column falls, the lower piece
    /// has to be told first. The old cell is cleared before the new one is written, which also
    /// makes a move onto the same cell harmless.
    /// </summary>
    void Place(BoardPiece piece, int cell)
    {
        if (_byCell[cell] != 0 && _byCell[cell] != piece.Id) throw new InvalidOperationException($"cell {cell} shown twice: #{_byCell[cell]} and {piece}");
        if (Shown.TryGetValue(piece.Id, out int from) && _byCell[from] == piece.Id) _byCell[from] = 0;
        Shown[piece.Id] = cell;
        _byCell[cell] = piece.Id;
    }

    /// <summary>
    /// The piece must be on show at exactly this cell, so a second removal or a wrong cell in an
    /// event throws at once.
    /// </summary>
    void Take(BoardPiece piece, int cell)
    {
        if (!Shown.TryGetValue(piece.Id, out int at) || at != cell) throw new InvalidOperationException($"{piece} not shown on {cell}");
        Shown.Remove(piece.Id);
        _byCell[cell] = 0;
    }
}
