using Engine.Scene;

namespace Game;

/// <summary>A place holder that templates carry for a countdown; it does nothing by itself.</summary>
[Lua.LuaExport]
public class UITimeCountDown : Behaviour;

/// <summary>A distance the templates keep beside a node view; nothing here reads it.</summary>
[Lua.LuaExport]
public class NodeViewProp : Behaviour
{
    public float offDis;
}

/// <summary>Describes an enumeration value for the editor.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumDescriptionAttribute(string description) : Attribute
{
    public string Description { get; } = description;
}

/// <summary>A label for a field in the editor, with an optional range (both ends -10000 when there is none).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LabelAttribute : Attribute
{
    public const float NoRange = -10000f;

    public readonly string label;
    public readonly float min;
    public readonly float max;

    public LabelAttribute(string label)
        : this(label, NoRange, NoRange)
    {
    }

    public LabelAttribute(string label, float min, float max)
    {
        this.label = label;
        this.min = min;
        this.max = max;
    }
}
