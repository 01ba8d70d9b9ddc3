/*
 * Plays one BoardModel through many random levels and compares it with a Mirror that is built from
 * its events alone. RandomLevel makes each board, Check compares model and mirror, and Settle runs
 * the clock until the scheduler is empty. Board and mirror live through the whole run: LaidOut
 * resets the mirror, so it has to be attached before the first StartGame. Levels, taps and
 * approvals draw on one seeded Random, so an added or moved call changes all that follows for that
 * seed.
 */
namespace Game.Tests;

/// <summary>
/// Seeded taps, booster requests and approvals at random moments on random valid boards, with the
/// board's invariants checked after every tap and after every settle: each piece in one cell, the
/// pieces the events put on show matching the occupied cells, the counts matching what was destroyed,
/// and every loop of the rules within its bound.
/// </summary>
public sealed class Match3ModelFuzzTests
{
    const int Taps = 100_000;
    /// <summary>
    /// A board lasts at most 251 taps, the one that starts it and 250 more, and fewer when its game
    /// finishes.
    /// </summary>
    const int TapsPerBoard = 250;

    /// <summary>
    /// R fills 4 of the 18 places, so it comes up four times as often as any other letter.
    /// </summary>
    static readonly string[] _letters = ["1", "2", "3", "4", "5", "6", "R", "R", "R", "R", ".", "S", "B", "C", "H", "V", "D", "X"];

    /// <summary>What a presenter holds, kept from the events alone.</summary>
    sealed class Mirror
    {
        public int[] ByCell = [];
        public readonly Dictionary<int, int> Cells = [];
        /// <summary>
        /// Indexed by block type, so it relies on Collectable being the highest type that can be
        /// destroyed.
        /// </summary>
        public readonly int[] DestroyedBlocks = new int[(int)BlockType.Collectable + 1];
        public int Ice;
        public int IceBroken;
        public long Score;

        public Mirror(BoardModel board)
        {
            board.LaidOut += () =>
            {
                ByCell = new int[board.CellCount];
                Cells.Clear();
                Array.Clear(DestroyedBlocks);
                // Ice is the number of iced cells at layout and stays fixed; broken ice is counted
                // apart, so what remains is the difference.
                Ice = IceBroken = 0;
                Score = 0;
                for (int c = 0; c < board.CellCount; c++)
                {
                    if (board.HasIce(c)) Ice++;
                    if (!board.GetPiece(c).IsNone) Put(board.GetPiece(c), c);
                }
            };
            board.PieceSpawned += e => Put(e.Piece, e.Cell);
            board.PieceMoved += e => Put(e.Piece, e.To);
            board.BoosterCreated += e => Put(e.Piece, e.Cell);
            board.PieceDestroyed += e =>
            {
                Take(e.Piece, e.Cell);
                if (e.Piece.IsBlock) DestroyedBlocks[(int)e.Piece.Block]++;
            };
            board.PieceRemoved += e => Take(e.Piece, e.Cell);
            board.IceBroken += _ => IceBroken++;
            // Adds up the increments and not the reported total, so Check can tell when the two
            // drift apart.
            board.ScoreChanged += e => Score += e.Added;
        }

        void Put(BoardPiece piece, int cell)
        {
            // Throws inside the event itself, so the stack leads to the rule that put two pieces
            // in one cell.
            if (ByCell[cell] != 0 && ByCell[cell] != piece.Id) throw new InvalidOperationException($"{piece} put on {cell} over #{ByCell[cell]}");
            if (Cells.TryGetValue(piece.Id, out int from) && ByCell[from] == piece.Id) ByCell[from] = 0;
            Cells[piece.Id] = cell;
            ByCell[cell] = piece.Id;
        }

        void Take(BoardPiece piece, int cell)
        {
            // When the piece is not on show at all, the failed Remove leaves at as 0, so "shown on
            // 0" in the message can also mean nowhere.
            if (!Cells.Remove(piece.Id, out int at) || at != cell) throw new InvalidOperationException($"{piece} taken from {cell} but shown on {at}");
            ByCell[cell] = 0;
        }
    }

    static Level RandomLevel(Random rng, int id)
    {
        // The upper bound is exclusive, so sides run from 2 to 7.
        int width = rng.Next(2, 8), height = rng.Next(2, 8);
        var rows = new string[height];
        for (int y = 0; y < height; y++)
        {
            var cells = new string[width];
            for (int x = 0; x < width; x++)
            {
                string letter = _letters[rng.Next(_letters.Length)];
                // The draw comes first and is made for every cell, then "." and "C" are left
                // without ice.
                if (rng.Next(8) == 0 && letter is not ("." or "C")) letter += "*";
                cells[x] = letter;
            }
            rows[y] = string.Join(' ', cells);
        }
        // Shuffles the six colours by random keys and keeps 2 to 5 of them.
        var colors = Enumerable.Range(1, 6).OrderBy(_ => rng.Next()).Take(rng.Next(2, 6)).ToArray();
        // About one level in four has a score goal within reach, 50 to 399. The others ask for
        // int.MaxValue, so their games run on until the limit or the tap count ends them.
        bool winnable = rng.Next(4) == 0;
        var goals = new List<Goal> { new CollectBlockGoal { blockType = BlockType.Collectable, amount = rng.Next(0, 6) } };
        goals.Add(winnable ? new ReachScoreGoal { score = rng.Next(50, 400) } : new ReachScoreGoal { score = int.MaxValue });
        // Limits run from 5 to 119. Check allows at most 120, so a wider range here needs a higher
        // bound there.
        return Match3Boards.Level(rows, limit: rng.Next(5, 120), colors: colors, penalty: rng.Next(0, 3), goals: [.. goals],
            award: rng.Next(2) == 0, awarded: (BoosterType)rng.Next(4), collectableChance: rng.Next(0, 60), id: id);
    }

    static void Check(BoardModel board, Mirror mirror)
    {
        var ids = new HashSet<int>();
        int occupied = 0;
        for (int c = 0; c < board.CellCount; c++)
        {
            var piece = board.GetPiece(c);
            if (piece.IsNone)
            {
                Assert.Equal(0, mirror.ByCell[c]);
                continue;
            }
            occupied++;
            Assert.True(ids.Add(piece.Id), $"{piece} in two cells");
            Assert.Equal(piece.Id, mirror.ByCell[c]);
        }
        // The loop compares cell by cell; equal totals then rule out a piece that the mirror still
        // holds and the board has lost.
        Assert.Equal(occupied, mirror.Cells.Count);
        for (int k = 0; k < mirror.DestroyedBlocks.Length; k++)
        {
            Assert.Equal(mirror.DestroyedBlocks[k], board.gameState.collectedBlocks[(BlockType)k]);
        }
        Assert.Equal(mirror.IceBroken, board.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.Equal(mirror.Ice - mirror.IceBroken, Enumerable.Range(0, board.CellCount).Count(board.HasIce));
        Assert.Equal(mirror.Score, board.gameState.score);
        Assert.InRange(board.LastHintPicks, 0, BoardModel.HintPicks);
        Assert.InRange(board.currentLimit, 0, 120);
        Assert.True(board.generatedCollectables <= Math.Max(board.neededCollectables, board.CellCount));
        Assert.True(board.m_SelectBoosterPos >= -1);
        // A cascade per move and per collection, one countdown, one penalty, one award and one regeneration at a time.
        Assert.InRange(board.Scheduler.Pending, 0, 4 * board.CellCount + 8);
    }

    /// <summary>Runs the clock until nothing is queued; every queue of the rules drains in a bounded time.</summary>
    static void Settle(BoardModel board, Mirror mirror)
    {
        // Gives up after 400 steps of 0.5, so an endless cascade fails the assertion below and
        // does not hang the run.
        for (int i = 0; i < 400 && board.Scheduler.Pending > 0; i++)
        {
            board.Advance(0.5f);
            Check(board, mirror);
        }
        Assert.Equal(0, board.Scheduler.Pending);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20261227)]
    public void Seeded_taps_on_random_boards_keep_every_piece_in_one_cell_and_every_count_true(int seed)
    {
        var rng = new Random(seed);
        var config = Match3Boards.Config();
        config.tileScoreOverrides.Add(new BlockScore { type = BlockType.Ball, score = 25 });
        config.tileScoreOverrides.Add(new BlockerScore { type = BlockerType.Ice, score = 15 });
        var board = new BoardModel(config, new SeededBoardRandom(seed));
        var mirror = new Mirror(board);
        int notices = 0, wins = 0, awards = 0;
        board.Notice += text =>
        {
            notices++;
            if (text == "win") wins++;
            if (text == "BoosterAward") awards++;
        };
        board.BoosterRequested += kind =>
        {
            // The scripts answer at once now and then, later or never otherwise.
            if (rng.Next(3) == 0) board.USEBooster(kind);
        };

        // Starts at the full count so that the very first tap lays out a board.
        int level = 0, onBoard = TapsPerBoard;
        for (int tap = 0; tap < Taps; tap++)
        {
            if (onBoard++ >= TapsPerBoard || board.gameFinished)
            {
                // The old game's queue is drained and checked first, so nothing pending carries
                // over into the next level.
                Settle(board, mirror);
                Assert.True(board.StartGame(RandomLevel(rng, ++level)));
                Check(board, mirror);
                onBoard = 0;
            }
            int roll = rng.Next(100);
            // In 100 rolls, 3 request a booster, 2 use one unasked, 1 restarts, and 1 calls
            // SetPuse if the game has not started. The tap below follows in every case.
            if (roll < 3) board.EnableBoosterMode((BoosterType)rng.Next(4), 1);
            else if (roll < 5) board.USEBooster((BoosterType)rng.Next(4));
            else if (roll < 6) board.RestartGame();
            else if (roll < 7 && !board.gameStarted) board.SetPuse(false);
            // The range begins at -1, so taps on no cell are tried as well.
            board.Tap(rng.Next(-1, board.CellCount));
            Check(board, mirror);
            // One step in eight jumps by 6, and the rest stay under 0.8, so many taps land while
            // earlier moves are still queued.
            board.Advance(rng.Next(8) == 0 ? 6f : (float)rng.NextDouble() * 0.8f);
            Check(board, mirror);
            if (rng.Next(10) == 0) Settle(board, mirror);
        }
        Settle(board, mirror);
        Assert.True(level > TapsPerBoard / 10);
        // Without at least one win and one award, the run would have passed without reaching those
        // rules.
        Assert.True(wins > 0 && awards > 0, $"wins {wins}, awards {awards}, notices {notices}");
    }
}
