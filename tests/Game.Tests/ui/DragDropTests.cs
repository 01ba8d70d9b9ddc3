/*
 * Plays fingers over the drag widgets (two sensors, a dragger with its drop targets, and a swipe)
 * and checks the events the Shop panel's script records, the calls passed on to receivers, and
 * where objects end up. Area makes a graphic on the panel, Widget adds a control to it while it is
 * inactive, and Frame or Drag sets the static touches and steps the engine. The constructor
 * replaces Lua's tostring so that payload arrays are recorded element by element. Events empties
 * the record as it reads, so the order of reads matters; Dispose lifts all fingers before the
 * fixture goes.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>A stand-in for a scroll view that a sensor hands its drags to: it writes each call it gets.</summary>
public sealed class DragReceiver : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Calls are kept in the order they came, so a test can compare the whole sequence and notice a
    /// repeated begin or end.
    /// </summary>
    public readonly List<string> Got = [];

    public void OnBeginDrag(PointerEventData eventData) => Got.Add("begin");

    public void OnDrag(PointerEventData eventData) => Got.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Got.Add("end");
}

/// <summary>The drag widgets driven by fingers through the event system, reporting to their panel's script.</summary>
[Collection("statics")]
public sealed class DragDropTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    readonly EventSystem _events;
    /// <summary>
    /// An area at position zero is centred on this pixel, and its offsets are in pixels: one at (0,
    /// -700) is centred on (540, 260).
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    public DragDropTests()
    {
        _events = new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        // Payload arrays are shown element by element, so each event reads as the script sees it.
        _fx.Lua.DoString("""
            local plain = tostring
            function tostring(v)
              if type(v) == 'table' and getmetatable(v) == nil then
                local parts = {}
                for i = 1, #v do parts[i] = plain(v[i]) end
                return '[' .. table.concat(parts, ' ') .. ']'
              end
              return plain(v)
            end
            """);
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>
    /// Size and position are set before parenting; passing false keeps them as values relative to
    /// the parent. The Image gives touches something to hit.
    /// </summary>
    SceneObject Area(string name, Vector2 size, Vector2 at, Transform? parent = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        go.AddComponent<Image>();
        go.transform.SetParent(parent ?? _shop.transform, false);
        return go;
    }

    /// <summary>
    /// The object must already be under its panel. It is inactive while the control is added and
    /// setUp runs, so the control first becomes active with its fields set and a module to find.
    /// </summary>
    T Widget<T>(SceneObject on, Action<T>? setUp = null) where T : Component
    {
        on.SetActive(false);
        var c = on.AddComponent<T>();
        setUp?.Invoke(c);
        on.SetActive(true);
        _fx.Step();
        return c;
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>A finger down at <paramref name="from"/>, then through each point in one frame apiece, then up at the last.</summary>
    void Drag(Vector2 from, params Vector2[] path) => Drag(0, from, path);

    /// <summary>
    /// The first point is reached in a frame after the press, so the drag begins there and not at
    /// the press. The last frame has no finger, which lets the release be followed by a clean
    /// frame.
    /// </summary>
    void Drag(int finger, Vector2 from, params Vector2[] path)
    {
        Frame(new Touch(finger, from, TouchPhase.Began));
        foreach (var p in path) Frame(new Touch(finger, p, TouchPhase.Moved));
        Frame(new Touch(finger, path.Length > 0 ? path[^1] : from, TouchPhase.Ended));
        Frame();
    }

    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    (UIDragSensor sensor, DragReceiver hor, DragReceiver vic) Sensor(float threshold, bool onDrag = true)
    {
        // The receivers are objects of their own outside the panel and have no graphic, so the
        // drag calls they note come from the sensor and not from the event system.
        var hor = new SceneObject("Hor").AddComponent<DragReceiver>();
        var vic = new SceneObject("Vic").AddComponent<DragReceiver>();
        var sensor = Widget<UIDragSensor>(Area("Sensor", new Vector2(600, 600), Vector2.Zero), s =>
        {
            s.controlID = 5;
            s.dragThreshold = threshold;
            s.enableOnDragEvent = onDrag;
            s.horDragger = hor;
            s.vicDragger = vic;
        });
        _fx.TakeCalls();
        return (sensor, hor, vic);
    }

    // The first movement of the drag (the frame it begins in) decides; the event system's own threshold is off
    // here so that movements shorter than its ten pixels begin a drag too.
    [Theory]
    [InlineData(3f, -20f, 1f, 2, "Vic")]
    [InlineData(20f, 3f, 1f, 1, "Hor")]
    [InlineData(10f, 10f, 1f, 2, "Vic")]
    [InlineData(-20f, 3f, 1f, 1, "Hor")]
    [InlineData(0.5f, 0f, 1f, 0, "")]
    [InlineData(20f, 3f, 30f, 0, "")]
    public void A_sensor_classifies_the_first_movement_and_hands_the_whole_drag_to_one_receiver(float dx, float dy, float threshold, int type, string to)
    {
        _events.pixelDragThreshold = 0;
        // The larger movement decides and its sign does not matter: (-20, 3) is type 1, (3, -20)
        // is type 2, and the tie (10, 10) is type 2. A movement below the threshold stays
        // unclassified, as (0.5, 0) does with 1 and (20, 3) does with 30.
        var (_, hor, vic) = Sensor(threshold);
        var first = _centre + new Vector2(dx, dy);
        Drag(_centre, first, first + new Vector2(4, 6));

        var got = Events();
        if (type == 0)
        {
            Assert.DoesNotContain(got, e => e.StartsWith("110 ", StringComparison.Ordinal));
            Assert.Empty(hor.Got);
            Assert.Empty(vic.Got);
        }
        else
        {
            Assert.Equal($"110 5 {type} Shop - #4", got[0]);
            // The frame in which the drag begins also brings its first step, so two movements give
            // two drags between begin and end.
            Assert.Equal(["begin", "drag", "drag", "end"], (to == "Hor" ? hor : vic).Got);
            Assert.Empty((to == "Hor" ? vic : hor).Got);
        }
        // Steps and the end are reported whether the drag was classified or not.
        Assert.Equal(2, got.Count(e => e.StartsWith("111 5 ", StringComparison.Ordinal)));
        Assert.Contains(got, e => e.StartsWith("112 5 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The arguments are the last step and then the first. Right and above gives 1, left and above
    /// 2, left and below 3, right and below 4: the last step (-3, 4) against the first (1, 1) gives
    /// 2. If the two are equal on either axis the code is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3f, 4f, 1)]
    [InlineData(1f, 1f, -3f, 4f, 2)]
    [InlineData(1f, 1f, -3f, -4f, 3)]
    [InlineData(1f, 1f, 3f, -4f, 4)]
    [InlineData(1f, 1f, 1f, 5f, 0)]
    [InlineData(1f, 1f, -7f, 1f, 0)]
    public void The_sensors_end_code_compares_the_last_step_with_the_first(float sx, float sy, float ex, float ey, int code) =>
        Assert.Equal(code, UIDragSensor.Direction(new Vector2(ex, ey), new Vector2(sx, sy)));

    [Fact]
    public void A_sensor_reports_movements_and_the_direction_and_the_by_position_sensor_reports_positions()
    {
        var (_, _, _) = Sensor(1f);
        // The points are given from the centre, but the sensor reports the movement since the
        // previous frame: (10, 30), then (0, 40) less (10, 30), which is (-10, 10), then (-10,
        // -10).
        Drag(_centre, _centre + new Vector2(10, 30), _centre + new Vector2(0, 40), _centre + new Vector2(-10, 30));
        // First movement (10, 30), last (-10, -10): left of it and below, so code 3.
        Assert.Equal(["110 5 2 Shop - #4", "111 5 (10, 30) Shop - #4", "111 5 (-10, 10) Shop - #4", "111 5 (-10, -10) Shop - #4", "112 5 3 Shop - #4"], Events());

        // This area is 700 pixels below the centre, clear of the first sensor, which reaches 300
        // pixels down.
        var byPos = Widget<UIDragSensorByPos>(Area("ByPos", new Vector2(200, 200), new Vector2(0, -700)), s =>
        {
            s.controlID = 6;
            s.enableOnDragEvent = true;
        });
        var p = _centre + new Vector2(0, -700);
        Drag(p, p + new Vector2(30, 0));
        // The step carries the finger's position, 540 + 30 and 960 - 700, not its movement, and
        // the end carries nil instead of a direction code.
        Assert.Equal(["110 6 1 Shop - #4", "111 6 (570, 260) Shop - #4", "112 6 nil Shop - #4"], Events());
        Assert.Equal(0, byPos.dragType);
    }

    [Fact]
    public void A_sensor_without_a_module_logs_and_destroys_its_object_and_scripts_reach_its_fields()
    {
        // The object has no panel above it, so the sensor finds no module; two steps are run
        // before its destruction is checked.
        var loose = new SceneObject("Loose");
        loose.AddComponent<UIDragSensor>();
        _fx.Step(2);
        Assert.True(_fx.Res.Logged(LogType.Error, "Can't Find UIMod:Loose"));
        Assert.False(EngineObject.IsAlive(loose));

        var (sensor, hor, _) = Sensor(1f, onDrag: false);
        _fx.Lua.lua!.SetGlobal("go", sensor.gameObject);
        _fx.Lua.lua.SetGlobal("r", hor);
        // The script makes the horizontal receiver the vertical one too and turns step reports on,
        // so the upward drag below must reach hor and be reported.
        _fx.Lua.DoString("""
            local s = go:GetComponent('UIDragSensor')
            s.controlID = 9
            s.dragThreshold = 2.5
            s.enableOnDragEvent = true
            s.vicDragger = r
            seen = s.controlID .. ' ' .. s.dragThreshold .. ' ' .. tostring(s.uiMod.uiName)
            """);
        Assert.Equal("9 2.5 Shop", _fx.Lua.lua.GetGlobal<string>("seen"));
        Assert.Same(hor, sensor.vicDragger);
        Drag(_centre, _centre + new Vector2(0, 30));
        Assert.Equal(["begin", "drag", "end"], hor.Got);
        // With one movement the first and last steps are the same, so the end code is 0.
        Assert.Equal(["110 9 2 Shop - #4", "111 9 (0, 30) Shop - #4", "112 9 0 Shop - #4"], Events());
    }

    [Fact]
    public void A_second_finger_neither_classifies_nor_breaks_a_running_sensor_drag()
    {
        Input.multiTouchEnabled = true;
        var (_, hor, vic) = Sensor(1f);
        var a = _centre;
        var b = _centre + new Vector2(100, 100);
        Frame(new Touch(0, a, TouchPhase.Began));
        Frame(new Touch(0, a + new Vector2(30, 0), TouchPhase.Moved));
        // The second finger lands on the same sensor, 100 pixels up and right of the centre, and
        // then moves upward. A sensor that listened to it would report type 2 or call the vertical
        // receiver.
        Frame(new Touch(0, a + new Vector2(40, 0), TouchPhase.Moved), new Touch(1, b, TouchPhase.Began));
        Frame(new Touch(0, a + new Vector2(50, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(0, 30), TouchPhase.Moved));
        Frame(new Touch(0, a + new Vector2(60, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(0, 40), TouchPhase.Ended));
        // Four drags stand for the first finger's four movements, to 30, 40, 50 and 60; the second
        // finger adds none, and its release does not end the drag.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag"], hor.Got);
        Frame(new Touch(0, a + new Vector2(60, 0), TouchPhase.Ended));
        Frame();
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "end"], hor.Got);
        Assert.Empty(vic.Got);
        var got = Events();
        Assert.Equal(["110 5 1 Shop - #4"], got.Where(e => e.StartsWith("110", StringComparison.Ordinal)));
        // Both fingers have been lifted by now, but just the one that owns the drag may report an
        // end.
        Assert.Single(got, e => e.StartsWith("112", StringComparison.Ordinal));

        // Two fingers down when a drag begins: it is not classified and no receiver hears of it.
        hor.Got.Clear();
        Frame(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        Frame(new Touch(0, a + new Vector2(30, 0), TouchPhase.Moved), new Touch(1, b, TouchPhase.Stationary));
        Frame(new Touch(0, a + new Vector2(30, 0), TouchPhase.Ended), new Touch(1, b, TouchPhase.Ended));
        Frame();
        Assert.Empty(hor.Got);
        Assert.DoesNotContain(Events(), e => e.StartsWith("110", StringComparison.Ordinal));
    }

    [Fact]
    public void A_receiver_destroyed_mid_drag_hears_nothing_more_and_a_sensor_gone_mid_drag_ends_its_receivers_drag()
    {
        var (sensor, hor, _) = Sensor(1f, onDrag: false);
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Moved));
        // The sensor still holds a reference to the destroyed receiver, so it has to check it
        // before each call. The note list is a plain object and can still be read afterwards.
        EngineObject.DestroyImmediate(hor.gameObject);
        Frame(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Ended));
        Frame();
        Assert.Equal(["begin", "drag"], hor.Got);
        // The end is reported though the receiver is gone. The steps were (30, 0) and (10, 0),
        // equal on y, so the code is 0.
        Assert.Equal(["110 5 1 Shop - #4", "112 5 0 Shop - #4"], Events());

        var other = new SceneObject("Hor2").AddComponent<DragReceiver>();
        sensor.horDragger = other;
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Moved));
        // Switching the sensor off must send the end at once, because it will not hear the finger
        // being lifted; the later release must not send a second one.
        sensor.gameObject.SetActive(false);
        Assert.Equal(["begin", "drag", "end"], other.Got);
        Frame(new Touch(0, _centre + new Vector2(40, 0), TouchPhase.Ended));
        Frame();
        Assert.Equal(["begin", "drag", "end"], other.Got);
    }

    UIDragger Dragger(Action<UIDragger> setUp, Vector2? at = null) =>
        Widget<UIDragger>(Area("Piece", new Vector2(100, 100), at ?? Vector2.Zero), d =>
        {
            d.controlID = 3;
            setUp(d);
        });

    /// <summary>
    /// The tag has to match the dragger's dropperTag for the target to be found; controlID is the
    /// number that enter, leave and drop events carry.
    /// </summary>
    UIDropper Dropper(string name, int id, Vector2 at, string tag = "Slot")
    {
        var go = Area(name, new Vector2(200, 200), at);
        go.tag = tag;
        var d = go.AddComponent<UIDropper>();
        d.controlID = id;
        return d;
    }

    [Fact]
    public void A_dragger_follows_the_finger_reports_each_phase_and_drops_on_the_target_under_it_though_it_covers_it()
    {
        // The targets are drawn first: the dragged piece is in front of them all the way.
        Dropper("SlotA", 41, new Vector2(300, 0));
        var slotB = Dropper("SlotB", 42, new Vector2(-300, 0));
        var dragger = Dragger(d =>
        {
            d.dragEventOn = true;
            d.checkDropper = true;
            d.dropperTag = "Slot";
            d.offset = new Vector2(0, 0);
        });
        // As last sibling the piece is in front of the targets and under the finger, so the first
        // thing hit is the piece itself and the target has to be looked for behind it.
        dragger.transform.SetAsLastSibling();
        _fx.Step();
        _fx.TakeCalls();
        var a = _centre + new Vector2(300, 0);
        var b = _centre + new Vector2(-300, 0);
        Drag(_centre, _centre + new Vector2(20, 0), a, b);

        Assert.Equal(new Vector3(b, 0), dragger.transform.position);
        // In 82 the brackets start with the phase: 0 begin, 3 step, 1 end; in 83 (enter) and 84
        // (leave) they start with the target's number. The points are where the drag began, (560,
        // 960) and not the press at (540, 960), and where the finger is. Each step is reported
        // before the leave and enter it causes, and the target's 81 comes before the dragger's
        // end, whose last value of 1 marks a drop.
        Assert.Equal(
        [
            "82 3 [0 (0, 0, 0) (0, 0, 0) 0] Shop - #4",
            "82 3 [3 (560, 960, 0) (560, 960, 0) 0] Shop - #4",
            "82 3 [3 (560, 960, 0) (840, 960, 0) 0] Shop - #4",
            "83 3 [41 (560, 960, 0) (840, 960, 0) 0] Shop - #4",
            "82 3 [3 (560, 960, 0) (240, 960, 0) 0] Shop - #4",
            "84 3 [41 (560, 960, 0) (240, 960, 0) 0] Shop - #4",
            "83 3 [42 (560, 960, 0) (240, 960, 0) 0] Shop - #4",
            "81 42 3 Shop - #4",
            "82 3 [1 (560, 960, 0) (240, 960, 0) 1] Shop - #4",
        ], Events());

        // A script hands the dragger to a target itself.
        _fx.Lua.lua!.SetGlobal("slot", slotB.gameObject);
        _fx.Lua.lua.SetGlobal("piece", dragger.gameObject);
        // Calling OnDrop directly reports just the target's own event, as no drag is running.
        _fx.Lua.DoString("slot:GetComponent('UIDropper'):OnDrop(piece:GetComponent('UIDragger'))");
        Assert.Equal(["81 42 3 Shop - #4"], Events());
    }

    /// <summary>
    /// A limit of (0, 0) means no limit, but a zero on one axis holds that axis still. With limit
    /// (100, 0) and movement (300, 40), the drag counts (200, 26.7) and is clamped to (100, 0). Two
    /// steps come after the drag has begun and both pass the limit, which gives two reports.
    /// </summary>
    public static TheoryData<string, float, float, Vector2, Vector2, int> Limits => new()
    {
        // mode, scale, normalization, limit, finger movement, phase-2 reports
        { "offset", 1f, 0f, new Vector2(100, 0), new Vector2(300, 40), 2 },
        { "offset", 1f, 0f, new Vector2(100, 10), new Vector2(-300, -60), 2 },
        { "offset", 2f, 0f, new Vector2(0, 0), new Vector2(-150, 45), 0 },
        { "offset", 1f, 1f, new Vector2(0, 0), new Vector2(-150, -45), 0 },
        // Following, the values compared with the limit are world coordinates, so every step reports it.
        { "follow", 1f, 0f, new Vector2(50, 50), new Vector2(150, 45), 3 },
        { "follow", 1f, 0f, new Vector2(0, 0), new Vector2(150, 45), 0 },
    };

    // The drag begins one third of the way (where the event system's threshold is passed), so the displacement
    // counts from there; the moved object is a child icon, so the follow limit stays around the dragger.
    [Theory]
    [MemberData(nameof(Limits))]
    public void A_dragger_moves_within_its_limits_and_reports_reaching_them(string mode, float scale, float norm, Vector2 limit, Vector2 move, int atLimit)
    {
        var piece = Area("Piece", new Vector2(100, 100), Vector2.Zero);
        // The icon has no graphic, so the touches land on the piece while the icon is what moves.
        var icon = new SceneObject("Icon");
        icon.AddComponent<RectTransform>();
        icon.transform.SetParent(piece.transform, false);
        var dragger = Widget<UIDragger>(piece, d =>
        {
            d.controlID = 3;
            d.dragObj = icon.transform;
            d.navigation = mode == "offset" ? UIDragger.Navigation.offset : UIDragger.Navigation.follow;
            d.scale = scale;
            d.normalization = norm > 0;
            d.moveLimit = limit;
        });
        var own = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        _fx.TakeCalls();
        Drag(_centre, _centre + move / 3f, _centre + move * 2f / 3f, _centre + move);

        Vector2 expected;
        if (mode == "offset")
        {
            // The drag begins after the first third of the movement, so two thirds of it count.
            var d = move * 2f / 3f;
            if (limit != Vector2.Zero) d = Vector2.Clamp(d, -limit, limit);
            // The order matters: the displacement is clamped first, then made positive, then
            // scaled. Without a limit, (-100, -30) becomes (100, 30).
            if (norm > 0) d = Vector2.Abs(d);
            expected = own + d * scale;
        }
        else
        {
            // When following, the finger's own position is used and kept within the limit around
            // the dragger: with 50, a finger at (150, 45) from the centre puts the icon at (50,
            // 45).
            expected = limit == Vector2.Zero ? _centre + move : Vector2.Clamp(_centre + move, own - limit, own + limit);
        }
        var got = icon.transform.position;
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
        // Moving a separate dragObj must leave the dragger itself in place.
        Assert.Equal(own, new Vector2(piece.transform.position.X, piece.transform.position.Y));
        Assert.Equal(atLimit, Events().Count(e => e.StartsWith("82 3 [2 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cancelled_drag_drops_nothing_and_a_target_destroyed_under_the_finger_still_hears_it_was_left()
    {
        var slot = Dropper("SlotA", 41, new Vector2(300, 0));
        var dragger = Dragger(d =>
        {
            d.checkDropper = true;
            d.dropperTag = "Slot";
        });
        dragger.transform.SetAsLastSibling();
        _fx.TakeCalls();
        var a = _centre + new Vector2(300, 0);
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, a, TouchPhase.Moved));
        Frame(new Touch(0, a, TouchPhase.Canceled));
        Frame();
        // Without step reports the payload's points are only written at the end; until then they keep their last values.
        Assert.Equal(["82 3 [0 (0, 0, 0) (0, 0, 0) 0] Shop - #4", "83 3 [41 (0, 0, 0) (0, 0, 0) 0] Shop - #4", "82 3 [1 (840, 960, 0) (840, 960, 0) 0] Shop - #4"], Events());
        // The cancelled drag sends its end with a last value of 0, but no 81 to the target and no
        // 84 for leaving it.
        Assert.True(_fx.Res.Logged(LogType.Log, "drag was cancelled"));

        // The cancelled drag has left the piece at this point, so a press here takes hold of it
        // again.
        Frame(new Touch(0, a, TouchPhase.Began));
        Frame(new Touch(0, a + new Vector2(20, 0), TouchPhase.Moved));
        // The target is destroyed while the finger is over it, so the leave event on the next
        // movement has to carry a number remembered from before, 41.
        EngineObject.DestroyImmediate(slot.gameObject);
        Frame(new Touch(0, a + new Vector2(30, 0), TouchPhase.Moved));
        Frame(new Touch(0, a + new Vector2(30, 0), TouchPhase.Ended));
        Frame();
        var got = Events();
        Assert.Equal(["82", "83", "84", "82"], got.Select(e => e[..2]));
        Assert.StartsWith("84 3 [41 ", got[2], StringComparison.Ordinal);
        Assert.EndsWith(" 0] Shop - #4", got[3], StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_a_running_drag_and_a_dragger_that_cannot_drag_says_nothing()
    {
        Input.multiTouchEnabled = true;
        var dragger = Dragger(d => d.dragEventOn = true);
        var start = dragger.transform.position;
        _fx.TakeCalls();
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Moved));
        // The piece is 100 pixels wide and now centred 30 to the right, so the second finger lands
        // on it too; its long move upward would drag the piece away if it were followed.
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Stationary), new Touch(1, _centre + new Vector2(10, 10), TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Stationary), new Touch(1, _centre + new Vector2(10, 300), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Stationary), new Touch(1, _centre + new Vector2(10, 300), TouchPhase.Ended));
        Assert.Equal(_centre.X + 30, dragger.transform.position.X);
        Assert.Equal(_centre.Y, dragger.transform.position.Y);
        Frame(new Touch(0, _centre + new Vector2(30, 0), TouchPhase.Ended));
        Frame();
        // The first seven characters hold the event, the control and the phase. The frames in
        // which the finger rests add no step, so there is one begin, one step and one end.
        Assert.Equal(["82 3 [0", "82 3 [3", "82 3 [1"], Events().Select(e => e[..7]));
        Assert.True(_fx.Res.Logged(LogType.Warning, "pointer 1 is ignored while pointer 0 drags it"));

        _fx.Lua.lua!.SetGlobal("go", dragger.gameObject);
        // The navigation mode is set along with canDrag to show that the nested enum can be
        // reached from a script.
        _fx.Lua.DoString("local d = go:GetComponent('UIDragger') d.canDrag = false d.navigation = UIDragger.Navigation.offset seen = d.controlID");
        Assert.Equal(3, _fx.Lua.lua.GetGlobal<int>("seen"));
        Assert.Equal(UIDragger.Navigation.offset, dragger.navigation);
        // The piece is put back by hand so that any movement in the forbidden drag shows up
        // against the start position.
        dragger.transform.position = start;
        Drag(_centre, _centre + new Vector2(30, 0), _centre + new Vector2(60, 0));
        Assert.Empty(Events());
        Assert.Equal(start, dragger.transform.position);
    }

    [Fact]
    public void The_swipe_sums_a_drags_movement_for_its_listener_and_starts_again_from_zero()
    {
        var swipe = Widget<UIDragImageEvent>(Area("Swipe", new Vector2(600, 600), Vector2.Zero));
        var totals = new List<Vector2>();
        swipe.AddMovelistener(totals.Add);
        // The steps are (15, 1) and (-2, 4); their sum (13, 5) reaches the listener once, when the
        // finger is lifted.
        Drag(_centre, _centre + new Vector2(15, 1), _centre + new Vector2(13, 5));
        Assert.Equal([new Vector2(13, 5)], totals);
        Assert.Equal(Vector2.Zero, swipe.offset);
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(-40, 0), TouchPhase.Moved));
        // A cancelled swipe does not call the listener, and its sum of (-40, 0) is dropped so that
        // the next swipe starts at zero.
        Frame(new Touch(0, _centre + new Vector2(-40, 0), TouchPhase.Canceled));
        Frame();
        Assert.Single(totals);
        Assert.Equal(Vector2.Zero, swipe.offset);
    }
}
