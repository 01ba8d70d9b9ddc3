using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;

namespace Game;

/// <summary>The board model's events turned into pooled pieces, falls, effects and texts.</summary>
public partial class GameScene
{
    BoardModel? _model;

    IBoardRandom? _random;

    /// <summary>The scene object of each piece the model has on the board, by the piece's id.</summary>
    readonly Dictionary<int, SceneObject> _pieces = [];

    /// <summary>The board model of the running level (null before the first start).</summary>
    [Lua.LuaHide]
    public BoardModel? Model => _model;

    /// <summary>
    /// The board's source of chance; set before the first start to lay out and refill the same way every
    /// time (tests, replays). Without one the board draws from a fresh generator.
    /// </summary>
    [Lua.LuaHide]
    public IBoardRandom? Random
    {
        get => _random;
        set => _random = value;
    }

    /// <summary>The model, made on the first start once a configuration was read; null (logged) without one.</summary>
    BoardModel? EnsureModel()
    {
        if (_model is not null) return _model;
        if (gameConfig is null)
        {
            Debugger.LogError("<GameScene> 没有 game_configuration, 无法开始关卡");
            return null;
        }
        var model = new BoardModel(gameConfig, _random, new PrefsBoardProgress());
        model.LaidOut += OnLaidOut;
        model.PieceSpawned += OnPieceSpawned;
        model.PieceMoved += OnPieceMoved;
        model.PieceDestroyed += OnPieceDestroyed;
        model.PieceRemoved += OnPieceRemoved;
        model.BoosterCreated += OnBoosterCreated;
        model.BoosterSetOff += OnBoosterSetOff;
        model.IceBroken += OnIceBroken;
        model.ScoreShown += e => ShowScoreText(e.Score, CellPosition(e.Cell));
        model.ScoreChanged += OnScoreChanged;
        model.LimitChanged += OnLimitChanged;
        model.GoalsChanged += () => gameUi?.goalUi?.UpdateGoals(model.gameState);
        model.Notice += XXLStart.NoticeLuaLevelResuilt;
        model.TriggerRequested += e => Trigger(PieceObject(e.Piece, e.Cell), e.Trigger);
        model.SortingOrderChanged += e => SetSortingOrder(PieceObject(e.Piece, e.Cell), e.Order);
        model.SoundRequested += name => SoundManager.PlaySound(name, false);
        model.BoosterRequested += XXLStart.ReqUseBooster;
        model.BoosterUsed += XXLStart.OKUSEBooster;
        model.BoosterModeChanged += on =>
        {
            if (on) FadeInBoosterOverlay();
            else FadeOutBoosterOverlay();
        };
        _model = model;
        return model;
    }

    /// <summary>The scene object of a piece, by id, or the cell's own object when the id is unknown.</summary>
    SceneObject? PieceObject(BoardPiece piece, int cell)
    {
        if (_pieces.TryGetValue(piece.Id, out var go) && EngineObject.IsAlive(go)) return go;
        return (uint)cell < (uint)tileEntities.Count ? tileEntities[cell] : null;
    }

    static void Trigger(SceneObject? go, string trigger)
    {
        if (go is null || !go.activeInHierarchy) return;
        go.GetComponent<Animator>()?.SetTrigger(trigger);
    }

    /// <summary>An active copy for a model piece from its kind's pool, or null (logged).</summary>
    SceneObject? TakePiece(BoardPiece piece)
    {
        if (!EngineObject.IsAlive(gamePools)) return null;
        LevelTile tile = piece.Kind switch
        {
            PieceKind.Block => new BlockTile { type = piece.Block },
            PieceKind.Booster => new BoosterTile { type = piece.Booster },
            _ => new LevelTile(),
        };
        var entity = gamePools.GetTileEntity(level!, tile, static _ => 0);
        if (entity is null) return null;
        _pieces[piece.Id] = entity.gameObject;
        return entity.gameObject;
    }

    void GiveBack(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go.GetComponent<PooledObject>() is { } pooled) pooled.Return();
        else go.SetActive(false);
    }

    void Forget(BoardPiece piece, int cell, SceneObject? go)
    {
        _pieces.Remove(piece.Id);
        if ((uint)cell < (uint)tileEntities.Count && tileEntities[cell] == go) tileEntities[cell] = null;
    }

    /// <summary>Rebuilds the board from the model's cells: pieces, positions, covers and the camera.</summary>
    void OnLaidOut()
    {
        var model = _model!;
        int width = model.Width, height = model.Height;
        gameUi?.SetLimitText("");
        gameUi?.SetScore(model.gameState.score);
        if (level is { } lv) gameUi?.progressBar?.Fill(lv.score1, lv.score2, lv.score3);

        ResetPools();
        _pieces.Clear();
        tileEntities.Clear();
        _blockers.Clear();
        tilePositions.Clear();

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int cell = y * width + x;
                var piece = model.GetPiece(cell);
                var go = piece.IsNone ? null : CreateBlock(TakePiece(piece));
                if (go is not null)
                {
                    var size = MeasurePiece(go);
                    blockWidth = size.X;
                    blockHeight = size.Y;
                    go.transform.position = new Vector3(x * (blockWidth + horizontalSpacing), -y * (blockHeight + verticalSpacing), 0f);
                    SetSortingOrder(go, height - y);
                }
                tileEntities.Add(go);
            }
        }

        float w = (blockWidth + horizontalSpacing) * (width - 1);
        float h = (blockHeight + verticalSpacing) * (height - 1);
        float centreY = levelLocation is { } loc ? loc.position.Y : 0f;
        for (int cell = 0; cell < tileEntities.Count; cell++)
        {
            int x = cell % width, y = cell / width;
            var at = new Vector2(x * (blockWidth + horizontalSpacing) - w / 2f, -y * (blockHeight + verticalSpacing) + h / 2f + centreY);
            if (tileEntities[cell] is { } go) go.transform.position = new Vector3(at, 0f);
            tilePositions.Add(at);
        }

        for (int cell = 0; cell < tileEntities.Count; cell++)
        {
            SceneObject? ice = null;
            if (model.HasIce(cell) && EngineObject.IsAlive(gamePools?.icePool))
            {
                ice = gamePools.icePool.GetObject();
                if (ice is not null)
                {
                    ice.transform.position = new Vector3(tilePositions[cell], 0f);
                    SetSortingOrder(ice, 10);
                }
            }
            _blockers.Add(ice);
        }

        FitCamera(w);
    }

    void OnPieceSpawned(PieceSpawned e)
    {
        // The layout's pieces are made by the rebuild itself.
        if (e.Cause == SpawnCause.Layout || (uint)e.Cell >= (uint)tileEntities.Count) return;
        var go = CreateBlock(TakePiece(e.Piece));
        if (go is null) return;
        go.transform.position = new Vector3(e.Cause == SpawnCause.Refill ? StackPosition(e.Cell, e.StackOffset) : CellPosition(e.Cell), 0f);
        tileEntities[e.Cell] = go;
    }

    /// <summary>Where a refill starts: the column's top cell, <paramref name="offset"/> rows higher.</summary>
    Vector2 StackPosition(int cell, int offset)
    {
        int width = Math.Max(1, BoardWidth);
        var top = CellPosition(cell % width);
        return new Vector2(top.X, top.Y + (blockHeight + verticalSpacing) * offset);
    }

    void OnPieceMoved(PieceMoved e)
    {
        if ((uint)e.To >= (uint)tileEntities.Count) return;
        var go = PieceObject(e.Piece, e.From);
        if (go is null)
        {
            // A refill the model placed without a spawn of its own.
            go = CreateBlock(TakePiece(e.Piece));
            if (go is null) return;
            go.transform.position = new Vector3(StackPosition(e.To, e.StackOffset), 0f);
        }
        if ((uint)e.From < (uint)tileEntities.Count && tileEntities[e.From] == go) tileEntities[e.From] = null;
        tileEntities[e.To] = go;
        Fall(go, CellPosition(e.To), e.Duration);
    }

    /// <summary>A fall to <paramref name="to"/>, easing in; the piece hears "Falling" when it lands, if it is still on the board.</summary>
    void Fall(SceneObject go, Vector2 to, float duration)
    {
        // A piece still falling from an earlier cascade starts the new fall from where it is.
        TweenManager.KillByTarget(go.transform);
        TweenManager.Move(go.transform, new Vector3(to, 0f), Math.Max(0f, duration))
            .WithEase(EaseKind.InQuad)
            .OnComplete(() =>
            {
                if (EngineObject.IsAlive(go) && go.activeInHierarchy) Trigger(go, "Falling");
            });
    }

    void OnPieceDestroyed(PieceDestroyed e)
    {
        var go = PieceObject(e.Piece, e.Cell);
        if (go is null) return;
        var entity = go.GetComponent<TileEntity>();
        if (gamePools?.GetParticles(entity) is { } fx)
        {
            fx.transform.position = go.transform.position;
            fx.GetComponent<TileParticles>()?.fragmentParticles?.Play();
        }
        if (!string.IsNullOrEmpty(e.Sound)) SoundManager.PlaySound(e.Sound, false);
        entity?.Explode();
        Forget(e.Piece, e.Cell, go);
        GiveBack(go);
    }

    void OnPieceRemoved(PieceRemoved e)
    {
        var go = PieceObject(e.Piece, e.Cell);
        if (go is null) return;
        Forget(e.Piece, e.Cell, go);
        GiveBack(go);
    }

    void OnBoosterCreated(BoosterCreated e)
    {
        if ((uint)e.Cell >= (uint)tileEntities.Count) return;
        var go = TakePiece(e.Piece);
        if (go is null) return;
        // Only the award's boosters come in through the spawn step; a booster left by a group or put by
        // the player just appears.
        if (e.Cause == BoosterCause.Award) CreateBlock(go);
        go.transform.position = new Vector3(CellPosition(e.Cell), 0f);
        tileEntities[e.Cell] = go;
        SetSortingOrder(go, BoardHeight - e.Cell / Math.Max(1, BoardWidth));
        Booster.PlayEffect(gamePools?.boosterSpawnParticlesPool, go.transform.position);
    }

    void OnBoosterSetOff(BoosterSetOff e)
    {
        var go = PieceObject(e.Piece, e.Cell);
        if (go?.GetComponent<Booster>() is not { } booster || !EngineObject.IsAlive(gamePools)) return;
        if (booster is Bomb bomb)
        {
            bomb.hasMatchingCombo = e.Combo == BombCombo.Matching;
            bomb.hasNonMatchingCombo = e.Combo == BombCombo.NonMatching;
        }
        booster.ShowFx(gamePools, this, e.Cell);
    }

    void OnIceBroken(IceBroken e)
    {
        if ((uint)e.Cell >= (uint)_blockers.Count) return;
        var ice = _blockers[e.Cell];
        _blockers[e.Cell] = null;
        GiveBack(ice);
        var at = tileEntities[e.Cell] is { } piece ? piece.transform.position : new Vector3(CellPosition(e.Cell), 0f);
        if (EngineObject.IsAlive(gamePools?.iceParticlesPool) && gamePools.iceParticlesPool.GetObject() is { } fx)
        {
            fx.transform.position = at;
            fx.GetComponent<TileParticles>()?.fragmentParticles?.Play();
        }
        SoundManager.PlaySound("IceBreak", false);
    }

    void OnScoreChanged(ScoreChanged e)
    {
        XXLStart.UpdateScore(e.Total);
        gameUi?.SetScore(e.Total);
        gameUi?.progressBar?.UpdateProgressBar(e.Total);
    }

    void OnLimitChanged(LimitChanged e)
    {
        switch (e.Display)
        {
            case LimitDisplay.Empty:
                gameUi?.SetLimitText("");
                break;
            case LimitDisplay.PlainNumber:
                gameUi?.SetLimitText(e.Limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                gameUi?.SetLimit(level?.limitType == LimitType.Time, e.Limit);
                break;
        }
    }

    /// <summary>"+score" floating up from the world point <paramref name="p"/>, on the scene canvas.</summary>
    void ShowScoreText(int score, Vector2 p)
    {
        if (!EngineObject.IsAlive(scoreTextPool) || !EngineObject.IsAlive(canvas) || !EngineObject.IsAlive(mainCamera)) return;
        var go = scoreTextPool.GetObject();
        var label = go?.GetComponent<ScoreText>();
        if (go is null || label is null) return;
        go.transform.SetParent(canvas.transform, false);
        if (label.text is { } text) text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}", score);
        var screen = mainCamera.WorldToScreenPoint(new Vector3(p, 0f));
        var px = mainCamera.pixelRect;
        float vx = px.width > 0 ? (screen.X - px.x) / px.width : 0f;
        float vy = px.height > 0 ? (screen.Y - px.y) / px.height : 0f;
        var size = canvas.GetComponent<RectTransform>() is { } cr ? new Vector2(cr.rect.width, cr.rect.height) : Vector2.Zero;
        if (label.rect is { } rect) rect.anchoredPosition = new Vector2(vx * size.X - size.X * 0.5f, vy * size.Y - size.Y * 0.5f);
        label.StartAnimation();
    }

    /// <summary>"next_level" in the player's preferences, the unlock flag on the match-3 manager.</summary>
    sealed class PrefsBoardProgress : IBoardProgress
    {
        public int NextLevel
        {
            get => PlayerPrefs.GetInt("next_level");
            set
            {
                PlayerPrefs.SetInt("next_level", value);
                // An unlock is progress the player earned; it is on disk before the scripts hear of the win.
                PlayerPrefs.Save();
            }
        }

        public bool UnlockedNextLevel
        {
            get => PuzzleMatchManager.instance?.unlockedNextLevel ?? false;
            set
            {
                if (PuzzleMatchManager.instance is { } manager) manager.unlockedNextLevel = value;
            }
        }
    }
}
