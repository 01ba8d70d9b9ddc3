/*
 * Tests how a skill's bullet clip turns its settings and the caster's queue into flying bullets. A
 * test queues entries with AddBulletId, lists targets with AddTarget, and plays a clip set up in a
 * callback; the director's next fixed step fires it. Bullets are then looked up by id in
 * BulletManager.IdMap: queued ones keep the id they were given, while show-only bullets and
 * bullets to a point get generated ids from 100000. Several checks rely on the first generated id,
 * so they need the fresh state that each test's fixture provides.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>A skill's bullet clip firing the unit's queued bullets, show-only bullets and bullets to a point.</summary>
[Collection("statics")]
public sealed class BulletFiringTests : IDisposable
{
    readonly BulletFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The indexer throws for an id that is not in flight, so each lookup also asserts that the
    /// bullet was fired.
    /// </summary>
    static Bullet Mapped(int id) => BulletManager.IdMap[id];

    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 0.3f + 1e-4f;

    [Fact]
    public void A_queued_entry_with_no_speed_or_time_of_its_own_flies_with_the_clips_along_its_heading()
    {
        var caster = _fx.Unit(1, 1996f, 2f);
        // The arguments are the id, whether it homes, speed, time, target id, and the heading's X
        // and Z. A speed or time of -1 leaves that value to the clip, so entry 40 gets 4 and 3
        // while entry 41 keeps 2.5 and 0.75.
        caster.AddBulletId(40, false, -1, -1, 0, 1, 0);
        caster.AddBulletId(41, false, 2.5f, 0.75f, 0, 0, 1);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.Speed = 4f;
            c.Time = 3f;
            c.offset = new Vector3(0, 0.5f, 0);
            c.scale = new Vector3(0.5f, 0.5f, 0.5f);
        });
        _fx.Step();
        var (a, b) = (Mapped(40), Mapped(41));
        Assert.Equal((4f, 3f), (a.speed, a.duration));
        Assert.Equal((2.5f, 0.75f), (b.speed, b.duration));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), a.transform.forward) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), b.transform.forward) < 1e-5f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), a.transform.localScale);
        Assert.Same(caster, a.owener);
        Assert.Equal([a, b], caster.Bullets.OrderBy(x => x.ID));
        // Firing takes the entries out of the caster's queue, so a second clip would not fire them
        // again.
        Assert.Equal(0, caster.GetBulletNum());
        _fx.Step(2);
        Assert.Equal(0.5f, a.transform.position.Y);
        Assert.True(a.transform.position.X > 1996f);
    }

    [Fact]
    public void With_one_bullet_per_clip_the_rest_stay_queued_for_the_next_clip_until_reset()
    {
        var caster = _fx.Unit(1, 1996f, 2f);
        // Entries leave in the order they were queued: the first clip takes 50, the second 51, and
        // 52 is still waiting when ResetBullets drops it.
        for (int i = 0; i < 3; i++) caster.AddBulletId(50 + i, false, 1, 1, 0, 1, 0);
        BulletFixture.Play(caster, c => { c.EffectName = "arrow"; c.IsJustOneBullet = true; });
        _fx.Step();
        Assert.Equal([50], BulletManager.IdMap.Keys);
        Assert.Equal(2, caster.GetBulletNum());

        BulletFixture.Play(caster, c => { c.EffectName = "arrow"; c.IsJustOneBullet = true; });
        _fx.Step();
        Assert.Equal([50, 51], BulletManager.IdMap.Keys.Order());
        caster.ResetBullets();
        Assert.Equal(0, caster.GetBulletNum());
    }

    [Fact]
    public void An_id_of_minus_one_stops_the_firing_and_leaves_the_entries_after_it_queued()
    {
        var caster = _fx.Unit(1, 1996f, 2f);
        caster.AddBulletId(60, false, 1, 1, 0, 1, 0);
        // The -1 entry works as a stop mark and is itself consumed, which is why the queue's head
        // afterwards is 62.
        caster.AddBulletId(-1, false, 1, 1, 0, 1, 0);
        caster.AddBulletId(62, false, 1, 1, 0, 1, 0);
        BulletFixture.Play(caster, c => c.EffectName = "arrow");
        _fx.Step();
        Assert.Equal([60], BulletManager.IdMap.Keys);
        Assert.Equal(62, caster.GetBulletData().id);
    }

    [Fact]
    public void Keys_go_one_per_entry_and_the_first_serves_when_they_run_out()
    {
        var caster = _fx.Unit(1, 1996f, 2f);
        for (int i = 0; i < 3; i++) caster.AddBulletId(70 + i, false, 1, 1, 0, 1, 0);
        // Keys are separated by semicolons and matched to entries by position: 70 takes "arrow",
        // 71 "splitter", and 72 lies past the last key and takes the first.
        BulletFixture.Play(caster, c => c.EffectName = "arrow;splitter");
        _fx.Step();
        Assert.Equal(["arrow", "splitter", "arrow"], new[] { 70, 71, 72 }.Select(i => Mapped(i).name));
    }

    [Fact]
    public void A_homing_entry_flies_to_its_targets_point_or_its_chest_and_one_whose_target_is_not_listed_stays_put()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var foe = _fx.Unit(2, 1999f, 8f);
        var bare = _fx.Unit(3, 1996f, 9f, "bare");
        caster.AddTarget(2);
        caster.AddTarget(3);
        caster.AddBulletId(80, true, -1, 0.5f, 2, 0, 0);
        caster.AddBulletId(81, true, -1, 0.5f, 3, 0, 0);
        // Target 9 was not added to the caster's list, so this bullet is fired without a target to
        // fly to.
        caster.AddBulletId(82, true, -1, 0.5f, 9, 0, 0);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.TargetBindPoint = BindPointE.effect_chest;
            c.offset = new Vector3(0, 1, 0);
        });
        _fx.Step();
        var toFoe = Mapped(80);
        var toBare = Mapped(81);
        var stray = Mapped(82);
        var strayAt = stray.transform.position;
        Assert.Same(foe.GetBindPoint(BindPointE.effect_chest), toFoe.Target);
        // The "bare" model has no effect_chest point, so the bullet falls back to H_World_02.
        Assert.Same(bare.GetBindPoint(BindPointE.H_World_02), toBare.Target);
        // The distance is measured from the start with the clip's offset included, then divided by
        // the entry's own half second.
        Assert.Equal(Vector3.Distance(caster.Position + new Vector3(0, 1, 0), toFoe.Target!.position) / 0.5f, toFoe.speed, 4);

        _fx.StepUntil(() => BulletFixture.Pooled(toFoe) && BulletFixture.Pooled(toBare), 64);
        Assert.True(Near(toFoe.transform.position, foe.GetBindPoint(BindPointE.effect_chest)!.position));
        Assert.True(Near(toBare.transform.position, bare.GetBindPoint(BindPointE.H_World_02)!.position));
        Assert.True(stray.gameObject.activeSelf);
        Assert.Equal(caster.Position + new Vector3(0, 1, 0), strayAt);
        // A homing bullet without a target neither moves nor ends by itself in these steps; it is
        // still registered under its id, so DeSpawn can send it back.
        Assert.Equal(strayAt, stray.transform.position);
        BulletFixture.Manager.DeSpawn(82);
        Assert.True(BulletFixture.Pooled(stray));
    }

    [Fact]
    public void A_bullet_that_starts_at_its_target_starts_there_and_one_whose_target_is_missing_finishes_at_once()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var foe = _fx.Unit(2, 1999f, 8f);
        caster.AddTarget(2);
        caster.AddBulletId(90, true, -1, 0.5f, 2, 0, 0);
        // Target 5 is not listed. Because the bullet should also start at its target it has no
        // place to begin, unlike a bullet from the caster, which would hover there.
        caster.AddBulletId(91, true, -1, 0.5f, 5, 0, 0);
        caster.AddBulletId(92, true, -1, 0.5f, 2, 0, 0);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.CasterBindPoint = BindPointE.EffectTarget;
            c.TargetBindPoint = BindPointE.effect_hit;
            c.offset = new Vector3(0, 3, 0);
        });
        _fx.Step();
        // Entry 92 comes after the failed one and still fires, so a missing target skips one entry
        // and does not stop the queue as an id of -1 does.
        Assert.Equal([90, 92], BulletManager.IdMap.Keys.Order());
        Assert.DoesNotContain(caster.Bullets, b => b.ID == 91);
        var b = Mapped(90);
        Assert.Same(foe.GetBindPoint(BindPointE.effect_hit), b.Target);
        // The offset is added to the target's point, so the bullet starts three units above the
        // point it flies to.
        Assert.Equal(BulletFixture.HitPoint(foe) + new Vector3(0, 3, 0), b.startPos);
    }

    [Fact]
    public void A_missing_caster_point_warns_fires_nothing_and_keeps_the_clip_armed()
    {
        var caster = _fx.Unit(1, 1995f, 1f, "bare");
        caster.AddBulletId(95, false, 1, 1, 0, 1, 0);
        var clip = BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.CasterBindPoint = BindPointE.WeaponRight;
        });
        _fx.Step();
        Assert.True(_fx.Logged(LogType.Warning, "找不到bare的WeaponRight挂点"));
        Assert.Empty(BulletManager.IdMap);
        Assert.Equal(1, caster.GetBulletNum());
        // The director runs its own copy of the behaviour, so the armed state is read from that
        // copy. Staying armed together with the untouched queue lets a later step try again.
        var copy = Assert.Single(caster._director!.Behaviours.OfType<BulletEffectBehaviour>());
        Assert.True(copy.IsArmed);
    }

    [Fact]
    public void Show_only_bullets_go_one_per_target_with_generated_ids_and_a_far_target_is_flown_at_ten()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var near = _fx.Unit(2, 1998f, 5f);
        // About 600 units away. Covering that in the clip's two seconds would need a speed near
        // 300, and the bullet is given 10 instead.
        var far = _fx.Unit(3, 1995f, 601f);
        var bare = _fx.Unit(4, 1996f, 9f, "bare");
        caster.AddTarget(2);
        caster.AddTarget(3);
        caster.AddTarget(4);
        // Queued to show that a show-only clip walks the target list and leaves this entry alone.
        caster.AddBulletId(7, false, 1, 1, 0, 1, 0);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow;splitter";
            c.isNotDamage = true;
            c.Time = 2f;
            c.TargetBindPoint = BindPointE.effect_hit;
        });
        _fx.Step();
        // The queue is not touched; the target without the point gets a bullet that finishes at once.
        Assert.Equal(1, caster.GetBulletNum());
        // Two ids for three targets: the bullet for "bare" finished at once because that model has
        // no effect_hit point, so it is not registered.
        Assert.Equal([100000, 100001], BulletManager.IdMap.Keys.Order());
        var (toNear, toFar) = (Mapped(100000), Mapped(100001));
        // Keys follow the position in the target list, so the first target gets "arrow" and the
        // second "splitter".
        Assert.Equal(("arrow", "splitter"), (toNear.name, toFar.name));
        Assert.Same(near.GetBindPoint(BindPointE.effect_hit), toNear.Target);
        Assert.Equal(Vector3.Distance(caster.Position, BulletFixture.HitPoint(near)) / 2f, toNear.speed, 4);
        Assert.Equal(10f, toFar.speed);
        Assert.Equal(2, caster.Bullets.Count);
        Assert.Null(bare.GetBindPoint(BindPointE.effect_hit));
    }

    [Fact]
    public void A_show_only_bullet_at_the_unit_itself_flies_to_its_own_point()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.isNotDamage = true;
            c.isSelf = true;
            c.Time = 0.25f;
            // Moves the start two units aside; otherwise the bullet would begin close to the
            // caster's own point and have little distance to fly.
            c.offset = new Vector3(2, 0, 0);
            c.TargetBindPoint = BindPointE.effect_hit;
        });
        _fx.Step();
        var b = Mapped(100000);
        Assert.Same(caster.GetBindPoint(BindPointE.effect_hit), b.Target);
        _fx.StepUntil(() => BulletFixture.Pooled(b), 20);
        Assert.True(Near(b.transform.position, BulletFixture.HitPoint(caster)));
    }

    [Fact]
    public void A_reused_bullet_takes_the_templates_flags_not_the_last_firings_so_a_show_only_one_explodes_and_does_not_divide()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var foe = _fx.Unit(2, 1998f, 5f);
        caster.AddTarget(2);
        // The first firing overrides the template with division on and no explosion. No division
        // targets are set, so the bullet returns to the pool without children or an effect.
        caster.AddBulletId(30, true, -1, 0.25f, 2, 0, 0);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "splitter";
            c.isDivision = true;
            c.ExploreEffectName = "";
            c.TargetBindPoint = BindPointE.effect_hit;
        });
        _fx.StepUntil(() => !BulletManager.IdMap.ContainsKey(30), 40);
        Assert.False(FXManager.Pools.ContainsKey("boom"));

        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "splitter";
            c.isNotDamage = true;
            c.Time = 0.25f;
            c.TargetBindPoint = BindPointE.effect_hit;
        });
        _fx.Step();
        var again = Mapped(100000);
        // The second clip leaves both settings alone, so "boom" and false must come from the
        // template and not from what the pooled bullet last carried.
        Assert.Equal(("boom", false), (again.exploreName, again.isDivision));
        _fx.StepUntil(() => BulletFixture.Pooled(again), 40);
        Assert.Equal(1, FXManager.Pools["boom"].spawnedCount);
    }

    [Fact]
    public void A_bullet_to_a_world_point_lands_on_it_turned_by_the_clips_rotation()
    {
        var caster = _fx.Unit(1, 1995f, 1f);
        var dest = new Vector3(2000f, 2f, 10f);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.ExploreEffectName = "boom";
            c.TargetBindPoint = BindPointE.EffectWorldPos;
            c.destPos = dest;
            c.Time = 0.5f;
            c.rotation = 90f;
            c.IsWhirlBullet = true;
            c.MoveStopTime = 0.125f;
            c.isControlEnd = true;
        });
        // The clip acts in the fixed step, before the frame moves the bullet: look before the frame moves it.
        caster._director!.FixedUpdate();
        var b = Mapped(100000);
        // The clip's rotation of 90 wins over the flight direction: the way to dest is (5, 2, 9),
        // yet the bullet faces along +X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), b.transform.forward) < 1e-5f);
        Assert.Equal((true, 0.125f, true, "boom"), (b.IsWhirlBall, b.MoveStopTime, b.isControlEnd, b.exploreName));
        // The distance is the root of 25 + 4 + 81, about 10.49, so half a second needs a speed of
        // about 20.98.
        Assert.Equal(Vector3.Distance(caster.Position, dest) / 0.5f, b.speed, 3);
        // 40 frames are 0.625 s, longer than the flight and its hold of 0.125 s together need to
        // the frame, and the bullet still waits at the point for the scripts.
        _fx.Step(40);
        Assert.True(Near(b.transform.position, dest));
        Assert.True(b.gameObject.activeSelf);
    }

    [Fact]
    public void A_skill_file_gives_the_bullet_its_saved_ease_curve_and_the_bullet_follows_it()
    {
        var caster = _fx.Unit(1, 1995f, 2f);
        caster.PlayTimeLine("skill_arc", 0);
        // Fires the clip without letting a frame move the bullet, so the values below are the ones
        // it started with.
        caster._director!.FixedUpdate();
        var b = Mapped(100000);
        Assert.Equal(Engine.Tween.EaseKind.Curve, b.EaseType);
        Assert.Equal(2f, b.AnimationCurve.LastKeyTime);
        Assert.Equal(new Vector3(1997f, 1.2f, 2f), b.controlPos);
        // Frame 33 evaluates with half the second left: the curve's key at 1 gives u = 1 - 0.1.
        _fx.Step(33);
        // The path is a quadratic curve from start to end, bent by controlPos. With u = 0.9 the
        // weights are 0.01, 0.18 and 0.81, so X is 1995 + 0.18 * 2 + 0.81 * 4 = 1998.6 and Y is
        // 0.18 * 1.2 = 0.216.
        float u = 0.9f, v = 0.1f;
        var expected = v * v * new Vector3(1995f, 0f, 2f) + 2f * v * u * b.controlPos + u * u * new Vector3(1999f, 0f, 2f);
        Assert.True(Vector3.Distance(expected, b.transform.position) < 1e-3f, $"{b.transform.position} not {expected}");
        Assert.False(_fx.Logged(LogType.Warning, "skipped"));
    }

    /// <summary>The UI root with its camera, the panel manager, and a battle camera; both cameras orthographic
    /// and alike, so a point seen by one is the same offset from the other.</summary>
    (Engine.Render.Camera Ui, Engine.Render.Camera Battle) Cameras()
    {
        // The UI root and its camera are made before the UIManager component is added, and the
        // battle camera is then handed to the creature manager, which the clip's conversion
        // between the two views depends on.
        var root = new Engine.Scene.SceneObject("UIRoot");
        var uiCam = new Engine.Scene.SceneObject("UICamera");
        uiCam.transform.SetParent(root.transform, false);
        uiCam.transform.position = new Vector3(0, 0, -10);
        var ui = uiCam.AddComponent<Engine.Render.Camera>();
        ui.orthographic = true;
        _fx.Res.BootObject.AddComponent<UIManager>();
        var battleCam = new Engine.Scene.SceneObject("BattleCamera");
        battleCam.transform.position = new Vector3(1997, 5, -10);
        var battle = battleCam.AddComponent<Engine.Render.Camera>();
        battle.orthographic = true;
        CreatureManager.Inst.SetCurrentCamera(battle);
        return (ui, battle);
    }

    [Fact]
    public void A_panel_bullet_flies_to_where_the_panels_object_shows_on_the_battle_camera_at_depth_zero()
    {
        // Cameras must come first because it also creates the UIManager that opens the panel.
        var (ui, battle) = Cameras();
        var panel = UIManager.instance!.Open("PanelHud")!;
        var coin = panel.relatedGameObject[0].transform.position;
        var caster = _fx.Unit(1, 1995f, 1f);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.TargetBindPoint = BindPointE.EffectUIPos;
            c.dlg = "PanelHud";
            c.index = 0;
            c.Time = 0.5f;
        });
        caster._director!.FixedUpdate();
        var b = Mapped(100000);
        // The "with" binds tighter than the plus, so only the offset's Z is zeroed and the result
        // keeps the battle camera's Z of -10. An object at (1, 2) in front of the UI camera would
        // give (1998, 7, -10).
        var expected = battle.transform.position + (coin - ui.transform.position) with { Z = 0 };
        Assert.True(Vector3.Distance(expected, b.destPos) < 1e-3f, $"{b.destPos} not {expected}");
        Assert.Equal(Vector3.Distance(caster.Position, expected) / 0.5f, b.speed, 2);
        _fx.StepUntil(() => BulletFixture.Pooled(b), 40);
        Assert.True(Near(b.transform.position, expected));
    }

    [Theory]
    [InlineData("Nowhere", 0)]
    [InlineData("PanelHud", 3)]
    public void A_panel_bullet_with_no_panel_fires_nothing_and_one_with_no_such_object_finishes_at_once(string dlg, int index)
    {
        // Called for its side effect, the UI set-up; the returned cameras are not needed here.
        Cameras();
        UIManager.instance!.Open("PanelHud");
        var caster = _fx.Unit(1, 1995f, 1f);
        BulletFixture.Play(caster, c =>
        {
            c.EffectName = "arrow";
            c.TargetBindPoint = BindPointE.EffectUIPos;
            c.dlg = dlg;
            c.index = index;
            c.Time = 0.5f;
        });
        caster._director!.FixedUpdate();
        Assert.Empty(BulletManager.IdMap);
        Assert.Empty(caster.Bullets);
        // The pool tells the two cases apart: without the panel no bullet was made and nothing is
        // cached, while with the panel but no object at index 3 a bullet was taken and has already
        // gone back.
        Assert.Equal(dlg == "Nowhere" ? 0 : 1, BulletManager.Pools.TryGetValue("arrow", out var pool) ? pool.cachedCount : 0);
    }
}
