using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>Pick-up items a unit drops: the launch, the fall, the rest and the flight to the collector, on the stepped clock.</summary>
[Collection("statics")]
public sealed class DropTests : IDisposable
{
    const float Frame = BattleFixture.Frame;
    readonly BattleFixture _fx = new();
    readonly Creature _unit;
    readonly Creature _collector;

    public DropTests()
    {
        _unit = _fx.Unit(1);
        _collector = _fx.Unit(2, x: 4);
        _unit.LooksRng = new Random(3);
        // The hit point a unit up: the item falls a unit below it before it lies.
        _unit.GetBindPoint(BindPointE.effect_hit)!.localPosition = new Vector3(0, 1, 0);
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    static bool Near(Vector3 a, Vector3 b, float within = 1e-4f) => Vector3.Distance(a, b) < within;

    /// <summary>The item just dropped: the one the effect pool handed out last.</summary>
    static DropItem Dropped() => SceneObject.FindObjectsOfType<DropItem>(false).Single();

    /// <summary>The velocity an item launches with: its right axis turned by its angle about the world z axis, times its power.</summary>
    static Vector3 Launch(DropItem d) =>
        Vector3.Transform(d.transform.right, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d.Angle * MathF.PI / 180f)) * d.Power;

    /// <summary>Steps until the item goes back to its pool; the position it had after each frame, the last one's included.</summary>
    List<Vector3> RunOut(DropItem item, int most = 400)
    {
        var seen = new List<Vector3>();
        for (int f = 0; f < most && item.gameObject.activeInHierarchy; f++)
        {
            _fx.Step();
            seen.Add(item.transform.position);
        }
        return seen;
    }

    [Fact]
    public void An_item_pops_out_falls_lies_half_a_second_and_flies_to_the_collector_then_goes_back_to_its_pool()
    {
        _fx.Run("CreatureManager.Inst:GetCreature(1):Drop('fx_a', 2)");
        var item = Dropped();
        Assert.Same(_unit, item.caster);
        Assert.Equal(1f, item._height);
        Assert.Equal(new Vector3(0, 1, 0), item.transform.position);
        var launch = Launch(item);
        Assert.Equal(launch, item.MoveSpeed);
        var seen = RunOut(item);
        Assert.False(item.gameObject.activeInHierarchy);
        Assert.True(FXManager.Pools["fx_a"].IsDeSpawn(item.gameObject));

        // Launched along its velocity, then falling until more than a unit below where it began.
        Assert.True(Near(new Vector3(0, 1, 0) + (launch + new Vector3(0, item.Gravity * Frame, 0)) * Frame, seen[0]));
        int landed = seen.FindIndex(p => p.Y < 0f);
        Assert.InRange(landed, 1, 200);
        // The next frame it lies, still for half a second.
        Assert.All(seen.Skip(landed).Take(33), p => Assert.Equal(seen[landed], p));
        Assert.NotEqual(seen[landed], seen[landed + 33]);
        // Then half a second of flight ending on the collector's hit point, in the frame it goes back.
        Assert.Equal(landed + 32 + 32, seen.Count - 1);
        Assert.True(Near(_collector.GetBindPoint(BindPointE.effect_hit)!.position, seen[^1]), seen[^1].ToString());
    }

    [Fact]
    public void A_reused_item_launches_the_way_its_new_drop_turned_it()
    {
        _unit.Drop("fx_a", 2);
        var item = Dropped();
        var first = item.transform.right;
        RunOut(item);
        _unit.Drop("fx_a", 2);
        var again = Dropped();
        Assert.Same(item, again);
        Assert.True(Vector3.Distance(first, again.transform.right) > 0.1f, "the test wants two different turns");
        // One frame on, it has moved by the velocity of its new turn (plus a frame of gravity).
        var start = again.transform.position;
        _fx.Step();
        var moved = (again.transform.position - start) / Frame;
        Assert.True(Near(Launch(again) + new Vector3(0, again.Gravity * Frame, 0), moved, 1e-3f), moved.ToString());
    }

    [Fact]
    public void Without_a_collector_the_item_goes_back_to_its_pool_when_it_has_lain_without_flying()
    {
        _unit.Drop("fx_a", 99);
        var item = Dropped();
        var seen = RunOut(item);
        Assert.False(item.gameObject.activeInHierarchy);
        int landed = seen.FindIndex(p => p.Y < 0f);
        Assert.Equal(landed + 32, seen.Count - 1);
        Assert.All(seen.Skip(landed), p => Assert.Equal(seen[landed], p));
    }

    [Fact]
    public void A_collector_gone_while_the_item_flies_sends_it_back_the_next_frame_but_a_pooled_one_is_still_followed()
    {
        var hit = _collector.GetBindPoint(BindPointE.effect_hit)!;
        _unit.Drop("fx_a", 2);
        var item = Dropped();
        for (int f = 0; f < 400 && !item._startFly; f++) _fx.Step();
        _fx.Step(4);
        // Switched off (as a pool parks it) the point is still where the item goes.
        hit.gameObject.SetActive(false);
        _fx.Step(4);
        Assert.True(item.gameObject.activeInHierarchy);
        Assert.True(item._startFly);
        EngineObject.DestroyImmediate(hit.gameObject);
        _fx.Step();
        Assert.False(item.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_casters_pause_holds_the_item_still()
    {
        _unit.Drop("fx_a", 2);
        var item = Dropped();
        _fx.Step(3);
        _unit.Pause(true);
        var at = item.transform.position;
        _fx.Step(100);
        Assert.Equal(at, item.transform.position);
        Assert.True(item.gameObject.activeInHierarchy);
        _unit.Pause(false);
        RunOut(item);
        Assert.False(item.gameObject.activeInHierarchy);
    }

    sealed class FailingRandom : Random
    {
        public override int Next(int minValue, int maxValue) => throw new InvalidOperationException("no number today");
    }

    [Fact]
    public void A_drop_whose_frame_work_fails_stops_where_it_is_and_is_reported_once()
    {
        _unit.Drop("fx_a", 2);
        var item = Dropped();
        item.Rng = new FailingRandom();
        for (int f = 0; f < 400 && !item.ExceptionBreak; f++) _fx.Step();
        Assert.True(item.ExceptionBreak);
        var at = item.transform.position;
        _fx.Step(100);
        Assert.Equal(at, item.transform.position);
        Assert.True(item.gameObject.activeInHierarchy);
        Assert.Single(_fx.Res.Env.ExceptionReports, r => r.Contains("no number today"));
    }

    [Fact]
    public void A_drop_of_a_template_that_cannot_be_made_drops_nothing()
    {
        _unit.Drop("no_such_fx", 2);
        _unit.Drop(null, 2);
        Assert.Empty(SceneObject.FindObjectsOfType<DropItem>(true));
    }
}
