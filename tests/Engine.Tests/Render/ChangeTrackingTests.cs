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
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    (Canvas Canvas, List<Box> Boxes) Panel(int count)
    {
        var canvas = MakeCanvas("ui");
        var boxes = new List<Box>();
        for (int i = 0; i < count; i++)
            boxes.Add(DrawFixtures.Add<Box>("b" + i, canvas.transform, new Vector2(i * 10 - 300, 0), new Vector2(8, 8)));
        Frame();
        return (canvas, boxes);
    }

    [Fact]
    public void Moving_or_reparenting_an_object_outside_every_canvas_leaves_the_list_as_it_was()
    {
        var (_, boxes) = Panel(20);
        var loose = new SceneObject("loose");
        var holder = new SceneObject("holder");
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

    [Theory]
    [InlineData("colour")]
    [InlineData("alpha")]
    [InlineData("own move")]
    public void A_change_of_one_graphic_writes_its_vertices_over_the_old_ones_and_keeps_the_rest_of_the_list(string change)
    {
        var (_, boxes) = Panel(20);
        var target = boxes[7];
        int generation = Frame().Generation;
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
        Assert.Equal((0, 7 * 4, 4), (patch.Batch - list.Passes[1].BatchStart, patch.Offset, patch.Count));
        Assert.Equal(patch.ToRevision, list.Batches[patch.Batch].Revision);
        Assert.Equal(0, list.MeshRebuilds);
        Assert.Equal(1, target.meshBuildCount);
        var after = list.Vertices.ToArray();
        for (int i = 0; i < after.Length; i++)
            if (i / 4 != 7) Assert.Equal(before[i], after[i]);
        var changed = after.AsSpan(7 * 4, 4).ToArray();
        switch (change)
        {
            case "colour": Assert.All(changed, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color)); break;
            case "alpha": Assert.All(changed, v => Assert.Equal(new Color32(255, 255, 255, 128), v.color)); break;
            default: Assert.All(changed.Zip(before.AsSpan(7 * 4, 4).ToArray()), p => Assert.Equal(p.Second.position + new Vector3(0, 40, 0), p.First.position)); break;
        }
        // The next frame has nothing to patch.
        Assert.True(Frame().Reused);
    }

    [Fact]
    public void A_colour_change_on_a_mesh_whose_vertices_have_other_colours_builds_it_again()
    {
        var (_, boxes) = Panel(3);
        boxes[1].gameObject.AddComponent<Tinted>();
        boxes[1].SetVerticesDirty();
        Frame();
        Assert.Equal(2, boxes[1].meshBuildCount);
        boxes[1].color = Color.green;
        var list = Frame();
        Assert.Equal(3, boxes[1].meshBuildCount);
        Assert.All(list.Vertices.Slice(4, 4).ToArray(), v => Assert.Equal(new Color32(0, 127, 0, 255), v.color));
    }

    [Fact]
    public void Toggling_graphics_puts_them_back_in_hierarchy_order_and_raycasts_read_the_same_order()
    {
        var (canvas, boxes) = Panel(12);
        var nested = DrawFixtures.Add<Box>("nested", boxes[3].transform, Vector2.Zero, new Vector2(4, 4));
        Frame();
        foreach (var i in new[] { 0, 3, 5, 11 }) boxes[i].enabled = false;
        nested.gameObject.SetActive(false);
        var list = Frame();
        Assert.Equal(boxes.Where((_, i) => i is not (0 or 3 or 5 or 11)), list.DrawOrder.Cast<Box>());
        boxes[11].enabled = true;
        boxes[3].enabled = true;
        nested.gameObject.SetActive(true);
        boxes[0].enabled = true;
        list = Frame();
        var expected = boxes.Where((_, i) => i != 5).ToList();
        expected.Insert(expected.IndexOf(boxes[3]) + 1, nested);
        Assert.Equal(expected, list.DrawOrder.Cast<Box>());
        Assert.Equal(expected.Cast<Graphic>(), Graphic.InDrawOrder(canvas));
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
    public void Toggling_graphics_off_and_on_again_gives_the_list_a_fresh_build_gives(int count, string toggled)
    {
        var atlases = new[] { DrawFixtures.Texture("a", 4, 4), DrawFixtures.Texture("b", 4, 4) };
        var sprites = atlases.Select(t => Sprite.Whole(t.Name, t)).ToArray();
        var canvas = MakeCanvas("ui");
        var images = new List<Image>();
        for (int i = 0; i < count; i++)
            images.Add(DrawFixtures.Sprite("i" + i, canvas.transform, sprites[i / 3 % 2], new Vector2(i % 100 * 10 - 500, i / 100 % 190 * 10 - 950), new Vector2(8, 8)));
        Frame();
        Frame();
        var which = toggled.Split(',').Select(int.Parse).ToList();
        foreach (var i in which) images[i].enabled = false;
        AssertSameAsFresh(Frame());
        // Back on in another order than they went off: each finds its own place again.
        foreach (var i in Enumerable.Reverse(which)) images[i].enabled = true;
        AssertSameAsFresh(Frame());
        images[which[0]].gameObject.SetActive(false);
        AssertSameAsFresh(Frame());
        images[which[0]].gameObject.SetActive(true);
        var list = Frame();
        AssertSameAsFresh(list);
        Assert.Equal(images, list.DrawOrder.Cast<Image>());
    }

    static void AssertSameAsFresh(DrawList list)
    {
        var fresh = new FrameRenderer(new NullBackend());
        fresh.RenderFrame();
        var want = fresh.List;
        Assert.Equal(want.DrawOrder, list.DrawOrder);
        Assert.Equal(want.Passes, list.Passes);
        Assert.Equal(want.Batches, list.Batches);
        Assert.True(want.Vertices.SequenceEqual(list.Vertices), "vertices differ from a fresh build");
        Assert.True(want.Indices.SequenceEqual(list.Indices), "indices differ from a fresh build");
    }

    /// <summary>Halves the green of every vertex, so vertex colours differ from the graphic's.</summary>
    public sealed class Tinted : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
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
