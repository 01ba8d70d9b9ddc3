/*
 * Tests two ways a unit is displaced: StartFly, which moves its model along a curve, and the pull
 * toward the battle camera, which moves the unit itself. The constructor creates two units and
 * leaves them in the Lua globals unit and other, which the later script chunks use; the tests then
 * step the fixture's clock and compare positions. The pull is started by OnUseXPSkill or
 * OnRoleHighLight, and what it does depends on the current camera in CreatureManager and, for the
 * skill's end, on a camera tagged as main. BattleCamera sets up both conditions.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>A unit's model flying to a target, and the special-skill pull toward the battle camera, on the stepped clock.</summary>
[Collection("statics")]
public sealed class FlightAndPullTests : IDisposable
{
    readonly BattleFixture _fx = new();
    readonly Creature _unit;
    readonly Creature _other;

    public FlightAndPullTests()
    {
        _unit = _fx.Unit(1);
        _other = _fx.Unit(2, x: 4);
        // A fixed seed makes the random part of the flight's arc the same on every run.
        _unit.LooksRng = new Random(7);
        _fx.Step();
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            other = CreatureManager.Inst:GetCreature(2)
            """);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Positions computed along a curve or a camera axis carry rounding, so they are compared
    /// within a ten-thousandth of a unit.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void The_model_flies_along_its_arc_to_the_target_and_calls_back_once_on_arrival()
    {
        // Half a second is 32 frames of 1/64 s, which the steps below split into 16, 15 and 1.
        _fx.Run("""unit:StartFly(other:GetBindPoint("effect_hit"), 0.5, function() table.insert(log, "arrived") end)""");
        var from = Vector3.Zero;
        var to = new Vector3(4, 0, 0);
        // The arc rises above the midpoint by up to four units.
        Assert.Equal(2f, _unit.controlPos.X, 5);
        Assert.InRange(_unit.controlPos.Y, 0f, 4f);
        _fx.Step(16);
        // Halfway in time: the quadratic curve's midpoint, a quarter of each end and half the control point.
        var half = 0.25f * from + 0.5f * _unit.controlPos + 0.25f * to;
        // With x at 0, 2 and 4 this gives 0.5 * 2 + 0.25 * 4 = 2, and a height of half the control
        // point's, at most 2.
        Assert.True(Near(half, _unit.Model!.transform.position), _unit.Model.transform.position.ToString());
        // The flight moves the model alone; the unit's own position stays at the start.
        Assert.Equal(Vector3.Zero, _unit.Position);
        Assert.Empty(_fx.Log());
        _fx.Step(15);
        Assert.Empty(_fx.Log());
        _fx.Step();
        Assert.True(Near(to, _unit.Model.transform.position));
        Assert.Equal(["arrived"], _fx.Log());
        // A whole second more, in which neither a second callback nor a drift from the target may
        // occur.
        _fx.Step(64);
        Assert.Equal(["arrived"], _fx.Log());
        Assert.True(Near(to, _unit.Model.transform.position));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_flight_with_no_time_arrives_and_calls_back_at_once(float duration)
    {
        _fx.Run($"""unit:StartFly(other:GetBindPoint("effect_hit"), {duration}, function() table.insert(log, "arrived") end)""");
        // No frame has been stepped since StartFly, so the callback ran inside the call itself.
        Assert.Equal(["arrived"], _fx.Log());
        Assert.True(Near(new Vector3(4, 0, 0), _unit.Model!.transform.position));
        _fx.Step(8);
        Assert.Equal(["arrived"], _fx.Log());
    }

    [Fact]
    public void A_new_flight_replaces_the_one_under_way_and_a_pause_holds_it()
    {
        _fx.Run("""unit:StartFly(other:GetBindPoint("effect_hit"), 1, function() table.insert(log, "first") end)""");
        _fx.Step(8);
        _fx.Run("""unit:StartFly(other:GetBindPoint("effect_hit"), 0.25, function() table.insert(log, "second") end)""");
        _fx.Run("unit:Pause(true)");
        var held = _unit.Model!.transform.position;
        // One second of pause is four times the length of the new flight, so it would have ended
        // if it were not held.
        _fx.Step(64);
        Assert.Equal(held, _unit.Model.transform.position);
        _fx.Run("unit:Pause(false)");
        // 80 frames are 1.25 s, longer than either flight. The first flight's callback is
        // therefore dropped for good, not merely late.
        _fx.Step(80);
        Assert.Equal(["second"], _fx.Log());
    }

    [Fact]
    public void The_flight_follows_a_moving_target_and_ends_where_a_removed_one_was()
    {
        var point = _other.GetBindPoint(BindPointE.effect_hit)!;
        _unit.StartFly(point, 0.5f, null);
        _fx.Step(8);
        // Moved after 8 of the 32 frames, so the end of the curve has to be read again during the
        // flight.
        _other.SetPos(8, 0);
        _fx.Step(24);
        Assert.True(Near(new Vector3(8, 0, 0), _unit.Model!.transform.position));

        var marker = new SceneObject("marker");
        marker.transform.position = new Vector3(0, 0, 6);
        _unit.StartFly(marker.transform, 0.5f, null);
        _fx.Step(8);
        // The target is gone for the last 24 frames; the flight has to go on to the last place it
        // saw it.
        EngineObject.DestroyImmediate(marker);
        _fx.Step(24);
        Assert.True(Near(new Vector3(0, 0, 6), _unit.Model.transform.position));
    }

    static Camera BattleCamera(bool main)
    {
        // The tag decides whether this also counts as the main camera, which the skill's end needs
        // and the highlight does not.
        var go = new SceneObject("BattleCamera") { tag = main ? "MainCamera" : "Untagged" };
        // Seen from here the origin lies along (0, -0.71, 0.71), so a pull toward the camera
        // raises the unit as well as moving it back.
        go.transform.position = new Vector3(0, 10, -10);
        go.transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>();
        CreatureManager.Inst.SetCurrentCamera(cam);
        return cam;
    }

    [Fact]
    public void The_special_skill_pulls_the_unit_22_units_toward_the_camera_and_its_end_puts_it_back()
    {
        var cam = BattleCamera(main: true);
        _unit.SetPos(1, 0, 2);
        var home = _unit.Position;
        _fx.Run("unit:OnUseXPSkill(2.5)");
        Assert.Equal(2.5f, Creature.XpBlackTime);
        var pulled = _unit.Position;
        // The pull is split evenly over y and z, about 15.56 each, taking the unit from (1, 0, 2)
        // to about (1, 15.56, -13.56).
        Assert.Equal(22f, Vector3.Distance(home, pulled), 4);
        // Along the camera's view axis, toward the camera.
        Assert.True(Near(home - cam.transform.forward * 22f, pulled));
        _fx.Step(4);
        Assert.Equal(pulled, _unit.Position);
        _fx.Run("unit:OnUseXPSkillEnd()");
        Assert.Equal(home, _unit.Position);
    }

    [Fact]
    public void A_second_highlight_keeps_the_home_from_before_the_first()
    {
        var cam = BattleCamera(main: false);
        var home = new Vector3(-2, 0, 3);
        _unit.SetPos(home.X, home.Y, home.Z);
        // Pulling twice must neither add up to 44 units nor store the pulled place as home.
        _fx.Run("unit:OnRoleHighLight(true) unit:OnRoleHighLight(true)");
        Assert.True(Near(home - cam.transform.forward * 22f, _unit.Position));
        _fx.Run("unit:OnRoleHighLight(false)");
        Assert.Equal(home, _unit.Position);
        // Put back, a unit that is not pulled stays where it stands.
        _fx.Run("unit:OnRoleHighLight(false)");
        Assert.Equal(home, _unit.Position);

        // Moved while pulled, the place it was moved to is its new home.
        _fx.Run("unit:OnRoleHighLight(true)");
        _unit.SetPos(5, 0, 5);
        _fx.Run("unit:OnRoleHighLight(false)");
        Assert.Equal(new Vector3(5, 0, 5), _unit.Position);
        _fx.Run("unit:OnRoleHighLight(true) unit:OnRoleHighLight(false)");
        Assert.Equal(new Vector3(5, 0, 5), _unit.Position);
    }

    [Fact]
    public void A_shell_given_back_while_pulled_does_not_send_its_next_unit_to_the_old_home()
    {
        // Tagged as main so that OnUseXPSkillEnd below gets past its camera condition and really
        // tests for a leftover home.
        BattleCamera(main: true);
        _unit.SetPos(-3, 0, 0);
        _fx.Run("unit:OnRoleHighLight(true)");
        var shell = _unit.gameObject;
        _fx.Manager.RemoveCreature(1);
        var next = _fx.Manager.Create("hero", 3, new Vector3(2, 0, 2), Vector3.UnitZ, 1, 1, 1, true)!;
        Assert.Same(shell, next.gameObject);
        _fx.Step();
        // Both ways of ending a pull are tried, since either would move the new unit to (-3, 0, 0)
        // if the shell had kept the old home.
        next.OnRoleHighLight(false);
        next.OnUseXPSkillEnd();
        Assert.Equal(new Vector3(2, 0, 2), next.Position);
    }

    [Fact]
    public void Without_a_battle_camera_the_pull_does_nothing_and_without_a_main_camera_its_end_does_nothing()
    {
        // The time is static, so it gets a known value first; finding it unchanged shows that the
        // skill call left it alone as well.
        Creature.XpBlackTime = 1f;
        _fx.Run("unit:OnUseXPSkill(3) unit:OnRoleHighLight(true)");
        Assert.Equal(Vector3.Zero, _unit.Position);
        Assert.Equal(1f, Creature.XpBlackTime);

        // Now there is a current camera but none tagged as main, so the end call leaves the unit
        // where it is.
        BattleCamera(main: false);
        _fx.Run("unit:OnUseXPSkill(3)");
        var pulled = _unit.Position;
        _fx.Run("unit:OnUseXPSkillEnd()");
        Assert.Equal(pulled, _unit.Position);
    }
}
