using Microsoft.CodeAnalysis;

namespace Lua.Generator;

// Pipeline models: plain strings and numbers only (no symbols), so that the incremental driver can
// compare them between edits and skip regeneration when nothing visible to scripts changed.

internal enum ExposedKind { Class, Struct, Interface, StaticClass, Enum }

internal enum MemberKind { Constructor, Method, Property }

/// <summary>How a parameter crosses: read from Lua, read and returned, only returned, or the rest of the arguments.</summary>
internal enum ParamMode { Value, In, Ref, Out, Params }

internal sealed record TypeModel(
    string Key,
    string LuaName,
    ExposedKind Kind,
    bool FromAttribute,
    EquatableArray<AncestorModel> Ancestors,
    EquatableArray<MemberModel> Members,
    EquatableArray<ExtensionModel> Extensions,
    EquatableArray<DelegateModel> Delegates,
    EquatableArray<DiagnosticModel> Diagnostics,
    bool Valid,
    EquatableArray<string> EnumValues = default);

/// <param name="Exported">Carries [LuaExport] itself; ancestors exposed through LuaExportType are only known later.</param>
internal sealed record AncestorModel(string Key, bool Exported);

/// <param name="Level">0 for the type itself, i for its i-th ancestor.</param>
/// <param name="DeclaringType">Where static members are reached from.</param>
/// <param name="WritesBack">A struct member that may change self: the changed copy goes back into the userdata.</param>
internal sealed record MemberModel(
    MemberKind Kind,
    bool IsStatic,
    string Name,
    int Level,
    string DeclaringType,
    OverloadModel? Overload,
    PropertyModel? Property,
    bool WritesBack = false);

/// <param name="ReturnType">Null for void.</param>
/// <param name="ReturnShown">The return type as the script reference shows it.</param>
internal sealed record OverloadModel(EquatableArray<ParamModel> Params, string? ReturnType, string? ReturnShown = null);

/// <param name="Type">The parameter's type as written in generated code; the element type for a params array.</param>
/// <param name="Rank">Dispatch order at equal argument count: lower is tested first.</param>
/// <param name="Default">The C# expression passed when a script leaves an optional argument out.</param>
/// <param name="Name">The parameter's name and <paramref name="Shown"/> its type, for the script reference.</param>
internal sealed record ParamModel(string Type, ParamMode Mode, bool Optional, int Rank, string? Default, string Name = "", string Shown = "");

/// <param name="Shown">The type as the script reference shows it.</param>
/// <param name="LiveElement">For a list member, its element type: the getter hands scripts the list itself.</param>
internal sealed record PropertyModel(string Type, bool CanGet, bool CanSet, string Shown = "", string? LiveElement = null);

/// <param name="Overload">The parameters after the receiver.</param>
internal sealed record ExtensionModel(string TargetKey, string TargetType, bool TargetExported, string Name, OverloadModel Overload);

/// <param name="Key">The delegate type, for ordering and de-duplication.</param>
internal sealed record DelegateModel(string Key, string Registration);

internal sealed record DiagnosticModel(string Id, Location? Location, EquatableArray<string> Args);
