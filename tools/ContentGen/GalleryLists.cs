namespace ContentGen;

/// <summary>
/// The gallery's page of recycling lists: a grid list of 10,000 items and a chat-like list of items of
/// different heights, each in a scroll view whose items the panel's script fills (PanelWidgets.lua shows
/// each item's index in it). Only the window of items exists as objects; the templates lie inactive
/// beside the content.
/// </summary>
public static class GalleryLists
{
    /// <summary>Text ids of the page (the sample's texts, Lua/logic/SampleUI.lua).</summary>
    public const int PageText = 60, GridText = 61, ChatText = 62, AddText = 63, EndText = 64, TopText = 65;

    /// <summary>Control ids: the grid list's view, the chat list's view and its buttons.</summary>
    public const int GridControl = 301, ChatControl = 311, AddControl = 321, EndControl = 322, TopControl = 323;

    public const int GridItems = 10000, GridColumns = 4;

    /// <summary>The views' sizes and the grid's cells (design pixels), for the window tests.</summary>
    public const float ViewWidth = 880, GridViewHeight = 420, GridViewY = -30, CellWidth = 205, CellHeight = 100, CellGap = 10, ChatViewHeight = 380, ChatViewY = 0;

    /// <summary>The cells' colour, so a picture tells an item from the view's background.</summary>
    public const string CellTint = "#7FD0FF", RowTint = "#E6C8FF", ViewTint = "#141A2C";

    const string Page = "Pages/Lists/";

    public static Gallery.Section[] Sections() =>
    [
        new Gallery.Section("GridList", GridText, 600,
        [
            View("View", GridViewY, GridViewHeight, GridControl, Page + "GridList/View/Content")
                .Child(new Obj("Content").Rect(0, 0, ViewWidth, 0, anchorMin: (0, 1), anchorMax: (0, 1), pivot: (0, 1))
                    .With("Engine.Ui.GridLayoutGroup", f => f
                        .Set("cellSize", Json.Vec(CellWidth, CellHeight))
                        .Set("spacing", Json.Vec(CellGap, CellGap))
                        .Set("constraint", "FixedColumnCount")
                        .Set("constraintCount", GridColumns)
                        .Set("padding", Padding(10, 10, 10, 10)))
                    .With("Engine.Ui.ContentSizeFitter", f => f.Set("verticalFit", "PreferredSize"))
                    .With("Game.UIWrapContent", f => f.Set("_renderItems", new System.Text.Json.Nodes.JsonArray(Json.Ref(Page + "GridList/View/Item")))))
                .Child(Item("Item", CellWidth, CellHeight, CellTint)),
        ]),
        new Gallery.Section("ChatList", ChatText, 620,
        [
            View("View", ChatViewY, ChatViewHeight, ChatControl, Page + "ChatList/View/Content")
                .Child(new Obj("Content").Rect(0, 0, ViewWidth, 0, anchorMin: (0, 1), anchorMax: (0, 1), pivot: (0, 1))
                    .With("Game.UIWrapVarContent", f => f
                        .Set("_renderItems", new System.Text.Json.Nodes.JsonArray(Json.Ref(Page + "ChatList/View/Row")))
                        .Set("_space", 8f)
                        .Set("_maxGONum", 8)))
                .Child(Item("Row", ViewWidth - 20, 60, RowTint, anchorTop: true)),
            Widgets.Button("Add", AddControl, AddText, -300, -245, 240, 80, "#B8F5C0"),
            Widgets.Button("End", EndControl, EndText, 0, -245, 240, 80, "#9FD8FF"),
            Widgets.Button("Top", TopControl, TopText, 300, -245, 240, 80, "#FFD27A"),
        ]),
    ];

    static System.Text.Json.Nodes.JsonObject Padding(int left, int right, int top, int bottom) =>
        new() { ["left"] = left, ["right"] = right, ["top"] = top, ["bottom"] = bottom };

    /// <summary>A vertical scroll view with a dark background that takes the finger; its content comes as its first child.</summary>
    static Obj View(string name, float y, float height, int controlID, string contentPath) =>
        new Obj(name).Rect(0, y, ViewWidth, height)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_track")).Set("type", "Sliced").Set("color", Json.Color(ViewTint)))
            .With("Engine.Ui.RectMask2D")
            .With("Game.UIScrollView", f => f
                .Set("content", Json.Ref(contentPath))
                .Set("horizontal", false)
                .Set("vertical", true)
                .Set("controlID", controlID));

    /// <summary>An inactive item template: a tinted face with a label the script writes the index into.</summary>
    static Obj Item(string name, float w, float h, string tint, bool anchorTop = false) =>
        (anchorTop ? new Obj(name).Rect(10, 0, w, h, anchorMin: (0, 1), anchorMax: (0, 1), pivot: (0, 1)) : new Obj(name).Rect(0, 0, w, h))
            .Inactive()
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color(tint)).Set("raycastTarget", false))
            .Child(new Obj("Label").Stretch()
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 36).Set("alignment", "MiddleCenter")
                    .Set("color", Json.Color("#1A1A26")).Set("raycastTarget", false)));
}
