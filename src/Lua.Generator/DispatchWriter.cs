using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Lua.Generator;

internal enum CallKind { Instance, Static, Constructor, Extension }

/// <summary>One C# overload behind a Lua member, and how to reach it.</summary>
/// <param name="SelfType">The receiver type (instance and extension calls).</param>
/// <param name="Owner">The type written before the member (static, constructor and extension calls).</param>
/// <param name="WritesBack">Self is a struct copy the call may change: store it back afterwards.</param>
internal sealed record Candidate(CallKind Kind, OverloadModel Overload, string SelfType, string Owner, string Name, int Order, bool WritesBack = false);

/// <summary>
/// Writes one native function for a member name: the argument count and then the Lua type of
/// each argument pick the overload; conversions throw, and the catch hands the error to the runtime.
/// </summary>
internal static class DispatchWriter
{
    sealed class Branch
    {
        public Candidate Candidate = null!;
        public int Given;          // Lua arguments after the receiver
        public bool Rest;          // the params array takes what follows
        public bool Shortened;     // defaults or an empty params array fill in
        public List<ParamModel> Tested = null!;
        public string Body = null!;
    }

    public static void Write(StringBuilder sb, string function, string display, IReadOnlyList<Candidate> candidates)
    {
        var branches = new List<Branch>();
        foreach (var c in candidates) AddBranches(c, branches);

        var exact = branches.Where(b => !b.Rest)
            .OrderBy(b => b.Given)
            .ThenBy(b => b, RankComparer.Instance)
            .ThenBy(b => b.Shortened)
            .ThenBy(b => b.Candidate.Order)
            .ToList();
        var rest = branches.Where(b => b.Rest)
            .OrderByDescending(b => b.Given)
            .ThenBy(b => b, RankComparer.Instance)
            .ThenBy(b => b.Candidate.Order)
            .ToList();

        Header(sb, function);
        sb.Append("        {\n            try\n            {\n");
        sb.Append("                int n = global::Lua.Native.LuaApi.lua_gettop(L);\n");
        foreach (var b in exact.Concat(rest))
        {
            int offset = Offset(b.Candidate.Kind);
            var cond = new StringBuilder(b.Rest ? $"n > {offset + b.Given}" : $"n == {offset + b.Given}");
            for (int i = 0; i < b.Tested.Count; i++)
            {
                cond.Append($" && global::Lua.LuaConv.Is<{b.Tested[i].Type}>(L, {offset + i + 1})");
                if (TypeRules.IsIntegral(b.Tested[i].Rank) && FloatingRival(branches, b, i))
                    cond.Append($" && global::Lua.LuaConv.IsWhole(L, {offset + i + 1})");
                if (IsVector(b.Tested[i].Type) && VectorRival(branches, b, i))
                    cond.Append($" && global::Lua.LuaConv.FitsVector<{b.Tested[i].Type}>(L, {offset + i + 1})");
            }
            sb.Append("                if (").Append(cond).Append(")\n                {\n")
                .Append(b.Body)
                .Append("                }\n");
        }
        sb.Append($"                return global::Lua.LuaConv.NoOverload(L, {Literal(display)});\n");
        Footer(sb, display);
    }

    /// <summary>A getter or setter: no overloads, the body is given.</summary>
    public static void WriteSimple(StringBuilder sb, string function, string display, string body)
    {
        Header(sb, function);
        sb.Append("        {\n            try\n            {\n").Append(body);
        Footer(sb, display);
    }

    static void Header(StringBuilder sb, string function)
    {
        sb.Append("\n        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n");
        sb.Append($"        static int {function}(global::System.IntPtr L)\n");
    }

    static void Footer(StringBuilder sb, string display)
    {
        sb.Append("            }\n");
        sb.Append($"            catch (global::System.Exception e) {{ return global::Lua.LuaConv.Fail(L, e, {Literal(display)}); }}\n");
        sb.Append("        }\n");
    }

    /// <summary>Whether another overload of the same arity takes a floating-point number at position i.</summary>
    static bool FloatingRival(List<Branch> branches, Branch b, int i) =>
        branches.Any(o => o != b && o.Rest == b.Rest && o.Given == b.Given && o.Candidate.Kind == b.Candidate.Kind
                          && i < o.Tested.Count && TypeRules.IsFloating(o.Tested[i].Rank));

    static readonly string[] _vectorTypes =
    [
        "global::System.Numerics.Vector2", "global::System.Numerics.Vector3",
        "global::System.Numerics.Vector4", "global::System.Numerics.Quaternion",
    ];

    static bool IsVector(string type) => System.Array.IndexOf(_vectorTypes, type) >= 0;

    /// <summary>
    /// Whether another overload of the same arity takes another vector type at position i: all of them
    /// are tables to Lua, so the table's own vector class has to choose.
    /// </summary>
    static bool VectorRival(List<Branch> branches, Branch b, int i) =>
        branches.Any(o => o != b && o.Rest == b.Rest && o.Given == b.Given && o.Candidate.Kind == b.Candidate.Kind
                          && i < o.Tested.Count && IsVector(o.Tested[i].Type) && o.Tested[i].Type != b.Tested[i].Type);

    static int Offset(CallKind kind) => kind is CallKind.Instance or CallKind.Extension ? 1 : 0;

    static void AddBranches(Candidate c, List<Branch> branches)
    {
        var ps = c.Overload.Params;
        var fixedLua = ps.Where(p => p.Mode is not (ParamMode.Out or ParamMode.Params)).ToList();
        bool hasRest = ps.Any(p => p.Mode == ParamMode.Params);
        int required = fixedLua.Count(p => !p.Optional);
        for (int k = required; k <= fixedLua.Count; k++)
        {
            if (Body(c, k, rest: false) is not { } body) continue;
            branches.Add(new Branch
            {
                Candidate = c,
                Given = k,
                Rest = false,
                Shortened = k < fixedLua.Count || hasRest,
                Tested = fixedLua.Take(k).ToList(),
                Body = body,
            });
        }
        if (hasRest && Body(c, fixedLua.Count, rest: true) is { } restBody)
        {
            branches.Add(new Branch
            {
                Candidate = c,
                Given = fixedLua.Count,
                Rest = true,
                Shortened = false,
                Tested = fixedLua,
                Body = restBody,
            });
        }
    }

    /// <summary>The statements of one branch, or null when C# cannot express that shortened call.</summary>
    static string? Body(Candidate c, int given, bool rest)
    {
        const string I = "                    ";
        var ps = c.Overload.Params;
        int offset = Offset(c.Kind);
        var sb = new StringBuilder();
        var args = new List<string>();
        var results = new List<string>();
        if (c.Kind is CallKind.Instance or CallKind.Extension)
        {
            sb.Append(I).Append($"var self = global::Lua.LuaConv.CheckSelf<{c.SelfType}>(L);\n");
            if (c.Kind == CallKind.Extension) args.Add("self");
        }

        int read = 0;
        for (int j = 0; j < ps.Count; j++)
        {
            var p = ps[j];
            string v = "a" + j;
            if (p.Mode == ParamMode.Out)
            {
                args.Add("out var " + v);
                results.Add(v);
                continue;
            }
            if (p.Mode == ParamMode.Params)
            {
                if (rest)
                {
                    sb.Append(I).Append($"var {v} = global::Lua.LuaConv.CheckParams<{p.Type}>(L, {offset + read + 1});\n");
                    args.Add(v);
                }
                else
                {
                    args.Add(p.Default!);
                }

                continue;
            }
            if (read == given)
            {
                // Left out by the script: only possible when it has a default.
                if (!p.Optional || p.Mode is ParamMode.Ref or ParamMode.In) return null;
                args.Add(p.Default!);
                continue;
            }
            read++;
            // The branch's condition tested this argument with Is<T> already.
            sb.Append(I).Append($"var {v} = global::Lua.LuaConv.Known<{p.Type}>(L, {offset + read});\n");
            switch (p.Mode)
            {
                case ParamMode.Ref:
                    args.Add("ref " + v);
                    results.Add(v);
                    break;
                case ParamMode.In:
                    args.Add("in " + v);
                    break;
                default:
                    args.Add(v);
                    break;
            }
        }

        string argList = string.Join(", ", args);
        string call = c.Kind switch
        {
            CallKind.Instance => $"self.{TypeRules.Escape(c.Name)}({argList})",
            CallKind.Constructor => $"new {c.Owner}({argList})",
            _ => $"{c.Owner}.{TypeRules.Escape(c.Name)}({argList})",
        };
        int count = results.Count;
        if (c.Kind == CallKind.Constructor || c.Overload.ReturnType != null)
        {
            sb.Append(I).Append($"var r = {call};\n");
            sb.Append(I).Append("global::Lua.LuaConv.Push(L, r);\n");
            count++;
        }
        else
        {
            sb.Append(I).Append(call).Append(";\n");
        }
        if (c.WritesBack) sb.Append(I).Append("global::Lua.LuaConv.StoreSelf(L, self);\n");
        foreach (var r in results)
            sb.Append(I).Append($"global::Lua.LuaConv.Push(L, {r});\n");
        sb.Append(I).Append($"return {count};\n");
        return sb.ToString();
    }

    public static string Literal(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, quote: true);

    sealed class RankComparer : IComparer<Branch>
    {
        public static readonly RankComparer Instance = new();

        public int Compare(Branch? x, Branch? y)
        {
            var a = x!.Tested;
            var b = y!.Tested;
            for (int i = 0; i < a.Count && i < b.Count; i++)
            {
                int d = a[i].Rank.CompareTo(b[i].Rank);
                if (d != 0) return d;
            }
            return a.Count.CompareTo(b.Count);
        }
    }
}
