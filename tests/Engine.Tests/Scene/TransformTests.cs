/*
 * Pins down the conventions of Transform and VectorMath: left-handed axes with +Z forward, angles
 * in degrees, and local values that combine through parents into world ones. Sibling order, path
 * lookup, refused parenting and rectangle layout are covered too. Tests make transforms by
 * creating scene objects, set a few values, and compare vectors through Near where rounding may
 * creep in.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_turns_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject("t").transform;
        // A positive x angle tips forward down and a positive y angle turns it towards +X; z spins
        // around forward itself and leaves it as it was.
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = VectorMath.Euler(30, 40, 50);
        // Read from the inside out: z by 50, x by 30, then y by 40. Right is the probe because a
        // turn about z would not move Forward and so would go unseen.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(VectorMath.Right, VectorMath.Euler(0, 0, 50)), VectorMath.Euler(30, 0, 0)), VectorMath.Euler(0, 40, 0));
        Near(stepwise, Vector3.Transform(VectorMath.Right, q));
    }

    [Theory]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, 200, -30, 350, 200, 330)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Negative and surplus angles wrap by full turns: -90 reads as 270, 450 as 90. For 360 a
        // reading just under 360 would fail, as Near knows nothing of wrapping.
        Near(new Vector3(ex, ey, ez), t.localEulerAngles, 0.01f);
    }

    [Fact]
    public void World_values_compose_through_parents()
    {
        var parent = new SceneObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // Scale, turn, then shift: (0, 0, 1) doubles to (0, 0, 2), the 90 degree turn about y
        // makes it (2, 0, 0), and the parent's position brings it to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(VectorMath.Right, child.forward);
        Assert.Equal(90f, child.eulerAngles.Y, 2);

        // With true the world placement is kept, so the parent's scale of 2 moves into the child's
        // own localScale.
        child.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.localScale);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var deep = new SceneObject("deep").transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);

        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/nothing"));
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        a.SetSiblingIndex(0);
        Assert.Same(a, root.GetChild(0));
        Assert.Same(deep.gameObject, SceneObject.Find("root/b/deep"));
        Assert.Same(deep.gameObject, SceneObject.Find("deep"));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var capture = EngineConsole.StartCapture();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        // Would close a loop, with a and b each the other's parent; the call logs an error instead
        // of throwing and a stays a root.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.True(capture.Contains(LogType.Error, "descendant"));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_ignores_its_own_spot()
    {
        var t = new SceneObject("eye").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(VectorMath.Forward, t.forward);
        t.LookAt(new Vector3(4, 1, 1));
        Near(VectorMath.Right, t.forward);
        Near(VectorMath.Up, t.up);
        var before = t.rotation;
        t.LookAt(t.position);
        Assert.Equal(before, t.rotation);
        // Straight up runs parallel to the up vector, so no sideways axis can be derived from the
        // two; forward must still come out right.
        t.LookAt(new Vector3(1, 9, 1));
        Near(VectorMath.Up, t.forward);
    }

    [Fact]
    public void Translate_and_Rotate_work_in_the_chosen_space()
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.position);
        t.Rotate(new Vector3(0, 90, 0));
        Assert.Equal(180f, t.eulerAngles.Y, 2);
    }

    [Fact]
    public void Zero_length_vectors_normalise_to_zero()
    {
        Assert.Equal(Vector3.Zero, VectorMath.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector2.Zero, VectorMath.SafeNormalize(Vector2.Zero));
        Assert.Equal(Vector3.Zero, VectorMath.SafeNormalize(new Vector3(float.NaN, 0, 0)));
        Near(VectorMath.Up, VectorMath.SafeNormalize(new Vector3(0, 5, 0)));
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void A_rect_transform_places_itself_in_its_parent_rect()
    {
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(1080, 1920);
        var child = new SceneObject("child").AddComponent<RectTransform>();
        child.SetParent(canvas, false);
        child.anchorMin = Vector2.Zero;
        child.anchorMax = new Vector2(1, 0);
        child.sizeDelta = new Vector2(-80, 100);
        child.pivot = new Vector2(0.5f, 0);
        child.anchoredPosition = new Vector2(0, 20);

        // The anchors span the parent's bottom edge, so width is 1080 - 80 = 1000 and height 100.
        // That edge lies 960 below the canvas centre, and the offset of 20 puts the pivot at -940.
        Assert.Equal(new Rect(-500, 0, 1000, 100), child.rect);
        Near(new Vector3(0, -940, 0), child.localPosition);
        Assert.Equal(new Vector2(0, 20), child.anchoredPosition);
    }
}
