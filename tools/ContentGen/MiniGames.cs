namespace ContentGen;

/// <summary>
/// The sample's mini-games menu, panel "PanelMiniGames" of bundle folder ui_minigames, opened by the first
/// panel's "Mini-games" button: a backdrop, a title, "Back" and one button per mini-game, each opening the
/// game's own panel by name (a game whose panel is not in the sample yet is only logged). Its script is
/// Lua/ui/PanelMiniGames.lua.
/// </summary>
public static class MiniGames
{
    public const string Panel = "PanelMiniGames";
    public const string Bundle = "ui_minigames";

    /// <summary>The first panel's button that opens the menu, and where it stands there (design pixels against the centre).</summary>
    public const int MainButton = 1400;
    public const float MainButtonX = 355, MainButtonY = -690, MainButtonWidth = 230, MainButtonHeight = 110;

    public const int BackControl = 1401;

    /// <summary>The games in the menu's order: their panel, the button's control and text, and its tint.</summary>
    public static readonly (string Panel, int Control, int Text, string Tint)[] Games =
    [
        ("PanelDogBee", 1402, MiniGameTexts.DogBee, "#FFE08A"),
        ("PanelScratch", 1403, MiniGameTexts.Scratch, "#F0C8E8"),
        ("PanelMaze", 1404, MiniGameTexts.Maze, "#B0E0FF"),
        ("PanelProps", 1405, MiniGameTexts.Props, "#C8F0B0"),
    ];

    // Design pixels against the screen's centre: the games' buttons in one column.
    public const float GamesTopY = 330, GamesStep = 190, GameWidth = 560, GameHeight = 150, StatusY = -700;

    public const string Backdrop = "#14203A";

    /// <summary>Where game <paramref name="index"/>'s button stands (design pixels against the centre).</summary>
    public static (float X, float Y) GameButton(int index) => (0, GamesTopY - index * GamesStep);

    public static Obj Build()
    {
        var root = new Obj(Panel).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("autoManageLevel", "AUTO"));
        root.Child(new Obj("Backdrop").Stretch()
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color(Backdrop))));
        root.Child(Widgets.Button("Back", BackControl, MiniGameTexts.Back, -355, 860, 230, 100, "#FFD27A"));
        root.Child(Widgets.Label("Title", MiniGameTexts.Title, 64, 0, 640, 900, 130));
        for (int i = 0; i < Games.Length; i++)
        {
            var (x, y) = GameButton(i);
            var g = Games[i];
            root.Child(Widgets.Button(g.Panel["Panel".Length..], g.Control, g.Text, x, y, GameWidth, GameHeight, g.Tint));
        }
        root.Child(new Obj("Status").Rect(0, StatusY, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        return root;
    }

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
    }
}

/// <summary>The mini-games menu's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class MiniGameTexts
{
    public const int Button = 330, Title = 331, Back = 332, DogBee = 333, Scratch = 334, Maze = 335, Props = 336;
}
