namespace Lua.Tests.GeneratedFixtures;

/// <summary>A struct: scripts get copies, so mutating calls do not write back.</summary>
[LuaExport]
public struct Point2(double x, double y)
{
    public double X = x;
    public double Y = y;

    public readonly double Length() => Math.Sqrt(X * X + Y * Y);

    public readonly Point2 Offset(double dx, double dy) => new(X + dx, Y + dy);

    public void Scale(double k)
    {
        X *= k;
        Y *= k;
    }

    public static Point2 Zero => default;
}
