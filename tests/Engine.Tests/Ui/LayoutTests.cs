/*
 * Checks the sizes and places that layout groups, size fitters and layout elements give to
 * rectangles. Container makes the parent with the layout under test, Item adds children with
 * chosen minimum, preferred and flexible sizes, and Placed reads a child back in its parent's
 * coordinates. Most tests force a rebuild and compare at once; one leaves the rebuild to the
 * host's frames and counts how often it happens. Y grows upwards from the container's bottom edge,
 * so rows stacked from the top have falling Y values.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class LayoutTests : EngineTestBase
{
    /// <summary>A container of the given size (pivot bottom-left, so rectangles read in its coordinates) with a layout component.</summary>
    static (RectTransform Rect, T Layout) Container<T>(Vector2 size) where T : Behaviour
    {
        var go = new SceneObject("container");
        var rect = go.AddComponent<RectTransform>();
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = size;
        return (rect, go.AddComponent<T>());
    }

    /// <summary>A child whose layout sizes come from a layout element (negative: none).</summary>
    static RectTransform Item(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float minH = -1, float prefH = -1, float flexH = -1, Vector2? size = null)
    {
        var go = new SceneObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // The rectangle's own size matters only where the layout does not control it or the child
        // is left out of the layout.
        if (size is { } s) rect.sizeDelta = s;
        var e = go.AddComponent<LayoutElement>();
        (e.minWidth, e.preferredWidth, e.flexibleWidth, e.minHeight, e.preferredHeight, e.flexibleHeight) = (minW, prefW, flexW, minH, prefH, flexH);
        return rect;
    }

    /// <summary>A child's rectangle measured from its parent's bottom-left corner.</summary>
    static Rect Placed(RectTransform child)
    {
        var c = child.GetWorldCorners();
        // Corner 0 is the bottom left and corner 2 the top right. Subtracting the parent's corner
        // 0 makes the result independent of where the container stands.
        var p = ((RectTransform)child.parent!).GetWorldCorners()[0];
        return Rect.MinMax(c[0].X - p.X, c[0].Y - p.Y, c[2].X - p.X, c[2].Y - p.Y);
    }

    /// <summary>
    /// Without force expand the preferred widths use 150 of 300, and the third child takes the
    /// other 150, ending at 200. With force expand each child counts as flexible, so each gains 50.
    /// With padding and spacing, 300 - 30 - 10 leaves 260, so the third child gets 50 + 110 = 160.
    /// A child 30 high at the top starts at Y = 70, or 65 under a top padding of 5. Uncontrolled
    /// widths 10 + 10 + 40 start at 300 - 60 = 240 when aligned right.
    /// </summary>
    public static TheoryData<string, Action<HorizontalLayoutGroup>, Rect[]> RowCases => new()
    {
        // Three children (min 20 / preferred 50; the third flexible 1) in a 300 x 100 row.
        { "control size, no force expand: preferred, then the flexible one takes the rest",
            g => (g.childForceExpandWidth, g.childForceExpandHeight) = (false, false),
            [new Rect(0, 70, 50, 30), new Rect(50, 70, 50, 30), new Rect(100, 70, 200, 30)] },
        { "force expand: the surplus is shared by all",
            g => g.childForceExpandHeight = false,
            [new Rect(0, 70, 50 + 50, 30), new Rect(100, 70, 100, 30), new Rect(200, 70, 100, 30)] },
        { "padding and spacing",
            g => (g.childForceExpandWidth, g.childForceExpandHeight, g.padding, g.spacing) = (false, false, new RectOffset(10, 20, 5, 15), 5f),
            [new Rect(10, 65, 50, 30), new Rect(65, 65, 50, 30), new Rect(120, 65, 160, 30)] },
        { "force expand height fills the inner height",
            g => (g.childForceExpandWidth, g.padding) = (false, new RectOffset(0, 0, 10, 10)),
            [new Rect(0, 10, 50, 80), new Rect(50, 10, 50, 80), new Rect(100, 10, 200, 80)] },
        { "sizes not controlled: own sizes, aligned lower right",
            g => (g.childControlWidth, g.childControlHeight, g.childForceExpandWidth, g.childForceExpandHeight, g.childAlignment) = (false, false, false, false, TextAnchor.LowerRight),
            [new Rect(240, 0, 10, 10), new Rect(250, 0, 10, 10), new Rect(260, 0, 40, 10)] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_horizontal_group_places_its_children_by_their_sizes(string name, Action<HorizontalLayoutGroup> setUp, Rect[] expected)
    {
        var (rect, group) = Container<HorizontalLayoutGroup>(new Vector2(300, 100));
        setUp(group);
        var items = new[]
        {
            Item(rect, "a", minW: 20, prefW: 50, prefH: 30, size: new Vector2(10, 10)),
            Item(rect, "b", minW: 20, prefW: 50, prefH: 30, size: new Vector2(10, 10)),
            Item(rect, "c", minW: 20, prefW: 50, flexW: 1, prefH: 30, size: new Vector2(40, 10)),
        };
        // Done after the children exist and the case has set its options, so one pass sees the
        // final state of both.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        Assert.Equal(expected, items.Select(Placed));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void A_vertical_group_squeezes_towards_the_minimum_and_reports_its_sizes()
    {
        var (rect, group) = Container<VerticalLayoutGroup>(new Vector2(100, 90));
        (group.childForceExpandWidth, group.childForceExpandHeight, group.spacing) = (true, false, 10f);
        var a = Item(rect, "a", minH: 20, prefH: 60);
        var b = Item(rect, "b", minH: 20, prefH: 40);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // Needs 20 + 10 + 20 = 50 at least, would like 110; 90 is two thirds of the way: 20 + 2/3 * 40, 20 + 2/3 * 20.
        Assert.Equal(50f, group.minHeight);
        // 60 + 10 + 40: the spacing between the children counts in the group's own sizes, as it
        // does in the minimum.
        Assert.Equal(110f, group.preferredHeight);
        var pa = Placed(a);
        var pb = Placed(b);
        Assert.Equal(46.667f, pa.height, 2);
        Assert.Equal(90f, pa.yMax, 3);
        Assert.Equal(33.333f, pb.height, 2);
        // The two heights and the spacing add up to exactly 90, so the squeezed children fill the
        // container without a gap or an overflow.
        Assert.Equal(pa.yMin - 10f, pb.yMax, 3);
        Assert.Equal(100f, pa.width);
    }

    /// <summary>
    /// Three columns of 40 fit into 130. With a left padding of 5 and gaps of 5, three would need
    /// 135, so two are used. Starting at the upper right reverses the order within a row, but the
    /// 80 wide block stays at the container's left edge. Five cells in two rows make three columns,
    /// filled downwards. Centring the 120 x 40 block leaves 5 on each side and 30 above and below.
    /// </summary>
    public static TheoryData<string, Action<GridLayoutGroup>, Vector2[]> GridCases => new()
    {
        // Five 40 x 20 cells in a 130 x 100 container; the bottom-left corner of each cell.
        { "flexible: as many columns as fit", g => { }, [new(0, 80), new(40, 80), new(80, 80), new(0, 60), new(40, 60)] },
        { "spacing and padding", g => (g.spacing, g.padding) = (new Vector2(5, 5), new RectOffset(5, 0, 5, 0)),
            [new(5, 75), new(50, 75), new(5, 50), new(50, 50), new(5, 25)] },
        { "two fixed columns from the upper right", g => (g.constraint, g.constraintCount, g.startCorner) = (GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight),
            [new(40, 80), new(0, 80), new(40, 60), new(0, 60), new(40, 40)] },
        { "two fixed rows, filled by columns", g => (g.constraint, g.constraintCount, g.startAxis) = (GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Axis.Vertical),
            [new(0, 80), new(0, 60), new(40, 80), new(40, 60), new(80, 80)] },
        { "centred", g => g.childAlignment = TextAnchor.MiddleCenter, [new(5, 50), new(45, 50), new(85, 50), new(5, 30), new(45, 30)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_its_cells_from_the_start_corner(string name, Action<GridLayoutGroup> setUp, Vector2[] expected)
    {
        var (rect, grid) = Container<GridLayoutGroup>(new Vector2(130, 100));
        grid.cellSize = new Vector2(40, 20);
        setUp(grid);
        var cells = Enumerable.Range(0, 5).Select(i => Item(rect, "cell" + i)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The children ask for no size of their own; the grid gives each one the cell size.
        Assert.All(cells, c => Assert.Equal(new Vector2(40, 20), c.rect.size));
        Assert.Equal(expected, cells.Select(c => Placed(c).min));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void A_content_size_fitter_takes_the_size_its_layout_asks_for()
    {
        var (rect, group) = Container<VerticalLayoutGroup>(new Vector2(100, 10));
        (group.childForceExpandHeight, group.spacing, group.padding) = (false, 4f, new RectOffset(0, 0, 3, 3));
        var fitter = rect.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Item(rect, "a", prefH: 30);
        // The preferred height is below the minimum, and the larger one counts: this child
        // contributes 12 in both fit modes.
        Item(rect, "b", minH: 12, prefH: 5);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The height grows from 10 to 52, while the width stays at 100 because only the vertical
        // fit was set.
        Assert.Equal(new Vector2(100, 3 + 30 + 4 + 12 + 3), rect.rect.size);
        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The first child has no minimum, so it counts as 0 and the total is 22.
        Assert.Equal(3 + 0 + 4 + 12 + 3, rect.rect.height);
    }

    [Fact]
    public void Layout_elements_answer_by_priority_and_can_leave_the_layout()
    {
        var (rect, _) = Container<HorizontalLayoutGroup>(new Vector2(300, 50));
        var a = Item(rect, "a", prefW: 80);
        var low = a.gameObject.AddComponent<LayoutElement>();
        (low.layoutPriority, low.preferredWidth) = (0, 500);
        // Two elements on one object both give a width. The one with priority 0 loses to the
        // element that Item added, wins once raised to 2, and no longer counts when disabled.
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(a));
        low.layoutPriority = 2;
        Assert.Equal(500f, LayoutUtility.GetPreferredWidth(a));
        low.enabled = false;
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(a));
        // The element's flexible width is negative, which means not set, and is answered as 0.
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(a));

        var ignored = Item(rect, "ignored", prefW: 1000, size: new Vector2(7, 7));
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        Assert.Equal(new Vector2(7, 7), ignored.rect.size);
        // The ignored child asks for 1000 but takes no space, so the remaining one is expanded to
        // the full 300.
        Assert.Equal(300f, Placed(a).width);
    }

    [Fact]
    public void The_layout_is_rebuilt_once_before_drawing_and_not_at_all_while_nothing_changes()
    {
        var (rect, group) = Container<VerticalLayoutGroup>(new Vector2(100, 100));
        group.childForceExpandHeight = false;
        var a = Item(rect, "a", prefH: 20);
        var b = Item(rect, "b", prefH: 20);
        Host.Step(0.016f);
        // The counter is static and may already include earlier rebuilds, so the checks below
        // compare against this value and not against a fixed number.
        long afterFirst = LayoutRebuilder.RebuildCount;
        Assert.Equal(60f, Placed(b).yMin);

        // Several changes in one frame: one rebuild.
        group.spacing = 10;
        b.GetComponent<LayoutElement>()!.preferredHeight = 30;
        group.padding = new RectOffset(0, 0, 5, 0);
        Host.Step(0.016f);
        Assert.Equal(afterFirst + 1, LayoutRebuilder.RebuildCount);
        Assert.Equal(100f - 5 - 20 - 10 - 30, Placed(b).yMin);

        Host.Step(0.016f);
        Host.Step(0.016f);
        // Two frames without a change must leave the counter alone. Placing the children must
        // therefore not count as a change that asks for another rebuild.
        Assert.Equal(afterFirst + 1, LayoutRebuilder.RebuildCount);

        // Hiding a child, adding one and reordering are seen too.
        a.gameObject.SetActive(false);
        Host.Step(0.016f);
        // The hidden child gives up its spacing as well as its height, so b moves up right below
        // the top padding, to 65.
        Assert.Equal(100f - 5 - 30, Placed(b).yMin);
        var c = Item(rect, "c", prefH: 10);
        // c was added last; as first sibling it goes to the top, at 85, and pushes b down to 45.
        c.SetAsFirstSibling();
        Host.Step(0.016f);
        Assert.Equal(100f - 5 - 10, Placed(c).yMin);
        Assert.Equal(100f - 5 - 10 - 10 - 30, Placed(b).yMin);
        long settled = LayoutRebuilder.RebuildCount;
        Host.Step(0.016f);
        Assert.Equal(settled, LayoutRebuilder.RebuildCount);

        // The container itself resized (a stretched parent, a new screen size) moves the layout.
        rect.sizeDelta = new Vector2(100, 200);
        Host.Step(0.016f);
        // Children hang from the top edge, so 100 more height raises c from 85 to 185.
        Assert.Equal(200f - 5 - 10, Placed(c).yMin);
    }

    [Fact]
    public void Nested_groups_lay_out_inside_out_for_sizes_and_outside_in_for_places()
    {
        var (rect, outer) = Container<VerticalLayoutGroup>(new Vector2(200, 300));
        (outer.childForceExpandHeight, outer.spacing) = (false, 0f);
        var rowObject = new SceneObject("row");
        var row = rowObject.AddComponent<RectTransform>();
        row.SetParent(rect, false);
        // This group is both a child to be sized by the outer group and the parent that places x
        // and y.
        var inner = rowObject.AddComponent<HorizontalLayoutGroup>();
        // Left to force expand, the row would be flexible and take all the height.
        (inner.childForceExpandWidth, inner.childForceExpandHeight) = (false, false);
        var x = Item(row, "x", prefW: 30, prefH: 40);
        var y = Item(row, "y", prefW: 30, prefH: 70);
        var below = Item(rect, "below", prefH: 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The row is as tall as its tallest child, and the next item sits under it.
        Assert.Equal(new Rect(0, 230, 200, 70), Placed(row));
        Assert.Equal(new Rect(0, 220, 200, 10), Placed(below));
        Assert.Equal(new Rect(30, 0, 30, 70), Placed(y));
        // x is 40 high in a row of 70 and sits at the top, which leaves 30 below it.
        Assert.Equal(new Rect(0, 30, 30, 40), Placed(x));
    }
}
