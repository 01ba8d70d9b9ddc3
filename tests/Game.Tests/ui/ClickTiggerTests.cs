/*
 * Presses and slides fingers over a small 3D scene and checks that a ClickTigger cube moves along
 * x and calls a named script function, and separately that GameLayers builds bit masks from layer
 * names. The constructor sets up a camera, the cube, a second collider and the Lua tables; each
 * Frame call then sets the touches and runs one step. Script calls gather in the Lua table grabs
 * and console text in _log, which the assertions read. Touches and the console event are static,
 * so Dispose must clear the one and unsubscribe from the other.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>A cube grabbed by the first finger slides along x and tells a script function when it is grabbed and let go.</summary>
[Collection("statics")]
public sealed class ClickTiggerTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly Camera _main;
    readonly ClickTigger _cube;
    readonly List<string> _log = [];

    public ClickTiggerTests()
    {
        var cam = new SceneObject("Main") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        _main = cam.AddComponent<Camera>();
        var cube = new SceneObject("Cube");
        cube.transform.position = new Vector3(0, 1, 0);
        cube.AddComponent<BoxCollider>();
        _cube = cube.AddComponent<ClickTigger>();
        // The z of 10 is the distance from the camera at z -10 to the cube's plane at z 0.
        _cube.targetScreenPoint = new Vector3(0, 0, 10);
        new SceneObject("Other").AddComponent<SphereCollider>().transform.position = new Vector3(-2, -2, 0);
        _fx.Lua.DoString("""
            grabs = {}
            Grab = { OnToggle = function(held) grabs[#grabs + 1] = tostring(held) end }
            Broken = { OnToggle = function(held) error('no grab today') end }
            """);
        EngineConsole.MessageReceived += OnLog;
        _fx.Step();
    }

    void OnLog(string text, string _, LogType type) => _log.Add(text);

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnLog;
        Input.SetTouches();
        _fx.Dispose();
    }

    Vector2 Screen(float x, float y)
    {
        var s = _main.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>
    /// The entries are copied to a list before the Lua global is replaced, so a second call would
    /// return just what came after the first.
    /// </summary>
    List<string> Grabs()
    {
        using var t = _fx.Lua.lua!.GetGlobal<Lua.LuaTable>("grabs");
        var got = t!.ToList<string>();
        _fx.Lua.DoString("grabs = {}");
        return got;
    }

    /// <summary>
    /// Nobody is not defined in the script and Broken raises its error before noting anything, so
    /// both cases expect an empty list; the cube must slide in all three.
    /// </summary>
    [Theory]
    [InlineData("Grab.OnToggle", true)]
    [InlineData("Nobody.OnToggle", false)]
    [InlineData("Broken.OnToggle", false)]
    public void A_grab_slides_the_cube_along_x_and_tells_the_script_when_it_starts_and_ends(string callback, bool heard)
    {
        _fx.Lua.lua!.SetGlobal("cube", _cube);
        _fx.Lua.DoString($"cube:BingCallBack('{callback}')");

        // A press on another collider grabs nothing.
        Frame(new Touch(0, Screen(-2, -2), TouchPhase.Began));
        Frame(new Touch(0, Screen(1, -2), TouchPhase.Moved));
        Frame(new Touch(0, Screen(1, -2), TouchPhase.Ended));
        Frame();
        Assert.False(_cube.isClickCube);
        Assert.Equal(new Vector3(0, 1, 0), _cube.transform.position);

        Frame(new Touch(0, Screen(0.2f, 1), TouchPhase.Began));
        _fx.Lua.DoString("held = cube.isClickCube");
        Assert.True((bool)_fx.Lua.lua!["held"]!);
        // The press is 0.2 to the right of the cube's centre and the centre goes there in the same
        // frame, so the grab point is not kept as an offset.
        Assert.Equal(0.2f, _cube.transform.position.X, 3);
        Frame(new Touch(0, Screen(2.5f, -1), TouchPhase.Moved));
        Assert.Equal(new Vector3(2.5f, 1, 0), Round(_cube.transform.position));
        Frame(new Touch(0, Screen(2.5f, -1), TouchPhase.Ended));
        Frame();
        Assert.False(_cube.isClickCube);

        // One read covers the whole test, so a call caused by the earlier press on the other
        // collider would show up here as extra entries.
        Assert.Equal(heard ? ["true", "false"] : [], Grabs());
        if (callback.StartsWith("Nobody", StringComparison.Ordinal)) Assert.Contains(_log, l => l.Contains(ClickTigger.MissingCallback, StringComparison.Ordinal));
        if (callback.StartsWith("Broken", StringComparison.Ordinal)) Assert.Contains(_log, l => l.Contains("no grab today", StringComparison.Ordinal));
    }

    /// <summary>
    /// Going to screen points and back leaves small float errors, which an exact comparison of
    /// vectors would not forgive.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    // Shifting by the −1 of a name no layer has would give layer 31's bit.
    [Theory]
    [InlineData(new[] { "Drag" }, 0)]
    [InlineData(new[] { "UI" }, 1 << 5)]
    [InlineData(new[] { "Default", "Drag", "Hide" }, 1 | (1 << 8))]
    [InlineData(new[] { "Draggable" }, 1 << 9)]
    public void A_mask_of_a_missing_layer_adds_nothing_and_is_logged_once(string[] names, int mask)
    {
        _log.Clear();
        Assert.Equal(mask, GameLayers.GetMask(names));
        Assert.Equal(mask, GameLayers.GetMask(names));
        // Contains compares whole names, so Draggable expects no line. Two cases name Drag and
        // each expects one line, so what was already reported must not carry over between cases.
        Assert.Equal(names.Contains("Drag") ? 1 : 0, _log.Count(l => l.Contains("no layer is named \"Drag\"", StringComparison.Ordinal)));
    }
}
