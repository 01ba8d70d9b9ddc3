namespace ContentGen;

/// <summary>
/// The sample's maze, panel "PanelMaze" of bundle folder ui_maze: five rows of three islands on a sea,
/// under the maze camera (a tilted ground camera that drags and glides), each row bobbing its islands;
/// the last row holds the goal. The player clicks one island per row, nearest row first, and the goal
/// last. Its script is Lua/ui/PanelMaze.lua, which keeps the choices and lays the map out again.
/// </summary>
public static class MazeScene
{
    public const string Panel = "PanelMaze";
    public const string Bundle = "ui_maze";

    public const int BackControl = 1460, RestartControl = 1461;

    public const int Rows = 5, ItemsPerRow = 3;

    // World units against the maze's root: rows along +z, items across x, the camera tilted down at the rows' middle.
    public const float RowStep = 2.5f, ItemStep = 2.4f, ItemSide = 1.4f, CameraTilt = 50, CameraDistance = 15, LookZ = 4, CameraFov = 55;

    /// <summary>The bobbing's full travel in world units (the rows' amplitude).</summary>
    public const float Bob = 0.5f;

    public static readonly Rgba Sea = Rgba.Hex("#2F6FA8"), SeaLight = Rgba.Hex("#3C82BE"), Island = Rgba.Hex("#6CC65A"), Goal = Rgba.Hex("#FFC928");

    static Obj Ui(Obj o) => o.Layer(5);

    /// <summary>Where item <paramref name="item"/> of row <paramref name="row"/> stands against the maze's root.</summary>
    public static (float X, float Y, float Z) ItemAt(int row, int item) => ((item - 1) * ItemStep, ItemSide / 2, row * RowStep);

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(Maze());
        root.Child(Widgets.TopShade());
        root.Child(Widgets.BackButton(BackControl, MazeTexts.Back));
        root.Child(Widgets.Label("Title", MazeTexts.Title, 60, 110, 860, 560, 110));
        root.Child(Widgets.Label("Hint", MazeTexts.Hint, 36, 0, 740, 900, 60));
        root.Child(Ui(Widgets.Button("Restart", RestartControl, MazeTexts.Restart, 0, -690, 360, 110, "#B0E0FF")));
        root.Child(new Obj("Status").Rect(0, -820, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    /// <summary>The sea (what the camera drags on), the camera and the map with its rows, 100 units in front of the interface camera.</summary>
    static Obj Maze()
    {
        float rad = CameraTilt * MathF.PI / 180;
        // Drawn before the interface camera (depth 4 against its 10), which the script has clear depth only while the panel shows.
        var camera = new Obj("MazeCamera").At(0, CameraDistance * MathF.Sin(rad), LookZ - CameraDistance * MathF.Cos(rad), (CameraTilt, 0, 0))
            .With("Engine.Render.Camera", f => f.Set("fieldOfView", CameraFov).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100).Set("depth", 4)
                .Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#1B3A5C")))
            .With("Game.CameraMazeCtrl", f => f.Set("distance", CameraDistance).Set("mapLimit", Json.Vec(-6, 6, -4, 16)));
        var sea = new Obj("Sea").Layer(9).At(0, 0, 6, (90, 0, 0))
            .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("maze_sea")))
            .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(40, 40, 0.1f)));
        var map = new Obj("Map");
        var rows = new System.Text.Json.Nodes.JsonArray();
        for (int r = 0; r < Rows; r++)
        {
            var row = new Obj("Row" + r).At(0, 0, 0);
            for (int i = 0; i < ItemsPerRow; i++)
            {
                var (x, y, z) = ItemAt(r, i);
                bool goal = r == Rows - 1 && i == 1;
                row.Child(new Obj("Island" + i).At(x, y, z, (CameraTilt, 0, 0))
                    .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("maze_island")).Set("color", Json.Color(goal ? "#FFC928" : "#FFFFFF")).Set("sortingOrder", 1))
                    .With("Engine.Physics.BoxCollider", f => f.Set("size", Json.Vec(ItemSide, ItemSide, 0.2f))));
            }
            map.Child(row.With("Game.MazeIslandRow", f => f.Set("amplitude", Bob).Set("shakeTime", 1.8f)));
            rows.Add(Json.Ref("Maze/Map/Row" + r, "Game.MazeIslandRow"));
        }
        map.With("Game.MazeMap", f => f.Set("Rows", rows));
        return new Obj("Maze").At(0, 0, -100).Child(camera).Child(sea).Child(map);
    }

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        yield return ("maze_sea_pic.png", Png.Of(128, 128, (x, y) => (x / 16 + y / 16) % 2 == 0 ? Sea : SeaLight));
        yield return ("maze_sea.sprite.json", System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"maze_sea_pic\", \"pixelsPerUnit\": 3.2 }\n"));
        // A round island of 96 pixels, ItemSide units across; white enough to take the goal's tint.
        yield return ("maze_island_pic.png", Png.Of(96, 96, (x, y) =>
        {
            float dx = x + 0.5f - 48, dy = y + 0.5f - 48, d = dx * dx + dy * dy;
            if (d >= 46 * 46) return new Rgba(0, 0, 0, 0);
            return d < 30 * 30 ? Island : Rgba.Hex("#E8D9A0");
        }));
        yield return ("maze_island.sprite.json", System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"maze_island_pic\", \"pixelsPerUnit\": 68 }\n"));
    }
}

/// <summary>The maze's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class MazeTexts
{
    public const int Title = 355, Back = 356, Restart = 357, Hint = 358;
}
