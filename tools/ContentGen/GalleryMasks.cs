namespace ContentGen;

/// <summary>
/// The gallery's page of masks: a scrolling list whose items fade out at the viewport's top and bottom (a
/// soft mask over the viewport), one whose items are cut at the viewport's edge (a rectangular mask), and a
/// group whose alpha a button halves.
/// </summary>
public static class GalleryMasks
{
    public const int PageTitle = 40, SoftList = 41, ClippedList = 42, GroupFade = 43, Halve = 44;

    public const int SoftListControl = 201, ClippedListControl = 202, HalveControl = 203;

    /// <summary>The lists' views against their section's centre, and their rows from the content's top.</summary>
    public const float ListY = -30, ListWidth = 800, ListHeight = 320, RowHeight = 100, RowGap = 10, SoftBand = 60;

    public const int Rows = 8;

    /// <summary>The colours the window test reads back.</summary>
    public const string ListBack = "#141A2C", SoftItem = "#F2C14E", ClippedItem = "#FF7A3D", Faded = "#4FE08A";

    public static Gallery.Section[] Sections() =>
    [
        new Gallery.Section("SoftList", SoftList, 450, [List("List", SoftListControl, SoftItem, soft: true)]),
        new Gallery.Section("ClippedList", ClippedList, 450, [List("List", ClippedListControl, ClippedItem, soft: false)]),
        new Gallery.Section("Fade", GroupFade, 260,
        [
            new Obj("Group").Rect(-160, -30, 420, 140)
                .With("Engine.Ui.CanvasGroup")
                .Child(new Obj("Swatch").Stretch()
                    .With("Engine.Ui.Image", f => f.Set("color", Json.Color(Faded)).Set("raycastTarget", false))),
            Widgets.Button("Halve", HalveControl, Halve, 270, -30, 260, 100, "#B8F5C0"),
        ]),
    ];

    /// <summary>Where row <paramref name="k"/>'s centre lies below the content's top.</summary>
    public static float RowCentre(int k) => RowGap + k * (RowHeight + RowGap) + RowHeight / 2;

    static Obj List(string name, int controlID, string itemColour, bool soft)
    {
        var content = new Obj("Content").Rect(0, 0, 0, Rows * (RowHeight + RowGap) + RowGap, anchorMin: (0, 1), anchorMax: (1, 1), pivot: (0.5f, 1));
        for (int k = 0; k < Rows; k++)
        {
            content.Child(new Obj("Item" + k).Rect(0, -RowCentre(k), ListWidth - 40, RowHeight, anchorMin: (0.5f, 1), anchorMax: (0.5f, 1))
                .With("Engine.Ui.Image", f => f.Set("color", Json.Color(itemColour)).Set("raycastTarget", false))
                .Child(new Obj("Label").Rect(-300, 0, 120, RowHeight)
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("text", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Set("fontSize", 56)
                        .Set("alignment", "MiddleCenter").Set("color", Json.Color("#1A1A26")).Set("raycastTarget", false))));
        }
        var viewport = new Obj("Viewport").Stretch();
        viewport = soft
            ? viewport.With("Game.SmoothMask", f => f.Set("m_SmoothRect", Json.Vec(SoftBand, SoftBand, 0, 0)))
            : viewport.With("Engine.Ui.RectMask2D");
        string path = $"Pages/Masks/{(soft ? "SoftList" : "ClippedList")}/{name}";
        return new Obj(name).Rect(0, ListY, ListWidth, ListHeight)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color(ListBack)))
            .With("Game.UIScrollView", f => f.Set("controlID", controlID).Set("horizontal", false).Set("vertical", true).Set("movementType", "Clamped")
                .Set("viewport", Json.Ref(path + "/Viewport")).Set("content", Json.Ref(path + "/Viewport/Content")))
            .Child(viewport.Child(content));
    }
}
