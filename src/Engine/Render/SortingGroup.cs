using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Sorts the renderers of a subtree (particles, sprites) as one unit among the canvases: by sorting
/// layer first, then by order.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public string sortingLayerName = "Default";

    public int sortingOrder;
}
