namespace Engine.Scene;

/// <summary>
/// The component types that may be named by text (scripts, templates). A name is only ever looked
/// up here, never resolved against the loaded assemblies, so outside text cannot instantiate an
/// arbitrary type.
/// </summary>
public static class ComponentTypes
{
    static readonly object _gate = new();
    static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers a concrete component type under its simple name and its full name.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (_gate)
        {
            _byName[type.Name] = type;
            if (type.FullName is { } full) _byName[full] = type;
        }
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static bool TryGet(string? name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        type = null;
        if (string.IsNullOrEmpty(name)) return false;
        lock (_gate) return _byName.TryGetValue(name, out type);
    }
}
