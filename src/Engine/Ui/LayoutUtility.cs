using Engine.Scene;

namespace Engine.Ui;

/// <summary>Reads the sizes the layout elements of a rectangle ask for.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The largest preferred size along an axis (0 horizontal, 1 vertical) among the enabled
    /// layout elements on the rectangle's object; 0 when it has none, or for a gone rectangle.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The axis is neither 0 nor 1.</exception>
    public static float GetPreferredSize(RectTransform? rect, int axis)
    {
        if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "the axis is 0 (horizontal) or 1 (vertical)");
        if (rect is null || rect.IsDestroyed || rect.gameObject is null) return 0f;
        float best = 0f;
        foreach (var element in rect.gameObject.GetComponents<ILayoutElement>())
        {
            if (element is Behaviour b && !b.isActiveAndEnabled) continue;
            float size = axis == 0 ? element.preferredWidth : element.preferredHeight;
            if (float.IsFinite(size) && size > best) best = size;
        }
        return best;
    }

    public static float GetPreferredWidth(RectTransform? rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(RectTransform? rect) => GetPreferredSize(rect, 1);
}
