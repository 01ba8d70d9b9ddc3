/*
 * Checks that a battle in full swing allocates no managed memory per step. Six units each play a
 * skill whose clips outlast the test, a warm-up fills the pools, and the thread's allocation
 * counter is compared around fifty further steps. The counts before and after prove that the
 * bullets and effects were really there.
 */
using System.Numerics;
using Engine.Animation;

namespace Game.Tests.Battle;

/// <summary>A running battle whose pools are warm steps without allocating: skills held, effects shown, bullets in flight.</summary>
[Collection("statics")]
public sealed class BattleStepAllocationTests : IDisposable
{
    readonly BulletFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static TimelineAsset Skill(int id)
    {
        // Far longer than the 150 steps run here, so no clip, effect or flight ends and the
        // measured steps contain no spawning or returning.
        const double Long = 10_000;
        var asset = new TimelineAsset("skill_" + id);
        var effect = new ActorEffectClip();
        effect.behaviour.effectPath = "boom";
        effect.behaviour.time = (float)Long;
        asset.CreateTrack("effects").CreateClip(effect, 0, Long);
        var bullet = new BulletEffectClip();
        bullet.behaviour.EffectName = "arrow";
        bullet.behaviour.TargetBindPoint = BindPointE.EffectWorldPos;
        bullet.behaviour.destPos = new Vector3(500, 0, 500);
        bullet.behaviour.Time = (float)Long;
        asset.CreateTrack("bullets").CreateClip(bullet, 0, Long);
        var looks = asset.CreateTrack("looks");
        looks.CreateClip(new ColorEffectClip(), 0, Long);
        looks.CreateClip(new ChangeScaleEffectClip(), 0, Long);
        asset.CreateTrack("links").CreateClip(new LinkEffectClip(), 0, Long);
        asset.duration = Long;
        return asset;
    }

    [Fact]
    public void Warm_steps_of_a_running_battle_allocate_nothing()
    {
        for (int id = 1; id <= 6; id++) _fx.Unit(id, id * 2, 0)._director!.Play(Skill(id));
        _fx.Step(100);
        Assert.Equal(6, BulletManager.IdMap.Count);
        Assert.Equal(6, CreatureManager.Inst.Creatures.Values.Sum(c => c.effectDatas.Count));

        // The counter covers the current thread alone, so work on other threads would not show up
        // in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _fx.Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, BulletManager.IdMap.Count);
    }
}
