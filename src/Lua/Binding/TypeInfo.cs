/*
 * Classifies a C# type for conversion to and from Lua values and binds the generic converter
 * methods that suit it. The static constructor tests T from specific to general, sets a kind, and
 * for collections and nullables closes a generic method over the element or inner type and stores
 * it as a typed delegate. Callers can then invoke that delegate without further reflection. The
 * type name used for expectations is computed separately, by a recursive helper.
 */
using System.Reflection;

namespace Lua;

/// <summary>
/// Other comes first so that it is the default: enums and types no branch matches keep it without
/// an assignment.
/// </summary>
internal enum ConvKind { Other, String, Bytes, Object, Function, Table, Delegate, Collection, Nullable }

/// <summary>What the converters need to know about T, worked out once per type (reflection stays here,
/// off the call path).</summary>
internal static class TypeInfo<T>
{
    public static readonly ConvKind Kind;
    public static readonly string Expected;
    /// <summary>
    /// Set only for enums; a plain uint leaves it false.
    /// </summary>
    public static readonly bool Unsigned;
    /// <summary>
    /// This and PushCollection are non-null exactly when Kind is Collection; CheckInner and IsInner
    /// exactly when it is Nullable.
    /// </summary>
    public static readonly Func<IntPtr, int, T>? CheckCollection;
    public static readonly Action<IntPtr, T>? PushCollection;
    public static readonly Func<IntPtr, int, T>? CheckInner;
    public static readonly Func<IntPtr, int, bool>? IsInner;

    static TypeInfo()
    {
        Type t = typeof(T);
        // Set before the branches, since many of them return early.
        Expected = ExpectedName(t);
        if (t.IsEnum)
        {
            Unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(t)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
            return;
        }
        if (t == typeof(string)) { Kind = ConvKind.String; return; }
        // Must precede the array branch below, which would otherwise take byte[] as a collection
        // of bytes.
        if (t == typeof(byte[])) { Kind = ConvKind.Bytes; return; }
        if (t == typeof(object)) { Kind = ConvKind.Object; return; }
        if (t == typeof(LuaFunction)) { Kind = ConvKind.Function; return; }
        if (t == typeof(LuaTable)) { Kind = ConvKind.Table; return; }
        if (typeof(Delegate).IsAssignableFrom(t)) { Kind = ConvKind.Delegate; return; }

        // Both stay null for a type no branch matches, such as int[,], whose rank is 2; Kind then
        // remains Other.
        MethodInfo? check = null, push = null;
        if (t == typeof(Dictionary<string, string>))
        {
            check = typeof(Collections).GetMethod(nameof(Collections.CheckStringDictionary));
            push = typeof(Collections).GetMethod(nameof(Collections.PushStringDictionary));
        }
        else if (t.IsArray && t.GetArrayRank() == 1)
        {
            Type e = t.GetElementType()!;
            check = typeof(Collections).GetMethod(nameof(Collections.CheckArray))!.MakeGenericMethod(e);
            push = typeof(Collections).GetMethod(nameof(Collections.PushArray))!.MakeGenericMethod(e);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type e = t.GetGenericArguments()[0];
            check = typeof(Collections).GetMethod(nameof(Collections.CheckList))!.MakeGenericMethod(e);
            push = typeof(Collections).GetMethod(nameof(Collections.PushList))!.MakeGenericMethod(e);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IList<>))
        {
            Type e = t.GetGenericArguments()[0];
            check = typeof(Collections).GetMethod(nameof(Collections.CheckIList))!.MakeGenericMethod(e);
            push = typeof(Collections).GetMethod(nameof(Collections.PushIList))!.MakeGenericMethod(e);
        }
        else if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            Kind = ConvKind.Nullable;
            // For int?, inner is int: CheckInner returns int?, while IsInner tests for a plain
            // int.
            CheckInner = typeof(Collections).GetMethod(nameof(Collections.CheckNullable))!.MakeGenericMethod(inner).CreateDelegate<Func<IntPtr, int, T>>();
            IsInner = typeof(LuaConv).GetMethod(nameof(LuaConv.Is))!.MakeGenericMethod(inner).CreateDelegate<Func<IntPtr, int, bool>>();
            return;
        }
        if (check != null && push != null)
        {
            Kind = ConvKind.Collection;
            // CreateDelegate throws if a signature does not match, which surfaces as a
            // TypeInitializationException on first use of TypeInfo for that T.
            CheckCollection = check.CreateDelegate<Func<IntPtr, int, T>>();
            PushCollection = push.CreateDelegate<Action<IntPtr, T>>();
        }
    }

    static string ExpectedName(Type t)
    {
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(long)) return "int64";
        if (t == typeof(ulong)) return "uint64";
        // bool, long and ulong are primitives too, so they must be tested above; decimal is not
        // one and falls through to its type name.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "number";
        if (t == typeof(char)) return "character";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(LuaTable) || t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(IList<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)))) return "table";
        // Unwraps one level, so int? gives "number".
        if (Nullable.GetUnderlyingType(t) is Type inner) return ExpectedName(inner);
        return t.Name;
    }
}
