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
public sealed class GalleryMotionWindowTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "e2e-gallery-motion-" + Guid.NewGuid().ToString("N"));
    readonly DesktopSDKImpl _sdk = new();

    public GalleryMotionWindowTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: _persistent);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(_sdk);
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    string ShotPath(string name) => Path.Combine(_persistent, name + ".png");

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

    /// <summary>The window on the first panel, its "Widgets" button clicked, then "Next" until the named page shows.</summary>
    static (WindowHost Host, UISystem Gallery) OpenGalleryAt(string title, string page)
    {
        var host = OpenOnFirstPanel(title, scale: 0.5f);
        host.RunFrames(6);
        var ui = UIManager.instance!;
        WindowClicks.Click(host, new Vector2(540, 960 - 545));
        RunUntil(host, () => ui.IsUIOpen("PanelWidgets"), 400);
        host.RunFrames(4);
        Assert.True(ui.IsUIOpen("PanelWidgets"));
        var gallery = ui.GetDlg("PanelWidgets")!;
        var pages = gallery.transform.Find("Pages")!;
        var wanted = pages.Find(page)!.gameObject;
        for (int i = 0; i < pages.childCount && !wanted.activeSelf; i++)
        {
            // The shared filter drops a second click on one control within a short time.
            Thread.Sleep(250);
            WindowClicks.Click(host, new Vector2(540 + 320, 960 - 825));
            host.RunFrames(2);
        }
        Assert.True(wanted.activeSelf, $"the gallery shows page {page}");
        return (host, gallery);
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
    }
}
