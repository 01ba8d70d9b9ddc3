/*
 * Lowers each static limit to 3, lets a script ask ten times for the same thing and counts what
 * the unit kept and what was logged. The three cases share one body, and the case name selects the
 * collection to count.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>What a script can pile onto one unit is bounded by a setting, and a refusal is said once.</summary>
[Collection("statics")]
public sealed class UnitLimitTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose()
    {
        // The limits are static and would outlast this test, so they go back to their defaults
        // even when an assertion fails.
        BattleLimits.MaxDelayedCalls = BattleLimits.DefaultMaxDelayedCalls;
        BattleLimits.MaxUnitEffects = BattleLimits.DefaultMaxUnitEffects;
        BattleLimits.MaxIndexPairs = BattleLimits.DefaultMaxIndexPairs;
        _fx.Dispose();
    }

    [Theory]
    [InlineData("delays", "u:AddDelayEvent(function() end, 10)", "delayed calls already")]
    [InlineData("effects", "u:AddWorldEffect('fx_a', Vector3.New(0, 0, 0), 10)", "effects already")]
    [InlineData("pairs", "u:ShowFingerEff(1, 2)", "index pairs queued already")]
    public void Past_its_bound_a_unit_refuses_more_and_says_so_once(string what, string call, string said)
    {
        BattleLimits.MaxDelayedCalls = 3;
        BattleLimits.MaxUnitEffects = 3;
        BattleLimits.MaxIndexPairs = 3;
        var c = _fx.Unit(1);
        int refs = _fx.Lua.lua!.ReferenceCount;
        _fx.Run("u = CreatureManager.Inst:GetCreature(1) for i = 1, 10 do " + call + " end");
        int held = what switch
        {
            "delays" => c.funs.Count,
            "effects" => c.effectDatas.Count,
            _ => c._effectIndex.Count,
        };
        Assert.Equal(3, held);
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains(said, StringComparison.Ordinal));
        // Each accepted callback may hold a Lua reference, so at most three may be added; the
        // seven refused functions must not stay referenced.
        if (what == "delays") Assert.True(_fx.Lua.lua.ReferenceCount - refs <= 3);
        // Calls from C# meet the same bound as scripts.
        if (what == "effects") Assert.Equal(-1, c.AddEffect(0, BindPointE.None, "", BindPointE.None, "", "fx_a", false, false, true, Vector3.One, Vector3.Zero));
    }
}
