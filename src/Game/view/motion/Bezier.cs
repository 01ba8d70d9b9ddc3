using System.Numerics;

namespace Game;

/// <summary>
/// A cubic curve from <see cref="p0"/> to <see cref="p3"/> whose handles are given relative to their end
/// points (control points p0, p0 + p1, p3 + p2, p3), kept in polynomial form: the coefficients are worked
/// out again only when a point has moved by more than a hair since the last evaluation, so a curve
/// evaluated many times a frame costs a few multiplications. t is not clamped.
/// </summary>
public class Bezier
{
    const float ChangedSquared = 1e-10f;

#pragma warning disable IDE1006 // named as the components that use it know them
    public Vector3 p0, p1, p2, p3;
    public float ti;
    Vector3 b0, b1, b2, b3;
    float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;
#pragma warning restore IDE1006

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => Set(v0, v1, v2, v3);

    public void Set(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => (p0, p1, p2, p3) = (v0, v1, v2, v3);

    public Vector3 Lerp(float t)
    {
        if (Changed(p0, b0) || Changed(p1, b1) || Changed(p2, b2) || Changed(p3, b3))
        {
            var c = 3f * p1;
            var b = 3f * (p3 + p2 - (p0 + p1)) - c;
            var a = p3 - p0 - c - b;
            (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
            (Bx, By, Bz) = (b.X, b.Y, b.Z);
            (Ax, Ay, Az) = (a.X, a.Y, a.Z);
            (b0, b1, b2, b3) = (p0, p1, p2, p3);
        }
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(
            p0.X + Cx * t + Bx * t2 + Ax * t3,
            p0.Y + Cy * t + By * t2 + Ay * t3,
            p0.Z + Cz * t + Bz * t2 + Az * t3);
    }

    // A point that is not a number always counts as changed, so a curve mended later is picked up.
    static bool Changed(Vector3 p, Vector3 copy) => !(Vector3.DistanceSquared(p, copy) < ChangedSquared);
}
