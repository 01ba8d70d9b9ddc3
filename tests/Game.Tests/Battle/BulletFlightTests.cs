/*
 * Flies single bullets from the fixture and checks the path of each leg and the frame it ends in.
 * A test spawns a bullet, sets its speed, time and a point, a transform or only a heading, calls
 * Fly last and then steps the host. The end of a leg is seen as the bullet being pooled, and its
 * position is still read afterwards, so the checks need a despawn to leave the transform in place.
 * xUnit makes a new fixture for each test, and the shared collection keeps tests that touch the
 * engine statics from running side by side.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Game.Tests;

/// <summary>Legs of a bullet on the stepped clock: straight, eased curves, free flight in the arena box.</summary>
[Collection("statics")]
public sealed class BulletFlightTests : IDisposable
{
    const float Dt = BulletFixture.Dt;
    readonly BulletFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Inside the arena box, whose sides lie just beyond x 1994.2 and 2001 and z -1.6 and 12.4, as
    /// the free flight cases show.
    /// </summary>
    static Vector3 Start => new(1995f, 0f, 5f);

    [Fact]
    public void A_straight_step_that_would_pass_the_point_lands_exactly_on_it_and_the_leg_ends()
    {
        // 40 units a second is 0.625 a frame: 1995.625, 1996.25, then 1996.875 would pass 1996.75.
        var b = _fx.Spawn("arrow", 7, Start);
        var dest = new Vector3(1996.75f, 0f, 5f);
        b.speed = 40f;
        // Far longer than the three frames needed, so running out of time cannot be what ends the
        // leg.
        b.time = 10f;
        b.SetTargetPos(dest);
        b.Fly();
        var seen = new List<float>();
        _fx.StepUntil(() =>
        {
            // Recorded before the pooled check, so the landing frame is in the list too. The
            // values are whole eighths, which floats hold exactly, so they can be compared without
            // a tolerance.
            seen.Add(b.transform.position.X);
            return BulletFixture.Pooled(b);
        });
        Assert.Equal([1995.625f, 1996.25f, 1996.75f], seen);
        Assert.Equal(dest, b.transform.position);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(7.5f)]
    [InlineData(33f)]
    public void A_straight_leg_never_passes_its_point_and_arrives_within_a_third_of_a_unit(float speed)
    {
        var b = _fx.Spawn("arrow", 8, Start);
        var dest = new Vector3(1998.3f, 0.4f, 7.9f);
        // A frame covers about 0.05, 0.12 or 0.52 units; the last is more than the 0.3 allowed at
        // arrival, so that case could jump over its point.
        b.speed = speed;
        b.time = 100f;
        b.SetTargetPos(dest);
        b.Fly();
        float last = Vector3.Distance(Start, dest);
        _fx.StepUntil(() =>
        {
            float left = Vector3.Distance(b.transform.position, dest);
            Assert.True(left <= last + 1e-4f, "moved away from its point");
            Assert.True(VectorUtil.Inside(b.transform.position, Start, dest), "left the box between start and point");
            // Updated before the pooled check returns, so after the loop it holds the distance at
            // landing.
            last = left;
            return BulletFixture.Pooled(b);
        });
        Assert.True(last <= 0.3f + 1e-4f);
    }

    /// <summary>
    /// With half the time left InQuad gives 0.25, so u is 0.75; OutQuad gives 0.75, so u is 0.25.
    /// The custom curve reads 0.1, so u is 0.9. Linear and InOutCubic give 0.5 from either end.
    /// </summary>
    [Theory]
    // At half time the ease runs on the time left: u = 1 - E(left, d), so an in kind moves like an out one.
    [InlineData(EaseKind.Linear, 0.5f)]
    [InlineData(EaseKind.InQuad, 0.75f)]
    [InlineData(EaseKind.OutQuad, 0.25f)]
    [InlineData(EaseKind.InOutCubic, 0.5f)]
    [InlineData(EaseKind.Curve, 0.9f)]
    public void A_curved_leg_runs_the_ease_on_the_time_left(EaseKind kind, float uAtHalf)
    {
        var b = _fx.Spawn("arrow", 9, Start);
        var dest = Start + new Vector3(4f, 0f, 0f);
        b.IsCurve = true;
        b.CurvePos = 0.5f;
        b.CurveOffest = new Vector3(0f, 1f, 0f);
        b.EaseType = kind;
        // The custom kind reads the curve at (t / d) x its last key's time: at half time, the key at 1.
        b.AnimationCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0.1f), new Keyframe(2f, 1f));
        b.time = 1f;
        b.speed = 1f;
        b.SetTargetPos(dest);
        b.Fly();
        var control = Start + new Vector3(2f, 1.2f, 0f);
        Assert.Equal(control, b.controlPos);
        // Frame k evaluates with 1 - (k - 1) / 64 s left: frame 33 with half the second left.
        _fx.Step(33);
        float u = uAtHalf, v = 1f - u;
        // A quadratic Bezier from start over control to dest. For u = 0.75 the weights are 0.0625,
        // 0.375 and 0.5625, which puts the bullet 3 units along and 0.45 up.
        var expected = v * v * Start + 2f * v * u * control + u * u * dest;
        Assert.True(Vector3.Distance(expected, b.transform.position) < 1e-4f, $"{kind}: {b.transform.position} not {expected}");
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        Assert.True(Vector3.Distance(dest, b.transform.position) <= 0.3f);
    }

    [Fact]
    public void A_mirrored_curve_bends_to_the_other_side_of_the_line()
    {
        var b = _fx.Spawn("arrow", 10, Start);
        b.IsCurve = true;
        b.CurvePos = 0.5f;
        // Set before Fly, because the control point is read as soon as Fly returns.
        BulletFixture.Manager.IsMirrorCurveOffset(10, true);
        b.time = 1f;
        b.SetTargetPos(Start + new Vector3(4f, 0f, 0f));
        b.Fly();
        Assert.Equal(-1.2f, b.controlPos.Y, 5);
        // About half way, where the bend is deepest: 2 x 0.5 x 0.5 x 1.2 = 0.6 below the line, so
        // the bound of -0.5 leaves some room.
        _fx.Step(32);
        Assert.True(b.transform.position.Y < -0.5f);
    }

    /// <summary>
    /// The arguments run x, z, y, yaw. Yaw 90 heads for +x, -90 for -x, 0 for +z and 180 for -z,
    /// one case for each side; the first goes from 2001 to 2001.5 in its only frame.
    /// </summary>
    [Theory]
    [InlineData(2001.0f, 5f, 0f, 90f)]
    [InlineData(1994.2f, 5f, 0f, -90f)]
    [InlineData(1997f, 12.4f, 0f, 0f)]
    [InlineData(1997f, -1.6f, 0f, 180f)]
    public void Free_flight_ends_in_the_frame_it_leaves_the_arena_box(float x, float z, float y, float yaw)
    {
        // 32 units a second is half a unit a frame: every start here is less than that inside the box.
        var b = _fx.Spawn("arrow", 11, new Vector3(x, y, z));
        b.transform.rotation = VectorMath.Euler(0f, yaw, 0f);
        b.speed = 32f;
        b.time = 50f;
        b.Fly();
        _fx.Step();
        Assert.True(BulletFixture.Pooled(b));
    }

    [Fact]
    public void Free_flight_upward_is_not_bounded_and_ends_when_its_time_runs_out()
    {
        var b = _fx.Spawn("arrow", 12, Start);
        // The up vector is -z because the usual +y would be parallel to the heading and leave the
        // roll undefined.
        b.transform.rotation = VectorMath.LookRotation(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1f));
        b.speed = 64f;
        // Half a second is 32 frames, and at 64 units a second each frame climbs one unit, hence
        // 32 units.
        b.time = 0.5f;
        b.Fly();
        int frames = _fx.StepUntil(() => BulletFixture.Pooled(b));
        Assert.Equal(32, frames);
        Assert.Equal(Start.Y + 32f, b.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, -2f)]
    [InlineData(true, -2f)]
    public void A_leg_of_no_time_arrives_at_once_instead_of_dividing_by_zero(bool curve, float legTime)
    {
        var b = _fx.Spawn("arrow", 13, Start);
        var dest = new Vector3(1999f, 1f, 3f);
        b.IsCurve = curve;
        b.EaseType = EaseKind.InOutQuad;
        b.time = legTime;
        // For a leg time of 0 or -2 the last argument, 5, comes back as the speed.
        b.speed = Bullet.LegSpeed(Vector3.Distance(Start, dest), legTime, 5f);
        Assert.Equal(5f, b.speed);
        b.SetTargetPos(dest);
        b.Fly();
        // At that speed a frame covers only 0.08 of the 4.6 units, so one step reaches the point
        // because of the missing time, not the speed.
        _fx.Step();
        Assert.Equal(dest, b.transform.position);
        Assert.True(BulletFixture.Pooled(b));
    }

    [Fact]
    public void A_homed_point_that_is_destroyed_mid_leg_is_flown_to_where_it_was_last_seen()
    {
        var point = new SceneObject("effect_hit");
        point.transform.position = new Vector3(1999f, 0f, 5f);
        var b = _fx.Spawn("arrow", 14, Start);
        b.speed = 8f;
        b.time = 10f;
        b.SetTarget(point.transform);
        b.Fly();
        _fx.Step(8);
        point.transform.position = new Vector3(1999f, 0f, 8f);
        // Lets the bullet see the moved point once before it is destroyed. The move is 3 units, so
        // flying to the old place would miss the 0.3 tolerance.
        _fx.Step();
        var last = point.transform.position;
        EngineObject.DestroyImmediate(point);
        _fx.StepUntil(() => BulletFixture.Pooled(b));
        Assert.True(Vector3.Distance(last, b.transform.position) <= 0.3f, $"ended at {b.transform.position}");
    }

    [Fact]
    public void A_leg_starts_with_its_trails_cleared()
    {
        var b = _fx.Spawn("arrow", 15, Start);
        var trail = b.GetComponentInChildren<Engine.Render.TrailRenderer>(true)!;
        b.speed = 2f;
        b.time = 10f;
        b.SetTargetPos(new Vector3(1999f, 0f, 5f));
        b.Fly();
        _fx.Step(10);
        // Without points here, the zero after the second Fly would prove nothing.
        Assert.True(trail.positionCount > 0);
        // Restarts the leg in mid-flight; the trail must be empty at once, with no step in
        // between.
        b.Fly();
        Assert.Equal(0, trail.positionCount);
    }
}
