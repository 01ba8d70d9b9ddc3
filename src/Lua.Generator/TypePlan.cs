using System.Collections.Generic;
using System.Linq;

namespace Lua.Generator;

/// <summary>
/// A type model placed among the other exposed types of the compilation: its base in Lua, the
/// members it registers itself (those of exposed ancestors are theirs), its binding class name.
/// </summary>
internal sealed class TypePlan
{
    public TypeModel Model = null!;
    public string BindingName = null!;
    public string? BaseKey;
    public List<MemberModel> Members = new();
    public List<ExtensionModel> Extensions = new();
    /// <summary>How many of its ancestors are registered by this compilation too; orders base before derived.</summary>
    public int LocalDepth;

    public static List<TypePlan> Make(IReadOnlyList<TypeModel> models)
    {
        var exported = new HashSet<string>(models.Select(m => m.Key));
        var plans = new List<TypePlan>();
        var usedNames = new HashSet<string>();
        foreach (var model in models)
        {
            var plan = new TypePlan { Model = model, BindingName = UniqueName(model.Key, usedNames) };
            int cut = int.MaxValue;
            for (int i = 0; i < model.Ancestors.Count; i++)
            {
                var a = model.Ancestors[i];
                if (a.Exported || exported.Contains(a.Key)) { cut = i + 1; plan.BaseKey = a.Key; break; }
            }
            plan.LocalDepth = model.Ancestors.Count(a => exported.Contains(a.Key));
            plan.Members = Select(model.Members, cut);
            plan.Extensions = model.Extensions.Where(e => e.TargetExported || exported.Contains(e.TargetKey)).ToList();
            plans.Add(plan);
        }
        return plans;
    }

    static List<MemberModel> Select(EquatableArray<MemberModel> all, int cut)
    {
        var own = all.Where(m => m.Level < cut).ToList();
        // A method declared here keeps the overloads an exposed ancestor declares under the same
        // name; otherwise the derived function would hide them from scripts.
        var methodNames = new HashSet<string>(own.Where(m => m.Kind == MemberKind.Method).Select(Slot));
        var kept = all.Where(m => m.Level < cut || (m.Kind == MemberKind.Method && methodNames.Contains(Slot(m)))).ToList();

        // A name belongs to the kind (method or property) declared closest to the type.
        var owner = new Dictionary<string, (MemberKind Kind, int Level)>();
        foreach (var m in kept.Where(m => m.Kind != MemberKind.Constructor))
        {
            string slot = Slot(m);
            if (!owner.TryGetValue(slot, out var o) || m.Level < o.Level) owner[slot] = (m.Kind, m.Level);
        }
        return kept.Where(m => m.Kind == MemberKind.Constructor || owner[Slot(m)].Kind == m.Kind).ToList();
    }

    static string Slot(MemberModel m) => (m.IsStatic ? "S:" : "I:") + m.Name;

    static string UniqueName(string key, HashSet<string> used)
    {
        string bare = key.StartsWith("global::") ? key.Substring("global::".Length) : key;
        var chars = bare.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray();
        string name = new string(chars).TrimEnd('_') + "_Binding";
        if (char.IsDigit(name[0])) name = "_" + name;
        string candidate = name;
        for (int i = 2; !used.Add(candidate); i++) candidate = name + i;
        return candidate;
    }
}
