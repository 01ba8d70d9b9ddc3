/*
 * Checks that the draw list kept from frame to frame stays equal to one built from nothing, and
 * that small changes take the cheap way there. A test builds a scene, runs Frame until the list
 * has settled, makes a change and runs Frame again. Reused, Generation, Patches and the mesh build
 * counts then tell whether the list was kept, patched, spliced or made again. AssertSameAsFresh
 * judges the result by drawing the same live scene through a second renderer, so it has to follow
 * a Frame with no change in between.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>A frame costs what changed: each graphic marks its own change, and the list is patched or kept.</summary>
public sealed class ChangeTrackingTests : EngineTestBase
{
    /// <summary>
    /// Changes wait until the host steps, so a test sees their effect only through this call. With
    /// nothing changed since the last call, the list comes back with Reused set.
    /// </summary>
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    (Canvas Canvas, List<Box> Boxes) Panel(int count)
    {
        var canvas = MakeCanvas("ui");
        var boxes = new List<Box>();
        // Boxes are 8 wide and 10 apart, so none overlaps the next. Each adds four vertices in
        // creation order, which lets tests find box i at vertex i * 4.
        for (int i = 0; i < count; i++)
            boxes.Add(DrawFixtures.Add<Box>("b" + i, canvas.transform, new Vector2(i * 10 - 300, 0), new Vector2(8, 8)));
        // This first frame builds the meshes, so the boxes come back with a meshBuildCount of 1
        // and later builds show as a higher count.
        Frame();
        return (canvas, boxes);
    }

    /// <summary>
    /// The loose objects have no canvas above them, so neither a move nor a change of parent or
    /// sibling order may cost the list anything: it must be reused whole, not even patched.
    /// </summary>
    [Fact]
    public void Moving_or_reparenting_an_object_outside_every_canvas_leaves_the_list_as_it_was()
    {
        var (_, boxes) = Panel(20);
        var loose = new SceneObject("loose");
        var holder = new SceneObject("holder");
        // Both baselines are read before the first move. The sum over the boxes catches a rebuild
        // of any one of them.
        int builds = boxes.Sum(b => b.meshBuildCount);
        int generation = Frame().Generation;
        loose.transform.localPosition = new Vector3(5, 5, 5);
        Assert.True(Frame().Reused);
        loose.transform.SetParent(holder.transform, false);
        loose.transform.SetAsFirstSibling();
        var list = Frame();
        Assert.True(list.Reused);
        Assert.Equal(generation, list.Generation);
        Assert.Equal(builds, boxes.Sum(b => b.meshBuildCount));
    }

    /// <summary>
    /// The three changes alter only colours or positions, not the number of vertices or their
    /// triangles, so the four vertices of one box can be written over where they lie.
    /// </summary>
    [Theory]
    [InlineData("colour")]
    [InlineData("alpha")]
    [InlineData("own move")]
    public void A_change_of_one_graphic_writes_its_vertices_over_the_old_ones_and_keeps_the_rest_of_the_list(string change)
    {
        var (_, boxes) = Panel(20);
        var target = boxes[7];
        int generation = Frame().Generation;
        // Copied out, because the list's vertices are about to be written over and the old values
        // are needed for the comparison below.
        var before = Host.Renderer.Last!.Vertices.ToArray();
        switch (change)
        {
            case "colour": target.color = Color.red; break;
            case "alpha": target.color = new Color(1, 1, 1, 0.5f); break;
            default: target.rectTransform.localPosition += new Vector3(0, 40, 0); break;
        }
        var list = Frame();
        Assert.False(list.Reused);
        Assert.Equal(generation, list.Generation);
        var patch = Assert.Single(list.Patches);
        // Box 7 starts at vertex 7 * 4 = 28 and has 4 vertices. The batch is counted from the
        // start of pass 1, since pass 0 is the frame's clear, so the expected 0 means the first
        // batch that holds boxes.
        Assert.Equal((0, 7 * 4, 4), (patch.Batch - list.Passes[1].BatchStart, patch.Offset, patch.Count));
        // The patch and its batch must agree on the revision reached, or whoever follows revisions
        // could not tell that this patch brings the batch up to date.
        Assert.Equal(patch.ToRevision, list.Batches[patch.Batch].Revision);
        Assert.Equal(0, list.MeshRebuilds);
        // Still the one build from Panel: the new values were written without building the mesh
        // again.
        Assert.Equal(1, target.meshBuildCount);
        var after = list.Vertices.ToArray();
        // Dividing by 4 turns a vertex number into its box, so vertices 28 to 31 are skipped and
        // all others must be as before.
        for (int i = 0; i < after.Length; i++)
            if (i / 4 != 7) Assert.Equal(before[i], after[i]);
        var changed = after.AsSpan(7 * 4, 4).ToArray();
        switch (change)
        {
            case "colour": Assert.All(changed, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color)); break;
            // Half alpha is 0.5 * 255 = 127.5, which rounds to 128.
            case "alpha": Assert.All(changed, v => Assert.Equal(new Color32(255, 255, 255, 128), v.color)); break;
            default: Assert.All(changed.Zip(before.AsSpan(7 * 4, 4).ToArray()), p => Assert.Equal(p.Second.position + new Vector3(0, 40, 0), p.First.position)); break;
        }
        // The next frame has nothing to patch.
        Assert.True(Frame().Reused);
    }

    /// <summary>
    /// Writing one new colour over the vertices works only while they all carry the graphic's own
    /// colour. Tinted breaks that, so the mesh has to go through its modifiers again.
    /// </summary>
    [Fact]
    public void A_colour_change_on_a_mesh_whose_vertices_have_other_colours_builds_it_again()
    {
        var (_, boxes) = Panel(3);
        boxes[1].gameObject.AddComponent<Tinted>();
        // Adding the modifier is followed by an explicit dirty mark, so that the next frame runs
        // it: that is build 2, after the one in Panel.
        boxes[1].SetVerticesDirty();
        Frame();
        Assert.Equal(2, boxes[1].meshBuildCount);
        boxes[1].color = Color.green;
        var list = Frame();
        Assert.Equal(3, boxes[1].meshBuildCount);
        // Box 1 owns vertices 4 to 7. Green 255 halved in whole numbers is 127; a colour written
        // straight over the vertices would have left 255.
        Assert.All(list.Vertices.Slice(4, 4).ToArray(), v => Assert.Equal(new Color32(0, 127, 0, 255), v.color));
    }

    [Fact]
    public void Toggling_graphics_puts_them_back_in_hierarchy_order_and_raycasts_read_the_same_order()
    {
        var (canvas, boxes) = Panel(12);
        var nested = DrawFixtures.Add<Box>("nested", boxes[3].transform, Vector2.Zero, new Vector2(4, 4));
        Frame();
        // Disabling box 3 stops only its own drawing, not its child's, so the nested box is
        // switched off separately through its object.
        foreach (var i in new[] { 0, 3, 5, 11 }) boxes[i].enabled = false;
        nested.gameObject.SetActive(false);
        var list = Frame();
        Assert.Equal(boxes.Where((_, i) => i is not (0 or 3 or 5 or 11)), list.DrawOrder.Cast<Box>());
        // Turned on in an order unlike the hierarchy's, so graphics simply added at the end of the
        // list would come out wrong. Box 5 stays off.
        boxes[11].enabled = true;
        boxes[3].enabled = true;
        nested.gameObject.SetActive(true);
        boxes[0].enabled = true;
        list = Frame();
        var expected = boxes.Where((_, i) => i != 5).ToList();
        // A parent draws before its children and they before its next sibling, so the order is 0,
        // 1, 2, 3, nested, 4, 6 and on to 11.
        expected.Insert(expected.IndexOf(boxes[3]) + 1, nested);
        Assert.Equal(expected, list.DrawOrder.Cast<Box>());
        Assert.Equal(expected.Cast<Graphic>(), Graphic.InDrawOrder(canvas));
    }

    // Each step moves one graphic or toggles one: the order is kept without sorting it again, so
    // later steps find places among graphics whose sibling indices shifted since they were listed.
    [Fact]
    public void Moves_and_toggles_one_after_another_keep_hierarchy_order_and_splice_the_list()
    {
        var (canvas, boxes) = Panel(12);
        // A branch of three: box 4, a child and a grandchild.
        var child = DrawFixtures.Add<Box>("child", boxes[4].transform, new Vector2(0, 10), new Vector2(4, 4));
        DrawFixtures.Add<Box>("grandchild", child.transform, new Vector2(0, 10), new Vector2(2, 2));
        int generation = Frame().Generation;
        // The steps build on one another and cannot be reordered freely. The first takes the whole
        // branch along: 0 to 3, 5 to 10, then 4, child, grandchild, and 11 last. Later the child's
        // branch moves under box 6, so it is hidden, shown and destroyed with that box.
        var steps = new Action[]
        {
            () => boxes[4].transform.SetParent(boxes[10].transform, false),
            () => boxes[4].transform.SetParent(canvas.transform, false),
            () => boxes[4].transform.SetSiblingIndex(1),
            () => child.transform.SetParent(boxes[6].transform, false),
            () => boxes[6].gameObject.SetActive(false),
            () => boxes[6].transform.SetAsLastSibling(),
            () => boxes[6].gameObject.SetActive(true),
            () =>
            {
                // Destroyed as the frame ends: the next frame draws without it.
                EngineObject.Destroy(boxes[6].gameObject);
                // Without this extra frame the one in the loop would still draw the box, as the
                // destroy is carried out only when a frame ends.
                Frame();
            },
            () => boxes[2].transform.SetSiblingIndex(9),
            () => boxes[5].enabled = false,
            () => boxes[7].transform.SetParent(boxes[0].transform, false),
            () => boxes[5].enabled = true,
            () => boxes[2].transform.SetAsFirstSibling(),
            () => boxes[11].transform.SetSiblingIndex(1),
            () => boxes[8].gameObject.SetActive(false),
            () => boxes[8].transform.SetSiblingIndex(0),
            () => boxes[8].gameObject.SetActive(true),
            () => boxes[7].transform.SetParent(canvas.transform, false),
        };
        foreach (var step in steps)
        {
            step();
            var list = Frame();
            // Worked out anew from the live hierarchy after each step, so no expected order has to
            // be written down by hand.
            var expected = InHierarchy(canvas.transform).ToList();
            Assert.Equal(expected, Graphic.InDrawOrder(canvas));
            Assert.Equal(expected, list.DrawOrder.Cast<Graphic>());
            AssertSameAsFresh(list);
            // Compared with the generation from before the first step, so one step that makes the
            // whole list again fails the test.
            Assert.Equal(generation, list.Generation);
        }
    }

    /// <summary>
    /// Gives the reference order by walking depth first: an object's own graphics, then its
    /// children by sibling index. Objects whose graphic is disabled are still walked into, because
    /// their children may be drawn.
    /// </summary>
    static IEnumerable<Graphic> InHierarchy(Transform t)
    {
        foreach (var c in t.gameObject.ComponentList)
            if (c is Graphic g && g.isActiveAndEnabled) yield return g;
        for (int i = 0; i < t.childCount; i++)
            foreach (var g in InHierarchy(t.GetChild(i))) yield return g;
    }

    // Pictures from two atlases in runs of three, so switching one off can split, shorten or join
    // batches; past 16,383 quads the first batch is full and the split between batches moves.
    [Theory]
    [InlineData(12, "0")]
    [InlineData(12, "4")]
    [InlineData(12, "11")]
    [InlineData(12, "3")]
    [InlineData(12, "3,4,5")]
    [InlineData(12, "0,6,11")]
    [InlineData(12, "0,1,2,3,4,5,6,7,8,9,10,11")]
    [InlineData(16_386, "5")]
    [InlineData(16_386, "16383")]
    // More than one frame splices, and more gaps than a canvas's order keeps before it closes them.
    [InlineData(400, "10-170")]
    [InlineData(400, "0-399")]
    public void Toggling_graphics_off_and_on_again_gives_the_list_a_fresh_build_gives(int count, string toggled)
    {
        // Pictures take their sprite by i / 3 % 2: 0 to 2 use atlas a, 3 to 5 use b, 6 to 8 use a
        // again. Switching off 4 shortens a run, while switching off 3, 4 and 5 brings two runs of
        // a next to each other.
        var atlases = new[] { DrawFixtures.Texture("a", 4, 4), DrawFixtures.Texture("b", 4, 4) };
        var sprites = atlases.Select(t => Sprite.Whole(t.Name, t)).ToArray();
        var canvas = MakeCanvas("ui");
        var images = new List<Image>();
        // Places the 8 wide pictures 10 apart, 100 to a row. The largest count, 16,386, ends in
        // row 163, below the 190 at which rows would repeat, so no two pictures overlap.
        for (int i = 0; i < count; i++)
            images.Add(DrawFixtures.Sprite("i" + i, canvas.transform, sprites[i / 3 % 2], new Vector2(i % 100 * 10 - 500, i / 100 % 190 * 10 - 950), new Vector2(8, 8)));
        Frame();
        Frame();
        // A part with a dash is a range with both ends included: "10-170" gives 170 - 10 + 1 = 161
        // numbers from 10. Any other part is a single number.
        var which = toggled.Split(',').SelectMany(part => part.Split('-') is [var from, var to]
            ? Enumerable.Range(int.Parse(from), int.Parse(to) - int.Parse(from) + 1) : [int.Parse(part)]).ToList();
        foreach (var i in which) images[i].enabled = false;
        AssertSameAsFresh(Frame());
        // Back on in another order than they went off: each finds its own place again.
        foreach (var i in Enumerable.Reverse(which)) images[i].enabled = true;
        AssertSameAsFresh(Frame());
        // The same picture now goes through its object's active state instead of the component's
        // enabled flag, as both ways must end in the same list.
        images[which[0]].gameObject.SetActive(false);
        AssertSameAsFresh(Frame());
        images[which[0]].gameObject.SetActive(true);
        var list = Frame();
        AssertSameAsFresh(list);
        // Everything is on again here, so the order must be the order of creation.
        Assert.Equal(images, list.DrawOrder.Cast<Image>());
        Assert.Equal(images, Graphic.InDrawOrder(canvas));
    }

    /// <summary>
    /// The list draws what a fresh one made now draws: the same passes, the same batches in the same
    /// order (all but where in the buffers their ranges lie: a spliced list may leave room between
    /// them), each with the same vertices and the same triangles over them, and the same draw order.
    /// </summary>
    static void AssertSameAsFresh(DrawList list)
    {
        // A new renderer has no earlier list to patch or splice, so it must build all of it from
        // the scene as it stands now.
        var fresh = new FrameRenderer(new NullBackend());
        fresh.RenderFrame();
        var want = fresh.List;
        Assert.Equal(want.DrawOrder, list.DrawOrder);
        Assert.Equal(want.Passes, list.Passes);
        // Drawn clears only the starts and the revision. The counts are still compared, so past
        // this line both lists have equally many batches with ranges of equal length, which the
        // loop relies on.
        Assert.Equal(want.Batches.Select(Drawn), list.Batches.Select(Drawn));
        for (int b = 0; b < want.Batches.Count; b++)
        {
            var (w, l) = (want.Batches[b], list.Batches[b]);
            Assert.True(want.Vertices.Slice(w.VertexStart, w.VertexCount).SequenceEqual(list.Vertices.Slice(l.VertexStart, l.VertexCount)), $"batch {b}'s vertices differ from a fresh build");
            // Indices count from the start of the whole vertex buffer, so each side takes off its
            // own batch's start. Index 30 in a batch starting at 28 and index 42 in one starting
            // at 40 both become 2.
            Assert.Equal(want.Indices.Slice(w.IndexStart, w.IndexCount).ToArray().Select(i => i - w.VertexStart), list.Indices.Slice(l.IndexStart, l.IndexCount).ToArray().Select(i => i - l.VertexStart));
        }
    }

    // A batch written over in place takes its revision from the one it had, not from what a fresh
    // list works out: revisions are compared frame to frame instead (see Contents).
    static DrawBatch Drawn(DrawBatch b) => b with { VertexStart = 0, IndexStart = 0, Revision = 0 };

    /// <summary>Each batch's revision with what it draws, to check a batch that draws something else has a new revision.</summary>
    static List<(long Revision, DrawVertex[] Vertices, int[] Indices)> Contents(DrawList list) =>
        list.Batches.Select(b => (b.Revision, list.Vertices.Slice(b.VertexStart, b.VertexCount).ToArray(),
            list.Indices.Slice(b.IndexStart, b.IndexCount).ToArray().Select(i => i - b.VertexStart).ToArray())).ToList();

    /// <summary>
    /// Checks one direction only: changed contents need a new revision, but a new revision on equal
    /// contents passes. A repeated revision would make a changed batch look unchanged to anyone
    /// comparing revisions.
    /// </summary>
    static void AssertNewRevisionsWhereContentsChanged(List<(long Revision, DrawVertex[] Vertices, int[] Indices)> before, DrawList list)
    {
        var after = Contents(list);
        // Batches are paired by position, so those beyond the shorter list have no partner and are
        // left out.
        for (int b = 0; b < Math.Min(before.Count, after.Count); b++)
        {
            bool same = before[b].Vertices.SequenceEqual(after[b].Vertices) && before[b].Indices.SequenceEqual(after[b].Indices);
            if (!same) Assert.NotEqual(before[b].Revision, after[b].Revision);
        }
    }

    /// <summary>
    /// The strings are also the keys of the switch in the test below, matched by how they start,
    /// end or what they contain. Rewording one can send it to another case, or to the default,
    /// which moves picture 4 under picture 9. False in the second value only drops the check on
    /// Generation; the drawn result is compared either way.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // (what changes, each frame; whether the list is spliced rather than made again)
        { "a picture of the other atlas comes into the middle of a run, splitting it, and goes", true },
        { "the first picture goes and comes back", true },
        { "the last picture goes and comes back", true },
        { "a picture takes the other atlas's sprite and back", true },
        { "a text's vertex count changes", true },
        { "several changes in one frame", true },
        { "a picture is destroyed", true },
        { "a picture with a child picture is destroyed", true },
        { "a picture with a child picture moves under another picture and back", true },
        { "a picture with a child picture moves to the second canvas and back", true },
        { "a picture with a child picture moves to the front of its canvas and back", true },
        { "a holder of two pictures moves under the mask, clipped there, and back", true },
        { "a picture with a child, made outside every canvas, comes in among the pictures and goes out", true },
        { "a graphic of a second canvas goes and comes back", true },
        { "the last picture of a camera's canvas, in a pass of its own, goes and comes back", true },
        { "a picture moves to the second canvas and back", true },
        { "a picture moves under another picture and back", true },
        { "a picture moves under the mask, clipped there, and back", true },
        { "a clipped picture under a mask goes and comes back", true },
        { "the mask is switched off and on", false },
    };

    // Runs of three pictures from two atlases, a text among them, a hidden picture of the other
    // atlas inside a run, and a second canvas drawn after the first; after each change the list is
    // what a fresh build gives.
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_of_the_graphics_drawn_gives_the_list_a_fresh_build_gives(string change, bool spliced)
    {
        var atlases = new[] { DrawFixtures.Texture("a", 4, 4), DrawFixtures.Texture("b", 4, 4) };
        var sprites = atlases.Select(t => Sprite.Whole(t.Name, t)).ToArray();
        var canvas = MakeCanvas("ui");
        var second = MakeCanvas("over", sortingOrder: 1);
        var images = new List<Image>();
        for (int i = 0; i < 12; i++)
            images.Add(DrawFixtures.Sprite("i" + i, canvas.transform, sprites[i / 3 % 2], new Vector2(i * 10 - 60, 0), new Vector2(8, 8)));
        var stranger = DrawFixtures.Sprite("stranger", canvas.transform, sprites[1], new Vector2(0, 20), new Vector2(8, 8));
        // Takes picture 7's place and pushes it on, so the order is 6, stranger, 7, 8: a picture
        // of atlas b inside a run of a. It starts disabled, so that the first step brings it in.
        stranger.transform.SetSiblingIndex(images[7].transform.GetSiblingIndex());
        stranger.enabled = false;
        var text = DrawFixtures.Add<Text>("label", canvas.transform, new Vector2(0, -40), new Vector2(300, 40));
        text.fontSize = 20;
        text.text = "ab";
        // The label stands between pictures 9 and 10, so a change in its vertex count shifts what
        // is drawn after it.
        text.transform.SetSiblingIndex(images[10].transform.GetSiblingIndex());
        // A mask at the end of the first canvas cutting the two pictures below it.
        var mask = new SceneObject("mask").AddComponent<RectMask2D>();
        mask.transform.SetParent(canvas.transform, false);
        (mask.rectTransform.sizeDelta, mask.rectTransform.localPosition) = (new Vector2(12, 12), new Vector3(70, 0, 0));
        // The mask spans 6 to each side of its middle. The two 8 wide pictures at -4 and 4 reach
        // out to 8, so each is cut by 2 on its outer side.
        var clipped = Enumerable.Range(0, 2).Select(i => DrawFixtures.Sprite("m" + i, mask.transform, sprites[0], new Vector2(i * 8 - 4, 0), new Vector2(8, 8))).ToList();
        var others = Enumerable.Range(0, 4).Select(i => DrawFixtures.Sprite("o" + i, second.transform, sprites[i / 2], new Vector2(i * 10, 60), new Vector2(8, 8))).ToList();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        (cam.orthographic, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane) = (true, 960, -100, 100);
        var world = MakeCanvas("world", mode: RenderMode.ScreenSpaceCamera, camera: cam);
        // Set before PlaceOnScreen, so the canvas is placed by it. Distance 0 lies between the
        // camera's clip planes at -100 and 100.
        world.planeDistance = 0;
        world.PlaceOnScreen();
        var seen = Enumerable.Range(0, 3).Select(i => DrawFixtures.Sprite("w" + i, world.transform, sprites[0], new Vector2(i * 10, -60), new Vector2(8, 8))).ToList();
        // A picture of the other atlas below picture 4, so the branch moves across batches.
        if (change.Contains("with a child")) DrawFixtures.Sprite("child", images[4].transform, sprites[1], new Vector2(0, 10), new Vector2(6, 6));
        // Has no graphic of its own and stays empty except in the holder case, so elsewhere it
        // only takes up a sibling index before picture 2.
        var holder = new SceneObject("holder").AddComponent<RectTransform>();
        holder.SetParent(canvas.transform, false);
        holder.SetSiblingIndex(images[2].transform.GetSiblingIndex());
        // With no canvas above it, what hangs here is not drawn until the test moves it under one.
        var away = new SceneObject("away").transform;
        var outside = DrawFixtures.Sprite("outside", away, sprites[1], new Vector2(0, 30), new Vector2(8, 8));
        DrawFixtures.Sprite("outsideChild", outside.transform, sprites[0], new Vector2(0, 10), new Vector2(6, 6));
        // Gives the holder pictures of both atlases, so moving one object without a graphic moves
        // two graphics that do not share a texture.
        if (change.StartsWith("a holder"))
        {
            images[0].transform.SetParent(holder, false);
            DrawFixtures.Sprite("held", holder, sprites[1], new Vector2(0, 10), new Vector2(6, 6));
        }
        Frame();
        Frame();
        // The baseline is read only after two earlier frames, so building the scene does not count
        // as a change.
        int generation = Frame().Generation;

        // Step 0 makes the change and step 1, where there is true, takes it back. The list is
        // checked after both, since going and returning are different splices.
        for (int step = 0; step < 2; step++)
        {
            bool there = step == 1;
            // Taken before the change and copied out, so the frame that follows cannot alter it.
            var before = Contents(Host.Renderer.Last!);
            switch (change)
            {
                case var c when c.StartsWith("a picture of the other atlas"): stranger.enabled = !there; break;
                case var c when c.StartsWith("the first"): images[0].enabled = there; break;
                case var c when c.StartsWith("the last"): images[11].gameObject.SetActive(there); break;
                case var c when c.StartsWith("a picture takes"): images[4].sprite = sprites[there ? 1 : 0]; break;
                // The longer string needs more glyphs, so the text's range in the buffers cannot
                // simply be written over at its old size.
                case var c when c.StartsWith("a text's"): text.text = there ? "ab" : "abba ab"; break;
                // Mixes pictures going and coming, a plain colour change, a shorter text and a
                // change on the second canvas, so one frame has to combine patching in place with
                // splices in several spots.
                case var c when c.StartsWith("several"):
                    images[1].enabled = there;
                    images[2].enabled = there;
                    stranger.enabled = !there;
                    images[8].color = there ? Color.white : Color.red;
                    text.text = there ? "ab" : "b";
                    others[1].enabled = there;
                    break;
                case var c when c.Contains("is destroyed"):
                    // Destroys are carried out as the frame ends, after it is drawn.
                    if (!there)
                    {
                        // Picture 4 has a child only when the description names one, and the child
                        // is destroyed with it. Otherwise picture 5 goes, the last of its run.
                        EngineObject.Destroy(images[c.Contains("child") ? 4 : 5].gameObject);
                        Frame();
                    }
                    else
                    {
                        // A destroyed picture cannot come back, so the second step makes another
                        // change instead: it shows that the list can still be spliced after a
                        // destroy.
                        images[6].enabled = false;
                    }
                    break;
                case var c when c.StartsWith("a graphic of a second"): others[2].enabled = there; break;
                case var c when c.StartsWith("the last picture of a camera's"): seen[2].enabled = there; break;
                case var c when c.StartsWith("a clipped picture"): clipped[1].enabled = there; break;
                case var c when c.StartsWith("the mask is"): mask.enabled = there; break;
                case var c when c.StartsWith("a picture moves under the mask"):
                    images[4].transform.SetParent(there ? canvas.transform : mask.transform, false);
                    // Makes sure that the move took place, as a parent left unchanged would let
                    // the comparisons below pass without testing anything.
                    Assert.Equal(there, images[4].transform.parent == canvas.transform);
                    break;
                case var c when c.StartsWith("a picture moves to") || c.EndsWith("moves to the second canvas and back"):
                    // Only the parent is put back, with no sibling index. That is enough, because
                    // the list is compared with a fresh build of whatever order results, not with
                    // the one from the start.
                    images[4].transform.SetParent(there ? canvas.transform : second.transform, false);
                    break;
                case var c when c.EndsWith("to the front of its canvas and back"):
                    if (there) images[4].transform.SetSiblingIndex(images[5].transform.GetSiblingIndex());
                    else images[4].transform.SetAsFirstSibling();
                    break;
                case var c when c.Contains("made outside"):
                    outside.transform.SetParent(there ? away : canvas.transform, false);
                    // Places the newcomer right before picture 6, where the run of b ends. Its own
                    // sprite is from b and its child's from a. The order matters only inside the
                    // canvas, so it is not set on the way out.
                    if (!there) outside.transform.SetSiblingIndex(images[6].transform.GetSiblingIndex());
                    break;
                case var c when c.StartsWith("a holder"):
                    holder.SetParent(there ? canvas.transform : mask.transform, false);
                    // The index is set after the parent, as it counts among the children of the
                    // canvas the holder has just returned to.
                    if (there) holder.SetSiblingIndex(images[2].transform.GetSiblingIndex());
                    break;
                default: images[4].transform.SetParent(there ? canvas.transform : images[9].transform, false); break;
            }
            var list = Frame();
            Assert.Equal(3, list.Passes.Count);
            AssertSameAsFresh(list);
            // A fresh build cannot vouch for revisions, as Drawn leaves them out, so they are
            // checked against the frame before.
            AssertNewRevisionsWhereContentsChanged(before, list);
            if (spliced) Assert.Equal(generation, list.Generation);
            // Carried on, so each step is measured against the one before it.
            generation = list.Generation;
        }
    }

    /// <summary>Halves the green of every vertex, so vertex colours differ from the graphic's.</summary>
    public sealed class Tinted : Behaviour, IMeshModifier
    {
        /// <summary>
        /// Reads each vertex back, changes only the green and writes it to the same place, so
        /// positions and the vertex count stay as they were. The division is in whole numbers: 255
        /// becomes 127.
        /// </summary>
        public void ModifyMesh(VertexHelper vh)
        {
            // One vertex serves the whole loop, as it is filled again by reference before each
            // change.
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.color = new Color32(v.color.r, (byte)(v.color.g / 2), v.color.b, v.color.a);
                vh.SetUIVertex(v, i);
            }
        }
    }
}
