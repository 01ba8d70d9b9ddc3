using Engine;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A renderer that draws some of its materials as others: what the game's material swappers need of
/// the 2D skeleton's renderer, which implements it; swappers find it on their own object.
/// </summary>
public interface IMaterialOverrides
{
    /// <summary>What the renderer draws with when nothing is swapped: the first material of its skeleton's first atlas, or none.</summary>
    Material? defaultMaterial { get; }

    /// <summary>Draws <paramref name="replacement"/> wherever <paramref name="original"/> would be drawn (replacing an earlier swap of it).</summary>
    void SetMaterialOverride(Material original, Material replacement);

    /// <summary>Draws <paramref name="original"/> as itself again; nothing when it was not swapped.</summary>
    void ClearMaterialOverride(Material original);

    /// <summary>Tints the whole skeleton.</summary>
    void SetTint(Color32 color);
}
