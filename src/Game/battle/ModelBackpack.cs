using System.Numerics;

namespace Game;

/// <summary>
/// One active model swap of a unit, newest last. Records come from <see cref="Pool{T}"/> as they were
/// left, so whoever takes one sets every field.
/// </summary>
public sealed class ModelBackpack
{
    /// <summary>The model key before the swap.</summary>
    public string? originModel;

    /// <summary>The model key after the swap.</summary>
    public string? targetModel;

    /// <summary>The buff that caused the swap.</summary>
    public int buffId;

    /// <summary>The base scale of the model before the swap.</summary>
    public Vector3 localScale = Vector3.One;

    /// <summary>The next newer swap, or none.</summary>
    public ModelBackpack? next;
}
