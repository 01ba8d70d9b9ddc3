namespace ContentGen;

/// <summary>
/// The sample's dog-and-bee game, panel "PanelDogBee" of bundle folder ui_dogbee, opened from the mini-games
/// menu: a level under its own orthographic camera (ground, two dog heads, a big bee, a hive, a stone, a beetle
/// and a magma pit) with a pad over it where the player draws one line with the finger or the mouse; "Reset"
/// starts again, "Back" closes. The level sits switched off in the template; its script,
/// Lua/ui/PanelDogBee.lua, switches it on once the game's event function is there, feeds the pad's drag to
/// the controller and logs every event.
/// </summary>
public static class DogBeeScene
{
    public const string Panel = "PanelDogBee";
    public const string Bundle = "ui_dogbee";

    public const int BackControl = 1420, ResetControl = 1421, PadControl = 1422;

    // Design pixels against the screen's centre.
    public const float ButtonsY = 860, PadY = -40, PadHeight = 1560, StatusY = -880;

    // The level, in world units under a camera of half-height 8 at (0, 0, -10).
    public const float CameraSize = 8, GroundY = -6.5f, HeadY = -5.4f, HeadX = 1.6f, HeadSize = 1.2f;

    /// <summary>The line's colour, which a picture of the level tells apart from everything else in it.</summary>
    public const string LineColour = "#1A1A8C";
    public const string Sky = "#9ED8F0";

    public static Obj Build()
    {
        var root = new Obj(Panel).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("autoManageLevel", "AUTO"));
        root.Child(Level());
        // The pad takes the finger's drag over the whole level; its steps report the pointer's screen position.
        root.Child(new Obj("Pad").Layer(5).Rect(0, PadY, 1080, PadHeight)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#FFFFFF00")))
            .With("Game.UIDragSensorByPos", f => f.Set("uiMod", Json.Ref("", "Game.UISystem")).Set("controlID", PadControl)
                .Set("enableOnDragEvent", true).Set("dragThreshold", 0)));
        root.Child(Widgets.Button("Back", BackControl, DogBeeTexts.Back, -355, ButtonsY, 230, 100, "#FFD27A").Layer(5));
        root.Child(Widgets.Button("Reset", ResetControl, DogBeeTexts.Reset, 355, ButtonsY, 230, 100, "#C8F0B0").Layer(5));
        root.Child(Widgets.Label("Title", DogBeeTexts.Title, 56, 0, ButtonsY, 420, 100, "#203040"));
        root.Child(Widgets.Label("Hint", DogBeeTexts.Hint, 34, 0, ButtonsY - 110, 900, 60, "#203040"));
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    static Obj Picture(Obj o, string sprite, int order = 0) =>
        o.With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset(sprite)).Set("sortingOrder", order));

    static Obj Body(Obj o, string type, float gravity = 1, bool fixedRotation = false) =>
        o.With("Engine.Physics.Rigidbody2D", f => f.Set("bodyType", type).Set("gravityScale", gravity).Set("fixedRotation", fixedRotation));

    /// <summary>The level under the panel's root (which sits 100 units in front of the UI camera), switched off until the script is ready.</summary>
    static Obj Level()
    {
        var heads = new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/LeftHead", "Game.DogHeadEntity"), Json.Ref("Stage/RightHead", "Game.DogHeadEntity"));
        var stage = new Obj("Stage").At(0, 0, -100).Inactive()
            .With("Game.DogBeeManager", f => f.Set("LinePrefab", Json.Ref("Stage/LineTemplate"))
                .Set("DogHeads", heads)
                .Set("Beehives", new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/Hive", "Game.BeehiveEntity")))
                .Set("Bees", new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/BigBee", "Game.BigBeeEntity")))
                .Set("Magmas", new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/Magma", "Game.MagmaEntity")))
                .Set("Stones", new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/Stone", "Game.StoneEntity")))
                .Set("Beetles", new System.Text.Json.Nodes.JsonArray(Json.Ref("Stage/Beetle", "Game.BeetleEntity"))));
        stage.Child(new Obj("Camera").At(0, 0, -10)
            .With("Engine.Render.Camera", f => f.Set("orthographic", true).Set("orthographicSize", CameraSize).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100)
                .Set("depth", 4).Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color(Sky))));
        stage.Child(new Obj("LineTemplate").Inactive()
            .With("Engine.Render.LineRenderer", f => f.Set("useWorldSpace", false).Set("positionCount", 1).Set("startWidth", 0.1f).Set("endWidth", 0.1f)
                .Set("startColor", Json.Color(LineColour)).Set("endColor", Json.Color(LineColour)).Set("sortingOrder", 5)));
        stage.Child(Picture(new Obj("Ground").At(0, GroundY, 0), "dogbee_ground")
            .With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(9, 1))));
        foreach (var (name, x) in new[] { ("LeftHead", -HeadX), ("RightHead", HeadX) })
        {
            stage.Child(Body(Picture(new Obj(name).At(x, HeadY, 0), "dogbee_head", 1), "Kinematic")
                .With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(HeadSize, HeadSize)))
                .With("Game.DogHeadEntity"));
        }
        stage.Child(Body(new Obj("BigBee").At(3.2f, 3.5f, 0), "Kinematic", 0, true)
            .With("Engine.Physics.CircleCollider2D", f => f.Set("radius", 0.4f))
            .With("Game.BigBeeEntity", f => f.Set("Power", 4).Set("Speed", 2.5f).Set("img", Json.Ref("Stage/BigBee/Picture")))
            .Child(Picture(new Obj("Picture").At(0, 0, 0, null, 0.9f), "dogbee_bee", 2)));
        stage.Child(Body(new Obj("BeeTemplate").Inactive(), "Kinematic", 0, true)
            .With("Engine.Physics.CircleCollider2D", f => f.Set("radius", 0.2f))
            .With("Game.BeeEntity", f => f.Set("img", Json.Ref("Stage/BeeTemplate/Picture")))
            .Child(Picture(new Obj("Picture").At(0, 0, 0, null, 0.45f), "dogbee_bee", 2)));
        stage.Child(Picture(new Obj("Hive").At(-3.2f, 4.5f, 0), "dogbee_hive", 1)
            .With("Game.BeehiveEntity", f => f.Set("BeePrefab", Json.Ref("Stage/BeeTemplate")).Set("BeeCount", 4).Set("TimeInterval", 1.5f)
                .Set("SpawnRange", 0.3f).Set("BeePower", 1.5f).Set("BeeSpeed", 2f)));
        stage.Child(Body(Picture(new Obj("Stone").At(0.2f, 1f, 0), "dogbee_stone", 1), "Kinematic")
            .With("Engine.Physics.CircleCollider2D", f => f.Set("radius", 0.35f))
            .With("Game.StoneEntity"));
        stage.Child(new Obj("BeetleTarget").At(2.9f, -5.8f, 0));
        stage.Child(Body(Picture(new Obj("Beetle").At(3.9f, -5.8f, 0), "dogbee_beetle", 1), "Kinematic")
            .With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(0.6f, 0.4f)))
            .With("Game.BeetleEntity", f => f.Set("Speed", 0.8f).Set("Target", Json.Ref("Stage/BeetleTarget"))));
        stage.Child(Picture(new Obj("Magma").At(-3.8f, -5.8f, 0), "dogbee_magma", 1)
            .With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(1.4f, 0.4f)).Set("isTrigger", true))
            .With("Game.MagmaEntity"));
        return stage;
    }

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        foreach (var picture in Pictures()) yield return picture;
    }

    public static readonly Rgba HeadColour = Rgba.Hex("#E89A3C"), BeeColour = Rgba.Hex("#FFD21F"), GroundColour = Rgba.Hex("#7A5230");

    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>The level's pictures, 64 pixels a world unit.</summary>
    public static IEnumerable<(string File, byte[] Data)> Pictures()
    {
        foreach (var (name, png) in Drawn())
        {
            foreach (var file in Sprite(name, png))
            {
                yield return file;
            }
        }
    }

    static IEnumerable<(string Name, byte[] Png)> Drawn()
    {
        yield return ("dogbee_ground", Png.Solid(576, 64, GroundColour));
        yield return ("dogbee_head", Png.Of(77, 77, (x, y) =>
        {
            // A round face with two eyes and ears at its top corners.
            float cx = x - 38f, cy = y - 40f;
            if ((x < 18 || x > 58) && y < 22) return Rgba.Hex("#8A5522");
            if (cx * cx + cy * cy > 37f * 37f) return Clear;
            if ((Math.Abs(x - 26) < 4 || Math.Abs(x - 50) < 4) && Math.Abs(y - 32) < 5) return Rgba.Hex("#1E1E1E");
            return HeadColour;
        }));
        yield return ("dogbee_bee", Png.Of(64, 64, (x, y) =>
        {
            float cx = x - 32f, cy = y - 34f;
            if (y < 22 && Math.Abs(x - 32) > 6 && Math.Abs(x - 32) < 26 && (cx * cx / 2f) + ((y - 14) * (y - 14)) < 200) return Rgba.Hex("#E8F4FFCC");
            if ((cx * cx / 900f) + (cy * cy / 400f) > 1f) return Clear;
            return (x / 9) % 2 == 0 ? BeeColour : Rgba.Hex("#2A2A2A");
        }));
        yield return ("dogbee_hive", Png.Of(80, 96, (x, y) =>
        {
            float cx = x - 40f, cy = y - 50f;
            if ((cx * cx / 1500f) + (cy * cy / 2200f) > 1f) return Clear;
            if (Math.Abs(cx) < 7 && cy > 12 && cy < 28) return Rgba.Hex("#3A2410");
            return (y / 12) % 2 == 0 ? Rgba.Hex("#D99A2B") : Rgba.Hex("#B87A1A");
        }));
        yield return ("dogbee_stone", Png.Of(45, 45, (x, y) =>
        {
            float cx = x - 22f, cy = y - 22f;
            if (cx * cx + cy * cy > 22f * 22f) return Clear;
            return cx + cy < -8 ? Rgba.Hex("#A8A8A8") : Rgba.Hex("#7C7C7C");
        }));
        yield return ("dogbee_beetle", Png.Of(38, 26, (x, y) =>
        {
            float cx = x - 19f, cy = y - 13f;
            if ((cx * cx / 361f) + (cy * cy / 169f) > 1f) return Clear;
            return Math.Abs(cx) < 1 ? Rgba.Hex("#102A10") : Rgba.Hex("#2F6B2F");
        }));
        yield return ("dogbee_magma", Png.Of(90, 26, (x, y) => (x + (y * 2)) % 14 < 5 ? Rgba.Hex("#FFB020") : Rgba.Hex("#D8401A")));
    }

    static IEnumerable<(string File, byte[] Data)> Sprite(string name, byte[] png)
    {
        yield return (name + "_pic.png", png);
        yield return (name + ".sprite.json", System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{name}_pic\", \"pixelsPerUnit\": 64 }}\n"));
    }
}

/// <summary>The dog-and-bee panel's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class DogBeeTexts
{
    public const int Title = 340, Back = 341, Reset = 342, Hint = 343;
}
