using System.Text;

namespace Lua.Tests.GeneratedFixtures;

/// <summary>Extension methods become methods of their targets; the class keeps them as statics too.</summary>
[LuaExport]
public static class PainterExtensions
{
    public static string Shout(this Painter p, string suffix = "!") => p.Name.ToUpperInvariant() + suffix;

    public static int TotalStrokes(this Painter p, Painter other) => p.Strokes + other.Strokes;

    /// <summary>On a type exposed through LuaExportType.</summary>
    public static string Bracketed(this StringBuilder sb) => "[" + sb + "]";

    public static int Twice(int n) => n * 2;
}
