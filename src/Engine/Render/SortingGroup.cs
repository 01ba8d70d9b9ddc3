using Engine.Scene;
using Engine.Ui;

namespace Engine.Render;

/// <summary>
/// Sorts the renderers of a subtree (particles, sprites) as one unit among the canvases: by sorting
/// layer first, then by order.
/// </summary>
/// <remarks>
/// Inside a UI the subtree's drawing is the UI's: the group gives its object a canvas of its own that
/// sorts by the group's layer and order (kept equal to them each frame), so a panel's particles draw
/// among its canvases by the numbers its sorting parts give them, not at their place in the hierarchy.
/// A canvas already on the object is the template's and is left as it is.
/// </remarks>
public sealed class SortingGroup : Behaviour
{
    public string sortingLayerName = "Default";

    public int sortingOrder;

    Canvas? _canvas;

    public override void OnEnable() => Mirror();

    public override void LateUpdate() => Mirror();

    public override void OnDisable()
    {
        if (_canvas is { IsDestroyed: false } c) c.enabled = false;
    }

    public override void OnDestroy()
    {
        if (_canvas is { IsDestroyed: false } c) EngineObject.Destroy(c);
        _canvas = null;
    }

    /// <summary>The canvas this group sorts its subtree with inside a UI (none outside one).</summary>
    internal Canvas? UiCanvas => _canvas is { IsDestroyed: false } c ? c : null;

    void Mirror()
    {
        if (IsDestroyed || !isActiveAndEnabled) return;
        if (_canvas is null || _canvas.IsDestroyed)
        {
            _canvas = null;
            // Only inside a UI, and never over a canvas the template put here.
            if (Canvas.NearestEnabled(transform.parent) is null || GetComponent<Canvas>() is not null) return;
            _canvas = gameObject.AddComponent<Canvas>();
            _canvas.overrideSorting = true;
        }
        if (!_canvas.enabled) _canvas.enabled = true;
        if (_canvas.sortingOrder != sortingOrder) _canvas.sortingOrder = sortingOrder;
        if (_canvas.sortingLayerName != sortingLayerName) _canvas.sortingLayerName = sortingLayerName;
    }
}
