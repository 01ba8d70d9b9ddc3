using System.Numerics;

namespace Game.Tests;

/// <summary>A unit's scale change: the change, its hold and its return, on the stepped clock.</summary>
[Collection("statics")]
public sealed class UnitScaleTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    Creature Unit(float sx = 1, float sy = 1, float sz = 1)
    {
        var c = _fx.Manager.Create("hero", 1, Vector3.Zero, Vector3.UnitZ, sx, sy, sz, true)!;
        _fx.Step();
        return c;
    }

    static float X(Creature c) => c.Model!.transform.localScale.X;

    [Fact]
    public void It_grows_to_twice_its_base_over_half_a_second_holds_a_second_then_shrinks_back()
    {
        var c = Unit(0.5f, 0.5f, 0.5f);
        c.ChangScale(2f, 0.5f, 1f, 0.25f);
        var seen = new List<float>();
        for (int f = 0; f < 130; f++)
        {
            _fx.Step();
            seen.Add(X(c));
        }
        // Halfway (0.25 s, 16 frames): one and a half times the base.
        Assert.Equal(0.75f, seen[15], 5);
        // Reached at 0.5 s and held for the second after it.
        Assert.All(seen.Skip(31).Take(64), x => Assert.Equal(1f, x));
        // Then back to the base over 0.25 s, and the base stays.
        Assert.InRange(seen[104], 0.5f, 1f);
        Assert.All(seen.Skip(113), x => Assert.Equal(0.5f, x));
        Assert.False(c.changeScale || c.keepScale);
        // Only the model's scale changes; its y and z follow the same factor.
        Assert.Equal(new Vector3(0.5f), c.Model!.transform.localScale);
        Assert.Equal(Vector3.One, c.transform.localScale);
    }

    [Theory]
    // A base flattened on one axis: the factor is read on another, never a division by zero.
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(0f, 0f, 0f)]
    public void A_base_scale_of_zero_gives_no_infinite_factor(float sx, float sy, float sz)
    {
        var c = Unit(sx, sy, sz);
        c.ChangScale(2f, 0.25f, -1f);
        _fx.Step(32);
        var s = c.Model!.transform.localScale;
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z), s.ToString());
        Assert.Equal(new Vector3(sx, sy, sz) * 2f, s);
        c.RecoverScale(0.25f);
        _fx.Step(32);
        Assert.Equal(new Vector3(sx, sy, sz), c.Model.transform.localScale);
    }

    [Fact]
    public void Recover_scale_ends_a_change_or_a_hold_at_once_or_over_its_time()
    {
        var c = Unit();
        c.ChangScale(3f, 1f, 1f);
        _fx.Step(16);
        Assert.InRange(X(c), 1.1f, 1.9f);
        c.RecoverScale();
        Assert.Equal(1f, X(c));
        _fx.Step(80);
        Assert.Equal(1f, X(c));

        // During the hold, a return over a time starts from the scale reached.
        c.ChangScale(3f, 0f, 5f);
        _fx.Step(2);
        Assert.True(c.keepScale);
        Assert.Equal(3f, X(c));
        c.RecoverScale(0.5f);
        _fx.Step(16);
        Assert.Equal(2f, X(c), 4);
        _fx.Step(20);
        Assert.Equal(1f, X(c));
    }

    [Fact]
    public void A_held_scale_is_given_to_a_newly_loaded_model_and_a_pause_holds_the_change()
    {
        var c = Unit();
        c.ChangScale(2f, 0f, 10f);
        _fx.Step(2);
        var model = c.Model!;
        model.transform.localScale = Vector3.One;
        c.Model = model;
        Assert.Equal(new Vector3(2f), model.transform.localScale);

        c.RecoverScale();
        c.ChangScale(2f, 1f);
        _fx.Step(16);
        float at = X(c);
        c.Pause(true);
        _fx.Step(64);
        Assert.Equal(at, X(c));
        c.Pause(false);
        _fx.Step(64);
        Assert.Equal(1f, X(c));
    }

    [Fact]
    public void Scripts_change_and_recover_the_scale_by_the_units_names()
    {
        Unit();
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            unit:ChangScale(2, 0)
            """);
        // No change time: there at once; no hold: back at the base two frames on.
        Assert.Equal(2f, X(_fx.Manager.GetCreature(1)!));
        _fx.Step(2);
        Assert.Equal(1f, X(_fx.Manager.GetCreature(1)!));
        _fx.Run("unit:ChangScale(2, 0, -1)");
        _fx.Step(8);
        Assert.Equal(2f, X(_fx.Manager.GetCreature(1)!));
        _fx.Run("unit:RecoverScale()");
        Assert.Equal(1f, X(_fx.Manager.GetCreature(1)!));
    }
}
