/*
 * Covers the end of a bullet's leg: exploding, waiting for scripts, turning to another unit,
 * dividing, losing its target and being paused. HomingOn launches a bullet without a skill clip,
 * the test sets the flags that choose the ending, and BulletManager calls by id stand in for the
 * battle scripts. Steps of 1/64 s turn leg times into frame counts, and a bullet is over once it
 * is back in its pool. The managers and pools are static and shared by the tests, so the fixture
 * has to be disposed of after each.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>What a bullet does when a leg is over: waits, turns to the next unit, divides or explodes.</summary>
[Collection("statics")]
public sealed class BulletEndTests : IDisposable
{
    const float Dt = BulletFixture.Dt;
    readonly BulletFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static Vector3 Start => new(1995f, 0f, 2f);

    static BulletManager Manager => BulletFixture.Manager;

    /// <summary>A bullet with a script id homing on the unit's hit point in the given time.</summary>
    Bullet HomingOn(Creature unit, int id, float legTime, string key = "arrow")
    {
        var b = _fx.Spawn(key, id, Start);
        b.time = legTime;
        var point = unit.GetBindPoint(BindPointE.effect_hit)!;
        // Speed is distance over time, so the bullet arrives after legTime as long as the point
        // stays still. The target and speed are set before Fly starts the leg.
        b.speed = Vector3.Distance(Start, point.position) / legTime;
        b.SetTarget(point);
        b.Fly();
        return b;
    }

    /// <summary>
    /// A bullet may finish up to 0.3 short of its point, and the small extra term absorbs float
    /// rounding at coordinates near 2000.
    /// </summary>
    static bool Near(Bullet b, Vector3 p) => Vector3.Distance(b.transform.position, p) <= 0.3f + 1e-4f;

    [Fact]
    public void The_explosion_shows_where_the_bullet_ended_and_goes_back_after_one_second_of_unpaused_clock()
    {
        var unit = _fx.Unit(1, 1998f, 6f);
        var b = HomingOn(unit, 20, 0.5f, "splitter");
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        var pool = FXManager.Pools["boom"];
        Assert.Equal(1, pool.spawnedCount);
        var fx = Engine.Scene.SceneObject.Find("boom")!;
        Assert.True(fx.activeSelf);
        // The effect takes the bullet's own final position, which may lie a little short of the
        // target point.
        Assert.Equal(b.transform.position, fx.transform.position);

        // The timer is pausable: while the game is paused the effect stays out.
        TimerManager.Pause = true;
        // More than three seconds of frames, well past the effect's one second, so only the pause
        // can be keeping it out.
        _fx.Step(200);
        Assert.Equal(1, pool.spawnedCount);
        TimerManager.Pause = false;
        // 63 frames are one short of a second, and the single step after them completes it.
        _fx.Step(63);
        Assert.Equal(1, pool.spawnedCount);
        _fx.Step();
        Assert.Equal(0, pool.spawnedCount);
        Assert.False(fx.activeSelf);
    }

    [Fact]
    public void A_conduction_bullet_sits_on_its_target_until_the_scripts_send_it_on_after_the_hold_or_end_it()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var c = _fx.Unit(2, 2000f, 9f);
        var b = HomingOn(a, 21, 0.25f);
        b.isConduction = true;
        b.MoveStopTime = 0.25f;
        // About a second and a half for a leg of a quarter second, so the bullet has long arrived
        // and is waiting.
        _fx.Step(100);
        Assert.True(b.gameObject.activeSelf);
        Assert.True(Near(b, BulletFixture.HitPoint(a)));

        // A script hold above 0 gives way to the clip's hold of a quarter second: 16 frames still.
        Manager.SetStopMoveTime(21, 3f);
        Manager.SetNextTarget(21, 2, 0.5f);
        var waitedAt = b.transform.position;
        // The bullet is still in place after 17 steps and has moved after the eighteenth. Had the
        // script's three seconds counted, it would have sat for 192 frames.
        _fx.Step(17);
        Assert.Equal(waitedAt, b.transform.position);
        _fx.Step();
        Assert.NotEqual(waitedAt, b.transform.position);
        // The new leg takes half a second, 32 frames, so by now the bullet has arrived and is
        // waiting again.
        _fx.Step(60);
        Assert.True(Near(b, BulletFixture.HitPoint(c)));
        Assert.True(b.gameObject.activeSelf);

        // A next target of -1 is the scripts' way to end a waiting bullet, which goes back to the
        // pool on the following step.
        Manager.SetNextTarget(21, -1, 0f);
        _fx.Step();
        Assert.True(BulletFixture.Pooled(b));
    }

    [Fact]
    public void A_control_end_bullet_waits_at_its_point_until_the_scripts_time_it_out()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var b = HomingOn(a, 22, 0.25f);
        b.isControlEnd = true;
        _fx.Step(60);
        Assert.True(b.gameObject.activeSelf);
        // The time-out is a flag that the bullet acts on in its next step, hence the single step
        // before the check.
        Manager.SetTimeOutEnd(22, true);
        _fx.Step();
        Assert.True(BulletFixture.Pooled(b));
    }

    [Fact]
    public void A_whirl_bullet_waits_and_is_turned_at_once_by_the_scripts_keeping_its_speed()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var c = _fx.Unit(2, 2000f, 9f);
        var b = HomingOn(a, 23, 0.25f);
        b.IsWhirlBall = true;
        float speed = b.speed;
        _fx.Step(40);
        Assert.True(b.gameObject.activeSelf);
        // The five seconds are stored as the bullet's time, but the speed stays, so the arrival
        // follows from speed and distance and not from that number.
        Manager.SetNextTarget(23, 2, 5f);
        Assert.Same(c.GetBindPoint(BindPointE.effect_hit), b.Target);
        Assert.Equal(5f, b.time);
        Assert.Equal(speed, b.speed);
        _fx.StepUntil(() => Near(b, BulletFixture.HitPoint(c)));
        _fx.Step(30);
        Assert.True(b.gameObject.activeSelf);

        // Sent to a unit that is not there, it ends where it is.
        Manager.SetNextTarget(23, 77, 1f);
        _fx.Step();
        Assert.True(BulletFixture.Pooled(b));
        Assert.True(Near(b, BulletFixture.HitPoint(c)));
    }

    [Fact]
    public void A_dividing_bullet_without_targets_goes_back_with_no_effect_and_no_children()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var b = HomingOn(a, 24, 0.25f, "splitter");
        b.isDivision = true;
        // Taken while the bullet is out, so one less afterwards shows that it was returned and
        // that no child of the same template was spawned.
        int before = BulletManager.Pools["splitter"].spawnedCount;
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        Assert.False(FXManager.Pools.ContainsKey("boom"));
        Assert.Equal(before - 1, BulletManager.Pools["splitter"].spawnedCount);
        Assert.Empty(BulletManager.IdMap);
    }

    [Fact]
    public void A_dividing_bullet_sends_one_child_to_each_unit_there_each_arriving_in_its_own_time()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var c = _fx.Unit(2, 2000f, 9f);
        var d = _fx.Unit(3, 1995f, 10f);
        var b = HomingOn(a, 25, 0.25f, "splitter");
        b.isDivision = true;
        // For a dividing bullet this name is the template of its children, not an explosion
        // effect; the missing "arrow" effect pool below confirms that.
        b.exploreName = "arrow";
        // Maps a unit id to the child's flight time in seconds. No unit 99 exists, so that entry
        // yields no child.
        Manager.SetDivisionTargets(25, new Dictionary<int, float> { [2] = 0.5f, [3] = 0.25f, [99] = 1f });
        _fx.StepUntil(() => BulletFixture.Pooled(b));

        var children = BulletManager.IdMap.OrderBy(e => e.Key).ToList();
        // Children get generated ids counting up from 100000, which keeps them apart from the
        // small ids the scripts hand out.
        Assert.Equal([100000, 100001], children.Select(e => e.Key));
        var toC = children.Single(e => e.Value.Target == c.GetBindPoint(BindPointE.effect_hit)).Value;
        var toD = children.Single(e => e.Value.Target == d.GetBindPoint(BindPointE.effect_hit)).Value;
        Assert.All(children, e =>
        {
            Assert.Null(e.Value.owener);
            Assert.Equal("arrow", e.Value.name);
            Assert.Equal(b.transform.position, e.Value.transform.position);
        });
        Assert.Empty(a.Bullets);
        Assert.False(FXManager.Pools.ContainsKey("arrow"));

        int framesD = _fx.StepUntil(() => BulletFixture.Pooled(toD));
        // A quarter second is 16 frames and half a second is 32; the upper bounds of 17 and 33
        // leave one frame for the start. The lower bounds are loose because a bullet ends within
        // 0.3 of its point.
        Assert.InRange(framesD, 1, 17);
        Assert.True(Near(toD, BulletFixture.HitPoint(d)));
        Assert.True(toC.gameObject.activeSelf);
        int framesC = framesD + _fx.StepUntil(() => BulletFixture.Pooled(toC));
        Assert.InRange(framesC, 17, 33);
        Assert.True(Near(toC, BulletFixture.HitPoint(c)));
    }

    [Fact]
    public void A_homing_bullet_whose_unit_is_removed_for_good_flies_on_to_where_its_point_was()
    {
        var a = _fx.Unit(1, 1999f, 9f);
        var b = HomingOn(a, 26, 1f);
        _fx.Step(10);
        // Read before the removal, because the unit's attachment point cannot be asked for
        // afterwards.
        var last = BulletFixture.HitPoint(a);
        CreatureManager.Inst.RemoveCreature(1, true);
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        Assert.True(Near(b, last), $"ended at {b.transform.position}, the point was at {last}");
    }

    [Fact]
    public void A_paused_bullet_neither_flies_nor_counts_its_hold_and_its_units_pause_reaches_it()
    {
        var a = _fx.Unit(1, 1997f, 6f);
        var shooter = _fx.Unit(2, 1995f, 1f);
        var b = HomingOn(a, 27, 0.5f);
        // With no clip to fire it, the bullet must be tied to its shooter both ways: the owner on
        // the bullet and the bullet in the unit's list, through which the pause reaches it.
        b.owener = shooter;
        shooter.AddBullet(b);
        _fx.Step(4);
        var at = b.transform.position;
        shooter.Pause(true);
        Assert.True(b.IsPause);
        // 50 frames exceed the whole half-second leg, so an unpaused bullet would have landed. The
        // same wait is used for the pause by id below.
        _fx.Step(50);
        Assert.Equal(at, b.transform.position);
        shooter.Pause(false);
        Manager.BulletPause(27, true);
        _fx.Step(50);
        Assert.Equal(at, b.transform.position);
        Manager.BulletPause(27, false);
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        // Landing also takes the bullet off its shooter's list, so a later pause of that unit
        // cannot touch a pooled bullet.
        Assert.Empty(shooter.Bullets);
        Assert.True(Near(b, BulletFixture.HitPoint(a)));
    }
}
