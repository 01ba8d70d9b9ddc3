namespace ContentGen;

/// <summary>
/// The sample's widget gallery, panel "PanelWidgets" of bundle folder ui_widgets: a title bar with a back
/// button, pages shown one at a time with previous and next buttons, each page a column of sections (a
/// framed box with a heading and the widgets it shows). Its script, Lua/ui/PanelWidgets.lua, finds the
/// pages and sections by these names and handles their controls by id.
/// </summary>
public sealed class Gallery
{
    public const string Panel = "PanelWidgets";
    public const string Bundle = "ui_widgets";

    /// <summary>The panel's own controls; sections number theirs from 100 up, ten to a section.</summary>
    public const int BackControl = 1, PreviousControl = 2, NextControl = 3;

    // Design pixels, against the screen's centre.
    public const float PagesY = 30, PagesHeight = 1400, PageWidth = 940, SectionGap = 30, HeadingHeight = 90;

    /// <summary>A box of one page: its name (the object's, which the script's handler is looked up by),
    /// its heading's text id, its height and what it holds (placed against the box's centre).</summary>
    public sealed record Section(string Name, int TitleText, float Height, IReadOnlyList<Obj> Content);

    public sealed record Page(string Name, int TitleText, IReadOnlyList<Section> Sections);

    /// <summary>Where a section lands: its page and its centre's height against the screen's centre.</summary>
    public readonly record struct Placed(string Page, int PageIndex, Section Section, float CentreY);

    readonly List<Page> _pages = [];

    public IReadOnlyList<Page> Pages => _pages;

    public Gallery AddPage(string name, int titleText, params Section[] sections)
    {
        _pages.Add(new Page(name, titleText, sections));
        return this;
    }

    /// <summary>Every section with where it lands, page by page from the top.</summary>
    public IEnumerable<Placed> Layout()
    {
        for (int p = 0; p < _pages.Count; p++)
        {
            float top = PagesHeight / 2 - HeadingHeight - SectionGap;
            foreach (var s in _pages[p].Sections)
            {
                yield return new Placed(_pages[p].Name, p, s, PagesY + top - s.Height / 2);
                top -= s.Height + SectionGap;
            }
        }
    }

    public Placed Find(string section) => Layout().First(p => p.Section.Name == section);

    public Obj Build()
    {
        foreach (var page in _pages)
        {
            float used = HeadingHeight + SectionGap + page.Sections.Sum(s => s.Height + SectionGap);
            if (used > PagesHeight) throw new InvalidOperationException($"page {page.Name} needs {used} of {PagesHeight} pixels; start another page");
        }
        var root = new Obj(Panel).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("autoManageLevel", "AUTO"))
            .Child(new Obj("Frame").Rect(0, 0, 1000, 1790).With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_frame")).Set("type", "Sliced")))
            .Child(Widgets.Button("Back", BackControl, Texts.Back, -355, 820, 230, 100, "#FFD27A"))
            .Child(Widgets.Label("Title", Texts.Title, 60, 120, 820, 620, 110));
        var area = new Obj("Pages").Rect(0, PagesY, PageWidth, PagesHeight);
        var placed = Layout().ToList();
        for (int p = 0; p < _pages.Count; p++)
        {
            var page = new Obj(_pages[p].Name).Stretch();
            if (p > 0) page.Inactive();
            page.Child(Widgets.Label("Heading", _pages[p].TitleText, 50, 0, PagesHeight / 2 - HeadingHeight / 2, PageWidth, HeadingHeight, "#FFE9B0"));
            foreach (var s in placed.Where(x => x.PageIndex == p))
            {
                var box = new Obj(s.Section.Name).Rect(0, s.CentreY - PagesY, PageWidth, s.Section.Height)
                    .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_section")).Set("type", "Sliced").Set("raycastTarget", false))
                    .Child(Widgets.Label("Heading", s.Section.TitleText, 38, 0, s.Section.Height / 2 - 40, PageWidth - 60, 60, "#CFE3FF", "MiddleLeft"))
                    .Children(s.Section.Content);
                page.Child(box);
            }
            area.Child(page);
        }
        return root.Child(area)
            .Child(new Obj("Status").Rect(0, -725, 900, 70)
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 30).Set("alignment", "MiddleCenter").Set("color", Json.Color("#D9E6FF")).Set("raycastTarget", false)))
            .Child(Widgets.Button("Previous", PreviousControl, Texts.Previous, -320, -825, 280, 100, "#9FD8FF"))
            .Child(new Obj("PageNumber").Rect(0, -825, 260, 100)
                .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 40).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)))
            .Child(Widgets.Button("Next", NextControl, Texts.Next, 320, -825, 280, 100, "#9FD8FF"));
    }

    /// <summary>The gallery as the sample has it: a page per group of widgets.</summary>
    public static Gallery Sample() => new Gallery()
        .AddPage("Time", Texts.TimePage,
            new Section("Countdown", Texts.Countdown, 300,
            [
                new Obj("Timer").Rect(-150, -30, 460, 140)
                    .With("Game.UITimer", f => f.Set("controlID", 102).Set("fontSize", 96).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)),
                Widgets.Button("Restart", 101, Texts.Restart, 270, -30, 260, 100, "#B8F5C0"),
            ]),
            new Section("StampTimer", Texts.StampTimer, 300,
            [
                new Obj("Timer").Rect(0, -30, 600, 140)
                    .With("Game.UIStampTimer", f => f.Set("controlID", 111).Set("fontSize", 96).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFF2A8")).Set("raycastTarget", false)),
            ]))
        .AddPage("Numbers", Texts.NumbersPage,
            new Section("RollingNumber", Texts.RollingNumber, 300,
            [
                new Obj("Number").Rect(-150, -30, 460, 140)
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("text", "0").Set("fontSize", 96).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false))
                    .With("Game.AnimNumber", f => f.Set("duration", 1.5f)),
                Widgets.Button("Roll", 121, Texts.Roll, 270, -30, 260, 100, "#B8F5C0"),
            ]),
            new Section("Progress", Texts.Progress, 300,
            [
                new Obj("Bar").Rect(-130, -30, ProgressBarWidth, 60)
                    .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_track")).Set("type", "Sliced").Set("raycastTarget", false))
                    .With("Game.UIProgress", f => f.Set("progress", Json.Ref("Pages/Numbers/Progress/Bar/Fill", "Engine.Ui.Image")).Set("mode", "Scale"))
                    .Child(new Obj("Fill").Rect(0, 0, 0, 0, anchorMin: (0, 0), anchorMax: (1, 1), pivot: (0, 0.5f))
                        .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_fill")).Set("raycastTarget", false))),
                new Obj("Value").Rect(-130, -95, 300, 60)
                    .With("Game.UIText", f => f.Set("fontIndex", "").Set("fontSize", 36).Set("alignment", "MiddleCenter").Set("color", Json.Color("#FFFFFF")).Set("raycastTarget", false)),
                Widgets.Button("Step", 131, Texts.Step, 330, -30, 200, 100, "#B8F5C0"),
            ]))
        .AddPage("Masks", GalleryMasks.PageTitle, GalleryMasks.Sections())
        .AddPage("Loops", GalleryLoops.PageTitle, GalleryLoops.Sections())
        .AddPage(GalleryMotion.MotionPage, MotionTexts.MotionPage, GalleryMotion.Motion())
        .AddPage(GalleryMotion.TextsPage, MotionTexts.TextsPage, GalleryMotion.TextEffects())
        .AddPage(GalleryMotion.ChoicesPage, MotionTexts.ChoicesPage, GalleryMotion.Choices())
        .AddPage("Lists", GalleryLists.PageText, GalleryLists.Sections())
        .AddPage("Effects", GalleryEffects.PageTitle, GalleryEffects.Sections())
        .AddPage(GalleryTweens.Page, TweenTexts.Page, GalleryTweens.Sections());

    public const float ProgressBarWidth = 560;

    /// <summary>The fill's two ends, so a picture of the bar tells how far it goes.</summary>
    public static readonly Rgba FillFrom = Rgba.Hex("#2FD27A"), FillTo = Rgba.Hex("#1FA0E0"), Track = Rgba.Hex("#2A3350");

    /// <summary>
    /// The pictures the gallery's sprites are cut from, by file name, with their sliced borders. A sliced
    /// sprite's picture has a name of its own: a picture named like the sprite would be what a "$asset"
    /// of that name finds, read as a whole, unsliced sprite.
    /// </summary>
    public static IEnumerable<(string File, byte[] Data)> Pictures()
    {
        yield return ("gallery_frame_pic.png", Png.Frame(96, 96, 28, 6, Rgba.Hex("#1C2338"), Rgba.Hex("#7F9CE8")));
        yield return ("gallery_frame.sprite.json", Widgets.Sprite("gallery_frame_pic", 36));
        yield return ("gallery_section_pic.png", Png.Frame(64, 64, 18, 3, Rgba.Hex("#273252"), Rgba.Hex("#4E6AB0")));
        yield return ("gallery_section.sprite.json", Widgets.Sprite("gallery_section_pic", 22));
        yield return ("gallery_button_pic.png", Png.Rounded(64, 64, 22, Rgba.Hex("#FFFFFF")));
        yield return ("gallery_button.sprite.json", Widgets.Sprite("gallery_button_pic", 24));
        yield return ("gallery_track_pic.png", Png.Rounded(32, 32, 10, Track));
        yield return ("gallery_track.sprite.json", Widgets.Sprite("gallery_track_pic", 12));
        yield return ("gallery_fill.png", Png.Gradient(64, 8, FillFrom, FillTo, horizontal: true));
        foreach (var picture in GalleryMotion.Pictures()) yield return picture;
    }
}

/// <summary>The gallery's text ids (the sample's texts, in Lua/logic/SampleUI.lua).</summary>
public static class Texts
{
    public const int Title = 20, Back = 21, Previous = 22, Next = 23, TimePage = 24, NumbersPage = 25, Countdown = 26,
        StampTimer = 27, RollingNumber = 28, Progress = 29, Restart = 30, Roll = 31, Step = 32;
}

/// <summary>Small parts the gallery's sections are made of.</summary>
public static class Widgets
{
    /// <summary>A scene panel's root: full screen, a pop-up panel of its own module, destroyed when closed.</summary>
    public static Obj SceneRoot(string panel) =>
        new Obj(panel).Stretch()
            .With("Game.ResModuleUtility")
            .With("Game.UISystem", f => f.Set("layer", "POP").Set("uiState", "DESTROYONCLOSE").Set("autoManageLevel", "AUTO"));

    /// <summary>The shade under a scene's title bar, so the title and its buttons read over any view.</summary>
    public static Obj TopShade() =>
        new Obj("Shade").Rect(0, 860, 1080, 200)
            .With("Engine.Ui.Image", f => f.Set("color", Json.Color("#0A101C99")).Set("raycastTarget", false));

    /// <summary>A scene's "Back" button at the top left, on the UI layer.</summary>
    public static Obj BackButton(int controlID, int textID) =>
        Button("Back", controlID, textID, -355, 860, 230, 100, "#FFD27A").Layer(5);

    /// <summary>A localised text.</summary>
    public static Obj Label(string name, int textID, int fontSize, float x, float y, float w, float h, string colour = "#FFFFFF", string alignment = "MiddleCenter") =>
        new Obj(name).Rect(x, y, w, h)
            .With("Game.UIText", f => f.Set("textID", textID).Set("fontIndex", "").Set("fontSize", fontSize).Set("alignment", alignment)
                .Set("color", Json.Color(colour)).Set("raycastTarget", false));

    /// <summary>A tinted rounded button with a localised label; its clicks reach the panel's script with <paramref name="controlID"/>.</summary>
    public static Obj Button(string name, int controlID, int textID, float x, float y, float w, float h, string tint) =>
        new Obj(name).Rect(x, y, w, h)
            .With("Engine.Ui.Image", f => f.Set("sprite", Json.Asset("gallery_button", Gallery.Bundle)).Set("type", "Sliced").Set("color", Json.Color(tint)))
            .With("Game.UIButton", f => f.Set("controlID", controlID))
            .Child(new Obj("Label").Stretch()
                .With("Game.UIText", f => f.Set("textID", textID).Set("fontIndex", "").Set("fontSize", (int)Math.Min(44, h * 0.42f)).Set("alignment", "MiddleCenter")
                    .Set("color", Json.Color("#1A1A26")).Set("raycastTarget", false)));

    /// <summary>A sprite over a picture of the same folder, sliced with the same border on every side.</summary>
    public static byte[] Sprite(string texture, int border) =>
        System.Text.Encoding.UTF8.GetBytes($"{{ \"texture\": \"{texture}\", \"border\": [{border}, {border}, {border}, {border}] }}\n");
}
