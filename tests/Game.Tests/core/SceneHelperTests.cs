/*
 * Checks the scene, layer, component, bind point, vector and rectangle helpers against a headless
 * host. xUnit builds a new instance of the class per test, so the constructor resets the static
 * engine loop and makes a host, and Dispose resets the loop again afterwards. Tests that need a
 * hierarchy take it from Tree, whose four different layers show whether an object was touched and
 * whose value it received. Destruction is deferred to the end of the frame, so a test has to call
 * _host.Step before it looks for the result.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests share the static engine
/// loop, so running them beside another class of the collection would mix their state.
/// </summary>
[Collection("statics")]
public sealed class SceneHelperTests : IDisposable
{
    readonly HeadlessHost _host;

    public SceneHelperTests()
    {
        EngineLoop.ResetForTests();
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineLoop.ResetForTests();

    /// <summary>
    /// Keeps the last depth it was given and counts the calls. The count is needed because
    /// reapplying an equal depth leaves Depth as it was.
    /// </summary>
    sealed class DepthPart : UISortBase
    {
        public int Depth = 10;
        public int Sets;

        public override void SetDepth(int depth) { Depth = depth; Sets++; }

        public override int GetDepth() => Depth;
    }

    [Fact]
    public void ResetDepth_raises_the_active_parts_and_below_one_reapplies_their_depth()
    {
        var (root, a, b, c) = Tree();
        var parts = new[] { root, a, b, c }.Select(o => o.AddComponent<DepthPart>()!).ToArray();
        // Switched off after the component is attached, so b still has a part that ResetDepth
        // could reach but must skip.
        b.SetActive(false);

        Utils.ResetDepth(root, 5);
        // The offset is added to the present depth: 10 + 5 = 15 for the active parts, while
        // inactive b stays at 10.
        Assert.Equal([15, 15, 10, 15], parts.Select(p => p.Depth));
        Utils.ResetDepth(a, 0);
        Assert.Equal([15, 15, 10, 15], parts.Select(p => p.Depth));
        // The call with 0 started at a, so a and c were set a second time with their own 15, root
        // stayed at one call and b at none.
        Assert.Equal([1, 2, 0, 2], parts.Select(p => p.Sets));
        Utils.ResetDepth(null, 3);
        Assert.Equal(0, new UISortBase().GetDepth());
    }

    [Fact]
    public void Screen_points_land_in_a_rectangle_through_no_camera_or_a_perspective_one()
    {
        var go = new SceneObject("panel");
        var rect = go.AddComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(200, 100);
        // With no camera the answer is the pixel minus this position: 640 - 540 = 100 and 930 -
        // 960 = -30.
        rect.position = new Vector3(540, 960, 0);
        // A screen-space canvas: pixels are world units.
        Assert.Equal(new Vector2(100, -30), Utils.ScreenPointToLocalPointInRectangle(rect, new Vector2(640, 930), null));

        var camObj = new SceneObject("cam");
        // The camera stands 800 units back along Z, straight in front of the panel. A local point
        // is projected to a pixel and then converted back, so the test needs no hand-computed
        // screen position.
        camObj.transform.position = new Vector3(540, 960, -800);
        var cam = camObj.AddComponent<Engine.Render.Camera>()!;
        var point = cam.WorldToScreenPoint(rect.TransformPoint(new Vector3(30, 20, 0)));
        var local = Utils.ScreenPointToLocalPointInRectangle(rect, new Vector2(point.X, point.Y), cam);
        // The trip through the projection and back loses some float precision, hence a distance
        // check instead of equality.
        Assert.True(Vector2.Distance(new Vector2(30, 20), local) < 0.01f, $"got {local}");
        // Outside the rectangle is still answered.
        Assert.Equal(new Vector2(-540, -960), Utils.ScreenPointToLocalPointInRectangle(rect, Vector2.Zero, null));

        Utils.TransparencySortMode(cam, 2);
        Assert.Equal(Engine.Render.TransparencySortMode.Orthographic, cam.transparencySortMode);
        // 2 selected Orthographic above. 9 matches no mode here and must leave that choice
        // standing.
        Utils.TransparencySortMode(cam, 9);
        Assert.Equal(Engine.Render.TransparencySortMode.Orthographic, cam.transparencySortMode);
    }

    /// <summary>root (layer 3) with a, b under it and c under a.</summary>
    static (SceneObject Root, SceneObject A, SceneObject B, SceneObject C) Tree()
    {
        var root = new SceneObject("root") { layer = 3 };
        var a = new SceneObject("a") { layer = 4 };
        var b = new SceneObject("b") { layer = 5 };
        var c = new SceneObject("c") { layer = 6 };
        // The order of these calls fixes the sibling order, a before b, on which the search by
        // name depends.
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        c.transform.SetParent(a.transform);
        return (root, a, b, c);
    }

    [Fact]
    public void Hide_then_show_restores_the_object_layer_on_the_whole_tree()
    {
        var (root, a, b, c) = Tree();
        Assert.Equal(8, Utils.HIDE_LAYER);
        Utils.HideLayer(root);
        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(Utils.HIDE_LAYER, o.layer));
        Utils.ShowLayer(root);
        // The children come back on 3, the layer of the object passed to HideLayer, and not on
        // their own 4, 5 and 6.
        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(3, o.layer));
        Assert.False(Utils.IsHidden(root));
    }

    [Fact]
    public void Hiding_twice_keeps_the_first_layer()
    {
        var (root, a, _, _) = Tree();
        Utils.HideLayer(root);
        // By now root is on the hide layer. If this call stored the current layer again, ShowLayer
        // would restore 8 instead of 3.
        Utils.HideLayer(root);
        Utils.ShowLayer(root);
        Assert.Equal(3, root.layer);
        Assert.Equal(3, a.layer);
    }

    [Fact]
    public void Show_without_hide_and_absent_objects_change_nothing()
    {
        var (root, a, _, _) = Tree();
        Utils.ShowLayer(root);
        Assert.Equal(3, root.layer);
        // A show that follows a hide would have moved a to root's layer 3, so the 4 proves that
        // nothing was written.
        Assert.Equal(4, a.layer);
        // The null calls have no result to compare; the test passes if none of them throws.
        Utils.HideLayer(null);
        Utils.ShowLayer(null);
        Utils.ChangeLayer(null, 1);
        Utils.ClearChild(null);
    }

    [Fact]
    public void ChangeLayer_reaches_every_descendant()
    {
        var (root, a, b, c) = Tree();
        Utils.ChangeLayer(root.transform, 9);
        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(9, o.layer));
    }

    [Fact]
    public void ClearChild_destroys_the_children_at_the_end_of_the_frame()
    {
        var (root, a, b, c) = Tree();
        Utils.ClearChild(root.transform);
        // ClearChild queues the destruction, and stepping one frame carries it out. c goes too, as
        // a child of a.
        _host.Step(0.016f);
        // The variable still holds a reference, so this relies on SceneObject's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the reference and
        // fail.
        Assert.True(a == null);
        Assert.True(b == null);
        Assert.True(c == null);
        Assert.False(root == null);
        Assert.Equal(0, root.transform.childCount);
    }

    sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void AddComponent_reuses_by_type_and_finds_types_by_name()
    {
        var go = new SceneObject("go");
        var first = Utils.AddComponent(go, typeof(Marker));
        Assert.IsType<Marker>(first);
        // A second request for a type the object already has returns the same component and adds
        // no new one.
        Assert.Same(first, Utils.AddComponent(go, typeof(Marker)));
        Assert.Null(Utils.AddComponent(null, typeof(Marker)));

        // The lookup by name finds registered types, so without this line the next call would
        // return null.
        ComponentTypes.Register<ThreadManager>();
        var byName = Utils.AddComponent(go, "Game", "ThreadManager");
        Assert.IsType<ThreadManager>(byName);
        SceneObject.DestroyImmediate(byName);
        Assert.Null(Utils.AddComponent(go, "Game", "NoSuchThing"));
        Assert.Null(Utils.AddComponent(go, "Game", "Utils"));
        // A component type that exists but was never registered for naming is not found by name.
        Assert.Null(Utils.AddComponent(go, "Game.Tests", "SceneHelperTests+Marker"));
        Assert.Null(Utils.AddComponent(go, "Engine", "Ui.EventBinding"));
    }

    [Fact]
    public void GetGameObjectByName_walks_parents_before_children()
    {
        var (root, a, b, c) = Tree();
        // Two objects are now called "b". The search goes root, a, c, b, finishing a's branch
        // before it moves to the next sibling, so it meets c first. A level-by-level search would
        // have returned b.
        c.name = "b";
        Assert.Same(c, GameObjectUtil.GetGameObjectByName(root, "b"));
        Assert.Same(root, GameObjectUtil.GetGameObjectByName(root, "root"));
        Assert.Null(GameObjectUtil.GetGameObjectByName(root, "zz"));
        Assert.Null(GameObjectUtil.GetGameObjectByName(null, "a"));
        _ = b;
        _ = a;
    }

    [Fact]
    public void Bind_points_by_text_and_by_value()
    {
        var (root, a, _, c) = Tree();
        // The text "self" stands for the object passed in and wins over a child that carries that
        // name.
        a.name = "self";
        c.name = "effect_head";
        Assert.Same(root.transform, GameObjectUtil.GetBindPoint(root, "self"));
        Assert.Same(root.transform, GameObjectUtil.GetBindPoint(root, "root"));
        Assert.Same(c.transform, GameObjectUtil.GetBindPoint(root, BindPointE.effect_head));
        Assert.Null(GameObjectUtil.GetBindPoint(root, BindPointE.None));
        Assert.Null(GameObjectUtil.GetBindPoint(root, BindPointE.EffectUIPos));
        // A number without an enum name turns into its digits as text, so (BindPointE)77 looks for
        // an object called "77".
        c.name = "77";
        Assert.Same(c.transform, GameObjectUtil.GetBindPoint(root, (BindPointE)77));
        Assert.Null(GameObjectUtil.GetBindPoint(null, "self"));
    }

    [Fact]
    public void SetLayer_recursive_or_not()
    {
        var (root, a, _, c) = Tree();
        // With false, true the change stops at root and a keeps 4. With true, false, below, it
        // reaches c two levels down.
        GameObjectUtil.SetLayer(root, 12, false, true);
        Assert.Equal(12, root.layer);
        Assert.Equal(4, a.layer);
        GameObjectUtil.SetLayer(root, 13, true, false);
        Assert.Equal(13, c.layer);
        GameObjectUtil.SetLayer(null, 1, true, true);
    }

    [Fact]
    public void Bind_point_names_are_the_attachment_points()
    {
        Assert.Equal(28, Enum.GetValues<BindPointE>().Length);
        // GetBindPoint searches the tree for the enum member's name, so renaming a member changes
        // which object is found.
        Assert.Equal("Bip001HeadNub", ((BindPointE)21).ToString());
        Assert.Equal(1000, (int)BindPointE.EffectTarget);
        Assert.Equal(24, (int)BindPointE.Custom);
    }

    [Fact]
    public void Vector_parsing()
    {
        Assert.Equal(new Vector3(1, 2.5f, -3), VectorUtil.StringToVector3("1,2.5,-3"));
        Assert.Equal(new Vector3(1, 2, 3), VectorUtil.StringToVector3("1,2,3,4"));
        // Too few parts give zero as a whole, not a partly filled (1, 2, 0), while a surplus
        // fourth part is ignored. Text that is not a number throws instead.
        Assert.Equal(Vector3.Zero, VectorUtil.StringToVector3("1,2"));
        Assert.Equal(Vector3.Zero, VectorUtil.StringToVector3(null));
        Assert.Throws<FormatException>(() => VectorUtil.StringToVector3("1,x,3"));
        Assert.Equal(new Vector2(4, 5), VectorUtil.StringToVector2("4,5"));
        Assert.Equal(Vector2.Zero, VectorUtil.StringToVector2("4"));
        Assert.Equal(Vector3.Zero, VectorUtil.ArrayToVector3([1, 2]));
        Assert.Equal(new Vector3(1, 2, 3), VectorUtil.ArrayToVector3([1, 2, 3]));
        Assert.Equal(Vector3.Zero, VectorUtil.ArrayToVector3(null));
    }

    /// <summary>
    /// Rotations go through trigonometry and rounding, so directions are compared by distance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void Directions_and_rotations()
    {
        var fallback = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // Height is dropped before the direction is used. (0, 5, 0) has nothing left and gives the
        // fallback, and (1, 7, 0) turns the same way as (1, 0, 0).
        Assert.Equal(fallback, VectorUtil.DirectionToRotation(new Vector3(0, 5, 0), fallback));
        var facingX = VectorUtil.DirectionToRotation(new Vector3(1, 7, 0), fallback);
        Assert.Equal(VectorUtil.DirectionToRotation(new Vector3(1, 0, 0), fallback), facingX);
        Near(new Vector3(1, 0, 0), VectorUtil.RotationToDirection(facingX));
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitY, facingX));
        Assert.Equal(new Vector3(0, 0, 1), VectorUtil.RotationToDirection(Quaternion.Identity));
        // A yaw of 90 degrees turns +Z to +X, and the length of 2 comes back as 1 because the
        // result is normalised. A zero vector has no direction and stays zero.
        Near(new Vector3(1, 0, 0), VectorUtil.GetRotateDir(0, 90, 0, new Vector3(0, 0, 2)));
        Assert.Equal(Vector3.Zero, VectorUtil.GetRotateDir(10, 20, 30, Vector3.Zero));
    }

    [Fact]
    public void Tolerant_comparisons_and_the_box_test()
    {
        // The tolerance itself is excluded: the difference is exactly 0.5 and 0.5 is not below
        // 0.5.
        Assert.False(VectorUtil.FloatEquals(1f, 1.5f, 0.5f));
        Assert.True(VectorUtil.FloatEquals(1f, 1.4f, 0.5f));
        Assert.True(VectorUtil.Vector2Equals(new Vector2(1, 2), new Vector2(1.1f, 1.9f), 0.2f));
        Assert.False(VectorUtil.Vector2Equals(new Vector2(1, 2), new Vector2(1.1f, 2.5f), 0.2f));
        // The corners may come in either order, here the larger one first, and a point on the face
        // x = 1 counts as inside.
        Assert.True(VectorUtil.Inside(new Vector3(1, 0, 0.5f), new Vector3(1, 1, 1), Vector3.Zero));
        Assert.False(VectorUtil.Inside(new Vector3(1.01f, 0, 0.5f), Vector3.Zero, Vector3.One));
    }

    [Fact]
    public void Rectangle_intersections()
    {
        // The first rectangle ends at x = 10 where the second begins. A shared edge has no area,
        // so there is no intersection and the out value is the zero rectangle.
        Assert.False(new Rect(0, 0, 10, 10).Intersects(new Rect(10, 0, 5, 5), out var none));
        Assert.Equal(new Rect(0, 0, 0, 0), none);
        Assert.True(new Rect(0, 0, 10, 10).Intersects(new Rect(5, 5, 10, 10), out var part));
        // Both axes overlap from 5 to 10, which gives the corner (5, 5) and a size of 5 by 5.
        Assert.Equal(new Rect(5, 5, 5, 5), part);
        var r = new Rect(1, 2, 3, 4);
        Assert.True(r.Intersects(r, out var self));
        Assert.Equal(r, self);
    }
}
