using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// A world touch set-up that a script builds whole through the bound API, then touched by a finger: a drag area
/// (camera, "charBox" surface, dragged piece, zones and disabled keys) whose zones decide what its panel hears.
/// </summary>
[Collection("statics")]
public sealed class WorldTouchScriptTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));

    public WorldTouchScriptTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.Lua.lua!.SetGlobal("shop", shop);
        _fx.Lua.DoString("""
            local plain = tostring
            function tostring(v)
              if type(v) == 'table' and getmetatable(v) == nil then return '[' .. plain(v[1]) .. ' ' .. plain(v[3]) .. ']' end
              return plain(v)
            end
            local eye = SceneObject.New('WorldCamera')
            eye.transform.position = Vector3.New(0, 0, -10)
            world = eye:AddComponent('Camera')
            world.enabled = false
            surface = SceneObject.New('Surface')
            surface.tag = DragComp.SurfaceTag
            surface:AddComponent('BoxCollider').size = Vector3.New(5, 5, 0.02)
            surface:SetActive(false)
            piece = SceneObject.New('Piece')
            piece.transform.position = Vector3.New(0, 0, 3)
            local area = SceneObject.New('DragArea')
            area:AddComponent('RectTransform').sizeDelta = Vector2.New(1080, 1920)
            area:AddComponent('Image')
            area.transform:SetParent(shop.transform, false)
            area:SetActive(false)
            drag = area:AddComponent('DragComp')
            drag.uiMod = shop
            drag.controlID = 7
            drag:InitObj(piece.transform, Vector3.New(0.5, 0, 0), world, surface)
            drag:AddBounds(Bounds.New(Vector3.New(1.5, 1.5, 0), Vector3.New(1, 1, 1)), 3)
            drag:AddBounds(Bounds.New(Vector3.New(-1.5, 1.5, 0), Vector3.New(1, 1, 1)), 5)
            area:SetActive(true)
            """);
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        Input.SetTouches();
        _fx.Dispose();
    }

    Vector2 Screen(float x, float y)
    {
        var s = _fx.Lua.lua!.GetGlobal<Camera>("world")!.WorldToScreenPoint(new Vector3(x, y, 3));
        return new Vector2(s.X, s.Y);
    }

    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    List<string> Drag(params Vector2[] path)
    {
        var from = Screen(0, -2);
        Frame(new Touch(0, from, TouchPhase.Began));
        foreach (var p in path) Frame(new Touch(0, p, TouchPhase.Moved));
        Frame(new Touch(0, path[^1], TouchPhase.Ended));
        Frame();
        return [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..c.IndexOf(" Shop ", StringComparison.Ordinal)])];
    }

    [Fact]
    public void The_zones_a_script_set_decide_what_a_drag_reports_and_its_disabled_keys_are_passed_over()
    {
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
        ], Drag(Screen(0, -1.8f), Screen(1.5f, 1.5f), Screen(-1.5f, 1.5f), Screen(0, 0)));
        // The piece followed the pointer's hit on the surface, offset as the script asked.
        var piece = _fx.Lua.lua!.GetGlobal<SceneObject>("piece")!.transform.position;
        Assert.Equal(0.5f, piece.X, 3);
        Assert.Equal(3f, piece.Z, 3);

        // A big zone added last over zone 3, whose key the script disables: the big one answers where 3 would have.
        _fx.Lua.DoString("drag:AddBounds(Bounds.New(Vector3.New(0, 0, 0), Vector3.New(4, 4, 1)), 8); drag:AddInvalid(3)");
        var events = Drag(Screen(1.5f, 1.5f));
        Assert.Contains("94 7 [1 8]", events);
        Assert.Contains("92 7 [2 8]", events);

        // All keys back, the zone list emptied by the script: a drag ends in no zone.
        _fx.Lua.DoString("drag:ClearInvalid(); drag:ResetBounds(); assert(drag.boundsCount == 0)");
        events = Drag(Screen(1.5f, 1.5f));
        Assert.DoesNotContain(events, e => e.StartsWith("94", StringComparison.Ordinal));
        Assert.Contains("92 7 [2 -999]", events);
    }
}
