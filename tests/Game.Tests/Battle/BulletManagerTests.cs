/*
 * Checks the bookkeeping around bullets: pools by template key, the map from id to bullet, and
 * generated ids. A spawn takes a parked object of its key or makes a copy, puts the template's
 * values back and maps the id; DeSpawn by id undoes the mapping and parks the object. Tests use
 * the fixture's Spawn for a placed bullet, or the manager's own where a null result or the
 * template's rotation matters. Pools and map are static, so the fixture clears the manager on
 * Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The bullet pools, ids and id map, and what a spawn puts back from the template.</summary>
[Collection("statics")]
public sealed class BulletManagerTests : IDisposable
{
    readonly BulletFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static BulletManager Manager => BulletFixture.Manager;

    static Vector3 Start => new(1995f, 0f, 2f);

    [Fact]
    public void Clear_destroys_every_bullet_and_empties_the_pools_and_the_id_map_and_ids_start_over()
    {
        var flying = _fx.Spawn("arrow", 5, Start);
        var parked = _fx.Spawn("splitter", 6, Start);
        // Leaves one bullet in flight and one parked in its pool, so Clear has to reach both
        // kinds.
        Manager.DeSpawn(6);
        // Uses up the first generated id, so getting 100000 again after Clear shows that the
        // counter went back.
        Assert.Equal(100000, Manager.GetNextId());
        Manager.Clear();

        Assert.Empty(BulletManager.Pools);
        Assert.Empty(BulletManager.IdMap);
        // The reference itself is still set; the engine's == reports a destroyed object as null,
        // which is why this is not Assert.Null.
        Assert.True(flying == null);
        Assert.True(parked == null);
        Assert.Equal(100000, Manager.GetNextId());
        // The old ids steer nothing, and a new spawn makes a new pool.
        Manager.SetPosition(5, 1, 2, 3);
        Manager.SetTimeOutEnd(5, true);
        var again = _fx.Spawn("arrow", 5, Start);
        Assert.NotNull(again);
        Assert.Same(again, BulletManager.IdMap[5]);
    }

    [Fact]
    public void A_generated_id_that_takes_a_live_scripted_bullets_id_is_logged()
    {
        // Takes the number the generator hands out first, to force the clash.
        var scripted = _fx.Spawn("arrow", 100000, Start);
        var child = Manager.SpawnGenerated("arrow")!;
        Assert.Equal(100000, child.ID);
        Assert.Same(child, BulletManager.IdMap[100000]);
        Assert.True(_fx.Logged(LogType.Warning, "100000"));
        // The older bullet stays active although the map now leads to the newer one, so it can no
        // longer be reached by its id.
        Assert.True(scripted.gameObject.activeSelf);

        // A script id used twice is the scripts' own choice and is not reported.
        _fx.Res.Console.Clear();
        _fx.Spawn("arrow", 7, Start);
        _fx.Spawn("arrow", 7, Start);
        Assert.False(_fx.Logged(LogType.Warning, "<BulletManager>"));
    }

    [Fact]
    public void DeSpawn_returns_the_bullet_to_its_pool_clears_its_state_and_unmaps_the_id()
    {
        var b = _fx.Spawn("arrow", 8, Start);
        b.nextTargetID = 4;
        b.isEnd = true;
        b.curveOffsetVal = -1;
        b.SetTargetPos(new Vector3(1999, 0, 5));
        b.Fly();
        Manager.DeSpawn(8);
        // A repeated or unknown id must do nothing. Were the bullet parked twice, the count below
        // would be 2 and two later spawns could share one object.
        Manager.DeSpawn(8);
        Manager.DeSpawn(12345);
        Assert.True(BulletFixture.Pooled(b));
        Assert.Equal(1, BulletManager.Pools["arrow"].cachedCount);
        Assert.Equal((-1, -1, false, false, 1, false), (b.nextTargetID, b.currentTargetID, b.isEnd, b._hasTaget, b.curveOffsetVal, b._beginFly));
        Assert.Same(b, Manager.Spawn("arrow", 9));
    }

    [Fact]
    public void A_spawn_puts_back_the_templates_explosion_conduction_division_rotation_and_scale()
    {
        // Spawned through the manager, since the fixture's Spawn would overwrite the template's
        // rotation with identity.
        var first = Manager.Spawn("splitter", 10)!;
        Assert.Equal(("boom", false, false), (first.exploreName, first.isConduction, first.isDivision));
        var templateRotation = VectorMath.Euler(0, 90, 0);
        Assert.Equal(new Vector3(2, 2, 2), first.transform.localScale);

        // A firing leaves its own values on the object ...
        first.exploreName = "";
        first.isConduction = true;
        first.isDivision = true;
        first.transform.localScale = new Vector3(5, 5, 5);
        first.transform.rotation = VectorMath.Euler(0, 10, 0);
        // ... which the next use of the object must not inherit; a copy made meanwhile is the template's.
        var second = Manager.Spawn("splitter", 11)!;
        Manager.DeSpawn(10);
        var reused = Manager.Spawn("splitter", 12)!;

        Assert.Same(first, reused);
        foreach (var b in new[] { second, reused })
        {
            Assert.Equal(("boom", false, false), (b.exploreName, b.isConduction, b.isDivision));
            Assert.Equal(new Vector3(2, 2, 2), b.transform.localScale);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(templateRotation, b.transform.localRotation)) > 0.9999f, $"{b.transform.localRotation} not {templateRotation}");
        }
    }

    [Fact]
    public void A_template_without_a_bullet_gets_one_and_an_unknown_key_is_logged_each_time_with_no_pool()
    {
        var b = Manager.Spawn("plain", 13);
        Assert.NotNull(b);
        Assert.Same(b, b!.GetComponent<Bullet>());
        Assert.Null(Manager.Spawn("nowhere", 14));
        Assert.Null(Manager.Spawn("nowhere", 15));
        // Two failed spawns must give two error lines, so a failure is not remembered and
        // silenced; the text is matched with the key in it.
        Assert.Equal(2, _fx.Res.Console.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("检查是否未加入ResMap：nowhere")));
        Assert.False(BulletManager.Pools.ContainsKey("nowhere"));
        Assert.False(BulletManager.IdMap.ContainsKey(14));
    }

    [Fact]
    public void A_preload_calls_back_when_the_template_arrives_and_at_once_when_the_pool_is_there()
    {
        int calls = 0;
        Manager.PreLoadPrefab("arrow", () => calls++);
        _fx.StepUntil(() => calls == 1, 20);
        Manager.PreLoadPrefab("arrow", () => calls++);
        // No step lies between the second call and this check, so the callback must have run
        // inside PreLoadPrefab.
        Assert.Equal(2, calls);
        Assert.NotNull(Manager.Spawn("arrow", 16));
    }

    [Fact]
    public void A_latched_bullet_is_destroyed_instead_of_going_back_frozen_to_the_pool()
    {
        var b = _fx.Spawn("arrow", 17, Start);
        b.ExceptionBreak = true;
        Manager.DeSpawn(17);
        Assert.True(b == null);
        Assert.Equal(0, BulletManager.Pools["arrow"].cachedCount);
        // Neither parked nor counted as out: the destroyed bullet has to leave both counts, or the
        // pool would go on counting an object that is gone.
        Assert.Equal(0, BulletManager.Pools["arrow"].spawnedCount);

        var next = _fx.Spawn("arrow", 18, Start);
        Assert.False(next.ExceptionBreak);
        next.speed = 10;
        next.time = 1;
        next.SetTargetPos(Start + new Vector3(1, 0, 0));
        next.Fly();
        // At 10 units a second one unit takes at most 7 frames, so 64 is ample; a frozen bullet
        // would never arrive and would fail here.
        _fx.StepUntil(() => BulletFixture.Pooled(next), 64);
    }

    [Fact]
    public void TurnBak_reverses_the_heading_and_SetPosition_moves_the_bullet()
    {
        var b = _fx.Spawn("arrow", 19, Start);
        Manager.TurnBak(19);
        // The fixture spawns bullets facing +z, so the reversed heading is -z; the tolerance
        // covers rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), b.transform.forward) < 1e-5f);
        Manager.SetPosition(19, 1996, 1, 3);
        Assert.Equal(new Vector3(1996, 1, 3), b.transform.position);
    }
}
