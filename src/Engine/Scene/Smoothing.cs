using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Critically damped smoothing toward a target that may move: each call moves a value a step of
/// <c>deltaTime</c> seconds closer, reaching it in about <c>smoothTime</c> seconds without overshoot,
/// its speed kept in the caller's velocity and held to <c>maxSpeed</c>. Cameras, followers and
/// springs all step through it, so the one rule for broken input lives here: a step of no time (or a
/// NaN one) changes nothing, a huge step lands on the target, and no input gives a NaN back.
/// </summary>
public static class Smoothing
{
    /// <summary>Shortest smoothing time; shorter (or NaN) would divide by nothing.</summary>
    public const float MinSmoothTime = 0.0001f;

    /// <summary>Longest smoothing time; an infinite one would make the speed cap infinite times zero.</summary>
    public const float MaxSmoothTime = 1e12f;

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(currentVelocity, 0, 0);
        float r = Step(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, maxSpeed, deltaTime).X;
        currentVelocity = v.X;
        return r;
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Loop.Time.deltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(currentVelocity, 0);
        var r = Step(new Vector3(current, 0), new Vector3(target, 0), ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = new Vector2(v.X, v.Y);
        return new Vector2(r.X, r.Y);
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Loop.Time.deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime) =>
        Step(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        Step(current, target, ref currentVelocity, smoothTime, maxSpeed, Loop.Time.deltaTime);

    static Vector3 Step(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A broken end: stay where a sound value is, and stop.
        if (!FiniteValue.Is(target))
        {
            velocity = Vector3.Zero;
            return FiniteValue.Is(current) ? current : Vector3.Zero;
        }
        if (!FiniteValue.Is(current))
        {
            velocity = Vector3.Zero;
            return target;
        }
        if (!FiniteValue.Is(velocity)) velocity = Vector3.Zero;
        if (!(deltaTime > 0f)) return current;
        double dt = Math.Min(deltaTime, float.MaxValue);
        double st = float.IsNaN(smoothTime) ? MinSmoothTime : Math.Clamp(smoothTime, MinSmoothTime, MaxSmoothTime);
        double maxChange = float.IsNaN(maxSpeed) ? double.PositiveInfinity : Math.Max(0.0, maxSpeed) * st;

        // Worked in doubles: a step of hours or a far target stays finite where floats would overflow.
        double omega = 2.0 / st;
        double x = omega * dt;
        double exp = 1.0 / (1.0 + x + 0.48 * x * x + 0.235 * x * x * x);

        double cx = current.X, cy = current.Y, cz = current.Z;
        double ox = target.X, oy = target.Y, oz = target.Z;
        double chx = cx - ox, chy = cy - oy, chz = cz - oz;
        double len = Math.Sqrt(chx * chx + chy * chy + chz * chz);
        if (len > maxChange)
        {
            double k = maxChange / len;
            chx *= k;
            chy *= k;
            chz *= k;
        }
        double tx = cx - chx, ty = cy - chy, tz = cz - chz;
        double tempX = (velocity.X + omega * chx) * dt, tempY = (velocity.Y + omega * chy) * dt, tempZ = (velocity.Z + omega * chz) * dt;
        double vx = (velocity.X - omega * tempX) * exp, vy = (velocity.Y - omega * tempY) * exp, vz = (velocity.Z - omega * tempZ) * exp;
        double rx = tx + (chx + tempX) * exp, ry = ty + (chy + tempY) * exp, rz = tz + (chz + tempZ) * exp;

        // Past the target: land on it and stop.
        if ((ox - cx) * (rx - ox) + (oy - cy) * (ry - oy) + (oz - cz) * (rz - oz) > 0)
        {
            velocity = Vector3.Zero;
            return target;
        }
        var result = new Vector3((float)rx, (float)ry, (float)rz);
        var speed = new Vector3((float)vx, (float)vy, (float)vz);
        if (!FiniteValue.Is(result))
        {
            velocity = Vector3.Zero;
            return target;
        }
        velocity = FiniteValue.Is(speed) ? speed : Vector3.Zero;
        return result;
    }
}

/// <summary>Uniform random points in and on the unit circle and sphere, from a random source the caller may seed.</summary>
public static class RandomPoints
{
    /// <summary>A point of the unit disc, spread evenly over its area (length at most 1).</summary>
    public static Vector2 InsideUnitCircle(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        double r = Math.Sqrt(random.NextDouble());
        double a = random.NextDouble() * Math.Tau;
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }

    /// <summary>A point of the unit circle's rim (length 1).</summary>
    public static Vector2 OnUnitCircle(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        double a = random.NextDouble() * Math.Tau;
        return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
    }

    /// <summary>A point of the unit sphere's surface, spread evenly (length 1).</summary>
    public static Vector3 OnUnitSphere(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var (x, y, z) = Surface(random);
        return new Vector3((float)x, (float)y, (float)z);
    }

    /// <summary>A point of the unit ball, spread evenly over its volume (length at most 1).</summary>
    public static Vector3 InsideUnitSphere(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var (x, y, z) = Surface(random);
        double r = Math.Cbrt(random.NextDouble());
        return new Vector3((float)(x * r), (float)(y * r), (float)(z * r));
    }

    static (double X, double Y, double Z) Surface(Random random)
    {
        // Even in height (Archimedes), even in angle: even over the surface.
        double z = 2.0 * random.NextDouble() - 1.0;
        double a = random.NextDouble() * Math.Tau;
        double ring = Math.Sqrt(Math.Max(0.0, 1.0 - z * z));
        return (ring * Math.Cos(a), ring * Math.Sin(a), z);
    }
}
