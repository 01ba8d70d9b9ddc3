/*
 * Holds the descriptors for what the binding generator reports and splits reporting into two
 * steps. Model packs a descriptor's Id, a location and the message arguments into a
 * DiagnosticModel that can travel with the generator's data. Create later finds the descriptor by
 * that Id and builds the Roslyn diagnostic.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal static class Diagnostics
{
    const string Category = "Lua.Generator";

    // Info only: unsupported members are expected (spans, pointers) and must not fail a build.
    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "LUAGEN001", "Member not exposed to Lua",
        "'{0}' is not exposed to Lua: {1}",
        Category, DiagnosticSeverity.Info, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor TypeInaccessible = new(
        "LUAGEN002", "Exposed type is not accessible",
        "'{0}' cannot be exposed to Lua because generated code cannot reach it",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor TypeUnsupported = new(
        "LUAGEN003", "Type cannot be exposed",
        "'{0}' cannot be exposed to Lua: {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateName = new(
        "LUAGEN004", "Duplicate Lua name",
        "'{0}' and '{1}' are both exposed as the Lua global '{2}'; '{1}' is left out",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadExportType = new(
        "LUAGEN005", "Invalid LuaExportType",
        "LuaExportType needs a closed, resolvable type: {0}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor InternalError = new(
        "LUAGEN000", "Lua binding generator failed",
        "The Lua binding for '{0}' was not generated: {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    /// <summary>
    /// Static fields are initialised in textual order, so this stays below the descriptors: above
    /// them it would read nulls and throw on d.Id. A descriptor missing from the array makes Create
    /// throw KeyNotFoundException, and a repeated Id makes ToDictionary throw.
    /// </summary>
    static readonly Dictionary<string, DiagnosticDescriptor> _byId =
        new[] { MemberSkipped, TypeInaccessible, TypeUnsupported, DuplicateName, BadExportType, InternalError }
            .ToDictionary(d => d.Id);

    public static DiagnosticModel Model(DiagnosticDescriptor d, Location? location, params string[] args) =>
        new(d.Id, location, args.ToEquatable());

    /// <summary>
    /// The object array makes each string its own format argument, filling {0}, {1}, {2} in the
    /// order given to Model.
    /// </summary>
    public static Diagnostic Create(DiagnosticModel m) =>
        Diagnostic.Create(_byId[m.Id], m.Location, m.Args.Cast<object>().ToArray());
}
