/*
 * Puts a polygon touch target and a world-pinned badge into an open Shop panel and drives both
 * through Lua as well as from C#. The constructor opens the panel, runs a frame and then starts
 * collecting warnings, which the tests use to check that a bad setup is reported once. For the
 * target, the event system's raycast and the script's direct question must agree. For the badge,
 * the world object seen through the model camera and the badge seen through the UI camera must
 * meet at one screen point.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>A touch target limited to a star outline, and an element pinned over a world object, driven from the scripts.</summary>
[Collection("statics")]
public sealed class WorldPinAndPolygonTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    readonly EventSystem _events;
    readonly List<string> _warnings = [];
    /// <summary>
    /// Clicks are given as offsets from this screen point, where the target's centre lies.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    public WorldPinAndPolygonTests()
    {
        _events = new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        // Subscribed last, so warnings logged while the panel opens are not collected. The event
        // is static, so Dispose has to unsubscribe or later tests would still reach this instance.
        EngineConsole.MessageReceived += OnLog;
    }

    void OnLog(string text, string _, LogType type)
    {
        if (type == LogType.Warning) _warnings.Add(text);
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnLog;
        _fx.Dispose();
    }

    /// <summary>Five points of radius 180 and notches of radius 70, the top point straight up.</summary>
    static Vector2[] Star()
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even steps are points, odd ones notches, 36° apart: i = 0 gives (0, 180), and i = 5
            // gives the notch at (0, -70), which is why a click at (0, -150) misses.
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 180 : 70;
            p[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }

    UIPolygonRaycast Target(Vector2[]? outline)
    {
        var go = new SceneObject("Star");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 400);
        go.transform.SetParent(_shop.transform, false);
        // Kept inactive until the collider and the raycast component are both on it, so the
        // component first becomes active with its outline in place. A null outline adds no
        // collider.
        go.SetActive(false);
        if (outline is not null) go.AddComponent<PolygonCollider2D>().points = outline;
        var t = go.AddComponent<UIPolygonRaycast>();
        go.SetActive(true);
        _fx.Step();
        _fx.Lua.lua!.SetGlobal("target", t);
        return t;
    }

    /// <summary>Whether the event system finds the target under the point, and what the script's own question says.</summary>
    (bool found, bool script) Click(UIPolygonRaycast t, Vector2 at)
    {
        var hits = new List<RaycastResult>();
        _events.RaycastAll(_centre + at, hits);
        var p = _centre + at;
        // Invariant formatting matters because a decimal comma would turn one coordinate into two
        // Lua arguments.
        _fx.Lua.DoString($"answer = target:IsRaycastLocationValid(Vector2.New({p.X.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {p.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}), nil)");
        return (hits.Exists(h => ReferenceEquals(h.gameObject, t.gameObject)), (bool)_fx.Lua.lua!["answer"]!);
    }

    /// <summary>
    /// The refused points lie within the 400 × 400 rectangle, which reaches 200 each way, so the
    /// outline alone turns them down. The point (300, 0) in the body is outside the rectangle too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 150f, true)]
    [InlineData(-40f, 20f, true)]
    [InlineData(150f, 150f, false)]
    [InlineData(0f, -150f, false)]
    [InlineData(-190f, -190f, false)]
    public void A_star_takes_clicks_only_inside_its_outline(float x, float y, bool inside)
    {
        var t = Target(Star());
        Assert.Equal((inside, inside), Click(t, new Vector2(x, y)));
        Assert.False(Click(t, new Vector2(300, 0)).found);
        Assert.Empty(_warnings);
    }

    // Without an outline to go by, the rectangle decides: inside it every point is taken, with one warning.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_outline_the_rectangle_takes_the_click_with_one_warning(bool flat)
    {
        // The three points lie on one line and enclose no area, so this collider serves no better
        // than a missing one.
        var t = Target(flat ? [new(-100, 0), new(0, 0), new(100, 0)] : null);
        // Drops what building the target may have logged; the single warning expected below has to
        // come from the clicks, each of which asks twice.
        _warnings.Clear();
        Assert.Equal((true, true), Click(t, new Vector2(150, 150)));
        Assert.Equal((true, true), Click(t, new Vector2(0, -150)));
        Assert.False(Click(t, new Vector2(300, 0)).found);
        Assert.Single(_warnings, w => w.Contains("UIPolygonRaycast Star", StringComparison.Ordinal));
    }

    [Fact]
    public void An_element_pinned_over_a_world_object_follows_it_on_the_screen()
    {
        // The UI root drawn through the UI camera, as the game's panels are.
        var canvas = _fx.Root.GetComponent<Canvas>()!;
        var uiCam = _fx.Ui.GetUICamera()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCam;
        var model = new SceneObject("ModelCamera").AddComponent<Camera>();
        model.transform.position = new Vector3(100, 0, -10);
        var target = new SceneObject("Hero").transform;
        target.position = new Vector3(101, 2, 0);
        var go = new SceneObject("Badge");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(50, 50);
        go.transform.SetParent(_shop.transform, false);
        var pin = go.AddComponent<WorldPostionToUI>();
        _fx.Step();
        _fx.Lua.lua!.SetGlobal("pin", pin);
        _fx.Lua.lua!.SetGlobal("hero", target);
        _fx.Lua.lua!.SetGlobal("modelCam", model);
        _fx.Lua.DoString("pin.ModelCam = modelCam; pin:Play(hero, 0, 0)");

        Vector2 Seen(Vector3 world) => RectTransformUtility.WorldToScreenPoint(model, world);
        // Allows for rounding to one decimal of a screen point, and requires the badge to stay in
        // its parent's plane at depth 0.
        void Over(Vector3 world)
        {
            var shown = RectTransformUtility.WorldToScreenPoint(uiCam, go.transform.position);
            Assert.Equal(Seen(world).X, shown.X, 1);
            Assert.Equal(Seen(world).Y, shown.Y, 1);
            Assert.Equal(0f, go.transform.localPosition.Z);
        }
        // No frame has run since Play, so Play itself must place the badge; the next check moves
        // the hero and needs a frame.
        Over(target.position);

        target.position = new Vector3(99, -3, 0);
        _fx.Step();
        Over(target.position);

        var plain = go.transform.localPosition;
        _fx.Lua.DoString("pin:Play(hero, 0, 0)");
        // A repeated Play starts from the hero's position again, so offsets replace one another
        // and do not add up.
        Assert.Equal(plain, go.transform.localPosition);
        _fx.Lua.DoString("pin:Play(hero, 12, -7)");
        Assert.Equal(plain + new Vector3(12, -7, 0), go.transform.localPosition);

        _fx.Lua.DoString("pin:Stop()");
        target.position = new Vector3(100, 1, 0);
        _fx.Step();
        Assert.Equal(plain + new Vector3(12, -7, 0), go.transform.localPosition);

        // An offset of no number leaves the element where it is, with one warning however many frames pass.
        _fx.Lua.DoString("pin:Play(hero, 0/0, 0)");
        // In Lua 0/0 is NaN. The hero has moved to (100, 1, 0) meanwhile, so an unchanged badge
        // shows that no placement took place.
        _fx.Step(2);
        Assert.Equal(plain + new Vector3(12, -7, 0), go.transform.localPosition);
        Assert.Single(_warnings, w => w.Contains("WorldPostionToUI Badge", StringComparison.Ordinal));
    }
}
