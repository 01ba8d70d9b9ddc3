/*
 * Drives whole battles through the Lua scripts and the C# manager, then checks what is left in the
 * registry, the shell and model pools and the effect pools. The test runner builds a new instance,
 * and so a new BattleFixture, for each test, and Dispose tears it down. FXManager.Pools,
 * Creature.cacheParticles and Pool<EffectData> are static, so the class belongs to the "statics"
 * collection, whose tests do not run in parallel with each other. The first test compares counts
 * before and after a hundred runs of the Battle script; the others set up one or two units or
 * effects and follow where their objects go.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The unit registry and the effect pools: replacing, removing, preloading and clearing a battle.</summary>
[Collection("statics")]
public sealed class RegistryTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // One battle as the scripts play it: units made and replaced, targets, effects, delayed calls, hits,
    // a death, a removal, then the battle cleared.
    const string Battle = """
        local m = CreatureManager.Inst
        local a = m:Create("hero", 1, Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 1, 1, 1, true)
        local b = m:Create("mute", 2, Vector3.New(2, 0, 0), Vector3.New(0, 0, -1), 1, 1, 1, false)
        local c = m:Create("hero", 3, Vector3.New(4, 0, 0), Vector3.New(0, 0, -1), 1, 1, 1, false)
        m:Create("hero", 3, Vector3.New(4, 0, 0), Vector3.New(0, 0, -1), 1, 1, 1, false)
        m:Create("ghost", 4, Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 1, 1, 1, true)
        a:AddTarget(2)
        a:AddTarget(3)
        a:StartLink(b)
        a.OnModelLoad = function() log[#log + 1] = 'loaded' end
        a:AddWorldEffect("fx_a", Vector3.New(1, 0, 0), 5)
        b:AddWorldEffect("fx_b", Vector3.New(1, 0, 0), 5)
        a:AddDelayEvent(function() log[#log + 1] = 'late' end, 10)
        a:AddDelayEvent(function() end, 1 / 64, true)
        b:StartHit(EHitType.KNOCK_DOWN, true, 500)
        a:ShowFingerEff(0, 1)
        b:OnDeath()
        m:RemoveCreature(2)
        m:PreloadFXPrefab("fx_b", function() log[#log + 1] = 'fx ready' end)
        m:RemoveCreature(c)
        assert(m:GetCreature(3) == nil and m:GetCreature(1) ~= nil)
        """;

    /// <summary>
    /// Battle covers the awkward paths on purpose: id 3 is created twice, so the second unit
    /// replaces the first, "ghost" is a model that cannot be made, and a delay of 10 is still
    /// waiting when the battle is cleared. A leak of one object or reference per battle shows up
    /// here as a difference of a hundred.
    /// </summary>
    [Fact]
    public void A_hundred_battles_cleared_leave_every_pool_object_and_script_reference_as_they_started()
    {
        var lua = _fx.Lua.lua!;
        // Lua frees an object that has a finalizer only in the cycle after the finalizer ran, so
        // two collections are needed before the counts are a steady baseline.
        _fx.Run("collectgarbage() collectgarbage()");
        int objects = BattleFixture.ObjectCount();
        int refs = lua.ReferenceCount;
        int held = lua.ObjectCount;
        // Minus one is no possible pool count, so the final comparison fails if the loop never
        // takes its reading.
        int records = -1;
        for (int i = 0; i < 100; i++)
        {
            _fx.Run(Battle);
            // Some frames pass first, so Clear meets a battle in progress and not one that was
            // only just set up.
            _fx.Step(3);
            _fx.Manager.Clear();
            _fx.Step();
            // Records come back to their pool; from the second battle on the pool holds what one battle needs.
            if (i == 1) records = Pool<EffectData>.FreeCount;
        }
        // The log table is replaced and the same two collections run as before the baseline;
        // otherwise objects that Lua has dropped but not yet collected would count as leaks.
        _fx.Run("log = {} collectgarbage() collectgarbage()");
        _fx.Step();
        Assert.Equal(objects, BattleFixture.ObjectCount());
        Assert.Null(_fx.Manager.ShellPool);
        Assert.Empty(_fx.Manager.ModelPools);
        Assert.Empty(_fx.Manager.Creatures);
        Assert.Empty(FXManager.Pools);
        Assert.Empty(Creature.cacheParticles);
        // The reading was taken after the second battle, so 98 more battles must neither lose
        // records nor add new ones to the pool.
        Assert.Equal(records, Pool<EffectData>.FreeCount);
        Assert.False(_fx.Res.Rm.ContainModule("hero") || _fx.Res.Rm.ContainModule("NCreature"));
        Assert.Equal(refs, lua.ReferenceCount);
        Assert.Equal(held, lua.ObjectCount);
    }

    [Fact]
    public void After_Clear_nothing_is_found_and_the_next_unit_gets_a_new_shell_pool()
    {
        // The same id is used before and after Clear, so a registry entry that survived would be
        // found by the lookup between the two.
        _fx.Unit(1);
        var shells = _fx.Manager.ShellPool;
        _fx.Manager.Clear();
        Assert.Null(_fx.Manager.GetCreature(1));
        _fx.Unit(1);
        Assert.NotNull(_fx.Manager.ShellPool);
        Assert.NotSame(shells, _fx.Manager.ShellPool);
    }

    /// <summary>
    /// The first call starts the load and its callback waits for it; the second finds the pool
    /// already present and calls back immediately. That is why "again" is logged before "shell".
    /// </summary>
    [Fact]
    public void A_preloaded_NCreature_pool_becomes_the_shell_pool_and_a_pool_still_loading_answers_at_once()
    {
        _fx.Run("""
            CreatureManager.Inst:PreLoadPrefab("NCreature", function() log[#log + 1] = 'shell' end)
            CreatureManager.Inst:PreLoadPrefab("NCreature", function() log[#log + 1] = 'again' end)
            """);
        Assert.Equal(["again"], _fx.Log());
        var preloaded = _fx.Manager.ModelPools["NCreature"];
        // The wait is limited to ten steps, so a load that never finishes fails the next assertion
        // and does not hang the run.
        for (int i = 0; i < 10 && _fx.Log().Count < 2; i++) _fx.Step();
        Assert.Equal(["again", "shell"], _fx.Log());
        var c = _fx.Unit(1);
        // Making the first unit moves the preloaded pool out of ModelPools and into ShellPool.
        // Were it left in both places, one pool would have two owners.
        Assert.Same(preloaded, _fx.Manager.ShellPool);
        Assert.DoesNotContain("NCreature", _fx.Manager.ModelPools.Keys);
        Assert.NotNull(c.Model);
    }

    [Fact]
    public void An_effect_pool_is_primed_with_one_copy_and_an_unknown_key_makes_no_pool()
    {
        var first = FXManager.Inst.Spawn("fx_a")!;
        var pool = FXManager.Pools["fx_a"];
        // The copy made while priming is the one handed out, so one is spawned and none is cached;
        // a second copy would show as (1, 1).
        Assert.Equal((1, 0), (pool.spawnedCount, pool.cachedCount));
        FXManager.Inst.DeSpawn(first);
        Assert.Same(first, FXManager.Inst.Spawn("fx_a"));
        // Asked for twice so that the single log line below proves the complaint is not repeated
        // for a key already known to be missing.
        Assert.Null(FXManager.Inst.Spawn("nothing"));
        Assert.Null(FXManager.Inst.Spawn("nothing"));
        Assert.DoesNotContain("nothing", FXManager.Pools.Keys);
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("<FXManager> 检查是否未加入ResMap：nothing", StringComparison.Ordinal));
        // An object that came from no pool may be handed back; the test passes as long as this
        // does not throw.
        FXManager.Inst.DeSpawn(new Engine.Scene.SceneObject("stranger"));
    }

    [Fact]
    public void Removing_a_unit_returns_its_shell_and_model_and_lets_its_riders_go_home()
    {
        var horse = _fx.Unit(1);
        var rider = _fx.Unit(2);
        // The rider's model now hangs below the horse's bind point, outside its own unit. If
        // removing the horse did not move it back under the rider, it would go into the pool along
        // with the horse's objects.
        rider.Model!.transform.SetParent(horse.GetBindPoint(BindPointE.effect_hit), true);
        horse.BeRide(rider);
        _fx.Manager.RemoveCreature(1);
        Assert.Same(rider.transform, rider.Model.transform.parent);
        Assert.True(horse.Removed);
        Assert.Equal(1, _fx.Manager.ShellPool!.cachedCount);
        Assert.Equal(1, _fx.Manager.ModelPools["hero"].cachedCount);
        // Removing an id that is already gone, or one that never existed, must do nothing. A
        // second return of the horse's shell would raise the cached count checked at the end.
        _fx.Manager.RemoveCreature(1);
        _fx.Manager.RemoveCreature(99, true);
        _fx.Manager.RemoveCreature(2, true);
        // The variable still holds a reference; the engine's equality reports a destroyed object
        // as null. With true as the second argument the unit is destroyed and not pooled, so the
        // cached count stays at the horse's one shell.
        Assert.True(rider == null);
        Assert.Equal(1, _fx.Manager.ShellPool.cachedCount);
    }

    /// <summary>
    /// Ending the skill must not depend on there being effects to clear, so one unit dies with an
    /// empty effect table and the other with one entry. Both must get the "Reset" trigger.
    /// </summary>
    [Fact]
    public void A_dead_unit_ends_its_skill_whether_or_not_it_carried_effects()
    {
        var bare = _fx.Unit(1);
        var decked = _fx.Unit(2);
        _fx.Step();
        decked.AddWorldEffect("fx_a", Vector3.Zero, 5);
        bare.OnDeath();
        decked.OnDeath();
        Assert.True(bare._animator!.IsTriggerSet("Reset"));
        Assert.True(decked._animator!.IsTriggerSet("Reset"));
        Assert.Empty(decked.effectDatas);
    }
}
