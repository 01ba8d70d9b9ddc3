using System.Numerics;

namespace Lua.Tests.GeneratedFixtures;

/// <summary>Overloads that differ only in their vector type; all of them are tables to a script.</summary>
[LuaExport]
public static class Placer
{
    public static string Place(Vector2 v) => FormattableString.Invariant($"2:{v.X},{v.Y}");

    public static string Place(Vector3 v) => FormattableString.Invariant($"3:{v.X},{v.Y},{v.Z}");

    public static string Place(Quaternion q) => FormattableString.Invariant($"q:{q.X},{q.Y},{q.Z},{q.W}");

    /// <summary>One overload only: any table with x and y still converts, as scripts expect.</summary>
    public static string Flat(Vector2 v) => FormattableString.Invariant($"2:{v.X},{v.Y}");
}
