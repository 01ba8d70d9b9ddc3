using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's first panel drawn in a real window: its button, title and picture read back from a
/// screenshot, a click sent through the window's pointer reaching the panel's script, and the second
/// panel opening over it and closing back.
/// </summary>
public sealed class PanelWindowTests : SampleGameFixture
{

    public PanelWindowTests()
        : base("panel")
    {
    }

    internal sealed class Shot(ImageResult image)
    {
        public ImageResult Image => image;

        public readonly float Scale = image.Width / 1080f;

        public (int R, int G, int B) At(float designX, float designY)
        {
            int x = Math.Clamp((int)(designX * Scale), 0, image.Width - 1), y = Math.Clamp((int)((1920 - designY) * Scale), 0, image.Height - 1);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    internal static Shot Take(WindowHost host, string path)
    {
        Assert.True(host.TakeScreenshot(path));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    /// <summary>
    /// Screenshots until the picture shows what is expected or a generous bound passes: on a busy machine a
    /// new glyph or a changed material can reach the window a frame or two later than the change.
    /// </summary>
    internal static Shot TakeWhen(WindowHost host, string path, Func<Shot, bool> ready)
    {
        var shot = Take(host, path);
        for (int i = 0; i < 60 && !ready(shot); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(20);
            shot = Take(host, path);
        }
        return shot;
    }

    static int TitleInk(Shot shot)
    {
        int ink = 0;
        for (float x = 150; x < 930; x += 2) ink += Bright(shot.At(x, 960 + 700)) ? 1 : 0;
        return ink;
    }

    /// <summary>A quarter-size copy (each pixel the mean of a 4 × 4 block), small enough for the README.</summary>
    internal static void SaveQuarter(ImageResult image, string path)
    {
        int w = image.Width / 4, h = image.Height / 4;
        var small = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 4; dy++)
                        for (int dx = 0; dx < 4; dx++) sum += image.Data[((y * 4 + dy) * image.Width + x * 4 + dx) * 3 + c];
                    small[(y * w + x) * 3 + c] = (byte)(sum / 16);
                }
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(small, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    static bool Bright((int R, int G, int B) c) => c.R + c.G + c.B > 450;

    /// <summary>The first panel idle in a window: once it is drawn and settled, a frame allocates nothing managed.</summary>
    [WindowFact]
    public void The_idle_first_panel_in_a_window_allocates_nothing_per_frame()
    {
        using var host = OpenOnFirstPanel("Game Shell idle test", scale: 0.5f);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        // Fades, first layouts, glyphs and textures reach the window and settle, and the start-up's last
        // network steps (the game server's connection and its time-outs) finish: an unchanged frame now
        // takes well under a millisecond, so a count of frames alone would end before they do.
        var settling = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 300 || settling.Elapsed < TimeSpan.FromSeconds(3); i++) host.RunFrames(1);
        IdleFrames.Settle(() => host.RunFrames(1), quiet: 300, cap: TimeSpan.FromSeconds(20));
        var idle = IdleFrames.Measure(() => host.RunFrames(1), 600);
        Assert.True(idle.SteadyFrames >= 550, $"{idle.TickFrames} of 600 frames wrote the script's line");
        Assert.True(idle.SteadyBytes == 0, $"{idle.SteadyBytes} B over {idle.SteadyFrames} idle frames: {idle.Allocating}");
    }

    [WindowFact]
    public void The_first_panel_draws_its_controls_and_hears_a_click_then_opens_and_closes_the_second()
    {
        using var host = OpenOnFirstPanel("Game Shell panel test", scale: 0.5f);
        host.RunFrames(6);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));

        var shot = TakeWhen(host, Path.Combine(Persistent, "panel.png"), s => TitleInk(s) > 10);
        // The README's picture of the panel comes from here: SHELL_SCREENSHOT_DIR=docs ./shell test --filter PanelWindowTests
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(shot.Image, Path.Combine(docs, "panel.png"));
        // The sliced button's face (orange) at its centre, away from the label's letters.
        var face = shot.At(540 - 230, 960 + 340);
        Assert.True(face.R > 200 && face.G is > 110 and < 190 && face.B < 90, $"button face is orange, got {face}");
        // Ink: the title's letters are white on the dark frame somewhere along its middle line.
        int ink = TitleInk(shot);
        Assert.True(ink > 10, $"the title has ink, {ink} bright points");
        var picture = shot.At(540 + 250 + 50, 960 + 140 + 50);
        Assert.True(picture.R > 150 && picture.G < 100, $"the picture is red before it turns grey, got {picture}");

        // A click on the grey toggle: the panel's script turns the picture grey.
        WindowClicks.Click(host, new Vector2(540 - 220, 960 + 140));
        host.RunFrames(2);
        var lua = LuaManager.instance!.lua!;
        Assert.Equal(22, lua.GetGlobal<int>("PanelMainLast.event")); // the change (21) came first, then the click
        static bool IsGrey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 24 && Math.Abs(c.G - c.B) < 24;
        shot = TakeWhen(host, Path.Combine(Persistent, "grey.png"), s => IsGrey(s.At(540 + 250 + 50, 960 + 140 + 50)));
        var grey = shot.At(540 + 250 + 50, 960 + 140 + 50);
        Assert.True(IsGrey(grey), $"the picture is grey, got {grey}");

        // A click on the first button: code 10 with its control id reaches the script, and the second panel covers the first.
        WindowClicks.Click(host, new Vector2(540, 960 + 340));
        host.RunFrames(4);
        Assert.Equal(10, lua.GetGlobal<int>("PanelMainLast.event"));
        Assert.Equal(1, lua.GetGlobal<int>("PanelMainLast.control"));
        Assert.True(UIManager.instance.IsUIOpen("PanelSecond"));
        Assert.False(UIManager.instance.IsUIOpen("PanelMain"));
        Assert.Equal(["PanelMain", "PanelSecond"], UIManager.instance.Stack);

        // The second panel's own button (another control id, so the shared double-click filter lets it pass).
        WindowClicks.Click(host, new Vector2(540, 960 - 200));
        host.RunFrames(4);
        Assert.False(UIManager.instance.IsUIOpen("PanelSecond"));
        Assert.Equal(["PanelMain"], UIManager.instance.Stack);

        // The language switch: texts fetched again in English, the flag swapped for its English picture.
        Thread.Sleep(250);
        WindowClicks.Click(host, new Vector2(540, 960 - 380));
        for (int i = 0; i < 10; i++) host.RunFrames(2);
        var title = UIManager.instance.GetDlg("PanelMain")!.transform.Find("Title")!.GetComponent<UIText>()!;
        Assert.Equal("Hello Panel 你好，面板", title.text);
        shot = TakeWhen(host, Path.Combine(Persistent, "english.png"), s => s.At(540 + 60, 960 + 540 + 40).B > 120);
        var flag = shot.At(540 + 60, 960 + 540 + 40);
        Assert.True(flag.B > 120 && flag.R < 100, $"the flag is the English one, got {flag}");
        // The English label of the first button ("Open the second panel") keeps inside its border: its dark
        // letters fill the middle of the button and none reach its 18-point border or the few points inside it.
        static bool Letter((int R, int G, int B) c) => c.R + c.G + c.B < 160;
        int inside = 0, atEnds = 0;
        for (float y = 960 + 340 - 30; y <= 960 + 340 + 30; y += 2)
        {
            for (float x = 540 - 256; x <= 540 + 256; x += 1)
            {
                if (!Letter(shot.At(x, y))) continue;
                if (x < 540 - 236 || x > 540 + 236) atEnds++; else inside++;
            }
        }

        Assert.True(inside > 100, $"the English label is drawn on the button, {inside} letter points");
        Assert.True(atEnds == 0, $"the English label stays off the button's border, {atEnds} letter points at its ends");
        Assert.True(UIManager.instance.IsUIOpen("PanelMain"));
    }

    /// <summary>The design pixels of a point of a gallery section, from where the content tool placed it.</summary>
    internal static Vector2 InSection(string section, float x, float y) => new(540 + x, 960 + ContentGen.Gallery.Sample().Find(section).CentreY + y);

    /// <summary>Brightness of a grid of points over a rectangle (design pixels): two shots of a changed text differ in it.</summary>
    internal static int[] Ink(Shot shot, Vector2 centre, float w, float h)
    {
        var ink = new List<int>();
        for (float y = -h / 2; y <= h / 2; y += 4)
        {
            for (float x = -w / 2; x <= w / 2; x += 3)
            {
                var c = shot.At(centre.X + x, centre.Y + y);
                ink.Add(c.R + c.G + c.B);
            }
        }

        return [.. ink];
    }

    static bool IsFill((int R, int G, int B) c) => c.G > 120 && c.R < 110;

    static bool IsTrack((int R, int G, int B) c) => c.G < 90 && c.R < 90 && c.B < 120;

    [WindowFact]
    public void The_widgets_button_opens_the_gallery_whose_timer_runs_and_bar_fills_and_back_brings_the_first_panel_again()
    {
        using var host = OpenOnFirstPanel("Game Shell gallery test", scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        var lua = LuaManager.instance!.lua!;
        var main = ui.GetDlg("PanelMain")!;
        // The button's label in either language fits inside its face.
        var label = main.transform.Find("Widgets/Label")!.GetComponent<UIText>()!;
        Assert.Equal("控件", label.text);
        float face = main.transform.Find("Widgets")!.GetComponent<Engine.Scene.RectTransform>()!.rect.width;
        foreach (string text in new[] { "Widgets", "控件" })
        {
            label.text = text;
            Assert.True(label.preferredWidth < face - 60, $"'{text}' is {label.preferredWidth} wide on a face of {face}");
        }

        WindowClicks.Click(host, new Vector2(540, 960 - 545));
        for (int i = 0; i < 200 && ui.IsUIOpen("PanelWidgets") != true; i++) host.RunFrames(1);
        host.RunFrames(4);
        Assert.Equal(8, lua.GetGlobal<int>("PanelMainLast.control"));
        Assert.True(ui.IsUIOpen("PanelWidgets"));
        Assert.False(ui.IsUIOpen("PanelMain"));
        Assert.Equal(["PanelMain", "PanelWidgets"], ui.Stack);
        Assert.Equal(1, lua.GetGlobal<int>("PanelWidgetsPage"));
        var gallery = ui.GetDlg("PanelWidgets")!;
        var countdown = gallery.transform.Find("Pages/Time/Countdown/Timer")!.GetComponent<UITimer>()!;
        Assert.Matches(@"^0[45]:[0-5]\d$", countdown.text);

        // The count-down's digits change from one shot to a later one (it counts on the real clock).
        var timer = InSection("Countdown", -150, -30);
        var shot = TakeWhen(host, Path.Combine(Persistent, "gallery.png"), s => Ink(s, timer, 300, 90).Count(v => v > 450) > 20);
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(shot.Image, Path.Combine(docs, "gallery.png"));
        var before = Ink(shot, timer, 300, 90);
        Assert.True(before.Count(v => v > 450) > 20, $"the count-down has white digits ({countdown.text})");
        for (int i = 0; i < 400 && Ink(shot, timer, 300, 90).SequenceEqual(before); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
            shot = Take(host, Path.Combine(Persistent, "gallery-later.png"));
        }
        Assert.False(Ink(shot, timer, 300, 90).SequenceEqual(before), $"the count-down's digits changed ({countdown.text})");
        var stamp = gallery.transform.Find("Pages/Time/StampTimer/Timer")!.GetComponent<UIStampTimer>()!;
        Assert.Matches(@"^0[01]:[0-5]\d:[0-5]\d$", stamp.text);

        // The next page: the progress bar filled to 60 % of its track, then a step to 80 %.
        WindowClicks.Click(host, new Vector2(540 + 320, 960 - 825));
        host.RunFrames(4);
        Assert.Equal(2, lua.GetGlobal<int>("PanelWidgetsPage"));
        float w = ContentGen.Gallery.ProgressBarWidth;
        Vector2 At(float fraction) => InSection("Progress", -130 - w / 2 + fraction * w, -30);
        shot = TakeWhen(host, Path.Combine(Persistent, "gallery-numbers.png"), s => IsFill(s.At(At(0.3f).X, At(0.3f).Y)));
        foreach (var (fraction, fill) in new[] { (0.05f, true), (0.3f, true), (0.55f, true), (0.7f, false), (0.95f, false) })
        {
            var c = shot.At(At(fraction).X, At(fraction).Y);
            Assert.True(fill ? IsFill(c) : IsTrack(c), $"at {fraction:P0} of the bar the {(fill ? "fill" : "track")} shows, got {c}");
        }
        // The rolling number, started when its page showed, lands on its first target.
        var number = gallery.transform.Find("Pages/Numbers/RollingNumber/Number")!.GetComponent<UIText>()!;
        for (int i = 0; i < 600 && number.text != "12345"; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
        }
        Assert.Equal("12345", number.text);
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("Progress", 330, -30));
        host.RunFrames(4);
        Assert.Equal(131, lua.GetGlobal<int>("PanelWidgetsLast.control"));
        shot = TakeWhen(host, Path.Combine(Persistent, "gallery-step.png"), s => IsFill(s.At(At(0.7f).X, At(0.7f).Y)));
        Assert.True(IsFill(shot.At(At(0.7f).X, At(0.7f).Y)), "the step filled the bar to 80 %");
        Assert.True(IsTrack(shot.At(At(0.95f).X, At(0.95f).Y)), "and no further");

        // Back: the gallery closes and the first panel shows again.
        Thread.Sleep(250);
        WindowClicks.Click(host, new Vector2(540 - 355, 960 + 820));
        for (int i = 0; i < 200 && ui.IsUIOpen("PanelMain") != true; i++) host.RunFrames(1);
        host.RunFrames(4);
        Assert.Equal(1, lua.GetGlobal<int>("PanelWidgetsLast.control"));
        Assert.False(ui.IsUIOpen("PanelWidgets"));
        Assert.True(ui.IsUIOpen("PanelMain"));
        Assert.Equal(["PanelMain"], ui.Stack);
        shot = TakeWhen(host, Path.Combine(Persistent, "gallery-back.png"), s => TitleInk(s) > 10);
        Assert.True(TitleInk(shot) > 10, "the first panel's title shows again");
    }

    /// <summary>The window open on the sample's first panel, and the panel's name field.</summary>
    static (WindowHost Host, UIInputField Field) OpenOnNameField(string title)
    {
        var host = OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        var field = UIManager.instance.GetDlg("PanelMain")!.transform.Find("Name")!.GetComponent<UIInputField>()!;
        return (host, field);
    }

    /// <summary>The name field's centre in design pixels (bottom-left origin).</summary>
    static readonly Vector2 _nameField = new(540, 960 - 200);

    [WindowFact]
    public void Keys_tapped_between_two_frames_all_reach_the_name_field_and_return_submits_it()
    {
        const string title = "Game Shell key taps";
        var (host, field) = OpenOnNameField(title);
        using var _ = host;
        Assert.True(WindowInput.HearsQuickKeys);
        WindowClicks.Click(host, _nameField);
        Assert.True(field.isFocused);
        string window = WindowClicks.FindWindow(title);
        var lua = LuaManager.instance!.lua!;

        // Each batch reaches the window while no frame runs: one frame hears all of it, in order.
        var steps = new (string[] Keys, string Text)[]
        {
            (["a", "b", "c", "d", "e", "f", "g"], "abcdefg"),
            (["BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace"], "ab"),
            (["x", "BackSpace", "y", "BackSpace", "BackSpace", "z"], "az"),
        };
        foreach (var (keys, text) in steps)
        {
            WindowClicks.Keys(window, keys);
            for (int i = 0; i < 20 && field.text != text; i++)
            {
                host.RunFrames(1);
                Thread.Sleep(10);
            }
            Assert.Equal(text, field.text);
        }
        Assert.Equal(62, lua.GetGlobal<int>("PanelMainLast.event"));

        WindowClicks.Keys(window, "Return");
        for (int i = 0; i < 20 && field.isFocused; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(10);
        }
        Assert.False(field.isFocused);
        Assert.Equal(61, lua.GetGlobal<int>("PanelMainLast.event"));
        Assert.Equal(4, lua.GetGlobal<int>("PanelMainLast.control"));
        Assert.Equal("az", field.text);
    }

    /// <summary>Where the caret before a character would stand, in design pixels: a point on its bar above the letters' tops.</summary>
    static Vector2 CaretPoint(UIInputField field, int index)
    {
        var label = field.textComponent!;
        Assert.True(label.GetCursorPosition(index, out float x, out float top, out float height));
        var world = label.rectTransform.TransformPoint(new Vector3(x, top - height * 0.12f, 0));
        return Engine.Ui.RectTransformUtility.WorldToScreenPoint(label.canvas!.rootCanvas.eventCamera, world);
    }

    static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 300;

    /// <summary>Whether the shot shows the caret bar before this character and nowhere else among the text's positions.</summary>
    static bool CaretShownOnlyAt(Shot shot, UIInputField field, int index)
    {
        for (int i = 0; i <= field.text.Length; i++)
            if (Dark(shot.At(CaretPoint(field, i).X, CaretPoint(field, i).Y)) != (i == index)) return false;
        return true;
    }

    [WindowFact]
    public void The_name_field_shows_a_blinking_caret_where_a_click_the_arrows_home_and_end_put_it()
    {
        const string title = "Game Shell caret";
        var (host, field) = OpenOnNameField(title);
        using var _ = host;
        string window = WindowClicks.FindWindow(title);
        string shotPath = Path.Combine(Persistent, "caret.png");
        var shot = Take(host, shotPath);
        Assert.False(Dark(shot.At(CaretPoint(field, 0).X, CaretPoint(field, 0).Y)), "no caret before the field is focused");

        // Held steady while its places are read; its blinking is read at the end.
        float blinkRate = field.caretBlinkRate;
        field.caretBlinkRate = 0;
        WindowClicks.Click(host, _nameField + new Vector2(200, 0));
        Assert.True(field.isFocused);
        shot = TakeWhen(host, shotPath, s => CaretShownOnlyAt(s, field, 0));
        Assert.True(CaretShownOnlyAt(shot, field, 0), "the caret stands at the start of the empty field");

        // Lower-case letters without ascenders leave the bar's top alone.
        var steps = new (string[] Keys, string Text, int Caret)[]
        {
            (["a", "c", "a", "c", "a", "c"], "acacac", 6),
            (["Home"], "acacac", 0),
            (["Right", "Right"], "acacac", 2),
            (["End"], "acacac", 6),
            (["Left"], "acacac", 5),
            (["Home", "Delete", "End", "Left", "BackSpace"], "cacc", 3),
        };
        foreach (var (keys, text, caret) in steps)
        {
            WindowClicks.Keys(window, keys);
            shot = TakeWhen(host, shotPath, s => field.text == text && field.caretPosition == caret && CaretShownOnlyAt(s, field, caret));
            Assert.Equal((text, caret), (field.text, field.caretPosition));
            Assert.True(CaretShownOnlyAt(shot, field, caret), $"after {string.Join(' ', keys)} the caret is drawn before character {caret} only");
        }

        // A click between two letters puts the caret there.
        var between = CaretPoint(field, 1);
        WindowClicks.Click(host, new Vector2(between.X, _nameField.Y));
        shot = TakeWhen(host, shotPath, s => field.caretPosition == 1 && CaretShownOnlyAt(s, field, 1));
        Assert.Equal(1, field.caretPosition);
        Assert.True(CaretShownOnlyAt(shot, field, 1), "the click put the caret before character 1");

        // Blinking: over two seconds the bar is seen both drawn and gone, and never anywhere else.
        field.caretBlinkRate = blinkRate;
        bool seenOn = false, seenOff = false;
        for (int i = 0; i < 60 && !(seenOn && seenOff); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(40);
            shot = Take(host, shotPath);
            bool on = Dark(shot.At(CaretPoint(field, 1).X, CaretPoint(field, 1).Y));
            (seenOn, seenOff) = (seenOn || on, seenOff || !on);
            Assert.False(Dark(shot.At(CaretPoint(field, 4).X, CaretPoint(field, 4).Y)));
        }
        Assert.True(seenOn && seenOff, $"the caret blinks: seen drawn {seenOn}, seen gone {seenOff}");
    }

    /// <summary>The design picture scaled to a window's size, each window pixel the mean of the design pixels it covers.</summary>
    static byte[] Downscaled(ImageResult design, int width, int height)
    {
        var small = new byte[width * height * 3];
        float kx = (float)design.Width / width, ky = (float)design.Height / height;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int x0 = (int)(x * kx), x1 = Math.Max(x0 + 1, (int)((x + 1) * kx)), y0 = (int)(y * ky), y1 = Math.Max(y0 + 1, (int)((y + 1) * ky));
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int sy = y0; sy < y1; sy++)
                        for (int sx = x0; sx < x1; sx++) sum += design.Data[(sy * design.Width + sx) * 3 + c];
                    small[(y * width + x) * 3 + c] = (byte)(sum / ((x1 - x0) * (y1 - y0)));
                }
            }
        }

        return small;
    }

    [WindowFact]
    public void The_window_draws_the_panel_at_its_own_size_as_the_design_picture_would_look_there()
    {
        using var host = OpenOnFirstPanel("Game Shell size test", scale: 1f);
        host.RunFrames(6);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));
        var shot = TakeWhen(host, Path.Combine(Persistent, "design.png"), s => TitleInk(s) > 10);
        // Screen reads are the game's 1080x1920 whatever the window.
        Assert.Equal((1080, 1920), (shot.Image.Width, shot.Image.Height));

        // A 1080x1920 window shows exactly the design picture.
        host.RunFrames(1);
        var (full, fw, fh) = host.ReadWindowPicture();
        Assert.Equal((1080, 1920), (fw, fh));
        Assert.Equal(shot.Image.Data, full);
        // Nothing changes while the panel idles: the window shows its picture again without drawing it.
        host.RunFrames(2);
        Assert.False(host.LastFrameRasterised);

        // At 432x768 the window draws at its own size: within a small difference of the design picture scaled down
        // (edges and glyphs are sampled at the window's pixels rather than averaged from the design's): a mean
        // difference under 2 per channel value, and under 1% of the values more than 48 apart (seen: 0.43 and 0.14%).
        Raylib_cs.Raylib.SetWindowSize(432, 768);
        for (int i = 0; i < 20 && Raylib_cs.Raylib.GetScreenWidth() != 432; i++) host.RunFrames(1);
        host.RunFrames(2);
        var (small, sw, sh) = host.ReadWindowPicture();
        Assert.Equal((432, 768), (sw, sh));
        var expected = Downscaled(shot.Image, sw, sh);
        long total = 0;
        int far = 0;
        for (int i = 0; i < small.Length; i++)
        {
            int d = Math.Abs(small[i] - expected[i]);
            total += d;
            if (d > 48) far++;
        }
        double mean = (double)total / small.Length;
        Assert.True(mean < 2, $"mean difference per channel {mean:F2}");
        Assert.True(far < small.Length / 100, $"{far} of {small.Length} channel values differ by more than 48");
        // The game still sees its design size, and screenshots keep it.
        Assert.Equal((1080, 1920), (Engine.Platform.Screen.width, Engine.Platform.Screen.height));
        Assert.Equal((1080, 1920), (Take(host, Path.Combine(Persistent, "after.png")).Image.Width, 1920));
    }

    /// <summary>A window open on the sample, run until its first panel is open (the panel may still be fading in).</summary>
    internal static WindowHost OpenOnFirstPanel(string title, float scale)
    {
        var host = new WindowHost(title, scale: scale);
        Assert.True(host.Open());
        for (int i = 0; i < 2000 && UIManager.instance?.IsUIOpen("PanelMain") != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(2);
        }
        return host;
    }

    /// <summary>The window on the first panel, its "Widgets" button clicked, then "Next" (or "Previous", for
    /// pages near the end) until the named page shows.</summary>
    internal static (WindowHost Host, UISystem Gallery) OpenGalleryAt(string title, string page, bool backwards = false)
    {
        var host = OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        WindowClicks.Click(host, new Vector2(540, 960 - 545));
        for (int i = 0; i < 400 && !ui.IsUIOpen("PanelWidgets"); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
        host.RunFrames(4);
        Assert.True(ui.IsUIOpen("PanelWidgets"));
        var gallery = ui.GetDlg("PanelWidgets")!;
        var pages = gallery.transform.Find("Pages")!;
        var wanted = pages.Find(page)!.gameObject;
        for (int i = 0; i < pages.childCount && !wanted.activeSelf; i++)
        {
            // The shared filter drops a second click on one control within a short time.
            Thread.Sleep(250);
            WindowClicks.Click(host, new Vector2(540 + (backwards ? -320 : 320), 960 - 825));
            host.RunFrames(4);
        }
        Assert.True(wanted.activeSelf, $"the gallery shows page {page}");
        return (host, gallery);
    }
}
