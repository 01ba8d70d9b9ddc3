using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The match-3 board scene. It owns no rule: the board model decides what a tap, a fall or the end of
/// a level does, and this component feeds the model the player's taps and the frame time and turns
/// what the model reports into pooled pieces, tweens, effects, sounds, texts and script notices.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Scenes.GameScene")]
public partial class GameScene : BaseScene, IReplayableScene
{
    static GameScene() => EngineStatics.Register("Game.GameScene", static () => _Ins = null);

    /// <summary>The board, set when the scene object wakes up.</summary>
    public static GameScene? _Ins;

    public Camera? m_Cam;
    public GamePools? gamePools;
    public GameUi? gameUi;
    public SceneObject? goalPrefab;
    public ObjectPool? scoreTextPool;

    /// <summary>Seconds of every fall.</summary>
    public float blockFallSpeed = 0.5f;

    public float horizontalSpacing;
    public float verticalSpacing;

    /// <summary>Its world y is the board's vertical centre.</summary>
    public Transform? levelLocation;

    public Sprite? backgroundSprite;
    public Color backgroundColor = Color.white;

    /// <summary>Carried with the scene; sounds go through <see cref="SoundManager"/>.</summary>
    public List<AudioClip?> gameSounds = [];

    public Image? ingameBoosterPanel;
    public Text? ingameBoosterText;

    /// <summary>Carried with the scene; the hint runs every 5 s whatever they say.</summary>
    public float timeBetweenMatchSuggestions;
    public float endGamePopupDelay;


    /// <summary>The piece of each cell (y × width + x), null while the cell is empty.</summary>
    public List<SceneObject?> tileEntities = [];

    /// <summary>The world centre of each cell.</summary>
    public List<Vector2> tilePositions = [];

    readonly List<SceneObject?> _blockers = [];

    /// <summary>The ice cover of each cell, or null.</summary>
    public List<SceneObject?> blockers => _blockers;

    public GameConfiguration? gameConfig;

    public Camera? mainCamera;

    public float blockWidth;
    public float blockHeight;

    public override void Awake()
    {
        base.Awake();
        _Ins = this;
        mainCamera = m_Cam;
        SortingLayer.Add("Game");
        gameConfig = FileUtils.LoadJsonFile<GameConfiguration>(FileUtils.Serializer, "game_configuration");
        if (gameConfig is null) Debugger.LogError("<GameScene> 没有可用的 game_configuration, 关卡无法开始");
    }

    public override void OnDestroy()
    {
        if (_Ins == this) _Ins = null;
        base.OnDestroy();
    }

    /// <summary>Columns of the running level (0 before one is laid out).</summary>
    [Lua.LuaHide]
    public int BoardWidth => level?.width ?? 0;

    [Lua.LuaHide]
    public int BoardHeight => level?.height ?? 0;

    [Lua.LuaHide]
    public bool IsValidTile(int x, int y) => x >= 0 && y >= 0 && x < BoardWidth && y < BoardHeight;

    /// <summary>The world centre of a cell, or the origin for a cell the layout does not have.</summary>
    [Lua.LuaHide]
    public Vector2 CellPosition(int cell) => (uint)cell < (uint)tilePositions.Count ? tilePositions[cell] : Vector2.Zero;

    /// <summary>The object passed through its piece's spawn step.</summary>
    public SceneObject? CreateBlock(SceneObject? go)
    {
        if (go?.GetComponent<TileEntity>() is { } entity) entity.Spawn();
        return go;
    }

    /// <summary>
    /// Every pool under <see cref="gamePools"/> takes back what is in use. Floating score texts live on the
    /// canvas, not under their pool, and go back by themselves.
    /// </summary>
    void ResetPools()
    {
        if (!EngineObject.IsAlive(gamePools)) return;
        foreach (var pool in gamePools.gameObject.GetComponentsInChildren<ObjectPool>(true)) pool.Reset();
    }

    /// <summary>The world size of a piece's sprite, for the cell pitch; a piece without one counts one unit.</summary>
    static Vector2 MeasurePiece(SceneObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is { sprite: not null } sprite)
        {
            var size = sprite.bounds.size;
            return new Vector2(size.X, size.Y);
        }
        return Vector2.One;
    }

    static void SetSortingOrder(SceneObject? go, int order)
    {
        if (go?.GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = order;
    }

    /// <summary>A background sprite behind every cell that is not a placeholder, handed to the bridge.</summary>
    void CreateBackgroundTiles()
    {
        if (level is null) return;
        var root = new SceneObject("BackgroundTiles");
        for (int i = 0; i < level.tiles.Count && i < tilePositions.Count; i++)
        {
            if (level.tiles[i] is BlockTile { type: BlockType.Empty }) continue;
            var bg = new SceneObject("Background");
            bg.transform.SetParent(root.transform, false);
            var r = bg.AddComponent<SpriteRenderer>();
            r.sprite = backgroundSprite;
            r.color = backgroundColor;
            r.sortingLayerName = "Game";
            r.sortingOrder = -2;
            var at = EngineObject.IsAlive(tileEntities[i]) ? tileEntities[i]!.transform.position : new Vector3(tilePositions[i], 0f);
            bg.transform.position = at;
        }
        // The bridge keeps it; a later start makes a new one and only the scripts' clear-up removes the old.
        XXLStart.SetBack(root);
    }

    /// <summary>The orthographic size that fits the board's width on this screen.</summary>
    void FitCamera(float boardWidth)
    {
        if (!EngineObject.IsAlive(mainCamera) || gameConfig is null) return;
        float sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        float size = gameConfig.GetZoomLevel() * boardWidth * (sh / sw) * 0.5f;
        // A one-column board has no width to fit; the camera keeps its size rather than collapsing to 0.
        if (size > 0f && float.IsFinite(size)) mainCamera.orthographicSize = size;
    }
}
