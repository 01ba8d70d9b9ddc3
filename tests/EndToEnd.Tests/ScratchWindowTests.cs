/*
 * Plays one scratch card from start to finish with real mouse input and checks each stage in three
 * places: the painter's counters, the screenshot's colours and the globals that the Lua script
 * sets. The base fixture boots the game first; the test then opens the menu, rubs one cell, rubs
 * the other two and deals a new card. The stages build on each other, so their order matters.
 */
using System.Numerics;
using ContentGen;
using Engine.Render;
using Engine.Scene;
using Game;
using static EndToEnd.Tests.BattleWindowTests;
using static EndToEnd.Tests.PanelWindowTests;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's scratch card in a real window, opened from the first panel through the mini-games menu:
/// the mouse rubs the cover away over one cell, whose value shows through the holes while the other cells
/// stay covered; rubbing the other two reveals the card (the script hears it once), and "New card" deals a
/// covered one again.
/// </summary>
public sealed class ScratchWindowTests : SampleGameFixture
{
    public ScratchWindowTests()
        : base("scratch-card")
    {
    }

    /// <summary>
    /// The base class deletes the persistent folder on dispose; setting the variable puts the
    /// pictures in a folder that outlives the test.
    /// </summary>
    string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("MINIGAMES_SHOTS") ?? Persistent, name);

    /// <summary>
    /// Read afresh on each use, and usable only once the game has created its LuaManager and Lua
    /// state.
    /// </summary>
    static Lua.LuaState Lua => LuaManager.instance!.lua!;

    /// <summary>
    /// The cells share one height and differ only in x; CellY is an offset from the card's own
    /// position.
    /// </summary>
    static Vector2 CellCentre(int i) => Design(ScratchScene.CellX[i], ScratchScene.CardY + ScratchScene.CellY);

    /// <summary>
    /// The cover is a bright, nearly neutral grey: (180, 180, 190) passes. Silver needs red and
    /// blue less than 40 apart and Gold more than 80, so no pixel can be both, and one between them
    /// is neither.
    /// </summary>
    static bool Silver((int R, int G, int B) c) => c.B > 140 && Math.Abs(c.R - c.B) < 40 && Math.Abs(c.G - c.B) < 40;

    static bool Gold((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 170 && c.R - c.B > 80;

    /// <summary>Rubs a cell with four mouse strokes across it, low to high.</summary>
    static void Rub(WindowHost host, string window, int cell)
    {
        var centre = CellCentre(cell);
        // Strokes 160 wide and 40 apart cover a band 120 high around the centre, so the centre
        // itself lies between the two middle strokes.
        foreach (float dy in new[] { -60f, -20f, 20f, 60f })
            WindowClicks.MouseDrag(host, window, centre + new Vector2(-80, dy), centre + new Vector2(80, dy), 10);
    }

    [WindowFact]
    public void The_mouse_scratches_holes_into_the_cover_reveals_the_card_and_a_new_card_is_covered_again()
    {
        const string title = "Game Shell scratch card test";
        using var host = MiniGamesWindowTests.OpenMenu(title);
        var ui = UIManager.instance!;
        var (bx, by) = MiniGames.GameButton(1);
        Click(host, Design(bx, by));
        RunUntil(host, () => ui.IsUIOpen(ScratchScene.Panel));
        host.RunFrames(6);
        Assert.True(ui.IsUIOpen(ScratchScene.Panel), "the menu opens the scratch card");
        // Single throws unless exactly one painter is active, so the checks below cannot read a
        // hidden card's state.
        var painter = SceneObject.FindObjectsOfType<ScratchPainter>().Single(p => p.gameObject.activeInHierarchy);
        Assert.NotNull(painter.renderTexture);

        var before = TakeWhen(host, ShotPath("scratch-before.png"), s => Silver(s.At(CellCentre(0).X, CellCentre(0).Y)));
        for (int i = 0; i < 3; i++) Assert.True(Silver(before.At(CellCentre(i).X, CellCentre(i).Y)), $"cell {i} starts covered: {before.At(CellCentre(i).X, CellCentre(i).Y)}");

        string window = WindowClicks.FindWindow(title);
        Rub(host, window, 0);
        // Enough strokes must register to show that the mouse reached the painter, yet fewer than
        // the card's limit, because the next stages need it still unrevealed.
        Assert.InRange(painter.brushCounter, 10, ScratchPainter.StrokesPerCard - 1);
        Assert.True(painter.LotteryTicket!.m_scratchBonus[0].TargetImage.isPaintedFlag, "the rubbed cell counts as uncovered");
        var mask = host.ReadTargetPixels(painter.renderTexture);
        Assert.True(mask.Width > 0, "the mask target was drawn");
        // The cell's centre in the mask: x from the cover's left edge, rows from its top.
        int mx = (int)(ScratchScene.CardWidth / 2 + ScratchScene.CellX[0]), my = (int)(ScratchScene.CardHeight / 2 - ScratchScene.CellY);
        // Four bytes a pixel, so this reads the red channel at the centre of the cell.
        Assert.True(mask.Rgba[((my * mask.Width) + mx) * 4] > 200, "the mask holds the strokes");
        var rubbed = TakeWhen(host, ShotPath("scratch-rubbed.png"), s => Gold(s.At(CellCentre(0).X, CellCentre(0).Y)));
        Assert.True(Gold(rubbed.At(CellCentre(0).X, CellCentre(0).Y)), $"the rubbed cell shows through: {rubbed.At(CellCentre(0).X, CellCentre(0).Y)}");
        Assert.True(Silver(rubbed.At(CellCentre(2).X, CellCentre(2).Y)), $"the far cell stays covered: {rubbed.At(CellCentre(2).X, CellCentre(2).Y)}");
        // One cleared cell must not reveal the card: the script's count stays at 0 until the other
        // two are rubbed.
        Assert.Equal(0, Lua.GetGlobal<int>("PanelScratchShown"));

        Rub(host, window, 1);
        Rub(host, window, 2);
        // The wait ends as soon as the count leaves 0; the equality after it then rejects a reveal
        // reported twice.
        RunUntil(host, () => Lua.GetGlobal<int>("PanelScratchShown") > 0, 100);
        Assert.Equal(1, Lua.GetGlobal<int>("PanelScratchShown"));
        Assert.Equal(1, painter.LotteryResult);
        Assert.Equal("card shown", Lua.GetGlobal<string>("PanelScratchLast.line"));
        var shown = TakeWhen(host, ShotPath("scratch-shown.png"), s => Gold(s.At(CellCentre(2).X, CellCentre(2).Y)));
        for (int i = 0; i < 3; i++) Assert.True(Gold(shown.At(CellCentre(i).X, CellCentre(i).Y)), $"cell {i} shows once the card is revealed: {shown.At(CellCentre(i).X, CellCentre(i).Y)}");

        Click(host, Design(0, ScratchScene.ButtonsY));
        RunUntil(host, () => Lua.GetGlobal<string>("PanelScratchLast.line") == "new card", 100);
        Assert.Equal(0, painter.brushCounter);
        Assert.Equal(0, painter.LotteryResult);
        var fresh = TakeWhen(host, ShotPath("scratch-new.png"), s => Silver(s.At(CellCentre(0).X, CellCentre(0).Y)));
        for (int i = 0; i < 3; i++) Assert.True(Silver(fresh.At(CellCentre(i).X, CellCentre(i).Y)), $"cell {i} is covered on the new card: {fresh.At(CellCentre(i).X, CellCentre(i).Y)}");
        // Still 1: dealing a new card resets the painter's counters but must not report another
        // reveal.
        Assert.Equal(1, Lua.GetGlobal<int>("PanelScratchShown"));
    }
}
