/*
 * Checks how a canvas group's alpha, interactable and blocksRaycasts settings reach the graphics
 * and controls below it. Each test builds a small tree with Group and the shared box helpers,
 * changes one setting, then reads the effect. Fades are read from the renderer's last draw list,
 * so Frame has to step the host between a change of alpha and AlphaOf. Interactability and
 * raycasts are asked for directly after the change, with no frame between. Nesting,
 * ignoreParentGroups and a disabled group are covered for the settings they alter.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

/// <summary>A canvas group fades, switches off and hides from the pointer everything below it.</summary>
public sealed class CanvasGroupTests : EngineTestBase
{
    DrawList Frame()
    {
        Host.Step(1f / 60f);
        return Host.Renderer.Last!;
    }

    /// <summary>
    /// The group is stretched over its parent with no added size, so boxes placed below it keep the
    /// same centre as boxes placed directly on the canvas.
    /// </summary>
    static CanvasGroup Group(string name, Transform parent)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return go.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Finds the graphic's first vertex by adding up the vertex counts of those drawn before it.
    /// This needs the list's vertices to lie in draw order without gaps, and one vertex stands for
    /// the whole graphic. With solid drawn first, half starts at solid's builtVertices.Length.
    /// </summary>
    static byte AlphaOf(DrawList list, Graphic g)
    {
        int at = 0;
        foreach (var o in list.DrawOrder)
        {
            if (ReferenceEquals(o, g)) return list.Vertices[at].color.a;
            at += ((Graphic)o).builtVertices.Length;
        }
        throw new InvalidOperationException($"{g.name} is not drawn");
    }

    [Fact]
    public void Alpha_multiplies_into_the_vertex_colours_below_as_a_rewrite_of_the_colours_alone()
    {
        var canvas = MakeCanvas("ui");
        var group = Group("group", canvas.transform);
        var solid = MakeBox("solid", group.transform, new Vector2(-100, 0), new Vector2(50, 50));
        var half = MakeBox("half", group.transform, new Vector2(100, 0), new Vector2(50, 50));
        half.color = new Color(1, 1, 1, 0.5f);
        var outside = MakeBox("outside", canvas.transform, new Vector2(0, 300), new Vector2(50, 50));
        var list = Frame();
        // Alpha is stored as a byte: 0.5 x 255 = 127.5 is expected as 128.
        Assert.Equal(((byte)255, (byte)128, (byte)255), (AlphaOf(list, solid), AlphaOf(list, half), AlphaOf(list, outside)));
        // Taken before the fade, so that a new list or a rebuilt mesh would show up as a changed
        // number.
        int generation = list.Generation, builds = solid.meshBuildCount + half.meshBuildCount;

        group.alpha = 0.5f;
        list = Frame();
        Assert.Equal(((byte)128, (byte)64, (byte)255), (AlphaOf(list, solid), AlphaOf(list, half), AlphaOf(list, outside)));
        // Written over in place: the same list, no mesh built again.
        Assert.Equal(generation, list.Generation);
        // Two patches match the two graphics below the group; outside is not below it and keeps
        // 255.
        Assert.Equal(2, list.Patches.Count);
        Assert.Equal(builds, solid.meshBuildCount + half.meshBuildCount);

        // The graphic's own colour changing keeps the group's share.
        half.color = Color.white;
        Assert.Equal((byte)128, AlphaOf(Frame(), half));
        half.color = new Color(1, 1, 1, 0.5f);

        // Groups inside groups multiply; one that ignores those above starts afresh.
        var inner = Group("inner", group.transform);
        solid.transform.SetParent(inner.transform, false);
        inner.alpha = 0.5f;
        // 0.5 from the outer group times 0.5 from the inner one gives 0.25, or 64 of 255.
        Assert.Equal((byte)64, AlphaOf(Frame(), solid));
        inner.ignoreParentGroups = true;
        Assert.Equal((byte)128, AlphaOf(Frame(), solid));
        inner.ignoreParentGroups = false;
        group.enabled = false;
        // The left value is evaluated first and steps the frame, so Last on the right reads that
        // same frame. Solid now has only inner's 0.5, and half only its own 0.5.
        Assert.Equal(((byte)128, (byte)128), (AlphaOf(Frame(), solid), AlphaOf(Host.Renderer.Last!, half)));

        // Not a number is refused; out of range is held to 0..1.
        inner.alpha = float.NaN;
        Assert.Equal(0.5f, inner.alpha);
        inner.alpha = 7f;
        Assert.Equal(1f, inner.alpha);
        Assert.Equal((byte)255, AlphaOf(Frame(), solid));
    }

    [Fact]
    public void A_fade_run_frame_by_frame_and_asking_whether_a_control_below_reacts_allocate_nothing()
    {
        var canvas = MakeCanvas("ui");
        var group = Group("group", canvas.transform);
        var inner = Group("inner", group.transform);
        for (int i = 0; i < 30; i++) MakeBox("b" + i, inner.transform, new Vector2(i * 20 - 300, 0), new Vector2(10, 10));
        var button = MakeBox("button", inner.transform, new Vector2(0, 200), new Vector2(100, 50)).gameObject.AddComponent<Button>();
        // Warm-up frames, so that buffers filled on first use are not counted by the measurement
        // below.
        for (int i = 0; i < 10; i++)
        {
            group.alpha = 1f - i * 0.01f;
            Frame();
        }
        // The counter covers this thread alone, so allocations made on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool reacts = true;
        for (int i = 0; i < 20; i++)
        {
            // The alpha cycles through 0.5, 0.6, 0.7 and 0.8, so it differs from the frame before
            // on each pass and the fade has real work to do.
            group.alpha = 0.5f + (i & 3) * 0.1f;
            // The &= operator does not short-circuit, so the question is asked on each pass
            // whatever came before.
            reacts &= button.IsInteractable();
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(reacts);
    }

    [Fact]
    public void Interactable_off_makes_every_control_below_non_interactable_until_a_group_that_ignores_it()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("ui");
        var group = Group("group", canvas.transform);
        var box = MakeBox("button", group.transform, Vector2.Zero, new Vector2(200, 100));
        var button = box.gameObject.AddComponent<Button>();
        button.targetGraphic = box;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();

        group.interactable = false;
        Assert.False(button.IsInteractable());
        // The button's own flag stays true; only the answer that takes the groups into account
        // changes.
        Assert.True(button.interactable);
        Assert.Equal(button.colors.disabledColor, box.color);
        Tap(Host, Centre);
        Assert.Equal(0, clicks);

        var inner = Group("inner", group.transform);
        // Keeping the local placement leaves the box at the centre, where the next tap lands.
        box.transform.SetParent(inner.transform, false);
        inner.ignoreParentGroups = true;
        Assert.True(button.IsInteractable());
        Assert.Equal(button.colors.normalColor, box.color);
        Tap(Host, Centre);
        Assert.Equal(1, clicks);

        inner.ignoreParentGroups = false;
        Assert.False(button.IsInteractable());
        group.interactable = true;
        Assert.True(button.IsInteractable());
        Tap(Host, Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Blocks_raycasts_off_hides_the_subtree_from_the_pointer_but_not_from_the_eye()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("ui");
        // Reaches 500 units from the centre, so it lies under both tested points and shows that
        // the pointer passes through to it.
        MakeBox("back", canvas.transform, Vector2.Zero, new Vector2(1000, 1000));
        var group = Group("group", canvas.transform);
        var front = MakeBox("front", group.transform, Vector2.Zero, new Vector2(200, 200));
        var inner = Group("inner", group.transform);
        MakeBox("deep", inner.transform, new Vector2(0, 300), new Vector2(200, 200));
        Frame();

        static string[] NamesAt(Vector2 point)
        {
            var results = new List<RaycastResult>();
            EventSystem.current!.RaycastAll(point, results);
            return results.Select(r => r.gameObject!.name).ToArray();
        }

        Assert.Equal(["front", "back"], NamesAt(Centre));
        group.blocksRaycasts = false;
        Assert.Equal(["back"], NamesAt(Centre));
        Assert.Equal(["back"], NamesAt(Centre + new Vector2(0, 300)));
        Assert.Contains(front, Frame().DrawOrder);
        inner.ignoreParentGroups = true;
        // Inner starts afresh and is hit again, although group still hides its other children.
        Assert.Equal(["deep", "back"], NamesAt(Centre + new Vector2(0, 300)));
        group.enabled = false;
        Assert.Equal(["front", "back"], NamesAt(Centre));
    }
}
