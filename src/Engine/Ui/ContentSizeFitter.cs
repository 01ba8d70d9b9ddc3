/*
 * Turns a fit mode per axis into a size for the component's own rectangle. Changing a mode,
 * enabling or disabling only marks the rectangle for rebuild; the size is measured and written
 * when the two SetLayout methods are called, each passing its axis and mode to Fit.
 */
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Sizes its own rectangle from what its layout elements ask for (a layout group's content, a
/// text's lines), per axis: left alone, the minimum, or the preferred size.
/// </summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    [Serialized]
    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    [Serialized]
    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable() => SetDirty();

    public void SetLayoutHorizontal() => Fit(RectTransform.Axis.Horizontal, _horizontalFit);

    public void SetLayoutVertical() => Fit(RectTransform.Axis.Vertical, _verticalFit);

    /// <summary>
    /// Unconstrained returns before anything is written, so that axis keeps its present size.
    /// </summary>
    private void Fit(RectTransform.Axis axis, FitMode fit)
    {
        if (fit == FitMode.Unconstrained || transform is not RectTransform rt) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, (int)axis) : LayoutUtility.GetPreferredSize(rt, (int)axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// Measures nothing itself, so a change of mode shows only once the requested rebuild has run;
    /// without a RectTransform there is nothing to request.
    /// </summary>
    private void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
