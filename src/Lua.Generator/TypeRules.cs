using System;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>Which types the runtime conversions can carry, how they are spelled, and in what order overloads test them.</summary>
internal static class TypeRules
{
    public const string ExportAttribute = "Lua.LuaExportAttribute";
    public const string ExportTypeAttribute = "Lua.LuaExportTypeAttribute";
    public const string HideAttribute = "Lua.LuaHideAttribute";

    /// <summary>For typeof, new and static access: no nullable reference annotations allowed there.</summary>
    public static readonly SymbolDisplayFormat Plain = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <summary>For type arguments and locals: keeps the annotations so the generated code has no nullable warnings.</summary>
    public static readonly SymbolDisplayFormat Annotated = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>For the script reference: names without namespaces, keywords for the built-in types.</summary>
    public static readonly SymbolDisplayFormat ShownFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string Shown(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(ShownFormat);

    public static string PlainName(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Plain);
    public static string AnnotatedName(ITypeSymbol t) => t.ToDisplayString(Annotated);

    /// <summary>Null when the type can cross; otherwise why not.</summary>
    public static string? Unsupported(ITypeSymbol t, Compilation compilation)
    {
        switch (t.TypeKind)
        {
            case TypeKind.Pointer:
            case TypeKind.FunctionPointer:
                return "pointer type " + t.ToDisplayString();
            case TypeKind.TypeParameter:
                return "open generic type " + t.ToDisplayString();
            case TypeKind.Error:
                return "unresolved type " + t.ToDisplayString();
            case TypeKind.Dynamic:
                return "dynamic";
        }
        if (t.IsRefLikeType) return "ref struct " + t.ToDisplayString();
        if (t.SpecialType == SpecialType.System_Void) return "void";
        if (t is IArrayTypeSymbol array) return Unsupported(array.ElementType, compilation);
        if (t is INamedTypeSymbol named)
        {
            foreach (var arg in named.TypeArguments)
                if (Unsupported(arg, compilation) is { } why) return why;
        }
        if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly))
            return "inaccessible type " + t.ToDisplayString();
        return null;
    }

    /// <summary>The element type of List&lt;T&gt; or IList&lt;T&gt; as C# source, else null.</summary>
    public static string? ListElement(ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } named) return null;
        string definition = named.OriginalDefinition.ToDisplayString();
        if (definition != "System.Collections.Generic.List<T>" && definition != "System.Collections.Generic.IList<T>") return null;
        return AnnotatedName(named.TypeArguments[0]);
    }

    public static bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    /// <summary>
    /// Numbers before strings before objects, integers before floating point: a Lua number fits
    /// several of these tests, so the narrower C# type has to be tried first.
    /// </summary>
    public static int Rank(ITypeSymbol t)
    {
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
            return Rank(n.TypeArguments[0]) + 1;
        switch (t.SpecialType)
        {
            // Among integers the common ones first, so a plain number lands on int before byte.
            case SpecialType.System_Int32: return 100;
            case SpecialType.System_Int64: return 101;
            case SpecialType.System_UInt32: return 102;
            case SpecialType.System_UInt64: return 103;
            case SpecialType.System_Int16: return 104;
            case SpecialType.System_UInt16: return 105;
            case SpecialType.System_Byte:
            case SpecialType.System_SByte: return 106;
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr: return 107;
            // A Lua number is a double: lossless first.
            case SpecialType.System_Double: return 200;
            case SpecialType.System_Single: return 201;
            case SpecialType.System_Decimal: return 202;
            // A char takes a number or a one-letter string: after the numbers, before the strings.
            case SpecialType.System_Char: return 450;
            case SpecialType.System_Boolean:
                return 400;
            case SpecialType.System_String:
                return 500;
            case SpecialType.System_Object:
            case SpecialType.System_ValueType:
            case SpecialType.System_Enum:
                return 1000;
        }
        if (t.TypeKind == TypeKind.Enum) return 150;
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return 600;
        if (t.TypeKind == TypeKind.Delegate) return 700;
        if (t.TypeKind == TypeKind.Interface) return 900;
        // More derived classes first, so that a base-class overload does not swallow them.
        return 800 + Math.Max(0, 99 - Depth(t));
    }

    public static bool IsIntegral(int rank) => rank >= 100 && rank < 150;
    public static bool IsFloating(int rank) => rank >= 200 && rank < 300;

    static int Depth(ITypeSymbol t)
    {
        int depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
        return depth;
    }

    public static bool HasAttribute(ISymbol s, string metadataName) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == metadataName);

    public static bool IsObsoleteError(ISymbol s) =>
        s.GetAttributes().Any(a =>
            a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
            && a.ConstructorArguments.Length == 2
            && a.ConstructorArguments[1].Value is true);

    /// <summary>Object's own members (and ValueType's and Enum's) are the runtime's metamethods' business.</summary>
    public static bool IsRootMember(IMethodSymbol m)
    {
        var root = m;
        while (root.OverriddenMethod != null) root = root.OverriddenMethod;
        return root.ContainingType.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum;
    }

    /// <summary>An identifier as C# source: keywords get an @.</summary>
    public static string Escape(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None
            ? "@" + name
            : name;

    /// <summary>
    /// A default spelled out with its type: leaving the argument off instead could make the call
    /// ambiguous between overloads that differ only in their optional tails.
    /// </summary>
    public static string DefaultValue(IParameterSymbol p)
    {
        string type = AnnotatedName(p.Type);
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null)
            return $"default({type})";
        object v = p.ExplicitDefaultValue;
        string literal = v switch
        {
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
            double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
            float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d",
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
            decimal m => m.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m",
            _ => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(v, quoteStrings: true, useHexadecimalNumbers: false),
        };
        return $"({type})({literal})";
    }
}
