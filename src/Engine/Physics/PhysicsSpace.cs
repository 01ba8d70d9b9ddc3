using System.Numerics;
using Jitter2.LinearMath;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The one place where our space meets each library's. Both take our axes as they are: the 2D world is our
/// x/y plane (+y up, an angle turning +x towards +y, which is a positive turn about our +z), and the 3D world
/// takes our left-handed coordinates unchanged (a rigid motion reads the same in either handedness as long as
/// both sides multiply quaternions alike, which System.Numerics and Jitter2 do).
/// </summary>
internal static class PhysicsSpace
{
    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static AVector2 ToAether(Vector3 v) => new(v.X, v.Y);

    public static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);

    /// <summary>The 2D angle (radians) of a rotation: its turn about z.</summary>
    public static float AngleOf(Quaternion q)
    {
        // The z turn of a rotation that may also tilt: the direction +x is carried to, seen in the plane.
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X);
    }

    public static Quaternion RotationOf(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 FromJitter(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion FromJitter(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
