/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a
 * rectangle, and how other ways of writing a placement feed back into those values. Tests hang
 * children on a 200 x 100 parent, change something, and compare world corners, sizes or anchored
 * positions with numbers worked out by hand. World corners can stand in for parent coordinates
 * because that parent is a root whose pivot corner lies at the origin. The corner array runs
 * bottom-left, top-left, top-right, bottom-right.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Ui;

public sealed class RectTransformTests : EngineTestBase
{
    /// <summary>A 200 x 100 parent with its pivot at the bottom-left corner, so local points read as parent coordinates.</summary>
    static RectTransform Parent()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.pivot = Vector2.Zero;
        parent.sizeDelta = new Vector2(200, 100);
        return parent;
    }

    /// <summary>
    /// Attaches the child before writing its placement, so the values passed in are the last ones
    /// written. Anchors and pivot go before size and position, which are measured from them.
    /// </summary>
    static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var child = new SceneObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchoredPosition;
        return child;
    }

    /// <summary>
    /// Size is the parent's size times the anchor spread, plus sizeDelta. The pivot lands at
    /// anchoredPosition from the point that lies the pivot's fraction of the way between the
    /// anchors. The stretched row gives 200 - 20 = 180 by 100 - 10 = 90 around (100, 50), so its
    /// corner is (10, 5). In the top-right row the pivot lands on (195, 95), and taking off the
    /// full 30 x 10 gives (165, 85).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, the rectangle in the parent's coordinates
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), Vector2.Zero, new Rect(80, 40, 40, 20) },
        { "centred, moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), new(10, -5), new Rect(90, 35, 40, 20) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(30, 10), new(-5, -5), new Rect(165, 85, 30, 10) },
        { "bottom-left, pivot centre", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(20, 20), new(10, 10), new Rect(0, 0, 20, 20) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(10, 5, 180, 90) },
        { "left half", Vector2.Zero, new(0.5f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Rect(0, 0, 100, 100) },
        { "top strip, pivot top", new(0, 1), Vector2.One, new(0.5f, 1f), new(0, 30), Vector2.Zero, new Rect(0, 70, 200, 30) },
    };

    /// <summary>
    /// Reads one placement back as corners, size and offsets, then writes the offsets again to
    /// prove the round trip. The name serves to label a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Rect expected)
    {
        var parent = Parent();
        var child = Child(parent, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);
        var corners = child.GetWorldCorners();
        Assert.True(Near(new Vector3(expected.xMin, expected.yMin, 0), corners[0]), $"{name}: bottom-left {corners[0]}");
        Assert.True(Near(new Vector3(expected.xMin, expected.yMax, 0), corners[1]), $"{name}: top-left {corners[1]}");
        Assert.True(Near(new Vector3(expected.xMax, expected.yMax, 0), corners[2]), $"{name}: top-right {corners[2]}");
        Assert.Equal(expected.size, child.rect.size);
        Assert.Equal(anchoredPosition, child.anchoredPosition);
        // The offsets are the corners relative to their anchors; writing them back changes nothing.
        var (offsetMin, offsetMax) = (child.offsetMin, child.offsetMax);
        // The 200 and 100 repeat the size set in Parent(), so they must change together. In the
        // "centred, moved" row offsetMin is (90 - 100, 35 - 50) = (-10, -15) and offsetMax is (130
        // - 100, 55 - 50) = (30, 5); their difference is the sizeDelta, (40, 20).
        Assert.True(Near(new Vector3(expected.xMin - anchorMin.X * 200, expected.yMin - anchorMin.Y * 100, 0), new Vector3(offsetMin, 0)), $"{name}: offsetMin {offsetMin}");
        Assert.True(Near(new Vector3(expected.xMax - anchorMax.X * 200, expected.yMax - anchorMax.Y * 100, 0), new Vector3(offsetMax, 0)), $"{name}: offsetMax {offsetMax}");
        child.offsetMin = offsetMin;
        child.offsetMax = offsetMax;
        Assert.Equal(sizeDelta, child.sizeDelta);
        Assert.Equal(anchoredPosition, child.anchoredPosition);
    }

    /// <summary>
    /// No child is written after the resize, so the corners read below must follow from the stored
    /// anchors and offsets alone.
    /// </summary>
    [Fact]
    public void Children_keep_their_anchored_place_when_the_parent_changes_size()
    {
        var parent = Parent();
        var corner = Child(parent, Vector2.One, Vector2.One, Vector2.One, new(30, 10), new(-5, -5));
        var stretched = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero);
        var inner = Child(stretched, new(1, 0), new(1, 0), new(1, 0), new(10, 10), Vector2.Zero);

        parent.sizeDelta = new Vector2(400, 300);

        // The pivot corner stays 5 in from the parent's new top-right: 400 - 5 and 300 - 5.
        Assert.Equal(new Vector3(395, 295, 0), corner.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(380, 290), stretched.rect.size);
        // Two levels down: the inner box follows the stretched one's right edge.
        Assert.Equal(new Vector3(390, 5, 0), inner.GetWorldCorners()[3]);
        // The corner moved by (200, 200), yet its distance from the anchor is what is kept.
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);

        // Moving the local position moves the anchored one with it.
        corner.localPosition += new Vector3(-10, 0, 0);
        Assert.Equal(new Vector2(-15, -5), corner.anchoredPosition);
    }

    /// <summary>
    /// Covers the writes that give edges or a final size, from which sizeDelta and anchoredPosition
    /// have to be derived.
    /// </summary>
    [Fact]
    public void Offsets_and_edge_insets_resize_the_rectangle()
    {
        var parent = Parent();
        var child = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -5);
        // With anchors on the parent's corners the offsets are plain margins: the far corner is
        // (200 - 30, 100 - 5).
        Assert.Equal(new Vector3(10, 20, 0), child.GetWorldCorners()[0]);
        Assert.Equal(new Vector3(170, 95, 0), child.GetWorldCorners()[2]);

        var side = Child(parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 50), Vector2.Zero);
        side.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 40);
        side.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 20);
        // An inset of 10 from the right with width 40 spans x 150 to 190; 5 from the top with
        // height 20 spans y 75 to 95. The second call must leave the first one's axis alone.
        Assert.Equal(new Vector3(150, 75, 0), side.GetWorldCorners()[0]);
        Assert.Equal(new Vector3(190, 95, 0), side.GetWorldCorners()[2]);

        side.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 60);
        Assert.Equal(60f, side.rect.width);
        // These anchors span the parent's full height of 100, so a height of 50 needs a
        // sizeDelta.Y of -50. Storing 50 there would give 150.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(50f, child.rect.height);
    }

    /// <summary>
    /// The string must be the member name that the log line reports. Several rows pair a bad
    /// component with a good one, such as (NaN, 5), to show that the good half is not taken either.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>> BadValues => new()
    {
        { "anchorMin", r => r.anchorMin = new Vector2(float.NaN, 0) },
        { "anchorMax", r => r.anchorMax = new Vector2(1, float.PositiveInfinity) },
        { "pivot", r => r.pivot = new Vector2(float.NaN, float.NaN) },
        { "sizeDelta", r => r.sizeDelta = new Vector2(float.NaN, 5) },
        { "anchoredPosition", r => r.anchoredPosition = new Vector2(3, float.NaN) },
        { "anchoredPosition3D", r => r.anchoredPosition3D = new Vector3(3, 4, float.NaN) },
        { "localPosition", r => r.localPosition = new Vector3(float.NaN, 0, 0) },
        { "offsetMin", r => r.offsetMin = new Vector2(float.NegativeInfinity, 0) },
        { "offsetMax", r => r.offsetMax = new Vector2(0, float.NaN) },
        { "SetSizeWithCurrentAnchors", r => r.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, float.NaN) },
        { "SetInsetAndSizeFromParentEdge", r => r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, float.NaN, 3) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_is_not_a_number_is_ignored_with_a_log_line(string what, Action<RectTransform> write)
    {
        var parent = Parent();
        var child = Child(parent, new(0.2f, 0.2f), new(0.8f, 0.8f), new(0.5f, 0.5f), new(10, 10), new(5, 5));
        // Tuples compare by value, so this snapshot catches a change in any of the seven,
        // including ones derived from the member written.
        var before = (child.anchorMin, child.anchorMax, child.pivot, child.sizeDelta, child.anchoredPosition, child.localPosition, child.rect);
        var lines = new List<string>();
        // Subscribed after the child is built, so lines logged during set-up are not collected.
        EngineConsole.MessageReceived += (message, _, _) => lines.Add(message);

        write(child);

        Assert.Equal(before, (child.anchorMin, child.anchorMax, child.pivot, child.sizeDelta, child.anchoredPosition, child.localPosition, child.rect));
        // Both texts must be in the same line, which ties the message to the member written.
        Assert.Contains(lines, l => l.Contains("not a finite number") && l.Contains(what));
        Assert.All(child.GetWorldCorners(), c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y)));
    }

    /// <summary>
    /// The bar gets its placement before it has a parent, so the first SetParent shows that values
    /// set on a root survive being attached.
    /// </summary>
    [Fact]
    public void A_new_parent_keeps_the_anchored_place_unless_the_world_place_is_kept()
    {
        var layer = Parent();
        var bar = new SceneObject("bar").AddComponent<RectTransform>();
        (bar.anchorMin, bar.anchorMax, bar.pivot, bar.sizeDelta, bar.anchoredPosition) = (new(0, 1), Vector2.One, new(0.5f, 1), new(0, 20), Vector2.Zero);
        bar.SetParent(layer, false);
        Assert.Equal(Vector2.Zero, bar.anchoredPosition);
        // A 20 high strip hanging from the parent's top edge: 100 - 20 = 80.
        Assert.Equal(new Vector3(0, 80, 0), bar.GetWorldCorners()[0]);

        var other = Parent();
        other.position = new Vector3(1000, 0, 0);
        bar.SetParent(other, true);
        Assert.Equal(new Vector3(0, 80, 0), bar.GetWorldCorners()[0]);
        // The bar stayed at x = 0 while its anchors now belong to a parent at x = 1000, so the
        // difference goes into anchoredPosition.
        Assert.Equal(new Vector2(-1000, 0), bar.anchoredPosition);
    }

    [Fact]
    public void A_copy_keeps_the_anchored_placement()
    {
        var parent = Parent();
        Child(parent, Vector2.One, Vector2.One, Vector2.One, new(30, 10), new(-5, -5));
        var copy = EngineObject.Instantiate(parent.gameObject);
        var copied = (RectTransform)copy.transform.GetChild(0);
        Assert.Equal(new Vector2(-5, -5), copied.anchoredPosition);
        ((RectTransform)copy.transform).sizeDelta = new Vector2(100, 50);
        // 100 - 5 and 50 - 5: the copied child follows the copied parent. Tied to the first
        // parent, it would still be at (195, 95).
        Assert.Equal(new Vector3(95, 45, 0), copied.GetWorldCorners()[2]);
    }

    /// <summary>
    /// Allows a distance of a thousandth of a unit for float rounding.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
}
