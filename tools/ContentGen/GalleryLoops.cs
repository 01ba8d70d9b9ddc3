/*
 * Describes three scrolling widgets as object trees: a vertical loop list, a horizontal pager and
 * a horizontal arc list. Each is a background with a rectangular mask, a scroll view set up by the
 * shared `ScrollView` helper, a component for its own behaviour and a `Content` child that moves.
 * The loop list and the pager hold a single row, page and dot for the script to fill from, while
 * the arc list's items are all created here. Components refer to each other by full path, so
 * object names, section names and `Root` have to agree.
 */
namespace ContentGen;

/// <summary>
/// The gallery's "Loops" page: a loop list of a hundred rows of which only those in view exist, a pager of
/// four coloured pages with a dot per page, and an arc list whose items bend away from the centre. The
/// script (Lua/ui/GalleryLoops.lua) fills them all and logs every event.
/// </summary>
public static class GalleryLoops
{
    /// <summary>
    /// Each id is the title of one section or of the page, and the labels inside the widgets have
    /// no text id because the script writes them.
    /// </summary>
    public const int PageTitle = 80, LoopListTitle = 81, PagerTitle = 82, ArcListTitle = 83;

    /// <summary>
    /// One id per scroll view, handed on through `ScrollView`. The range lies between the recycling
    /// lists' ids, which end at 323, and the effects page's, which start at 501.
    /// </summary>
    public const int ListControl = 401, PagerControl = 411, ArcControl = 421;

    // Design pixels, against each section's centre.
    public const float ListWidth = 600, ListHeight = 280, ListY = -40, RowHeight = 50, RowGap = 8;
    /// <summary>
    /// `DotsY` follows from the view: its lower edge is at -10 - 110 = -120, and the dots' row, 40
    /// high around -145, begins at -125, five pixels below it. Changing `PagerHeight` or `PagerY`
    /// means moving the dots as well.
    /// </summary>
    public const float PagerWidth = 900, PagerHeight = 220, PagerY = -10, DotsY = -145;
    /// <summary>
    /// `ArcItem` is both an item's size and the step from one to the next; the visible face is 30
    /// smaller, which leaves the gap. Content is 900 + 6 * 180 = 1980 wide with centres from 450 to
    /// 1530, so half a view is left at both ends and the first and last items can reach the view's
    /// centre.
    /// </summary>
    public const float ArcWidth = 900, ArcHeight = 260, ArcY = -20, ArcItem = 180;
    public const int ArcItems = 7;

    /// <summary>The pages' colours, in page order, as the script paints them.</summary>
    public static readonly string[] PageColours = ["#E8524F", "#3FA8F0", "#55D46A", "#F0C03F"];

    /// <summary>
    /// Every path on this page starts here, followed by the section's name, so it has to match the
    /// name the page is registered under.
    /// </summary>
    const string Root = "Pages/Loops/";

    /// <summary>
    /// Sets no colour and leaves `raycastTarget` alone, unlike the images within the lists, which
    /// turn it off so that the pointer passes through them to the view.
    /// </summary>
    static Obj Background(string name, float x, float y, float w, float h) =>
        new Obj(name).Rect(x, y, w, h).With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_track")).Set("type", "Sliced"));

    /// <summary>
    /// Stretches over its parent, so the parent's size decides the label's. It holds no text until
    /// the script writes some, and it lets the pointer through.
    /// </summary>
    static Obj Label(string name, int fontSize, string colour) =>
        new Obj(name).Stretch()
            .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", fontSize).Set("alignment", "MiddleCenter")
                .Set("color", Json.Color(colour)).Set("raycastTarget", false));

    /// <summary>
    /// `path` is the scroll view's own path, and `Content` must be its direct child. Exactly one
    /// axis is on, since `vertical` is the opposite of `horizontal`. The fields are returned so
    /// that a caller can go on setting more, as the pager does with `movementType`.
    /// </summary>
    static Fields ScrollView(Fields f, string path, bool horizontal, int control) => f
        .Set("uiMod", Json.Ref(".", "Game.UISystem"))
        .Set("controlID", control)
        .Set("content", Json.Ref(path + "/Content", "Engine.Scene.RectTransform"))
        .Set("horizontal", horizontal)
        .Set("vertical", !horizontal);

    /// <summary>
    /// `Row`, `Page` and `Dot` each appear once, as the pattern for the rest. The pager's layout
    /// group controls neither width nor height, so a page keeps the view's 900 by 220 and fills it
    /// exactly. `Dots` is a sibling of the view, not a child: inside it, the dots would be cut by
    /// the mask, as they lie below its edge. A dot's `group` and `graphic` are full paths and
    /// change with any rename.
    /// </summary>
    public static Gallery.Section[] Sections() =>
    [
        new("LoopList", LoopListTitle, 420,
        [
            Background("List", 0, ListY, ListWidth, ListHeight)
                .With("Engine.Ui.RectMask2D")
                .With("Game.UIScrollView", f => ScrollView(f, Root + "LoopList/List", horizontal: false, ListControl))
                .With("Engine.Ui.RecyclingList", f => f.Set("itemGap", RowGap).Set("defaultItemLength", RowHeight).Set("windowMargin", 0))
                .With("Game.UILoopListView", f => f.Set("mItemPrefab", Json.Ref(Root + "LoopList/List/Content/Row", "Engine.Scene.RectTransform")))
                .Child(new Obj("Content").Rect(0, 0, ListWidth, 0, anchorMin: (0.5f, 1), anchorMax: (0.5f, 1), pivot: (0.5f, 1))
                    .Child(new Obj("Row").Rect(0, 0, ListWidth - 40, RowHeight)
                        .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color("#9FD8FF")).Set("raycastTarget", false))
                        .Child(Label("Label", 30, "#1A1A26")))),
        ]),
        new("Pager", PagerTitle, 350,
        [
            Background("View", 0, PagerY, PagerWidth, PagerHeight)
                .With("Engine.Ui.RectMask2D")
                .With("Game.UIScrollView", f => ScrollView(f, Root + "Pager/View", horizontal: true, PagerControl).Set("movementType", "Clamped"))
                .With("Game.UIPageView", f => f
                    .Set("toggleParent", Json.Ref(Root + "Pager/Dots", "Engine.Scene.RectTransform"))
                    .Set("mContent", Json.Ref(Root + "Pager/View/Content", "Engine.Scene.RectTransform")))
                .Child(new Obj("Content").Rect(0, 0, PagerWidth, PagerHeight, anchorMin: (0, 0.5f), anchorMax: (0, 0.5f), pivot: (0, 0.5f))
                    .With("Engine.Ui.HorizontalLayoutGroup", f => f.Set("childControlWidth", false).Set("childControlHeight", false)
                        .Set("childForceExpandWidth", false).Set("childForceExpandHeight", false))
                    .Child(new Obj("Page").Rect(0, 0, PagerWidth, PagerHeight)
                        .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("raycastTarget", false))
                        .Child(Label("Label", 56, "#1A1A26")))),
            new Obj("Dots").Rect(0, DotsY, 400, 40)
                .With("Engine.Ui.ToggleGroup")
                .With("Engine.Ui.HorizontalLayoutGroup", f => f.Set("spacing", 24).Set("childAlignment", "MiddleCenter").Set("childControlWidth", false)
                    .Set("childControlHeight", false).Set("childForceExpandWidth", false).Set("childForceExpandHeight", false))
                .Child(new Obj("Dot").Rect(0, 0, 36, 36)
                    .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color("#4E6AB0")))
                    .With("Engine.Ui.Toggle", f => f.Set("group", Json.Ref(Root + "Pager/Dots", "Engine.Ui.ToggleGroup"))
                        .Set("graphic", Json.Ref(Root + "Pager/Dots/Dot/On", "Engine.Ui.Image")).Set("isOn", true))
                    .Child(new Obj("On").Stretch(8)
                        .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)))),
        ]),
        new("ArcList", ArcListTitle, 380,
        [
            Background("View", 0, ArcY, ArcWidth, ArcHeight)
                .With("Engine.Ui.RectMask2D")
                .With("Game.UIScrollView", f => ScrollView(f, Root + "ArcList/View", horizontal: true, ArcControl))
                .With("Game.ArcContent", f => f.Set("scrollView", Json.Ref(Root + "ArcList/View", "Game.UIScrollView")))
                .Child(new Obj("Content").Rect(0, 0, ArcWidth + (ArcItems - 1) * ArcItem, ArcHeight, anchorMin: (0, 0.5f), anchorMax: (0, 0.5f), pivot: (0, 0.5f))
                    .Children(Enumerable.Range(0, ArcItems).Select(i =>
                        new Obj("Item" + i).Rect(ArcWidth / 2 + i * ArcItem, 0, ArcItem, ArcItem, anchorMin: (0, 0.5f), anchorMax: (0, 0.5f))
                            .Child(new Obj("Visual").Rect(0, 0, ArcItem - 30, ArcItem - 30)
                                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color("#FFD27A")).Set("raycastTarget", false))
                                .Child(Label("Label", 48, "#1A1A26")))))),
        ]),
    ];
}
