using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;
using Game;
using static EndToEnd.Tests.PanelWindowTests;
using Loops = ContentGen.GalleryLoops;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's "Loops" page in a real window: opened by clicks, its loop list, pager and arc list filled by
/// the script, and the pager dragged a page on by the display server's mouse, landing exactly on the page.
/// </summary>
public sealed class LoopsWindowTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "e2e-loops-" + Guid.NewGuid().ToString("N"));

    public LoopsWindowTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: _persistent);
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        if (Environment.GetEnvironmentVariable("LOOPS_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var f in Directory.GetFiles(_persistent, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    static bool IsRed((int R, int G, int B) c) => c.R > 170 && c.G < 120 && c.B < 120;

    static bool IsBlue((int R, int G, int B) c) => c.B > 170 && c.R < 120;

    [WindowFact]
    public void The_loops_page_fills_its_lists_and_a_mouse_drag_lands_the_pager_on_the_next_page()
    {
        const string title = "Game Shell loops test";
        var (host, gallery) = OpenGalleryAt(title, "Loops", backwards: true);
        using var _ = host;
        var ui = UIManager.instance!;
        var lua = LuaManager.instance!.lua!;
        var log = lua.GetGlobal<Lua.LuaTable>("GalleryLoopsLog")!.ToList<string>();
        foreach (string line in new[] { "loop list of 100 rows", "loop row 0 filled", "pager of 4 pages", "pager page 3 painted", "arc list of 7 items", "arc focus on item 0" })
            Assert.Contains(line, log);

        // Only the rows in view exist: 280 high at 58 a row, five of a hundred, and the template.
        var list = gallery.transform.Find("Pages/Loops/LoopList/List")!.GetComponent<UILoopListView>()!;
        int rows = list.mScrollRect!.content!.childCount;
        Assert.InRange(rows, 5, 8);
        Assert.Equal(["Row 1", "Row 2", "Row 3", "Row 4", "Row 5"],
            Enumerable.Range(0, 5).Select(i => list.mLoopListView!.ShownItemFor(i)!.transform.Find("Label")!.GetComponent<UIText>()!.text));

        // The pager shows its first page, painted red from edge to edge.
        var pager = gallery.transform.Find("Pages/Loops/Pager/View")!.GetComponent<UIPageView>()!;
        var centre = InSection("Pager", 0, Loops.PagerY);
        // Above the page's label, off its letters.
        var middle = centre + new Vector2(0, 75);
        var left = centre - new Vector2(Loops.PagerWidth / 2 - 40, 0);
        var right = centre + new Vector2(Loops.PagerWidth / 2 - 40, 0);
        var shot = TakeWhen(host, Path.Combine(_persistent, "loops.png"), s => IsRed(s.At(middle.X, middle.Y)));
        Assert.True(IsRed(shot.At(left.X, left.Y)) && IsRed(shot.At(right.X, right.Y)), $"page 1 fills the view: {shot.At(left.X, left.Y)} {shot.At(right.X, right.Y)}");

        // A mouse drag two thirds of a page to the left, let go: it lands on the second page, all of it in view.
        var window = WindowClicks.FindWindow(title);
        WindowClicks.MouseDrag(host, window, centre + new Vector2(300, 0), centre - new Vector2(300, 0), steps: 12);
        // The glide runs on the window's clock: a loaded machine gives fewer, longer frames.
        for (int i = 0; i < 600 && !(pager.CurrentIndex == 1 && Math.Abs(pager.mContent!.anchoredPosition.X + Loops.PagerWidth) < 0.05f); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(1, pager.CurrentIndex);
        Assert.Equal(-Loops.PagerWidth, pager.mContent!.anchoredPosition.X, 1);
        shot = TakeWhen(host, Path.Combine(_persistent, "loops-paged.png"), s => IsBlue(s.At(left.X, left.Y)) && IsBlue(s.At(right.X, right.Y)));
        Assert.True(IsBlue(shot.At(left.X, left.Y)) && IsBlue(shot.At(right.X, right.Y)) && IsBlue(shot.At(middle.X, middle.Y)),
            $"page 2 fills the view: {shot.At(left.X, left.Y)} {shot.At(middle.X, middle.Y)} {shot.At(right.X, right.Y)}");
        log = lua.GetGlobal<Lua.LuaTable>("GalleryLoopsLog")!.ToList<string>();
        Assert.Contains(log, l => l.StartsWith("pager dragged to 0.", StringComparison.Ordinal));
        // Its dot is the one on.
        var dots = gallery.transform.Find("Pages/Loops/Pager/Dots")!;
        Assert.Equal([false, true, false, false], Enumerable.Range(0, 4).Select(i => dots.GetChild(i).GetComponent<Toggle>()!.isOn));
    }
}
