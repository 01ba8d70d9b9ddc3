/*
 * Builds Lua bindings at compile time in an incremental pipeline. Two attribute queries turn types
 * into TypeModel values, one for marked types and one for assembly-level listings; both are
 * collected and joined with the output namespace and a flag for whether the Lua runtime is
 * referenced. Emit then reports diagnostics, drops invalid and duplicate models, plans the rest
 * and writes the sources. Problems found while building a model travel as diagnostics inside an
 * invalid model, because only Emit has the context to report them.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator;

/// <summary>
/// Emits one binding class per type marked [LuaExport] (or named by an assembly-level
/// [LuaExportType]) and a LuaBindings.RegisterAll that registers them all.
/// </summary>
[Generator]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The transform returns a model, not a symbol: symbols belong to one compilation and would
        // defeat the incremental cache.
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
            TypeRules.ExportAttribute,
            static (node, _) => node is BaseTypeDeclarationSyntax,
            static (ctx, _) => FromMarkedType(ctx));

        // An assembly-level attribute is attached to the compilation unit, so the transform runs
        // once per source file that has one and may receive several attributes together.
        var listed = context.SyntaxProvider.ForAttributeWithMetadataName(
            TypeRules.ExportTypeAttribute,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, _) => FromAssemblyAttributes(ctx));

        // Only a name and a flag are taken from the compilation, so an edit that changes neither
        // leaves this value equal and causes no new output by itself.
        var ns = context.AnalyzerConfigOptionsProvider
            .Combine(context.CompilationProvider.Select(static (c, _) => (c.AssemblyName ?? "Generated", c.GetTypeByMetadataName("Lua.LuaState") != null)))
            .Select(static (pair, _) =>
            {
                pair.Left.GlobalOptions.TryGetValue("build_property.RootNamespace", out var root);
                // A non-blank RootNamespace wins, then the assembly name, then "Generated". A root
                // of Game that Sanitize leaves as it is gives Game.LuaGenerated.
                string name = string.IsNullOrWhiteSpace(root) ? pair.Right.Item1 : root!;
                return (Namespace: Namespaces.Sanitize(name) + ".LuaGenerated", HasRuntime: pair.Right.Item2);
            });

        var all = marked.Collect().Combine(listed.Collect()).Combine(ns);
        context.RegisterSourceOutput(all, static (spc, input) =>
            Emit(spc, input.Left.Left, input.Left.Right.SelectMany(x => x).ToImmutableArray(), input.Right.Namespace, input.Right.HasRuntime));
    }

    static TypeModel? FromMarkedType(GeneratorAttributeSyntaxContext ctx)
    {
        if (ctx.TargetSymbol is not INamedTypeSymbol type) return null;
        var attr = ctx.Attributes.FirstOrDefault();
        // Without exactly one constructor argument the name stays null, and ModelBuilder.Build
        // receives no explicit Lua name.
        string? name = attr?.ConstructorArguments.Length == 1 ? attr.ConstructorArguments[0].Value as string : null;
        // Points at the type's identifier, so a diagnostic underlines the name and not the whole
        // declaration.
        var location = ctx.TargetNode is BaseTypeDeclarationSyntax decl ? decl.Identifier.GetLocation() : ctx.TargetNode.GetLocation();
        return Guard(TypeRules.PlainName(type), location,
            () => ModelBuilder.Build(type, name, fromAttribute: true, ctx.SemanticModel.Compilation, location));
    }

    static EquatableArray<TypeModel> FromAssemblyAttributes(GeneratorAttributeSyntaxContext ctx)
    {
        var result = new List<TypeModel>();
        foreach (var attr in ctx.Attributes)
        {
            var location = attr.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            var args = attr.ConstructorArguments;
            // Rejects a missing argument, an unresolved type and anything that is not a named
            // type, such as typeof(int[]). The shared key "?" cannot collide, since Emit skips
            // invalid models before it records keys.
            if (args.Length == 0 || args[0].Value is not INamedTypeSymbol type || type.TypeKind == TypeKind.Error)
            {
                result.Add(Invalid("?", location, Diagnostics.Model(Diagnostics.BadExportType, location, attr.ToString())));
                continue;
            }
            // typeof(List<>) stops here, while a closed type such as typeof(List<int>) goes on to
            // the builder.
            if (type.IsUnboundGenericType)
            {
                result.Add(Invalid(TypeRules.PlainName(type), location,
                    Diagnostics.Model(Diagnostics.BadExportType, location, type.ToDisplayString() + " is an open generic type")));
                continue;
            }
            string? name = args.Length > 1 ? args[1].Value as string : null;
            result.Add(Guard(TypeRules.PlainName(type), location,
                () => ModelBuilder.Build(type, name, fromAttribute: false, ctx.SemanticModel.Compilation, location))!);
        }
        return result.ToEquatable();
    }

    /// <summary>A generator that throws breaks every build of the project; report instead.</summary>
    static TypeModel? Guard(string key, Location? location, Func<TypeModel> build)
    {
        try { return build(); }
        catch (Exception e)
        {
            // The exception's type and message become a diagnostic, so one failing type loses its
            // binding while the others are still generated.
            return Invalid(key, location, Diagnostics.Model(Diagnostics.InternalError, location, key, e.GetType().Name + ": " + e.Message));
        }
    }

    /// <summary>
    /// Emit uses such a model only for its sort key, its diagnostic and Valid, so the empty arrays
    /// never reach the writers.
    /// </summary>
    static TypeModel Invalid(string key, Location? location, DiagnosticModel diagnostic) =>
        new(key, key, ExposedKind.Class, false, EquatableArray<AncestorModel>.Empty, EquatableArray<MemberModel>.Empty,
            EquatableArray<ExtensionModel>.Empty, EquatableArray<DelegateModel>.Empty,
            new[] { diagnostic }.ToEquatable(), Valid: false);

    static void Emit(SourceProductionContext spc, ImmutableArray<TypeModel?> marked, ImmutableArray<TypeModel> listed, string ns, bool hasRuntime)
    {
        // A project that merely references the generator but not the runtime has nothing to call.
        if (!hasRuntime) return;

        var models = new List<TypeModel>();
        var seenKeys = new HashSet<string>();
        // Maps a Lua name to the key of the type that took it, so a clash can name both types.
        var seenNames = new Dictionary<string, string>();
        // Marked types win over the same type listed again by LuaExportType.
        var ordered = marked.Where(m => m != null).Select(m => m!)
            .OrderBy(m => m.Key, StringComparer.Ordinal)
            .Concat(listed.OrderBy(m => m.Key, StringComparer.Ordinal));
        foreach (var m in ordered)
        {
            // Reported ahead of the skips below, or an invalid model would vanish without its
            // message.
            foreach (var d in m.Diagnostics) spc.ReportDiagnostic(Diagnostics.Create(d));
            // Valid is tested first, so an invalid marked type does not take the key from a valid
            // listing of the same type.
            if (!m.Valid || !seenKeys.Add(m.Key)) continue;
            // The first type in order keeps the name: if marked types A.Hero and B.Hero both ask
            // for Hero, A.Hero is bound and B.Hero is reported and left out.
            if (seenNames.TryGetValue(m.LuaName, out var other))
            {
                spc.ReportDiagnostic(Diagnostics.Create(Diagnostics.Model(Diagnostics.DuplicateName, null, other, m.Key, m.LuaName)));
                continue;
            }
            seenNames[m.LuaName] = m.Key;
            models.Add(m);
        }
        // Sorted again because marked and listed types were ordered separately; one ordinal order
        // keeps the output independent of how a type was exported.
        models.Sort((a, b) => StringComparer.Ordinal.Compare(a.Key, b.Key));

        var plans = TypePlan.Make(models);
        var written = new List<TypePlan>();
        foreach (var plan in plans)
        {
            // An enum gets no source of its own but still reaches the registry and the reference.
            if (plan.Model.Kind == ExposedKind.Enum) { written.Add(plan); continue; }
            string source;
            try { source = BindingWriter.WriteType(plan, ns); }
            catch (Exception e)
            {
                spc.ReportDiagnostic(Diagnostics.Create(Diagnostics.Model(Diagnostics.InternalError, null, plan.Model.Key, e.GetType().Name + ": " + e.Message)));
                continue;
            }
            spc.AddSource(plan.BindingName + ".g.cs", SourceText.From(source, Encoding.UTF8));
            // Reached only after the source was written, so the registry is not given a class that
            // failed to generate.
            written.Add(plan);
        }
        // Added even when no type was written, so a call to RegisterAll still compiles.
        spc.AddSource("LuaBindings.g.cs", SourceText.From(BindingWriter.WriteRegistry(ns, written), Encoding.UTF8));
        spc.AddSource("LuaReference.g.cs", SourceText.From(ReferenceWriter.WriteSource(ns, written), Encoding.UTF8));
    }
}
