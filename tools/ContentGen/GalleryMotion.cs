/*
 * Builds the object trees for three gallery pages and draws the two pictures they use. `Motion`,
 * `TextEffects` and `Choices` each return one page's sections, put together from private builders
 * that share the helpers `Text`, `Plain` and `Box`. Components point at other objects by path,
 * made from the page constants and the section and object names, so a rename must be carried into
 * those paths. The wheel depends on one angle rule kept in two places: `WheelSlotAt` places the
 * numbers and `Pictures` paints the sectors under them.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>
/// The gallery's pages of moving widgets, text effects and choices: a carousel, a prize wheel, drag and drop
/// between slots; gradient, spaced and vertical text, a typewriter and a rich-text link; a dropdown and a
/// liquid wave. Their script is Lua/ui/PanelWidgetsMotion.lua; its control ids are 600 to 799.
/// </summary>
public static class GalleryMotion
{
    /// <summary>
    /// These names also form the roots `Page1` to `Page3`, so a change here carries into every
    /// reference built from them.
    /// </summary>
    public const string MotionPage = "Motion", TextsPage = "Texts", ChoicesPage = "Choices";

    /// <summary>Controls of these pages (the carousel's and the wheel's own events carry an index in their place).</summary>
    public const int CarouselLeft = 601, CarouselRight = 602, Spin = 611, Token = 620, FirstSlot = 621, Replay = 642, Link = 651, Dropdown = 655, Level = 661;

    /// <summary>
    /// The first two index colour arrays: `_items` needs at least `CarouselItems` entries and
    /// `_sectors` at least `WheelSlots`, or building throws an index error. `DropSlots` also takes
    /// that many control ids from `FirstSlot` up, 621 to 624 for four.
    /// </summary>
    public const int CarouselItems = 5, WheelSlots = 8, DropSlots = 4;

    /// <summary>The wheel: its picture's size and the radius its slots and their numbers stand at.</summary>
    public const float WheelSize = 380, SlotRadius = 140, NeedleLength = 150;

    /// <summary>
    /// A tuple cannot be a constant in C#, hence the readonly field.
    /// </summary>
    public static readonly (float X, float Y) WheelAt = (-140, -30);

    /// <summary>The drop slots' centres against their section's centre.</summary>
    public static (float X, float Y) SlotAt(int i) => (-330 + 220 * i, -40);

    /// <summary>Where slot k of the wheel stands against its centre: k eighths of a turn counter-clockwise from straight up.</summary>
    public static (float X, float Y) WheelSlotAt(int k)
    {
        // One slot is an eighth of a turn, so k = 2 gives a quarter turn, pi / 2.
        double a = k * 2 * Math.PI / WheelSlots;
        // The minus on the sine makes the turn counter-clockwise with x to the right and y up: k =
        // 1 gives (-98.99, 98.99) and k = 2 gives (-140, 0). Rounding to two decimals removes
        // floating-point residue, since the cosine of pi / 2 does not come out as exactly 0.
        return ((float)Math.Round(-Math.Sin(a) * SlotRadius, 2), (float)Math.Round(Math.Cos(a) * SlotRadius, 2));
    }

    /// <summary>
    /// Shared by the tank and the liquid, which keeps the one centred in the other.
    /// </summary>
    public static readonly (float X, float Y) LiquidAt = (-170, -30);

    /// <summary>
    /// Serves as both the picture's pixels and the object's size, so the texture is shown at one
    /// pixel per design pixel. The tank is 24 larger, a border of 12 on each side.
    /// </summary>
    public const int LiquidSize = 192;

    /// <summary>The gradient text's two key colours, top and bottom of every glyph.</summary>
    public const string GradientTop = "#FF3B30", GradientBottom = "#2F7BFF";

    public const string NeedleColour = "#FFE040", TokenColour = "#FF9F40", LiquidTop = "#5CE1E6", LiquidBottom = "#1A6FD0";

    /// <summary>
    /// Entry k is painted under slot k, whose label reads k + 1.
    /// </summary>
    static readonly string[] _sectors = ["#3B5BDB", "#D6336C", "#37B24D", "#7048E8", "#1098AD", "#F76707", "#AE3EC9", "#1C7ED6"];
    /// <summary>
    /// Entry i colours the carousel's `Item` i.
    /// </summary>
    static readonly string[] _items = ["#FF6B6B", "#FFD43B", "#69DB7C", "#4DABF7", "#DA77F2"];

    /// <summary>
    /// Put in front of the section name in every reference; the section names used in the builders
    /// are the next step of the path.
    /// </summary>
    const string Page1 = "Pages/" + MotionPage, Page2 = "Pages/" + TextsPage, Page3 = "Pages/" + ChoicesPage;

    /// <summary>
    /// Each call builds new trees, so a caller may change what it gets without touching another
    /// call's result.
    /// </summary>
    public static Gallery.Section[] Motion() => [Carousel(), Wheel(), DragDrop()];

    public static Gallery.Section[] TextEffects() => [GradientText(), SpacedText(), VerticalText(), Typewriter(), LinkText()];

    public static Gallery.Section[] Choices() => [DropdownSection(), Liquid()];

    /// <summary>
    /// For wording looked up by id. The pointer passes through unless `raycast` is set, which the
    /// link text needs to be tapped.
    /// </summary>
    static Obj Text(string name, int textID, int fontSize, float x, float y, float w, float h, string colour = "#FFFFFF", bool raycast = false, string alignment = "MiddleCenter") =>
        new Obj(name).Rect(x, y, w, h)
            .With("Game.UIText", f => f.Set("textID", textID).Set("fontIndex", "").Set("fontSize", fontSize).Set("alignment", alignment)
                .Set("color", Json.Color(colour)).Set("raycastTarget", raycast));

    /// <summary>
    /// For text that is the same in every language, here the numbers on the carousel and the wheel,
    /// so it sets `text` and no id.
    /// </summary>
    static Obj Plain(string name, string text, int fontSize, float x, float y, float w, float h, string colour) =>
        new Obj(name).Rect(x, y, w, h)
            .With("Game.UIText", f => f.Set("text", text).Set("fontIndex", "").Set("fontSize", fontSize).Set("alignment", "MiddleCenter")
                .Set("color", Json.Color(colour)).Set("raycastTarget", false));

    /// <summary>
    /// Lets the pointer through by default; the token and the dropdown ask for it because they are
    /// dragged or tapped themselves.
    /// </summary>
    static Obj Box(string name, float x, float y, float w, float h, string tint, bool raycast = false) =>
        new Obj(name).Rect(x, y, w, h)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color(tint)).Set("raycastTarget", raycast));

    static Gallery.Section Carousel()
    {
        // The second step repeats the section's name given at the end of the method.
        string at = Page1 + "/Carousel/";
        var ring = new Obj("Ring").Rect(0, -20, 620, 200);
        // Items all start at the ring's centre, and spreading them out is left to `UIEllipseMove`.
        // Names count from 0 and the printed numbers from 1.
        for (int i = 0; i < CarouselItems; i++)
            ring.Child(Box("Item" + i, 0, 0, 120, 120, _items[i]).Child(Plain("Number", (i + 1).ToString(CultureInfo.InvariantCulture), 56, 0, 0, 120, 120, "#1A1A26")));
        // Called for its effect on `ring`, as the result is not kept. `childs` lists the items in
        // index order, and the buttons and the swipe area it names are siblings of the ring, added
        // to the section below.
        ring.With("Game.UIEllipseMove", f => f.Set("lR", 250).Set("sR", 60).Set("rateSpeed", 240).Set("heightScalleMax", 1).Set("heightScalleMin", 0.55f)
            .Set("btnLeft", Json.Ref(at + "Left", "Game.UIButton")).Set("btnRight", Json.Ref(at + "Right", "Game.UIButton")).Set("scrollImg", Json.Ref(at + "Swipe", "Game.UIImage"))
            .Set("childs", new JsonArray([.. Enumerable.Range(0, CarouselItems).Select(i => (JsonNode)Json.Ref(at + "Ring/Item" + i))])));
        // `Swipe` comes before the ring, so it lies beneath the items. Its colour ends in an alpha
        // of 00: it is there to receive the drag, not to be seen.
        return new Gallery.Section("Carousel", MotionTexts.Carousel, 300,
        [
            // A horizontal swipe over the items turns the carousel too (the items themselves let the pointer through).
            new Obj("Swipe").Rect(0, -20, 600, 200)
                .With("Game.UIImage", f => f.Set("color", Json.Color("#FFFFFF00")))
                .With("Game.UIDragImageEvent"),
            ring,
            Widgets.Button("Left", CarouselLeft, MotionTexts.Left, -380, -20, 160, 90, "#9FD8FF"),
            Widgets.Button("Right", CarouselRight, MotionTexts.Right, 380, -20, 160, 90, "#9FD8FF"),
        ]);
    }

    /// <summary>
    /// The pointer is added after the numbers and so is drawn over them. Its needle is 150 long and
    /// centred 75 above the pivot, which puts its foot on the wheel's centre and its tip 10 beyond
    /// the slots' radius of 140.
    /// </summary>
    static Gallery.Section Wheel()
    {
        string at = Page1 + "/PrizeWheel/Wheel/";
        var wheel = new Obj("Wheel").Rect(WheelAt.X, WheelAt.Y, WheelSize, WheelSize)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_wheel")).Set("raycastTarget", false));
        for (int k = 0; k < WheelSlots; k++)
        {
            // The same rule as the painted sectors, so each number lands in the middle of its own
            // colour.
            var (x, y) = WheelSlotAt(k);
            // `Slot` plus k is also the name the pointer's `childs` list refers to, in the same
            // order.
            wheel.Child(Plain("Slot" + k, (k + 1).ToString(CultureInfo.InvariantCulture), 40, x, y, 60, 60, "#FFFFFF"));
        }
        // The pointer turns about the wheel's centre: its needle reaches up from there, its hub covers the middle.
        wheel.Child(new Obj("Pointer").Rect(0, 0, 10, 10)
            .With("Game.UIDoRoatePoint", f => f.Set("TimeSart", 1).Set("AngleSart", 360).Set("TimeRun", 1).Set("AngleRun", 720).Set("TimeEnd", 1).Set("AngleEnd", 360)
                .Set("childs", new JsonArray([.. Enumerable.Range(0, WheelSlots).Select(k => (JsonNode)Json.Ref(at + "Slot" + k))])))
            .Child(new Obj("Needle").Rect(0, NeedleLength / 2, 20, NeedleLength)
                .With("Engine.Ui.Image", f => f.Set("color", Json.Color(NeedleColour)).Set("raycastTarget", false)))
            .Child(Box("Hub", 0, 0, 56, 56, NeedleColour)));
        return new Gallery.Section("PrizeWheel", MotionTexts.PrizeWheel, 500,
        [
            wheel,
            Widgets.Button("Spin", Spin, MotionTexts.Spin, 300, -30, 240, 100, "#B8F5C0"),
        ]);
    }

    static Gallery.Section DragDrop()
    {
        var content = new List<Obj>();
        for (int i = 0; i < DropSlots; i++)
        {
            var (x, y) = SlotAt(i);
            // The dropper's id tells the slots apart: slot 0 is 621 and slot 3 is 624.
            int id = FirstSlot + i;
            content.Add(new Obj("Slot" + i).Tag("Slot").Rect(x, y, 190, 170)
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_section")).Set("type", "Sliced").Set("color", Json.Color("#9FB4E8")))
                .With("Game.UIDropper", f => f.Set("controlID", id)));
        }
        // The token starts on the first slot's centre but is a child of the section, not of the
        // slot. The tag it looks for, `Slot`, is the one set on each slot above.
        var (tx, ty) = SlotAt(0);
        // Last, so it is drawn over the slots it passes.
        content.Add(Box("Token", tx, ty, 110, 110, TokenColour, raycast: true)
            .With("Game.UIDragger", f => f.Set("controlID", Token).Set("checkDropper", true).Set("dropperTag", "Slot")));
        return new Gallery.Section("DragDrop", MotionTexts.DragDrop, 300, content);
    }

    /// <summary>
    /// Time 0 is the top of the glyph and time 1 the bottom. Both alpha keys are 1, so only the
    /// colour changes.
    /// </summary>
    static Gallery.Section GradientText() => new("GradientText", MotionTexts.GradientText, 200,
    [
        Text("Text", MotionTexts.GradientSample, 84, 0, -25, 880, 140)
            .With("Game.GradientColor", f => f.Set("isVertical", true).Set("gradient", new JsonObject
            {
                ["colorKeys"] = new JsonArray(
                    new JsonObject { ["color"] = GradientTop, ["time"] = 0 },
                    new JsonObject { ["color"] = GradientBottom, ["time"] = 1 }),
                ["alphaKeys"] = new JsonArray(
                    new JsonObject { ["alpha"] = 1, ["time"] = 0 },
                    new JsonObject { ["alpha"] = 1, ["time"] = 1 }),
            })),
    ]);

    /// <summary>
    /// One sample shown twice, spaced between lines on the left and between characters on the
    /// right. The two components spell their field differently, `Spacing` and `spacing`, and the
    /// names are not interchangeable.
    /// </summary>
    static Gallery.Section SpacedText() => new("SpacedText", MotionTexts.SpacedText, 170,
    [
        Text("Lines", MotionTexts.SpacedSample, 44, -230, -25, 440, 80).With("Game.UITextSpacing", f => f.Set("Spacing", 16)),
        Text("Glyphs", MotionTexts.SpacedSample, 44, 230, -25, 440, 80).With("Game.CharSpacing", f => f.Set("spacing", 8)),
    ]);

    static Gallery.Section VerticalText() => new("VerticalText", MotionTexts.VerticalText, 300,
    [
        Text("Text", MotionTexts.VerticalSample, 48, 0, -30, 130, 200, "#FFF2A8").With("Game.UIVirticalText", f => f.Set("spacing", 1.1f)),
    ]);

    /// <summary>
    /// The typewriter has its own control id, 641, written in place; `Replay` follows at 642, so
    /// neither number is free for another control.
    /// </summary>
    static Gallery.Section Typewriter() => new("Typewriter", MotionTexts.Typewriter, 250,
    [
        Text("Text", MotionTexts.TypewriterSample, 40, -140, -30, 620, 150)
            .With("Game.UITypeWriter", f => f.Set("uiMod", Json.Ref("", "Game.UIMod")).Set("controlID", 641).Set("charsPerSecond", 12)),
        Widgets.Button("Replay", Replay, MotionTexts.Replay, 330, -30, 220, 100, "#B8F5C0"),
    ]);

    static Gallery.Section LinkText() => new("LinkText", MotionTexts.LinkText, 170,
    [
        // The tap reaches the link (the activity page) and the button beside it on the same object (the script's log).
        Text("Text", MotionTexts.LinkSample, 40, 0, -30, 880, 80, raycast: true)
            .With("Game.MeshProTextLink", f => f.Set("text", Json.Ref(Page2 + "/LinkText/Text", "Game.UIText")))
            .With("Game.UIButton", f => f.Set("controlID", Link).Set("isScale", false).Set("transition", "None")),
    ]);

    static Gallery.Section DropdownSection()
    {
        string at = Page3 + "/Dropdown/Dropdown/";
        // Centred at -205 and 320 high, the list's top is at -45, the lower edge of the 90 high
        // dropdown, so it opens flush beneath it. Four rows of 70 with gaps of 4 and padding of 10
        // take 312 of the 320; a fifth would not fit. `Item` is the pattern row, and the whole
        // template stays inactive until needed.
        var template = new Obj("Template").Inactive().Rect(0, -205, 460, 320)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_section")).Set("type", "Sliced").Set("color", Json.Color("#FFFFFF")))
            .With("Engine.Ui.VerticalLayoutGroup", f => f.Set("padding", new JsonObject { ["left"] = 10, ["right"] = 10, ["top"] = 10, ["bottom"] = 10 })
                .Set("spacing", 4).Set("childAlignment", "UpperCenter").Set("childForceExpandWidth", false).Set("childForceExpandHeight", false).Set("childControlWidth", false).Set("childControlHeight", false))
            .Child(new Obj("Item").Rect(0, 0, 430, 70)
                .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button")).Set("type", "Sliced").Set("color", Json.Color("#E8EEFF")))
                .With("Game.UIToggle")
                .Child(new Obj("Label").Stretch()
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 34).Set("alignment", "MiddleCenter").Set("color", Json.Color("#1A1A26")).Set("raycastTarget", false))));
        // The two labels have different jobs: the direct child shows the current choice, and the
        // one within the template's item shows an option. The references tell them apart by path
        // alone.
        var dropdown = Box("Dropdown", -150, -20, 460, 90, "#E8EEFF", raycast: true)
            .With("Game.UIDropdown", f => f.Set("template", Json.Ref(at + "Template")).Set("captionText", Json.Ref(at + "Label", "Game.UIText"))
                .Set("itemText", Json.Ref(at + "Template/Item/Label", "Game.UIText")))
            .Child(new Obj("Label").Stretch()
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 38).Set("alignment", "MiddleCenter").Set("color", Json.Color("#1A1A26")).Set("raycastTarget", false)))
            .Child(template);
        return new Gallery.Section("Dropdown", MotionTexts.DropdownTitle, 300,
        [
            dropdown,
            Text("Chosen", MotionTexts.DropdownPrompt, 34, 300, -20, 300, 90, "#CFE3FF"),
        ]);
    }

    /// <summary>
    /// The tank comes first so that the liquid is drawn over it. `RawImage` and `ShowTexture` name
    /// the same picture, so replacing it means changing both.
    /// </summary>
    static Gallery.Section Liquid() => new("LiquidWave", MotionTexts.LiquidWave, 400,
    [
        Box("Tank", LiquidAt.X, LiquidAt.Y, LiquidSize + 24, LiquidSize + 24, "#0E1424"),
        new Obj("Liquid").Rect(LiquidAt.X, LiquidAt.Y, LiquidSize, LiquidSize)
            .With("Engine.Ui.RawImage", f => f.Set("texture", Json.Asset("gallery_liquid")).Set("raycastTarget", false))
            .With("Game.UIAmplitude", f => f.Set("CurRawImage", Json.Ref(Page3 + "/LiquidWave/Liquid", "Engine.Ui.RawImage")).Set("AnimTime", 3)
                .Set("ShowTexture", Json.Asset("gallery_liquid")).Set("HPrecent", 0.5f).Set("CurSwingPrecent", 0.05f).Set("CurSwingCycle", 0.06f)
                .Set("CurXiangWei", 0.1f).Set("outlineWidth", 4).Set("outlineColor", Json.Color("#FFFFFF"))),
        Widgets.Button("Level", Level, MotionTexts.Level, 300, -30, 240, 100, "#B8F5C0"),
    ]);

    /// <summary>The pictures of these pages.</summary>
    public static IEnumerable<(string File, byte[] Data)> Pictures()
    {
        // The picture has one pixel per design pixel of the wheel, so the radii below are in the
        // same units as `SlotRadius`.
        int size = (int)WheelSize;
        // The file name without its extension is what `Json.Asset` is given in `Wheel`. Being an
        // iterator, the method draws a picture only when the caller reaches it.
        yield return ("gallery_wheel.png", Png.Of(size, size, (x, y) =>
        {
            // Measures from the pixel's centre, hence the halves, and turns y over, because
            // picture rows run downwards while the slot rule has y up.
            float dx = x + 0.5f - size / 2f, dy = size / 2f - (y + 0.5f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Beyond a radius of 189 the picture is transparent, and from 182 to 189 it is the
            // light rim. This test must come first, or the rim would fill the corners.
            if (r > size / 2f - 1) return new Rgba(0, 0, 0, 0);
            if (r > size / 2f - 8) return Rgba.Hex("#E9ECF5");
            // Sector k is centred on slot k: k eighths of a turn counter-clockwise from straight up.
            double turn = (Math.Atan2(-dx, dy) / (2 * Math.PI) + 1 + 0.5 / WheelSlots) % 1;
            // Half a sector was added to the turn so that a boundary does not fall on the slot's
            // centre. Straight up gives 0.0625 * 8 = 0.5, sector 0; straight left gives 0.3125 * 8
            // = 2.5, sector 2, where `WheelSlotAt(2)` stands. The added 1 keeps the turn positive
            // before the remainder is taken.
            return Rgba.Hex(_sectors[(int)(turn * WheelSlots) % WheelSlots]);
        }));
        yield return ("gallery_liquid.png", Png.Gradient(LiquidSize, LiquidSize, Rgba.Hex(LiquidTop), Rgba.Hex(LiquidBottom)));
    }
}

/// <summary>The text ids of these pages (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class MotionTexts
{
    /// <summary>
    /// Ids 143 to 146 lie between `FirstOption` and `DropdownPrompt`, which leaves room for four
    /// options in a row; a longer run would meet the prompt at 147.
    /// </summary>
    public const int MotionPage = 120, Carousel = 121, PrizeWheel = 122, DragDrop = 123, TextsPage = 124, GradientText = 125, SpacedText = 126,
        VerticalText = 127, Typewriter = 128, LinkText = 129, ChoicesPage = 130, DropdownTitle = 131, LiquidWave = 132, Left = 133, Right = 134,
        Spin = 135, Replay = 136, Level = 137, GradientSample = 138, SpacedSample = 139, VerticalSample = 140, TypewriterSample = 141,
        LinkSample = 142, FirstOption = 143, DropdownPrompt = 147;
}
