namespace ContentGen;

/// <summary>
/// The sample's world scene, panel "PanelWorld" of bundle folder ui_world: three views shown one at a time
/// under the panel's buttons, each with its touch camera drawing over the whole screen before the panel.
/// "Map" is a picture map with a flag under an orthographic camera that pans, zooms and keeps inside the
/// map and reports taps on the flag, with the whole map in a corner under a second, held camera; "House" a house front with a turret model under a perspective camera
/// that pans along it, and a model the player drags from a touch strip into one of two drop zones;
/// "Ground" a tilted ground with models, dragged by a camera that looks down at it, and a label that follows
/// one model. A star-shaped button takes clicks only inside its points; "Shake" jitters the shown camera.
/// Its script, Lua/ui/PanelWorld.lua, switches the views and logs every event.
/// </summary>
public static class World
{
    public const string Panel = "PanelWorld";
    public const string Bundle = "ui_world";

    public const int BackControl = 1000, MapTab = 1001, HouseTab = 1002, GroundTab = 1003, StarControl = 1004, ShakeControl = 1005,
        DragControl = 1006;

    /// <summary>The flag's item id, which a tap on it reports as the control id.</summary>
    public const int FlagId = 7;

    /// <summary>The drop zones' keys.</summary>
    public const int LeftZone = 1, RightZone = 2;

    // Design pixels against the screen's centre.
    public const float TabsY = 700, StarX = -330, StarY = -690, StarSize = 240, ShakeX = 330, ShakeY = -690;
    public const float DragAreaY = -330, DragAreaHeight = 400;

    /// <summary>The star's outline in its own rect's units: five points of radius 115 and notches of radius 46.</summary>
    public static (float X, float Y)[] StarOutline()
    {
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? 115 : 46;
            points[i] = ((float)Math.Round(r * Math.Cos(a), 2), (float)Math.Round(r * Math.Sin(a), 2));
        }
        return points;
    }

    // The map: 1600 × 2400 map pixels (a picture of 400 × 600 at four map pixels each), 100 map pixels a world unit.
    public const float MapWidth = 1600, MapHeight = 2400, MapCameraSize = 8;
    public const float FlagX = 1.5f, FlagY = 2f;

    /// <summary>The overview's viewport, as fractions of the screen: 256 × 384 design pixels, the map's shape, at the right.</summary>
    public static readonly (float X, float Y, float W, float H) OverviewRect = (800f / 1080, 1130f / 1920, 256f / 1080, 384f / 1920);

    // The house: the camera at (0, 1.5, -8) looking along +z at the front at z 2.
    public const float HouseCameraY = 1.5f, HouseCameraZ = -8;
    public const float ZoneX = 1.7f, ZoneY = -0.3f, ZoneHalf = 0.6f;

    /// <summary>The ground camera looks down at 50 degrees from 12 units away at the world's origin.</summary>
    public const float GroundTilt = 50, GroundDistance = 14;

    static Obj Ui(Obj o) => o.Layer(5);

    public static Obj Build()
    {
        var root = new Obj(Panel).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("autoManageLevel", "AUTO"));
        root.Child(Views());
        // A shade under the title and tabs so they read over any view.
        root.Child(new Obj("Shade").Rect(0, 800, 1080, 320)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#0A101C99")).Set("raycastTarget", false)));
        root.Child(Widgets.BackButton(BackControl, WorldTexts.Back));
        root.Child(Widgets.Label("Title", WorldTexts.Title, 60, 110, 860, 560, 110));
        root.Child(Ui(Widgets.Button("MapTab", MapTab, WorldTexts.Map, -330, TabsY, 280, 100, "#9FD8FF")));
        root.Child(Ui(Widgets.Button("HouseTab", HouseTab, WorldTexts.House, 0, TabsY, 280, 100, "#9FD8FF")));
        root.Child(Ui(Widgets.Button("GroundTab", GroundTab, WorldTexts.Ground, 330, TabsY, 280, 100, "#9FD8FF")));

        // What the house view adds over the picture: the strip a model is dragged from.
        root.Child(new Obj("HouseUi").Stretch().Inactive()
            .Child(Ui(new Obj("DragArea").Rect(0, DragAreaY, 1040, DragAreaHeight))
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color("#FFFFFF30")))
                .With("Game.DragComp", f => f.Set("uiMod", Json.Ref("", "Game.UISystem")).Set("controlID", DragControl)
                    .Set("_validCamera", Json.Ref("World/House/HouseCamera"))
                    .Set("_collider", Json.Ref("World/House/DragSurface", "Engine.Physics.BoxCollider"))
                    .Set("_dragObj", Json.Ref("World/House/Crate"))
                    .Set("_boundsList", new System.Text.Json.Nodes.JsonArray(Zone(-ZoneX, LeftZone), Zone(ZoneX, RightZone))))
                .Child(Widgets.Label("Hint", WorldTexts.DragHint, 34, 0, -DragAreaHeight / 2 + 40, 900, 60, "#FFFFFF"))));
        // The ground view's label, kept over its model.
        root.Child(new Obj("GroundUi").Stretch().Inactive()
            .Child(Widgets.Label("ModelLabel", WorldTexts.ModelLabel, 40, 0, 0, 300, 70, "#FFF2A8")
                .With("Game.WorldPostionToUI", f => f.Set("ModelCam", Json.Ref("World/Ground/GroundCamera", "Engine.Render.Camera"))
                    .Set("_targetTrans", Json.Ref("World/Ground/Turret")).Set("_isPlay", true).Set("_offset", Json.Vec(0, 110)))));

        var outline = new System.Text.Json.Nodes.JsonArray();
        foreach (var (x, y) in StarOutline()) outline.Add(Json.Vec(x, y));
        root.Child(Ui(new Obj("Star").Rect(StarX, StarY, StarSize, StarSize))
            .With("Game.UIPolygonRaycast")
            .With("Engine.Physics.PolygonCollider2D", f => f.Set("points", outline))
            .With("Game.UIButton", f => f.Set("controlID", StarControl))
            .Child(new Obj("Picture").Stretch().With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("world_star")).Set("raycastTarget", false))));
        root.Child(Ui(Widgets.Button("Shake", ShakeControl, WorldTexts.Shake, ShakeX, ShakeY, 260, 110, "#FFB0B0")));
        root.Child(new Obj("Status").Rect(0, -870, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    static System.Text.Json.Nodes.JsonObject Zone(float x, int key) => new()
    {
        ["bounds"] = new System.Text.Json.Nodes.JsonObject { ["center"] = Json.Vec(x, ZoneY, 0), ["extents"] = Json.Vec(ZoneHalf, ZoneHalf, 1000) },
        ["key"] = key,
    };

    /// <summary>
    /// A camera drawing over the whole screen before the UI camera (its depth is below the UI camera's
    /// 10), which the panel's script sets to clear depth only while the panel shows, so the panel
    /// draws over the world.
    /// </summary>
    static Obj Camera(Obj o, bool orthographic, float sizeOrFov, string background) =>
        o.With("Engine.Render.Camera", f =>
        {
            f.Set("orthographic", orthographic);
            if (orthographic) f.Set("orthographicSize", sizeOrFov);
            else f.Set("fieldOfView", sizeOrFov);
            f.Set("nearClipPlane", 0.3f).Set("farClipPlane", 100).Set("depth", 4).Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color(background));
        });

    /// <summary>A jitter of a view's camera, played each time the script switches it on.</summary>
    static Obj Shaker(string camera, float strength) =>
        new Obj("Shaker").Inactive().With("Game.Shake", f => f.Set("target", Json.Ref(camera)).Set("playOnEnable", true)
            .Set("shakeStrength", strength).Set("shakeRate", 0.03f).Set("shakeTime", 0.6f));

    static Obj Model(string name, string file) => new Obj(name).With("Game.SceneModel", f => f.Set("model", Json.Asset(file, Models.Bundle)));

    /// <summary>The three views under one root at the world's origin (the panel's root sits 100 units in front of the UI camera).</summary>
    static Obj Views()
    {
        var map = new Obj("Map")
            .Child(Camera(new Obj("MapCamera").At(0, 0, -10), true, MapCameraSize, "#10263F")
                .With("Game.AdvCamRect")
                .With("Game.CameraUIAgent", f => f.Set("uiMod", Json.Ref("", "Game.UISystem")).Set("mapSize", Json.Vec(MapWidth, MapHeight))
                    .Set("mapExpand", Json.Vec(0.5f, 0.5f, 0.5f, 0.5f)).Set("zoomInLimit", 5).Set("zoomOutLimit", 10)))
            // The whole map in a corner: the UI map camera with its pan and zoom held (no glide, equal limits).
            .Child(new Obj("Overview").At(0, 0, -10)
                .With("Engine.Render.Camera", f => f.Set("orthographic", true).Set("orthographicSize", MapHeight / 200).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100)
                    .Set("depth", 5).Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#10263F"))
                    .Set("rect", Json.Vec(OverviewRect.X, OverviewRect.Y, OverviewRect.W, OverviewRect.H)))
                .With("Game.UICamera2D", f => f.Set("mapSize", Json.Vec(MapWidth, MapHeight)).Set("moveDecay", 0)
                    .Set("zoomInLimit", MapHeight / 200).Set("zoomOutLimit", MapHeight / 200)))
            .Child(new Obj("Land").With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_map"))))
            .Child(new Obj("Flag").At(FlagX, FlagY, -0.1f)
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_flag")).Set("sortingOrder", 1))
                .With("Engine.Physics.BoxCollider2D", f => f.Set("size", Json.Vec(1, 1.5f)))
                .With("Game.ShareData", f => f.Set("intData", new System.Text.Json.Nodes.JsonArray(FlagId))))
            .Child(Shaker("World/Map/MapCamera", 0.12f));

        var house = new Obj("House").Inactive()
            .Child(Camera(new Obj("HouseCamera").At(0, HouseCameraY, HouseCameraZ), false, 60, "#34435E")
                .With("Game.CameraAdjust", f => f.Set("size", 0))
                .With("Game.CameraHouseAgent", f => f.Set("luaName", "PanelWorldHouse").Set("_limitX_Left", -3).Set("_limitX_Right", 3)
                    .Set("_limitY_Up", 0).Set("_limitY_Down", 3).Set("zoomInLimit", 5).Set("zoomOutLimit", 10)))
            // The front: what the camera's rays meet wherever no model stands.
            .Child(new Obj("Front").At(0, 2, 2)
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_house")))
                .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(30, 20, 0.2f))))
            // Tagged so that a press and a move on it drag it (92 to the house table) instead of panning the camera.
            .Child(Model("Turret", "props").Tag("Dragable").At(-1.2f, 2.9f, 0.5f, (0, 90, 0), 0.6f)
                .With("Engine.Physics.BoxCollider", f => f.Set("center", Json.Vec(0, 0.4f, 0)).Set("size", Json.Vec(2, 1.4f, 2))))
            .Child(new Obj("LeftZone").At(-ZoneX, ZoneY, 0.8f)
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_zone")).Set("color", Json.Color("#FFD54A")).Set("sortingOrder", 1)))
            .Child(new Obj("RightZone").At(ZoneX, ZoneY, 0.8f)
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_zone")).Set("color", Json.Color("#4AD5FF")).Set("sortingOrder", 1)))
            .Child(Model("Crate", "props").At(0, ZoneY, 0, (0, 90, 0), 0.5f))
            // Where the dragged model follows the pointer; the drag switches it on.
            .Child(new Obj("DragSurface").Inactive().Tag("charBox")
                .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(30, 20, 0.05f))))
            .Child(Shaker("World/House/HouseCamera", 0.08f));

        float rad = GroundTilt * MathF.PI / 180;
        var ground = new Obj("Ground").Inactive()
            .Child(Camera(new Obj("GroundCamera").At(0, GroundDistance * MathF.Sin(rad), -GroundDistance * MathF.Cos(rad), (GroundTilt, 0, 0)), false, 50, "#9CC7E8")
                .With("Game.AdvCamRect")
                .With("Game.Camera3DCtrl", f => f.Set("distance", GroundDistance).Set("mapLimit", Json.Vec(-10, 10, -10, 10))))
            .Child(new Obj("Floor").Layer(9).At(0, 0, 0, (90, 0, 0))
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("world_ground")))
                .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(32, 32, 0.1f))))
            .Child(Model("Turret", "props").At(-2, 0.25f, 1, (0, 30, 0)))
            .Child(Model("Turret2", "props").At(3, 0.25f, -2, (0, -60, 0)))
            .Child(Model("Arm", "arm").At(0, 0, 4))
            .Child(Shaker("World/Ground/GroundCamera", 0.08f));

        return new Obj("World").At(0, 0, -100).Child(map).Child(house).Child(ground);
    }

    /// <summary>The panel's template, then its pictures.</summary>
    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        foreach (var picture in Pictures()) yield return picture;
    }

    /// <summary>The pictures of the views and the star, with their sprites.</summary>
    public static IEnumerable<(string File, byte[] Data)> Pictures()
    {
        yield return ("world_map_pic.png", Png.Of(400, 600, MapPixel));
        yield return ("world_map.sprite.json", SpriteAt("world_map_pic", 25));
        yield return ("world_flag_pic.png", Png.Of(64, 96, FlagPixel));
        yield return ("world_flag.sprite.json", SpriteAt("world_flag_pic", 64));
        yield return ("world_house_pic.png", Png.Of(256, 192, HousePixel));
        yield return ("world_house.sprite.json", SpriteAt("world_house_pic", 40));
        yield return ("world_ground_pic.png", Png.Of(128, 128, (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? GroundA : GroundB));
        yield return ("world_ground.sprite.json", SpriteAt("world_ground_pic", 4));
        yield return ("world_zone_pic.png", Png.Frame(64, 64, 10, 6, new Rgba(255, 255, 255, 90), new Rgba(255, 255, 255, 255)));
        yield return ("world_zone.sprite.json", SpriteAt("world_zone_pic", 53));
        var star = StarOutline();
        yield return ("world_star.png", Png.Of((int)StarSize, (int)StarSize, (x, y) =>
        {
            float px = x + 0.5f - StarSize / 2, py = StarSize / 2 - (y + 0.5f);
            return Inside(star, px, py) ? StarGold : new Rgba(0, 0, 0, 0);
        }));
    }

    /// <summary>The map's land, sea, roads and lakes: colours a picture of the map tells apart.</summary>
    public static readonly Rgba Land = Rgba.Hex("#5FAE4E"), Sea = Rgba.Hex("#2C6CB0"), Road = Rgba.Hex("#D9C08A"), FlagRed = Rgba.Hex("#E8302A"),
        GroundA = Rgba.Hex("#7FB069"), GroundB = Rgba.Hex("#5E8F4C"), StarGold = Rgba.Hex("#FFC928");

    static Rgba MapPixel(int x, int y)
    {
        // A coast 20 pixels in from every edge, roads every 100 pixels, a round lake in each quadrant.
        if (x < 20 || y < 20 || x >= 380 || y >= 580) return Sea;
        if (x % 100 is >= 46 and < 54 || y % 100 is >= 46 and < 54) return Road;
        float cx = x < 200 ? 100 : 300, cy = y < 300 ? 150 : 450;
        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < 24 * 24) return Sea;
        return Land;
    }

    static Rgba FlagPixel(int x, int y)
    {
        if (x >= 4 && x < 10) return Rgba.Hex("#6B4A2B");
        // A pennant from the pole's top: the cloth narrows toward its tip.
        if (y >= 4 && y < 52 && x >= 10 && x < 60 && Math.Abs(y - 28) < 24 * (1 - (x - 10) / 56f)) return FlagRed;
        return new Rgba(0, 0, 0, 0);
    }

    static Rgba HousePixel(int x, int y)
    {
        var wall = Rgba.Hex("#E9D8B4");
        // A roof over the upper third, a door in the middle, two windows.
        if (y < 70) return Math.Abs(x - 128) < (y + 4) * 1.8f ? Rgba.Hex("#A8432F") : new Rgba(0, 0, 0, 0);
        if (x is >= 108 and < 148 && y >= 120) return Rgba.Hex("#6B4A2B");
        if ((x is >= 40 and < 84 || x is >= 172 and < 216) && y is >= 96 and < 140) return Rgba.Hex("#8FC8F0");
        return wall;
    }

    static bool Inside((float X, float Y)[] p, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].Y > y) != (p[j].Y > y) && x < ((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X) inside = !inside;
        }
        return inside;
    }

    static byte[] SpriteAt(string texture, int pixelsPerUnit) =>
        System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{texture}\", \"pixelsPerUnit\": {pixelsPerUnit} }}\n");
}

/// <summary>The world scene's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class WorldTexts
{
    public const int Title = 160, Back = 161, Map = 162, House = 163, Ground = 164, Shake = 165, DragHint = 166, ModelLabel = 167;
}
