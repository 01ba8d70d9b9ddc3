using System.Numerics;

namespace Engine;

/// <summary>
/// The one rule for numbers a caller hands to a setter: a value carrying NaN or infinity is refused with a
/// warning and the old value stands. Taken silently it would hide a whole object (a NaN colour or scale) or
/// snap it somewhere without a trace of who asked.
/// </summary>
public static class FiniteValue
{
    public static bool Is(float v) => float.IsFinite(v);

    public static bool Is(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool Is(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Is(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    public static bool Is(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool Is(Color c) => float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a);

    /// <summary>The warning for a refused value; <paramref name="owner"/> says whose setter it was.</summary>
    public static void Refuse(string owner, string what, object value) =>
        EngineConsole.LogWarning($"{owner}: {what} {value} is not a finite number; ignored");
}
