using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game;

public sealed partial class BoardModel
{
    // A group: the cells of its pieces in the order found, with the piece each held then.
    readonly List<int> _group = new(64);
    readonly List<BoardPiece> _groupPieces = new(64);
    readonly List<BoardPiece> _suggested = new(64);
    readonly List<BoosterType> _candidates = new(4);
    int[] _marks = [];
    int[] _walkCells = [];
    int[] _walkNext = [];
    // Each cell's four neighbours in the order up, down, left, right (−1 off the board), taken at layout.
    int[] _neighbours = [];
    // The configuration's need per booster kind, none where it names no need; taken at each start.
    readonly int?[] _needs = new int?[4];
    int _mark;
    // Blocks destroyed by kind not yet added to the game state's counts.
    readonly int[] _pendingBlocks = new int[(int)BlockType.Collectable + 1];
    bool _countsPending;

    /// <summary>
    /// The primary pointer went down on <paramref name="cell"/> (−1 when it hit no piece of the board).
    /// The presenter passes only pieces its templates let be tapped.
    /// </summary>
    public void Tap(int cell)
    {
        if (!Playing) return;
        if (boosterMode)
        {
            TapInBoosterMode(cell);
            return;
        }
        suggestedMatch = false;
        accTime = 0;
        foreach (var piece in _suggested)
        {
            int at = FindPiece(piece.Id);
            if (at >= 0) TriggerRequested?.Invoke(new TriggerRequested(_cells[at], at, "Reset"));
        }
        if ((uint)cell >= (uint)_cells.Length) return;
        var hit = _cells[cell];
        if (hit.IsNone || _ice[cell]) return;
        if (hit.IsBooster) DestroyBooster(cell);
        else DestroyBlock(cell);
    }

    /// <summary>The tap of <see cref="Tap"/> given by column and row.</summary>
    public void Tap(int x, int y) => Tap(CellOf(x, y));

    void TapInBoosterMode(int cell)
    {
        var hit = GetPiece(cell);
        if (!hit.IsNone)
        {
            if (_ice[cell] || hit.IsBooster) return;
            // The cell gives its piece up at once; the approved booster takes it, or else the next
            // cascade fills it.
            _cells[cell] = default;
            Unsettle(cell);
            m_SelectBoosterPos = cell;
            PieceRemoved?.Invoke(new PieceRemoved(hit, cell, RemoveCause.BoosterMode));
            EndBoosterMode();
            BoosterRequested?.Invoke(m_SelectBoosterType);
            return;
        }
        EndBoosterMode();
    }

    void EndBoosterMode()
    {
        boosterMode = false;
        BoosterModeChanged?.Invoke(false);
    }

    /// <summary>The scripts let the player put a booster of <paramref name="kind"/> on a cell with the next tap.</summary>
    public void EnableBoosterMode(BoosterType kind, int number)
    {
        m_SelectBoosterType = kind;
        boosterMode = true;
        m_SelectBoosterNum = number;
        BoosterModeChanged?.Invoke(true);
    }

    /// <summary>
    /// The scripts approve the pending booster request: the selected kind goes on the chosen cell and
    /// only then are the scripts told it was used. An approval with no request pending, or for a cell a
    /// cascade has filled meanwhile, places nothing and reports nothing. The kind argument is not read.
    /// </summary>
    public void USEBooster(BoosterType kind)
    {
        _ = kind;
        int cell = m_SelectBoosterPos;
        if (cell < 0) return;
        m_SelectBoosterPos = -1;
        if (cell >= _cells.Length) return;
        if (!_cells[cell].IsNone)
        {
            Debugger.LogWarning("<BoardModel> 道具的格子 " + cell + " 已被填上, 不再放置");
            return;
        }
        if (CreateBooster(PickBooster((int)m_SelectBoosterType, cell, true), cell, BoosterCause.BoosterMode))
        {
            BoosterUsed?.Invoke(m_SelectBoosterType);
        }
    }

    void DestroyBlock(int cell)
    {
        var tapped = _cells[cell];
        GetMatches(cell);
        if (_group.Count == 0)
        {
            TriggerRequested?.Invoke(new TriggerRequested(tapped, cell, "NoMatches"));
            SoundRequested?.Invoke("CubePressError");
            ApplyPenalty();
            return;
        }
        int score = 0;
        for (int i = 0; i < _group.Count; i++)
        {
            int c = _group[i];
            // A ball or stone of the group may already have gone by a neighbour's contact.
            if (_cells[c].Id != _groupPieces[i].Id) continue;
            if (_ice[c]) score += DestroyIce(c);
            score += DestroyConnectedStones(c);
            score += DestroyTileEntity(c, true, DestroyCause.Match);
        }
        AddPendingCounts();
        ShowScoreText(score, cell);
        UpdateScore(score);
        CreateBooster(PickBooster(_group.Count, cell, false), cell, BoosterCause.Match);
        PerformMove(true);
        StartCascade();
    }

    /// <summary>
    /// Collects into the group every piece connected to <paramref name="cell"/> by block kind alone,
    /// depth first in the neighbour order up, down, left, right; a lone piece gives no group. The walk
    /// keeps its own stack so a large area cannot run the thread's stack out.
    /// </summary>
    void GetMatches(int cell)
    {
        _group.Clear();
        _groupPieces.Clear();
        var cells = _cells;
        var origin = cells[cell];
        if (!origin.IsBlock || !HasNeighbourOfKind(cell, origin.Block)) return;
        NextMark();
        var marks = _marks;
        var neighbours = _neighbours;
        // The walk's stack: a cell and the next of its neighbours to look at. A cell is pushed once, so
        // the stack never outgrows the board.
        var walkCells = _walkCells;
        var walkNext = _walkNext;
        int mark = _mark;
        var kind = origin.Block;
        int depth = 0;
        marks[cell] = mark;
        _group.Add(cell);
        _groupPieces.Add(origin);
        walkCells[depth] = cell;
        walkNext[depth++] = 0;
        while (depth > 0)
        {
            int at = walkCells[depth - 1], next = walkNext[depth - 1];
            int found = -1;
            while (next < 4 && found < 0)
            {
                int n = neighbours[at * 4 + next++];
                if (n >= 0 && marks[n] != mark && cells[n].IsBlockOf(kind)) found = n;
            }
            walkNext[depth - 1] = next;
            if (found >= 0)
            {
                marks[found] = mark;
                _group.Add(found);
                _groupPieces.Add(cells[found]);
                walkCells[depth] = found;
                walkNext[depth++] = 0;
            }
            else
            {
                depth--;
            }
        }
    }

    bool HasNeighbourOfKind(int cell, BlockType kind)
    {
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(cell, i);
            if (n >= 0 && _cells[n].IsBlockOf(kind)) return true;
        }
        return false;
    }

    void NextMark()
    {
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
    }

    /// <summary>The neighbour <paramref name="which"/> (0 up, 1 down, 2 left, 3 right) of a cell, or −1 off the board.</summary>
    int Neighbour(int cell, int which) => _neighbours[cell * 4 + which];

    void TakeNeighbours()
    {
        for (int cell = 0; cell < _cells.Length; cell++)
        {
            int x = cell % _width, y = cell / _width;
            _neighbours[cell * 4] = y > 0 ? cell - _width : -1;
            _neighbours[cell * 4 + 1] = y < _height - 1 ? cell + _width : -1;
            _neighbours[cell * 4 + 2] = x > 0 ? cell - 1 : -1;
            _neighbours[cell * 4 + 3] = x < _width - 1 ? cell + 1 : -1;
        }
    }

    int DestroyIce(int cell)
    {
        _ice[cell] = false;
        int score = _config.GetBlockerScore(BlockerType.Ice);
        CollectionsMarshal.GetValueRefOrAddDefault(gameState.collectedBlockers, BlockerType.Ice, out _)++;
        IceBroken?.Invoke(new IceBroken(cell, score));
        return score;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int DestroyConnectedStones(int cell)
    {
        int score = 0;
        for (int i = 0; i < 4; i++)
        {
            int n = Neighbour(cell, i);
            if (n >= 0 && (_cells[n].IsBlockOf(BlockType.Ball) || _cells[n].IsBlockOf(BlockType.Stone)))
            {
                score += DestroyTileEntity(n, true, DestroyCause.Contact);
            }
        }
        return score;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int DestroyTileEntity(int cell, bool playSound, DestroyCause cause)
    {
        var piece = _cells[cell];
        if (piece.IsBlock) CountPending(piece.Block);
        int score = ScoreOf(piece);
        string? sound = null;
        if (piece.IsBlock)
        {
            sound = piece.Block switch
            {
                BlockType.Ball => "Ball",
                BlockType.Stone => "Stone",
                _ => playSound ? "CubePress" : null,
            };
        }
        _cells[cell] = default;
        Unsettle(cell);
        PieceDestroyed?.Invoke(new PieceDestroyed(piece, cell, score, sound, cause));
        return score;
    }

    void Count(BlockType kind) => CollectionsMarshal.GetValueRefOrAddDefault(gameState.collectedBlocks, kind, out _)++;

    /// <summary>
    /// Counts a destroyed block of a group or an area: into an array while its pieces go, added to
    /// <see cref="GameState.collectedBlocks"/> by <see cref="AddPendingCounts"/> once they are all gone,
    /// before the score and the goals are told, so the dictionary costs a look-up per kind, not per piece.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void CountPending(BlockType kind)
    {
        if ((uint)kind < (uint)_pendingBlocks.Length)
        {
            _pendingBlocks[(int)kind]++;
            _countsPending = true;
        }
        else
        {
            Count(kind);
        }
    }

    void AddPendingCounts()
    {
        if (!_countsPending) return;
        _countsPending = false;
        // Added, not set: a count the scripts changed meanwhile keeps their change.
        var counts = gameState.collectedBlocks;
        var pending = _pendingBlocks;
        for (int k = 0; k < pending.Length; k++)
        {
            int n = pending[k];
            if (n == 0) continue;
            pending[k] = 0;
            CollectionsMarshal.GetValueRefOrAddDefault(counts, (BlockType)k, out _) += n;
        }
    }

    void ShowScoreText(int score, int cell) => ScoreShown?.Invoke(new ScoreShown(score, cell));

    void UpdateScore(int score)
    {
        gameState.score += score;
        ScoreChanged?.Invoke(new ScoreChanged(gameState.score, score));
    }

    void PerformMove(bool count)
    {
        if (currentlyAwardingBoosters) return;
        if (IsMoveLimit && count)
        {
            currentLimit = Math.Max(currentLimit - 1, 0);
            LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.ByLimitType));
        }
        GoalsChanged?.Invoke();
    }

    /// <summary>
    /// The booster a group of <paramref name="n"/> earns (or, from booster mode, the kind <paramref name="n"/>
    /// carries), or −1: among the kinds whose need is met, those of the largest need, one drawn at random.
    /// </summary>
    int PickBooster(int n, int cell, bool fromBoosterMode)
    {
        _ = cell;
        _candidates.Clear();
        int largest = int.MinValue;
        foreach (var kind in _boosterKinds)
        {
            if (!_needs[(int)kind].HasValue) continue;
            int needed = _needs[(int)kind].GetValueOrDefault();
            bool candidate = fromBoosterMode ? (int)kind == n : needed <= n;
            if (!candidate) continue;
            if (needed > largest)
            {
                largest = needed;
                _candidates.Clear();
            }
            if (needed == largest) _candidates.Add(kind);
        }
        if (_candidates.Count == 0) return -1;
        return (int)_candidates[Draw(_candidates.Count)];
    }

    /// <summary>Places a new booster of <paramref name="kind"/> (−1: none) on <paramref name="cell"/>; true when one was placed.</summary>
    bool CreateBooster(int kind, int cell, BoosterCause cause)
    {
        if (kind < 0) return false;
        var booster = NewBooster((BoosterType)kind);
        _cells[cell] = booster;
        Unsettle(cell);
        _orders[cell] = _height - RowOf(cell);
        BoosterCreated?.Invoke(new BoosterCreated(booster, cell, cause));
        SortingOrderChanged?.Invoke(new SortingOrderChanged(booster, cell, _height - RowOf(cell)));
        return true;
    }

    void ApplyPenalty()
    {
        if (applyingPenalty || level!.penalty <= 0) return;
        applyingPenalty = true;
        bool time = level.limitType == LimitType.Time;
        if (time) StopCountdown();
        _penaltyEnd = currentLimit - level.penalty + (time ? 1 : 0);
        _penaltyRun++;
        PenaltyStep();
    }

    void PenaltyStep()
    {
        if (currentLimit <= 0 || currentLimit == _penaltyEnd)
        {
            if (level!.limitType == LimitType.Time) StartCountdown();
            applyingPenalty = false;
            return;
        }
        currentLimit--;
        LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.ByLimitType));
        Schedule(0.1, BoardStepKind.Penalty, _penaltyRun);
    }
}
