using System.Runtime.CompilerServices;

namespace Game;

public sealed partial class BoardModel
{
    readonly List<int> _eligible = new(64);
    readonly List<int> _taken = new(16);
    int[] _free = [];
    // The free cells above each column's topmost stone after the fall, the refill's count.
    int[] _refills = [];
    // The columns written since their last fall (true), the only ones a fall can change: a fall leaves
    // its column settled, every piece as deep as it can go and the cells above the topmost stone filled.
    bool[] _unsettled = [];

    void StartCascade() => Schedule(0.1, BoardStepKind.CascadeGravity);

    /// <summary>Both passes of the fall: pieces drop to the deepest free cell above a stone, then each column is refilled from above.</summary>
    void ApplyGravity()
    {
        var cells = _cells;
        var orders = _orders;
        int width = _width, height = _height;
        // From the bottom up, the free cells of the stretch above the last stone seen, deepest first:
        // a falling piece takes the deepest one, and its own cell joins the end of the queue as the
        // highest free cell. That is the downward scan of each piece, done once per column. A cell
        // joins the queue at most once per stretch, so the queue never wraps; what it holds when the
        // column is done are the free cells above the topmost stone, the ones the refill fills.
        if (_free.Length < height) _free = new int[height];
        if (_refills.Length < width) _refills = new int[width];
        var free = _free;
        var refills = _refills;
        var unsettled = _unsettled;
        for (int x = 0; x < width; x++)
        {
            if (!unsettled[x])
            {
                refills[x] = 0;
                continue;
            }
            unsettled[x] = false;
            int head = 0, tail = 0;
            for (int y = height - 1; y >= 0; y--)
            {
                int cell = y * width + x;
                var piece = cells[cell];
                if (piece.IsNone)
                {
                    free[tail++] = y;
                    continue;
                }
                if (piece.IsBlockOf(BlockType.Stone))
                {
                    head = tail = 0;
                    continue;
                }
                if (piece.IsFixed || head == tail) continue;
                int to = free[head++] * width + x;
                free[tail++] = y;
                cells[to] = piece;
                cells[cell] = default;
                orders[to] = orders[cell];
                PieceMoved?.Invoke(new PieceMoved(piece, cell, to, FallDuration, 0));
            }
            refills[x] = tail - head;
        }

        for (int x = 0; x < width; x++)
        {
            int n = refills[x];
            if (n == 0) continue;
            for (int y = 0; y < height; y++)
            {
                int cell = y * width + x;
                var piece = cells[cell];
                if (piece.IsBlockOf(BlockType.Stone)) break;
                if (piece.IsNone)
                {
                    piece = CreateNewBlock();
                    cells[cell] = piece;
                    orders[cell] = -1;
                    PieceSpawned?.Invoke(new PieceSpawned(piece, cell, n, SpawnCause.Refill));
                    PieceMoved?.Invoke(new PieceMoved(piece, -1, cell, FallDuration, n));
                    n--;
                }
                // Every piece of the column takes height − row; only those whose order that changes are told.
                if (orders[cell] != height - y)
                {
                    orders[cell] = height - y;
                    SortingOrderChanged?.Invoke(new SortingOrderChanged(piece, cell, height - y));
                }
            }
        }
    }

    /// <summary>The column of <paramref name="cell"/> has been written: the next fall looks at it again.</summary>
    void Unsettle(int cell) => _unsettled[cell % _width] = true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BoardPiece CreateNewBlock()
    {
        int r = Draw(100);
        if (generatedCollectables < neededCollectables && r < level!.collectableChance)
        {
            generatedCollectables++;
            return NewBlock(BlockType.Collectable);
        }
        return NewBlock(RandomColor());
    }

    void CheckForCollectables()
    {
        _taken.Clear();
        for (int x = 0; x < _width; x++)
        {
            for (int y = _height - 1; y >= 0; y--)
            {
                var piece = _cells[y * _width + x];
                if (piece.IsNone || piece.IsBlockOf(BlockType.Empty)) continue;
                if (piece.IsBlockOf(BlockType.Collectable)) _taken.Add(y * _width + x);
                break;
            }
        }
        if (_taken.Count == 0) return;
        foreach (int cell in _taken)
        {
            var piece = _cells[cell];
            _cells[cell] = default;
            Unsettle(cell);
            Count(BlockType.Collectable);
            ShowScoreText(CollectableShownScore, cell);
            PieceDestroyed?.Invoke(new PieceDestroyed(piece, cell, 0, "Collectable", DestroyCause.Collected));
        }
        PerformMove(false);
        StartCascade();
    }

    /// <summary>
    /// The hint: looks for a playable group by picking occupied cells at random, at most
    /// <see cref="HintPicks"/> examined; with none found the colour blocks are rebuilt 2 s later.
    /// Only occupied cells are drawn from (drawing among all cells and drawing again on an empty one
    /// gives the same chances, but never ends on an empty board).
    /// </summary>
    void HighlightRandomMatch()
    {
        if (suggestedMatch) return;
        _suggested.Clear();
        _eligible.Clear();
        for (int i = 0; i < _cells.Length; i++)
        {
            if (!_cells[i].IsNone) _eligible.Add(i);
        }
        LastHintPicks = 0;
        bool found = false;
        if (_eligible.Count > 0)
        {
            for (int pick = 1; pick < HintPicks + 1 && !found; pick++)
            {
                LastHintPicks = pick;
                int cell = _eligible[Draw(_eligible.Count)];
                if (!_cells[cell].IsColorBlock) continue;
                GetMatches(cell);
                foreach (int c in _group)
                {
                    if (!_ice[c])
                    {
                        found = true;
                        break;
                    }
                }
            }
        }
        if (found)
        {
            for (int i = 0; i < _group.Count; i++)
            {
                _suggested.Add(_groupPieces[i]);
                TriggerRequested?.Invoke(new TriggerRequested(_groupPieces[i], _group[i], "SuggestedMatch"));
            }
            suggestedMatch = true;
            return;
        }
        Notice?.Invoke("Regenlevel");
        Schedule(2, BoardStepKind.Regenerate);
    }

    void RegenerateLevel()
    {
        for (int x = 0; x < _width; x++)
        {
            for (int y = 0; y < _height; y++)
            {
                int cell = y * _width + x;
                var piece = _cells[cell];
                if (!piece.IsColorBlock) continue;
                PieceRemoved?.Invoke(new PieceRemoved(piece, cell, RemoveCause.Regenerate));
                var fresh = CreateNewBlock();
                _cells[cell] = fresh;
                Unsettle(cell);
                PieceSpawned?.Invoke(new PieceSpawned(fresh, cell, 0, SpawnCause.Regenerate));
                // A copy from the pool keeps the order of its last use; give it its row's.
                _orders[cell] = _height - y;
                SortingOrderChanged?.Invoke(new SortingOrderChanged(fresh, cell, _height - y));
            }
        }
    }

    /// <summary>Starts the time countdown; one already running is stopped first, so there is never more than one.</summary>
    void StartCountdown()
    {
        StopCountdown();
        _countdownRunning = true;
        _countdownRun++;
        CountdownStep();
    }

    void StopCountdown()
    {
        if (!_countdownRunning) return;
        _countdownRunning = false;
        _countdownRun++;
    }

    void CountdownStep()
    {
        if (currentLimit <= 0)
        {
            _countdownRunning = false;
            CheckEndGame();
            return;
        }
        currentLimit--;
        LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.ByLimitType));
        Schedule(1, BoardStepKind.Countdown, _countdownRun);
    }

    void EndGame()
    {
        gameFinished = true;
        StopCountdown();
    }

    void CheckEndGame()
    {
        if (currentlyAwardingBoosters || gameFinished || level is null) return;
        bool done = true;
        foreach (var goal in level.goals)
        {
            if (!goal.IsComplete(gameState))
            {
                done = false;
                break;
            }
        }
        if (currentLimit == 0) EndGame();
        if (done)
        {
            EndGame();
            int unlocked = _progress.NextLevel;
            if (unlocked == 0) unlocked = 1;
            if (level.id == unlocked)
            {
                _progress.NextLevel = unlocked + 1;
                _progress.UnlockedNextLevel = true;
            }
            else
            {
                _progress.UnlockedNextLevel = false;
            }
            if (level.limitType == LimitType.Moves && level.awardBoostersWithRemainingMoves && currentLimit >= 1)
            {
                Notice?.Invoke("BoosterAward");
                Schedule(1, BoardStepKind.AwardStart);
            }
            else
            {
                Notice?.Invoke("win");
            }
            return;
        }
        if (gameFinished) Notice?.Invoke("over");
    }

    /// <summary>
    /// One leftover move becomes a booster on a random cell that is empty or holds a colour block.
    /// When no such cell is left the placing ends early (with moves still on the limit) instead of
    /// drawing for ever; the boosters placed so far are still set off.
    /// </summary>
    void AwardPlace()
    {
        if (currentLimit < 1)
        {
            AwardSetOff();
            return;
        }
        _eligible.Clear();
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i].IsNone || _cells[i].IsColorBlock) _eligible.Add(i);
        }
        if (_eligible.Count == 0)
        {
            Debugger.Log("<BoardModel> 没有可放奖励道具的格子, 剩余 " + currentLimit + " 步不再奖励");
            AwardSetOff();
            return;
        }
        int cell = _eligible[Draw(_eligible.Count)];
        var old = _cells[cell];
        if (!old.IsNone)
        {
            _cells[cell] = default;
            Unsettle(cell);
            PieceRemoved?.Invoke(new PieceRemoved(old, cell, RemoveCause.Award));
        }
        CreateBooster((int)level!.awardedBoosterType, cell, BoosterCause.Award);
        SoundRequested?.Invoke("BoosterAward");
        currentLimit--;
        LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.ByLimitType));
        Schedule(0.25, BoardStepKind.AwardPlace);
    }

    void AwardSetOff()
    {
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i].IsBooster)
            {
                DestroyBooster(i);
                Schedule(0.5, BoardStepKind.AwardSetOff);
                return;
            }
        }
        Notice?.Invoke("win");
    }

    /// <summary>Takes a finished level back to playing with the configuration's extra moves or seconds.</summary>
    public void Continue()
    {
        if (level is null) return;
        gameFinished = false;
        if (level.limitType == LimitType.Time)
        {
            currentLimit = _config.numExtraTime;
            LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.PlainNumber));
            StartCountdown();
        }
        else
        {
            currentLimit = _config.numExtraMoves;
            LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.PlainNumber));
        }
    }
}
