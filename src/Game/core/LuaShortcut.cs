/*
 * Gives scripts number-based access to a transform's position, angles, axes, scale, rotation,
 * parent, root, children and changed flag. Reads test the transform with Gone, pick the live
 * property or a neutral value, and vector and quaternion results then leave through Split as
 * separate numbers. Writes make the same test and rebuild the vector or quaternion before
 * assigning it. Overloads taking one number repeat it for all three components and forward to the
 * three-number form. Setting the right or up axis goes through TurnAxis and FromTo, which work out
 * a new rotation. The class keeps no state, so calls need no particular order.
 */
using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// Transform properties as plain numbers for the scripts, registered as methods of the transform:
/// a read costs no vector object on the script side. A gone transform answers the neutral values and
/// ignores writes.
/// </summary>
[Lua.LuaExport]
public static class LuaShortcut
{
    /// <summary>
    /// A script can still hold a reference after the engine object is destroyed, so a null test
    /// alone is not enough. Callers use t! after this check because the compiler cannot learn from
    /// it that t is non-null.
    /// </summary>
    static bool Gone(Transform? t) => t is null || t.IsDestroyed;

    /// <summary>
    /// The getter evaluates its property once and passes the result here, so all three numbers come
    /// from the same reading.
    /// </summary>
    static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    static void Split(Quaternion q, out float x, out float y, out float z, out float w)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    public static void localPositionLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.localPosition, out x, out y, out z);

    /// <summary>
    /// One number fills all three components: 2 sets (2, 2, 2).
    /// </summary>
    public static void localPositionLuaSet(this Transform? t, float sameValue) => localPositionLuaSet(t, sameValue, sameValue, sameValue);

    public static void localPositionLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.localPosition = new Vector3(x, y, z);
    }

    public static void positionLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.position, out x, out y, out z);

    public static void positionLuaSet(this Transform? t, float sameValue) => positionLuaSet(t, sameValue, sameValue, sameValue);

    public static void positionLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.position = new Vector3(x, y, z);
    }

    public static void eulerAnglesLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.eulerAngles, out x, out y, out z);

    public static void eulerAnglesLuaSet(this Transform? t, float sameValue) => eulerAnglesLuaSet(t, sameValue, sameValue, sameValue);

    public static void eulerAnglesLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.eulerAngles = new Vector3(x, y, z);
    }

    public static void localEulerAnglesLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.localEulerAngles, out x, out y, out z);

    public static void localEulerAnglesLuaSet(this Transform? t, float sameValue) => localEulerAnglesLuaSet(t, sameValue, sameValue, sameValue);

    public static void localEulerAnglesLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.localEulerAngles = new Vector3(x, y, z);
    }

    public static void rightLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.right, out x, out y, out z);

    /// <summary>
    /// Only the direction counts, so 1 and 5 both aim at the equal-parts diagonal, while 0 gives no
    /// direction and leaves the rotation alone.
    /// </summary>
    public static void rightLuaSet(this Transform? t, float sameValue) => rightLuaSet(t, sameValue, sameValue, sameValue);

    /// <summary>Turns the transform so its right axis points along the vector (the shortest turn from +x).</summary>
    public static void rightLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) TurnAxis(t!, VectorMath.Right, new Vector3(x, y, z));
    }

    public static void upLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.up, out x, out y, out z);

    public static void upLuaSet(this Transform? t, float sameValue) => upLuaSet(t, sameValue, sameValue, sameValue);

    /// <summary>
    /// Replaces the whole rotation with the shortest turn from VectorMath.Up, so any earlier twist
    /// about the up axis is lost. A zero vector changes nothing.
    /// </summary>
    public static void upLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) TurnAxis(t!, VectorMath.Up, new Vector3(x, y, z));
    }

    public static void forwardLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.Zero : t!.forward, out x, out y, out z);

    public static void forwardLuaSet(this Transform? t, float sameValue) => forwardLuaSet(t, sameValue, sameValue, sameValue);

    public static void forwardLuaSet(this Transform? t, float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        // The normalised copy only serves to reject a vector without direction; the transform's
        // own forward setter receives the vector as given, not through TurnAxis.
        if (!Gone(t) && VectorMath.SafeNormalize(v) != Vector3.Zero) t!.forward = v;
    }

    /// <summary>
    /// A gone transform reads as scale 1, not 0, so a script that multiplies by the result changes
    /// nothing.
    /// </summary>
    public static void localScaleLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.One : t!.localScale, out x, out y, out z);

    public static void localScaleLuaSet(this Transform? t, float sameValue) => localScaleLuaSet(t, sameValue, sameValue, sameValue);

    public static void localScaleLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.localScale = new Vector3(x, y, z);
    }

    public static void lossyScaleLuaGet(this Transform? t, out float x, out float y, out float z) =>
        Split(Gone(t) ? Vector3.One : t!.lossyScale, out x, out y, out z);

    /// <summary>The world rotation's components; 0, 0, 0, 0 (not the identity) for a gone transform.</summary>
    public static void rotationLuaGet(this Transform? t, out float x, out float y, out float z, out float w) =>
        Split(Gone(t) ? default : t!.rotation, out x, out y, out z, out w);

    /// <summary>
    /// The number of arguments picks the meaning: none resets to the identity, three are Euler
    /// angles, four are quaternion components.
    /// </summary>
    public static void rotationLuaSet(this Transform? t)
    {
        if (!Gone(t)) t!.rotation = Quaternion.Identity;
    }

    /// <summary>Three values are Euler angles.</summary>
    public static void rotationLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.rotation = VectorMath.Euler(x, y, z);
    }

    /// <summary>
    /// The components are passed on in x, y, z, w order and are not normalised here.
    /// </summary>
    public static void rotationLuaSet(this Transform? t, float x, float y, float z, float w)
    {
        if (!Gone(t)) t!.rotation = new Quaternion(x, y, z, w);
    }

    public static void localRotationLuaGet(this Transform? t, out float x, out float y, out float z, out float w) =>
        Split(Gone(t) ? default : t!.localRotation, out x, out y, out z, out w);

    public static void localRotationLuaSet(this Transform? t)
    {
        if (!Gone(t)) t!.localRotation = Quaternion.Identity;
    }

    public static void localRotationLuaSet(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.localRotation = VectorMath.Euler(x, y, z);
    }

    public static void localRotationLuaSet(this Transform? t, float x, float y, float z, float w)
    {
        if (!Gone(t)) t!.localRotation = new Quaternion(x, y, z, w);
    }

    /// <summary>
    /// Null means either a gone transform or one that has no parent.
    /// </summary>
    public static SceneObject? parentLuaGet(this Transform? t) => Gone(t) ? null : t!.parent?.gameObject;

    /// <summary>Reparents keeping the world position; a gone new parent leaves the old one in place.</summary>
    public static void parentLuaSet(this Transform? t, SceneObject? parent)
    {
        if (!Gone(t) && parent != null) t!.SetParent(parent.transform, true);
    }

    /// <summary>
    /// A null parent is ignored rather than taken as a request to detach, as in the SceneObject
    /// overload.
    /// </summary>
    public static void parentLuaSet(this Transform? t, Transform? parent)
    {
        if (!Gone(t) && parent != null) t!.SetParent(parent, true);
    }

    public static void SetParentLua(this Transform? t, SceneObject? parent) => parentLuaSet(t, parent);

    /// <summary>
    /// Unlike the parent, the root is used without a null test, so this relies on every live
    /// transform having one.
    /// </summary>
    public static SceneObject? rootLuaGet(this Transform? t) => Gone(t) ? null : t!.root.gameObject;

    /// <summary>The transform's changed flag; false for a transform that is gone.</summary>
    public static bool hasChangedLuaGet(this Transform? t) => !Gone(t) && t!.hasChanged;

    /// <summary>Writes the flag only when it differs, so an equal write leaves the transform untouched.</summary>
    public static void hasChangedLuaSet(this Transform? t, bool value)
    {
        if (!Gone(t) && t!.hasChanged != value) t.hasChanged = value;
    }

    /// <summary>The child's object; an index outside the children is an error for the calling script.</summary>
    public static SceneObject? GetChildLua(this Transform? t, int index) => Gone(t) ? null : t!.GetChild(index).gameObject;

    public static void LookAtLua(this Transform? t, float v) => LookAtLua(t, v, v, v);

    public static void LookAtLua(this Transform? t, float x, float y, float z)
    {
        if (!Gone(t)) t!.LookAt(new Vector3(x, y, z));
    }

    /// <summary>
    /// Callers must have ruled out a gone transform, and axis must be a unit vector because FromTo
    /// expects one. The new rotation is absolute, not added to the current one.
    /// </summary>
    static void TurnAxis(Transform t, Vector3 axis, Vector3 target)
    {
        var to = VectorMath.SafeNormalize(target);
        // A zero vector names no direction to turn to, so the current rotation stays.
        if (to == Vector3.Zero) return;
        t.rotation = FromTo(axis, to);
    }

    /// <summary>The shortest rotation taking unit vector a onto unit vector b.</summary>
    internal static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        // Rounding can push the dot product of two unit vectors slightly past 1 or -1; the clamp
        // returns it to the range Acos accepts.
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // Nearly parallel vectors have a cross product close to zero and so no dependable axis.
        // The threshold treats turns below about 0.08 degrees as none.
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite: half a turn about any axis perpendicular to a.
            var perp = VectorMath.SafeNormalize(Vector3.Cross(MathF.Abs(a.X) < 0.9f ? VectorMath.Right : VectorMath.Up, a));
            // The helper vector must not lie along a, or the cross product would vanish. For a =
            // (1, 0, 0) the X test picks Up, giving the axis (0, 0, -1), and half a turn about it
            // ends at (-1, 0, 0).
            return Quaternion.CreateFromAxisAngle(perp, MathF.PI);
        }
        // The order a, then b makes the turn go from a towards b. The product's length is the sine
        // of the angle, so it is normalised to serve as an axis: (1, 0, 0) to (0, 1, 0) gives axis
        // (0, 0, 1) and a quarter turn.
        var axis = VectorMath.SafeNormalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
