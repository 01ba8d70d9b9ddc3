/*
 * Tests the frame-stepped Smoothing.SmoothDamp and the seeded RandomPoints samplers. SmoothDamp
 * takes the velocity by ref, and a caller feeds the returned value and that velocity into the next
 * step; the tests do so at several frame rates and with a speed cap, and try single steps on a
 * table of broken inputs. The samplers are judged by counting where 20,000 points fall and by
 * running two equally seeded generators in step.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SmoothingTests
{
    const float Inf = float.PositiveInfinity;
    const float NaN = float.NaN;

    // current, target, velocity, smooth time, max speed, step; then the value and velocity wanted after
    // the step (NaN: only that it is finite).
    public static TheoryData<float, float, float, float, float, float, float, float> Steps => new()
    {
        { 3f, 3f, 0f, 0.3f, Inf, 0f, 3f, 0f },
        { 3f, 3f, 2f, 0.3f, Inf, 0f, 3f, 2f },
        { 0f, 10f, 1f, 0.3f, Inf, NaN, 0f, 1f },
        { 0f, 10f, 1f, 0.3f, Inf, -1f, 0f, 1f },
        { 0f, 10f, 0f, 0.3f, Inf, 1e30f, 10f, 0f },
        { 0f, 10f, 5f, 0.3f, Inf, Inf, 10f, 0f },
        { 0f, 10f, 0f, 0.3f, Inf, float.MaxValue, 10f, 0f },
        { -3e38f, 3e38f, 3e38f, 0.3f, Inf, 1f / 60f, NaN, NaN },
        { 3e38f, -3e38f, -3e38f, 1e-9f, Inf, 1e30f, -3e38f, NaN },
        { 0f, 10f, 0f, 0f, Inf, 1f / 60f, NaN, NaN },
        { 0f, 10f, 0f, -2f, Inf, 1f / 60f, NaN, NaN },
        { 0f, 10f, 0f, NaN, Inf, 1f / 60f, NaN, NaN },
        { 0f, 10f, 0f, Inf, Inf, 1f / 60f, NaN, NaN },
        { 0f, 10f, 0f, Inf, 0f, 1f / 60f, 0f, 0f },
        { 0f, 10f, 0f, 0.3f, -5f, 1f / 60f, 0f, 0f },
        { 0f, 10f, 0f, 0.3f, NaN, 1f / 60f, NaN, NaN },
        { NaN, 10f, 0f, 0.3f, Inf, 1f / 60f, 10f, 0f },
        { 4f, NaN, 7f, 0.3f, Inf, 1f / 60f, 4f, 0f },
        { 4f, -Inf, 7f, 0.3f, Inf, 1f / 60f, 4f, 0f },
        { 0f, 10f, NaN, 0.3f, Inf, 0f, 0f, 0f },
    };

    /// <summary>
    /// Some rows, read through: with a finite velocity, a step of 0, NaN or -1 changes neither
    /// value nor velocity; an endless step lands on 10 at rest; a NaN start is replaced by the
    /// target, 10; a NaN target leaves the value at 4 and stops it; a zero or negative speed cap
    /// holds the value at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_is_never_nan_and_broken_input_gives_a_sound_step(float current, float target, float velocity, float smoothTime, float maxSpeed, float dt, float value, float speed)
    {
        float v = velocity;
        float got = Smoothing.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, dt);
        Assert.True(float.IsFinite(got) && float.IsFinite(v), $"{got}, {v}");
        // NaN in the table has to be screened out here, since a finite result would fail an
        // equality check against it.
        if (!float.IsNaN(value)) Assert.Equal(value, got);
        if (!float.IsNaN(speed)) Assert.Equal(speed, v);

        // The vector forms step each axis alike.
        var v3 = new Vector3(velocity, 0, float.IsFinite(velocity) ? -velocity : 0);
        var g3 = Smoothing.SmoothDamp(new Vector3(current, 0, -current), new Vector3(target, 0, -target), ref v3, smoothTime, maxSpeed, dt);
        var v2 = new Vector2(velocity, 0);
        var g2 = Smoothing.SmoothDamp(new Vector2(current, 0), new Vector2(target, 0), ref v2, smoothTime, maxSpeed, dt);
        Assert.True(FiniteValue.Is(g3) && FiniteValue.Is(v3) && FiniteValue.Is(g2) && FiniteValue.Is(v2));
        if (!float.IsNaN(value)) Assert.Equal((value, value), (g2.X, g3.X));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)]
    public void A_value_settles_on_its_target_without_passing_it_at_any_frame_rate(float dt)
    {
        float x = 0, v = 0;
        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        // Length 10, matching the scalar target, so both forms can be held to the same bound.
        var goal = new Vector3(6, 0, 8);
        float last = 0;
        // Three seconds are ten smooth times, enough to settle: 12 frames at a 0.25 step.
        int frames = (int)(3f / dt);
        float atOneSecond = 0;
        for (int i = 1; i <= frames; i++)
        {
            x = Smoothing.SmoothDamp(x, 10f, ref v, 0.3f, Inf, dt);
            p = Smoothing.SmoothDamp(p, goal, ref pv, 0.3f, Inf, dt);
            Assert.True(x >= last && x <= 10f, $"{x} after {last}");
            Assert.True(p.Length() <= 10f + 1e-4f);
            last = x;
            if (i == (int)(1f / dt)) atOneSecond = x;
        }
        Assert.Equal(10f, x, 0.01f);
        Assert.Equal(10f, p.Length(), 0.01f);
        // Nearly the same path whatever the frame rate: within a few percent of the 60 Hz one after a second.
        Assert.InRange(atOneSecond, 9.3f, 10f);
    }

    [Fact]
    public void The_speed_cap_holds_the_distance_covered()
    {
        var p = Vector2.Zero;
        var v = Vector2.Zero;
        // Sixty steps of 1/60 s at 2 units a second allow about 2 units, far short of the target
        // some 141 away, so the cap decides the result. Were it applied per axis, the diagonal
        // would reach about 2.83.
        for (int i = 0; i < 60; i++) p = Smoothing.SmoothDamp(p, new Vector2(100, 100), ref v, 0.1f, 2f, 1f / 60f);
        Assert.InRange(p.Length(), 1.5f, 2.05f);
        Assert.Equal(p.X, p.Y, 4);
    }

    [Fact]
    public void Random_points_fill_the_disc_and_ball_evenly_and_the_same_seed_gives_the_same_points()
    {
        const int N = 20000;
        var a = new Random(7);
        var b = new Random(7);
        int discCore = 0, ballCore = 0;
        var ballSum = Vector3.Zero;
        for (int i = 0; i < N; i++)
        {
            var d = RandomPoints.InsideUnitCircle(a);
            Assert.Equal(d, RandomPoints.InsideUnitCircle(b));
            Assert.True(d.Length() <= 1f + 1e-6f);
            if (d.Length() < 0.5f) discCore++;

            var s = RandomPoints.InsideUnitSphere(a);
            Assert.Equal(s, RandomPoints.InsideUnitSphere(b));
            Assert.True(s.Length() <= 1f + 1e-6f);
            if (s.Length() < 0.5f) ballCore++;
            ballSum += s;

            Assert.Equal(1f, RandomPoints.OnUnitSphere(a).Length(), 5);
            Assert.Equal(1f, RandomPoints.OnUnitCircle(a).Length(), 5);
            // These results are thrown away: b must draw as many numbers as a did, or the equality
            // checks of the next round would compare different points.
            RandomPoints.OnUnitSphere(b);
            RandomPoints.OnUnitCircle(b);
        }
        // A quarter of the disc's area and an eighth of the ball's volume lie within half the radius.
        Assert.InRange(discCore / (double)N, 0.23, 0.27);
        // Picking the radius evenly would put half the points in the core, well outside these
        // bands.
        Assert.InRange(ballCore / (double)N, 0.11, 0.14);
        // Opposite directions should cancel; a lean to one side would leave the mean off centre.
        Assert.True((ballSum / N).Length() < 0.02f);
    }
}
