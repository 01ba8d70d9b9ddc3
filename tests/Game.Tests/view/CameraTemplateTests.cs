/*
 * Builds cameras and small map scenes from JSON templates and compares the resulting components
 * with values worked out in the tests. A fixture with one open Shop panel supplies the frames, the
 * console and a record of script calls. OnCamera writes the JSON around one component and its
 * fields, and Make turns such text into an object while rejecting skipped content. Tests that
 * drive a camera step once after creating it, then call its methods directly or, for the map
 * scene, feed touches through the static Input. Recorded calls are drained before a check counts
 * new ones.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The touch cameras, their agents, the screen fitters, the shakes and the item data as the scenes use them:
/// set up by an object template that names each component with its fields, then driven from code or by
/// injected touches. What the map camera hears reaches the panel's script through the panel's own event path.
/// </summary>
[Collection("statics")]
public sealed class CameraTemplateTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;

    public CameraTemplateTests()
    {
        // The event system exists before the panel opens. One step is then run and its calls are
        // thrown away, so that what a test takes later holds nothing from the opening.
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        // Input is static and outlives this object, so a touch left down here would still be there
        // for the next test in the collection.
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>A copy of a template given as text; nothing in it may be skipped.</summary>
    SceneObject Make(string json)
    {
        // Cleared first so that the search for "skipped" below sees the lines of this template and
        // none from an earlier one; a misspelt type or field then fails here, with the console
        // text as the message, and not in a later value check.
        _fx.Res.Console.Clear();
        var template = ObjectTemplate.FromJson("Part", Encoding.UTF8.GetBytes(json));
        Assert.NotNull(template);
        var made = template!.Instantiate();
        Assert.NotNull(made);
        Assert.False(_fx.Res.Console.Lines.Any(l => l.Text.Contains("skipped", StringComparison.Ordinal)), _fx.Res.Lines);
        return made!;
    }

    /// <summary>One object with a camera and then the named component with its fields.</summary>
    SceneObject OnCamera(string type, string fields, string transform = """{ "position": [0, 0, -10] }""") => Make($$"""
        { "name": "Part", "transform": {{transform}}, "components": [
          { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 5 } },
          { "type": "{{type}}", "fields": {{fields}} } ] }
        """);

    /// <summary>
    /// The difference must be at most eps. A NaN on either side fails too, because a comparison
    /// with NaN is false, so a camera that lost its position cannot pass.
    /// </summary>
    static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"{actual} is not {expected}");

    /// <summary>A component type a scene or template names, the fields it sets there, and what the copy holds.</summary>
    public static TheoryData<string, string> Parts => new()
    {
        { "Camera2D", """{ "moveDecay": 0.5, "mapSize": [2000, 1000], "mapExpand": [1, 2, 3, 4], "zoomInLimit": 2 }""" },
        { "UICamera2D", """{ "zoomOutLimit": 12 }""" },
        { "CameraUIAgent", """{ "zoomSpeed": 0.5 }""" },
        { "ArcCamera", """{ "camera3D": { "$ref": "" } }""" },
        { "CameraHouseAgent", """{ "luaName": "House", "_limitX_Right": 4 }""" },
        { "Camera3DCtrl", """{ "distance": 12, "mapLimit": [-10, 10, -5, 5] }""" },
        { "CameraMazeCtrl", """{ "tweenDuraPerM": 0.5 }""" },
        { "InputHandler", """{ "luaName": "Door" }""" },
        { "Shake", """{ "shakeStrength": 2, "shakeRate": 0.5, "playOnEnable": false, "target": { "$ref": "" } }""" },
        { "ShareData", """{ "intData": [4, 5], "stringData": ["x"], "floatData": [0.5], "boolData": [true] }""" },
        { "AdvCamRect", "{}" },
        { "CameraAdjust", """{ "size": 6, "MaxSize": 9, "flip": true }""" },
        { "YKCamSizeAdj", """{ "designWidth": 720, "designHeight": 1280 }""" },
        { "CamAspect", """{ "aspect": 0.75, "cam": { "$ref": "" } }""" },
        { "IMUInterface", """{ "rotaionEnable": true, "setUpRotation": { "maxValue": 5 }, "setUpRotVector": { "posy": false } }""" },
        { "Cam2Texture", """{ "Width": 64, "Hight": 32 }""" },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_template_naming_a_camera_part_sets_its_fields_on_the_copy(string type, string fields)
    {
        // No step is run in this test, so the values checked are those present straight after
        // instantiation. The part is fetched by its type name, the same text the template used.
        var made = OnCamera(type, fields);
        var camera = made.GetComponent<Camera>()!;
        var part = made.GetComponent(type);
        Assert.NotNull(part);
        // C# takes the first arm that matches, so an arm for a derived type has to stand before
        // the arm of its base type.
        switch (part)
        {
            case UICamera2D ui: Assert.Equal(12f, ui.zoomOutLimit); break;
            // The template names no panel, so uiMod must still be null; the map test below sets it
            // from code.
            case CameraUIAgent agent: Assert.True(agent.zoomSpeed == 0.5f && agent.uiMod is null); break;
            // The reference in the fields resolves to a component on the same copy: here the
            // camera, and for Shake the transform.
            case ArcCamera arc: Assert.Same(camera, arc.camera3D); break;
            case Camera2D c: Assert.True(c.moveDecay == 0.5f && c.mapSize == new Vector2(2000, 1000) && c.mapExpand == new Vector4(1, 2, 3, 4) && c.zoomInLimit == 2f); break;
            case CameraHouseAgent house: Assert.True(house.luaName == "House" && house._limitX_Right == 4f); break;
            case CameraMazeCtrl maze: Assert.Equal(0.5f, maze.tweenDuraPerM); break;
            case Camera3DCtrl ground: Assert.True(ground.distance == 12f && ground.mapLimit == new Vector4(-10, 10, -5, 5)); break;
            case InputHandler input: Assert.Equal("Door", input.luaName); break;
            case Shake shake: Assert.True(shake.shakeStrength == 2f && shake.shakeRate == 0.5f && !shake.playOnEnable && shake.target == made.transform); break;
            case ShareData data:
                Assert.Equal([4, 5], data.intData);
                Assert.True(data.stringData is ["x"] && data.floatData is [0.5f] && data.boolData is [true]);
                break;
            case AdvCamRect: Assert.Equal(1f, AdvCamRect.m_ScreenWP); break;
            case CameraAdjust adjust: Assert.True(adjust.size == 6f && adjust.MaxSize == 9f && adjust.flip && adjust._camera == camera); break;
            case YKCamSizeAdj yk: Assert.True(yk.designWidth == 720 && yk.designHeight == 1280 && yk._camera == camera); break;
            case CamAspect aspect: Assert.True(aspect.aspect == 0.75f && aspect.cam == camera); break;
            case IMUInterface imu:
                // A nested object is merged over its defaults: maxValue was given as 5, while
                // change was not named and keeps 1. In the same way, only posy is switched off in
                // setUpRotVector.
                Assert.True(imu.rotaionEnable && imu.setUpRotation!.maxValue == 5f && imu.setUpRotation.change == 1f);
                Assert.True(imu.setUpRotVector is { posy: false, posx: true, posz: true });
                break;
            case Cam2Texture capture: Assert.True(capture.Width == 64 && capture.Hight == 32); break;
            // A row added to Parts without an arm here fails instead of passing unchecked.
            default: Assert.Fail($"no check for {type}"); break;
        }
    }

    [Fact]
    public void A_map_camera_from_a_template_reports_a_press_and_a_click_of_an_item_to_the_panel_script_with_its_id()
    {
        var scene = Make("""
            { "name": "MapScene", "children": [
              { "name": "MapCamera", "transform": { "position": [0, 0, -10] }, "components": [
                { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 5 } },
                { "type": "CameraUIAgent", "fields": { "mapSize": [2000, 2000] } } ] },
              { "name": "Well", "components": [
                { "type": "CircleCollider2D", "fields": { "radius": 1 } },
                { "type": "ShareData", "fields": { "intData": [42] } } ] },
              { "name": "Rock", "transform": { "position": [3, 0, 0] }, "components": [ { "type": "BoxCollider2D" } ] } ] }
            """);
        var agent = scene.GetComponentInChildren<CameraUIAgent>()!;
        // The panel that hears the map is the scene's to name; here the code that opened it does.
        agent.uiMod = _shop;
        // The agent needs a frame before Tap may use its camera, and the calls of that frame are
        // dropped so they are not counted as heard.
        _fx.Step();
        _fx.TakeCalls();

        // Plays one tap on a world point and returns the Shop.OnEvent calls it caused. Press,
        // release and empty touch list each get their own step, so the input code sees three
        // separate frames, and the last one leaves no finger down for the next tap. Both touches
        // share one screen position, so there is no drag between them.
        List<string> Tap(Vector3 world)
        {
            var s = agent.camera!.WorldToScreenPoint(world);
            var at = new Vector2(s.X, s.Y);
            Input.SetTouches(new Touch(0, at, TouchPhase.Began));
            _fx.Step();
            Input.SetTouches(new Touch(0, at, TouchPhase.Ended));
            _fx.Step();
            Input.SetTouches();
            _fx.Step();
            return [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal))];
        }

        var heard = Tap(Vector3.Zero);
        // The count is checked before the entries are indexed, and a failure prints what was
        // heard. In both entries the second number is the 42 from the Well's ShareData; the first
        // number tells the press from the click.
        Assert.True(heard.Count == 2, string.Join("\n", heard));
        Assert.StartsWith("Shop.OnEvent 42 42 Well", heard[0], StringComparison.Ordinal);
        Assert.StartsWith("Shop.OnEvent 41 42 Well", heard[1], StringComparison.Ordinal);

        // An object without an id is pressed and clicked unheard; the camera did not move for the taps.
        Assert.Empty(Tap(new Vector3(3, 0, 0)));
        Assert.Equal(new Vector3(0, 0, -10), agent.transform.position);
    }

    [Fact]
    public void A_map_camera_from_a_template_keeps_its_view_inside_the_map_and_its_size_inside_the_limits()
    {
        var go = OnCamera("Camera2D", """{ "mapSize": [2000, 2000], "mapExpand": [0, 0, 0, 0], "zoomInLimit": 4, "zoomOutLimit": 6 }""");
        var c2 = go.GetComponent<Camera2D>()!;
        var cam = go.GetComponent<Camera>()!;
        _fx.Step();
        Assert.Same(cam, c2.camera);

        // Past the map's edge it stops on it; the bound follows the size and the screen.
        float halfW = (1000 - (float)Engine.Platform.Screen.width / Engine.Platform.Screen.height * 5 * 100) / 100;
        // Move takes a drag, so the camera goes the other way: -100 in X ends on the right-hand
        // bound. That bound is half the map, 1000 at 100 to the unit, less half the view's width.
        // On a screen half as wide as it is high this is (1000 - 0.5 * 500) / 100 = 7.5.
        c2.Move(-100, 0);
        Near(halfW, go.transform.position.X);
        // Vertically the half view is the size itself, so the bound is 10 - 5 = 5 and a drag
        // upwards stops at -5.
        c2.Move(0, 100);
        Near(-5, go.transform.position.Y);
        // This target lies inside the bounds, so it is reached exactly. Unlike Move, MoveTo takes
        // a world position and does not turn the sign round.
        c2.MoveTo(new Vector3(1, 2, 0));
        Near(1, go.transform.position.X);
        Near(2, go.transform.position.Y);
        // The first component of mapExpand raises the upper bound by 3 units, from 5 to 8.
        c2.mapExpand = new Vector4(3, 0, 0, 0);
        c2.Move(0, -100);
        Near(8, go.transform.position.Y);

        // Zoomed by code: the size stays inside the limits, a pinch's zoom inside the rubber band, which springs back.
        var centre = new Vector3(Engine.Platform.Screen.width / 2f, Engine.Platform.Screen.height / 2f, 0);
        // The size starts at 5 and a large negative amount zooms out, stopping at zoomOutLimit, 6.
        c2.Zoom(-1000, centre);
        Near(6, cam.orthographicSize);
        // A pinch may pass the inner limit of 4 by zoomRestrict at once; with no further pinch,
        // the steps that follow bring the size back to 4.
        c2.ZoomMove(1000, centre, Vector3.Zero);
        Near(4 - c2.zoomRestrict, cam.orthographicSize);
        _fx.Step(20);
        Near(4, cam.orthographicSize);

        // A timed move and zoom, then back to where the last starts recorded.
        c2.MoveTo(Vector3.Zero);
        // A positive result shows that a tween was started. It is stopped and the position reset
        // before the next one, so that the next tween records (0, 0) as its start.
        Assert.True(c2.TweenPosToInBoundAtSpeed(new Vector3(1, 0, 0), 2) > 0);
        c2.TweenStop();
        c2.MoveTo(Vector3.Zero);
        // The position starts from (0, 0) and the size from the 4 left by the spring-back. These
        // are the values TweenAllBack has to return to below.
        c2.TweenPosTo(new Vector3(2, 1, 0), 0.5f);
        c2.TweenSizeTo(5, 0.5f);
        _fx.Step(40);
        Near(2, go.transform.position.X);
        Near(1, go.transform.position.Y);
        Near(5, cam.orthographicSize);
        c2.TweenAllBack();
        _fx.Step(80);
        Near(0, go.transform.position.X);
        Near(0, go.transform.position.Y);
        Near(4, cam.orthographicSize);

        // A limit that is not a number leaves the camera where it was, with a warning.
        _fx.Res.Console.Clear();
        // NaN slips through ordinary range comparisons, so the position is compared exactly here
        // to show that neither axis was touched by the bad limit.
        c2.zoomInLimit = float.NaN;
        c2.Move(-1, -1);
        Assert.Equal(new Vector3(0, 0, -10), go.transform.position);
        Near(4, cam.orthographicSize);
        Assert.True(_fx.Res.Logged(LogType.Warning, "not a finite number"), _fx.Res.Lines);
    }

    [Fact]
    public void The_house_and_ground_cameras_from_templates_keep_their_bounds_and_look_at_a_point()
    {
        var house = OnCamera("CameraHouseAgent", """{ "_limitX_Left": -2, "_limitX_Right": 2, "_limitY_Up": 0, "_limitY_Down": 5 }""",
            """{ "position": [0, 0, 0] }""").GetComponent<CameraHouseAgent>()!;
        _fx.Step();
        // The drag is reversed here as well: -10 on both axes ends at +2 in X and +5 in Y. So
        // _limitY_Down is the largest Y the camera may have and _limitY_Up the smallest.
        house.Move(-10, -10);
        Near(2, house.transform.position.X);
        Near(5, house.transform.position.Y);
        house.MoveTo(new Vector3(-1, 1, 0));
        Near(-1, house.transform.position.X);
        Near(1, house.transform.position.Y);

        // The maze camera's look-at with no drag before it: a jump to the distance the template set.
        var maze = OnCamera("CameraMazeCtrl", """{ "distance": 10 }""", """{ "position": [0, 8, -6], "rotation": [50, 0, 0] }""").GetComponent<CameraMazeCtrl>()!;
        _fx.Step();
        maze.LookAtPos(new Vector3(3, 0, 4));
        // The camera should stand 10 units behind the point along its own view direction, that is
        // point - forward * 10. With the pitch of 50 degrees kept, forward is about (0, -0.77,
        // 0.64), which gives a position near (3, 7.66, -2.43).
        var f = maze.transform.forward;
        var p = maze.transform.position;
        Near(3 - f.X * 10, p.X);
        Near(-f.Y * 10, p.Y);
        Near(4 - f.Z * 10, p.Z);
        Assert.True(maze.moveValid);
        Assert.False(maze.IsGliding);
    }

    [Fact]
    public void A_forced_aspect_from_a_template_holds_on_its_camera_each_frame()
    {
        var go = OnCamera("CamAspect", """{ "aspect": 0.5, "cam": { "$ref": "" } }""");
        var cam = go.GetComponent<Camera>()!;
        _fx.Step();
        Assert.Equal(0.5f, cam.aspect);
        // Overwriting the aspect from outside lasts until the next step, when the component writes
        // 0.5 again.
        cam.aspect = 1f;
        _fx.Step();
        Assert.Equal(0.5f, cam.aspect);
    }

    [Fact]
    public void A_shake_a_template_plays_on_enable_jitters_its_target_until_stopped_and_the_camera_shake_takes_it()
    {
        var shaken = Make("""
            { "name": "Shaken", "transform": { "position": [1, 2, 3] }, "components": [
              { "type": "Shake", "fields": { "playOnEnable": true, "shakeStrength": 0.5, "shakeRate": 0, "target": { "$ref": "" } } } ] }
            """);
        var shake = shaken.GetComponent<Shake>()!;
        var target = shaken.transform;
        // The jitter may leave the target on its start in some frame, so the test counts moved
        // frames and asks for more than 5 of 10. The offset stays within shakeStrength, 0.5, on X
        // and Y, and Z is not shaken.
        int moved = 0;
        for (int i = 0; i < 10; i++)
        {
            _fx.Step(1, 0.1f);
            if (target.localPosition != new Vector3(1, 2, 3)) moved++;
            Assert.InRange(target.localPosition.X, 0.5f, 1.5f);
            Assert.InRange(target.localPosition.Y, 1.5f, 2.5f);
            Assert.Equal(3f, target.localPosition.Z);
        }
        Assert.True(moved > 5, $"the target moved on {moved} of 10 frames");
        Assert.True(shake.isShaking);
        shake.Stop();
        // After Stop, the steps must not move the target again, and it has to be back on the exact
        // position it had before the shake.
        _fx.Step(2, 0.1f);
        Assert.False(shake.isShaking);
        Assert.Equal(new Vector3(1, 2, 3), target.localPosition);

        // The touch camera's own shake takes the jitter its template already carries and sets it from the call.
        var map = Make("""
            { "name": "Map", "transform": { "position": [0, 0, -10] }, "components": [
              { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 5 } },
              { "type": "Camera2D", "fields": { "mapSize": [2000, 2000] } },
              { "type": "Shake", "fields": { "shakeStrength": 9, "shakeRate": 1 } } ] }
            """);
        _fx.Step();
        map.GetComponent<Camera2D>()!.Shake(0.2f, 0.05f, 0.5f);
        // Single proves that the call did not add a second Shake. The template's strength of 9 and
        // rate of 1 are replaced by the arguments, in the order strength, rate, time.
        var own = Assert.Single(map.GetComponents<Shake>());
        Assert.Equal((0.2f, 0.05f, 0.5f), (own.shakeStrength, own.shakeRate, own.shakeTime));
        Assert.True(own.isShaking);
    }
}
