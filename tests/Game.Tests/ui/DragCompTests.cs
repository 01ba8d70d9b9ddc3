/*
 * Checks the world drag area DragComp: which events the panel's script hears, where the dragged
 * piece goes, and which zone counts as entered. The constructor makes a disabled camera, an
 * inactive tagged surface and the piece, and replaces Lua's tostring so that payload tables are
 * recorded as phase and key. Area builds a full-screen drag area over them, Screen turns world
 * points into touch points, and Frame or Drag plays the finger. Events empties the record as it
 * reads, so each list holds what came since the last read. Dispose clears the static touches and
 * the console subscription.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The world drag area driven by a finger through the event system: a perspective camera looks along +z at a
/// "charBox" surface at z 0, the dragged object follows the ray's hit, and the panel's script hears each event.
/// </summary>
[Collection("statics")]
public sealed class DragCompTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    readonly Camera _world;
    readonly SceneObject _surface;
    readonly Transform _piece;
    readonly List<string> _log = [];

    public DragCompTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        // Each payload reads as its phase and key, the way a script looks at them.
        _fx.Lua.DoString("""
            local plain = tostring
            function tostring(v)
              if type(v) == 'table' and getmetatable(v) == nil then
                if onPayload then onPayload(v) end
                return '[' .. plain(v[1]) .. ' ' .. plain(v[3]) .. ']'
              end
              return plain(v)
            end
            """);
        var cam = new SceneObject("WorldCamera");
        cam.transform.position = new Vector3(0, 0, -10);
        _world = cam.AddComponent<Camera>();
        _world.enabled = false;
        _surface = new SceneObject("Surface") { tag = DragComp.SurfaceTag };
        // The box reaches 2.5 units from its centre on x and y, so points beyond that miss it.
        _surface.AddComponent<BoxCollider>().size = new Vector3(5, 5, 0.02f);
        // The surface starts switched off. The drag needs it on to be hit by the ray, and the
        // tests check that it is off again when the drag ends.
        _surface.SetActive(false);
        _piece = new SceneObject("Piece").transform;
        _piece.position = new Vector3(0, 0, 3);
        EngineConsole.MessageReceived += OnLog;
        _fx.TakeCalls();
    }

    void OnLog(string text, string _, LogType type) => _log.Add(text);

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnLog;
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>The dragged object's depth, where the surface is put when a drag begins.</summary>
    const float Depth = 3;

    /// <summary>
    /// DragComp is added while the object is inactive, so InitObj and the fields are in place
    /// before it first becomes active. setUp runs after the defaults, so a test can overrule them,
    /// for example by taking the module away. The calls made so far are dropped at the end.
    /// </summary>
    DragComp Area(Action<DragComp>? setUp = null)
    {
        var go = new SceneObject("DragArea");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1080, 1920);
        go.AddComponent<Image>();
        go.transform.SetParent(_shop.transform, false);
        go.SetActive(false);
        var d = go.AddComponent<DragComp>();
        d.uiMod = _shop;
        d.controlID = 7;
        // The offset moves the piece 0.5 to the right of the point the ray hits: a finger at (1.5,
        // 1.5) puts it at (2, 1.5).
        d.InitObj(_piece, new Vector3(0.5f, 0, 0), _world, _surface);
        setUp?.Invoke(d);
        go.SetActive(true);
        _fx.Step();
        _fx.TakeCalls();
        return d;
    }

    /// <summary>
    /// With the default z, the point lies in the plane the surface has during a drag, so the ray
    /// through the result hits the surface at the same x and y.
    /// </summary>
    Vector2 Screen(float x, float y, float z = Depth)
    {
        var s = _world.WorldToScreenPoint(new Vector3(x, y, z));
        return new Vector2(s.X, s.Y);
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>A finger down at the centre, moved through each screen point a frame apiece, lifted at the last.</summary>
    void Drag(params Vector2[] path)
    {
        // The press at (0, -2) lies outside every zone that the tests add, so no drag starts
        // inside one.
        var from = Screen(0, -2);
        Frame(new Touch(0, from, TouchPhase.Began));
        foreach (var p in path) Frame(new Touch(0, p, TouchPhase.Moved));
        Frame(new Touch(0, path.Length > 0 ? path[^1] : from, TouchPhase.Ended));
        Frame();
    }

    /// <summary>
    /// The cut is made at the first "Shop" with a space on both sides, which the one in
    /// "Shop.OnEvent" lacks, so just the event number, the control and the value remain.
    /// </summary>
    List<string> Events() =>
        [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..c.IndexOf(" Shop ", StringComparison.Ordinal)])];

    /// <summary>
    /// The zones lie around z 0 with a depth of 1, while the surface is hit near z 3; a zone is
    /// therefore not matched by the world z of the hit.
    /// </summary>
    static Bounds Box(float x, float y, float size) => new(new Vector3(x, y, 0), new Vector3(size, size, 1));

    [Fact]
    public void A_drag_into_a_zone_and_out_reports_press_begin_enter_exit_end_and_release_in_order()
    {
        Area(d =>
        {
            d.AddBounds(Box(1.5f, 1.5f, 1), 3);
            d.AddBounds(Box(-1.5f, 1.5f, 1), 5);
        });
        Drag(Screen(0, -1.8f), Screen(1.5f, 1.5f), Screen(-1.5f, 1.5f), Screen(0, 0));

        // In 92, 94 and 95 the brackets hold the phase and the zone key. Moving straight from zone
        // 3 to zone 5 reports the new zone with no exit for the old one; 95 comes when the finger
        // reaches a place with no zone. The release and the click come before the drag's end,
        // whose key is then -999.
        Assert.Equal(
        [
            "93 7 0",
            "92 7 [0 nil]",
            "94 7 [1 3]",
            "94 7 [1 5]",
            "95 7 [1 5]",
            "93 7 1",
            "91 7 0",
            "92 7 [2 -999]",
        ], Events());
        Assert.False(_surface.activeSelf);
    }

    [Fact]
    public void The_first_zone_added_wins_until_its_key_is_disabled()
    {
        var area = Area(d =>
        {
            d.AddBounds(Box(0, 0, 1.2f), 1);
            d.AddBounds(Box(0, 0, 0.8f), 2);
        });
        // The smaller box reaches to x 0.4 while the offset holds the piece at x 0.5, so finding
        // key 2 further down proves that zones are looked up by the ray's hit, not by the piece.
        Drag(Screen(0, -1.8f), Screen(0, 0));
        Assert.Contains("94 7 [1 1]", Events());
        // The zone is forgotten after the drag, even though the finger was lifted inside it.
        Assert.Equal(DragComp.NoZone, area.lastPos);

        area.AddInvalid(1);
        Drag(Screen(0, -1.8f), Screen(0, 0));
        var got = Events();
        Assert.Contains("94 7 [1 2]", got);
        Assert.Contains("92 7 [2 2]", got);

        // No zone equals this box, so nothing is removed, and the zone with the disabled key still
        // counts.
        area.RemoveBounds(Box(2, 2, 0.5f));
        Assert.Equal(2, area.boundsCount);
    }

    // Past the surface's edge the ray meets nothing; onto a box without the tag it meets the wrong thing first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_that_misses_the_surface_keeps_the_object_and_the_zone_at_the_last_hit(bool blocker)
    {
        var area = Area(d => d.AddBounds(Box(1.5f, 1.5f, 1), 3));
        Vector2 off;
        if (blocker)
        {
            var wall = new SceneObject("Wall");
            // The wall stands at z -2, between the camera at z -10 and the surface's plane at z 3,
            // so the ray through its centre meets it first.
            wall.transform.position = new Vector3(-2, 2, -2);
            wall.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
            off = Screen(-2, 2, -2);
        }
        else
        {
            off = Screen(3, 0);
        }
        // An origin zone would catch an object dropped at the origin: the kept point must stay out of it.
        area.AddBounds(Box(0, 0, 0.6f), 9);

        Frame(new Touch(0, Screen(0, -2), TouchPhase.Began));
        Frame(new Touch(0, Screen(0, -1.8f), TouchPhase.Moved));
        Frame(new Touch(0, Screen(1.5f, 1.5f), TouchPhase.Moved));
        var held = _piece.position;
        Assert.Equal(2f, held.X, 2);
        Assert.Equal(1.5f, held.Y, 2);
        Assert.Equal(3f, held.Z, 3);

        Frame(new Touch(0, off, TouchPhase.Moved));
        // The comparison is exact: a ray without a valid hit must not move the piece at all, and
        // the drag goes on with zone 3 as its last zone.
        Assert.Equal(held, _piece.position);
        Assert.True(area.isDragValid);
        Assert.Equal(3, area.lastPos);
        Frame(new Touch(0, off, TouchPhase.Ended));
        Frame();

        var got = Events();
        Assert.DoesNotContain(got, e => e.StartsWith("95 ", StringComparison.Ordinal) || e == "94 7 [1 9]");
        Assert.Equal("92 7 [2 3]", got[^1]);
        Assert.Single(_log, l => l.Contains("meets no \"charBox\" surface", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_changes_the_zones_from_inside_the_enter_event_leaves_the_drag_sound()
    {
        var area = Area(d =>
        {
            d.AddBounds(Box(1.5f, 1.5f, 1), 3);
            d.AddBounds(Box(-1.5f, 1.5f, 1), 5);
        });
        // The replaced tostring calls onPayload whenever a payload is turned into text, which
        // happens while the event is being recorded. The script below therefore changes the zones
        // in the middle of DragComp's own step.
        _fx.Lua.lua!.SetGlobal("area", area);
        // On entering zone 3 the script empties the zones and disables key 5 through the bound members.
        _fx.Lua.DoString("""
            function onPayload(v)
              if v[1] == 1 and v[3] == 3 then area:ResetBounds() area:AddInvalid(5) end
            end
            """);
        Drag(Screen(0, -1.8f), Screen(1.5f, 1.5f), Screen(-1.5f, 1.5f), Screen(0, 0));
        _fx.Lua.DoString("onPayload = nil");

        // The zone is gone at the next step, so the pointer is in none: exit 3, and the drag ends in no zone.
        Assert.Equal(["93 7 0", "92 7 [0 nil]", "94 7 [1 3]", "95 7 [1 3]", "93 7 1", "91 7 0", "92 7 [2 -999]"], Events());
        Assert.False(area.isDragValid);
        Assert.Equal(0, area.boundsCount);
        Assert.DoesNotContain(_log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_finger_at_the_begin_starts_no_drag_and_a_pointer_of_no_number_is_skipped()
    {
        // Without this static switch the second finger would not be delivered as a pointer of its
        // own.
        Input.multiTouchEnabled = true;
        var area = Area(d => d.AddBounds(Box(1.5f, 1.5f, 1), 3));
        var at = Screen(0, -2);
        Frame(new Touch(0, at, TouchPhase.Began), new Touch(1, Screen(1, -1), TouchPhase.Began));
        Frame(new Touch(0, Screen(0, -1.5f), TouchPhase.Moved), new Touch(1, Screen(1, -1), TouchPhase.Stationary));
        Frame(new Touch(0, Screen(1.5f, 1.5f), TouchPhase.Moved), new Touch(1, Screen(1, -1), TouchPhase.Stationary));
        Assert.False(area.isDragValid);
        Assert.Equal(new Vector3(0, 0, 3), _piece.position);
        Frame();
        _fx.TakeCalls();

        Frame(new Touch(0, at, TouchPhase.Began));
        Frame(new Touch(0, Screen(0, -1.8f), TouchPhase.Moved));
        var held = _piece.position;
        // The handler is called directly with a position that is not a number; the piece must stay
        // where it is and a line must be logged.
        area.OnDrag(new PointerEventData(EventSystem.current) { position = new Vector2(float.NaN, 3) });
        Assert.Equal(held, _piece.position);
        // A cancelled touch has to end the drag as a release does, with the surface switched off.
        Frame(new Touch(0, Screen(0, -1.8f), TouchPhase.Canceled));
        Frame();
        Assert.False(area.isDragValid);
        Assert.False(_surface.activeSelf);
        Assert.Contains(_log, l => l.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void An_area_switched_off_mid_drag_ends_the_drag_for_the_script()
    {
        var area = Area(d => d.AddBounds(Box(1.5f, 1.5f, 1), 3));
        Frame(new Touch(0, Screen(0, -2), TouchPhase.Began));
        Frame(new Touch(0, Screen(0, -1.8f), TouchPhase.Moved));
        Frame(new Touch(0, Screen(1.5f, 1.5f), TouchPhase.Moved));
        area.gameObject.SetActive(false);
        Frame(new Touch(0, Screen(0, 0), TouchPhase.Moved));
        Frame(new Touch(0, Screen(0, 0), TouchPhase.Ended));
        Frame();

        // Switching the area off sends the end at once with the zone it was in, key 3. No release
        // or click follows, because the area is no longer active when the finger is lifted.
        Assert.Equal(["93 7 0", "92 7 [0 nil]", "94 7 [1 3]", "92 7 [2 3]"], Events());
        Assert.False(area.isDragValid);
        Assert.False(_surface.activeSelf);
        Assert.Equal(DragComp.NoZone, area.lastPos);
    }

    /// <summary>
    /// With drags off, the press (93 with 0), the release (93 with 1) and the click (91) remain.
    /// Without a module the drag does not even start, although canDrag is true, so the piece keeps
    /// its place.
    /// </summary>
    [Theory]
    [InlineData(true, false, "93 7 0|93 7 1|91 7 0")]
    [InlineData(false, true, "")]
    public void Without_drags_allowed_only_presses_and_clicks_are_heard_and_without_a_module_nothing(bool module, bool canDrag, string expected)
    {
        var area = Area(d =>
        {
            d.AddBounds(Box(1.5f, 1.5f, 1), 3);
            d.canDrag = canDrag;
            if (!module) d.uiMod = null;
        });
        Drag(Screen(0, -1.8f), Screen(1.5f, 1.5f));
        Assert.Equal(expected, string.Join('|', Events()));
        Assert.False(area.isDragValid);
        Assert.Equal(new Vector3(0, 0, Depth), _piece.position);
    }
}
