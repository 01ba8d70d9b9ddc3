/*
 * Drives a unit through Lua snippets and checks walking, facing, targets, links and the flags
 * handed to its animator. The constructor creates units 1, 2 and 3 and binds them to the Lua
 * globals unit, two and three, which later snippets reuse, so the units must exist before that
 * script runs. Effects of a script call are read from the Creature directly or after the fixture
 * has been stepped.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>Walking, the snap, facing, targets and links as the scripts drive them.</summary>
[Collection("statics")]
public sealed class UnitMotionTests : IDisposable
{
    readonly BattleFixture _fx = new();
    readonly Creature _unit;

    public UnitMotionTests()
    {
        _unit = _fx.Unit(1);
        _fx.Unit(2, x: 5);
        _fx.Unit(3, x: 9);
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            two = CreatureManager.Inst:GetCreature(2)
            three = CreatureManager.Inst:GetCreature(3)
            """);
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_walking_unit_goes_its_way_and_snaps_to_the_last_position_set_when_it_stops()
    {
        _fx.Run("""
            unit.MoveSpeed = 4
            unit:SetDir(1, 0)
            unit:SetMoveState(true)
            unit:SetPos(7, 0)
            """);
        // SetPos during a walk is held back: the unit stays at the origin until it moves by its
        // own direction and speed.
        Assert.Equal(Vector3.Zero, _unit.Position);
        Assert.True(_unit._animator!.GetBool(Creature.MoveState));
        // Sixteen frames make a quarter second, so a speed of 4 covers exactly 1 unit along X.
        _fx.Step(16);
        Assert.Equal(1f, _unit.Position.X, 4);
        _fx.Run("unit:SetMoveState(false)");
        _fx.Step();
        Assert.Equal(new Vector3(7, 0, 0), _unit.Position);
        Assert.False(_unit._animator.GetBool(Creature.MoveState));
    }

    [Fact]
    public void A_paused_unit_does_not_walk()
    {
        _fx.Run("unit:SetDir(1, 0) unit:SetMoveState(true) unit:Pause(true)");
        _fx.Step(8);
        Assert.Equal(Vector3.Zero, _unit.Position);
        Assert.Equal(0f, _unit._animator!.speed);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void SetDir_turns_the_unit_only_while_auto_rotation_is_on(bool auto, float x, float z)
    {
        // With auto rotation off the unit keeps its starting direction (0, 0, 1), which is what
        // the second row expects.
        _fx.Run($"unit:SetAutoRotation({(auto ? "true" : "false")}) unit:SetDir(1, 0)");
        Assert.Equal(x, _unit.Direction.X, 4);
        Assert.Equal(z, _unit.Direction.Z, 4);
    }

    [Fact]
    public void SetDir_without_a_ground_direction_faces_forward()
    {
        _fx.Run("unit:SetDir(1, 0) unit:SetDir(0, 0)");
        Assert.Equal(Vector3.UnitZ, _unit.Direction);
    }

    [Fact]
    public void Targets_keep_their_order_once_each_and_unknown_ids_add_nothing()
    {
        _fx.Run("unit:AddTarget(3) unit:AddTarget(2) unit:AddTarget(3) unit:AddTarget(42) unit:AddTarget(42)");
        Assert.Equal([3, 2], _unit.TargetList.Select(t => t.ID));
        Assert.Equal(3, _unit.GetFirstTarget()!.ID);
        // Id 42 is asked for twice but reported once, so a script repeating a bad id does not
        // flood the console.
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("no unit 42", StringComparison.Ordinal));
        _fx.Run("unit:ClearTargets()");
        Assert.Null(_unit.GetFirstTarget());
    }

    [Fact]
    public void A_second_link_to_the_same_unit_changes_nothing_and_a_cleared_link_is_not_followed()
    {
        _fx.Run("unit:StartLink(two) unit:StartLink(three) unit:StartLink(two) unit:StartLink(nil)");
        Assert.Equal(3, _unit.curLinkId);
        Assert.Equal(3, _unit.GetNextLink()!.ID);
        _fx.Run("unit:ClearLink(three)");
        // ClearLink leaves curLinkId at 3; GetNextLink answers null all the same, so the id alone
        // does not prove a live link.
        Assert.Equal(3, _unit.curLinkId);
        Assert.Null(_unit.GetNextLink());
    }

    [Fact]
    public void The_flags_reach_the_next_model_at_its_load()
    {
        var mute = _fx.Unit(4, "mute");
        // The flag is set before the hero model arrives, so the new animator can get it from the
        // unit's own state at the Model assignment.
        mute.SetDizzyState(true);
        var heroModel = _fx.Manager.LoadPrefab("hero")!;
        heroModel.transform.SetParent(mute.transform, false);
        _fx.Manager.UnLoadPrefab("mute", mute.Model);
        mute.Model = heroModel;
        Assert.True(mute._animator!.GetBool(Creature.DizzyState));
        Assert.False(mute._animator.GetBool(Creature.MoveState));
    }
}
