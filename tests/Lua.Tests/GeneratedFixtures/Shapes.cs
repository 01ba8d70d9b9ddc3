namespace Lua.Tests.GeneratedFixtures;

/// <summary>Not exposed: its public members reach scripts through Square.</summary>
public abstract class Shape
{
    public abstract double Area();

    public string Label { get; set; } = "shape";

    public static string Unit => "cm";
}

[LuaExport]
public sealed class Square(double side) : Shape
{
    public double Side { get; set; } = side;

    public override double Area() => Side * Side;
}

[LuaExport]
public enum Brush
{
    Round,
    Flat = 5,
    Fan,
}

/// <summary>Nested: exposed as "Outer.Inner" by default, with Outer itself exposed too.</summary>
[LuaExport]
public static class Outer
{
    public static int Depth => 1;

    [LuaExport]
    public sealed class Inner
    {
        public int Value { get; set; } = 7;
    }
}

/// <summary>Renamed into a dotted global.</summary>
[LuaExport("Tools.Ruler")]
public sealed class Ruler
{
    public int Length { get; set; } = 30;
}
