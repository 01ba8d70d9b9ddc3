/*
 * Plays one fixed sequence of moves on two implementations of a match-three board and times each.
 * ModelMove and PlainMove choose the cell by the same arithmetic from the move number and the
 * board's own contents, then tap it. In PlainBoard a tap clears a group or sets off boosters, lets
 * pieces fall, refills from the random source and checks for the end. Both sides use equal seeds,
 * so a draw added, dropped or reordered on one side makes the boards drift apart, which Setup
 * reports by throwing.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Bench;

/// <summary>
/// 1,000 moves on a 9 × 9 board of four colours with ice: each move taps the first playable cell
/// from a rotating start, and every 100th move is the worst case, a bomb of each direction, a
/// dynamite and a colour bomb put side by side through booster mode and set off as one chain with a
/// full cascade. Through the board model (events to counting listeners, the scheduler run for each
/// cascade) against a plain copy of the same rules on arrays, with the same draws in the same
/// order, so both boards stay the same cell for cell (checked once at setup).
/// </summary>
[MemoryDiagnoser]
public class Match3BoardBench
{
    const int Moves = 1000;
    const int Side = 9;
    const int Colors = 4;
    const long Seed = 20261227;

    BoardModel _model = null!;
    PlainBoard _plain = null!;
    int _modelMove;
    int _plainMove;
    long _events;

    /// <summary>
    /// The fixed seed puts the ice, on about one cell in ten, in the same places on each call, so
    /// boards made from separate levels start alike. Limit and goal are int.MaxValue to keep the
    /// game from ending during the run.
    /// </summary>
    static Level NewLevel()
    {
        var level = new Level { id = 1, width = Side, height = Side, limitType = LimitType.Moves, limit = int.MaxValue, score3 = 1000 };
        var rng = new Random(7);
        for (int i = 0; i < Side * Side; i++)
        {
            level.tiles.Add(new BlockTile { type = BlockType.RandomBlock, blockerType = rng.Next(10) == 0 ? BlockerType.Ice : BlockerType.None });
        }
        for (int c = 0; c < Colors; c++) level.availableColors.Add((ColorBlockType)c);
        level.goals.Add(new ReachScoreGoal { score = int.MaxValue });
        return level;
    }

    static GameConfiguration Config() => new() { defaultTileScore = 10 };

    [GlobalSetup]
    public void Setup()
    {
        _model = NewModel();
        _plain = new PlainBoard(NewLevel(), Config(), new SeededBoardRandom(Seed));
        _modelMove = _plainMove = 0;
        // The same rules and the same draws must give the same boards.
        var model = NewModel();
        var plain = new PlainBoard(NewLevel(), Config(), new SeededBoardRandom(Seed));
        for (int move = 0; move < 2 * Moves; move++)
        {
            ModelMove(model, move);
            PlainMove(plain, move);
            for (int c = 0; c < Side * Side; c++)
            {
                if (PlainBoard.Code(model.GetPiece(c)) != plain.Cells[c] || model.HasIce(c) != plain.Ice[c])
                {
                    throw new InvalidOperationException($"boards differ at move {move}, cell {c}");
                }
            }
            if (model.gameState.score != plain.Score || model.currentLimit != plain.Limit) throw new InvalidOperationException($"scores or limits differ at move {move}");
            for (int k = 0; k < plain.Collected.Length; k++)
            {
                if (model.gameState.collectedBlocks[(BlockType)k] != plain.Collected[k]) throw new InvalidOperationException($"counts differ at move {move}");
            }
        }
    }

    /// <summary>
    /// Listeners are attached before StartGame, so whatever it raises is counted too.
    /// BoosterRequested is answered by the model's own USEBooster, with no user interface in
    /// between.
    /// </summary>
    BoardModel NewModel()
    {
        var model = new BoardModel(Config(), new SeededBoardRandom(Seed));
        model.PieceDestroyed += _ => _events++;
        model.PieceMoved += _ => _events++;
        model.PieceSpawned += _ => _events++;
        model.BoosterCreated += _ => _events++;
        model.BoosterSetOff += _ => _events++;
        model.ScoreChanged += _ => _events++;
        model.LimitChanged += _ => _events++;
        model.SortingOrderChanged += _ => _events++;
        model.BoosterRequested += model.USEBooster;
        model.StartGame(NewLevel());
        return model;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Moves)]
    public int PlainArrays()
    {
        // The move number carries on from one invocation to the next, so the board is never reset.
        // Each invocation starts at a multiple of 1000 and so holds exactly ten worst cases.
        for (int i = 0; i < Moves; i++) PlainMove(_plain, _plainMove++);
        return _plain.Score;
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public int BoardModelMoves()
    {
        for (int i = 0; i < Moves; i++) ModelMove(_model, _modelMove++);
        return _model.gameState.score;
    }

    static readonly BoosterType[] _chain = [BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb];
    /// <summary>
    /// Offsets from the top-left cell of a 2 × 2 square, paired by index with _chain: 0, 1, 9 and
    /// 10 on a board 9 wide. Each booster so touches two of the others.
    /// </summary>
    static readonly int[] _chainCells = [0, 1, Side, Side + 1];

    static void ModelMove(BoardModel model, int move)
    {
        int cells = Side * Side;
        if (move % 100 == 99)
        {
            int at = WorstCaseCell(move, model, null);
            for (int k = 0; k < _chain.Length; k++)
            {
                // Booster mode is switched on for one booster and the next tap places it. The tap
                // after the loop, outside that mode, sets the first one off.
                model.EnableBoosterMode(_chain[k], 1);
                model.Tap(at + _chainCells[k]);
            }
            model.Tap(at);
            model.Advance(0.6f);
            return;
        }
        // 7 and 81 share no factor, so 81 moves in a row start from 81 different cells. Move 12,
        // for example, starts at 84 % 81 = 3.
        int start = move * 7 % cells;
        for (int i = 0; i < cells; i++)
        {
            int c = (start + i) % cells;
            var piece = model.GetPiece(c);
            if (model.HasIce(c) || piece.IsNone) continue;
            // A booster can be tapped alone, but a block needs an equal neighbour, or the tap
            // would do nothing and the move would measure only the search.
            if (piece.IsBooster || HasTwin(c, model, null, PlainBoard.Code(piece)))
            {
                model.Tap(c);
                break;
            }
        }
        model.Advance(0.6f);
    }

    static void PlainMove(PlainBoard plain, int move)
    {
        int cells = Side * Side;
        if (move % 100 == 99)
        {
            int at = WorstCaseCell(move, null, plain);
            // Written straight into the cells, which costs no limit, score or random draw.
            for (int k = 0; k < _chain.Length; k++) plain.Cells[at + _chainCells[k]] = PlainBoard.Booster + (int)_chain[k];
            plain.Tap(at);
            return;
        }
        int start = move * 7 % cells;
        for (int i = 0; i < cells; i++)
        {
            int c = (start + i) % cells;
            int code = plain.Cells[c];
            if (plain.Ice[c] || code < 0) continue;
            if (code >= PlainBoard.Booster || HasTwin(c, null, plain, code))
            {
                plain.Tap(c);
                break;
            }
        }
    }

    /// <summary>The top-left cell of a 2 × 2 square free of boosters and ice, from a start that moves with the move number.</summary>
    static int WorstCaseCell(int move, BoardModel? model, PlainBoard? plain)
    {
        bool Taken(int c) => model is not null ? model.GetPiece(c).IsBooster || model.HasIce(c) : plain!.Cells[c] >= PlainBoard.Booster || plain.Ice[c];
        for (int i = 0; i < (Side - 1) * (Side - 1); i++)
        {
            // The 64 values of i visit each possible corner once: x steps through a row of eight,
            // then y moves on. Move 299 gives 2 for move / 100, so it begins at x = 2, y = 6, cell
            // 56. Corners stop at 7, which keeps all four offsets on the board.
            int x = (move / 100 + i) % (Side - 1), y = (move / 100 * 3 + i / (Side - 1)) % (Side - 1);
            int at = y * Side + x;
            bool free = true;
            foreach (int d in _chainCells) free &= !Taken(at + d);
            if (free) return at;
        }
        // With no free square both boards use the top-left one, so they still agree.
        return 0;
    }

    /// <summary>
    /// The edge tests stop a match from wrapping between rows: cell 9 starts the second row, and
    /// cell 8 ends the first. Ice on the neighbour does not matter.
    /// </summary>
    static bool HasTwin(int c, BoardModel? model, PlainBoard? plain, int code)
    {
        bool Same(int n) => (model is not null ? PlainBoard.Code(model.GetPiece(n)) : plain!.Cells[n]) == code;
        int x = c % Side, y = c / Side;
        return (y > 0 && Same(c - Side)) || (y < Side - 1 && Same(c + Side)) || (x > 0 && Same(c - 1)) || (x < Side - 1 && Same(c + 1));
    }
}

/// <summary>
/// The same board rules written plainly on arrays: no events, no scheduler (a move runs its cascade
/// at once), no booster mode; colour and special blocks by their kind number, boosters from 100 up.
/// Only what the bench's boards hold: colours, ice and the four boosters.
/// </summary>
sealed class PlainBoard
{
    /// <summary>
    /// Negative, so that it cannot pass for a block or a booster. It is no valid index into
    /// Collected either, so cells are counted before they are emptied.
    /// </summary>
    public const int None = -1;
    public const int Booster = 100;

    public readonly int[] Cells;
    public readonly bool[] Ice;
    /// <summary>
    /// Indexed by block code; boosters, from 100 up, must be kept out.
    /// </summary>
    public readonly int[] Collected = new int[11];
    public int Score;
    /// <summary>
    /// Not read from the level: it has to equal the limit NewLevel sets, since Setup compares it
    /// with the model's.
    /// </summary>
    public int Limit = int.MaxValue;
    public int IceBroken;
    public bool Finished;
    readonly int _goal;

    readonly int _w, _h;
    readonly int[] _colors;
    readonly IBoardRandom _random;
    /// <summary>
    /// Group size that earns each booster kind, by kind number. A kind the configuration does not
    /// list gets int.MaxValue, which no group reaches.
    /// </summary>
    readonly int[] _needs;
    readonly int _tileScore, _iceScore;
    readonly bool[] _inGroup;
    readonly List<int> _group = [];
    readonly bool[] _inArea, _used;
    readonly List<int> _area = [];
    /// <summary>
    /// One list per depth of Chain's recursion, so a nested booster does not clear the list its
    /// caller is still walking. The lists are kept between moves to save allocations.
    /// </summary>
    readonly List<List<int>> _lists = [];
    readonly List<int> _ties = [];

    public PlainBoard(Level level, GameConfiguration config, IBoardRandom random)
    {
        _w = level.width;
        _h = level.height;
        _random = random;
        _colors = level.availableColors.Select(c => (int)c).ToArray();
        _needs = [.. Enumerable.Range(0, 4).Select(k => config.boosterNeededMatches.TryGetValue((BoosterType)k, out int n) ? n : int.MaxValue)];
        _tileScore = config.defaultTileScore;
        _goal = ((ReachScoreGoal)level.goals[0]).score;
        _iceScore = config.GetBlockerScore(BlockerType.Ice);
        Cells = new int[_w * _h];
        Ice = new bool[_w * _h];
        _inGroup = new bool[_w * _h];
        _inArea = new bool[_w * _h];
        _used = new bool[_w * _h];
        // One draw per cell, row by row, iced cells included. This order decides the starting
        // board and must match the model's.
        for (int i = 0; i < Cells.Length; i++)
        {
            Cells[i] = _colors[_random.Next(_colors.Length)];
            Ice[i] = level.tiles[i].blockerType == BlockerType.Ice;
        }
    }

    public static int Code(BoardPiece piece) => piece.Kind switch
    {
        PieceKind.Block => (int)piece.Block,
        PieceKind.Booster => Booster + (int)piece.Booster,
        _ => None,
    };

    /// <summary>
    /// Directions are 0 up, 1 down, 2 left and anything else right. Gives -1 outside the board, so
    /// callers test for n &gt;= 0 before indexing.
    /// </summary>
    int Neighbour(int c, int i)
    {
        int x = c % _w, y = c / _w;
        switch (i)
        {
            case 0: y--; break;
            case 1: y++; break;
            case 2: x--; break;
            default: x++; break;
        }
        return x >= 0 && x < _w && y >= 0 && y < _h ? y * _w + x : -1;
    }

    /// <summary>
    /// A tap on ice, on an empty cell or on a block without a twin returns before the limit is
    /// touched and before anything is drawn.
    /// </summary>
    public void Tap(int c)
    {
        if (Ice[c] || Cells[c] == None) return;
        if (Cells[c] >= Booster) SetOff(c);
        else if (!Match(c)) return;
        Limit = Math.Max(Limit - 1, 0);
        Gravity();
        EndOfCascade();
    }

    /// <summary>
    /// Walks each column up from the bottom until a piece other than code 7 stops it. Gravity has
    /// just filled the board, so with colours and boosters only, the bottom cell ends the walk.
    /// Finished is only recorded; Tap does not look at it.
    /// </summary>
    void EndOfCascade()
    {
        for (int x = 0; x < _w; x++)
        {
            for (int y = _h - 1; y >= 0; y--)
            {
                int code = Cells[y * _w + x];
                if (code == None || code == 7) continue;
                if (code == 10) throw new InvalidOperationException("no collectables on the bench's boards");
                break;
            }
        }
        bool done = Score >= _goal;
        if (Limit == 0) Finished = true;
        if (done) Finished = true;
    }

    bool Match(int c)
    {
        _group.Clear();
        Array.Clear(_inGroup);
        Collect(c);
        if (_group.Count == 0) return false;
        int score = 0;
        foreach (int g in _group)
        {
            if (Cells[g] == None) continue;
            // A tapped cell is never iced, but the group can reach iced ones. Those lose ice and
            // block together and earn both scores.
            if (Ice[g])
            {
                Ice[g] = false;
                IceBroken++;
                score += _iceScore;
            }
            score += _tileScore;
            Collected[Cells[g]]++;
            Cells[g] = None;
        }
        Score += score;
        int largest = int.MinValue;
        _ties.Clear();
        // Keeps the kinds with the largest need the group meets. With needs 5, 5, 7, 9 and a group
        // of 8, kinds 0 and 1 tie at first, then 7 replaces them and only kind 2 is left.
        for (int k = 0; k < 4; k++)
        {
            if (_needs[k] > _group.Count) continue;
            if (_needs[k] > largest)
            {
                largest = _needs[k];
                _ties.Clear();
            }
            if (_needs[k] == largest) _ties.Add(k);
        }
        // A single candidate still costs a draw. The booster goes in after the group is emptied
        // and before Gravity, so it falls with the rest.
        if (_ties.Count > 0) Cells[c] = Booster + _ties[_random.Next(_ties.Count)];
        return true;
    }

    /// <summary>
    /// Flood fill over equal neighbours. Only the tapped cell can fail the twin test, since a cell
    /// reached by recursion has its caller as twin. Marking a cell before going on ends the
    /// recursion.
    /// </summary>
    void Collect(int c)
    {
        int kind = Cells[c];
        bool twin = false;
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(c, i);
            if (n >= 0 && Cells[n] == kind) twin = true;
        }
        if (!twin) return;
        if (!_inGroup[c])
        {
            _inGroup[c] = true;
            _group.Add(c);
        }
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(c, i);
            if (n >= 0 && Cells[n] == kind && !_inGroup[n]) Collect(n);
        }
    }

    void SetOff(int c)
    {
        _area.Clear();
        Array.Clear(_inArea);
        Array.Clear(_used);
        // The whole area is gathered before any cell is emptied, because Chain reads neighbouring
        // boosters to find combinations, including those that have already gone off.
        Chain(c, 0);
        int score = 0;
        foreach (int a in _area)
        {
            if (Ice[a])
            {
                Ice[a] = false;
                IceBroken++;
                score += _iceScore;
            }
            score += _tileScore;
            if (Cells[a] < Booster) Collected[Cells[a]]++;
            Cells[a] = None;
        }
        Score += score;
    }

    /// <summary>
    /// Collects the cells one booster hits, sets off the boosters among them, then merges its cells
    /// into _area. The order of a list decides which booster goes off next, and so which one takes
    /// the next random draw.
    /// </summary>
    void Chain(int c, int depth)
    {
        while (_lists.Count <= depth) _lists.Add([]);
        var list = _lists[depth];
        list.Clear();
        _used[c] = true;
        int x = c % _w, y = c / _w, kind = Cells[c] - Booster;
        if (kind <= 1)
        {
            // A neighbour of the other direction wins over one of the same: kind 0 beside kind 1
            // clears its row and column, while beside kind 0 alone it clears three rows.
            bool matching = false, other = false;
            for (int i = 0; i < 4; i++)
            {
                int n = Neighbour(c, i);
                if (n < 0 || Cells[n] < Booster || Cells[n] - Booster > 1) continue;
                if (Cells[n] - Booster == kind) matching = true;
                else other = true;
            }
            if (kind == 0)
            {
                Row(list, y);
                if (other)
                {
                    Column(list, x);
                }
                else if (matching)
                {
                    Row(list, y - 1);
                    Row(list, y + 1);
                }
            }
            else
            {
                Column(list, x);
                if (other)
                {
                    Row(list, y);
                }
                else if (matching)
                {
                    Column(list, x - 1);
                    Column(list, x + 1);
                }
            }
        }
        else if (kind == 2)
        {
            bool combo = NextTo(c, Booster + 2);
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++) Add(list, x + dx, y + dy);
            }
            // The ring of 16 cells around the 3 × 3 block makes it 5 × 5; what lies off the board
            // is dropped by Add.
            if (combo)
            {
                for (int dx = -2; dx <= 2; dx++) Add(list, x + dx, y - 2);
                for (int dy = -1; dy <= 1; dy++)
                {
                    Add(list, x - 2, y + dy);
                    Add(list, x + 2, y + dy);
                }
                for (int dx = -2; dx <= 2; dx++) Add(list, x + dx, y + 2);
            }
        }
        else
        {
            bool combo = NextTo(c, Booster + 3);
            // Only a bomb without a partner draws a colour. A pair takes codes 0 to 5 and leaves
            // the random source alone.
            int color = combo ? -1 : _colors[_random.Next(_colors.Length)];
            for (int i = 0; i < Cells.Length; i++)
            {
                if (combo ? Cells[i] >= 0 && Cells[i] <= 5 : Cells[i] == color) Add(list, i % _w, i / _w);
            }
            // The search above matches blocks only, so the bomb has to add its own cell to be
            // cleared.
            Add(list, x, y);
            if (combo)
            {
                for (int i = 0; i < 4; i++)
                {
                    int n = Neighbour(c, i);
                    if (n >= 0 && Cells[n] == Booster + 3) Add(list, n % _w, n / _w);
                }
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            int b = list[i];
            if (Cells[b] >= Booster && !_used[b])
            {
                _used[b] = true;
                Chain(b, depth + 1);
            }
        }
        foreach (int a in list)
        {
            // A cell hit by several boosters enters the area once, so it is scored and counted
            // once.
            if (_inArea[a]) continue;
            _inArea[a] = true;
            _area.Add(a);
        }
    }

    bool NextTo(int c, int code)
    {
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(c, i);
            if (n >= 0 && Cells[n] == code) return true;
        }
        return false;
    }

    void Row(List<int> list, int y)
    {
        for (int x = 0; x < _w; x++) Add(list, x, y);
    }

    void Column(List<int> list, int x)
    {
        for (int y = 0; y < _h; y++) Add(list, x, y);
    }

    /// <summary>
    /// Callers may pass coordinates off the board, such as the row above row 0. Empty cells are
    /// left out, so SetOff never counts one.
    /// </summary>
    void Add(List<int> list, int x, int y)
    {
        if (x < 0 || x >= _w || y < 0 || y >= _h) return;
        int c = y * _w + x;
        if (Cells[c] == None || list.Contains(c)) return;
        list.Add(c);
    }

    void Gravity()
    {
        for (int x = 0; x < _w; x++)
        {
            // Bottom up, so pieces keep their order in the column. The last empty row found is the
            // lowest: with rows 6 and 8 empty, the piece in row 7 drops to 8, then the one in row
            // 5 to 7. Ice stays with its cell and does not stop a fall.
            for (int y = _h - 1; y >= 0; y--)
            {
                int c = y * _w + x;
                if (Cells[c] == None) continue;
                int target = -1;
                for (int row = y; row < _h; row++)
                {
                    if (Cells[row * _w + x] == None) target = row;
                }
                if (target < 0) continue;
                Cells[target * _w + x] = Cells[c];
                Cells[c] = None;
            }
        }
        for (int x = 0; x < _w; x++)
        {
            for (int y = 0; y < _h; y++)
            {
                int c = y * _w + x;
                if (Cells[c] != None) continue;
                // The result is dropped, but the draw moves the random source on. Without it the
                // colours that follow would no longer match the model's.
                _random.Next(100);
                Cells[c] = _colors[_random.Next(_colors.Length)];
            }
        }
    }
}
