/*
 * Checks what a screen point hits on overlay, camera and world canvases, and in what order. The
 * raycast tests build a small scene of boxes and ask the current event system for its hits, mostly
 * through NamesAt, which needs an enabled event system to exist first. They then change flags,
 * transforms or cameras and ask again without stepping a frame, so the answers must follow the
 * live state. Two tests leave raycasts aside: one follows which event system is current, the other
 * the size of an overlay canvas.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

public sealed class RaycastTests : EngineTestBase
{
    /// <summary>
    /// Half of 1080 by 1920. Tests that use it without setting Screen rely on that size being in
    /// force already.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    static string[] NamesAt(Vector2 point)
    {
        // The list starts with a default entry to prove that RaycastAll empties it first: a
        // leftover has no object to name and would fail the checks below.
        var results = new List<RaycastResult> { default };
        EventSystem.current!.RaycastAll(point, results);
        Assert.All(results, r => Assert.True(r.isValid));
        return results.Select(r => r.gameObject!.name).ToArray();
    }

    static EventSystem MakeEventSystem(string name = "events") => new SceneObject(name).AddComponent<EventSystem>();

    [Fact]
    public void Hits_come_front_first_by_canvas_order_then_by_draw_order()
    {
        MakeEventSystem();
        var low = MakeCanvas("low", sortingOrder: 0);
        var bg = MakeBox("bg", low.transform, Vector2.Zero, new Vector2(800, 800));
        var button = MakeBox("button", bg.transform, Vector2.Zero, new Vector2(200, 100));
        MakeBox("label", button.transform, Vector2.Zero, new Vector2(100, 50));
        // A later sibling is drawn after the whole of the earlier one, so it is in front of the label.
        MakeBox("second", bg.transform, new Vector2(10, 0), new Vector2(200, 100));
        // This box and the next two all cover the centre. Each is left out for a different reason:
        // not a raycast target, an inactive object, a disabled component.
        MakeBox("decor", bg.transform, Vector2.Zero, new Vector2(300, 300)).raycastTarget = false;
        MakeBox("hidden", bg.transform, Vector2.Zero, new Vector2(300, 300)).gameObject.SetActive(false);
        MakeBox("off", bg.transform, Vector2.Zero, new Vector2(300, 300)).enabled = false;
        // Created first but sorted higher: the popup canvas is in front.
        var high = MakeCanvas("high", sortingOrder: 5);
        MakeBox("popup", high.transform, new Vector2(0, 20), new Vector2(100, 100));
        // As first sibling the popup's canvas would come behind by hierarchy, so only its sorting
        // order of 5 can put it in front.
        high.transform.SetAsFirstSibling();

        Assert.Equal(["popup", "second", "label", "button", "bg"], NamesAt(_centre));
        // Left of the label, right of the popup's reach: the button and the second box share the spot.
        Assert.Equal(["second", "button", "bg"], NamesAt(_centre + new Vector2(-85, 0)));
        // Only bg, which reaches 400 from the centre, holds a point 300 up; at 500 up even bg is
        // left behind.
        Assert.Equal(["bg"], NamesAt(_centre + new Vector2(0, 300)));
        Assert.Empty(NamesAt(_centre + new Vector2(0, 500)));

        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(_centre, results);
        Assert.Equal([5, 0, 0, 0, 0], results.Select(r => r.sortingOrder));
        // The first result belongs to the other canvas, so it is skipped. Within one canvas depth
        // must fall from front to back, which the comparison with a sorted copy shows.
        Assert.Equal(results.Select(r => r.depth).Skip(1), results.Select(r => r.depth).Skip(1).OrderDescending());

        // Turning the raycaster, the canvas or the canvas object off takes its graphics out.
        high.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal("second", NamesAt(_centre)[0]);
        // The popup's raycaster is still off here, so once this canvas drops out nothing is left
        // to hit.
        low.enabled = false;
        Assert.Empty(NamesAt(_centre));
        low.enabled = true;
        low.gameObject.SetActive(false);
        Assert.Empty(NamesAt(_centre));
    }

    [Fact]
    public void A_nested_canvas_keeps_its_graphics_and_sorts_as_its_parent_unless_it_overrides()
    {
        MakeEventSystem();
        var root = MakeCanvas("root", sortingOrder: 2);
        var under = MakeBox("under", root.transform, Vector2.Zero, new Vector2(400, 400));
        // Built by hand because MakeCanvas also brings a raycaster, and the first query below
        // needs a canvas without one.
        var nestedObject = new SceneObject("nested");
        nestedObject.transform.SetParent(root.transform, false);
        var nested = nestedObject.AddComponent<Canvas>();
        nested.rectTransform.sizeDelta = new Vector2(400, 400);
        var inner = MakeBox("inner", nestedObject.transform, Vector2.Zero, new Vector2(100, 100));

        Assert.Same(root, nested.rootCanvas);
        Assert.False(nested.isRootCanvas);
        Assert.Same(nested, inner.canvas);
        Assert.Same(root, under.canvas);
        // The nested canvas has no raycaster yet: its graphic is not found through the root's.
        Assert.Equal(["under"], NamesAt(_centre));
        nestedObject.AddComponent<GraphicRaycaster>();
        // The nested canvas has set no order of its own; the 2 is the root's.
        Assert.Equal(2, nested.renderingSortingOrder);
        // Sorting with its parent, the nested canvas draws in the parent's hierarchy order: after "under".
        Assert.Equal(["inner", "under"], NamesAt(_centre));
        nestedObject.transform.SetAsFirstSibling();
        Assert.Equal(["under", "inner"], NamesAt(_centre));
        // The nested canvas is still the first sibling. Its own 9 beats the root's 2 and brings it
        // to the front all the same, while -1 puts it behind.
        nested.overrideSorting = true;
        nested.sortingOrder = 9;
        Assert.Equal(["inner", "under"], NamesAt(_centre));
        nested.sortingOrder = -1;
        Assert.Equal(["under", "inner"], NamesAt(_centre));
    }

    [Fact]
    public void Camera_canvases_hit_through_their_camera_and_overlays_stay_in_front()
    {
        // The corner positions below are worked out from this size: -540 and -960 lead from the
        // centre to the lower left corner.
        Screen.width = 1080;
        Screen.height = 1920;
        MakeEventSystem();
        var camObject = new SceneObject("ui camera");
        // A camera away from the origin and turned shows that the canvas is placed by the camera's
        // view, not by world axes.
        camObject.transform.position = new Vector3(5, -3, 40);
        camObject.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var cam = camObject.AddComponent<Camera>();

        var camCanvas = MakeCanvas("camera canvas", sortingOrder: 50, RenderMode.ScreenSpaceCamera, cam);
        // The canvas spreads over the camera's whole view: its corner box sits in the screen's corner.
        var corner = MakeBox("corner", camCanvas.transform, new Vector2(-540 + 50, -960 + 50), new Vector2(100, 100));
        Assert.Same(cam, camCanvas.eventCamera);
        // The box's centre lies 50 in from both edges, so projecting its world position back must
        // give (50, 50), at a depth of 100 from the camera.
        var seen = cam.WorldToScreenPoint(corner.rectTransform.position);
        Assert.True(Vector2.Distance(new Vector2(50, 50), new Vector2(seen.X, seen.Y)) < 0.05f, $"the corner box shows at {seen}");
        Assert.Equal(100f, seen.Z, 3);
        var overlay = MakeCanvas("overlay", sortingOrder: 0);
        MakeBox("toast", overlay.transform, new Vector2(-540 + 60, -960 + 60), new Vector2(100, 100));

        var results = new List<RaycastResult>();
        // The point lies in both boxes: the corner box spans 0 to 100 on each axis, the toast 10
        // to 110. The overlay comes first although its sorting order is 0 against 50.
        EventSystem.current!.RaycastAll(new Vector2(80, 80), results);
        Assert.Equal(["toast", "corner"], results.Select(r => r.gameObject!.name));
        Assert.Equal(100f, results[1].distance, 2);
        Assert.Equal(0f, results[0].distance);

        // A camera that shows only the right half of the screen has nothing at the left edge.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The camera's half starts at x = 540, right of this point. The overlay needs no camera,
        // so its toast is still hit.
        Assert.Equal(["toast"], NamesAt(new Vector2(80, 80)));
    }

    [Fact]
    public void A_world_canvas_seen_from_behind_is_skipped_unless_asked_for()
    {
        MakeEventSystem();
        // The world canvas below is given no camera; the tag is what makes this one its event
        // camera.
        var camObject = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        var world = MakeCanvas("world", mode: RenderMode.WorldSpace);
        Assert.Same(cam, world.eventCamera);
        world.rectTransform.sizeDelta = new Vector2(10, 10);
        world.transform.position = new Vector3(0, 0, 20);
        MakeBox("sign", world.transform, Vector2.Zero, new Vector2(10, 10));
        var screenCentre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.Equal(["sign"], NamesAt(screenCentre));

        // Half a turn about Y leaves the square on the same spot of the screen but shows its back.
        world.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Empty(NamesAt(screenCentre));
        world.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = false;
        Assert.Equal(["sign"], NamesAt(screenCentre));

        // Behind the camera nothing is hit, however it faces.
        world.transform.position = new Vector3(0, 0, -20);
        // Reversed graphics are still allowed at this point, so the miss comes from the position
        // alone.
        Assert.Empty(NamesAt(screenCentre));
    }

    /// <summary>
    /// The bar of 100 by 10, scaled twice, reaches 100 along its axis and 10 to each side, turned
    /// by 45 degrees. (60, 60) lies about 85 along it and hits; (-80, -80) lies about 113 along and
    /// misses. (85, 0) is about 60 off the axis and (0, 30) about 21, both more than 10.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, true)] // along the turned bar
    [InlineData(-60f, -60f, true)]
    [InlineData(-80f, -80f, false)] // past its end: 100 units long, scaled twice
    [InlineData(85f, 0f, false)] // where the bar would be unturned
    [InlineData(0f, 30f, false)]
    public void An_overlay_hit_follows_a_turned_and_scaled_rectangle(float dx, float dy, bool hit)
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var holder = MakeBox("holder", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        // The holder only lends its scale; as a target it could add its own name to the hits.
        holder.raycastTarget = false;
        holder.rectTransform.localScale = new Vector3(2, 2, 1);
        var bar = MakeBox("bar", holder.transform, Vector2.Zero, new Vector2(100, 10));
        bar.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var names = NamesAt(_centre + new Vector2(dx, dy));
        Assert.Equal(hit ? ["bar"] : [], names);
        // The same answer as the rectangle's own screen-point test.
        Assert.Equal(hit, RectTransformUtility.RectangleContainsScreenPoint(bar.rectTransform, _centre + new Vector2(dx, dy), null));
    }

    [Fact]
    public void The_first_enabled_event_system_is_current()
    {
        Assert.Null(EventSystem.current);
        var first = MakeEventSystem("first");
        var second = MakeEventSystem("second");
        Assert.Same(first, EventSystem.current);
        // Assigning puts the second system ahead of the first; disabling it hands the place back.
        EventSystem.current = second;
        Assert.Same(second, EventSystem.current);
        second.enabled = false;
        Assert.Same(first, EventSystem.current);
        // The second system is still disabled here, so destroying the first leaves none to take
        // over.
        SceneObject.DestroyImmediate(first.gameObject);
        Assert.Null(EventSystem.current);
        second.enabled = true;
        Assert.Same(second, EventSystem.current);
        // The reset must clear the current system even though the second one is still enabled.
        Engine.Loop.EngineLoop.ResetForTests();
        Assert.Null(EventSystem.current);
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_at_its_scale_factor()
    {
        Screen.width = 540;
        Screen.height = 960;
        var canvas = MakeCanvas("scaled");
        // At a scale of 0.5 the canvas needs 540 / 0.5 = 1080 by 960 / 0.5 = 1920 units of its own
        // to cover the screen, while its world corners stay at the screen's 540 by 960.
        canvas.scaleFactor = 0.5f;
        canvas.PlaceOnScreen();
        var corners = canvas.rectTransform.GetWorldCorners();
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(540, 960, 0), corners[2]);
        Assert.Equal(new Vector2(1080, 1920), canvas.rectTransform.rect.size);

        // Placing the canvas again with nothing changed must not touch its transform, or whatever
        // watches hasChanged would see a move that never happened.
        canvas.transform.hasChanged = false;
        canvas.PlaceOnScreen();
        Assert.False(canvas.transform.hasChanged);
    }
}
