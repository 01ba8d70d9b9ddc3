using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>Vector parsing, direction and rotation conversions and tolerant comparisons (native code, main thread).</summary>
public static class VectorUtil
{
    /// <summary>Scratch space of <see cref="GetRotateDir"/>; one caller at a time.</summary>
    static Matrix4x4 _mat;

    public static Vector3 ArrayToVector3(float[]? arr) =>
        arr is { Length: > 2 } ? new Vector3(arr[0], arr[1], arr[2]) : Vector3.Zero;

    /// <summary>"x,y,z"; zero for an empty text or fewer parts; a part that is no number is a format error.</summary>
    public static Vector3 StringToVector3(string? str)
    {
        if (string.IsNullOrEmpty(str)) return Vector3.Zero;
        var parts = str.Split(',');
        return parts.Length >= 3 ? new Vector3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2])) : Vector3.Zero;
    }

    public static Vector2 StringToVector2(string? str)
    {
        if (string.IsNullOrEmpty(str)) return Vector2.Zero;
        var parts = str.Split(',');
        return parts.Length >= 2 ? new Vector2(Parse(parts[0]), Parse(parts[1])) : Vector2.Zero;
    }

    static float Parse(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Faces the direction flattened onto the ground, world up kept; <paramref name="defaultRot"/>
    /// when the direction has no ground part.</summary>
    public static Quaternion DirectionToRotation(Vector3 dir, Quaternion defaultRot)
    {
        var flat = new Vector3(dir.X, 0, dir.Z);
        return flat.LengthSquared() >= 1e-10f ? VectorMath.LookRotation(flat, VectorMath.Up) : defaultRot;
    }

    public static Vector3 RotationToDirection(Quaternion rot) => Vector3.Transform(VectorMath.Forward, rot);

    /// <summary>The source turned by the Euler angles and normalised; zero for a (near) zero result.</summary>
    public static Vector3 GetRotateDir(float x, float y, float z, Vector3 src)
    {
        _mat = Matrix4x4.CreateFromQuaternion(VectorMath.Euler(x, y, z));
        var turned = Vector3.TransformNormal(src, _mat);
        float length = turned.Length();
        return length > 0.00001f ? turned / length : Vector3.Zero;
    }

    public static bool FloatEquals(float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;

    public static bool Vector2Equals(Vector2 a, Vector2 b, float epsilon) => FloatEquals(a.X, b.X, epsilon) && FloatEquals(a.Y, b.Y, epsilon);

    /// <summary>Whether p lies in the box spanned by p1 and p2 (either order), faces included.</summary>
    public static bool Inside(Vector3 p, Vector3 p1, Vector3 p2)
    {
        var min = Vector3.Min(p1, p2);
        var max = Vector3.Max(p1, p2);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }
}
