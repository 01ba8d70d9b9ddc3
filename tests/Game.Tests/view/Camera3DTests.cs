/*
 * Checks a camera that looks straight along z at a wall-like ground: panning with a glide,
 * pinching, limits, tweens, and the events that presses, clicks and object drags send to Lua. A
 * test builds its scene with Box or Ground, makes the agent through Cam, and plays fingers frame
 * by frame with Touches. The script's OnEvent appends a line to the Lua list of calls, which
 * Events drains and strips for comparison. Since draining empties the list, a test that expects
 * exact events drains once after set-up. The last test drives the UI click handler by itself, with
 * no camera.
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
/// The 3D touch camera on the stepped clock with injected touches over a ground of colliders, its agent's
/// events reaching a script table's "OnEvent" in LuaJIT, and the UI click handler.
/// </summary>
[Collection("statics")]
public sealed class Camera3DTests : IDisposable
{
    readonly PanelFixture _fx = new(("Map", POP, NORMAL, AUTO));
    static readonly Vector2 _centre = new(540, 960);
    // A 60 degree view over 1920 pixels, from z -10 onto the ground's face at z -0.05.
    static readonly float _worldPerPixel = MathF.Tan(MathF.PI / 6f) * 9.95f / 960f;

    /// <summary>
    /// OnEvent accepts two kinds of argument: a table holding a phase and a point, sent while an
    /// object is dragged, or an object with a name. Numbers are cut to three decimals so they can
    /// be compared as text. Broken raises an error that carries the event code, so the log shows
    /// which event failed.
    /// </summary>
    const string Script = """
        House = {
          OnEvent = function(code, v)
            local s
            if type(v) == 'table' and v[1] ~= nil then
              s = string.format('%d %d %.3f %.3f', code, v[1], v[2].x, v[2].y)
            else
              s = code .. ' ' .. v.name
            end
            calls[#calls + 1] = 'House ' .. s
          end,
        }
        Broken = { OnEvent = function(code, v) error('boom ' .. code) end }
        """;

    /// <summary>
    /// The script has to be loaded before an agent starts and looks up its function. The calls made
    /// by the first frame are thrown away.
    /// </summary>
    public Camera3DTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _fx.Lua.DoString(Script);
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>
    /// Keeps the lines written by the House table and cuts off that prefix, so "House 93 Ground"
    /// becomes "93 Ground". Reading also empties the list, so a second call sees just what came
    /// later.
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("House ", StringComparison.Ordinal)).Select(c => c["House ".Length..])];

    /// <summary>
    /// The object is inactive until luaName and the limits are set, and setUp runs last so that a
    /// test can override both.
    /// </summary>
    CameraHouseAgent Cam(Action<CameraHouseAgent>? setUp = null)
    {
        var go = new SceneObject("HouseCamera");
        go.transform.position = new Vector3(0, 0, -10);
        go.SetActive(false);
        go.AddComponent<Camera>();
        var c = go.AddComponent<CameraHouseAgent>();
        c.luaName = "House";
        (c._limitX_Left, c._limitX_Right, c._limitY_Up, c._limitY_Down) = (-50f, 50f, -50f, 50f);
        setUp?.Invoke(c);
        go.SetActive(true);
        _fx.Step();
        return c;
    }

    /// <summary>A box collider; the ground is a wide thin one whose face is at z -0.05.</summary>
    static SceneObject Box(string name, Vector3 at, Vector3 size, int layer = 0, string tag = "Untagged")
    {
        var go = new SceneObject(name) { tag = tag, layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    static SceneObject Ground() => Box("Ground", Vector3.Zero, new Vector3(1000, 1000, 0.1f));

    void Touches(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    static Vector2 XY(Camera3D c) => new(c.transform.position.X, c.transform.position.Y);

    [Fact]
    public void A_pan_keeps_the_grabbed_point_under_the_finger_stops_when_it_holds_and_glides_when_it_lifts_moving()
    {
        Ground();
        var c = Cam();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        // The first moving frame grabs the point under the finger.
        Touches(new Touch(0, _centre + new Vector2(100, 0), TouchPhase.Moved));
        Assert.Equal(Vector2.Zero, XY(c));
        Touches(new Touch(0, _centre + new Vector2(200, 0), TouchPhase.Moved));
        // The first moving frame, at +100, set the grab point, so only the 100 pixels from there
        // to +200 move the camera: about 0.6 units, against the finger.
        float m = 100 * _worldPerPixel;
        Assert.Equal(-m, XY(c).X, 3);
        // Held still: the grabbed point is under the finger again, the camera stops.
        Touches(new Touch(0, _centre + new Vector2(200, 0), TouchPhase.Moved));
        Assert.Equal(-m, XY(c).X, 3);
        _fx.Step(3);
        Assert.Equal(-m, XY(c).X, 3);
        // Moving on and lifting: the camera glides on and comes to rest at m2 / 0.075 in all.
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Moved));
        Assert.Equal(-2 * m, XY(c).X, 3);
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step(300);
        // Short of the sum m / 0.075 by what is left when the momentum drops below a thousandth.
        Assert.InRange(XY(c).X, -m - m / 0.075f, -m - m / 0.075f + 0.001f / 0.075f + 1e-3f);
        Assert.Equal(0f, XY(c).Y, 4);
        Assert.Equal(-10f, c.transform.position.Z);
        Assert.Equal(Vector3.Zero, c.GrabPoint);
    }

    [Fact]
    public void A_pinch_moves_the_camera_along_z_by_its_world_spread_and_stays_in_the_distance_limits()
    {
        Input.multiTouchEnabled = true;
        Ground();
        var c = Cam();
        var a = new Vector2(440, 960);
        var b = new Vector2(640, 960);
        Touches(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        // Spread by 1 world unit at the ground: 0.02 * 1 * 10 forward.
        float px = 0.5f / _worldPerPixel;
        Touches(new Touch(0, a - new Vector2(px, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(px, 0), TouchPhase.Moved));
        Assert.Equal(-9.8f, c.transform.position.Z, 3);
        Assert.Equal(Vector2.Zero, XY(c));
        // Spreading on and on stops at the nearest distance, closing at the farthest.
        for (int i = 1; i <= 80; i++)
        {
            Touches(new Touch(0, new Vector2(540 - 100 * i, 960), TouchPhase.Moved), new Touch(1, new Vector2(540 + 100 * i, 960), TouchPhase.Moved));
            Assert.InRange(c.ViewDistance, 4f, 10f);
        }
        Assert.Equal(-4f, c.transform.position.Z);
        for (int i = 79; i >= 0; i--)
        {
            // The offsets 539 and 541 keep the fingers two pixels apart in the last round, where
            // they would otherwise meet on one point.
            Touches(new Touch(0, new Vector2(539 - 100 * i, 960), TouchPhase.Moved), new Touch(1, new Vector2(541 + 100 * i, 960), TouchPhase.Moved));
            Assert.InRange(c.ViewDistance, 4f, 10f);
        }
        Assert.Equal(-10f, c.transform.position.Z);
        Touches(new Touch(0, new Vector2(539, 960), TouchPhase.Ended), new Touch(1, new Vector2(541, 960), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();

        // The wheel stands for a spread of one world unit a notch, inside the limits.
        Input.FeedScroll(new Vector2(0, 1));
        _fx.Step();
        Assert.Equal(-9.8f, c.transform.position.Z, 4);
        // Five notches back would add 1.0 to the distance of 9.8; it stops at 10.
        Input.FeedScroll(new Vector2(0, -5));
        _fx.Step();
        Assert.Equal(-10f, c.transform.position.Z);
        Input.FeedScroll(new Vector2(0, 100));
        _fx.Step();
        Assert.Equal(-4f, c.transform.position.Z);

        // With no finger down a distance past a limit creeps back by 0.05 a frame, to exactly the limit.
        c.transform.position = new Vector3(0, 0, -3.9f);
        _fx.Step();
        Assert.Equal(-3.95f, c.transform.position.Z, 4);
        _fx.Step();
        Assert.Equal(-4f, c.transform.position.Z);
        // The distance goes 10.12, 10.07, 10.02 and then 10: the last step is cut to 0.02 so that
        // it lands on the limit.
        c.transform.position = new Vector3(0, 0, -10.12f);
        _fx.Step(3);
        Assert.Equal(-10f, c.transform.position.Z);
    }

    /// <summary>
    /// The rows lie below, inside and above the limits of 0 to 4 and 0 to 5. The z of 99 in the
    /// request must be ignored: a move leaves the viewing distance alone.
    /// </summary>
    [Theory]
    [InlineData(-3f, -3f, 0f, 0f)]
    [InlineData(2f, 3f, 2f, 3f)]
    [InlineData(9f, 9f, 4f, 5f)]
    public void MoveTo_keeps_the_camera_inside_its_limits(float tx, float ty, float x, float y)
    {
        var c = Cam(c => (c._limitX_Left, c._limitX_Right, c._limitY_Up, c._limitY_Down) = (0f, 4f, 0f, 5f));
        c.MoveTo(new Vector3(tx, ty, 99));
        Assert.Equal(new Vector3(x, y, -10), c.transform.position);
    }

    /// <summary>
    /// The codes are 93 for a press, 91 for a click and 92 for an object drag, whose next number is
    /// the phase: 0 start, 1 move, 2 end. The placeholders index the finger's hit points from zero.
    /// Index 0 does not appear, and the end repeats {3} because the finger lifts where it last
    /// moved.
    /// </summary>
    public static TheoryData<string, string[]> Gestures => new()
    {
        { "tap", ["93 House", "91 House"] },
        { "drag", ["93 House", "92 0 {1} 0.000", "92 1 {2} 0.000", "92 1 {3} 0.000", "92 2 {3} 0.000"] },
        // The ground is off the mask (layer 1), the far house beyond 100 units.
        { "tap-off-mask", [] },
        { "tap-too-far", [] },
        { "on-layer-3", ["93 House", "91 House"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_agent_sends_presses_clicks_and_drag_phases_to_the_script(string gesture, string[] expected)
    {
        var agent = Cam();
        // At z 95 the near face of the box is 104.5 units from the camera, just out of reach.
        var at = gesture switch { "tap-too-far" => new Vector3(0, 0, 95), _ => new Vector3(0, 0, -1) };
        // The tag decides between the two behaviours: a "Dragable" house is dragged, and any other
        // gives a press and a click. The layers test the mask, which lets 0 and 3 through but not
        // 1.
        Box("House", at, new Vector3(1, 1, 1), gesture switch { "tap-off-mask" => 1, "on-layer-3" => 3, _ => 0 }, gesture == "drag" ? "Dragable" : "Untagged");
        // Only the house is under the finger; the ground behind it is off the mask.
        Box("Ground", Vector3.Zero, new Vector3(1000, 1000, 0.1f), layer: 1);
        _fx.TakeCalls();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        var xs = new List<float>();
        if (gesture == "drag")
        {
            for (int i = 1; i <= 4; i++)
            {
                var screen = _centre + new Vector2(10 * i, 0);
                Touches(new Touch(0, screen, TouchPhase.Moved));
                // The mask 9 is 1 + 8, layers 0 and 3. The expected points come from the same kind
                // of ray, which is valid as long as the camera stays still, as the end of the test
                // checks.
                Assert.True(Physics.Raycast(agent.camera!.ScreenPointToRay(new Vector3(screen, 0)), out var hit, 100, 9));
                xs.Add(hit.point.X);
            }
        }
        Touches(new Touch(0, _centre + (gesture == "drag" ? new Vector2(40, 0) : Vector2.Zero), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step(3);
        // The first moving frame only grabs; the phases then follow the finger's hit points.
        var want = expected.Select(e => xs.Count == 0 ? e
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, e, [.. xs.Select(x => (object)x.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))])).ToList();
        Assert.Equal(want, Events());
        // A drag of an object does not move the camera.
        Assert.Equal(Vector2.Zero, XY(agent));
    }

    /// <summary>
    /// A release normally reports what lies under the finger. When the ray hits nothing there is no
    /// click, but the state must still be reset, or the next touch would carry on with the old
    /// object.
    /// </summary>
    [Fact]
    public void A_release_whose_ray_misses_resets_the_drag_and_grab_point_so_the_next_touch_starts_afresh()
    {
        var agent = Cam();
        var house = Box("House", new Vector3(0, 0, -1), new Vector3(1, 1, 1), tag: "Dragable");
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Assert.Equal(1, agent.DragState);
        // The finger leaves the house and lifts where nothing is: no click.
        var away = new Vector2(1000, 100);
        Touches(new Touch(0, away, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(0, agent.DragState);
        Assert.Equal(["93 House"], Events());

        // The next touch presses the ground: with the old state it would have started a drag of the house.
        house.SetActive(false);
        Ground();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(50, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(100, 0), TouchPhase.Moved));
        Assert.Equal(["93 Ground"], Events());
        // The grab happens at +50, so only the 50 pixels up to +100 count, about 0.3 units.
        Assert.Equal(-50 * _worldPerPixel, XY(agent).X, 3);
        Touches(new Touch(0, _centre + new Vector2(100, 0), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(Vector3.Zero, agent.GrabPoint);
    }

    /// <summary>
    /// What counts is where the finger went down, not where it is now. The blocker reaches 150
    /// units to each side of its centre, and the finger moves off it while still down.
    /// </summary>
    [Fact]
    public void A_touch_that_began_on_the_ui_holds_the_camera_until_every_finger_is_up()
    {
        Ground();
        var agent = Cam();
        var map = _fx.Ui.Open("Map")!;
        var button = new SceneObject("Blocker") { layer = GameLayers.NameToLayer("UI") };
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 300);
        button.AddComponent<Image>();
        button.transform.SetParent(map.transform, false);
        _fx.Step();
        _fx.TakeCalls();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(100, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(Vector2.Zero, XY(agent));
        Assert.Empty(Events());
        var offUi = new Vector2(540, 1700);
        Touches(new Touch(0, offUi, TouchPhase.Began));
        Touches(new Touch(0, offUi, TouchPhase.Moved));
        Touches(new Touch(0, offUi + new Vector2(100, 0), TouchPhase.Moved));
        Assert.Equal(-100 * _worldPerPixel, XY(agent).X, 3);
    }

    /// <summary>
    /// The calls below each carry a NaN or an infinity, directly or through a limit or a touch. The
    /// camera must stay at (1, 2, -10), because a NaN that once got into the position would spoil
    /// all later sums.
    /// </summary>
    [Fact]
    public void Bad_numbers_a_zero_screen_and_a_failing_script_leave_a_log_line_and_a_sound_camera()
    {
        Input.multiTouchEnabled = true;
        Ground();
        var c = Cam(c => c.luaName = "Broken");
        c.MoveTo(new Vector3(1, 2, 0));
        c.Move(float.NaN, 0);
        c.Zoom(float.NaN, Vector3.Zero);
        c.ZoomMove(1, new Vector3(float.NaN), Vector3.Zero);
        c.TweenPosTo(new Vector3(float.PositiveInfinity), 1);
        c.TweenSizeTo(5, float.NaN);
        // One good finger and one bad one: the pinch as a whole has to be refused, since its
        // spread would be NaN.
        Touches(new Touch(0, _centre, TouchPhase.Began), new Touch(1, new Vector2(float.NaN, 3), TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(5, 0), TouchPhase.Moved), new Touch(1, new Vector2(float.NaN, 3), TouchPhase.Moved));
        Input.SetTouches();
        c._limitX_Right = float.NaN;
        c.Move(1, 1);
        _fx.Step(5);
        // The limit is made valid again before the check, since the pan at the end of the test
        // needs it.
        c._limitX_Right = 50f;
        Assert.Equal(new Vector3(1, 2, -10), c.transform.position);
        Assert.True(_fx.Res.Logged(LogType.Warning, "not a finite"));

        Screen.SetSize(0, 0);
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre, TouchPhase.Ended));
        Input.SetTouches();
        Screen.SetSize(1080, 1920);
        Assert.True(_fx.Res.Logged(LogType.Warning, "the screen is 0x0"));
        Assert.Equal(new Vector3(1, 2, -10), c.transform.position);

        // The script throws on every event: logged each time, and the camera still pans.
        _fx.Res.Console.Clear();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        // One line for the press and one for the click, so an error in the first event does not
        // stop the second.
        Assert.Equal(2, _fx.Res.Console.Lines.Count(l => l.Text.Contains("boom", StringComparison.Ordinal)));
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(10, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(60, 0), TouchPhase.Moved));
        // The grab is made at +10, so 50 pixels count, about 0.3 units from the starting x of 1.
        Assert.Equal(1 - 50 * _worldPerPixel, XY(c).X, 3);
        Input.SetTouches();

        // A missing function: the miss is logged at start and the agent stays silent.
        var silent = Cam(c => c.luaName = "Nobody");
        Assert.True(_fx.Res.Logged(LogType.Log, "Nobody.OnEvent"));
        silent.enabled = false;
    }

    [Fact]
    public void Tweens_move_the_camera_and_its_viewing_distance_over_their_time_and_come_back()
    {
        var c = Cam(c => (c._limitX_Left, c._limitX_Right, c._limitY_Up, c._limitY_Down) = (-5f, 5f, -5f, 5f));
        c.TweenPosTo(new Vector3(2, 3, 99), 0.5f);
        // Forty frames are two thirds of a second at 60 a second, which leaves a margin after a
        // tween of half a second.
        _fx.Step(40);
        Assert.Equal(new Vector3(2, 3, -10), c.transform.position);
        c.TweenSizeTo(6, 0.5f);
        Assert.True(c.IsTweeningSize);
        _fx.Step(40);
        Assert.Equal(6f, c.ViewDistance);
        // Both the position and the distance return to what they were before the two tweens: the
        // origin in x and y, and 10 units away.
        c.TweenAllBack();
        _fx.Step(80);
        Assert.Equal(new Vector3(0, 0, -10), c.transform.position);
        // Asks for x 50 and ends at the limit of 5, so the target is clamped and the tween still
        // runs.
        c.TweenPosToInBound(new Vector3(50, 0, 0), 0.5f);
        _fx.Step(40);
        Assert.Equal(5f, XY(c).X, 4);
        // Disabling drops the running tweens' handles.
        c.TweenPosToInBound(new Vector3(0, 0, 0), 5f);
        Assert.True(c.IsTweeningPosition);
        c.enabled = false;
        Assert.False(c.IsTweeningPosition);
    }

    /// <summary>
    /// OnPointerClick is called directly, so no canvas or raycast is needed. In "91 House" the name
    /// is that of the clicked object, not of the script table. The broken handler adds no line to
    /// the list and shows up in the error log.
    /// </summary>
    [Fact]
    public void The_click_handler_sends_its_object_to_the_script_and_a_failing_script_is_logged()
    {
        var go = new SceneObject("House");
        var handler = go.AddComponent<InputHandler>();
        handler.luaName = "House";
        var broken = new SceneObject("Other").AddComponent<InputHandler>();
        broken.luaName = "Broken";
        _fx.Step();
        _fx.TakeCalls();
        handler.OnPointerClick(new PointerEventData(EventSystem.current));
        broken.OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Equal(["91 House"], Events());
        Assert.True(_fx.Res.Logged(LogType.Error, "boom 91"));
    }
}
