using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Space helpers for our conventions: left-handed, +y up, +z forward; Euler angles in
/// degrees applied z, then x, then y. The quaternion algebra itself is System.Numerics'.
/// </summary>
public static class VectorMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    private const float Epsilon = 1e-6f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>Normalises, giving zero for a zero-length (or non-finite) vector instead of NaN.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > Epsilon && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(Vector2 v)
    {
        var length = v.Length();
        return length > Epsilon && float.IsFinite(length) ? v / length : Vector2.Zero;
    }

    public static Quaternion SafeNormalize(Quaternion q)
    {
        var length = q.Length();
        return length > Epsilon && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Rotation from Euler degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Right, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Forward, z * Deg2Rad);
        // The right-most factor acts first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SafeNormalize(q);
        var ex = Vector3.Transform(Right, q);
        var ey = Vector3.Transform(Up, q);
        var ez = Vector3.Transform(Forward, q);
        // Matrix columns are the rotated axes: R = Ry * Rx * Rz gives m12 = -sin(x).
        var sinX = Math.Clamp(-ez.Y, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(ez.X, ez.Z);
            z = MathF.Atan2(ex.Y, ey.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis, so put it all in yaw.
            y = MathF.Atan2(-ex.Z, ex.X);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        // Rounding can leave a hair below 360 or a negative zero; both read back as 0.
        return d >= 359.9999f || d == 0f ? 0f : d;
    }

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = SafeNormalize(forward);
        if (z == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        var x = SafeNormalize(Vector3.Cross(up, z));
        if (x == Vector3.Zero)
        {
            // Up is parallel to forward: any perpendicular will do, pick a stable one.
            x = SafeNormalize(Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Up : Right, z));
        }
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>
    /// Spherical interpolation of two vectors, t clamped to [0, 1]: the direction turns along the arc
    /// between them and the length goes linearly from one length to the other. Vectors too short to
    /// have a direction, or exactly opposite ones, turn about a stable perpendicular.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        var length = la + (lb - la) * t;
        if (la <= Epsilon || lb <= Epsilon) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return Vector3.Lerp(a, b, t);
        Vector3 axis;
        if (MathF.PI - angle < 1e-5f)
        {
            axis = SafeNormalize(Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? Up : Right));
        }
        else
        {
            axis = SafeNormalize(Vector3.Cross(da, db));
        }
        var turned = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return turned * length;
    }

    /// <summary>
    /// Whether two floats are equal within a relative tolerance (a millionth of the larger
    /// magnitude), with a floor of a few float steps near zero so that tiny values compare equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
