using System.Linq;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator;

internal static class Namespaces
{
    /// <summary>A root namespace as a valid dotted C# name (assembly names may hold dashes).</summary>
    public static string Sanitize(string name)
    {
        var parts = name.Split('.')
            .Select(p => new string(p.Select(ch => char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_').ToArray()))
            .Where(p => p.Length > 0)
            .Select(p => char.IsDigit(p[0]) ? "_" + p : p)
            .Select(p => SyntaxFacts.GetKeywordKind(p) != SyntaxKind.None ? "@" + p : p)
            .ToList();
        return parts.Count == 0 ? "Generated" : string.Join(".", parts);
    }
}
