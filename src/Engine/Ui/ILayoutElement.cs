namespace Engine.Ui;

/// <summary>
/// A component that tells the layout system how big it would like its rectangle to be. A size
/// below zero means "no opinion" (the default for the minimum and flexible sizes is none and 0).
/// Among several elements on one object the highest <see cref="layoutPriority"/> answers; among
/// equals the largest value wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called children first before the widths are read.</summary>
    void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>Called children first, after the widths are set, before the heights are read.</summary>
    void CalculateLayoutInputVertical()
    {
    }

    float minWidth => -1f;

    float preferredWidth { get; }

    float flexibleWidth => -1f;

    float minHeight => -1f;

    float preferredHeight { get; }

    float flexibleHeight => -1f;

    int layoutPriority => 0;
}

/// <summary>Something that sets rectangles in the layout pass: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its rectangle.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that can take its rectangle out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
