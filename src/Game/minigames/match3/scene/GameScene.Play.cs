using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game;

/// <summary>What the scripts call on the board, the taps and the booster-mode overlay.</summary>
public partial class GameScene
{
    /// <summary>The tag of the pieces a tap can reach.</summary>
    public const string BlockTag = "Block";

    public const float BoosterOverlayFadeIn = 0.4f;
    public const float BoosterOverlayFadeOut = 0.2f;

    /// <summary>The overlay fade tween of the last change of booster mode, by its id.</summary>
    public int ingameBoosterBgTweenId;

    TweenHandle _overlayFade;

    int _nextTweenId;

    /// <summary>The running level.</summary>
    public Level? level => _model?.level;

    [Lua.LuaHide]
    public GameState? gameState => _model?.gameState;

    public bool gameStarted => _model?.gameStarted ?? false;
    public bool gameFinished => _model?.gameFinished ?? false;
    public bool currentlyAwardingBoosters => _model?.currentlyAwardingBoosters ?? false;
    public bool boosterMode => _model?.boosterMode ?? false;
    public bool suggestedMatch => _model?.suggestedMatch ?? false;
    public bool applyingPenalty => _model?.applyingPenalty ?? false;
    public float accTime => _model?.accTime ?? 0f;
    public int currentLimit => _model?.currentLimit ?? 0;
    public int generatedCollectables => _model?.generatedCollectables ?? 0;
    public int neededCollectables => _model?.neededCollectables ?? 0;
    public BoosterType m_SelectBoosterType => _model?.m_SelectBoosterType ?? default;
    public int m_SelectBoosterPos => _model?.m_SelectBoosterPos ?? -1;
    public int m_SelectBoosterNum => _model?.m_SelectBoosterNum ?? 0;

    /// <summary>
    /// Starts level <c>lastSelectedLevel</c> of the match-3 manager from the text asset "xxl" + its number.
    /// A level that is missing, does not read, does not lay out or needs a piece the scene has no
    /// template for is refused with a log line, and the board stays as it was.
    /// </summary>
    public void StartGame()
    {
        int number = PuzzleMatchManager.instance?.lastSelectedLevel ?? 0;
        // The reader names the level and what is wrong with it.
        var next = Level.Load(number);
        if (next is null)
        {
            Debugger.LogError("<GameScene> 关卡 " + Level.AssetName(number) + " 不开始");
            return;
        }
        StartGame(next);
    }

    /// <summary>Starts <paramref name="next"/>; false (logged) when it cannot be played on this scene.</summary>
    [Lua.LuaHide]
    public bool StartGame(Level? next)
    {
        var model = EnsureModel();
        if (model is null) return false;
        if (!Level.Validate(next, out string reason))
        {
            Debugger.LogError("<GameScene> 关卡 " + next?.id + " 不能开始: " + reason);
            return false;
        }
        if (MissingTemplate(next!) is { } why)
        {
            Debugger.LogError("<GameScene> 关卡 " + next!.id + " 无法开始: " + why);
            return false;
        }
        model.FallDuration = blockFallSpeed;
        if (!model.StartGame(next!)) return false;
        CreateBackgroundTiles();
        gameUi?.SetLimitTitle(next!.limitType == LimitType.Moves ? "Moves" : "Time");
        gameUi?.SetGoals(next!.goals, goalPrefab);
        return true;
    }

    /// <summary>Lays the running level out again (not started; the limit keeps its value).</summary>
    public void ResetLevelData() => _model?.ResetLevelData();

    public void RestartGame() => _model?.RestartGame();

    /// <summary>Puts the approved booster on the cell the player chose.</summary>
    public void USEBooster(BoosterType kind) => _model?.USEBooster(kind);

    /// <summary>The next tap chooses a cell for a booster of <paramref name="kind"/>.</summary>
    public void EnableBoosterMode(BoosterType kind, int number) => _model?.EnableBoosterMode(kind, number);

    /// <summary>More moves or time after a lost level.</summary>
    public void Continue() => _model?.Continue();

    /// <summary>Taps and the hint stop (true) or go on; a countdown and running cascades go on either way.</summary>
    public void SetPuse(bool pause) => _model?.SetPuse(pause);

    /// <summary>Takes a life and shows the lose popup with the level, the score and the goal entries.</summary>
    public void OpenLosePopup()
    {
        TakeLife();
        OpenPopup<LosePopup>("Popups/LosePopup", popup =>
        {
            popup.SetLevel(level?.id ?? 0);
            popup.SetScore(gameState?.score ?? 0);
            popup.SetGoals(gameUi?.goalUi?.group);
        }, true);
    }

    static void TakeLife()
    {
        if (PuzzleMatchManager.instance?.livesSystem is { } lives) lives.RemoveLife();
        else Debugger.LogWarning("<GameScene> 没有 LivesSystem, 输掉的关卡不扣体力");
    }

    public override void Update()
    {
        var model = _model;
        if (model is null) return;
        model.InputBlocked = HasOpenPopup;
        model.FallDuration = blockFallSpeed;
        model.Advance(Time.deltaTime);
        if (Input.GetMouseButtonDown(0)) model.Tap(CellUnder(Input.mousePosition));
    }

    /// <summary>The cell of the board piece tagged "Block" under a screen point, or −1.</summary>
    [Lua.LuaHide]
    public int CellUnder(Vector3 screenPoint)
    {
        if (!EngineObject.IsAlive(mainCamera)) return -1;
        var world = mainCamera.ScreenToWorldPoint(screenPoint);
        var hit = Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
        var go = hit.collider?.gameObject;
        if (go is null || !go.CompareTag(BlockTag)) return -1;
        return tileEntities.IndexOf(go);
    }

    /// <summary>What the level needs that the scene has no template for, or null.</summary>
    string? MissingTemplate(Level next)
    {
        if (!EngineObject.IsAlive(gamePools)) return "场景没有 gamePools";
        static bool Ready(ObjectPool? pool) => EngineObject.IsAlive(pool) && EngineObject.IsAlive(pool.prefab);
        foreach (var color in next.availableColors ?? [])
        {
            if ((int)color is >= 0 and < 6 && !Ready(gamePools.GetBlockPool((BlockType)(int)color))) return "颜色 " + color + " 没有模板";
        }
        foreach (var tile in next.tiles ?? [])
        {
            switch (tile)
            {
                case BlockTile { type: not BlockType.RandomBlock } b when !Ready(gamePools.GetBlockPool(b.type)):
                    return "方块 " + b.type + " 没有模板";
                case BoosterTile b when !Ready(gamePools.GetBoosterPool(b.type)):
                    return "道具 " + b.type + " 没有模板";
            }
            if (tile?.blockerType == BlockerType.Ice && !Ready(gamePools.icePool)) return "冰块没有模板";
        }
        return null;
    }

    void FadeInBoosterOverlay()
    {
        _overlayFade.Kill();
        _overlayFade = TweenManager.Value(0f, 1f, BoosterOverlayFadeIn, SetOverlayAlpha)
            .WithTarget(OverlayTarget())
            .WithId(ingameBoosterBgTweenId = ++_nextTweenId)
            .OnComplete(() => SetOverlayBlocks(true));
    }

    void FadeOutBoosterOverlay()
    {
        TweenManager.KillById(ingameBoosterBgTweenId);
        _overlayFade = TweenManager.Value(1f, 0f, BoosterOverlayFadeOut, SetOverlayAlpha)
            .WithTarget(OverlayTarget())
            .WithId(ingameBoosterBgTweenId = ++_nextTweenId)
            .OnComplete(() => SetOverlayBlocks(false));
    }

    object OverlayTarget() => ingameBoosterPanel is { } panel ? panel.gameObject : this;

    void SetOverlayAlpha(float alpha)
    {
        if (ingameBoosterPanel?.GetComponent<CanvasGroup>() is { } panel) panel.alpha = alpha;
        if (ingameBoosterText?.GetComponent<CanvasGroup>() is { } text) text.alpha = alpha;
    }

    void SetOverlayBlocks(bool blocks)
    {
        if (ingameBoosterPanel?.GetComponent<CanvasGroup>() is { } panel) panel.blocksRaycasts = blocks;
    }
}
