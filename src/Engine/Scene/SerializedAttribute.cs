namespace Engine.Scene;

/// <summary>
/// Marks a non-public field, or a property, as part of a component's copied state.
/// Public fields are copied by default (opt out with [NonSerialized]).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
