using System.Runtime.CompilerServices;

namespace Game;

/// <summary>
/// The rules of the match-3 board in plain C#: the cells of a level, what a tap does, the cascade
/// after it, the hint, the limits and the end of the level, the boosters and the booster mode. It
/// owns no scene object and reads no clock: chance comes from an <see cref="IBoardRandom"/>, every
/// wait is a step on its <see cref="BoardScheduler"/> moved by <see cref="Advance"/>, and everything
/// the player should see leaves as an event. Cells are numbered y × width + x, row 0 on top; the
/// cell lists always hold every piece at its destination, falls are the presenter's animation.
/// </summary>
public sealed partial class BoardModel
{
    /// <summary>Seconds without a tap before the hint runs.</summary>
    public const float HintInterval = 5f;

    /// <summary>Picks of the hint that are examined at most.</summary>
    public const int HintPicks = 99;

    /// <summary>The floating score of a collectable that reached the bottom (the score itself does not change).</summary>
    public const int CollectableShownScore = 100;

    static readonly BoosterType[] _boosterKinds = [BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb];

    readonly GameConfiguration _config;
    readonly IBoardRandom _random;
    // The default source by its own type, so its draws are direct calls rather than interface dispatches.
    readonly SeededBoardRandom? _seeded;
    readonly IBoardProgress _progress;
    readonly Action<BoardStep> _runStep;

    BoardPiece[] _cells = [];
    bool[] _ice = [];
    // The sorting order each cell's piece was last given (−1 not yet), so unchanged ones are not told again.
    int[] _orders = [];
    int _width;
    int _height;
    int _nextId;
    int _layout;
    int _countdownRun;
    bool _countdownRunning;
    int _penaltyRun;
    int _penaltyEnd;


    public BoardModel(GameConfiguration config, IBoardRandom? random = null, IBoardProgress? progress = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _random = random ?? new SeededBoardRandom();
        _seeded = _random as SeededBoardRandom;
        _progress = progress ?? new MemoryBoardProgress();
        _runStep = RunStep;
    }

    // ---- events ----

    /// <summary>A level was laid out: the presenter rebuilds its pieces and covers from the cells and resets its display.</summary>
    public event Action? LaidOut;

    public event Action<PieceSpawned>? PieceSpawned;

    public event Action<PieceMoved>? PieceMoved;

    public event Action<PieceDestroyed>? PieceDestroyed;

    public event Action<PieceRemoved>? PieceRemoved;

    public event Action<BoosterCreated>? BoosterCreated;

    public event Action<BoosterSetOff>? BoosterSetOff;

    public event Action<IceBroken>? IceBroken;

    public event Action<ScoreShown>? ScoreShown;

    public event Action<ScoreChanged>? ScoreChanged;

    public event Action<LimitChanged>? LimitChanged;

    /// <summary>The goal display is to be updated from <see cref="gameState"/>.</summary>
    public event Action? GoalsChanged;

    /// <summary>A notice for the scripts: "Goals", "Regenlevel", "BoosterAward", "win" or "over".</summary>
    public event Action<string>? Notice;

    public event Action<TriggerRequested>? TriggerRequested;

    public event Action<SortingOrderChanged>? SortingOrderChanged;

    /// <summary>A sound that belongs to no destroyed piece: "CubePressError", "BoosterAward", "Bomb", "Dynamite", "ColorBomb".</summary>
    public event Action<string>? SoundRequested;

    /// <summary>Booster mode took a piece: the scripts are asked for a booster of this kind.</summary>
    public event Action<BoosterType>? BoosterRequested;

    /// <summary>An approved booster was placed: the scripts are told it was used.</summary>
    public event Action<BoosterType>? BoosterUsed;

    /// <summary>Booster mode went on (true) or off (false): the overlay fades in or out.</summary>
    public event Action<bool>? BoosterModeChanged;

    // ---- state the presenter and the scripts read ----

    public GameConfiguration gameConfig => _config;

    public Level? level { get; private set; }

    public GameState gameState { get; } = new();

    public BoardScheduler Scheduler { get; } = new();

    public int Width => _width;

    public int Height => _height;

    public int CellCount => _cells.Length;

    public bool gameStarted { get; private set; }

    public bool gameFinished { get; private set; }

    public bool currentlyAwardingBoosters { get; private set; }

    public bool suggestedMatch { get; private set; }

    public bool applyingPenalty { get; private set; }

    public bool boosterMode { get; private set; }

    public float accTime { get; private set; }

    public int currentLimit { get; private set; }

    public int generatedCollectables { get; private set; }

    public int neededCollectables { get; private set; }

    public BoosterType m_SelectBoosterType { get; private set; }

    /// <summary>The cell of a booster request waiting for the scripts' approval, or −1.</summary>
    public int m_SelectBoosterPos { get; private set; } = -1;

    public int m_SelectBoosterNum { get; private set; }

    /// <summary>The pieces the hint showed last.</summary>
    public IReadOnlyList<BoardPiece> suggestedMatchBlocks => _suggested;

    /// <summary>True while a time countdown runs.</summary>
    public bool CountdownRunning => _countdownRunning;

    /// <summary>Set by the presenter while a popup is open on the scene: taps and the hint wait.</summary>
    public bool InputBlocked { get; set; }

    /// <summary>The duration of every fall, carried in <see cref="PieceMoved"/> (the scene's fall speed).</summary>
    public float FallDuration { get; set; } = 0.3f;

    /// <summary>Picks the last hint examined (never more than <see cref="HintPicks"/>).</summary>
    public int LastHintPicks { get; private set; }

    public BoardPiece GetPiece(int cell) => (uint)cell < (uint)_cells.Length ? _cells[cell] : default;

    public BoardPiece GetPiece(int x, int y) => IsValidTile(x, y) ? _cells[y * _width + x] : default;

    public bool HasIce(int cell) => (uint)cell < (uint)_ice.Length && _ice[cell];

    public int CellOf(int x, int y) => IsValidTile(x, y) ? y * _width + x : -1;

    public int ColumnOf(int cell) => cell % _width;

    public int RowOf(int cell) => cell / _width;

    public bool IsValidTile(int x, int y) => x >= 0 && x < _width && y >= 0 && y < _height;

    /// <summary>The cell that holds the piece with this id, or −1.</summary>
    public int FindPiece(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i].Id == id) return i;
        }
        return -1;
    }

    bool Playing => gameStarted && !gameFinished && !currentlyAwardingBoosters && !InputBlocked;

    bool IsMoveLimit => level is not null && level.limitType == LimitType.Moves;

    // ---- the clock ----

    /// <summary>
    /// Moves the board's time on by <paramref name="dt"/> seconds: first the hint timer of the tap
    /// handling, then every queued step that falls due, each at its own moment.
    /// </summary>
    public void Advance(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) dt = 0;
        if (Playing && !boosterMode)
        {
            accTime += dt;
            if (accTime >= HintInterval)
            {
                accTime = 0;
                HighlightRandomMatch();
            }
        }
        Scheduler.RunUntil(Scheduler.Now + BoardScheduler.ToTicks(dt), _runStep);
    }

    void RunStep(BoardStep step)
    {
        if (step.Layout != _layout) return;
        switch (step.Kind)
        {
            case BoardStepKind.CascadeGravity:
                ApplyGravity();
                Scheduler.Schedule(0.5, step with { Kind = BoardStepKind.CascadeEnd });
                break;
            case BoardStepKind.CascadeEnd:
                CheckForCollectables();
                CheckEndGame();
                break;
            case BoardStepKind.Countdown:
                if (_countdownRunning && step.Run == _countdownRun) CountdownStep();
                break;
            case BoardStepKind.Penalty:
                if (applyingPenalty && step.Run == _penaltyRun) PenaltyStep();
                break;
            case BoardStepKind.AwardStart:
                Scheduler.Schedule(1.5, step with { Kind = BoardStepKind.AwardArm });
                break;
            case BoardStepKind.AwardArm:
                currentlyAwardingBoosters = true;
                AwardPlace();
                break;
            case BoardStepKind.AwardPlace:
                AwardPlace();
                break;
            case BoardStepKind.AwardSetOff:
                AwardSetOff();
                break;
            case BoardStepKind.Regenerate:
                RegenerateLevel();
                break;
        }
    }

    void Schedule(double seconds, BoardStepKind kind, int run = 0) => Scheduler.Schedule(seconds, new BoardStep(kind, _layout, run));

    // ---- layout ----

    /// <summary>
    /// Starts a level: lays it out, sets the limit and, for a time limit, starts the countdown. A
    /// level that cannot start a board (<see cref="Level.Validate"/>) leaves the board as it was, with
    /// an error line, and gives false.
    /// </summary>
    public bool StartGame(Level newLevel)
    {
        if (!Level.Validate(newLevel, out string why))
        {
            Debugger.LogError("<BoardModel> 关卡 " + (newLevel?.id.ToString() ?? "?") + " 无法布局: " + why);
            return false;
        }
        level = newLevel;
        // A configuration file may say null for its list; no override then.
        _config.tileScoreOverrides ??= [];
        foreach (var kind in _boosterKinds)
        {
            _needs[(int)kind] = _config.boosterNeededMatches is { } needs && needs.TryGetValue(kind, out int n) ? n : null;
        }
        ResetLevelData();
        currentLimit = level!.limit;
        LimitChanged?.Invoke(new LimitChanged(currentLimit, LimitDisplay.ByLimitType));
        if (level.limitType == LimitType.Time) StartCountdown();
        gameStarted = true;
        return true;
    }

    /// <summary>Rebuilds the board of the running level and leaves it not started; the limit keeps its value.</summary>
    public void RestartGame() => ResetLevelData();

    /// <summary>
    /// Lays the running level out again. Everything still queued for the old layout (cascades, the
    /// countdown, a penalty, an award, a regeneration) is dropped, so none of it reaches the new board.
    /// </summary>
    public void ResetLevelData()
    {
        if (level is null) return;
        _layout++;
        Scheduler.Clear();
        StopCountdown();
        // A penalty dropped with its layout would otherwise leave every later penalty refused.
        applyingPenalty = false;

        gameStarted = false;
        gameFinished = false;
        currentlyAwardingBoosters = false;
        generatedCollectables = 0;
        neededCollectables = 0;
        long needed = 0;
        foreach (var goal in level.goals)
        {
            if (goal is CollectBlockGoal collect && collect.blockType == BlockType.Collectable && collect.amount > 0)
            {
                needed += collect.amount;
            }
        }
        neededCollectables = (int)Math.Min(int.MaxValue, needed);
        Array.Clear(_pendingBlocks);
        _countsPending = false;
        gameState.Reset();

        _width = level.width;
        _height = level.height;
        int count = _width * _height;
        if (_cells.Length != count)
        {
            _cells = new BoardPiece[count];
            _ice = new bool[count];
            _marks = new int[count];
            _orders = new int[count];
            _areaMarks = new int[count];
            _usedMarks = new int[count];
            _listMarks = new int[count];
            _walkCells = new int[count];
            _walkNext = new int[count];
            _neighbours = new int[count * 4];
        }
        TakeNeighbours();
        if (_unsettled.Length < _width) _unsettled = new bool[_width];
        Array.Fill(_unsettled, true);
        for (int i = 0; i < count; i++)
        {
            var tile = level.tiles[i];
            _cells[i] = PieceFor(tile);
            if (_cells[i].IsBlockOf(BlockType.Collectable)) generatedCollectables++;
            _ice[i] = tile.blockerType == BlockerType.Ice;
            _orders[i] = _height - i / _width;
        }
        LimitChanged?.Invoke(new LimitChanged(0, LimitDisplay.Empty));
        LaidOut?.Invoke();
        Notice?.Invoke("Goals");
    }

    // A plain tile holds no piece: its cell is empty until the first cascade fills it.
    BoardPiece PieceFor(LevelTile tile) => tile switch
    {
        BoosterTile booster => NewBooster(booster.type),
        BlockTile block when block.type == BlockType.RandomBlock => NewBlock(RandomColor()),
        BlockTile block => NewBlock(block.type),
        _ => default,
    };

    int Draw(int bound) => _seeded is not null ? _seeded.Next(bound) : _random.Next(bound);

    BoardPiece NewBlock(BlockType type) => new(++_nextId, PieceKind.Block, type, default);

    BoardPiece NewBooster(BoosterType type) => new(++_nextId, PieceKind.Booster, default, type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BlockType RandomColor()
    {
        var colors = level!.availableColors;
        return (BlockType)(int)colors[Draw(colors.Count)];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int ScoreOf(BoardPiece piece) => piece.Kind switch
    {
        PieceKind.Block => _config.GetScore(piece.Block),
        PieceKind.Booster => _config.GetScore(piece.Booster),
        _ => _config.defaultTileScore,
    };

    /// <summary>Pause (true) stops taps and the hint; a running countdown and running cascades go on.</summary>
    public void SetPuse(bool pause) => gameStarted = !pause;
}
