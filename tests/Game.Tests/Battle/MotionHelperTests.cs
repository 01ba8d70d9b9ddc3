/*
 * Drives BezierCurveMove flights and LookAtMainCamera turns frame by frame through the fixture's
 * host, so positions and callbacks can be checked at known times. xUnit builds a new instance for
 * each case: the constructor writes a one-prefab bundle and initialises the resource manager, and
 * Dispose tears the fixture down. Flight tests take a "Spark" from FXManager, start it, step the
 * clock, then look at its place, its callback count and whether the pool has it back. FXManager
 * and CreatureManager are reached through statics, so the class belongs to the "statics"
 * collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Actor;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The pooled curve flight back to its effect pool, and the turn to face the battle camera, on the stepped clock.</summary>
[Collection("statics")]
public sealed class MotionHelperTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight steps add up to exactly 1 s and a
    /// flight's last frame can be named without rounding slack.
    /// </summary>
    const float Dt = 0.125f;
    readonly ResourceFixture _fx = new();

    public MotionHelperTests()
    {
        _fx.WriteData(prefabs: [["Spark", "Assets/fx/Spark.prefab.json", "fx"]]);
        _fx.WriteBundle(true, "fx", ResourceFixture.SimpleTemplate("Spark", """[{"type": "Game.BezierCurveMove"}]"""));
        _fx.Rm.OnInit();
    }

    public void Dispose() => _fx.Dispose();

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(Dt);
    }

    (SceneObject Go, BezierCurveMove Move) Spark(Vector3 at)
    {
        var go = FXManager.Inst.Spawn("Spark")!;
        go.transform.position = at;
        var move = go.GetComponent<BezierCurveMove>()!;
        // Seeded: the bow's numbers are 2..7 and 8..11 tenths.
        move.Rng = new Random(7);
        return (go, move);
    }

    GameObjectPool Pool => FXManager.Pools["Spark"];

    static void Near(Vector3 expected, Vector3 got, int digits = 4)
    {
        Assert.Equal(expected.X, got.X, digits);
        Assert.Equal(expected.Y, got.Y, digits);
        Assert.Equal(expected.Z, got.Z, digits);
    }

    [Fact]
    public void A_flight_of_one_second_follows_its_curve_reaches_the_end_in_the_frame_time_runs_out_and_goes_back_to_the_pool()
    {
        var (go, move) = Spark(Vector3.Zero);
        var end = new Vector3(8, 0, 0);
        int arrived = 0;
        move.StartFly(end, 1f, () => arrived++);
        var c = move.controlPos;
        // The bow lies partway along and above the line.
        Assert.InRange(c.X, 1.6f - 1e-4f, 5.6f + 1e-4f);
        // The tenths scale the 8-unit line for x (0.2 * 8 = 1.6 up to 0.7 * 8 = 5.6) and give y
        // directly (0.8 to 1.1); the 1e-4 absorbs float rounding.
        Assert.InRange(c.Y, 0.8f - 1e-4f, 1.1f + 1e-4f);
        // Four frames are 0.5 s, so t is 0.5 and the weights are 0.25, 0.5 and 0.25; the start is
        // zero and drops out of the sum.
        Step(4);
        // Half way: (1-t)^2 start + 2(1-t)t control + t^2 end.
        Near(0.5f * c + 0.25f * end, go.transform.position);
        Assert.True(go.activeSelf);
        // Seven frames in all make 0.875 s, still short of the end; the eighth completes the
        // second.
        Step(3);
        Assert.Equal(0, arrived);
        Step();
        Assert.Equal(end, go.transform.position);
        Assert.Equal(1, arrived);
        Assert.False(go.activeSelf);
        Assert.True(Pool.IsDeSpawn(go));
        Step(2);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_followed_target_is_met_where_it_is_and_one_destroyed_mid_flight_is_met_where_it_was_last()
    {
        var (go, move) = Spark(Vector3.Zero);
        var target = new SceneObject("enemy");
        target.transform.position = new Vector3(4, 0, 0);
        move.StartFly(target.transform, 1f);
        Step(2);
        target.transform.position = new Vector3(6, 0, 2);
        // The flight needs frames between the move and the destruction to see the target at its
        // new place; with the last four, the total is eight, or 1 s.
        Step(2);
        SceneObject.DestroyImmediate(target);
        Step(4);
        Assert.Equal(new Vector3(6, 0, 2), go.transform.position);
        Assert.True(Pool.IsDeSpawn(go));
    }

    public static TheoryData<string> Ended => new() { "zero", "negative", "nan", "stop" };

    [Theory]
    [MemberData(nameof(Ended))]
    public void A_flight_with_no_time_or_one_stopped_arrives_at_once_is_called_back_for_and_goes_back_to_the_pool(string how)
    {
        var (go, move) = Spark(new Vector3(1, 2, 3));
        var end = new Vector3(-5, 0, 0);
        int arrived = 0;
        // The "stop" case gets 2 s so that it is still in the air after its two frames (0.25 s).
        float duration = how switch { "zero" => 0f, "negative" => -1f, "nan" => float.NaN, _ => 2f };
        move.StartFly(end, duration, () => arrived++);
        if (how == "stop")
        {
            Step(2);
            Assert.Equal(0, arrived);
            move.Stop();
        }
        // In the other three cases no frame has been stepped yet, so the callback must have run
        // inside StartFly.
        Assert.Equal(1, arrived);
        Assert.Equal(end, go.transform.position);
        Assert.True(Pool.IsDeSpawn(go));
        Assert.Equal(0f, move.remainTime);
        // Stopping what has ended calls nobody again.
        move.Stop();
        Step();
        Assert.Equal(1, arrived);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Flight_times_set_by_hand_that_make_no_curve_end_the_flight_at_its_aim(float flyTime, float remainTime)
    {
        var (go, move) = Spark(Vector3.Zero);
        move.StartFly(new Vector3(2, 0, 0), 1f);
        (move.flyTime, move.remainTime) = (flyTime, remainTime);
        // One frame is far short of the 1 s asked for, so reaching the aim here comes from the
        // overwritten times.
        Step();
        Assert.Equal(new Vector3(2, 0, 0), go.transform.position);
        Assert.True(Pool.IsDeSpawn(go));
    }

    [Fact]
    public void A_flight_whose_object_is_put_back_by_someone_else_is_over_and_its_next_use_starts_still()
    {
        var (go, move) = Spark(Vector3.Zero);
        int arrived = 0;
        move.StartFly(new Vector3(4, 0, 0), 1f, () => arrived++);
        Step(2);
        FXManager.Inst.DeSpawn(go);
        var again = FXManager.Inst.Spawn("Spark")!;
        // The pool must hand out the same object, or the checks below would say nothing about a
        // leftover flight.
        Assert.Same(go, again);
        again.transform.position = new Vector3(9, 9, 9);
        // Ten frames (1.25 s) outlast the 0.75 s the first flight had left, so one still running
        // would have moved the object and called back.
        Step(10);
        Assert.Equal(new Vector3(9, 9, 9), again.transform.position);
        Assert.Equal(0, arrived);
        Assert.True(again.activeSelf);
    }

    [Fact]
    public void A_paused_flight_stands_and_a_point_flight_lets_an_earlier_target_go()
    {
        var (go, move) = Spark(Vector3.Zero);
        var target = new SceneObject("enemy");
        target.transform.position = new Vector3(0, 0, 9);
        move.StartFly(target.transform, 1f);
        Step(2);
        move.pause = true;
        var held = go.transform.position;
        // Twenty frames are 2.5 s, well past the 0.75 s remaining.
        Step(20);
        Assert.Equal(held, go.transform.position);
        Assert.False(Pool.IsDeSpawn(go));
        move.pause = false;
        // Started without a Stop in between; the enemy still exists at z = 9, so ending at x = 3
        // shows it is no longer followed.
        move.StartFly(new Vector3(3, 0, 0), 0.5f);
        Step(4);
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
        Assert.True(Pool.IsDeSpawn(go));
    }

    [Fact]
    public void An_effect_faces_the_battle_camera_or_the_main_one_and_stands_when_it_is_gone()
    {
        var main = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0, 0, -10);
        var battle = new SceneObject("battle camera").AddComponent<Camera>();
        // Seen from the origin the two cameras lie along +X and -Z, so the forward vector tells
        // which one is faced.
        battle.transform.position = new Vector3(10, 0, 0);

        var a = new SceneObject("hp bar");
        a.AddComponent<LookAtMainCamera>();
        CreatureManager.Inst.SetCurrentCamera(battle);
        var b = new SceneObject("name tag");
        // Inactive through the first step, so it first runs after the current camera has been
        // cleared and turns to the main one.
        b.SetActive(false);
        b.AddComponent<LookAtMainCamera>();
        Step();
        // Both started after the battle camera was set.
        Near(Vector3.UnitX, a.transform.forward);

        CreatureManager.Inst.SetCurrentCamera(null);
        b.SetActive(true);
        Step();
        Near(-Vector3.UnitZ, b.transform.forward);

        SceneObject.DestroyImmediate(battle.gameObject);
        // Read after the camera is destroyed but before the next frame, so the comparison covers
        // just that frame's update.
        var before = a.transform.rotation;
        Step();
        Assert.Equal(before, a.transform.rotation);
    }
}
