namespace Lua.Tests.GeneratedFixtures;

/// <summary>Lists of every kind a member can hold: objects, numbers, strings, vectors, the list interface.</summary>
[LuaExport]
public sealed class Shelf
{
    public List<Square> Squares = [];
    public List<int> Numbers { get; set; } = [];
    public List<string> Names { get; set; } = [];
    public List<int> Locked { get; } = [3, 1, 2];
    public List<System.Numerics.Vector3> Points { get; set; } = [];
    public IList<double> Weights { get; set; } = new List<double>();
    public IList<int> Fixed { get; set; } = new[] { 1, 2, 3 };
    public List<Shelf>? Nested { get; set; }

    public static int Total(List<int> numbers) => numbers.Sum();
}
