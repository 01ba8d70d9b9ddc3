/*
 * Drives the map cameras frame by frame and checks pan, glide, bounds, zoom, tweens, shake and the
 * events sent to the panel script. Each test starts from a fresh fixture with the Map panel open,
 * builds its camera with Cam, feeds fingers through Touches, and reads the outcome from the camera
 * transform or from Events. Expected positions are worked out from a 1080x1920 screen, an
 * orthographic size of 5 and 100 map pixels to a world unit. Input, Screen and Time are static, so
 * touches must be cleared before stepping on without fingers, and changed screen sizes or time
 * scales must be put back.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Loop;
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
/// The 2D touch cameras on the stepped clock with injected touches, their events reaching a panel's
/// script in LuaJIT, and the jitter every touch camera shakes with.
/// </summary>
[Collection("statics")]
public sealed class Camera2DTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixture, the panel and
    /// the event system are not carried from one case to the next.
    /// </summary>
    readonly PanelFixture _fx = new(("Map", POP, NORMAL, AUTO));
    readonly UISystem _map;
    /// <summary>
    /// Kept for its enabled flag: CameraUIAgent switches it off while a finger pans or drags,
    /// whereas ArcCamera must leave it on.
    /// </summary>
    readonly EventSystem _events;
    /// <summary>
    /// The middle of the 1080x1920 screen. For a camera still at its starting place it maps to
    /// world (0, 0), which is why a Thing at the origin lies under a touch here.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);
    // Orthographic size 5 over 1920 pixels.
    const float WorldPerPixel = 10f / 1920f;

    public Camera2DTests()
    {
        _events = new SceneObject("events").AddComponent<EventSystem>();
        _map = _fx.Ui.Open("Map")!;
        _fx.Step();
        // Discards what the script was called with while the panel opened, so that later reads
        // hold only calls made by the test.
        _fx.TakeCalls();
    }

    /// <summary>
    /// The touches live in static Input and would outlast this instance, so they are cleared here
    /// along with the fixture.
    /// </summary>
    public void Dispose()
    {
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>
    /// Reading drains the record: a second call returns only events sent since the first. The
    /// prefix is cut off, which leaves the event number followed by its arguments, as in "41 7
    /// House (Transform) Map - #4".
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Map.OnEvent", StringComparison.Ordinal)).Select(c => c["Map.OnEvent ".Length..])];

    /// <summary>
    /// The object stays inactive while its components are added and setUp runs, so whatever the
    /// camera does on activation already sees the final settings. setUp comes after the default
    /// mapSize and can override it. The closing step gives the new camera one frame before the test
    /// touches it.
    /// </summary>
    T Cam<T>(Action<T>? setUp = null) where T : Camera2D
    {
        var go = new SceneObject("MapCamera");
        go.transform.position = new Vector3(0, 0, -10);
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        var c = go.AddComponent<T>();
        c.mapSize = new Vector2(2000, 3000);
        setUp?.Invoke(c);
        go.SetActive(true);
        _fx.Step();
        return c;
    }

    /// <summary>
    /// A 1x1 box centred on the given point, so a hit must fall within 0.5 units of it. A null id
    /// leaves ShareData out altogether, while an empty array adds the component with nothing in it;
    /// the two are separate cases for the agent.
    /// </summary>
    static SceneObject Thing(string name, Vector2 at, int[]? id, string tag = "Untagged")
    {
        var go = new SceneObject(name) { tag = tag };
        go.transform.position = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        if (id is not null) go.AddComponent<ShareData>().intData = id;
        return go;
    }

    /// <summary>
    /// One call is one frame. The array replaces the whole set of fingers, so a finger that is
    /// still down has to be listed again in each call.
    /// </summary>
    void Touches(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    static Vector2 XY(Camera2D c) => new(c.transform.position.X, c.transform.position.Y);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pan_moves_the_content_with_the_finger_then_glides_on_and_stops_below_a_thousandth(bool uiMap)
    {
        Camera2D c = uiMap ? Cam<UICamera2D>() : Cam<Camera2D>();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        // The first moving frame of a touch only takes the finger's place.
        Touches(new Touch(0, _centre + new Vector2(10, 0), TouchPhase.Moved));
        Assert.Equal(Vector2.Zero, XY(c));
        // Only the 100 pixels since the previous moving frame count, not the 110 since the touch
        // began: 100 * 10 / 1920 is about 0.5208 units. The camera goes left so that the content
        // follows the finger to the right.
        Touches(new Touch(0, _centre + new Vector2(110, 0), TouchPhase.Moved));
        float m = 100 * WorldPerPixel;
        Assert.Equal(-m, XY(c).X, 4);
        // The finger rests here and lifts in the next call, yet both frames already glide. They
        // add 0.925 m and 0.925² m to the m of the moving frame, hence the three terms expected
        // below.
        Touches(new Touch(0, _centre + new Vector2(110, 0), TouchPhase.Stationary));
        Touches(new Touch(0, _centre + new Vector2(110, 0), TouchPhase.Ended));
        Input.SetTouches();
        // The glide: 7.5 % of the momentum goes each frame, so after k frames the camera went m * (1 + 0.925 + ... + 0.925^k).
        Assert.Equal(-m * (1 + 0.925f + 0.925f * 0.925f), XY(c).X, 4);
        _fx.Step(8);
        // Eight more frames make eleven terms in all, whose sum is m * (1 - 0.925^11) / 0.075.
        Assert.Equal(-m * (1 - MathF.Pow(0.925f, 11)) / 0.075f, XY(c).X, 3);
        _fx.Step(200);
        float rest = XY(c).X;
        _fx.Step(10);
        Assert.Equal(rest, XY(c).X);
        // The endless series would add up to m / 0.075, about 6.94 units, which is still inside
        // the map's limit of 7.1875, so the bounds do not cut the glide short. Because the glide
        // is dropped once it gets tiny, the camera rests slightly before that sum, and one decimal
        // is compared.
        Assert.Equal(-m / 0.075f, rest, 1);
        Assert.Equal(0f, XY(c).Y);
    }

    /// <summary>
    /// After the frame that takes the finger's place, the move of 90 by 50 pixels would shift the
    /// camera by about 0.47 and 0.26 units if it panned at all.
    /// </summary>
    [Fact]
    public void Without_decay_a_finger_does_not_pan()
    {
        var c = Cam<Camera2D>(c => c.moveDecay = 0f);
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(10, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(100, 50), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(100, 50), TouchPhase.Ended));
        Assert.Equal(Vector2.Zero, XY(c));
    }

    /// <summary>
    /// With the room of 1, 2, 3 and 4 the camera may go from -11.1875 to 9.1875 across and from -13
    /// to 11 up. For the 500x500 map the half ranges turn negative: halfW = (250 - 281.25) / 100 =
    /// -0.3125 and halfH = (250 - 500) / 100 = -2.5, which puts the lower bound above the upper
    /// one.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, bool> Bounds => new()
    {
        // map w, h, room x (top), y (right), z (bottom), w (left); target; where the camera ends; whether the view is larger than the map
        // halfW = (1000 - 0.5625 * 5 * 100) / 100 = 7.1875, halfH = (1500 - 500) / 100 = 10.
        { 2000, 3000, 0, 0, 0, 0, 3, 4, false },
        { 2000, 3000, 0, 0, 0, 0, 100, 100, false },
        { 2000, 3000, 0, 0, 0, 0, -100, -100, false },
        { 2000, 3000, 1, 2, 3, 4, 100, 100, false },
        { 2000, 3000, 1, 2, 3, 4, -100, -100, false },
        // The view is wider and taller than the map: pinned to the lower bound below it, to the upper bound from there on.
        { 500, 500, 0, 0, 0, 0, -1, -3, true },
        { 500, 500, 0, 0, 0, 0, 1, 3, true },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void MoveTo_keeps_the_view_inside_the_map_and_its_room(float w, float h, float top, float right, float bottom, float left, float tx, float ty, bool oversize)
    {
        // Earlier log lines must go, since the last assertion also requires that no warning was
        // logged when the view fits the map.
        _fx.Res.Console.Clear();
        var c = Cam<Camera2D>(c =>
        {
            c.mapSize = new Vector2(w, h);
            c.mapExpand = new Vector4(top, right, bottom, left);
        });
        c.MoveTo(new Vector3(tx, ty, 0));
        float halfW = (w * 0.5f - 0.5625f * 500f) / 100f, halfH = (h * 0.5f - 500f) / 100f;
        // The lower bound is tested first, which matters when the bounds are crossed. For the 500
        // wide map a target of -1 is below 0.3125 and ends there, while a target of 1 passes that
        // test, exceeds -0.3125 and ends at -0.3125.
        float ex = tx < -halfW - left ? -halfW - left : tx > halfW + right ? halfW + right : tx;
        float ey = ty < -halfH - bottom ? -halfH - bottom : ty > halfH + top ? halfH + top : ty;
        if (!oversize)
        {
            // Math.Clamp throws when its minimum exceeds its maximum, so it can only be used when
            // the view is not larger than the map.
            ex = Math.Clamp(tx, -halfW - left, halfW + right);
            ey = Math.Clamp(ty, -halfH - bottom, halfH + top);
        }
        Assert.Equal(ex, XY(c).X, 4);
        Assert.Equal(ey, XY(c).Y, 4);
        Assert.Equal(-10f, c.transform.position.Z);
        Assert.Equal(oversize, _fx.Res.Logged(LogType.Warning, "larger than the map"));
    }

    /// <summary>
    /// While fingers are down the size may pass a limit by zoomRestrict; only after they lift does
    /// it return. The return is checked for an exact value, since a size left just short of the
    /// limit would not count as settled.
    /// </summary>
    [Fact]
    public void A_pinch_stops_at_the_rubber_band_and_the_size_comes_back_to_exactly_the_limit()
    {
        Input.multiTouchEnabled = true;
        var c = Cam<Camera2D>();
        Touches(new Touch(0, new Vector2(440, 960), TouchPhase.Began), new Touch(1, new Vector2(640, 960), TouchPhase.Began));
        // Spreading by 200 pixels asks for 4 units less: the band holds it at 4 - 0.6.
        Touches(new Touch(0, new Vector2(340, 960), TouchPhase.Moved), new Touch(1, new Vector2(740, 960), TouchPhase.Moved));
        Assert.Equal(c.zoomInLimit - c.zoomRestrict, c.camera!.orthographicSize);
        Assert.Equal(3.4f, c.camera.orthographicSize, 5);
        // The focus was the screen's centre and the fingers' common motion is nil: the view did not move.
        Assert.Equal(Vector2.Zero, XY(c));
        // The frame in which the fingers lift must still show the stretched size; the way back
        // starts later.
        Touches(new Touch(0, new Vector2(340, 960), TouchPhase.Ended), new Touch(1, new Vector2(740, 960), TouchPhase.Ended));
        Assert.Equal(3.4f, c.camera.orthographicSize, 5);
        Input.SetTouches();
        _fx.Step(11);
        // Eleven and then thirteen frames bracket the end of the return: not there yet at the
        // first check, exactly at the limit by the second. The five frames after that show that it
        // neither overshoots nor drifts.
        Assert.True(c.camera.orthographicSize < 4f);
        _fx.Step(2);
        Assert.Equal(4f, c.camera.orthographicSize);
        _fx.Step(5);
        Assert.Equal(4f, c.camera.orthographicSize);
        // And the pinch out: 10 + 0.6 at most, back to 10.
        Touches(new Touch(0, new Vector2(140, 960), TouchPhase.Began), new Touch(1, new Vector2(940, 960), TouchPhase.Began));
        // The distance shrinks from 800 to 20 pixels, which at 0.02 a pixel asks for 15.6 units
        // more than the current 4, far beyond the band.
        Touches(new Touch(0, new Vector2(530, 960), TouchPhase.Moved), new Touch(1, new Vector2(550, 960), TouchPhase.Moved));
        Assert.Equal(10.6f, c.camera.orthographicSize, 5);
        Input.SetTouches();
        _fx.Step(20);
        Assert.Equal(10f, c.camera.orthographicSize);
    }

    [Fact]
    public void The_pinch_keeps_its_first_focus_and_equal_limits_neither_zoom_nor_pan()
    {
        Input.multiTouchEnabled = true;
        // The map is made large enough that its bounds cannot shift the view, which would hide
        // whether the focus held.
        var c = Cam<Camera2D>(c => c.mapSize = new Vector2(20000, 20000));
        var focus = new Vector2(300, 500);
        var before = c.camera!.ScreenToWorldPoint(new Vector3(focus, 0));
        Touches(new Touch(0, new Vector2(200, 500), TouchPhase.Began), new Touch(1, new Vector2(400, 500), TouchPhase.Began));
        Touches(new Touch(0, new Vector2(190, 500), TouchPhase.Moved), new Touch(1, new Vector2(410, 500), TouchPhase.Moved));
        // The fingers go from 200 to 220 pixels apart, evenly about (300, 500), so the size falls
        // by 0.4 to 4.6 and the world point under the focus must stay put.
        Assert.Equal(5f - 0.02f * 20f, c.camera.orthographicSize, 5);
        var after = c.camera.ScreenToWorldPoint(new Vector3(focus, 0));
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
        // One finger moves on: the midpoint shifts, the focus stays; the common motion pans 0.0065 a pixel.
        Touches(new Touch(0, new Vector2(190, 500), TouchPhase.Stationary), new Touch(1, new Vector2(430, 500), TouchPhase.Moved));
        after = c.camera.ScreenToWorldPoint(new Vector3(focus, 0));
        // The distance grows by another 20 pixels while the midpoint shifts by only 10. The
        // expected pan of 0.13 units uses the full 20, so the common motion is the sum of both
        // fingers' moves and not their mean.
        Assert.Equal(before.X - 20 * 0.0065f, after.X, 4);
        Input.SetTouches();
        _fx.Step();

        var fixedSize = Cam<Camera2D>(c => (c.zoomInLimit, c.zoomOutLimit) = (5f, 5f));
        // The first camera would answer the same touches, so it is switched off before the next
        // pinch.
        c.enabled = false;
        var at = XY(fixedSize);
        Touches(new Touch(0, new Vector2(440, 960), TouchPhase.Began), new Touch(1, new Vector2(640, 960), TouchPhase.Began));
        // Both fingers drop by 60 pixels and their distance doubles from 200 to 400, so a zoom or
        // a pan that slipped through would show.
        Touches(new Touch(0, new Vector2(300, 900), TouchPhase.Moved), new Touch(1, new Vector2(700, 900), TouchPhase.Moved));
        Assert.Equal(5f, fixedSize.camera!.orthographicSize);
        Assert.Equal(at, XY(fixedSize));
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_inside_the_limits()
    {
        var c = Cam<Camera2D>(c => c.mapSize = new Vector2(20000, 20000));
        var pointer = new Vector2(300, 500);
        Input.SetMousePosition(pointer);
        var before = c.camera!.ScreenToWorldPoint(new Vector3(pointer, 0));
        Input.FeedScroll(new Vector2(0, 1));
        _fx.Step();
        // One notch of the wheel counts as 40 pixels of pinch: 40 * 0.02 = 0.8, from 5 to 4.2.
        Assert.Equal(5f - 0.02f * 40f, c.camera.orthographicSize, 5);
        var after = c.camera.ScreenToWorldPoint(new Vector3(pointer, 0));
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
        for (int i = 0; i < 5; i++)
        {
            Input.FeedScroll(new Vector2(0, 1));
            _fx.Step();
        }
        // The next notch alone would reach 3.4, but the wheel has no rubber band and ends on the
        // limit itself. The same holds for the 20 notches back, checked a single frame after the
        // scroll.
        Assert.Equal(4f, c.camera.orthographicSize);
        Input.FeedScroll(new Vector2(0, -20));
        _fx.Step();
        Assert.Equal(10f, c.camera.orthographicSize);
    }

    /// <summary>
    /// The script receives the object's transform, so this is the text that stands for it in a
    /// recorded call.
    /// </summary>
    static string Value(string name) => name + " (Transform)";

    /// <summary>
    /// 42 is sent on the press, 41 on a click and 43 when a drag starts on an object tagged
    /// Dragable. The tag changes nothing for a tap, and moving from an untagged object sends no
    /// more than the press. The order within a row counts, because whole sequences are compared.
    /// </summary>
    public static TheoryData<string, string[]> Gestures => new()
    {
        { "tap", ["42 7 {0} Map - #4", "41 7 {0} Map - #4"] },
        { "tap-dragable", ["42 7 {0} Map - #4", "41 7 {0} Map - #4"] },
        { "press-move", ["42 7 {0} Map - #4"] },
        { "press-move-dragable", ["42 7 {0} Map - #4", "43 0 nil Map - #4"] },
        { "on-ui", [] },
        { "tap-no-data", [] },
        { "tap-empty-data", [] },
        { "tap-nothing", [] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_agent_reports_presses_clicks_and_drag_starts_to_the_panel_script(string gesture, string[] expected)
    {
        var agent = Cam<CameraUIAgent>(c => c.uiMod = _map);
        int[]? id = gesture switch { "tap-no-data" => null, "tap-empty-data" => [], _ => [7] };
        // The touch lands on world (0, 0), so a box at (3, 3) is missed. The suffix test covers
        // both the tap and the press-move variant of the tag.
        var thing = Thing("House", gesture == "tap-nothing" ? new Vector2(3, 3) : Vector2.Zero, id, gesture.EndsWith("dragable", StringComparison.Ordinal) ? "Dragable" : "Untagged");
        var start = _centre;
        if (gesture == "on-ui")
        {
            var button = new SceneObject("Blocker") { layer = GameLayers.NameToLayer("UI") };
            button.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 300);
            button.AddComponent<Image>();
            button.transform.SetParent(_map.transform, false);
            _fx.Step();
        }
        _fx.TakeCalls();
        _fx.Res.Console.Clear();
        bool moves = gesture.StartsWith("press-move", StringComparison.Ordinal) || gesture == "on-ui";
        Touches(new Touch(0, start, TouchPhase.Began));
        if (moves)
        {
            Touches(new Touch(0, start + new Vector2(60, 0), TouchPhase.Moved));
            // The first moving frame only takes the finger's place, so the event system is still
            // on; the second one starts the pan or drag and switches it off.
            Assert.True(_events.enabled);
            Touches(new Touch(0, start + new Vector2(120, 0), TouchPhase.Moved));
            // Off while the finger pans or drags, back on when it lifts.
            Assert.Equal(gesture != "on-ui", !_events.enabled);
        }
        Touches(new Touch(0, start + (moves ? new Vector2(120, 0) : Vector2.Zero), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step(3);
        Assert.True(_events.enabled);
        Assert.Equal([.. expected.Select(e => string.Format(System.Globalization.CultureInfo.InvariantCulture, e, Value("House")))], Events());
        // Only a pan off the objects' drag moves the camera.
        Assert.Equal(gesture == "press-move", XY(agent).X < 0f);
        // Two warnings name the object when it has no id to send, matching the press and the click
        // that a tap otherwise reports. The tap-dragable and tap-nothing cases carry the id 7 and
        // must log none.
        Assert.Equal(gesture.StartsWith("tap-", StringComparison.Ordinal) && id is not { Length: > 0 } ? 2 : 0,
            _fx.Res.Console.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains("House", StringComparison.Ordinal)));
        // Keeps the object reachable up to this point, so it cannot be collected while the gesture
        // runs.
        GC.KeepAlive(thing);
    }

    [Fact]
    public void A_touch_that_began_on_the_ui_holds_the_camera_until_every_finger_is_up_and_a_later_touch_pans()
    {
        var agent = Cam<CameraUIAgent>(c => c.uiMod = _map);
        var button = new SceneObject("Blocker") { layer = GameLayers.NameToLayer("UI") };
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 300);
        button.AddComponent<Image>();
        button.transform.SetParent(_map.transform, false);
        _fx.Step();
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Moved));
        Touches(new Touch(0, _centre + new Vector2(300, 0), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(Vector2.Zero, XY(agent));
        var offUi = new Vector2(540, 1700);
        Touches(new Touch(0, offUi, TouchPhase.Began));
        // A moving frame without movement uses up the one that only takes the finger's place, so
        // the 100 pixels of the next call count in full.
        Touches(new Touch(0, offUi, TouchPhase.Moved));
        Touches(new Touch(0, offUi + new Vector2(100, 0), TouchPhase.Moved));
        Assert.Equal(-100 * WorldPerPixel, XY(agent).X, 4);
        Touches(new Touch(0, offUi + new Vector2(100, 0), TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.True(_events.enabled);

        // A camera disabled while its finger pans gives the UI its events back.
        Touches(new Touch(0, offUi, TouchPhase.Began));
        Touches(new Touch(0, offUi, TouchPhase.Moved));
        Touches(new Touch(0, offUi + new Vector2(100, 0), TouchPhase.Moved));
        Assert.False(_events.enabled);
        // No step follows, so the event system must come back on within the disabling itself; a
        // disabled camera could not be relied on to do it in a later frame.
        agent.enabled = false;
        Assert.True(_events.enabled);
        Input.SetTouches();
    }

    /// <summary>
    /// Each call holds at least one value that is not finite, in the position, the amount, the size
    /// or the time, and has to be dropped whole. The finite starting point (1, 2) makes a partial
    /// change or a fall back to zero visible.
    /// </summary>
    [Fact]
    public void Numbers_that_are_not_finite_leave_the_camera_where_it_was()
    {
        Input.multiTouchEnabled = true;
        var c = Cam<Camera2D>();
        c.MoveTo(new Vector3(1, 2, 0));
        c.Move(float.NaN, 0);
        c.Zoom(float.NaN, Vector3.Zero);
        c.ZoomMove(1, new Vector3(float.NaN), Vector3.Zero);
        c.TweenPosTo(new Vector3(float.PositiveInfinity), 1);
        c.TweenSizeTo(2, float.NaN);
        Touches(new Touch(0, _centre, TouchPhase.Began), new Touch(1, new Vector2(float.NaN, 3), TouchPhase.Began));
        Touches(new Touch(0, _centre + new Vector2(5, 0), TouchPhase.Moved), new Touch(1, new Vector2(float.NaN, 3), TouchPhase.Moved));
        Input.SetTouches();
        c.mapSize = new Vector2(float.NaN, 10);
        c.Move(1, 1);
        // Several frames pass so that a tween or pan started by one of the calls above would have
        // time to show.
        _fx.Step(5);
        Assert.Equal(new Vector2(1, 2), XY(c));
        Assert.Equal(5f, c.camera!.orthographicSize);
        Assert.True(_fx.Res.Logged(LogType.Warning, "not a finite"));
        c.mapSize = new Vector2(2000, 3000);
        Screen.SetSize(0, 0);
        c.Move(1, 1);
        // The screen gets its size back before the assertions, so that a failing one does not
        // leave the static Screen at 0x0.
        Screen.SetSize(1080, 1920);
        Assert.Equal(new Vector2(1, 2), XY(c));
        Assert.True(_fx.Res.Logged(LogType.Warning, "the screen is 0x0"));
        // The same call works again once map and screen are valid. Move shifts the content, so (1,
        // 1) takes the camera from (1, 2) to (0, 1).
        c.Move(1, 1);
        Assert.Equal(new Vector2(0, 1), XY(c));

        _fx.Res.Console.Clear();
        c.Shake(float.NaN, 0.1f, 0);
        _fx.Step(3);
        Assert.False(c.GetComponent<Shake>()!.isShaking);
        Assert.Equal(new Vector3(0, 1, -10), c.transform.position);
        Assert.True(_fx.Res.Logged(LogType.Warning, "not played"));
    }

    [Fact]
    public void Tweens_move_and_zoom_over_their_time_and_come_back()
    {
        var c = Cam<Camera2D>();
        c.TweenPosTo(new Vector3(2, 3, 99), 0.5f);
        Assert.True(c.IsTweeningPosition);
        _fx.Step(40);
        // The 99 given for z is ignored: a tween keeps the camera's own depth of -10.
        Assert.Equal(new Vector3(2, 3, -10), c.transform.position);
        Assert.False(c.IsTweeningPosition);
        c.TweenSizeTo(8, 0.5f);
        _fx.Step(40);
        Assert.Equal(8f, c.camera!.orthographicSize);
        // Back to the size and position recorded by the last starts.
        c.TweenAllBack();
        _fx.Step(80);
        Assert.Equal(5f, c.camera.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), c.transform.position);
        // A bounded move stops at the map's edge.
        c.TweenPosToInBound(new Vector3(50, 0, 0), 0.5f);
        _fx.Step(40);
        Assert.Equal(7.1875f, XY(c).X, 4);
        // A speed of zero or below gives no usable time, so the call returns 0 and starts no
        // tween.
        Assert.Equal(0f, c.TweenPosToInBoundAtSpeed(new Vector3(1, 1, 0), 0f));
        Assert.Equal(0f, c.TweenPosToInBoundAtSpeed(new Vector3(1, 1, 0), -2f));
        Assert.False(c.IsTweeningPosition);
        // 5 units at 10 a second: half a second, along the bottom edge of the map.
        Assert.Equal(0.5f, c.TweenPosToInBoundAtSpeed(new Vector3(7.1875f - 3, -4, 0), 10f), 4);
        _fx.Step(40);
        Assert.Equal(4.1875f, XY(c).X, 4);
        Assert.Equal(-4f, XY(c).Y, 4);
        c.Reset();
        Assert.Equal(Vector2.Zero, XY(c));
    }

    [Fact]
    public void The_picture_camera_reports_pans_and_clicks_found_through_the_surface()
    {
        var target = new RenderTexture(512, 256);
        var eye = new SceneObject("Eye").AddComponent<Camera>();
        // The 3D side stands at x 100, well outside the map camera's own view of 10 units to each
        // side of 0.
        eye.transform.position = new Vector3(100, 0, -10);
        // A 4x2 surface at z 0 in front of the 3D camera, its picture's corner at the bottom left.
        var surface = new SceneObject("Surface");
        surface.transform.position = new Vector3(100, 0, 0);
        surface.AddComponent<MeshCollider>().SetMesh(
            [new(-2, -1, 0), new(-2, 1, 0), new(2, 1, 0), new(2, -1, 0)], [0, 1, 2, 0, 2, 3], [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        var arc = Cam<ArcCamera>(c =>
        {
            c.uiMod = _map;
            c.camera3D = eye;
        });
        arc.camera!.targetTexture = target;
        // The picture's pixel (384, 128) is halfway from its centre to its right edge: the view is 5 * 2 (its aspect) wide each side.
        float x = 0.5f * 5f * 2f;
        var thing = Thing("Tower", new Vector2(x, 0), [9]);
        _fx.Step();
        _fx.TakeCalls();
        // The pointer on the surface three quarters across it.
        var onSurface = eye.WorldToScreenPoint(new Vector3(101, 0, 0));
        Input.SetMousePosition(new Vector2(onSurface.X, onSurface.Y));
        // The touch supplies only the phases here. Its own place at the screen's centre would map
        // to the middle of the picture, 5 units away from Tower, so the click must be found from
        // the pointer. Unlike the agent, this camera sends no 42 for the press.
        Touches(new Touch(0, _centre, TouchPhase.Began));
        Touches(new Touch(0, _centre, TouchPhase.Ended));
        Input.SetTouches();
        _fx.Step();
        Assert.Equal(["41 9 Tower (Transform) Map - #4"], Events());
        // A pan sends 43 on its first moving frame, once a touch, and the event system is left alone.
        for (int touch = 0; touch < 2; touch++)
        {
            Touches(new Touch(0, _centre, TouchPhase.Began));
            Touches(new Touch(0, _centre + new Vector2(20, 0), TouchPhase.Moved));
            Touches(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Moved));
            Assert.True(_events.enabled);
            Touches(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Ended));
            Input.SetTouches();
            _fx.Step();
        }
        Assert.Equal(["43 0 nil Map - #4", "43 0 nil Map - #4"], Events());
        // Without a target the release cannot be mapped: logged once, no click.
        arc.camera.targetTexture = null;
        _fx.Res.Console.Clear();
        for (int tap = 0; tap < 2; tap++)
        {
            Touches(new Touch(0, _centre, TouchPhase.Began));
            Touches(new Touch(0, _centre, TouchPhase.Ended));
            Input.SetTouches();
            _fx.Step();
        }
        Assert.Empty(Events());
        Assert.Equal(1, _fx.Res.Console.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains("no target texture", StringComparison.Ordinal)));
        GC.KeepAlive(thing);
    }

    [Fact]
    public void A_shake_played_again_keeps_its_first_origin_and_stop_or_disable_puts_the_target_back()
    {
        var go = new SceneObject("Shaken");
        go.transform.localPosition = new Vector3(1, 2, 3);
        var shake = go.AddComponent<Shake>();
        // A fixed seed makes the offsets the same on each run.
        shake.random = new Random(5);
        shake.Play(10, 0, 0);
        var seen = new List<Vector3>();
        for (int i = 0; i < 5; i++)
        {
            _fx.Step();
            seen.Add(go.transform.localPosition);
            // Played again while the object is displaced. If this took the current place as a new
            // origin, Stop would not bring the object back to (1, 2, 3).
            if (i == 2) shake.Play(10, 0, 0);
        }
        // An amplitude of 10 allows 10 units either way from the origin on x and y, so x = 1 gives
        // -9 to 11; z is never shaken.
        Assert.All(seen, p =>
        {
            Assert.InRange(p.X, -9f, 11f);
            Assert.InRange(p.Y, -8f, 12f);
            Assert.Equal(3f, p.Z);
        });
        // The range check alone would also pass for an object that never moved.
        Assert.Contains(seen, p => p != new Vector3(1, 2, 3));
        Assert.True(shake.isShaking);
        shake.Stop();
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        _fx.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.False(shake.isShaking);

        // Disabled while it shakes, through the camera's own shake: the target is back and stays.
        var c = Cam<Camera2D>();
        c.Shake(0.5f, 0.05f, 0);
        _fx.Step(7);
        var cameraShake = c.GetComponent<Shake>()!;
        Assert.True(cameraShake.isShaking);
        cameraShake.enabled = false;
        // Checked before any step: disabling itself restores the place, and the frames after it
        // must not move the target again.
        Assert.Equal(new Vector3(0, 0, -10), c.transform.localPosition);
        _fx.Step(5);
        Assert.Equal(new Vector3(0, 0, -10), c.transform.localPosition);
    }

    [Fact]
    public void A_timed_shake_ends_where_it_began_and_a_paused_game_holds_it_still()
    {
        var go = new SceneObject("Shaken");
        var shake = go.AddComponent<Shake>();
        shake.Play(4, 0.1f, 0.5f);
        _fx.Step(3);
        Time.timeScale = 0f;
        var held = go.transform.localPosition;
        // These 60 frames would be enough to finish the half second, as the same number does below
        // once time runs again. The shake must therefore count scaled time and keep its current
        // offset while that stands still.
        _fx.Step(60);
        Assert.Equal(held, go.transform.localPosition);
        Assert.True(shake.isShaking);
        Time.timeScale = 1f;
        _fx.Step(60);
        Assert.False(shake.isShaking);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
    }
}
