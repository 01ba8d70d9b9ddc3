/*
 * Builds a complete playable board for the match-3 tests and offers the few actions they need. The
 * constructor writes data and bundles, starts Lua and the resource manager, then creates the
 * manager, camera, pools, texts and finally the GameScene, since later parts use earlier ones. A
 * test then calls Play, moves time on with Step or Wait, taps cells with TapCell, and reads the
 * outcome from At, Log, Logged or the public fields. The engine's clock, screen and input are
 * static, so two fixtures must not be alive at once.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using Lua;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// A match-3 board scene built in code on real parts: the configuration and levels as text assets of a
/// real bundle, real LuaJIT running a "DlgMain" that records every notice in the global list "log",
/// one pool per piece kind whose template is a one-unit sprite with a box collider (tagged "Block"), an
/// animator offering the board's triggers and the piece component, the head-up display's texts, a
/// canvas for the floating scores, and an orthographic camera. Frames are 1/64 s.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so adding up frames brings no rounding
    /// drift into timed checks.
    /// </summary>
    public const float Frame = 1f / 64f;

    /// <summary>
    /// These names become the trigger parameters of the one animator controller that the piece
    /// templates share.
    /// </summary>
    public static readonly string[] Triggers = ["Falling", "NoMatches", "SuggestedMatch", "Reset", "GoalAchieved"];

    /// <summary>The configuration of every board here: pieces score 10, ice 50, a ball 20, a stone 30.</summary>
    public const string Config = """
        { "maxLives": 5, "timeToNextLife": 600, "initialCoins": 0, "numExtraMoves": 5, "numExtraTime": 30,
          "defaultTileScore": 10, "defaultZoomLevel": 1.0,
          "tileScoreOverrides": [
            { "$type": "Quillbrook.Game.Common.BlockerScore", "type": "Ice", "score": 50 },
            { "$type": "Quillbrook.Game.Common.BlockScore", "type": "Ball", "score": 20 },
            { "$type": "Quillbrook.Game.Common.BlockScore", "type": "Stone", "score": 30 } ] }
        """;

    /// <summary>
    /// Stands in for the game's scripts: the functions only note their call in the log, so a test
    /// can check the order and arguments of notices. A booster request is granted only after the
    /// test sets approve to true, and the answer then comes back within the same call.
    /// </summary>
    public const string Main = """
        log = {}
        DlgMain = {}
        function DlgMain.XXLGameNotice(text) log[#log + 1] = "notice " .. text end
        function DlgMain.XXLUpdataScore(total) log[#log + 1] = "score " .. total end
        approve = false
        function DlgMain.XXLReqBooster(kind)
            log[#log + 1] = "request " .. kind
            if approve then XXLStart.OkReqUseBootser(kind) end
        end
        function DlgMain.XXLUSEBooster(kind) log[#log + 1] = "used " .. kind end
        function DlgMain.XXLUpdataBoostrtInfo(kind, n) log[#log + 1] = "info " .. kind .. " " .. n end
        """;

    /// <summary>
    /// Created before the constructor body runs and disposed by this fixture. It supplies the
    /// engine, the boot object and the folders that the rest is built on.
    /// </summary>
    public readonly ResourceFixture Res = new();
    public readonly LuaManager Lua;
    public readonly NullBackend Drawn = new();
    public readonly Camera Camera;
    public readonly GameScene Scene;
    public readonly GamePools Pools;
    public readonly GameUi Ui;
    public readonly PuzzleMatchManager Manager;
    /// <summary>
    /// Holds the piece and effect pools under their field names; the pool of floating scores is not
    /// in it.
    /// </summary>
    public readonly Dictionary<string, ObjectPool> PoolByName = [];

    /// <summary>Levels by number: "xxl" + number in the bundle; a level given as null is left out.</summary>
    public BoardFixture(params (int Number, string? Json)[] levels)
    {
        // A row gives the asset's name, its path and the bundle that holds it. The rows and the
        // bundle's items are gathered side by side, so the names must match.
        var objects = new List<string[]> { new[] { "game_configuration", "Assets/match3/game_configuration.json", "match3" } };
        var items = new List<BundleWriter.Item> { Text("game_configuration", Config) };
        foreach (var (number, json) in levels)
        {
            string key = "xxl" + number;
            objects.Add([key, "Assets/match3/" + key + ".json", "match3"]);
            // A null level keeps its row in the table but has no text in the bundle, so a test can
            // ask for a level that is listed and cannot be loaded.
            if (json is not null) items.Add(Text(key, json));
        }
        Res.WriteData(objects: [.. objects]);
        // A bundle is written for each script folder, even an empty one, and only the logic folder
        // gets the main script.
        foreach (string folder in LuaLoader.BundleFolders)
        {
            var scripts = new List<BundleWriter.Item>();
            if (folder == "logic") scripts.Add(new("Main.lua.bytes", AssetKinds.Text, Encoding.UTF8.GetBytes(Main)));
            Res.WriteBundle(false, AppConst.LuaPrefix + folder, [.. scripts]);
        }
        Res.WriteBundle(true, "match3", [.. items]);
        Lua = Res.BootObject.AddComponent<LuaManager>();
        // Data and bundles are on disk by now, so neither Lua nor the resource manager starts
        // without its files.
        Lua.Init();
        Res.Rm.OnInit();
        // Fixed steps get the length of a frame, so the two advance together. The value is static,
        // and Dispose puts it back.
        Time.fixedDeltaTime = Frame;
        // The fixture's fresh engine dropped the host's drawing; the board is drawn into a list of its own.
        EngineLoop.AddHook(LoopPhase.Render, new FrameRenderer(Drawn).RenderFrame);
        // Set before the camera and canvas exist, because taps are converted between world and
        // screen positions.
        Screen.width = 1080;
        Screen.height = 1920;

        Manager = new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        // The configuration is a text in the bundle, so this has to follow the start of the
        // resource manager.
        Manager.LoadConfig();
        new SceneObject("XXLStart").AddComponent<XXLStart>();

        var camGo = new SceneObject("BoardCamera");
        camGo.transform.position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 5;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.PlaceOnScreen();

        var poolsGo = new SceneObject("GamePools");
        // Kept inactive while the pools are wired, so that nothing under it starts with missing
        // fields; it is switched on after the last pool is assigned.
        poolsGo.SetActive(false);
        Pools = poolsGo.AddComponent<GamePools>();
        // 4 x 4 pixels with four bytes each take 64 bytes, and 255 throughout gives opaque white.
        var white = new Texture2D("white", new GpuTexture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
        // Four pixels at four pixels per unit make a sprite one unit wide, as large as the
        // collider below, with its pivot in the middle.
        var square = new Sprite("square", white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero, 4f);
        var controller = new AnimatorController("piece");
        foreach (var t in Triggers) controller.AddParameter(t, AnimatorControllerParameterType.Trigger);
        // The only state has no clip, and no transitions are added, so setting a trigger is
        // accepted without starting a visible animation.
        controller.defaultState = controller.AddState("idle", null, loop: true);

        // Makes an inactive template and a pool that copies it. The piece callback adds the
        // component that makes the kind; its return value is not used. The size is the number of
        // copies prepared in advance.
        ObjectPool Pool(string name, Func<SceneObject, Component> piece, int size = 0, bool tapped = true)
        {
            var template = new SceneObject(name + "Template");
            template.SetActive(false);
            var sprite = template.AddComponent<SpriteRenderer>();
            sprite.sprite = square;
            sprite.sortingLayerName = "Game";
            // Without the tag and the collider a tap cannot hit the piece, which is wanted for
            // empty tiles and ice.
            if (tapped)
            {
                template.tag = GameScene.BlockTag;
                template.AddComponent<BoxCollider2D>().size = Vector2.One;
            }
            template.AddComponent<Animator>().runtimeAnimatorController = controller;
            piece(template);
            var go = new SceneObject(name);
            // Being under the inactive parent, the pool does not start before its prefab and size
            // are set.
            go.transform.SetParent(poolsGo.transform, false);
            var pool = go.AddComponent<ObjectPool>();
            pool.prefab = template;
            pool.initialSize = size;
            PoolByName[name] = pool;
            return pool;
        }

        // Makes a pool of particle effects. The template does not play by itself, and unlike the
        // piece pools this one keeps the default initial size of ObjectPool.
        ObjectPool Effect(string name)
        {
            var template = new SceneObject(name + "Template");
            template.SetActive(false);
            var ps = template.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            template.AddComponent<TileParticles>().fragmentParticles = ps;
            template.AddComponent<AutoKillPooled>();
            var go = new SceneObject(name);
            go.transform.SetParent(poolsGo.transform, false);
            var pool = go.AddComponent<ObjectPool>();
            pool.prefab = template;
            PoolByName[name] = pool;
            return pool;
        }

        // Returns the base type so that the lambdas below fit the parameter of Pool.
        Component BlockOf(SceneObject o, BlockType type)
        {
            var b = o.AddComponent<Block>();
            b.type = type;
            return b;
        }

        // Only this pool prepares copies in advance, so tests meet a pool that starts filled as
        // well as pools that start at 0.
        Pools.block1Pool = Pool("block1Pool", o => BlockOf(o, BlockType.Block1), 4);
        Pools.block2Pool = Pool("block2Pool", o => BlockOf(o, BlockType.Block2));
        Pools.block3Pool = Pool("block3Pool", o => BlockOf(o, BlockType.Block3));
        Pools.block4Pool = Pool("block4Pool", o => BlockOf(o, BlockType.Block4));
        Pools.block5Pool = Pool("block5Pool", o => BlockOf(o, BlockType.Block5));
        Pools.block6Pool = Pool("block6Pool", o => BlockOf(o, BlockType.Block6));
        Pools.emptyTilePool = Pool("emptyTilePool", o => BlockOf(o, BlockType.Empty), tapped: false);
        Pools.ballPool = Pool("ballPool", o => BlockOf(o, BlockType.Ball));
        Pools.stonePool = Pool("stonePool", o => BlockOf(o, BlockType.Stone));
        Pools.collectablePool = Pool("collectablePool", o => BlockOf(o, BlockType.Collectable));
        Pools.horizontalBombPool = Pool("horizontalBombPool", o => { var b = o.AddComponent<Bomb>(); b.type = BoosterType.HorizontalBomb; return b; });
        // The booster type and the direction are separate fields, so a vertical bomb has to set
        // both; the horizontal one leaves the direction at its default.
        Pools.verticalBombPool = Pool("verticalBombPool", o => { var b = o.AddComponent<Bomb>(); b.type = BoosterType.VerticalBomb; b.direction = Bomb.Direction.Vertical; return b; });
        Pools.dynamitePool = Pool("dynamitePool", o => { var b = o.AddComponent<Dynamite>(); b.type = BoosterType.Dynamite; return b; });
        Pools.colorBombPool = Pool("colorBombPool", o => { var b = o.AddComponent<ColorBomb>(); b.type = BoosterType.ColorBomb; return b; });
        Pools.icePool = Pool("icePool", o => { var b = o.AddComponent<Blocker>(); b.type = BlockerType.Ice; return b; }, tapped: false);
        Pools.block1ParticlesPool = Effect("block1ParticlesPool");
        Pools.block2ParticlesPool = Effect("block2ParticlesPool");
        Pools.block3ParticlesPool = Effect("block3ParticlesPool");
        Pools.block4ParticlesPool = Effect("block4ParticlesPool");
        Pools.block5ParticlesPool = Effect("block5ParticlesPool");
        Pools.block6ParticlesPool = Effect("block6ParticlesPool");
        Pools.ballParticlesPool = Effect("ballParticlesPool");
        Pools.stoneParticlesPool = Effect("stoneParticlesPool");
        Pools.collectableParticlesPool = Effect("collectableParticlesPool");
        Pools.boosterSpawnParticlesPool = Effect("boosterSpawnParticlesPool");
        Pools.horizontalBombParticlesPool = Effect("horizontalBombParticlesPool");
        Pools.verticalBombParticlesPool = Effect("verticalBombParticlesPool");
        Pools.dynamiteParticlesPool = Effect("dynamiteParticlesPool");
        Pools.colorBombParticlesPool = Effect("colorBombParticlesPool");
        Pools.iceParticlesPool = Effect("iceParticlesPool");
        // The wiring is complete, so the pools may start now; the scene built below expects them
        // to be ready.
        poolsGo.SetActive(true);

        var scoreTemplate = new SceneObject("ScoreTextTemplate");
        scoreTemplate.SetActive(false);
        scoreTemplate.AddComponent<RectTransform>();
        scoreTemplate.AddComponent<Text>();
        scoreTemplate.AddComponent<ScoreText>();
        var scorePoolGo = new SceneObject("scoreTextPool");
        var scorePool = scorePoolGo.AddComponent<ObjectPool>();
        // This pool sits on an active object outside the pools' parent, so its prefab is assigned
        // while it is already active.
        scorePool.prefab = scoreTemplate;

        var uiGo = new SceneObject("GameUi");
        uiGo.transform.SetParent(canvas.transform, false);
        Ui = uiGo.AddComponent<GameUi>();
        Ui.limitTitleText = UiText("LimitTitle", uiGo);
        Ui.limitText = UiText("Limit", uiGo);
        Ui.scoreText = UiText("Score", uiGo);
        var goals = new SceneObject("Goals");
        goals.transform.SetParent(uiGo.transform, false);
        Ui.goalUi = goals.AddComponent<GoalUi>();
        Ui.goalUi.group = goals.transform;

        var overlay = new SceneObject("BoosterOverlay");
        overlay.transform.SetParent(canvas.transform, false);
        overlay.AddComponent<RectTransform>();
        var overlayImage = overlay.AddComponent<Image>();
        var overlayGroup = overlay.AddComponent<CanvasGroup>();
        // The overlay starts invisible and lets the pointer through; if it blocked raycasts, it
        // could catch the taps meant for the board.
        overlayGroup.alpha = 0f;
        overlayGroup.blocksRaycasts = false;
        var overlayText = UiText("BoosterText", overlay);
        // The text has a group of its own, so it can fade apart from the panel, and it also starts
        // invisible.
        overlayText.gameObject.AddComponent<CanvasGroup>().alpha = 0f;

        var level = new SceneObject("LevelLocation");
        // The board's anchor is one unit above the origin, so code that wrongly assumes a centred
        // board gives visibly wrong positions. Tests should take positions from tilePositions.
        level.transform.position = new Vector3(0, 1, 0);

        var board = new SceneObject("GameScene");
        // Inactive until the references below are set, for the same reason as the pools. A new
        // field that GameScene needs at its start has to be assigned before it is switched on.
        board.SetActive(false);
        Scene = board.AddComponent<GameScene>();
        Scene.canvas = canvas;
        Scene.m_Cam = Camera;
        Scene.gamePools = Pools;
        Scene.gameUi = Ui;
        Scene.scoreTextPool = scorePool;
        Scene.blockFallSpeed = 0.25f;
        Scene.levelLocation = level.transform;
        Scene.backgroundSprite = square;
        Scene.backgroundColor = new Color(0.2f, 0.2f, 0.3f);
        Scene.ingameBoosterPanel = overlayImage;
        Scene.ingameBoosterText = overlayText;
        // A fixed seed makes the boards the same on each run. It must be in place before the scene
        // can draw its first number.
        Scene.Random = new SeededBoardRandom(7);
        board.SetActive(true);
    }

    /// <summary>
    /// Makes a text under the given parent. The RectTransform is added first, so the text finds its
    /// layout part in place.
    /// </summary>
    static Text UiText(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Text>();
    }

    /// <summary>Plays level <paramref name="number"/> as the scripts start one, through the bridge.</summary>
    public void Play(int number) => Run("XXLStart.SetPlayLevel(" + number + ")");

    /// <summary>
    /// Runs whole frames of fixed length, without regard to the real clock. Wait builds on it: 0.5
    /// seconds are 32 frames, plus one to spare, so 33.
    /// </summary>
    public void Step(int frames = 1) => Res.Step(frames, Frame);

    /// <summary>Runs for at least <paramref name="seconds"/> of board time.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    /// <summary>Presses and releases the primary pointer over cell (x, y) as the player would.</summary>
    public void TapCell(int x, int y)
    {
        // Cells are stored row by row, so on a board five wide cell (2, 1) has index 1 * 5 + 2 =
        // 7. A level must be playing, or there are no positions to look up.
        var at = Scene.tilePositions[y * Scene.BoardWidth + x];
        var screen = Camera.WorldToScreenPoint(new Vector3(at, 0f));
        Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Input.SetMouseButton(0, true);
        // The press needs a frame of its own; released before this step, it might not be seen at
        // all. A tap therefore costs two frames of board time.
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Runs a chunk in the same Lua state as the game, so it can set globals such as approve or
    /// call XXLStart directly.
    /// </summary>
    public void Run(string chunk) => Lua.lua!.DoString(chunk);

    public List<string> Log()
    {
        // The entries are copied into a list before the table handle is released, so the result
        // stays usable but does not grow with later notices.
        using var t = Lua.lua!.GetGlobal<LuaTable>("log");
        return t!.ToList<string>();
    }

    /// <summary>The piece component on cell (x, y), or null.</summary>
    public TileEntity? At(int x, int y) => Scene.tileEntities[y * Scene.BoardWidth + x]?.GetComponent<TileEntity>();

    public bool Logged(LogType type, string fragment) => Res.Logged(type, fragment);

    public void Dispose()
    {
        // Restores the static step length, because it would otherwise outlive this fixture and
        // change the timing of later tests.
        Time.fixedDeltaTime = 0.02f;
        Res.Dispose();
    }
}
