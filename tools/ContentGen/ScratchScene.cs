namespace ContentGen;

/// <summary>
/// The sample's scratch card, panel "PanelScratch" of bundle folder ui_scratch: three prize cells under a
/// silver cover that the mouse scratches away, the card's prize written under the cover too, "New card"
/// and "Back". The brushes and the camera that paints them into the cover's mask stand far off to the
/// side on a layer of their own, which only that camera sees. Its script is Lua/ui/PanelScratch.lua.
/// </summary>
public static class ScratchScene
{
    public const string Panel = "PanelScratch";
    public const string Bundle = "ui_scratch";

    public const int BackControl = 1450, NewCardControl = 1451;

    /// <summary>The layer of the brushes: only the brush camera sees it.</summary>
    public const int BrushLayer = 12;

    // Design pixels against the screen's centre: the card, its cells (centres in the card) and the buttons.
    public const float CardY = 100, CardWidth = 720, CardHeight = 480, CellSide = 180, CellY = 40, PrizeY = -170, ButtonsY = -500;
    public static readonly float[] CellX = [-230, 0, 230];

    /// <summary>Where the brushes are painted: far to the side of everything else.</summary>
    public const float BrushWorldX = 30000;

    public static readonly Rgba Cover = Rgba.Hex("#B8BCC4"), CoverStripe = Rgba.Hex("#A4A8B2"), Cell = Rgba.Hex("#FFE27A"), Backdrop = Rgba.Hex("#3A2440");

    static Obj Ui(Obj o) => o.Layer(5);

    public static Obj Build()
    {
        var root = Widgets.SceneRoot(Panel);
        root.Child(new Obj("Backdrop").Stretch().With("Engine.Ui.Image", f => f.Set("color", Json.Color("#3A2440"))));
        root.Child(Widgets.BackButton(BackControl, ScratchTexts.Back));
        root.Child(Widgets.Label("Title", ScratchTexts.Title, 60, 110, 860, 560, 110));
        root.Child(Widgets.Label("Hint", ScratchTexts.Hint, 36, 0, CardY + CardHeight / 2 + 60, 900, 60));
        root.Child(Card());
        root.Child(Ui(Widgets.Button("NewCard", NewCardControl, ScratchTexts.NewCard, 0, ButtonsY, 320, 110, "#F0C8E8")));
        root.Child(new Obj("Status").Rect(0, -700, 1000, 70)
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)));
        root.Child(BrushWorld());
        return root;
    }

    /// <summary>
    /// The card: a canvas of its own whose raycaster the painter (two levels down) casts the pointer through;
    /// cells, then the prize line, the cover and the transparent scratch area over them.
    /// </summary>
    static Obj Card()
    {
        var card = Ui(new Obj("Card").Rect(0, CardY, CardWidth, CardHeight))
            .With("Engine.Ui.Canvas")
            .With("Engine.Ui.GraphicRaycaster");
        // The card's face: what the holes show between the cells.
        card.Child(Ui(new Obj("Face").Stretch()).With("Engine.Ui.Image", f => f.Set("color", Json.Color("#FFF6E0")).Set("raycastTarget", false)));
        var cells = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < CellX.Length; i++)
        {
            card.Child(Ui(new Obj("Cell" + i).Rect(CellX[i], CellY, CellSide, CellSide))
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color("#FFE27A")).Set("raycastTarget", false))
                .With("Game.ScratchBonus", f => f.Set("m_BonusView", Json.Ref($"Card/Cell{i}/Value", "Game.UIText")))
                .Child(new Obj("Value").Stretch()
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 48).Set("alignment", "MiddleCenter").Set("color", Json.Color("#6A3A10")).Set("raycastTarget", false))));
            cells.Add(Json.Ref("Card/Cell" + i, "Game.ScratchBonus"));
        }
        card.Child(Ui(new Obj("Prize").Rect(0, PrizeY, 680, 80))
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 40).Set("alignment", "MiddleCenter").Set("color", Json.Color("#A03060")).Set("raycastTarget", false)));
        card.Child(Ui(new Obj("Cover").Rect(0, 0, CardWidth, CardHeight))
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("scratch_cover")).Set("raycastTarget", false)));
        card.Child(Ui(new Obj("ScratchArea").Rect(0, 0, CardWidth, CardHeight))
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#FFFFFF00"))));
        card.Child(new Obj("Logic").Child(new Obj("Painter")
            .With("Game.LotteryTicket", f => f.Set("m_ScratchPainter", Json.Ref("Card/Logic/Painter", "Game.ScratchPainter"))
                .Set("BonusText", Json.Ref("Card/Prize", "Game.UIText")).Set("m_scratchBonus", cells))
            .With("Game.ScratchPainter", f => f.Set("RealBg", Json.Ref("Card/Cover")).Set("brushContainer", Json.Ref("BrushWorld/Brushes"))
                .Set("canvasCam", Json.Ref("BrushWorld/BrushCamera", "Engine.Render.Camera")).Set("StratchCover", Json.Ref("Card/ScratchArea", "Engine.Scene.RectTransform"))
                .Set("LotteryTicket", Json.Ref("Card/Logic/Painter", "Game.LotteryTicket")).Set("brushObjModel", Json.Ref("BrushWorld/Brush")).Set("brushSize", 0.8f))
            .With("Game.LotteryTicketMgr", f => f.Set("ticket", Json.Ref("Card/Logic/Painter", "Game.LotteryTicket")))));
        return card;
    }

    /// <summary>The brush camera, looking at the brushes' container from in front; the brush it copies, hidden.</summary>
    static Obj BrushWorld() =>
        new Obj("BrushWorld").At(BrushWorldX, 0, 0)
            .Child(new Obj("BrushCamera").Layer(BrushLayer).At(0, 0, -10)
                .With("Engine.Render.Camera", f => f.Set("orthographic", true).Set("orthographicSize", CardHeight / 2).Set("nearClipPlane", 0.3f).Set("farClipPlane", 100)
                    .Set("depth", 3).Set("cullingMask", 1 << BrushLayer).Set("clearFlags", "SolidColor").Set("backgroundColor", Json.Color("#00000000"))))
            .Child(new Obj("Brushes").Layer(BrushLayer))
            .Child(new Obj("Brush").Layer(BrushLayer).Inactive()
                .With("Engine.Render.SpriteRenderer", f => f.Set("sprite", Json.Asset("scratch_brush"))));

    public static IEnumerable<(string File, byte[] Data)> Files()
    {
        yield return (Panel + ".prefab.json", Build().ToJson());
        yield return ("scratch_cover_pic.png", Png.Of(180, 120, (x, y) => (x + y) / 12 % 2 == 0 ? Cover : CoverStripe));
        yield return ("scratch_cover.sprite.json", System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"scratch_cover_pic\" }\n"));
        // A round brush of 64 pixels, 100 units across at its 0.64 pixels a unit.
        yield return ("scratch_brush_pic.png", Png.Of(64, 64, (x, y) =>
        {
            float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
            return dx * dx + dy * dy < 31 * 31 ? new Rgba(255, 255, 255, 255) : new Rgba(255, 255, 255, 0);
        }));
        yield return ("scratch_brush.sprite.json", System.Text.Encoding.UTF8.GetBytes("{ \"texture\": \"scratch_brush_pic\", \"pixelsPerUnit\": 0.64 }\n"));
    }
}

/// <summary>The scratch card's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class ScratchTexts
{
    public const int Title = 350, Back = 351, NewCard = 352, Hint = 353, Shown = 354;
}
