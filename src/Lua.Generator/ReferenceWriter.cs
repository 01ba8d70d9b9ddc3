using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Lua.Generator;

/// <summary>
/// Writes what the compilation exposes to scripts as a Markdown page, from the same plans the bindings are
/// written from, so the page cannot name a member the scripts cannot reach or miss one they can. Everything
/// is sorted by ordinal name: the page changes only when what scripts see changes.
/// </summary>
internal static class ReferenceWriter
{
    public static string WriteSource(string ns, IReadOnlyList<TypePlan> plans)
    {
        string page = WritePage(plans);
        var sb = new StringBuilder(BindingWriter.FileHeader);
        sb.Append($"\nnamespace {ns}\n{{\n");
        sb.Append("    /// <summary>The classes, members and enums this assembly exposes to scripts, as a Markdown page.</summary>\n");
        sb.Append("    public static class LuaReference\n    {\n");
        sb.Append("        public const string Markdown = @\"").Append(page.Replace("\"", "\"\"")).Append("\";\n");
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    public static string WritePage(IReadOnlyList<TypePlan> plans)
    {
        var byKey = plans.ToDictionary(p => p.Model.Key);
        var ordered = plans.OrderBy(p => p.Model.LuaName, System.StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("| class | kind | members |\n|---|---|---|\n");
        foreach (var p in ordered)
        {
            int count = p.Model.Kind == ExposedKind.Enum ? p.Model.EnumValues.Count : p.Members.Count + p.Extensions.Count;
            sb.Append($"| [`{p.Model.LuaName}`](#{Anchor(p.Model.LuaName)}) | {KindText(p.Model.Kind)} | {count} |\n");
        }
        foreach (var p in ordered)
        {
            var m = p.Model;
            sb.Append($"\n### {m.LuaName}\n\n");
            sb.Append(KindText(m.Kind)).Append(" `").Append(Bare(m.Key)).Append('`');
            if (p.BaseKey != null)
            {
                string baseName = byKey.TryGetValue(p.BaseKey, out var b) ? b.Model.LuaName : Bare(p.BaseKey);
                sb.Append($"; also every member of [`{baseName}`](#{Anchor(baseName)})");
            }
            sb.Append("\n\n");
            var lines = m.Kind == ExposedKind.Enum
                ? m.EnumValues.Select(v => $"`{m.LuaName}.{v}`").ToList()
                : Lines(p);
            foreach (string line in lines) sb.Append("- ").Append(line).Append('\n');
            if (lines.Count == 0) sb.Append("(no members of its own)\n");
        }
        return sb.ToString();
    }

    static List<string> Lines(TypePlan p)
    {
        string name = p.Model.LuaName;
        var result = new List<(int Order, string Key, string Text)>();
        foreach (var x in p.Members)
        {
            switch (x.Kind)
            {
                case MemberKind.Constructor:
                    result.Add((0, Params(x.Overload!), $"`{name}.New({Params(x.Overload!)})`"));
                    break;
                case MemberKind.Property:
                    var prop = x.Property!;
                    string access = prop.CanGet && prop.CanSet ? "read, write" : prop.CanGet ? "read" : "write";
                    // Scripts edit such a list in place; a table written to it is still copied in.
                    if (prop.LiveElement != null && prop.CanGet) access += prop.CanSet ? ", live list" : ", live read-only list";
                    string target = x.IsStatic ? name + "." + x.Name : "obj." + x.Name;
                    result.Add((x.IsStatic ? 1 : 3, x.Name, $"`{target}`: `{prop.Shown}` ({access})"));
                    break;
                case MemberKind.Method:
                    string call = x.IsStatic ? name + "." + x.Name : "obj:" + x.Name;
                    result.Add((x.IsStatic ? 2 : 4, x.Name + "(" + Params(x.Overload!) + ")", $"`{call}({Params(x.Overload!)})`{Returns(x.Overload!)}"));
                    break;
            }
        }
        foreach (var e in p.Extensions)
            result.Add((5, e.Name + "(" + Params(e.Overload) + ")", $"`obj:{e.Name}({Params(e.Overload)})`{Returns(e.Overload)} on `{Bare(e.TargetKey)}`"));
        return result
            .OrderBy(r => r.Order)
            .ThenBy(r => r.Key, System.StringComparer.Ordinal)
            .Select(r => r.Text)
            .Distinct()
            .ToList();
    }

    /// <summary>What a script passes: out arguments are only given back, not passed.</summary>
    static string Params(OverloadModel o) => string.Join(", ", o.Params.Where(p => p.Mode != ParamMode.Out).Select(Param));

    static string Param(ParamModel p)
    {
        string text = p.Mode switch
        {
            ParamMode.Params => p.Shown + " " + p.Name + "...",
            ParamMode.Ref => "ref " + p.Shown + " " + p.Name,
            _ => p.Shown + " " + p.Name,
        };
        return p.Optional ? "[" + text + "]" : text;
    }

    /// <summary>Out and ref arguments come back after the return value, in order.</summary>
    static string Returns(OverloadModel o)
    {
        var back = new List<string>();
        if (o.ReturnType != null) back.Add(o.ReturnShown ?? o.ReturnType);
        back.AddRange(o.Params.Where(p => p.Mode is ParamMode.Ref or ParamMode.Out).Select(p => p.Shown));
        return back.Count == 0 ? "" : " → `" + string.Join(", ", back) + "`";
    }

    static string KindText(ExposedKind kind) => kind switch
    {
        ExposedKind.Enum => "enum",
        ExposedKind.Struct => "struct",
        ExposedKind.Interface => "interface",
        ExposedKind.StaticClass => "static class",
        _ => "class",
    };

    static string Bare(string key) => key.StartsWith("global::") ? key.Substring("global::".Length) : key;

    /// <summary>The anchor a Markdown renderer makes of a heading: lower case, dots and other marks dropped.</summary>
    static string Anchor(string heading) =>
        new string(heading.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
}
