/*
 * Checks how a touch camera over flat ground answers dragging, pinching, the wheel, look-at
 * requests and bad input, first for Camera3DCtrl and then for the gliding CameraMazeCtrl. Each
 * test lays a ground collider, builds a camera through Cam, and then injects finger states frame
 * by frame through Touches or Drag. Results are read back from the camera's transform, from its
 * distance, or by casting a ray through a screen point with GroundUnder. Touches, screen size,
 * layer names and the event system are process-wide state, so the class sits in the "statics"
 * collection and each change to them has to be undone before the next test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The ground-plane and maze cameras on the stepped clock with injected touches, dragging a real box
/// collider on the "Draggable" layer: a camera tilted 45 degrees down looks at the origin from 10 units.
/// </summary>
[Collection("statics")]
public sealed class Camera3DCtrlTests : IDisposable
{
    /// <summary>
    /// The panel named here is the one that the UI blocking test opens to carry its blocker. The
    /// fixture also owns the stepped clock and the captured console.
    /// </summary>
    readonly PanelFixture _fx = new(("Map", POP, NORMAL, AUTO));
    readonly EventSystem _events;
    static readonly Vector2 _centre = new(540, 960);
    /// <summary>
    /// Down and ahead in equal parts, about (0, -0.707, 0.707). Ten units back along it puts the
    /// camera near (0, 7.07, -7.07), looking at the origin.
    /// </summary>
    static readonly Vector3 _forward = Vector3.Normalize(new Vector3(0, -1, 1));
    /// <summary>
    /// Layer index, not a mask: it has to be shifted, 1 &lt;&lt; 9, before it goes to a raycast.
    /// </summary>
    const int Draggable = 9;

    /// <summary>
    /// The event system must exist and have had a frame before a camera is built, because the tests
    /// watch the camera switch it off and on. Multi-touch is turned on for the pinch cases.
    /// </summary>
    public Camera3DCtrlTests()
    {
        _events = new SceneObject("events").AddComponent<EventSystem>();
        _fx.Step();
        Input.multiTouchEnabled = true;
    }

    /// <summary>
    /// Touches are cleared and multi-touch switched off before the fixture goes, so that a finger
    /// left down by a failed assertion does not reach the next test.
    /// </summary>
    public void Dispose()
    {
        Input.SetTouches();
        Input.multiTouchEnabled = false;
        _fx.Dispose();
    }

    /// <summary>
    /// The collider is 0.1 thick and its centre lies 0.05 below y, so the face that the rays hit is
    /// exactly at y. With the default y of 0, looked-at points can be compared with plain ground
    /// coordinates.
    /// </summary>
    static SceneObject Ground(int layer = Draggable, float y = 0f, float side = 400f)
    {
        var go = new SceneObject("Ground") { layer = layer };
        go.transform.position = new Vector3(0, y - 0.05f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(side, 0.1f, side);
        return go;
    }

    /// <summary>
    /// The object stays inactive while the components are added, so setUp can change fields such as
    /// mapLimit before the camera first becomes active. The step at the end gives the camera one
    /// frame without a finger before the test begins.
    /// </summary>
    T Cam<T>(Action<T>? setUp = null) where T : Camera3DCtrl
    {
        var go = new SceneObject("GroundCamera");
        go.transform.rotation = VectorMath.LookRotation(_forward);
        go.transform.position = -_forward * 10f;
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        var c = go.AddComponent<T>();
        setUp?.Invoke(c);
        go.SetActive(true);
        _fx.Step();
        return c;
    }

    /// <summary>
    /// One call is one frame: the touches replace the former set, then the clock advances. Phases
    /// are not worked out here, so the caller must pass a believable sequence of Began, Moved and
    /// Ended.
    /// </summary>
    void Touches(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>
    /// Independent of the camera's own drag code: it casts through the current view, so the same
    /// pixel gives another point once the camera has moved. It returns null on a miss, and callers
    /// that use the value directly need ground under that pixel.
    /// </summary>
    static Vector3? GroundUnder(Camera3DCtrl c, Vector2 screen) =>
        Physics.Raycast(c.camera!.ScreenPointToRay(new Vector3(screen, 0)), out var hit, 1000f, 1 << Draggable) ? hit.point : null;

    static Vector3 LookedAt(Camera3DCtrl c) => c.transform.position + c.transform.forward * c.distance;

    /// <summary>
    /// Plays a whole one-finger gesture: a press, one frame for each path point, a release at the
    /// last point, and a frame with no finger. An empty path gives a tap at the start point.
    /// </summary>
    void Drag(Vector2 from, params Vector2[] path)
    {
        Touches(new Touch(0, from, TouchPhase.Began));
        foreach (var p in path) Touches(new Touch(0, p, TouchPhase.Moved));
        Touches(new Touch(0, path.Length > 0 ? path[^1] : from, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
    }

    /// <summary>
    /// The rule of a drag is that the ground point pressed at the start stays under the finger. The
    /// same pressed point is compared after half the way and after the whole way, so an error that
    /// builds up from frame to frame would show.
    /// </summary>
    [Theory]
    [InlineData(0, -300)]
    [InlineData(250, 100)]
    [InlineData(-200, 400)]
    public void The_ground_point_under_the_finger_follows_the_finger_and_the_UI_is_deaf_while_it_drags(float dx, float dy)
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        var pressed = GroundUnder(c, _centre)!.Value;
        Assert.Equal(Vector3.Zero, pressed, new Vec3Near(1e-3f));
        Touches(new Touch(0, _centre, TouchPhase.Began));
        // A press alone leaves the UI its events; the switch comes with the first frame that
        // really drags.
        Assert.True(_events.enabled);
        var half = _centre + new Vector2(dx, dy) / 2;
        var end = _centre + new Vector2(dx, dy);
        Touches(new Touch(0, half, TouchPhase.Moved));
        Assert.False(_events.enabled);
        Assert.Equal(pressed, GroundUnder(c, half)!.Value, new Vec3Near(1e-3f));
        Touches(new Touch(0, end, TouchPhase.Moved));
        Assert.Equal(pressed, GroundUnder(c, end)!.Value, new Vec3Near(1e-3f));
        // The camera keeps its height: the ground is flat.
        Assert.Equal(-_forward.Y * 10f, c.transform.position.Y, 4);
        Touches(new Touch(0, end, TouchPhase.Ended));
        Assert.True(_events.enabled);
    }

    /// <summary>
    /// The threshold is measured on the ground and not in pixels, so the test first finds out how
    /// far ten pixels reach.
    /// </summary>
    [Fact]
    public void A_move_below_a_fifth_of_a_unit_on_the_ground_keeps_the_camera_and_the_press_point()
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        var start = c.transform.position;
        Touches(new Touch(0, _centre, TouchPhase.Began));
        // Pixels that move the ground point less than 0.2 units, one after another: each is measured from the press.
        var small = _centre + new Vector2(10, 0);
        float groundStep = (GroundUnder(c, small)!.Value - GroundUnder(c, _centre)!.Value).Length();
        Assert.InRange(groundStep, 0.01f, 0.19f);
        Touches(new Touch(0, small, TouchPhase.Moved));
        Assert.Equal(start, c.transform.position);
        Assert.Equal(new Vector3(_centre, 0), c._OldPosition1);
        // Scales the ten pixels up to 0.25 units, just over the threshold of 0.2. Ten pixels are
        // about 0.06 units here, so this is about 42 pixels. Scaling works because sideways motion
        // at the screen centre is linear on the ground.
        var past = _centre + new Vector2(10 * (0.25f / groundStep), 0);
        Touches(new Touch(0, past, TouchPhase.Moved));
        Assert.NotEqual(start, c.transform.position);
        // Once dragging, every moving frame drags, however small.
        var before = c.transform.position;
        Touches(new Touch(0, past + new Vector2(2, 0), TouchPhase.Moved));
        Assert.NotEqual(before, c.transform.position);
    }

    /// <summary>
    /// The last two rows run into the limits: a spread of 200 would give 10 - 10 = 0 and is held at
    /// 6, and -400 would give 30 and is held at 16.
    /// </summary>
    public static TheoryData<float, float> Pinches => new()
    {
        // spread of the fingers in pixels; the distance after (10 minus spread times 0.05, inside 6..16)
        { 20, 9 },
        { -40, 12 },
        { 200, 6 },
        { -400, 16 },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_changes_the_viewing_distance_along_the_forward_axis_inside_the_limits(float spread, float distance)
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        // The fingers start 600 pixels apart, so even the closing by 400 leaves them 200 apart and
        // they do not cross.
        var a = _centre - new Vector2(300, 0);
        var b = _centre + new Vector2(300, 0);
        Touches(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        // Each finger takes half of the spread, which keeps the midpoint at the screen centre.
        Touches(new Touch(0, a - new Vector2(spread / 2, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(spread / 2, 0), TouchPhase.Moved));
        Assert.Equal(distance, c.distance, 4);
        Assert.Equal(Vector3.Zero, LookedAt(c), new Vec3Near(1e-4f));
        Assert.Equal(-_forward * distance, c.transform.position, new Vec3Near(1e-4f));
        // After the pinch a lone finger that stayed down does not drag.
        var p = c.transform.position;
        Touches(new Touch(0, a, TouchPhase.Moved));
        Touches(new Touch(0, a + new Vector2(0, 300), TouchPhase.Moved));
        Assert.Equal(p, c.transform.position);
        // Lifting the last finger ends the block on dragging. The drag that follows proves that
        // the block belonged to the old gesture and not to the camera.
        Touches(new Touch(0, a, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 300));
        Assert.NotEqual(p, c.transform.position);
    }

    /// <summary>
    /// One notch counts as one unit of distance, as much as 20 pixels of pinch. Three notches back
    /// give 10 + 3 = 13, and twenty forward would give -10 and stop at 6.
    /// </summary>
    [Theory]
    [InlineData(1f, 9f)]
    [InlineData(-3f, 13f)]
    [InlineData(20f, 6f)]
    public void The_wheel_changes_the_viewing_distance_like_a_pinch(float notches, float distance)
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        Input.SetMousePosition(_centre);
        Input.FeedScroll(new Vector2(0, notches));
        _fx.Step();
        Assert.Equal(distance, c.distance, 4);
        Assert.Equal(Vector3.Zero, LookedAt(c), new Vec3Near(1e-4f));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    public void Dragging_far_keeps_the_looked_at_point_inside_the_map_limits(float dirX, float dirY)
    {
        Ground();
        // The limits read as lowest x, highest x, lowest z, highest z. They bound the looked-at
        // ground point, not the camera itself.
        var c = Cam<Camera3DCtrl>(c => c.mapLimit = new Vector4(-5, 4, -3, 2));
        // One sideways drag of 300 pixels moves the view by about 1.8 units, so six of them ask
        // for about 10.8, well past the farthest limit of 5. The view must therefore end up pinned
        // to an edge.
        for (int i = 0; i < 6; i++)
        {
            Drag(_centre, _centre + new Vector2(dirX, dirY) * 150, _centre + new Vector2(dirX, dirY) * 300);
        }
        var at = LookedAt(c);
        Assert.InRange(at.X, -5 - 1e-4f, 4 + 1e-4f);
        Assert.InRange(at.Z, -3 - 1e-4f, 2 + 1e-4f);
        // The finger pushes the ground the other way: the pinned edge is the one opposite the finger's motion.
        if (dirX > 0) Assert.Equal(-5, at.X, 3);
        if (dirX < 0) Assert.Equal(4, at.X, 3);
        if (dirY > 0) Assert.Equal(-3, at.Z, 3);
        if (dirY < 0) Assert.Equal(2, at.Z, 3);
        // The bounds follow the distance after a zoom.
        var a = _centre - new Vector2(300, 0);
        var b = _centre + new Vector2(300, 0);
        Touches(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        // The spread grows by 80 pixels, so the distance goes from 10 to 10 - 80 * 0.05 = 6.
        Touches(new Touch(0, a - new Vector2(40, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(40, 0), TouchPhase.Moved));
        Input.SetTouches();
        _fx.Step();
        // The camera stands behind its looked-at point by forward times distance, so its own z
        // limits are shifted by -0.707 * 6, about -4.24, giving about -7.24 and -2.24. The x
        // limits stay as they are because forward has no x part.
        var bounds = new Vector4(-5, 4, -3 - _forward.Z * 6, 2 - _forward.Z * 6);
        Assert.True((bounds - c.camLimit).Length() < 1e-4f, $"{c.camLimit} is not {bounds}");
    }

    public static TheoryData<string> Misses => new() { "other layer", "beyond 100 units", "no ground under the press" };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_drag_whose_rays_miss_the_draggable_ground_does_nothing_and_the_touch_goes_on(string how)
    {
        switch (how)
        {
            case "other layer": Ground(layer: 0); break;
            // From a height of 7.07 down to -120 at 45 degrees the ray is about 180 units long,
            // beyond the reach of 100.
            case "beyond 100 units": Ground(y: -120f); break;
            default:
                // A small patch in front of the looked-at point: the press misses it, the finger's path hits it.
                var patch = Ground(side: 1f);
                patch.transform.position = new Vector3(0, -0.05f, 3);
                break;
        }
        var c = Cam<Camera3DCtrl>();
        var start = c.transform.position;
        Touches(new Touch(0, _centre, TouchPhase.Began));
        for (int i = 1; i <= 5; i++) Touches(new Touch(0, _centre + new Vector2(0, 60 * i), TouchPhase.Moved));
        Assert.Equal(start, c.transform.position);
        Assert.True(_events.enabled);
        Assert.True(c._inputValid);
        Touches(new Touch(0, _centre + new Vector2(0, 300), TouchPhase.Ended));
        Assert.False(c._inputValid);
    }

    /// <summary>
    /// Layer 31 is chosen on purpose: C# uses the low five bits of a shift count, so a mask built
    /// as 1 &lt;&lt; -1 from a failed lookup would be bit 31 and would hit this ground.
    /// </summary>
    [Fact]
    public void Without_a_draggable_layer_the_mask_is_empty_and_logged_once()
    {
        Ground(layer: 31);
        string name = LayerMask.LayerToName(Draggable);
        LayerMask.SetLayerName(Draggable, "");
        try
        {
            _fx.Res.Console.Clear();
            var c = Cam<Camera3DCtrl>();
            // A second camera, of the derived kind, looks up the same missing layer, yet the log
            // must hold one warning. It is disabled at once so that it does not answer the drag
            // below.
            Cam<CameraMazeCtrl>().enabled = false;
            Assert.Equal(0, c._dragLayer);
            Assert.Single(_fx.Res.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("\"Draggable\"", StringComparison.Ordinal));
            var start = c.transform.position;
            Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 400));
            Assert.Equal(start, c.transform.position);
        }
        finally
        {
            // Layer names are shared by the whole process, so the name comes back even when an
            // assertion fails.
            LayerMask.SetLayerName(Draggable, name);
        }
    }

    /// <summary>
    /// The cases run on one camera, each starting from the unchanged position, so each must be put
    /// right before the next: touches cleared, limits restored, width restored. Bad input that
    /// spans several frames must still log a single line.
    /// </summary>
    [Fact]
    public void Bad_numbers_a_screen_of_no_size_and_upside_down_bounds_leave_the_camera_still_with_one_warning_each()
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        var start = c.transform.position;
        _fx.Res.Console.Clear();
        c.LookAtPos(new Vector3(float.NaN, 0, 0));
        Assert.Equal(start, c.transform.position);
        Assert.True(_fx.Res.Logged(LogType.Warning, "LookAtPos"));

        Touches(new Touch(0, new Vector2(float.NaN, 5), TouchPhase.Began));
        Touches(new Touch(0, new Vector2(float.NaN, 5), TouchPhase.Moved));
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("not a finite position", StringComparison.Ordinal));
        Input.SetTouches();
        _fx.Step();

        // The lowest x is above the highest, so no position can satisfy the bounds. The drag has
        // three moving frames to show that the warning is not repeated on each.
        c.mapLimit = new Vector4(5, -5, -5, 5);
        Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 300), _centre + new Vector2(0, 400));
        Assert.Equal(start, c.transform.position);
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("upside down", StringComparison.Ordinal));
        Assert.True(_events.enabled);
        c.mapLimit = new Vector4(-50, 50, -50, 50);

        int width = Screen.width;
        Screen.width = 0;
        try
        {
            Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 300));
            Assert.Equal(start, c.transform.position);
            Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("the screen is 0x", StringComparison.Ordinal));
        }
        finally
        {
            Screen.width = width;
        }
        c.distance = float.NaN;
        c.LookAtPos(Vector3.Zero);
        Assert.Equal(start, c.transform.position);
        Assert.True(_fx.Res.Logged(LogType.Warning, "is not a finite number; the camera stays where it is"));
    }

    /// <summary>
    /// LookAtPos has two ways to act, chosen by whether a drag came before it: a tap leaves the
    /// jump in place, while a drag makes the next request glide.
    /// </summary>
    [Fact]
    public void The_maze_camera_jumps_after_a_tap_and_glides_after_a_drag()
    {
        Ground();
        var c = Cam<CameraMazeCtrl>();
        // A tap: the look-at jumps at once.
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(_forward, c.transform.forward, new Vec3Near(1e-4f));
        Assert.Equal(-_forward * 10, c.transform.position, new Vec3Near(1e-4f));
        c.LookAtPos(new Vector3(3, 0, 4));
        Assert.Equal(new Vector3(3, 0, 4) - _forward * 10, c.transform.position, new Vec3Near(1e-4f));
        Assert.False(c.IsGliding);

        Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 300));
        var from = c.transform.position;
        var target = new Vector3(30, 0, 0);
        c.LookAtPos(target);
        var goal = target - _forward * 10;
        Assert.True(c.IsGliding);
        // The glide takes its first step as it starts, like every stepwise task.
        Assert.NotEqual(from, c.transform.position);
        // The glide lasts a hundredth of a second per unit. Here the way is about 27 units, so
        // about 0.27 seconds, or 17 frames at 60 a second.
        float duration = 0.01f * Vector3.Distance(from, goal);
        int frames = (int)MathF.Ceiling(duration * 60f);
        _fx.Step(frames / 2);
        Assert.True(c.IsGliding);
        var mid = c.transform.position;
        Assert.NotEqual(from, mid);
        Assert.NotEqual(goal, mid);
        // On the arc between the two positions seen from the world origin.
        Assert.Equal(0f, Vector3.Dot(mid, Vector3.Normalize(Vector3.Cross(from, goal))), 3);
        // A second request moves the destination, not the end time.
        var second = new Vector3(20, 0, 5);
        c.LookAtPos(second);
        // Just the rest of the first glide's frames. Had the second request restarted the timer,
        // the camera would still be gliding here.
        _fx.Step(frames - frames / 2);
        Assert.False(c.IsGliding);
        Assert.Equal(second - _forward * 10, c.transform.position, new Vec3Near(1e-4f));
        // The glide's end clears the drag: the next request jumps.
        c.LookAtPos(Vector3.Zero);
        Assert.Equal(-_forward * 10, c.transform.position, new Vec3Near(1e-4f));
    }

    [Fact]
    public void A_pinch_during_a_glide_moves_the_destination_along_the_forward_axis()
    {
        Ground();
        var c = Cam<CameraMazeCtrl>();
        Drag(_centre, _centre + new Vector2(0, 200), _centre + new Vector2(0, 300));
        var target = new Vector3(30, 0, 0);
        c.LookAtPos(target);
        Assert.Equal(target - _forward * 10, c.targetPos, new Vec3Near(1e-4f));
        var a = _centre - new Vector2(300, 0);
        var b = _centre + new Vector2(300, 0);
        Touches(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        var during = c.transform.position;
        // The spread grows by 40 pixels, so the distance falls by 2 to 8. The destination must be
        // worked out again from the new distance, or the glide would end 10 units away.
        Touches(new Touch(0, a - new Vector2(20, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(20, 0), TouchPhase.Moved));
        Assert.Equal(8f, c.distance, 4);
        Assert.Equal(target - _forward * 8, c.targetPos, new Vec3Near(1e-4f));
        Assert.True(c.IsGliding);
        Input.SetTouches();
        // Sixty frames are one second, well beyond the glide of about 0.3 seconds.
        _fx.Step(60);
        Assert.Equal(target - _forward * 8, c.transform.position, new Vec3Near(1e-4f));
        Assert.NotEqual(during, c.transform.position);
    }

    /// <summary>
    /// Dragging and zooming treat the UI differently: a press on a panel shuts out the drag and
    /// both hooks, while a pinch is taken wherever the fingers are.
    /// </summary>
    [Fact]
    public void A_press_on_the_UI_gives_no_hooks_and_never_drags_but_a_pinch_over_it_zooms()
    {
        Ground();
        var c = Cam<Hooked>();
        var map = _fx.Ui.Open("Map")!;
        var blocker = new SceneObject("Blocker") { layer = GameLayers.NameToLayer("UI") };
        blocker.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 400);
        blocker.AddComponent<Image>();
        blocker.transform.SetParent(map.transform, false);
        _fx.Step();
        var start = c.transform.position;
        Drag(_centre, _centre + new Vector2(0, 150), _centre + new Vector2(0, 300));
        Assert.Equal(start, c.transform.position);
        Assert.Empty(c.Calls);
        Assert.True(_events.enabled);

        // The fingers go from 100 to 120 pixels apart, which brings the distance from 10 to 9.
        Touches(new Touch(0, _centre, TouchPhase.Began), new Touch(1, _centre + new Vector2(100, 0), TouchPhase.Began));
        Touches(new Touch(0, _centre - new Vector2(10, 0), TouchPhase.Moved), new Touch(1, _centre + new Vector2(110, 0), TouchPhase.Moved));
        Assert.Equal(9f, c.distance, 4);
        Input.SetTouches();
        _fx.Step();

        // Off the UI the hooks come, with the finger's own position.
        var off = new Vector2(540, 1700);
        Drag(off, off - new Vector2(0, 150), off - new Vector2(0, 300));
        // The release carries the last finger position, 1700 - 300 = 1400, and the moving frames
        // between give no hook call.
        Assert.Equal(["touch (540, 1700)", "release (540, 1400)"], c.Calls);
        Assert.NotEqual(start, c.transform.position);
    }

    /// <summary>
    /// The camera holds the event system disabled while dragging, so each way out of a drag has to
    /// enable it again, or the whole UI would stay dead. These are the ways that skip the usual
    /// release of a single finger.
    /// </summary>
    [Theory]
    [InlineData("both fingers lift in one frame")]
    [InlineData("the camera is disabled")]
    [InlineData("touch handling is turned off")]
    public void A_drag_that_ends_without_a_lone_finger_lifting_gives_the_UI_its_events_back(string how)
    {
        Ground();
        var c = Cam<Camera3DCtrl>();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(0, 150), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(0, 300), TouchPhase.Moved));
        Assert.False(_events.enabled);
        if (how == "the camera is disabled")
        {
            c.enabled = false;
        }
        else if (how == "touch handling is turned off")
        {
            c.moveValid = false;
            Touches(new Touch(0, _centre + new Vector2(0, 400), TouchPhase.Moved));
            Assert.True(_events.enabled);
        }
        else
        {
            // A second finger joins and both end in the same frame, so there is no frame in which
            // one finger alone reports Ended.
            Touches(new Touch(0, _centre + new Vector2(0, 300), TouchPhase.Stationary), new Touch(1, _centre, TouchPhase.Began));
            Touches(new Touch(0, _centre + new Vector2(0, 300), TouchPhase.Ended), new Touch(1, _centre, TouchPhase.Ended));
        }
        Input.SetTouches();
        _fx.Step();
        Assert.True(_events.enabled);
        Assert.False(c._inputValid);
    }

    /// <summary>
    /// Records the hook calls in order. The text is formatted with the invariant culture so that
    /// the comparison does not depend on the machine's settings.
    /// </summary>
    public sealed class Hooked : Camera3DCtrl
    {
        public readonly List<string> Calls = [];

        protected override void OnTouch(Vector2 screenPos) => Calls.Add(FormattableString.Invariant($"touch ({screenPos.X}, {screenPos.Y})"));

        protected override void OnTouchRelease(Vector2 screenPos) => Calls.Add(FormattableString.Invariant($"release ({screenPos.X}, {screenPos.Y})"));
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance is a radius and not a limit for
    /// each axis.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;

        /// <summary>
        /// Two vectors that count as equal may differ in their bits, so a constant is the hash that
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
