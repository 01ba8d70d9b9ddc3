/*
 * Drives the bullet code from Lua chunks and checks the outcome from C#. A test places units
 * through the shared fixture, queues or spawns bullets under ids it picks itself, advances the
 * stepped clock, and then finds the bullets again in BulletManager.IdMap under those same ids. The
 * map, the pools and the limits are static, which is why the class belongs to the "statics"
 * collection and disposes its fixture after each test.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The scripts queue bullets on a unit and steer the running ones by id, on real LuaJIT.</summary>
[Collection("statics")]
public sealed class BulletScriptTests : IDisposable
{
    readonly BulletFixture _fx = new(withLua: true);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Accepts a bullet that ends up to 0.3 away from the point; the extra 1e-4 leaves room for
    /// float rounding at that edge.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 0.3f + 1e-4f;

    [Fact]
    public void A_chain_bullet_is_queued_sent_on_held_and_ended_by_the_scripts()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var a = _fx.Unit(2, 1997f, 6f);
        var c = _fx.Unit(3, 2000f, 9f);
        // The first argument becomes the bullet's id: 500 is the key looked up in IdMap below and
        // the handle the later scripts steer by.
        _fx.Run("""
            caster = CreatureManager.Inst:GetCreature(1)
            caster:AddTarget(2)
            caster:AddBulletId(500, true, -1, 0.25, 2, 0, 0)
            """);
        BulletFixture.Play(caster, b =>
        {
            b.EffectName = "arrow";
            b.TargetBindPoint = BindPointE.effect_hit;
            b.isConduction = true;
            b.MoveStopTime = 0.125f;
        });
        _fx.Step(40);
        // The lookup throws if the id is gone, so this also checks that a chain bullet stays
        // registered after reaching its first target instead of going back to the pool.
        var bullet = BulletManager.IdMap[500];
        Assert.True(Near(bullet.transform.position, BulletFixture.HitPoint(a)));

        _fx.Run("BulletManager.Inst:SetStopMoveTime(500, 1) BulletManager.Inst:SetNextTarget(500, 3, 0.25)");
        var waitedAt = bullet.transform.position;
        _fx.Step(9);
        // Exact equality on purpose: nine frames after the new target is set the bullet must not
        // have begun to move. Thirty frames later it must have arrived.
        Assert.Equal(waitedAt, bullet.transform.position);
        _fx.Step(30);
        Assert.True(Near(bullet.transform.position, BulletFixture.HitPoint(c)));
        Assert.True(bullet.gameObject.activeSelf);

        // Until the script allows the end, the bullet is held at c and stays active. One frame
        // after this call it is pooled and gone from the caster's list.
        _fx.Run("BulletManager.Inst:SetTimeOutEnd(500, true)");
        _fx.Step();
        Assert.True(BulletFixture.Pooled(bullet));
        Assert.Empty(caster.Bullets);
        // Ids that map to nothing do nothing.
        _fx.Run("""
            local m = BulletManager.Inst
            m:SetNextTarget(500, 2, 1) m:TurnBak(500) m:SetPosition(500, 1, 2, 3) m:BulletPause(500, true)
            m:SetTimeOutEnd(500, true) m:IsMirrorCurveOffset(500, true) m:SetDivisionTargets(500, {}) m:DeSpawn(500)
            """);
    }

    [Fact]
    public void A_scripts_division_table_sends_a_child_to_each_unit_it_names()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var a = _fx.Unit(2, 1997f, 6f);
        var c = _fx.Unit(3, 2000f, 9f);
        var d = _fx.Unit(4, 1995f, 10f);
        _fx.Run("""
            caster = CreatureManager.Inst:GetCreature(1)
            caster:AddTarget(2)
            caster:AddBulletId(600, true, -1, 0.25, 2, 0, 0)
            """);
        BulletFixture.Play(caster, b =>
        {
            b.EffectName = "arrow";
            b.ExploreEffectName = "arrow";
            b.TargetBindPoint = BindPointE.effect_hit;
            b.isDivision = true;
        });
        _fx.Step();
        // Keys are unit ids. No unit has id 9 and "x" is not an id, so only units 3 and 4 get a
        // child. The table is set after one step because the bullet has to be in the id map by
        // then; an unknown id would be ignored.
        _fx.Run("BulletManager.Inst:SetDivisionTargets(600, { [3] = 0.5, [4] = 0.25, [9] = 1, x = 2 })");
        _fx.StepUntil(() => !BulletManager.IdMap.ContainsKey(600), 40);
        // The parent has left the map, so what remains are its children. The copy into a list is
        // needed because the map changes as they finish in the later steps.
        var children = BulletManager.IdMap.Values.ToList();
        Assert.Equal(2, children.Count);
        // Both sides are sorted by X, as the order in which a Lua table is walked is not fixed.
        // The units stand at X 2000 and 1995, so the sort has no ties.
        Assert.Equal(
            new[] { c.GetBindPoint(BindPointE.effect_hit), d.GetBindPoint(BindPointE.effect_hit) }.OrderBy(t => t!.position.X),
            children.Select(b => b.Target).OrderBy(t => t!.position.X));
        // Picked while the children are still in flight, so that its last position can be read
        // after it is pooled.
        var toC = children.Single(b => b.Target == c.GetBindPoint(BindPointE.effect_hit));
        _fx.StepUntil(() => children.All(BulletFixture.Pooled), 40);
        Assert.True(Near(toC.transform.position, BulletFixture.HitPoint(c)));
    }

    [Fact]
    public void A_preload_from_the_scripts_calls_back_once_the_template_is_there_and_Clear_starts_ids_over()
    {
        _fx.Run("""
            loaded = 0
            BulletManager.Inst:PreLoadPrefab("arrow", function() loaded = loaded + 1 end)
            """);
        _fx.StepUntil(() => _fx.Lua!.lua!.GetGlobal<double>("loaded") == 1, 20);
        Assert.True(BulletManager.Pools.ContainsKey("arrow"));
        _fx.Run("""
            BulletManager.Inst:Clear()
            BulletManager.Inst:PreLoadPrefab("arrow", function() loaded = loaded + 10 end)
            """);
        // The total tells the callbacks apart: 1 + 10 = 11 means each ran once, while a second run
        // of the first would give 12.
        _fx.StepUntil(() => _fx.Lua!.lua!.GetGlobal<double>("loaded") == 11, 20);
        // Generated ids count up from 100000, and after Clear the first one is that number again.
        Assert.Equal(100000, BulletFixture.Manager.SpawnGenerated("arrow")!.ID);

        // A failing callback is logged, at once or when its template arrives, and goes no further.
        _fx.Run("BulletManager.Inst:PreLoadPrefab('arrow', function() error('preload-boom-1') end)");
        // The arrow template is already there, so its callback fails inside the call above; this
        // one has to wait for its template, hence the steps before the check.
        _fx.Run("BulletManager.Inst:PreLoadPrefab('splitter', function() error('preload-boom-2') end)");
        _fx.StepUntil(() => _fx.Logged(LogType.Error, "preload-boom-2"), 20);
        Assert.True(_fx.Logged(LogType.Error, "preload-boom-1"));
    }

    [Fact]
    public void A_script_that_queues_or_divides_past_the_limits_is_refused_past_them_with_one_line()
    {
        BulletLimits.MaxQueued = 3;
        BulletLimits.MaxDivisionTargets = 1;
        var caster = _fx.Unit(1, 1995f, 1f);
        _fx.Unit(2, 1997f, 6f);
        _fx.Unit(3, 2000f, 9f);
        _fx.Run("""
            caster = CreatureManager.Inst:GetCreature(1)
            for i = 1, 50 do caster:AddBulletId(700 + i, false, 1, 1, 0, 1, 0) end
            """);
        // Of the 50 calls 3 are kept and 47 refused, yet the log gets a single warning, so a
        // runaway loop in a script cannot flood it.
        Assert.Equal(3, caster.GetBulletNum());
        Assert.Equal(1, _fx.Res.Console.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains("BulletQueueLimit")));

        var b = _fx.Spawn("arrow", 800, new Vector3(1995f, 0f, 2f));
        b.isDivision = true;
        // With no flight time left, one step is enough for the bullet to divide. The map then
        // holds one bullet, the single child the limit allows.
        b.time = 0f;
        b.Fly();
        _fx.Run("BulletManager.Inst:SetDivisionTargets(800, { [2] = 0.5, [3] = 0.5 })");
        Assert.Single(b.divisionTargets!);
        _fx.Step();
        Assert.Single(BulletManager.IdMap);
        Assert.True(_fx.Logged(LogType.Warning, "BulletDivisionLimit"));
    }

    [Theory]
    // app.txt lines, then the queue and division limits they give.
    [InlineData("", 1024, 256)]
    [InlineData("BulletQueueLimit=16\r\nBulletDivisionLimit=4\r\n", 16, 4)]
    [InlineData("BulletQueueLimit=0\r\nBulletDivisionLimit=many\r\n", 1024, 256)]
    public void The_bullet_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int queued, int division)
    {
        // The PlatID line is written in each case, so the first row stands for a file that exists
        // but names no limits. In the third row both a zero and a word that is no number leave the
        // defaults of 1024 and 256.
        _fx.Res.Env.WriteText(Path.Combine(_fx.Res.Env.Package, "app.txt"), "PlatID=2\r\n" + lines);
        AppConst.Init();
        Assert.Equal((queued, division), (BulletLimits.MaxQueued, BulletLimits.MaxDivisionTargets));
    }
}
