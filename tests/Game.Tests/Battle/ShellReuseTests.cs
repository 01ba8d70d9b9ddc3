using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>What a unit on a reused shell starts with, and what happens to a shell that failed.</summary>
[Collection("statics")]
public sealed class ShellReuseTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_unit_is_built_on_a_shell_with_its_model_at_the_origin_and_registered()
    {
        var c = _fx.Unit(1, x: 3);
        Assert.Same(c, _fx.Manager.GetCreature(1));
        Assert.Equal("hero", c.gameObject.name);
        Assert.NotNull(c.Model);
        Assert.Same(c.transform, c.Model!.transform.parent);
        Assert.Equal(Vector3.Zero, c.Model.transform.localPosition);
        Assert.Equal(new Vector3(3, 0, 0), c.Position);
        Assert.True(c.isShow);
        Assert.NotNull(c._animator);
        Assert.Equal(Creature.BallteIdle, c._animator!.GetFloat(Creature.BattleState));
        Assert.NotNull(c.GetBindPoint(BindPointE.effect_hit));
        Assert.Equal("custom", c.GetBindPoint(BindPointE.Custom)!.name);
        Assert.Same(c.HeadTransform, c.GetBindPoint("H_World_03"));
    }
}
