using System.Globalization;
using System.Numerics;
using ContentGen;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's pages of motion, text effects and choices in a real window, reached from the first panel by
/// clicks: the prize wheel's pointer after a spin, the gradient text's two ends, a token dragged between two
/// slots by the display server's mouse, the link's activity call in the desktop SDK's journal, the liquid's level.
/// </summary>
public sealed class GalleryMotionWindowTests : SampleGameFixture
{

    public GalleryMotionWindowTests()
        : base("gallery-motion")
    {
    }

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    string ShotPath(string name) => Path.Combine(Persistent, name + ".png");

    /// <summary>A screenshot (when it shows what is expected, given a test); GALLERY_SHOTS=folder keeps a copy of each to look at.</summary>
    Shot Snap(WindowHost host, string name, Func<Shot, bool>? ready = null)
    {
        var shot = ready is null ? Take(host, ShotPath(name)) : TakeWhen(host, ShotPath(name), ready);
        if (Environment.GetEnvironmentVariable("GALLERY_SHOTS") is { Length: > 0 } keep) File.Copy(ShotPath(name), Path.Combine(keep, name + ".png"), true);
        return shot;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or a generous bound passes (a busy machine runs slowly).</summary>
    static void RunUntil(WindowHost host, Func<bool> done, int frames = 1500)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    static int LastEvent => Lua.GetGlobal<int>("PanelWidgetsLast.event");

    static int LastControl => Lua.GetGlobal<int>("PanelWidgetsLast.control");

    static string Status(UISystem gallery) => gallery.transform.Find("Status")!.GetComponent<UIText>()!.text;

    static bool Needle((int R, int G, int B) c) => c.R > 200 && c.G > 180 && c.B < 130;

    /// <summary>How many points along the line from the wheel's centre towards slot <paramref name="slot"/> show the needle's colour, of how many.</summary>
    static (int Hits, int Points) NeedleTowards(Shot shot, int slot)
    {
        var centre = InSection("PrizeWheel", GalleryMotion.WheelAt.X, GalleryMotion.WheelAt.Y);
        var (sx, sy) = GalleryMotion.WheelSlotAt(slot);
        var dir = Vector2.Normalize(new Vector2(sx, sy));
        int hits = 0, points = 0;
        for (float r = 40; r <= GalleryMotion.NeedleLength - 20; r += 10, points++)
            if (Needle(shot.At(centre.X + dir.X * r, centre.Y + dir.Y * r))) hits++;
        return (hits, points);
    }

    [WindowFact]
    public void The_prize_wheel_spins_its_pointer_onto_the_slot_the_script_named_and_the_carousel_turns_one_item()
    {
        using var log = Engine.EngineConsole.StartCapture();
        var (host, gallery) = OpenGalleryAt("Game Shell gallery wheel", GalleryMotion.MotionPage);
        using var _ = host;
        var pointer = gallery.transform.Find("Pages/Motion/PrizeWheel/Wheel/Pointer")!.GetComponent<UIDoRoatePoint>()!;
        var shot = Snap(host, "motion", s => NeedleTowards(s, 0).Hits > 0);
        var (up, points) = NeedleTowards(shot, 0);
        Assert.True(up == points, $"before a spin the needle points straight up: {up} of {points} points");
        // The carousel reported its front item when its page first showed.
        Assert.Equal(0, Lua.GetGlobal<int>("PanelWidgetsCarousel"));

        // Two spins: the script names slot 3, then slot 6 (three along), one left of the top and one right of it.
        foreach (int expected in new[] { 2, 5 })
        {
            Thread.Sleep(250);
            WindowClicks.Click(host, InSection("PrizeWheel", 300, -30));
            RunUntil(host, () => Lua.GetGlobal<bool>("PanelWidgetsWheel.done"), 3000);
            Assert.True(Lua.GetGlobal<bool>("PanelWidgetsWheel.done"), "the spin ended");
            Assert.Equal(expected, Lua.GetGlobal<int>("PanelWidgetsWheel.slot"));
            Assert.Equal((200, expected), (LastEvent, LastControl));
            Assert.Equal($"wheel: stopped on slot {expected + 1}", Status(gallery));
            shot = Snap(host, "wheel-" + expected, s => NeedleTowards(s, expected).Hits == NeedleTowards(s, expected).Points);
            // The README's picture of the motion page: SHELL_SCREENSHOT_DIR=docs ./shell test --filter GalleryMotionWindowTests
            if (expected == 5 && Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(shot.Image, Path.Combine(docs, "gallery-motion.png"));
            var (hits, n) = NeedleTowards(shot, expected);
            Assert.True(hits == n, $"the needle points at slot {expected + 1}: {hits} of {n} points along it (pointer at {pointer.transform.localEulerAngles.Z})");
            for (int other = 0; other < GalleryMotion.WheelSlots; other++)
            {
                if (other == expected) continue;
                Assert.True(NeedleTowards(shot, other).Hits == 0, $"no needle towards slot {other + 1} after the spin to slot {expected + 1}");
            }
        }

        // The carousel's right arrow turns it by one item: the front item changes and is told to the script.
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Carousel", 380, -20));
        RunUntil(host, () => Lua.GetGlobal<int>("PanelWidgetsCarousel") != 0, 600);
        Assert.Equal(GalleryMotion.CarouselItems - 1, Lua.GetGlobal<int>("PanelWidgetsCarousel"));
        Assert.Equal(150, LastEvent);
        // A swipe to the left by the display server's mouse turns it back.
        MouseDrag(host, WindowClicks.FindWindow("Game Shell gallery wheel"), InSection("Carousel", 150, -20), InSection("Carousel", -150, -20));
        RunUntil(host, () => Lua.GetGlobal<int>("PanelWidgetsCarousel") == 0, 600);
        Assert.Equal(0, Lua.GetGlobal<int>("PanelWidgetsCarousel"));
        Assert.Equal("carousel: item 1 is in front", Status(gallery));
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }

    /// <summary>The window point (top-left origin) of a design point, for the display server's mouse.</summary>
    static (string X, string Y) WindowPoint(WindowHost host, Vector2 design)
    {
        var w = host.Letterbox.DesignToWindow(design);
        return (((int)MathF.Round(w.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(w.Y)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A real drag by the display server's mouse: pressed at one design point, moved there in steps, released
    /// (after <paramref name="beforeRelease"/>, when given, while the button is still down).
    /// </summary>
    static void MouseDrag(WindowHost host, string window, Vector2 from, Vector2 to, Action? beforeRelease = null)
    {
        var (x0, y0) = WindowPoint(host, from);
        WindowClicks.Xdotool("windowraise", window, "windowfocus", "--sync", window, "mousemove", "--window", window, x0, y0);
        host.RunFrames(3);
        WindowClicks.Xdotool("mousedown", "1");
        host.RunFrames(3);
        const int Steps = 12;
        for (int i = 1; i <= Steps; i++)
        {
            var (x, y) = WindowPoint(host, Vector2.Lerp(from, to, i / (float)Steps));
            WindowClicks.Xdotool("mousemove", "--window", window, x, y);
            host.RunFrames(2);
        }
        beforeRelease?.Invoke();
        WindowClicks.Xdotool("mouseup", "1");
        host.RunFrames(4);
    }

    static bool IsToken((int R, int G, int B) c) => c.R > 200 && c.G is > 120 and < 190 && c.B < 110;

    static Vector2 DropSlot(int i) => InSection("DragDrop", GalleryMotion.SlotAt(i).X, GalleryMotion.SlotAt(i).Y);

    [WindowFact]
    public void A_mouse_drag_moves_the_token_onto_another_slot_and_a_release_between_slots_sends_it_home()
    {
        const string title = "Game Shell gallery drag";
        using var log = Engine.EngineConsole.StartCapture();
        var (host, gallery) = OpenGalleryAt(title, GalleryMotion.MotionPage);
        using var _ = host;
        string window = WindowClicks.FindWindow(title);
        var shot = Snap(host, "drag-before", s => IsToken(s.At(DropSlot(0).X, DropSlot(0).Y)));
        Assert.True(IsToken(shot.At(DropSlot(0).X, DropSlot(0).Y)), $"the token starts on slot 1, got {shot.At(DropSlot(0).X, DropSlot(0).Y)}");
        Assert.False(IsToken(shot.At(DropSlot(2).X, DropSlot(2).Y)));

        MouseDrag(host, window, DropSlot(0), DropSlot(2));
        RunUntil(host, () => Lua.GetGlobal<int>("PanelWidgetsDrop") == 3, 200);
        Assert.Equal(3, Lua.GetGlobal<int>("PanelWidgetsDrop"));
        // The drop (81, the slot's id) came before the drag's end (82).
        Assert.Equal((82, GalleryMotion.Token), (LastEvent, LastControl));
        Assert.Equal("drag: token dropped on slot 3", Status(gallery));
        const string Mark = "<PanelWidgets> drag: ";
        string[] lines = [.. log.Lines.Select(l => l.Text).Where(t => t.Contains(Mark, StringComparison.Ordinal)).Select(t => t[(t.IndexOf(Mark, StringComparison.Ordinal) + Mark.Length)..].TrimEnd())];
        Assert.True(lines.Length > 0, "drag lines logged: " + string.Join(" | ", log.Lines.TakeLast(8).Select(l => l.Text)));
        // The token starts over slot 1, so it is first over that one and leaves it.
        Assert.Equal(["token lifted from slot 1", "over slot 1", "off slot 1", "over slot 2", "off slot 2", "over slot 3", "slot 3 takes the token", "token dropped on slot 3"], lines);
        shot = Snap(host, "drag-dropped", s => IsToken(s.At(DropSlot(2).X, DropSlot(2).Y)) && !IsToken(s.At(DropSlot(0).X, DropSlot(0).Y)));
        Assert.True(IsToken(shot.At(DropSlot(2).X, DropSlot(2).Y)), $"the token stands on slot 3, got {shot.At(DropSlot(2).X, DropSlot(2).Y)}");
        Assert.False(IsToken(shot.At(DropSlot(0).X, DropSlot(0).Y)), "and left slot 1");

        // Let go above the slots, on no drop target: the token goes back to the slot it came from.
        var between = DropSlot(1) + new Vector2(110, 115);
        MouseDrag(host, window, DropSlot(2), between);
        RunUntil(host, () => Status(gallery).StartsWith("drag: not dropped", StringComparison.Ordinal), 200);
        Assert.Equal("drag: not dropped on a slot; back to slot 3", Status(gallery));
        Assert.Equal(3, Lua.GetGlobal<int>("PanelWidgetsDrop"));
        shot = Snap(host, "drag-home", s => IsToken(s.At(DropSlot(2).X, DropSlot(2).Y)) && !IsToken(s.At(between.X, between.Y)));
        Assert.True(IsToken(shot.At(DropSlot(2).X, DropSlot(2).Y)), "the token is back on slot 3");
        Assert.False(IsToken(shot.At(between.X, between.Y)), "and not where it was let go");

        // A drag cut off while over slot 4 (the UI's events switched off and on under it) drops nothing: logged, and the token goes home.
        log.Clear();
        MouseDrag(host, window, DropSlot(2), DropSlot(3), () =>
        {
            var events = Engine.Ui.EventSystem.current!;
            events.enabled = false;
            host.RunFrames(2);
            events.enabled = true;
            host.RunFrames(2);
        });
        RunUntil(host, () => Status(gallery).StartsWith("drag: not dropped", StringComparison.Ordinal), 200);
        Assert.Equal("drag: not dropped on a slot; back to slot 3", Status(gallery));
        Assert.True(log.Contains(Engine.LogType.Log, "the drag was cancelled"), "the cancelled drag is logged");
        Assert.Equal(3, Lua.GetGlobal<int>("PanelWidgetsDrop"));
        shot = Snap(host, "drag-cancelled", s => IsToken(s.At(DropSlot(2).X, DropSlot(2).Y)) && !IsToken(s.At(DropSlot(3).X, DropSlot(3).Y)));
        Assert.True(IsToken(shot.At(DropSlot(2).X, DropSlot(2).Y)), "the token is back on slot 3 after the cancelled drag");
        Assert.False(IsToken(shot.At(DropSlot(3).X, DropSlot(3).Y)), "and not on slot 4");
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }

    /// <summary>A design point on the middle line of a text before character <paramref name="index"/>.</summary>
    static Vector2 TextPoint(Engine.Ui.Text text, int index)
    {
        Assert.True(text.GetCursorPosition(index, out float x, out float top, out float height));
        var world = text.rectTransform.TransformPoint(new Vector3(x, top - height / 2, 0));
        return Engine.Ui.RectTransformUtility.WorldToScreenPoint(text.canvas!.rootCanvas.eventCamera, world);
    }

    static Vector2 LinkPoint(Engine.Ui.Text text, string id)
    {
        var link = text.links.Single(l => l.linkId == id);
        return (TextPoint(text, link.firstCharacterIndex) + TextPoint(text, link.firstCharacterIndex + link.length)) / 2;
    }

    static readonly (int R, int G, int B) _sectionFill = (0x27, 0x32, 0x52);

    static bool Ink((int R, int G, int B) c) =>
        Math.Abs(c.R - _sectionFill.R) + Math.Abs(c.G - _sectionFill.G) + Math.Abs(c.B - _sectionFill.B) > 150;

    /// <summary>Per column of the text with ink: its top ink point and its bottom one.</summary>
    static List<((int R, int G, int B) Top, (int R, int G, int B) Bottom)> InkEnds(Shot shot, Vector2 centre, float w, float h)
    {
        var ends = new List<((int, int, int), (int, int, int))>();
        for (float x = -w / 2; x <= w / 2; x += 2)
        {
            var column = new List<(int R, int G, int B)>();
            for (float y = h / 2; y >= -h / 2; y -= 2)
            {
                var c = shot.At(centre.X + x, centre.Y + y);
                if (Ink(c)) column.Add(c);
            }
            // The first and last ink points are blended with the fill at the glyphs' edges: the next ones in are taken.
            if (column.Count >= 8) ends.Add((column[1], column[^2]));
        }
        return ends;
    }

    [WindowFact]
    public void The_texts_page_draws_its_gradient_between_the_two_key_colours_its_link_reaches_theSdk_journal_and_its_typewriter_finishes()
    {
        using var log = Engine.EngineConsole.StartCapture();
        var (host, gallery) = OpenGalleryAt("Game Shell gallery texts", GalleryMotion.TextsPage);
        using var _ = host;
        var centre = InSection("GradientText", 0, -25);
        var shot = Snap(host, "texts", s => InkEnds(s, centre, 880, 140).Count > 50);
        var ends = InkEnds(shot, centre, 880, 140);
        Assert.True(ends.Count > 50, $"the gradient text has ink in {ends.Count} columns");
        // Every glyph runs from the top key colour (red) down to the bottom one (blue).
        int red = ends.Count(e => e.Top.R > 170 && e.Top.B < 130), blue = ends.Count(e => e.Bottom.B > 170 && e.Bottom.R < 130);
        Assert.True(red >= ends.Count * 9 / 10, $"{red} of {ends.Count} columns are red at their top, e.g. {ends[ends.Count / 2].Top}");
        Assert.True(blue >= ends.Count * 9 / 10, $"{blue} of {ends.Count} columns are blue at their bottom, e.g. {ends[ends.Count / 2].Bottom}");

        // The typewriter played when its page showed; it tells its end, and plays again on a replay.
        RunUntil(host, () => Lua.GetGlobal<bool>("PanelWidgetsTyped"), 1500);
        Assert.True(Lua.GetGlobal<bool>("PanelWidgetsTyped"), "the typewriter finished");
        WindowClicks.Click(host, InSection("Typewriter", 330, -30));
        Assert.False(Lua.GetGlobal<bool>("PanelWidgetsTyped"));
        RunUntil(host, () => Lua.GetGlobal<bool>("PanelWidgetsTyped"), 1500);
        Assert.Equal((101, 641), (LastEvent, LastControl));

        // The activity link: its id goes to the SDK, whose journal records the call.
        var link = gallery.transform.Find("Pages/Texts/LinkText/Text")!.GetComponent<UIText>()!;
        int before = Sdk.Journal.Count;
        Thread.Sleep(250);
        WindowClicks.Click(host, LinkPoint(link, "1024"));
        RunUntil(host, () => Sdk.Journal.Count > before, 100);
        var call = Assert.Single(Sdk.Journal.Skip(before), c => c.Name == nameof(GameSDK.OpenAvtivtyDetils));
        Assert.Equal(["1024", "0", "0"], call.Args);
        Assert.Equal(1, Lua.GetGlobal<int>("PanelWidgetsLinkTaps"));
        Assert.StartsWith("link: tapped", Status(gallery), StringComparison.Ordinal);
        // A link whose id is not an activity id is logged and goes nowhere.
        int after = Sdk.Journal.Count;
        Thread.Sleep(250);
        var bad = LinkPoint(link, "promo");
        WindowClicks.Click(host, bad);
        host.RunFrames(6);
        Assert.Equal(2, Lua.GetGlobal<int>("PanelWidgetsLinkTaps"));
        Assert.DoesNotContain(Sdk.Journal.Skip(after), c => c.Name == nameof(GameSDK.OpenAvtivtyDetils));
        Assert.True(log.Contains(Engine.LogType.Warning, "link id \"promo\" is not an activity id"), "the refused link is logged");
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }

    static bool IsLiquid((int R, int G, int B) c) => c.B > 150 && c.R < 120;

    static bool IsTank((int R, int G, int B) c) => c.R + c.G + c.B < 120;

    /// <summary>A point of the liquid's picture: x from its left edge, y rows up from its bottom.</summary>
    static Vector2 LiquidPoint(float x, float rowFromBottom) =>
        InSection("LiquidWave", GalleryMotion.LiquidAt.X - GalleryMotion.LiquidSize / 2f + x, GalleryMotion.LiquidAt.Y - GalleryMotion.LiquidSize / 2f + rowFromBottom);

    /// <summary>Whether every sampled column shows liquid well below the level and the empty tank well above the wave.</summary>
    static bool LevelAt(Shot shot, float level)
    {
        float size = GalleryMotion.LiquidSize, swing = MathF.Round(0.05f * size) + 4 + 6;
        for (float x = 8; x < size - 8; x += 16)
        {
            if (!IsLiquid(shot.At(LiquidPoint(x, level * size - swing - 6).X, LiquidPoint(x, level * size - swing - 6).Y))) return false;
            if (!IsTank(shot.At(LiquidPoint(x, level * size + swing).X, LiquidPoint(x, level * size + swing).Y))) return false;
        }
        return true;
    }

    [WindowFact]
    public void The_choices_page_shows_the_liquid_at_its_level_and_the_dropdown_chooses_an_option()
    {
        using var log = Engine.EngineConsole.StartCapture();
        var (host, gallery) = OpenGalleryAt("Game Shell gallery choices", GalleryMotion.ChoicesPage);
        using var _ = host;
        var shot = Snap(host, "choices", s => LevelAt(s, 0.5f));
        Assert.True(LevelAt(shot, 0.5f), $"the liquid stands at half height: below {shot.At(LiquidPoint(96, 60).X, LiquidPoint(96, 60).Y)}, above {shot.At(LiquidPoint(96, 130).X, LiquidPoint(96, 130).Y)}");
        // The wave travels: a later picture of the band differs.
        var wave = gallery.transform.Find("Pages/Choices/LiquidWave/Liquid")!.GetComponent<UIAmplitude>()!;
        double phase = wave.phase;
        RunUntil(host, () => Math.Abs(wave.phase - phase) > 0.3, 600);
        Assert.True(Math.Abs(wave.phase - phase) > 0.3, $"the phase moves on from {phase}");

        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("LiquidWave", 300, -30));
        Assert.Equal(0.75, Lua.GetGlobal<double>("PanelWidgetsLevel"), 3);
        Assert.Equal("liquid: level 75%", Status(gallery));
        shot = Snap(host, "choices-level", s => LevelAt(s, 0.75f));
        Assert.True(LevelAt(shot, 0.75f), "the liquid rose to three quarters");
        Assert.Same(wave.workingCopy, wave.ShowTexture);

        // The dropdown opens its list over the page; a tap on the third option chooses it.
        var dropdown = gallery.transform.Find("Pages/Choices/Dropdown/Dropdown")!.GetComponent<UIDropdown>()!;
        Assert.Equal(4, dropdown.options.Count);
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Dropdown", -150, -20));
        host.RunFrames(4);
        Assert.True(dropdown.IsExpanded, "the list is open");
        Snap(host, "dropdown-open");
        var image = dropdown.GetComponent<Engine.Ui.Image>()!;
        var list = image.canvas!.rootCanvas.transform.Find("Dropdown List")!;
        var row = list.GetComponentsInChildren<Engine.Ui.Toggle>().Single(t => t.name.StartsWith("Item 2:", StringComparison.Ordinal));
        WindowClicks.Click(host, Engine.Ui.RectTransformUtility.WorldToScreenPoint(image.canvas.rootCanvas.eventCamera, row.transform.position));
        host.RunFrames(4);
        Assert.False(dropdown.IsExpanded, $"the choice closed the list: row at {row.transform.position} active {row.gameObject.activeInHierarchy}, list at {list.position}, rows {string.Join(",", list.GetComponentsInChildren<Engine.Ui.Toggle>().Select(t => t.name + ((Engine.Scene.RectTransform)t.transform).anchoredPosition + ((Engine.Scene.RectTransform)t.transform).sizeDelta))}");
        Assert.Equal(2, dropdown.value);
        Assert.Equal(2, Lua.GetGlobal<int>("PanelWidgetsChoice"));
        Assert.Equal("樱桃", dropdown.captionText!.text);
        Assert.Equal("dropdown: option 3, 樱桃", Status(gallery));
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }
}
