namespace Lua;

/// <summary>Exposes a class, struct, static class or enum to scripts; Lua.Generator emits its binding.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute() { }
    /// <param name="name">Global name in Lua; dots nest it ("GraphicQuality.Resolution").</param>
    public LuaExportAttribute(string name) => Name = name;
    public string? Name { get; }
}

/// <summary>Exposes a type of another assembly (the engine layer knows nothing of Lua).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;
    public LuaExportTypeAttribute(Type type, string name) { Type = type; Name = name; }
    public Type Type { get; }
    public string? Name { get; }
}

/// <summary>Keeps a public member out of the binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHideAttribute : Attribute;
