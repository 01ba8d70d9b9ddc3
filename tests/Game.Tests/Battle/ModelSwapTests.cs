using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>Model swaps of a unit: nested swaps ended in either order, and the effects bound to attachment points carried across.</summary>
[Collection("statics")]
public sealed class ModelSwapTests : IDisposable
{
    readonly BattleFixture _fx = new();
    readonly Creature _unit;

    public ModelSwapTests()
    {
        _unit = _fx.Unit(1);
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>The swap records oldest first, as (from, to, buff).</summary>
    List<(string? From, string? To, int Buff)> Swaps()
    {
        var list = new List<(string?, string?, int)>();
        for (var r = _unit.modelbackHead; r is not null; r = r.next) list.Add((r.originModel, r.targetModel, r.buffId));
        return list;
    }

    void Shows(string model, float scale)
    {
        Assert.Equal(model, _unit.modelName);
        Assert.StartsWith(model, _unit.Model!.name);
        Assert.Same(_unit.transform, _unit.Model.transform.parent);
        Assert.Equal(new Vector3(scale), _unit.Model.transform.localScale);
        Assert.Equal(new Vector3(scale), _unit.originalScale);
        Assert.True(_unit.Model.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_swaps_end_in_either_order_back_at_the_base_model(bool olderFirst)
    {
        _unit.ChangeModel("mute", 10, 2, 2, 2);
        _unit.ChangeModel("fx_b", 20, 3, 3, 3);
        Shows("fx_b", 3);
        Assert.Equal([("hero", "mute", 10), ("mute", "fx_b", 20)], Swaps());
        if (olderFirst)
        {
            // The older swap ends under the newer one: the newer one shows on, and will go back to the base.
            _unit.ChangeBack(10);
            Shows("fx_b", 3);
            Assert.Equal([("hero", "fx_b", 20)], Swaps());
            Assert.Equal(new Vector3(1), _unit.modelbackHead!.localScale);
            _unit.ChangeBack(20);
        }
        else
        {
            _unit.ChangeBack(20);
            Shows("mute", 2);
            Assert.Equal([("hero", "mute", 10)], Swaps());
            _unit.ChangeBack(10);
        }
        Shows("hero", 1);
        Assert.Empty(Swaps());
        // The animator of the base model is the unit's again.
        Assert.NotNull(_unit._animator);
        Assert.True(_unit.isShow);
    }

    [Fact]
    public void A_swap_to_the_model_shown_or_to_one_that_cannot_be_made_changes_nothing()
    {
        var model = _unit.Model;
        _unit.ChangeModel("hero", 5, 2, 2, 2);
        _unit.ChangeModel("no_such_model", 6, 2, 2, 2);
        Assert.Same(model, _unit.Model);
        Shows("hero", 1);
        Assert.Empty(Swaps());
        _unit.ChangeBack(5);
        _unit.ChangeBack(99);
        Assert.Same(model, _unit.Model);
    }

    [Fact]
    public void Swapping_back_and_forth_reuses_the_pooled_models()
    {
        _unit.ChangeModel("mute", 1, 1, 1, 1);
        _unit.ChangeBack(1);
        int objects = BattleFixture.ObjectCount();
        for (int i = 0; i < 20; i++)
        {
            _unit.ChangeModel("mute", 1, 1, 1, 1);
            _fx.Step();
            _unit.ChangeBack(1);
            _fx.Step();
        }
        Assert.Equal(objects, BattleFixture.ObjectCount());
        Assert.Single(Enumerable.Range(0, _unit.transform.childCount), i => _unit.transform.GetChild(i).name == "TmpEff");
    }

    int Bound(Vector3 offset) =>
        _unit.AddEffect(0, BindPointE.effect_hit, null, BindPointE.None, null, "fx_a", false, false, true, Vector3.One, offset, duration: 100f);

    [Fact]
    public void Bound_effects_keep_their_offset_to_the_point_on_a_swap_and_their_world_place_on_the_way_back()
    {
        // The base model's hit point sits a unit up; the swapped-in model's at its root.
        _unit.GetBindPoint(BindPointE.effect_hit)!.localPosition = new Vector3(0, 1, 0);
        int id = Bound(new Vector3(0, 0.5f, 0));
        var fx = _unit.effectDatas[id].go!.transform;
        Assert.Equal(new Vector3(0, 1.5f, 0), fx.position);

        _unit.ChangeModel("mute", 3, 1, 1, 1);
        var point = _unit.GetBindPoint(BindPointE.effect_hit)!;
        Assert.Same(point, fx.parent);
        Assert.True(point.IsChildOf(_unit.Model!.transform));
        Assert.Equal(new Vector3(0, 0.5f, 0), fx.localPosition);
        Assert.Equal(new Vector3(0, 0.5f, 0), fx.position);

        _unit.ChangeBack(3);
        Assert.Same(_unit.GetBindPoint(BindPointE.effect_hit), fx.parent);
        Assert.True(fx.parent!.IsChildOf(_unit.Model!.transform));
        // The pooled base model came back with its point a unit up: the effect stayed where it was.
        Assert.Equal(new Vector3(0, 1, 0), fx.parent.localPosition);
        Assert.Equal(new Vector3(0, 0.5f, 0), fx.position);
        Assert.Equal(new Vector3(0, -0.5f, 0), fx.localPosition);
    }

    [Fact]
    public void A_bound_effect_whose_point_the_new_model_lacks_waits_under_the_holder_and_follows_the_shell()
    {
        int id = Bound(Vector3.Zero);
        var fx = _unit.effectDatas[id].go!.transform;
        _unit.ChangeModel("fx_b", 4, 1, 1, 1);
        Assert.Equal("TmpEff", fx.parent!.name);
        Assert.Same(_unit.transform, fx.parent.parent);
        _unit.SetPos(5, 0);
        Assert.Equal(new Vector3(5, 0, 0), fx.position);
        _unit.ChangeBack(4);
        Assert.Same(_unit.GetBindPoint(BindPointE.effect_hit), fx.parent);
    }

    /// <summary>
    /// An effect one unit keeps on another's point (a shield cast on a friend) rides on that other unit's
    /// model: it goes along when the unit it rides on swaps, and stays put when the unit keeping it swaps.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_kept_on_another_units_point_rides_with_that_unit_across_a_swap(bool swapTheBearer)
    {
        var bearer = _fx.Unit(2, x: 3);
        _fx.Step();
        int id = _unit.AddEffect(0, BindPointE.EffectTarget, null, BindPointE.effect_hit, null, "fx_a", false, false, true,
            Vector3.One, Vector3.Zero, target: bearer, duration: 10);
        var fx = _unit.effectDatas[id].go!.transform;
        Assert.Same(bearer.GetBindPoint(BindPointE.effect_hit), fx.parent);
        var swapped = swapTheBearer ? bearer : _unit;
        swapped.ChangeModel("mute", 5, 1, 1, 1);
        Assert.Same(bearer.GetBindPoint(BindPointE.effect_hit), fx.parent);
        Assert.True(fx.parent!.IsChildOf(bearer.Model!.transform));
        Assert.True(fx.gameObject.activeInHierarchy);
        swapped.ChangeBack(5);
        Assert.Equal("hero", swapped.modelName);
        Assert.Same(bearer.GetBindPoint(BindPointE.effect_hit), fx.parent);
        Assert.True(fx.parent!.IsChildOf(bearer.Model!.transform));
        Assert.True(fx.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Scripts_swap_and_swap_back_by_the_units_names_with_a_skin()
    {
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            unit:ChangeModel("mute", 7, 2, 2, 2, "#FF0000")
            """);
        Shows("mute", 2);
        Assert.Contains(_unit._renderEffectController!.RunningEffects, e => e is SkinEffect);
        _fx.Run("unit:ChangeBack(7)");
        Shows("hero", 1);
    }
}
