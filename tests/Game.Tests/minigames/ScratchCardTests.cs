/*
 * Plays a ScratchCard by feeding pointer input and stepping frames, then checks the stroke
 * counter, the cells' painted grids, the cover, the mask target and a Lua call count. Card builds
 * the card and runs one frame; Hold presses the pointer at a cover point and runs one more, so a
 * Hold gives the painter one chance at a stroke. Switching the painter's object off and on deals a
 * fresh card, which is how tests change its settings between deals. Pointer state lives in the
 * static Input, so Dispose lets go of the pointer.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The scratch card played through the pointer: strokes over the cover paint brushes and scratch the prize
/// cells' grids; the card is fully shown, and the scripts told once, on the stroke that uncovers the last
/// cell or on the 200th stroke.
/// </summary>
[Collection("statics")]
public sealed class ScratchCardTests : IDisposable
{
    /// <summary>
    /// The wait panel is registered here so that a test can open it over the card.
    /// </summary>
    readonly PanelFixture _fx = new((ScratchPainter.WaitPanel, POP, NORMAL, AUTO));
    readonly Camera _uiCamera;

    public ScratchCardTests()
    {
        _uiCamera = _fx.Ui.GetUICamera()!;
        // The Lua stub counts its calls in shown. select('#', ...) counts the arguments passed,
        // nils included, so a shownArgs of 0 means that not even a self argument came with the
        // call.
        _fx.Lua.DoString("shown = 0\nDlgFairland = { GuaGuaLeAllShow = function(...) shown = shown + 1; shownArgs = select('#', ...) end }");
    }

    public void Dispose()
    {
        // Input is static: without this release, a press would still be held when the next test
        // begins.
        Input.FeedPointer(Vector2.Zero, false);
        _fx.Dispose();
    }

    int Shown => (int)_fx.Lua.lua!.GetGlobal<double>("shown");

    /// <summary>A card of 600 x 400 with 100 x 100 cells at the given centres (cover coordinates).</summary>
    ScratchCard Card(Vector2[] cells, float cardScale = 1f)
    {
        var card = new ScratchCard(_uiCamera, new Vector2(600, 400), cells, 100, cardScale);
        _fx.Step();
        return card;
    }

    /// <summary>One frame with the pointer held at the cover point.</summary>
    void Hold(ScratchCard card, Vector2 coverPoint)
    {
        // The cover point goes through the card to become a screen point, so tests use the same
        // cover coordinates wherever the card lies and whatever its scale.
        Input.FeedPointer(card.ScreenPoint(coverPoint, _uiCamera), true);
        _fx.Step();
    }

    void Release()
    {
        Input.FeedPointer(Vector2.Zero, false);
        _fx.Step();
    }

    /// <summary>
    /// Each row holds a reason, the areas as x, y, width and height, the points expected, and
    /// whether the cell then counts. For example, [20, 20, 80, 80] covers 20 to 90 on each axis, 8
    /// by 8 or 64 points, while [0, 0, 90, 100] stops short of column 90 and takes 9 by 10.
    /// </summary>
    public static TheoryData<string, float[][], int, bool> Coverage => new()
    {
        // Grid points of a cell over (0, 0, 100, 100) lie at 0, 10, ... 90 on each axis.
        { "seven rows: 70 points do not count", [[0, 0, 100, 70]], 70, false },
        { "seven rows and one more point count", [[0, 0, 100, 70], [0, 70, 1, 1]], 71, true },
        { "a maximum edge on a column leaves it out", [[0, 0, 90, 100]], 90, true },
        { "maximum edges on a row and a column leave both out", [[0, 0, 80, 80]], 64, false },
        { "minimum edges on the points take them in", [[20, 20, 80, 80]], 64, false },
        { "everything", [[-5, -5, 200, 200]], 100, true },
        { "strokes add up", [[0, 0, 100, 40], [0, 40, 100, 40]], 80, true },
    };

    /// <summary>
    /// Works on a bare grid with no card or pointer. The exact count is checked before the flag, so
    /// a flag that comes out right from a wrong count still fails, and the reason text names the
    /// failing row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Coverage))]
    public void A_cell_counts_as_uncovered_at_71_of_its_100_points(string why, float[][] areas, int painted, bool uncovered)
    {
        var grid = new TargetImage();
        grid.Build(new Rect(0, 0, 100, 100), null);
        foreach (var a in areas) grid.Paint(new Rect(a[0], a[1], a[2], a[3]));
        Assert.True(painted == grid.PaintedCount, why);
        Assert.True(uncovered == grid.isPaintedFlag, why);
    }

    /// <summary>
    /// A shift of 20 keeps columns 20 to 90, 80 points; 25 keeps 30 to 90, exactly 70, which is one
    /// too few. To the left, -29 still reaches column 70 and keeps 80 points, while -30 ends just
    /// before it and keeps 70.
    /// </summary>
    [Theory]
    // The brush is 100 square like the cell, whose points lie 10 apart from its bottom-left corner: a stroke
    // moved by d keeps the columns (or rows) of points inside [d, 100 + d) of the cell.
    [InlineData(0f, 0f, true)]
    [InlineData(20f, 0f, true)]
    [InlineData(25f, 0f, false)]
    [InlineData(-29f, 0f, true)]
    [InlineData(-30f, 0f, false)]
    [InlineData(0f, -29f, true)]
    [InlineData(0f, 35f, false)]
    public void One_stroke_on_a_cell_uncovers_it_when_it_takes_more_than_70_points(float dx, float dy, bool uncovered)
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        Hold(card, new Vector2(-150 + dx, dy));
        Assert.Equal(1, card.Painter.brushCounter);
        Assert.Equal(uncovered, card.Cells[0].TargetImage.isPaintedFlag);
        // The second cell lies 300 away, out of the brush's reach, so it stays covered and the
        // card is not yet shown.
        Assert.False(card.Cells[1].TargetImage.isPaintedFlag);
        Assert.Equal(0, Shown);
    }

    /// <summary>
    /// Each stroke is centred on a cell and takes its 100 points, so the first leaves one cell to
    /// go and the second completes the card.
    /// </summary>
    [Fact]
    public void The_stroke_that_uncovers_the_last_cell_shows_the_card_once()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(0, Shown);
        Assert.True(card.Cover.activeSelf);
        Hold(card, new Vector2(150, 0));
        Assert.Equal(1, Shown);
        Assert.Equal(0, _fx.Lua.lua!.GetGlobal<double>("shownArgs"));
        Assert.Equal(1, card.Painter.LotteryResult);
        Assert.False(card.Cover.activeSelf);
        // The mask target is given up in the same frame that hides the cover.
        Assert.Null(card.Painter.renderTexture);
        // Later strokes still count and paint, and tell no one again.
        Hold(card, new Vector2(0, 100));
        Hold(card, new Vector2(150, 10));
        Assert.Equal(4, card.Painter.brushCounter);
        Assert.Equal(1, Shown);
    }

    [Fact]
    public void The_200th_stroke_shows_the_card_with_cells_still_covered_and_later_strokes_do_nothing()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        // Strokes along the top edge, clear of both cells: each frame a new place.
        for (int i = 0; i < ScratchPainter.StrokesPerCard - 1; i++) Hold(card, new Vector2(-290 + i * 0.5f, 190));
        // The 199 strokes run from x -290 to -191. The brush reaches down to y 140 and the cells
        // end at y 50, so the strokes are counted without painting a cell.
        Assert.Equal(199, card.Painter.brushCounter);
        Assert.Equal(199, card.Painter.brushObjList.Count);
        Assert.Equal(0, Shown);
        // This stroke also misses both cells, as the brush spans y -240 to -140, so only the
        // stroke limit can show the card.
        Hold(card, new Vector2(0, -190));
        Assert.Equal(200, card.Painter.brushCounter);
        Assert.Equal(1, Shown);
        Assert.False(card.Cells[0].TargetImage.isPaintedFlag);
        // Both places are new, so it is the limit that holds the counter and the brush list at
        // 200, not a pointer at rest.
        Hold(card, new Vector2(10, -190));
        Hold(card, new Vector2(20, -190));
        Assert.Equal(200, card.Painter.brushCounter);
        Assert.Equal(200, card.Painter.brushObjList.Count);
        Assert.Equal(1, Shown);
    }

    /// <summary>
    /// Three frames at one point make one stroke, since a stroke needs a new place. The later
    /// points lie beyond the cover, whose half size is 300 by 200.
    /// </summary>
    [Fact]
    public void A_pointer_held_still_or_off_the_cover_makes_no_stroke()
    {
        var card = Card([new(-150, 0)]);
        Hold(card, new Vector2(100, 100));
        Hold(card, new Vector2(100, 100));
        Hold(card, new Vector2(100, 100));
        Assert.Equal(1, card.Painter.brushCounter);
        Hold(card, new Vector2(400, 0));
        Hold(card, new Vector2(0, -260));
        Assert.Equal(1, card.Painter.brushCounter);
        Release();
        Assert.Equal(1, card.Painter.brushCounter);
    }

    [Fact]
    public void While_the_wait_panel_is_open_no_stroke_is_taken()
    {
        var card = Card([new(-150, 0)]);
        _fx.Ui.Open(ScratchPainter.WaitPanel);
        _fx.Step();
        // Makes sure the panel is really up, since otherwise the zero count below would say
        // nothing about it.
        Assert.True(_fx.Shown(ScratchPainter.WaitPanel));
        Hold(card, new Vector2(-150, 0));
        Hold(card, new Vector2(-140, 0));
        Assert.Equal(0, card.Painter.brushCounter);
        Assert.False(card.Cells[0].TargetImage.isPaintedFlag);
        // The pointer is let go and the panel closed before the same point is tried again, which
        // shows that the block ends with the panel.
        Release();
        _fx.Ui.Close(ScratchPainter.WaitPanel);
        _fx.Step();
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(1, card.Painter.brushCounter);
    }

    [Fact]
    public void Cells_are_found_under_the_strokes_on_a_card_scaled_and_moved_in_its_canvas()
    {
        // World units and cover units differ here: only cover coordinates on both sides meet.
        var card = Card([new(-150, 0), new(150, 0)], cardScale: 0.5f);
        card.Canvas.transform.Find("Card")!.localPosition = new Vector3(120, -80, 0);
        // The card was moved after Card had already run a frame, so the grids are built again for
        // its new place before any stroke.
        foreach (var c in card.Cells) c.BuildGrid();
        Hold(card, new Vector2(150, 0));
        Assert.True(card.Cells[1].TargetImage.isPaintedFlag);
        Assert.False(card.Cells[0].TargetImage.isPaintedFlag);
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(1, Shown);
    }

    [Fact]
    public void A_card_enabled_again_starts_every_cell_covered()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        Hold(card, new Vector2(150, 0));
        Assert.True(card.Cells[1].TargetImage.isPaintedFlag);
        // With the pointer up, the frame after the card is enabled makes no stroke of its own, and
        // the counter can be checked at 0.
        Release();
        card.Painter.gameObject.SetActive(false);
        Assert.False(card.Cover.activeSelf);
        card.Painter.gameObject.SetActive(true);
        _fx.Step();
        Assert.True(card.Cover.activeSelf);
        Assert.All(card.Cells, c => Assert.Equal(0, c.TargetImage.PaintedCount));
        Assert.Equal(0, card.Painter.brushCounter);
        // The card needs both cells again.
        Hold(card, new Vector2(-150, 0));
        // Had the right cell kept its paint from the first deal, this stroke on the left one would
        // have completed the card.
        Assert.Equal(0, Shown);
        Hold(card, new Vector2(150, 0));
        Assert.Equal(1, Shown);
    }

    [Fact]
    public void Weights_above_one_log_the_reason_draw_nothing_and_still_give_a_fresh_card()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        card.Painter.gameObject.SetActive(false);
        // These weights add up to 1.3. They are set while the painter is off because the draw is
        // made when it is enabled.
        card.Ticket.probs = [0.5f, 0.5f, 0.2f, 0.1f];
        card.Painter.gameObject.SetActive(true);
        Assert.True(_fx.Res.Logged(LogType.Error, LotteryTicket.OverallTooHigh));
        Assert.Equal([0, 0], card.Ticket.usesBonusValues);
        Assert.Equal(0, card.Ticket.BonusReward);
        Assert.All(card.Cells, c => Assert.Equal(0, c.BonusValue));
        Assert.True(card.Cover.activeSelf);
        Assert.NotNull(card.Painter.renderTexture);
        _fx.Step();
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(1, card.Painter.brushCounter);
    }

    [Fact]
    public void The_draw_gives_every_outcome_near_its_weight_and_a_mixed_card_pays_only_when_all_cells_agree()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        var counts = new Dictionary<int, int>();
        int mixed = 0;
        for (int i = 0; i < 4000; i++)
        {
            // This draw only feeds the tally of outcomes. Initialize makes its own draw for the
            // cells, so the two are not compared with each other.
            int k = card.Ticket.GetRandom(card.Ticket.probs);
            counts[k] = counts.GetValueOrDefault(k) + 1;
            card.Ticket.Initialize();
            var v = card.Ticket.usesBonusValues;
            Assert.All(card.Cells.Select((c, j) => (c, j)), p => Assert.Equal(v[p.j], p.c.BonusValue));
            if (v[0] == v[1])
            {
                Assert.Equal(v[0], card.Ticket.BonusReward);
            }
            else
            {
                mixed++;
                Assert.Equal(0, card.Ticket.BonusReward);
            }
        }
        // Weights 0.4, 0.25, 0.2, 0.15 of 4000 draws, with a wide margin.
        Assert.InRange(counts[0], 1400, 1800);
        // The middle of each range is the weight times 4000: 1000 here, then 800 and 600. The 200
        // on either side is more than six standard deviations, which are about 31 at most, so
        // chance alone hardly ever fails the test.
        Assert.InRange(counts[1], 800, 1200);
        Assert.InRange(counts[2], 600, 1000);
        Assert.InRange(counts[3], 400, 800);
        // Cells differ only in the mixed outcome, half the time: 0.2 of the draws.
        Assert.InRange(mixed, 600, 1000);
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(600f, -5f)]
    [InlineData(600f, 0.5f)]
    [InlineData(1e7f, 400f)]
    public void A_cover_of_no_size_or_too_large_gets_no_mask_and_says_so(float w, float h)
    {
        var card = Card([new(-150, 0)]);
        card.Painter.gameObject.SetActive(false);
        // The size changes while the painter is off, so that enabling it has to make a mask for
        // the new size. The card had a good mask before, and a null target shows that it was not
        // kept.
        card.Area.sizeDelta = new Vector2(w, h);
        card.Painter.gameObject.SetActive(true);
        Assert.True(_fx.Res.Logged(LogType.Warning, "gets no mask"));
        Assert.Null(card.Painter.renderTexture);
        Assert.Null(card.BrushCamera.targetTexture);
        Assert.False(card.BrushCamera.enabled);
        Assert.True(card.Cover.activeSelf);
        // One more frame runs with no mask, to show that the painter's update gets by without one.
        _fx.Step();
    }

    [Fact]
    public void Without_its_brush_the_card_logs_once_and_still_counts_and_reveals()
    {
        var card = Card([new(-150, 0)]);
        // With the brush model gone, the first stroke misses the cell and the second uncovers it.
        // Counting and scratching therefore do not depend on brush objects, and the list stays
        // empty.
        SceneObject.DestroyImmediate(card.Painter.brushObjModel);
        Hold(card, new Vector2(-250, 150));
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(2, card.Painter.brushCounter);
        Assert.Empty(card.Painter.brushObjList);
        Assert.True(_fx.Res.Logged(LogType.Warning, "strokes paint nothing"));
        Assert.Equal(1, Shown);
    }

    [Fact]
    public void Dealing_card_after_card_reuses_one_mask_target_and_keeps_no_brushes()
    {
        var card = Card([new(-150, 0), new(150, 0)]);
        // Read once the card has its first mask, so the 50 deals below must add nothing to it.
        int made = RenderTexture.CreatedCount;
        for (int deal = 0; deal < 50; deal++)
        {
            // Both strokes fall on the left cell and the right one stays covered, so no deal ends
            // in a reveal and each is ended by switching the painter off.
            Hold(card, new Vector2(-150, 0));
            Hold(card, new Vector2(-140, 0));
            Release();
            card.Painter.gameObject.SetActive(false);
            card.Painter.gameObject.SetActive(true);
            _fx.Step();
        }
        Assert.Equal(made, RenderTexture.CreatedCount);
        Assert.Equal(0, card.Painter.brushContainer!.transform.childCount);
        Assert.Empty(card.Painter.brushObjList);
    }

    [Fact]
    public void The_brush_camera_draws_only_while_it_has_a_mask()
    {
        var card = Card([new(-150, 0)]);
        Assert.True(card.BrushCamera.enabled);
        Assert.Same(card.Painter.renderTexture, card.BrushCamera.targetTexture);
        // The painter, the brush camera and the cover's material must share one target. The reveal
        // then has to clear all three, or the camera would go on drawing into a mask no longer in
        // use.
        Assert.Same(card.Painter.renderTexture!.texture, card.Cover.GetComponent<Engine.Ui.Image>()!.material.GetTexture("_Mask"));
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(1, Shown);
        Assert.False(card.BrushCamera.enabled);
        Assert.Null(card.BrushCamera.targetTexture);
        Assert.Null(card.Cover.GetComponent<Engine.Ui.Image>()!.material.GetTexture("_Mask"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Key_R_draws_a_new_card_in_development_builds_only(int devModel, bool resets)
    {
        AppConst.devModel = devModel;
        var card = Card([new(-150, 0)]);
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(1, card.Painter.brushCounter);
        // The pointer stays where it was, so the frame that reads the key adds no stroke: the
        // counter is 0 after a reset and still 1 without one.
        Input.FeedText("r");
        Hold(card, new Vector2(-150, 0));
        Assert.Equal(resets ? 0 : 1, card.Painter.brushCounter);
        Assert.Equal(!resets, card.Cells[0].TargetImage.isPaintedFlag);
    }
}
