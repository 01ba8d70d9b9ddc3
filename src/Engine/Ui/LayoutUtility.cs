using Engine.Scene;

namespace Engine.Ui;

/// <summary>Reads the sizes the layout elements of a rectangle ask for.</summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis (0 horizontal, 1 vertical); 0 when no element has one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The axis is neither 0 nor 1.</exception>
    public static float GetMinSize(RectTransform? rect, int axis) =>
        GetLayoutProperty(rect, CheckAxis(axis) == 0 ? static e => e.minWidth : static e => e.minHeight, 0f);

    /// <summary>
    /// The preferred size along an axis (0 horizontal, 1 vertical): what the answering elements
    /// prefer, never below the minimum; 0 when the rectangle has no element, or is gone.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The axis is neither 0 nor 1.</exception>
    public static float GetPreferredSize(RectTransform? rect, int axis)
    {
        CheckAxis(axis);
        return axis == 0
            ? MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f))
            : MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));
    }

    /// <summary>The share of leftover room the rectangle takes along an axis; 0 when no element asks for any.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The axis is neither 0 nor 1.</exception>
    public static float GetFlexibleSize(RectTransform? rect, int axis) =>
        GetLayoutProperty(rect, CheckAxis(axis) == 0 ? static e => e.flexibleWidth : static e => e.flexibleHeight, 0f);

    public static float GetMinWidth(RectTransform? rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform? rect) => GetPreferredSize(rect, 0);

    public static float GetFlexibleWidth(RectTransform? rect) => GetFlexibleSize(rect, 0);

    public static float GetMinHeight(RectTransform? rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform? rect) => GetPreferredSize(rect, 1);

    public static float GetFlexibleHeight(RectTransform? rect) => GetFlexibleSize(rect, 1);

    /// <summary>
    /// The value the enabled layout elements of the rectangle give: the highest priority that has
    /// an opinion (a finite value of 0 or more) answers, with the largest value among its elements.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (rect is null || rect.IsDestroyed || rect.gameObject is null) return defaultValue;
        float best = defaultValue;
        int bestPriority = int.MinValue;
        foreach (var c in (List<Component>)rect.gameObject.ComponentList)
        {
            if (c is not ILayoutElement element || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            float value;
            try
            {
                value = property(element);
            }
            catch (Exception ex)
            {
                EngineConsole.LogException(ex);
                continue;
            }
            if (!float.IsFinite(value) || value < 0f) continue;
            int priority = element.layoutPriority;
            if (priority > bestPriority)
            {
                bestPriority = priority;
                best = value;
            }
            else if (priority == bestPriority && value > best)
            {
                best = value;
            }
        }
        return best;
    }

    static int CheckAxis(int axis) =>
        axis is 0 or 1 ? axis : throw new ArgumentOutOfRangeException(nameof(axis), axis, "the axis is 0 (horizontal) or 1 (vertical)");
}
