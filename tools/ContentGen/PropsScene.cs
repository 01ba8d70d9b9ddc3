using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The sample's props scene, panel "PanelProps" of bundle folder ui_props, opened from the mini-games menu:
/// a stage under its own camera in four lanes (top to bottom: a red and a blue box driven at each other, a
/// green box driven through an obstacle whose hit points stand over it in world text, a conveyor carrying a
/// yellow block, a curve line drawn progressively) and, in the interface, a number roll and the tile ring.
/// "Go" drives the boxes, "Step" steps the conveyor, "Roll" rolls a number, "Draw" draws the curve. Its
/// script, Lua/ui/PanelProps.lua, logs what the game reports.
/// </summary>
public static class PropsScene
{
    public const string Panel = "PanelProps";
    public const string Bundle = "ui_props";

    public const int BackControl = 1480, GoControl = 1481, StepControl = 1482, RollControl = 1483, DrawControl = 1484;

    // Design pixels against the screen's centre: one row of buttons under the stage.
    public const float ButtonsY = -820, ButtonWidth = 230, ButtonHeight = 100, StatusY = -720;
    public static readonly float[] Columns = [-375, -125, 125, 375];

    /// <summary>Where the script stands the stage in the world, clear of the other scenes.</summary>
    public const float StageX = 5000;

    /// <summary>The camera, against the stage: straight back along -z.</summary>
    public const float CameraZ = -20, CameraFov = 30;

    /// <summary>The lanes' heights on the stage.</summary>
    public const float BoxesY = 2.6f, ObstacleY = 0.6f, ConveyorY = -1.4f, CurveY = -3.1f;

    /// <summary>The boxes' start on either side of the middle, their side and speed; the ids the script gives them.</summary>
    public const float BoxStartX = 2.2f, BoxSide = 0.8f, BoxSpeed = 1.5f;
    public const int RedId = 1, BlueId = 2, GreenId = 3, ObstacleId = 7, ObstacleHp = 30;

    /// <summary>The green box starts left of the obstacle and is driven through it.</summary>
    public const float GreenStartX = -2.4f;

    /// <summary>The conveyor: its width, the step (the marker's x, negated), the step time; the block starts at its left end.</summary>
    public const float ConveyorWidth = 4.4f, ConveyorStep = 1f, ConveyorTime = 1f;

    /// <summary>The tile ring in the interface: its corner (design pixels against the centre), spacing and tile side.</summary>
    public const float RingX = -470, RingY = -640, TileSide = 36;
    public const int RingSpacing = 40;

    /// <summary>The roll's box in the interface.</summary>
    public const float RollX = 330, RollY = 650;

    public static readonly Rgba Red = Rgba.Hex("#E03030"), Blue = Rgba.Hex("#3060F0"), Green = Rgba.Hex("#30C050"),
        Rock = Rgba.Hex("#707078"), Block = Rgba.Hex("#F0D020"), Belt = Rgba.Hex("#3A3A48"), BeltStripe = Rgba.Hex("#5A5A70");

    public const string Sky = "#101826";

    static Obj Ui(Obj o) => o.Layer(5);

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(Stage());
        root.Child(Widgets.TopShade());
        root.Child(Widgets.BackButton(BackControl, PropsTexts.Back));
        root.Child(Widgets.Label("Title", PropsTexts.Title, 60, 110, 860, 560, 110));
        root.Child(new Obj("Controls").Stretch()
            .Child(Ui(Widgets.Button("Go", GoControl, PropsTexts.Go, Columns[0], ButtonsY, ButtonWidth, ButtonHeight, "#FFB0B0")))
            .Child(Ui(Widgets.Button("Step", StepControl, PropsTexts.Step, Columns[1], ButtonsY, ButtonWidth, ButtonHeight, "#B0E0FF")))
            .Child(Ui(Widgets.Button("Roll", RollControl, PropsTexts.Roll, Columns[2], ButtonsY, ButtonWidth, ButtonHeight, "#C8F0B0")))
            .Child(Ui(Widgets.Button("Draw", DrawControl, PropsTexts.Draw, Columns[3], ButtonsY, ButtonWidth, ButtonHeight, "#FFE08A"))));
        root.Child(RollBox());
        root.Child(Ring());
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    /// <summary>The number roll: hidden until a roll shows it, its result in large type.</summary>
    static Obj RollBox() =>
        new Obj("Roll").Rect(RollX, RollY, 240, 180).Inactive()
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#202C48E0")).Set("raycastTarget", false))
            .With("Game.RandomRoll", f => f.Set("_rollText", Json.Ref("Roll/Label", "Game.UIText")).Set("_resultText", Json.Ref("Roll/Result", "Game.UIText")))
            .Child(Widgets.Label("Label", PropsTexts.RollLabel, 30, 0, 60, 220, 50))
            .Child(new Obj("Result").Rect(0, -20, 220, 140)
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 80).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFF2A8")).Set("raycastTarget", false)));

    /// <summary>The tile ring: a hidden tile template (a picture in its first child) the ring copies 24 times.</summary>
    static Obj Ring() =>
        new Obj("Ring").Rect(RingX, RingY, 0, 0, pivot: (0, 0))
            .With("Game.mapCreator", f => f.Set("_itemGO", Json.Ref("Ring/Tile")).Set("locNum", RingSpacing))
            .Child(new Obj("Tile").Rect(0, 0, TileSide, TileSide, pivot: (0, 0)).Inactive()
                .Child(new Obj("Picture").Stretch()
                    .With("Game.UIImage", f => f.Set("raycastTarget", false))));

    static Obj Sprite(string name, string sprite, float x, float y, float z = 0) =>
        new Obj(name).At(x, y, z).With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset(sprite)));

    /// <summary>A box of the given side with a body gravity leaves alone, facing +x or -x, and its picture.</summary>
    static Obj Box(string name, string sprite, float x, float y, bool facingRight) =>
        new Obj(name).At(x, y, 0, (0, facingRight ? 90 : -90, 0))
            .With("Engine.Physics.Rigidbody", f => f.Set("useGravity", false))
            .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(BoxSide, BoxSide, BoxSide)))
            .With("Game.EntityBase")
            // The picture faces the camera whichever way the box faces.
            .Child(new Obj("Picture").At(0, 0, 0, (0, facingRight ? -90 : 90, 0), BoxSide)
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset(sprite))));

    /// <summary>The stage: camera and the four lanes against its origin; the script stands it at (StageX, 0, 0).</summary>
    static Obj Stage()
    {
        // Drawn before the UI camera (depth 4 against its 10); the script has the UI camera clear depth only while the panel shows.
        var camera = new Obj("PropsCamera").At(0, 0, CameraZ)
            .With("Engine.Render.Camera", f => f.Set("fieldOfView", CameraFov).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100).Set("depth", 4)
                .Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color(Sky)));
        var rock = new Obj("Rock").At(0, ObstacleY, 0)
            .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(0.6f, 1.2f, 2f)).Set("isTrigger", true))
            .With("Game.Obstacle", f => f.Set("Type", 2).Set("HP", ObstacleHp).Set("Id", ObstacleId).Set("Text", Json.Ref("Stage/Rock/HP", "Engine.Render.TextMesh")))
            .Child(new Obj("Picture").At(0, 0, 0.2f, scale: 1).With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("props_rock"))))
            .Child(new Obj("HP").At(0, 0.95f, -0.2f)
                .With("Engine.Render.TextMesh", f => f.Set("text", ObstacleHp.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Set("fontSize", 40).Set("characterSize", 0.12f).Set("color", Json.Color("#FFFFFF"))));
        var conveyor = new Obj("Conveyor").At(0, ConveyorY, 0.1f)
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("props_belt")))
            .With("Game.MoveFloor", f => f.Set("MoveObj", Json.Ref("Stage/Conveyor/Block", "Engine.Scene.Transform"))
                .Set("MoveDisObj", Json.Ref("Stage/Conveyor/Marker", "Engine.Scene.Transform")).Set("MoveTime", ConveyorTime))
            .Child(new Obj("Block").At(0, 0, -0.2f).Child(Sprite("Picture", "props_block", -ConveyorWidth / 2 + 0.3f, 0.45f)))
            .Child(new Obj("Marker").At(-ConveyorStep, 0, 0));
        var curve = new Obj("Curve").At(0, 0, 0)
            .With("Engine.Render.LineRenderer", f => f.Set("useWorldSpace", false).Set("startWidth", 0.12f).Set("endWidth", 0.12f)
                .Set("startColor", Json.Color("#FF80E0")).Set("endColor", Json.Color("#80E0FF")))
            .With("Game.GeoBezierLine")
            .With("Game.AdvLineDrawer", f => f.Set("drawTime", 1f));
        return new Obj("Stage").At(0, 0, -100)
            .Child(camera)
            .Child(Box("Red", "props_red", -BoxStartX, BoxesY, facingRight: true))
            .Child(Box("Blue", "props_blue", BoxStartX, BoxesY, facingRight: false))
            .Child(Box("Green", "props_green", GreenStartX, ObstacleY, facingRight: true))
            .Child(rock)
            .Child(conveyor)
            .Child(curve);
    }

    static byte[] SpriteJson(string texture, int pixelsPerUnit) =>
        System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{texture}\", \"pixelsPerUnit\": {pixelsPerUnit} }}\n");

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        foreach (var (name, colour) in new[] { ("props_red", Red), ("props_blue", Blue), ("props_green", Green) })
        {
            yield return (name + "_pic.png", Png.Solid(8, 8, colour));
            yield return (name + ".sprite.json", SpriteJson(name + "_pic", 8));
        }
        yield return ("props_block_pic.png", Png.Solid(4, 4, Block));
        yield return ("props_block.sprite.json", SpriteJson("props_block_pic", 8));
        yield return ("props_rock_pic.png", Png.Solid(6, 12, Rock));
        yield return ("props_rock.sprite.json", SpriteJson("props_rock_pic", 10));
        // The belt: stripes a tile apart, so a step's scroll shows.
        int w = (int)(ConveyorWidth * 10);
        yield return ("props_belt_pic.png", Png.Of(w, 6, (x, _) => x % 10 < 5 ? Belt : BeltStripe));
        // The belt scrolls its texture a whole tile per step, so it must repeat past its edge.
        yield return ("props_belt.sprite.json", System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"props_belt_pic\", \"pixelsPerUnit\": 10, \"wrapMode\": \"Repeat\" }\n"));
    }
}

/// <summary>The props scene's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class PropsTexts
{
    public const int Title = 360, Back = 361, Go = 362, Step = 363, Roll = 364, Draw = 365, RollLabel = 366;
}
