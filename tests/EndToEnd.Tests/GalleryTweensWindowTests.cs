using ContentGen;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's page of tween components and movers in a real window, reached from the first panel by clicks:
/// the fill and the path run when their buttons are clicked, the curve mover flies its box over the bow, and a
/// click on the jiggling box sets it moving about the same rest position; each is seen in the pixels.
/// </summary>
public sealed class GalleryTweensWindowTests : SampleGameFixture
{

    public GalleryTweensWindowTests()
        : base("gallery-tweens")
    {
    }

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    static int Count(string what) => Lua.GetGlobal<int>("PanelWidgetsTweens." + what);

    static void RunUntil(WindowHost host, Func<bool> done, int frames = 1500)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    static bool Near((int R, int G, int B) c, string hex, int slack = 40)
    {
        var want = ContentGen.Rgba.Hex(hex);
        return Math.Abs(c.R - want.R) <= slack && Math.Abs(c.G - want.G) <= slack && Math.Abs(c.B - want.B) <= slack;
    }

    /// <summary>How many of the points across a section's width (at height <paramref name="y"/>) show the colour.</summary>
    static int Across(Shot shot, string section, float y, string hex, float from = -440, float to = 440)
    {
        int hits = 0;
        for (float x = from; x <= to; x += 10)
        {
            var p = InSection(section, x, y);
            if (Near(shot.At(p.X, p.Y), hex)) hits++;
        }
        return hits;
    }

    [WindowFact]
    public void The_fill_path_curve_and_jiggle_move_on_screen_when_clicked()
    {
        const string title = "Game Shell gallery tweens";
        using var log = Engine.EngineConsole.StartCapture();
        var (host, gallery) = OpenGalleryAt(title, GalleryTweens.Page, backwards: true);
        using var _ = host;
        string shots = Path.Combine(Persistent, "tweens");

        // The fill starts empty; a click fills it to the end of the bar.
        var before = TakeWhen(host, shots + "-0.png", s => Across(s, "FillTween", -25, GalleryTweens.FillColour) == 0);
        Assert.Equal(0, Across(before, "FillTween", -25, GalleryTweens.FillColour));
        WindowClicks.Click(host, InSection("FillTween", 330, -25));
        RunUntil(host, () => Count("fill") == 1);
        Assert.Equal(1, Count("fill"));
        var filled = TakeWhen(host, shots + "-1.png", s => Across(s, "FillTween", -25, GalleryTweens.FillColour, -400, 140) > 40);
        Assert.True(Across(filled, "FillTween", -25, GalleryTweens.FillColour, -400, 140) > 40, "the bar is filled across");

        // The slider runs out and back: its fill shows on the way and both runs report.
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("SliderTween", 330, -25));
        var sliding = TakeWhen(host, shots + "-s.png", s => Across(s, "SliderTween", -25, GalleryTweens.SliderColour, -400, 140) > 10);
        Assert.True(Across(sliding, "SliderTween", -25, GalleryTweens.SliderColour, -400, 140) > 10, "the slider's fill shows");
        RunUntil(host, () => Count("slider") == 2);
        Assert.Equal(2, Count("slider"));

        // The path box leaves its start and comes back to it.
        Thread.Sleep(250);
        int pathAtStart = Across(filled, "PathTween", -40, GalleryTweens.PathColour, -420, -340);
        Assert.True(pathAtStart > 0, "the path box stands at its start");
        WindowClicks.Click(host, InSection("PathTween", 330, -30));
        var away = TakeWhen(host, shots + "-2.png", s => Across(s, "PathTween", -40, GalleryTweens.PathColour, -420, -340) == 0);
        Assert.Equal(0, Across(away, "PathTween", -40, GalleryTweens.PathColour, -420, -340));
        RunUntil(host, () => Count("path") == 1);
        Assert.Equal(1, Count("path"));

        // The curve's box flies from its left end to its right end.
        Thread.Sleep(250);
        WindowClicks.Click(host, InSection("CurveMove", 330, -30));
        var landed = TakeWhen(host, shots + "-3.png", s => Across(s, "CurveMove", -60, GalleryTweens.CurveColour, 80, 160) > 0
            && Across(s, "CurveMove", -60, GalleryTweens.CurveColour, -420, -340) == 0);
        Assert.True(Across(landed, "CurveMove", -60, GalleryTweens.CurveColour, 80, 160) > 0, "the curve box landed at the right end");
        // GALLERY_SHOTS=folder keeps the page's picture to look at.
        if (Environment.GetEnvironmentVariable("GALLERY_SHOTS") is { Length: > 0 } keep) File.Copy(shots + "-3.png", Path.Combine(keep, "tweens.png"), true);

        // A click on the jiggling box moves it off its rest, and it comes to rest where it was.
        Thread.Sleep(250);
        var box = gallery.transform.Find("Pages/Tweens/Jiggle/Box")!;
        var rest = box.localPosition;
        WindowClicks.Click(host, InSection("Jiggle", GalleryTweens.JellyX, -30));
        RunUntil(host, () => Count("jiggle") == 1);
        bool moved = false;
        for (int i = 0; i < 120 && !moved; i++)
        {
            host.RunFrames(1);
            moved = box.localPosition != rest;
        }
        Assert.True(moved, "the box jiggles");
        RunUntil(host, () => !box.GetComponent<Elastic>()!.isPlaying);
        Assert.Equal(rest, box.localPosition);
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }
}
