/*
 * Keeps layout sizes set by hand and tells the layout pass when one changes. A setter stores a
 * value only if it differs, then SetDirty hands the rectangle to LayoutRebuilder, which defers the
 * work to its next pass. The sizes are read back through LayoutUtility.GetLayoutProperty, where
 * the highest priority with a finite value of 0 or more answers.
 */
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Sizes set by hand for the layout: minimum, preferred and flexible per axis (below zero: no
/// opinion, leave it to the other elements). It answers before text and images (priority 1).
/// With <see cref="ignoreLayout"/> its rectangle is left out of its parent's layout group.
/// </summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Zero is an opinion, unlike -1: a minimum of 0 here, at priority 1, beats a LayoutGroup's 50
    /// at priority 0 on the same object.
    /// </summary>
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    [Serialized]
    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    [Serialized]
    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value, nameof(minWidth));
    }

    [Serialized]
    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value, nameof(minHeight));
    }

    [Serialized]
    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value, nameof(preferredWidth));
    }

    [Serialized]
    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value, nameof(preferredHeight));
    }

    [Serialized]
    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value, nameof(flexibleWidth));
    }

    [Serialized]
    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value, nameof(flexibleHeight));
    }

    [Serialized]
    public int layoutPriority
    {
        get => _layoutPriority;
        set
        {
            if (_layoutPriority == value) return;
            _layoutPriority = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Disabled elements are skipped when sizes are read, so switching this one on or off changes
    /// the answer.
    /// </summary>
    public override void OnEnable() => SetDirty();

    public override void OnDisable() => SetDirty();

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    private void Set(ref float field, float value, string what)
    {
        // Tested before the comparison below, because NaN equals nothing, itself included, and
        // would be stored and mark the layout on each assignment.
        if (float.IsNaN(value))
        {
            EngineConsole.LogWarning($"LayoutElement \"{name}\": {what} NaN is not a size; ignored");
            return;
        }
        if (field == value) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // Has no effect during a rebuild, or when the rectangle has neither an enabled group as
        // parent nor an enabled layout controller of its own.
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
