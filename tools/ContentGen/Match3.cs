using System.Text;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's match-3 game, panel "PanelMatch3" of bundle folder ui_match3: a list of three levels of
/// our own, the board (its camera, the pools every piece comes from, the bridge to the scripts), the
/// head-up display (limit, score, the bar with its stars, the goals) and the booster buttons. The pieces'
/// pictures are named after their kinds, so the goal entries load them by kind name; the eleven sounds of
/// the module "XXL" are short synthesized tones. The levels are written from ASCII grids as "xxl1" to
/// "xxl3" beside "game_configuration" (folder match3). Its script is Lua/ui/PanelMatch3.lua.
/// </summary>
public static class Match3
{
    public const string Panel = "PanelMatch3";
    public const string Bundle = "ui_match3";
    public const string LevelBundle = "match3";

    /// <summary>The sounds have a folder of their own: several share a name with the picture of their piece.</summary>
    public const string SoundBundle = "xxl_sounds";

    /// <summary>The first panel's button that opens the game, and where it stands there (design pixels against the centre).</summary>
    public const int MainButton = 1300;
    public const float MainButtonX = -355, MainButtonY = -690, MainButtonWidth = 230, MainButtonHeight = 110;

    public const int BackControl = 1301, Level1Control = 1302, Level2Control = 1303, Level3Control = 1304,
        HorizontalBombControl = 1305, VerticalBombControl = 1306, DynamiteControl = 1307, ColorBombControl = 1308,
        LevelsControl = 1309, PauseControl = 1310;

    /// <summary>Where the level buttons stand (design pixels against the centre).</summary>
    public const float LevelButtonX = 0, Level1Y = 250, LevelStepY = -170, LevelButtonWidth = 520, LevelButtonHeight = 130;

    /// <summary>The booster buttons' row and columns.</summary>
    public const float BoostersY = -600;
    public static readonly float[] BoosterColumns = [-375, -125, 125, 375];

    /// <summary>The status line: the last event, and "win" or "over" at a level's end.</summary>
    public const float StatusY = -860;

    /// <summary>Pixels of a piece's picture and of a world unit: each piece is one unit square.</summary>
    public const int PiecePixels = 64;

    /// <summary>Gaps between cells in world units, the fall time and the board camera's place.</summary>
    public const float Spacing = 0.05f, FallSeconds = 0.2f, CameraZ = -10f;

    /// <summary>The board's vertical centre, in world units.</summary>
    public const float BoardCenterY = 0f;

    /// <summary>The configuration's zoom: the camera sees this many times the board's width between its outer cell centres.</summary>
    public const float Zoom = 1.5f;

    public static readonly string[] Sounds = ["CubePressError", "CubePress", "IceBreak", "Ball", "Stone", "Collectable", "BoosterAward", "Bomb", "Dynamite", "ColorBomb", "ReachedGoal"];

    static readonly string[] _blockColours = ["#E84A4A", "#4A8CE8", "#4AC85A", "#F2C53A", "#A060E0", "#F08A3A"];

    /// <summary>
    /// Level 1: moves and a score goal. Its top left holds a group of four "1" and its right column a
    /// group of four "2"; each scores 40 and neither touches another of its colour, so tapping the two
    /// wins, whatever the refills bring (they only fill the cells above what was taken).
    /// </summary>
    public static readonly string[] Level1 =
    [
        "1111342",
        "2343132",
        "3414242",
        "1232312",
        "4141423",
        "2323141",
        "3414232",
    ];

    /// <summary>The cells of level 1's two winning groups (column, row), the first of each is where the test taps.</summary>
    public static readonly (int X, int Y)[] Level1GroupA = [(0, 0), (1, 0), (2, 0), (3, 0)];
    public static readonly (int X, int Y)[] Level1GroupB = [(6, 0), (6, 1), (6, 2), (6, 3)];

    public const int Level1Score = 80, Level1Moves = 15;

    /// <summary>Level 2: a time limit with a penalty for a lone tap; random colours around a fixed middle.</summary>
    public static readonly string[] Level2 =
    [
        "RRRRRRR",
        "RRRRRRR",
        "RR121RR",
        "RR212RR",
        "RR121RR",
        "RRRRRRR",
        "RRRRRRR",
    ];

    /// <summary>
    /// Level 3: collect goals over ice, balls, stones, placeholders and collectables. "." is a
    /// placeholder, "B" a ball, "S" a stone, "C" a collectable, "R" a random colour; the second grid
    /// puts ice ("i") over cells.
    /// </summary>
    public static readonly string[] Level3 =
    [
        ".RRCRR.",
        "RRRRRRR",
        "RBRSRBR",
        "RRRRRRR",
        "RSRRRSR",
        "RRRRRRR",
        "RRRRRRR",
    ];

    static readonly string[] _level3Ice =
    [
        ".......",
        ".......",
        "..i.i..",
        ".iiiii.",
        "..i.i..",
        ".......",
        ".......",
    ];

    static Obj Ui(Obj o) => o.Layer(5);

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        foreach (var (name, png) in Pictures())
        {
            yield return (name + "_pic.png", png);
            yield return (name + ".sprite.json", Encoding.UTF8.GetBytes($"{{ \"texture\": \"{name}_pic\", \"pixelsPerUnit\": {PiecePixels} }}\n"));
        }
        foreach (var (name, png) in HudPictures()) yield return (name + ".png", png);
    }

    /// <summary>The eleven sounds of the module "XXL", for their own folder.</summary>
    public static IEnumerable<(string File, byte[] Data)> SoundFiles()
    {
        for (int i = 0; i < Sounds.Length; i++) yield return (Sounds[i] + ".wav", Tone(i));
    }

    /// <summary>The levels, by file name, for the match-3 folder.</summary>
    public static IEnumerable<(string File, byte[] Data)> Levels()
    {
        yield return ("xxl1.json", Json.Bytes(Level(1, Level1, null, "Moves", Level1Moves, 0, [1, 2, 3, 4], 40, 60, Level1Score,
            [Goal("ReachScoreGoal", ("score", Level1Score))], collectableChance: 0)));
        yield return ("xxl2.json", Json.Bytes(Level(2, Level2, null, "Time", 60, 3, [1, 2, 3, 4, 5], 200, 400, 600,
            [Goal("ReachScoreGoal", ("score", 600))], collectableChance: 0)));
        yield return ("xxl3.json", Json.Bytes(Level(3, Level3, _level3Ice, "Moves", 30, 0, [1, 2, 3, 4], 300, 600, 900,
            [Goal("CollectBlockGoal", ("blockType", "Collectable"), ("amount", 3)), Goal("CollectBlockerGoal", ("blockerType", "Ice"), ("amount", 9)),
             Goal("CollectBlockGoal", ("blockType", "Ball"), ("amount", 2))], collectableChance: 25)));
    }

    static JsonObject Goal(string kind, params (string Name, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["$type"] = "Quillbrook.Game.Common." + kind };
        foreach (var (n, v) in fields) o[n] = v;
        return o;
    }

    static JsonObject Level(int id, string[] rows, string[]? ice, string limitType, int limit, int penalty, int[] colours,
        int s1, int s2, int s3, JsonObject[] goals, int collectableChance)
    {
        var tiles = new JsonArray();
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                string blocker = ice is not null && ice[y][x] == 'i' ? "Ice" : "None";
                tiles.Add(new JsonObject
                {
                    ["$type"] = "Quillbrook.Game.Common.BlockTile",
                    ["blockerType"] = blocker,
                    ["type"] = rows[y][x] switch
                    {
                        >= '1' and <= '6' => "Block" + rows[y][x],
                        'R' => "RandomBlock",
                        '.' => "Empty",
                        'B' => "Ball",
                        'S' => "Stone",
                        'C' => "Collectable",
                        var c => throw new InvalidOperationException($"level {id}: no tile '{c}'"),
                    },
                });
            }
        }
        var colourList = new JsonArray();
        foreach (int c in colours) colourList.Add("ColorBlock" + c);
        var goalList = new JsonArray();
        foreach (var g in goals) goalList.Add(g);
        return new JsonObject
        {
            ["id"] = id,
            ["width"] = rows[0].Length,
            ["height"] = rows.Length,
            ["tiles"] = tiles,
            ["limitType"] = limitType,
            ["limit"] = limit,
            ["penalty"] = penalty,
            ["goals"] = goalList,
            ["availableColors"] = colourList,
            ["score1"] = s1,
            ["score2"] = s2,
            ["score3"] = s3,
            ["awardBoostersWithRemainingMoves"] = false,
            ["awardedBoosterType"] = "HorizontalBomb",
            ["collectableChance"] = collectableChance,
            ["availableBoosters"] = new JsonObject { ["HorizontalBomb"] = true, ["VerticalBomb"] = true, ["Dynamite"] = true, ["ColorBomb"] = true },
        };
    }

    /// <summary>The world pictures: one per piece kind, named after it, a unit square each.</summary>
    static IEnumerable<(string Name, byte[] Png)> Pictures()
    {
        const int n = PiecePixels;
        for (int i = 0; i < _blockColours.Length; i++)
            yield return ("Block" + (i + 1), Png.Frame(n, n, 14, 4, Rgba.Hex(_blockColours[i]), Rgba.Lerp(Rgba.Hex(_blockColours[i]), Rgba.Hex("#FFFFFF"), 0.5f)));
        yield return ("Ball", Png.Of(n, n, (x, y) => Disc(x, y, n, Rgba.Hex("#F0F0F0"), Rgba.Hex("#9090A0"))));
        yield return ("Stone", Png.Frame(n, n, 6, 6, Rgba.Hex("#6E6A66"), Rgba.Hex("#3E3A36")));
        yield return ("Collectable", Png.Of(n, n, (x, y) => Diamond(x, y, n, Rgba.Hex("#FFD700"))));
        yield return ("Ice", Png.Frame(n, n, 10, 5, Rgba.Hex("#BFE8FF80"), Rgba.Hex("#FFFFFFC0")));
        yield return ("Empty", Png.Solid(n, n, new Rgba(0, 0, 0, 0)));
        yield return ("HorizontalBomb", Png.Of(n, n, (x, y) => Math.Abs(y - n / 2) < 8 ? Rgba.Hex("#FFFFFF") : Disc(x, y, n, Rgba.Hex("#303040"), Rgba.Hex("#101018"))));
        yield return ("VerticalBomb", Png.Of(n, n, (x, y) => Math.Abs(x - n / 2) < 8 ? Rgba.Hex("#FFFFFF") : Disc(x, y, n, Rgba.Hex("#303040"), Rgba.Hex("#101018"))));
        yield return ("Dynamite", Png.Frame(n, n, 4, 6, Rgba.Hex("#D02020"), Rgba.Hex("#FFE060")));
        yield return ("ColorBomb", Png.Of(n, n, (x, y) => Disc(x, y, n, Rgba.Hex(_blockColours[(x / 11 + y / 11) % 6]), Rgba.Hex("#202020"))));
        yield return ("BackgroundTile", Png.Frame(n, n, 8, 2, Rgba.Hex("#2A2440"), Rgba.Hex("#3C3458")));
        yield return ("Spark", Png.Of(8, 8, (x, y) => Disc(x, y, 8, Rgba.Hex("#FFFFFF"), Rgba.Hex("#FFFFFF"))));
    }

    static IEnumerable<(string Name, byte[] Png)> HudPictures()
    {
        yield return ("match3_star_on", Png.Of(48, 48, (x, y) => Diamond(x, y, 48, Rgba.Hex("#FFD23A"))));
        yield return ("match3_star_off", Png.Of(48, 48, (x, y) => Diamond(x, y, 48, Rgba.Hex("#5A5470"))));
        yield return ("match3_bar", Png.Rounded(64, 24, 10, Rgba.Hex("#FFFFFF")));
        yield return ("match3_tick", Png.Of(48, 48, (x, y) => Math.Abs(x - y) < 5 || Math.Abs(x + y - 48) < 5 && x > 24 ? Rgba.Hex("#40E060") : new Rgba(0, 0, 0, 0)));
        yield return ("match3_cross", Png.Of(48, 48, (x, y) => Math.Abs(x - y) < 5 || Math.Abs(x + y - 48) < 5 ? Rgba.Hex("#F04040") : new Rgba(0, 0, 0, 0)));
    }

    static Rgba Disc(int x, int y, int n, Rgba fill, Rgba edge)
    {
        float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy), outer = n / 2f - 2;
        return r > outer ? new Rgba(0, 0, 0, 0) : r > outer - 5 ? edge : fill;
    }

    static Rgba Diamond(int x, int y, int n, Rgba fill) =>
        Math.Abs(x + 0.5f - n / 2f) + Math.Abs(y + 0.5f - n / 2f) < n / 2f - 3 ? fill : new Rgba(0, 0, 0, 0);

    /// <summary>A short tone for sound <paramref name="index"/>: mono 16-bit, a pitch of its own, falling away.</summary>
    static byte[] Tone(int index)
    {
        const int rate = 22050;
        int count = rate * (index == 0 ? 12 : 9) / 100;
        double pitch = index == 0 ? 180 : 440 * Math.Pow(2, index / 6.0);
        var pcm = new short[count];
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            pcm[i] = (short)(Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t * 30) * 0.45 * short.MaxValue);
        }
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + count * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        foreach (short s in pcm) w.Write(s);
        w.Flush();
        return wav.ToArray();
    }

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(Stage());
        root.Child(Hud());
        root.Child(Widgets.TopShade());
        root.Child(Widgets.BackButton(BackControl, Match3Texts.Back));
        root.Child(Ui(Widgets.Button("Levels", LevelsControl, Match3Texts.Levels, 355, 860, 230, 100, "#B0E0FF")));
        root.Child(Widgets.Label("Title", Match3Texts.Title, 60, 0, 860, 420, 110));
        root.Child(LevelList());
        root.Child(Boosters());
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 80)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 40).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        // Floating scores and popups: a canvas of its own over everything else of the panel.
        root.Child(new Obj("Overlay").Stretch().With("Engine.Ui.Canvas").With("Engine.Ui.GraphicRaycaster"));
        root.Child(Templates());
        return root;
    }

    /// <summary>The level list, shown when the panel opens and after "Levels".</summary>
    static Obj LevelList()
    {
        var list = new Obj("LevelList").Stretch()
            .Child(new Obj("Backdrop").Rect(0, 0, 1080, 1500).With("Engine.Ui.Image", f => f.Set("color", Json.Color("#141024F0"))))
            .Child(Widgets.Label("Choose", Match3Texts.Choose, 56, 0, 480, 900, 100));
        int[] controls = [Level1Control, Level2Control, Level3Control];
        int[] texts = [Match3Texts.Level1, Match3Texts.Level2, Match3Texts.Level3];
        for (int i = 0; i < 3; i++)
            list.Child(Ui(Widgets.Button("Level" + (i + 1), controls[i], texts[i], LevelButtonX, Level1Y + i * LevelStepY, LevelButtonWidth, LevelButtonHeight, "#C8F0B0")));
        return list;
    }

    static Obj Boosters()
    {
        int[] controls = [HorizontalBombControl, VerticalBombControl, DynamiteControl, ColorBombControl];
        int[] texts = [Match3Texts.HorizontalBomb, Match3Texts.VerticalBomb, Match3Texts.Dynamite, Match3Texts.ColorBomb];
        var row = new Obj("Boosters").Stretch();
        for (int i = 0; i < 4; i++)
        {
            row.Child(Ui(Widgets.Button("Booster" + i, controls[i], texts[i], BoosterColumns[i], BoostersY, 230, 100, "#E0C8FF"))
                .Child(new Obj("Count").Rect(80, 40, 70, 50)
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false))));
        }
        row.Child(Ui(Widgets.Button("Pause", PauseControl, Match3Texts.Pause, 0, BoostersY - 130, 230, 90, "#FFE08A")));
        return row;
    }

    /// <summary>Limit, score, the bar with three stars, and the goals (entries, or a score headline).</summary>
    static Obj Hud()
    {
        var hud = new Obj("GameUi").Stretch()
            .With("Game.GameUi", f => f
                .Set("limitTitleText", Json.Ref("GameUi/LimitTitle", "Engine.Ui.Text"))
                .Set("limitText", Json.Ref("GameUi/Limit", "Engine.Ui.Text"))
                .Set("scoreText", Json.Ref("GameUi/Score", "Engine.Ui.Text"))
                .Set("progressBar", Json.Ref("GameUi/ProgressBar", "Game.ProgressBar"))
                .Set("goalUi", Json.Ref("GameUi/Goals", "Game.GoalUi"))
                .Set("goalHeadline", Json.Ref("GameUi/GoalHeadline"))
                .Set("scoreGoalHeadline", Json.Ref("GameUi/ScoreGoalHeadline"))
                .Set("scoreGoalAmountText", Json.Ref("GameUi/ScoreGoalHeadline/Amount", "Engine.Ui.Text")));
        hud.Child(Text("LimitTitle", -380, 720, 260, 60, 36, "#B8B0D8"));
        hud.Child(Text("Limit", -380, 650, 260, 80, 60, "#FFFFFF"));
        hud.Child(Widgets.Label("ScoreTitle", Match3Texts.Score, 36, 380, 720, 260, 60, "#B8B0D8"));
        hud.Child(Text("Score", 380, 650, 260, 80, 60, "#FFE27A"));
        const float barWidth = 600;
        hud.Child(new Obj("ProgressBar").Rect(0, 560, barWidth, 30)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("match3_bar")).Set("color", Json.Color("#3A3450")))
            .With("Game.ProgressBar", f => f
                .Set("progressBarImage", Json.Ref("GameUi/ProgressBar/Fill", "Engine.Ui.Image"))
                .Set("star1Image", Json.Ref("GameUi/ProgressBar/Star1", "Game.ProgressStar"))
                .Set("star2Image", Json.Ref("GameUi/ProgressBar/Star2", "Game.ProgressStar"))
                .Set("star3Image", Json.Ref("GameUi/ProgressBar/Star3", "Game.ProgressStar")))
            // The fill's pivot is its left end: the stars stand at their share of its width from there.
            .Child(new Obj("Fill").Rect(-barWidth / 2, 0, barWidth, 30, pivot: (0, 0.5f))
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("match3_bar")).Set("color", Json.Color("#60D070"))
                    .Set("type", "Filled").Set("fillMethod", "Horizontal").Set("fillAmount", 0f).Set("raycastTarget", false)))
            .Child(Star("Star1")).Child(Star("Star2")).Child(Star("Star3")));
        hud.Child(new Obj("GoalHeadline").Rect(-300, 470, 300, 60).Inactive().Child(Widgets.Label("Label", Match3Texts.Goals, 36, 0, 0, 300, 60, "#B8B0D8")));
        hud.Child(new Obj("ScoreGoalHeadline").Rect(0, 470, 700, 60).Inactive()
            .Child(Widgets.Label("Label", Match3Texts.Reach, 36, -120, 0, 300, 60, "#B8B0D8"))
            .Child(Text("Amount", 120, 0, 240, 60, 40, "#FFE27A")));
        hud.Child(new Obj("Goals").Rect(100, 470, 600, 90)
            .With("Game.GoalUi", f => f.Set("group", Json.Ref("GameUi/Goals/Group")))
            .Child(new Obj("Group").Stretch().With("Engine.Ui.HorizontalLayoutGroup", f => f.Set("spacing", 16).Set("childAlignment", "MiddleLeft"))));
        // The booster mode's banner: shown while the next tap places a booster.
        hud.Child(new Obj("BoosterPanel").Rect(0, 470, 1000, 90)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#000000C0")).Set("raycastTarget", false))
            .With("Engine.Ui.CanvasGroup", f => f.Set("alpha", 0f).Set("blocksRaycasts", false))
            .Child(new Obj("Text").Stretch()
                .With("Engine.Ui.Text", f => f.Set("text", "Tap a piece for the booster").Set("fontSize", 40).Set("alignment", "MiddleCenter")
                    .Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false))
                .With("Engine.Ui.CanvasGroup", f => f.Set("alpha", 0f).Set("blocksRaycasts", false))));
        return hud;
    }

    static Obj Text(string name, float x, float y, float w, float h, int size, string colour) =>
        new Obj(name).Rect(x, y, w, h)
            .With("Engine.Ui.Text", f => f.Set("fontSize", size).Set("alignment", "MiddleCenter").Set("color", Json.Color(colour))
                .Set("horizontalOverflow", "Overflow").Set("verticalOverflow", "Overflow").Set("raycastTarget", false));

    static Obj Star(string name) =>
        new Obj(name).Rect(0, 0, 48, 48)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("match3_star_off")).Set("raycastTarget", false))
            .With("Game.ProgressStar", f => f.Set("image", Json.Ref("GameUi/ProgressBar/" + name, "Engine.Ui.Image"))
                .Set("onSprite", Json.Asset("match3_star_on")).Set("offSprite", Json.Asset("match3_star_off")));

    /// <summary>The board: camera, the level's place, the bridge, the pools, under one stage the script takes out of the panel.</summary>
    static Obj Stage()
    {
        var camera = new Obj("BoardCamera").At(0, 0, CameraZ)
            .With("Engine.Render.Camera", f => f.Set("orthographic", true).Set("orthographicSize", 6).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100)
                .Set("depth", 4).Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#181428")));
        var pools = new Obj("GamePools").At(0, 0, 0).With("Game.GamePools", f =>
        {
            foreach (var (field, _, _) in PieceKinds()) f.Set(field, Json.Ref("Stage/GamePools/" + field, "Game.ObjectPool"));
            foreach (var field in EffectPools()) f.Set(field, Json.Ref("Stage/GamePools/" + field, "Game.ObjectPool"));
        });
        foreach (var (field, _, _) in PieceKinds())
            pools.Child(new Obj(field).At(0, 0, 0).With("Game.ObjectPool", f => f.Set("prefab", Json.Ref("Stage/Templates/" + field)).Set("initialSize", field.StartsWith("block", StringComparison.Ordinal) ? 12 : 2)));
        foreach (var field in EffectPools())
            pools.Child(new Obj(field).At(0, 0, 0).With("Game.ObjectPool", f => f.Set("prefab", Json.Ref("Stage/Templates/Spark")).Set("initialSize", 0)));
        pools.Child(new Obj("scoreTextPool").At(0, 0, 0).With("Game.ObjectPool", f => f.Set("prefab", Json.Ref("Templates/ScoreText")).Set("initialSize", 4)));

        var templates = new Obj("Templates").At(0, 0, 0).Inactive();
        foreach (var (field, picture, piece) in PieceKinds()) templates.Child(PieceTemplate(field, picture, piece));
        templates.Child(new Obj("Spark").At(0, 0, 0)
            // A short burst of small sparks flying out where a piece broke.
            .With("Engine.Render.ParticleSystem", f => f.Set("playOnAwake", false).Set("loop", false).Set("duration", 0.5f)
                .Set("startLifetime", Json.Vec(0.3f, 0.5f)).Set("startSpeed", Json.Vec(2f, 4f)).Set("startSize", Json.Vec(0.12f, 0.2f))
                .Set("rateOverTime", 0f).Set("shapeType", "Sphere").Set("shapeRadius", 0.2f).Set("startColor", Json.Color("#FFF2C0"))
                .Set("bursts", new JsonArray(Json.Vec(0, 12, 1, 0.01f))))
            .With("Game.TileParticles", f => f.Set("fragmentParticles", Json.Ref("Stage/Templates/Spark", "Engine.Render.ParticleSystem")))
            .With("Game.AutoKillPooled", f => f.Set("time", 1f)));

        return new Obj("Stage").At(0, 0, 0)
            .With("Game.XXLStart")
            .Child(camera)
            .Child(new Obj("LevelLocation").At(0, BoardCenterY, 0))
            .Child(new Obj("Board").At(0, 0, 0).With("Game.GameScene", f => f
                .Set("canvas", Json.Ref("Overlay", "Engine.Ui.Canvas"))
                .Set("m_Cam", Json.Ref("Stage/BoardCamera", "Engine.Render.Camera"))
                .Set("gamePools", Json.Ref("Stage/GamePools", "Game.GamePools"))
                .Set("gameUi", Json.Ref("GameUi", "Game.GameUi"))
                .Set("goalPrefab", Json.Ref("Templates/GoalEntry"))
                .Set("scoreTextPool", Json.Ref("Stage/GamePools/scoreTextPool", "Game.ObjectPool"))
                .Set("blockFallSpeed", FallSeconds)
                .Set("horizontalSpacing", Spacing)
                .Set("verticalSpacing", Spacing)
                .Set("levelLocation", Json.Ref("Stage/LevelLocation"))
                .Set("backgroundSprite", Json.Asset("BackgroundTile"))
                .Set("backgroundColor", Json.Color("#FFFFFF"))
                .Set("ingameBoosterPanel", Json.Ref("GameUi/BoosterPanel", "Engine.Ui.Image"))
                .Set("ingameBoosterText", Json.Ref("GameUi/BoosterPanel/Text", "Engine.Ui.Text"))))
            .Child(pools)
            .Child(templates);
    }

    /// <summary>The pool field of each piece kind, its picture, and its piece component with the fields that say its kind.</summary>
    static IEnumerable<(string Field, string Picture, Action<Obj> Piece)> PieceKinds()
    {
        for (int i = 1; i <= 6; i++)
        {
            string kind = "Block" + i;
            yield return ("block" + i + "Pool", kind, o => o.With("Game.Block", f => f.Set("type", kind)));
        }
        yield return ("emptyTilePool", "Empty", o => o.With("Game.Block", f => f.Set("type", "Empty")));
        yield return ("ballPool", "Ball", o => o.With("Game.Block", f => f.Set("type", "Ball")));
        yield return ("stonePool", "Stone", o => o.With("Game.Block", f => f.Set("type", "Stone")));
        yield return ("collectablePool", "Collectable", o => o.With("Game.Block", f => f.Set("type", "Collectable")));
        yield return ("horizontalBombPool", "HorizontalBomb", o => o.With("Game.Bomb", f => f.Set("type", "HorizontalBomb").Set("direction", "Horizontal")));
        yield return ("verticalBombPool", "VerticalBomb", o => o.With("Game.Bomb", f => f.Set("type", "VerticalBomb").Set("direction", "Vertical")));
        yield return ("dynamitePool", "Dynamite", o => o.With("Game.Dynamite", f => f.Set("type", "Dynamite")));
        yield return ("colorBombPool", "ColorBomb", o => o.With("Game.ColorBomb", f => f.Set("type", "ColorBomb")));
        yield return ("icePool", "Ice", o => o.With("Game.Blocker", f => f.Set("type", "Ice")));
    }

    static IEnumerable<string> EffectPools()
    {
        for (int i = 1; i <= 6; i++) yield return "block" + i + "ParticlesPool";
        foreach (string kind in new[] { "ball", "stone", "collectable", "boosterSpawn", "horizontalBomb", "verticalBomb", "dynamite", "colorBomb", "ice" })
            yield return kind + "ParticlesPool";
    }

    // A piece: its picture on the board's sorting layer; what the player may tap is tagged "Block" and has a
    // unit box to be found by (placeholders and ice do not).
    static Obj PieceTemplate(string field, string picture, Action<Obj> piece)
    {
        bool tapped = picture is not ("Empty" or "Ice");
        var o = new Obj(field).At(0, 0, 0);
        if (tapped) o.Tag("Block");
        o.With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset(picture)).Set("sortingLayerName", "Game"));
        if (tapped) o.With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(1, 1)));
        piece(o);
        return o;
    }

    /// <summary>The goal entry and the floating score: UI parts the board copies.</summary>
    static Obj Templates() =>
        new Obj("Templates").Stretch().Inactive()
            .Child(new Obj("GoalEntry").Rect(0, 0, 130, 90)
                .With("Game.GoalUiElement", f => f
                    .Set("image", Json.Ref("Templates/GoalEntry/Image", "Game.UIImage"))
                    .Set("amountText", Json.Ref("Templates/GoalEntry/Amount", "Engine.Ui.Text"))
                    .Set("tickImage", Json.Ref("Templates/GoalEntry/Tick", "Engine.Ui.Image"))
                    .Set("crossImage", Json.Ref("Templates/GoalEntry/Cross", "Engine.Ui.Image")))
                .Child(new Obj("Image").Rect(-30, 0, 70, 70).With("Game.UIImage", f => f.Set("raycastTarget", false)))
                .Child(new Obj("Amount").Rect(35, 0, 70, 70)
                    .With("Engine.Ui.Text", f => f.Set("fontSize", 40).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)))
                .Child(new Obj("Tick").Rect(35, 0, 48, 48).Inactive().With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("match3_tick")).Set("raycastTarget", false)))
                .Child(new Obj("Cross").Rect(35, 0, 48, 48).Inactive().With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("match3_cross")).Set("raycastTarget", false))))
            .Child(new Obj("ScoreText").Rect(0, 0, 240, 80)
                .With("Engine.Ui.Text", f => f.Set("fontSize", 48).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false))
                .With("Game.ScoreText", f => f.Set("text", Json.Ref("Templates/ScoreText", "Engine.Ui.Text")))
                .With("Game.AutoKillPooled", f => f.Set("time", 1.2f)));
}

/// <summary>The match-3 sample's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class Match3Texts
{
    public const int Button = 300, Title = 301, Back = 302, Levels = 303, Choose = 304, Level1 = 305, Level2 = 306, Level3 = 307,
        HorizontalBomb = 308, VerticalBomb = 309, Dynamite = 310, ColorBomb = 311, Pause = 312, Score = 313, Goals = 314, Reach = 315;
}
