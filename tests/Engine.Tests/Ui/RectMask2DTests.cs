/*
 * Checks that a rectangular mask limits both drawing and pointer hits for what lies below it.
 * Drawing tests change the scene, step the host through Frame and compare the resulting batches as
 * pairs of graphic count and clip. Pointer tests ask the event system through NamesAt instead.
 * Expected clips are worked out from a screen centre of (540, 960), with a rectangle's position at
 * its lower left corner. Nested masks, scrolling, odd sizes and scales, canvases with their own
 * sorting and per-frame allocation are covered too.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

/// <summary>A rectangular mask clips what is drawn below it through the batches' clip and keeps the clipped parts from the pointer.</summary>
public sealed class RectMask2DTests : EngineTestBase
{
    /// <summary>
    /// Changes made by a test show up in the batches only after such a step, so each expectation
    /// reads the list of the frame just drawn.
    /// </summary>
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    /// <summary>The drawn batches of the UI as (graphics in it, clip).</summary>
    static List<(int Graphics, Rect? Clip)> Batches(DrawList list) =>
        list.Batches.Where(b => b.GraphicCount > 0 && b.VertexCount > 0).Select(b => (b.GraphicCount, b.Clip)).ToList();

    /// <summary>
    /// The object carries no graphic of its own, so a mask made here never adds to a batch's count.
    /// The centre is set as a local position and is therefore measured from the parent.
    /// </summary>
    static RectMask2D Mask(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var mask = go.AddComponent<RectMask2D>();
        mask.rectTransform.sizeDelta = size;
        mask.rectTransform.localPosition = new Vector3(centre, 0);
        return mask;
    }

    static string[] NamesAt(Vector2 point)
    {
        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(point, results);
        return results.Select(r => r.gameObject!.name).ToArray();
    }

    [Fact]
    public void The_graphics_below_a_mask_draw_in_a_batch_of_their_own_clipped_to_its_rectangle_on_the_screen()
    {
        var canvas = MakeCanvas("ui");
        MakeBox("before", canvas.transform, new Vector2(-300, 0), new Vector2(50, 50));
        var mask = Mask("view", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        // The two boxes span 0 to 80 and -80 to 0 in height, so both stick out of a mask that
        // reaches only 50 each way.
        MakeBox("a", mask.transform, new Vector2(0, 40), new Vector2(150, 80));
        MakeBox("b", mask.transform, new Vector2(0, -40), new Vector2(150, 80));
        MakeBox("after", canvas.transform, new Vector2(300, 0), new Vector2(50, 50));
        var view = new Rect(440, 910, 200, 100);
        // Same texture and material throughout: only the clip breaks the run.
        Assert.Equal([(1, null), (2, view), (1, null)], Batches(Frame()));

        // Moving the mask moves the clip; moving what it holds does not.
        mask.rectTransform.localPosition = new Vector3(10, 20, 0);
        Assert.Equal([(1, null), (2, new Rect(450, 930, 200, 100)), (1, null)], Batches(Frame()));
        // The box now lies wholly outside the clip, yet it still counts in the batch: the mask
        // cuts pixels and does not drop graphics.
        canvas.transform.Find("view/a")!.localPosition += new Vector3(0, 500, 0);
        Assert.Equal([(1, null), (2, new Rect(450, 930, 200, 100)), (1, null)], Batches(Frame()));

        // Switched off, the graphics below join their neighbours again; back on, they are clipped again.
        mask.enabled = false;
        Assert.Equal([(4, null)], Batches(Frame()));
        mask.enabled = true;
        Assert.Equal([(1, null), (2, new Rect(450, 930, 200, 100)), (1, null)], Batches(Frame()));
        // Unlike disabling the mask, this takes the two boxes below it away as well; only "before"
        // and "after" remain and join into one batch.
        mask.gameObject.SetActive(false);
        Assert.Equal([(2, null)], Batches(Frame()));
    }

    [Fact]
    public void A_mask_on_a_graphic_of_its_own_clips_it_and_follows_its_own_moves()
    {
        var canvas = MakeCanvas("ui");
        var box = MakeBox("lone", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // Here the mask shares its object with the graphic it clips: 100 by 100 around (540, 960)
        // starts at (490, 910).
        box.gameObject.AddComponent<RectMask2D>();
        Assert.Equal([(1, new Rect(490, 910, 100, 100))], Batches(Frame()));
        // A leaf that moves alone is written over in place; its clip must move with it all the same.
        box.rectTransform.localPosition = new Vector3(30, 0, 0);
        Assert.Equal([(1, new Rect(520, 910, 100, 100))], Batches(Frame()));
    }

    /// <summary>
    /// In the overlapping case the outer mask spans x 440 to 640 and the inner one, centred at 640,
    /// spans 540 to 740, which leaves 540 to 640. The masks set apart span 490 to 590 and 790 to
    /// 890 and share nothing, so their clip has no area.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Rect> Nestings => new()
    {
        // outer centre and size, inner centre (against the outer) and size, the clip of a graphic in the inner one
        { "overlapping", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 0), new Vector2(200, 200), new Rect(540, 860, 100, 200) },
        { "inner inside", Vector2.Zero, new Vector2(400, 400), Vector2.Zero, new Vector2(100, 50), new Rect(490, 935, 100, 50) },
        { "reversed: the inner larger", Vector2.Zero, new Vector2(100, 50), Vector2.Zero, new Vector2(400, 400), new Rect(490, 935, 100, 50) },
        { "apart", Vector2.Zero, new Vector2(100, 100), new Vector2(300, 0), new Vector2(100, 100), new Rect(490, 910, 0, 0) },
        { "inner of no size", Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Nested_masks_clip_to_the_overlap_of_their_rectangles(string nesting, Vector2 outerAt, Vector2 outerSize, Vector2 innerAt, Vector2 innerSize, Rect expected)
    {
        // The name only labels the case in the test's output.
        _ = nesting;
        var canvas = MakeCanvas("ui");
        var outer = Mask("outer", canvas.transform, outerAt, outerSize);
        MakeBox("in outer", outer.transform, Vector2.Zero, new Vector2(500, 500));
        var inner = Mask("inner", outer.transform, innerAt, innerSize);
        MakeBox("in inner", inner.transform, Vector2.Zero, new Vector2(500, 500));
        var batches = Batches(Frame());
        // The centre offset less half the size gives the lower left corner. The box directly in
        // the outer mask must be clipped to this whatever the inner mask does.
        var outerClip = new Rect(540 + outerAt.X - outerSize.X / 2, 960 + outerAt.Y - outerSize.Y / 2, outerSize.X, outerSize.Y);
        // Three outcomes are told apart: an overlap without area still yields a second batch, an
        // inner mask that cuts nothing further merges with the outer one, and any other overlap
        // splits the run in two.
        if (expected.width * expected.height == 0)
        {
            // Nothing shows: where the empty clip sits does not matter.
            Assert.Equal((1, outerClip), batches[0]);
            Assert.Equal(0f, batches[1].Clip!.Value.width * batches[1].Clip!.Value.height);
        }
        else if (expected == outerClip)
        {
            // The same clip twice: one batch.
            Assert.Equal([(2, outerClip)], batches);
        }
        else
        {
            Assert.Equal([(1, outerClip), (1, expected)], batches);
        }
    }

    [Fact]
    public void The_pointer_misses_what_a_mask_cuts_away_and_hits_what_it_shows()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("ui");
        var back = MakeBox("back", canvas.transform, Vector2.Zero, new Vector2(1000, 1000));
        var mask = Mask("view", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        MakeBox("wide", mask.transform, Vector2.Zero, new Vector2(600, 100));
        // The inner mask spans x -150 to -50 from the centre, and the outer one cuts that to -100
        // to -50. So "deep" answers at -80 but not at 0 or 60, though its box covers all three.
        var inner = Mask("inner", mask.transform, new Vector2(-100, 0), new Vector2(100, 100));
        MakeBox("deep", inner.transform, Vector2.Zero, new Vector2(600, 100));
        Frame();

        Assert.Equal(["wide", "back"], NamesAt(Centre));
        Assert.Equal(["deep", "wide", "back"], NamesAt(Centre + new Vector2(-80, 0)));
        // Inside both boxes but outside the masks: only what no mask holds is hit.
        Assert.Equal(["back"], NamesAt(Centre + new Vector2(150, 0)));
        Assert.Equal(["wide", "back"], NamesAt(Centre + new Vector2(60, 0)));

        // No frame runs between these changes and the queries, so the pointer must go by the
        // mask's present size and enabled state, not by the clip last drawn.
        mask.rectTransform.sizeDelta = Vector2.Zero;
        Assert.Equal(["back"], NamesAt(Centre));
        mask.enabled = false;
        // With the mask off, its zero size no longer counts, and the point at 150 lies within the
        // 300 that "wide" reaches.
        Assert.Equal(["wide", "back"], NamesAt(Centre + new Vector2(150, 0)));
        _ = back;
    }

    [Fact]
    public void A_mask_of_no_size_hides_what_it_holds_and_a_scale_not_a_number_leaves_its_clip_as_it_was()
    {
        var canvas = MakeCanvas("ui");
        var mask = Mask("view", canvas.transform, Vector2.Zero, Vector2.Zero);
        MakeBox("a", mask.transform, Vector2.Zero, new Vector2(50, 50));
        // This mask holds no graphic and must add no batch. The box under the mask of no size is
        // still listed, with an empty clip.
        Mask("empty", canvas.transform, Vector2.Zero, new Vector2(80, 80));
        Assert.Equal([(1, new Rect(0, 0, 0, 0))], Batches(Frame()));

        mask.rectTransform.sizeDelta = new Vector2(100, 100);
        // The clip expected next is the new size at the former scale of 1, starting at 540 - 50 =
        // 490. A NaN that got into the sums would spoil the rectangle.
        mask.transform.localScale = new Vector3(float.NaN, 1, 1);
        Assert.Equal([(1, new Rect(490, 910, 100, 100))], Batches(Frame()));
        // A valid scale is taken up again: the width doubles to 200 and the left edge moves to
        // 440.
        mask.transform.localScale = new Vector3(2, 1, 1);
        Assert.Equal([(1, new Rect(440, 910, 200, 100))], Batches(Frame()));
    }

    [Fact]
    public void A_scroll_view_whose_template_carries_the_mask_on_its_viewport_cuts_its_items_at_the_viewport_edge_as_they_scroll()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("ui");
        // The viewport fills the 400 by 300 list, so its top is at 1110 on the screen. The content
        // hangs from that edge: Item0 spans 910 to 1110 and Item1 710 to 910. The viewport has a
        // box of its own, so it appears in the hits behind the items.
        const string json = """
        { "name": "List", "rect": { "sizeDelta": [400, 300] },
          "components": [ { "type": "Engine.Ui.ScrollRect", "fields": { "horizontal": false, "movementType": "Unrestricted",
              "viewport": { "$ref": "Viewport" }, "content": { "$ref": "Viewport/Content" } } } ],
          "children": [
            { "name": "Viewport", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Engine.Ui.RectMask2D" }, { "type": "Engine.Tests.Ui.Box", "fields": { "color": "#00000001" } } ],
              "children": [
                { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 600] },
                  "children": [
                    { "name": "Item0", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "anchoredPosition": [0, -100], "sizeDelta": [380, 200] },
                      "components": [ { "type": "Engine.Tests.Ui.Box" } ] },
                    { "name": "Item1", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "anchoredPosition": [0, -300], "sizeDelta": [380, 200] },
                      "components": [ { "type": "Engine.Tests.Ui.Box" } ] } ] } ] } ] }
        """;
        var list = Engine.Assets.ObjectTemplate.FromJson("List", System.Text.Encoding.UTF8.GetBytes(json))!.Instantiate(canvas.transform)!;
        var scroll = list.GetComponent<ScrollRect>()!;
        var view = new Rect(340, 810, 400, 300);
        // Item 1 runs 100 below the viewport's bottom edge: drawn cut there, not hit there.
        Assert.All(Batches(Frame()), b => Assert.Equal(view, b.Clip));
        Assert.Equal(["Item1", "Viewport"], NamesAt(new Vector2(540, 820)));
        Assert.Empty(NamesAt(new Vector2(540, 800)));

        // Raising the content by 250 moves Item1 to 960 to 1160. It is now cut at the top edge:
        // 1100 still hits it, 1120 lies above 1110 and hits nothing.
        scroll.content!.anchoredPosition = new Vector2(0, 250);
        Assert.All(Batches(Frame()), b => Assert.Equal(view, b.Clip));
        Assert.Equal(["Item1", "Viewport"], NamesAt(new Vector2(540, 1100)));
        Assert.Empty(NamesAt(new Vector2(540, 1120)));
    }

    [Fact]
    public void Scrolling_rows_under_nested_masks_allocates_nothing_a_frame()
    {
        var canvas = MakeCanvas("ui");
        var outer = Mask("outer", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var inner = Mask("inner", outer.transform, Vector2.Zero, new Vector2(500, 500));
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(inner.transform, false);
        // Rows run from 500 down to -480, so some start outside the inner mask's reach of 250. All
        // 50 still count in the single batch checked at the end.
        for (int i = 0; i < 50; i++) MakeBox("row" + i, content, new Vector2(0, 500 - i * 20), new Vector2(400, 16));
        // These frames come before the measurement so that one-time allocations, such as buffers
        // growing to size, are not counted.
        for (int i = 0; i < 10; i++)
        {
            content.localPosition = new Vector3(0, i, 0);
            Frame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The offset cycles through 0 to 7, so the content moves in each frame but stays
            // within the range of the warm-up.
            content.localPosition = new Vector3(0, i & 7, 0);
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Batches builds lists and so allocates; it must stay outside the measured stretch.
        // Reading the last list avoids stepping another frame.
        Assert.Equal([(50, new Rect(290, 710, 500, 500))], Batches(Host.Renderer.Last!));
    }

    [Fact]
    public void A_canvas_sorted_on_its_own_is_not_clipped_by_the_masks_above_it()
    {
        var canvas = MakeCanvas("ui");
        var mask = Mask("view", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var popupGo = new SceneObject("popup");
        popupGo.transform.SetParent(mask.transform, false);
        var popup = popupGo.AddComponent<Canvas>();
        // Its own sorting takes the canvas out of the mask's hold: "over" draws with no clip. It
        // also draws last, with order 3, although "under" comes later in the hierarchy.
        popup.overrideSorting = true;
        popup.sortingOrder = 3;
        MakeBox("over", popupGo.transform, Vector2.Zero, new Vector2(300, 300));
        MakeBox("under", mask.transform, Vector2.Zero, new Vector2(300, 300));
        Assert.Equal([(1, new Rect(490, 910, 100, 100)), (1, null)], Batches(Frame()));
    }
}
