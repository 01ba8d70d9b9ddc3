/*
 * Turns the JSON field values of a template into typed .NET values by reflection and writes them
 * onto the components of one new instance. Apply walks a component's fields, SetMember finds the
 * field or property to write, and Convert builds the value, calling itself for array elements and
 * SetMember again for nested objects. References are looked up in the tree under the instance's
 * root, so the objects and components they name must exist before Apply runs. A value that does
 * not convert raises an exception that Apply turns into a warning, so one bad field does not stop
 * the others.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>Turns the JSON field values of a template into component state for one new instance.</summary>
internal sealed class TemplateValues
{
    /// <summary>
    /// Shared by all instances, since the search behind it walks every loaded assembly. A name that
    /// was not found is kept as null too, so it is not searched for again.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type?> _typesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Non-public members are included because SetMember accepts them when they carry
    /// SerializedAttribute.
    /// </summary>
    const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    readonly ObjectTemplate _template;
    readonly SceneObject _root;

    // Array and list values left to this instance: each field is bounded, and so are all together, as
    // nested arrays multiply what one field may hold.
    long _arrayItemsLeft = AssetLimits.TemplateArrayItems;

    /// <summary>
    /// The array budget lives in this object, so one is meant for one instance; reusing it for a
    /// second would make both share the same allowance.
    /// </summary>
    public TemplateValues(ObjectTemplate template, SceneObject root)
    {
        this._template = template;
        this._root = root;
    }

    /// <summary>A component (or any) type by full name, else by bare name when only one type has it.</summary>
    public static Type? FindType(string name) => _typesByName.GetOrAdd(name, Lookup);

    /// <summary>
    /// A full name match in any assembly wins at once, even after bare name matches were counted in
    /// earlier ones. Bare names count only for component types, and two types of the same bare name
    /// give null rather than an arbitrary pick.
    /// </summary>
    static Type? Lookup(string name)
    {
        Type? byShortName = null;
        int shortHits = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
            Type[] types;
            // An assembly with types that cannot load still reports the others through the
            // exception, with null in place of the failed ones.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(x => x is not null).Cast<Type>()]; }
            foreach (var x in types)
            {
                if (x.Name == name && typeof(Component).IsAssignableFrom(x))
                {
                    byShortName = x;
                    shortHits++;
                }
            }
        }
        return shortHits == 1 ? byShortName : null;
    }

    /// <summary>
    /// Members are written in the order the JSON lists them, each under its own try, so a failure
    /// costs only that top-level field. Exceptions of kinds not listed in the filter pass on to the
    /// caller.
    /// </summary>
    public void Apply(Component target, JsonElement fields)
    {
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            try
            {
                if (!SetMember(target, type, prop.Name, prop.Value))
                    _template.WarnOnce(type.FullName ?? type.Name, prop.Name, $"{type.Name} on '{target.name}' has no field '{prop.Name}'; skipped");
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException or TargetInvocationException)
            {
                // Reflection wraps what a property setter throws in a TargetInvocationException,
                // so the inner message is the one that tells the cause.
                _template.WarnOnce(type.FullName ?? type.Name, prop.Name, $"field '{prop.Name}' of {type.Name} on '{target.name}': {e.InnerException?.Message ?? e.Message}; skipped");
            }
        }
    }

    /// <summary>
    /// Returns false only when no writable member of that name exists; a value that does not fit
    /// throws instead. The value is converted before the member is touched, so a failed conversion
    /// leaves the old value in place.
    /// </summary>
    bool SetMember(object target, Type type, string name, JsonElement value)
    {
        // The walk goes from the most derived type upwards, one declared level at a time, because
        // reflection on a derived type does not return the private fields of its bases. Where a
        // name is hidden, the most derived usable member wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))))
            {
                f.SetValue(target, Convert(value, f.FieldType));
                return true;
            }
            var p = t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0
                && (p.SetMethod!.IsPublic || p.IsDefined(typeof(SerializedAttribute))))
            {
                p.SetValue(target, Convert(value, p.PropertyType));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The target type decides how the JSON is read. The two reference forms are tested before the
    /// types, because they are JSON objects themselves and would otherwise be read as text or as a
    /// set of fields.
    /// </summary>
    object? Convert(JsonElement e, Type t)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        // A JSON null gives a plain value type its default, as in 0 for an int, and gives null to
        // reference types and nullables.
        if (e.ValueKind == JsonValueKind.Null)
            return t.IsValueType && nullable is null ? Activator.CreateInstance(t) : null;
        if (nullable is not null) t = nullable;

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$ref", out var refPath))
            return ResolveRef(refPath.GetString() ?? "", e.TryGetProperty("component", out var cn) ? cn.GetString() : null, t);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var assetName))
        {
            string bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : _template.Source?.Name ?? "";
            var found = ObjectTemplate.AssetResolver(bundle, assetName.GetString() ?? "", t);
            // A missing asset is only warned about: the member is then set to null, replacing any
            // default the component gave it.
            if (found is null)
                _template.WarnOnce(bundle, "$asset " + assetName.GetString(), $"asset '{assetName.GetString()}' of bundle '{bundle}' not found");
            return found is not null && t.IsInstanceOfType(found) ? found : null;
        }

        // Text fields take other JSON values as their raw text, so 5 becomes "5" and true becomes
        // "true".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return e.GetBoolean();
        if (t.IsEnum)
            return e.ValueKind == JsonValueKind.String ? Enum.Parse(t, e.GetString()!, ignoreCase: true) : Enum.ToObject(t, e.GetInt64());
        // Converting from double rounds to the nearest whole number, halves to the even one (2.5
        // gives 2 for an int), and a value out of range, such as 300 for a byte, throws an
        // OverflowException that Apply reports.
        if (t.IsPrimitive || t == typeof(decimal))
            return System.Convert.ChangeType(e.GetDouble(), t, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var v = Need(e, 2); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Need(e, 3); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Need(e, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion))
        {
            var v = TemplateReader.Floats(e);
            // Any count other than four is read as Euler angles with missing ones as 0, so [0, 90]
            // is Euler(0, 90, 0).
            return v.Length == 4 ? new Quaternion(v[0], v[1], v[2], v[3]) : VectorMath.Euler(At(v, 0), At(v, 1), At(v, 2));
        }
        if (t == typeof(Rect)) { var v = Need(e, 4); return new Rect(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Color)) return ToColor(e);
        if (t == typeof(Color32)) return (Color32)ToColor(e);
        // Curve keys draw on the same array budget as other lists. The message also serves as the
        // warning's key, so different problems are told apart.
        if (t == typeof(Tween.AnimationCurve)) return TemplateCurves.Curve(e, TakeArrayItems, m => _template.WarnOnce(t.Name, m, m));
        if (t == typeof(Gradient)) return TemplateCurves.Gradient(e, TakeArrayItems, ToColor, m => _template.WarnOnce(t.Name, m, m));
        if (t.IsArray)
        {
            // The items are charged before one is converted, so an oversized array is refused
            // before its elements cost anything.
            TakeArrayItems(e);
            var et = t.GetElementType()!;
            var items = e.EnumerateArray().Select(x => Convert(x, et)).ToArray();
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            TakeArrayItems(e);
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var x in e.EnumerateArray()) list.Add(Convert(x, et));
            return list;
        }
        // Scene objects, components and assets are refused here, ahead of the object branch below,
        // which would otherwise try to construct a fresh one from its fields.
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t))
            throw new InvalidDataException($"a {t.Name} needs a {{\"$ref\"}} or {{\"$asset\"}} value");
        if (e.ValueKind == JsonValueKind.Object)
        {
            // A type without a public parameterless constructor (or an abstract one) cannot be written as
            // fields: that is a mistake in the template, not a failure of the copy.
            if (t.IsAbstract || t.IsInterface || (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null))
                throw new InvalidDataException($"a {t.Name} cannot be made from fields");
            var obj = Activator.CreateInstance(t) ?? throw new InvalidDataException($"cannot make a {t.Name}");
            foreach (var p in e.EnumerateObject())
            {
                // A struct is held boxed in obj, so the writes reach the same copy that is
                // returned. An unknown member is only warned about, but a value that does not
                // convert throws out of the whole object, and the outer field is skipped.
                if (!SetMember(obj, t, p.Name, p.Value))
                    _template.WarnOnce(t.FullName ?? t.Name, p.Name, $"{t.Name} has no field '{p.Name}'; skipped");
            }

            return obj;
        }
        throw new InvalidDataException($"a {e.ValueKind} value does not fit a {t.Name}");
    }

    /// <summary>
    /// Nested arrays are charged at each level: 3 lists of 4 numbers cost 3 + 12 = 15. What was
    /// taken is not given back if a later element fails.
    /// </summary>
    void TakeArrayItems(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"a {e.ValueKind} value is not an array");
        int n = e.GetArrayLength();
        if (n > AssetLimits.TemplateArrayItems)
            throw new InvalidDataException($"an array of {n} values, more than {AssetLimits.TemplateArrayItems}");
        if (n > _arrayItemsLeft)
            throw new InvalidDataException($"an array of {n} values; the instance's arrays would hold more than {AssetLimits.TemplateArrayItems}");
        _arrayItemsLeft -= n;
    }

    object? ResolveRef(string path, string? componentName, Type fieldType)
    {
        var obj = FindByPath(path);
        if (obj is null)
        {
            _template.WarnOnce("$ref", path, $"no object at path '{path}'");
            return null;
        }
        // A field typed as the scene object or one of its base types gets the object itself,
        // unless a component is named.
        if (fieldType.IsAssignableFrom(typeof(SceneObject)) && componentName is null) return obj;
        // An unknown component name falls back to the field's own type; if that is not a component
        // type either, the reference is refused.
        var want = componentName is null ? fieldType : FindType(componentName) ?? fieldType;
        if (!typeof(Component).IsAssignableFrom(want))
            throw new InvalidDataException($"a reference cannot fill a {fieldType.Name}");
        var comp = obj.GetComponent(want);
        return comp is not null && fieldType.IsInstanceOfType(comp) ? comp : null;
    }

    /// <summary>
    /// Follows "Body/Icon" by taking the first child named Body, then its first child named Icon.
    /// It does not go back to try a second Body when the first has no Icon. Empty parts and "."
    /// stay at the current object, so an empty path gives the root; ".." has no special meaning.
    /// </summary>
    SceneObject? FindByPath(string path)
    {
        var node = _root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            SceneObject? next = null;
            for (int i = 0; i < node.transform.childCount; i++)
            {
                var child = node.transform.GetChild(i).gameObject;
                if (child.name == part) { next = child; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// Members absent from the JSON are not written and keep the value the transform already has.
    /// </summary>
    public static void ApplyRect(RectTransform rt, JsonElement rect, ObjectTemplate template)
    {
        try
        {
            if (rect.TryGetProperty("anchorMin", out var a)) rt.anchorMin = V2(a);
            if (rect.TryGetProperty("anchorMax", out var b)) rt.anchorMax = V2(b);
            if (rect.TryGetProperty("pivot", out var p)) rt.pivot = V2(p);
            if (rect.TryGetProperty("sizeDelta", out var s)) rt.sizeDelta = V2(s);
            if (rect.TryGetProperty("anchoredPosition", out var ap)) rt.anchoredPosition = V2(ap);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            template.WarnOnce(rt.name, "rect", $"rect of '{rt.name}': {e.Message}; left as it was");
        }
    }

    static Vector2 V2(JsonElement e)
    {
        var v = Need(e, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// The count is a minimum: extra numbers are ignored by the callers, up to the limit at which
    /// Floats throws.
    /// </summary>
    static float[] Need(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"expected an array of {n} numbers");
        var v = TemplateReader.Floats(e);
        if (v.Length < n) throw new InvalidDataException($"expected {n} numbers, found {v.Length}");
        return v;
    }

    static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    static Color ToColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!.TrimStart('#');
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint x))
                throw new InvalidDataException($"'{e.GetString()}' is not a colour");
            // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, read from the top
            // byte down as red 255, green 128, blue 0, alpha 255.
            if (s.Length == 6) x = (x << 8) | 0xFF;
            return Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        }
        var v = Need(e, 3);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }
}
